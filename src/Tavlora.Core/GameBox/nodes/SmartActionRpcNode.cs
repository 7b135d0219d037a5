/*
 * Lets players make a card play that a Lua script judges on the table, then takes the play back as
 * an action. AddAllowed builds one analysis per player around a script run shared by the whole
 * node and puts it on the target pool's tables; its execute callback sends the play through
 * SendActionRpc. ActionAllowed checks the returned play and keeps its results under the player's
 * own keys, Execute moves them to the plain output keys, and GetValueInternal serves the ports
 * from there. ResetAllowed takes the analysis and the run down again.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>
/// A play on a smart card table, judged by a Lua script: while its player-action context waits, each allowed
/// player's tables get an analysis made from the script's judging functions; a play that comes back is checked
/// against the player's source pool and its pieces, target pool and method go to the outputs.
/// </summary>
[CreateNodeMenu("Flow/Smart Action RPC")]
public class SmartActionRpcNode : PlayerAction
{
    /// <summary>
    /// These are keys of the node's stored data. The last three are used in two forms:
    /// "playedPieces#p1" holds the checked play of player p1, and plain "playedPieces" holds what
    /// the output port reads.
    /// </summary>
    public const string kLuaExecution = "kLuaExecution";
    public const string kAnalysis = "Analysis";
    public const string kPlayedPieces = "playedPieces";
    public const string kTargetPoolOut = "targetPoolOut";
    public const string kMethodOut = "methodOut";

    /// <summary>Declared for the editor; the node always judges with its script.</summary>
    public SmartAnalysis.Algorithm? analysisAlgorithm;

    public PoolBlock? sourcePool;
    public PoolBlock? targetPool;

    /// <summary>
    /// The names of these four output fields are matched as text in GetValueInternal, so renaming
    /// one means changing its case there too.
    /// </summary>
    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public PieceController? playedPiece;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public List<PieceController>? playedPieces;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public PoolController? targetPoolOut;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? methodOut;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? actionCondition;

    public SmartAnalysis.Method methods = SmartAnalysis.Method.Standard;
    public LuaExecution.CacheBytecode cacheBytecode = LuaExecution.CacheBytecode.Yes;

    /// <summary>
    /// Read only when the script run is started in AddAllowed; a player who joins a run still in
    /// progress does not cause the inputs to be read again.
    /// </summary>
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public DataReference[] input = [];

    public string source = "print(\"Hello world from lua!\")";

    /// <summary>
    /// A node connected to the port wins over the one set in the field. Null means the node has no
    /// condition, and then AddAllowed and ResetAllowed leave the allowed flag alone.
    /// </summary>
    private ConditionNode? Condition => this.GetOutputNode("actionCondition") as ConditionNode ?? actionCondition;

    /// <inheritdoc/>
    public override string actionId => targetPool?.title + "#" + title;

    /// <summary>The analyses of this wait, by player id.</summary>
    public Dictionary<string, SmartAnalysis> Analysis =>
        GetOrGenerateDataValue(kAnalysis, () => new Dictionary<string, SmartAnalysis>(StringComparer.Ordinal), null);

    /// <summary>
    /// One run serves all players of the node, so it is stored under kNoThread, where the outputs
    /// and analyses pass null. Reads, writes and the removal in ResetAllowed must use the same
    /// thread argument.
    /// </summary>
    private LuaExecution? Execution
    {
        get => GetDataValue<LuaExecution?>(kLuaExecution, GameController.kNoThread);
        set => SetDataValue(kLuaExecution, value, GameController.kNoThread);
    }

    /// <summary>The context after a play: its payload, player and team.</summary>
    public ContextData GetNextContextData(ContextData current, GameRpcData? data)
    {
        // Without a play the same context object comes back, not a copy, so a caller must not
        // change the result freely.
        if (data == null)
            return current;
        var next = current.Copy();
        next.GameRpcData = data;
        next.PlayerId = data.playerId;
        next.TeamId = Controller?.GetTeamIdFromPlayerId(data.playerId);
        if (data is PieceRpcData piece)
            next.PieceController = piece.GetPieceController(this);
        return next;
    }

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current) =>
        current.GameRpcData is { } data ? GetNextContextData(current, data) : current;

    /// <inheritdoc/>
    public override void AddAllowed(ContextData context)
    {
        if (Condition is { } condition)
        {
            // Tested before any analysis is made, so a player who fails gets nothing on the
            // tables. ActionAllowed tests the condition again with the play's own data.
            if (!condition.EvalCondition(GetNextContextData(context, context.GameRpcData), true))
            {
                SetIsAllowedForContext(false, context);
                return;
            }
            AddContextList(context);
            SetIsAllowedForContext(true, context);
        }
        var player = context.PlayerId ?? string.Empty;
        var analyses = Analysis;
        // A second call for the same player within one wait stops here, which keeps the tables
        // from getting two analyses. A context without a player uses the empty key.
        if (analyses.ContainsKey(player))
            return;
        var source = sourcePool?.GetPool(context);
        var target = targetPool?.GetPool(context);
        var run = Execution;
        if (run == null)
        {
            // The local source is the pool, hence this.source for the script text. The text is
            // handed over once, so a kept run does not see a later change of the field.
            run = new LuaExecution(TuringGraph!, this.source) { nodeTitle = title };
            Execution = run;
        }
        if (run.IsFinished())
        {
            // The run gets the context and inputs of the player whose call finds it finished.
            // Others share it, which is why LuaScripted below is also given the player's id.
            run.Start(context.Copy(), input.GetInputValues(this, "input", context));
            run.Process(string.Empty);
        }
        var allowedContext = context.Copy();
        var analysis = new SmartAnalysis
        {
            algorithm = new SmartAnalysis.Algorithm.LuaScripted(run, context.PlayerId),
            method = methods,
            playerId = context.PlayerId,
            targetPool = target,
            sourcePool = source,
            domain = source?.GetPieces().ToList() ?? new List<PieceController>(),
        };
        // Set after construction because the callback refers to the analysis itself. It uses the
        // copied context, so the play goes out for this player even if the caller changes its
        // context later.
        analysis.execute = (_, pieces, method) =>
        {
            if (analysis.sent)
                return;
            // Marked before sending, so a call arriving during the send cannot send a second play.
            analysis.sent = true;
            SendActionRpc(allowedContext, pieces, method);
        };
        analyses[player] = analysis;
        foreach (var table in target?.smartTables ?? [])
            table.AddAnalysis(analysis);
    }

    /// <summary>Sends a play of the context's player as this node's action.</summary>
    public void SendActionRpc(ContextData context, IReadOnlyList<PieceController> pieces, SmartAnalysis.Method method)
    {
        // A piece with a null id travels as empty text, which does not equal null in
        // ActionAllowed, so such a play is refused.
        var payload = new SmartActionRpcData(context.PlayerId, pieces.Select(p => p.uniqueId ?? string.Empty).ToList(), method.ToString());
        Controller?.rpcHandler?.SendPlayerAction(actionId, payload);
    }

    /// <inheritdoc/>
    public override bool ActionAllowed(ContextData context, GameRpcData? data)
    {
        if (!IsAllowedForContext(context))
            return false;
        if (Condition is { } condition && !condition.EvalCondition(GetNextContextData(context, data), true))
            return false;
        // No data means the question is only whether the player may act, so nothing is checked or
        // stored.
        if (data == null)
            return true;
        if (data is not SmartActionRpcData play)
            return false;
        var source = sourcePool?.GetPool(context);
        var pieces = source?.GetPieces() ?? new List<PieceController>();
        // Keeps the play's order, with null for an unknown id. With pieces a and b in the pool, a
        // play of "a", "x" gives a, null: only a is stored, and the final check returns false.
        var found = play.pieces.Select(id => pieces.FirstOrDefault(p => string.Equals(p.uniqueId, id, StringComparison.Ordinal))).ToList();
        var target = targetPool?.GetPool(context);
        // Kept per player until the player's steps run: in a wait for several players every play is checked
        // before the first player's steps read the outputs.
        var player = "#" + play.playerId;
        SetDataValue(kPlayedPieces + player, found.Where(p => p != null).Cast<PieceController>().ToList(), null);
        SetDataValue(kTargetPoolOut + player, target, null);
        SetDataValue(kMethodOut + player, play.method, null);
        foreach (var table in target?.smartTables ?? [])
            table.OnActionLoopback();
        return found.All(p => p != null && ReferenceEquals(p.pool, source));
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        var player = "#" + context.GameRpcData?.playerId;
        foreach (var key in new[] { kPlayedPieces, kTargetPoolOut, kMethodOut })
        {
            // Needs the same player id that ActionAllowed used for its key. "methodOut#p1" is
            // copied to "methodOut" and then removed, so another player's kept play stays
            // untouched until that player's own Execute.
            SetDataValue(key, GetDataValue<object?>(key + player, null), null);
            RemoveDataValue(key + player, null);
        }
    }

    /// <inheritdoc/>
    public override void ActionFeedback(ContextData context)
    {
    }

    /// <inheritdoc/>
    public override void ResetFeedback(ContextData context)
    {
    }

    /// <inheritdoc/>
    public override void ResetAllowed(ContextData context)
    {
        var analyses = Analysis;
        var player = context.PlayerId ?? string.Empty;
        if (analyses.TryGetValue(player, out var analysis))
        {
            // The context must lead to the same target pool as in AddAllowed, or the analysis
            // stays on the tables it was added to.
            foreach (var table in targetPool?.GetPool(context)?.smartTables ?? [])
                table.RemoveAnalysis(analysis);
            analyses.Remove(player);
        }
        if (Execution is { } run)
        {
            // Clears the run for the whole node, not for this player alone. With CacheBytecode.No
            // the stored run is dropped too, and the next AddAllowed builds a new one from the
            // script text.
            run.ClearEverything(cacheBytecode);
            if (cacheBytecode == LuaExecution.CacheBytecode.No)
                RemoveDataValue(kLuaExecution, GameController.kNoThread);
        }
        if (Condition != null)
        {
            ResetContextList();
            SetIsAllowedForContext(false, context);
        }
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        // Without a controller or a running game there are no played values to read, so the base
        // answers.
        if (Controller is not { GameRunning: true })
            return base.GetValueInternal(port);
        // Reads the plain keys, which hold the play of the player whose Execute ran last. After a
        // play of a and b, playedPiece gives a and playedPieces gives both.
        return port.fieldName switch
        {
            "playedPiece" => GetDataValue<List<PieceController>?>(kPlayedPieces, null)?.FirstOrDefault(),
            "playedPieces" => GetDataValue<List<PieceController>?>(kPlayedPieces, null),
            "targetPoolOut" => GetDataValue<PoolController?>(kTargetPoolOut, null),
            "methodOut" => GetDataValue<string?>(kMethodOut, null),
            _ => base.GetValueInternal(port),
        };
    }
}
