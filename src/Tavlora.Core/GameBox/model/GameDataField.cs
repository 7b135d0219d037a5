using Tavlora.Core.Net;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A keyed value holder; a value made into one gets a random 4-character key.</summary>
public sealed class GameDataField<T>
{
    public string key;
    public T? data;

    /// <summary>The map the field belongs to; none of the record's own operations sets it.</summary>
    public GameData? parentDictionary;

    public GameDataField(T? value)
    {
        key = RandomUtil.AlphaNumeric(4);
        data = value;
    }

    public T? value => data;

    public static implicit operator GameDataField<T>(T? value) => new(value);

    public static implicit operator T?(GameDataField<T>? field) => field is null ? default : field.data;
}
