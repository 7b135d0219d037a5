namespace Tavlora.Server;

/// <summary>
/// What the cloud functions, the identity service and the embedded broker allow one caller; bound from the
/// "Limits" configuration section, so each bound and rate is a setting with a default.
/// </summary>
public sealed class ServiceLimits
{
    /// <summary>The highest best score one player may raise in another player's record.</summary>
    public long MaxBestScore { get; set; } = 1_000_000;

    /// <summary>Public room listings in all.</summary>
    public int MaxRoomListings { get; set; } = 1000;

    /// <summary>Public room listings of one user.</summary>
    public int MaxRoomListingsPerUser { get; set; } = 4;

    /// <summary>The largest message the embedded broker takes, in bytes; a larger one ends its connection.</summary>
    public int BrokerMaxMessageBytes { get; set; } = 512 * 1024;

    /// <summary>Topics with a retained message of one user at the embedded broker.</summary>
    public int BrokerMaxRetainedPerUser { get; set; } = 256;

    /// <summary>Connections of one user at the embedded broker.</summary>
    public int BrokerMaxConnectionsPerUser { get; set; } = 8;

    /// <summary>How long the embedded broker waits for a new connection's CONNECT.</summary>
    public TimeSpan BrokerConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);
}
