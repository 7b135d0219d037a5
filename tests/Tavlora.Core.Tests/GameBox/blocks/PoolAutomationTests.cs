/*
 * Tests the automation entries of pools, which change piece states, call pool actions or start
 * function threads when pieces enter, leave or change a pool. CountingPoolBlock makes
 * CountingPoolController pools, whose Tidy action counts its calls, so a test can tell how often
 * an entry ran and on which pool. Pool builds such a block in a RulesWorld and Pieces makes the
 * cards to move through it. The last two tests differ: one runs a whole match to get threads, the
 * other uses a pool made of several lists.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks;

/// <summary>A list pool with one action the rules may invoke: it counts its calls.</summary>
public sealed class CountingPoolController : ListPoolController
{
    /// <summary>
    /// Tidy is called by name from an automation entry, so it has to be registered first. A static
    /// constructor runs before the first instance is made, which is early enough; typeof alone
    /// would not trigger it.
    /// </summary>
    static CountingPoolController() => Tavlora.Core.Utils.MemberAccessRegistry.Allow<CountingPoolController>(nameof(Tidy));

    public int tidied;

    [VisualAction]
    public void Tidy() => tidied++;
}

/// <summary>A pool block that makes counting pools.</summary>
public sealed class CountingPoolBlock : ListPoolBlock
{
    public override Type ControllerType => typeof(CountingPoolController);

    /// <summary>
    /// Setup ties the new pool to its id and block before it is handed out. The zero duration keeps
    /// moves from waiting for an animation.
    /// </summary>
    protected override EntityController _CreateEntity(string uid)
    {
        var pool = new CountingPoolController { animationDurationMs = 0 };
        pool.Setup(uid, this);
        return pool;
    }
}

public class PoolAutomationTests : IsolatedTest
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The entries are in place before
    /// Refresh and CreateEntities run, and the tests work on the neutral pool.
    /// </summary>
    private static (RulesWorld world, CountingPoolBlock block, CountingPoolController pool) Pool(params PieceStateCombo[] automation)
    {
        var world = new RulesWorld();
        var block = world.Scope.AddBlock(new CountingPoolBlock { title = "Tray", automation = [.. automation] });
        block.Refresh();
        block.CreateEntities();
        return (world, block, (CountingPoolController)block.GetPool("neutral")!);
    }

    /// <summary>
    /// ToList matters: a lazy sequence would create the entities again each time a test enumerated
    /// it. The ids run t0, t1 and so on.
    /// </summary>
    private static List<PieceController> Pieces(RulesWorld world, int count) =>
        Enumerable.Range(0, count).Select(i => (PieceController)world.PieceBlock.CreateEntity("t" + i)).ToList();

    [Fact]
    public async Task Adding_pieces_runs_the_enter_entries_per_piece_and_the_change_entries_after_each()
    {
        var (world, _, pool) = Pool(
            new PieceStateCombo(PieceEvent.OnPieceEnter, "Selected", BoolManipulation.True),
            new PieceStateCombo(PieceEvent.OnPieceEnter, "Flipped"),
            new PieceStateCombo(PieceEvent.OnPieceEnter, "Flipped"),
            new PieceStateCombo(PieceEvent.OnPiecesChange, "Tidy"),
            new PieceStateCombo(PieceEvent.OnPiecesChange, "Marked"));
        using var _ = world;
        var pieces = Pieces(world, 4);

        await pool.AddPieces(pieces);

        // Four pieces in one call give four runs, so a change entry runs per piece and not once
        // per AddPieces.
        Assert.Equal(4, pool.tidied);
        Assert.All(pieces, p => Assert.True(p.GetState("selected")));
        // An entry without a manipulation inverts the state. Two equal entries cancel out, which
        // shows that duplicates are both run.
        Assert.All(pieces, p => Assert.False(p.GetState("Flipped")));
        // Each change inverts "Marked" on every piece then in the pool: the first piece four times, the last once.
        Assert.Equal([false, true, false, true], pieces.Select(p => p.GetState("Marked")));
    }

    [Fact]
    public async Task A_piece_entry_naming_a_pool_action_runs_it_on_the_pieces_pool()
    {
        var (world, block, pool) = Pool(new PieceStateCombo(PieceEvent.OnPieceEnterOrRemoved, "Tidy"));
        using var _ = world;
        var piece = Pieces(world, 1)[0];

        await pool.AddPieces([piece]);
        Assert.Equal(1, pool.tidied);
        // The kind's own action comes first, then those of the list pool and the moves every pool offers.
        Assert.Equal(["Tidy", "SortPieces", "ShufflePieces", "SendPieceToPool"], block.MethodNames.Take(4));

        var other = (CountingPoolController)block.CreateEntity("p1");
        await piece.SendToPool(other, changeOwner: true);
        // The move adds one run in all, and the destination counts it. The first pool stays at the
        // 1 it had from the arrival.
        Assert.Equal(("p1", 1, 1), (piece.ownerId, pool.tidied, other.tidied));
        Assert.Empty(pool.GetPieces());
    }

    [Fact]
    public async Task Function_entries_start_a_thread_with_the_pieces_owner_team_and_pool()
    {
        var game = new GameGraphsBuilder("automation");
        var header = game.Flow.Add<FunctionHeaderNode>("OnEnter");
        var block = game.Scope.AddBlock(new CountingPoolBlock { title = "Tray" });
        // The action name matches nothing, so the thread found below can come only from the
        // function header.
        block.automation = [new PieceStateCombo(PieceEvent.OnPieceEnter, "NoSuchAction") { functionHeaderNode = header }];
        var match = await Tavlora.Core.Tests.GameBox.Runtime.MatchHarness.Start(1, game.Build, "p1", "p2");
        using var _ = match[0].Activate();
        var pool = block.GetPool("neutral")!;
        var piece = new PieceController { uniqueId = "x", ownerId = "p2" };

        pool.AddPiece(piece).LogAndForget();

        // The thread is found by the piece in its context, compared by reference, and there must
        // be exactly one.
        var thread = Assert.Single(match[0].Threads, t => match[0].GetContextForThread(t)?.PieceController == piece);
        var context = match[0].GetContextForThread(thread)!;
        // Owner and team come from the piece: it belongs to p2, who is in TeamB, although the pool
        // is neutral.
        Assert.Equal(("p2", "TeamB", pool), (context.PlayerId, context.TeamId, context.PoolController));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public async Task A_list_of_lists_pool_drops_its_empty_lists_when_asked_and_runs_its_change_entries_not_its_removal_ones(bool autoClean, int lists)
    {
        using var world = new RulesWorld();
        var block = world.Scope.AddBlock(new ListOfListsPoolBlock { title = "Rows", autoCleanEmptyLists = autoClean, animationDurationMs = 0 });
        block.automation = [new PieceStateCombo(PieceEvent.OnPieceRemoved, "Gone"), new PieceStateCombo(PieceEvent.OnPiecesChange, "Changed")];
        await block.CreateEntities();
        var pool = (ListOfListPoolController)block.GetPool("neutral")!;
        var pieces = Pieces(world, 2);
        await pool.AddPieces([pieces[0]]);
        // The new list receives the next piece, so each of the two lists holds one piece before
        // the removal.
        pool.AddList();
        await pool.AddPieces([pieces[1]]);

        pool.RemovePiece(pieces[1]);

        // Removing t1 empties its list. With cleaning on, that list goes and one remains; with it
        // off, both remain.
        Assert.Equal(lists, pool.GetListList().Count);
        Assert.False(pieces[1].HasState("Gone"));
        // Changed is inverted at each change, so on t0 it goes true, false, true over the two
        // arrivals and the removal.
        Assert.True(pieces[0].GetState("Changed"));
        Assert.Equal(["t0"], pool.GetPieces().Select(p => p.uniqueId));
    }
}
