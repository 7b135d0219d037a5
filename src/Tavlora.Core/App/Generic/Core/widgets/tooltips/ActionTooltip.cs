using Tavlora.Core.Table.Presenters;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Tooltips;

/// <summary>
/// A small popup of underlined action labels just above a target rectangle, kept inside the safe area and 10 units
/// from the screen's edges: a tap on a label runs its action once, a tap elsewhere on the tooltip dismisses it.
/// </summary>
public class ActionTooltip : RuntimeVisualElement, IActionTooltip
{
    public const string HiddenClass = "hidden";
    public const string ButtonClass = "tooltip-button";
    public const float EdgeMargin = 10f;

    private readonly List<(LocalizedLabel Label, Action<ClickEvent> Handler)> labelHandlers = [];

    public VisualElement? content { get; private set; }

    public VisualElement? safeArea { get; private set; }

    public VisualElement? blocker { get; private set; }

    /// <summary>Each action label and its action; none while no tooltip is set up.</summary>
    public Dictionary<LocalizedLabel, Action?>? callbacks { get; private set; }

    public ActionTooltipData? tooltipData { get; private set; }

    public bool closing { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/Tooltips/Elements/ActionTooltip";

    public override bool canUpdate => base.canUpdate && tooltipData is { callbacks.Count: > 0 };

    public void SetupElement(ActionTooltipData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        tooltipData = data;
        hasUpdatedOnce = false;
        RemoveLabelHandlers();
        callbacks = [];
        content?.Clear();
        foreach (var (key, action) in data.callbacks)
        {
            var label = new LocalizedLabel();
            label.SetTextWrapped(new LocalizedString(key), "u");
            label.AddToClassList(ButtonClass);
            callbacks[label] = action;
            void Handler(ClickEvent click) => ButtonClicked(click);
            label.RegisterCallback<ClickEvent>(Handler);
            labelHandlers.Add((label, Handler));
            content?.Add(label);
        }
        UpdatePosition().LogAndForget();
    }

    /// <summary>Shows the tooltip and, one frame later (once the box has its size), fades it in above the target.</summary>
    public async Task UpdatePosition()
    {
        Style.Display = true;
        if (content != null)
            content.Style.Position = Position.Absolute;
        closing = false;
        await Awaitables.NextFrame(loop: Panel?.Loop);
        blocker?.RemoveFromClassList(HiddenClass);
        if (content == null || tooltipData == null)
            return;
        var reference = AppCore.Phone?.panelScreenSettings?.ReferenceResolution ?? new System.Numerics.Vector2(375f, 812f);
        var (left, bottom) = Place(reference.X, reference.Y, safeArea?.worldBound ?? new Rect(0, 0, reference.X, reference.Y),
            content.Layout.Width, content.Layout.Height, tooltipData.targetBounds);
        content.Style.Left = left;
        content.Style.Bottom = bottom;
    }

    /// <summary>The box's left edge and its bottom edge's distance from the screen's bottom, for a target and a safe area.</summary>
    public static (float Left, float Bottom) Place(float screenWidth, float screenHeight, Rect safe, float width, float height, Rect target)
    {
        var lowX = Math.Max(safe.X, EdgeMargin);
        var highX = Math.Min(safe.X + safe.Width, screenWidth - width - EdgeMargin);
        var x = target.X;
        if (x < lowX)
            x = lowX;
        else if (x > highX)
            x = highX;
        var lowY = Math.Max(screenHeight - (safe.Y + safe.Height), EdgeMargin);
        var highY = screenHeight - Math.Max(safe.Y, EdgeMargin) - height;
        var y = screenHeight - target.Y;
        if (y < lowY)
            y = lowY;
        else if (y > highY)
            y = highY;
        return (MathF.Round(x, MidpointRounding.ToEven), MathF.Round(y, MidpointRounding.ToEven));
    }

    public void ButtonClicked(ClickEvent click)
    {
        if (closing || click.currentTarget is not LocalizedLabel label)
            return;
        Action? action = null;
        callbacks?.TryGetValue(label, out action);
        action?.Invoke();
        RemoveLabelHandlers();
        callbacks = null;
        Close();
    }

    /// <summary>A tap on the tooltip outside its labels: no action, the tooltip fades out.</summary>
    public void CancelActions()
    {
        if (closing)
            return;
        RemoveLabelHandlers();
        callbacks = null;
        tooltipData = new ActionTooltipData();
        Close();
    }

    public void Close()
    {
        blocker?.AddToClassList(HiddenClass);
        closing = true;
    }

    public void OnTransitionEnds(TransitionEndEvent evt)
    {
        if (evt.propertyName is "opacity" && blocker != null && blocker.ResolvedStyle.Opacity <= 0f)
            Style.Display = false;
    }

    protected override void BindFields()
    {
        base.BindFields();
        content = Q("body");
        safeArea = Q("safe-area");
        blocker = Q("action-holder");
        Style.Display = false;
        this.SafeClickCallback(CancelActions);
        if (blocker != null)
        {
            this.SafeRegisterCallback<TransitionEndEvent>(blocker, OnTransitionEnds);
            blocker.AddToClassList(HiddenClass);
        }
    }

    protected override void UnbindFields()
    {
        RemoveLabelHandlers();
        callbacks = null;
        base.UnbindFields();
    }

    private void RemoveLabelHandlers()
    {
        foreach (var (label, handler) in labelHandlers)
            label.UnregisterCallback(handler);
        labelHandlers.Clear();
    }
}
