using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server;

/// <summary>What the JSON services share: the caller's bearer token, bounded request objects, answers and refusals.</summary>
internal static class JsonRequests
{
    /// <summary>The bearer token of the request, or null.</summary>
    public static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    /// <summary>The text as a JSON object at most <paramref name="maxDepth"/> deep, or null.</summary>
    public static JObject? ReadObject(string text, int maxDepth)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = maxDepth, DateParseHandling = DateParseHandling.None };
            return JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The member's text, or null when it is missing or not text.</summary>
    public static string? Text(JObject body, string name) => body[name] is JValue { Type: JTokenType.String } value ? (string?)value : null;

    /// <summary>A refusal: {"error": CODE} with its status.</summary>
    public static IResult Refusal(string code, int status) =>
        Results.Text(new JObject { ["error"] = code }.ToString(Formatting.None), "application/json", statusCode: status);

    public static IResult Json(JToken value) => Results.Text(value.ToString(Formatting.None), "application/json");
}
