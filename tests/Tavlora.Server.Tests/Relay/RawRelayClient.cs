using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Server.Tests.Relay;

/// <summary>A bare device for the relay tests: writes and reads frames exactly as they travel.</summary>
internal sealed class RawRelayClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    private RawRelayClient(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
    }

    /// <summary>
    /// Connects, from <paramref name="from"/> when given; a small <paramref name="receiveBuffer"/> makes the relay's
    /// writes to it wait sooner.
    /// </summary>
    public static async Task<RawRelayClient> ConnectAsync(int port, int? receiveBuffer = null, IPAddress? address = null, IPAddress? from = null)
    {
        var client = from == null ? new TcpClient { NoDelay = true } : new TcpClient(new IPEndPoint(from, 0)) { NoDelay = true };
        if (receiveBuffer is { } size)
            client.ReceiveBufferSize = size;
        await client.ConnectAsync(address ?? IPAddress.Loopback, port);
        return new RawRelayClient(client);
    }

    public Task SendAsync(Packet packet) => SendRawAsync(Protocol.Frame(packet));

    public async Task SendRawAsync(byte[] bytes) => await _stream.WriteAsync(bytes);

    /// <summary>The packet bytes of the next frame.</summary>
    public async Task<byte[]> ReceiveFrameAsync(TimeSpan? patience = null)
    {
        using var timeout = new CancellationTokenSource(patience ?? Patience);
        var header = new byte[4];
        await _stream.ReadExactlyAsync(header, timeout.Token);
        var packet = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
        await _stream.ReadExactlyAsync(packet, timeout.Token);
        return packet;
    }

    public async Task<Packet> ReceiveAsync(bool skipAcks = true)
    {
        while (true)
        {
            var packet = Protocol.Decode(await ReceiveFrameAsync()) ?? throw new InvalidDataException("undecodable frame");
            if (!skipAcks || packet is not ToClient_Ack)
                return packet;
        }
    }

    public async Task<T> ExpectAsync<T>(bool skipAcks = true) where T : Packet =>
        Assert.IsType<T>(await ReceiveAsync(skipAcks));

    /// <summary>Joins and returns (client id, host id).</summary>
    public async Task<(ushort ClientId, ushort HostId)> JoinAsync(string code)
    {
        await SendAsync(new ToServer_JoinRoom(code));
        var established = await ExpectAsync<ToClient_Stablished>();
        return (established.clientId, established.hostId);
    }

    public Task SendMessageAsync(byte[] message) => SendAsync(new ToServer_SendMessage(Lz4Envelope.Wrap(message)));

    /// <summary>The next room message, unwrapped; with <paramref name="skipPeers"/>, past the news of peers that went.</summary>
    public async Task<byte[]> ReceiveMessageAsync(bool skipPeers = false)
    {
        var packet = await ReceiveAsync();
        while (skipPeers && packet is ToClient_PeerDisconnected)
            packet = await ReceiveAsync();
        var received = Assert.IsType<ToClient_ReceiveMessage>(packet);
        Assert.True(Lz4Envelope.TryUnwrap(received.data, out var message, out var reason), reason);
        return message;
    }

    /// <summary>True when the relay closes the stream within the patience.</summary>
    public async Task<bool> IsClosedByRelayAsync(TimeSpan? patience = null)
    {
        using var timeout = new CancellationTokenSource(patience ?? Patience);
        var buffer = new byte[4096];
        try
        {
            while (await _stream.ReadAsync(buffer, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Drops the connection with a reset, as a device that vanishes does.</summary>
    public void Vanish()
    {
        _client.LingerState = new LingerOption(true, 0);
        _client.Close();
    }

    public ValueTask DisposeAsync()
    {
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
