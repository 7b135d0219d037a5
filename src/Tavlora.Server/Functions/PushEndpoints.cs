using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Functions;

/// <summary>
/// The push service's HTTP interface, for signed-in callers only (an identity token as the bearer):
/// "push/register" gives the device a token, "push/messages?token=T&amp;wait=S" collects its messages (waiting up
/// to S seconds, at most 25, for the first), and "pushNotification" sends one to another user's token.
/// </summary>
public static class PushEndpoints
{
    public const int MaxBodyChars = 16 * 1024;
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(25);

    public static void Map(WebApplication app, PushService push, Func<string?, Task<string?>> userOfToken)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(push);
        ArgumentNullException.ThrowIfNull(userOfToken);
        app.MapPost("/push/register", async (HttpRequest request) =>
            await userOfToken(Bearer(request)) is { } user
                ? Json(new JObject { ["token"] = push.Register(user) })
                : Refusal("INVALID_TOKEN", 401));
        app.MapGet("/push/messages", async (HttpRequest request, CancellationToken cancel) =>
        {
            if (await userOfToken(Bearer(request)) is not { } user)
                return Refusal("INVALID_TOKEN", 401);
            var wait = int.TryParse(request.Query["wait"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
                ? TimeSpan.FromSeconds(Math.Min(seconds, MaxWait.TotalSeconds))
                : TimeSpan.Zero;
            var messages = await push.Take(request.Query["token"].ToString(), user, wait, cancel);
            return messages == null ? Refusal("UNKNOWN_DEVICE", 404) : Results.Text(new JArray(messages).ToString(Formatting.None), "application/json");
        });
        app.MapPost("/pushNotification", async (HttpRequest request) =>
        {
            if (await userOfToken(Bearer(request)) is not { } sender)
                return Refusal("INVALID_TOKEN", 401);
            var text = await RequestBodies.ReadTextAsync(request, MaxBodyChars);
            if (text == null || Read(text) is not { } body)
                return Refusal("BAD_REQUEST", 400);
            var token = Text(body, "token");
            // The token must be the named receiver's, so that a message never lands on a device it was not meant for.
            if (token == null || push.OwnerOf(token) is not { } owner || !string.Equals(owner, Text(body, "userId"), StringComparison.Ordinal))
                return Refusal("UNKNOWN_DEVICE", 404);
            var message = new JObject
            {
                ["title"] = Text(body, "title"),
                ["body"] = Text(body, "body"),
                ["spriteName"] = Text(body, "spriteName"),
                ["onlyNotification"] = body["onlyNotification"] is JValue { Type: JTokenType.Boolean } only && (bool)only ? "true" : "false",
                ["force"] = body["force"] is JValue { Type: JTokenType.Boolean } force && (bool)force ? "true" : "false",
                ["callback"] = Text(body, "callback"),
                ["senderId"] = sender,
            };
            return push.Deliver(token, message) ? Results.Ok() : Refusal("UNKNOWN_DEVICE", 404);
        });
    }

    private static JObject? Read(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = 16, DateParseHandling = DateParseHandling.None };
            return JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JObject body, string name) => body[name] is JValue { Type: JTokenType.String } value ? (string?)value : null;

    private static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    private static IResult Refusal(string code, int status) =>
        Results.Text(new JObject { ["error"] = code }.ToString(Formatting.None), "application/json", statusCode: status);

    private static IResult Json(JObject value) => Results.Text(value.ToString(Formatting.None), "application/json");
}
