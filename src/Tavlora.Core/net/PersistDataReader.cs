using Newtonsoft.Json;

namespace Tavlora.Core.Net;

/// <summary>Reads and writes records as JSON text with the JSON writer's default settings.</summary>
public static class PersistDataReader
{
    /// <summary>A value of type <typeparamref name="T"/> read from JSON text.</summary>
    public static T? FromJson<T>(string text) => JsonConvert.DeserializeObject<T>(text);

    /// <summary>The JSON text of a value.</summary>
    public static string ToJson<T>(T value) => JsonConvert.SerializeObject(value);
}
