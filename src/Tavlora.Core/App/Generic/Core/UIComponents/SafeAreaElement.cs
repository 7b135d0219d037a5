using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// Keeps its content clear of the display's notches: margins of the safe-area insets, side by side, never below its
/// style-sheet margins (ignored sides get none). Acts only on the phone's main panels.
/// </summary>
public class SafeAreaElement : RuntimeVisualElement
{
    public bool ignoreTop;
    public bool ignoreRight;
    public bool ignoreBottom;
    public bool ignoreLeft;
    public float effectiveScale = 1f;

    private (float Left, float Top, float Right, float Bottom) originalMargin;
    private Engine.Graphics.Rect safeArea;
    private Vector2 rootSize;
    private ScheduledItem? routine;
    private EventTrigger? resolutionSource;
    private bool registered;
    private (float, float, float, float)? lastComputed;
    private const float ignoreLength = 0f;

    public override bool hasVisualTree => false;

    public override bool hideWhileLoading => false;

    /// <summary>Raised after the margins changed.</summary>
    public EventTrigger OnLayoutChanged { get; } = new();

    /// <summary>The larger of a and b (b on a tie); a value that is not a number gives way to the other, both to the default.</summary>
    public static float SafeMax(float a, float b, float defaultValue)
    {
        if (float.IsNaN(a))
            return float.IsNaN(b) ? defaultValue : b;
        if (float.IsNaN(b))
            return a;
        return a > b ? a : b;
    }

    protected override void BindFields()
    {
        base.BindFields();
        if (!this.isMainPanel())
            return;
        resolutionSource = device?.OnResolutionChange;
        if (resolutionSource != null)
            resolutionSource.subscribe += SetAsDirty;
        RegisterCallback<GeometryChangedEvent>(LayoutChanged);
        routine = schedule.Execute(SetAsDirty).Every(200);
        registered = true;
    }

    protected override void UnbindFields()
    {
        if (registered)
        {
            if (resolutionSource != null)
                resolutionSource.subscribe -= SetAsDirty;
            resolutionSource = null;
            UnregisterCallback<GeometryChangedEvent>(LayoutChanged);
            routine?.Pause();
            routine = null;
            registered = false;
        }
        base.UnbindFields();
    }

    protected override void UpdateOnce()
    {
        if (!this.isMainPanel())
            return;
        var m = ResolvedStyle;
        originalMargin = (m.MarginLeft, m.MarginTop, m.MarginRight, m.MarginBottom);
    }

    /// <summary>Marks the element dirty when the safe area or the root's size changed since last seen.</summary>
    public void LayoutChanged(GeometryChangedEvent? evt)
    {
        if (Panel is not { } panel)
            return;
        var area = panel.Display.SafeArea;
        var root = panel.Root.Layout.Size;
        if (area == safeArea && root == rootSize)
            return;
        safeArea = area;
        rootSize = root;
        SetAsDirty();
    }

    protected override void UpdateElement()
    {
        if (!this.isMainPanel() || Panel is not { } panel)
            return;
        var display = panel.Display;
        safeArea = display.SafeArea;
        rootSize = panel.Root.Layout.Size;
        var topLeft = panel.ScreenToPanel(new Vector2(safeArea.X, safeArea.Y), this);
        var bottomRight = panel.ScreenToPanel(new Vector2(display.Width - (safeArea.X + safeArea.Width), display.Height - (safeArea.Y + safeArea.Height)), this);
        var wb = worldBound;
        var m = ResolvedStyle;
        var dL = MathF.Max(0, wb.X - m.MarginLeft);
        var dT = MathF.Max(0, wb.Y - m.MarginTop);
        var dR = MathF.Max(0, rootSize.X - (wb.X + wb.Width) - m.MarginRight);
        var dB = MathF.Max(0, rootSize.Y - (wb.Y + wb.Height) - m.MarginBottom);
        if (effectiveScale == 0f)
            effectiveScale = 1f;
        var left = SafeMax(originalMargin.Left, (topLeft.X - dL) * effectiveScale, 0);
        var top = SafeMax(originalMargin.Top, (topLeft.Y - dT) * effectiveScale, 0);
        var right = SafeMax(originalMargin.Right, (bottomRight.X - dR) * effectiveScale, 0);
        var bottom = SafeMax(originalMargin.Bottom, (bottomRight.Y - dB) * effectiveScale, 0);
        // Compared side by side (swapped insets are a different layout), against the margins last worked out, so
        // that an ignored side set to 0 does not count as a change on every pass.
        var computed = (left, top, right, bottom);
        if (computed == (lastComputed ?? (m.MarginLeft, m.MarginTop, m.MarginRight, m.MarginBottom)))
            return;
        lastComputed = computed;
        Style.MarginLeft = ignoreLeft ? ignoreLength : left;
        Style.MarginTop = ignoreTop ? ignoreLength : top;
        Style.MarginRight = ignoreRight ? ignoreLength : right;
        Style.MarginBottom = ignoreBottom ? ignoreLength : bottom;
        OnLayoutChanged.Trigger();
    }

    /// <summary>The element's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("SafeAreaElement", static () => new SafeAreaElement(),
                (nameof(ignoreTop), "ignore-top"), (nameof(ignoreRight), "ignore-right"), (nameof(ignoreBottom), "ignore-bottom"),
                (nameof(ignoreLeft), "ignore-left"), (nameof(effectiveScale), "effective-scale"));
    }
}
