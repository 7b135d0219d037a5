using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Bench.GameBox.Runtime;

/// <summary>Waits for "Board#Roll" and adds the payload's value to the match's total.</summary>
public sealed class BenchRollStep : GenericStepNode
{
    public override bool WaitRpc => true;

    public override void Setup(ContextData context)
    {
        base.Setup(context);
        GameRPCHandler.RpcListener listener = (id, data) =>
        {
            if (id != "Board#Roll" || ContainsData("kReceived", null))
                return false;
            SetDataValue("kReceived", (data as IntValueRpcData)?.value ?? 0, null);
            return true;
        };
        SetDataValue("kListener", listener, null);
        Controller?.rpcHandler?.AddRpcListener(listener);
    }

    public override bool ReadyToExecute(ContextData context) => ContainsData("kReceived", null);

    public override void Execute(ContextData context)
    {
        var data = Controller!.data!;
        data.SetValue("total", (data.Contains("total") ? data.GetValue<int>("total") : 0) + GetDataValue<int>("kReceived", null));
    }

    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        if (GetDataValue<GameRPCHandler.RpcListener?>("kListener", null) is { } listener)
            Controller?.rpcHandler?.RemoveRpcListener(listener);
        RemoveDataValue("kListener", null);
        RemoveDataValue("kReceived", null);
    }
}

/// <summary>A step that does nothing.</summary>
public sealed class BenchStep : GenericStepNode;

/// <summary>A condition that reads whether the total passed a threshold.</summary>
public sealed class BenchTotalBelow : ConditionNode
{
    public int limit = int.MaxValue;

    protected override bool InternalEvalCondition(ContextData context) =>
        Controller?.data is not { } data || !data.Contains("total") || data.GetValue<int>("total") < limit;
}
