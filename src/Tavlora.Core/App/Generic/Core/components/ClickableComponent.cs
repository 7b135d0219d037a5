using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Input;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The visual states of a clickable.</summary>
public enum ComponentState
{
    Active = 0,
    OnHover = 1,
    OnPress = 2,
    Disabled = 3,
    Highlighted = 4,
}

/// <summary>
/// The base of everything the pointer presses: a state machine driven by pointer events, the click rule (a
/// release at most 0.25 s after the press on this component), the click and hover events, the light click
/// vibration and the forwarding of clicks to the object above.
/// </summary>
public class ClickableComponent : BaseComponent, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerDownHandler, IPointerUpHandler
{
    public const float kHoldTime = 0.25f;

    public bool AllowClicksBellow = true;
    public DateTime ClickStartTime = DateTime.MinValue;
    public ComponentState StartState;
    private ComponentState state;

    public EventTrigger OnClicked = new();
    public EventTrigger<RectTransform?> OnHovered = new();

    /// <summary>The current state; a change runs <see cref="OnSetState"/> and then the new state's hook.</summary>
    public ComponentState State
    {
        get => state;
        set
        {
            if (state == value)
                return;
            state = value;
            OnSetState();
            switch (value)
            {
                case ComponentState.Active:
                    OnActiveState();
                    break;
                case ComponentState.OnHover:
                    OnHoverState();
                    break;
                case ComponentState.OnPress:
                    OnPressState();
                    break;
                case ComponentState.Disabled:
                    OnDisabledState();
                    break;
            }
        }
    }

    /// <summary>The time by the device's clock.</summary>
    protected static DateTime Now => AppDevice.Current.Clock.UtcNow;

    public void SetState(ComponentState value)
    {
        StartState = value;
        State = value;
        isDirty = true;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        if (State == ComponentState.Disabled)
            return;
        if ((Now - ClickStartTime).TotalSeconds > kHoldTime)
            return;
        OnClicked.Trigger();
        ExecuteClickFeedbacks(eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (State == ComponentState.Disabled)
            return;
        State = ComponentState.OnHover;
        OnHovered.Trigger(Transform as RectTransform);
        isDirty = true;
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (State != ComponentState.OnHover)
            return;
        State = ComponentState.Active;
        isDirty = true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        eventData.Use();
        ClickStartTime = Now;
        if (State == ComponentState.Disabled)
            return;
        State = ComponentState.OnPress;
        isDirty = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        eventData.Use();
        if (State != ComponentState.OnPress)
            return;
        State = ComponentState.Active;
        isDirty = true;
    }

    public virtual void OnSetState()
    {
    }

    public virtual void OnActiveState()
    {
    }

    public virtual void OnHoverState()
    {
    }

    public virtual void OnPressState()
    {
    }

    public virtual void OnDisabledState()
    {
    }

    /// <summary>After a click: the light vibration when the click event has listeners, then the forwarding to the object above.</summary>
    public void ExecuteClickFeedbacks(PointerEventData? eventData)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        if (OnClicked.hasSubscribers)
            AppFeedbacks.Vibrate(FeedbackType.Light, 1f, 0.25f, 0.6f);
        if (AllowClicksBellow && eventData != null)
            SceneObject.Parent?.GetComponentInParent<IPointerClickHandler>()?.OnPointerClick(eventData);
    }

    public override void UpdateComponentOnEditor()
    {
        base.UpdateComponentOnEditor();
        State = StartState;
    }

    protected override void Start()
    {
        base.Start();
        State = StartState;
    }

    protected override void OnDestroy()
    {
        OnClicked.Clear();
        base.OnDestroy();
    }
}

/// <summary>A clickable whose click carries one payload.</summary>
public class ClickableComponent<T> : ClickableComponent
{
    public T ClickParam = default!;
    public new EventTrigger<T> OnClicked = new();

    public override void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        if (State == ComponentState.Disabled)
            return;
        if (ClickParam != null)
            OnClicked.Trigger(ClickParam);
        else
            OnClicked.TriggerWithParamCache();
        ExecuteClickFeedbacks(eventData);
    }
}

/// <summary>A clickable whose click carries two payloads.</summary>
public class ClickableComponent<T1, T2> : ClickableComponent
{
    public T1 ClickParam = default!;
    public T2 ClickParam2 = default!;
    public new EventTrigger<T1, T2> OnClicked = new();

    public override void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        if (ClickParam != null && ClickParam2 != null)
            OnClicked.Trigger(ClickParam, ClickParam2);
        else
            OnClicked.TriggerWithParamCache();
        ExecuteClickFeedbacks(eventData);
    }
}

/// <summary>A clickable that carries its integer with every click.</summary>
public sealed class IntClickable : ClickableComponent<int>
{
    public int intToPropagate;

    public int IntToPropagate => intToPropagate;

    public void UpdateIntValue(int value)
    {
        ClickParam = value;
        intToPropagate = value;
    }

    protected override void Awake()
    {
        base.Awake();
        ClickParam = intToPropagate;
    }
}
