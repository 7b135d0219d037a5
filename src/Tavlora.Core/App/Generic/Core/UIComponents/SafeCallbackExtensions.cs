/*
 * Lets elements and screens attach event handlers without keeping their own list of what to
 * detach. Overloads that take a child name find that child, then use the same path as those given
 * a target. The paths end in a toolkit event callback, a button's own asynchronous callback or a
 * subscription on an application event trigger, and each gives the owner a closure that undoes
 * just that registration. The class keeps no state and does not detect repeated registrations, so
 * an owner that binds again should have run its earlier removals first.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>An element that runs one asynchronous click callback of its own, with its own run tracker (buttons).</summary>
public interface IAsyncClickOwner
{
    /// <summary>The callback its clicks run (null: none).</summary>
    Func<Task>? asyncClickCallback { get; set; }
}

/// <summary>
/// Registration helpers that register a handler at once and hand its removal to the owner, which runs it at the
/// end of its binding period (an element's unbind, a screen's destruction). Toolkit handlers are registered for
/// the bubbling phase; a child named by a helper is the first descendant of the owner's element with that name.
/// </summary>
public static class SafeCallbackExtensions
{
    /// <summary>The error of a child that offers no custom event.</summary>
    public const string NoCustomEventMessage = "Element does not have a custom event";

    // Toolkit events of one type.
    public static void SafeRegisterCallback<TEvent>(this ISafeCallback owner, VisualElement target, Action<TEvent> handler)
        where TEvent : EventBase
    {
        // Both arguments are checked before anything is registered, so a null leaves neither a
        // handler nor a removal behind. The removal closure keeps the same target and delegate,
        // which unregistering has to name.
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(handler);
        target.RegisterCallback(handler);
        owner.AddUnsubCallback(() => target.UnregisterCallback(handler));
    }

    public static void SafeRegisterCallback<TEvent>(this ISafeCallback owner, Action<TEvent> handler) where TEvent : EventBase =>
        owner.SafeRegisterCallback(owner.Element, handler);

    /// <summary>
    /// The name is resolved once, here: the handler stays on the element found now, even if the
    /// tree later holds another one of that name.
    /// </summary>
    public static void SafeRegisterCallback<TEvent>(this ISafeCallback owner, string childName, Action<TEvent> handler) where TEvent : EventBase =>
        owner.SafeRegisterCallback(Child<VisualElement>(owner, childName), handler);

    public static void SafeRegisterCallback<TEvent, TElement>(this ISafeCallback owner, string childName, Action<TEvent> handler, out TElement child)
        where TEvent : EventBase where TElement : VisualElement
    {
        // Child throws when nothing matches, so the caller never receives a null child.
        child = Child<TElement>(owner, childName);
        owner.SafeRegisterCallback(child, handler);
    }

    // Value changes.
    public static void SafeChangeEvent<T>(this ISafeCallback owner, VisualElement target, Action<T>? action) =>
        owner.SafeRegisterCallback<ChangeEvent<T>>(target, e => action?.Invoke(e.newValue));

    /// <summary>
    /// A null action still registers a handler, which receives the event and does nothing with it.
    /// </summary>
    public static void SafeChangeEvent<T>(this ISafeCallback owner, Action<T>? action) => owner.SafeChangeEvent(owner.Element, action);

    public static void SafeChangeEvent<T>(this ISafeCallback owner, string childName, Action<T>? action) =>
        owner.SafeChangeEvent(Child<VisualElement>(owner, childName), action);

    public static void SafeChangeEvent<T, TElement>(this ISafeCallback owner, string childName, Action<T>? action, out TElement child)
        where TElement : VisualElement
    {
        child = Child<TElement>(owner, childName);
        owner.SafeChangeEvent(child, action);
    }

    // Clicks: propagation stops at the target.
    public static void SafeClickCallback(this ISafeCallback owner, VisualElement target, Action? action) =>
        owner.SafeRegisterCallback<ClickEvent>(target, e =>
        {
            // Stopped before the action runs, so the click goes no further up the tree even if the
            // action throws or is null.
            e.StopPropagation();
            action?.Invoke();
        });

    public static void SafeClickCallback(this ISafeCallback owner, Action? action) => owner.SafeClickCallback(owner.Element, action);

    public static void SafeClickCallback(this ISafeCallback owner, string childName, Action? action) =>
        owner.SafeClickCallback(Child<VisualElement>(owner, childName), action);

    public static void SafeClickCallback<TElement>(this ISafeCallback owner, string childName, Action? action, out TElement child)
        where TElement : VisualElement
    {
        child = Child<TElement>(owner, childName);
        owner.SafeClickCallback(child, action);
    }

    /// <summary>
    /// An asynchronous click: one run at a time (clicks during a run are swallowed). A button runs the action as its
    /// own callback; the owner's removal then clears it, unless another callback replaced it meanwhile.
    /// </summary>
    public static void SafeClickCallback(this ISafeCallback owner, VisualElement target, Func<Task>? action)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is IAsyncClickOwner button)
        {
            // A null action clears whatever callback the button held. No ClickEvent handler is
            // registered on this path; running the callback is left to the button.
            button.asyncClickCallback = action;
            owner.AddUnsubCallback(() =>
            {
                // Delegates compare by target and method. If this call set A and other code has
                // since set B, the removal leaves B in place.
                if (button.asyncClickCallback == action)
                    button.asyncClickCallback = null;
            });
            return;
        }
        // Captured by the handler, its continuation and the removal, so each registration tracks
        // its own runs. Null means there is no run to wait for.
        UniTracker? tracker = UniTracker.Empty;
        void Handler(ClickEvent e)
        {
            e.StopPropagation();
            // Only a run that has started and has neither failed nor completed blocks the click. A
            // failed run's tracker stays in place but lets the next click start a new run.
            if (tracker != null && tracker.HasStarted() && !tracker.HasFailed() && !tracker.HasCompleted())
                return;
            if (action == null)
            {
                tracker = null;
                return;
            }
            // If the action throws before it returns a task, the tracker keeps its earlier value,
            // which has just let this click through, so a later click can try again.
            var task = action();
            var run = new UniTracker(task);
            tracker = run;
            task.ContinueWith(t =>
            {
                // Run A can complete and a click can start run B before A's continuation gets its
                // turn. The comparison then keeps A from clearing B's tracker, which would let
                // another click start a run beside B. A cancelled task is not faulted, so it
                // clears the tracker too.
                if (!t.IsFaulted && tracker == run)
                    tracker = null;
            }, FromCurrentSynchronizationContextOrDefault());
        }
        target.RegisterCallback<ClickEvent>(Handler);
        owner.AddUnsubCallback(() =>
        {
            // Stops further clicks but does not cancel a run under way; its task continues after
            // the removal.
            target.UnregisterCallback<ClickEvent>(Handler);
            tracker = null;
        });
    }

    public static void SafeClickCallback(this ISafeCallback owner, Func<Task>? action) => owner.SafeClickCallback(owner.Element, action);

    public static void SafeClickCallback(this ISafeCallback owner, string childName, Func<Task>? action) =>
        owner.SafeClickCallback(Child<VisualElement>(owner, childName), action);

    public static void SafeClickCallback<TElement>(this ISafeCallback owner, string childName, Func<Task>? action, out TElement child)
        where TElement : VisualElement
    {
        child = Child<TElement>(owner, childName);
        owner.SafeClickCallback(child, action);
    }

    // Application events.
    public static void SafeRegisterListener(this ISafeCallback owner, EventTrigger trigger, Action action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        // The trigger now refers to the action, so a trigger that outlives the owner goes on
        // calling it until the removal has run.
        trigger.subscribe += action;
        owner.AddUnsubCallback(() => trigger.subscribe -= action);
    }

    public static void SafeRegisterListener(this ISafeCallback owner, EventTrigger trigger, Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        // The operator is used for its effect on the trigger: its result is discarded, so it has
        // to change the trigger itself. The removal relies on the minus operator in the same way.
        _ = trigger + action;
        owner.AddUnsubCallback(() => _ = trigger - action);
    }

    public static void SafeRegisterListener<T>(this ISafeCallback owner, EventTrigger<T> trigger, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        trigger.subscribe += action;
        owner.AddUnsubCallback(() => trigger.subscribe -= action);
    }

    public static void SafeRegisterListener<T>(this ISafeCallback owner, EventTrigger<T> trigger, Func<T, Task> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        _ = trigger + action;
        owner.AddUnsubCallback(() => _ = trigger - action);
    }

    public static void SafeRegisterListener<T, U>(this ISafeCallback owner, EventTrigger<T, U> trigger, Action<T, U> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        trigger.subscribe += action;
        owner.AddUnsubCallback(() => trigger.subscribe -= action);
    }

    public static void SafeRegisterListener<T, U>(this ISafeCallback owner, EventTrigger<T, U> trigger, Func<T, U, Task> action)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        _ = trigger + action;
        owner.AddUnsubCallback(() => _ = trigger - action);
    }

    // The event a custom element offers.
    public static void SafeRegisterCustomEvent(this ISafeCallback owner, ISafeCustomEventCallback target, Action action) =>
        owner.SafeRegisterListener(target.EventTrigger, action);

    /// <summary>
    /// The target's EventTrigger is read once, at registration. The removal acts on that same
    /// trigger, even if the property returns another one later.
    /// </summary>
    public static void SafeRegisterCustomEvent(this ISafeCallback owner, ISafeCustomEventCallback target, Func<Task> action) =>
        owner.SafeRegisterListener(target.EventTrigger, action);

    /// <summary>
    /// The child is found and checked before anything is subscribed, so a failed lookup leaves no
    /// subscription or removal behind.
    /// </summary>
    public static void SafeRegisterCustomEvent<TElement>(this ISafeCallback owner, string childName, Action action, out TElement child)
        where TElement : VisualElement => owner.SafeRegisterCustomEvent(CustomEventChild(owner, childName, out child), action);

    public static void SafeRegisterCustomEvent<TElement>(this ISafeCallback owner, string childName, Func<Task> action, out TElement child)
        where TElement : VisualElement => owner.SafeRegisterCustomEvent(CustomEventChild(owner, childName, out child), action);

    public static void SafeRegisterCustomEvent<T>(this ISafeCallback owner, ISafeCustomEventCallback<T> target, Action<T> action) =>
        owner.SafeRegisterListener(target.EventTrigger, action);

    public static void SafeRegisterCustomEvent<T>(this ISafeCallback owner, ISafeCustomEventCallback<T> target, Func<T, Task> action) =>
        owner.SafeRegisterListener(target.EventTrigger, action);

    public static void SafeRegisterCustomEvent<T, TElement>(this ISafeCallback owner, string childName, Action<T> action, out TElement child)
        where TElement : VisualElement
    {
        child = Child<TElement>(owner, childName);
        // A child that matches by name and element type but offers no event of type T fails at
        // this cast with an InvalidCastException, before anything is subscribed.
        owner.SafeRegisterCustomEvent((ISafeCustomEventCallback<T>)child, action);
    }

    private static ISafeCustomEventCallback CustomEventChild<TElement>(ISafeCallback owner, string childName, out TElement child)
        where TElement : VisualElement
    {
        var found = owner.Element.Q<TElement>(childName);
        // A missing child is null and fails this pattern too, so it gives the same error as a
        // child without a custom event.
        if (found is not ISafeCustomEventCallback custom)
            throw new InvalidOperationException(NoCustomEventMessage);
        child = found;
        return custom;
    }

    /// <summary>
    /// Name and type must both match. Throwing here stops the binding at once and names the missing
    /// child, where a null would only fail later at its first use.
    /// </summary>
    private static T Child<T>(ISafeCallback owner, string name) where T : VisualElement =>
        owner.Element.Q<T>(name) ?? throw new InvalidOperationException($"no {typeof(T).Name} named \"{name}\" under {owner.Element.Name}");

    /// <summary>
    /// FromCurrentSynchronizationContext throws when the calling thread has no context, hence the
    /// test. With a context, the click continuation is posted to it; without one, it goes to the
    /// default scheduler, which uses the thread pool.
    /// </summary>
    private static TaskScheduler FromCurrentSynchronizationContextOrDefault() =>
        SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default;
}
