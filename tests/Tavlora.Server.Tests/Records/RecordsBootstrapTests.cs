/*
 * Starts the server with identity and records databases in a temporary folder and runs simulated
 * devices against it. Start sets up a device with its own preferences, session folder and HTTP
 * client, then waits for the local user and the sign-in; Restart loads the local user again on the
 * same device. The application's singletons are reached through device.Run, so that each call acts
 * on that device's state. Records reach the server some time after the action that caused them, so
 * the tests wait with StepUntil before they compare.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Server.Records;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Records;

/// <summary>
/// The local user's records in the cloud: devices sign in through the identity service and write their records
/// through the records endpoint with their own tokens, on loopback, into a real SQLite file.
/// </summary>
public sealed class RecordsBootstrapTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-records-boot-").FullName;
    private readonly DeviceHarness _harness = new();
    /// <summary>
    /// Start hands each client to a device that goes on using it, so the clients are kept here and
    /// disposed at the end of the test.
    /// </summary>
    private readonly List<HttpClient> _clients = [];
    private LocalServices _services = null!;

    public async Task InitializeAsync() =>
        _services = await ServerHost.StartAsync(new ServerSettings
        {
            RunRelay = false,
            HttpUrls = "http://127.0.0.1:0",
            IdentityPath = Path.Combine(_folder, "identity.db"),
            RecordsPath = Path.Combine(_folder, "records.db"),
        });

    public async Task DisposeAsync()
    {
        // The devices go first, while their clients and the server still exist. The SQLite pools
        // are cleared after the stop because a pooled connection would hold the database files
        // open during the delete.
        _harness.Dispose();
        foreach (var client in _clients)
            client.Dispose();
        await _services.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>A run of the application on a device whose settings are <paramref name="store"/>.</summary>
    private HarnessDevice Start(string name, MemoryPrefsStore store)
    {
        var device = _harness.Add(name);
        var http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!), Timeout = TimeSpan.FromSeconds(30) };
        _clients.Add(http);
        // The store, folders, sign-in and records client are all set before the waits below start
        // the loading that relies on them. The records token is taken from AppAuth after it is
        // configured, so the device writes under its own sign-in.
        device.Run(() =>
        {
            PlayerPrefsService.Store = store;
            AppCloudServices.Instance.Folder = Path.Combine(_folder, "analytics-" + name);
            AppAuth.Instance.Configure(() => new HttpAuthService(_services.FunctionsAddress!, Path.Combine(_folder, name, "session")));
            var token = AppAuth.Instance.RecordsToken();
            AppAws.Instance.Configure(new CloudSettings(), _ => new RecordsEndpointClient(http, token));
        });
        _harness.Await(device.Run(() => AppLocal.Instance.WaitLoading()), "the local user");
        _harness.Await(device.Run(() => AppAuth.Instance.WaitLoading()), "sign-in");
        return device;
    }

    private void Restart(HarnessDevice device)
    {
        // Only AppLocal is reset; the preferences store, the session and the HTTP client stay, so
        // loading finds what the device had saved.
        device.Run(() => AppLocal.Instance.ResetInstance());
        _harness.Await(device.Run(() => AppLocal.Instance.WaitLoading()), "the local user after the restart");
    }

    /// <summary>
    /// Reads the server's store and not the device's copy, so a match proves that a write arrived.
    /// A missing record gives null, which lets the waits poll before it exists.
    /// </summary>
    private JObject? Stored(string pk, string sk) =>
        _services.Records!.Get(SqliteRecordStore.SeedTable, pk, sk) is { } text ? JObject.Parse(text) : null;

    private static string LocalId(HarnessDevice device) => device.Run(() => AppLocal.Instance.LocalUser!.id);

    [Fact]
    public void A_first_start_writes_the_users_records_and_another_device_signing_in_to_the_account_gets_its_progress()
    {
        var first = Start("first", new MemoryPrefsStore());
        var anonymous = LocalId(first);
        _harness.StepUntil(() => Stored("user#" + anonymous, "user") != null && Stored("user#" + anonymous, "profile") != null, "the new user's records");
        var deviceId = first.Run(() => UserDevice.DeviceId);
        _harness.StepUntil(() => (string?)Stored("userDevice", deviceId)?["lastUserId"] == anonymous, "the device record");

        Assert.True(_harness.Await(first.Run(() => AppAuth.Instance.CreateUserWithEmailAndPassword("cy@example.org", "correct horse")), "the new account"));
        // LocalUser turning null shows that the account change has been taken up, so the test
        // waits for it before it restarts the device.
        _harness.StepUntil(() => first.Run(() => AppLocal.Instance.LocalUser) == null, "the requested change");
        Restart(first);
        var account = LocalId(first);
        Assert.NotEqual(anonymous, account);
        first.Run(() => AppLocal.Instance.LocalUser!.UpdateGamesPlayedCount("chess"));
        // While the record or its field is missing, the comparison with 1 is simply false and the
        // wait goes on.
        _harness.StepUntil(() => (int?)Stored("user#" + account, "user")?["totalMatchesEnded"] == 1, "the progress in the cloud");
        // The second device reads this profile after signing in, so it must be in the cloud before
        // that device starts.
        _harness.StepUntil(() => Stored("user#" + account, "profile") != null, "the moved profile");

        // An empty store makes this device begin as a user of its own. The account's id and its
        // one match, checked below, can therefore have come only from the server.
        var second = Start("second", new MemoryPrefsStore());
        Assert.NotEqual(account, LocalId(second));
        Assert.True(_harness.Await(second.Run(() => AppAuth.Instance.SignInWithEmailAndPassword("cy@example.org", "correct horse")), "the sign-in"));
        _harness.StepUntil(() => second.Run(() => AppLocal.Instance.LocalUser) == null, "the requested change");
        Restart(second);
        Assert.Equal(account, LocalId(second));
        Assert.Equal(1, second.Run(() => AppLocal.Instance.LocalUser!.totalMatchesEnded));
        Assert.Equal(account, second.Run(() => AppLocal.Instance.LocalProfile!.userId));
    }

    [Fact]
    public void A_restart_boots_on_the_device_copy_and_takes_in_what_changed_in_the_cloud_keeping_the_roles_to_the_operators()
    {
        var store = new MemoryPrefsStore();
        var device = Start("device", store);
        var userId = LocalId(device);
        // Waiting until the device has no unsaved change keeps a late write of its own from
        // landing on top of the edit made to the stored record below.
        _harness.StepUntil(() => Stored("user#" + userId, "user") != null && !device.Run(User.isLocalDirty), "the user record synchronised");

        // An operator gives the user a role in the store itself; a device's write of "roles" is not taken.
        var item = Stored("user#" + userId, "user")!;
        item["roles"] = new JArray("tester");
        // This flag marks the edit: once the device shows it, the cloud's record has been taken in
        // and the roles can be compared.
        item["doneOnboarding"] = true;
        _services.Records!.Put(SqliteRecordStore.SeedTable, item.ToString(Newtonsoft.Json.Formatting.None));
        Restart(device);
        _harness.StepUntil(() => device.Run(() => AppLocal.Instance.LocalUser!.doneOnboarding), "the cloud's changes");
        Assert.Equal(["tester"], device.Run(() => AppLocal.Instance.LocalUser!.roles!.ToList()));

        // The role and the match count change in the same step, so once the count reaches the
        // store, the unchanged roles show that the device's write of them was ignored and not
        // merely still on its way.
        device.Run(() =>
        {
            var user = AppLocal.Instance.LocalUser!;
            user.roles = ["admin"];
            user.UpdateGamesPlayedCount("chess");
        });
        _harness.StepUntil(() => (int?)Stored("user#" + userId, "user")?["totalMatchesEnded"] == 1, "the saved progress");
        Assert.Equal(["tester"], Stored("user#" + userId, "user")!["roles"]!.Select(r => (string)r!));
    }
}
