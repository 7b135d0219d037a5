/*
 * Accepts TCP connections for the MQTT server and cuts off a packet by its declared length.
 * StartAsync binds the port and starts the accept loop, which takes a lease from the budget, if
 * there is one, and hands the socket to its own ServeAsync task. That task wraps the socket in a
 * BoundedChannel and an MQTTnet adapter and passes it to ClientHandler, so the handler must be set
 * before clients arrive. StopAsync and Dispose end the accept loop through the shared cancellation
 * source.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Adapter;
using MQTTnet.Channel;
using MQTTnet.Diagnostics.Logger;
using MQTTnet.Formatter;
using MQTTnet.Implementations;
using MQTTnet.Server;

namespace Tavlora.Server.Broker;

/// <summary>
/// The broker's TCP listener: every connection's packets are judged by the length in their fixed header, before
/// their body is read, and one larger than the bound ends the connection, so a stranger cannot make the broker read
/// (and hold) a huge packet first. A connection the process's budget has no room for is closed as it is accepted.
/// </summary>
internal sealed class BoundedMqttListener(IPAddress address, int port, int maxPacketBytes, ConnectionBudget? budget = null) : IMqttServerAdapter
{
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    /// <summary>
    /// Starts out completed, so StopAsync can await it even when StartAsync never ran or failed to
    /// bind.
    /// </summary>
    private Task _acceptLoop = Task.CompletedTask;

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

    public Task StartAsync(MqttServerOptions options, IMqttNetLogger logger)
    {
        var listener = new TcpListener(address, port);
        // Every IPv6 address takes IPv4 devices too, as the HTTP services do.
        if (address.Equals(IPAddress.IPv6Any))
            listener.Server.DualMode = true;
        // Throws SocketException when the port can't be bound, before the fields are set and the
        // loop starts; LocalBroker.StartAsync relies on that to try another free port.
        listener.Start(512);
        _listener = listener;
        _acceptLoop = Task.Run(() => AcceptLoopAsync(listener, options, logger));
        return Task.CompletedTask;
    }

    private async Task AcceptLoopAsync(TcpListener listener, MqttServerOptions options, IMqttNetLogger logger)
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stopping.Token);
            }
            catch (Exception failure) when (failure is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Stopping the listener makes the pending accept fail as well, so the token tells
                // an intended end from a passing failure.
                if (_stopping.IsCancellationRequested)
                    return;
                // No file left to open, say: wait a little rather than spin on the refusal.
                try
                {
                    await Task.Delay(50, _stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            IDisposable? lease = null;
            // A null lease means refusal only when there is a budget; without one the connection
            // is served with no lease.
            if (budget != null && (lease = budget.TryTake(socket.RemoteEndPoint)) == null)
            {
                socket.Dispose();
                continue;
            }
            // Not awaited, so a slow client doesn't hold up the next accept. ServeAsync now owns
            // the socket and the lease.
            _ = Task.Run(() => ServeAsync(socket, lease, options, logger));
        }
    }

    private async Task ServeAsync(Socket socket, IDisposable? lease, MqttServerOptions options, IMqttNetLogger logger)
    {
        try
        {
            socket.NoDelay = true;
            var stream = new NetworkStream(socket, ownsSocket: true);
            using var channel = new BoundedChannel(new MqttTcpChannel(stream, socket.LocalEndPoint, socket.RemoteEndPoint, null), maxPacketBytes);
            using var adapter = new MqttChannelAdapter(channel,
                new MqttPacketFormatterAdapter(new MqttBufferWriter(options.WriterBufferSize, options.WriterBufferSizeMax)), logger);
            // The connection lasts as long as the handler's task; once it completes, the adapter,
            // channel, socket and lease are released in that order.
            if (ClientHandler != null)
                await ClientHandler(adapter);
        }
        catch (Exception failure) when (failure is IOException or SocketException or ObjectDisposedException or OperationCanceledException
                                            or MQTTnet.Exceptions.MqttCommunicationException)
        {
            // The connection ended.
        }
        finally
        {
            // Also covers a failure before the stream has taken ownership of the socket. The lease
            // goes back last, once the socket is closed.
            socket.Dispose();
            lease?.Dispose();
        }
    }

    /// <summary>
    /// Cancels before stopping the listener, so the loop returns instead of retrying. It waits for
    /// the accept loop only, not for connections being served; a second call returns at once.
    /// </summary>
    public async Task StopAsync()
    {
        if (_stopping.IsCancellationRequested)
            return;
        _stopping.Cancel();
        _listener?.Stop();
        await _acceptLoop;
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener?.Stop();
    }

    /// <summary>A channel that follows the MQTT framing of what it reads and refuses a packet claiming too much.</summary>
    private sealed class BoundedChannel(IMqttChannel inner, int maxPacketBytes) : IMqttChannel
    {
        private int _state; // 0: a packet's first byte; 1: its remaining length; 2: its body.
        /// <summary>
        /// In state 1 the length summed so far, in state 2 the body bytes still to come.
        /// </summary>
        private long _length;
        private int _multiplier;
        private int _lengthBytes;

        public X509Certificate2? ClientCertificate => inner.ClientCertificate;

        public EndPoint RemoteEndPoint => inner.RemoteEndPoint;

        public EndPoint LocalEndPoint => inner.LocalEndPoint;

        public bool IsSecureConnection => inner.IsSecureConnection;

        public Task ConnectAsync(CancellationToken cancellationToken) => inner.ConnectAsync(cancellationToken);

        public Task DisconnectAsync(CancellationToken cancellationToken) => inner.DisconnectAsync(cancellationToken);

        public Task WriteAsync(ReadOnlySequence<byte> buffer, bool isEndOfPacket, CancellationToken cancellationToken) =>
            inner.WriteAsync(buffer, isEndOfPacket, cancellationToken);

        /// <summary>
        /// Follows the bytes before returning them, so the adapter never receives the read in which
        /// a length breaks the bound.
        /// </summary>
        public async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            var read = await inner.ReadAsync(buffer, offset, count, cancellationToken);
            Follow(buffer.AsSpan(offset, read));
            return read;
        }

        /// <summary>
        /// Keeps its place in fields because a read may end anywhere in a packet or hold several
        /// packets.
        /// </summary>
        private void Follow(ReadOnlySpan<byte> bytes)
        {
            var at = 0;
            while (at < bytes.Length)
            {
                switch (_state)
                {
                    case 0:
                        at++;
                        (_state, _length, _multiplier, _lengthBytes) = (1, 0, 1, 0);
                        break;
                    case 1:
                        var b = bytes[at++];
                        // Seven bits per byte, lowest first: 0xC1 0x02 gives 65 + 2 * 128 = 321.
                        _length += (b & 0x7F) * (long)_multiplier;
                        _multiplier *= 128;
                        _lengthBytes++;
                        // The sum only grows, so it can be refused before the last length byte. A
                        // length equal to the bound passes; a fourth byte that announces a fifth
                        // is refused.
                        if (_length > maxPacketBytes || (_lengthBytes == 4 && (b & 0x80) != 0))
                        {
                            inner.Dispose();
                            throw new IOException("An MQTT packet over the broker's bound");
                        }
                        if ((b & 0x80) == 0)
                            _state = _length == 0 ? 0 : 2;
                        break;
                    default:
                        // State 2 is entered only with a length above zero, so each pass consumes
                        // at least one byte.
                        var taken = (int)Math.Min(_length, bytes.Length - at);
                        at += taken;
                        _length -= taken;
                        if (_length == 0)
                            _state = 0;
                        break;
                }
            }
        }

        public void Dispose() => inner.Dispose();
    }
}
