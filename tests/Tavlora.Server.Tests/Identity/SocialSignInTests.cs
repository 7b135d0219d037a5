/*
 * Runs the server in-process without its relay, with an identity database in a temporary folder,
 * and drives the social sign-in by HTTP alone. A sign-in goes through four calls: start gives an
 * id, a secret and a page address; a form is posted to that page; check, given the id and secret,
 * hands over an access token; and signin exchanges that token for a session. The helpers cover
 * these steps and SignInAs chains them. xUnit builds a new instance per test case, so accounts and
 * open sign-ins do not pass from one case to another.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests.Identity;

/// <summary>The identity service's local social sign-in over loopback HTTP: the page a person answers, the app's poll and the exchange of its token.</summary>
public sealed class SocialSignInTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-social-").FullName;
    private LocalServices _services = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so test classes running at the same time do not
        // collide. The real address is known only once the server runs, which is why the client
        // reads it from FunctionsAddress afterwards.
        _services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = Path.Combine(_folder, "identity.db") });
        _http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!), Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _services.StopAsync();
        // Pooled SQLite connections keep the database file open even after the server has stopped,
        // and on Windows an open file makes the folder's deletion fail. The pools are therefore
        // emptied between the stop and the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private async Task<(HttpStatusCode Status, JObject Body)> Post(string path, object body)
    {
        using var response = await _http.PostAsync(path, new StringContent(JObject.FromObject(body).ToString(), Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        // JObject.Parse throws on empty text, so an empty answer becomes an empty object and a
        // caller looking up a field gets null.
        return (response.StatusCode, text.Length == 0 ? [] : JObject.Parse(text));
    }

    private async Task<JObject> Start()
    {
        var (status, pending) = await Post("auth/social/start", new { provider = "facebook.com" });
        Assert.Equal(HttpStatusCode.OK, status);
        return pending;
    }

    /// <summary>Answers the page as a person does in the browser: the form posted to the page's own address.</summary>
    private async Task<string> Answer(JObject pending, string choice, string name = "")
    {
        using var form = new FormUrlEncodedContent([new("choice", choice), new("name", name)]);
        // The status is left unchecked; callers judge the returned page text. The form encoding
        // escapes the name, so "Ana <b>" arrives as typed.
        using var response = await _http.PostAsync((string)pending["page"]!, form);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Without a secret the one from start is sent. Passing another plays a different app that
    /// knows only the id.
    /// </summary>
    private Task<(HttpStatusCode Status, JObject Body)> Check(JObject pending, string? secret = null) =>
        Post("auth/social/check", new { id = (string)pending["id"]!, secret = secret ?? (string)pending["secret"]! });

    private async Task<JObject> SignInAs(string name)
    {
        // Each call begins a sign-in of its own, so when two calls return the same user id, the
        // link is the name given on the page and not a reused token.
        var pending = await Start();
        await Answer(pending, "confirm", name);
        var (_, confirmed) = await Check(pending);
        var (status, session) = await Post("auth/social/signin", new { provider = "facebook.com", accessToken = (string)confirmed["accessToken"]! });
        Assert.Equal(HttpStatusCode.OK, status);
        return session;
    }

    [Fact]
    public async Task A_confirmed_page_gives_the_app_a_token_once_and_the_token_one_session_of_the_same_account_each_time()
    {
        var pending = await Start();
        var page = await _http.GetStringAsync((string)pending["page"]!);
        Assert.Contains("Sign in to Tavlora with Facebook", page, StringComparison.Ordinal);
        Assert.Equal("pending", (string)(await Check(pending)).Body["status"]!);

        // Only the app that began it collects the answer.
        Assert.Contains("You are signed in", await Answer(pending, "confirm", "Ana <b>"), StringComparison.Ordinal);
        // A wrong secret is answered with 410 and must not use up the confirmation: the check
        // right after it, with the true secret, still receives the token.
        Assert.Equal(HttpStatusCode.Gone, (await Check(pending, "not-the-secret")).Status);
        var (status, confirmed) = await Check(pending);
        Assert.Equal((HttpStatusCode.OK, "confirmed"), (status, (string)confirmed["status"]!));
        // The confirmation is handed out once. The error and the status come from two separate
        // checks, so this also shows that repeated polling stays at 410.
        Assert.Equal(("SOCIAL_EXPIRED", HttpStatusCode.Gone), ((string)(await Check(pending)).Body["error"]!, (await Check(pending)).Status));
        Assert.Contains("expired or was already answered", await Answer(pending, "refuse"), StringComparison.Ordinal);

        var token = (string)confirmed["accessToken"]!;
        var (signedIn, session) = await Post("auth/social/signin", new { provider = "facebook.com", accessToken = token });
        Assert.Equal(HttpStatusCode.OK, signedIn);
        Assert.Equal(["facebook.com"], ((JArray)session["providers"]!).Select(p => (string)p!));
        // The access token is spent by its first exchange, so the same token again gives 401 and
        // no second session.
        var (reused, refusal) = await Post("auth/social/signin", new { provider = "facebook.com", accessToken = token });
        Assert.Equal((HttpStatusCode.Unauthorized, "INVALID_CREDENTIAL"), (reused, (string)refusal["error"]!));

        // The same social user reaches the same account; the page names no user of the provider.
        var next = await Start();
        // This page is opened after Ana has signed in, so her name would show here if the page
        // listed earlier users.
        Assert.DoesNotContain("Ana", await _http.GetStringAsync((string)next["page"]!), StringComparison.Ordinal);
        Assert.Equal((string)session["userId"]!, (string)(await SignInAs("Ana <b>"))["userId"]!);
        Assert.NotEqual((string)session["userId"]!, (string)(await SignInAs("Bruno"))["userId"]!);
    }

    /// <summary>
    /// A refusal ends the sign-in, and check answers 403 with an error. A name of three spaces is
    /// not accepted as a confirmation, so the sign-in stays open and check still answers 200 with
    /// "pending".
    /// </summary>
    [Theory]
    [InlineData("refuse", "", HttpStatusCode.Forbidden, "SOCIAL_REFUSED")]
    [InlineData("confirm", "   ", HttpStatusCode.OK, "pending")]
    public async Task A_page_refused_or_confirmed_without_a_name_signs_nobody_in(string choice, string name, HttpStatusCode status, string answer)
    {
        var pending = await Start();
        await Answer(pending, choice, name);
        var (checkedStatus, body) = await Check(pending);
        // An open sign-in carries "status" and a refused one carries "error", so the fallback lets
        // one expected string serve both rows.
        Assert.Equal((status, answer), (checkedStatus, (string?)body["status"] ?? (string)body["error"]!));
    }

    [Theory]
    [InlineData("", "The sign-in was cancelled.")]
    [InlineData("choice=confirm", "Give a name of 1 to 64 characters.")]
    [InlineData("name=Ana", "The sign-in was cancelled.")]
    public async Task A_page_answered_with_a_field_missing_answers_its_page(string form, string page)
    {
        var pending = await Start();
        // The body is written raw because Answer sends both fields each time, while these rows
        // need one or both absent. A missing choice counts as a cancel even when a name is given.
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await _http.PostAsync((string)pending["page"]!, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains(page, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Unknown_providers_and_pages_are_refused_and_a_deleted_account_is_not_reached_again()
    {
        Assert.Equal("INVALID_PROVIDER", (string)(await Post("auth/social/start", new { provider = "example.com" })).Body["error"]!);
        Assert.Contains("expired or was already answered", await _http.GetStringAsync("auth/social/unknown"), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Gone, (await Post("auth/social/check", new { id = "unknown", secret = "x" })).Status);

        var session = await SignInAs("Carla");
        using var delete = new HttpRequestMessage(HttpMethod.Delete, "auth/account");
        delete.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", (string)session["idToken"]!);
        Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(delete)).StatusCode);
        // Deleting the account also ends its tie to the social user, so the same name now leads to
        // a new user id.
        Assert.NotEqual((string)session["userId"]!, (string)(await SignInAs("Carla"))["userId"]!);
    }
}
