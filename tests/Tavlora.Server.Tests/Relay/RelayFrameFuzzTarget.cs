using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Engine.Diagnostics;
using Tavlora.Server.Relay;
using Tavlora.Testing.Fuzz;

namespace Tavlora.Server.Tests.Relay;

/// <summary>The relay's frame reader over a real loopback connection: each input is written on a connection of
/// its own, which is then half-closed; the relay must act on the frames it can read, drop or close on the rest,
/// and end the connection, without an error of its own.</summary>
/// <remarks>
/// An input counts as refused when the relay reported one of its frames as malformed. Every few hundred inputs a
/// fresh device joins a room to show that the relay still serves.
/// </remarks>
public sealed class RelayFrameFuzzTarget : FuzzTarget
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly RelayServer _server;
    private readonly IDisposable _sink;
    private readonly List<byte[]> _seeds = [];
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _reports;
    private string? _failure;

    public RelayFrameFuzzTarget()
    {
        _server = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = 0, MaxFramesPerSecond = 0 });
        _server.Start();
        _sink = Log.AddSink(Watch);
        byte[] message = Lz4Envelope.Wrap(Enumerable.Range(0, 200).Select(i => (byte)(i % 13)).ToArray());
        _seeds.Add(Frames(new ToServer_JoinRoom("ABCD"), new ToServer_SendMessage(message), new ToServer_LeaveRoom()));
        _seeds.Add(Frames(new ToServer_JoinRoom("QRST"), new ToServer_ConnectionPause(), new ToServer_SendMessage([1, 2, 3])));
        _seeds.Add(Frames(new ToServer_JoinRoom("WXYZ"), new ToServer_JoinRoom("WXYZ"), new ToServer_SendMessage([])));
        _seeds.Add(Frames(new ToServer_SendMessage(message), new ToServer_JoinRoom(new string('K', 64))));
        _seeds.Add(Frames(new ToServer_JoinRoom("ABCD"), new ToServer_LeaveRoom(), new ToServer_JoinRoom("EFGH"), new ToServer_ConnectionPause()));
        _seeds.Add(Frames(new ToServer_QueryRoom("ABCD"), new ToServer_JoinRoom("ABCD"), new ToServer_QueryRoom("ABCD")));
    }

    public override string Name => "relay frame reader";

    public override IReadOnlyList<byte[]> Seeds => _seeds;

    public override bool CountsAllThreads => true;

    public override FuzzOutcome Run(byte[] input)
    {
        var reportsBefore = Volatile.Read(ref _reports);
        using (var socket = Connect())
        {
            socket.Send(input);
            socket.Shutdown(SocketShutdown.Send);
            try
            {
                while (socket.Receive(_buffer) > 0)
                {
                }
            }
            catch (SocketException failure) when (failure.SocketErrorCode == SocketError.ConnectionReset)
            {
                // The relay closed while frames for this device were still on their way.
            }
            catch (SocketException failure) when (failure.SocketErrorCode == SocketError.TimedOut)
            {
                throw new InvalidOperationException("The relay neither answered nor ended the connection.", failure);
            }
        }

        if (Interlocked.Exchange(ref _failure, null) is { } failed)
            throw new InvalidOperationException(failed);
        return Volatile.Read(ref _reports) != reportsBefore ? FuzzOutcome.Refused : FuzzOutcome.Accepted;
    }

    public override void AfterInput(long index)
    {
        if (index % 250 == 249)
            Probe();
    }

    /// <summary>A fresh device joins a room and is established.</summary>
    public void Probe()
    {
        using var socket = Connect();
        socket.Send(Protocol.Frame(new ToServer_JoinRoom("PROBE")));
        var frames = new List<byte>();
        while (true)
        {
            var read = socket.Receive(_buffer);
            if (read == 0)
                throw new InvalidOperationException("The relay closed a fresh device's connection.");
            frames.AddRange(_buffer.AsSpan(0, read).ToArray());
            for (var at = 0; at + Protocol.LengthSize <= frames.Count;)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(frames.GetRange(at, 4).ToArray());
                if (at + Protocol.LengthSize + length > frames.Count)
                    break;
                if (Protocol.PeekType(frames.GetRange(at + 4, length).ToArray()) == PacketType.ToClient_Stablished)
                    return;
                at += Protocol.LengthSize + length;
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _sink.Dispose();
            _server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private Socket Connect()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            ReceiveTimeout = (int)Patience.TotalMilliseconds,
            SendTimeout = (int)Patience.TotalMilliseconds,
            LingerState = new LingerOption(true, 0),
        };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
        return socket;
    }

    private void Watch(LogEntry entry)
    {
        if (!entry.Message.StartsWith("[RELAY]", StringComparison.Ordinal))
            return;
        if (entry.Exception != null || entry.Level >= LogLevel.Error)
            Interlocked.CompareExchange(ref _failure, entry.Message + ": " + entry.Exception, null);
        else if (entry.Message.Contains(" sent a frame", StringComparison.Ordinal))
            Interlocked.Increment(ref _reports);
    }

    private static byte[] Frames(params Packet[] packets) => [.. packets.SelectMany(packet => Protocol.Frame(packet))];
}
