namespace Tavlora.Server.Relay;

/// <summary>Where the room relay listens and the bounds it keeps; bound from the "Relay" configuration section.</summary>
public sealed class RelaySettings
{
    /// <summary>Address to listen on.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>TCP port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; } = 3000;

    /// <summary>Address that other instances send devices to; the listening address when empty.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>
    /// Folder of the room directory shared by several instances; empty when this instance serves every room itself.
    /// </summary>
    public string? DirectoryPath { get; set; }

    /// <summary>Devices in one room.</summary>
    public int MaxRoomSize { get; set; } = 32;

    /// <summary>Open connections at once.</summary>
    public int MaxConnections { get; set; } = 4096;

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

    /// <summary>How long a stop waits for the devices' last frames to be written.</summary>
    public TimeSpan StopGrace { get; set; } = TimeSpan.FromSeconds(2);
}
