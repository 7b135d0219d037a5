namespace Tavlora.Core.Account;

/// <summary>An account of the sign-in service: its user id, its providers and when it was made (ms since 1970, UTC).</summary>
public sealed record AuthAccount(string UserId, IReadOnlyList<string> Providers, long CreatedAtMs);

/// <summary>A social sign-in begun at the sign-in service: the page the person answers in a browser, and what collects the answer.</summary>
public sealed record SocialSignIn(string Provider, string Id, string Secret, string Page, TimeSpan ExpiresIn);

/// <summary>A refusal of the sign-in service, with the service's code ("INVALID_LOGIN", "EMAIL_EXISTS" …).</summary>
public sealed class AuthServiceException(string code, Exception? inner = null) : Exception(code, inner)
{
    public string Code { get; } = code;
}

/// <summary>
/// The sign-in service as the sign-in system uses it: the current account, a state-changed event (raised on any
/// thread) and the requests that change the account.
/// </summary>
public interface IAuthService
{
    /// <summary>The provider id of e-mail and password accounts.</summary>
    public const string EmailProvider = "password";
    public const string FacebookProvider = "facebook.com";
    public const string GoogleProvider = "google.com";
    public const string GameCenterProvider = "gc.apple.com";
    public const string AppleProvider = "apple.com";

    AuthAccount? CurrentUser { get; }

    /// <summary>The signed token of the current session (what other services check), or none.</summary>
    string? IdToken => null;

    /// <summary>The signed token, renewed first when it is about to run out; none when not signed in.</summary>
    Task<string?> FreshIdTokenAsync() => Task.FromResult(IdToken);

    /// <summary>
    /// The signed token of the anonymous session of <paramref name="guestId"/> that a sign-in into another
    /// account replaced (what proves the guest when its records move to the account), or none.
    /// </summary>
    string? ReplacedGuestToken(string guestId) => null;

    /// <summary>Forgets the replaced guest's session once its records have moved (or cannot).</summary>
    void ForgetReplacedGuest()
    {
    }

    event Action? StateChanged;

    /// <summary>Takes up the session this device kept, when there is one and it still holds.</summary>
    Task RestoreAsync();

    Task SignInAnonymouslyAsync();

    Task CreateUserWithEmailAndPasswordAsync(string email, string password);

    Task SignInWithEmailAndPasswordAsync(string email, string password);

    Task SendPasswordResetEmailAsync(string email);

    /// <summary>Deletes the account at the service.</summary>
    Task DeleteAsync(AuthAccount account);

    Task SignOutAsync();

    /// <summary>
    /// Begins a sign-in with the social provider through its page (the local services' own stand-in for the social
    /// network); none where the service has no such page.
    /// </summary>
    Task<SocialSignIn?> BeginSocialSignInAsync(string provider) => Task.FromResult<SocialSignIn?>(null);

    /// <summary>The provider's access token once the page was confirmed; none while it waits.</summary>
    /// <exception cref="AuthServiceException">"SOCIAL_REFUSED" once the page refused; "SOCIAL_EXPIRED" once it can no longer be answered.</exception>
    Task<string?> CheckSocialSignInAsync(SocialSignIn pending) => throw new AuthServiceException("SOCIAL_EXPIRED");

    /// <summary>Signs in with a credential of a social provider: its access token.</summary>
    Task SignInWithCredentialAsync(string provider, string accessToken) => throw new AuthServiceException("OPERATION_NOT_ALLOWED");
}
