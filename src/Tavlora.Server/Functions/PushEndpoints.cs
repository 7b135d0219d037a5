using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Functions;

/// <summary>
/// The push service's HTTP interface, for signed-in callers only (an identity token as the bearer):
/// "push/register" gives the device a token, "push/messages?token=T&amp;wait=S" collects its messages (waiting up
/// to S seconds, at most 25, for the first), and "pushNotification" sends one to another user's token: only to a
/// friend (both users' records name each other) where the records are at hand, and a bounded number a minute.
/// </summary>
public static class PushEndpoints
{
    public const int MaxBodyChars = 16 * 1024;
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(25);

    public static void Map(WebApplication app, PushService push, Func<string?, Task<string?>> userOfToken, ServiceLimits? limits = null, Func<string, string, bool>? areFriends = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(push);
        ArgumentNullException.ThrowIfNull(userOfToken);
        var minute = TimeSpan.FromMinutes(1);
        var senders = new Identity.AttemptThrottle((limits ?? new ServiceLimits()).PushesPerSender, minute, minute, minute, Relay.RelayClock.Real);
        app.MapPost("/push/register", async (HttpRequest request) =>
            await userOfToken(JsonRequests.Bearer(request)) is { } user
                ? JsonRequests.Json(new JObject { ["token"] = push.Register(user) })
                : JsonRequests.Refusal("INVALID_TOKEN", 401));
        app.MapGet("/push/messages", async (HttpRequest request, CancellationToken cancel) =>
        {
            if (await userOfToken(JsonRequests.Bearer(request)) is not { } user)
                return JsonRequests.Refusal("INVALID_TOKEN", 401);
            var wait = int.TryParse(request.Query["wait"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
                ? TimeSpan.FromSeconds(Math.Min(seconds, MaxWait.TotalSeconds))
                : TimeSpan.Zero;
            var messages = await push.Take(request.Query["token"].ToString(), user, wait, cancel);
            return messages == null ? JsonRequests.Refusal("UNKNOWN_DEVICE", 404) : JsonRequests.Json(new JArray(messages));
        });
        app.MapPost("/pushNotification", async (HttpRequest request) =>
        {
            if (await userOfToken(JsonRequests.Bearer(request)) is not { } sender)
                return JsonRequests.Refusal("INVALID_TOKEN", 401);
            var text = await RequestBodies.ReadTextAsync(request, MaxBodyChars);
            if (text == null || JsonRequests.ReadObject(text, 16) is not { } body)
                return JsonRequests.Refusal("BAD_REQUEST", 400);
            var token = JsonRequests.Text(body, "token");
            // The token must be the named receiver's, so that a message never lands on a device it was not meant for.
            if (token == null || push.OwnerOf(token) is not { } owner || !string.Equals(owner, JsonRequests.Text(body, "userId"), StringComparison.Ordinal))
                return JsonRequests.Refusal("UNKNOWN_DEVICE", 404);
            if (areFriends != null && !await Task.Run(() => areFriends(sender, owner)))
                return JsonRequests.Refusal("NOT_FRIENDS", 403);
            if (senders.Count(sender) > TimeSpan.Zero)
                return JsonRequests.Refusal("TOO_MANY_PUSHES", 429);
            var message = new JObject
            {
                ["title"] = JsonRequests.Text(body, "title"),
                ["body"] = JsonRequests.Text(body, "body"),
                ["spriteName"] = JsonRequests.Text(body, "spriteName"),
                ["onlyNotification"] = body["onlyNotification"] is JValue { Type: JTokenType.Boolean } only && (bool)only ? "true" : "false",
                ["force"] = body["force"] is JValue { Type: JTokenType.Boolean } force && (bool)force ? "true" : "false",
                ["callback"] = JsonRequests.Text(body, "callback"),
                ["senderId"] = sender,
            };
            return push.Deliver(token, message, sender) switch
            {
                Delivery.Queued => Results.Ok(),
                Delivery.Full => JsonRequests.Refusal("RECEIVER_FULL", 429),
                _ => JsonRequests.Refusal("UNKNOWN_DEVICE", 404),
            };
        });
    }
}
