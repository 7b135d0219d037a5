namespace Tavlora.Core.GameBox.Model;

/// <summary>Where a repository-field source reads its value.</summary>
public enum SourceScope
{
    Neutral = 0,
    Team = 1,
    TeamList = 2,
    Player = 3,
    PlayerList = 4,
    PoolController = 5,
    PieceController = 6,
    BotNeutral = 7,
    BotPlayer = 8,
    BotTeam = 9,
    Expansion = 10,
}
