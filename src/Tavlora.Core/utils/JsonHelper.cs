using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Core.Utils;

/// <summary>Top-level JSON differences and arrays stored through a one-member wrapper.</summary>
public static class JsonHelper
{
    /// <summary>Names of top-level members that changed or appeared from <paramref name="json1"/> to <paramref name="json2"/>.</summary>
    /// <remarks>Members only in the first text are not reported; a non-empty text that is not an object is a parse error.</remarks>
    public static List<string> GetDiff(string? json1, string? json2)
    {
        var firstEmpty = string.IsNullOrEmpty(json1);
        var secondEmpty = string.IsNullOrEmpty(json2);
        if (firstEmpty && secondEmpty)
            return [];
        if (firstEmpty)
            return JObject.Parse(json2!).Properties().Select(p => p.Name).ToList();
        if (secondEmpty)
            return JObject.Parse(json1!).Properties().Select(p => p.Name).ToList();

        var first = JObject.Parse(json1!);
        var second = JObject.Parse(json2!);
        var changed = new List<string>();
        foreach (var member in first.Properties())
        {
            if (second.TryGetValue(member.Name, StringComparison.Ordinal, out var other) && !JToken.DeepEquals(member.Value, other))
                changed.Add(member.Name);
        }

        foreach (var member in second.Properties())
        {
            if (first.Property(member.Name, StringComparison.Ordinal) == null)
                changed.Add(member.Name);
        }

        return changed;
    }

    /// <summary>The JSON of an object whose one member "array" holds <paramref name="array"/>.</summary>
    public static string arrayToJson<T>(T[] array) => JsonConvert.SerializeObject(new Wrapper<T> { array = array });

    /// <summary>Reads a JSON array text back into an array.</summary>
    public static T[] getJsonArray<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonConvert.DeserializeObject<Wrapper<T>>("{ \"array\": " + json + "}")?.array ?? [];
    }

    /// <summary>The one-member record arrays are stored in.</summary>
    public sealed class Wrapper<T>
    {
        public T[] array = [];
    }
}
