/*
 * Checks that callbacks registered through an owner work until the owner unbinds and are gone
 * afterwards. Registering hands the owner a removal action, Owner chains these in one delegate,
 * and Unbind runs them together. Click sends a real touch down and up through the panel, while
 * change events and triggers are fired directly. Results land in the shared _log, where a listener
 * on the root reveals whether a click travelled past the target.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class SafeRegistrationTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    private readonly Owner _owner = new();
    private readonly VisualElement _target = new("target");
    private readonly List<string> _log = [];

    public SafeRegistrationTests()
    {
        _owner.Root.Style.Width = 200;
        _owner.Root.Style.Height = 200;
        _target.Style.Width = 100;
        _target.Style.Height = 100;
        _owner.Root.Add(_target);
        _world.Document.Root.Add(_owner.Root);
        // Registered on the element and not through the owner, so it outlives Unbind. An entry
        // "panel" means that nothing stopped the click at the target.
        _owner.Root.RegisterCallback<ClickEvent>(_ => _log.Add("panel"));
    }

    public void Dispose() => _world.Dispose();

    private sealed class Owner : ISafeCallback
    {
        private Action? _removals;

        public VisualElement Root { get; } = new("owner");

        public VisualElement Element => Root;

        public void AddUnsubCallback(Action action) => _removals += action;

        public void Unbind()
        {
            var removals = _removals;
            // Cleared before the removals run, so a second Unbind does nothing and an action added
            // during the removals is kept for the next one.
            _removals = null;
            removals?.Invoke();
        }
    }

    /// <summary>
    /// Holds its asynchronous callback itself, so registering assigns the property and unbinding
    /// has to clear it.
    /// </summary>
    private sealed class Button : VisualElement, IAsyncClickOwner
    {
        public Func<Task>? asyncClickCallback { get; set; }
    }

    private void Click()
    {
        var panel = _world.Screens.Phone.ScreenPanel!;
        // The target's bounds are only current after a layout. They are in panel units, while
        // touches take display pixels, hence the scale.
        panel.UpdateLayout();
        var at = (_target.worldBound.Center) * panel.Scale;
        panel.HandleTouch(new Touch(1, at, TouchPhase.Began));
        panel.HandleTouch(new Touch(1, at, TouchPhase.Ended));
    }

    [Fact]
    public void ClicksStopAtTheTargetAndEveryRegistrationEndsWithItsOwner()
    {
        var trigger = new EventTrigger();
        var values = new EventTrigger<int>();
        _owner.SafeClickCallback("target", () => _log.Add("click"));
        _owner.SafeChangeEvent<int>(_target, v => _log.Add("value " + v));
        _owner.SafeRegisterListener(trigger, () => _log.Add("trigger"));
        _owner.SafeRegisterListener(values, v => _log.Add("int " + v));

        Click();
        _target.SendEvent(new ChangeEvent<int>(1, 2));
        trigger.Trigger();
        values.Trigger(5);
        Assert.Equal(["click", "value 2", "trigger", "int 5"], _log);

        _owner.Unbind();
        _log.Clear();
        Click();
        _target.SendEvent(new ChangeEvent<int>(2, 3));
        trigger.Trigger();
        values.Trigger(6);
        // With the target's listener removed the click now reaches the root, and the other three
        // events leave no entry.
        Assert.Equal(["panel"], _log);
        Assert.False(trigger.hasSubscribers || values.hasSubscribers);
    }

    [Fact]
    public void AnAsynchronousClickRunsOnceAtATimeAndAgainAfterItEndedOrFailed()
    {
        // Each run of the handler adds one gate, so the count is the number of runs, and a run
        // stays pending until its gate is settled.
        var gates = new List<TaskCompletionSource>();
        _owner.SafeClickCallback(_target, () =>
        {
            gates.Add(new TaskCompletionSource());
            return gates[^1].Task;
        });
        Click();
        Click();
        Assert.Single(gates);
        gates[0].SetException(new InvalidOperationException("failed"));
        // Gives the continuation after the failure time to run; until then the next click would
        // still count as a repeat.
        _world.Step(2);
        Click();
        Click();
        Assert.Equal(2, gates.Count);
        gates[1].SetResult();
        _world.Step(2);
        Click();
        Assert.Equal(3, gates.Count);
        // The root heard none of the clicks, so even those ignored during a pending run were
        // stopped at the target.
        Assert.Empty(_log);
    }

    [Fact]
    public void AButtonKeepsItsOwnAsynchronousCallbackUntilItsOwnerUnbinds()
    {
        var button = new Button();
        Func<Task> first = () => Task.CompletedTask;
        Func<Task> second = () => Task.CompletedTask;
        _owner.SafeClickCallback(button, first);
        Assert.Same(first, button.asyncClickCallback);
        _owner.Unbind();
        Assert.Null(button.asyncClickCallback);

        _owner.SafeClickCallback(button, first);
        button.asyncClickCallback = second;
        _owner.Unbind();
        // Unbinding clears the property only while it still holds the callback this owner put
        // there; a replacement set since is left alone.
        Assert.Same(second, button.asyncClickCallback);
    }

    [Fact]
    public void NamedChildrenMustExistAndOfferTheirEvent()
    {
        Assert.Throws<InvalidOperationException>(() => _owner.SafeClickCallback("missing", () => { }));
        // The child exists here, but a plain VisualElement offers no custom event, so the failure
        // differs from that of a missing name.
        var error = Assert.Throws<InvalidOperationException>(() => _owner.SafeRegisterCustomEvent<VisualElement>("target", () => { }, out _));
        Assert.Equal("Element does not have a custom event", error.Message);
    }
}
