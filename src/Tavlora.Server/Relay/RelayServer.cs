using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Server.Relay;

/// <summary>
/// The room relay: joins the devices of a room over TCP and delivers every room message to every device of the
/// room, the sender included, in one order, acknowledging each packet it takes in.
/// </summary>
/// <remarks>
/// Several instances may share rooms through an <see cref="IRoomDirectory"/>: a device that joins a room served
/// by another instance is redirected there. A malformed frame or a lost device affects only its own connection.
/// </remarks>
public sealed class RelayServer : IAsyncDisposable
{
    internal static readonly byte[] AckFrame = Protocol.Frame(new ToClient_Ack());

    private readonly IRoomDirectory _directory;
    private readonly object _roomsGate = new();
    private readonly Dictionary<string, RelayRoom> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, RelayPeer> _peers = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private int _lastPeerId;
    private string _self = "";

    /// <summary>Creates a relay with the settings; <paramref name="directory"/> defaults to the one they name.</summary>
    public RelayServer(RelaySettings settings, IRoomDirectory? directory = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Time = time ?? TimeProvider.System;
        _directory = directory ?? (string.IsNullOrEmpty(settings.DirectoryPath)
            ? new LocalRoomDirectory()
            : new FileRoomDirectory(settings.DirectoryPath));
    }

    public RelaySettings Settings { get; }

    internal TimeProvider Time { get; }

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

    /// <summary>Starts listening; returns once the port is bound.</summary>
    public void Start()
    {
        if (_listener != null)
            throw new InvalidOperationException("The relay is already started.");
        var address = IPAddress.TryParse(Settings.Address, out var parsed)
            ? parsed
            : Dns.GetHostAddresses(Settings.Address).FirstOrDefault()
              ?? throw new InvalidOperationException($"The relay address {Settings.Address} names no host.");
        var listener = new TcpListener(address, Settings.Port);
        // No ReuseAddress: on Linux it also allows a second relay to bind the same port and take half the devices.
        listener.Start(512);
        _listener = listener;
        LocalEndPoint = (IPEndPoint)listener.LocalEndpoint;
        var advertised = string.IsNullOrEmpty(Settings.PublicAddress) ? Settings.Address : Settings.PublicAddress;
        _self = advertised + ":" + Port.ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Settings.PublicAddress) && !string.IsNullOrEmpty(Settings.DirectoryPath)
            && (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)))
            Log.Warning("[RELAY] Listening on every interface without a public address: other instances will send devices to " + _self);
        _directory.ReleaseAll(_self);
        _acceptLoop = Task.Run(AcceptLoopAsync);
        Log.Info("[RELAY] Listening on " + LocalEndPoint);
    }

    /// <summary>Stops accepting, tells every device that the link ends, and closes every connection.</summary>
    public async Task StopAsync()
    {
        if (_listener == null || _stopping.IsCancellationRequested)
            return;
        _stopping.Cancel();
        _listener.Stop();
        await _acceptLoop;
        // Rooms end with the relay: nobody is told of the others leaving, only that the link ends.
        lock (_roomsGate)
        {
            foreach (var room in _rooms.Values)
            {
                lock (room.Gate)
                    room.Clear();
                _directory.Release(room.Code, _self);
            }
            _rooms.Clear();
        }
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
        Log.Info("[RELAY] Stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Acts on one packet of a device, in the order the device sent them; true when the device pauses.</summary>
    internal bool Handle(RelayPeer peer, byte[] packet)
    {
        switch (Protocol.PeekType(packet))
        {
            case PacketType.ToServer_JoinRoom:
                Join(peer, packet.AsSpan(Packet.TypeSize));
                break;
            case PacketType.ToServer_LeaveRoom:
                Leave(peer);
                break;
            case PacketType.ToServer_SendMessage:
                Broadcast(peer, packet);
                break;
            case PacketType.ToServer_ConnectionPause:
                return peer.Room != null;
            case PacketType.ToServer_QueryRoom:
                peer.Enqueue(Protocol.Frame(new ToClient_RoomInfo(HasDevices(packet.AsSpan(Packet.TypeSize)))));
                break;
            case null:
                peer.ReportBadFrame("shorter than a packet type");
                break;
            default:
                peer.ReportBadFrame("type " + BinaryPrimitives.ReadUInt16LittleEndian(packet).ToString(CultureInfo.InvariantCulture)
                                            + " is not a device packet");
                break;
        }
        return false;
    }

    /// <summary>Whether the room of the code has devices here or is served by another instance.</summary>
    private bool HasDevices(ReadOnlySpan<byte> codeBytes)
    {
        if (codeBytes.Length == 0 || codeBytes.Length > Settings.MaxRoomCodeLength)
            return false;
        var code = Encoding.UTF8.GetString(codeBytes);
        lock (_roomsGate)
        {
            if (_rooms.TryGetValue(code, out var room))
            {
                lock (room.Gate)
                    return room.Count > 0;
            }
        }
        return _directory.Owner(code) is { } owner && !string.Equals(owner, _self, StringComparison.Ordinal);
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
        lock (_roomsGate)
        {
            var room = peer.Room;
            if (room == null)
                return;
            lock (room.Gate)
            {
                room.Remove(peer);
                if (room.Count > 0)
                    return;
            }
            _rooms.Remove(room.Code);
            _directory.Release(room.Code, _self);
        }
    }

    /// <summary>The connection closed: out of its room and out of the relay.</summary>
    internal void Forget(RelayPeer peer)
    {
        Leave(peer);
        _peers.TryRemove(peer.Id, out _);
    }

    private void Join(RelayPeer peer, ReadOnlySpan<byte> codeBytes)
    {
        if (codeBytes.Length == 0 || codeBytes.Length > Settings.MaxRoomCodeLength)
        {
            peer.ReportBadFrame("a room code of " + codeBytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        var code = Encoding.UTF8.GetString(codeBytes);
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
        string? owner = null;
        var full = false;
        lock (_roomsGate)
        {
            if (!_rooms.TryGetValue(code, out var room))
            {
                owner = _directory.Claim(code, _self);
                if (string.Equals(owner, _self, StringComparison.Ordinal))
                {
                    room = new RelayRoom(code);
                    _rooms.Add(code, room);
                    owner = null;
                }
            }
            if (room != null)
            {
                lock (room.Gate)
                {
                    full = room.Count >= Settings.MaxRoomSize;
                    if (!full)
                    {
                        var id = room.Add(peer);
                        peer.Enqueue(Protocol.Frame(new ToClient_Stablished(id, room.HostId)));
                    }
                }
            }
        }
        if (owner != null)
            Redirect(peer, owner);
        else if (full)
        {
            Log.Info($"[RELAY] Connection {peer.Id} refused: its room is full");
            peer.SendDisconnectAndClose();
        }
    }

    private void Redirect(RelayPeer peer, string owner)
    {
        var colon = owner.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(owner.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            Log.Warning("[RELAY] The room directory names no usable instance: " + owner);
            peer.SendDisconnectAndClose();
            return;
        }
        peer.Enqueue(Protocol.Frame(new ToClient_RedirectServer(owner[..colon], port)));
    }

    private void Broadcast(RelayPeer peer, byte[] packet)
    {
        var room = peer.Room;
        if (room == null)
            return;
        // The relay only carries bytes: the delivered packet is the sent one with its type changed, and each
        // device checks the envelope itself.
        var frame = Protocol.Frame(packet);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(Protocol.LengthSize), (ushort)PacketType.ToClient_ReceiveMessage);
        lock (room.Gate)
        {
            if (room.Contains(peer))
                room.Deliver(frame);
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
            catch (Exception failure) when (failure is OperationCanceledException or ObjectDisposedException
                                                or SocketException)
            {
                if (token.IsCancellationRequested)
                    return;
                continue;
            }
            if (_peers.Count >= Settings.MaxConnections)
            {
                client.Dispose();
                continue;
            }
            try
            {
                client.NoDelay = true;
                client.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
                var peer = new RelayPeer(this, client, Interlocked.Increment(ref _lastPeerId));
                _peers[peer.Id] = peer;
                peer.Start();
            }
            catch (Exception failure)
            {
                Log.Exception(failure, "[RELAY] Could not take a connection");
                client.Dispose();
            }
        }
    }
}
