using System.Globalization;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Server;
using Tavlora.Server.Records;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A guest's device signs into an e-mail account on the local services: an account with records of its own keeps
/// them whatever the records service does meanwhile.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class AccountSignInTests
{
    private const string Password = "coins and 2 passes";

    [Fact]
    public async Task Signing_into_an_account_while_the_records_service_is_stopped_overwrites_nothing_and_the_account_comes_with_its_own_coins_and_items()
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-signin-").FullName;
        await using var services = await ServerHost.StartAsync(Settings(folder, "http://127.0.0.1:0"));
        // The records also through a records service of their own, on the same files and sign-in key: stopped, it
        // fails the device's reads and writes while sign-in goes on.
        var recordsUrl = "http://127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture);
        var records = await StartRecords(folder, recordsUrl);
        try
        {
            // The account: made on another device, with 700 coins, a match ticket and a profile of its own.
            const string email = "holder@example.org";
            var holder = await CreateAccount(services, folder, email);
            var store = services.Records!;
            store.Put(SqliteRecordStore.SeedTable, new User { uid = holder, nickname = "Holder", loggedMethod = nameof(LoggedMethod.Email) }.GetJson());
            store.Put(SqliteRecordStore.SeedTable, new Profile { userId = holder, nickname = "Holder", favoriteGames = [] }.GetJson());
            store.Put(SqliteRecordStore.SeedTable, WalletRecord(holder, 700, "ticket#match"));
            var holderRecords = Snapshot(store, holder);

            await using var app = MenuApp.Start(new MenuSetup
            {
                Services = services,
                SignedIn = true,
                Coins = 100,
                WalletItems = [Entry("ticket#dailyPass")],
                Prepare = () => UseRecordsAt(recordsUrl),
            });
            var guest = app.LocalId;
            app.StepUntil(() => Wallet.Local is { isLoaded: true } w && w.userId == guest, "the guest's wallet");
            app.StepUntil(() => store.Get(SqliteRecordStore.SeedTable, User.kPkPrefix + guest, "wallet") != null, "the guest's wallet in the records");

            // The records service stops; the guest signs into the account, and the application restarts on it.
            await records.StopAsync();
            using var log = Tavlora.Engine.Diagnostics.Log.Capture();
            Assert.True(app.Run(() => AppAuth.Instance.SignInWithEmailAndPassword(email, Password), "the sign-in"));
            app.StepUntil(() => log.Entries.Count(e => e.Message.StartsWith("The boot did not load every essential system", StringComparison.Ordinal)) >= 2, "two failed loads", 90);
            // Nothing of the guest was taken for the account, on the device or in the records.
            Assert.NotEqual(holder, AppLocal.Instance.LocalUser?.id);
            Assert.Equal(guest, (string?)JObject.Parse(app.Prefs.GetString("dbLocal_User")!)["uid"]);
            Assert.Equal(guest, (string?)JObject.Parse(app.Prefs.GetString("dbLocal_Wallet")!)["userId"]);
            Assert.Equal(holderRecords, Snapshot(store, holder));

            // The service is back: the next load takes the account's own records, and the guest's stay the guest's.
            records = await StartRecords(folder, recordsUrl);
            app.StepUntil(() => AppLocal.Instance.LocalUser?.id == holder && AppCore.State is { IsLoaded: true } && Wallet.Local is { isLoaded: true } w
                && w.userId == holder && app.Main?.root.Q<HeaderElement>("header") is { userWallet.hasUpdatedOnce: true }, "the application on the account", 90);
            var wallet = Wallet.Local!;
            Assert.Equal(700, wallet.premiumCredits);
            Assert.Equal(["ticket#match"], Items(wallet));
            Assert.Equal("Holder", AppLocal.Instance.LocalProfile!.nickname);
            // Some frames for any scheduled write to reach the records: the account's are as they were.
            var until = DateTime.UtcNow.AddSeconds(5);
            app.StepUntil(() => DateTime.UtcNow > until, "a few seconds of the account");
            var cloud = JObject.Parse(store.Get(SqliteRecordStore.SeedTable, User.kPkPrefix + holder, "wallet")!);
            Assert.Equal(700, (int)cloud["premiumCredits"]!);
            Assert.Equal(["ticket#match"], ((JArray)cloud["inventory"]!).Select(i => (string?)i["itemId"]));
            Assert.Equal("Holder", (string?)JObject.Parse(store.Get(SqliteRecordStore.SeedTable, User.kPkPrefix + holder, "profile")!)["nickname"]);
            var guestWallet = JObject.Parse(store.Get(SqliteRecordStore.SeedTable, User.kPkPrefix + guest, "wallet")!);
            Assert.Equal(100, (int)guestWallet["premiumCredits"]!);
        }
        finally
        {
            await records.StopAsync();
        }
    }

    [Fact]
    public async Task A_guest_who_makes_an_account_keeps_its_name_tag_and_the_guest_holds_it_no_more()
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-signin-tag-").FullName;
        await using var services = await ServerHost.StartAsync(Settings(folder, "http://127.0.0.1:0"));
        await using var app = MenuApp.Start(new MenuSetup { Services = services, SignedIn = true });
        var guest = app.LocalId;
        var store = services.Records!;
        string Holder(string cleanTag)
        {
            var at = cleanTag.LastIndexOf('#');
            var item = store.Get(SqliteRecordStore.SeedTable, "userTag#" + cleanTag[..at], cleanTag[(at + 1)..]);
            return item == null ? "(none)" : (string?)JObject.Parse(item)["userId"] ?? "(nobody)";
        }
        string ShownTag()
        {
            _ = AppCore.Phone!.GoToView<AddFriendPopup>();
            app.StepUntil(() => app.Top is AddFrienUIPopup { inviteInput.hasUpdatedOnce: true } p && p.userTagLabel!.Text.Contains('#', StringComparison.Ordinal), "the add-friend popup with the own tag");
            var popup = (AddFrienUIPopup)app.Top!;
            var shown = popup.userTagLabel!.Text;
            popup.GoBack();
            app.StepUntil(() => app.Top is not AddFrienUIPopup, "the popup closed");
            return shown;
        }

        // The guest's tag, as the add-friend popup shows it.
        var tag = ShownTag();
        Assert.Equal(guest, Holder(tag));

        // The guest makes an e-mail account; the application restarts on it.
        Assert.True(app.Run(() => AppAuth.Instance.CreateUserWithEmailAndPassword("guest@example.org", Password), "the new account"));
        app.StepUntil(() => AppLocal.Instance.LocalUser?.id is { } id && id != guest && AppCore.State is { IsLoaded: true } && app.Main is { tabSystem.currentTab: not null },
            "the application on the account", 90);
        var account = AppLocal.Instance.LocalUser!.id;

        // The account shows the guest's tag, with its code, holds it in the records, and finds it again as its tag of the name.
        Assert.Equal(tag, ShownTag());
        Assert.Equal(account, Holder(tag));
        Assert.Equal(tag, app.Run(async () => (await UserTag.GetUserTag(AppLocal.Instance.LocalUser!)).CleanTag, "the account's tag of the name"));
        // The guest's replaced session, kept for the move, is gone with it.
        Assert.Empty(Directory.GetFiles(app.Folder, "*.guest", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Closing_writes_a_change_of_the_wallet_to_the_records_at_once_not_after_its_delay()
    {
        await using var app = MenuApp.Start(new MenuSetup { SignedIn = true, Coins = 100 });
        var store = app.Services.Records!;
        int? Coins() => store.Get(SqliteRecordStore.SeedTable, User.kPkPrefix + app.LocalId, "wallet") is { } json ? (int?)JObject.Parse(json)["premiumCredits"] : null;
        app.StepUntil(() => Wallet.Local is { isLoaded: true } && Coins() == 100, "the wallet in the records");

        // Coins won just before the application closes: the closing's save writes them, without the save's wait.
        var before = app.Loop.Time.Elapsed;
        Task? closing = null;
        app.Loop.Run(() =>
        {
            Assert.True(Wallet.Local!.GainCredits(25));
            closing = AppLocal.Instance.SaveScheduledNow();
        });
        app.StepUntil(() => closing!.IsCompleted, "the closing's writes");
        Assert.Equal(125, Coins());
        Assert.True(app.Loop.Time.Elapsed - before < TimeSpan.FromSeconds(Tavlora.Core.Cloud.BaseDb<Wallet>.SaveDelaySeconds),
            "the wallet was written only after " + (app.Loop.Time.Elapsed - before));
    }

    private static ServerSettings Settings(string folder, string urls)
    {
        var settings = new ServerSettings
        {
            HttpUrls = urls,
            RecordsPath = Path.Combine(folder, "records.db"),
            DocumentsPath = Path.Combine(folder, "documents.db"),
            ContentPath = Path.Combine(folder, "content"),
            IdentityPath = Path.Combine(folder, "identity.db"),
        };
        settings.Relay.Port = 0;
        return settings;
    }

    private static Task<LocalServices> StartRecords(string folder, string url)
    {
        var settings = Settings(folder, url);
        settings.RunRelay = false;
        settings.DocumentsPath = null;
        settings.ContentPath = null;
        return ServerHost.StartAsync(settings);
    }

    /// <summary>The device reaches its records at <paramref name="url"/>, signed in as its own user.</summary>
    private static void UseRecordsAt(string url)
    {
        var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(10) };
        var token = AppAuth.Instance.RecordsToken();
        AppAws.Instance.Configure(new CloudSettings(), _ => new RecordsEndpointClient(http, token));
    }

    private static async Task<string> CreateAccount(LocalServices services, string folder, string email)
    {
        using var auth = new HttpAuthService(services.FunctionsAddress!, Path.Combine(folder, "holder-session"), Tavlora.Engine.Loop.SystemClock.Shared);
        await auth.CreateUserWithEmailAndPasswordAsync(email, Password);
        return auth.CurrentUser?.UserId ?? throw new InvalidOperationException("The services made no account.");
    }

    private static string Entry(string itemId) =>
        $$"""{"itemId":"{{itemId}}","aquiredAt":"{{DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)}}","uses":0,"maxUses":1}""";

    private static string WalletRecord(string userId, int coins, string itemId) =>
        $$"""{"pk":"user#{{userId}}","sk":"wallet","userId":"{{userId}}","premiumCredits":{{coins}},"reservedCoins":0,"inventory":[{{Entry(itemId)}}]}""";

    /// <summary>The account's user, profile and wallet as the records hold them.</summary>
    private static string Snapshot(SqliteRecordStore store, string userId) =>
        string.Join("\n", new[] { "user", "profile", "wallet" }.Select(sk => store.Get(SqliteRecordStore.SeedTable, User.kPkPrefix + userId, sk) ?? "(none)"));

    private static string[] Items(Wallet wallet) => [.. wallet.inventory.Select(i => i.CorrectItemId() ?? "").Order(StringComparer.Ordinal)];

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
