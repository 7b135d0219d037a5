/*
 * Starts the local services inside the test process, on loopback ports and a fresh folder, and
 * drives them over HTTP and MQTT to check what they refuse and where their bounds lie. xUnit
 * creates a new instance for each test and awaits InitializeAsync before it and DisposeAsync after
 * it, so no test sees another's accounts, rooms or files. SignIn makes an anonymous account; Post
 * and GetWithBearer send its token as a bearer header, and the voice tests also log in to the
 * broker with it. Checks that need symbolic links or Unix file modes return early on Windows.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Newtonsoft.Json.Linq;
using Tavlora.Server.Identity;

namespace Tavlora.Server.Tests;

/// <summary>
/// The smaller refusals of the local services over loopback: host names, malformed input, content links, voice and
/// push bounds, and the files the services keep.
/// </summary>
public sealed class ServiceInputTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-service-input-").FullName;
    /// <summary>
    /// Null until InitializeAsync has run, as is the HTTP client below; xUnit awaits that before
    /// the test body.
    /// </summary>
    private LocalServices _services = null!;
    private HttpClient _http = null!;

    private string Content => Path.Combine(_folder, "content");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick free ports, so the real ones are read back after the start,
        // from FunctionsAddress and from the broker's Port.
        var settings = new ServerSettings
        {
            RunRelay = false,
            HttpUrls = "http://127.0.0.1:0",
            IdentityPath = Path.Combine(_folder, "identity.db"),
            RecordsPath = Path.Combine(_folder, "records.db"),
            ContentPath = Content,
            RunBroker = true,
            BrokerPort = 0,
        };
        // Short enough for a test to outwait with a 1.3-second delay. It holds for each test here,
        // so a voice session must be used again within a second to stay alive.
        settings.Limits.VoiceSessionIdle = TimeSpan.FromSeconds(1);
        // Above the 16 pushes that an unread queue takes in the push test, so there the queue's
        // bound is met before this one.
        settings.Limits.PushesPerSender = 20;
        _services = await ServerHost.StartAsync(settings);
        _http = new HttpClient { BaseAddress = new Uri(_services.FunctionsAddress!), Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _services.StopAsync();
        // Pooled SQLite connections keep the database files open after the services have stopped,
        // and on Windows an open file would make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private async Task<(string UserId, string Token)> SignIn()
    {
        using var response = await _http.PostAsync("auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());
        return ((string)body["userId"]!, (string)body["idToken"]!);
    }

    /// <summary>
    /// Sends JSON and returns the status with the body already read, so the response can be
    /// disposed here and a refusal reaches the caller as a status, not an exception. With a null
    /// token no Authorization header is sent.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Post(string path, string json, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Another_host_name_and_malformed_input_answer_400()
    {
        // Only the Host header is changed: the connection still goes to the loopback address, and
        // the port in the header is the right one, so the name alone can cause the refusal.
        using (var rebound = new HttpRequestMessage(HttpMethod.Get, "generate_204"))
        {
            rebound.Headers.Host = "attacker.example:" + _http.BaseAddress!.Port;
            using var answer = await _http.SendAsync(rebound);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        }
        // The counterpart: the same request with another accepted name gets its 204, which shows
        // that overriding the header is not what was refused above.
        using (var local = new HttpRequestMessage(HttpMethod.Get, "generate_204"))
        {
            local.Headers.Host = "localhost:" + _http.BaseAddress!.Port;
            using var answer = await _http.SendAsync(local);
            Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        }

        var (_, token) = await SignIn();
        // In order: an item that names the key "a" twice, an empty table name, a number too large
        // for a long, and the largest long, which parses but overflows as soon as anything is
        // added to it. Each must end as a 400 and not as a server error.
        var inputs = new (string Path, string Body)[]
        {
            ("records/put", "{\"table\":\"Tavlora-prod\",\"item\":\"{\\\"pk\\\":\\\"notes\\\",\\\"sk\\\":\\\"n\\\",\\\"a\\\":1,\\\"a\\\":2}\"}"),
            ("records/get", "{\"table\":\"\",\"pk\":\"notes\",\"sk\":\"n\"}"),
            ("voice/token", "{\"action\":\"login\",\"expiresIn\":99999999999999999999}"),
            ("voice/token", "{\"action\":\"login\",\"expiresIn\":9223372036854775807}"),
        };
        foreach (var (path, body) in inputs)
            Assert.True(HttpStatusCode.BadRequest == (await Post(path, body, token)).Status, path + " " + body);
        // Percent signs with no hex digits after them are no valid escape, so the token is
        // malformed before its content matters.
        using (var bad = await _http.GetAsync("bucket/?list-type=2&continuation-token=%%%"))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task The_reset_page_cannot_be_framed_and_the_files_of_the_services_are_owner_only()
    {
        // No reset was asked for, so this is the page as served for an unknown link; it must carry
        // the headers too. Single also fails when a header has more than one value.
        using var page = await _http.GetAsync("auth/reset/nothing");
        Assert.Equal("DENY", page.Headers.GetValues("X-Frame-Options").Single());
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);

        if (OperatingSystem.IsWindows())
            return;
        // Signing in first makes the services write an account, so the files are checked after
        // real use. The pattern also matches names that go on after ".db", such as a key file
        // beside its database.
        await SignIn();
        // The mask removes the owner's read and write bits, and whatever is left fails the check:
        // mode 600 leaves 0, while 640 leaves the group's read bit, 040.
        foreach (var file in Directory.GetFiles(_folder, "*.db*"))
            Assert.True((File.GetUnixFileMode(file) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) == 0, file);

        // A key file that others can read, planted before the first start, is refused rather than used.
        var planted = Path.Combine(_folder, "planted", "identity.db");
        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        // Given the length KeyBytes, so that the file's size is no reason to refuse it; the
        // message checked below ties the refusal to the mode set on the next line.
        File.WriteAllBytes(planted + ".key", new byte[SigningKeyFile.KeyBytes]);
        File.SetUnixFileMode(planted + ".key", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var refused = Assert.Throws<InvalidDataException>(() => IdentityService.Open(planted));
        Assert.Contains("read or written by others", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Content_stays_inside_its_folder_after_its_links_are_followed()
    {
        if (OperatingSystem.IsWindows())
            return;
        // Placed one level above the content folder, inside the test's own folder, so that the
        // directory link "up" reaches it as up/secret.txt.
        var outside = Path.Combine(_folder, "secret.txt");
        File.WriteAllText(outside, "the signing key");
        Directory.CreateDirectory(Path.Combine(Content, "a"));
        File.WriteAllText(Path.Combine(Content, "a", "kept.txt"), "kept");
        File.CreateSymbolicLink(Path.Combine(Content, "out.txt"), outside);
        Directory.CreateSymbolicLink(Path.Combine(Content, "up"), _folder);
        // The links from here on stay inside the content folder. The first leads to a file that
        // may be served, "loop" leads back to its own parent and would make a listing that follows
        // it endless, and l1 and l2 point at each other, so they resolve to no file.
        File.CreateSymbolicLink(Path.Combine(Content, "inside.txt"), Path.Combine(Content, "a", "kept.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Content, "a", "loop"), Path.Combine(Content, "a"));
        File.CreateSymbolicLink(Path.Combine(Content, "l1"), Path.Combine(Content, "l2"));
        File.CreateSymbolicLink(Path.Combine(Content, "l2"), Path.Combine(Content, "l1"));

        // A file link that leads out, a path through a directory link that leads out, and a cycle
        // all get the same 404.
        foreach (var path in new[] { "content/out.txt", "content/up/secret.txt", "content/l1" })
        {
            using var answer = await _http.GetAsync(path);
            Assert.True(answer.StatusCode == HttpStatusCode.NotFound, path);
        }
        // Links are not refused as such: one whose target lies inside the folder is served with
        // the target's content.
        Assert.Equal("kept", await _http.GetStringAsync("content/inside.txt"));
        // The listing must name the real file under a/ but not the directory link beside it.
        var listing = await _http.GetStringAsync("bucket/?list-type=2&prefix=a/");
        Assert.Contains("<Key>a/kept.txt</Key>", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("loop", listing, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_file_swapped_for_a_link_while_it_is_asked_for_is_never_served_as_the_links_target()
    {
        if (OperatingSystem.IsWindows())
            return;
        var outside = Path.Combine(_folder, "key.txt");
        File.WriteAllText(outside, "the signing key");
        Directory.CreateDirectory(Content);
        // All three names lie in one folder, hence on one file system, which is what lets
        // File.Move be a plain rename.
        var (plain, link, swapped) = (Path.Combine(Content, ".plain"), Path.Combine(Content, ".link"), Path.Combine(Content, "swapped.txt"));
        File.WriteAllText(swapped, "public");
        using var stop = new CancellationTokenSource();
        // Renames are atomic: the name is a plain file or a link to the key at every moment.
        var swapper = Task.Run(() =>
        {
            // Even rounds put the link in place and odd rounds the plain file, until the test
            // cancels.
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                if (i % 2 == 0)
                {
                    // The move below takes the name .link away, so normally nothing is left to
                    // delete, and File.Delete accepts a missing file. Creating a link over an
                    // existing name would throw.
                    File.Delete(link);
                    File.CreateSymbolicLink(link, outside);
                    File.Move(link, swapped, overwrite: true);
                }
                else
                {
                    File.WriteAllText(plain, "public");
                    File.Move(plain, swapped, overwrite: true);
                }
            }
        });
        var leaked = 0;
        // Each request races the swapper, so statuses are not checked: the public text and a
        // refusal are both fine, and only the outside file's text counts as a leak.
        for (var i = 0; i < 400; i++)
        {
            try
            {
                using var answer = await _http.GetAsync("content/swapped.txt");
                if ((await answer.Content.ReadAsStringAsync()).Contains("signing key", StringComparison.Ordinal))
                    leaked++;
            }
            catch (HttpRequestException)
            {
                // An answer cut short told nothing.
            }
        }
        // The swapper is stopped and awaited before the assertion, so its own exceptions surface
        // here and it no longer writes when DisposeAsync deletes the folder.
        await stop.CancelAsync();
        await swapper;
        Assert.Equal(0, leaked);
    }

    [Fact]
    public async Task A_rooms_voice_channel_is_for_its_users_and_an_unused_session_ends()
    {
        var (host, member, stranger) = (await SignIn(), await SignIn(), await SignIn());
        using var mqtt = new MqttClientFactory().CreateMqttClient();
        await mqtt.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", _services.Broker!.Port).WithCredentials(host.UserId, host.Token).Build());
        // This message tells the services who is in room ABCD: the host and the member, not the
        // stranger. At-least-once delivery makes PublishAsync wait for the broker's
        // acknowledgement, so the list has been received before the first voice request.
        await mqtt.PublishAsync(new MqttApplicationMessageBuilder().WithTopic("roomMembers-ABCD")
            .WithPayload("{\"userIds\":[\"" + host.UserId + "\",\"" + member.UserId + "\"]}").WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());

        string Token(string body) => (string)JObject.Parse(body)["token"]!;
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("voice/token", "{\"action\":\"join\",\"channel\":\"ABCD\",\"expiresIn\":60}", stranger.Token)).Status);
        // Joining takes two tokens: the login token is exchanged for a session, and the join
        // token, bound to the channel, is then presented with that session.
        var join = Token((await Post("voice/token", "{\"action\":\"join\",\"channel\":\"ABCD\",\"expiresIn\":60}", member.Token)).Body);
        var login = Token((await Post("voice/token", "{\"action\":\"login\",\"expiresIn\":60}", member.Token)).Body);
        var session = (string)JObject.Parse((await Post("voice/login", "{\"token\":\"" + login + "\"}", member.Token)).Body)["session"]!;
        Assert.Equal(HttpStatusCode.OK, (await Post("voice/join", "{\"session\":\"" + session + "\",\"channel\":\"ABCD\",\"token\":\"" + join + "\"}", member.Token)).Status);

        // 1.3 seconds without a request outlasts the one-second idle limit. The bearer token is
        // the one accepted just before, so the 401 comes from the ended session.
        await Task.Delay(1300);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("voice/leave", "{\"session\":\"" + session + "\",\"channel\":\"ABCD\"}", member.Token)).Status);
    }

    [Fact]
    public async Task A_voice_channel_is_a_rooms_its_users_lose_it_with_the_room_and_a_user_holds_few_sessions()
    {
        var (host, member) = (await SignIn(), await SignIn());
        using var mqtt = new MqttClientFactory().CreateMqttClient();
        await mqtt.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", _services.Broker!.Port).WithCredentials(host.UserId, host.Token).Build());
        // Publishes the room's whole user list, so naming fewer users than before takes the others
        // out.
        Task Name(params string[] users) => mqtt.PublishAsync(new MqttApplicationMessageBuilder().WithTopic("roomMembers-WXYZ")
            .WithPayload(new JObject { ["userIds"] = new JArray(users) }.ToString()).WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce).Build());
        await Name(host.UserId, member.UserId);
        string Token(string body) => (string)JObject.Parse(body)["token"]!;
        // Logs the member in anew at each call, so that every call adds one session to the same
        // user.
        async Task<string> Session()
        {
            var login = Token((await Post("voice/token", "{\"action\":\"login\",\"expiresIn\":60}", member.Token)).Body);
            return (string)JObject.Parse((await Post("voice/login", "{\"token\":\"" + login + "\"}", member.Token)).Body)["session"]!;
        }
        async Task<HttpStatusCode> State(string session)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "voice/state?session=" + session);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", member.Token);
            using var answer = await _http.SendAsync(request);
            return answer.StatusCode;
        }

        // No member list was published for "lobby", so even a signed-in user gets no token for it.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("voice/token", "{\"action\":\"join\",\"channel\":\"lobby\",\"expiresIn\":60}", member.Token)).Status);
        var session = await Session();
        var join = Token((await Post("voice/token", "{\"action\":\"join\",\"channel\":\"WXYZ\",\"expiresIn\":60}", member.Token)).Body);
        Assert.Equal(HttpStatusCode.OK, (await Post("voice/join", "{\"session\":\"" + session + "\",\"channel\":\"WXYZ\",\"token\":\"" + join + "\"}", member.Token)).Status);
        // The member is left out of the new list. Its session goes on and still answers, but the
        // channel it had joined must be gone, so "channels" is an empty object.
        await Name(host.UserId);
        using (var request = new HttpRequestMessage(HttpMethod.Get, "voice/state?session=" + session))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", member.Token);
            using var answer = await _http.SendAsync(request);
            Assert.Equal("{}", JObject.Parse(await answer.Content.ReadAsStringAsync())["channels"]!.ToString(Newtonsoft.Json.Formatting.None));
        }

        // Four sessions at once: the fifth ends the first.
        var more = new List<string>();
        // With the session from above this makes five logins. The first then answers 401, while
        // more[0], the second of the five, still answers OK, so the fifth login ended the oldest
        // and not the next one.
        for (var i = 0; i < 4; i++)
            more.Add(await Session());
        Assert.Equal(HttpStatusCode.Unauthorized, await State(session));
        Assert.Equal(HttpStatusCode.OK, await State(more[0]));
    }

    [Fact]
    public async Task Pushes_go_only_between_friends_and_one_sender_neither_floods_nor_fills_a_queue()
    {
        var (a, b, c) = (await SignIn(), await SignIn(), await SignIn());
        // Writes the user's record straight into the store, with the friends as an object of id to
        // true; no friends gives an empty object.
        void Befriend(string user, params string[] friends) => _services.Records!.Put("Tavlora-prod",
            new JObject { ["pk"] = "user#" + user, ["sk"] = "user", ["friendIds"] = new JObject(friends.Select(f => new JProperty(f, true))) }.ToString());
        Befriend(a.UserId, b.UserId, c.UserId);
        Befriend(b.UserId, a.UserId);
        // Friendship has to be mutual: a and b name each other, but c names nobody, so a's push to
        // c is refused although a lists c.
        Befriend(c.UserId);
        var token = (string)JObject.Parse((await Post("push/register", "{}", b.Token)).Body)["token"]!;
        var cToken = (string)JObject.Parse((await Post("push/register", "{}", c.Token)).Body)["token"]!;
        string Push(string to, string receiver) => "{\"token\":\"" + to + "\",\"userId\":\"" + receiver + "\",\"title\":\"t\",\"body\":\"b\"}";

        Assert.Equal(HttpStatusCode.Forbidden, (await Post("pushNotification", Push(cToken, c.UserId), a.Token)).Status);
        var answers = new List<HttpStatusCode>();
        // Nobody reads b's queue during the loop. Pushes 1 to 16 fill it, and 17 to 21 get 429.
        for (var i = 0; i < 21; i++)
            answers.Add((await Post("pushNotification", Push(token, b.UserId), a.Token)).Status);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 16), answers.Take(16));
        Assert.All(answers.Skip(16), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        using var taken = await GetWithBearer("push/messages?token=" + token, b.Token);
        // The receiver finds exactly the 16 accepted pushes: the refused ones neither joined the
        // queue nor pushed older ones out.
        Assert.Equal(16, JArray.Parse(await taken.Content.ReadAsStringAsync()).Count);
    }

    /// <summary>
    /// The caller owns the response and has to dispose it; the request can go at once because the
    /// answer is already complete.
    /// </summary>
    private async Task<HttpResponseMessage> GetWithBearer(string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await _http.SendAsync(request);
    }
}
