using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MQTTnet;
using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// A stranger on the network at a shared server, from addresses of its own: it farms accounts, referrals and match
/// counts from one, holds every connection it can open from the others, and tries to take a room from its host. It
/// notes what the server refused it.
/// </summary>
internal sealed class NetworkStranger : IAsyncDisposable
{
    /// <summary>The start of an HTTP request whose headers never end.</summary>
    private static readonly byte[] HalfARequest = "POST /auth/anonymous HTTP/1.1\r\nHost: x\r\n"u8.ToArray();

    private readonly AddedAddresses _addresses;
    private readonly IPAddress _server;
    private readonly int _httpPort;
    private readonly int _brokerPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(string UserId, string Token)> _accounts = [];
    private Task _flood = Task.CompletedTask;

    /// <summary>A stranger using <paramref name="addresses"/> (the first for its accounts, the others to hold connections).</summary>
    public NetworkStranger(AddedAddresses addresses, IPAddress server, int httpPort, int brokerPort)
    {
        _addresses = addresses;
        _server = server;
        _httpPort = httpPort;
        _brokerPort = brokerPort;
    }

    /// <summary>What the server refused the stranger, as "what: status".</summary>
    public ConcurrentQueue<string> Refused { get; } = new();

    /// <summary>The connections the stranger holds open now.</summary>
    public int Held { get; private set; }

    private IPAddress Home => _addresses[0];

    /// <summary>
    /// Makes accounts (anonymous and by e-mail) until refused, has them refer one of theirs until refused, counts
    /// matches of <paramref name="gameId"/> until refused, and asks for password resets of an address it does not own.
    /// </summary>
    public async Task FarmAsync(string gameId)
    {
        using var http = AddedAddresses.HttpFrom(Home, _server, _httpPort);
        for (var i = 0; i < 100; i++)
        {
            var (status, body) = i % 2 == 0
                ? await PostAsync(http, "auth/anonymous", new JObject())
                : await PostAsync(http, "auth/signup", new JObject { ["email"] = $"crowd{i}-{Guid.NewGuid():N}@example.org", ["password"] = "correct horse battery" });
            if (status != HttpStatusCode.OK)
            {
                Refused.Enqueue("accounts: " + (int)status);
                break;
            }
            _accounts.Add(((string)body["userId"]!, (string)body["idToken"]!));
        }
        var referrer = _accounts[0];
        await PostAsync(http, "records/put", Put(new JObject { ["pk"] = "user#" + referrer.UserId, ["sk"] = "profile" }), referrer.Token);
        foreach (var user in _accounts.Skip(1))
        {
            await PostAsync(http, "records/put", Put(new JObject { ["pk"] = "user#" + user.UserId, ["sk"] = "profile", ["referalId"] = referrer.UserId }), user.Token);
            if ((await PostAsync(http, "records/refer", new JObject { ["table"] = "Tavlora-prod", ["referrerId"] = referrer.UserId }, user.Token)).Status is var status and not HttpStatusCode.OK)
            {
                Refused.Enqueue("referrals: " + (int)status);
                break;
            }
        }
        var count = new JObject { ["table"] = "Tavlora-prod", ["pk"] = "gameRecords", ["sk"] = gameId, ["path"] = new JArray("records", "1#1"), ["value"] = 1 };
        // The crowd's counts of matches come faster than matches are played, each account's and all of them together.
        foreach (var user in _accounts.Concat(_accounts))
        {
            if ((await PostAsync(http, "records/increment", count, user.Token)).Status is var status and not HttpStatusCode.OK)
            {
                Refused.Enqueue("matches: " + (int)status);
                break;
            }
        }
        for (var i = 0; i < 5; i++)
            await PostAsync(http, "auth/reset", new JObject { ["email"] = "someone-else@example.org" });
    }

    /// <summary>Opens silent connections from each of its other addresses, as many as it is let, and keeps them open (opening new ones for those closed) until disposed.</summary>
    public void Flood() => _flood = Task.Run(async () =>
    {
        var held = new List<Socket>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                foreach (var socket in held.Where(s => IsClosed(s)).ToList())
                {
                    socket.Dispose();
                    held.Remove(socket);
                }
                foreach (var from in _addresses.Addresses.Skip(1))
                {
                    for (var i = 0; i < 8 && !_stop.IsCancellationRequested; i++)
                    {
                        if (await OpenSilentAsync(from) is { } socket)
                            held.Add(socket);
                    }
                }
                Held = held.Count;
                await Task.Delay(250, _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
    });

    /// <summary>
    /// Tries to take the room of <paramref name="code"/>: lists it, takes its listing off, names its members on the
    /// broker with one of its accounts and asks for its chat.
    /// </summary>
    public async Task SquatAsync(string code)
    {
        using var http = AddedAddresses.HttpFrom(Home, _server, _httpPort);
        var (userId, token) = _accounts[^1];
        var (listed, _) = await PostAsync(http, "rooms", new JObject { ["roomId"] = code, ["gameId"] = "shedding" }, token);
        Note("listing", listed);
        var (removed, _) = await PostAsync(http, "rooms/" + code, new JObject(), token, HttpMethod.Delete);
        Note("unlisting", removed);
        using var mqtt = new MqttClientFactory().CreateMqttClient();
        var options = new MqttClientOptionsBuilder().WithTcpServer(_server.ToString(), _brokerPort).WithCredentials(userId, token)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V500).WithClientId(Guid.NewGuid().ToString("N")).WithTimeout(TimeSpan.FromSeconds(20)).Build();
        ((MqttClientTcpOptions)options.ChannelOptions).LocalEndpoint = new IPEndPoint(Home, 0);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await mqtt.ConnectAsync(options, timeout.Token);
        await mqtt.PublishAsync(new MqttApplicationMessageBuilder().WithTopic("roomMembers-" + code).WithPayload("{\"userIds\":[\"" + userId + "\"]}")
            .WithQualityOfServiceLevel(MQTTnet.Protocol.MqttQualityOfServiceLevel.AtLeastOnce).Build(), timeout.Token);
        var chat = await mqtt.SubscribeAsync(new MqttClientFactory().CreateSubscribeOptionsBuilder().WithTopicFilter(f => f.WithTopic(code)).Build(), timeout.Token);
        if ((int)chat.Items.Single().ResultCode >= 0x80)
            Refused.Enqueue("room chat: " + chat.Items.Single().ResultCode);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _flood;
        _stop.Dispose();
    }

    private void Note(string what, HttpStatusCode status)
    {
        if (status != HttpStatusCode.OK)
            Refused.Enqueue(what + ": " + (int)status);
    }

    private async Task<Socket?> OpenSilentAsync(IPAddress from)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.ConnectAsync(new IPEndPoint(_server, _httpPort), timeout.Token);
            await socket.SendAsync(HalfARequest);
            // A connection past the server's budget is closed as soon as it is taken.
            await Task.Delay(20);
            if (!IsClosed(socket))
                return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }
        socket.Dispose();
        return null;
    }

    private static bool IsClosed(Socket socket)
    {
        try
        {
            return !socket.Connected || (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    private static JObject Put(JObject item) => new() { ["table"] = "Tavlora-prod", ["item"] = item.ToString(Newtonsoft.Json.Formatting.None) };

    private static async Task<(HttpStatusCode Status, JObject Body)> PostAsync(HttpClient http, string path, JObject body, string? token = null, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Post, path) { Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json") };
        if (token != null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.StartsWith('{') ? JObject.Parse(text) : []);
    }
}
