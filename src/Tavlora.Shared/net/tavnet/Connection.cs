using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>
/// One TCP connection to the room relay: a thread that connects and then listens, a thread that sends, and the
/// packets held until the relay acknowledges them.
/// </summary>
/// <remarks>
/// A connection is never reused after <see cref="Disconnect"/>. Callbacks run on the connection's own threads.
/// </remarks>
public sealed class Connection
{
    /// <summary>Size of both socket buffers.</summary>
    public const int SocketBufferSize = 1_000_000;

    private const int ListenPauseMs = 10;
    private const int SendPauseMs = 100;

    /// <summary>The relay's host name or address.</summary>
    public readonly string address;

    /// <summary>The relay's TCP port.</summary>
    public readonly int port;

    private readonly object _socketGate = new();
    private TcpClient? _tcpClient;
    private volatile ConcurrentQueue<byte[]>? _outgoingQueue = new();
    private Action<Connection>? _onDisconnected;
    private readonly Queue<byte[]> _unackedMessages = new();
    private readonly WaitAcks _waitAcks;
    private volatile bool _disconnected;
    private volatile bool _connected;

    /// <summary>Creates the connection and starts connecting at once; returns without waiting for the socket.</summary>
    public Connection(string address, int port, WaitAcks waitAcks, Action<Connection, byte[]> onMessageReceived,
        Action<Connection>? onDisconnected)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(onMessageReceived);
        this.address = address;
        this.port = port;
        _waitAcks = waitAcks;
        OnMessageReceived = onMessageReceived;
        _onDisconnected = onDisconnected;
        new Thread(ConnectAndListen) { IsBackground = true, Name = "Tavnet connection" }.Start();
    }

    /// <summary>True once the socket is connected to the relay (it stays true after a disconnection).</summary>
    public bool IsConnected => _connected;

    /// <summary>Called with the packet bytes of every frame read, on the listening thread.</summary>
    public Action<Connection, byte[]> OnMessageReceived { get; }

    /// <summary>
    /// How long the connection may have written nothing before it writes a keep-alive, which the relay answers with
    /// nothing: a device with nothing to say (a TV that only listens, a player thinking for long) is not taken for gone.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; set; } = DefaultKeepAliveInterval;

    /// <summary>The keep-alive interval of a new connection: well inside the relay's idle limit.</summary>
    public static readonly TimeSpan DefaultKeepAliveInterval = TimeSpan.FromMinutes(1);

    /// <summary>Called on the send thread when a write fails, before the connection disconnects.</summary>
    public Action<Connection>? OnConnectionError { get; set; }

    /// <summary>True once <see cref="Disconnect"/> has run.</summary>
    public bool IsDisconnected => _disconnected;

    /// <summary>How many sent packets wait for an acknowledgement.</summary>
    public int UnackedCount
    {
        get
        {
            lock (_unackedMessages)
                return _unackedMessages.Count;
        }
    }

    /// <summary>The application closed this connection on purpose.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>The relay announced that it ends this connection.</summary>
    public bool ClosedByRelay { get; set; }

    /// <summary>Queues packet bytes for the send thread, holding them until acknowledged when acknowledgements are on.</summary>
    public void Send(byte[] packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (_waitAcks == WaitAcks.Yes)
        {
            lock (_unackedMessages)
                _unackedMessages.Enqueue(packet);
        }
        _outgoingQueue?.Enqueue(packet);
    }

    /// <summary>Releases the oldest held packet; with nothing held it does nothing.</summary>
    public void Ack()
    {
        lock (_unackedMessages)
            _unackedMessages.TryDequeue(out _);
    }

    /// <summary>The held packets, oldest first; the list is emptied.</summary>
    public byte[][] PopUnackedMessages()
    {
        lock (_unackedMessages)
        {
            var held = _unackedMessages.ToArray();
            _unackedMessages.Clear();
            return held;
        }
    }

    /// <summary>Closes the socket, reports the disconnection once and ends the send thread.</summary>
    /// <remarks>
    /// The first call claims the report before it closes the socket, so the call that closes the connection is
    /// the one that reports it and has reported it when it returns; the listening thread, woken by the close,
    /// finds nothing left to report.
    /// </remarks>
    public void Disconnect()
    {
        var onDisconnected = Interlocked.Exchange(ref _onDisconnected, null);
        _disconnected = true;
        lock (_socketGate)
        {
            try
            {
                _tcpClient?.Close();
            }
            catch (Exception)
            {
                // A socket that fails to close is closed enough.
            }
        }
        var queue = _outgoingQueue;
        _outgoingQueue = null;
        queue?.Clear();
        onDisconnected?.Invoke(this);
    }

    private void ConnectAndListen()
    {
        try
        {
            var client = new TcpClient();
            lock (_socketGate)
            {
                if (_disconnected)
                {
                    client.Dispose();
                    return;
                }
                _tcpClient = client;
            }
            client.Connect(address, port);
            client.NoDelay = true;
            client.ReceiveBufferSize = SocketBufferSize;
            client.SendBufferSize = SocketBufferSize;
            var stream = client.GetStream();
            _connected = true;
            new Thread(() => SendLoop(stream)) { IsBackground = true, Name = "Tavnet send" }.Start();
            Listen(stream);
        }
        catch (Exception failure)
        {
            if (!_disconnected)
                Log.Error($"[TAVNET] Connection to {address}:{port} failed: {failure.Message}");
        }
        Disconnect();
    }

    private void Listen(NetworkStream stream)
    {
        var buffer = new byte[Protocol.ReadBufferSize];
        var count = 0;
        var length = 0;
        while (!_disconnected)
        {
            var read = stream.Read(buffer, count, length + Protocol.LengthSize - count);
            if (read == 0)
            {
                // A closed stream is a lost link like any other: the manager decides whether to reconnect.
                if (!_disconnected)
                    Log.Warning("[TAVNET] The relay closed the connection");
                return;
            }
            count += read;
            if (count >= Protocol.LengthSize)
            {
                length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                if (!Protocol.IsValidFrameLength(length))
                {
                    Log.Error("[TAVNET] Malicious or invalid message " + length.ToString(CultureInfo.InvariantCulture));
                    return;
                }
                if (count == length + Protocol.LengthSize)
                {
                    var packet = buffer.AsSpan(Protocol.LengthSize, length).ToArray();
                    count = 0;
                    length = 0;
                    OnMessageReceived(this, packet);
                }
            }
            Thread.Sleep(ListenPauseMs);
        }
    }

    private void SendLoop(NetworkStream stream)
    {
        try
        {
            // The time slept since the last write: the send thread's own measure of how long it has been quiet.
            var quiet = TimeSpan.Zero;
            while (_outgoingQueue is { } queue)
            {
                if (queue.TryDequeue(out var packet))
                {
                    stream.Write(Protocol.Frame(packet));
                    quiet = TimeSpan.Zero;
                    continue;
                }
                // The keep-alive is written straight away: never held for an acknowledgement, for none comes.
                if (quiet >= KeepAliveInterval)
                {
                    stream.Write(Protocol.Frame(new ToServer_KeepAlive()));
                    quiet = TimeSpan.Zero;
                }
                stream.Flush();
                Thread.Sleep(SendPauseMs);
                quiet += TimeSpan.FromMilliseconds(SendPauseMs);
            }
        }
        catch (Exception failure)
        {
            if (_disconnected)
                return;
            Log.Error($"[TAVNET] Write to {address}:{port} failed: {failure.Message}");
            OnConnectionError?.Invoke(this);
            Disconnect();
        }
    }
}
