namespace Tavlora.Core.Cloud;

/// <summary>A game's catalogue record (current minimal form: its id and production status).</summary>
public sealed class GameInfo
{
    public string id = "";
    public string? productionStatus;

    /// <summary>The status text parsed; <see cref="GameProductionStatus.Private"/> when it does not parse.</summary>
    public GameProductionStatus ProductionStatus =>
        Enum.TryParse<GameProductionStatus>(productionStatus, false, out var status) && Enum.IsDefined(status)
            ? status
            : GameProductionStatus.Private;

    /// <summary>The game is in maintenance or not out yet.</summary>
    public bool IsBlockedToPlay =>
        ProductionStatus is GameProductionStatus.Maintenance or GameProductionStatus.ComingSoon;
}
