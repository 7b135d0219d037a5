using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavlora.Shared.Net.Tavnet;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Server.Relay;

/// <summary>
/// The room relay: joins the devices of a room over TCP and delivers every room message to every device of the
/// room, the sender included, in one order, acknowledging each packet it takes in.
/// </summary>
/// <remarks>
/// Several instances may share rooms through an <see cref="IRoomDirectory"/>: a device that joins a room served
/// by another instance is redirected there, and the rooms of an instance that dies are taken over once its leases
/// run out. A malformed frame or a lost device affects only its own connection; a connection that does not join in
/// time, or that falls silent, is closed.
/// </remarks>
public sealed partial class RelayServer : IAsyncDisposable
{
    internal static readonly byte[] AckFrame = Protocol.Frame(new ToClient_Ack());

    private readonly ConcurrentQueue<RelayPeer> _handshaking = new();
    private IRoomDirectory? _directory;
    private Task _announced = Task.CompletedTask;
    private Task _sweepLoop = Task.CompletedTask;
    private Task _renewLoop = Task.CompletedTask;
    private readonly object _roomsGate = new();
    private readonly Dictionary<string, RelayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, RelayPeer> _peers = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private int _lastPeerId;
    private string _self = "";

    private readonly ConcurrentDictionary<int, IDisposable> _leases = new();
    private ConnectionBudget? _byAddress;

    /// <summary>Creates a relay with the settings; <paramref name="directory"/> defaults to the one they name.</summary>
    public RelayServer(RelaySettings settings, IRoomDirectory? directory = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Time = time ?? RelayClock.Real;
        WriterHandOff = new WriterHandOff(Time);
        Lookups = new LookupPacer(settings, Time);
        _directory = directory ?? (string.IsNullOrEmpty(settings.Redis) ? new LocalRoomDirectory() : null);
    }

    public RelaySettings Settings { get; }

    /// <summary>The connections of the whole process, which the relay's take their share of; none: the relay counts only its own.</summary>
    public ConnectionBudget? Budget { get; init; }

    internal TimeProvider Time { get; }

    /// <summary>The joins and room queries of the relay's devices, paced per network address.</summary>
    internal LookupPacer Lookups { get; }

    /// <summary>The arrays small frames are read into, shared by the connections of this relay.</summary>
    internal FramePool Frames { get; } = new();

    /// <summary>Whether the connections' writers go on where a frame is queued or on the thread pool.</summary>
    internal WriterHandOff WriterHandOff { get; }

    /// <summary>The address and port the relay listens on, once started.</summary>
    public IPEndPoint? LocalEndPoint { get; private set; }

    /// <summary>The port the relay listens on, once started.</summary>
    public int Port => LocalEndPoint?.Port ?? 0;

    /// <summary>"address:port" as other instances redirect devices to this one.</summary>
    public string PublicEndPoint => _self;

    /// <summary>Rooms with at least one device.</summary>
    public int RoomCount
    {
        get
        {
            lock (_roomsGate)
                return _rooms.Count;
        }
    }

    /// <summary>Open device connections.</summary>
    public int ConnectionCount => _peers.Count;

    private const int SolSocket = 1;
    private const int SoReuseAddr = 2;

    private int _maxConnections;
    private long _lastRefusalLog;

    /// <summary>
    /// The connections taken at most: the setting, held below what the process may open (its open-file limit, less
    /// what it has open now and <see cref="ConnectionBudget.FilesHeldBack"/> more, or a tenth of the limit when that is
    /// more), said in one line when it is held.
    /// </summary>
    private static int HeldToOpenFiles(int wanted)
    {
        if (OpenFiles.Limit() is not { } limit)
            return wanted;
        var room = Math.Max(1, ConnectionBudget.RoomUnder(limit, OpenFiles.Open()));
        if (wanted <= room)
            return wanted;
        Log.Warning($"[RELAY] MaxConnections {wanted.ToString(CultureInfo.InvariantCulture)} is above what the process may open ({limit.ToString(CultureInfo.InvariantCulture)} files); taking at most {room.ToString(CultureInfo.InvariantCulture)} connections");
        return room;
    }

    /// <summary>The most connections this relay takes at once (<see cref="RelaySettings.MaxConnections"/>, held to the open-file limit).</summary>
    public int MaxConnections => _maxConnections;

    private IRoomDirectory RoomDirectory => _directory ?? throw new InvalidOperationException("The relay is not started.");

    /// <summary>Starts listening; returns once the port is bound (and the shared room directory is reached).</summary>
    public void Start()
    {
        if (_listener != null)
            throw new InvalidOperationException("The relay is already started.");
        var address = IPAddress.TryParse(Settings.Address, out var parsed)
            ? parsed
            : Dns.GetHostAddresses(Settings.Address).FirstOrDefault()
              ?? throw new InvalidOperationException($"The relay address {Settings.Address} names no host.");
        _maxConnections = HeldToOpenFiles(Settings.MaxConnections);
        _byAddress = new ConnectionBudget(int.MaxValue, Math.Max(1, Settings.MaxConnectionsPerAddress));
        var listener = new TcpListener(address, Settings.Port);
        // Every IPv6 address takes IPv4 devices too, as the HTTP services do.
        if (address.Equals(IPAddress.IPv6Any))
            listener.Server.DualMode = true;
        // No ReuseAddress: on Linux it also allows a second relay to bind the same port and take half the devices.
        // SO_REUSEADDR set alone lets a relay come back on its port at once while the connections it closed wait
        // out TCP's TIME-WAIT, and still refuses a second listener on the port.
        if (OperatingSystem.IsLinux())
            listener.Server.SetRawSocketOption(SolSocket, SoReuseAddr, BitConverter.GetBytes(1));
        // A crowd of devices connecting at once (a relay coming back) must not overflow the queue of connections
        // not yet accepted; the kernel caps it at its own limit.
        listener.Start(Math.Max(512, _maxConnections));
        _listener = listener;
        LocalEndPoint = (IPEndPoint)listener.LocalEndpoint;
        var advertised = string.IsNullOrEmpty(Settings.PublicAddress) ? Settings.Address : Settings.PublicAddress;
        _self = advertised + ":" + Port.ToString(CultureInfo.InvariantCulture);
        try
        {
            _directory ??= RedisRoomDirectory.Connect(Settings);
        }
        catch
        {
            listener.Stop();
            _listener = null;
            throw;
        }
        if (string.IsNullOrEmpty(Settings.PublicAddress) && _directory.IsShared
            && (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)))
            Log.Warning("[RELAY] Listening on every interface without a public address: other instances will send devices to " + _self);
        _announced = _directory.StartAsync(_self);
        _acceptLoop = Task.Run(AcceptLoopAsync);
        _sweepLoop = Task.Run(SweepLoopAsync);
        if (_directory.IsShared)
            _renewLoop = Task.Run(RenewLoopAsync);
        Log.Info("[RELAY] Listening on " + LocalEndPoint);
    }

    /// <summary>Stops accepting, tells every device that the link ends, and closes every connection.</summary>
    public async Task StopAsync()
    {
        if (_listener == null || _stopping.IsCancellationRequested)
            return;
        _stopping.Cancel();
        _listener.Stop();
        await Task.WhenAll(_acceptLoop, _sweepLoop, _renewLoop);
        // Rooms end with the relay: nobody is told of the others leaving, only that the link ends.
        string[] codes;
        lock (_roomsGate)
        {
            codes = [.. _rooms.Keys];
            foreach (var room in _rooms.Values)
            {
                lock (room.Gate)
                    room.Clear();
            }
            _rooms.Clear();
        }
        foreach (var code in codes)
            await ReleaseQuietlyAsync(code);
        var peers = _peers.Values.ToArray();
        foreach (var peer in peers)
            peer.SendDisconnectAndClose();
        try
        {
            await Task.WhenAll(peers.Select(p => p.Completion)).WaitAsync(Settings.StopGrace);
        }
        catch (TimeoutException)
        {
            Log.Warning("[RELAY] Some devices did not take their last frames in time");
        }
        foreach (var peer in _peers.Values.ToArray())
            peer.Close();
        await RoomDirectory.DisposeAsync();
        Log.Info("[RELAY] Stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Whether the frame is a device's keep-alive, which only tells that the device is still there.</summary>
    internal static bool IsKeepAlive(byte[] frame) =>
        Protocol.PeekType(frame.AsSpan(Protocol.LengthSize, BinaryPrimitives.ReadInt32LittleEndian(frame))) == PacketType.ToServer_KeepAlive;

    /// <summary>Acts on one packet of a device, in the order the device sent them; says how it is acknowledged.</summary>
    /// <param name="frame">The frame as it came, its length prefix first; room for an acknowledgement may follow it.</param>
    /// <param name="owner">The frame's place in <see cref="Frames"/> when it was read into the pool, held by the caller throughout.</param>
    internal async ValueTask<Handled> HandleAsync(RelayPeer peer, byte[] frame, PooledFrame? owner = null)
    {
        var packet = frame.AsMemory(Protocol.LengthSize, BinaryPrimitives.ReadInt32LittleEndian(frame));
        switch (Protocol.PeekType(packet.Span))
        {
            case PacketType.ToServer_JoinRoom:
                await peer.PaceLookupAsync();
                await JoinAsync(peer, packet);
                break;
            case PacketType.ToServer_LeaveRoom:
                Leave(peer);
                break;
            case PacketType.ToServer_SendMessage:
                return Broadcast(peer, frame, owner) ? Handled.Acknowledged : Handled.Done;
            case PacketType.ToServer_ConnectionPause:
                return peer.Room != null ? Handled.Pause : Handled.Done;
            case PacketType.ToServer_QueryRoom:
                await peer.PaceLookupAsync();
                peer.Enqueue(Protocol.Frame(new ToClient_RoomInfo(await HasDevicesAsync(packet))));
                break;
            case null:
                peer.ReportBadFrame("shorter than a packet type");
                break;
            default:
                peer.ReportBadFrame("type " + BinaryPrimitives.ReadUInt16LittleEndian(packet.Span).ToString(CultureInfo.InvariantCulture)
                                            + " is not a device packet");
                break;
        }
        return Handled.Done;
    }

    /// <summary>Whether the room of the code has devices here or is served by another instance.</summary>
    private async Task<bool> HasDevicesAsync(ReadOnlyMemory<byte> packet)
    {
        var codeBytes = packet[Packet.TypeSize..];
        if (codeBytes.Length == 0 || codeBytes.Length > Settings.MaxRoomCodeLength)
            return false;
        var code = Encoding.UTF8.GetString(codeBytes.Span);
        lock (_roomsGate)
        {
            if (_rooms.TryGetValue(code, out var room))
            {
                lock (room.Gate)
                    return room.Count > 0;
            }
        }
        return await RoomDirectory.OwnerAsync(code) is { } owner && !string.Equals(owner, _self, StringComparison.Ordinal);
    }

    /// <summary>Cuts one device's connection without a word, as a failing network does; false when no such device.</summary>
    internal bool DropConnection(string roomCode, ushort clientId)
    {
        RelayPeer? peer;
        lock (_roomsGate)
        {
            if (!_rooms.TryGetValue(roomCode, out var room))
                return false;
            lock (room.Gate)
                peer = room.Find(clientId);
        }
        peer?.Close();
        return peer != null;
    }

    /// <summary>Takes the device out of its room, telling the others.</summary>
    internal void Leave(RelayPeer peer)
    {
        RelayRoom? room;
        lock (_roomsGate)
        {
            room = peer.Room;
            if (room == null)
                return;
            lock (room.Gate)
            {
                room.Remove(peer);
                if (room.Count > 0)
                    return;
            }
            // A room ended here (held elsewhere now) is no longer listed, and a new one of its code is not this one.
            if (!_rooms.TryGetValue(room.Code, out var listed) || listed != room)
                return;
            _rooms.Remove(room.Code);
        }
        // Outside the lock: a directory shared over the network is slow next to a room's traffic.
        _ = ReleaseQuietlyAsync(room.Code);
    }

    private async Task ReleaseQuietlyAsync(string code)
    {
        try
        {
            await RoomDirectory.ReleaseAsync(code);
        }
        catch (Exception failure)
        {
            // The lease runs out by itself.
            Log.Warning("[RELAY] Could not release a room in the room directory: " + failure.GetType().Name);
        }
    }

    /// <summary>The connection closed: out of its room and out of the relay.</summary>
    internal void Forget(RelayPeer peer)
    {
        // Out of the count first: the others may hear of the leave at once, and by then it is gone.
        _peers.TryRemove(peer.Id, out _);
        if (_leases.TryRemove(peer.Id, out var lease))
            lease.Dispose();
        Leave(peer);
    }

    private async Task JoinAsync(RelayPeer peer, ReadOnlyMemory<byte> packet)
    {
        var codeBytes = packet[Packet.TypeSize..];
        if (codeBytes.Length == 0 || codeBytes.Length > Settings.MaxRoomCodeLength)
        {
            peer.ReportBadFrame("a room code of " + codeBytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        var code = Encoding.UTF8.GetString(codeBytes.Span);
        var current = peer.Room;
        if (current != null && string.Equals(current.Code, code, StringComparison.Ordinal))
        {
            // Joining the room the device is already in (a resume) answers with what it already has.
            lock (current.Gate)
            {
                if (current.Contains(peer))
                {
                    peer.Enqueue(Protocol.Frame(new ToClient_Stablished(peer.ClientId, current.HostId)));
                    return;
                }
            }
        }
        Leave(peer);
        peer.Joined();
        if (TryAdd(peer, code, create: !RoomDirectory.IsShared) is { } added)
        {
            Answer(peer, added);
            return;
        }
        // A room not served here: the directory says where it lives, or gives it to this instance.
        string owner;
        try
        {
            await _announced;
            owner = await ClaimLiveAsync(code);
        }
        catch (Exception failure)
        {
            Log.Warning($"[RELAY] Connection {peer.Id} closed: the room directory cannot be reached ({failure.GetType().Name})");
            peer.Close();
            return;
        }
        if (!string.Equals(owner, _self, StringComparison.Ordinal))
            Redirect(peer, owner);
        else
            Answer(peer, TryAdd(peer, code, create: true)!.Value);
    }

    /// <summary>
    /// Claims the room; when the directory names an instance that takes no connections (it died and its lease has
    /// not run out yet), waits for the lease to run out rather than send the device to it, then claims again.
    /// </summary>
    private async Task<string> ClaimLiveAsync(string code)
    {
        var owner = await RoomDirectory.ClaimAsync(code);
        var started = Time.GetTimestamp();
        while (!string.Equals(owner, _self, StringComparison.Ordinal) && !await AnswersAsync(owner))
        {
            if (Time.GetElapsedTime(started) > Settings.LeaseTime * 2)
                break;
            await Task.Delay(Settings.LeaseTime / 4, Time, _stopping.Token);
            owner = await RoomDirectory.ClaimAsync(code);
        }
        return owner;
    }

    /// <summary>Whether the instance of the endpoint takes connections.</summary>
    private async Task<bool> AnswersAsync(string endpoint)
    {
        if (!TrySplit(endpoint, out var host, out var port))
            return false;
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromTicks(Math.Min(TimeSpan.TicksPerSecond, Settings.LeaseTime.Ticks / 4)), Time);
        try
        {
            await client.ConnectAsync(host, port, timeout.Token);
            return true;
        }
        catch (Exception failure) when (failure is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    private static bool TrySplit(string endpoint, out string host, out int port)
    {
        var colon = endpoint.LastIndexOf(':');
        host = colon > 0 ? endpoint[..colon] : "";
        port = 0;
        return colon > 0 && int.TryParse(endpoint.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port)
               && port is > 0 and <= 65535;
    }

    /// <summary>Adds the device to the room served here (creating it when asked); null when there is no such room.</summary>
    private bool? TryAdd(RelayPeer peer, string code, bool create)
    {
        lock (_roomsGate)
        {
            // A device that went away while the directory answered stays out (its leave has already run).
            if (peer.IsClosed)
                return true;
            if (!_rooms.TryGetValue(code, out var room))
            {
                if (!create)
                    return null;
                room = new RelayRoom(code) { MadeFrom = (peer.RemoteEndPoint as IPEndPoint)?.Address };
                _rooms.Add(code, room);
            }
            lock (room.Gate)
            {
                if (room.Count >= Settings.MaxRoomSize)
                    return false;
                var id = room.Add(peer);
                peer.Enqueue(Protocol.Frame(new ToClient_Stablished(id, room.HostId)));
                return true;
            }
        }
    }

    private static void Answer(RelayPeer peer, bool added)
    {
        if (added)
            return;
        Log.Info($"[RELAY] Connection {peer.Id} refused: its room is full");
        peer.SendDisconnectAndClose();
    }

    private void Redirect(RelayPeer peer, string owner)
    {
        if (!TrySplit(owner, out var host, out var port))
        {
            Log.Warning("[RELAY] The room directory names no usable instance: " + owner);
            peer.SendDisconnectAndClose();
            return;
        }
        peer.Enqueue(Protocol.Frame(new ToClient_RedirectServer(host, port)));
    }

    /// <summary>
    /// Delivers the message to the sender's room; true when the sender's own copy already carries its
    /// acknowledgement (one write to the sender instead of two).
    /// </summary>
    /// <remarks>
    /// The relay only carries bytes: the delivered frame is the received one with its type changed, and each device
    /// checks the envelope itself. Every device is given the same array; the sender's copy runs on into the
    /// acknowledgement written behind the frame, so a message costs the relay one array however many devices hear it,
    /// and a small one's array goes back to the pool once the last of them has written it.
    /// </remarks>
    private static bool Broadcast(RelayPeer peer, byte[] frame, PooledFrame? owner)
    {
        var room = peer.Room;
        if (room == null)
            return false;
        var length = Protocol.LengthSize + BinaryPrimitives.ReadInt32LittleEndian(frame);
        var echo = frame;
        if (frame.Length < length + AckFrame.Length)
        {
            echo = new byte[length + AckFrame.Length];
            frame.AsSpan(0, length).CopyTo(echo);
            owner = null;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(echo.AsSpan(Protocol.LengthSize), (ushort)PacketType.ToClient_ReceiveMessage);
        AckFrame.CopyTo(echo, length);
        lock (room.Gate)
        {
            if (!room.Contains(peer))
                return false;
            room.Deliver(echo, length, peer, length + AckFrame.Length, owner);
            return true;
        }
    }

    private async Task AcceptLoopAsync()
    {
        var token = _stopping.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(token);
            }
            catch (SocketException failure) when (failure.SocketErrorCode == SocketError.TooManyOpenSockets && !token.IsCancellationRequested)
            {
                // The process can open no more files: the connection waits in the kernel's queue, and the loop
                // waits a little rather than spin on the refusal.
                LogRefusal("the process may open no more files");
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(50), Time, token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            catch (Exception failure) when (failure is OperationCanceledException or ObjectDisposedException
                                                or SocketException)
            {
                if (token.IsCancellationRequested)
                    return;
                continue;
            }
            if (_peers.Count >= _maxConnections && !EvictOneHandshaking())
            {
                LogRefusal(_maxConnections.ToString(CultureInfo.InvariantCulture) + " connections are open, the most it takes");
                client.Dispose();
                continue;
            }
            if (Take(client.Client.RemoteEndPoint) is not { } lease)
            {
                client.Dispose();
                continue;
            }
            try
            {
                client.NoDelay = true;
                client.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
                var peer = new RelayPeer(this, client, Interlocked.Increment(ref _lastPeerId));
                _leases[peer.Id] = lease;
                _peers[peer.Id] = peer;
                _handshaking.Enqueue(peer);
                peer.Start();
            }
            catch (Exception failure)
            {
                Log.Exception(failure, "[RELAY] Could not take a connection");
                client.Dispose();
                lease.Dispose();
            }
        }
    }

    /// <summary>
    /// A share of the relay's connections of one address and of the process's budget for a new connection, given
    /// back together; null when either is used up.
    /// </summary>
    private IDisposable? Take(EndPoint? remote)
    {
        if (_byAddress!.TryTake(remote) is not { } own)
        {
            LogRefusal("an address holds " + Settings.MaxConnectionsPerAddress.ToString(CultureInfo.InvariantCulture) + " connections, the most it may");
            return null;
        }
        if (Budget == null)
            return own;
        if (Budget.TryTake(remote) is not { } shared)
        {
            own.Dispose();
            return null;
        }
        return new Both(own, shared);
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }

    /// <summary>Logs a refused connection, at most once a second.</summary>
    private void LogRefusal(string why)
    {
        var now = Time.GetTimestamp();
        var last = Interlocked.Read(ref _lastRefusalLog);
        if (last != 0 && Time.GetElapsedTime(last, now) < TimeSpan.FromSeconds(1))
            return;
        Interlocked.Exchange(ref _lastRefusalLog, now);
        Log.Warning("[RELAY] A connection was refused: " + why);
    }

    /// <summary>
    /// Makes room for a new connection at the cap: the one that has waited longest without joining goes, so
    /// connections that never join cannot keep devices out. False when every connection has joined.
    /// </summary>
    private bool EvictOneHandshaking()
    {
        while (_handshaking.TryDequeue(out var peer))
        {
            if (peer.HasJoined || peer.IsClosed)
                continue;
            peer.Close();
            return true;
        }
        return false;
    }

    /// <summary>Closes the connections that did not join within the handshake time-out or fell silent too long.</summary>
    /// <remarks>
    /// The handshake queue is in connection order, so only its front is looked at each round; the walk over every
    /// connection for silence runs only as often as the idle time-out needs, not on every round.
    /// </remarks>
    private async Task SweepLoopAsync()
    {
        var token = _stopping.Token;
        var interval = SweepInterval(Settings.HandshakeTimeout < Settings.IdleTimeout ? Settings.HandshakeTimeout : Settings.IdleTimeout);
        var idleInterval = SweepInterval(Settings.IdleTimeout);
        var lastIdleSweep = Time.GetTimestamp();
        while (!token.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, Time, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var now = Time.GetTimestamp();
            while (_handshaking.TryPeek(out var first))
            {
                if (!first.HasJoined && !first.IsClosed)
                {
                    if (Time.GetElapsedTime(first.ConnectedAt, now) <= Settings.HandshakeTimeout)
                        break;
                    Log.Info($"[RELAY] Connection {first.Id} did not join in time; closing it");
                    first.Close();
                }
                _handshaking.TryDequeue(out _);
            }
            if (Time.GetElapsedTime(lastIdleSweep, now) < idleInterval)
                continue;
            lastIdleSweep = now;
            foreach (var peer in _peers.Values)
            {
                if (Time.GetElapsedTime(peer.LastHeard, now) > Settings.IdleTimeout)
                {
                    Log.Info($"[RELAY] Connection {peer.Id} sent nothing for too long; closing it");
                    peer.Close();
                }
            }
        }
    }

    /// <summary>A quarter of the time-out, between 50 ms and a second.</summary>
    private static TimeSpan SweepInterval(TimeSpan timeout) =>
        TimeSpan.FromTicks(Math.Clamp(timeout.Ticks / 4, TimeSpan.TicksPerMillisecond * 50, TimeSpan.TicksPerSecond));

    /// <summary>
    /// Keeps this instance's announcement and room leases alive. A room another instance holds now ends here; when
    /// the directory stays out of reach until the leases could run out, every room ends here, so that no room is
    /// ever served by two instances. The devices reconnect and find the room's one instance.
    /// </summary>
    private async Task RenewLoopAsync()
    {
        var token = _stopping.Token;
        var interval = Settings.LeaseTime / 3;
        var renewed = Time.GetTimestamp();
        var failing = false;
        try
        {
            await _announced;
        }
        catch (Exception failure)
        {
            Log.Warning("[RELAY] Could not announce the instance in the room directory: " + failure.GetType().Name);
        }
        while (!token.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, Time, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            string[] codes;
            lock (_roomsGate)
                codes = [.. _rooms.Keys];
            var attempt = Time.GetTimestamp();
            try
            {
                var lost = await RoomDirectory.RenewAsync(codes);
                renewed = attempt;
                if (failing)
                    Log.Info("[RELAY] The room directory is reachable again");
                failing = false;
                foreach (var code in lost)
                {
                    Log.Warning("[RELAY] Another instance holds a room served here; its devices go there");
                    EndRoom(code);
                }
            }
            catch (Exception failure)
            {
                if (!failing)
                    Log.Warning("[RELAY] Could not renew the leases in the room directory: " + failure.GetType().Name);
                failing = true;
                if (Time.GetElapsedTime(renewed) >= Settings.LeaseTime - interval)
                {
                    foreach (var code in codes)
                        EndRoom(code);
                }
            }
        }
    }

    /// <summary>
    /// Ends a room served here: no device joins it any more, and its devices' connections are cut, so that they
    /// reconnect to where it lives now.
    /// </summary>
    private void EndRoom(string code)
    {
        RelayPeer[] members;
        lock (_roomsGate)
        {
            if (!_rooms.Remove(code, out var room))
                return;
            lock (room.Gate)
                members = room.Members();
        }
        foreach (var member in members)
            member.Close();
    }
}

/// <summary>How the relay acknowledges a device's packet.</summary>
internal enum Handled
{
    /// <summary>With an acknowledgement of its own.</summary>
    Done,

    /// <summary>Already acknowledged together with the device's own copy of its message.</summary>
    Acknowledged,

    /// <summary>With an acknowledgement, then the device's frames are held until it speaks again.</summary>
    Pause,
}

/// <summary>The process's limit of open files, where the system tells it.</summary>
internal static class OpenFiles
{
    private const int RlimitNofile = 7;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    /// <summary>The files the process has open now (none where the system does not tell).</summary>
    public static int Open()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The soft limit of open files on Linux, or null when there is none to tell.</summary>
    public static long? Limit()
    {
        if (!OperatingSystem.IsLinux() || GetRLimit(RlimitNofile, out var limit) != 0 || limit.Current >= long.MaxValue)
            return null;
        return (long)limit.Current;
    }

    /// <summary>Raises the soft limit of open files to the hard one, where the system allows it (Linux).</summary>
    public static void RaiseToHard()
    {
        if (!OperatingSystem.IsLinux() || GetRLimit(RlimitNofile, out var limit) != 0 || limit.Current >= limit.Maximum)
            return;
        limit.Current = limit.Maximum;
        if (SetRLimit(RlimitNofile, ref limit) != 0)
            Log.Warning("[SERVER] The open-file limit could not be raised to " + limit.Maximum.ToString(CultureInfo.InvariantCulture));
    }

#pragma warning disable SYSLIB1054 // a plain import: no generated marshalling, no unsafe code in the services
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setrlimit")]
    private static extern int SetRLimit(int resource, ref RLimit limit);
#pragma warning restore SYSLIB1054
}
