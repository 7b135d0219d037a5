/*
 * Checks two layout helpers on scene objects built by hand. The ImagesListComponent cases start
 * from Row, which gives a 400 by 50 holder, and compare the children dictionary with the real
 * child objects, because an image can be in the row without being in the dictionary. The
 * MaxSizeComponent cases fill a layout group with children first, add the keeper with its limits
 * set in the configure callback, then call UpdateChildSizes and read the resulting sizes back.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>Keyed image rows and the size keeper of a row or column.</summary>
public sealed class ImageRowTests : IsolatedTest
{
    private readonly FramePump _pump = new();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _pump.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The pixel array needs width times height entries, 8 for a picture of 4 by 2.
    /// </summary>
    private static Sprite Picture(string name, int width, int height) =>
        new(Texture.FromPixels(name, width, height, [.. Enumerable.Repeat(Color.White, width * height)]));

    private static ImagesListComponent Row()
    {
        var holder = new SceneObject("row", new RectTransform());
        ((RectTransform)holder.Transform).SizeDelta = new Vector2(400f, 50f);
        var layout = holder.AddComponent<HorizontalLayoutGroup>();
        // An image's AspectRatioFitter derives its width from its height, so a group that also
        // controlled child widths would compete with it.
        layout.ChildControlWidth = false;
        return holder.AddComponent<ImagesListComponent>();
    }

    [Fact]
    public void Images_are_kept_by_id_swapped_removed_and_cleared()
    {
        var row = Row();
        var wide = Picture("wide", 4, 2);
        var added = row.AddImage(wide);
        Assert.Equal("wide", added.Name);
        // 4 by 2 pixels give a ratio of 2. An image added without an id is a real child of the row
        // but gets no key, so children stays empty.
        var fitter = added.GetComponent<AspectRatioFitter>()!;
        Assert.Equal((AspectMode.HeightControlsWidth, 2f), (fitter.Mode, fitter.AspectRatio));
        Assert.Empty(row.children);

        row.AddImage("a", wide);
        row.AddImage("b", wide);
        Assert.Throws<ArgumentException>(() => row.AddImage("a", wide));

        var other = Picture("other", 1, 1);
        // SwapAll goes through the keyed images only, which is why the image added without an id
        // still shows its first sprite.
        row.SwapAll(other);
        Assert.All(row.children.Values, c => Assert.Same(other, c.GetComponent<Image>()!.Sprite));
        Assert.Same(wide, added.GetComponent<Image>()!.Sprite);

        // Fetched before the removal, since the key is gone afterwards. Removing an unknown id
        // passes without an exception, unlike adding a duplicate one.
        var removed = row.children["a"];
        row.RemoveImage("a");
        row.RemoveImage("missing");
        Assert.True(removed.IsDestroyed);
        Assert.Equal(["b"], row.children.Keys);

        row.ClearAllImages();
        Assert.Empty(row.children);
        // Counts the scene's own children, so it also proves that clearing takes the image that
        // had no key.
        Assert.Equal(0, row.SceneObject.ChildCount);
    }

    [Fact]
    public void Children_are_keyed_by_place_and_a_swap_caps_alpha_and_saturation()
    {
        var row = Row();
        foreach (var name in new[] { "first", "second" })
        {
            var child = Canvas.CreateElement(name, (RectTransform)row.Transform);
            child.SceneObject.AddComponent<Image>();
            child.SceneObject.AddComponent<OverrideColor>();
        }
        // Keys are sibling positions written as text from "0", so the second child is found under
        // "1".
        row.PopulateChildrenFromTransform();
        Assert.Equal("second", row.children["1"].Name);

        var sprite = Picture("p", 1, 1);
        row.SwapImage("1", sprite, 1.7f, 2f);
        var colour = row.children["1"].GetComponent<OverrideColor>()!;
        Assert.Equal((1f, 1f), (colour.Color.A, colour.Saturation));
        Assert.Same(sprite, row.children["1"].GetComponent<Image>()!.Sprite);
        row.SwapImage("1", sprite, 0.4f, 0.3f);
        Assert.Equal((0.4f, 0.3f), (colour.Color.A, colour.Saturation));
    }

    /// <summary>
    /// Five children of 100 and four gaps of 10 need 540. A maximum of 300 scales each width to 300
    /// / 540 * 100, about 55.56, and the height to half of that. A maximum of 539, one unit short,
    /// leaves the children at 100.
    /// </summary>
    [Theory]
    [InlineData(300f, 300f / 540f * 100f)]
    [InlineData(539f, 100f)]
    public void A_row_over_its_maximum_shrinks_its_children_in_proportion(float maximum, float width)
    {
        var holder = new SceneObject("row", new RectTransform());
        var layout = holder.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10f;
        for (var i = 0; i < 5; i++)
            Canvas.CreateElement("child" + i, (RectTransform)holder.Transform).SizeDelta = new Vector2(100f, 50f);
        var keeper = holder.AddComponent<MaxSizeComponent>(k =>
        {
            k.maxSizeX = maximum;
            k.keepChildAspectRatio = true;
        });
        keeper.UpdateChildSizes();
        var child = (RectTransform)holder.GetChild(0).Transform;
        Assert.Equal(width, child.Size.X, 3);
        Assert.Equal(width / 2f, child.Size.Y, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), child.AnchorMin);
    }

    [Fact]
    public void A_column_over_its_maximum_shrinks_its_children_heights()
    {
        var holder = new SceneObject("column", new RectTransform());
        holder.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 2; i++)
            Canvas.CreateElement("child" + i, (RectTransform)holder.Transform).SizeDelta = new Vector2(40f, 100f);
        // Two heights of 100 exceed the limit of 100, so each becomes 50. The width stays 40
        // because keepChildAspectRatio is not set here.
        var keeper = holder.AddComponent<MaxSizeComponent>(k =>
        {
            k.maxSizeX = 1000f;
            k.maxSizeY = 100f;
        });
        keeper.UpdateChildSizes();
        Assert.Equal(new Vector2(40f, 50f), ((RectTransform)holder.GetChild(1).Transform).Size);
    }
}
