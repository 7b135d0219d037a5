using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>A step that ends other nodes' waits at the next quiet point and holds its thread until it has.</summary>
public abstract class SkipStepNode : GenericStepNode
{
    public const string kReady = "kReady";
    public const string kAlapAction = "kAlapAction";

    /// <inheritdoc/>
    public override bool WaitRpc => true;

    /// <summary>Ends the chosen waits, as seen from the context the step was entered with.</summary>
    protected abstract void SkipTargets(ContextData entering);

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        GameRPCHandler.AlapListener callback = () =>
        {
            SkipTargets(context);
            SetDataValue(kReady, true, null);
            return true;
        };
        SetDataValue(kAlapAction, callback, null);
        Controller?.rpcHandler?.AddAlapListener(callback);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => GetOrGenerateDataValue(kReady, () => false, null);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        if (GetDataValue<GameRPCHandler.AlapListener?>(kAlapAction, null) is { } callback)
            Controller?.rpcHandler?.RemoveAlapListener(callback);
        RemoveDataValue(kAlapAction, null);
        RemoveDataValue(kReady, null);
    }
}

/// <summary>Makes chosen player-action contexts stop waiting at the next quiet point; holds its thread until it has.</summary>
[CreateNodeMenu("Flow/Skip Action Context")]
public class SkipActionContext : SkipStepNode
{
    public bool skipAll;
    public PlayerActionContext?[] skipNodes = [];

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        if (!skipAll)
            return;
        var all = (engine?.graphs?.GetAllPlayerActionContexts() ?? []).OfType<PlayerActionContext>().ToArray();
        if (all.Length != skipNodes.Length)
            skipNodes = all;
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        skipNodes.Any(n => n == null) ? ValidationBloc.Error("There are invalid actions to be skipped!") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        skipAll ? "Skip All player actions"
        : skipNodes.Length > 1 ? "Skip selected player actions"
        : skipNodes.Length == 1 ? "Skip " + skipNodes[0]?.title
        : "Doing Nothing";

    /// <inheritdoc/>
    protected override void SkipTargets(ContextData entering)
    {
        foreach (var node in skipNodes)
            node?.Skip();
    }
}

/// <summary>Finishes chosen timers early at the next quiet point, optionally only those of the same player or team.</summary>
[CreateNodeMenu("Flow/Skip Timers")]
public class SkipTimers : SkipStepNode
{
    public bool skipAll;
    public bool filterContext;
    public TimerNode?[] skipNodes = [];

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        if (!skipAll)
            return;
        var all = (TuringGraph?.timerNodes ?? []).OfType<TimerNode>().ToArray();
        if (all.Length != skipNodes.Length)
            skipNodes = all;
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        var same = filterContext ? " with same context" : string.Empty;
        return skipAll ? "Skip All timers" + same
            : skipNodes.Length > 1 ? "Skip selected timers" + same
            : skipNodes.Length == 1 ? "Skip " + skipNodes[0]?.title + same
            : "Doing Nothing";
    }

    /// <inheritdoc/>
    protected override void SkipTargets(ContextData entering)
    {
        foreach (var node in skipNodes)
            node?.Skip(filterContext, entering);
    }
}
