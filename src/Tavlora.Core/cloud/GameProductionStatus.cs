namespace Tavlora.Core.Cloud;

/// <summary>Where a game is in its life in the catalogue.</summary>
public enum GameProductionStatus
{
    Private = 0,
    ComingSoon = 1,
    Beta = 2,
    Live = 3,
    Maintenance = 4,
}
