/*
 * Plays one stream of rolls on two devices and compares what they hold at equal progress. Deal
 * builds a game of three rounds, each a roll followed by a DealStep that moves a card from the
 * deck to the pile. The first device shows the pile and waits out each move's transition, while
 * the second hides its table and does not wait. The test steps both clocks frame by frame, stores
 * a digest for each pair of applied actions and piled cards, and compares the pairs that both
 * devices reached.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Moves the deck's first card onto the pile, holding its thread until the move (with its transition wait) has ended.</summary>
public sealed class DealStep : GenericStepNode
{
    private Task? _move;

    /// <summary>
    /// Starts the move and keeps its task for ReadyToExecute to poll. The deck must still hold a
    /// card, which three cards for three rounds ensure.
    /// </summary>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var scope = Controller!.gameGraphs!.scopeEngine!;
        var deck = scope.GetPoolBlock("Deck")!.GetPool(PoolBlock.kNeutralOwner)!;
        var pile = scope.GetPoolBlock("Pile")!.GetPool(PoolBlock.kNeutralOwner)!;
        _move = deck.SendPieceToPool(deck.GetPieces()[0], pile);
    }

    /// <summary>
    /// False while there is no task or the move is still running, which is what holds the thread.
    /// </summary>
    public override bool ReadyToExecute(ContextData context) => _move is { IsCompleted: true };
}

/// <summary>One action stream on two devices: one shows the pile on a visible table, the other hides every table.</summary>
public class HiddenTablesTests : IsolatedTest
{
    private static GameGraphs Deal()
    {
        var game = new GameGraphsBuilder("hidden-tables");
        _ = game.Variables;
        var card = game.Scope.AddBlock(new PieceTypeBlock { title = "Card", template = new TemplateComponent<VisualPresenter>(new PiecePresenter()) });
        var deck = game.Scope.AddBlock(new ListPoolBlock { title = "Deck", pieceType = card });
        game.Scope.AddBlock(new ListPoolBlock { title = "Pile", pieceType = card, animationDurationMs = 200 });
        // Set only now because the two refer to each other: the deck needs the card type to be
        // built, and the card type then needs the deck.
        card.originalPool = deck;
        game.Scope.AddBlock(new PieceBlock { title = "Plain", pieceType = card, amount = 3 });
        var rounds = game.Flow.Add<ForNode>("Rounds", f => f.count = 3);
        game.Flow.Chain(game.Flow.Start, rounds, game.Flow.Add<TraceStep>("Done"));
        var roll = game.Flow.Add<RollStep>("Roll");
        // Roll and Deal form the body of the loop, while Done follows the loop in the outer chain
        // and so runs once, after the last round.
        game.Flow.Children(rounds, roll);
        game.Flow.Chain(roll, game.Flow.Add<DealStep>("Deal"));
        return game.Build();
    }

    private static PoolController Pile(GameController controller) =>
        controller.gameGraphs!.scopeEngine!.GetPoolBlock("Pile")!.GetPool(PoolBlock.kNeutralOwner)!;

    [Fact]
    public async Task A_device_that_waits_for_its_transitions_and_one_that_shows_nothing_reach_the_same_digest()
    {
        var match = await MatchHarness.Start(2, Deal, "p1", "p2");
        var times = new[] { new ManualMatchTime(), new ManualMatchTime() };
        for (var i = 0; i < 2; i++)
        {
            match[i].time = times[i];
            using var _ = match[i].Activate();
            // Visibility is the only difference between the two devices' set-up.
            Pile(match[i]).AddPresenter(new BasePoolPresenter { table = new TablePresenter { isTableVisible = i == 0, tableId = "p1" } });
        }
        match.Frames(2);

        // The whole stream arrives at once; each device applies it at its own pace.
        foreach (var value in new[] { 4, 2, 6 })
            match.Roll(1, "p2", value);
        var digests = new[] { new Dictionary<int, string>(), new Dictionary<int, string>() };
        var doneAt = new int[2];
        // Frames count from 1 because 0 in doneAt means not finished yet. The bound of 200 frames
        // is over three seconds of device time.
        for (var frame = 1; frame <= 200 && doneAt.Contains(0); frame++)
        {
            for (var i = 0; i < 2; i++)
            {
                times[i].Advance(1.0 / 60);
                match[i].Update();
                var handler = match[i].rpcHandler!;
                using var _ = match[i].Activate();
                // Actions received less those still queued gives the number already applied.
                var applied = handler.RpcCount - handler.QueueCount;
                var piled = Pile(match[i]).GetPieces().Count;
                // A thread waiting on a move keeps the queue closed: no action runs ahead of the pile.
                Assert.InRange(applied - piled, 0, 1);
                // The key joins both counts: two applied and one piled give 21. Later frames with
                // the same key overwrite the entry, so the last digest at each point is the one
                // compared.
                digests[i][applied * 10 + piled] = string.Join("\n", MatchHarness.Dump(match[i]))
                    + "\npile " + string.Join(",", Pile(match[i]).GetPieces().Select(p => p.uniqueId));
                if (doneAt[i] == 0 && match[i].Threads.Count == 0)
                    doneAt[i] = frame;
            }
        }

        Assert.All(doneAt, f => Assert.NotEqual(0, f));
        // Three transitions of 0.2 s on the visible table; none where nothing is shown.
        Assert.True(doneAt[0] >= 36 && doneAt[1] < 5, "finished at frames " + string.Join(", ", doneAt));
        // A device need not be seen at every point in between, so only keys met by both are
        // compared. Requiring 33, all three rolls applied and all three cards piled, keeps that
        // set from being empty.
        var shared = digests[0].Keys.Intersect(digests[1].Keys).ToList();
        Assert.Contains(33, shared);
        Assert.All(shared, key => Assert.Equal(digests[0][key], digests[1][key]));
        Assert.Equal(["Roll=4", "Roll=2", "Roll=6", "Done"], Trace.Of(match[0]));
    }
}
