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

    /// <summary>The block's template copied, as a match makes a widget, over the whole display.</summary>
    private KitWidget PlaceCopy(WidgetBlock block)
    {
        var widget = (KitWidget)block.Template!.Instantiate(null);
        widget.block = _block;
        widget.SetTransformData(new ContainerTransformData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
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

        var widget = PlaceCopy(block);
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
}
