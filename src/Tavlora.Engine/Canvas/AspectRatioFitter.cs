/*
 * Resizes the element so that width divided by height equals the ratio, deriving one side from the
 * other or measuring against the parent. The canvas's layout walk calls it before arranging the
 * object's layout groups and visiting its children, so they work from the fitted size.
 */
using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>Keeps the element at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode Mode { get; set; } = AspectMode.None;

    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get; set; } = 1f;

    /// <summary>Applies the ratio now (the canvas pass does it every frame).</summary>
    public void Fit()
    {
        if (Transform is not RectTransform rect || AspectRatio <= 0f)
            return;
        var size = rect.Size;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSize(new Vector2(size.X, size.X / AspectRatio));
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSize(new Vector2(size.Y * AspectRatio, size.Y));
                break;
            // The guard covers both modes: without a parent rectangle the element stays as it is.
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when rect.ParentRect is { } parent:
                var area = parent.Size;
                var byWidth = new Vector2(area.X, area.X / AspectRatio);
                var byHeight = new Vector2(area.Y * AspectRatio, area.Y);
                var fitsByWidth = byWidth.Y <= area.Y;
                // For a 200×100 parent and ratio 1, byWidth is 200×200 and too tall, so fitting
                // takes byHeight (100×100) and enveloping takes byWidth.
                var chosen = Mode == AspectMode.FitInParent == fitsByWidth ? byWidth : byHeight;
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.AnchoredPosition = Vector2.Zero;
                // With the anchors on the parent's corners, the size is given as a difference from
                // the parent's: 100 − 200 = −100 across.
                rect.SizeDelta = chosen - area;
                break;
        }
    }
}
