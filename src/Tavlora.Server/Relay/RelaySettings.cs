namespace Tavlora.Server.Relay;

/// <summary>Where the room relay listens and the bounds it keeps; bound from the "Relay" configuration section.</summary>
public sealed class RelaySettings
{
    /// <summary>Address to listen on.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>TCP port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; } = 3000;

    /// <summary>
    /// Address that this instance advertises to the others, which send devices here; the listening address when empty.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>
    /// Redis endpoints ("host:port", comma-separated) of the room directory shared by several instances; empty when
    /// this instance serves every room itself.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>User name at the Redis server, when it asks for one.</summary>
    public string? RedisUser { get; set; }

    /// <summary>Password at the Redis server, when it asks for one; never logged.</summary>
    public string? RedisPassword { get; set; }

    /// <summary>Prefix of every Redis key of the room directory, so several deployments can share one server.</summary>
    public string RedisKeyPrefix { get; set; } = "tavlora:relay:";

    /// <summary>
    /// How long a room's and an instance's entries in the shared directory hold without being renewed; an instance
    /// that dies gives up its rooms after this long. Renewed three times per lease.
    /// </summary>
    public TimeSpan LeaseTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Devices in one room.</summary>
    public int MaxRoomSize { get; set; } = 32;

    /// <summary>Open connections at once.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>Open connections of one network address beyond loopback at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;

    /// <summary>Longest room code, in UTF-8 bytes.</summary>
    public int MaxRoomCodeLength { get; set; } = 64;

    /// <summary>Frames waiting for one slow device before the relay drops its connection.</summary>
    public int MaxQueuedFrames { get; set; } = 8192;

    /// <summary>Bytes waiting for one slow device before the relay drops its connection.</summary>
    public long MaxQueuedBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Frames one connection may send per second on average; further frames are read later.</summary>
    public int MaxFramesPerSecond { get; set; } = 1000;

    /// <summary>Frames one connection may send at once before the rate applies.</summary>
    public int FrameBurst { get; set; } = 2000;

    /// <summary>Bytes one connection may send per second on average; further frames are read later.</summary>
    public long MaxBytesPerSecond { get; set; } = 256L * 1024;

    /// <summary>Bytes one connection may send at once before the byte rate applies.</summary>
    public long ByteBurst { get; set; } = 1024L * 1024;

    /// <summary>
    /// Joins and room queries the connections of one network address (beyond loopback: one connection) may make per
    /// second on average; further ones wait, so nobody can sweep the room codes for rooms that exist. Zero lifts the bound.
    /// </summary>
    public int LookupsPerSecond { get; set; } = 5;

    /// <summary>Joins and room queries the connections of one address may make at once before their rate applies.</summary>
    public int LookupBurst { get; set; } = 20;

    /// <summary>How long a new connection may take to join a room (or ask about one) before it is closed.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a connection may send nothing at all before it is closed. A device with nothing to say sends a
    /// keep-alive every minute; a paused device says nothing for long, so the default is generous.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>How long a stop waits for the devices' last frames to be written.</summary>
    public TimeSpan StopGrace { get; set; } = TimeSpan.FromSeconds(2);
}
