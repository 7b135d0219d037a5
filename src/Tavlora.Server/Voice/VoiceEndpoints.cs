using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Voice;

/// <summary>
/// The voice service's HTTP interface under "voice/", for signed-in callers only (an identity token as the bearer):
/// "token" mints an access token, "login" opens a session, "join" and "leave" change channels, and
/// "state?session=S&amp;version=V&amp;wait=W" answers the caller's channels once the version has moved past V (or
/// after W seconds, at most 25). Refusals are {"error": CODE} with their status. "audio?session=S" opens the
/// session's voice socket (<see cref="VoiceAudioRelay"/>).
/// </summary>
public static class VoiceEndpoints
{
    public const int MaxBodyChars = 8 * 1024;
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(25);

    /// <summary>
    /// Maps the routes; a voice socket whose other side does not answer the server's pings for
    /// <paramref name="silence"/> (by default 10 s), as any silent connection, is closed.
    /// </summary>
    public static void Map(WebApplication app, VoiceService voice, VoiceAudioRelay audio, Func<string?, Task<string?>> userOfToken, TimeSpan? silence = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(voice);
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(userOfToken);
        // A device answers the pings by itself, talking or not; a socket that never does is a stranger's.
        var quiet = (silence ?? TimeSpan.FromSeconds(10)) / 2;
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = quiet, KeepAliveTimeout = quiet });
        app.MapGet("/voice/audio", async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
                return JsonRequests.Refusal("BAD_REQUEST", 400);
            if (await userOfToken(JsonRequests.Bearer(context.Request)) is not { } user)
                return JsonRequests.Refusal("INVALID_TOKEN", 401);
            string? session = context.Request.Query["session"];
            if (session == null || !voice.Holds(session, user))
                return JsonRequests.Refusal("NOT_SIGNED_IN", 401);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
            await audio.ServeAsync(socket, session, user, stop.Token);
            return Results.Empty;
        });
        app.MapPost("/voice/token", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
        {
            long seconds = 0;
            if (body["expiresIn"] is JValue { Type: JTokenType.Integer } value)
                seconds = value.Value is long given ? given : throw new VoiceException("BAD_REQUEST", 400);
            if (seconds < 0 || seconds > (long)TimeSpan.FromDays(1).TotalSeconds)
                throw new VoiceException("BAD_REQUEST", 400);
            return new JObject { ["token"] = voice.MintToken(user, JsonRequests.Text(body, "action") ?? "", JsonRequests.Text(body, "channel"), TimeSpan.FromSeconds(seconds)) };
        }));
        app.MapPost("/voice/login", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
            new JObject { ["session"] = voice.SignIn(user, JsonRequests.Text(body, "token")) }));
        app.MapPost("/voice/join", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
        {
            voice.Join(JsonRequests.Text(body, "session"), user, JsonRequests.Text(body, "channel"), JsonRequests.Text(body, "token"));
            return new JObject();
        }));
        app.MapPost("/voice/leave", (HttpRequest request) => Call(request, userOfToken, (user, body) =>
        {
            voice.Leave(JsonRequests.Text(body, "session"), user, JsonRequests.Text(body, "channel"));
            return new JObject();
        }));
        app.MapGet("/voice/state", async (HttpRequest request, CancellationToken cancel) =>
        {
            if (await userOfToken(JsonRequests.Bearer(request)) is not { } user)
                return JsonRequests.Refusal("INVALID_TOKEN", 401);
            var known = long.TryParse(request.Query["version"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1;
            var wait = int.TryParse(request.Query["wait"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
                ? TimeSpan.FromSeconds(Math.Min(w, MaxWait.TotalSeconds)) : TimeSpan.Zero;
            try
            {
                var (version, channels) = await voice.State(request.Query["session"], user, known, wait, cancel);
                var json = new JObject { ["version"] = version, ["channels"] = new JObject(channels.Select(c => new JProperty(c.Key, new JArray(c.Value)))) };
                return JsonRequests.Json(json);
            }
            catch (VoiceException e)
            {
                return JsonRequests.Refusal(e.Code, e.Status);
            }
        });
    }

    private static async Task<IResult> Call(HttpRequest request, Func<string?, Task<string?>> userOfToken, Func<string, JObject, JObject> handle)
    {
        if (await userOfToken(JsonRequests.Bearer(request)) is not { } user)
            return JsonRequests.Refusal("INVALID_TOKEN", 401);
        var text = await RequestBodies.ReadTextAsync(request, MaxBodyChars);
        if (text == null || JsonRequests.ReadObject(text, 8) is not { } body)
            return JsonRequests.Refusal("BAD_REQUEST", 400);
        try
        {
            return JsonRequests.Json(handle(user, body));
        }
        catch (VoiceException e)
        {
            return JsonRequests.Refusal(e.Code, e.Status);
        }
    }
}
