namespace Tavlora.Core.GameBox.Model;

/// <summary>Where a game variable lives: per player, per team, per match, a list, or an expansion value.</summary>
public enum DataRepoScope
{
    Player = 0,
    Team = 1,
    Neutral = 2,
    PlayerList = 3,
    TeamList = 4,
    Expansion = 5,
}
