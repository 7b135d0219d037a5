namespace Tavlora.Core.Utils;

/// <summary>A keyed map that a field serialiser can store as two parallel arrays.</summary>
/// <remarks>
/// The serialiser calls <see cref="OnBeforeSerialize"/> before it reads the fields and
/// <see cref="OnAfterDeserialize"/> after it has written stored values back; between serialisations the entries
/// live in the map alone. Enumeration follows insertion order while nothing has been removed.
/// </remarks>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : Dictionary<TKey, TValue>
    where TKey : notnull
{
    /// <summary>The keys, filled only around serialisation.</summary>
    public TKey[]? m_keys;

    /// <summary>The values in stored form, at the positions of their keys.</summary>
    public TValueStorage[]? m_values;

    protected SerializableDictionaryBase()
    {
    }

    protected SerializableDictionaryBase(IDictionary<TKey, TValue> dict)
        : base(dict.Count)
    {
        foreach (var pair in dict)
            this[pair.Key] = pair.Value;
    }

    /// <summary>Replaces every entry by the entries of <paramref name="dict"/>.</summary>
    public void CopyFrom(IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        Clear();
        foreach (var pair in dict)
            this[pair.Key] = pair.Value;
    }

    /// <summary>Fills both arrays from the map, in its enumeration order.</summary>
    public virtual void OnBeforeSerialize()
    {
        var keys = new TKey[Count];
        var values = new TValueStorage[Count];
        var i = 0;
        foreach (var pair in this)
        {
            keys[i] = pair.Key;
            SetValue(values, i, pair.Value);
            i++;
        }

        m_keys = keys;
        m_values = values;
    }

    /// <summary>Rebuilds the map from both arrays; missing or unequal arrays leave everything as it is.</summary>
    /// <remarks>A repeated key keeps its last value; an absent key ends the rebuild with the map's error.</remarks>
    public virtual void OnAfterDeserialize()
    {
        if (m_keys == null || m_values == null || m_keys.Length != m_values.Length)
            return;
        Clear();
        for (var i = 0; i < m_keys.Length; i++)
            this[m_keys[i]] = GetValue(m_values, i);
        m_keys = null;
        m_values = null;
    }

    /// <summary>Puts <paramref name="value"/> into position <paramref name="i"/> of a storage array.</summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    /// <summary>The value held at position <paramref name="i"/> of a storage array.</summary>
    protected abstract TValue GetValue(TValueStorage[] storage, int i);
}
