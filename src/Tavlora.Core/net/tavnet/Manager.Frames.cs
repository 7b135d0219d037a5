using System.Globalization;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net.Tavnet;

public sealed partial class Manager
{
    /// <summary>Listening thread: a frame arrived; the loss count starts again and the frame goes to the main loop.</summary>
    private void OnFrameReceived(Connection connection, byte[] bytes)
    {
        lock (_gate)
            _failureCount = 0;
        // Marked here, before the stream's close can be seen, so that close is not taken for a loss to repair.
        if (Protocol.PeekType(bytes) == PacketType.ToClient_Disconnect)
            connection.ClosedByRelay = true;
        Post(() => ConnectionHandler(connection, bytes));
    }

    /// <summary>Main loop: acts on one frame.</summary>
    private void ConnectionHandler(Connection connection, byte[] bytes)
    {
        var packet = Protocol.Decode(bytes);
        try
        {
            switch (packet)
            {
                case ToClient_NewHost host:
                    newHost?.Invoke(host.clientId);
                    break;
                case ToClient_PeerDisconnected peer:
                    peerDisconnected?.Invoke(peer.clientId);
                    break;
                case ToClient_ReceiveMessage received:
                    if (Lz4Envelope.TryUnwrap(received.data, out var message, out var reason))
                        onRpcReceived?.Invoke(message);
                    else
                        Log.Error("[TAVNET] Dropped a room message: " + reason);
                    break;
                case ToClient_Stablished established:
                    OnStablished(connection, established.clientId, established.hostId);
                    break;
                case ToClient_Ack:
                    connection.Ack();
                    break;
                case ToClient_Disconnect:
                    OnRelayDisconnect(connection);
                    break;
                case ToClient_RedirectServer redirect:
                    OnRedirect(connection, redirect.address, redirect.port);
                    break;
            }
        }
        catch (Exception failure)
        {
            Log.Exception(failure, "[TAVNET] Handling " + packet?.Type + " failed");
        }
    }

    private void OnStablished(Connection connection, ushort clientId, ushort hostId)
    {
        TaskCompletionSource<(ushort clientId, ushort hostId)>? pending;
        bool rejoined;
        lock (_gate)
        {
            // An answer that a lost connection read before it died is superseded by the one of its successor.
            if (connection != _volatileConnection)
                return;
            pending = _connectRoomCompletion;
            _connectRoomCompletion = null;
            rejoined = _rejoinPending;
            _rejoinPending = false;
            _redirects = 0;
        }
        if (pending != null && pending.TrySetResult((clientId, hostId)))
            return;
        if (!rejoined)
            return;
        Log.Info("[TAVNET] Room re-joined");
        onReconnected?.Invoke(clientId, hostId);
    }

    private void OnRelayDisconnect(Connection connection)
    {
        lock (_gate)
        {
            if (connection == _volatileConnection)
                ForgetConnectionLocked();
        }
        connection.Disconnect();
        Log.Info("[TAVNET] Disconnected");
        onDisconnected?.Invoke();
    }

    private void OnRedirect(Connection connection, string address, int port)
    {
        lock (_gate)
        {
            if (connection != _volatileConnection)
                return;
            if (address.Length == 0 || port is < 1 or > 65_535)
            {
                Log.Error($"[TAVNET] Ignored a redirect to {address}:{port}");
                return;
            }
            if (++_redirects > MaxRedirects)
            {
                Log.Error("[TAVNET] Too many redirects; the join is given up");
                return;
            }
            Log.Info("[TAVNET] Redirected to " + address + ":" + port.ToString(CultureInfo.InvariantCulture));
            _targetHost = address;
            _targetPort = port;
            ReplaceConnectionLocked(connection);
        }
        connection.Disconnect();
    }

    /// <summary>Any thread: a connection disconnected; repairs an unplanned loss or reports the end of the link.</summary>
    private void OnConnectionLost(Connection connection)
    {
        lock (_gate)
        {
            if (connection != _volatileConnection)
                return;
            if (connection.ClosedByRelay)
            {
                // The relay's own disconnect packet, still on its way to the main loop, reports this.
                ForgetConnectionLocked();
                return;
            }
            if (!connection.CloseRequested && ++_failureCount <= SilentReconnects)
            {
                Log.Info("[TAVNET] Reconnect attempt");
                // The instance a redirect named may be the one that went away: the configured relay knows where
                // the room lives now.
                _targetHost = _relayHost;
                _targetPort = _relayPort;
                ReplaceConnectionLocked(connection);
                return;
            }
            ForgetConnectionLocked();
        }
        Post(() =>
        {
            Log.Info("[TAVNET] Disconnected");
            onDisconnected?.Invoke();
        });
    }

    /// <summary>
    /// Opens a successor to <paramref name="old"/>: joins the room again first, then re-sends the held packets,
    /// whose own joins the fresh one replaces.
    /// </summary>
    private void ReplaceConnectionLocked(Connection old)
    {
        var held = old.PopUnackedMessages();
        _volatileConnection = null;
        var connection = GetActiveConnectionLocked();
        if (_roomCode != null)
        {
            connection.Send(new ToServer_JoinRoom(_roomCode).ToBytes());
            _rejoinPending = _connectRoomCompletion == null;
        }
        foreach (var packet in held)
        {
            if (Protocol.PeekType(packet) != PacketType.ToServer_JoinRoom)
                connection.Send(packet);
        }
    }

    private void ForgetConnectionLocked()
    {
        _volatileConnection = null;
        _roomCode = null;
        _rejoinPending = false;
        _failureCount = 0;
        _targetHost = _relayHost;
        _targetPort = _relayPort;
    }
}
