/*
 * Tests the player badges: rank and card counters, the mini badge's name and team colours, the
 * condition tag and the ready mark. Simple state is checked on badges built directly, while
 * whatever needs scene objects, players or frames uses a `DisplayMatch`, whose `Device.Run` wraps
 * access to the scene. Several cases depend on when a value takes effect, as some setters act at
 * once and others wait for `UpdatePresenter`.
 */
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Gameplay.Tests.Displays;

public class BadgesTests
{
    [Fact]
    public void A_rank_shows_its_number_with_the_ordinal_sign_or_its_image_instead()
    {
        var badge = new RankPlayerWidget { playerRank = 1, showRank = true };
        Assert.Equal("1º", badge.rankText);
        Assert.True(badge.rankNumberShown);
        // An image takes the place of the number: setting it switches `rankNumberShown` off
        // without touching `showRank` or the rank itself.
        badge.rankImage = new Sprite(Texture.White);
        Assert.False(badge.rankNumberShown);
        Assert.True(badge.rankImageShown);
        badge.showCardsInHand = true;
        badge.cardsInHand = 12;
        Assert.Equal("12", badge.cardText);
    }

    [Fact]
    public void A_counter_written_straight_on_the_badge_hides_alone_and_one_on_its_own_plate_hides_with_the_plate()
    {
        using var match = new DisplayMatch();
        var badge = match.Widget<RankPlayerWidget>("p1");
        match.OnTable(badge);
        var (onBadge, plate) = match.Device.Run(() =>
        {
            // Builds both layouts on one badge: the card count sits directly on the badge, while
            // the rank text sits on a plate which in turn sits on the badge. Hiding a counter
            // hides its plate, and for the count that rule must stop short of the badge, which is
            // its parent.
            var text = new Tavlora.Engine.Scenes.SceneObject("count", new Tavlora.Engine.Canvas.RectTransform());
            text.SetParent(badge.SceneObject);
            var holder = new Tavlora.Engine.Scenes.SceneObject("plate", new Tavlora.Engine.Canvas.RectTransform());
            holder.SetParent(badge.SceneObject);
            var rank = new Tavlora.Engine.Scenes.SceneObject("rank", new Tavlora.Engine.Canvas.RectTransform());
            rank.SetParent(holder);
            badge.cardNumber = text.AddComponent<Tavlora.Engine.Canvas.CanvasText>();
            badge.rankNumber = rank.AddComponent<Tavlora.Engine.Canvas.CanvasText>();
            return (text, holder);
        });
        match.Device.Run(() => (badge.showCardsInHand, badge.showRank) = (false, false));
        // The badge has to stay active here; had the count hidden its parent, the whole badge
        // would have vanished with it.
        Assert.True(match.Device.Run(() => badge.SceneObject.ActiveSelf), "the badge hid itself with its counter");
        Assert.Equal((false, false), match.Device.Run(() => (onBadge.ActiveSelf, plate.ActiveSelf)));
        match.Device.Run(() => (badge.showCardsInHand, badge.showRank) = (true, true));
        Assert.Equal((true, true), match.Device.Run(() => (onBadge.ActiveSelf, plate.ActiveSelf)));
    }

    [Fact]
    public void A_neutral_mini_badge_takes_its_players_team_colour_without_a_name_and_a_per_player_one_the_nickname()
    {
        using var match = new DisplayMatch();
        var neutral = match.Widget<MiniPlayerWidget>();
        var mine = match.Widget<MiniPlayerWidget>("p1");
        match.Device.Run(() =>
        {
            // Green is the badge's own colour, overridden as long as the player's team can be
            // found and used again once it cannot.
            neutral.BackgroundColor = Color.Green;
            neutral.playerId = "p2";
            mine.playerId = "nobody";
            // The name comes from `nicknameOrId`: "p3" is resolved to that player's nickname "Cy",
            // although `playerId` names nobody.
            mine.nicknameOrId = "p3";
        });
        var (_, _, name, colours) = neutral.ownerSetup!.Value;
        Assert.Null(name);
        Assert.Equal(match.Controller.GetTeam("blue")!.teamColor.color, colours.BackgroundColor);
        Assert.Equal("Cy", mine.ownerSetup!.Value.name);

        match.Device.Run(() =>
        {
            // Removes the team that gave "p2" its colour; the redraw then falls back to the
            // badge's own green instead of failing.
            match.Controller.teamDatas.RemoveAt(1);
            neutral.UpdatePresenter();
        });
        Assert.Equal(Color.Green, neutral.ownerSetup!.Value.colours.BackgroundColor);
    }

    [Fact]
    public void The_rank_icon_keeps_the_highlight_colour_across_redraws_and_colour_setters_wait_for_the_next_redraw()
    {
        using var match = new DisplayMatch();
        var badge = match.Widget<MiniPlayerWidget>("p1");
        match.Device.Run(() =>
        {
            badge.BgOutlineColor = Color.Blue;
            badge.OutlineHightlightColor = Color.Red;
            badge.UpdatePresenter();
        });
        Assert.Equal(Color.Blue, badge.shownRankIconColor);
        match.Device.Run(() =>
        {
            // The redraw straight after the highlight is the point: it must not paint the icon
            // back to the outline's blue.
            badge.ToggleHighlight(true);
            badge.UpdatePresenter();
        });
        Assert.Equal(Color.Red, badge.shownRankIconColor);
        match.Device.Run(() => badge.extraImagePosition = (Corner)7);
        Assert.Equal(System.Numerics.Vector2.Zero, badge.extraPivot);
        // The setter alone leaves the pivot at zero; it becomes (1, 1) for the top right only
        // after the redraw below.
        match.Device.Run(() => badge.extraImagePosition = Corner.TopRight);
        Assert.Equal(System.Numerics.Vector2.Zero, badge.extraPivot);
        match.Device.Run(badge.UpdatePresenter);
        Assert.Equal(System.Numerics.Vector2.One, badge.extraPivot);
    }

    [Fact]
    public void A_condition_badge_switched_off_returns_to_its_starting_colour_and_full_saturation()
    {
        var badge = new ConditionPlayerWidget { ConditionColor = Color.Red, ConditionSaturation = 0.2f };
        // Called before the condition is switched on, so the badge has its starting look to return
        // to: white at full saturation, not the red and 0.2 of the condition.
        badge.OnFieldsSetup();
        badge.IsConditionActive = true;
        Assert.Equal(Color.Red, badge.shownTagColor);
        Assert.Equal(0.2f, badge.shownSaturation);
        badge.IsConditionActive = false;
        Assert.Equal(Color.White, badge.shownTagColor);
        Assert.Equal(1f, badge.shownSaturation);
    }

    [Fact]
    public void A_ready_badge_on_a_table_makes_its_parts_and_its_ready_mark_pops_in_each_time_it_turns_ready()
    {
        using var match = new DisplayMatch();
        var badge = match.Widget<ReadyPlayerWidget>("p1");
        match.OnTable(badge);
        Assert.NotNull(badge.readyIndicator);
        float Scale() => match.Device.Run(() => badge.readyIndicator!.imageHolder!.Transform.LocalScale.X);
        // Two rounds show that the pop plays again after the badge was set back to not ready, and
        // not just on first use.
        for (var round = 0; round < 2; round++)
        {
            match.Device.Run(() => badge.IsReady = true);
            var peak = 0f;
            // Samples the scale frame by frame and keeps the largest value, since the overshoot
            // above 1.5 is brief; it must occur within 120 frames. After 1.5 more seconds the mark
            // must have settled at 1, to two decimals.
            match.FramesUntil(() => (peak = Math.Max(peak, Scale())) > 1.5f, "the mark's pop", 120);
            match.Seconds(1.5);
            Assert.Equal(1f, Scale(), 2);
            Assert.True(match.Device.Run(() => badge.readyIndicator!.imageHolder!.image!.Enabled));
            // Turning ready off disables the image at once, with no frames in between, unlike the
            // animated appearance.
            match.Device.Run(() => badge.IsReady = false);
            Assert.False(match.Device.Run(() => badge.readyIndicator!.imageHolder!.image!.Enabled));
        }
    }
}
