using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.Tests.Controls;

namespace Tavlora.Gameplay.Tests.Displays;

/// <summary>Widgets whose faces a stored definition composes from the kit's components, read back as the application reads a definition.</summary>
public sealed partial class StockWidgetDrawingTests
{
    /// <summary>Every component kind of the kit a stored definition may place, by name.</summary>
    private static Type[] KitKinds()
    {
        KitFaces.Register();
        return [.. typeof(ButtonComponent).Assembly.GetExportedTypes()
            .Where(t => t.Namespace == typeof(ButtonComponent).Namespace || t == typeof(MaxSizeComponent))
            .Where(KitPartCodec.IsAllowed)
            .OrderBy(t => t.Name, StringComparer.Ordinal)];
    }

    /// <summary>The block's template copied, as a match makes a widget, over a share of the display given from its bottom left.</summary>
    private T PlaceCopy<T>(WidgetBlock block, float x = 0f, float y = 0f, float width = 1f, float height = 1f) where T : WidgetPresenter
    {
        var widget = (T)block.Template!.Instantiate(null);
        widget.block = _block;
        widget.SetTransformData(new ContainerTransformData(x + width / 2f - 0.5f, y + height / 2f - 0.5f, 0f, width, height, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        widget.PutUnder(_canvas.SceneObject);
        widget.OnFieldsSetup();
        widget.SetupRequiredComponents();
        return widget;
    }

    /// <summary>The share of the display of cell <paramref name="index"/> of a grid of <paramref name="columns"/> by <paramref name="rows"/>, from the top left.</summary>
    private static (Vector2 Min, Vector2 Max) Cell(int index, int columns, int rows)
    {
        var (column, row) = (index % columns, index / columns);
        var min = new Vector2(column / (float)columns, 1f - (row + 1) / (float)rows);
        return (min, min + new Vector2(1f / columns, 1f / rows));
    }

    private static Rect Area((Vector2 Min, Vector2 Max) cell) => Area(cell.Min.X, cell.Min.Y, cell.Max.X - cell.Min.X, cell.Max.Y - cell.Min.Y);

    [Fact]
    public void A_stored_definition_places_every_kit_component_on_a_composed_face_and_each_part_draws()
    {
        var kinds = KitKinds();
        Assert.True(kinds.Length > 60, "the kit's kinds were not found");
        const int Columns = 8;
        var rows = (kinds.Length + Columns - 1) / Columns;
        var face = KitPart.Named("Kit");
        for (var i = 0; i < kinds.Length; i++)
        {
            var (min, max) = Cell(i, Columns, rows);
            // Each kind sits on a drawn part of its own cell, as a template puts it on the graphic it acts on.
            var part = KitPart.Named("Part");
            part.components.Add(new KitComponent(typeof(Image), [("Color", Teal)]));
            part.components.Add(new KitComponent(kinds[i], []));
            face.children.Add(KitPart.Named(kinds[i].Name, min, max).Holding(part));
        }
        var block = KitFaces.Loaded(KitFaces.Stored(face));
        var empty = Draw();

        var widget = PlaceCopy<KitWidget>(block);
        var pixels = Draw();

        Assert.NotNull(widget.Face);
        var missing = kinds.Where(k => widget.Face!.Children.SingleOrDefault(c => c.Name == k.Name)?.Children.Single().Components.Any(k.IsInstanceOfType) != true).Select(k => k.Name).ToList();
        Assert.Empty(missing);
        var blank = kinds.Where((k, i) =>
        {
            var area = Area(Cell(i, Columns, rows));
            return pixels.Count(area, empty[(int)area.X + 2, (int)area.Y + 2], 6) > area.Width * area.Height * 0.95f;
        }).Select(k => k.Name).ToList();
        Assert.Empty(blank);
    }

    [Fact]
    public void The_stock_toggle_of_a_stored_definition_slides_its_knob_to_the_side_of_its_value_showing_the_value_s_icon()
    {
        var block = KitFaces.Loaded(KitFaces.Stored(new ToggleWidget { name = KitFaces.BlockTitle }));
        var (x, y, width, height) = (0.1f, 0.45f, 0.8f, 0.8f * 375f / 3.9f / 812f);
        var toggle = PlaceCopy<ToggleWidget>(block, x, y, width, height);
        // The white middle of the knob resting at the left end (off) or the right end (on).
        const float Knob = ToggleWidget.KnobWidth;
        Rect Middle(float left) => Area(x + width * (left + 0.14f * Knob), y + height * (0.1f + 0.8f * 0.14f), width * 0.72f * Knob, height * 0.8f * 0.72f);
        var (offMiddle, onMiddle) = (Middle(0.02f), Middle(1f - 0.02f - Knob));
        // The icon's glyph, in the middle's middle.
        Rect Glyph(Rect middle) => new(middle.X + middle.Width * 0.25f, middle.Y + middle.Height * 0.25f, middle.Width * 0.5f, middle.Height * 0.5f);
        var white = Color.White;
        Draw();
        for (var frame = 0; frame < 600 && toggle.toggle!.moveTween is { IsComplete: false, IsKilled: false }; frame++)
            _host.RunFrame();
        var off = Draw();

        toggle.Listener = true;
        _host.RunFrame();
        var sliding = toggle.toggle!.moveTween is { IsComplete: false, IsKilled: false };
        for (var frame = 0; frame < 600 && toggle.toggle.moveTween is { IsComplete: false, IsKilled: false }; frame++)
            _host.RunFrame();
        var on = Draw();

        var area = offMiddle.Width * offMiddle.Height;
        Assert.True(off.Count(offMiddle, white, 6) > area * 0.3f, "the knob does not rest at the left end while off");
        Assert.True(off.Count(onMiddle, white, 6) < area * 0.05f, "the knob shows at the right end while off");
        Assert.True(off.Count(Glyph(offMiddle), Palette(AppColorsEnum.text300), 40) > 40, "the knob shows no icon in the off colour");
        Assert.True(sliding, "the knob did not slide");
        Assert.True(on.Count(onMiddle, white, 6) > area * 0.3f, "the knob does not rest at the right end while on");
        Assert.True(on.Count(offMiddle, white, 6) < area * 0.05f, "the knob stayed at the left end");
        Assert.True(on.Count(Glyph(onMiddle), Palette(AppColorsEnum.green), 40) > 40, "the knob shows no icon in the on colour");
    }

    [Fact]
    public void A_secondary_button_composed_in_a_stored_definition_sweeps_its_shine_across_its_face()
    {
        var streak = KitPart.Named("Streak", new Vector2(0.45f, 0f), new Vector2(0.55f, 1f)).With<Image>(("Color", Color.White));
        var shine = KitPart.Named("Shine").With<SurfaceShineComponent>(("shineImage", new KitReference("Face/Shine/Streak")), ("animationCycleDuration", 8f), ("animationInterval", 0.2f)).Holding(streak);
        var face = KitPart.Named("Button", new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.6f))
            .With<SecondaryButtonComponent>(
                ("controlHorizontalsize", false), ("controlVerticallsize", false), ("hasSurfaceShine", true),
                ("surfaceShine", new KitReference("Face/Shine")), ("primaryColorObjs", new List<KitReference> { new("Face") }))
            .Holding(KitPart.Named("Face").With<Image>().With<Mask>().Holding(shine));
        var widget = PlaceCopy<KitWidget>(KitFaces.Loaded(KitFaces.Stored(face)));
        var (leftHalf, rightHalf) = (Area(0.1f, 0.5f, 0.4f, 0.1f), Area(0.5f, 0.5f, 0.4f, 0.1f));

        // The sweep (slowed, so that a busy machine sees it in several frames) runs from the right end to the left one and starts again after its pause.
        var seen = new List<(int Left, int Right)>();
        for (var frame = 0; frame < 1200 && !(seen.Any(s => s.Right > 200 && s.Left == 0) && seen.SkipWhile(s => s.Left == 0).Any(s => s.Left > 200 && s.Right == 0)); frame++)
        {
            var pixels = Draw(1);
            seen.Add((pixels.Count(leftHalf, Color.White, 6), pixels.Count(rightHalf, Color.White, 6)));
        }
        var last = Draw();

        // Blue at rest, its darker step under a pointer that rests over the window.
        var faceArea = Area(0.1f, 0.5f, 0.8f, 0.1f);
        Assert.True(last.Count(faceArea, Palette(AppColorsEnum.blue), 10) + last.Count(faceArea, Palette(AppColorsEnum.blue500), 10) > 15000, "the button's face is not blue");
        Assert.Equal(0, last.Count(Area(0f, 0.4f, 0.1f, 0.3f), Color.White, 6) + last.Count(Area(0.9f, 0.4f, 0.1f, 0.3f), Color.White, 6));
        Assert.True(seen.Any(s => s.Right > 200 && s.Left == 0), "the shine never crossed the right half of the face");
        Assert.True(seen.SkipWhile(s => s.Left == 0).Any(s => s.Left > 200 && s.Right == 0), "the shine never went on to the left half");
        Assert.True(widget.Face!.GetComponent<SecondaryButtonComponent>()!.surfaceShine!.SceneObject.ActiveInHierarchy);
    }
}
