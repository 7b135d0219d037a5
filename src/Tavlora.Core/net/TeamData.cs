using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>A team of the room and its match record (current minimal form).</summary>
public class TeamData : GameData
{
    [GameDataField] public string id = "";
    [GameDataField] public string? teamName;
    [GameDataField] public string? teamImage;
    [GameDataField] public string? teamChar;

    /// <summary>The ids of the team's players, in order.</summary>
    public List<string> playerIds = new();

    /// <summary>Raised by the variable repository after every team-variable write: (variable name, team id) and the value.</summary>
    public EventTrigger<string[], object?> OnTeamDataChanged = new();

    [GameDataField] public int playerCount => playerIds.Count;
}
