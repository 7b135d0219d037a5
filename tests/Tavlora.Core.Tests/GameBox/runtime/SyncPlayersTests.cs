/*
 * Runs a small graph, Start then SyncPlayersNode then a TraceStep, on several simulated devices to
 * check when the sync step lets the flow pass. Start builds the match and makes the hub hold its
 * messages, so a test decides when the devices learn of each other's arrival. The usual order is
 * to step frames so that devices send, call Deliver, then step frames again so that they react.
 * Countdown shows the state of the waiting animation, and "Go" in the trace shows that a device
 * has passed the step.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class SyncPlayersTests
{
    private static async Task<(MatchHarness match, List<FullScreenBlock> blocks)> Start(int devices, string[] players, Action<GameController>? setup = null, bool animated = true)
    {
        var blocks = new List<FullScreenBlock>();
        GameGraphs Game()
        {
            var game = new GameGraphsBuilder("sync");
            var block = game.Scope.AddBlock(new FullScreenBlock
            {
                title = "Countdown",
                template = new TemplateComponent<AnimationPresenter>(new AnimationPresenter("Countdown", null) { countdown = new FullscreenGameCountdown() }),
            });
            // Each call of this factory makes its own block, so the list gathers one for every
            // graph the harness builds.
            blocks.Add(block);
            // Without animation the block stays in the scope but the node has no reference to it.
            game.Flow.Chain(game.Flow.Start, game.Flow.Add<SyncPlayersNode>("Sync", n => n.animationBlock = animated ? block : null), game.Flow.Add<TraceStep>("Go"));
            return game.Build();
        }
        var match = await MatchHarness.Start(devices, Game, players);
        foreach (var device in match.Devices)
        {
            // Two displays give each device two countdowns, so a test can finish one while the
            // other is still running.
            device.gameDisplays = [new GameDisplayController { displayData = new DisplayData(375, 812, true) }, new GameDisplayController { displayData = new DisplayData(1920, 1080, false) }];
            setup?.Invoke(device);
        }
        // Holding starts only once the match is up, so start-up traffic is not held back and the
        // first Deliver finds only what was sent afterwards.
        match.Hub.HoldMessages = true;
        return (match, blocks);
    }

    /// <summary>The countdown of the node's animation on a display, or none.</summary>
    private static FullscreenGameCountdown? Countdown(GameController device, GameDisplayController display) =>
        AnimationsUtils.Presenters(device)?.GetValueOrDefault(display.Title + "Flow#Sync#1")?.countdown;

    /// <summary>Delivers what the hub holds; the number of gameplay messages among it.</summary>
    private static int Deliver(MatchHarness match)
    {
        // The hub's list grows through the match; the difference leaves out what was delivered
        // before this call.
        var before = match.Hub.Delivered.Count;
        match.Hub.DeliverPending();
        return match.Hub.Delivered.Count - before;
    }

    [Fact]
    public async Task The_countdown_stays_frozen_until_every_human_player_arrived_then_the_first_finished_animation_goes_on()
    {
        var (match, _) = await Start(3, ["p1", "p2", "p3"]);
        match.Frames(3);
        var countdowns = match.Devices.Select((d, i) => Countdown(d, d.gameDisplays[0])!).ToList();
        Assert.All(countdowns, c => Assert.Equal(0f, c.speed));
        Assert.Equal(3, Deliver(match));
        match.Frames(4);
        // The third arrival starts the countdown at speed 1 with exactly one restart, but the
        // trace stays empty because the flow now waits for the animation.
        Assert.All(countdowns, c => Assert.Equal((1f, 1), (c.speed, c.restarts)));
        Assert.All(match.Devices, d => Assert.Empty(Trace.Of(d)));

        // Only the second display's countdown finishes on each device. The first display's is left
        // unfinished, yet "Go" must appear, and only once.
        for (var i = 0; i < 3; i++)
            Countdown(match[i], match[i].gameDisplays[1])!.Finish();
        match.Settle();
        Assert.All(match.Devices, d => Assert.Equal(["Go"], Trace.Of(d)));
        Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[2]));
    }

    [Fact]
    public async Task Players_sharing_a_device_are_counted_by_the_one_message_of_that_device()
    {
        // p2 is played from p1's device: two devices, three human players.
        var (match, _) = await Start(2, ["p1", "p3", "p2"], d =>
        {
            foreach (var p in d.playerDatas)
                p.userId = "u-" + p.id;
            // Sharing the user id "u-p1" puts p2 on p1's device, so p1's message has to stand for
            // both.
            d.GetPlayer("p2")!.sharedUserId = "u-p1";
        });
        match.Frames(3);
        Assert.Equal(2, Deliver(match));
        match.Frames(4);
        var countdown = Countdown(match[1], match[1].gameDisplays[0])!;
        // Two messages cover three players. Counting one player per message would stop at two of
        // three and leave the speed at 0.
        Assert.Equal(1f, countdown.speed);
    }

    [Fact]
    public async Task A_match_of_bots_is_ready_at_once_and_a_spectating_device_sends_nothing()
    {
        // Nothing is delivered before "Go" is checked: with bots only, the step has no arrival to
        // wait for.
        var (bots, _) = await Start(1, ["b1", "b2"], d => d.playerDatas.ForEach(p => p.isBot = true));
        bots.Settle();
        Assert.Equal(["Go"], Trace.Of(bots[0]));
        Assert.Equal(0, Deliver(bots));

        // The match starts without players and then lists only p9, so this device just watches: it
        // sends no arrival but still shows the countdown.
        var (watch, _) = await Start(1, [], d => d.playerDatas = [new PlayerData { id = "p9" }]);
        watch.Frames(3);
        Assert.Equal(0, Deliver(watch));
        Assert.NotNull(Countdown(watch[0], watch[0].gameDisplays[0]));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Without_an_animation_to_wait_for_the_last_arrival_lets_every_device_go_on(bool animated, bool displays)
    {
        // The two cases lack an animation differently: the first has displays but no block on the
        // node, the second has a block but no display to show it on.
        var (match, _) = await Start(2, ["p1", "p2"], d => { if (!displays) d.gameDisplays = []; }, animated);
        match.Frames(3);
        // Having no animation does not skip the wait for the other device's message.
        Assert.All(match.Devices, d => Assert.Empty(Trace.Of(d)));
        Assert.Equal(2, Deliver(match));
        match.Settle();
        Assert.All(match.Devices, d => Assert.Equal(["Go"], Trace.Of(d)));
    }
}
