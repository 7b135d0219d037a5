using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Cloud;

<<<<<<< HEAD
/// <summary>
/// A game's catalogue record (current minimal form: its id, production status, player and team ranges, bots,
/// languages and free flag).
/// </summary>
=======
/// <summary>A game's catalogue record (current minimal form: its id, production status and the bot counts the first run reads).</summary>
>>>>>>> main
public sealed class GameInfo
{
    public string id = "";
    public string? productionStatus;
<<<<<<< HEAD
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

    /// <summary>The game is always free (no ticket or ad before a match).</summary>
    public bool alwaysFree;

    /// <summary>The localisation key of the game's name.</summary>
    public LocalizedString nickName => new("game_" + id);

    /// <summary>The player range.</summary>
    public RangedInt requiredNumberOfPlayers => new(minPlayers, maxPlayers);

    /// <summary>The game allows more than one team.</summary>
    public bool hasTeams => numberOfTeams.Max > 1;
=======
    public bool hasBots;
    public int minPlayers = 1;
    public int defaultNumberBots;

    /// <summary>The game's localised name: the key "game_" followed by its id.</summary>
    public App.Generic.Core.App.LocalizedString nickName => new("game_" + id);
>>>>>>> main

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
