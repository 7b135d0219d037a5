using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The match controller (current minimal form): the running match's data map, its players and teams,
/// its displays and its game definition.
/// </summary>
public class GameController
{
    /// <summary>The match run by the current application state; none outside a match.</summary>
    public static GameController? ActiveController { get; set; }

    /// <summary>The match's shared value map.</summary>
    public GameData? data = new();

    /// <summary>The match's players, in match order.</summary>
    public List<PlayerData> playerDatas = new();

    /// <summary>The match's teams, in match order.</summary>
    public List<TeamData> teamDatas = new();

    /// <summary>The displays of the match, in order.</summary>
    public List<GameDisplayController> gameDisplays = new();

    /// <summary>The game definition of the match.</summary>
    public GameGraphs? gameGraphs;

    /// <summary>The match's player with that id, or none.</summary>
    public PlayerData? GetPlayer(string? playerId)
    {
        if (playerId is null)
        {
            return null;
        }

        return playerDatas.Find(p => string.Equals(p.id, playerId, StringComparison.Ordinal));
    }
}
