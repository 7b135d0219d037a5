/*
 * Checks how the identity routes slow down guessing and flooding, with limits set low enough to
 * reach in a few requests. Each test starts its own server, so counts never carry over from one
 * test to another. Failed sign-ins are counted for an address and a client together, reset mails
 * for an address, and requests for a client across the routes. The tests count their own requests
 * closely, so an added request or a changed limit can shift the point at which a refusal comes.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests.Identity;

/// <summary>Sign-ins, sign-ups and resets held back per address and per client, over loopback HTTP with tight limits.</summary>
public sealed class SignInThrottleTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-throttle-").FullName;
    private LocalServices _services = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var settings = new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = Path.Combine(_folder, "identity.db") };
        // Three failures are free; the fourth is still answered as a wrong password but starts a
        // hold, and the fifth attempt meets it.
        settings.Limits.SignInFailures = 3;
        settings.Limits.ResetsPerAddress = 2;
        // High enough for the longest sequence of sign-ins here, which makes 13 requests, and low
        // enough for the reset test to reach.
        settings.Limits.AuthPerClient = 14;
        // The first hold lasts 1 second and the next 2, which the delays of 1100 and 2100 ms
        // outlast by a little.
        settings.Limits.ThrottleBackOff = TimeSpan.FromSeconds(1);
        _services = await ServerHost.StartAsync(settings);
        _http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!), Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _services.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Error is null when the body is empty or has no such field, and RetryAfter is the header's
    /// text, or null without one.
    /// </summary>
    private async Task<(HttpStatusCode Status, string? Error, string? RetryAfter)> Post(string path, object body)
    {
        using var response = await _http.PostAsync(path, new StringContent(JObject.FromObject(body).ToString(), Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : (string?)JObject.Parse(text)["error"], response.Headers.RetryAfter?.ToString());
    }

    [Fact]
    public async Task Wrong_passwords_hold_the_address_back_even_from_the_right_one_and_each_hold_is_longer()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" })).Status);
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/signin", new { email = "ana@example.org", password = "guess " + i })).Status);
        // The fourth failure, in capitals: it must count for the same address, or the next request
        // would not be held.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/signin", new { email = "ANA@example.org", password = "guess 3" })).Status);
        // The right password is refused as well, so a guesser learns nothing from trying it during
        // a hold.
        var held = await Post("auth/signin", new { email = "ana@example.org", password = "correct horse" });
        Assert.Equal((HttpStatusCode.TooManyRequests, "TOO_MANY_ATTEMPTS", "1"), held);
        // The same client with another address gets the ordinary refusal, so the hold does not
        // cover all its sign-ins.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/signin", new { email = "bo@example.org", password = "another address" })).Status);

        await Task.Delay(1100);
        // Their statuses are left unchecked; what matters is that they bring on the next hold, now
        // 2 seconds long.
        for (var i = 0; i < 4; i++)
            await Post("auth/signin", new { email = "ana@example.org", password = "again " + i });
        Assert.Equal("2", (await Post("auth/signin", new { email = "ana@example.org", password = "correct horse" })).RetryAfter);
        await Task.Delay(2100);
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signin", new { email = "ana@example.org", password = "correct horse" })).Status);
    }

    [Fact]
    public async Task Reset_mails_are_bounded_per_address_and_every_request_per_client()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" })).Status);
        // Six requests all get OK but only two mails are written: the limit acts silently, and the
        // caller cannot see that it was reached.
        for (var i = 0; i < 6; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post("auth/reset", new { email = "ana@example.org" })).Status);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "outbox")).Length);

        // Seven requests so far; the client's fourteenth is the last one let through.
        for (var i = 0; i < 7; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post("auth/anonymous", new { })).Status);
        // The count is 1 sign-up, 6 resets and 7 anonymous sign-ins, which makes 14; this
        // fifteenth request is refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("auth/anonymous", new { })).Status);
        // Another route and a new address make no difference, because the limit belongs to the
        // client.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("auth/signup", new { email = "bo@example.org", password = "correct horse" })).Status);
    }

    [Fact]
    public async Task An_unknown_address_costs_the_same_hash_as_a_wrong_password()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" })).Status);
        // Measures one refused sign-in, round trip included. The status check matters: a throttled
        // answer would come back early and spoil the timing.
        async Task<TimeSpan> Time(string email)
        {
            var clock = Stopwatch.StartNew();
            Assert.Equal(HttpStatusCode.Unauthorized, (await Post("auth/signin", new { email, password = "wrong one" })).Status);
            return clock.Elapsed;
        }
        // Alternated, and the quickest of each kind kept, so a loaded machine slows both alike.
        var known = new List<TimeSpan>();
        var unknown = new List<TimeSpan>();
        // Three rounds keep the known address at three failures, just short of a hold, and each
        // unknown address is used only once.
        for (var i = 0; i < 3; i++)
        {
            known.Add(await Time("ana@example.org"));
            unknown.Add(await Time($"nobody{i}@example.org"));
        }
        // Allows for noise: with a known address at 90 ms, an unknown one must take more than 30
        // ms. An answer given without hashing would fall far below that.
        Assert.True(unknown.Min() > known.Min() / 3, $"unknown {unknown.Min().TotalMilliseconds} ms, known {known.Min().TotalMilliseconds} ms");
    }

    /// <summary>A client whose connections come from another loopback address, as a second machine's would.</summary>
    private HttpClient From(string address) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                // Binding fixes the source address the server sees, and port 0 leaves the choice
                // of port to the system.
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                // The stream owns the socket, so closing the connection closes the socket too.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = _http.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task A_strangers_wrong_passwords_do_not_hold_the_owner_back()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" })).Status);
        using var stranger = From("127.0.0.2");
        for (var i = 0; i < 5; i++)
        {
            using var wrong = await stranger.PostAsync("auth/signin", new StringContent(JObject.FromObject(new { email = "ana@example.org", password = "guess " + i }).ToString(), Encoding.UTF8, "application/json"));
            // Attempts 0 to 3 are wrong passwords and attempt 4 meets the hold, the same count as
            // for any other client.
            Assert.Equal(i < 4 ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, wrong.StatusCode);
        }
        // Same e-mail address but another client address, so the stranger's hold does not apply.
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signin", new { email = "ana@example.org", password = "correct horse" })).Status);
    }

    /// <summary>What a web page can post to another site without asking: none of it is read, and none of it counts.</summary>
    [Fact]
    public async Task The_json_routes_take_only_json_so_a_web_page_cannot_post_to_them()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signup", new { email = "ana@example.org", password = "correct horse" })).Status);
        var json = JObject.FromObject(new { email = "ana@example.org", password = "guess" }).ToString();
        // Functions and not ready contents, so that each post sends a content object of its own.
        // The last one gives null, a request with no body at all.
        var bodies = new Func<HttpContent?>[]
        {
            () => new StringContent(json, Encoding.UTF8, "text/plain"),
            () => new FormUrlEncodedContent([new("email", "ana@example.org"), new("password", "guess")]),
            () => new MultipartFormDataContent { { new StringContent("ana@example.org"), "email" } },
            () => null,
        };
        foreach (var path in new[] { "auth/signin", "auth/reset", "auth/anonymous", "auth/signup", "auth/token" })
        {
            foreach (var body in bodies)
            {
                // Three times for each of 4 bodies and 5 routes makes 60 posts, far beyond the
                // client limit of 14. One counted request too many would show up as
                // TooManyRequests.
                for (var i = 0; i < 3; i++)
                {
                    using var answer = await _http.PostAsync(path, body());
                    Assert.True(answer.StatusCode == HttpStatusCode.UnsupportedMediaType, path + " " + answer.StatusCode);
                }
            }
        }
        // The outbox folder exists only once a mail has been written, so a missing folder counts
        // as empty.
        Assert.Empty(Directory.Exists(Path.Combine(_folder, "outbox")) ? Directory.GetFiles(Path.Combine(_folder, "outbox")) : []);
        // Twelve of the posts went to the sign-in route, yet the owner gets in, so none was
        // counted as a failure.
        Assert.Equal(HttpStatusCode.OK, (await Post("auth/signin", new { email = "ana@example.org", password = "correct horse" })).Status);
    }

    [Fact]
    public async Task The_reset_page_reads_a_chunked_form_only_up_to_its_bound()
    {
        // Makes a form of 60,889 bytes: 2000 fields, with no field called password among them.
        var fields = string.Join("&", Enumerable.Range(0, 2000).Select(i => "field" + i + "=" + new string('v', 20)));
        using var content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(fields)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "auth/reset/some-token") { Content = content };
        // Chunked sending carries no Content-Length, so the server cannot judge the size from a
        // header and has to keep to its bound while reading.
        request.Headers.TransferEncodingChunked = true;
        using var answer = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The reader gets an ordinary page with a message and status 200, not a broken connection
        // or a server error.
        Assert.Contains("The new password did not arrive.", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
