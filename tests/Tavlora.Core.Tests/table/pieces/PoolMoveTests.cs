/*
 * Moves pieces between the pools of a RulesWorld and checks both ends: the order of ids, each
 * piece's pool and owner, and the log of added and removed events. The Fixture deals c0 to c3 to
 * the table pool before it subscribes, so the log holds only what a test causes. A move may wait
 * for its transition on ManualMatchTime, which passes only when a test advances it; without a view
 * to show the move there is no wait, so most tests simply await the call. The last tests cover
 * sorting, shuffling and a pool made of groups.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Moves between the neutral table pool and the two players' hands of a rules world, with a manual match time.</summary>
public class PoolMoveTests : IsolatedTest
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            // Property initialisers run before this body, so World and Time already exist here.
            World.Controller.time = Time;
            Deck = World.TablePool;
            Hand = World.HandOf("p1");
            Other = World.HandOf("p2");
            for (var i = 0; i < 4; i++)
                World.AddPiece(Deck, "c" + i, i, "card");
            Events = new List<string>();
            // Only the deck and p1's hand are logged; changes in p2's hand never appear in Events.
            foreach (var (pool, label) in new[] { (Deck, "deck"), (Hand, "hand") })
            {
                pool.OnPieceAdded.subscribe += p => Events.Add(label + "+" + p.uniqueId);
                pool.OnPieceRemoved.subscribe += p => Events.Add(label + "-" + p.uniqueId);
            }
        }

        public RulesWorld World { get; } = new(players: 2);
        public ManualMatchTime Time { get; } = new();
        public PoolController Deck { get; }
        public PoolController Hand { get; }
        public PoolController Other { get; }
        public List<string> Events { get; }

        public static List<string?> Ids(PoolController pool) => pool.GetPieces().Select(p => p.uniqueId).ToList();

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A count above the four pieces moves them all, and zero or a negative count moves none.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "c0", "c1" })]
    [InlineData(9, new[] { "c0", "c1", "c2", "c3" })]
    [InlineData(0, new string[0])]
    [InlineData(-3, new string[0])]
    public async Task The_first_pieces_move_one_after_another(int count, string[] moved)
    {
        using var f = new Fixture();
        await f.Deck.SendNPiecesToPool(count, f.Hand);
        Assert.Equal(moved, Fixture.Ids(f.Hand));
    }

    [Fact]
    public async Task A_live_piece_list_is_walked_as_it_was_and_a_pool_sent_into_itself_keeps_its_order()
    {
        using var f = new Fixture();
        // The argument is the deck's own list, which shrinks as each piece leaves. Walking it
        // directly would skip pieces or throw, so the move has to work from the list as it stood
        // at the start.
        await f.Deck.SendPiecesToPool(f.Deck.GetPieces(), f.Hand, changeOwner: true);
        Assert.Equal(["c0", "c1", "c2", "c3"], Fixture.Ids(f.Hand));
        Assert.All(f.Hand.GetPieces(), p => Assert.Equal("p1", p.ownerId));

        f.Events.Clear();
        // Each piece is taken out and appended in turn, so after all four have gone round the
        // order is the same again. One removal and one addition for each of the four pieces make
        // eight events.
        await f.Hand.SendAllPiecesToPool(f.Hand);
        Assert.Equal(["c0", "c1", "c2", "c3"], Fixture.Ids(f.Hand));
        Assert.Equal(8, f.Events.Count);
        Assert.Equal(["hand-c0", "hand+c0"], f.Events.Take(2));
    }

    [Fact]
    public async Task Inserted_pieces_keep_their_order_and_an_insert_at_the_own_pools_end_appends()
    {
        using var f = new Fixture();
        // ToList takes a snapshot, so the list does not change while its pieces leave the deck.
        var moving = f.Deck.GetPieces().Take(3).Cast<object>().ToList();
        var stay = f.World.AddPiece(f.Hand, "h0", 0, "card");
        f.World.AddPiece(f.Hand, "h1", 0, "card");
        await f.Hand.InsertPiecesToPool(moving, 1);
        Assert.Equal(["h0", "c0", "c1", "c2", "h1"], Fixture.Ids(f.Hand));

        // The index equals the count of 5, but the piece itself leaves first and only four remain.
        // The index is then one past the end and must still mean append.
        await f.Hand.InsertPieceToPool(stay, f.Hand.GetPieces().Count);
        Assert.Equal("h0", Fixture.Ids(f.Hand)[^1]);
        Assert.Same(f.Hand, stay.pool);

        // An index outside the pool and a piece the pool lacks change nothing.
        f.Events.Clear();
        await f.Hand.InsertPieceToPool(f.Deck.GetPieces()[0], 99);
        f.Hand.RemovePiece(f.Deck.GetPieces()[0]);
        Assert.Empty(f.Events);
        Assert.Same(f.Deck, f.Deck.GetPieces()[0].pool);
        // The parameter takes plain objects, so a wrong element is found only when it is cast, and
        // the error surfaces on the awaited task.
        await Assert.ThrowsAsync<InvalidCastException>(() => f.Hand.ReceivePieces(["not a piece"]));
    }

    [Fact]
    public async Task Swaps_exchange_places_within_a_pool_and_across_pools()
    {
        using var f = new Fixture();
        var (c0, c2) = (f.Deck.GetPieces()[0], f.Deck.GetPieces()[2]);
        // The swap is called on p2's hand, which holds neither piece: the pools come from the
        // pieces, not from the receiver.
        await f.Other.SwapTwoPieces(c2, c0);
        Assert.Equal(["c2", "c1", "c0", "c3"], Fixture.Ids(f.Deck));

        var h = f.World.AddPiece(f.Hand, "h0", 0, "card");
        // Each piece takes the other's place, h0 at index 2 of the deck, and with changeOwner also
        // the owner of the pool it enters.
        await f.Other.SwapTwoPieces(h, c0, changeOwner: true);
        Assert.Equal(["c2", "c1", "h0", "c3"], Fixture.Ids(f.Deck));
        Assert.Equal(["c0"], Fixture.Ids(f.Hand));
        Assert.Equal(("p1", "neutral"), (c0.ownerId, h.ownerId));
        Assert.Equal((f.Hand, f.Deck), (c0.pool, h.pool));
        // In a list pool the first coordinate is 0 and the second is the index. A piece the pool
        // does not hold gives -1 for both.
        Assert.Equal((0f, 2f), f.Deck.GetCoordinatesOfPiece(h));
        Assert.Equal((-1f, -1f), f.Deck.GetCoordinatesOfPiece(c0));
    }

    /// <summary>
    /// Hiding offscreen moves drops the wait only when the pool is also shown on a second table.
    /// With one visible table the move waits even when hiding is on, and with a second table but no
    /// hiding it waits too. An invisible table or a fast-forwarding room drops the wait in any
    /// case.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, true, false, false, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, false, false, true, true)]
    public async Task A_list_pool_waits_its_transition_only_when_a_view_on_a_visible_table_can_show_it(bool visible, bool fastForward, bool hides, bool secondTable, bool waits)
    {
        using var f = new Fixture();
        var table = new TablePresenter { isTableVisible = visible, tableId = "p1" };
        f.Hand.AddPresenter(new BasePoolPresenter { table = table, HideOffscreenAnimations = hides });
        if (secondTable)
            f.Hand.AddPresenter(new BasePoolPresenter { table = new TablePresenter { isTableVisible = false, tableId = "p2" } });
        if (fastForward)
            f.World.Controller.room = FastForwardRoom();

        var move = f.Deck.SendPieceToPool(f.Deck.GetPieces()[0], f.Hand);
        // The piece has already changed pools at this point; the wait delays only the completion
        // of the task, not the move or its events.
        Assert.Equal(["deck-c0", "hand+c0"], f.Events);
        Assert.Equal(!waits, move.IsCompleted);
        // The two advances straddle the transition of 0.1 seconds: at 0.099 a waiting move is
        // still open, at 0.101 it is done.
        f.Time.Advance(0.099);
        Assert.Equal(!waits, move.IsCompleted);
        f.Time.Advance(0.002);
        Assert.True(move.IsCompleted);
        await move;
    }

    private static Tavlora.Core.GameBox.Runtime.IMatchRoom FastForwardRoom()
    {
        var hub = new Tavlora.Core.GameBox.Runtime.LoopbackRoom();
        var room = hub.Join("p1");
        hub.StartMatch();
        // A handler that is not up to date marks a client still catching up with the match, and
        // such a client does not wait for transitions.
        room.gameRPCHandler!.isUpToDate = false;
        return room;
    }

    [Fact]
    public void Sorting_is_stable_by_value_and_a_failed_sort_or_a_shuffle_keeps_the_set()
    {
        using var f = new Fixture();
        var deck = (ListPoolController)f.Deck;
        // The values mix a fixed-point number, integers and null. In the result the piece without
        // a value comes first and the fixed-point one last, while the two pieces with 2 are told
        // apart by the second rule, which puts the labelled c3 before c1.
        var values = new object?[] { Tavlora.Core.GameBox.Model.FixedPoint.FromRaw(2500), 2, null, 2 };
        for (var i = 0; i < 4; i++)
            deck.GetPieces()[i].data.SetValue("value", values[i]);
        deck.GetPieces()[3].data.SetValue("label", "a");
        deck.sortRules = ["value", "label"];
        var reordered = 0;
        deck.OnPieceOrderUpdated.subscribe += () => reordered++;

        deck.SortPieces();
        Assert.Equal(["c2", "c3", "c1", "c0"], Fixture.Ids(deck));

        // Text cannot be compared with numbers, so the sort throws. Order and event count stay as
        // they were, so a sort must not write to the pool or announce anything until it has
        // succeeded.
        deck.GetPieces()[0].data.SetValue("value", "text");
        Assert.Throws<InvalidOperationException>(deck.SortPieces);
        Assert.Equal(["c2", "c3", "c1", "c0"], Fixture.Ids(deck));
        Assert.Equal(1, reordered);

        Tavlora.Core.Utils.RandomUtil.SetSeed(7);
        var draws = Tavlora.Core.Utils.RandomUtil.Count;
        deck.ShufflePieces();
        // Shuffling four pieces takes three draws, one fewer than the pieces. A change in this
        // number would shift each random result drawn afterwards from the same seed.
        Assert.Equal(3, Tavlora.Core.Utils.RandomUtil.Count - draws);
        Assert.Equal(["c0", "c1", "c2", "c3"], Fixture.Ids(deck).Order());
        Assert.Equal(2, reordered);

        // An empty pool draws nothing and still says its order changed.
        var emptied = 0;
        f.Other.OnPieceOrderUpdated.subscribe += () => emptied++;
        draws = Tavlora.Core.Utils.RandomUtil.Count;
        ((ListPoolController)f.Other).ShufflePieces();
        Assert.Equal((1, draws), (emptied, Tavlora.Core.Utils.RandomUtil.Count));
    }

    [Fact]
    public async Task A_pool_of_groups_refuses_swaps_and_gives_coordinates_by_group()
    {
        using var world = new RulesWorld();
        // The zero duration takes the transition wait out of this test, and the pools exist only
        // after CreateEntities has run.
        var block = world.Scope.AddBlock(new ListOfListsPoolBlock { title = "Rows", animationDurationMs = 0 });
        await block.CreateEntities();
        var rows = (ListOfListPoolController)block.GetPool("neutral")!;
        var a = world.AddPiece(rows, "a", 0, "x");
        var b = world.AddPiece(world.TablePool, "b", 0, "x");
        // The call goes to the plain table pool, so the refusal comes from the other piece lying
        // in a pool of groups.
        await Assert.ThrowsAsync<NotImplementedException>(() => world.TablePool.SwapTwoPieces(b, a));
        Assert.Equal((0f, 0f), rows.GetCoordinatesOfPiece(a));
    }
}
