using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace Tavlora.Server.Broker;

/// <summary>
/// The local MQTT broker on loopback: retained messages and quality of service up to 2. Devices sign in with their
/// user id as the user name and their identity token as the password, and are held to <see cref="BrokerTopicRules"/>
/// with the broker's <see cref="BrokerRooms"/>; the service login (one user name and password, made afresh for each
/// start unless set, never logged) is the server's own and may do anything.
/// </summary>
/// <remarks>
/// Each user is bounded (<see cref="ServiceLimits"/>): its connections, the topics and bytes that hold a retained
/// message of its own, and the size of a message (a larger one ends the connection); the retained bytes of all users
/// are bounded too, and so is a packet, from its fixed header before its body is read. A client id stays its user's while it is
/// connected: another user signing in with it is refused instead of taking the session over. A connection that sends
/// no CONNECT within the time-out is closed.
/// </remarks>
public sealed class LocalBroker : IAsyncDisposable
{
    private const string UserItem = "tavlora.userId";
    private const string AddressItem = "tavlora.address";
    private const string RemoteItem = "tavlora.remote";

    private readonly MqttServer _server;

    private LocalBroker(MqttServer server, int port, string userName, string password, BrokerRooms rooms)
    {
        _server = server;
        Rooms = rooms;
        Port = port;
        UserName = userName;
        Password = password;
    }

    /// <summary>Who is in which room, as the rooms' hosts name them here.</summary>
    public BrokerRooms Rooms { get; }

    /// <summary>The loopback port the broker listens on.</summary>
    public int Port { get; }

    public string UserName { get; }

    public string Password { get; }

    /// <summary>
    /// Starts a broker on <paramref name="port"/> (0: a free one) that admits the service login (default "tavlora"
    /// with a random password) and, when <paramref name="validateToken"/> is given, every user whose identity token
    /// it finds valid for the user id given as the user name (it answers the token's user id, or null). It listens on
    /// <paramref name="address"/>, loopback when none is given.
    /// </summary>
    public static async Task<LocalBroker> StartAsync(int port, string? user = null, string? secret = null, Func<string, Task<string?>>? validateToken = null, ServiceLimits? limits = null, IPAddress? address = null, ConnectionBudget? budget = null)
    {
        var bound = address ?? IPAddress.Loopback;
        var userName = user ?? "tavlora";
        var password = secret ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var bounds = limits ?? new ServiceLimits();
        for (var attempt = 0; ; attempt++)
        {
            var chosen = port != 0 ? port : FreePort();
            var options = new MqttServerOptionsBuilder()
                .WithDefaultCommunicationTimeout(bounds.MqttConnectWait)
                .Build();
            var server = new MqttServerFactory().CreateMqttServer(options, [new BoundedMqttListener(bound, chosen, bounds.MqttPacketBytes, budget)]);
            var gatekeeper = new Gatekeeper(server, userName, password, validateToken, bounds, budget);
            gatekeeper.Attach();
            try
            {
                await server.StartAsync();
                return new LocalBroker(server, chosen, userName, password, gatekeeper.Rooms);
            }
            catch (SocketException) when (port == 0 && attempt < 4)
            {
                server.Dispose();
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        _server.Dispose();
    }

    /// <summary>What the broker checks of each connection, message and subscription, and what it keeps to check it.</summary>
    private sealed class Gatekeeper(MqttServer server, string userName, string password, Func<string, Task<string?>>? validateToken, ServiceLimits limits, ConnectionBudget? budget)
    {
        private readonly object _gate = new();
        private readonly Dictionary<string, string> _userOfClient = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (string Holder, string? Address, long Bytes)> _retainedBy = new(StringComparer.Ordinal);
        private readonly Dictionary<string, long> _retainedAt = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (int Count, long Bytes)> _retainedOf = new(StringComparer.Ordinal);
        private long _retainedBytes;
        private BrokerRooms? _rooms;

        public BrokerRooms Rooms => _rooms ??= new BrokerRooms(IsConnected, limits.MqttRoomsPerUser, limits.MqttRoomHostGrace);

        public void Attach()
        {
            server.ValidatingConnectionAsync += Validate;
            server.ClientConnectedAsync += e =>
            {
                if (e.SessionItems[UserItem] is string connected)
                {
                    lock (_gate)
                        _userOfClient[e.ClientId] = connected;
                    Rooms.Returned(connected);
                }
                return Task.CompletedTask;
            };
            server.ClientDisconnectedAsync += e =>
            {
                if (e.DisconnectType != MqttClientDisconnectType.Takeover)
                {
                    string? gone = null;
                    lock (_gate)
                    {
                        if (_userOfClient.Remove(e.ClientId, out var user) && !_userOfClient.ContainsValue(user))
                            gone = user;
                    }
                    if (gone != null)
                        Rooms.Left(gone);
                }
                return Task.CompletedTask;
            };
            server.InterceptingPublishAsync += Publish;
            // A room's list of members is handed only to the users it names and its host.
            server.InterceptingOutboundPacketAsync += e =>
            {
                if (e.Packet is MQTTnet.Packets.MqttPublishPacket publish && BrokerRooms.RoomOfMembers(publish.Topic) is { } code
                    && e.SessionItems[UserItem] is string reader
                    && !Rooms.MayRead(reader, code, publish.Payload.IsSingleSegment ? publish.Payload.FirstSpan : System.Buffers.BuffersExtensions.ToArray(publish.Payload)))
                    e.ProcessPacket = false;
                return Task.CompletedTask;
            };
            server.InterceptingSubscriptionAsync += e =>
            {
                if (e.SessionItems[UserItem] is string subscriber && !BrokerTopicRules.MaySubscribe(subscriber, e.TopicFilter.Topic, Rooms))
                {
                    e.ProcessSubscription = false;
                    e.Response.ReasonCode = MqttSubscribeReasonCode.NotAuthorized;
                }
                return Task.CompletedTask;
            };
        }

        private bool IsConnected(string userId)
        {
            lock (_gate)
                return _userOfClient.ContainsValue(userId);
        }

        private async Task Validate(ValidatingConnectionEventArgs e)
        {
            string? holder;
            lock (_gate)
                _userOfClient.TryGetValue(e.ClientId ?? "", out holder);
            if (string.Equals(e.UserName, userName, StringComparison.Ordinal) && string.Equals(e.Password, password, StringComparison.Ordinal))
            {
                if (holder != null)
                {
                    e.ReasonCode = MqttConnectReasonCode.ClientIdentifierNotValid;
                    return;
                }
                e.SessionItems.Remove(UserItem);
                return;
            }
            if (validateToken == null || string.IsNullOrEmpty(e.UserName) || string.IsNullOrEmpty(e.Password)
                || await validateToken(e.Password) is not { } tokenUser || !string.Equals(tokenUser, e.UserName, StringComparison.Ordinal))
            {
                e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
                return;
            }
            // A valid token: the address holds a signed-in session, and its connections may use the share kept for players.
            budget?.NoteSignedIn(e.RemoteEndPoint);
            lock (_gate)
            {
                if (holder != null && !string.Equals(holder, tokenUser, StringComparison.Ordinal))
                {
                    e.ReasonCode = MqttConnectReasonCode.ClientIdentifierNotValid;
                    return;
                }
                // A user taking over its own client id's session replaces a connection rather than adding one.
                if (holder == null && _userOfClient.Values.Count(u => string.Equals(u, tokenUser, StringComparison.Ordinal)) >= limits.MqttConnections)
                {
                    e.ReasonCode = MqttConnectReasonCode.QuotaExceeded;
                    return;
                }
                // Held from here, not from the connected event that follows the answer, so a connection right behind
                // this one counts it.
                if (!string.IsNullOrEmpty(e.ClientId))
                    _userOfClient[e.ClientId] = tokenUser;
            }
            e.SessionItems[UserItem] = tokenUser;
            e.SessionItems[RemoteItem] = (e.RemoteEndPoint as IPEndPoint)?.Address;
            if (AddressOf(e.RemoteEndPoint) is { } address)
                e.SessionItems[AddressItem] = address;
            else
                e.SessionItems.Remove(AddressItem);
        }

        /// <summary>The network address retained bytes are counted by: none for loopback (this machine's own programs).</summary>
        private static string? AddressOf(EndPoint? remote) => NetworkShares.Of(remote)?.ToString();

        private Task Publish(InterceptingPublishEventArgs e)
        {
            if (e.SessionItems[UserItem] is not string publisher)
                return Task.CompletedTask;
            var message = e.ApplicationMessage;
            if (message.Payload.Length > limits.MqttMessageBytes)
            {
                e.ProcessPublish = false;
                e.CloseConnection = true;
                return Task.CompletedTask;
            }
            var payload = message.Payload.IsSingleSegment ? message.Payload.FirstSpan : System.Buffers.BuffersExtensions.ToArray(message.Payload);
            var address = e.SessionItems[AddressItem] as string;
            if (!BrokerTopicRules.MayPublish(publisher, message.Topic, payload, Rooms, out var removed, e.SessionItems[RemoteItem] as IPAddress))
            {
                e.ProcessPublish = false;
                return Task.CompletedTask;
            }
            // A retained message past a bound still reaches the subscribers of now; it is only not kept for later
            // ones (the one kept before stays).
            if (message.Retain && !payload.IsEmpty && !MayRetain(publisher, address, message.Topic, payload.Length))
                message.Retain = false;
            if (message.Retain)
                Retained(publisher, address, message.Topic, payload.Length);
            if (removed.Count > 0 && BrokerRooms.RoomOfMembers(message.Topic) is { } room)
                _ = Task.Run(() => Unsubscribe(removed, room));
            return Task.CompletedTask;
        }

        /// <summary>
        /// True when the user may hold the topic's retained message of <paramref name="bytes"/>: it holds it already or
        /// holds fewer topics than it may, and its bytes, its network address's and everyone's stay within their
        /// bounds once it replaces the message there now.
        /// </summary>
        private bool MayRetain(string userId, string? address, string topic, long bytes)
        {
            lock (_gate)
            {
                var held = _retainedBy.TryGetValue(topic, out var previous);
                var own = held && string.Equals(previous.Holder, userId, StringComparison.Ordinal);
                var mine = _retainedOf.GetValueOrDefault(userId);
                if (!own && mine.Count >= limits.MqttRetained)
                    return false;
                var sameAddress = held && address != null && string.Equals(previous.Address, address, StringComparison.Ordinal);
                return mine.Bytes - (own ? previous.Bytes : 0) + bytes <= limits.MqttRetainedBytes
                       && (address == null || _retainedAt.GetValueOrDefault(address) - (sameAddress ? previous.Bytes : 0) + bytes <= limits.MqttRetainedBytesPerAddress)
                       && _retainedBytes - (held ? previous.Bytes : 0) + bytes <= limits.MqttRetainedTotal;
            }
        }

        /// <summary>Notes who holds the topic's retained message now, and its size (nobody when it was cleared).</summary>
        private void Retained(string userId, string? address, string topic, long bytes)
        {
            lock (_gate)
            {
                if (_retainedBy.Remove(topic, out var previous))
                {
                    if (previous.Address != null)
                    {
                        var at = _retainedAt.GetValueOrDefault(previous.Address) - previous.Bytes;
                        if (at > 0)
                            _retainedAt[previous.Address] = at;
                        else
                            _retainedAt.Remove(previous.Address);
                    }
                    var of = _retainedOf.GetValueOrDefault(previous.Holder);
                    of = (of.Count - 1, of.Bytes - previous.Bytes);
                    if (of.Count > 0)
                        _retainedOf[previous.Holder] = of;
                    else
                        _retainedOf.Remove(previous.Holder);
                    _retainedBytes -= previous.Bytes;
                }
                if (bytes == 0)
                    return;
                _retainedBy[topic] = (userId, address, bytes);
                if (address != null)
                    _retainedAt[address] = _retainedAt.GetValueOrDefault(address) + bytes;
                var mine = _retainedOf.GetValueOrDefault(userId);
                _retainedOf[userId] = (mine.Count + 1, mine.Bytes + bytes);
                _retainedBytes += bytes;
            }
        }

        /// <summary>Ends the room chat subscriptions of users its host no longer names.</summary>
        private async Task Unsubscribe(IReadOnlyList<string> users, string room)
        {
            List<string> clients;
            lock (_gate)
                clients = [.. _userOfClient.Where(c => users.Contains(c.Value, StringComparer.Ordinal)).Select(c => c.Key)];
            foreach (var client in clients)
            {
                try
                {
                    await server.UnsubscribeAsync(client, [room]);
                }
                catch (InvalidOperationException)
                {
                    // The client went away meanwhile.
                }
            }
        }
    }
}
