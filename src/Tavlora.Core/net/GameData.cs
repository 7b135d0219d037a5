using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>A map from text keys to values with a change event; the base of the room's player and team records.</summary>
/// <remarks>The map keeps insertion order, so every device walks the keys of one record in the same order.</remarks>
public class GameData
{
    /// <summary>The stored values by key.</summary>
    public OrderedDictionary<string, object?> data = new(StringComparer.Ordinal);

    /// <summary>Raised with the key and the new value after a change; the value is null when the key was removed.</summary>
    public EventTrigger<string, object?> OnDataChanged = new();

    /// <summary>Whether the key is stored.</summary>
    public bool Contains(string key) => data.ContainsKey(key);

    /// <summary>The stored value, or null when the key is absent.</summary>
    public object? GetValue(string key) => data.TryGetValue(key, out var value) ? value : null;

    /// <summary>The stored value as <typeparamref name="T"/>, or the default when the key is absent.</summary>
    /// <exception cref="InvalidCastException">The stored value is not a <typeparamref name="T"/>.</exception>
    public T? GetValue<T>(string key) => data.TryGetValue(key, out var value) ? Cast<T>(key, value) : default;

    /// <summary>The stored value; when the key is absent, stores <paramref name="defaultValue"/> first (raising the event).</summary>
    public T? GetValue<T>(string key, T? defaultValue)
    {
        if (!data.TryGetValue(key, out var value))
        {
            SetValue(key, defaultValue);
            return defaultValue;
        }
        return Cast<T>(key, value);
    }

    /// <summary>Adds or replaces the value under the key and raises <see cref="OnDataChanged"/>.</summary>
    public void SetValue<T>(string key, T value)
    {
        data[key] = value;
        OnDataChanged.Trigger(key, value);
    }

    /// <summary>Removes the key and raises <see cref="OnDataChanged"/> with null; an absent key changes nothing.</summary>
    public void Remove(string key)
    {
        if (data.Remove(key))
            OnDataChanged.Trigger(key, null);
    }

    /// <summary>A new list of the stored keys.</summary>
    public List<string> GetAllFields() => [.. data.Keys];

    /// <summary>The map itself.</summary>
    public OrderedDictionary<string, object?> GetAllData() => data;

    /// <summary>Replaces the stored pairs by a copy of <paramref name="map"/>, without events.</summary>
    public void SetAllData(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        data ??= new(StringComparer.Ordinal);
        data.Clear();
        if (map == null)
            return;
        foreach (var pair in map)
            data[pair.Key] = pair.Value;
    }

    /// <summary>Empties the map without events.</summary>
    public void CleanAllData() => data.Clear();

    /// <summary>Empties the map and drops every subscriber of the change event.</summary>
    public void Reset()
    {
        data.Clear();
        OnDataChanged = new();
    }

    private static T? Cast<T>(string key, object? value)
    {
        if (value is null)
            return default;
        if (value is T typed)
            return typed;
        throw new InvalidCastException($"The value under '{key}' is a {value.GetType().Name}, not a {typeof(T).Name}.");
    }
}
