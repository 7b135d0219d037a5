/*
 * Tests the nodes that play animations, banners, scores and reactions on the displays of a match.
 * `Run` loops twice over one `ShowAnimation` node on a device with a phone-sized and a 1920×1080
 * display, then advances a few frames. The tests look up the presenter of a given display and
 * arrival through `Countdown`, and compare it with the "Shown" trace left by the step after the
 * node. The last tests cover a score node with no matching display and the validation messages.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class ShowAnimationTests
{
    /// <summary>
    /// Assigns the displays after the match has started but before the frames run, so the node
    /// finds them when the flow reaches it.
    /// </summary>
    private static async Task<(MatchHarness match, List<GameDisplayController> displays)> Run(ShowOnGameScreen screens, bool wait)
    {
        var game = new GameGraphsBuilder("show");
        var block = game.Scope.AddBlock(new FullScreenBlock
        {
            title = "Round",
            template = new TemplateComponent<AnimationPresenter>(new AnimationPresenter("Round", null) { countdown = new FullscreenGameCountdown() }),
        });
        // Two passes make the flow arrive at the show node twice; the presenter key ends in 1 for
        // the first arrival and 2 for the second.
        var loop = game.Flow.Add<ForNode>("Twice", f => f.count = 2);
        var show = game.Flow.Add<ShowAnimation>("Show", s => { s.animationBlock = block; s.screenRule = screens; s.shouldWait = wait; });
        game.Flow.Children(loop, show);
        game.Flow.Chain(show, game.Flow.Add<TraceStep>("Shown"));
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        var displays = new List<GameDisplayController>
        {
            new() { displayData = new DisplayData(375, 812, true), tables = [new TablePresenter { ownerId = "p1" }] },
            new() { displayData = new DisplayData(1920, 1080, false), tables = [new TablePresenter { ownerId = "neutral" }] },
        };
        match[0].gameDisplays = displays;
        match.Frames(3);
        return (match, displays);
    }

    /// <summary>
    /// Returns null both when the device has no presenters and when none is stored under the key,
    /// so null means "not playing here". Arrival 2 on a display is looked up as its title followed
    /// by "Flow#Show#2".
    /// </summary>
    private static FullscreenGameCountdown? Countdown(GameController device, GameDisplayController display, int arrival = 1) =>
        AnimationsUtils.Presenters(device)?.GetValueOrDefault(display.Title + "Flow#Show#" + arrival)?.countdown;

    [Fact]
    public async Task A_waiting_animation_holds_the_flow_until_the_first_display_ends_and_plays_again_at_the_next_arrival()
    {
        var (match, displays) = await Run(ShowOnGameScreen.BothScreens, wait: true);
        Assert.Empty(Trace.Of(match[0]));
        Assert.All(displays, d => Assert.NotNull(Countdown(match[0], d)));

        // Only the second display's countdown ends. The first is left running, which shows that
        // one finished display is enough to release the node.
        Countdown(match[0], displays[1])!.Finish();
        match.Frames(3);
        Assert.Equal(["Shown"], Trace.Of(match[0]));
        Assert.NotNull(Countdown(match[0], displays[0], 2));
    }

    [Theory]
    [InlineData(ShowOnGameScreen.SpectatorOnly, true, false)]
    [InlineData(ShowOnGameScreen.PlayerOnly, false, true)]
    public async Task The_screen_rule_picks_the_displays_and_a_node_that_does_not_wait_goes_on_at_once(ShowOnGameScreen screens, bool wait, bool playedOnPhone)
    {
        var (match, displays) = await Run(screens, wait);
        // Without waiting, both arrivals pass within the three frames, so the phone may hold the
        // presenter of either one.
        Assert.Equal(playedOnPhone, Countdown(match[0], displays[0]) != null || Countdown(match[0], displays[0], 2) != null);
        Assert.Equal(!playedOnPhone, Countdown(match[0], displays[1]) != null);
        // One "Shown" per loop pass: nothing had to finish in between.
        if (!wait)
            Assert.Equal(["Shown", "Shown"], Trace.Of(match[0]));
    }
}

public class ShowNodeRulesTests
{
    [Fact]
    public async Task A_waiting_score_animation_with_no_display_to_play_on_is_ready_at_once()
    {
        // The only display is phone-sized while the rule asks for spectators, so no play exists
        // whose end could release the node.
        var game = new GameGraphsBuilder("score");
        var block = game.Scope.AddBlock(new ScoreBlock { title = "Points" });
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<ShowAnimatedScore>("Score", s => { s.scoreBlock = block; s.screenRule = ShowOnGameScreen.SpectatorOnly; }),
            game.Flow.Add<TraceStep>("Shown"), game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match[0].gameDisplays = [new GameDisplayController { displayData = new DisplayData(375, 812, true) }];
        match.Frames(3);
        Assert.Equal(["Shown"], Trace.Of(match[0]));
    }

    [Fact]
    public void Validation_names_the_missing_block()
    {
        Assert.Equal("animationBlock cannot be null", new ShowAnimation().Validate().reason);
        Assert.Equal("bannerBlock cannot be null", new ShowAnimatedBanner().Validate().reason);
        Assert.Equal("scoreBlock cannot be null", new ShowAnimatedScore().Validate().reason);
        Assert.Equal("targetNode cannot be null!", new ShowReaction().Validate().reason);
        Assert.Equal("targetNode cannot be a table!", new ShowReaction { targetBlock = new TableBlock() }.Validate().reason);
    }
}
