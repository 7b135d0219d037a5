using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Cloud;

/// <summary>
/// What it takes to replay one match: players, teams, rules, seed and every action; item pk "gamesReplay#" + game id,
/// sk = date text + "#" + seed (the date in the invariant culture's form, so every device writes one key form).
/// </summary>
public sealed class GameReplay : BaseDb<GameReplay>
{
    [JsonProperty] public DateTime date = AppTime.DeviceNow;
    [JsonProperty] public string? gameId;
    [JsonProperty] public string? matchId;
    [JsonProperty] public int seed;
    [JsonProperty] public string? gameVersion = AppVersion.Version;
    [JsonProperty] public List<string?> players = [];
    [JsonProperty] public List<object?[]> teams = [];
    [JsonProperty] public string? historyHash;
    [JsonProperty] public byte[]? rpcs;
    [JsonProperty] public int excessRpcCount;
    [JsonProperty] public byte[]? customRules;

    private string DateText => date.ToString(CultureInfo.InvariantCulture);

    public override string? Id
    {
        get => gameId + "-" + DateText + "-" + seed.ToString(CultureInfo.InvariantCulture);
        set { }
    }

    protected override string PkPrefix => "gamesReplay#";

    protected override string? SkPrefix => null;

    protected override string? PkValue => gameId;

    protected override string? SkValue => DateText + "#" + seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game id before the first "-"; the other pieces joined by "#" (escaped).</summary>
    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id)
    {
        var pieces = (id ?? "").Split('-');
        return (pieces[0], DataUtils.joinEscaped(pieces[1..], "#"));
    }

    public override List<string?> GetAllPath() => ["gameReplay"];

    /// <summary>The teams, each stored as its value array.</summary>
    public List<TeamData> Teams
    {
        get => teams.Select(TeamData.FromJsonData).ToList();
        set => teams = (value ?? []).Select(t => t.Serialize()).ToList();
    }

    /// <summary>The match's actions; none when the bytes are absent or hold anything but a list of actions.</summary>
    public List<ActionPlayerRpc?>? RPCs
    {
        get
        {
            if (rpcs == null)
                return null;
            RoomTypes.EnsureRegistered();
            try
            {
                if (SerializerExtension.NativeDeserialize(rpcs) is not object?[] items || items.Any(i => i is not (null or ActionPlayerRpc)))
                    return null;
                return items.Select(i => (ActionPlayerRpc?)i).ToList();
            }
            catch (NrbfFormatException)
            {
                return null;
            }
        }
        set
        {
            RoomTypes.EnsureRegistered();
            rpcs = value == null ? null : SerializerExtension.NativeSerialize(value.Cast<object?>().ToArray());
        }
    }

    /// <summary>The match's rule choices.</summary>
    public CustomRulesData? CustomRules
    {
        get => SerializerExtension.Deserialize<CustomRulesData>(customRules);
        set => customRules = SerializerExtension.Serialize(value, typeof(CustomRulesData));
    }
}
