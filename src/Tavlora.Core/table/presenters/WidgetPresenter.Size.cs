using System.Numerics;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The fitter that keeps a widget's content at its aspect ratio inside the widget's rectangle.</summary>
public sealed class WidgetAspectFitter
{
    public AspectMode mode = AspectMode.None;
    public float aspectRatio = 1f;

    /// <summary>The point of the fitted rectangle that stays put, as fractions of it.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The fitted rectangle's size.</summary>
    public Vector2 size = Vector2.One;
}

/// <summary>A widget's size as its container lays it out, and its content's aspect fitter.</summary>
public partial class WidgetPresenter
{
    /// <summary>The widget's rectangle size outside a scene (inside one, its rectangle's).</summary>
    public Vector2 rectSize = Vector2.One;

    /// <summary>Keeps the content's aspect ratio inside the widget; may be absent.</summary>
    public WidgetAspectFitter? aspectRatioFitter;

    public Vector2 Size => Rect?.Size ?? rectSize;

    public float Width
    {
        get => Size.X;
        set => SetSize(new Vector2(value, Size.Y));
    }

    public float Height
    {
        get => Size.Y;
        set => SetSize(new Vector2(Size.X, value));
    }

    private void SetSize(Vector2 size)
    {
        rectSize = size;
        Rect?.SetSize(size);
    }
}
