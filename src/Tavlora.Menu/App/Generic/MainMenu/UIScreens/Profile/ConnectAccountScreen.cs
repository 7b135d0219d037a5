using System.Text.RegularExpressions;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The sign-in screen: opened on the phone with no arguments.</summary>
public sealed class ConnectAccountView : UIView
{
    public const string Key = "menu/connect-account";

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override AssetReference? GetTemplateReference() => new(Key);
}

/// <summary>
/// The view of the sign-in screen: an e-mail and password form that creates an account or signs in to one, a
/// password-reset link, and the social sign-in button. Every outcome is a notice; a sign-in records its method on the
/// local user and closes the screen. One request runs at a time: presses while it runs are ignored.
/// </summary>
public sealed class ConnectAccountUIScreen : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/ConnectAccount";

    private static readonly TimeSpan MatchTimeOut = TimeSpan.FromMilliseconds(200);

    // A local part of the usual characters, one "@", dot-separated domain labels and a last label of two or more letters.
    private static readonly Regex EmailPattern = new(@"^[A-Za-z0-9._%+-]+@(?:[A-Za-z0-9-]+\.)+[A-Za-z]{2,}$", RegexOptions.CultureInvariant, MatchTimeOut);

    private Action? _facebookHandler;
    private Action? _appleHandler;

    public ButtonElement? facebookButton { get; private set; }

    public ButtonElement? appleButton { get; private set; }

    public LocalizedLabel? loginEmailHeader { get; private set; }

    public InputElement? emailField { get; private set; }

    public InputElement? passwordField { get; private set; }

    public AppButton? emailButton { get; private set; }

    public LocalizedLabel? forgotPasswordLabel { get; private set; }

    public LocalizedLabel? loginSignLabel { get; private set; }

    /// <summary>false: the create-account mode (every new screen); true: the sign-in mode.</summary>
    public bool loginMode { get; private set; }

    /// <summary>The request running from one of the screen's controls, or none.</summary>
    public Task? request { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    public override string? MarkupPath => Path;

    /// <summary>True on an iPhone, where the Apple button shows.</summary>
    public static bool ShowsAppleButton => DeviceInfo.Platform == DevicePlatform.IOS;

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email))
            return false;
        try
        {
            return EmailPattern.IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public static bool IsValidPassword(string? password) =>
        !string.IsNullOrWhiteSpace(password) && password.Length >= 8 && password.Any(char.IsLetter) && password.Any(char.IsDigit);

    public static LocalizedString GetEmailErrorMessage(string email) => new("email_invalid");

    public static LocalizedString GetPasswordErrorMessage(string password) => new("password_invalid");

    /// <summary>The notice key of a sign-in by <paramref name="method"/>; none for the anonymous one.</summary>
    public static string? SuccessKey(LoggedMethod method) => method switch
    {
        LoggedMethod.Facebook => "facebook_login_success",
        LoggedMethod.Google => "google_login_success",
        LoggedMethod.Apple => "apple_login_success",
        LoggedMethod.Email => "email_login_success",
        _ => null,
    };

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        ProfileStyles.Add(root);
        facebookButton = root.Q<ButtonElement>("facebook-button");
        appleButton = root.Q<ButtonElement>("apple-button");
        _facebookHandler = () => OnFacebookLogin();
        _appleHandler = OnAppleLogin;
        if (facebookButton != null)
            facebookButton.Pressed += _facebookHandler;
        if (appleButton != null)
            appleButton.Pressed += _appleHandler;
        loginEmailHeader = root.Q<LocalizedLabel>("login-email-header");
        emailField = root.Q<InputElement>("email-input");
        passwordField = root.Q<InputElement>("password-input");
        emailButton = root.Q<AppButton>("email-button");
        forgotPasswordLabel = root.Q<LocalizedLabel>("forgot-password-label");
        loginSignLabel = root.Q<LocalizedLabel>("login-sign-label");
        emailField?.Setup("", null, null, IsValidEmail, GetEmailErrorMessage);
        passwordField?.Setup("", null, null, IsValidPassword, GetPasswordErrorMessage);
        if (forgotPasswordLabel != null)
            this.SafeClickCallback(forgotPasswordLabel, () => { OnForgotPasswordClick(); });
        if (loginSignLabel != null)
            this.SafeClickCallback(loginSignLabel, OnLoginSignClick);
        if (emailButton != null)
            this.SafeRegisterListener(emailButton.OnClicked, () => { OnEmailLoginSubmit(); });
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        while (popupBackground is { } frame && frame.IsDirty())
            await Awaitables.NextFrame();
    }

    public override async Task OnScreenClose()
    {
        if (facebookButton != null && _facebookHandler != null)
            facebookButton.Pressed -= _facebookHandler;
        if (appleButton != null && _appleHandler != null)
            appleButton.Pressed -= _appleHandler;
        await base.OnScreenClose();
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        loginEmailHeader?.SetText(new LocalizedString(loginMode ? "enter_email" : "create_account"));
        loginSignLabel?.SetText(new LocalizedString(loginMode ? "no_account_register" : "have_account_login"));
        emailButton?.SetText(loginMode ? "connect_account" : "create_account");
        if (appleButton != null)
            appleButton.Style.Display = ShowsAppleButton;
    }

    /// <summary>Flips between the create-account and the sign-in mode.</summary>
    public void OnLoginSignClick()
    {
        loginMode = !loginMode;
        SetAsDirty();
    }

    /// <summary>Checks the form, then signs in or creates the account; the outcome is a notice. Ignored while a request runs.</summary>
    public Task OnEmailLoginSubmit()
    {
        var email = emailField?.Value ?? "";
        var password = passwordField?.Value ?? "";
        SetAsDirty();
        if (Busy())
            return request!;
        if (emailField != null && !emailField.IsValid)
        {
            AppNotifications.ShowError(emailField.ErrorMessage ?? GetEmailErrorMessage(email));
            return Task.CompletedTask;
        }
        if (passwordField != null && !passwordField.IsValid)
        {
            AppNotifications.ShowError(passwordField.ErrorMessage ?? GetPasswordErrorMessage(password));
            return Task.CompletedTask;
        }
        var signIn = loginMode;
        return Run(async () =>
        {
            var done = signIn
                ? await AppAuth.Instance.SignInWithEmailAndPassword(email.Trim(), password)
                : await AppAuth.Instance.CreateUserWithEmailAndPassword(email.Trim(), password);
            await Awaitables.SwitchToMainThread();
            if (done)
                LoggedFeedback(LoggedMethod.Email);
            else
                AppNotifications.ShowError(new LocalizedString(signIn ? "email_login_failed" : "link_login_failed"));
        });
    }

    /// <summary>Asks for a password-reset mail to the typed address; the password input plays no part.</summary>
    public Task OnForgotPasswordClick()
    {
        if (Busy())
            return request!;
        var email = emailField?.Value ?? "";
        if (!IsValidEmail(email))
        {
            AppNotifications.ShowError(new LocalizedString("email_invalid"));
            return Task.CompletedTask;
        }
        return Run(async () =>
        {
            var sent = await AppAuth.Instance.SendPasswordReset(email.Trim());
            await Awaitables.SwitchToMainThread();
            if (sent)
                AppNotifications.ShowNotification(new LocalizedString("password_reset_success"), (Tavlora.Engine.Graphics.Sprite?)null, mainDisplay: true);
            else
                AppNotifications.ShowError(new LocalizedString("password_reset_failed"));
        });
    }

    /// <summary>Signs in through the social provider; the outcome is a notice.</summary>
    public Task OnFacebookLogin()
    {
        if (Busy())
            return request!;
        return Run(async () =>
        {
            var done = await AppAuth.Instance.SignInWithFacebook();
            await Awaitables.SwitchToMainThread();
            if (done)
                LoggedFeedback(LoggedMethod.Facebook);
            else
                AppNotifications.ShowError(new LocalizedString(AppSocialSdk.Instance.notOffered ? "facebook_login_not_offered" : "facebook_login_failed"));
        });
    }

    /// <summary>The Apple button (shown on an iPhone only) makes no sign-in on this platform.</summary>
    public void OnAppleLogin()
    {
    }

    /// <summary>After any sign-in: the method recorded on the local user, the screen closed, then the method's notice.</summary>
    public void LoggedFeedback(LoggedMethod method)
    {
        AppLocal.Instance.LocalUser?.ChangeLoggedMethod(method);
        GoBack();
        if (SuccessKey(method) is { } key)
            AppNotifications.ShowNotification(new LocalizedString(key), (Tavlora.Engine.Graphics.Sprite?)null, mainDisplay: true);
    }

    private bool Busy() => request is { IsCompleted: false };

    private Task Run(Func<Task> work)
    {
        var run = work();
        request = run;
        run.LogAndForget();
        return run;
    }
}
