using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>Sizes the element to its own layout sizes (the text's, or a layout group's children's).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>Applies the fit now (the canvas pass does it every frame).</summary>
    public void Fit()
    {
        if (Transform is not RectTransform rect)
            return;
        var size = rect.Size;
        if (HorizontalFit != FitMode.Unconstrained)
            size.X = HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 0) : LayoutUtility.GetPreferredSize(rect, 0);
        if (HorizontalFit != FitMode.Unconstrained)
            rect.SetSize(new Vector2(size.X, rect.Size.Y));
        if (VerticalFit != FitMode.Unconstrained)
        {
            var height = VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 1) : LayoutUtility.GetPreferredSize(rect, 1);
            rect.SetSize(new Vector2(rect.Size.X, height));
        }
    }
}
