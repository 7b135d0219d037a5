/*
 * Translates records between JSON text and DynamoDB attributes without keeping any state. On the
 * way in, the text is parsed and two mutually recursive methods build a tree of attribute values;
 * on the way out, another such pair walks that tree and streams it to a UTF-8 writer. The writing
 * side accepts more kinds than the reading side makes: sets come out as arrays and binary as
 * base64 text, so converting those back yields lists and strings.
 */
using System.Text;
using System.Text.Json;
using Amazon.DynamoDBv2.Model;

namespace Tavlora.Core.Cloud;

/// <summary>
/// Converts a record's JSON object into table attributes and back: text to S, number to N (its decimal text
/// unchanged, never through a binary floating-point value), true/false to BOOL, null to NULL, array to L, object to M.
/// </summary>
public static class ItemJson
{
    /// <summary>The attributes of the JSON object <paramref name="json"/>.</summary>
    /// <exception cref="FormatException">The text is no JSON object.</exception>
    public static Dictionary<string, AttributeValue> ToItem(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        // Malformed text has already failed in the parser with a JsonException; this check rejects
        // well-formed text of another kind, such as "[1]" or "5".
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("A record item must be a JSON object.");
        return ToMap(document.RootElement);
    }

    /// <summary>The JSON object of the attributes <paramref name="item"/>.</summary>
    public static string ToJson(IReadOnlyDictionary<string, AttributeValue> item)
    {
        ArgumentNullException.ThrowIfNull(item);
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream earlier could miss the end of the text.
        using (var writer = new Utf8JsonWriter(stream))
            WriteMap(writer, item);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static Dictionary<string, AttributeValue> ToMap(JsonElement element)
    {
        var map = new Dictionary<string, AttributeValue>(StringComparer.Ordinal);
        // Assigning through the indexer lets the last of duplicate names win: {"a":1,"a":2} gives
        // a single "a" with N "2".
        foreach (var member in element.EnumerateObject())
            map[member.Name] = ToValue(member.Value);
        return map;
    }

    /// <summary>
    /// Raw number text keeps its exact form, so 1.50 becomes N "1.50". ToList runs the conversion
    /// at once, while the parsed document is still open.
    /// </summary>
    private static AttributeValue ToValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => new AttributeValue { S = element.GetString() },
        JsonValueKind.Number => new AttributeValue { N = element.GetRawText() },
        JsonValueKind.True => new AttributeValue { BOOL = true },
        JsonValueKind.False => new AttributeValue { BOOL = false },
        JsonValueKind.Null => new AttributeValue { NULL = true },
        JsonValueKind.Array => new AttributeValue { L = element.EnumerateArray().Select(ToValue).ToList() },
        JsonValueKind.Object => new AttributeValue { M = ToMap(element) },
        _ => throw new FormatException("Unexpected JSON value " + element.ValueKind),
    };

    private static void WriteMap(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, AttributeValue>> map)
    {
        writer.WriteStartObject();
        foreach (var (name, value) in map)
        {
            writer.WritePropertyName(name);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, AttributeValue value)
    {
        // The first populated kind decides the output. An empty map or list counts only when its
        // IsMSet or IsLSet flag is true, which tells a real {} or [] from an unused property; a
        // value matching no branch, including one with NULL set, is written as null.
        if (value.S != null)
            writer.WriteStringValue(value.S);
        else if (value.N != null)
            writer.WriteRawValue(Number(value.N));
        else if (value.BOOL is { } flag)
            writer.WriteBooleanValue(flag);
        else if (value.M != null && (value.M.Count > 0 || value.IsMSet))
            WriteMap(writer, value.M);
        else if (value.L != null && (value.L.Count > 0 || value.IsLSet))
        {
            writer.WriteStartArray();
            foreach (var element in value.L)
                WriteValue(writer, element);
            writer.WriteEndArray();
        }
        else if (value.SS is { Count: > 0 })
            WriteList(writer, value.SS, writer.WriteStringValue);
        else if (value.NS is { Count: > 0 })
            WriteList(writer, value.NS, n => writer.WriteRawValue(Number(n)));
        else if (value.B != null)
            writer.WriteBase64StringValue(value.B.ToArray());
        else
            writer.WriteNullValue();
    }

    /// <summary>
    /// The caller's delegate decides the element form: quoted for string sets, raw for number sets,
    /// so NS "1", "2.0" gives [1,2.0].
    /// </summary>
    private static void WriteList(Utf8JsonWriter writer, List<string> values, Action<string> write)
    {
        writer.WriteStartArray();
        foreach (var v in values)
            write(v);
        writer.WriteEndArray();
    }

    /// <remarks>The writer checks that the text is a JSON number.</remarks>
    private static string Number(string text) => text;
}
