using System.Net.WebSockets;
using System.Threading.Channels;
using Tavlora.Shared.Net;

namespace Tavlora.Server.Voice;

/// <summary>
/// Carries the channels' sound. Each voice session holds one socket (a second one of the same session ends the
/// first), so a user holds no more sockets than sessions; a packet a member sends into a channel it is in goes to the
/// sockets of the channel's other members, and nowhere else. What a socket may send is bounded by packets and bytes a
/// second (the rest is dropped, as late sound is worth nothing), a packet from someone outside the channel is
/// dropped, and a socket whose session has ended is closed as soon as the service says so. A slow listener loses its
/// oldest packets rather than holding anyone up.
/// </summary>
public sealed class VoiceAudioRelay
{
    /// <summary>Packets waiting for one listener's socket; more push out the oldest.</summary>
    public const int ListenerQueue = 25;

    private readonly VoiceService _voice;
    private readonly int _packetsPerSecond;
    private readonly int _bytesPerSecond;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly Dictionary<string, Link> _links = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Link>> _byUser = new(StringComparer.Ordinal);

    public VoiceAudioRelay(VoiceService voice, int packetsPerSecond, int bytesPerSecond, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(voice);
        _voice = voice;
        _packetsPerSecond = packetsPerSecond;
        _bytesPerSecond = bytesPerSecond;
        _clock = clock ?? Relay.RelayClock.Real;
        voice.SessionEnded += End;
    }

    /// <summary>Serves the socket of <paramref name="user"/>'s <paramref name="session"/> until it closes, the session ends or <paramref name="stop"/>.</summary>
    public async Task ServeAsync(WebSocket socket, string? session, string user, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (session == null || !_voice.Holds(session, user))
        {
            await CloseAsync(socket, WebSocketCloseStatus.PolicyViolation, "NOT_SIGNED_IN");
            return;
        }
        var link = new Link(socket, session, user);
        Link? previous;
        bool refused;
        lock (_gate)
        {
            if (_links.Remove(session, out previous))
                Forget(previous);
            if (!_byUser.TryGetValue(user, out var mine))
                _byUser[user] = mine = [];
            // Each socket stands for a session still open: no more are taken than the sessions a user holds.
            refused = mine.Count >= _voice.SessionsPerUser;
            if (!refused)
            {
                _links[session] = link;
                mine.Add(link);
            }
            else if (mine.Count == 0)
                _byUser.Remove(user);
        }
        previous?.End();
        if (refused)
        {
            await CloseAsync(socket, WebSocketCloseStatus.PolicyViolation, "TOO_MANY_SOCKETS");
            return;
        }
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(stop, link.Ended);
        var writer = link.WriteAsync(ending.Token);
        var status = WebSocketCloseStatus.NormalClosure;
        try
        {
            status = await ReadAsync(link, ending.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            // Closed from either side.
        }
        finally
        {
            lock (_gate)
            {
                if (_links.TryGetValue(session, out var held) && held == link)
                {
                    _links.Remove(session);
                    Forget(link);
                }
            }
            link.End();
            await writer;
        }
        await CloseAsync(socket, status, status == WebSocketCloseStatus.NormalClosure ? "" : "REFUSED");
    }

    private async Task<WebSocketCloseStatus> ReadAsync(Link link, CancellationToken stop)
    {
        var buffer = new byte[VoicePackets.MaxSentBytes];
        var bucket = new Bucket(_packetsPerSecond, _bytesPerSecond, _clock);
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                    return WebSocketCloseStatus.MessageTooBig;
                result = await link.Socket.ReceiveAsync(buffer.AsMemory(length), stop);
                if (result.MessageType == WebSocketMessageType.Close)
                    return WebSocketCloseStatus.NormalClosure;
                if (result.MessageType != WebSocketMessageType.Binary)
                    return WebSocketCloseStatus.InvalidMessageType;
                length += result.Count;
            }
            while (!result.EndOfMessage);
            if (!_voice.Holds(link.Session, link.User))
                return WebSocketCloseStatus.PolicyViolation;
            Forward(link, buffer.AsSpan(0, length), bucket);
        }
    }

    /// <summary>Hands the packet on to the channel's other members, or drops it.</summary>
    private void Forward(Link from, ReadOnlySpan<byte> packet, Bucket bucket)
    {
        // Whatever a socket sends counts against its allowance, well formed or not.
        if (!bucket.Take(packet.Length) || !VoicePackets.TryReadSent(packet, out var channel, out var sequence, out var audio))
            return;
        if (_voice.OthersIn(channel, from.User) is not { } others)
            return;
        var received = VoicePackets.Received(channel, from.User, sequence, audio);
        var listeners = new List<Link>();
        lock (_gate)
        {
            foreach (var other in others)
            {
                if (_byUser.TryGetValue(other, out var theirs))
                    listeners.AddRange(theirs);
            }
        }
        foreach (var listener in listeners)
        {
            if (_voice.IsOpen(listener.Session, listener.User))
                listener.Queue.Writer.TryWrite(received);
            else
                End(listener.Session);
        }
    }

    /// <summary>Closes the socket of a session that ended, letting go of it at once.</summary>
    private void End(string session)
    {
        Link? ended;
        lock (_gate)
        {
            if (_links.Remove(session, out ended))
                Forget(ended);
        }
        ended?.End();
    }

    private void Forget(Link link)
    {
        if (_byUser.TryGetValue(link.User, out var mine) && mine.Remove(link) && mine.Count == 0)
            _byUser.Remove(link.User);
    }

    private static async Task CloseAsync(WebSocket socket, WebSocketCloseStatus status, string reason)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
            return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(status, reason, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // The other side is gone already.
        }
    }

    /// <summary>One session's socket and the packets waiting for it.</summary>
    private sealed class Link(WebSocket socket, string session, string user)
    {
        private readonly CancellationTokenSource _end = new();

        public WebSocket Socket { get; } = socket;

        public string Session { get; } = session;

        public string User { get; } = user;

        public Channel<byte[]> Queue { get; } = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(ListenerQueue)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });

        public CancellationToken Ended => _end.Token;

        public void End()
        {
            Queue.Writer.TryComplete();
            try
            {
                _end.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public async Task WriteAsync(CancellationToken stop)
        {
            try
            {
                await foreach (var packet in Queue.Reader.ReadAllAsync(stop))
                    await Socket.SendAsync(packet, WebSocketMessageType.Binary, true, stop);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
            {
                // The socket closed; the reader sees it too.
            }
        }
    }

    /// <summary>A sender's allowance: a half second's burst of packets and bytes, refilled at the rates.</summary>
    private sealed class Bucket(int packetsPerSecond, int bytesPerSecond, TimeProvider clock)
    {
        private double _packets = packetsPerSecond / 2.0;
        private double _bytes = bytesPerSecond / 2.0;
        private long _last = clock.GetTimestamp();

        public bool Take(int bytes)
        {
            var now = clock.GetTimestamp();
            var seconds = clock.GetElapsedTime(_last, now).TotalSeconds;
            _last = now;
            _packets = Math.Min(packetsPerSecond / 2.0, _packets + seconds * packetsPerSecond);
            _bytes = Math.Min(bytesPerSecond / 2.0, _bytes + seconds * bytesPerSecond);
            if (_packets < 1 || _bytes < bytes)
                return false;
            _packets--;
            _bytes -= bytes;
            return true;
        }
    }
}
