/*
 * Plays the end of a match through GameEndingRoutine and checks what it asks of the application
 * and in which order. Match builds a one-device match with two displays and a hand-driven clock,
 * and puts recording services into the static GameEndingRoutine.Services, which Dispose resets
 * because the whole process shares it. A typical test scores the players, starts EndGame without
 * awaiting it, advances the time until presenters appear, clicks one and compares the recorded
 * calls. The last tests drive mission progress and record counting on matches with several
 * devices, which they start directly through MatchHarness.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Application services that record what the end of match asked of them.</summary>
public sealed class RecordingEndServices : EndOfMatchServices
{
    /// <summary>
    /// Label and argument share one string, so a single comparison checks both the order and the
    /// content of the calls. Replays and presenters go to their own lists and leave no entry here.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<object> Records = new();
    public readonly List<AnimationPresenter> Presenters = new();
    public bool Onboarded = true;
    /// <summary>
    /// When true, ShowGameResults still records its call but hands back a faulted task, so the
    /// failure surfaces where the routine awaits it.
    /// </summary>
    public bool FailResults;
    /// <summary>
    /// The default is the local player's own id. The draw test sets p2, which makes another player
    /// the master.
    /// </summary>
    public string? Master = "p1";

    public override string? LocalUserId => "u-p1";
    /// <summary>
    /// A new object on each read, so the local player can be matched to the match's own data by id,
    /// not by reference. The ids agree with the "u-" + id that Match assigns.
    /// </summary>
    public override PlayerData? LocalPlayer => new() { id = "p1", userId = "u-p1" };
    public override string? MasterId(GameController controller) => Master;
    public override bool IsDoneOnboarding => Onboarded;
    public override Task SaveRecord(Tavlora.Core.Cloud.GameReplay record) { Records.Add(record); return Task.CompletedTask; }
    public override void UpdateUserMatchResult(string? gameId, MatchResultEnum result, int minutes) => Calls.Add("result:" + result);
    public override Task AddLeaderboardScores(List<(List<PlayerData> players, List<int> points)> scores, string? gameId)
    {
        // Groups are joined by ";", ids and points within a group by ",". One group with p1 on 10
        // and another with p2 on 4 give "leaderboard:p1=10;p2=4".
        Calls.Add("leaderboard:" + string.Join(";", scores.Select(s => string.Join(",", s.players.Select(p => p.id)) + "=" + string.Join(",", s.points))));
        return Task.CompletedTask;
    }
    /// <summary>
    /// Stays true until ChangeToMenus has run, so InGameState changes its answer during the routine
    /// as it would when a match is left.
    /// </summary>
    public bool InGame = true;
    public override bool InGameState(GameController controller) => InGame;
    public override void LeftGameMatchEarly(GameController controller) => Calls.Add("leftEarly");
    public override void DeleteSnapshot() => Calls.Add("deleteSnapshot");
    public override Task ShowGameResults(PlayerData? localPlayer)
    {
        Calls.Add("results");
        return FailResults ? Task.FromException(new InvalidOperationException("results broke")) : Task.CompletedTask;
    }
    public override void HandleGameEnded(GameController controller, bool isOnboarding) => Calls.Add("gameEnded:" + isOnboarding);
    public override Task ChangeToMenus(GameController controller, bool onboarding)
    {
        Calls.Add("menus");
        InGame = false;
        return Task.CompletedTask;
    }
    public override AnimationPresenter MakePresenter(string template, GameDisplayController display)
    {
        // The base class makes the real presenter. It is kept here so that a test can read its
        // template, winners and flags, and click it.
        var presenter = base.MakePresenter(template, display);
        Presenters.Add(presenter);
        return presenter;
    }
}

/// <summary>The routine's services are the application's own; these tests replace them, so they run with the room tests, one at a time.</summary>
[Collection(Tavlora.Core.Tests.Net.RoomCollection.Name)]
public sealed class EndOfMatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so
    /// recording services do not reach the next test even when an assertion fails.
    /// </summary>
    public void Dispose() => GameEndingRoutine.Services = new EndOfMatchServices();

    private const string kPoints = "points";

    /// <summary>Gives each listed player their points, which re-ranks the match.</summary>
    private static void Score(GameController controller, params (string player, int points)[] scores)
    {
        using var _ = controller.Activate();
        foreach (var (player, points) in scores)
            controller.gameGraphs!.scopeEngine!.dataRepoBlock!.SetDataFieldValue(DataRepoScope.Player, kPoints, points, player, null);
    }

    /// <summary>
    /// Builds the match and returns the first device's controller with its clock and services. The
    /// graph callback runs before the game is built, so a test can add nodes there. The players are
    /// p1, p2 and so on, and p1 is the local one.
    /// </summary>
    private static async Task<(GameController controller, ManualMatchTime time, RecordingEndServices services)> Match(
        Action<GameStatsBlock> stats, Action<GameGraphsBuilder>? graph = null, int players = 2)
    {
        var game = new GameGraphsBuilder("end");
        game.Variables.playerData.Add(new CustomDataDefinition(kPoints, CustomFieldTypeEnum.Int, null));
        // One ranking property paired with one descending flag: the most points rank first, so 10
        // comes before 4.
        var block = game.Scope.AddBlock(new GameStatsBlock { title = "Stats", rankSortingProps = [kPoints], OrderByDescending = [true] });
        // Runs after the defaults are set, so a test may override them.
        stats(block);
        graph?.Invoke(game);
        var ids = Enumerable.Range(1, players).Select(i => "p" + i).ToArray();
        var match = await MatchHarness.Start(1, game.Build, ids);
        var controller = match[0];
        // With the teams cleared and each player set to kNoTeam below, results come per player, as
        // in "p1=10;p2=4".
        controller.teamDatas.Clear();
        foreach (var player in controller.playerDatas)
        {
            player.userId = "u-" + player.id;
            player.teamId = PlayerData.kNoTeam;
        }
        // Presenters are expected in the order of this list: the first display takes the portrait
        // template and the neutral one the landscape template.
        controller.gameDisplays =
        [
            new GameDisplayController { displayData = new DisplayData { mainDisplay = true } },
            new GameDisplayController { neutralDisplay = true, orientation = GameOrientation.Landscape, displayData = new DisplayData { mainDisplay = true } },
        ];
        // Time stands still until a test calls Advance, which lets it look at the state before and
        // after the routine's wait.
        var time = new ManualMatchTime();
        controller.time = time;
        var services = new RecordingEndServices();
        GameEndingRoutine.Services = services;
        return (controller, time, services);
    }

    [Fact]
    public async Task A_finished_match_waits_then_animates_records_the_result_once_and_leaves_for_the_menus()
    {
        var (controller, time, services) = await Match(s => s.finalRankPointsProps = [kPoints]);
        // p2 is scored first on purpose of the check below: the winners come out as p1, p2, by
        // points and not by the order of scoring.
        Score(controller, ("p2", 4), ("p1", 10));
        using var active = controller.Activate();
        controller.saveReplay = true;
        // The graph has no step that takes this roll, so it is still queued when the match ends.
        // It gives the replay its one RPC and the excess count of 1.
        controller.rpcHandler!.QueueAction("Board#Roll", new IntValueRpcData { playerId = "p1", value = 3 });

        // Not awaited, because the task cannot finish before the time advances and a presenter is
        // clicked. The part up to the first wait has already run on return, so GameRunning is
        // false while no presenter exists yet.
        var end = GameEndingRoutine.EndGame(controller, false);
        Assert.False(controller.GameRunning);
        Assert.Empty(services.Presenters);
        time.Advance(0.6);

        Assert.Equal([GameEndingRoutine.winnerAnimPortraitTemplate, GameEndingRoutine.winnerAnimLandscapeTemplate], services.Presenters.Select(p => p.template));
        Assert.All(services.Presenters, p => Assert.Equal(["p1", "p2"], p.winners.Select(w => w.id)));
        Assert.False(end.IsCompleted);
        // One click on either display is enough to end the animation: both presenters must be
        // destroyed, cleaned up and without click subscribers afterwards.
        services.Presenters[1].Click();
        await end;

        Assert.All(services.Presenters, p => Assert.True(p.isDestroyed && p.isCleanedUp && !p.HasClickSubscribers));
        // The result and scores are recorded before the results screen, and the change to the
        // menus comes last.
        Assert.Equal(["result:won", "leaderboard:p1=10;p2=4", "deleteSnapshot", "results", "gameEnded:False", "menus"], services.Calls);
        var replay = Assert.IsType<Tavlora.Core.Cloud.GameReplay>(Assert.Single(services.Records));
        Assert.Single(replay.RPCs!);
        Assert.Equal(1, replay.excessRpcCount);

        services.Calls.Clear();
        // The menus step has set InGame to false, so closing a second time must ask nothing more
        // of the services.
        await GameEndingRoutine.CloseGameState(controller);
        Assert.Empty(services.Calls);
    }

    [Fact]
    public void The_applications_own_services_keep_the_result_and_the_played_count_on_the_local_user()
    {
        // AppLocal.Instance is shared, so the user found here is put back in the finally block,
        // also when the assertion fails.
        var previous = AppLocal.Instance.LocalUser;
        var user = AppLocal.Instance.LocalUser = new User();
        try
        {
            var services = new EndOfMatchServices();
            services.UpdateUserMatchResult("g", MatchResultEnum.won, 3);
            services.UpdateGamesPlayedCount("g");
            services.UpdateGamesPlayedCount("g");

            // One result and two played counts leave 2 in both the match total and the count for
            // "g", so the result call adds nothing to either.
            Assert.Equal(((int)MatchResultEnum.won, 2, 2, true), (user.lastMatchResult, user.totalMatchesEnded, user.gamesPlayedCount!["g"], user.finishedFirstMatch));
        }
        finally
        {
            AppLocal.Instance.LocalUser = previous;
        }
    }

    [Theory]
    [InlineData(true, false, new[] { "leftEarly", "gameEnded:False", "menus" })]
    [InlineData(false, false, new[] { "gameEnded:True", "menus" })]
    public async Task Quitting_early_records_no_result_and_shows_no_animation(bool onboarded, bool animateOnExit, string[] calls)
    {
        // A catalogue of this test's own: other tests that share the process's device start and drop theirs meanwhile.
        using var isolation = Tavlora.Engine.Loop.DetachedItems.Isolate();
        using var catalog = new Tests.Cloud.CatalogRecords(new Tavlora.Core.Cloud.GameInfo { id = "end", minMinutesToCountAsPlayed = 5 });
        var (controller, _, services) = await Match(_ => { });
        // 5.9 minutes is past the catalogue's minimum of 5. The missing result therefore comes
        // from quitting, not from too short a match.
        controller.serverNow = () => controller.startedTime.AddMinutes(5.9);
        using var active = controller.Activate();
        controller.gameGraphs!.showEndAnimationOnExit = animateOnExit;
        // During onboarding the early leave is not reported and HandleGameEnded receives true.
        // Once onboarded it is reported, and the flag is false.
        services.Onboarded = onboarded;

        await GameEndingRoutine.EndGame(controller, true);

        Assert.Empty(services.Presenters);
        Assert.Equal(calls, services.Calls);
    }

    [Fact]
    public async Task A_draw_shows_the_draw_where_the_local_player_shares_first_and_a_failing_step_still_leaves_the_match()
    {
        var (controller, time, services) = await Match(_ => { }, players: 3);
        // p2 and p3 tie on 5 and p1 is last with 1, so first place is shared without the local
        // player.
        Score(controller, ("p1", 1), ("p2", 5), ("p3", 5));
        using var active = controller.Activate();
        services.FailResults = true;
        services.Master = "p2";

        var end = GameEndingRoutine.EndGame(controller, false);
        time.Advance(1);
        // The local player p1 is not in the first group: only the neutral display shows the draw, with the two who share first on it.
        Assert.Equal([GameEndingRoutine.winnerAnimPortraitTemplate, GameEndingRoutine.drawAnimLandscapeTemplate], services.Presenters.Select(p => p.template));
        // Sorted before comparing, so the order between the two tied players is left out of the
        // check.
        Assert.Equal(["p2", "p3"], services.Presenters[1].winners.Select(w => w.id).Order(StringComparer.Ordinal));
        services.Presenters[0].Click();
        await end;

        // The entries after "results" prove that its faulted task does not stop the routine: the
        // game-ended step and the menus still follow.
        Assert.Equal(["result:lost", "deleteSnapshot", "results", "gameEnded:False", "menus"], services.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Performance_and_solo_endings_show_on_every_display_and_the_second_display_copy_is_passive(bool solo)
    {
        var (controller, time, services) = await Match(s =>
        {
            s.scoreType = GameScoreType.TeamPerformance;
            // Solo runs with one player and the custom ending, the other case with two players and
            // the performance animation. The score type is the same in both.
            s.hasSoloCustomEndgame = solo;
        }, players: solo ? 1 : 2);
        controller.gameGraphs!.hasClearWinner = true;
        var tv = new GameDisplayController { orientation = GameOrientation.Landscape, displayData = new DisplayData { mainDisplay = false, displayType = DisplayControlType.Support } };
        // Replaces the neutral display, so the match has one main display and one support display.
        controller.gameDisplays = [controller.gameDisplays[0], tv];

        var end = GameEndingRoutine.EndGame(controller, false);
        time.Advance(1);
        var made = services.Presenters;
        // Two displays yield three presenters. Just the last one is marked as the TV presenter.
        Assert.Equal(3, made.Count);
        Assert.Equal(solo
            ? [GameEndingRoutine.soloEndGamePortraitTemplate, GameEndingRoutine.soloEndGameLandscapeTemplate, GameEndingRoutine.soloEndGameLandscapeTemplate]
            : [GameEndingRoutine.performanceAnimTemplate, GameEndingRoutine.performanceAnimTemplate, GameEndingRoutine.performanceAnimTemplate],
            made.Select(p => p.template));
        Assert.Equal([false, false, true], made.Select(p => p.isTvPresenter));
        // Checked for the solo case alone: with two players the right side is true whatever
        // isSpectator holds.
        Assert.True(made[2].isSpectator || !solo);
        // The performance copy on the second display answers no taps; the solo copy there is not played.
        Assert.Equal(solo, made[2].HasClickSubscribers);
        Assert.Equal(solo ? null : (1f, 5f), made[2].played);
        Assert.Equal((1f, 5f), made[0].played);
        Assert.False(end.IsCompleted);
        // An ordinary presenter is clicked, not the TV copy, and that ends the routine for all
        // three.
        made[1].Click();
        await end;
        Assert.All(made, p => Assert.True(p.isDestroyed));
    }

    [Fact]
    public async Task A_score_type_of_none_shows_nothing_and_closes_right_after_the_records()
    {
        var (controller, time, services) = await Match(s => s.scoreType = GameScoreType.None);
        // No click follows in this test: with nothing to animate, the advance of one second alone
        // must let the task complete. "results" is also absent from the expected calls.
        var end = GameEndingRoutine.EndGame(controller, false);
        time.Advance(1);
        await end;
        Assert.Empty(services.Presenters);
        Assert.Equal(["result:playedEnough", "deleteSnapshot", "gameEnded:False", "menus"], services.Calls);
    }

    [Fact]
    public async Task An_end_node_stops_a_replay_ends_its_thread_and_runs_the_end_of_match()
    {
        // Assigned inside the graph callback, which runs during Match, and needed again at the end
        // for the description.
        EndNode? endNode = null;
        var (controller, time, services) = await Match(s => s.scoreType = GameScoreType.None, g =>
        {
            var roll = g.Flow.Add<RollStep>("Roll");
            endNode = g.Flow.Add<EndNode>("End");
            g.Flow.Chain(g.Flow.Start, roll, endNode);
        });
        // The Roll step takes the first action and the flow then reaches End, with "Board#Late"
        // still left over. Fast forward must stop even so.
        controller.rpcHandler!.SetQueueAndHistory([new ActionPlayerRpc("Board#Roll", new IntValueRpcData { value = 1 }), new ActionPlayerRpc("Board#Late", null)]);
        controller.RunUntilIdle(50);

        Assert.False(controller.rpcHandler.RunningInFastForward);
        Assert.Empty(controller.Threads);
        Assert.False(controller.GameRunning);
        // The node started the end of match itself, so there is no task to await here. Advancing
        // the time carries it on to the menus.
        time.Advance(1);
        Assert.Contains("menus", services.Calls);
        Assert.Equal("End the game. Winner is first a player", endNode!.GetDefaultDescription());
    }

    /// <summary>
    /// A value of 3 arrives as delta 3 for Add, as -3 for Subtract, and as 3 with the absolute flag
    /// set for Absolute.
    /// </summary>
    [Theory]
    [InlineData(ProgressMissionNode.SetOperation.Add, 3, 3, false)]
    [InlineData(ProgressMissionNode.SetOperation.Subtract, 3, -3, false)]
    [InlineData(ProgressMissionNode.SetOperation.Absolute, 3, 3, true)]
    public async Task A_team_context_advances_the_mission_once_on_each_members_device_by_its_operation(ProgressMissionNode.SetOperation operation, int value, int delta, bool absolute)
    {
        // A title for each operation lets the handler tell this row's updates from others raised
        // on the shared AppMetagame.
        var title = "m-" + operation;
        GameGraphs Game()
        {
            var game = new GameGraphsBuilder("mission");
            var node = game.Flow.Add<ProgressMissionNode>("Mission", n =>
            {
                n.operation = operation;
                n.value = value;
                n.missionBlock = new MissionBlock { missionTitle = new(title) };
            });
            // The mission node hangs below this node as a child, so it runs with TeamA as its
            // context instead of a single player.
            var team = game.Flow.Add<SetContextNode>("Team", n => { n.scope = ContextField.TeamId; n.value = "TeamA"; });
            game.Flow.Chain(game.Flow.Start, team);
            game.Flow.Children(team, node);
            return game.Build();
        }
        var seen = new List<(DailyMission mission, int delta, bool absolute)>();
        void OnUpdate(DailyMission m, string? g, int d, bool a)
        {
            if (m.titleId == title)
                lock (seen)
                    seen.Add((m, d, a));
        }
        // Subscribed before the match starts, so that progress made during the start is seen too,
        // and removed in the finally block because the instance outlives the test.
        AppMetagame.Instance.MissionProgressUpdated += OnUpdate;
        try
        {
            // TeamA holds p1 and p3: their two devices advance, p2's does not.
            var match = await MatchHarness.Start(3, Game, "p1", "p2", "p3");
            match.Settle();
        }
        finally
        {
            AppMetagame.Instance.MissionProgressUpdated -= OnUpdate;
        }
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal((title + "_desc", delta, absolute), (s.mission.descriptionId, s.delta, s.absolute)));
    }

    [Theory]
    [InlineData("p1", 5UL)]
    [InlineData("p2", 0UL)]
    public async Task Only_the_rooms_master_counts_new_records(string master, ulong counted)
    {
        using var isolation = Tavlora.Engine.Loop.DetachedItems.Isolate();
        using var store = new Tests.Cloud.LocalRecords();
        // Each row has its own game id, so a count stored for one master cannot be read by the
        // other row.
        var gameId = "records-" + master;
        var match = await MatchHarness.Start(2, () => new GameGraphsBuilder(gameId).Build(), "p1", "p2");
        match.Hub.ChangeMaster(master);

        // Asked on p1's device in both rows. It counts the 5 when p1 is master and leaves the
        // table at 0 when p2 is.
        var records = await match[0].GetAndUpdateRecords("wins", 5);

        // The keeper gives the record as read, before its own count lands in the table.
        Assert.Equal(gameId, records.gameId);
        Assert.Empty(records.records);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        ulong stored;
        // The count lands after the call above has returned, so the table is polled. A missing
        // record or a missing "wins" entry reads as 0, and the loop gives up after 30 seconds.
        while ((stored = (await Tavlora.Core.Cloud.GameRecords.GetById(gameId))?.records.GetValueOrDefault("wins") ?? 0) != counted)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the count did not land");
            await Task.Delay(10);
        }
        Assert.Equal(counted, stored);
    }
}
