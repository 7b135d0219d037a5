/*
 * Checks the your-turn cards, the idle nudge and the team points banner against a four-player
 * match from DisplayMatch. Most tests build a presenter directly with a controller, play or set it
 * up, then read back recorded values such as shownText, borderColors or bannerColor. The last test
 * goes through Instantiate under a screen instead, because the scene parts it checks are read from
 * the made copy. Work that touches the match runs inside Device.Run, and each match belongs to one
 * test and is disposed with it.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Gameplay.Tests.Displays;

public class BannersTests
{
    /// <summary>
    /// In DisplayMatch p1 and p3 are red while p2 is blue. The pair p1, p3 therefore gives a red
    /// box, and p1, p2 falls back to dark blue, while the borders keep each player's own team
    /// colour in the order of the ids.
    /// </summary>
    [Theory]
    [InlineData(new[] { "p1", "p3" }, AppColorsEnum.red, new[] { AppColorsEnum.red, AppColorsEnum.red })]
    [InlineData(new[] { "p1", "p2" }, AppColorsEnum.darkBlue, new[] { AppColorsEnum.red, AppColorsEnum.blue })]
    public void The_tv_turn_card_takes_the_team_colour_only_when_all_players_share_a_team(string[] ids, AppColorsEnum box, AppColorsEnum[] borders)
    {
        using var match = new DisplayMatch();
        var card = match.Device.Run(() =>
        {
            var made = new YourTurnGeneric_TV("tv", null) { gameController = match.Controller, showSeconds = 0f };
            made.SetupAnimation(true);
            // The parameters are read by position: a flag that is false here, then the list of
            // player ids. SetupAnimation comes first, as it does wherever this card is played in
            // these tests.
            made.PlayAnimation(1f, [false, ids.ToList()]);
            return made;
        });
        Assert.Equal(box, card.shownBoxColor!.Value.colorEnum);
        Assert.Equal(borders, card.borderColors.Select(c => c.colorEnum));
        // The id's number less one indexes Nicks, so "p3" gives 3 - 1 = 2, "Cy". The names reach
        // the text as one joined argument, "Ana, Cy" for the first case, which is why a single
        // argument is expected.
        Assert.Equal(string.Join(", ", ids.Select(id => DisplayMatch.Nicks[int.Parse(id[1..], System.Globalization.CultureInfo.InvariantCulture) - 1])), Assert.Single(card.shownText!.arguments));
    }

    [Fact]
    public void The_your_turn_flash_keeps_its_template_for_other_parameter_shapes()
    {
        using var match = new DisplayMatch();
        match.Device.Run(() =>
        {
            var flash = new AnimaYourTurn("flash", null) { gameController = match.Controller, showSeconds = 0f };
            // Neither an empty id list after the flag nor a lone id without a flag counts as a
            // usable turn. Both calls must leave text and team colour null rather than throw.
            flash.PlayAnimation(1f, [true, new List<string>()]);
            flash.PlayAnimation(1f, ["p1"]);
            Assert.Null(flash.shownText);
            Assert.Null(flash.shownTeamColor);
        });
    }

    public static TheoryData<string[], string> Idle => new()
    {
        { ["p1"], "Ana" },
        { ["p1", "p2"], "Ana y Ben" },
        { ["p1", "p2", "p3"], "Ana, Ben y Cy" },
        { ["p1", "ghost"], "Ana y " },
    };

    [Theory]
    [MemberData(nameof(Idle))]
    public void The_second_display_nudge_names_the_idle_players_with_the_word_for_and(string[] ids, string names)
    {
        using var match = new DisplayMatch();
        // Both key lists are filled so that the result proves which one was used, and one key per
        // list leaves only one possible pick.
        var nudge = new Generic_IdleNotification("idle", null) { secondaryDisplayKeys = [new LocalizedString("idle_tv")], mainKeys = [new LocalizedString("idle_main")], andKey = new LocalizedString("y") };
        var text = match.Device.Run(() => nudge.ChooseText([false, ids.ToList(), match.Controller, null]));
        Assert.Equal("idle_tv", text!.key);
        Assert.Equal(names, Assert.Single(text.arguments));
    }

    [Fact]
    public void The_phone_nudge_shows_the_idle_action_text_and_falls_back_to_a_main_key()
    {
        var nudge = new Generic_IdleNotification("idle", null) { mainKeys = [new LocalizedString("idle_main")] };
        // With the flag true the fourth parameter, the action's own text, wins. An empty key
        // there, or no parameters at all, leads to the main keys.
        Assert.Equal("act_now", nudge.ChooseText([true, new List<string>(), null, new LocalizedString("act_now")])!.key);
        Assert.Equal("idle_main", nudge.ChooseText([true, new List<string>(), null, new LocalizedString(string.Empty)])!.key);
        Assert.Equal("idle_main", nudge.ChooseText(null)!.key);
    }

    [Fact]
    public void A_team_banner_takes_its_teams_colour_and_keeps_the_palette_colour_without_a_team()
    {
        using var match = new DisplayMatch();
        match.Device.Run(() =>
        {
            var plain = new BannerTeamPoints("team", null) { gameController = match.Controller };
            plain.SetupAnimation(false);
            // Without a teamId the banner keeps blue100 even though a controller with teams is
            // present; the colour is read only after SetupAnimation.
            Assert.Equal(AppColorsEnum.blue100, plain.bannerColor.colorEnum);
            var red = new BannerTeamPoints("team", null) { gameController = match.Controller, teamId = "red" };
            red.SetupAnimation(false);
            Assert.Equal(AppColorsEnum.red, red.bannerColor.colorEnum);
        });
    }

    [Fact]
    public void Turn_cards_made_on_a_display_have_their_card_a_border_per_player_and_their_text()
    {
        using var match = new DisplayMatch();
        match.Device.Run(() =>
        {
            var screen = new Tavlora.Core.Table.Presenters.VisualPresenter { name = "screen" };
            screen.PutUnder(new Tavlora.Engine.Scenes.SceneObject("display", new Tavlora.Engine.Canvas.RectTransform()));
            // Instantiate returns the copy that hangs under the screen, so the controller is set
            // on that copy and not on the template.
            var tv = (YourTurnGeneric_TV)new YourTurnGeneric_TV("tv", null) { showSeconds = 0f }.Instantiate(screen);
            tv.gameController = match.Controller;
            tv.SetupAnimation(true);
            tv.PlayAnimation(1f, [false, new List<string> { "p1", "p2" }]);
            // Children are filtered by their PlayerBorder component, so other children of the
            // holder do not disturb the count of one border per id.
            Assert.Equal(2, tv.playerBorderHolder!.Children.Count(c => c.GetComponent<Tavlora.Core.App.Generic.Core.Components.PlayerBorder>() != null));
            Assert.NotNull(tv.boxColor);
            Assert.Equal(tv.shownText!.value, tv.textHolder!.Text);
            var flash = (AnimaYourTurn)new AnimaYourTurn("flash", null).Instantiate(screen);
            // The flash has not been played here: its default text and its disabled icon must
            // already be in place after Instantiate.
            Assert.Equal(new LocalizedString("your_turn").value, flash.textHolder!.Text);
            Assert.False(flash.iconHolder!.Enabled);
        });
    }
}
