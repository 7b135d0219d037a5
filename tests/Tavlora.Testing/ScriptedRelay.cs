/*
 * Lets a test play the relay's side of a connection by hand. The constructor starts listening, a
 * device connects to Port, and AcceptAsync wraps each accepted connection in a Link, through which
 * the test reads, checks and sends frames in its own order. Accepted clients also go into a list
 * guarded by a lock, so that Dispose can close connections the test left open.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tavlora.Shared.Net.Tavnet;

namespace Tavlora.Testing;

/// <summary>A relay whose every frame the test writes by hand, on a loopback ephemeral port.</summary>
public sealed class ScriptedRelay : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _accepted = [];

    public ScriptedRelay() => _listener.Start();

    /// <summary>
    /// The listener asks for port 0, so the real number exists only once the constructor has
    /// started it.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The next device connection.</summary>
    public async Task<Link> AcceptAsync(TimeSpan? patience = null)
    {
        // When this runs out, the accept throws OperationCanceledException, which StaysQuietAsync
        // turns into true.
        using var timeout = new CancellationTokenSource(patience ?? Patience);
        var client = await _listener.AcceptTcpClientAsync(timeout.Token);
        lock (_accepted)
            _accepted.Add(client);
        return new Link(client);
    }

    /// <summary>True when no device connects within <paramref name="patience"/>.</summary>
    public async Task<bool> StaysQuietAsync(TimeSpan patience)
    {
        try
        {
            (await AcceptAsync(patience)).Close();
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_accepted)
        {
            foreach (var client in _accepted)
                client.Dispose();
        }
    }

    public sealed class Link(TcpClient client)
    {
        private readonly NetworkStream _stream = client.GetStream();

        public async Task<Packet> ReadAsync()
        {
            using var timeout = new CancellationTokenSource(Patience);
            var header = new byte[4];
            await _stream.ReadExactlyAsync(header, timeout.Token);
            // The little-endian length excludes its own four bytes: 05 00 00 00 means five more to
            // read. One timeout covers both reads.
            var packet = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
            await _stream.ReadExactlyAsync(packet, timeout.Token);
            return Protocol.Decode(packet) ?? throw new InvalidDataException("undecodable frame");
        }

        /// <summary>
        /// IsType wants exactly T, so a subclass fails too.
        /// </summary>
        public async Task<T> ExpectAsync<T>() where T : Packet => Assert.IsType<T>(await ReadAsync());

        public Task SendAsync(Packet packet) => SendRawAsync(Protocol.Frame(packet));

        public async Task SendRawAsync(byte[] bytes) => await _stream.WriteAsync(bytes);

        /// <summary>Ends the stream cleanly, as a relay that closes its side does.</summary>
        public void Close() => client.Close();
    }
}
