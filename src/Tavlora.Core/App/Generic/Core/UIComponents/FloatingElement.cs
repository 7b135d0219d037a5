using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>An element dragged freely inside its panel, on either or both axes, that reports taps.</summary>
public class FloatingElement : RuntimeVisualElement, ISafeCustomEventCallback
{
    public const float kMinAdjustValue = 0.1f;

    public bool horizontal = true;
    public bool vertical = true;
    public float adjustPosPercent = 0.1f;
    private SimpleDragManager<FloatingElement>? dragManager;

    public override bool hasVisualTree => false;

    /// <summary>Raised on a tap.</summary>
    public EventTrigger OnClick { get; } = new();

    public EventTrigger EventTrigger => OnClick;

    /// <summary>Moves the element by <paramref name="delta"/>, kept inside the panel's root.</summary>
    public void DragTo(Vector2 delta)
    {
        var bounds = worldBound;
        var rootLayout = Panel?.Root.Layout ?? bounds;
        var w = Layout.Width;
        var h = Layout.Height;
        var tx = ResolvedStyle.TranslateX;
        var ty = ResolvedStyle.TranslateY;
        // Where the element shows: its layout box moved by its translation.
        var (a, b) = (bounds.X + tx, bounds.Y + ty);
        var dx = a + delta.X < 0 ? -a : a + delta.X > rootLayout.Width - w ? rootLayout.Width - w - a : delta.X;
        var dy = b + delta.Y < 0 ? -b : b + delta.Y > rootLayout.Height - h ? rootLayout.Height - h - b : delta.Y;
        Style.TranslateX = tx + dx;
        Style.TranslateY = ty + dy;
    }

    public void ResetTranslation()
    {
        Style.TranslateX = 0f;
        Style.TranslateY = 0f;
    }

    /// <summary>
    /// Takes the pointer on the phone's panels: an overlay's elements let taps through to the screen below, but this
    /// one is there to be dragged and tapped (the chat button). The second display takes no taps at all.
    /// </summary>
    protected override void InitElement()
    {
        base.InitElement();
        if (this.isMainPanel())
            PickingMode = PickingMode.Position;
    }

    protected override void BindFields()
    {
        base.BindFields();
        dragManager = new SimpleDragManager<FloatingElement>(null, (_, p, m) => OnDragged(p, m), null, (_, _) => OnClick.Trigger(),
            ScrollViewMode.VerticalAndHorizontal);
        dragManager.Manipulate(this, keepTrackIfLeave: true, captureOnMouseDown: true);
    }

    protected override void UnbindFields()
    {
        dragManager?.Clear();
        dragManager = null;
        base.UnbindFields();
    }

    private void OnDragged(Vector2 p, Vector2 m)
    {
        if (adjustPosPercent > 0f)
        {
            // The layout box plus the translation is where the element shows.
            var x = worldBound.X + ResolvedStyle.TranslateX;
            var y = worldBound.Y + ResolvedStyle.TranslateY;
            var dx = x + Layout.Width / 2f - p.X + m.X;
            var dy = y + Layout.Height / 2f - p.Y + m.Y;
            if (MathF.Abs(adjustPosPercent * dx) < kMinAdjustValue)
                m -= new Vector2(dx, dy);
            else
                m -= adjustPosPercent * new Vector2(dx, dy);
        }
        DragTo(new Vector2(horizontal ? m.X : 0f, vertical ? m.Y : 0f));
    }

    /// <summary>The element's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("FloatingElement", static () => new FloatingElement(),
                (nameof(horizontal), "horizontal"), (nameof(vertical), "vertical"), (nameof(adjustPosPercent), "adjust-pos-percent"));
    }
}
