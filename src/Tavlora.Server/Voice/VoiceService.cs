using System.Security.Cryptography;
using Tavlora.Shared.Net;

namespace Tavlora.Server.Voice;

/// <summary>A refusal of the voice service, with its code and HTTP status.</summary>
public sealed class VoiceException(string code, int status) : Exception(code)
{
    public string Code { get; } = code;

    public int Status { get; } = status;
}

/// <summary>
/// The local voice service: channels by name and who is in them (their sound goes through <see cref="VoiceAudioRelay"/>). Access tokens are minted here
/// for signed-in users with a signing key made for each start (it never leaves the service); sign-in and joining
/// each need a fresh token naming the caller (and, to join, the channel). Members are kept in join order, and
/// every change moves the version on, which the state's long poll waits for. A session ends once it goes unused for
/// its lifetime, and a user's oldest session ends when it opens one too many; where the service can tell who is in
/// which room (<c>mayJoin</c>), a room's channel is joined only by the room's users and loses those the room drops
/// (<see cref="Recheck"/>).
/// </summary>
public sealed class VoiceService
{
    public const string Issuer = "tavlora-voice";
    public const int MaxChannelLength = VoicePackets.MaxChannelLength;
    public static readonly TimeSpan MaxTokenLifetime = TimeSpan.FromMinutes(5);

    private readonly string _key = RandomKey();
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly Dictionary<string, (string User, DateTimeOffset Expires)> _sessions = new(StringComparer.Ordinal);
    private readonly Func<string, string, bool>? _mayJoin;
    private readonly TimeSpan _sessionLifetime;
    private readonly Dictionary<string, List<string>> _channels = new(StringComparer.Ordinal);
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _version;

    /// <summary>A service on <paramref name="clock"/>; <paramref name="mayJoin"/> (user, channel), when given, says who may join a channel.</summary>
    /// <remarks>A user holds at most <paramref name="sessionsPerUser"/> sessions: a new one ends its oldest.</remarks>
    public VoiceService(TimeProvider? clock = null, Func<string, string, bool>? mayJoin = null, TimeSpan? sessionLifetime = null, int sessionsPerUser = 4)
    {
        _clock = clock ?? Relay.RelayClock.Real;
        _mayJoin = mayJoin;
        _sessionLifetime = sessionLifetime ?? TimeSpan.FromHours(1);
        _sessionsPerUser = Math.Max(1, sessionsPerUser);
    }

    private readonly int _sessionsPerUser;

    /// <summary>The sessions one user holds at most.</summary>
    public int SessionsPerUser => _sessionsPerUser;

    /// <summary>Raised, outside the lock, with the id of each session that ended (replaced by a newer one of its user, or idle too long).</summary>
    public event Action<string>? SessionEnded;

    /// <summary>
    /// Takes out of the channel the members who may no longer join it (the room's host left them out of the room);
    /// a channel of nobody's changes nothing.
    /// </summary>
    public void Recheck(string channel)
    {
        if (_mayJoin == null)
            return;
        lock (_gate)
        {
            if (!_channels.TryGetValue(channel, out var members) || members.RemoveAll(m => !_mayJoin(m, channel)) == 0)
                return;
            if (members.Count == 0)
                _channels.Remove(channel);
            Changed();
        }
    }

    /// <summary>A token of <paramref name="action"/> for the user (and the channel), valid for <paramref name="lifetime"/> (at most 5 minutes).</summary>
    public string MintToken(string userId, string action, string? channel, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        if (action is not ("login" or "join"))
            throw new VoiceException("UNKNOWN_ACTION", 400);
        if (channel != null)
        {
            CheckChannel(channel);
            CheckMember(userId, channel);
        }
        var seconds = Math.Clamp(VoiceToken.ConvertToUnixEpoch(lifetime), 1, (long)MaxTokenLifetime.TotalSeconds);
        var exp = (int)(_clock.GetUtcNow().ToUnixTimeSeconds() + seconds);
        return VoiceToken.GenerateToken(_key, Issuer, exp, action, RandomNumberGenerator.GetInt32(1, 10_000_000), UserUri(userId), channel == null ? null : ChannelUri(channel));
    }

    /// <summary>Signs <paramref name="userId"/> in with a login token of its own; the session id.</summary>
    public string SignIn(string userId, string? token)
    {
        Check(token, "login", userId, null);
        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        List<string> ended;
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            ended = [.. _sessions.Where(s => s.Value.Expires <= now).Select(s => s.Key)];
            foreach (var over in ended)
                _sessions.Remove(over);
            var mine = _sessions.Where(s => string.Equals(s.Value.User, userId, StringComparison.Ordinal)).OrderBy(s => s.Value.Expires).Select(s => s.Key).ToList();
            foreach (var oldest in mine.Take(mine.Count - _sessionsPerUser + 1))
            {
                _sessions.Remove(oldest);
                ended.Add(oldest);
            }
            _sessions[session] = (userId, now + _sessionLifetime);
        }
        foreach (var over in ended)
            SessionEnded?.Invoke(over);
        return session;
    }

    /// <summary>Puts the session's user into the channel its join token names.</summary>
    public void Join(string? session, string userId, string? channel, string? token)
    {
        var user = UserOf(session, userId);
        CheckChannel(channel);
        CheckMember(user, channel!);
        Check(token, "join", user, channel);
        lock (_gate)
        {
            if (!_channels.TryGetValue(channel!, out var members))
                _channels[channel!] = members = [];
            if (members.Contains(user, StringComparer.Ordinal))
                return;
            members.Add(user);
            Changed();
        }
    }

    /// <summary>Takes the session's user out of the channel; a channel it is not in changes nothing.</summary>
    public void Leave(string? session, string userId, string? channel)
    {
        var user = UserOf(session, userId);
        lock (_gate)
        {
            if (channel == null || !_channels.TryGetValue(channel, out var members) || !members.Remove(user))
                return;
            if (members.Count == 0)
                _channels.Remove(channel);
            Changed();
        }
    }

    /// <summary>The channels the session's user is in, with their members; after waiting up to <paramref name="wait"/> for a version past <paramref name="known"/>.</summary>
    public async Task<(long Version, Dictionary<string, List<string>> Channels)> State(string? session, string userId, long known, TimeSpan wait, CancellationToken cancel)
    {
        var user = UserOf(session, userId);
        Task changed;
        lock (_gate)
            changed = _version == known ? _changed.Task : Task.CompletedTask;
        if (!changed.IsCompleted && wait > TimeSpan.Zero)
        {
            try
            {
                await changed.WaitAsync(wait, cancel);
            }
            catch (TimeoutException)
            {
            }
        }
        lock (_gate)
        {
            var mine = _channels.Where(c => c.Value.Contains(user, StringComparer.Ordinal))
                .ToDictionary(c => c.Key, c => c.Value.ToList(), StringComparer.Ordinal);
            return (_version, mine);
        }
    }

    /// <summary>Whether the session is open and the user's; a use that keeps it open.</summary>
    public bool Holds(string? session, string userId)
    {
        try
        {
            UserOf(session, userId);
            return true;
        }
        catch (VoiceException)
        {
            return false;
        }
    }

    /// <summary>Whether the session is open and the user's, without counting as a use.</summary>
    public bool IsOpen(string session, string userId)
    {
        lock (_gate)
            return _sessions.TryGetValue(session, out var held) && string.Equals(held.User, userId, StringComparison.Ordinal) && held.Expires > _clock.GetUtcNow();
    }

    /// <summary>The members of the channel other than <paramref name="userId"/>, when that user is one of them; otherwise null.</summary>
    public IReadOnlyList<string>? OthersIn(string channel, string userId)
    {
        lock (_gate)
        {
            if (!_channels.TryGetValue(channel, out var members) || !members.Contains(userId, StringComparer.Ordinal))
                return null;
            return [.. members.Where(m => !string.Equals(m, userId, StringComparison.Ordinal))];
        }
    }

    private void Changed()
    {
        _version++;
        var previous = _changed;
        _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        previous.TrySetResult();
    }

    private string UserOf(string? session, string userId)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            if (session == null || !_sessions.TryGetValue(session, out var held) || !string.Equals(held.User, userId, StringComparison.Ordinal))
                throw new VoiceException("NOT_SIGNED_IN", 401);
            if (held.Expires > now)
            {
                _sessions[session] = (held.User, now + _sessionLifetime);
                return held.User;
            }
            _sessions.Remove(session);
        }
        SessionEnded?.Invoke(session);
        throw new VoiceException("NOT_SIGNED_IN", 401);
    }

    private void Check(string? token, string action, string userId, string? channel)
    {
        var claims = VoiceToken.Read(token, _key);
        if (claims == null || claims.iss != Issuer || claims.vxa != action || claims.f != UserUri(userId)
            || claims.exp < _clock.GetUtcNow().ToUnixTimeSeconds()
            || (channel != null && claims.t != ChannelUri(channel)))
            throw new VoiceException("INVALID_TOKEN", 401);
    }

    private void CheckMember(string userId, string channel)
    {
        if (_mayJoin != null && !_mayJoin(userId, channel))
            throw new VoiceException("NOT_IN_ROOM", 403);
    }

    private static void CheckChannel(string? channel)
    {
        if (!VoicePackets.IsChannel(channel))
            throw new VoiceException("BAD_CHANNEL", 400);
    }

    private static string UserUri(string userId) => "user:" + userId;

    private static string ChannelUri(string channel) => "channel:" + channel;

    private static string RandomKey()
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return new string([.. Enumerable.Range(0, 32).Select(_ => Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)])]);
    }
}
