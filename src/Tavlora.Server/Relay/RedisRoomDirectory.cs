using StackExchange.Redis;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Server.Relay;

/// <summary>
/// The room directory of several instances on one Redis server: a key per room holding the serving instance's
/// endpoint under a lease, and a leased key per live instance.
/// </summary>
/// <remarks>
/// Every step is one script, so a claim, a renewal or a release sees and changes the keys at once: a room whose
/// owner no longer announces itself is taken over, and a room is only ever held by one instance. Room codes reach
/// Redis only as key names, never as script text.
/// </remarks>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    // KEYS[1] room; ARGV[1] self, ARGV[2] lease (ms), ARGV[3] instance key prefix.
    private const string ClaimScript = """
        local owner = redis.call('GET', KEYS[1])
        if owner and owner ~= ARGV[1] and redis.call('EXISTS', ARGV[3] .. owner) == 1 then
          return owner
        end
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        return ARGV[1]
        """;

    // KEYS[1] room; ARGV[1] instance key prefix.
    private const string OwnerScript = """
        local owner = redis.call('GET', KEYS[1])
        if owner and redis.call('EXISTS', ARGV[1] .. owner) == 1 then
          return owner
        end
        return false
        """;

    // KEYS[1] room; ARGV[1] self.
    private const string ReleaseScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then
          redis.call('DEL', KEYS[1])
        end
        return 0
        """;

    // KEYS[1] own instance key, KEYS[2..] rooms; ARGV[1] self, ARGV[2] lease (ms). Returns the lost rooms' indexes.
    private const string RenewScript = """
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        local lost = {}
        for i = 2, #KEYS do
          local owner = redis.call('GET', KEYS[i])
          if owner == false or owner == ARGV[1] then
            redis.call('SET', KEYS[i], ARGV[1], 'PX', ARGV[2])
          else
            lost[#lost + 1] = i - 1
          end
        end
        return lost
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _database;
    private readonly string _roomPrefix;
    private readonly string _instancePrefix;
    private readonly long _leaseMilliseconds;
    private string _self = "";

    private RedisRoomDirectory(ConnectionMultiplexer redis, RelaySettings settings)
    {
        _redis = redis;
        _database = redis.GetDatabase();
        _roomPrefix = settings.RedisKeyPrefix + "room:";
        _instancePrefix = settings.RedisKeyPrefix + "instance:";
        _leaseMilliseconds = (long)settings.LeaseTime.TotalMilliseconds;
    }

    public bool IsShared => true;

    /// <summary>Connects to the Redis server the settings name.</summary>
    /// <exception cref="IOException">The server cannot be reached; the message names its endpoints, never a secret.</exception>
    public static RedisRoomDirectory Connect(RelaySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(settings.Redis);
        if (settings.LeaseTime < TimeSpan.FromMilliseconds(300))
            throw new ArgumentOutOfRangeException(nameof(settings), "The lease time must be at least 300 ms.");
        // A call must fail well inside a lease, so that an instance cut off from Redis ends its rooms in time.
        var callTimeout = (int)Math.Max(100, settings.LeaseTime.TotalMilliseconds / 3);
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectTimeout = 5000,
            AsyncTimeout = callTimeout,
            SyncTimeout = callTimeout,
            ClientName = "tavlora-relay",
        };
        foreach (var endpoint in settings.Redis.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            options.EndPoints.Add(endpoint);
        if (!string.IsNullOrEmpty(settings.RedisUser))
            options.User = settings.RedisUser;
        if (!string.IsNullOrEmpty(settings.RedisPassword))
            options.Password = settings.RedisPassword;
        var shown = string.Join(",", options.EndPoints.Select(e => e.ToString()));
        try
        {
            var redis = ConnectionMultiplexer.Connect(options);
            Log.Info("[RELAY] Room directory on Redis at " + shown);
            return new RedisRoomDirectory(redis, settings);
        }
        catch (RedisException failure)
        {
            throw new IOException($"the room directory on Redis at {shown} cannot be reached ({failure.GetType().Name})", failure);
        }
    }

    public async Task StartAsync(string self)
    {
        _self = self;
        await RenewAsync([]);
    }

    public async Task<string> ClaimAsync(string roomCode)
    {
        var owner = await _database.ScriptEvaluateAsync(ClaimScript, [RoomKey(roomCode)],
            [_self, _leaseMilliseconds, _instancePrefix]);
        return (string?)owner ?? _self;
    }

    public async Task<string?> OwnerAsync(string roomCode)
    {
        var owner = await _database.ScriptEvaluateAsync(OwnerScript, [RoomKey(roomCode)], [_instancePrefix]);
        return owner.IsNull ? null : (string?)owner;
    }

    public async Task ReleaseAsync(string roomCode) =>
        await _database.ScriptEvaluateAsync(ReleaseScript, [RoomKey(roomCode)], [_self]);

    public async Task<IReadOnlyList<string>> RenewAsync(IReadOnlyList<string> roomCodes)
    {
        var keys = new RedisKey[roomCodes.Count + 1];
        keys[0] = _instancePrefix + _self;
        for (var i = 0; i < roomCodes.Count; i++)
            keys[i + 1] = RoomKey(roomCodes[i]);
        var result = await _database.ScriptEvaluateAsync(RenewScript, keys, [_self, _leaseMilliseconds]);
        var lost = new List<string>();
        if (!result.IsNull)
        {
            foreach (var index in (long[])result!)
                lost.Add(roomCodes[(int)index - 1]);
        }
        return lost;
    }

    /// <summary>Withdraws the announcement (the rooms are released by the relay first) and disconnects.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_self.Length > 0)
                await _database.KeyDeleteAsync(_instancePrefix + _self);
        }
        catch (RedisException failure)
        {
            Log.Warning("[RELAY] Could not withdraw the instance from the room directory: " + failure.GetType().Name);
        }
        await _redis.CloseAsync();
        _redis.Dispose();
    }

    private RedisKey RoomKey(string roomCode) => _roomPrefix + roomCode;

}
