/*
 * Keeps texts and integers by key in one dictionary, which also serves as the lock that every read
 * and write takes.
 */
namespace Tavlora.Core.Account;

/// <summary>A settings store held in memory only; the default until the device store is attached.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    /// <summary>
    /// Both kinds share one key space: SetInt("a", 1) after SetString("a", "x") replaces the text.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public string? GetString(string key)
    {
        lock (_values)
            return _values.TryGetValue(key, out var value) ? value as string : null;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        // A stored text is not parsed: with "5" under the key, the default comes back.
        lock (_values)
            return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_values)
            _values[key] = value;
    }

    public bool HasKey(string key)
    {
        // True for either kind, so GetString can still give null.
        lock (_values)
            return _values.ContainsKey(key);
    }

    public void SetString(string key, string value)
    {
        lock (_values)
            _values[key] = value;
    }

    public void DeleteKey(string key)
    {
        lock (_values)
            _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_values)
            _values.Clear();
    }

    /// <summary>
    /// Does nothing, as the values live only as long as this object.
    /// </summary>
    public void Save()
    {
    }
}
