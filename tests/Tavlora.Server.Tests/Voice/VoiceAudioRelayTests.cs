using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Shared.Net;

namespace Tavlora.Server.Tests.Voice;

/// <summary>The voice sockets of signed-in users on the local services, over loopback, with packets made by hand.</summary>
public sealed class VoiceAudioRelayTests : IAsyncLifetime
{
    private SignedInDevices _devices = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _devices = await SignedInDevices.StartAsync();
        _http = new HttpClient { BaseAddress = new Uri(_devices.FunctionsAddress) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _devices.DisposeAsync();
    }

    /// <summary>A signed-in user with a voice session, in the channels given, and its voice socket.</summary>
    private sealed class Member(string user, string bearer, string session, ClientWebSocket socket)
    {
        public string User { get; } = user;

        public string Bearer { get; } = bearer;

        public string Session { get; } = session;

        public ClientWebSocket Socket { get; } = socket;

        public List<(string Channel, string Sender, ushort Sequence, byte[] Audio)> Heard { get; } = [];

        public Task? Listening { get; set; }

        public int Count(Func<(string Channel, string Sender, ushort Sequence, byte[] Audio), bool> which)
        {
            lock (Heard)
                return Heard.Count(which);
        }

        public Task Send(string channel, ushort sequence, int bytes = 60) =>
            Socket.SendAsync(VoicePackets.Sent(channel, sequence, new byte[bytes]), WebSocketMessageType.Binary, true, default);
    }

    private async Task<string> Post(string bearer, string path, JObject body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToString(), System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, path + ": " + response.StatusCode + " " + text);
        return text;
    }

    private async Task<Member> SignIn(string name, params string[] channels)
    {
        var device = _devices.Start(name);
        var user = device.Run(() => AppAuth.UserId)!;
        var bearer = _devices.Harness.Await(device.Start(AppAuth.FreshIdToken), "the identity token of " + name)!;
        var login = JObject.Parse(await Post(bearer, "voice/token", new JObject { ["action"] = "login", ["expiresIn"] = 60 }))["token"]!.ToString();
        var session = JObject.Parse(await Post(bearer, "voice/login", new JObject { ["token"] = login }))["session"]!.ToString();
        foreach (var channel in channels)
        {
            var join = JObject.Parse(await Post(bearer, "voice/token", new JObject { ["action"] = "join", ["channel"] = channel, ["expiresIn"] = 60 }))["token"]!.ToString();
            await Post(bearer, "voice/join", new JObject { ["session"] = session, ["channel"] = channel, ["token"] = join });
        }
        var member = new Member(user, bearer, session, await Connect(bearer, session));
        member.Listening = Listen(member);
        return member;
    }

    /// <summary>Another device of the member's user (a session of its own), or, with <paramref name="session"/>, another socket of that session.</summary>
    private async Task<Member> Another(Member of, string? session = null)
    {
        if (session == null)
        {
            var login = JObject.Parse(await Post(of.Bearer, "voice/token", new JObject { ["action"] = "login", ["expiresIn"] = 60 }))["token"]!.ToString();
            session = JObject.Parse(await Post(of.Bearer, "voice/login", new JObject { ["token"] = login }))["session"]!.ToString();
        }
        var member = new Member(of.User, of.Bearer, session, await Connect(of.Bearer, session));
        member.Listening = Listen(member);
        return member;
    }

    /// <summary>A socket of the session; with <paramref name="receiveBuffer"/>, over a connection that takes in only so many bytes unread.</summary>
    private async Task<ClientWebSocket> Connect(string? bearer, string session, int? receiveBuffer = null)
    {
        var socket = new ClientWebSocket();
        if (bearer != null)
            socket.Options.SetRequestHeader("Authorization", "Bearer " + bearer);
        var address = new Uri(new Uri(_devices.FunctionsAddress.Replace("http://", "ws://", StringComparison.Ordinal)), "voice/audio?session=" + session);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        if (receiveBuffer is not { } bytes)
        {
            await socket.ConnectAsync(address, timeout.Token);
            return socket;
        }
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var tcp = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = bytes };
                await tcp.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(tcp, ownsSocket: true);
            },
        };
        await socket.ConnectAsync(address, new HttpMessageInvoker(handler, disposeHandler: false), timeout.Token);
        return socket;
    }

    private static async Task Listen(Member member)
    {
        var buffer = new byte[VoicePackets.MaxReceivedBytes];
        try
        {
            while (true)
            {
                var result = await member.Socket.ReceiveAsync(buffer, default);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                Assert.True(VoicePackets.TryReadReceived(buffer.AsSpan(0, result.Count), out var channel, out var sender, out var sequence, out var audio));
                lock (member.Heard)
                    member.Heard.Add((channel, sender, sequence, audio.ToArray()));
            }
        }
        catch (WebSocketException)
        {
        }
    }

    private static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30)), what);

    [Fact]
    public async Task A_members_sound_reaches_the_other_members_of_its_channel_only_and_no_one_else_can_speak_or_listen_there()
    {
        var alice = await SignIn("alice", "ABCD");
        var bob = await SignIn("bob", "ABCD");
        var carol = await SignIn("carol", "WXYZ");

        await alice.Send("ABCD", 7, 33);
        WaitFor(() => bob.Count(p => p.Sender == alice.User) == 1, "Bob hears Alice");
        Assert.Equal(("ABCD", alice.User, (ushort)7, 33), bob.Heard.Select(p => (p.Channel, p.Sender, p.Sequence, p.Audio.Length)).Single());

        // Carol, outside the channel, neither speaks into it nor hears it; then Alice's marker reaches Bob after
        // Carol's packet was handled, and a moment later still only Alice has been heard, by Bob alone.
        await carol.Send("ABCD", 1);
        await Task.Delay(200);
        await alice.Send("ABCD", 8);
        WaitFor(() => bob.Count(p => p.Sequence == 8) == 1, "Bob hears Alice's second packet");
        await Task.Delay(300);
        Assert.Equal(0, bob.Count(p => p.Sender == carol.User));
        Assert.Equal(0, carol.Count(_ => true));
        Assert.Equal(0, alice.Count(_ => true));

        // Without the bearer, or with another user's bearer, a session's socket does not open.
        await Assert.ThrowsAsync<WebSocketException>(() => Connect(null, alice.Session));
        await Assert.ThrowsAsync<WebSocketException>(() => Connect(carol.Bearer, alice.Session));

        // Bob leaves the channel and hears Alice no more; a message too long for a packet closes Alice's socket.
        await Post(bob.Bearer, "voice/leave", new JObject { ["session"] = bob.Session, ["channel"] = "ABCD" });
        await alice.Send("ABCD", 9);
        await carol.Send("WXYZ", 1);
        await Task.Delay(300);
        Assert.Equal(0, bob.Count(p => p.Sequence == 9));
        await alice.Socket.SendAsync(new byte[VoicePackets.MaxSentBytes + 1], WebSocketMessageType.Binary, true, default);
        WaitFor(() => alice.Listening!.IsCompleted, "Alice's socket closed");
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, alice.Socket.CloseStatus);
    }

    [Theory]
    // Tiny packets meet the bound of 60 packets a second (a half second's 30 at once), well inside the bytes.
    [InlineData(1, 20, 60)]
    // Full-size packets meet the bound of 8,000 bytes a second (a half second's three at once), well inside the packets.
    [InlineData(VoicePackets.MaxAudioBytes, 2, 12)]
    public async Task A_member_sending_faster_than_speech_is_cut_to_its_rate(int bytes, int least, int most)
    {
        var alice = await SignIn("alice", "ABCD");
        var bob = await SignIn("bob", "ABCD");
        for (ushort i = 0; i < 300; i++)
            await alice.Send("ABCD", i, bytes);
        await alice.Send("ABCD", 1000, bytes);
        await Task.Delay(1000);
        Assert.InRange(bob.Count(_ => true), least, most);
        // A second later the allowance is back.
        await Task.Delay(500);
        await alice.Send("ABCD", 2000, bytes);
        WaitFor(() => bob.Count(p => p.Sequence == 2000) == 1, "Bob hears Alice again");
    }

    [Fact]
    public async Task A_user_holds_a_socket_a_session_and_each_of_its_devices_hears_until_its_own_socket_or_session_ends()
    {
        var alice = await SignIn("alice", "ABCD");
        var bob = await SignIn("bob", "ABCD");
        var bobsPhone = await Another(bob);
        var sequence = (ushort)0;
        async Task Hears(Member who, string what)
        {
            var marker = ++sequence;
            await alice.Send("ABCD", marker);
            WaitFor(() => who.Count(p => p.Sequence == marker) == 1, what);
        }
        await Hears(bob, "Bob's first device hears Alice");
        await Hears(bobsPhone, "Bob's second device hears Alice");

        // A second socket of one session ends the first, and hears in its place.
        var again = await Another(bob, bob.Session);
        WaitFor(() => bob.Listening!.IsCompleted, "the session's first socket closed");
        await Hears(again, "the session's second socket hears Alice");

        // One device closing its socket leaves the other hearing; closing and opening it again and again holds no
        // more sockets than sessions, the last one hearing.
        await again.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
        await Hears(bobsPhone, "Bob's other device still hears once one closed");
        for (var i = 0; i < 6; i++)
        {
            again = await Another(bob, bob.Session);
            await Hears(again, "a socket opened again hears Alice");
            await again.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
        }

        // Signing in more sessions than a user holds ends the oldest, and its socket closes at once.
        var sessions = new List<Member>();
        for (var i = 0; i < new ServiceLimits().VoiceSessions; i++)
            sessions.Add(await Another(bob));
        WaitFor(() => bobsPhone.Listening!.IsCompleted, "the socket of the session that ended closed");
        await Hears(sessions[^1], "the newest session hears Alice");
        Assert.Equal(0, bobsPhone.Count(p => p.Sequence == sequence));
    }

    [Fact]
    public async Task A_listener_that_falls_behind_loses_the_oldest_packets_and_hears_the_newest()
    {
        // Rates far past speech, so that one sender outruns a listener that reads nothing for a while.
        await DisposeAsync();
        _devices = await SignedInDevices.StartAsync(new ServiceLimits { VoicePacketsPerSecond = 1_000_000, VoiceBytesPerSecond = 1_000_000_000 });
        _http = new HttpClient { BaseAddress = new Uri(_devices.FunctionsAddress) };
        var alice = await SignIn("alice", "ABCD");
        var bob = await SignIn("bob", "ABCD");
        var slow = new Member(bob.User, bob.Bearer, bob.Session, await Connect(bob.Bearer, bob.Session, receiveBuffer: 4096));
        WaitFor(() => bob.Listening!.IsCompleted, "the session's first socket closed");

        // Far more than the connection's buffers hold: its queue stays full to the end.
        const int Sent = 12000;
        for (var i = 0; i < Sent; i++)
            await alice.Send("ABCD", (ushort)i, VoicePackets.MaxAudioBytes);
        await Task.Delay(1000);
        slow.Listening = Listen(slow);
        WaitFor(() => slow.Count(p => p.Sequence == Sent - 1) == 1, "the slow listener hears the newest packet");
        // Its queue holds the last packets sent: those before them, which did not fit, were let go.
        Assert.True(slow.Count(p => p.Sequence >= Sent - Tavlora.Server.Voice.VoiceAudioRelay.ListenerQueue) == Tavlora.Server.Voice.VoiceAudioRelay.ListenerQueue, "the slow listener lacks some of the newest packets");
        Assert.True(slow.Count(_ => true) < Sent, "the listener fell behind by less than its queue");
    }
}
