/*
 * Tests the node that lets players play pieces from their own pool into a table pool, judged by a
 * Lua script. `Build` makes a graph of rounds, each waiting for one play per player, and probes
 * the outputs of every accepted play. Plays arrive either through a `SmartTable`, using the
 * analysis the node gave it, or as a raw "Table#Play" message that skips the table. The script
 * counts its own runs in the neutral "runs" value, which the tests read back along with the trace.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Blocks;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class SmartActionRpcNodeTests
{
    // A play is one or two pieces; the feedback is the number selected.
    public const string Judge = """
        Neutral.runs = (Neutral.runs or 0) + 1
        Neutral.lastPlayer = Context.Player.id
        return {
          IsValid = function(selection) return #selection >= 1 end,
          IsPartial = function(selection) return #selection < 2 end,
          Feedback = function(selection) return #selection end,
          MaxSize = 2,
        }
        """;

    /// <summary>
    /// Each player holds <paramref name="cards"/> pieces ("c1", "c2", … counted over the players) in a hand and plays
    /// into the neutral "Table" pool; with <paramref name="traceMethod"/> each play also traces its method.
    /// </summary>
    public static (GameGraphsBuilder game, SmartActionRpcNode smart) Build(LuaExecution.CacheBytecode cache = LuaExecution.CacheBytecode.Yes, int rounds = 1,
        int cards = 2, SmartAnalysis.Method methods = SmartAnalysis.Method.Standard, bool traceMethod = false)
    {
        var game = new GameGraphsBuilder("smart");
        // All stock factories share this counter, so ids run on from one player's hand to the
        // next: with two cards, p1 holds c1 and c2, and p2 holds c3 and c4.
        var made = 0;
        var hand = game.Scope.AddBlock(new StockedPoolBlock { title = "Hand", creationRule = CreationRule.OnePerPlayer });
        for (var i = 0; i < cards; i++)
            hand.stock.Add(() => Piece(++made));
        var table = game.Scope.AddBlock(new ListPoolBlock { title = "Table" });
        var loop = game.Flow.Add<ForNode>("Rounds", f => f.count = rounds);
        // The wait closes only after each player has acted once, so a round with two players takes
        // two plays.
        var wait = game.Flow.Add<PlayerActionContext>("Turn", w => { w.countType = PlayerActionCount.EachPlayer; w.actionCount = 1; });
        var smart = game.Flow.Add<SmartActionRpcNode>("Play", s =>
        {
            s.sourcePool = hand;
            s.targetPool = table;
            s.source = Judge;
            s.cacheBytecode = cache;
            s.methods = methods;
        });
        var probe = game.Flow.Add<ProbeStep>("Played");
        game.Flow.Connect(smart, "playedPiece", probe, "value");
        game.Flow.Children(loop, wait);
        game.Flow.Children(wait, smart);
        game.Flow.Chain(smart, probe);
        // The method probe follows the "Played" probe, so each play traces its piece first and its
        // method second.
        if (traceMethod)
        {
            var method = game.Flow.Add<ProbeStep>("Method");
            game.Flow.Connect(smart, "methodOut", method, "value");
            game.Flow.Chain(probe, method);
        }
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<TraceStep>("Done"));
        return (game, smart);
    }

    private static PieceController Piece(int n)
    {
        var piece = new PieceController();
        piece.Setup("c" + n, null, new Dictionary<string, object?>(), null, null, null);
        return piece;
    }

    /// <summary>One smart table per player on the neutral table pool.</summary>
    private static List<SmartTable> Tables(GameController device, params string[] owners)
    {
        // The device must be active while its graph is read; the `using` declaration keeps it so
        // until the method returns.
        using var _ = device.Activate();
        var pool = device.gameGraphs!.scopeEngine!.GetPoolBlock("Table")!.GetPool(GameController.kNeutral)!;
        var tables = owners.Select(o => new SmartTable { ownerId = o }).ToList();
        pool.smartTables.AddRange(tables);
        return tables;
    }

    private static List<PieceController> Hand(GameController device, string player)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.GetPoolBlock("Hand")!.GetPool(player)!.GetPieces();
    }

    [Fact]
    public async Task Each_player_gets_an_analysis_from_a_run_of_their_own_and_a_checked_play_reaches_the_outputs()
    {
        var match = await MatchHarness.Start(1, () => Build().game.Build(), "p1", "p2");
        // The tables join the pool before the match settles, so they are present when the node
        // hands out its analyses.
        var tables = Tables(match[0], "p1", "p2");
        match.Settle();

        // One run for each of the two players. The script's number comes back as a double, hence
        // 2.0.
        Assert.Equal(2.0, match[0].data!.GetValue("runs"));
        Assert.All(tables, t => Assert.Equal(t.ownerId, Assert.Single(t.Analyses).playerId));
        var mine = tables[0].Analyses[0];
        var hand = Hand(match[0], "p1");
        Assert.Equal(hand, mine.domain);
        var pieces = hand.Select(p => new SmartPiece { controller = p }).ToList();
        Assert.Equal(2, mine.algorithm!.MaxSize());
        // By the script, one piece is valid (1 >= 1), while two pieces are no longer partial (2 <
        // 2 is false).
        Assert.True(mine.algorithm.IsValid([pieces[0]], null));
        Assert.False(mine.algorithm.IsPartial(pieces, null));
        // A feedback that is not a text names no feedback.
        Assert.Empty(mine.algorithm.GetSpecificFeedback([pieces[0]], null));

        var looped = 0;
        // Counts the loopbacks of p1's table only; it ends at 1 although `Play` is called on that
        // table twice.
        tables[0].ActionLoopback.Add(() => looped++);
        using (match[0].Activate())
        {
            // `hand[1]` is c2, so the trace shows which of p1's two plays got through: c2 from the
            // first, not c1 from the second.
            tables[0].Play(mine, [hand[1]]);
            tables[0].Play(mine, [hand[0]]); // one play per player and wait: this one is not sent
            tables[1].Play(tables[1].Analyses[0], [Hand(match[0], "p2")[0]]);
        }
        match.Settle();
        Assert.Equal(["Played=c2@p1", "Played=c3@p2", "Done"], Trace.Of(match[0]));
        Assert.Equal(1, looped);
        // The two messages are p1's first play and p2's play.
        Assert.Equal(2, match[0].rpcHandler!.RpcCount);
    }

    [Theory]
    [InlineData("c1", false)] // p2 names a piece of p1's hand
    [InlineData("nothing", false)]
    [InlineData(null, true)] // an empty play
    public async Task A_play_is_accepted_only_when_every_piece_lies_in_the_players_source_pool(string? piece, bool accepted)
    {
        var match = await MatchHarness.Start(1, () => Build().game.Build(), "p1", "p2");
        match.Settle();
        // The message names the target pool and the node, "Table#Play". Sending it without a table
        // puts the check on the receiving side to the test.
        match[0].rpcHandler!.SendPlayerAction("Table#Play", new SmartActionRpcData("p2", piece == null ? [] : [piece], "Standard"));
        match[0].rpcHandler!.SendPlayerAction("Table#Play", new SmartActionRpcData("p1", ["c1"], "Standard"));
        match.Settle();
        // An accepted empty play traces a null piece, and p1's play then completes the wait. In
        // the refused cases the trace stays empty, so p1's play of c1 is not traced either.
        Assert.Equal(accepted ? ["Played=null@p2", "Played=c1@p1", "Done"] : [], Trace.Of(match[0]));
    }

    [Theory]
    [InlineData(LuaExecution.CacheBytecode.Yes)]
    [InlineData(LuaExecution.CacheBytecode.No)]
    public async Task The_script_runs_once_per_player_and_wait_with_or_without_its_cache(LuaExecution.CacheBytecode cache)
    {
        var match = await MatchHarness.Start(1, () => Build(cache, rounds: 2).game.Build(), "p1", "p2");
        match.Settle();
        // Two rounds in playing order. Settling after each play lets the flow open the next wait
        // before that round's first play is sent.
        foreach (var player in new[] { "p1", "p2", "p1", "p2" })
        {
            // The graph has no step that moves a played piece, so the first card of a hand is the
            // same in both rounds: c1 for p1 and c3 for p2.
            var card = Hand(match[0], player)[0].uniqueId!;
            match[0].rpcHandler!.SendPlayerAction("Table#Play", new SmartActionRpcData(player, [card], "Standard"));
            match.Settle();
        }
        // Two players times two rounds gives four runs, with the bytecode cache and without it.
        Assert.Equal(4.0, match[0].data!.GetValue("runs"));
        Assert.Equal(["Played=c1@p1", "Played=c3@p2", "Played=c1@p1", "Played=c3@p2", "Done"], Trace.Of(match[0]));
    }
}
