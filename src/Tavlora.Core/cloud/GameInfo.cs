namespace Tavlora.Core.Cloud;

/// <summary>A game's catalogue record (current minimal form: its id, production status and the bot counts the first run reads).</summary>
public sealed class GameInfo
{
    public string id = "";
    public string? productionStatus;
    public bool hasBots;
    public int minPlayers = 1;
    public int defaultNumberBots;

    /// <summary>The game's localised name: the key "game_" followed by its id.</summary>
    public App.Generic.Core.App.LocalizedString nickName => new("game_" + id);

    /// <summary>The status text parsed; <see cref="GameProductionStatus.Private"/> when it does not parse.</summary>
    public GameProductionStatus ProductionStatus =>
        Enum.TryParse<GameProductionStatus>(productionStatus, false, out var status) && Enum.IsDefined(status)
            ? status
            : GameProductionStatus.Private;

    /// <summary>The game is in maintenance or not out yet.</summary>
    public bool IsBlockedToPlay =>
        ProductionStatus is GameProductionStatus.Maintenance or GameProductionStatus.ComingSoon;
}
