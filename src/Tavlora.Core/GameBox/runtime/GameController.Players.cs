using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Runtime;

public partial class GameController
{
    /// <summary>The match players that are bots.</summary>
    public List<PlayerData> bots => playerDatas.Where(p => p.isBot).ToList();

    /// <summary>The definition has a bot graph and some player is a bot.</summary>
    public bool HasBotsOnMatch => gameGraphs?.bot != null && playerDatas.Any(p => p.isBot);

    public bool IsPlayer(string? id) => GetPlayer(id) != null;

    public bool IsTeam(string? id) => teamDatas.Any(t => string.Equals(t.id, id, StringComparison.Ordinal));

    /// <summary>The match's player with that id, or none.</summary>
    public PlayerData? GetPlayer(string? playerId) =>
        playerId is null ? null : playerDatas.Find(p => string.Equals(p.id, playerId, StringComparison.Ordinal));

    public string? GetTeamIdFromPlayerId(string? playerId) => GetPlayer(playerId)?.teamId;

    /// <summary>The team with that id; else the team of the player with that id; else none.</summary>
    public TeamData? GetTeam(string? id)
    {
        if (id == null)
            return null;
        return teamDatas.Find(t => string.Equals(t.id, id, StringComparison.Ordinal))
            ?? (GetPlayer(id) is { } player ? teamDatas.Find(t => string.Equals(t.id, player.teamId, StringComparison.Ordinal)) : null);
    }
}
