using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

public sealed partial class Canvas
{
    /// <summary>The graphics under a display pixel, topmost first (masks and canvas groups respected).</summary>
    public List<Graphic> RaycastAll(Vector2 pixel)
    {
        BuildDrawList();
        var point = PixelToCanvas(pixel);
        var hits = new List<Graphic>();
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var entry = _drawList[i];
            if (!entry.Graphic.RaycastTarget || !entry.BlocksRaycasts)
                continue;
            if (entry.Clip is { } clip && !clip.Contains(pixel))
                continue;
            if (entry.Graphic.RectTransform.ContainsCanvasPoint(point))
                hits.Add(entry.Graphic);
        }
        return hits;
    }

    /// <summary>The object of the topmost graphic under a display pixel, or null.</summary>
    public SceneObject? Raycast(Vector2 pixel) => RaycastAll(pixel).FirstOrDefault()?.SceneObject;

    public override SceneObject? HitTest(Vector2 pixel) => IsActiveAndEnabled ? Raycast(pixel) : null;

    private void BuildDrawList()
    {
        _drawList.Clear();
        Visit(SceneObject, null, 1f, true, root: true);
    }

    private void Visit(SceneObject node, Rect? clip, float alpha, bool blocks, bool root)
    {
        if (!node.ActiveInHierarchy || node.Transform is not RectTransform rect)
            return;
        if (!root && node.GetComponent<Canvas>() is { Display: not null })
            return;
        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        var pixels = CanvasToPixels(rect.CanvasBounds());
        var mask = node.GetComponent<Mask>();
        var masking = mask is { Enabled: true };
        foreach (var graphic in node.GetComponents<Graphic>())
        {
            // A mask that hides its own graphic still catches pointers.
            if (graphic.Enabled)
                _drawList.Add(new DrawEntry(graphic, pixels, clip, masking && !mask!.ShowGraphic ? 0f : alpha, blocks));
        }
        var childClip = masking ? clip?.Intersect(pixels) ?? pixels : clip;
        foreach (var child in node.Children)
            Visit(child, childClip, alpha, blocks, root: false);
    }

    private readonly record struct DrawEntry(Graphic Graphic, Rect Pixels, Rect? Clip, float Alpha, bool BlocksRaycasts);
}
