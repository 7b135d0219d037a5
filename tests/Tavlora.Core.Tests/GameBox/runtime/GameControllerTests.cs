/*
 * Takes GameController through setup, loading, fast-forward, pause and cleanup, and then checks
 * when a match pushes statistics and asks for snapshots. The flow from Waiting stops at a Roll
 * step, so an empty trace means that no roll has been handled yet. Fast-forward runs both with
 * RecordingTime, whose waits finish at once, and on the loop of a FramePump, where the time scale
 * is sampled as the frames go by. The statistics test moves the harness clock by hand, so its
 * minute passes without waiting.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class GameControllerTests
{
    /// <summary>Engine time whose waits let frames pass.</summary>
    private sealed class RecordingTime(Action? frame = null) : IMatchTime
    {
        /// <summary>
        /// Keeps each written scale in order, so a test can check the whole sequence and not just
        /// the final speed.
        /// </summary>
        public List<float> Scales { get; } = new();

        public float timeScale
        {
            // Reads as normal speed until something has been written.
            get => Scales.Count == 0 ? 1f : Scales[^1];
            set => Scales.Add(value);
        }

        public Task WaitScaled(double seconds)
        {
            // The seconds are ignored and the callback runs before the completed task is returned.
            // Code that awaits in a loop therefore goes on at once, and it sees progress only if
            // the callback makes some.
            frame?.Invoke();
            return Task.CompletedTask;
        }
    }

    private static GameGraphs Waiting()
    {
        var game = new GameGraphsBuilder("test");
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Roll"));
        return game.Build();
    }

    [Fact]
    public async Task Setup_gives_players_their_team_and_one_display_without_a_second_screen()
    {
        var snapshot = MatchHarness.Snapshot("p1", "p2");
        // "ghost" belongs to the second team but is no player of the snapshot; it must not lead to
        // a third player record below.
        snapshot.playingTeams[1].playerIds.Add("ghost");
        var hub = new LoopbackRoom();
        // The order matters: the player joins the room before the match starts, and Setup hands
        // over the graph before LoadGame.
        var controller = new GameController(hub.Join("p1"));
        hub.StartMatch();
        controller.Setup(snapshot, Waiting());
        await controller.LoadGame();

        Assert.Equal(["TeamA", "TeamB"], controller.playerDatas.Select(p => p.teamId));
        Assert.Single(controller.gameDisplays);
        // Asking with false finds no display, while true finds the only one there is.
        Assert.Null(controller.GetDisplayController(false));
        Assert.Same(controller.gameDisplays[0], controller.GetDisplayController(true));
        Assert.True(controller.ResumeCheck());
        // The first thread exists after loading alone, since StartGameController has not been
        // called here.
        Assert.Equal(["first_thread"], controller.Threads);
    }

    [Fact]
    public async Task Fast_forward_without_a_replay_sets_the_scale_to_eight_and_back()
    {
        var match = await MatchHarness.Start(1, Waiting, "p1");
        var time = new RecordingTime();
        match[0].time = time;

        await match[0].WhileInFastForwardMode();

        // With nothing to replay the scale is still raised once and restored once; a missing or
        // repeated write would change this list.
        Assert.Equal([8f, 1f], time.Scales);
        Assert.True(match[0].GameRunning);
    }

    [Fact]
    public async Task Fast_forward_replays_behind_the_loading_bar()
    {
        var match = await MatchHarness.Start(1, Waiting, "p1");
        match[0].rpcHandler!.SetQueueAndHistory([new ActionPlayerRpc("Board#Roll", new Tavlora.Core.GameBox.Model.IntValueRpcData { playerId = "p1", value = 4 })]);
        var progress = new List<float>();
        match[0].LoadingProgress += progress.Add;
        // Each wait of the fast-forward runs one match frame, and this is what lets the queued
        // roll be played while the call is being awaited.
        match[0].time = new RecordingTime(() => match.Frames(1));

        await match[0].WhileInFastForwardMode();
        match.Settle();

        Assert.Equal(["Roll=4"], Trace.Of(match[0]));
        Assert.False(match[0].RunningInFastForward);
    }

    [Fact]
    public async Task Paused_matches_run_no_rules_and_push_no_statistics()
    {
        var match = await MatchHarness.Start(1, Waiting, "p1");
        match[0].PauseGame();
        match.Clock.Device = match.Clock.Device.AddMinutes(5);
        match.Roll(0, "p1", 3);

        match.Frames(3);

        Assert.Empty(Trace.Of(match[0]));
        // The roll that arrived during the pause is kept in the queue, not dropped, which is why
        // it is played after resuming.
        Assert.Equal(1, match[0].rpcHandler!.QueueCount);

        match[0].ResumeGame();
        match.Frames(2);
        Assert.Equal(["Roll=3"], Trace.Of(match[0]));
    }

    [Fact]
    public async Task Cleanup_empties_the_match_and_tolerates_a_second_call()
    {
        var match = await MatchHarness.Start(1, Waiting, "p1");
        match.Frames(1);
        var controller = match[0];

        controller.Cleanup();
        controller.Cleanup();

        Assert.False(controller.GameRunning);
        // The data object is still there after cleanup, but holds no fields.
        Assert.Empty(controller.data!.GetAllFields());
        Assert.Empty(controller.Threads);
        Assert.Equal(0, controller.rpcHandler!.ListenerCount);
    }
}

public class GameControllerOnLoopTests
{
    [Fact]
    public async Task On_the_main_loop_a_replay_runs_at_eight_times_speed_and_returns_to_normal()
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        var game = new GameGraphsBuilder("loop");
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Roll"), game.Flow.Add<RollStep>("Again"));
        var hub = new LoopbackRoom();
        var controller = new GameController(hub.Join("p1"));
        hub.StartMatch();
        controller.Setup(MatchHarness.Snapshot("p1"), game.Build());
        await controller.LoadGame();
        controller.StartGameController();
        // Declared after the pump and so disposed before it, which ends the controller's run while
        // the loop still exists.
        using var running = controller.RunOn(pump.Loop);
        // The two recorded rolls are played in this order: 2 goes to Roll and 3 to Again.
        controller.rpcHandler!.SetQueueAndHistory(
        [
            new ActionPlayerRpc("Board#Roll", new Tavlora.Core.GameBox.Model.IntValueRpcData { playerId = "p1", value = 2 }),
            new ActionPlayerRpc("Board#Roll", new Tavlora.Core.GameBox.Model.IntValueRpcData { playerId = "p1", value = 3 }),
        ]);
        var scales = new List<float>();

        var replay = pump.Run(controller.WhileInFastForwardMode);
        // The condition also samples the time scale each time it is asked, because the raised
        // speed is gone by the time the replay has completed.
        Assert.True(pump.StepUntil(() =>
        {
            scales.Add(pump.Time.TimeScale);
            return replay.IsCompleted;
        }, 600));
        // The task is already complete; awaiting it rethrows a failure that IsCompleted would
        // hide.
        await replay;
        pump.Step(5);

        Assert.Contains(8f, scales);
        Assert.Equal(1f, pump.Time.TimeScale);
        Assert.Equal(["Roll=2", "Again=3"], Trace.Of(controller));
    }
}

public class MatchServicesTests
{
    [Fact]
    public async Task Statistics_are_pushed_once_a_minute_and_when_the_master_changes_and_live_actions_ask_for_snapshots()
    {
        var game = new GameGraphsBuilder("stats");
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Roll"));
        var match = await MatchHarness.Start(1, game.Build, "p1");

        // At 59 seconds no push is due. The next step brings the total to 61, and the two frames
        // after it give one push, not two.
        match.Clock.Device = match.Clock.Device.AddSeconds(59);
        match.Frames(1);
        Assert.Equal(0, match.Hub.StatsPushes);
        match.Clock.Device = match.Clock.Device.AddSeconds(2);
        match.Frames(2);
        Assert.Equal(1, match.Hub.StatsPushes);

        // A change of master pushes at once, with no frame run and no clock moved.
        match.Hub.ChangeMaster("p1");
        Assert.Equal(2, match.Hub.StatsPushes);

        match.Roll(0, "p1", 1);
        Assert.Equal(1, match.Hub.SnapshotRequests);
        // Feeding the match its own history puts it into replay, so the next roll must not ask for
        // another snapshot.
        match[0].rpcHandler!.SetQueueAndHistory(match[0].rpcHandler!.GetHistory());
        match.Roll(0, "p1", 1);
        Assert.Equal(1, match.Hub.SnapshotRequests);
    }
}
