using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net.Tavnet;

/// <summary>
/// The application's one link to the room relay: joins a room by its code, sends room messages, pauses and
/// resumes, reconnects silently after an unplanned loss and reports what the relay says through its events.
/// </summary>
/// <remarks>
/// Every public operation is called from the main loop. Received frames are decoded and acted on there, so the
/// subscribers of every event but <see cref="onConnectionError"/> run on the main loop; that one is raised on
/// the connection's send thread.
/// </remarks>
public sealed partial class Manager : IDisposable
{
    /// <summary>The relay's host when no other is configured: the relay started inside the application.</summary>
    public const string DefaultRelayHost = "127.0.0.1";

    /// <summary>The relay's TCP port when no other is configured.</summary>
    public const int DefaultRelayPort = Protocol.DefaultRelayPort;

    /// <summary>Unplanned losses in a row, with no frame received between them, that are repaired silently.</summary>
    public const int SilentReconnects = 2;

    /// <summary>Redirects followed in a row before a join is given up to its time-out.</summary>
    public const int MaxRedirects = 3;

    private readonly object _gate = new();
    private readonly SynchronizationContext _mainLoop;
    private readonly string _relayHost;
    private readonly int _relayPort;
    private Connection? _volatileConnection;
    private TaskCompletionSource<(ushort clientId, ushort hostId)>? _connectRoomCompletion;
    private int _failureCount;
    private string _targetHost;
    private int _targetPort;
    private string? _roomCode;
    private bool _rejoinPending;
    private int _redirects;

    /// <summary>Creates the link to the relay at <paramref name="relayHost"/>; no connection is opened yet.</summary>
    /// <param name="relayHost">The relay's host name or address (the <c>relayHost</c> setting).</param>
    /// <param name="relayPort">The relay's TCP port.</param>
    /// <param name="mainLoop">
    /// The main loop's context, to which frames and events are handed; without one, a private loop runs them one
    /// at a time in order.
    /// </param>
    public Manager(string relayHost, int relayPort = DefaultRelayPort, SynchronizationContext? mainLoop = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(relayHost);
        ArgumentOutOfRangeException.ThrowIfLessThan(relayPort, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(relayPort, 65_535);
        _relayHost = _targetHost = relayHost;
        _relayPort = _targetPort = relayPort;
        _mainLoop = mainLoop ?? new SerialSynchronizationContext();
    }

    /// <summary>The relay named a new host for the room (its client id).</summary>
    public event Action<ushort>? newHost;

    /// <summary>A device left the room (its client id).</summary>
    public event Action<ushort>? peerDisconnected;

    /// <summary>The link ended: closed on purpose, told so by the relay, or lost three times in a row.</summary>
    public event Action? onDisconnected;

    /// <summary>A write to the relay failed; raised on the send thread.</summary>
    public event Action? onConnectionError;

    /// <summary>One room message, unwrapped from its envelope.</summary>
    public event Action<byte[]>? onRpcReceived;

    /// <summary>
    /// After a silent reconnect the room was joined again; the relay gave this device a new client id and named
    /// the room's current host (own client id, host id).
    /// </summary>
    public event Action<ushort, ushort>? onReconnected;

    /// <summary>How long a connection of this link may write nothing before it tells the relay it is still there.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = Connection.DefaultKeepAliveInterval;

    /// <summary>How long the relay has to answer a join.</summary>
    public TimeSpan JoinTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>True while a connection is open or opening.</summary>
    public bool IsConnected
    {
        get
        {
            lock (_gate)
                return _volatileConnection != null;
        }
    }

    /// <summary>The code of the room last joined on this link, or null outside a room.</summary>
    public string? RoomCode
    {
        get
        {
            lock (_gate)
                return _roomCode;
        }
    }

    /// <summary>The active connection, opened to the relay when there is none.</summary>
    public Connection GetActiveConnection()
    {
        lock (_gate)
            return GetActiveConnectionLocked();
    }

    /// <summary>Joins (or creates) the room of the code; the relay's answer gives the own client id and the host's.</summary>
    /// <remarks>Fails with a <see cref="TimeoutException"/> "Too long to connect" when no answer comes in time.</remarks>
    public Task<(ushort clientId, ushort hostId)> ConnectRoom(string roomCode)
    {
        ArgumentNullException.ThrowIfNull(roomCode);
        var completion = new TaskCompletionSource<(ushort clientId, ushort hostId)>(
            TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _connectRoomCompletion = completion;
            _roomCode = roomCode;
            _redirects = 0;
            GetActiveConnectionLocked().Send(new ToServer_JoinRoom(roomCode).ToBytes());
        }
        StartJoinTimeout(completion);
        return completion.Task;
    }

    /// <summary>
    /// Asks the relay whether the room of the code has devices, on a connection of its own that closes with the
    /// answer; the room link is not touched.
    /// </summary>
    /// <exception cref="TimeoutException">The relay did not answer within <see cref="JoinTimeout"/>.</exception>
    public async Task<bool> QueryRoom(string roomCode)
    {
        ArgumentNullException.ThrowIfNull(roomCode);
        using var timeout = new CancellationTokenSource(JoinTimeout);
        using var client = new TcpClient { NoDelay = true };
        try
        {
            await client.ConnectAsync(_relayHost, _relayPort, timeout.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(Protocol.Frame(new ToServer_QueryRoom(roomCode)), timeout.Token);
            var length = new byte[Protocol.LengthSize];
            while (true)
            {
                await stream.ReadExactlyAsync(length, timeout.Token);
                var size = BinaryPrimitives.ReadInt32LittleEndian(length);
                if (!Protocol.IsValidFrameLength(size))
                    throw new InvalidDataException("The relay answered with a frame of " + size.ToString(CultureInfo.InvariantCulture) + " bytes");
                var body = new byte[size];
                await stream.ReadExactlyAsync(body, timeout.Token);
                // Acknowledgements may come first.
                if (Protocol.Decode(body) is ToClient_RoomInfo info)
                    return info.Exists;
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw new TimeoutException("Too long to answer");
        }
    }

    /// <summary>Tells the relay that the application went to the background; nothing without a connection.</summary>
    public void PauseConnection()
    {
        lock (_gate)
            _volatileConnection?.Send(new ToServer_ConnectionPause().ToBytes());
    }

    /// <summary>Joins the room of the code again after a pause; nothing without a connection.</summary>
    public void ResumeConnection(string roomCode)
    {
        ArgumentNullException.ThrowIfNull(roomCode);
        lock (_gate)
        {
            if (_volatileConnection == null)
                return;
            _roomCode = roomCode;
            _volatileConnection.Send(new ToServer_JoinRoom(roomCode).ToBytes());
        }
    }

    /// <summary>Leaves the room by closing the connection; <see cref="onDisconnected"/> follows on the main loop.</summary>
    public void DisconnectRoom() => CloseActiveConnection();

    /// <summary>Closes the active connection on purpose; <see cref="onDisconnected"/> follows on the main loop.</summary>
    public void CloseActiveConnection()
    {
        Connection? connection;
        lock (_gate)
        {
            connection = _volatileConnection;
            if (connection != null)
                connection.CloseRequested = true;
        }
        connection?.Disconnect();
    }

    /// <summary>Wraps one room message in its envelope and sends it, opening a connection when there is none.</summary>
    /// <exception cref="ArgumentException">The message is longer than an envelope may carry.</exception>
    public void SendRpc(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var packet = new ToServer_SendMessage(Lz4Envelope.Wrap(message)).ToBytes();
        lock (_gate)
            GetActiveConnectionLocked().Send(packet);
    }

    /// <summary>Closes the link without raising any event.</summary>
    public void Dispose()
    {
        Connection? connection;
        lock (_gate)
        {
            connection = _volatileConnection;
            _volatileConnection = null;
            _roomCode = null;
        }
        connection?.Disconnect();
    }

    private Connection GetActiveConnectionLocked()
    {
        if (_volatileConnection != null)
            return _volatileConnection;
        var connection = new Connection(_targetHost, _targetPort, WaitAcks.Yes, OnFrameReceived, OnConnectionLost)
        {
            OnConnectionError = _ => onConnectionError?.Invoke(),
            KeepAliveInterval = KeepAliveInterval,
        };
        _volatileConnection = connection;
        Log.Info("[TAVNET] New connection");
        return connection;
    }

    private void StartJoinTimeout(TaskCompletionSource<(ushort clientId, ushort hostId)> completion)
    {
        Task.Delay(JoinTimeout).ContinueWith(delay =>
        {
            if (delay.IsFaulted)
            {
                Log.Exception(delay.Exception!, "[TAVNET] The join's time-out failed");
                return;
            }
            Post(() =>
            {
                lock (_gate)
                {
                    if (_connectRoomCompletion != completion)
                    {
                        completion.TrySetException(new TimeoutException("Too long to connect"));
                        return;
                    }
                    _connectRoomCompletion = null;
                    _roomCode = null;
                }
                completion.TrySetException(new TimeoutException("Too long to connect"));
            });
        }, TaskScheduler.Default);
    }

    private void Post(Action action) => _mainLoop.Post(static state => ((Action)state!)(), action);
}
