/*
 * Exercises draggable and scrolling pool presenters by calling their touch, release and idle
 * methods directly and then reading position, flags and content size. Drag plays a finger's path
 * against a pool, while Scroller builds a horizontal pool of cards without binding it to a match.
 * One test does bind a scroll pool to a rules world, because it needs pieces that really enter and
 * leave. A frame pump lives as long as each test instance and is stepped once before the test
 * body.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Draggable pools (drag, slide, return) and scroll pools (content extent, boundaries, touchability, clipping).</summary>
public sealed class ScrollPoolTests : IsolatedTest
{
    private readonly FramePump _pump = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own pump, already
    /// one frame in.
    /// </summary>
    public ScrollPoolTests() => _pump.Step();

    protected override void Dispose(bool disposing)
    {
        // The pump goes before the base class runs its own cleanup.
        _pump.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Starts the touch at zero, then moves it before each OnDragging call, so 30 pixels over 10
    /// frames adds up to 300. The argument of OnDragging stays zero, leaving touchData as the
    /// changing input.
    /// </summary>
    private static void Drag(DraggablePoolPresenter pool, Vector2 pixelsPerFrame, int frames)
    {
        pool.touchData.touch.position = Vector2.Zero;
        pool.OnTouchBegan();
        for (var i = 0; i < frames; i++)
        {
            pool.touchData.touch.position += pixelsPerFrame;
            pool.OnDragging(Vector3.Zero);
        }
    }

    [Fact]
    public void A_pool_released_without_speed_stops_at_once_and_glides_back_when_asked()
    {
        var pool = new DraggablePoolPresenter { resetToOrigin = true, position = new Vector3(1f, 0f, 2f) };
        Drag(pool, new Vector2(30f, 0f), 10);
        Assert.True(pool.position.X > 1.5f);
        pool.OnRelease();
        Assert.Equal(Vector3.Zero, pool.flyingVelocity);
        // The first idle frame after a release without speed ends the flight and starts the
        // return; the position is not yet back at this point.
        pool.OnIdle();
        Assert.Equal((false, true), (pool.isFlying, pool.isReturning));
        // The cap of 200 frames makes a pool that never arrives fail the assertion below instead
        // of hanging the run.
        for (var i = 0; i < 200 && pool.isReturning; i++)
            pool.OnIdle();
        Assert.Equal((new Vector3(1f, 0f, 2f), false), (pool.position, pool.isReturning));
    }

    [Fact]
    public void A_blocked_axis_moves_neither_by_drag_nor_by_slide()
    {
        var pool = new DraggablePoolPresenter { blockHorizontalMovement = true };
        Drag(pool, new Vector2(30f, 30f), 10);
        // The two touch points are set by hand and differ by one on both X and Z, so the release
        // would fling the pool along both axes if X were not blocked.
        pool.currentTouchPos = new Vector3(1f, 0f, 1f);
        pool.lastTouchPos = Vector3.Zero;
        pool.OnRelease();
        Assert.Equal(0f, pool.flyingVelocity.X);
        Assert.True(pool.flyingVelocity.Z > 0.1f);
        for (var i = 0; i < 200 && pool.isFlying; i++)
            pool.OnIdle();
        Assert.Equal(0f, pool.position.X);
        Assert.True(pool.position.Z > 0.5f);
        pool.OnTouchBegan();
        Assert.False(pool.isFlying || pool.isReturning);
    }

    /// <summary>
    /// The pool is 10 wide around zero, so its edges lie at -5 and 5. Pieces are put in directly,
    /// without Bind, so the collider and then the raycast state have to be computed here before a
    /// test reads contentSize or the raycast flags.
    /// </summary>
    private static ScrollPoolPresenter Scroller(int cards)
    {
        var pool = new ScrollPoolPresenter { blockVerticalMovement = true, layout = new PoolHorizontalLayoutBlock(), size = new Vector2(10f, 2f), colliderSize = new Vector2(10f, 2f) };
        for (var i = 0; i < cards; i++)
            pool.pieces.Add(new PiecePresenter { uid = "c" + i, size = new Vector2(1f, 1.5f) });
        pool.CalculateCollider();
        pool.HandleRaycastState();
        return pool;
    }

    [Fact]
    public void A_short_horizontal_list_sits_flush_left_and_takes_no_touches_of_its_own()
    {
        var pool = Scroller(3);
        // A card of 1 by 1.5 scaled to the pool's depth of 2 is 2 / 1.5, about 1.33, wide.
        var length = pool.layout!.GetMaxSize(pool.GetPieceList(), new Vector2(2f / 1.5f, 2f));
        Assert.Equal(new Vector2(length, 2f), pool.contentSize);
        pool.ScrollPosition = new Vector3(3f, 0f, 0f);
        pool.PreserveBoundaries();
        // scrollPosition is the centre of the content, so a left edge at -5 puts it at -5 plus
        // half the length.
        Assert.Equal(-5f + length / 2f, pool.scrollPosition.X, 4);
        Assert.False(pool.raycastActive);
        Assert.True(pool.piecesRaycastActive);
    }

    [Fact]
    public void A_long_horizontal_list_scrolls_only_until_its_last_card_reaches_the_right_edge()
    {
        var pool = Scroller(10);
        var length = pool.contentSize.X;
        Assert.True(length > 10f);
        Assert.True(pool.raycastActive);
        // Far overshoots in both directions show the two limits: pushed left, the content's right
        // edge stops at 5; pushed right, its left edge stops at -5.
        pool.ScrollPosition = new Vector3(-100f, 0f, 0f);
        pool.PreserveBoundaries();
        Assert.Equal(5f, pool.scrollPosition.X + length / 2f, 4);
        pool.ScrollPosition = new Vector3(100f, 0f, 0f);
        pool.PreserveBoundaries();
        Assert.Equal(-5f, pool.scrollPosition.X - length / 2f, 4);
    }

    /// <summary>
    /// The last two numbers count card sizes, not units: two cards added to a horizontal pool shift
    /// it by 2 card widths on X, and one removed from a vertical pool shifts it by 1 card depth on
    /// Z.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 0, 2f, 0f)]
    [InlineData(false, 0, 1, 0f, 1f)]
    public void Cards_arriving_or_leaving_move_the_content_along_its_axis(bool horizontal, int added, int removed, float widths, float depths)
    {
        using var world = new RulesWorld();
        world.Controller.time = new Tavlora.Core.Tests.GameBox.Runtime.ManualMatchTime();
        world.PieceType.template = new TemplateComponent<VisualPresenter>(new PiecePresenter());
        world.PieceType.Refresh();
        world.PieceBlock.pieceType = world.PieceType;
        var pool = new ScrollPoolPresenter
        {
            PoolNode = world.Table,
            table = new TablePresenter { ownerId = "p1", tableId = "p1", activeStateName = "Default" },
            states = ["Default"],
            block = world.Scope.AddBlock(new StructureBlock { title = "Scroll" }),
            blockVerticalMovement = horizontal,
            size = new Vector2(10f, 10f),
            colliderSize = new Vector2(10f, 10f),
            creationHistory = CreationHistory.Neutral,
        };
        pool.Bind();
        for (var i = 0; i < 2; i++)
            world.AddPiece(world.TablePool, "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i, "x");
        // Taken after the first two cards, so that only the later arrivals or departures count
        // towards the shift.
        var start = pool.scrollPosition;
        for (var i = 0; i < added; i++)
            world.AddPiece(world.TablePool, "n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), i, "x");
        for (var i = 0; i < removed; i++)
            world.TablePool.RemovePiece(world.TablePool.GetPieces()[^1]);
        var card = pool.pieces[0].CurrentSize;
        // With a card of size zero the expected shift would be zero too, and a pool that never
        // moved would pass.
        Assert.True(card.X > 0f && card.Y > 0f);
        Assert.Equal(new Vector3(widths * card.X, 0f, depths * card.Y), pool.scrollPosition - start);
    }

    [Fact]
    public void A_piece_leaving_is_drawn_unclipped_again()
    {
        var pool = new ScrollPoolPresenter { colliderSize = new Vector2(4f, 4f) };
        var view = new PiecePresenter { uid = "c0", size = Vector2.One };
        view.SetCutoutRegion(0.2f, 0.2f, 0.4f, 0.4f);
        // The view goes in the first list, the one for leaving pieces; afterwards its region must
        // span the whole piece, from 0 to 1 both ways.
        pool.UpdatedPieces([view], []);
        Assert.Equal((0f, 0f, 1f, 1f), view.cutoutRegion);
    }
}
