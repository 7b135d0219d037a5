/*
 * Runs a real relay in this process and times one message through it over loopback sockets. Setup
 * joins the clients to one room and builds the frame once, so RoundTrip pays only for the write,
 * the relay's work and the reads. ReadUntil does the waiting in both places, and relies on a
 * four-byte little-endian length before each packet.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;

namespace Tavlora.Bench.Relay;

/// <summary>One room message through the relay to every device of a room, over loopback.</summary>
[MemoryDiagnoser]
public class RelayRoundTripBenchmark
{
    private RelayServer _relay = null!;
    private readonly List<(TcpClient Client, NetworkStream Stream)> _devices = [];
    private byte[] _frame = [];

    [Params(2, 8)]
    public int Devices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, so the clients must read the real one from the
        // relay after Start.
        _relay = new RelayServer(new RelaySettings { Port = 0, MaxFramesPerSecond = 0 });
        _relay.Start();
        for (var i = 0; i < Devices; i++)
        {
            var client = new TcpClient { NoDelay = true };
            client.Connect(IPAddress.Loopback, _relay.Port);
            var stream = client.GetStream();
            stream.Write(Protocol.Frame(new ToServer_JoinRoom("BNCH")));
            ReadUntil(stream, PacketType.ToClient_Ack);
            _devices.Add((client, stream));
        }
        _frame = Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(new byte[64])));
    }

    [Benchmark(Description = "send one message, every device receives it")]
    public void RoundTrip()
    {
        _devices[0].Stream.Write(_frame);
        foreach (var (_, stream) in _devices)
            ReadUntil(stream, PacketType.ToClient_ReceiveMessage);
        // ReadUntil drops packets of other types, so this order needs the sender's own copy to
        // arrive before its ack; an ack read earlier would be lost and this call would block.
        ReadUntil(_devices[0].Stream, PacketType.ToClient_Ack);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (client, _) in _devices)
            client.Dispose();
        _devices.Clear();
        _relay.StopAsync().GetAwaiter().GetResult();
    }

    private static void ReadUntil(NetworkStream stream, PacketType type)
    {
        Span<byte> header = stackalloc byte[4];
        var packet = new byte[256];
        while (true)
        {
            stream.ReadExactly(header);
            var length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length > packet.Length)
                packet = new byte[length];
            stream.ReadExactly(packet.AsSpan(0, length));
            if (Protocol.PeekType(packet.AsSpan(0, length)) == type)
                return;
        }
    }
}
