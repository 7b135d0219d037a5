/*
 * Draws a vertical WidgetBuilderBlock with two players in a phone window and reads pixels back to
 * check the row order. SeatSwatch is the row template: it fills itself with a colour chosen from
 * the last id in its creation history, so a pixel tells which player's row lies under it. The
 * player list "seats" drives the order; the test draws once, swaps the list, lets frames pass and
 * draws again at the same two points.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Core.Tests.Table.Pieces;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

/// <summary>A builder's rows in a real window, drawn in the order of its list.</summary>
[Collection(ScreenCollection.Name)]
public sealed class WidgetBuilderDrawingTests
{
    private static readonly Color Red = Color.FromBytes(220, 40, 40);
    private static readonly Color Blue = Color.FromBytes(40, 60, 220);

    /// <summary>A row painted in its player's colour: red for "p1", blue for any other.</summary>
    private sealed class SeatSwatch : WidgetPresenter
    {
        private Image? _image;

        /// <summary>
        /// The image needs the canvas element, so it is made here; without a RectTransform it stays
        /// null and Update paints nothing.
        /// </summary>
        protected override void OnSceneReady()
        {
            base.OnSceneReady();
            if (SceneObject.Transform is RectTransform rect)
                _image = Canvas.CreateElement("Swatch", rect).Stretch().SceneObject.AddComponent<Image>();
        }

        protected override void Update()
        {
            base.Update();
            // The id is read again on each update, and a row with an empty history keeps the
            // image's present colour.
            if (_image != null && creationHistory.ids.Count > 0)
                _image.Color = creationHistory.GetLastId() == "p1" ? Red : Blue;
        }
    }

    [Fact]
    public void Two_rows_swapped_in_the_list_swap_on_the_screen()
    {
        using var window = new PhoneTableWindow("builder rows");
        using var world = new RulesWorld(players: 2);
        var swatch = world.Scope.AddBlock(new WidgetBlock { title = "Swatch", template = new TemplateComponent<WidgetPresenter>(new SeatSwatch { rectSize = new(100f, 100f) }) });
        var builder = world.Scope.AddBlock(new WidgetBuilderBlock
        {
            title = "Rows", scope = ContextField.PlayerId, listName = "seats", childWidget = swatch, direction = ContainerDirection.Vertical,
        });
        // The list is filled before the widget is created, so the first drawing already has both
        // rows.
        world.Repo.SetPlayerList("seats", ["p1", "p2"]);
        var table = window.Table;
        var presenter = (WidgetBuilderPresenter)builder.CreateWidget(table, table.hud.hudContent, new CreationHistory(CreationRule.OnePerPlayer, "p1"), null, null)!;
        presenter.SetTransformData(new ContainerTransformData { size = System.Numerics.Vector2.One });
        // The two points share x and differ in y; the smaller y is the upper row.
        var top = new System.Numerics.Vector2(187, 250);
        var bottom = new System.Numerics.Vector2(187, 560);

        var pixels = window.Draw();
        // Each channel gets a tolerance of 12, far less than the distance between the two colours,
        // whose red parts are 220 and 40.
        Assert.True(pixels.IsNear((int)top.X, (int)top.Y, Red, 12) && pixels.IsNear((int)bottom.X, (int)bottom.Y, Blue, 12),
            $"first: top {pixels[(int)top.X, (int)top.Y]}, bottom {pixels[(int)bottom.X, (int)bottom.Y]}");

        world.Repo.SetPlayerList("seats", ["p2", "p1"]);
        // The new order reaches the screen over frames, so some must pass before the pixels are
        // read again.
        window.Frames(3);
        pixels = window.Draw();
        Assert.True(pixels.IsNear((int)top.X, (int)top.Y, Blue, 12) && pixels.IsNear((int)bottom.X, (int)bottom.Y, Red, 12),
            $"swapped: top {pixels[(int)top.X, (int)top.Y]}, bottom {pixels[(int)bottom.X, (int)bottom.Y]}");
    }
}
