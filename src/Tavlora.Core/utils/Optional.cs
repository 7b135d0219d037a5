namespace Tavlora.Core.Utils;

/// <summary>A stored value with an on/off flag; made without the constructor it is off and empty.</summary>
public struct Optional<T>
{
    public bool enabled;
    public T value;

    public Optional(T initialValue)
    {
        enabled = true;
        value = initialValue;
    }

    /// <summary>Whether the value is switched on.</summary>
    public readonly bool Enabled => enabled;

    /// <summary>The value held, whether enabled or not.</summary>
    public readonly T Value => value;

    public static implicit operator Optional<T>(T initialValue) => new(initialValue);

    public static explicit operator T(Optional<T> info) => info.enabled ? info.value : default!;
}
