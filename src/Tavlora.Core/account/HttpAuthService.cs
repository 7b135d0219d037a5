using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>
/// The client of the identity service under "auth/". The signed token stays in memory; the refresh token is kept
/// in one device file that only its owner may read, never in the settings store (so is, for as long as the guest's
/// records take to move, the signed token of a guest's session that a sign-in replaced). Requests, tokens and passwords
/// are never written to the log.
/// </summary>
public sealed class HttpAuthService : IAuthService, IDisposable
{
    private readonly HttpClient _http;
    private readonly string _sessionFile;
    private readonly object _gate = new();
    private AuthAccount? _current;
    private string? _idToken;
    private string? _refreshToken;
    private readonly Tavlora.Engine.Loop.IClock _clock;
    private TimeSpan _idTokenRenewAt;
    private Task? _renewal;

    /// <summary>The refusal of a service that offers no social sign-in.</summary>
    public const string SocialNotOffered = "SOCIAL_NOT_OFFERED";

    /// <summary>How long before its end a signed token is renewed.</summary>
    public static readonly TimeSpan RenewAhead = TimeSpan.FromMinutes(5);

    /// <summary>A client of the service at <paramref name="baseAddress"/>, keeping its session in <paramref name="sessionFile"/>.</summary>
    public HttpAuthService(string baseAddress, string sessionFile, Tavlora.Engine.Loop.IClock? clock = null)
    {
        _clock = clock ?? Tavlora.Engine.Loop.MainLoop.CurrentClock;
        ArgumentException.ThrowIfNullOrEmpty(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(sessionFile);
        _http = Tavlora.Core.Net.ServerHttp.Client(new Uri(baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/"), TimeSpan.FromSeconds(30));
        _sessionFile = sessionFile;
    }

    public AuthAccount? CurrentUser
    {
        get
        {
            lock (_gate)
                return _current;
        }
    }

    public string? IdToken
    {
        get
        {
            lock (_gate)
                return _idToken;
        }
    }

    public async Task<string?> FreshIdTokenAsync()
    {
        Task? renewal = null;
        lock (_gate)
        {
            // Callers that need a renewal at once share one: a refresh token is used only once, and the service
            // ends the sessions renewed from a token that comes back.
            if (_idToken != null && _clock.Now >= _idTokenRenewAt)
                renewal = _renewal ??= RestoreAsync();
        }
        if (renewal != null)
        {
            try
            {
                await renewal;
            }
            finally
            {
                lock (_gate)
                {
                    if (_renewal == renewal)
                        _renewal = null;
                }
            }
        }
        return IdToken;
    }


    public event Action? StateChanged;

    public async Task RestoreAsync()
    {
        if (ReadKeptToken() is not { } kept)
            return;
        try
        {
            Take(await Send(HttpMethod.Post, "auth/token", new JObject { ["refreshToken"] = kept }));
        }
        catch (AuthServiceException e) when (e.Code == "INVALID_REFRESH_TOKEN")
        {
            Log.Warning("The kept sign-in session has ended");
            Clear();
        }
    }

    public async Task SignInAnonymouslyAsync() => Take(await Send(HttpMethod.Post, "auth/anonymous", []));

    public async Task CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        await FreshIdTokenAsync();
        Take(await Send(HttpMethod.Post, "auth/signup", new JObject { ["email"] = email, ["password"] = password }));
    }

    public async Task SignInWithEmailAndPasswordAsync(string email, string password)
    {
        await FreshIdTokenAsync();
        Take(await Send(HttpMethod.Post, "auth/signin", new JObject { ["email"] = email, ["password"] = password }));
    }

    public string? ReplacedGuestToken(string guestId) =>
        ReadKept(GuestFile)?.Split('\n') is [var user, var token] && string.Equals(user, guestId, StringComparison.Ordinal) ? token : null;

    public void ForgetReplacedGuest() => Forget(GuestFile);

    // The anonymous session a sign-in into another account replaced (its user and its signed token, which runs out
    // within the hour), kept until the guest's records have moved: the application restarts on the account between.
    private string GuestFile => _sessionFile + ".guest";

    public async Task SendPasswordResetEmailAsync(string email) => await Send(HttpMethod.Post, "auth/reset", new JObject { ["email"] = email });

    public async Task DeleteAsync(AuthAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        string? token;
        lock (_gate)
            token = string.Equals(_current?.UserId, account.UserId, StringComparison.Ordinal) ? _idToken : null;
        if (token == null)
            throw new AuthServiceException("NOT_SIGNED_IN");
        await Send(HttpMethod.Delete, "auth/account", null, token);
    }

    public async Task SignOutAsync()
    {
        string? refresh;
        lock (_gate)
            refresh = _refreshToken;
        Clear();
        if (refresh != null)
        {
            try
            {
                await Send(HttpMethod.Post, "auth/signout", new JObject { ["refreshToken"] = refresh });
            }
            catch (Exception e) when (e is AuthServiceException or HttpRequestException or TaskCanceledException)
            {
                // Signed out here either way; the service lets the token run out.
                Log.Warning("The sign-in service did not hear the sign-out: " + e.GetType().Name);
            }
        }
    }

    public async Task<SocialSignIn?> BeginSocialSignInAsync(string provider)
    {
        JObject answer;
        try
        {
            answer = await Send(HttpMethod.Post, "auth/social/start", new JObject { ["provider"] = provider });
        }
        catch (AuthServiceException e) when (e.Code == SocialNotOffered)
        {
            // A server that other machines reach runs no stand-in for the social network.
            return null;
        }
        if ((string?)answer["id"] is not { } id || (string?)answer["secret"] is not { } secret || (string?)answer["page"] is not { } page)
            throw new AuthServiceException("INVALID_ANSWER");
        return new SocialSignIn(provider, id, secret, page, TimeSpan.FromSeconds((int?)answer["expiresIn"] ?? 0));
    }

    public async Task<string?> CheckSocialSignInAsync(SocialSignIn pending)
    {
        ArgumentNullException.ThrowIfNull(pending);
        var answer = await Send(HttpMethod.Post, "auth/social/check", new JObject { ["id"] = pending.Id, ["secret"] = pending.Secret });
        return (string?)answer["status"] == "confirmed" ? (string?)answer["accessToken"] ?? throw new AuthServiceException("INVALID_ANSWER") : null;
    }

    public async Task SignInWithCredentialAsync(string provider, string accessToken)
    {
        await FreshIdTokenAsync();
        Take(await Send(HttpMethod.Post, "auth/social/signin", new JObject { ["provider"] = provider, ["accessToken"] = accessToken }));
    }

    public void Dispose() => _http.Dispose();

    private void Take(JObject session)
    {
        var account = new AuthAccount(
            (string?)session["userId"] ?? throw new AuthServiceException("INVALID_ANSWER"),
            session["providers"] is JArray providers ? [.. providers.Select(p => (string?)p ?? "")] : [],
            (long?)session["createdAt"] ?? 0);
        var refresh = (string?)session["refreshToken"] ?? throw new AuthServiceException("INVALID_ANSWER");
        string? replaced = null;
        lock (_gate)
        {
            // A guest signing into another account: its session still proves the guest while its records move.
            if (_current is { Providers.Count: 0 } guest && _idToken != null && !string.Equals(guest.UserId, account.UserId, StringComparison.Ordinal))
                replaced = guest.UserId + "\n" + _idToken;
            _current = account;
            _idToken = (string?)session["idToken"];
            _idTokenRenewAt = _clock.Now + TimeSpan.FromSeconds((int?)session["expiresIn"] ?? 0) - RenewAhead;
            _refreshToken = refresh;
        }
        if (replaced != null)
            Keep(GuestFile, replaced);
        Keep(_sessionFile, refresh);
        StateChanged?.Invoke();
    }

    private void Clear()
    {
        lock (_gate)
        {
            _current = null;
            _idToken = null;
            _refreshToken = null;
        }
        Forget(_sessionFile);
        Forget(GuestFile);
        StateChanged?.Invoke();
    }

    private async Task<JObject> Send(HttpMethod method, string path, JObject? body, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
            request.Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json");
        if (bearer != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JObject? answer = null;
        try
        {
            answer = text.Length == 0 ? [] : JsonConvert.DeserializeObject<JToken>(text) as JObject;
        }
        catch (JsonException)
        {
            // Not an answer of the service: reported below by its status.
        }
        if (!response.IsSuccessStatusCode)
            throw new AuthServiceException((string?)answer?["error"] ?? "HTTP_" + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return answer ?? throw new AuthServiceException("INVALID_ANSWER");
    }

    private string? ReadKeptToken() => ReadKept(_sessionFile);

    private static string? ReadKept(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() is { Length: > 0 } token ? token : null : null;
        }
        catch (IOException e)
        {
            Log.Warning("The kept sign-in session cannot be read: " + e.Message);
            return null;
        }
    }

    private static void Forget(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning("The kept sign-in session cannot be removed: " + e.Message);
        }
    }

    /// <summary>Writes a token to a new owner-only file beside <paramref name="path"/>, then moves it over.</summary>
    private static void Keep(string path, string token)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
            stream.Write(Encoding.UTF8.GetBytes(token));
        File.Move(temporary, path, true);
    }
}
