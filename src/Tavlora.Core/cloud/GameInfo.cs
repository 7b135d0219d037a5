using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Cloud;

/// <summary>
/// A game's catalogue record (current minimal form: its id, production status, player and team ranges, bots,
/// languages and free flag).
/// </summary>
public sealed class GameInfo
{
    public string id = "";
    public string? productionStatus;
    public int minPlayers = 1;
    public int maxPlayers = 20;
    public bool hasBots;
    public int defaultNumberBots;

    /// <summary>Minimum and maximum number of teams; more than one allowed means the game has teams.</summary>
    public RangedInt numberOfTeams = new(1, 1);

    /// <summary>Minimum and maximum size of a team.</summary>
    public RangedInt teamsOfSize = new(1, 20);

    /// <summary>The game's language codes; empty when it lists none.</summary>
    public List<string> supportedLanguages = [];

    /// <summary>Whole minutes a match must last before quitting it counts as having played it.</summary>
    public int minMinutesToCountAsPlayed;

    /// <summary>The game is always free (no ticket or ad before a match).</summary>
    public bool alwaysFree;

    /// <summary>The localisation key of the game's name.</summary>
    public LocalizedString nickName => new("game_" + id);

    /// <summary>The player range.</summary>
    public RangedInt requiredNumberOfPlayers => new(minPlayers, maxPlayers);

    /// <summary>The game allows more than one team.</summary>
    public bool hasTeams => numberOfTeams.Max > 1;

    /// <summary>The status text parsed; <see cref="GameProductionStatus.Private"/> when it does not parse.</summary>
    public GameProductionStatus ProductionStatus =>
        Enum.TryParse<GameProductionStatus>(productionStatus, false, out var status) && Enum.IsDefined(status)
            ? status
            : GameProductionStatus.Private;

    public bool InMaintance => ProductionStatus == GameProductionStatus.Maintenance;

    public bool IsComingSoon => ProductionStatus == GameProductionStatus.ComingSoon;

    /// <summary>The game is in maintenance or not out yet.</summary>
    public bool IsBlockedToPlay => InMaintance || IsComingSoon;
}
