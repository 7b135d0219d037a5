/*
 * Checks how a wait for player actions counts, refuses, withdraws and skips them, and how a skip
 * step ends a running timer. Each match test first settles the match so that the flow stands at
 * the wait, then sends actions through Act and settles again to let the flow react. Results are
 * read from the trace that the steps leave behind and from the history of the wait. Accepted
 * actions are held until the wait completes; only then do the child branches run, so "Played"
 * entries come just before "Done".
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class PlayerActionContextTests : IsolatedTest
{
    /// <summary>Start → wait → "Done"; children: "Play" (traces "Played"), a twin with the same id, "Skip" (skips the wait).</summary>
    private static GameGraphs Game(PlayerActionCount countType, int count, bool? condition = null, PlayerActionType type = PlayerActionType.Simultaneous)
    {
        var game = new GameGraphsBuilder("pac");
        var wait = game.Flow.Add<PlayerActionContext>("Wait", w => { w.countType = countType; w.actionCount = count; w.actionType = type; });
        var play = game.Flow.Add<ActionRpcNode>("Play", a => a.actionName = "Play");
        var twin = game.Flow.Add<ActionRpcNode>("Twin", a => a.actionName = "Play");
        var skip = game.Flow.Add<ActionRpcNode>("SkipIt", a => a.actionName = "Skip");
        // Holds a reference to the wait node itself, so the wait has to be created first.
        var skipper = game.Flow.Add<SkipActionContext>("Skipper", s => s.skipNodes = [wait]);
        game.Flow.Chain(game.Flow.Start, wait, game.Flow.Add<TraceStep>("Done"));
        game.Flow.Chain(play, game.Flow.Add<TraceStep>("Played"));
        game.Flow.Chain(twin, game.Flow.Add<TraceStep>("TwinPlayed"));
        game.Flow.Chain(skip, skipper);
        // The order of children matters: "Play" and "Twin" share an action id, and the earlier one
        // receives it.
        game.Flow.Children(wait, play, twin, skip);
        // The pattern tests for null, not for truth: an answer of false still connects a
        // condition, and only null leaves the wait without one.
        if (condition is { } answer)
            game.Flow.Condition(wait, game.Flow.Add<ConstCondition>("Who", c => c.answer = answer));
        return game.Build();
    }

    /// <summary>
    /// Sends through the first device whichever player is named. The value is part of the payload,
    /// so two calls with the same player and value are equal actions, which matters for withdrawal.
    /// </summary>
    private static void Act(MatchHarness match, string player, int value, string action = "Play") =>
        match[0].rpcHandler!.SendPlayerAction(action, new IntValueRpcData { playerId = player, value = value });

    private static Dictionary<string, int> History(MatchHarness match)
    {
        // The node is read while its device is active, and the entries are copied into a new
        // dictionary that the caller can use after the scope has ended.
        using var _ = match[0].Activate();
        return new(((PlayerActionContext)match[0].gameGraphs!.GetAllPlayerActionContexts()[0]).GetHistory());
    }

    [Fact]
    public async Task Total_completes_after_the_count_in_all_and_refuses_one_more()
    {
        var match = await MatchHarness.Start(1, () => Game(PlayerActionCount.Total, 2), "p1", "p2", "p3");
        match.Settle();
        Assert.Equal(["p1", "p2", "p3"], match[0].turnListener!.GetPlayersForAction("Play"));

        // The count of 2 is shared by all players: p2 and p3 use it up, and p1 comes too late, so
        // no "Played@p1" appears.
        Act(match, "p2", 1);
        Act(match, "p3", 2);
        Act(match, "p1", 3);
        match.Settle();

        Assert.Equal(["Played@p2", "Played@p3", "Done"], Trace.Of(match[0]));
        Assert.Equal(2, History(match)["Play"]);
        // A completed wait takes its listeners down: the action has no list of players any more,
        // not even an empty one.
        Assert.Null(match[0].turnListener!.GetPlayersForAction("Play"));
        Assert.Equal(0, match[0].rpcHandler!.ListenerCount);
    }

    [Fact]
    public async Task Each_player_waits_for_everyone_and_refuses_a_second_action_of_one_player()
    {
        var match = await MatchHarness.Start(1, () => Game(PlayerActionCount.EachPlayer, 1), "p1", "p2");
        match.Settle();

        // The two values differ on purpose, since an equal second action would withdraw the first.
        // Here the second is refused and the first stands, leaving only p2 to act.
        Act(match, "p1", 1);
        Act(match, "p1", 2);
        match.Settle();
        Assert.Empty(Trace.Of(match[0]));
        Assert.Equal(["p2"], match[0].turnListener!.GetPlayersForAction("Play"));

        Act(match, "p2", 3);
        Act(match, "stranger", 4);
        match.Settle();
        Assert.Equal(["Played@p1", "Played@p2", "Done"], Trace.Of(match[0]));
    }

    [Fact]
    public async Task Sending_an_equal_action_again_withdraws_it()
    {
        var match = await MatchHarness.Start(1, () => Game(PlayerActionCount.EachPlayer, 1), "p1", "p2");
        match.Settle();

        // The first 5 is recorded, the equal 5 takes it back, and 6 then counts as p1's single
        // action. With p2's 7 the history shows 2, not 4.
        Act(match, "p1", 5);
        Act(match, "p1", 5);
        Act(match, "p1", 6);
        Act(match, "p2", 7);
        match.Settle();

        Assert.Equal(["Played@p1", "Played@p2", "Done"], Trace.Of(match[0]));
        Assert.Equal(2, History(match)["Play"]);
    }

    [Fact]
    public async Task Only_the_first_child_with_an_action_id_receives_it()
    {
        // One player may fill a Total count alone. Both actions go to the first "Play" child, so
        // "TwinPlayed" never shows up.
        var match = await MatchHarness.Start(1, () => Game(PlayerActionCount.Total, 2), "p1");
        match.Settle();
        Act(match, "p1", 1);
        Act(match, "p1", 2);
        match.Settle();
        Assert.Equal(["Played@p1", "Played@p1", "Done"], Trace.Of(match[0]));
    }

    [Theory]
    [InlineData(false, PlayerActionType.Simultaneous)]
    [InlineData(false, PlayerActionType.FromContext)]
    public async Task A_condition_that_excludes_everyone_passes_straight_on(bool answer, PlayerActionType type)
    {
        // With a condition that answers false nobody is allowed to act, so the wait completes
        // without any input and notes this as one entry under kNoAllowed.
        var match = await MatchHarness.Start(1, () => Game(PlayerActionCount.EachPlayer, 1, answer, type), "p1", "p2");
        match.Settle();
        Assert.Equal(["Done"], Trace.Of(match[0]));
        Assert.Equal(1, History(match)[PlayerActionContext.kNoAllowed]);
        // Even a wait that nobody could answer leaves an entry in the game state history, under a
        // key ending in the node's title.
        Assert.Contains(match[0].rpcHandler!.GetGameStateHistory(), e => e.Key.EndsWith("Wait", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Skip_drops_the_recorded_actions_and_the_wait_moves_on()
    {
        var match = await MatchHarness.Start(1, () => Game(PlayerActionCount.Total, 2), "p1", "p2");
        match.Settle();
        // The skip and a normal action are both sent before the match settles. The skip wins: p2's
        // action leaves neither a trace nor a history entry, and the flow still reaches "Done".
        Act(match, "p1", 1, "Skip");
        Act(match, "p2", 2);
        match.Settle();

        Assert.Equal(["Done"], Trace.Of(match[0]));
        Assert.Equal(1, History(match)[PlayerActionContext.kSkip]);
        Assert.False(History(match).ContainsKey("Play"));
        Assert.Empty(match[0].Threads);
    }

    [Fact]
    public async Task Only_the_device_of_the_acting_player_hears_its_local_action()
    {
        var match = await MatchHarness.Start(2, () => Game(PlayerActionCount.EachPlayer, 1), "p1", "p2");
        var heard = 0;
        // Kept in a variable so that the finally block removes the very delegate that was added.
        // The event is reached through the type, not through a device, so a handler left behind
        // would outlive this test.
        Action count = () => heard++;
        PlayerActionContext.OnLocalPlayerAction.subscribe += count;
        try
        {
            match.Settle();
            Act(match, "p2", 1);
            match.Settle();
            // Both devices apply p2's action, yet the event fires once and not twice. The equal
            // dumps below show that the devices otherwise agree.
            Assert.Equal(1, heard);
            Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[1]));
        }
        finally
        {
            PlayerActionContext.OnLocalPlayerAction.subscribe -= count;
        }
    }

    /// <summary>
    /// For simultaneous actions the wording follows the count type, while an action taken from the
    /// context names the context player even with a Total count. The node needs no graph or match
    /// for this.
    /// </summary>
    [Theory]
    [InlineData(PlayerActionType.Simultaneous, PlayerActionCount.EachPlayer, "Waiting for 2 action(s) per player")]
    [InlineData(PlayerActionType.Simultaneous, PlayerActionCount.Total, "Waiting for 2 action(s) from any player")]
    [InlineData(PlayerActionType.FromContext, PlayerActionCount.Total, "Waiting for 2 action(s) from context player")]
    public void Description_names_who_acts(PlayerActionType type, PlayerActionCount count, string expected) =>
        Assert.Equal(expected, new PlayerActionContext { actionType = type, countType = count, actionCount = 2 }.GetDefaultDescription());
}

/// <summary>
/// Starts a timer in the main flow and ends it from a second thread, which runs a subflow of its
/// own.
/// </summary>
public class SkipTimersTests
{
    [Fact]
    public async Task A_skip_step_in_another_thread_finishes_a_running_timer_at_the_next_quiet_point()
    {
        var game = new GameGraphsBuilder("skiptimer");
        game.Variables.neutralData.Add(new CustomDataDefinition("t", CustomFieldTypeEnum.Int, (BaseBlock?)null));
        // The limit is high enough that the timer is still running after the first Settle, as the
        // empty trace confirms. "Done" can then only come from the skip.
        var timer = game.Flow.Add<TimerNode>("Timer", t => { t.timerField = "t"; t.maxValue = 100000; });
        game.Flow.Chain(game.Flow.Start, timer, game.Flow.Add<TraceStep>("Done"));
        var side = game.AddSubFlow<StartNode>("side", "Side");
        side.Chain(side.Start, side.Add<SkipTimers>("Skip", s => s.skipNodes = [timer]), side.Add<TraceStep>("Skipped"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match.Settle();
        Assert.Empty(Trace.Of(match[0]));

        // Starting a thread by hand needs the device to be active. The new thread begins at the
        // side flow's own start node while the first one is still held by the timer.
        using (match[0].Activate())
            match[0].StartEventThread(side.Start, new ContextData(side.Start));
        match.Settle();

        // Sorted before comparing, so the test does not depend on which of the two threads gets to
        // its trace step first.
        Assert.Equal(["Done", "Skipped"], Trace.Of(match[0]).Order(StringComparer.Ordinal));
        Assert.Empty(match[0].Threads);
    }
}
