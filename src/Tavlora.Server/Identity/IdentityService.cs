using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavlora.Server.Identity;

/// <summary>A signed-in session: the account, a short-lived signed token and the refresh token that renews it.</summary>
public sealed record IdentitySession(IdentityAccount Account, string IdToken, string RefreshToken, int ExpiresInSeconds);

/// <summary>Why an identity request was refused; <see cref="Code"/> is what the client is told.</summary>
public sealed class IdentityException(string code, int status) : Exception(code)
{
    public string Code { get; } = code;

    public int Status { get; } = status;
}

/// <summary>
/// The identity service: anonymous and e-mail accounts, signed tokens (HMAC SHA-256 with the install's key) renewed
/// by single-use refresh tokens, password resets by mail to a local outbox, and account deletion.
/// </summary>
public sealed class IdentityService
{
    public const string Issuer = "tavlora-identity";
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 256;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(60);
    public static readonly TimeSpan ResetLifetime = TimeSpan.FromHours(1);

    /// <summary>How long a social sign-in waits for its page to be answered.</summary>
    public static readonly TimeSpan SocialPendingLifetime = TimeSpan.FromMinutes(5);

    /// <summary>How long an access token of the local social provider may be exchanged for a session.</summary>
    public static readonly TimeSpan SocialTokenLifetime = TimeSpan.FromMinutes(10);

    public const int MaxSocialNameLength = 64;

    /// <summary>The social providers the local social provider stands in for, with the name its page shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> SocialProviders = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["facebook.com"] = "Facebook",
    };

    // What a sign-in for an unknown address is checked against, so that it costs what a wrong password costs.
    private static readonly Lazy<string> UnknownAccountHash = new(() => PasswordHasher.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));

    private readonly SymmetricSecurityKey _key;
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly TimeProvider _clock;

    /// <summary>The service over <paramref name="store"/>, signing with <paramref name="key"/> and mailing into <paramref name="outbox"/>.</summary>
    public IdentityService(IdentityStore store, byte[] key, string outbox, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(outbox);
        Store = store;
        _key = new SymmetricSecurityKey(key);
        Outbox = outbox;
        _clock = clock ?? Relay.RelayClock.Real;
    }

    /// <summary>The service kept beside the SQLite file <paramref name="path"/>: its key in path + ".key", its mail in "outbox".</summary>
    public static IdentityService Open(string path, string? outbox = null, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        return new IdentityService(
            new IdentityStore(full),
            SigningKeyFile.LoadOrCreate(full + ".key"),
            outbox ?? Path.Combine(Path.GetDirectoryName(full)!, "outbox"),
            clock);
    }

    public IdentityStore Store { get; }

    /// <summary>Raised with every session the service issues (sign-in, new account, renewal), for the broker's logins.</summary>
    public event Action<IdentitySession>? SessionIssued;

    /// <summary>The folder the password-reset mails are written to, one file a mail.</summary>
    public string Outbox { get; }

    public IdentitySession SignInAnonymously()
    {
        var account = new IdentityAccount(NewUserId(), null, null, NowMs());
        Store.TryAdd(account);
        return Open(account);
    }

    public IdentitySession CreateAccount(string? email, string? password)
    {
        var address = CheckEmail(email);
        CheckPassword(password);
        var account = new IdentityAccount(NewUserId(), address, PasswordHasher.Hash(password!), NowMs());
        if (!Store.TryAdd(account))
            throw new IdentityException("EMAIL_EXISTS", 409);
        return Open(account);
    }

    public IdentitySession SignIn(string? email, string? password)
    {
        var address = CheckEmail(email);
        var account = Store.FindByEmail(address);
        // The same refusal, after the same work, for an unknown address and a wrong password.
        var verified = PasswordHasher.Verify(password ?? "", account?.PasswordHash ?? UnknownAccountHash.Value);
        if (account == null || password == null || !verified)
            throw new IdentityException("INVALID_LOGIN", 401);
        return Open(account);
    }

    /// <summary>
    /// A new session for a refresh token, which is used up; a token used twice or expired is refused. A used token that
    /// comes back ends the sessions renewed from it, for one of the two holders is not the account's device.
    /// </summary>
    public IdentitySession Refresh(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken))
            throw new IdentityException("INVALID_REFRESH_TOKEN", 401);
        if (Store.TakeRefreshToken(refreshToken, NowMs()) is not { } userId || Store.FindById(userId) is not { } account)
        {
            Store.RevokeSuccessors(refreshToken);
            throw new IdentityException("INVALID_REFRESH_TOKEN", 401);
        }
        var session = Open(account);
        Store.NoteRotation(refreshToken, session.RefreshToken, NowMs() + (long)RefreshLifetime.TotalMilliseconds);
        return session;
    }

    /// <summary>Ends a session: its refresh token no longer works.</summary>
    public void SignOut(string? refreshToken)
    {
        if (!string.IsNullOrEmpty(refreshToken))
            Store.TakeRefreshToken(refreshToken, NowMs());
    }

    /// <summary>The account a signed token of this service names, or null when the token is not valid now.</summary>
    public async Task<IdentityAccount?> ValidateAsync(string? idToken)
    {
        if (string.IsNullOrEmpty(idToken))
            return null;
        var result = await _handler.ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Issuer,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            LifetimeValidator = (notBefore, expires, _, _) =>
                notBefore <= _clock.GetUtcNow().UtcDateTime && _clock.GetUtcNow().UtcDateTime < expires,
            ClockSkew = TimeSpan.Zero,
        });
        if (!result.IsValid || result.Claims.TryGetValue(JwtRegisteredClaimNames.Sub, out var subject) is false)
            return null;
        var account = Store.FindById(subject as string ?? "");
        // A password reset ends the sessions before it, signed tokens included, to the millisecond: one opened in
        // the reset's own second before it is out too.
        if (account != null && Store.RevokedBefore(account.UserId) is { } before && !(IssuedMs(result.Claims) is { } issued && issued > before))
            return null;
        return account;
    }

    /// <summary>
    /// When a token was issued, in milliseconds since 1970: its "iat_ms", else the start of its second ("iat") so
    /// that a token telling only its second never outlives a reset in that second; null when it tells neither.
    /// </summary>
    private static long? IssuedMs(IDictionary<string, object> claims)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (claims.TryGetValue(IssuedMsClaim, out var ms))
            return Convert.ToInt64(ms, culture);
        return claims.TryGetValue(JwtRegisteredClaimNames.Iat, out var issued) ? Convert.ToInt64(issued, culture) * 1000 : null;
    }

    /// <summary>The claim of a token's issue time in milliseconds.</summary>
    private const string IssuedMsClaim = "iat_ms";

    /// <summary>
    /// Mails a reset link for the address to the outbox when an account has it; nothing happens otherwise, and the
    /// caller cannot tell the two apart.
    /// </summary>
    public void SendPasswordReset(string? email, string linkBase)
    {
        var address = CheckEmail(email);
        if (Store.FindByEmail(address) is not { } account)
            return;
        var token = NewToken();
        Store.AddResetToken(token, account.UserId, NowMs() + (long)ResetLifetime.TotalMilliseconds);
        var link = linkBase.TrimEnd('/') + "/auth/reset/" + token;
        var mail = $"To: {address}\nSubject: Reset your Tavlora password\n\nOpen this link to choose a new password (it works once, for one hour):\n{link}\n";
        Directory.CreateDirectory(Outbox);
        var name = Path.Combine(Outbox, NowMs().ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + NewUserId()[..8] + ".eml");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(name, options);
        stream.Write(Encoding.UTF8.GetBytes(mail));
    }

    /// <summary>True when the reset token is still valid (the page shows its form).</summary>
    public bool IsResetTokenValid(string token) => Store.PeekResetToken(token, NowMs()) != null;

    /// <summary>
    /// Sets a new password with a reset token, which is used up; every session of the account ends (its refresh
    /// tokens, its signed tokens issued before, its other reset links), so whoever knew the old password is out.
    /// </summary>
    public void ResetPassword(string token, string? password)
    {
        CheckPassword(password);
        if (Store.TakeResetToken(token, NowMs()) is not { } userId)
            throw new IdentityException("INVALID_RESET_TOKEN", 400);
        Store.SetPassword(userId, PasswordHasher.Hash(password!));
        Store.RevokeSessions(userId, NowMs());
    }

    /// <summary>
    /// Begins a sign-in through the local social provider: its page id (the page the person answers in a browser)
    /// and the secret with which only the app that began it can collect the answer.
    /// </summary>
    public (string Id, string Secret) BeginSocialSignIn(string? provider)
    {
        var name = CheckSocialProvider(provider);
        var (id, secret) = (NewToken(), NewToken());
        Store.AddSocialPending(id, secret, name, NowMs() + (long)SocialPendingLifetime.TotalMilliseconds);
        return (id, secret);
    }

    /// <summary>The social sign-in a page id names while it still waits for its answer, or null.</summary>
    public SocialPending? SocialPage(string id) =>
        Store.FindSocialPending(id, NowMs()) is { State: SocialSignInState.Pending } pending ? pending : null;

    /// <summary>
    /// The page's answer: confirmed as the provider's user of that name (made when there is none), or refused.
    /// False when the sign-in no longer waits.
    /// </summary>
    /// <exception cref="IdentityException">"INVALID_NAME": a confirmation without a usable name.</exception>
    public bool AnswerSocialSignIn(string id, bool confirm, string? name)
    {
        if (SocialPage(id) is not { } pending)
            return false;
        if (!confirm)
            return Store.AnswerSocialPending(id, SocialSignInState.Refused, null, NowMs());
        var user = name?.Trim();
        if (string.IsNullOrEmpty(user) || user.Length > MaxSocialNameLength || user.Any(char.IsControl))
            throw new IdentityException("INVALID_NAME", 400);
        var social = Store.SocialUser(pending.Provider, user, NewUserId());
        return Store.AnswerSocialPending(id, SocialSignInState.Confirmed, social, NowMs());
    }

    /// <summary>
    /// The app's poll of its social sign-in: null while the page is unanswered; once confirmed, an access token of the
    /// provider (the sign-in is used up).
    /// </summary>
    /// <exception cref="IdentityException">"SOCIAL_REFUSED" when the page refused; "SOCIAL_EXPIRED" when unknown, expired, already collected or the secret differs.</exception>
    public string? CheckSocialSignIn(string? id, string? secret)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(secret) || Store.CheckSocialPending(id, secret, NowMs()) is not { } pending)
            throw new IdentityException("SOCIAL_EXPIRED", 410);
        switch (pending.State)
        {
            case SocialSignInState.Pending:
                return null;
            case SocialSignInState.Refused:
                throw new IdentityException("SOCIAL_REFUSED", 403);
        }
        var token = NewToken();
        Store.AddSocialToken(token, pending.Provider, pending.SocialUser!, NowMs() + (long)SocialTokenLifetime.TotalMilliseconds);
        return token;
    }

    /// <summary>A session for the account the provider's access token reaches, made on its first sign-in; the token is used up.</summary>
    /// <exception cref="IdentityException">"INVALID_CREDENTIAL": an unknown, used or expired token, or one of another provider.</exception>
    public IdentitySession SignInWithSocial(string? provider, string? accessToken)
    {
        var name = CheckSocialProvider(provider);
        if (string.IsNullOrEmpty(accessToken) || Store.TakeSocialToken(accessToken, name, NowMs()) is not { } social)
            throw new IdentityException("INVALID_CREDENTIAL", 401);
        return Open(Store.SocialAccount(name, social, new IdentityAccount(NewUserId(), null, null, NowMs())));
    }

    private static string CheckSocialProvider(string? provider) =>
        provider != null && SocialProviders.ContainsKey(provider) ? provider : throw new IdentityException("INVALID_PROVIDER", 400);

    /// <summary>Deletes the account a valid token names; false when the token names none.</summary>
    public async Task<bool> DeleteAsync(string? idToken) =>
        await ValidateAsync(idToken) is { } account && Store.Delete(account.UserId);

    private IdentitySession Open(IdentityAccount account)
    {
        var now = _clock.GetUtcNow().UtcDateTime;
        var idToken = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Issuer,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + TokenLifetime,
            Claims = new Dictionary<string, object>
            {
                [JwtRegisteredClaimNames.Sub] = account.UserId,
                [IssuedMsClaim] = new DateTimeOffset(now).ToUnixTimeMilliseconds(),
                ["providers"] = string.Join(',', account.Providers),
            },
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
        var refresh = NewToken();
        Store.AddRefreshToken(refresh, account.UserId, NowMs() + (long)RefreshLifetime.TotalMilliseconds);
        var session = new IdentitySession(account, idToken, refresh, (int)TokenLifetime.TotalSeconds);
        SessionIssued?.Invoke(session);
        return session;
    }

    private long NowMs() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(14));

    private static string NewToken() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    private static string CheckEmail(string? email)
    {
        var address = email?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(address) || address.Length > 254 || address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || address.IndexOf('@', StringComparison.Ordinal) is < 1 || address.EndsWith('@'))
            throw new IdentityException("INVALID_EMAIL", 400);
        return address;
    }

    private static void CheckPassword(string? password)
    {
        if (password == null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            throw new IdentityException("WEAK_PASSWORD", 400);
    }
}
