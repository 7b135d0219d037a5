using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>
/// A text-keyed value map with a change event (current minimal form). Enumeration follows slot order:
/// a new key takes the slot most recently freed by a removal, otherwise a new slot after the last.
/// </summary>
public class GameData
{
    // Dictionary reuses the most recently freed slot and enumerates in slot order, which is the order
    // every device must agree on.
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    /// <summary>Raised with the key and the new value after every write or removal.</summary>
    public EventTrigger<string, object?> OnDataChanged = new();

    /// <summary>Whether the key is present.</summary>
    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or none.</summary>
    public object? GetValue(string key) => _values.TryGetValue(key, out var value) ? value : null;

    /// <summary>The stored value as a <typeparamref name="T"/>, or the default of T when absent; stores nothing.</summary>
    public T? GetValue<T>(string key)
    {
        if (!_values.TryGetValue(key, out var value))
        {
            return default;
        }

        return Convert<T>(value);
    }

    /// <summary>When the key is absent, first stores <paramref name="defaultValue"/>; then returns the stored value.</summary>
    public T? GetValue<T>(string key, T? defaultValue)
    {
        if (!_values.ContainsKey(key))
        {
            SetValue(key, defaultValue);
        }

        return Convert<T>(_values[key]);
    }

    /// <summary>Adds or replaces the entry, then always raises <see cref="OnDataChanged"/>.</summary>
    public void SetValue<T>(string key, T? value)
    {
        _values[key] = value;
        OnDataChanged.Trigger(key, value);
    }

    /// <summary>Removes a present key and raises the change event with no value.</summary>
    public void Remove(string key)
    {
        if (_values.Remove(key))
        {
            OnDataChanged.Trigger(key, null);
        }
    }

    /// <summary>A snapshot of every key present.</summary>
    public List<string> GetAllFields() => new(_values.Keys);

    /// <summary>Removes every value and replaces the change event by one without subscribers.</summary>
    public void Reset()
    {
        _values.Clear();
        OnDataChanged = new EventTrigger<string, object?>();
    }

    private static T? Convert<T>(object? value)
    {
        if (value is null)
        {
            if (default(T) is not null)
            {
                throw new InvalidCastException($"Cannot read none as {typeof(T).Name}");
            }

            return default;
        }

        return (T)value;
    }
}
