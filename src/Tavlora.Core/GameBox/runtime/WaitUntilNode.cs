/*
 * Setup registers a listener with the RPC handler that evaluates the condition and stores the
 * result under kReady. ReadyToExecute asks nothing itself: it reads that stored value, so the
 * thread moves on only after a pass in which the condition held. Cleanup takes the listener out
 * and drops both stored values, so each Setup needs its Cleanup.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Holds its thread until its condition holds at an as-late-as-possible pass of the action queue.</summary>
public sealed class WaitUntilNode : GenericStepNode
{
    public const string kReady = "kReady";
    public const string kAlapAction = "kAlapAction";

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    /// <inheritdoc/>
    public override bool WaitRpc => true;

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        GameRPCHandler.AlapListener? callback = null;
        callback = () =>
        {
            // A missing condition throws here, when the pass runs, and not in Setup; Validate
            // gives only a warning for it.
            var ready = (Condition ?? throw new InvalidOperationException("No Condition Attached! " + BlockName)).EvalCondition(context, true);
            SetDataValue(kReady, ready, null);
            return ready;
        };
        SetDataValue(kAlapAction, callback, null);
        Controller?.rpcHandler?.AddAlapListener(callback);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => GetDataValue<bool>(kReady, null);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        // Must come before the key is removed, because the stored delegate is the one the handler
        // was given.
        if (GetDataValue<GameRPCHandler.AlapListener?>(kAlapAction, null) is { } callback)
            Controller?.rpcHandler?.RemoveAlapListener(callback);
        RemoveDataValue(kAlapAction, null);
        RemoveDataValue(kReady, null);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "condition" ? this : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override ValidationBloc Validate() => Condition == null ? ValidationBloc.Warning("No Condition Attached!") : base.Validate();
}
