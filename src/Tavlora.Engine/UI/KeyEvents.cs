namespace Tavlora.Engine.UI;

/// <summary>The key codes a key-down event names (those of the text keys the interface reads).</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Return = 13,
}

/// <summary>
/// A key reached the focused element: a named key, or a typed character. Handlers registered for the trickle-down
/// phase see it before the text field does; stopping its propagation keeps the text field from taking it.
/// </summary>
public sealed class KeyDownEvent : EventBase
{
    public KeyCode keyCode { get; init; }

    /// <summary>The typed character, or '\0' for a named key.</summary>
    public char character { get; init; }
}
