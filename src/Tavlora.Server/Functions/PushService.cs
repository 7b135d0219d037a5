using System.Security.Cryptography;
using System.Threading.Channels;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Functions;

/// <summary>
/// The local push-messaging service: each signed-in device asks for a token of its own and collects the messages
/// sent to that token. Tokens and queued messages live in memory; each token holds at most
/// <see cref="MaxQueued"/> undelivered messages (the oldest go first) and each user at most
/// <see cref="MaxTokensPerUser"/> tokens (the oldest is dropped).
/// </summary>
public sealed class PushService
{
    public const int MaxQueued = 64;
    public const int MaxTokensPerUser = 8;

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
            _devices[token] = new Device(userId, Channel.CreateBounded<JObject>(new BoundedChannelOptions(MaxQueued) { FullMode = BoundedChannelFullMode.DropOldest }));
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
    public bool Deliver(string token, JObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Device? device;
        lock (_gate)
            _devices.TryGetValue(token, out device);
        return device != null && device.Queue.Writer.TryWrite(message);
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
        return taken;
    }

    private sealed record Device(string UserId, Channel<JObject> Queue);
}
