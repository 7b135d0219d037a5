using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.Cloud;

/// <summary>The record of one played match from which it can be replayed (current minimal form).</summary>
public sealed class GameReplay
{
    public DateTime date;
    public string? gameId;
    public string? matchId;
    public int seed;
    public string? gameVersion = AppVersion.GetVersionNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string[] players = [];
    public TeamData[] teams = [];
    public string? historyHash;
    public List<ActionPlayerRpc?> rpcs = new();
    public int excessRpcCount;
    public CustomRulesData? customRules;

    public List<ActionPlayerRpc?> RPCs { set => rpcs = new List<ActionPlayerRpc?>(value); }

    public TeamData[] Teams { set => teams = [.. value]; }

    public CustomRulesData? CustomRules { set => customRules = value; }
}
