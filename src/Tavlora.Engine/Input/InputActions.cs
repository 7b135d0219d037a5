using System.Numerics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Input;

/// <summary>Where an input action is in its interaction.</summary>
public enum InputActionPhase
{
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>What an action reads: a key, a held touch, or the pointer's position.</summary>
public enum InputActionKind
{
    Button,
    Hold,
    PointerPosition,
}

/// <summary>What an action reports to its callbacks: the action, its phase and its value (the pointer's position).</summary>
public readonly record struct InputActionContext(InputAction Action, InputActionPhase Phase, Vector2 Value)
{
    public Vector2 ReadValue() => Value;
}

/// <summary>One named action: a key press, a touch held for <see cref="HoldTime"/>, or the pointer position.</summary>
public sealed class InputAction(string name, InputActionKind kind, Key key = Key.None, float holdTime = 0.4f)
{
    private double _heldSince;
    private Vector2? _lastPosition;

    public string Name { get; } = name;

    public InputActionKind Kind { get; } = kind;

    public Key Key { get; } = key;

    /// <summary>How long a touch must stay down for a hold to be performed.</summary>
    public float HoldTime { get; } = holdTime;

    public InputActionPhase Phase { get; private set; }

    public event Action<InputActionContext>? started;

    public event Action<InputActionContext>? performed;

    public event Action<InputActionContext>? canceled;

    internal void Update(InputState input, Time time)
    {
        switch (Kind)
        {
            case InputActionKind.Button:
                if (Key != Key.None && input.WasKeyPressed(Key))
                    Raise(InputActionPhase.Performed, default);
                Phase = InputActionPhase.Waiting;
                break;
            case InputActionKind.Hold:
                UpdateHold(input, time);
                break;
            case InputActionKind.PointerPosition:
                if (input.PointerPosition is { } position && position != _lastPosition)
                {
                    _lastPosition = position;
                    Raise(InputActionPhase.Performed, position);
                }
                break;
        }
    }

    private void UpdateHold(InputState input, Time time)
    {
        var touch = input.Touches.FirstOrDefault(t => t.IsDown);
        var down = input.Touches.Any(t => t.IsDown);
        var now = time.UnscaledElapsed.TotalSeconds;
        if (down && Phase is InputActionPhase.Waiting or InputActionPhase.Canceled)
        {
            _heldSince = now;
            Raise(InputActionPhase.Started, touch.Position);
        }
        else if (down && Phase == InputActionPhase.Started && now - _heldSince >= HoldTime)
        {
            Raise(InputActionPhase.Performed, touch.Position);
        }
        else if (!down && Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            Raise(InputActionPhase.Canceled, input.PointerPosition ?? Vector2.Zero);
            Phase = InputActionPhase.Waiting;
        }
    }

    private void Raise(InputActionPhase phase, Vector2 value)
    {
        Phase = phase;
        var context = new InputActionContext(this, phase, value);
        (phase switch
        {
            InputActionPhase.Started => started,
            InputActionPhase.Performed => performed,
            _ => canceled,
        })?.Invoke(context);
    }
}

/// <summary>A named group of actions, enabled or not as a whole.</summary>
public sealed class InputActionMap(string name)
{
    private readonly List<InputAction> _actions = [];

    public string Name { get; } = name;

    public bool enabled { get; private set; }

    public IReadOnlyList<InputAction> actions => _actions;

    public InputAction Add(InputAction action)
    {
        _actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string actionName) => _actions.FirstOrDefault(a => string.Equals(a.Name, actionName, StringComparison.Ordinal));

    public void Enable() => enabled = true;

    public void Disable() => enabled = false;

    internal void Update(InputState input, Time time)
    {
        if (!enabled)
            return;
        foreach (var action in _actions)
            action.Update(input, time);
    }
}

/// <summary>A set of action maps, read from the device's input once per <see cref="Update"/>.</summary>
public sealed class InputActionSet
{
    private readonly List<InputActionMap> _maps = [];

    public IReadOnlyList<InputActionMap> maps => _maps;

    /// <summary>The application's actions: "UI" with "Back" on Escape, "Gameplay" with "HoldTouch" and "PointerPosition".</summary>
    public static InputActionSet CreateDefault()
    {
        var set = new InputActionSet();
        set.AddMap(new InputActionMap("UI")).Add(new InputAction("Back", InputActionKind.Button, Key.Escape));
        var gameplay = set.AddMap(new InputActionMap("Gameplay"));
        gameplay.Add(new InputAction("HoldTouch", InputActionKind.Hold));
        gameplay.Add(new InputAction("PointerPosition", InputActionKind.PointerPosition));
        return set;
    }

    public InputActionMap AddMap(InputActionMap map)
    {
        _maps.Add(map);
        return map;
    }

    public InputActionMap? FindActionMap(string mapName) => _maps.FirstOrDefault(m => string.Equals(m.Name, mapName, StringComparison.Ordinal));

    /// <summary>Runs every enabled map's actions against this frame's input.</summary>
    public void Update(InputState input, Time time)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(time);
        foreach (var map in _maps)
            map.Update(input, time);
    }
}
