using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The widget's placement: its rectangle from its container's placement (centre and size as shares of the parent),
/// the fitted content pivoted to the anchored side, and its renderers off while it is hidden.
/// </summary>
public partial class WidgetPresenter
{
    /// <summary>The world z at which a hidden widget is parked.</summary>
    public const float kPresenterHideOffset = -10000f;

    public const float kTransformScaleFactor = 2.0f;

    /// <summary>The fitter's mode when the content has an aspect ratio.</summary>
    public AspectMode aspectMode = AspectMode.FitInParent;

    /// <summary>Keeps the content's aspect ratio inside the widget's rectangle; may be absent.</summary>
    public AspectRatioFitter? aspectRatioFitter;

    /// <summary>The template's own local rotation, captured at the first placement.</summary>
    public Quaternion? initialRotation;

    private RectTransform? _interfaceRect;

    /// <summary>Whether the widget's own object is active.</summary>
    public bool IsActive => IsInScene ? SceneObject.ActiveSelf : activeSelf;

    /// <summary>The widget's rectangle, looked up on first use and kept.</summary>
    public RectTransform? InterfaceRect => _interfaceRect ??= Rect;

    /// <summary>Switches the fitter off and stretches its rectangle for content without an aspect, else fits it to that aspect.</summary>
    public virtual void UpdateAspectRatioFitter()
    {
        if (aspectRatioFitter == null)
            return;
        if (contentAspect <= 0f)
        {
            aspectRatioFitter.Mode = AspectMode.None;
            if (aspectRatioFitter.Transform is RectTransform rect)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.SizeDelta = Vector2.Zero;
            }
            return;
        }
        aspectRatioFitter.Mode = aspectMode;
        aspectRatioFitter.AspectRatio = contentAspect;
    }

    /// <summary>Once the widget has its scene parts (its kind makes its fitter as it enters the scene), the fitter takes the content's aspect.</summary>
    protected override void OnSceneReady()
    {
        base.OnSceneReady();
        UpdateAspectRatioFitter();
    }

    /// <summary>
    /// Lays the widget out from its placement, or parks it and turns its renderers off while it is not visible,
    /// then hands its children their placement. A widget being destroyed is left alone, with a warning.
    /// </summary>
    public override void UpdateTransformState()
    {
        if (IsDestroyed || isBeingDestroyed)
        {
            Log.Warning("Attempted to update a destroyed widget! Either don't destroy it, or clean it up properly.");
            return;
        }
        var rect = Rect;
        if (rect != null && IsVisible)
            PlaceRect(rect, transformData!);
        else if (rect != null)
            rect.LocalPosition = rect.LocalPosition with { Z = kPresenterHideOffset };
        if (IsInScene)
            EnableDisableRenderingRecursive(SceneObject, SceneVisible, null);
        base.UpdateTransformState();
    }

    /// <summary>The placement of a widget is done in <see cref="UpdateTransformState"/>.</summary>
    protected override void ApplyPlacement()
    {
        if (Rect is { } rect && IsVisible && !isBeingDestroyed)
            PlaceRect(rect, transformData!);
    }

    private void PlaceRect(RectTransform rect, ContainerTransformData data)
    {
        var p = data.position;
        var s = data.size;
        rect.AnchorMin = new Vector2(p.X + 0.5f - s.X / 2f, p.Y + 0.5f - s.Y / 2f);
        rect.AnchorMax = new Vector2(p.X + 0.5f + s.X / 2f, p.Y + 0.5f + s.Y / 2f);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var parentRect = rect.ParentRect;
        if (aspectRatioFitter is { } fitter && fitter.Transform is RectTransform fitted)
        {
            var child = fitted.Size;
            var parentSize = parentRect?.Size ?? child * 1.1f;
            fitted.Pivot = CalculatePivotByAnchor(child, parentSize, data.anchorType);
        }
        if (parentRect?.SceneObject.GetComponent<LayoutGroup>() is { } layout)
        {
            layout.Arrange();
            if (layout is HorizontalOrVerticalLayoutGroup line)
            {
                var size = rect.Size;
                var width = line.ChildControlWidth ? size.X : parentRect.Size.X * s.X;
                var height = line.ChildControlHeight ? size.Y : parentRect.Size.Y * s.Y;
                rect.SetSize(new Vector2(width, height));
            }
        }
        initialRotation ??= rect.LocalRotation;
        var turned = Quaternion.Inverse(data.rotation);
        rect.LocalRotation = SumOfEulerAngles(turned, initialRotation.Value);
        rect.LocalPosition = rect.LocalPosition with { Z = -p.Z };
    }

    /// <summary>The rotation whose Euler angles (degrees, each in 0 to 360) are the sums of both rotations'.</summary>
    internal static Quaternion SumOfEulerAngles(Quaternion a, Quaternion b)
    {
        var sum = Transform.ToEuler(a) + Transform.ToEuler(b);
        return Transform.FromEuler(new Vector3(sum.X % 360f, sum.Y % 360f, sum.Z % 360f));
    }

    /// <summary>Turns the renderers, images and text labels of an object and everything below it (its presenter's children too) on or off.</summary>
    public static void EnableDisableRenderingRecursive(SceneObject? current, bool enable, HashSet<SceneObject>? visitedCache)
    {
        if (current == null || current.IsDestroyed)
            return;
        visitedCache ??= new HashSet<SceneObject>();
        if (!visitedCache.Add(current))
            return;
        foreach (var component in current.Components)
        {
            if (component is Renderer or Graphic)
                ((Behaviour)component).Enabled = enable;
        }
        if (current.GetComponent<VisualPresenter>() is { } presenter)
        {
            foreach (var child in presenter.GetChildren())
            {
                if (child is { IsInScene: true })
                    EnableDisableRenderingRecursive(child.SceneObject, enable, visitedCache);
            }
        }
        foreach (var child in current.Children.ToArray())
            EnableDisableRenderingRecursive(child, enable, visitedCache);
    }
}
