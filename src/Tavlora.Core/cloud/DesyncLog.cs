/*
 * Stores one device's match state beside the state that was expected, as current and expected
 * pairs of RPC number, state, history and hash, so the two sides can be compared afterwards. The
 * record is keyed by game id alone.
 */
using Newtonsoft.Json;

namespace Tavlora.Core.Cloud;

/// <summary>The last report of a device whose match state went apart from the host's; item pk "desyncLog", sk = game id.</summary>
public sealed class DesyncLog : BaseDb<DesyncLog>
{
    [JsonProperty] public DateTime date;
    [JsonProperty] public string? gameId;
    [JsonProperty] public int currentRpc;
    [JsonProperty] public int expectedRpc;
    [JsonProperty] public string? currentState;
    [JsonProperty] public string? expectedState;
    [JsonProperty] public string? currentHistory;
    [JsonProperty] public string? expectedHistory;
    [JsonProperty] public byte[]? currentHash;
    [JsonProperty] public byte[]? expectedHash;

    public override string? Id
    {
        get => gameId;
        set => gameId = value;
    }

    protected override string PkPrefix => "desyncLog";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => gameId;

    /// <summary>
    /// An id maps to the sort key value only, matching PkValue and SkValue; the two must agree, or
    /// a lookup by id would address another item than a save.
    /// </summary>
    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["desyncLog"];
}
