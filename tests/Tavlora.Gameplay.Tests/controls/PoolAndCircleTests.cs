/*
 * Covers two controls that lay out a varying number of children: `PoolWidget`, which shows a
 * picture per piece of a pool, and `WidgetCircle8BuilderPresenter`, which spreads up to eight
 * widgets around three rows. The pool test fills real pools through the `Pool` helper, with
 * `PicturedPieces` deciding whether a piece has a picture. The circle test compares the names in
 * the rows with a compact string. Everything that touches the scene goes through `_world.Run`, and
 * the world is disposed after the test.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>Pieces whose main picture is given directly.</summary>
public sealed class PicturedPieces : PieceBlock
{
    /// <summary>
    /// Null stands for a piece without a main picture, the case in which the widget logs and skips.
    /// </summary>
    public Sprite? picture;

    public override object? GetMainSprite() => picture;
}

public sealed class PoolAndCircleTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a fresh piece type, deck and table on every call, then returns the table's neutral
    /// pool holding the requested number of pieces. `CreateEntities` has to come before `GetPool`,
    /// since it makes the pools that the lookup then finds.
    /// </summary>
    private PoolController Pool(Sprite? picture, int pieces) => _world.Run(() =>
    {
        var type = _world.Scope.AddBlock(new PieceTypeBlock { title = "Token" });
        var deck = _world.Scope.AddBlock(new PicturedPieces { title = "Tokens", picture = picture });
        var table = _world.Scope.AddBlock(new ListPoolBlock { title = "Table", pieceType = type });
        table.CreateEntities();
        var pool = table.GetPool(PoolBlock.kNeutralOwner)!;
        for (var i = 0; i < pieces; i++)
        {
            var piece = (PieceController)deck.CreateEntity("t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            piece.ownerId = PoolBlock.kNeutralOwner;
            pool.AddPiece(piece);
        }
        return pool;
    });

    [Fact]
    public void A_pool_shows_one_picture_per_piece_on_a_clear_background_and_skips_pieces_without_one()
    {
        var view = _world.Add<PoolWidget>("Shown", null);
        var pool = Pool(new Sprite(Texture.White, name: "token"), 3);
        _world.Run(() => view.SetPool(pool));
        // Setting the same pool a second time must not add to the first result: the list still has
        // to hold 3 pictures, not 6.
        _world.Run(() => view.SetPool(pool));
        _world.Step();
        Assert.Equal(3, _world.Run(() => view.imagesList!.SceneObject.Children.Count));
        Assert.Equal(0f, _world.Run(() => view.background!.color.a));

        using var log = Log.Capture();
        var bare = Pool(null, 2);
        _world.Run(() => view.SetPool(bare));
        _world.Step();
        Assert.Empty(_world.Run(() => view.imagesList!.SceneObject.Children));
        // Two bare pieces give exactly two log entries and no children, so a missing picture is
        // reported once per piece instead of leaving a blank image.
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("has no main picture", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Rows are written top|middle|bottom, each from left to right. With 5 children, 0 and 1 fill
    /// the top, 2 sits right of the spacer, 3 is at the bottom and 4 is on the left; with 8 the
    /// bottom reads 6,5,4 because the clockwise order runs right to left there.
    /// </summary>
    [Theory]
    [InlineData(1, "|Spacer,0|")]
    [InlineData(2, "0|Spacer|1")]
    [InlineData(3, "0|2,Spacer,1|")]
    [InlineData(5, "0,1|4,Spacer,2|3")]
    [InlineData(8, "0,1,2|7,Spacer,3|6,5,4")]
    public void The_children_run_clockwise_from_the_top_left_and_a_row_of_two_gets_side_margins(int count, string rows)
    {
        var circle = _world.Add<WidgetCircle8BuilderPresenter>("Circle", null);
        _world.Run(() =>
        {
            var children = new Dictionary<string, WidgetPresenter?>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The holder carries the bare number and the widget inside it a "w" prefix; the
                // expected strings hold bare numbers, so the rows contain the holders.
                var holder = VisualPresenter.CreateObject(id, circle);
                var child = new WidgetPresenter { name = "w" + id };
                child.SetParent(holder);
                children[id] = child;
            }
            circle.Setup(null, "circle", null, children);
        });
        Assert.Equal(rows, string.Join("|", circle.horizontalContainers.Select(r => string.Join(",", r.children.Select(c => c.name)))));
        // Only the outer rows are checked. Among the listed counts just 5 yields an outer row of
        // two (the top one), so that case reaches `paddingFor2` while the others expect 0.
        var margins = circle.horizontalLayoutGroups.Select(g => g.Padding.Left).ToList();
        Assert.Equal(circle.horizontalContainers[0].children.Count == 2 ? circle.paddingFor2 : 0, margins[0]);
        Assert.Equal(circle.horizontalContainers[2].children.Count == 2 ? circle.paddingFor2 : 0, margins[2]);
    }
}
