/*
 * Runs the identity routes end to end: sign-up, sign-in, token renewal, password reset and account
 * deletion. Each test gets a server of its own on a free loopback port, with a new database in a
 * temporary folder, and talks to it through one HTTP client. JSON posts return a status and a
 * parsed body, while a bearer request to the account route shows whether an ID token still holds.
 * Reset mails are read from the outbox folder beside the database, which is how a test gets hold
 * of a link.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Tavlora.Server.Identity;

namespace Tavlora.Server.Tests.Identity;

/// <summary>The identity service over loopback HTTP, with its accounts in a real SQLite file.</summary>
public sealed class IdentityServiceTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-identity-").FullName;
    private LocalServices _services = null!;
    private HttpClient _http = null!;

    /// <summary>
    /// The signing key lies beside the database under the same name plus ".key", and both must stay
    /// in place for a restart to keep its tokens.
    /// </summary>
    private string DbPath => Path.Combine(_folder, "identity.db");

    public async Task InitializeAsync() => await Start();

    public async Task DisposeAsync()
    {
        // The client and server stop before the pools are cleared, and the folder goes last, once
        // nothing holds its files open.
        _http.Dispose();
        await _services.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Also serves as the second half of a restart. Port 0 lets the system pick a free port, so the
    /// address may differ each time and the client has to be rebuilt with it.
    /// </summary>
    private async Task Start()
    {
        _services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = DbPath });
        _http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// An empty response body becomes an empty object, so a test can still look at the status; a
    /// body that is not a JSON object throws and fails the test.
    /// </summary>
    private async Task<(HttpStatusCode Status, JObject Body)> Post(string path, object body)
    {
        using var response = await _http.PostAsync(path, new StringContent(JObject.FromObject(body).ToString(), Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? [] : JObject.Parse(text));
    }

    /// <summary>
    /// Sends the ID token as a bearer token and returns only the status. GET asks whether the token
    /// still holds; DELETE removes the account it belongs to.
    /// </summary>
    private async Task<HttpStatusCode> Account(string token, HttpMethod method)
    {
        using var request = new HttpRequestMessage(method, "auth/account");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task An_anonymous_session_is_renewed_once_per_refresh_token_and_survives_a_restart()
    {
        var (status, session) = await Post("auth/anonymous", new { });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty((JArray)session["providers"]!);
        var token = (string)session["idToken"]!;
        Assert.Equal(HttpStatusCode.OK, await Account(token, HttpMethod.Get));

        var (renewed, next) = await Post("auth/token", new { refreshToken = (string)session["refreshToken"]! });
        Assert.Equal(HttpStatusCode.OK, renewed);
        Assert.Equal(session["userId"], next["userId"]);
        // The same refresh token a second time: the renewal above used it up, so it must now be
        // refused.
        var (again, refusal) = await Post("auth/token", new { refreshToken = (string)session["refreshToken"]! });
        Assert.Equal(HttpStatusCode.Unauthorized, again);
        Assert.Equal("INVALID_REFRESH_TOKEN", (string)refusal["error"]!);

        // The key is the install's: tokens made before a restart still hold after it.
        var (_, kept) = await Post("auth/anonymous", new { });
        // The old client points at the old port, so it is dropped here and Start makes another.
        // The refresh token checked afterwards comes from a separate session, because the first
        // session's token has already been spent.
        _http.Dispose();
        await _services.StopAsync();
        await Start();
        Assert.Equal(HttpStatusCode.OK, await Account(token, HttpMethod.Get));
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/token", new { refreshToken = (string)kept["refreshToken"]! })).Status);
    }

    [Fact]
    public async Task The_signing_key_is_owner_only_and_tokens_are_stored_only_as_digests()
    {
        var (_, session) = await Post("auth/anonymous", new { });
        var key = DbPath + ".key";
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // Closes idle connections first, so that the files can be read and hold what was written.
        // The pattern also takes in SQLite's side files, such as "identity.db-wal", where recent
        // writes may still sit.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var stored = string.Concat(Directory.GetFiles(_folder, "identity.db*").Where(f => f != key)
            .Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // Latin-1 turns each byte into one character, so a token stored as plain text would be
        // found even inside a binary file.
        Assert.DoesNotContain((string)session["refreshToken"]!, stored, StringComparison.Ordinal);

        // A second service in another folder has its own key and accounts. Its token is well
        // formed, yet the server under test must refuse it.
        var other = IdentityService.Open(Path.Combine(_folder, "other", "identity.db"));
        var forged = other.SignInAnonymously();
        Assert.Equal(HttpStatusCode.Unauthorized, await Account(forged.IdToken, HttpMethod.Get));
    }

    [Theory]
    [InlineData("auth/signup", "ana@example.org", "short", HttpStatusCode.BadRequest, "WEAK_PASSWORD")]
    [InlineData("auth/signup", "no-at-sign", "long enough", HttpStatusCode.BadRequest, "INVALID_EMAIL")]
    [InlineData("auth/signup", "Ana@Example.org", "another one", HttpStatusCode.Conflict, "EMAIL_EXISTS")]
    [InlineData("auth/signin", "ana@example.org", "wrong password", HttpStatusCode.Unauthorized, "INVALID_LOGIN")]
    [InlineData("auth/signin", "nobody@example.org", "correct horse", HttpStatusCode.Unauthorized, "INVALID_LOGIN")]
    public async Task Email_requests_are_refused_with_their_codes(string path, string email, string password, HttpStatusCode expected, string code)
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" })).Status);
        var (status, body) = await Post(path, new { email, password });
        Assert.Equal(expected, status);
        Assert.Equal(code, (string)body["error"]!);
    }

    [Fact]
    public async Task A_mailed_reset_link_opens_a_loopback_page_that_sets_the_password_once()
    {
        var (_, created) = await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" });
        Assert.Equal("password", (string)((JArray)created["providers"]!)[0]!);
        // An unknown address gets the same OK as a known one; only the absent outbox folder shows
        // that no mail was written.
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/reset", new { email = "nobody@example.org" })).Status);
        Assert.False(Directory.Exists(Path.Combine(_folder, "outbox")));
        // Capitals in the request still find the account, and the mail goes to the address in its
        // stored spelling.
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/reset", new { email = "ANA@example.org" })).Status);

        var mail = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "outbox"))));
        Assert.Contains("To: ana@example.org", mail, StringComparison.Ordinal);
        // Single also checks the mail itself: no link line, or two of them, fails the test here.
        var link = new Uri(mail.Split('\n').Single(l => l.StartsWith("http", StringComparison.Ordinal)));
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(link.Host)));
        Assert.Contains("<form", await _http.GetStringAsync(link), StringComparison.Ordinal);

        // A refused password must not use up the link, since the next post sends a good one to the
        // same address and expects success.
        using (var weak = await _http.PostAsync(link, new FormUrlEncodedContent([new("password", "abc")])))
            Assert.Contains("6 characters", await weak.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        using (var set = await _http.PostAsync(link, new FormUrlEncodedContent([new("password", "battery staple")])))
            Assert.Contains("has been changed", await set.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The successful change spent the link, so opening it again shows the expired page in
        // place of the form.
        Assert.Contains("expired", await _http.GetStringAsync(link), StringComparison.Ordinal);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/signin", new { email = "ana@example.org", password = "correct horse" })).Status);
        var (status, signedIn) = await Post("auth/signin", new { email = "ana@example.org", password = "battery staple" });
        Assert.Equal(HttpStatusCode.OK, status);
        // The reset changes the password only; the account keeps its user id.
        Assert.Equal(created["userId"], signedIn["userId"]);
    }

    [Fact]
    public async Task A_deleted_account_loses_its_tokens_and_its_address()
    {
        var (_, session) = await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" });
        var token = (string)session["idToken"]!;
        Assert.Equal(HttpStatusCode.OK, await Account(token, HttpMethod.Delete));
        Assert.Equal(HttpStatusCode.Unauthorized, await Account(token, HttpMethod.Get));
        // The deleted account's token cannot authorise a second deletion either: the answer is
        // Unauthorized, not a repeated OK.
        Assert.Equal(HttpStatusCode.Unauthorized, await Account(token, HttpMethod.Delete));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/token", new { refreshToken = (string)session["refreshToken"]! })).Status);
        // Signing up again would give a conflict if the deleted account still held the address.
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" })).Status);
    }

    /// <summary>
    /// Sorts by file name in ordinal order, so the result does not depend on how the file system
    /// lists the folder. It throws if no mail has been written yet, because the outbox folder is
    /// then missing.
    /// </summary>
    private Uri[] MailedLinks() =>
        [.. Directory.GetFiles(Path.Combine(_folder, "outbox")).Order(StringComparer.Ordinal)
            .Select(f => new Uri(File.ReadAllText(f).Split('\n').Single(l => l.StartsWith("http", StringComparison.Ordinal))))];

    [Fact]
    public async Task A_password_reset_ends_every_session_and_every_other_link_of_the_account()
    {
        var (_, first) = await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" });
        var (_, second) = await Post("auth/signin", new { email = "ana@example.org", password = "correct horse" });
        var (_, bystander) = await Post("auth/anonymous", new { });
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/reset", new { email = "ana@example.org" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/reset", new { email = "ana@example.org" })).Status);
        var links = MailedLinks();
        Assert.Equal(2, links.Length);
        // Signed tokens count by the second they were issued in.
        await Task.Delay(1100);

        // Uses one of the two links; the other, never opened, must be void afterwards.
        using (var set = await _http.PostAsync(links[0], new FormUrlEncodedContent([new("password", "battery staple")])))
            Assert.Contains("has been changed", await set.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        foreach (var session in new[] { first, second })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await Account((string)session["idToken"]!, HttpMethod.Get));
            Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/token", new { refreshToken = (string)session["refreshToken"]! })).Status);
        }
        Assert.Contains("expired", await _http.GetStringAsync(links[1]), StringComparison.Ordinal);
        // The anonymous account was signed in before the reset as well, so this shows that the
        // cut-off applies to one account and not to the whole service.
        Assert.Equal(HttpStatusCode.OK, await Account((string)bystander["idToken"]!, HttpMethod.Get));

        var (status, fresh) = await Post("auth/signin", new { email = "ana@example.org", password = "battery staple" });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(HttpStatusCode.OK, await Account((string)fresh["idToken"]!, HttpMethod.Get));
    }

    [Fact]
    public async Task A_used_refresh_token_that_comes_back_ends_the_sessions_renewed_from_it()
    {
        var (_, session) = await Post("auth/anonymous", new { });
        var used = (string)session["refreshToken"]!;
        var (_, renewed) = await Post("auth/token", new { refreshToken = used });
        // Builds a chain of two renewals: the first token gave the second, and the second gave the
        // third, which is still unused.
        var (_, renewedAgain) = await Post("auth/token", new { refreshToken = (string)renewed["refreshToken"]! });
        var (_, other) = await Post("auth/anonymous", new { });

        // Presenting the first token again must come before the next check, because it is what
        // ends the chain. The third token, good until now, is then refused too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/token", new { refreshToken = used })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/token", new { refreshToken = (string)renewedAgain["refreshToken"]! })).Status);
        // A session that does not descend from the replayed token goes on working.
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/token", new { refreshToken = (string)other["refreshToken"]! })).Status);
    }
}
