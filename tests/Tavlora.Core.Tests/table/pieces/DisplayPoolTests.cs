/*
 * Covers pool views that add something to a plain pool: the display pool with its widget strip and
 * second tap action, the grid of piece rows, and the pool with a background. Each test builds a
 * presenter directly, acts on it through its properties or methods, and looks at the result
 * straight away. The tap test reads what a loopback room delivered, the grid test binds its view
 * to a real pool in a rules world, and the background test uses a canvas and sprites with no rules
 * behind them.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Display pools (their strip and second tap action), grid pool views and background pools.</summary>
public sealed class DisplayPoolTests : IsolatedTest
{
    /// <summary>
    /// Each row gives creation rules with their ids from outermost to innermost, then the last id
    /// and the player id expected in the payload. When the innermost rule is per team, "red" is
    /// still sent as the last id but the player id stays empty.
    /// </summary>
    public static TheoryData<CreationRule[], string[], string, string> Histories => new()
    {
        { [CreationRule.Neutral, CreationRule.OnePerTeam, CreationRule.OnePerPlayer], ["neutral", "red", "p1"], "p1", "p1" },
        { [CreationRule.Neutral, CreationRule.OnePerTeam], ["neutral", "red"], "red", "" },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_tap_sends_its_click_and_then_the_click_with_the_innermost_creation_id(CreationRule[] rules, string[] ids, string lastId, string playerId)
    {
        using var world = new RulesWorld();
        var hub = new LoopbackRoom();
        world.Controller.room = hub.Join("p1");
        // The room is joined and the match started before the tap, so both clicks have somewhere
        // to be delivered.
        hub.StartMatch();
        var view = new DisplayPoolPresenter
        {
            block = world.Scope.AddBlock(new StructureBlock { title = "Shop" }),
            creationHistory = new CreationHistory(rules, ids, true),
        };
        view.OnClick();
        Assert.Equal(["Shop#OnClick", "Shop#OnClickWithLastId"], hub.Delivered.Select(a => a.actionId));
        var payload = Assert.IsType<PresenterWithLastIdRpcData>(hub.Delivered[1].data);
        Assert.Equal((lastId, playerId, "Shop"), (payload.lastCreationId, payload.playerId, payload.presenterTitle));
    }

    [Fact]
    public void Writing_the_strip_keeps_only_the_new_lists_widgets_and_never_destroys_one_that_stays()
    {
        var view = new DisplayPoolPresenter();
        WidgetPresenter a = new() { name = "a" }, b = new() { name = "b" }, c = new() { name = "c" };
        view.display = [a, b];
        // The widget b is in both lists and must survive the change. Destroying the whole old
        // strip before building the new one would lose it.
        view.display = [b, c];
        Assert.Equal(["b", "c"], view.hudContainer!.children.Select(w => w.name));
        Assert.Equal((true, false), (a.IsDestroyed, b.IsDestroyed));
        Assert.True(new DisplayPoolPresenter { blockTouch = false }.piecesRaycastActive);
        Assert.False(new DisplayPoolPresenter { blockTouch = true }.piecesRaycastActive);
    }

    [Fact]
    public async Task A_grid_view_keeps_its_piece_views_row_by_row()
    {
        using var world = new RulesWorld(players: 2);
        world.Controller.time = new Tavlora.Core.Tests.GameBox.Runtime.ManualMatchTime();
        // The type needs a template for piece views to be made from, so it is set and refreshed
        // before the view is bound and pieces arrive.
        world.PieceType.template = new TemplateComponent<VisualPresenter>(new PiecePresenter());
        world.PieceType.Refresh();
        world.PieceBlock.pieceType = world.PieceType;
        var block = world.Scope.AddBlock(new ListOfListsPoolBlock { title = "Rows" });
        await block.CreateEntities();
        var rows = (ListOfListPoolController)block.GetPool("neutral")!;
        var table = new TablePresenter { ownerId = "p1", tableId = "p1", activeStateName = "Default" };
        var view = new ListOfListPoolPresenter { PoolNode = block, table = table, states = ["Default"], block = world.Scope.AddBlock(new StructureBlock { title = "Grid" }) };
        view.creationHistory = CreationHistory.Neutral;
        // The view is bound while the pool is still empty, so its rows can only come from
        // following the additions below.
        view.Bind();
        var hand = world.HandOf("p1");
        // Pieces added together share a row and a piece added alone starts a new one, giving A and
        // B above C. The returned tasks are not awaited, so the view must be up to date as soon as
        // each call returns.
        _ = rows.AddPieces([world.AddPiece(hand, "A", 0, "x"), world.AddPiece(hand, "B", 0, "x")]);
        _ = rows.AddPiece(world.AddPiece(hand, "C", 0, "x"));

        Assert.Equal([["A", "B"], ["C"]], view.listOfList.Select(r => r.Select(p => p.Uid!).ToList()).ToList());
        Assert.All(view.listOfList.SelectMany(r => r), p => Assert.Contains(p, view.pieces));

        // A pool that is not a list of lists must leave the grid empty when laid out, not fail.
        var flat = new ListOfListPoolPresenter { poolController = world.TablePool };
        flat.UpdatePoolLayout();
        Assert.Empty(flat.listOfList);
    }

    [Fact]
    public void The_background_takes_the_colliders_aspect_and_is_scaled_to_cover_it()
    {
        using var pump = new FramePump();
        var canvas = Canvas.Create("bg", null);
        canvas.RectTransform.SizeDelta = new Vector2(200f, 100f);
        var view = new PoolWithBGPresenter { bgCanvasTransform = canvas.RectTransform, colliderSize = new Vector2(4f, 4f) };
        view.UpdatePoolLayout();
        // The width of 200 is kept and the height grows from 100 to 200 to match the square
        // collider. The scale is 4 / 200 = 0.02, which makes the canvas exactly as wide as the
        // collider.
        Assert.Equal((new Vector2(200f, 200f), new Vector3(0.02f)), (canvas.RectTransform.Size, canvas.RectTransform.LocalScale));

        // A collider with no height has no usable aspect, so the canvas must keep the size it had.
        var flat = new PoolWithBGPresenter { bgCanvasTransform = canvas.RectTransform, colliderSize = new Vector2(4f, 0f) };
        flat.UpdatePoolLayout();
        Assert.Equal(new Vector2(200f, 200f), canvas.RectTransform.Size);

        var slot = new SceneObject("slot", new RectTransform()).AddComponent<Image>();
        var sprites = new Tavlora.Engine.Graphics.Sprite?[] { new(Tavlora.Engine.Graphics.Texture.White), new(Tavlora.Engine.Graphics.Texture.White) };
        var picked = new PoolWithBGPresenter { bgSlot = slot, bgImage = sprites };
        picked.spriteIndex = 1;
        Assert.Same(sprites[1], slot.Sprite);
        // Only indexes 0 and 1 exist, so 5 is ignored and the sprite already shown stays.
        picked.spriteIndex = 5;
        Assert.Same(sprites[1], slot.Sprite);
        picked.HidePool();
        Assert.False(slot.Enabled);
    }
}
