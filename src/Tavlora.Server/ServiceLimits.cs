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
}
