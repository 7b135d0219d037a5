using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>Makes chosen player-action contexts stop waiting at the next quiet point; holds its thread until it has.</summary>
[CreateNodeMenu("Flow/Skip Action Context")]
public class SkipActionContext : GenericStepNode
{
    public bool skipAll;
    public PlayerActionContext?[] skipNodes = [];

    public const string kReady = "kReady";
    public const string kAlapAction = "kAlapAction";

    /// <inheritdoc/>
    public override bool WaitRpc => true;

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
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        SkipNodes.Register(this, () =>
        {
            foreach (var node in skipNodes)
                node?.Skip();
        });
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => SkipNodes.Ready(this);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        SkipNodes.Unregister(this);
    }
}

/// <summary>Finishes chosen timers early at the next quiet point, optionally only those of the same player or team.</summary>
[CreateNodeMenu("Flow/Skip Timers")]
public class SkipTimers : GenericStepNode
{
    public bool skipAll;
    public bool filterContext;
    public TimerNode?[] skipNodes = [];

    public const string kReady = "kReady";
    public const string kAlapAction = "kAlapAction";

    /// <inheritdoc/>
    public override bool WaitRpc => true;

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
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        SkipNodes.Register(this, () =>
        {
            foreach (var node in skipNodes)
                node?.Skip(filterContext, context);
        });
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => SkipNodes.Ready(this);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        SkipNodes.Unregister(this);
    }
}

/// <summary>The quiet-point callback both skip steps register for their thread.</summary>
internal static class SkipNodes
{
    public static void Register(StepNode node, Action skip)
    {
        GameRPCHandler.AlapListener callback = () =>
        {
            skip();
            node.SetDataValue(SkipActionContext.kReady, true, null);
            return true;
        };
        node.SetDataValue(SkipActionContext.kAlapAction, callback, null);
        node.Controller?.rpcHandler?.AddAlapListener(callback);
    }

    public static bool Ready(StepNode node) => node.GetOrGenerateDataValue(SkipActionContext.kReady, () => false, null);

    public static void Unregister(StepNode node)
    {
        if (node.GetDataValue<GameRPCHandler.AlapListener?>(SkipActionContext.kAlapAction, null) is { } callback)
            node.Controller?.rpcHandler?.RemoveAlapListener(callback);
        node.RemoveDataValue(SkipActionContext.kAlapAction, null);
        node.RemoveDataValue(SkipActionContext.kReady, null);
    }
}
