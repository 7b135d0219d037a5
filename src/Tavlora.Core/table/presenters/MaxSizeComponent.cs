using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Keeps the children of a horizontal or vertical layout within a maximum length, shrinking them
/// proportionally every frame; once they fit (within one unit) it leaves them alone.
/// </summary>
public sealed class MaxSizeComponent : Behaviour
{
    /// <summary>Which axes the layout controls, as the template records it; the running component does not read these.</summary>
    public bool controlHorizontal;
    public bool controlVertical;
    public HorizontalOrVerticalLayoutGroup? layoutGroup;
    public bool keepChildAspectRatio;
    public bool useScreenSize;

    /// <summary>The maximum length, in interface units.</summary>
    public float maxSizeX;
    public float maxSizeY;

    protected override void Awake()
    {
        layoutGroup ??= GetComponent<HorizontalOrVerticalLayoutGroup>();
        foreach (var child in SceneObject.Children)
        {
            if (child.Transform is RectTransform rect)
            {
                rect.AnchorMin = new Vector2(0.5f, 0.5f);
                rect.AnchorMax = new Vector2(0.5f, 0.5f);
            }
        }
    }

    protected override void Update() => UpdateChildSizes();

    /// <summary>The length the children must keep within: the safe area's with <see cref="useScreenSize"/>, else the set maximum (a row's height is the safe area's).</summary>
    public Vector2 GetDesiredMaxSize()
    {
        if (useScreenSize)
            return SafeAreaSize();
        if (layoutGroup is HorizontalLayoutGroup)
            return new Vector2(maxSizeX, SafeAreaSize().Y);
        return new Vector2(maxSizeX, maxSizeY);
    }

    /// <summary>Shrinks the children along the layout's axis when, with the spacing, they exceed the maximum by more than one unit.</summary>
    public void UpdateChildSizes()
    {
        if (layoutGroup == null)
            return;
        var max = GetDesiredMaxSize();
        var sizes = SceneObject.Children.Select(c => c.Transform).OfType<RectTransform>().ToList();
        var totalWidth = sizes.Sum(r => r.Size.X);
        var totalHeight = sizes.Sum(r => r.Size.Y);
        var gaps = layoutGroup.Spacing * Math.Max(0, sizes.Count - 1);
        var horizontal = layoutGroup is HorizontalLayoutGroup;
        if (horizontal)
            totalWidth += gaps;
        else
            totalHeight += gaps;
        if (horizontal && totalWidth > max.X + 1f)
        {
            foreach (var child in sizes)
            {
                var size = child.Size;
                var width = max.X / totalWidth * size.X;
                var height = keepChildAspectRatio && size.Y > 0f && size.X > 0f ? width / (size.X / size.Y) : size.Y;
                child.SetSize(new Vector2(width, height));
            }
        }
        else if (!horizontal && totalHeight > max.Y + 1f)
        {
            foreach (var child in sizes)
            {
                var size = child.Size;
                var height = max.Y / totalHeight * size.Y;
                var width = keepChildAspectRatio && size.Y > 0f ? size.X / size.Y * height : size.X;
                child.SetSize(new Vector2(width, height));
            }
        }
    }

    /// <summary>The safe area of the display this object is drawn on, in the canvas's units.</summary>
    private Vector2 SafeAreaSize()
    {
        var canvas = (Transform as RectTransform)?.Canvas;
        var display = canvas?.Display ?? DisplaySystem.Current?.Phone;
        if (display == null)
            return Vector2.Zero;
        var area = display.SafeArea;
        var scale = canvas is { ScaleFactor: > 0f } ? canvas.ScaleFactor : 1f;
        return new Vector2(area.Width / scale, area.Height / scale);
    }
}
