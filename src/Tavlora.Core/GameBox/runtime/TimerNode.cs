using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Holds its thread for a designed span of time. Every device counts from the earliest start among them, and
/// the first "finished" node action the relay delivers ends the timer on every device at the same point.
/// </summary>
/// <remarks>
/// The running count follows each device's own clock, so it is kept on the device (<see cref="GetLocalCount"/>,
/// <see cref="LocalCountChanged"/>) and out of the match data: the variable gets the start count at entry and
/// the end count when the timer ends, the same on every device.
/// </remarks>
[CreateNodeMenu("Flow/Timer")]
public sealed class TimerNode : GenericStepNode, ITimerNode
{
    public const string kStartTime = "kStartTime";
    public const string kTimerFinished = "kTimerFinished";
    public const string kFinishedTimerWasSent = "kFinishedTimerWasSent";
    public const string kLocalCount = "kLocalCount";

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int minValue;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int maxValue = 10;

    public bool hasField = true;
    public DataRepoScope scope = DataRepoScope.Neutral;
    public string timerField = string.Empty;
    public TimerDirection direction = TimerDirection.Decreasing;
    public TimerFrequency frequency = TimerFrequency.OnePerSec;

    /// <summary>Raised on this device with (thread id, count) whenever the running count is computed.</summary>
    public event Action<string?, int>? LocalCountChanged;

    /// <inheritdoc/>
    public override bool HasInternalRPC => true;

    /// <summary>The timer ends on the relay's "finished" action (or a skip), so its thread waits for actions like a player's wait.</summary>
    public override bool WaitRpc => true;

    private int Min => GetInputValue("minValue", minValue);

    private int Max => GetInputValue("maxValue", maxValue);

    /// <summary>The count this device computed last for the thread.</summary>
    public int? GetLocalCount(string? threadId = null) => Local(kLocalCount, threadId) as int?;

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var start = direction == TimerDirection.Decreasing ? Max : Min;
        WriteCount(context, start);
        var now = Now;
        SetLocal(kStartTime, now, null);
        SetLocal(kFinishedTimerWasSent, false, null);
        SetLocal(kLocalCount, start, null);
        SetDataValue(kTimerFinished, false, null);
        if (Controller?.RunningInFastForward != true)
            Controller?.rpcHandler?.SendNodeRPC(NodeId, new TimerRpcData(now, false));
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        if (GetDataValue<bool>(kTimerFinished, null))
            return true;
        if (Local(kFinishedTimerWasSent, null) is true || Controller?.RunningInFastForward == true)
            return false;
        var count = Count();
        SetLocal(kLocalCount, count, null);
        LocalCountChanged?.Invoke(Controller?.CurrentThread, count);
        var runOut = direction == TimerDirection.Increasing ? count >= Max : count <= Min;
        if (runOut)
        {
            Controller?.rpcHandler?.SendNodeRPC(NodeId, new TimerRpcData(Now, true));
            SetLocal(kFinishedTimerWasSent, true, null);
        }
        return false;
    }

    /// <inheritdoc/>
    public override bool HandleRPC(ContextData context, GameRpcData? data, string? threadId)
    {
        if (data is not TimerRpcData timer)
            return false;
        if (timer.finished && !GetDataValue<bool>(kTimerFinished, threadId))
        {
            SetDataValue(kTimerFinished, true, threadId);
            WriteCount(context, direction == TimerDirection.Decreasing ? Min : Max);
        }
        var start = Local(kStartTime, threadId) as DateTime? ?? Now;
        if (timer.StartTime.Ticks < start.Ticks)
            SetLocal(kStartTime, new DateTime(timer.StartTime.Ticks, DateTimeKind.Utc), threadId);
        return true;
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        RemoveLocal(kStartTime);
        RemoveLocal(kFinishedTimerWasSent);
        RemoveLocal(kLocalCount);
        RemoveDataValue(kTimerFinished, null);
        base.Cleanup(context);
    }

    /// <summary>Ends this node's running timers in every thread, or only in threads whose context matches the filter.</summary>
    public void Skip(bool shouldFilterContext, ContextData? filterContextData)
    {
        var controller = Controller;
        if (controller == null)
            return;
        foreach (var threadId in controller.Threads)
        {
            if (!ContainsData(kTimerFinished, threadId) || GetDataValue<bool>(kTimerFinished, threadId))
                continue;
            if (shouldFilterContext && filterContextData != null && controller.GetContextForThread(threadId) is var context)
            {
                if (!string.IsNullOrEmpty(filterContextData.PlayerId) && !string.Equals(context?.PlayerId, filterContextData.PlayerId, StringComparison.Ordinal))
                    continue;
                if (!string.IsNullOrEmpty(filterContextData.TeamId) && !string.Equals(context?.TeamId, filterContextData.TeamId, StringComparison.Ordinal))
                    continue;
            }
            SetDataValue(kTimerFinished, true, threadId);
        }
    }

    private DateTime Now => Controller?.serverNow() ?? Tavlora.Core.App.Generic.Core.Services.AppTime.Now;

    private int Count()
    {
        var start = Local(kStartTime, null) as DateTime? ?? Now;
        var span = Now - start;
        var elapsed = frequency switch
        {
            TimerFrequency.OnePerMilisec => (int)span.TotalMilliseconds,
            TimerFrequency.OnePerSec => (int)span.TotalSeconds,
            TimerFrequency.OnePerMin => (int)span.TotalMinutes,
            _ => 0,
        };
        return direction switch
        {
            TimerDirection.Decreasing => Max - elapsed,
            TimerDirection.Increasing => Min + elapsed,
            _ => 0,
        };
    }

    private void WriteCount(ContextData context, int count)
    {
        if (!hasField || string.IsNullOrEmpty(timerField))
            return;
        var owner = scope switch
        {
            DataRepoScope.Player => context.PlayerId,
            DataRepoScope.Team => context.TeamId,
            _ => null,
        };
        (context.startNode ?? ConnectedStartNode)?.SetDataFieldValue(scope, timerField, count, owner, null);
    }

    private object? Local(string key, string? threadId) =>
        Controller?.deviceLocalData.TryGetValue(GetDataKey(key, threadId), out var value) == true ? value : null;

    private void SetLocal(string key, object? value, string? threadId)
    {
        if (Controller is { } controller)
            controller.deviceLocalData[GetDataKey(key, threadId)] = value;
    }

    private void RemoveLocal(string key) => Controller?.deviceLocalData.Remove(GetDataKey(key, null));
}
