/*
 * Checks the count down, timer bar, turn announcer and turn plate mostly by their state, without
 * reading pixels. Apart from the timer bar, which is built directly, widgets come from a
 * DisplayMatch, and the tests touch them largely through its Device.Run. Seconds moves the match's
 * time on, and Await names the players an action is waiting for, or closes it when no player is
 * given. The announcer and plates need their actionIds before TableBecameVisible is called.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Gameplay.Tests.Displays;

public class TurnWidgetsTests
{
    [Theory]
    [InlineData(5, new[] { 5f, 4f, 3f, 2f, 1f, 0f })]
    [InlineData(1, new[] { 1f, 0f })]
    public void A_count_down_steps_once_a_second_and_ends_on_zero(int from, float[] expected)
    {
        using var match = new DisplayMatch();
        var widget = match.Widget<CountDownWidget>();
        var seen = new List<float>();
        match.Device.Run(() => widget.StartSecondsCountDown(from));
        seen.Add(match.Device.Run(() => widget.currentValue));
        // Runs two seconds longer than the count needs, so a value going below zero would be
        // recorded and fail. From 1, three steps give 1, 0 and no more.
        for (var i = 0; i < from + 2; i++)
        {
            match.Seconds(1.0);
            var now = match.Device.Run(() => widget.currentValue);
            // Repeats are dropped, leaving the list of distinct steps to compare.
            if (now != seen[^1])
                seen.Add(now);
        }
        Assert.Equal(expected, seen);
        Assert.False(widget.IsCounting);
        Assert.Equal("0", widget.shownText);
    }

    [Fact]
    public void An_inactive_count_down_shows_its_number_and_does_not_count()
    {
        using var match = new DisplayMatch();
        var widget = match.Widget<CountDownWidget>();
        match.Device.Run(() =>
        {
            // Switched off before the count starts. The 2.5 seconds that follow would take an
            // active count below 3.
            widget.activeSelf = false;
            widget.StartSecondsCountDown(3);
        });
        match.Seconds(2.5);
        Assert.Equal(3f, widget.currentValue);
        Assert.Equal("3", widget.shownText);
    }

    [Fact]
    public void A_timer_bar_glides_towards_its_value_never_overshoots_and_is_empty_without_a_budget()
    {
        var timer = new TimerWidget { maxValue = 10f, hasTipImage = true };
        var last = 0f;
        for (var i = 0; i < 200; i++)
        {
            // The same value is assigned on each pass because the assignment is what moves the
            // bar. The target is 5 / 10 = 0.5, and the fill may neither fall back nor pass it on
            // the way.
            timer.currentValue = 5f;
            Assert.True(timer.fillAmount >= last && timer.fillAmount <= 0.5f);
            last = timer.fillAmount;
        }
        Assert.Equal(0.5f, timer.fillAmount, 3);
        Assert.True(timer.tipShown);
        timer.currentValue = 0f;
        Assert.False(timer.tipShown);

        // Dividing 7 by these budgets would give infinity or about -2.33, so the fill has to be
        // exactly 0 instead.
        foreach (var budget in new[] { 0f, -3f })
        {
            var empty = new TimerWidget { maxValue = budget };
            empty.currentValue = 7f;
            Assert.Equal(0f, empty.fillAmount);
        }
    }

    [Fact]
    public void The_announcer_names_the_players_of_the_first_open_watched_action_and_hides_when_none_is_open()
    {
        using var match = new DisplayMatch();
        var widget = match.Widget<TurnAnnouncerWidget>();
        match.Device.Run(() =>
        {
            // The order of this list decides which action is announced when several are open.
            widget.actionIds = [new RpcListener("Play"), new RpcListener("Pass")];
            widget.TableBecameVisible();
        });
        Assert.True(widget.hidden);

        // Pass opens first, yet Play's players are announced because Play is listed first. Their
        // names arrive joined in one argument.
        match.Await("Pass", "p2");
        match.Await("Play", "p1", "p3");
        Assert.False(widget.hidden);
        Assert.Equal("player_turn", widget.shownText!.key);
        Assert.Equal("Ana, Cy", Assert.Single(widget.shownText.arguments));

        // Closing Play lets the still open Pass show through, and closing that one too hides the
        // widget.
        match.Await("Play");
        Assert.Equal("Ben", Assert.Single(widget.shownText!.arguments));
        match.Await("Pass");
        Assert.True(widget.hidden);
    }

    [Fact]
    public void The_local_players_plate_buzzes_once_per_turn_and_another_players_plate_never()
    {
        using var match = new DisplayMatch();
        var mine = match.Widget<TurnWidget>("p1");
        var theirs = match.Widget<TurnWidget>("p2");
        match.Device.Run(() =>
        {
            AppSounds.LocalSettings = new SettingsData();
            // Makes p1 the local player, so mine is the plate that may buzz and theirs is not.
            AppLocal.Instance.LocalPlayer = match.Controller.GetPlayer("p1");
            foreach (var plate in new[] { mine, theirs })
            {
                plate.actionIds = [new RpcListener("Play")];
                plate.TableBecameVisible();
            }
        });
        // A running total for the device, so the expected counts below add up over the whole test:
        // 1, 1, then 2.
        int Buzzes() => match.Device.Run(() => HapticsDevice.Current.Played.Count);

        match.Await("Play", "p1");
        // Announcing the same turn again must not add a second buzz.
        match.Await("Play", "p1");
        Assert.Equal("your_turn", mine.shownText!.key);
        Assert.Equal(mine._activeBackgroundColor, mine.shownBackground);
        Assert.Equal("id_waiting", theirs.shownText!.key);
        Assert.Equal("Ana", Assert.Single(theirs.shownText.arguments));
        Assert.Equal(theirs._backgroundColor, theirs.shownBackground);
        Assert.Equal(1, Buzzes());

        // Ends p1's turn, which lets the next one buzz again. The other plate reads "your_turn"
        // for its own owner, but the total stays at 1.
        match.Await("Play", "p2");
        Assert.Equal("your_turn", theirs.shownText!.key);
        Assert.False(mine.isMyTurn);
        Assert.Equal(1, Buzzes());

        match.Await("Play", "p1");
        Assert.Equal(2, Buzzes());
    }

    [Fact]
    public void A_plate_on_a_table_makes_its_background_and_label_and_draws_the_turn_it_was_told_before()
    {
        using var match = new DisplayMatch();
        var plate = match.Widget<TurnWidget>("p1");
        match.Device.Run(() =>
        {
            plate.actionIds = [new RpcListener("Play")];
            plate.TableBecameVisible();
        });
        match.Await("Play", "p1");
        // The turn is announced before the plate has its parts, so they must pick up the stored
        // state when they are made. The later change to p2 checks that existing parts are updated
        // too.
        match.OnTable(plate);
        Assert.Equal(plate._activeBackgroundColor.color, match.Device.Run(() => plate.background!.Color));
        Assert.Equal("your_turn", match.Device.Run(() => plate.textLabel!.textMesh!.Text));
        match.Await("Play", "p2");
        Assert.Equal(plate._backgroundColor.color, match.Device.Run(() => plate.background!.Color));
    }
}
