/*
 * Tests the base class of player widgets with small subclasses that record what the base calls.
 * TableWithCamera supplies a table whose display has a top-down camera, against which a widget's
 * world position becomes the placement of its hidden structure. Other cases cover the highlight,
 * both the plain switch and the one driven by the turn listener, and a warning given once for
 * placeholder billboards.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>The player widget base: its hidden structure under it, its highlight, and the placeholder billboard.</summary>
public sealed class PlayerWidgetTests : IsolatedTest
{
    private sealed class Badge : BasePlayerWidget
    {
        /// <summary>
        /// Null until the base calls ToggleHighlight, so a test can tell "switched off" from "never
        /// called".
        /// </summary>
        public bool? lit;

        public override void ToggleHighlight(bool value) => lit = value;
    }

    private sealed class CountingPool : PoolPresenter
    {
        public int reorders;

        public override void MatchPieceOrder() => reorders++;
    }

    private readonly FramePump _pump = new();

    protected override void Dispose(bool disposing)
    {
        _pump.Dispose();
        base.Dispose(disposing);
    }

    private static TablePresenter TableWithCamera(out Camera camera)
    {
        // A view of 200 by 100 pixels seen from 10 units above the origin, so a widget at the
        // origin lies in the exact centre.
        var made = new SceneObject("camera").AddComponent<Camera>(c => c.PixelRect = new Tavlora.Engine.Graphics.Rect(0f, 0f, 200f, 100f));
        made.Transform.Position = new Vector3(0f, 10f, 0f);
        made.Transform.Rotation = Camera.TopDown;
        camera = made;
        var display = new GameDisplayController();
        display.screenCam.camera = made;
        return new TablePresenter { display = display };
    }

    [Fact]
    public void The_hidden_structure_stands_where_the_widget_is_in_the_table_cameras_view()
    {
        var table = TableWithCamera(out var camera);
        var structure = new StructurePresenter();
        // Initializer assignments run in the order written, so the table is known when the hidden
        // structure is assigned, and that assignment already fills transformData.
        var widget = new Badge { table = table, hiddenStructure = structure };
        Assert.Equal((Vector2.One, AnchorPosition.MiddleCenter), (structure.transformData!.size, structure.transformData.anchorType));
        Assert.True(structure.transformData.position.Length() < 1e-5f);

        // The view's corner at a depth of 10, which is the ground below the camera. Measured from
        // the centre in fractions of the view it is (0.5, 0.5), with Z kept at 0. The structure
        // follows once UpdatePresenter has run.
        widget.localPosition = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 10f));
        widget.UpdatePresenter();
        var p = structure.transformData!.position;
        Assert.Equal((0.5f, 0.5f, 0f), (MathF.Round(p.X, 4), MathF.Round(p.Y, 4), p.Z));
    }

    [Fact]
    public void A_hidden_pool_is_reordered_only_when_it_shows_a_pool()
    {
        using var world = new RulesWorld();
        var table = TableWithCamera(out _);
        // A pool presenter without a controller has no pieces to order; it is placed like any
        // other structure but must not be asked to reorder.
        var bare = new CountingPool();
        _ = new Badge { table = table, hiddenStructure = bare };
        Assert.Equal((0, true), (bare.reorders, bare.transformData != null));

        var bound = new CountingPool { poolController = world.TablePool };
        _ = new Badge { table = table, hiddenStructure = bound };
        Assert.True(bound.reorders > 0);
    }

    [Fact]
    public void Switching_the_highlight_off_hides_it_at_once_and_switching_it_on_leaves_it_to_the_widget()
    {
        var highlight = new SceneObject("highlight");
        // The scene object starts active, and setting showHighlight to true leaves it that way.
        var widget = new Badge { highlightImage = highlight, showHighlight = true };
        Assert.True(highlight.ActiveSelf);
        widget.showHighlight = false;
        Assert.False(highlight.ActiveSelf);
        // Switching on only permits the highlight. Lighting it is left to ToggleHighlight, which
        // Badge overrides without touching the object, so it stays hidden.
        widget.showHighlight = true;
        Assert.False(highlight.ActiveSelf);
    }

    [Fact]
    public void The_highlight_follows_the_wait_for_the_widgets_player_on_its_actions()
    {
        using var world = new RulesWorld();
        // Set before the widget is updated, since OnUpdateListener compares the widget's actions
        // with those active in this listener.
        world.Controller.turnListener = new Tavlora.Core.GameBox.Runtime.GameTurnListener(world.Controller);
        var widget = new Badge
        {
            block = world.Scope.AddBlock(new WidgetBlock { title = "Badge" }),
            creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p2"),
            actionIds = [new RpcListener { actionId = "Roll" }],
        };
        // The action id matches but the wait is for p1, while the widget belongs to p2, so it must
        // go dark; the same action waiting for p2 lights it.
        world.Controller.turnListener.activeActions = [Tavlora.Core.GameBox.Runtime.GameTurnListener.convertActionOwner("Roll", "p1")];
        widget.OnUpdateListener();
        Assert.False(widget.lit);
        world.Controller.turnListener.activeActions = [Tavlora.Core.GameBox.Runtime.GameTurnListener.convertActionOwner("Roll", "p2")];
        widget.OnUpdateListener();
        Assert.True(widget.lit);
    }

    [Fact]
    public void Billboards_warn_once()
    {
        using var log = Log.Capture();
        new SceneObject("a").AddComponent<UIBillboard>();
        new SceneObject("b").AddComponent<UIBillboard>();
        // Both components get to run for several frames, so a warning per component or per frame
        // would make more than one entry.
        _pump.Step(3);
        Assert.Single(log.Entries, e => e.Message.Contains("placeholder", StringComparison.Ordinal));
    }
}
