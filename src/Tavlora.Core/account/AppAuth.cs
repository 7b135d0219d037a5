using System.Security.Cryptography;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Account;

/// <summary>An account change that nobody asked for, reported to crash reporting.</summary>
public sealed class WrongAuthException(string message, string userId, LoggedMethod loggedMethod) : Exception(message)
{
    public string userId { get; } = userId;

    public LoggedMethod loggedMethod { get; } = loggedMethod;
}

/// <summary>
/// The sign-in system: keeps the device signed in (anonymously first), signs in with e-mail and password on
/// request, and handles every account change one at a time: a requested change drops the local user and restarts
/// the application, one nobody asked for is reported and left until the next start.
/// </summary>
public sealed class AppAuth : AppBaseSystem<AppAuth>
{
    private const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";
    private readonly SemaphoreSlim _userAuthLock = new(1, 1);
    private Func<IAuthService>? _serviceFactory;
    private MainLoop? _loop;

    /// <summary>The sign-in service; none before the load.</summary>
    public IAuthService? auth { get; private set; }

    /// <summary>The service's account as the change handler saw it last.</summary>
    public AuthAccount? authUser { get; private set; }

    /// <summary>Set just before a sign-in, an account creation or a sign-out: the next change was asked for.</summary>
    public bool calledStateChangeFromButton { get; private set; }

    /// <summary>Set by a sign-out: the requested change makes a fresh user for the new account.</summary>
    public bool createNewUser { get; private set; }

    /// <summary>Shows the notice of an account change before the restart (the in-app notices attach it).</summary>
    public Action<LocalizedString>? ShowNotice { get; set; }

    /// <summary>True when a sign-in service is configured for this device.</summary>
    public static bool HasService => Instance._serviceFactory != null;

    /// <summary>Keeps what makes the sign-in service across a restart.</summary>
    protected override void KeepSetUp(AppAuth previous)
    {
        _serviceFactory = previous._serviceFactory;
        ShowNotice = previous.ShowNotice;
    }

    /// <summary>Stops following this instance's service; the next instance makes its own from the same factory.</summary>
    public override void Reset()
    {
        if (auth is { } service)
            service.StateChanged -= OnAuthStateChanged;
        base.Reset();
    }

    /// <summary>Sets what makes the sign-in service at the load; the signed-in calls of the cloud functions take their token from it.</summary>
    public void Configure(Func<IAuthService> serviceFactory)
    {
        _serviceFactory = serviceFactory ?? throw new ArgumentNullException(nameof(serviceFactory));
        Cloud.AppApi.IdToken = RecordsToken();
    }

    /// <summary>The user id of the account.</summary>
    public static string? UserId => Instance.authUser?.UserId;

    /// <summary>The signed token of the account's session, or none.</summary>
    public static string? IdToken => Instance.auth?.IdToken;

    /// <summary>The signed token of the account's session, renewed first when it is about to run out; none when not signed in.</summary>
    public static Task<string?> FreshIdToken() => Instance.auth?.FreshIdTokenAsync() ?? Task.FromResult<string?>(null);

    /// <summary>
    /// What gives this device's record writes their token: the signed-in account's, renewed when about to run out,
    /// once sign-in has loaded; none while nobody is signed in.
    /// </summary>
    /// <remarks>It asks the device's sign-in system of the moment, so that it follows a restart's new one.</remarks>
    public Func<Task<string?>> RecordsToken()
    {
        var device = Device ?? AppDevice.Current;
        return async () =>
        {
            var current = device.System<AppAuth>();
            await current.WaitLoading();
            return current.auth is { } service ? await service.FreshIdTokenAsync() : null;
        };
    }

    /// <summary>How the account signed in.</summary>
    public static LoggedMethod LoggedMethod => Instance.DetermineLoggedMethod();

    protected override async Task _Load()
    {
        await AppCloudServices.Instance.WaitLoading();
        _loop = MainLoop.Current;
        var service = auth ??= (_serviceFactory ?? throw new InvalidOperationException("No sign-in service is configured."))();
        await service.RestoreAsync();
        if (service.CurrentUser == null)
            await service.SignInAnonymouslyAsync();
        await SaveAuthUserInfoAfterAuthStateChanged();
        service.StateChanged -= OnAuthStateChanged;
        service.StateChanged += OnAuthStateChanged;
    }

    /// <summary>The service's state changed (on any thread): signs in anonymously when it has no account, else handles the change.</summary>
    public void OnAuthStateChanged()
    {
        if (auth is not { } service)
            return;
        if (service.CurrentUser == null)
            service.SignInAnonymouslyAsync().LogAndForget();
        else
            SaveAuthUserInfoAfterAuthStateChanged().LogAndForget();
    }

    /// <summary>The change handler: one at a time, on the main loop.</summary>
    public async Task SaveAuthUserInfoAfterAuthStateChanged()
    {
        await _userAuthLock.WaitAsync();
        try
        {
            if (_loop != null)
                await Awaitables.SwitchToMainThread(_loop);
            await HandleChange();
        }
        finally
        {
            _userAuthLock.Release();
        }
    }

    private async Task HandleChange()
    {
        authUser = auth?.CurrentUser;
        if (authUser is not { } account)
        {
            PlayerPrefsService.DeleteAuthId();
            return;
        }
        PlayerPrefsService.SetAuthId(account.UserId);
        var local = AppLocal.Instance;
        if (!local.isLoaded)
            return;
        if (string.IsNullOrEmpty(account.UserId) || string.Equals(account.UserId, local.LocalUser?.id, StringComparison.Ordinal))
        {
            local.UpdateLoggedMethod().LogAndForget();
            return;
        }
        if (calledStateChangeFromButton)
        {
            ShowNotice?.Invoke(new LocalizedString("user_changed_restarting_app"));
            local.ResetLocalData(false);
            if (createNewUser)
            {
                await local.CreateNewUser(account.UserId);
                createNewUser = false;
            }
            calledStateChangeFromButton = false;
            AppCore.Core?.RestartApp();
            return;
        }
        PlayerPrefsService.DeleteAuthId();
        var method = DetermineLoggedMethod();
        AppAnalytics.LogException(new WrongAuthException(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "User Changed without it's own click! New LoggetMethod: {0} new uid: {1} vs Local uid {2}",
                method, Prefix(account.UserId), Prefix(local.LocalUser?.id)),
            account.UserId,
            method)).LogAndForget();
    }

    public async Task<bool> SignInWithEmailAndPassword(string email, string password)
    {
        await this.WaitLoading();
        calledStateChangeFromButton = true;
        try
        {
            await auth!.SignInWithEmailAndPasswordAsync(email, password);
            return true;
        }
        catch (Exception e) when (e is AuthServiceException or HttpRequestException or TaskCanceledException)
        {
            Refused("Failed to sign in with email and password: {0}", e);
            return false;
        }
    }

    public async Task<bool> CreateUserWithEmailAndPassword(string email, string password)
    {
        await this.WaitLoading();
        calledStateChangeFromButton = true;
        try
        {
            await auth!.CreateUserWithEmailAndPasswordAsync(email, password);
            return true;
        }
        catch (Exception e) when (e is AuthServiceException or HttpRequestException or TaskCanceledException)
        {
            Refused("Failed to create the sign-in user: {0}", e);
            return false;
        }
    }

    /// <summary>Google Play Games: without a server access code (none on this platform) the answer is false.</summary>
    public Task<bool> SignInWithGoogle()
    {
        if (LoginGooglePlayGames().Length == 0)
            return Task.FromResult(false);
        Log.Warning("Google Play Games sign-in is not available");
        return Task.FromResult(false);
    }

    /// <summary>Facebook: the social services sign the person in for an access token, which the sign-in service takes as the credential.</summary>
    public async Task<bool> SignInWithFacebook()
    {
        await this.WaitLoading();
        if (!await AppSocialSdk.Instance.LogIn() || AppSocialSdk.Instance.accessToken is not { } token)
            return false;
        calledStateChangeFromButton = true;
        try
        {
            await auth!.SignInWithCredentialAsync(IAuthService.FacebookProvider, token);
            return true;
        }
        catch (Exception e) when (e is AuthServiceException or HttpRequestException or TaskCanceledException)
        {
            Refused("Failed to sign in with Facebook: {0}", e);
            return false;
        }
    }

    /// <summary>The sign-in service, once loaded; the social services begin their sign-ins there.</summary>
    public IAuthService? Service => auth;

    /// <summary>The Play Games server access code: none on this platform.</summary>
    public string LoginGooglePlayGames() => "";

    public async Task<bool> SendPasswordReset(string email)
    {
        await this.WaitLoading();
        try
        {
            await auth!.SendPasswordResetEmailAsync(email);
            return true;
        }
        catch (Exception e) when (e is AuthServiceException or HttpRequestException or TaskCanceledException)
        {
            AppAnalytics.LogException(new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to send password reset email: {0}", e.Message), e)).LogAndForget();
            return false;
        }
    }

    /// <summary>Removes the device, reports the sign-out and signs out; the new anonymous account gets a fresh user and a restart.</summary>
    public async Task SignOut()
    {
        await this.WaitLoading();
        await AppLocal.Instance.RemoveUserDevice();
        AppAnalytics.LoggedOut();
        calledStateChangeFromButton = true;
        createNewUser = true;
        await auth!.SignOutAsync();
    }

    /// <summary>
    /// Deletes the account at the service and signs out; the anonymous account that follows is a requested change
    /// and gets a fresh user. A failure is reported and fails the task.
    /// </summary>
    public async Task DeleteAuthUser()
    {
        await this.WaitLoading();
        if ((authUser ?? auth!.CurrentUser) is not { } account)
            return;
        try
        {
            await auth!.DeleteAsync(account);
            calledStateChangeFromButton = true;
            createNewUser = true;
            await auth.SignOutAsync();
        }
        catch (Exception e) when (e is AuthServiceException or HttpRequestException or TaskCanceledException)
        {
            calledStateChangeFromButton = false;
            createNewUser = false;
            var failure = new InvalidOperationException("Failed to delete the sign-in user: " + e.Message, e);
            AppAnalytics.LogException(failure).LogAndForget();
            throw failure;
        }
    }

    /// <summary>
    /// The install date: the creation time of the account as a UTC date and time, or, before any sign-in, the
    /// device's stored first-launch date; none without either.
    /// </summary>
    public static DateTime? GetInstallDate() =>
        (HasInstance ? Instance.authUser ?? Instance.auth?.CurrentUser : null) is { CreatedAtMs: > 0 } account
            ? DateTimeOffset.FromUnixTimeMilliseconds(account.CreatedAtMs).UtcDateTime
            : PlayerPrefsService.GetFirstLaunchDate();

    /// <summary>The first recognised provider of the account; <see cref="LoggedMethod.Annonymous"/> when none is.</summary>
    public LoggedMethod DetermineLoggedMethod()
    {
        foreach (var provider in authUser?.Providers ?? [])
        {
            switch (provider)
            {
                case IAuthService.FacebookProvider:
                    return LoggedMethod.Facebook;
                case IAuthService.GoogleProvider:
                    return LoggedMethod.Google;
                case IAuthService.GameCenterProvider or IAuthService.AppleProvider:
                    return LoggedMethod.Apple;
                case IAuthService.EmailProvider:
                    return LoggedMethod.Email;
            }
        }
        return LoggedMethod.Annonymous;
    }

    /// <summary>A random nonce of <paramref name="length"/> characters of a 64-character alphabet, from a cryptographic source.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length < 1)
            throw new ArgumentOutOfRangeException(nameof(length), "Expected nonce to have positive length");
        var text = new StringBuilder(length);
        Span<byte> bytes = stackalloc byte[16];
        while (text.Length < length)
        {
            RandomNumberGenerator.Fill(bytes);
            foreach (var b in bytes)
            {
                if (text.Length == length)
                    break;
                if (b < NonceAlphabet.Length)
                    text.Append(NonceAlphabet[b]);
            }
        }
        return text.ToString();
    }

    /// <summary>The SHA-256 digest of the nonce's UTF-8 bytes as lower-case hexadecimal.</summary>
    public static string GenerateHashedNonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce ?? throw new ArgumentNullException(nameof(rawNonce)))));

    /// <summary>
    /// A refused sign-in: reported, and the request flag cleared again, so that a later change nobody asked for is
    /// not taken for this one.
    /// </summary>
    private void Refused(string format, Exception e)
    {
        calledStateChangeFromButton = false;
        AppAnalytics.LogException(new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, e.Message), e)).LogAndForget();
    }

    private static string Prefix(string? id) => id == null ? "" : id[..Math.Min(4, id.Length)];
}
