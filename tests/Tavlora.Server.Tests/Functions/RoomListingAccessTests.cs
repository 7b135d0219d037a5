/*
 * Checks who may write, replace and delete public room listings, how many may stand at once and
 * when they lapse, with HTTP requests to a server on a loopback port. InitializeAsync starts
 * services with small bounds and signs in two users, whose tokens the first two tests pass to
 * Send; RoomListings is then read directly to see what the requests left behind. xUnit makes a new
 * instance for each test, so no listing carries over. The lifetime test starts further services
 * with limits of its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests.Functions;

/// <summary>Who may write public room listings, over loopback HTTP: two signed-in users and a caller without a token.</summary>
public sealed class RoomListingAccessTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-listings-").FullName;
    private readonly HttpClient _http = new();
    private LocalServices _services = null!;
    private string _ana = null!;
    private string _bo = null!;

    public async Task InitializeAsync()
    {
        var settings = new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = Path.Combine(_folder, "identity.db") };
        // With two a user and three in all, the bounds can be told apart: one user alone meets the
        // first, and two users together meet the second before both have used up their own.
        settings.Limits.ListingsPerUser = 2;
        settings.Limits.MaxRoomListings = 3;
        _services = await ServerHost.StartAsync(settings);
        _http.BaseAddress = new Uri(_services.FunctionsAddress!);
        _ana = await SignIn();
        _bo = await SignIn();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _services.StopAsync();
        // Microsoft.Data.Sqlite keeps pooled connections open after they are closed, which can
        // hold the database file; clearing the pools after the stop lets the folder be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private async Task<string> SignIn()
    {
        using var answer = await _http.PostAsync("auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        return (string)JObject.Parse(await answer.Content.ReadAsStringAsync())["idToken"]!;
    }

    /// <summary>
    /// A null token sends no Authorization header and a null body sends no content; the media type
    /// matters only when there is a body.
    /// </summary>
    private async Task<HttpStatusCode> Send(HttpMethod method, string path, string? token, string? body = null, string type = "application/json")
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
            request.Content = new StringContent(body, Encoding.UTF8, type);
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await _http.SendAsync(request);
        return answer.StatusCode;
    }

    /// <summary>
    /// The texts are put into the JSON unescaped, so neither may contain a quote or a backslash.
    /// </summary>
    private static string Listing(string code, string line = "") => "{\"roomId\":\"" + code + "\",\"oneLiner\":\"" + line + "\"}";

    [Fact]
    public async Task A_listing_is_written_as_json_by_a_signed_in_user_and_changed_only_by_that_user()
    {
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Post, "rooms", _ana, Listing("AAAA", "ana's")));
        // The attempts run in this order against the one listing made above, and none may change
        // it. The statuses tell the reasons apart: no valid sign-in, wrong media type, another's
        // listing, no such listing.
        var attempts = new (string What, HttpMethod Method, string Path, string? Token, string? Body, string Type, HttpStatusCode Answer)[]
        {
            ("create without a token", HttpMethod.Post, "rooms", null, Listing("BBBB"), "application/json", HttpStatusCode.Unauthorized),
            ("create with a bad token", HttpMethod.Post, "rooms", "x.y.z", Listing("BBBB"), "application/json", HttpStatusCode.Unauthorized),
            ("create as a form post of a web page", HttpMethod.Post, "rooms", _bo, Listing("BBBB"), "text/plain", HttpStatusCode.UnsupportedMediaType),
            ("overwrite another's listing", HttpMethod.Post, "rooms", _bo, Listing("AAAA", "bo's"), "application/json", HttpStatusCode.Forbidden),
            ("delete without a token", HttpMethod.Delete, "rooms/AAAA", null, null, "application/json", HttpStatusCode.Unauthorized),
            ("delete another's listing", HttpMethod.Delete, "rooms/AAAA", _bo, null, "application/json", HttpStatusCode.Forbidden),
            ("delete a missing listing", HttpMethod.Delete, "rooms/CCCC", _bo, null, "application/json", HttpStatusCode.NotFound),
        };
        foreach (var (what, method, path, token, body, type, answer) in attempts)
            Assert.True(answer == await Send(method, path, token, body, type), what);
        // The text is still the first one and the count still 1, so the refused attempts had no
        // effect, not just a refusing answer.
        Assert.Equal(("ana's", 1), (_services.RoomListings!.Get("AAAA")!.oneLiner, _services.RoomListings.Count));

        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Post, "rooms", _ana, Listing("AAAA", "again")));
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Delete, "rooms/AAAA", _ana));
        // Bo was forbidden to write this code while Ana's listing stood; her delete frees it for
        // anyone signed in.
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Post, "rooms", _bo, Listing("AAAA", "bo's now")));
    }

    [Fact]
    public async Task Listings_are_bounded_per_user_and_in_all()
    {
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Post, "rooms", _ana, Listing("A1")));
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Post, "rooms", _ana, Listing("A2")));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(HttpMethod.Post, "rooms", _ana, Listing("A3")));
        // Ana is at her bound of two, yet writing A2 again passes because it replaces her own
        // listing and the count stays at two.
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Post, "rooms", _ana, Listing("A2", "a refresh is no new listing")));
        Assert.Equal(HttpStatusCode.OK, await Send(HttpMethod.Post, "rooms", _bo, Listing("B1")));
        // Bo has one listing of the two he may have, but 2 + 1 already makes the three allowed in
        // all.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Send(HttpMethod.Post, "rooms", _bo, Listing("B2")));
        Assert.Equal(3, _services.RoomListings!.Count);
    }

    [Fact]
    public async Task Listings_go_unless_renewed_and_fresh_accounts_do_not_multiply_the_bound()
    {
        // Services of their own: a short lifetime, and an address bound below the bound in all.
        var settings = new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = Path.Combine(_folder, "short.db") };
        (settings.Limits.ListingsPerClient, settings.Limits.MaxRoomListings, settings.Limits.ListingLifetime) = (2, 10, TimeSpan.FromSeconds(2));
        // Disposed of when the test method ends, and so before DisposeAsync deletes the folder
        // that holds this database.
        await using var services = await ServerHost.StartAsync(settings);
        using var http = new HttpClient { BaseAddress = new Uri(services.FunctionsAddress!) };
        async Task<string> Fresh()
        {
            using var answer = await http.PostAsync("auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
            return (string)JObject.Parse(await answer.Content.ReadAsStringAsync())["idToken"]!;
        }
        async Task<HttpStatusCode> List(string token, string code, string line = "")
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "rooms") { Content = new StringContent(Listing(code, line), Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await http.SendAsync(request);
            return answer.StatusCode;
        }
        var host = await Fresh();
        Assert.Equal(HttpStatusCode.OK, await List(host, "KEEP"));
        Assert.Equal(HttpStatusCode.OK, await List(await Fresh(), "LEFT"));
        // This account has no listing yet, and two are far from the ten allowed in all. It is
        // refused because the three accounts share one client address, whose bound is two.
        Assert.Equal(HttpStatusCode.TooManyRequests, await List(await Fresh(), "F1"));
        // Three waits of 900 ms make 2.7 seconds, past the two-second lifetime, so LEFT runs out.
        // KEEP is renewed about every 0.9 seconds and never gets that old.
        for (var i = 0; i < 3; i++)
        {
            await Task.Delay(900);
            Assert.Equal(HttpStatusCode.OK, await List(host, "KEEP", "renewed " + i));
        }
        using (var gone = await http.GetAsync("rooms/LEFT"))
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        using (var kept = await http.GetAsync("rooms/KEEP"))
            Assert.Equal(HttpStatusCode.OK, kept.StatusCode);
        // With LEFT gone the address holds one listing of its two, so the code refused earlier is
        // now accepted, again from a new account.
        Assert.Equal(HttpStatusCode.OK, await List(await Fresh(), "F1"));
    }
}
