using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Voice;

/// <summary>
/// The voice service's HTTP interface under "voice/", for signed-in callers only (an identity token as the bearer):
/// "token" mints an access token, "login" opens a session, "join" and "leave" change channels, and
/// "state?session=S&amp;version=V&amp;wait=W" answers the caller's channels once the version has moved past V (or
/// after W seconds, at most 25). Refusals are {"error": CODE} with their status.
/// </summary>
public static class VoiceEndpoints
{
    public const int MaxBodyChars = 8 * 1024;
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(25);

    public static void Map(WebApplication app, VoiceService voice, Func<string?, Task<string?>> userOfToken)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(voice);
        ArgumentNullException.ThrowIfNull(userOfToken);
        app.MapPost("/voice/token", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
        {
            var seconds = body["expiresIn"] is JValue { Type: JTokenType.Integer } value ? (long)value : 0;
            return new JObject { ["token"] = voice.MintToken(user, Text(body, "action") ?? "", Text(body, "channel"), TimeSpan.FromSeconds(seconds)) };
        }));
        app.MapPost("/voice/login", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
            new JObject { ["session"] = voice.SignIn(user, Text(body, "token")) }));
        app.MapPost("/voice/join", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
        {
            voice.Join(Text(body, "session"), user, Text(body, "channel"), Text(body, "token"));
            return new JObject();
        }));
        app.MapPost("/voice/leave", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
        {
            voice.Leave(Text(body, "session"), user, Text(body, "channel"));
            return new JObject();
        }));
        app.MapGet("/voice/state", async (HttpRequest request, CancellationToken cancel) =>
        {
            if (await userOfToken(Bearer(request)) is not { } user)
                return Refusal("INVALID_TOKEN", 401);
            var known = long.TryParse(request.Query["version"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1;
            var wait = int.TryParse(request.Query["wait"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
                ? TimeSpan.FromSeconds(Math.Min(w, MaxWait.TotalSeconds)) : TimeSpan.Zero;
            try
            {
                var (version, channels) = await voice.State(request.Query["session"], user, known, wait, cancel);
                var json = new JObject { ["version"] = version, ["channels"] = new JObject(channels.Select(c => new JProperty(c.Key, new JArray(c.Value)))) };
                return Results.Text(json.ToString(Formatting.None), "application/json");
            }
            catch (VoiceException e)
            {
                return Refusal(e.Code, e.Status);
            }
        });
    }

    private static async Task<IResult> Call(HttpRequest request, Func<string?, Task<string?>> userOfToken, Func<string, JObject, JObject> handle)
    {
        if (await userOfToken(Bearer(request)) is not { } user)
            return Refusal("INVALID_TOKEN", 401);
        var text = await RequestBodies.ReadTextAsync(request, MaxBodyChars);
        if (text == null || Read(text) is not { } body)
            return Refusal("BAD_REQUEST", 400);
        try
        {
            return Results.Text(handle(user, body).ToString(Formatting.None), "application/json");
        }
        catch (VoiceException e)
        {
            return Refusal(e.Code, e.Status);
        }
    }

    private static JObject? Read(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = 8, DateParseHandling = DateParseHandling.None };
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
}
