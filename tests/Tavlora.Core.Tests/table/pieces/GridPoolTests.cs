/*
 * Runs a pool whose pieces sit in ordered groups, inside a rules world whose clock the test moves
 * by hand. The fixture adds the block and starts creating its entities; a test awaits Ready and
 * then reads Rows once, which fetches the pool and starts logging its adds, removals and changes
 * into Events. Tests then bring in loose pieces, compare Groups with the expected ids and read
 * Events for what was announced. When the block has a duration, a move's task ends only after the
 * clock has passed it.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>A pool of groups beside the rules world's list pools, with a manual match time.</summary>
public class GridPoolTests : IsolatedTest
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The manual clock goes in before the block creates anything. A constructor cannot await,
        /// so the creation task is kept in Ready for the test.
        /// </summary>
        public Fixture(int durationMs = 0, bool autoClean = true)
        {
            World.Controller.time = Time;
            Block = World.Scope.AddBlock(new ListOfListsPoolBlock { title = "Rows", animationDurationMs = durationMs, autoCleanEmptyLists = autoClean });
            // Marks a piece with the state Gone when the pool reports its removal, which lets a
            // test tell an announced removal from a quiet one.
            Block.automation = [new PieceStateCombo(PieceEvent.OnPieceRemoved, "Gone")];
            Ready = Block.CreateEntities();
        }

        /// <summary>Awaited before the pool is used.</summary>
        public Task Ready { get; }

        public ListOfListsPoolBlock Block { get; }

        /// <summary>
        /// The pool is looked up on first read, because it must not be asked for before Ready has
        /// ended. The handlers are attached in that same read and only once, so tests touch Rows
        /// before their first add to have it logged.
        /// </summary>
        public ListOfListPoolController Rows
        {
            get
            {
                if (_rows == null)
                {
                    _rows = (ListOfListPoolController)Block.GetPool("neutral")!;
                    _rows.OnPieceAdded.subscribe += p => Events.Add("+" + p.uniqueId + "@" + p.ownerId);
                    _rows.OnPieceRemoved.subscribe += p => Events.Add("-" + p.uniqueId);
                    _rows.OnPiecesChanged.subscribe += () => Events.Add("changed");
                }
                return _rows;
            }
        }

        private ListOfListPoolController? _rows;

        public RulesWorld World { get; } = new(players: 2);
        public ManualMatchTime Time { get; } = new();
        public List<string> Events { get; } = new();

        /// <summary>A piece of the first player's hand.</summary>
        public PieceController Loose(string id) => World.AddPiece(World.HandOf("p1"), id, 0, "x");

        public List<List<string?>> Groups() => Rows.GetListList().Select(g => g.Select(p => p.uniqueId).ToList()).ToList();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public async Task Plain_adds_start_groups_a_batch_forms_one_and_positions_run_group_by_group()
    {
        using var f = new Fixture();
        await f.Ready;
        _ = f.Rows;
        foreach (var id in new[] { "a", "b", "c" })
            await f.Rows.AddPiece(f.Loose(id));
        f.Events.Clear();
        await f.Rows.AddPieces([f.Loose("d"), f.Loose("e")]);
        Assert.Equal(["+d@p1", "+e@p1", "changed"], f.Events);
        Assert.Equal([["a"], ["b"], ["c"], ["d", "e"]], f.Groups());

        // Coordinates are the group and the place within it, here group 3, place 1. The index
        // counts on through the groups: three single pieces, then "d" at 3 and "e" at 4.
        var e = f.Rows.GetListList()[3][1];
        Assert.Equal((3f, 1f), f.Rows.GetCoordinatesOfPiece(e));
        Assert.Equal(4, f.Rows.GetIndexOfPiece(e));
        Assert.Same(f.Rows, e.pool);
    }

    [Fact]
    public async Task Group_actions_choose_their_group_and_change_the_owner_only_after_the_move()
    {
        using var f = new Fixture(durationMs: 100);
        await f.Ready;
        _ = f.Rows;
        var a = f.Loose("a");
        await RunNow(f, f.Rows.AddPieces([a]));

        var move = f.Rows.AddPieceOnN(f.Loose("b"), 3, changeOwner: true);
        // Group 3 lies beyond the only group, so empty groups 1 and 2 are made to reach it. The
        // groups already show the piece while the move's task is still waiting.
        Assert.Equal([["a"], [], [], ["b"]], f.Groups());
        var b = f.Rows.GetListList()[3][0];
        // The add is the last entry but one, because the change notice follows it.
        Assert.Equal(("+b@p1", false), (f.Events[^2], move.IsCompleted));
        Assert.Equal("p1", b.ownerId);
        f.Time.Advance(0.101);
        await move;
        Assert.Equal("neutral", b.ownerId);

        f.Rows.CleanEmptyLists();
        // "c" joins the group of "a". "d" names a partner that is not in this pool and gets a new
        // group, and "e" with -2 lands in group 0. "a" then leaves for a new group at the end, so
        // group 0 keeps "c" and "e".
        await RunNow(f, f.Rows.AddPieceWith(f.Loose("c"), a));
        await RunNow(f, f.Rows.AddPieceWith(f.Loose("d"), f.Loose("loose")));
        await RunNow(f, f.Rows.AddPieceOnN(f.Loose("e"), -2));
        await RunNow(f, f.Rows.AddPieceOnEmpty(a));
        Assert.Equal([["c", "e"], ["b"], ["d"], ["a"]], f.Groups());
    }

    /// <summary>
    /// The move has already begun when this is called, since its argument is evaluated first.
    /// Advancing by 0.101 s therefore carries the clock past its 100 ms wait.
    /// </summary>
    private static async Task RunNow(Fixture f, Task move)
    {
        f.Time.Advance(0.101);
        await move;
    }

    /// <summary>
    /// Both pieces start in groups of their own. When "b" leaves, its empty group is dropped with
    /// autoClean, leaving 1, and stays without it, leaving 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public async Task A_piece_moved_out_leaves_its_group_with_a_change_of_the_pieces_and_no_removal_of_its_own(bool autoClean, int groups)
    {
        using var f = new Fixture(autoClean: autoClean);
        await f.Ready;
        _ = f.Rows;
        await f.Rows.AddPiece(f.Loose("a"));
        await f.Rows.AddPiece(f.Loose("b"));
        var b = f.Rows.GetListList()[1][0];
        f.Events.Clear();

        await f.World.TablePool.ReceivePiece(b);
        Assert.Equal(["changed"], f.Events);
        Assert.Equal(groups, f.Rows.GetListList().Count);
        Assert.Same(f.World.TablePool, b.pool);
        Assert.False(b.HasState("Gone"));

        // The piece now belongs to another pool, so removing it here must announce nothing and
        // must not clear the pool it is in.
        f.Events.Clear();
        f.Rows.RemovePiece(b);
        Assert.Empty(f.Events);
        Assert.Same(f.World.TablePool, b.pool);
    }

    /// <summary>
    /// Index 0 puts a piece at the front of the first group, and an index equal to the number of
    /// groups opens a new one. With two groups, 3 and -1 are both out of range: no piece is added
    /// and no event is raised.
    /// </summary>
    [Fact]
    public async Task An_insert_names_a_group_and_outside_the_groups_changes_nothing()
    {
        using var f = new Fixture();
        await f.Ready;
        _ = f.Rows;
        await f.Rows.AddPieces([f.Loose("a"), f.Loose("b")]);
        await f.Rows.InsertPiece(f.Loose("c"), 0);
        await f.Rows.InsertPiece(f.Loose("d"), 1);
        f.Events.Clear();
        await f.Rows.InsertPiece(f.Loose("e"), 3);
        await f.Rows.InsertPiece(f.Loose("f"), -1);
        Assert.Equal([["c", "a", "b"], ["d"]], f.Groups());
        Assert.Empty(f.Events);
    }

    [Fact]
    public async Task Tidying_lays_every_view_out_again_and_tells_the_block_even_without_empty_groups()
    {
        using var f = new Fixture(autoClean: false);
        await f.Ready;
        _ = f.Rows;
        var views = new[] { new CountingGridView(), new CountingGridView() };
        foreach (var view in views)
            f.Rows.AddPresenter(view);
        await f.Rows.AddPiece(f.Loose("a"));
        var updates = 0;
        // Set only after the add, so the state Tidy can come from nothing but the clean-up below.
        f.Block.automation = [new PieceStateCombo(PieceEvent.OnPiecesChange, "Tidy")];
        f.Rows.OnPiecesChanged.subscribe += () => updates++;

        f.Rows.CleanEmptyLists();
        // Each count runs from the view's creation and so covers the add as well: exactly one
        // layout call came across the add and the tidying.
        Assert.All(views, v => Assert.Equal(1, v.layouts));
        Assert.True(f.Rows.GetListList()[0][0].GetState("Tidy"));
        // The block's automation ran for the change, yet the pool's own change event stayed
        // silent.
        Assert.Equal(0, updates);
    }

    [Fact]
    public async Task A_grid_add_waits_its_transition_whether_or_not_a_table_shows_it()
    {
        using var f = new Fixture(durationMs: 100);
        await f.Ready;
        _ = f.Rows;
        var move = f.Rows.AddPiece(f.Loose("a"));
        // 0.099 s stops just short of the 0.1 s transition, and the next 0.002 s passes it. No
        // view was added to the pool, so the wait does not depend on one.
        f.Time.Advance(0.099);
        Assert.False(move.IsCompleted);
        f.Time.Advance(0.002);
        await move;
    }

    private sealed class CountingGridView : ListOfListPoolPresenter
    {
        public int layouts;

        /// <summary>
        /// Replaces the base layout with a count, so nothing is placed.
        /// </summary>
        public override void UpdatePoolLayout() => layouts++;
    }
}
