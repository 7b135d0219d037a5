using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// Turns the device's back action and the touch input actions into events the screens and table views listen
/// to: the start, hold and release of a touch, the pointer's position, and back. The events belong to the device.
/// </summary>
public sealed class GameplayControls : Behaviour
{
    public InputActionSet? inputActions;
    public InputAction? backAction;

    public static event Action<InputActionContext>? TouchBegan
    {
        add => Events.TouchBegan += value;
        remove => Events.TouchBegan -= value;
    }

    public static event Action<InputActionContext>? HoldTouchTriggered
    {
        add => Events.HoldTouchTriggered += value;
        remove => Events.HoldTouchTriggered -= value;
    }

    public static event Action<InputActionContext>? TouchReleased
    {
        add => Events.TouchReleased += value;
        remove => Events.TouchReleased -= value;
    }

    public static event Action<Vector2>? PointerPositionChanged
    {
        add => Events.PointerPositionChanged += value;
        remove => Events.PointerPositionChanged -= value;
    }

    public static event Action? OnBackPressed
    {
        add => Events.OnBackPressed += value;
        remove => Events.OnBackPressed -= value;
    }

    private static ControlEvents Events => AppDevice.Current.Scoped<ControlEvents>();

    /// <summary>Raises <see cref="OnBackPressed"/> as the device's back action would.</summary>
    [Tavlora.Core.Utils.DebugMethod]
    public static void SimulateBack() => Events.OnBackPressed?.Invoke();

    public void OnHoldTouch(InputActionContext context)
    {
        var events = Events;
        switch (context.Phase)
        {
            case InputActionPhase.Started:
                events.TouchBegan?.Invoke(context);
                break;
            case InputActionPhase.Performed:
                events.HoldTouchTriggered?.Invoke(context);
                break;
            case InputActionPhase.Canceled:
                events.TouchReleased?.Invoke(context);
                break;
        }
    }

    public void OnPointerPositionChanged(InputActionContext context) => Events.PointerPositionChanged?.Invoke(context.ReadValue());

    protected override void Awake()
    {
        inputActions ??= InputActionSet.CreateDefault();
        if (inputActions.FindActionMap("Gameplay") is { } gameplay)
        {
            if (gameplay.FindAction("HoldTouch") is { } hold)
            {
                hold.started += OnHoldTouch;
                hold.performed += OnHoldTouch;
                hold.canceled += OnHoldTouch;
            }
            if (gameplay.FindAction("PointerPosition") is { } pointer)
                pointer.performed += OnPointerPositionChanged;
            gameplay.Enable();
        }
    }

    protected override void OnEnable()
    {
        var ui = inputActions?.FindActionMap("UI");
        backAction = ui?.FindAction("Back");
        if (backAction != null)
            backAction.performed += Back;
        ui?.Enable();
    }

    protected override void OnDisable()
    {
        if (backAction != null)
            backAction.performed -= Back;
    }

    protected override void Update()
    {
        if (DisplaySystem.Current is { } displays)
            inputActions?.Update(displays.Input, Loop.Time);
    }

    private static void Back(InputActionContext context) => SimulateBack();

    private sealed class ControlEvents
    {
        public Action<InputActionContext>? TouchBegan;
        public Action<InputActionContext>? HoldTouchTriggered;
        public Action<InputActionContext>? TouchReleased;
        public Action<Vector2>? PointerPositionChanged;
        public Action? OnBackPressed;
    }
}
