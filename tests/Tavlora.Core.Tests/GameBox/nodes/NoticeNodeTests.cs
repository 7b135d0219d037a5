/*
 * Tests two nodes that show something to the player and treat the flow differently:
 * ShowNotification posts and lets it continue, ShowStatsScreen holds it until the screen is
 * closed. Both tests put a trace step behind the node, so "After" in the trace tells that the flow
 * moved on.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class NoticeNodeTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)] // the flow's context names no player, so no device is the context player's
    public async Task A_notice_is_posted_on_the_device_and_never_holds_the_flow(bool playerContextOnly, int shown)
    {
        // The events below are static and can carry other notices, so both handlers count only
        // those with this random key.
        var text = "notice-" + Guid.NewGuid().ToString("N");
        var posted = 0;
        void Count(LocalizedString notice)
        {
            if (notice.key == text)
                posted++;
        }
        AppNotifications.NotificationShown += Count;
        var pictures = new List<(Tavlora.Engine.Graphics.Sprite? Image, bool Main)>();
        void Picture(ScreenNotificationData data)
        {
            if (data.text?.key == text)
                pictures.Add((data.image.Result, data.mainDisplay));
        }
        AppNotifications.OnNotificationEvent.subscribe += Picture;
        var sprite = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White, name: "star");
        try
        {
            var game = new GameGraphsBuilder("notice");
            var notice = game.Flow.Add<ShowNotification>("Notice", n => { n.text = new LocalizedString(text); n.PlayerContextOnly = playerContextOnly; n.customImage = sprite; });
            game.Flow.Chain(game.Flow.Start, notice, game.Flow.Add<TraceStep>("After"), game.Flow.Add<RollStep>("Hold"));
            var match = await MatchHarness.Start(1, game.Build, "p1");
            match.Settle();
            Assert.Equal(["After"], Trace.Of(match[0]));
            Assert.Equal(shown, posted);
            // Repeat with 0 gives an empty list, so one check covers both rows: a single picture
            // on the main display, or none.
            Assert.Equal(Enumerable.Repeat(((Tavlora.Engine.Graphics.Sprite?)sprite, true), shown), pictures);
            Assert.Equal("Notifify: " + notice.text!.value, notice.GetDefaultDescription());
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the static events would keep both
            // handlers for later tests.
            AppNotifications.NotificationShown -= Count;
            AppNotifications.OnNotificationEvent.subscribe -= Picture;
        }
    }

    [Fact]
    public async Task The_stats_screen_holds_the_flow_until_its_player_closes_it()
    {
        var game = new GameGraphsBuilder("stats");
        var stats = game.Scope.AddBlock(new GameStatsBlock { title = "Stats" });
        // The step is not handed the stats block, so it has to find it in the scope by itself.
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<ShowStatsScreen>("Stats"), game.Flow.Add<TraceStep>("After"), game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match.Frames(5);
        // Five frames have passed and the flow is still held at the screen.
        Assert.Empty(Trace.Of(match[0]));

        stats.OnClickToClose.Trigger(); // the close arrives outside any rules step
        match.Frames(3);
        Assert.Equal(["After"], Trace.Of(match[0]));
        // The node has to drop its subscription once released, or a later close would still call
        // into it.
        Assert.False(stats.OnClickToClose.hasSubscribers);
    }
}
