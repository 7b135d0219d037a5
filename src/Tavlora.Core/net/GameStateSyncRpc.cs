using System.Globalization;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>The host's state check of a running match: running nodes, applied actions and a digest of the state.</summary>
/// <remarks>Node ids are sorted by ordinal comparison so that every device builds the same comparison text.</remarks>
public sealed class GameStateSyncRpc
{
    public string[] nodeIds;
    public int rpcCount;
    public byte[] stateHistoryHash;

    /// <summary>A check over <paramref name="stateHistory"/>, digested as its JSON text.</summary>
    public GameStateSyncRpc(IEnumerable<string>? nodeIds, int rpcCount, IDictionary<string, object?>? stateHistory)
        : this(nodeIds, rpcCount, DataUtils.GetFastHash32(PersistDataReader.ToJson(stateHistory)))
    {
    }

    /// <summary>A check with a digest already made.</summary>
    public GameStateSyncRpc(IEnumerable<string>? nodeIds, int rpcCount, byte[]? stateHistoryHash)
    {
        this.nodeIds = [.. nodeIds ?? []];
        Array.Sort(this.nodeIds, StringComparer.Ordinal);
        this.rpcCount = rpcCount;
        this.stateHistoryHash = stateHistoryHash ?? [];
    }

    /// <summary>The 3-value array form.</summary>
    public object?[] Serialize() => [nodeIds, rpcCount, stateHistoryHash];

    /// <summary>A check from its array form.</summary>
    /// <exception cref="InvalidCastException">A value has the wrong type.</exception>
    public static GameStateSyncRpc Deserialize(object?[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length < 3)
            throw new InvalidCastException($"A state check has {array.Length} values instead of 3.");
        string[]? ids = null;
        if (array[0] != null && !PlayerData.TryTextArray(array[0], out ids))
            throw new InvalidCastException("A state check's node ids are not a text array.");
        return new GameStateSyncRpc(
            ids,
            array[1] is int count ? count : throw new InvalidCastException("A state check's action count is not a 32-bit integer."),
            array[2] is byte[] hash || array[2] == null ? (byte[]?)array[2] : throw new InvalidCastException("A state check's digest is not bytes."));
    }

    /// <summary>The text two devices compare: equal texts mean the same state.</summary>
    public string GetSyncHashValue() =>
        rpcCount.ToString(CultureInfo.InvariantCulture)
        + "rpcs-nodes["
        + (nodeIds.Length == 0 ? "noNodes" : string.Join(",", nodeIds))
        + "]"
        + Convert.ToBase64String(stateHistoryHash);

    /// <summary>The comparison text of a check built from these values.</summary>
    public static string GetSyncHashValue(IEnumerable<string>? nodeIds, int rpcCount, IDictionary<string, object?>? stateHistory) =>
        new GameStateSyncRpc(nodeIds, rpcCount, stateHistory).GetSyncHashValue();
}
