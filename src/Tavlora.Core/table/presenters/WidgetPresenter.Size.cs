using System.Numerics;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A widget's size as its container lays it out.</summary>
public partial class WidgetPresenter
{
    /// <summary>The widget's rectangle size outside a scene (inside one, its rectangle's).</summary>
    public Vector2 rectSize = Vector2.One;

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
