using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A guest signed in anonymously on the local services, in a window, driven by touches and typed keys: it claims the
/// store's free coins and a day pass for an ad, then makes an e-mail account on the sign-in screen. The application
/// restarts on the new account, which holds the guest's coins and pass: in the header, in the device's copy of the
/// wallet and in the records service, read over HTTP as the device reads them.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class GuestAccountWindowTests
{
    [Fact]
    public async Task A_guest_who_makes_an_account_keeps_the_coins_and_the_pass_it_earned()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { SignedIn = true, Coins = 100 }, window: true);
        app.Prefs.SetInt(LocalAdNetwork.SecondsKey, 1);
        var guestId = app.LocalId;
        var centre = new Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height / 2f);
        void CloseFeedback()
        {
            app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the gained-item feedback");
            app.Frames(20);
            app.Tap(centre);
            app.StepUntil(() => !AppFeedbacks.mainScreenFeedback.isRunning, "the feedback to close");
        }

        // The guest earns: the store's free coins, then a day pass for an ad, used at once.
        var root = app.Main!.root;
        var header = root.Q<HeaderElement>("header")!;
        app.StepUntil(() => header.userWallet is { hasUpdatedOnce: true }, "the main screen");
        var storeButton = root.Q<SimpleTabButton>("store-button")!;
        app.StepUntil(() => storeButton.hasUpdatedOnce && storeButton.worldBound.Width > 0 && !AppLoader.IsLoading, "the tab bar");
        app.Frames(10);
        app.TapOn(storeButton);
        var tab = root.Q<StoreTab>("store-tab")!;
        app.StepUntil(() => tab.loadTask is { IsCompleted: true } && tab.isOpen && !tab.IsDirty(), "the store's sections");
        app.Frames(10);
        StoreItemElement Card(string id) => tab.Query<StoreItemElement>().Where(c => c.package?.Id == id).First();
        app.TapOn(Card("coin-daily"));
        CloseFeedback();
        app.StepUntil(() => Wallet.Local!.premiumCredits > 100, "the free coins");
        app.TapOn(Card("item-dailyPassAd"));
        var phone = AppCore.Phone!;
        app.StepUntil(() => phone.OverlayPanel!.Documents.Any(d => d.Root.Q<Label>("ad-countdown") != null), "the pass's ad");
        CloseFeedback();
        NotificationActionElement? question = null;
        app.StepUntil(() => (question = phone.OverlayPanel!.Documents.SelectMany(d => d.Root.Query<NotificationActionElement>().ToList())
            .FirstOrDefault(n => n.yesButton is { hasUpdatedOnce: true })) != null, "the activation question");
        app.Frames(30);
        app.Tap(question!.yesButton!.worldBound.Center * (app.Displays.Phone.Width / question.Panel!.Root.Layout.Width));
        app.StepUntil(() => Wallet.Local!.GetItem("ticket#dailyPass")?.IsActive == true, "the pass to be active");
        var coins = Wallet.Local!.premiumCredits;
        var items = Items(Wallet.Local);
        Assert.Contains("ticket#dailyPass", items);

        // The guest makes an e-mail account: avatar, account button, the sign-in screen in its create-account mode.
        var notices = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.key);
        app.StepUntil(() => AppCore.State is { IsLoaded: true } && header.userAvatarElement is { hasUpdatedOnce: true } && !AppLoader.IsLoading, "the header's avatar");
        app.Frames(10);
        app.TapOn(header.userAvatarElement!);
        app.StepUntil(() => app.Top is ProfileUIPopup { accountsButton.hasUpdatedOnce: true } p && !p.popupBackground!.IsDirty() && !p.accountsButton!.IsDirty(), "the profile popup");
        app.Frames(20);
        app.TapOn(((ProfileUIPopup)app.Top!).accountsButton!);
        app.StepUntil(() => app.Top is ConnectAccountUIScreen s && s.root.Q<PopupBackground>() is { } f && !f.IsDirty(), "the sign-in screen");
        app.Frames(20);
        var connect = (ConnectAccountUIScreen)app.Top!;
        Assert.Equal("Create account", connect.loginEmailHeader!.Text);
        void Type(InputElement input, string text)
        {
            app.TapOn(input.Field!);
            app.StepUntil(() => ReferenceEquals(input.Field!.Panel?.FocusedElement, input.Field), "the field's focus");
            app.Displays.Input.InjectText(text);
            app.Frames(2);
            app.Displays.Input.InjectKeyPress(Tavlora.Engine.Input.Key.Enter);
            app.StepUntil(() => input.Value == text, "the typed text");
        }
        Type(connect.emailField!, "guest-keeps@example.org");
        Type(connect.passwordField!, "coins and 2 passes");
        app.TapOn(connect.emailButton!);
        app.StepUntil(() => notices.Contains("email_login_success"), "the signed-in notice");

        // The application restarts on the account: the guest's coins and pass are the account's.
        app.StepUntil(() => AppLocal.Instance.LocalUser is { loggedMethod: "Email" } && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading
            && app.Main?.root.Q<HeaderElement>("header") is { userWallet.hasUpdatedOnce: true }, "the restarted application on the account");
        var accountId = AppAuth.UserId!;
        Assert.NotEqual(guestId, accountId);
        Assert.Equal(accountId, AppLocal.Instance.LocalUser!.id);
        var wallet = Wallet.Local!;
        Assert.Equal((accountId, coins), (wallet.userId, wallet.premiumCredits));
        Assert.Equal(items, Items(wallet));
        // The header's Store page shows the account's coins.
        var restarted = app.Main!.root;
        var store = restarted.Q<SimpleTabButton>("store-button")!;
        app.StepUntil(() => store.hasUpdatedOnce && store.worldBound.Width > 0, "the tab bar after the restart");
        app.Frames(10);
        var counter = restarted.Q<HeaderElement>("header")!.Q<CurrencyElement>("coins-counter")!;
        var shown = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        app.TapUntil(() => store, () => counter.label!.Text == shown && counter.worldBound.Width > 0, "the header's coins of the account");

        // On the device and in the records, under the account's id.
        var stored = Newtonsoft.Json.Linq.JObject.Parse(app.Prefs.GetString("dbLocal_Wallet")!);
        Assert.Equal((accountId, coins), ((string?)stored["userId"], (int)stored["premiumCredits"]!));
        Wallet? cloud = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((cloud = app.Run(() => Wallet.GetByIdDynamo(accountId), "the account's wallet in the records")) == null && clock.Elapsed < TimeSpan.FromSeconds(60))
            app.Frames(30);
        Assert.NotNull(cloud);
        Assert.Equal(coins, cloud.premiumCredits);
        Assert.Equal(items, Items(cloud));
    }

    private static List<string> Items(Wallet wallet) => [.. wallet.inventory.Select(i => i.CorrectItemId() ?? "").Order(StringComparer.Ordinal)];
}
