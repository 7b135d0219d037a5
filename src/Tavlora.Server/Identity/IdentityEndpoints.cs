using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Identity;

/// <summary>
/// The identity service's HTTP interface under "auth/": JSON requests and answers, refusals as
/// {"error": CODE} with their status, and the password-reset page that the mailed link opens.
/// </summary>
/// <remarks>
/// Sign-ins, sign-ups and resets are held back per client (its network address), wrong passwords and resets per
/// e-mail address and client once they come too often (<see cref="ServiceLimits"/>), answered 429
/// "TOO_MANY_ATTEMPTS" with a Retry-After; a held reset is answered as any other. New accounts, anonymous or by
/// e-mail, count in one daily quota of the client's network address, and the reset mails to one e-mail address are
/// capped in an hour whoever asks for them. The stand-in for the social network runs only where no other machine
/// reaches the service: elsewhere "auth/social/start" answers 404 "SOCIAL_NOT_OFFERED" and its pages are not there. The JSON routes take only "application/json" bodies (415 otherwise), so
/// that a web page cannot post to them.
/// </remarks>
public static class IdentityEndpoints
{
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>What the social sign-in's start answers where the stand-in for the social network does not run.</summary>
    public const string SocialNotOffered = "SOCIAL_NOT_OFFERED";

    /// <summary>
    /// Of the reset mails one e-mail address is sent in an hour, those one client (its network address) asks for at
    /// most: a third, so that a stranger on one network address leaves the owner some.
    /// </summary>
    public static int ResetMailsOfClient(ServiceLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        return Math.Max(1, limits.ResetMailsPerHour / 3);
    }

    /// <summary>
    /// Maps the routes; <paramref name="quotas"/> holds the daily counts (its own, in memory, when none is given), and
    /// <paramref name="sessionIssued"/> hears of every request answered with a new session.
    /// </summary>
    public static void Map(WebApplication app, IdentityService identity, ServiceLimits? limits = null, TimeProvider? clock = null, bool socialStandIn = true,
        WindowQuota? quotas = null, Action<HttpRequest>? sessionIssued = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(identity);
        var bounds = limits ?? new ServiceLimits();
        var time = clock ?? Relay.RelayClock.Real;
        AttemptThrottle Throttle(int allowed) => new(allowed, bounds.ThrottleWindow, bounds.ThrottleBackOff, bounds.MaxBackOff, time);
        var clients = Throttle(bounds.AuthPerClient);
        var failures = Throttle(bounds.SignInFailures);
        var resets = Throttle(bounds.ResetsPerAddress);
        var daily = quotas ?? new WindowQuota(time);
        IResult Issued(HttpRequest request, IdentitySession session)
        {
            sessionIssued?.Invoke(request);
            return Session(session);
        }
        // Fresh accounts are cheap to ask for: one address makes only so many a day, anonymous and by e-mail
        // together, so that it cannot make up a crowd of users (each counting a referral, holding its own bounds).
        IResult NewAccount(HttpRequest request, Func<IdentitySession> create)
        {
            var quota = NetworkShares.Of(request) is { } address ? ("accounts\n" + address, TimeSpan.FromDays(1), bounds.AnonymousAccountsPerAddress) : default;
            if (quota.Item1 != null && !daily.TryCount(quota))
                return TooMany(TimeSpan.FromSeconds(86_400 - (time.GetUtcNow().ToUnixTimeSeconds() % 86_400)));
            try
            {
                return Issued(request, create());
            }
            catch (IdentityException) when (quota.Item1 != null)
            {
                // No account was made: the attempt does not count.
                daily.Uncount(quota);
                throw;
            }
        }
        app.MapPost("/auth/anonymous", (HttpRequest request) => Throttled(request, clients, () => NewAccount(request, identity.SignInAnonymously)));
        app.MapPost("/auth/signup", (HttpRequest request) => Throttled(request, clients, () => WithBody(request, body =>
            NewAccount(request, () => identity.CreateAccount(Text(body, "email"), Text(body, "password"))))));
        app.MapPost("/auth/signin", (HttpRequest request) => Throttled(request, clients, () => WithBody(request, body =>
        {
            // Keyed by the address and the client together: a stranger's wrong passwords hold back only the stranger.
            var address = Address(body) + "\n" + NetworkShares.ClientOf(request);
            if (failures.HeldFor(address) is { } held && held > TimeSpan.Zero)
                return TooMany(held);
            try
            {
                var session = identity.SignIn(Text(body, "email"), Text(body, "password"));
                failures.Clear(address);
                return Issued(request, session);
            }
            catch (IdentityException e) when (e.Code == "INVALID_LOGIN")
            {
                failures.Count(address);
                throw;
            }
        })));
        app.MapPost("/auth/token", (HttpRequest request) => WithBody(request, body => Issued(request, identity.Refresh(Text(body, "refreshToken")))));
        app.MapPost("/auth/signout", (HttpRequest request) => WithBody(request, body =>
        {
            identity.SignOut(Text(body, "refreshToken"));
            return Results.Ok();
        }));
        app.MapPost("/auth/reset", (HttpRequest request) => Throttled(request, clients, () => WithBody(request, body =>
        {
            // Keyed by the address and the client together: a stranger's resets hold back only the stranger, and the
            // mails one address is sent are capped whoever asks, one client getting only a part of them, so that
            // the owner's own reset still comes. A held reset is answered as any other, so that the answer tells
            // nothing of the account.
            var email = Address(body);
            var client = NetworkShares.ClientOf(request);
            var hour = TimeSpan.FromHours(1);
            if (resets.Count(email + "\n" + client) == TimeSpan.Zero
                && daily.TryCount(("resets\n" + email, hour, bounds.ResetMailsPerHour), ("resets\n" + email + "\n" + client, hour, ResetMailsOfClient(bounds))))
                identity.SendPasswordReset(Text(body, "email"), LinkBase(request));
            return Results.Ok();
        })));
        app.MapGet("/auth/account", async (HttpRequest request) =>
            await identity.ValidateAsync(Bearer(request)) is { } account ? Json(AccountJson(account)) : Refusal("INVALID_TOKEN", 401));
        app.MapDelete("/auth/account", async (HttpRequest request) =>
            await identity.DeleteAsync(Bearer(request)) ? Results.Ok() : Refusal("INVALID_TOKEN", 401));
        if (socialStandIn)
            MapSocial(app, identity, clients, Issued);
        else
            app.MapPost("/auth/social/start", (HttpRequest request) => Throttled(request, clients, () => Refusal(SocialNotOffered, StatusCodes.Status404NotFound)));
        app.MapGet("/auth/reset/{token}", (string token) =>
            identity.IsResetTokenValid(token) ? Page(ResetForm) : Page(Message("This link has expired or was already used.")));
        app.MapPost("/auth/reset/{token}", async (string token, HttpRequest request) =>
        {
            if (await ReadFormAsync(request) is not { } form)
                return Page(Message("The new password did not arrive."));
            try
            {
                identity.ResetPassword(token, Field(form, "password"));
                return Page(Message("Your password has been changed. You can sign in with it now."));
            }
            catch (IdentityException e) when (e.Code == "WEAK_PASSWORD")
            {
                return Page(ResetForm.Replace("<form", $"<p>The password needs {IdentityService.MinPasswordLength} characters or more.</p><form", StringComparison.Ordinal));
            }
            catch (IdentityException)
            {
                return Page(Message("This link has expired or was already used."));
            }
        });
    }

    /// <summary>The stand-in for the social network: its page, which the app opens in the browser, and the app's poll and exchange.</summary>
    private static void MapSocial(WebApplication app, IdentityService identity, AttemptThrottle clients, Func<HttpRequest, IdentitySession, IResult> issued)
    {
        app.MapPost("/auth/social/start", (HttpRequest request) => Throttled(request, clients, () => WithBody(request, body =>
        {
            var (id, secret) = identity.BeginSocialSignIn(Text(body, "provider"));
            return Json(new JObject
            {
                ["id"] = id,
                ["secret"] = secret,
                ["page"] = LinkBase(request) + "/auth/social/" + id,
                ["expiresIn"] = (int)IdentityService.SocialPendingLifetime.TotalSeconds,
            });
        })));
        app.MapPost("/auth/social/check", (HttpRequest request) => WithBody(request, body =>
            identity.CheckSocialSignIn(Text(body, "id"), Text(body, "secret")) is { } token
                ? Json(new JObject { ["status"] = "confirmed", ["accessToken"] = token })
                : Json(new JObject { ["status"] = "pending" })));
        app.MapPost("/auth/social/signin", (HttpRequest request) => Throttled(request, clients, () => WithBody(request, body =>
            issued(request, identity.SignInWithSocial(Text(body, "provider"), Text(body, "accessToken"))))));
        app.MapGet("/auth/social/{id}", (string id) =>
            identity.SocialPage(id) is { } pending ? Page(SocialForm(pending.Provider)) : Page(Message(SocialGone)));
        app.MapPost("/auth/social/{id}", async (string id, HttpRequest request) =>
        {
            if (await ReadFormAsync(request) is not { } form)
                return Page(Message("The answer did not arrive."));
            var confirm = string.Equals(Field(form, "choice"), "confirm", StringComparison.Ordinal);
            try
            {
                if (!identity.AnswerSocialSignIn(id, confirm, Field(form, "name")))
                    return Page(Message(SocialGone));
            }
            catch (IdentityException e) when (e.Code == "INVALID_NAME")
            {
                return identity.SocialPage(id) is { } pending
                    ? Page("<p>Give a name of 1 to " + IdentityService.MaxSocialNameLength + " characters.</p>" + SocialForm(pending.Provider))
                    : Page(Message(SocialGone));
            }
            return Page(Message(confirm ? "You are signed in. You can go back to Tavlora." : "The sign-in was cancelled. You can go back to Tavlora."));
        });
    }

    /// <summary>A field of a posted form; null when the form does not have it.</summary>
    private static string? Field(Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form, string name) =>
        form.TryGetValue(name, out var value) ? value.ToString() : null;

    /// <summary>
    /// The page's form, read up to <see cref="MaxBodyBytes"/> however it is sent (a declared length or chunks), or
    /// null when it is no form or longer.
    /// </summary>
    private static async Task<Dictionary<string, Microsoft.Extensions.Primitives.StringValues>?> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType || !string.Equals(request.ContentType?.Split(';')[0].Trim(), "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            || await RequestBodies.ReadTextAsync(request, MaxBodyBytes) is not { } text)
            return null;
        return Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(text);
    }

    /// <summary>
    /// True when the request's body is declared JSON. A web page can post plain text or a form to another site
    /// without asking, never JSON, so only JSON is taken.
    /// </summary>
    private static bool IsJson(HttpRequest request) =>
        System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
        && string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase);

    private static IResult NotJson() => Refusal("INVALID_REQUEST", StatusCodes.Status415UnsupportedMediaType);

    /// <summary>Runs <paramref name="handle"/> unless the request is no JSON or its client is held back.</summary>
    private static Task<IResult> Throttled(HttpRequest request, AttemptThrottle clients, Func<Task<IResult>> handle)
    {
        if (!IsJson(request))
            return Task.FromResult(NotJson());
        var held = clients.Count(NetworkShares.ClientOf(request));
        return held > TimeSpan.Zero ? Task.FromResult(TooMany(held)) : handle();
    }

    private static Task<IResult> Throttled(HttpRequest request, AttemptThrottle clients, Func<IResult> handle) =>
        Throttled(request, clients, () => Task.FromResult(handle()));

    private static IResult TooMany(TimeSpan held) => new TooManyResult(Math.Max(1, (int)Math.Ceiling(held.TotalSeconds)));

    /// <summary>The e-mail address of a request as the accounts keep it, the key its attempts are counted by.</summary>
    private static string Address(JObject body) => Text(body, "email")?.Trim().ToLowerInvariant() ?? "";

    /// <summary>The account as the client reads it: user id, providers and creation time in milliseconds since 1970.</summary>
    public static JObject AccountJson(IdentityAccount account) => new()
    {
        ["userId"] = account.UserId,
        ["providers"] = new JArray(account.Providers),
        ["createdAt"] = account.CreatedAtMs,
    };

    private static IResult Session(IdentitySession session)
    {
        var json = AccountJson(session.Account);
        json["idToken"] = session.IdToken;
        json["refreshToken"] = session.RefreshToken;
        json["expiresIn"] = session.ExpiresInSeconds;
        return Json(json);
    }

    private static async Task<IResult> WithBody(HttpRequest request, Func<JObject, IResult> handle)
    {
        if (!IsJson(request))
            return NotJson();
        if (await RequestBodies.ReadTextAsync(request, MaxBodyBytes) is not { } text)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        JObject body;
        try
        {
            body = text.Length == 0 ? [] : JsonConvert.DeserializeObject<JToken>(text) as JObject ?? throw new JsonReaderException("not an object");
        }
        catch (JsonException)
        {
            return Refusal("INVALID_REQUEST", 400);
        }
        try
        {
            return handle(body);
        }
        catch (IdentityException e)
        {
            return Refusal(e.Code, e.Status);
        }
    }

    private static string? Text(JObject body, string name) => body[name] is JValue { Type: JTokenType.String } value ? (string?)value : null;

    private static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : null;
    }

    /// <summary>The address the reset link points at: the one this request arrived on, never a header's claim.</summary>
    private static string LinkBase(HttpRequest request)
    {
        var connection = request.HttpContext.Connection;
        var address = connection.LocalIpAddress ?? System.Net.IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        return $"{request.Scheme}://{host}:{connection.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }

    private static IResult Refusal(string code, int status) =>
        Results.Text(new JObject { ["error"] = code }.ToString(Formatting.None), "application/json", statusCode: status);

    private static IResult Json(JObject value) => Results.Text(value.ToString(Formatting.None), "application/json");

    private const string ResetForm =
        "<h1>Choose a new password</h1><form method=\"post\"><input type=\"password\" name=\"password\" autocomplete=\"new-password\" required>" +
        "<button type=\"submit\">Save</button></form>";

    private const string SocialGone = "This sign-in has expired or was already answered.";

    /// <summary>
    /// The local social provider's page: name the user, then continue or cancel. It lists no users: who answers it
    /// names the one they are.
    /// </summary>
    private static string SocialForm(string provider)
    {
        var shown = System.Net.WebUtility.HtmlEncode(IdentityService.SocialProviders[provider]);
        return "<h1>Sign in to Tavlora with " + shown + "</h1><p>Name your " + shown + " user on this computer.</p>" +
            "<form method=\"post\"><input name=\"name\" maxlength=\"" + IdentityService.MaxSocialNameLength + "\" autocomplete=\"off\">" +
            "<button type=\"submit\" name=\"choice\" value=\"confirm\">Continue</button>" +
            "<button type=\"submit\" name=\"choice\" value=\"refuse\">Cancel</button></form>";
    }

    private static string Message(string text) => "<p>" + System.Net.WebUtility.HtmlEncode(text) + "</p>";

    private static IResult Page(string body) => new PageResult(
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Tavlora</title></head><body>" + body + "</body></html>");

    private sealed class TooManyResult(int seconds) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            httpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            httpContext.Response.ContentType = "application/json";
            return httpContext.Response.WriteAsync(new JObject { ["error"] = "TOO_MANY_ATTEMPTS" }.ToString(Formatting.None));
        }
    }

    private sealed class PageResult(string html) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var headers = httpContext.Response.Headers;
            headers.CacheControl = "no-store";
            headers["Referrer-Policy"] = "no-referrer";
            // The page takes a new password: no other site may frame it.
            headers.XFrameOptions = "DENY";
            headers.ContentSecurityPolicy = "frame-ancestors 'none'";
            httpContext.Response.ContentType = "text/html; charset=utf-8";
            return httpContext.Response.WriteAsync(html);
        }
    }
}
