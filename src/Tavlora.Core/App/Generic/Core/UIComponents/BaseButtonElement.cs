using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>Whether a button takes clicks.</summary>
public enum ButtonState
{
    Active = 0,
    Disabled = 1,
}

/// <summary>
/// The base of every pressable element: a press and a release of the same pointer make a click, shown pressed in
/// between by the class "pressed"; a disabled button takes neither. A click raises <see cref="OnClicked"/>, runs the
/// synchronous callback and starts the asynchronous one unless its previous run is still going.
/// </summary>
public abstract class BaseButtonElement : RuntimeVisualElement, ISafeCustomEventCallback, IAsyncClickOwner
{
    public const string ButtonClass = "base-button-element-class";
    public const string PressedClass = "pressed";

    private int pointerId;
    private int pressedPointer = -1;
    private Action? syncronousCallback;
    private Func<Task>? asyncCallback;
    private UniTracker? asyncTaskTracker;

    public ButtonState State { get; private set; } = ButtonState.Active;

    /// <summary>The click event.</summary>
    public EventTrigger OnClicked { get; } = new();

    public EventTrigger EventTrigger => OnClicked;

    /// <summary>True while an asynchronous run started by a click has not ended.</summary>
    public bool isRunningAsyncCallback => asyncTaskTracker != null && !asyncTaskTracker.ShouldStart();

    /// <summary>The pointer of the last accepted press.</summary>
    public int PressPointerId => pointerId;

    Func<Task>? IAsyncClickOwner.asyncClickCallback
    {
        get => asyncCallback;
        set => asyncCallback = value;
    }

    /// <summary>Whether the button styles its own pressed state.</summary>
    protected virtual bool defaultStyleForInteraction => true;

    /// <summary>Stores the callback run on every click (null clears it).</summary>
    public void SetButtonCallback(Action? callback) => syncronousCallback = callback;

    /// <summary>Stores the asynchronous callback: one run at a time.</summary>
    public void SetAsyncButtonCallback(Func<Task>? callback) => asyncCallback = callback;

    public void SetState(ButtonState state)
    {
        State = state;
        SetEnabled(state == ButtonState.Active);
        SetAsDirty();
    }

    public void SetState(bool enabled) => SetState(enabled ? ButtonState.Active : ButtonState.Disabled);

    /// <summary>A click: the event, the synchronous callback, and the asynchronous one when no run is going.</summary>
    public virtual void ClickMethod()
    {
        OnClicked.Trigger();
        syncronousCallback?.Invoke();
        if (asyncCallback != null && asyncTaskTracker.ShouldStart())
        {
            UniTracker? tracker = null;
            tracker = new UniTracker(asyncCallback().Then(() =>
            {
                if (ReferenceEquals(asyncTaskTracker, tracker))
                    asyncTaskTracker = null;
            }));
            // A run that already ended with success leaves the button idle; a failed one stays recorded.
            asyncTaskTracker = tracker.HasCompleted() && !tracker.HasFailed() ? null : tracker;
        }
    }

    protected override void BindFields()
    {
        if (defaultStyleForInteraction)
            AddToClassList(ButtonClass);
        RegisterCallback<PointerDownEvent>(OnPointerDown);
        RegisterCallback<PointerUpEvent>(OnPointerUp);
        RegisterCallback<PointerLeaveEvent>(OnPointerGone);
        RegisterCallback<PointerCancelEvent>(OnPointerGone);
    }

    protected override void UnbindFields()
    {
        UnregisterCallback<PointerDownEvent>(OnPointerDown);
        UnregisterCallback<PointerUpEvent>(OnPointerUp);
        UnregisterCallback<PointerLeaveEvent>(OnPointerGone);
        UnregisterCallback<PointerCancelEvent>(OnPointerGone);
        base.UnbindFields();
    }

    private void OnPointerDown(PointerDownEvent evt)
    {
        if (State == ButtonState.Disabled)
            return;
        pointerId = evt.pointerId;
        pressedPointer = evt.pointerId;
        if (defaultStyleForInteraction)
            AddToClassList(PressedClass);
    }

    private void OnPointerUp(PointerUpEvent evt)
    {
        // Only a release whose press this button saw clicks it: a press elsewhere released here does nothing.
        if (evt.pointerId != pointerId || evt.pointerId != pressedPointer || State == ButtonState.Disabled)
            return;
        evt.StopImmediatePropagation();
        pressedPointer = -1;
        ClickMethod();
        if (defaultStyleForInteraction)
            RemoveFromClassList(PressedClass);
        AppFeedbacks.Vibrate(FeedbackType.Selection, 1f, 0.25f, 0.6f);
    }

    /// <summary>The pressing pointer left the button or was cancelled: no click, and the press shows no longer.</summary>
    private void OnPointerGone(PointerEventBase evt)
    {
        if (evt.pointerId != pressedPointer)
            return;
        pressedPointer = -1;
        if (defaultStyleForInteraction)
            RemoveFromClassList(PressedClass);
    }
}
