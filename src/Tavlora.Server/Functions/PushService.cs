using System.Security.Cryptography;
using System.Threading.Channels;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Functions;

/// <summary>
/// The local push-messaging service: each signed-in device asks for a token of its own and collects the messages
/// sent to that token. Tokens and queued messages live in memory; each token holds at most
/// <see cref="MaxQueued"/> undelivered messages, of which <see cref="MaxQueuedPerSender"/> from one sender (a full
/// queue refuses new messages rather than dropping older ones), and each user at most <see cref="MaxTokensPerUser"/>
/// tokens (the oldest is dropped).
/// </summary>
public sealed class PushService
{
    public const int MaxQueued = 64;
    public const int MaxTokensPerUser = 8;
    public const int MaxQueuedPerSender = 16;

    private readonly object _gate = new();
    private readonly Dictionary<string, Device> _devices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _tokensOfUser = new(StringComparer.Ordinal);

    /// <summary>A new token for a device of <paramref name="userId"/>.</summary>
    public string Register(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        lock (_gate)
        {
            if (!_tokensOfUser.TryGetValue(userId, out var tokens))
                _tokensOfUser[userId] = tokens = [];
            tokens.Add(token);
            if (tokens.Count > MaxTokensPerUser)
            {
                _devices.Remove(tokens[0]);
                tokens.RemoveAt(0);
            }
            _devices[token] = new Device(userId, Channel.CreateBounded<JObject>(new BoundedChannelOptions(MaxQueued) { FullMode = BoundedChannelFullMode.Wait }));
        }
        return token;
    }

    /// <summary>The user the token belongs to, or null.</summary>
    public string? OwnerOf(string? token)
    {
        if (string.IsNullOrEmpty(token))
            return null;
        lock (_gate)
            return _devices.TryGetValue(token, out var device) ? device.UserId : null;
    }

    /// <summary>Queues <paramref name="message"/> for the device of the token; false when no device has it.</summary>
    public bool Deliver(string token, JObject message) => Deliver(token, message, null) == Delivery.Queued;

    /// <summary>Queues <paramref name="sender"/>'s message for the device of the token, while the queue has room for it.</summary>
    public Delivery Deliver(string token, JObject message, string? sender)
    {
        ArgumentNullException.ThrowIfNull(message);
        Device? device;
        lock (_gate)
            _devices.TryGetValue(token, out device);
        if (device == null)
            return Delivery.UnknownDevice;
        lock (device.Queued)
        {
            var key = sender ?? "";
            if (device.Queued.GetValueOrDefault(key) >= MaxQueuedPerSender || !device.Queue.Writer.TryWrite(message))
                return Delivery.Full;
            device.Queued[key] = device.Queued.GetValueOrDefault(key) + 1;
            return Delivery.Queued;
        }
    }

    /// <summary>
    /// The messages waiting for the token, after waiting up to <paramref name="wait"/> for the first; null when the
    /// token is not <paramref name="userId"/>'s.
    /// </summary>
    public async Task<List<JObject>?> Take(string token, string userId, TimeSpan wait, CancellationToken cancel)
    {
        Device? device;
        lock (_gate)
            _devices.TryGetValue(token, out device);
        if (device == null || !string.Equals(device.UserId, userId, StringComparison.Ordinal))
            return null;
        var taken = new List<JObject>();
        if (!device.Queue.Reader.TryRead(out var first) && wait > TimeSpan.Zero)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(wait);
            try
            {
                await device.Queue.Reader.WaitToReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return taken;
            }
            device.Queue.Reader.TryRead(out first);
        }
        if (first != null)
            taken.Add(first);
        while (taken.Count < MaxQueued && device.Queue.Reader.TryRead(out var next))
            taken.Add(next);
        lock (device.Queued)
        {
            foreach (var message in taken)
            {
                var key = (string?)message["senderId"] ?? "";
                if (device.Queued.TryGetValue(key, out var count))
                    device.Queued[key] = count - 1;
            }
        }
        return taken;
    }

    private sealed record Device(string UserId, Channel<JObject> Queue)
    {
        /// <summary>How many queued messages each sender has.</summary>
        public Dictionary<string, int> Queued { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>What became of a push.</summary>
public enum Delivery
{
    Queued,
    UnknownDevice,

    /// <summary>The receiver's queue, or the sender's share of it, is full.</summary>
    Full,
}
