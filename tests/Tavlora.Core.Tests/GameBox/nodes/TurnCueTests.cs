/*
 * Tests the cues around a wait for player actions: the turn animation, the idle reminder, and the
 * choice of who holds a shared phone. `Game` builds three rounds of waiting whose animations are
 * `RecordingPresenter` templates, and `Start` adds a display and a controllable clock. Each play
 * is written to `_plays`, from which the tests read speeds, keys and player lists. The holder test
 * calls `PlayerToHoldDevice` directly and checks that asking changes no match data.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>Records every play of its copies in one shared log.</summary>
public sealed class RecordingPresenter(string template, List<(string? key, float speed, object?[]? parameters)> log) : AnimationPresenter(template, null)
{
    /// <summary>
    /// Logs before calling the base, so a play is recorded even if the base call throws. The key is
    /// read at the time of the play.
    /// </summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        log.Add((key, speed, parameters));
        return base.PlayAnimation(speed, parameters);
    }
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other. That matters here
/// because `SharedDeviceService.Instance` is shared by the whole process, which is also why
/// `Dispose` resets it.
/// </summary>
[Collection(RoomCollection.Name)]
public sealed class TurnCueTests : IDisposable
{
    private readonly List<(string? key, float speed, object?[]? parameters)> _plays = new();

    public void Dispose() => SharedDeviceService.Instance.ResetInstance();

    /// <summary>Start → three rounds of a wait for one "Play" of anyone (a main action) → "Hold".</summary>
    private GameGraphs Game(bool skipRepetitions, bool idle = false)
    {
        var game = new GameGraphsBuilder("cues");
        var loop = game.Flow.Add<ForNode>("Rounds", f => f.count = 3);
        var play = game.Flow.Add<ActionRpcNode>("Play", a => { a.actionName = "Play"; a.isMainAction = true; });
        var wait = game.Flow.Add<PlayerActionContext>("Wait", w =>
        {
            w.countType = PlayerActionCount.Total;
            w.useTurnAnim = true;
            w.skipTurnAnimRepetitions = skipRepetitions;
            w.turnAnim = new TemplateComponent<AnimationPresenter>(new RecordingPresenter("Turn", _plays));
            w.useIdleAnim = idle;
            w.idleAnim = new TemplateComponent<AnimationPresenter>(new RecordingPresenter("Idle", _plays));
            w.idleAction = idle ? play : null;
        });
        game.Flow.Children(loop, wait);
        game.Flow.Children(wait, play);
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<RollStep>("Hold"));
        return game.Build();
    }

    private static async Task<MatchHarness> Start(Func<GameGraphs> game, params string[] players)
    {
        var match = await MatchHarness.Start(1, game, players);
        // Ties server time to the harness clock, so a test makes time pass by moving
        // `Clock.Device` instead of waiting.
        match[0].serverNow = () => match.Clock.Device;
        match[0].gameDisplays = [new GameDisplayController { displayData = new DisplayData(375, 812, true) }];
        match.Frames(3);
        return match;
    }

    private static void Act(MatchHarness match, string player, int value) =>
        match[0].rpcHandler!.SendPlayerAction("Play", new IntValueRpcData { playerId = player, value = value });

    /// <summary>
    /// Without skipping, the three rounds play at 1, 1.05 and 1.1, a step of 0.05 per play. With
    /// skipping, no round plays anything, since the set of players stays p1 and p2 throughout.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1f, 1.05f, 1.1f })]
    [InlineData(true, new float[0])]
    public async Task Each_turn_animation_of_a_node_plays_faster_and_a_repeated_set_of_players_plays_none(bool skip, float[] speeds)
    {
        var match = await Start(() => Game(skip), "p1", "p2");
        for (var i = 0; i < 3; i++)
        {
            // Frames run before the action so that the wait is open to take it, and after it so
            // that the loop reaches its next round.
            match.Frames(3);
            Act(match, "p2", i);
            match.Frames(3);
        }
        Assert.Equal(speeds, _plays.Select(p => p.speed));
        // The second parameter of a play is the list of players whose turn it announces.
        Assert.All(_plays, p => Assert.Equal(["p1", "p2"], (List<string>)p.parameters![1]!));
        Assert.Empty(AnimationsUtils.Presenters(match[0])!);
    }

    [Fact]
    public async Task Turn_cues_leave_the_match_data_as_a_device_without_them_has_it()
    {
        var cued = await Start(() => Game(false, idle: true), "p1", "p2");
        // Started without the local helper, so this match has no display and no replaced server
        // clock, while its graph is the same.
        var plain = await MatchHarness.Start(1, () => Game(false, idle: true), "p1", "p2");
        plain.Frames(3);
        // Guards the comparison below: without a recorded play, equal dumps would prove nothing.
        Assert.NotEmpty(_plays);
        Assert.Equal(MatchHarness.Dump(plain[0]), MatchHarness.Dump(cued[0]));
    }

    [Fact]
    public async Task The_idle_reminder_plays_once_the_local_player_was_idle_past_the_threshold_and_then_waits_again()
    {
        var match = await Start(() => Game(false, idle: true), "p1", "p2");
        // Turn animations have already been logged by now; counting them lets the checks below
        // look at later plays only.
        var turns = _plays.Count;
        // The reminder is still silent after 44 seconds and has played once after 46. Another 2
        // seconds bring no second play, so the idle time is counted anew after a reminder.
        match.Clock.Device += TimeSpan.FromSeconds(44);
        match.Frames(3);
        Assert.Equal(turns, _plays.Count);

        match.Clock.Device += TimeSpan.FromSeconds(2);
        match.Frames(3);
        match.Clock.Device += TimeSpan.FromSeconds(2);
        match.Frames(3);
        var idle = Assert.Single(_plays.Skip(turns));
        Assert.Contains("/idle#", idle.key, StringComparison.Ordinal);
        Assert.Equal(1f, idle.speed);
        Assert.Equal(["p1", "p2"], (List<string>)idle.parameters![1]!);
    }

    /// <summary>p1 is this phone's player, p2 and p3 share it; "unset" removes a flag, "off" refuses the action.</summary>
    [Theory]
    [InlineData(null, "", "", "p1")]
    [InlineData("p2", "", "", "p2")]
    [InlineData("p2", "p2", "off", "p1")]
    [InlineData("p2", "p1,p2", "off", "p3")]
    [InlineData("p2", "p2", "unset", "p1")]
    [InlineData("p3", "p1,p2,p3", "off", null)]
    public async Task A_shared_phone_stays_with_its_holder_while_a_main_action_is_open_to_it(string? holder, string changed, string how, string? expected)
    {
        var match = await MatchHarness.Start(1, () => Game(false), "p1", "p2", "p3");
        match.Frames(3);
        var device = match[0];
        // The device stays active to the end of the test, because the flags, the dumps and the
        // question to the node are all handled under it.
        using var scope = device.Activate();
        var service = SharedDeviceService.Instance;
        service.isSharing = true;
        if (holder != null)
            await service.HandDeviceTo(holder);
        // The node is called from outside the running flow, so the test selects the match's only
        // thread itself.
        device.CurrentThread = device.Threads.Single();
        var wait = (PlayerActionContext)device.gameGraphs!.GetAllPlayerActionContexts()[0];
        var play = wait.ChildActions.Single();
        // An empty list of players gives no iterations, so those cases keep the flags as the flow
        // set them.
        foreach (var player in changed.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (how == "off")
                play.SetIsAllowedForContext(false, new PlayerContextData(player, device));
            else
                play.RemoveDataValue(PlayerAction.kIsAllowed + player, null);
        }
        // Taken after the flags are changed, so the later comparison covers only what
        // `PlayerToHoldDevice` does.
        var before = MatchHarness.Dump(device);

        // The holder keeps the phone while the action is open to them. If p2 holds it and is
        // refused, it goes to p1; if p1 is refused too, to p3; if all three are refused, the
        // answer is null. A removed flag counts like a refusal.
        Assert.Equal(expected, wait.PlayerToHoldDevice(new PlayerContextData(null, device)));
        Assert.Equal(before, MatchHarness.Dump(device));
    }
}
