using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Net;

/// <summary>The key form of a player: a map from text keys to values that encodes itself key by key.</summary>
public sealed class NewHashtable : OrderedDictionary<string, object?>, ISerializerExtension
{
    static NewHashtable() => RoomTypes.EnsureRegistered();

    public NewHashtable()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>Each key with its value encoded alone.</summary>
    public Dictionary<string, byte[]?> GetSerializeData()
    {
        var result = new Dictionary<string, byte[]?>(Count, StringComparer.Ordinal);
        foreach (var (key, value) in this)
            result[key] = SerializerExtension.Serialize(value, null);
        return result;
    }

    /// <summary>Decodes a map made by <see cref="GetSerializeData"/> back into this table.</summary>
    public object SetSerializeData(Dictionary<string, byte[]?> data)
    {
        Clear();
        foreach (var (key, bytes) in data)
            this[key] = bytes == null ? null : SerializerExtension.Deserialize(bytes, null);
        return this;
    }
}
