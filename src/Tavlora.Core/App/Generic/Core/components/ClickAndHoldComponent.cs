using Tavlora.Core.Utils;
using Tavlora.Engine.Input;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A clickable that reports how long it is held and when it is let go.</summary>
public class ClickAndHoldComponent : ClickableComponent
{
    public EventTrigger<int> WhilePressing = new();
    public EventTrigger OnRelease = new();
    public DateTime startClickTime;
    public bool isHolding;

    public override void OnPointerEnter(PointerEventData eventData)
    {
        startClickTime = Now;
        base.OnPointerEnter(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        eventData.Use();
        if (State != ComponentState.OnPress)
            return;
        if (isHolding)
        {
            OnRelease.Trigger();
            isHolding = false;
            if (State != ComponentState.OnPress)
                return;
        }
        State = ComponentState.Active;
        isDirty = true;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (State == ComponentState.OnPress)
            WhilePressing.Trigger((int)(Now - startClickTime).TotalMilliseconds);
    }
}

/// <summary>
/// A click-and-hold clickable with a payload: the hold starts 0.25 s into the press, and a click during a hold, or
/// ending a press that became a hold, is ignored (a press reports a tap or a hold, never both).
/// </summary>
public class ClickAndHoldComponent<T> : ClickAndHoldComponent
{
    public T ClickParam = default!;
    public new EventTrigger<T> OnClicked = new();
    public EventTrigger<T> OnHoldStart = new();
    public bool heldThisPress;

    public override void OnPointerDown(PointerEventData eventData)
    {
        heldThisPress = false;
        base.OnPointerDown(eventData);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (State == ComponentState.OnPress && !isHolding && (Now - startClickTime).TotalSeconds > kHoldTime)
        {
            isHolding = true;
            heldThisPress = true;
            OnHoldStart.Trigger(ClickParam);
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        if (isHolding || heldThisPress)
            return;
        startClickTime = Now;
        if (ClickParam != null)
            OnClicked.Trigger(ClickParam);
        else
            OnClicked.TriggerWithParamCache();
        ExecuteClickFeedbacks(eventData);
    }
}
