using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The host's state digest and the entry for every sync message of the match.</summary>
public sealed partial class GameRPCHandler
{
    static GameRPCHandler()
    {
        RoomTypes.EnsureRegistered();
        NrbfTypeRegistry.Register<HistorySyncState>();
    }

    /// <summary>The host's last digest (received from the host, or made and sent by it).</summary>
    public GameStateSyncRpc? hostStateSyncData;

    /// <summary>The comparison text of <see cref="hostStateSyncData"/>.</summary>
    public string? hostStateSyncHash;

    /// <summary>The state history now: the tallies of the flow graph's nodes, then of each sub-flow's, in node order.</summary>
    public IEnumerable<KeyValuePair<string, object>> GetGameStateHistory()
    {
        var graphs = controller?.gameGraphs;
        if (graphs == null)
            yield break;
        foreach (var entry in HistoryOf(graphs.flow))
            yield return entry;
        foreach (var subFlow in graphs.subFlows)
        foreach (var entry in HistoryOf(subFlow))
            yield return entry;
    }

    /// <summary>The state history as JSON: an array of [key, record] pairs, the same bytes on every device for equal states.</summary>
    public string GetGameStateHistoryText()
    {
        using var _ = controller?.Activate();
        var remembered = controller?.CurrentThread;
        var entries = GetGameStateHistory().Select(e => new object[] { e.Key, e.Value }).ToList();
        if (controller != null)
            controller.CurrentThread = remembered;
        return JsonConvert.SerializeObject(entries, Formatting.None);
    }

    /// <summary>This device's digest now.</summary>
    public GameStateSyncRpc GetLocalSyncData() =>
        new(GetRunningNodeIds(), RpcCount, DataUtils.GetFastHash32(GetGameStateHistoryText()));

    /// <summary>The activation ids of the nodes that wait for actions; empty without a controller or runner.</summary>
    public string[] GetRunningNodeIds()
    {
        if (controller?.turingMachine is not { } machine)
            return [];
        using var _ = controller.Activate();
        var remembered = controller.CurrentThread;
        try
        {
            return machine.GetRunningNodeIds();
        }
        finally
        {
            controller.CurrentThread = remembered;
        }
    }

    /// <summary>Whether the host publishes its digest at this idle step.</summary>
    public bool ShouldSendStateSyncData()
    {
        if (SomeOneAskedForSyncData)
            return true;
        if (historyVersion == cachedHistoryVersion)
            return false;
        return !string.Equals(GetLocalSyncData().GetSyncHashValue(), hostStateSyncHash, StringComparison.Ordinal);
    }

    /// <summary>The host's digest step, run at every idle step that finds the queue empty.</summary>
    public void SendStateSyncDataIfRequired()
    {
        if (ShouldSendStateSyncData())
        {
            var digest = GetLocalSyncData();
            hostStateSyncData = digest;
            hostStateSyncHash = digest.GetSyncHashValue();
            room?.SendSyncRPC(SyncRPCType.GameStateSync, digest.Serialize());
            SomeOneAskedForSyncData = false;
        }
        cachedHistoryVersion = historyVersion;
    }

    /// <summary>Keeps the host's digest (event 5); a digest from any other device is refused.</summary>
    public void ReceiveHostStateSyncData(GameStateSyncRpc hostData, bool fromHost)
    {
        ArgumentNullException.ThrowIfNull(hostData);
        if (!fromHost)
        {
            Log.Warning("Refused a state digest that did not come from the room's host");
            return;
        }
        hostStateSyncData = hostData;
        hostStateSyncHash = hostData.GetSyncHashValue();
    }

    /// <summary>
    /// Handles a sync message of the match (events 1, 2, 3, 5, 6 and 7); false for the events that belong to the
    /// room (0, 4 and 8).
    /// </summary>
    /// <param name="fromHost">The room checked that the message was sent by the room's current host.</param>
    /// <remarks>A message that does not decode is refused with a logged reason; it never fails the caller.</remarks>
    public bool HandleSyncRPC(SyncRPCType type, object?[]? fields, bool fromHost)
    {
        fields ??= [];
        try
        {
            switch (type)
            {
                case SyncRPCType.AskFor_GameStateSync:
                    SomeOneAskedForSyncData = true;
                    return true;
                case SyncRPCType.AskFor_GameRPCHistorySync:
                    SendGameRPCHistorySync().LogAndForget();
                    return true;
                case SyncRPCType.AskFor_GameStateHistory:
                    SendGameStateHistory();
                    return true;
                case SyncRPCType.GameStateSync:
                    ReceiveHostStateSyncData(GameStateSyncRpc.Deserialize(fields), fromHost);
                    return true;
                case SyncRPCType.GameRPCHistorySync:
                    if (fields.Length < 1 || fields[0] is not HistorySyncState state)
                        throw new InvalidCastException("A history pack's first value is not its state.");
                    ReceiveRPCHistorySync(state, PackOf(fields.Length > 1 ? fields[1] : null), fromHost);
                    return true;
                case SyncRPCType.GameStateHistory:
                    ReceiveGameStateHistory(fields, fromHost);
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception exception)
        {
            Log.Warning("Refused the sync message " + type + ": " + exception.Message);
            return true;
        }
    }

    private static byte[][]? PackOf(object? value) => value switch
    {
        null => null,
        byte[][] pack => pack,
        System.Collections.IEnumerable items and not string and not byte[] => [.. items.Cast<object?>().Select(i => i as byte[]
            ?? throw new InvalidCastException("A history pack holds a " + (i?.GetType().Name ?? "null") + "."))],
        _ => throw new InvalidCastException("A history pack is not an array of byte arrays."),
    };

    private static IEnumerable<KeyValuePair<string, object>> HistoryOf(NNodeGraph? graph)
    {
        if (graph == null)
            yield break;
        foreach (var node in graph.nodes)
            if (node is FlowNode flow && flow.GetHistoryState() is { } state)
                yield return new KeyValuePair<string, object>(flow.BlockName, state);
    }
}
