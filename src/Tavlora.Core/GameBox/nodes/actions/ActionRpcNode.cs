/*
 * Judges and carries out one named action of a visual block for the player-action context above
 * it. That context calls AddAllowed per player when the wait opens, ActionAllowed once a concrete
 * payload arrives, and ActionFeedback when it accepts the action. When the step runs, Execute
 * stores the context under kContextData, and both GetNextContextData and the dynamic output ports
 * read the payload back from there. Refresh and SetFieldAndMethods derive ports and accessors from
 * the payload type by reflection, so port names tie the two together.
 */
using System.Reflection;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>
/// One action that a visual block's presenters offer to players, as a child of a player-action context: decides per
/// player whether it is allowed, gives feedback, and passes on a context with the acting player, team and payload.
/// </summary>
/// <remarks>Its dynamic output ports expose the payload's marked output methods; fields of the payload are read by port name.</remarks>
[CreateNodeMenu("Flow/Action RPC")]
public class ActionRpcNode : PlayerAction
{
    public VisualBlock? visualBlock;
    public string actionName = string.Empty;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? actionCondition;

    public const string kContextData = "contextData";

    public List<string> actionOptions = new();
    /// <summary>
    /// Null means not resolved yet; an empty array means the action has no known payload type.
    /// GetValueInternal relies on that difference to resolve once.
    /// </summary>
    public CachedField[]? fieldInfos;
    public InvokableAction[]? methodInfos;
    public Type? rpcDataType;

    /// <summary>
    /// A node connected to the port wins over the one stored in the field.
    /// </summary>
    private ConditionNode? Condition => this.GetOutputNode("actionCondition") as ConditionNode ?? actionCondition;

    private IGameplayBlock? Block => visualBlock;

    /// <inheritdoc/>
    public override string actionId => IGameplayBlockExtension.GetActionRpcId(Block, actionName);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => visualBlock?.title + " " + actionName + " RPC";

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        visualBlock == null ? ValidationBloc.Error("Visual Block is not set.") : base.Validate();

    /// <summary>The context after an action with this payload: its player and team, and the piece a piece payload names.</summary>
    public ContextData GetNextContextData(ContextData current, GameRpcData? data)
    {
        // Changes go to a copy, because the caller goes on using its own context for other players
        // and later actions.
        var next = current.Copy();
        next.GameRpcData = data;
        // A null payload sets the player to null; the player of the incoming context is not kept.
        next.PlayerId = data?.playerId;
        next.TeamId = Controller?.GetTeamIdFromPlayerId(data?.playerId);
        if (data is PieceRpcData piece)
            next.PieceController = piece.GetPieceController(this);
        return next;
    }

    /// <inheritdoc/>
    public override void AddAllowed(ContextData context)
    {
        // Without a condition or a block, no flag is recorded here for the player.
        if (Condition is not { } condition || Block is not { } block)
            return;
        var allowed = IGameplayBlockExtension.SetActionAllowed(block, actionName, context, condition);
        AddContextList(context);
        SetIsAllowedForContext(allowed, context);
    }

    /// <inheritdoc/>
    public override void ResetAllowed(ContextData context)
    {
        if (Condition is not { } condition)
            return;
        // A missing block skips just the block's own reset; the node's context list is cleared in
        // either case.
        if (Block is { } block)
            IGameplayBlockExtension.ResetActionAllowed(block, actionName, context, condition);
        ResetContextList();
    }

    /// <inheritdoc/>
    public override bool ActionAllowed(ContextData context, GameRpcData? data)
    {
        // The flag was set per player by AddAllowed, before a payload existed, so the checks below
        // still have to judge this payload.
        if (!IsAllowedForContext(context))
            return false;
        // When the payload names a die, that die decides. Otherwise a tray roll is refused unless
        // FaceOnDie accepts the payload, and an action that is no tray roll passes on to the
        // condition.
        if (RolledDie(data) is { } die ? !die.AcceptsAction(actionName, data)
            : PieceController.IsTrayRoll(TuringGraph?.graphs?.scopeEngine, visualBlock, actionName) && !PieceController.FaceOnDie(data, BlockName))
            return false;
        if (Condition is not { } condition)
            return true;
        // The condition is evaluated again with the payload, its player, team and piece filled in,
        // so a player who may act in general can still be refused for one particular piece.
        return condition.EvalCondition(GetNextContextData(context, data), true);
    }

    /// <summary>A die's roll is a new roll each time, never the first one taken back, even with the same face.</summary>
    public override bool RepeatTakesBack(GameRpcData data) => RolledDie(data) is not { } die || !die.IsRoll(actionName, data);

    /// <summary>
    /// Gives null for a payload that is not about a piece, for a piece that cannot be found and for
    /// a piece that is no die.
    /// </summary>
    private PieceController? RolledDie(GameRpcData? data) =>
        data is PieceRpcData { } onPiece && onPiece.GetPieceController(this) is { IsDie: true } piece ? piece : null;

    /// <inheritdoc/>
    public override void ActionFeedback(ContextData context) => Feedback(context, true);

    /// <inheritdoc/>
    public override void ResetFeedback(ContextData context) => Feedback(context, false);

    private void Feedback(ContextData context, bool on)
    {
        if (Block is not { } block)
            return;
        foreach (var presenter in block.GetGameplayObjects(context))
            presenter.TriggerPlayerActionFeedback(actionName, context.GameRpcData, on);
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        // The context has to be stored for later reads: without it the payload ports yield null
        // and GetNextContextData falls back to the context it is handed.
        SetDataValue(kContextData, context, null);
        base.Execute(context);
    }

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current)
    {
        var stored = GetDataValue<ContextData?>(kContextData, null) ?? current;
        return GetNextContextData(stored, stored.GameRpcData);
    }

    /// <summary>Builds the accessors of the payload type's fields and output methods.</summary>
    public void SetFieldAndMethods()
    {
        var type = IGameplayBlockExtension.GetActionRpcType(Block, actionName);
        if (type == null)
        {
            // Empty arrays, not null, keep GetValueInternal from repeating the type lookup on each
            // port read.
            fieldInfos = [];
            methodInfos = [];
            return;
        }
        fieldInfos = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => new CachedField(type, f.Name, null)).ToArray();
        // The attribute's fieldName becomes the accessor's parent, which is the port name that
        // Refresh creates and GetValueInternal compares.
        methodInfos = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<ActionRpcOutputAttribute>(true) != null)
            .Select(m => new InvokableAction(type, m.Name, m.GetParameters().Select(p => p.Name ?? string.Empty).ToArray(),
                m.GetCustomAttribute<ActionRpcOutputAttribute>(true)!.fieldName))
            .ToArray();
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        // Payload values exist during a running game; at other times the base class answers for
        // the port.
        if (Controller is not { GameRunning: true })
            return base.GetValueInternal(port);
        if (fieldInfos == null || methodInfos == null)
            SetFieldAndMethods();
        var payload = GetDataValue<ContextData?>(kContextData, null)?.GameRpcData;
        // Fields are tried before output methods, so a field wins if both carry the port's name.
        if (fieldInfos!.FirstOrDefault(f => string.Equals(f.field, port.fieldName, StringComparison.Ordinal)) is { } field)
            return payload == null ? null : field.GetValue(payload);
        // The method is looked up on the payload's runtime type and must take a single BaseBlock,
        // for which this node is passed. No payload or no such overload gives null.
        if (methodInfos!.FirstOrDefault(m => string.Equals(m.parent, port.fieldName, StringComparison.Ordinal)) is { } method)
            return payload?.GetType().GetMethod(method.method, BindingFlags.Public | BindingFlags.Instance, [typeof(BaseBlock)])?.Invoke(payload, [this]);
        return base.GetValueInternal(port);
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        actionOptions = IGameplayBlockExtension.GetActionRpcs(Block).ToList();
        // With no actions to choose from, for instance while no block is set, the existing ports
        // and their connections stay as they are.
        if (actionOptions.Count == 0)
            return;
        // The block has actions but not this one, so ports made for another payload type no longer
        // apply.
        if (!actionOptions.Contains(actionName, StringComparer.Ordinal))
        {
            ClearDynamicPorts();
            return;
        }
        SetFieldAndMethods();
        // Taken before ports are added, so the removal below looks at old ports alone. With old
        // ports a and b and methods b and c, b is reused with its connections, c is added and a is
        // removed.
        var before = DynamicPorts.ToList();
        var kept = new List<NNodePort>();
        var type = IGameplayBlockExtension.GetActionRpcType(Block, actionName);
        foreach (var method in methodInfos!)
        {
            var name = method.parent ?? method.method;
            var port = GetPort(name);
            if (port is not { IsDynamic: true })
                port = AddDynamicOutput(type?.GetMethod(method.method)?.ReturnType, ConnectionType.Multiple, TypeConstraint.None, name);
            kept.Add(port);
        }
        foreach (var port in before.Where(p => !kept.Contains(p)))
            RemoveDynamicPort(port);
    }
}
