/*
 * Plays an application's sign-in life against a real identity service: simulated devices start,
 * sign in, change account, sign out and restart. A device's code runs inside its Run call, and the
 * harness steps the devices until a task ends or a condition holds. Preferences and the session
 * file belong to the test, not to a device, so a second device started on them stands for the next
 * run of the application. After an account change the local user is dropped, and Restart loads the
 * one that belongs to the new account.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Identity;

/// <summary>Devices signing in through the identity service on loopback: first start, restart, e-mail, sign-out.</summary>
public sealed class SignInTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-signin-").FullName;
    private readonly DeviceHarness _harness = new();
    /// <summary>
    /// Shared by each device a test starts, so the saved user id outlives a single run.
    /// </summary>
    private readonly MemoryPrefsStore _store = new();
    private LocalServices _services = null!;

    private string SessionFile => Path.Combine(_folder, "auth", "session");

    public async Task InitializeAsync() =>
        _services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = Path.Combine(_folder, "identity.db") });

    public async Task DisposeAsync()
    {
        // Devices go before the service they call, and the folder goes last, when the database is
        // closed.
        _harness.Dispose();
        await _services.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>A new run of the application on this device: the same settings and session file, new systems.</summary>
    private HarnessDevice Start(string name)
    {
        var device = _harness.Add(name);
        // Store, folder and sign-in service are set before the waits below, so that loading
        // already uses them and not the defaults.
        device.Run(() =>
        {
            PlayerPrefsService.Store = _store;
            AppCloudServices.Instance.Folder = Path.Combine(_folder, "analytics");
            AppAuth.Instance.Configure(() => new HttpAuthService(_services.FunctionsAddress!, SessionFile));
        });
        _harness.Await(device.Run(() => AppLocal.Instance.WaitLoading()), "the local user");
        _harness.Await(device.Run(() => AppAuth.Instance.WaitLoading()), "sign-in");
        return device;
    }

    /// <summary>
    /// Null while no local user is loaded, as happens between an account change and the following
    /// Restart.
    /// </summary>
    private static string? LocalId(HarnessDevice device) => device.Run(() => AppLocal.Instance.LocalUser?.id);

    /// <summary>What the application's restart does to the local user: forget it and load it again.</summary>
    private void Restart(HarnessDevice device)
    {
        // Only the local user is reset; the device, its sign-in state and the stored preferences
        // stay as they were.
        device.Run(() => AppLocal.Instance.ResetInstance());
        _harness.Await(device.Run(() => AppLocal.Instance.WaitLoading()), "the local user after the restart");
    }

    [Fact]
    public void A_first_start_signs_in_anonymously_and_the_next_start_keeps_that_account()
    {
        var first = Start("first run");
        var userId = LocalId(first);
        Assert.False(string.IsNullOrEmpty(userId));
        Assert.Equal(userId, first.Run(() => PlayerPrefsService.GetAuthId()));
        Assert.Equal(LoggedMethod.Annonymous, first.Run(() => AppAuth.LoggedMethod));
        Assert.Equal("Annonymous", first.Run(() => AppLocal.Instance.LocalUser!.loggedMethod));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile));
        // The user id kept in the preferences must not be readable as plain text in the session
        // file.
        Assert.DoesNotContain(_store.GetString("authUserId") ?? "", File.ReadAllText(SessionFile), StringComparison.Ordinal);

        // A new device over the same preferences and session file: the account has to come from
        // what the first run stored.
        var second = Start("second run");
        Assert.Equal(userId, LocalId(second));
        Assert.Equal(userId, second.Run(() => AppAuth.UserId));
    }

    [Fact]
    public void A_token_about_to_run_out_is_renewed_for_the_same_account()
    {
        var device = Start("device");
        var userId = device.Run(() => AppAuth.UserId);
        var first = device.Run(() => AppAuth.IdToken);
        var session = File.ReadAllText(SessionFile);
        // With plenty of time left the same token comes back and the session file is untouched, so
        // no renewal took place.
        Assert.Equal(first, _harness.Await(device.Start(AppAuth.FreshIdToken), "the token"));
        Assert.Equal(session, File.ReadAllText(SessionFile));

        // Renewing takes a new session: the single-use refresh token kept on the device changes.
        device.Clock.Advance(TimeSpan.FromMinutes(56));
        var renewed = _harness.Await(device.Start(AppAuth.FreshIdToken), "the renewed token");
        Assert.False(string.IsNullOrEmpty(renewed));
        // The changed file is the evidence of a renewal; the test does not compare the two ID
        // tokens.
        Assert.NotEqual(session, File.ReadAllText(SessionFile));
        Assert.Equal(userId, device.Run(() => AppAuth.UserId));
    }

    [Fact]
    public void Creating_an_e_mail_account_moves_the_anonymous_progress_into_it()
    {
        var device = Start("device");
        var anonymous = LocalId(device);
        // Leaves one finished game on the anonymous user, to be found again under the new account.
        device.Run(() => AppLocal.Instance.LocalUser!.UpdateGamesPlayedCount("chess"));

        Assert.True(_harness.Await(device.Run(() => AppAuth.Instance.CreateUserWithEmailAndPassword("ana@example.org", "correct horse")), "the new account"));
        // The task's end is not enough: the old local user is dropped in a later step, and
        // restarting earlier could find it still loaded.
        _harness.StepUntil(() => device.Run(() => AppLocal.Instance.LocalUser) == null, "the requested change");
        var account = device.Run(() => AppAuth.UserId);
        Assert.NotEqual(anonymous, account);
        Assert.Equal(account, device.Run(() => PlayerPrefsService.GetAuthId()));
        Assert.False(device.Run(() => AppAuth.Instance.calledStateChangeFromButton));

        Restart(device);
        Assert.Equal(account, LocalId(device));
        // The id is new but the count is still 1, so the progress moved with the account change.
        Assert.Equal(1, device.Run(() => AppLocal.Instance.LocalUser!.totalMatchesEnded));
        // The method is waited for, since it may be filled in only some steps after the user has
        // loaded.
        _harness.StepUntil(() => device.Run(() => AppLocal.Instance.LocalUser!.loggedMethod) == "Email", "the sign-in method");
    }

    [Fact]
    public void A_refused_sign_in_is_reported_without_the_password_and_leaves_no_request_pending()
    {
        var device = Start("device");
        var reports = new List<Exception>();
        using var sink = device.Run(() => AppAnalytics.AddReportSink(reports.Add));
        // A refusal comes back as false and not as an exception, while its cause goes to the
        // report sink.
        Assert.False(_harness.Await(device.Run(() => AppAuth.Instance.SignInWithEmailAndPassword("nobody@example.org", "secret words")), "the refusal"));
        Assert.False(device.Run(() => AppAuth.Instance.calledStateChangeFromButton));
        var report = Assert.Single(reports);
        Assert.Equal("Failed to sign in with email and password: INVALID_LOGIN", report.Message);
        // ToString also covers inner exceptions and stack traces, where a password could slip
        // through although the message is clean.
        Assert.DoesNotContain("secret words", report.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Signing_out_gives_the_new_anonymous_account_a_fresh_user()
    {
        var device = Start("device");
        var before = LocalId(device);
        device.Run(() => AppLocal.Instance.LocalUser!.UpdateGamesPlayedCount("chess"));
        _harness.Await(device.Run(() => AppAuth.Instance.SignOut()), "the sign-out");
        // Two things must have happened before the restart: the old user is gone and the request
        // for a new one has been dealt with.
        _harness.StepUntil(() => device.Run(() => AppLocal.Instance.LocalUser) == null && !device.Run(() => AppAuth.Instance.createNewUser), "the fresh user");

        Restart(device);
        Assert.NotEqual(before, LocalId(device));
        Assert.Equal(device.Run(() => AppAuth.UserId), LocalId(device));
        // The game counted before signing out must not follow the device into the new account.
        Assert.Equal(0, device.Run(() => AppLocal.Instance.LocalUser!.totalMatchesEnded));
    }

    [Fact]
    public void Deleting_the_account_removes_it_and_its_progress_and_the_next_load_has_a_fresh_user_without_a_false_alarm()
    {
        var device = Start("device");
        Assert.True(_harness.Await(device.Run(() => AppAuth.Instance.CreateUserWithEmailAndPassword("bo@example.org", "correct horse")), "the new account"));
        _harness.StepUntil(() => device.Run(() => AppLocal.Instance.LocalUser) == null, "the requested change");
        // Loads the e-mail account's own user, so that the deletion below applies to it and not to
        // the earlier anonymous one.
        Restart(device);
        var deleted = LocalId(device);
        device.Run(() => AppLocal.Instance.LocalUser!.UpdateGamesPlayedCount("chess"));
        var reports = new List<Exception>();
        // Listens only from here on, which keeps reports from creating the account out of the
        // check.
        using var sink = device.Run(() => AppAnalytics.AddReportSink(reports.Add));

        _harness.Await(device.Run(() => AppLocal.Instance.CleanData()), "the deletion");
        _harness.StepUntil(() => !device.Run(() => AppAuth.Instance.createNewUser), "the fresh user");
        Restart(device);
        Assert.NotEqual(deleted, LocalId(device));
        Assert.Equal(device.Run(() => AppAuth.UserId), LocalId(device));
        Assert.Equal(0, device.Run(() => AppLocal.Instance.LocalUser!.totalMatchesEnded));
        // Other reports are allowed; just the alarm about an unrequested account change must be
        // absent.
        Assert.DoesNotContain(reports, r => r is WrongAuthException);
        // Signing in with the old address and password now fails, which shows that the account is
        // gone on the server and not only on the device.
        Assert.False(_harness.Await(device.Run(() => AppAuth.Instance.SignInWithEmailAndPassword("bo@example.org", "correct horse")), "the refusal"));
    }

    [Fact]
    public void An_account_change_nobody_asked_for_is_reported_with_short_ids_and_the_local_user_stays()
    {
        var device = Start("device");
        var local = LocalId(device)!;
        var reports = new List<Exception>();
        using var sink = device.Run(() => AppAnalytics.AddReportSink(reports.Add));
        // Calls the underlying sign-in service directly, so the account changes without a request
        // through AppAuth's own methods.
        _harness.Await(device.Run(() => AppAuth.Instance.auth!.SignInAnonymouslyAsync()), "a change from elsewhere");
        _harness.StepUntil(() => reports.Count > 0, "the report");

        var wrong = Assert.IsType<WrongAuthException>(Assert.Single(reports));
        var other = device.Run(() => AppAuth.UserId)!;
        // The message shows only the first four characters of each id, so "ab12cd34" would appear
        // as "ab12". The exception's userId field carries the full id.
        Assert.Equal($"User Changed without it's own click! New LoggetMethod: Annonymous new uid: {other[..4]} vs Local uid {local[..4]}", wrong.Message);
        Assert.Equal(other, wrong.userId);
        // The stored id is cleared while the loaded user stays, so the running session keeps its
        // data.
        Assert.False(device.Run(() => PlayerPrefsService.HasAuthId()));
        Assert.Equal(local, LocalId(device));
    }

    [Fact]
    public void Nonces_have_the_asked_length_from_their_alphabet()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AppAuth.GenerateRandomString(0));
        var nonce = AppAuth.GenerateRandomString(32);
        Assert.Equal(32, nonce.Length);
        // W is not in the alphabet, so no nonce may contain it.
        Assert.DoesNotContain('W', nonce);
        // A fixed input with a known result pins the hash, the text encoding and the lower-case
        // hex form together.
        Assert.Equal("2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824", AppAuth.GenerateHashedNonceFromRawNonce("hello"));
    }
}
