using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Waits for one action and adds the action's whole-number payload to the match's "total".</summary>
/// <remarks>The benchmarks compile this file too, through a link, so that both measure and test the same step.</remarks>
public abstract class ActionValueStep : GenericStepNode
{
    /// <summary>The id of the action the step waits for.</summary>
    protected abstract string ActionId { get; }

    /// <summary>The payload of the action received in this run of the step.</summary>
    protected int Received => GetDataValue<int>("kReceived", null);

    public override bool WaitRpc => true;

    public override void Setup(ContextData context)
    {
        base.Setup(context);
        GameRPCHandler.RpcListener listener = (id, data) =>
        {
            if (id != ActionId || ContainsData("kReceived", null))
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
        data.SetValue("total", (data.Contains("total") ? data.GetValue<int>("total") : 0) + Received);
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
