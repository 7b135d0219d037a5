using System.Globalization;
using System.Reflection;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Bot;

/// <summary>The head of a bot thread: waits 0.5 to 1.5 s (a local draw), then runs the bot graph with the bot's
/// player and team as context.</summary>
[CreateNodeMenu("Bot/Bot Start")]
public class BotStartNode : StartNode, IBotNode
{
    public const string kStartDelay = "kStartDelay";
    public const string kBotId = "kBotId";
    public readonly string kContextData = "contextData";

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? botPlayerId;

    private DateTime Now => Controller?.clock.Now ?? default;

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        SetDataValue(kContextData, context, null);
        SetDataValue(kBotId, context.PlayerId ?? string.Empty, null);
        SetDataValue(kStartDelay, Now.AddSeconds(0.5 + RandomUtil.GetFloat()), null);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) =>
        Now > (ContainsData(kStartDelay, null) ? GetDataValue<DateTime>(kStartDelay, null) : Now);

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current) => GetDataValue<ContextData?>(kContextData, null) ?? current;

    /// <inheritdoc/>
    public override ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack) =>
        new(this, ContextField.Neutral | ContextField.PlayerId | ContextField.TeamId);

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (Controller is not { GameRunning: true })
            return null;
        return port.fieldName == "botPlayerId" ? GetOrGenerateDataValue(kBotId, () => string.Empty, null) : base.GetValueInternal(port);
    }
}

/// <summary>Takes one of its numbered paths at random (a local draw), each with the chance of its weight.</summary>
[CreateNodeMenu("Bot/Random Branch")]
public class BotRandomBranch : StepNode, IBotNode
{
    [PrevStep(TypeConstraint.None, ConnectionType.Multiple)]
    public ContextData? previous;

    /// <summary>One weight per path, each path the numbered output "paths i".</summary>
    [Output(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public int[] paths = [];

    /// <summary>The path that a draw of <paramref name="r"/> (from 0 up to the total, excluded) takes: the first whose
    /// running sum of weights is past r; negative weights count as 0; -1 when none.</summary>
    public static int Choose(IReadOnlyList<int> weights, int r)
    {
        var sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += Math.Max(0, weights[i]);
            if (sum > r)
                return i;
        }
        return weights.Count > 0 && weights.All(w => w <= 0) ? 0 : -1;
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        var total = paths.Sum(w => Math.Max(0, w));
        var index = Choose(paths, total == 0 ? 0 : RandomUtil.GetInt(0, total));
        var candidates = this.GetOutputNodeList("paths");
        return index >= 0 && index < candidates.Count ? candidates[index] as StepNode : null;
    }

    /// <inheritdoc/>
    public override IContextNode? GetContext(FlowNode? target, FlowNode[]? stack) => GetPrevContext("previous", this, stack);

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        var total = paths.Sum(w => Math.Max(0, w));
        return string.Join(" | ", paths.Select((w, i) =>
            (total == 0 ? 0 : Math.Round(Math.Max(0, w) * 100.0 / total, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture)
            + "% path" + i.ToString(CultureInfo.InvariantCulture)));
    }
}

/// <summary>Pauses the bot thread for a number of milliseconds of the host's clock.</summary>
[CreateNodeMenu("Bot/Wait Time")]
public class WaitTimeBot : GenericStepNode, IBotNode
{
    public const string kEndTime = "kEndTime";

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int milliseconds = 300;

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        var now = Controller?.clock.Now ?? default;
        if (!ContainsData(kEndTime, null))
        {
            var wait = this.PortOr("milliseconds", milliseconds);
            SetDataValue(kEndTime, now.AddMilliseconds(Convert.ToDouble(wait ?? milliseconds, CultureInfo.InvariantCulture)), null);
        }
        return GetDataValue<DateTime>(kEndTime, null) < now;
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        RemoveDataValue(kEndTime, null);
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        string.Format(CultureInfo.InvariantCulture, "Pause execution for {0}ms", milliseconds);
}

/// <summary>Ends the bot's flow here.</summary>
[CreateNodeMenu("Bot/Do Nothing")]
public class DoNothingNode : DefaultStepNode, IBotNode
{
    [PrevStep(TypeConstraint.None, ConnectionType.Multiple)]
    public ContextData? previous;

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Do Nothing, close bot flow";
}

/// <summary>Base of the bot nodes that send an action in the bot's name: payload fields from same-named inputs.</summary>
public abstract class BotActionNode : DefaultStepNode, IBotNode
{
    [PrevStep(TypeConstraint.None, ConnectionType.Multiple)]
    public ContextData? previous;

    /// <summary>The fields marked as action inputs of a payload type, with their marks' names.</summary>
    protected static IEnumerable<(FieldInfo field, string name)> MarkedFields(Type? type) =>
        type == null ? [] : type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (f, f.GetCustomAttribute<ActionRpcInputAttribute>(true)?.fieldName))
            .Where(p => p.fieldName != null).Select(p => (p.f, p.fieldName!));

    /// <summary>Keeps one dynamic input per named value and removes every other dynamic port.</summary>
    protected void KeepInputs(IEnumerable<(string name, Type? type)> inputs)
    {
        var kept = new List<NNodePort>();
        foreach (var (name, type) in inputs)
        {
            var port = GetPort(name);
            if (port is not { IsDynamic: true })
                port = AddDynamicInput(type, ConnectionType.Multiple, TypeConstraint.None, name);
            kept.Add(port);
        }
        foreach (var port in DynamicPorts.ToList().Where(p => !kept.Contains(p)))
            RemoveDynamicPort(port);
    }

    /// <summary>Fills a payload's marked fields: the player id from the context, the rest from the inputs; false
    /// (after logging it) when an input is missing.</summary>
    protected bool Fill(GameRpcData payload, ContextData context)
    {
        foreach (var (field, name) in MarkedFields(payload.GetType()))
        {
            if (field.Name == "playerId")
            {
                field.SetValue(payload, context.PlayerId);
                continue;
            }
            if (GetPort(name) is not { } port)
            {
                Log.Error("Error input action not found " + name);
                return false;
            }
            field.SetValue(payload, Convert(port.GetInputValue(), field.FieldType));
        }
        return true;
    }

    private static object? Convert(object? value, Type type)
    {
        if (type == typeof(PieceRpcInfo))
            return new PieceRpcInfo(value as PieceController);
        if (type == typeof(PoolRpcInfo))
            return value is PoolController pool ? new PoolRpcInfo(pool) : new PoolRpcInfo();
        if (type == typeof(FixedPoint))
            return (FixedPoint)System.Convert.ToSingle(value, CultureInfo.InvariantCulture);
        if (type == typeof(string))
            return value == null ? null : System.Convert.ToString(value, CultureInfo.InvariantCulture);
        if (type.IsPrimitive && type != typeof(bool) && type != typeof(char))
            return DataUtils.ConvertToNumeric(value, type);
        return value;
    }

    protected void Send(string actionId, GameRpcData payload, string name)
    {
        if (Controller?.rpcHandler is not { } handler)
            return;
        if (handler.SendBotAction(actionId, payload))
            Debug("Send RPC: " + name + " - " + payload);
        else
            Debug("Still on its way: " + name + " - " + payload);
    }

    private void Debug(string text)
    {
        if (allowedDebugs.HasFlag(DebugLocal.Execute))
            Log.Info(text);
    }
}

/// <summary>Sends, in the bot's name, the action that a flow graph's action node waits for.</summary>
[CreateNodeMenu("Bot/Bot RPC")]
public class BotRPCNode : BotActionNode
{
    public ActionRpcNode? actionRPC;
    public Type? rpcDataType;

    /// <summary>
    /// Sends only while the rules wait for the action from the bot. A wait that gathers every player's action before
    /// applying any keeps the bot's match unchanged after it has taken the bot's, and the same action sent again
    /// would take it back.
    /// </summary>
    public bool onlyWhileWaited;

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        var block = actionRPC?.visualBlock;
        if (actionRPC == null || !IGameplayBlockExtension.GetActionRpcs(block).Contains(actionRPC.actionName, StringComparer.Ordinal))
        {
            rpcDataType = null;
            KeepInputs([]);
            return;
        }
        rpcDataType = IGameplayBlockExtension.GetActionRpcType(block, actionRPC.actionName);
        var outputs = rpcDataType?.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Select(m => (m, m.GetCustomAttribute<ActionRpcOutputAttribute>(true)?.fieldName))
            .Where(p => p.fieldName != null && p.fieldName != "Player Id")
            .Select(p => (p.fieldName!, (Type?)p.m.ReturnType)) ?? [];
        KeepInputs(outputs);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() => actionRPC == null ? ValidationBloc.Error("Action RPC is not set.") : base.Validate();

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Send: " + actionRPC?.GetDescription();

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        if (actionRPC == null)
            return;
        if (onlyWhileWaited && Controller?.turnListener is { } listener
            && (context.PlayerId == null || !listener.IsWaitingForActionAndPlayer(actionRPC.actionId, context.PlayerId)))
            return;
        var type = rpcDataType ?? IGameplayBlockExtension.GetActionRpcType(actionRPC.visualBlock, actionRPC.actionName) ?? typeof(GameRpcData);
        var payload = (GameRpcData)Activator.CreateInstance(type)!;
        if (Fill(payload, context))
            Send(actionRPC.actionId, payload, actionRPC.actionName);
    }
}

/// <summary>Sends, in the bot's name, a choice for a flow graph's option choice.</summary>
[CreateNodeMenu("Bot/Bot Select Option")]
public class BotSelectOptionNode : BotActionNode
{
    public SelectOptionsNode? actionRPC;

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        KeepInputs(MarkedFields(typeof(StringValueRpcData)).Where(f => f.name != "Player Id").Select(f => (f.name, (Type?)typeof(string))));
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Send: " + actionRPC?.GetDescription();

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        if (actionRPC == null)
            return;
        var payload = new StringValueRpcData();
        if (Fill(payload, context))
            Send(actionRPC.actionId, payload, actionRPC.actionId + " - " + payload.stringValue);
    }
}

/// <summary>Sends, in the bot's name, a play of its "pieces" (or its one "piece") through a smart action node.</summary>
[CreateNodeMenu("Bot/Bot Smart Action")]
public class BotSmartActionNode : DefaultStepNode, IBotNode
{
    [PrevStep(TypeConstraint.None, ConnectionType.Multiple)]
    public ContextData? previous;

    public SmartActionRpcNode? smartActionRPC;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public PieceController? piece;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public List<PieceController>? pieces;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        if (smartActionRPC == null)
            return;
        if (this.PortOr("pieces", null) is System.Collections.IEnumerable list and not string)
            smartActionRPC.SendActionRpc(context, list.Cast<object?>().Select(p => p as PieceController).Where(p => p != null).Cast<PieceController>().ToList(),
                SmartAnalysis.Method.Standard);
        else if (this.PortOr("piece", null) is PieceController one)
            smartActionRPC.SendActionRpc(context, [one], SmartAnalysis.Method.Standard);
    }
}
