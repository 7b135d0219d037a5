using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The account screen: opened on the phone with no arguments.</summary>
public sealed class MyAccountView : UIView
{
    public const string Key = "menu/my-account";

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override AssetReference? GetTemplateReference() => new(Key);
}

/// <summary>
/// The view of the account screen: how the player is signed in, the log-out that ends on the sign-in screen, and the
/// deletion of the account after a confirmation. One run of each chain at a time: presses meanwhile are ignored.
/// </summary>
public sealed class MyAccountUIScreen : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/MyAccount";

    private Action? _logout;
    private Action? _delete;
    private bool _deleting;

    public LocalizedLabel? loggedLabel { get; private set; }

    public AppButton? logoutButton { get; private set; }

    public AppButton? deleteAccountButton { get; private set; }

    /// <summary>The local user's method when the screen opened.</summary>
    public LoggedMethod loggedMethod { get; private set; }

    /// <summary>The log-out or deletion chain running, or none.</summary>
    public Task? request { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    public override string? MarkupPath => Path;

    /// <summary>The text key naming <paramref name="method"/>; the anonymous one reads as e-mail.</summary>
    public static string MethodKey(LoggedMethod method) => method switch
    {
        LoggedMethod.Facebook => "id_facebook",
        LoggedMethod.Google => "id_google",
        LoggedMethod.Apple => "id_apple",
        _ => "id_email",
    };

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        ProfileStyles.Add(root);
        loggedLabel = root.Q<LocalizedLabel>("logged-label");
        loggedMethod = AppLocal.Instance.LocalUser?.LoggedMethod ?? LoggedMethod.Annonymous;
        loggedLabel?.SetText(new LocalizedString("logged_in_as", new LocalizedString(MethodKey(loggedMethod)).value));
        logoutButton = root.Q<AppButton>("logout-button");
        deleteAccountButton = root.Q<AppButton>("delete-account-button");
        _logout = () => LogoutAction();
        _delete = DeleteAccountAction;
        if (logoutButton != null)
            logoutButton.OnClicked.subscribe += _logout;
        if (deleteAccountButton != null)
            deleteAccountButton.OnClicked.subscribe += _delete;
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        while (popupBackground is { } frame && frame.IsDirty())
            await Awaitables.NextFrame();
    }

    public override async Task OnScreenClose()
    {
        if (logoutButton != null && _logout != null)
            logoutButton.OnClicked.subscribe -= _logout;
        if (deleteAccountButton != null && _delete != null)
            deleteAccountButton.OnClicked.subscribe -= _delete;
        await base.OnScreenClose();
    }

    /// <summary>
    /// Signs out, stores the anonymous method on the local user and saves it, tells so, closes and opens the sign-in
    /// screen. A failing step stops the chain (logged), leaving the screen open when the sign-out failed.
    /// </summary>
    public Task LogoutAction()
    {
        if (request is { IsCompleted: false })
            return request;
        var run = Logout();
        request = run;
        run.LogAndForget();
        return run;
    }

    private async Task Logout()
    {
        var auth = AppAuth.Instance;
        var user = AppLocal.Instance.LocalUser;
        await auth.SignOut();
        await Awaitables.SwitchToMainThread();
        if (user != null)
        {
            user.loggedMethod = nameof(LoggedMethod.Annonymous);
            await user.Save();
            await Awaitables.SwitchToMainThread();
        }
        // The new anonymous account restarts the application with a fresh user; the sign-in screen opens after it,
        // where the restart cannot take it away.
        await AfterRestart(auth);
        AppNotifications.ShowNotification(new LocalizedString("logged_out_message"), (Tavlora.Engine.Graphics.Sprite?)null, mainDisplay: true);
        if (root.Panel != null)
            GoBack();
        if (AppCore.Phone is { } phone)
            await phone.GoToView<ConnectAccountView>();
    }

    /// <summary>Longest wait for the restart that a requested account change brings.</summary>
    public static readonly TimeSpan RestartWait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Waits for the restart a requested account change brings (the sign-in system of <paramref name="before"/> gives
    /// way to a new one) and for the restarted application's local user; true when it restarted.
    /// </summary>
    public static async Task<bool> AfterRestart(AppAuth before)
    {
        var clock = MainLoop.CurrentClock;
        var start = clock.Now;
        TimeSpan Elapsed() => clock.Now - start;
        while (ReferenceEquals(AppAuth.Instance, before) && (before.calledStateChangeFromButton || Elapsed() < TimeSpan.FromSeconds(1)) && Elapsed() < RestartWait)
            await Awaitables.NextFrame();
        if (ReferenceEquals(AppAuth.Instance, before))
            return false;
        // The restarted menu opens its first screen once it has loaded: a screen opened before that would be put
        // under it, so the wait lasts until the menu shows and nothing is loading.
        while (!(AppCore.State is { IsLoaded: true } && AppLocal.Instance is { isLoaded: true, LocalUser: not null }
                 && AppCore.Phone?.GetTopView() is { HasView: true } && !AppLoader.IsLoading) && Elapsed() < RestartWait)
            await Awaitables.NextFrame();
        return true;
    }

    /// <summary>Asks for confirmation; only the first button deletes the account.</summary>
    public void DeleteAccountAction()
    {
        if (_deleting || request is { IsCompleted: false })
            return;
        _deleting = true;
        NativeUtils.OpenDialog(
            new LocalizedString("cta_delete_account").value,
            new LocalizedString("delete_account_confirm").value,
            new LocalizedString("button_affirmative").value,
            new LocalizedString("button_negative").value,
            () =>
            {
                _deleting = false;
                var run = DeleteAccount();
                request = run;
                run.LogAndForget();
            },
            () => _deleting = false,
            () => _deleting = false);
    }

    /// <summary>Deletes the account's records and sign-in user, loads the local user anew, tells so and closes; a failure keeps the screen open.</summary>
    public async Task DeleteAccount()
    {
        try
        {
            var auth = AppAuth.Instance;
            await AppLocal.Instance.CleanData();
            await Awaitables.SwitchToMainThread();
            // The anonymous account that follows restarts the application, which loads the local user anew itself.
            if (!await AfterRestart(auth))
                await AppLocal.Instance.ResetLoading();
        }
        catch (Exception e)
        {
            Log.Warning("The account could not be deleted: " + e.Message);
            return;
        }
        await Awaitables.SwitchToMainThread();
        AppNotifications.ShowNotification(new LocalizedString("deleted_account_message"), (Tavlora.Engine.Graphics.Sprite?)null, mainDisplay: true);
        if (root.Panel != null)
            GoBack();
    }
}
