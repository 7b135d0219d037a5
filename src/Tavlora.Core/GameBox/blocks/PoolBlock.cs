using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// A place where pieces lie (a deck, a hand, a board area): one pool controller per owner of the match, as the
/// creation rule says, found by owner id, context or context fields; it runs the pool's automation when pieces
/// enter or leave and when the content changes.
/// </summary>
public abstract class PoolBlock : EntityBlock
{
    public const string kNeutralOwner = CreationRuleExtension.kNeutral;

    public CreationRule creationRule;

    /// <summary>Older setting: pool actions to run when the content changes; <see cref="Migrate"/> converts it.</summary>
    public List<string> OnPieceChange = new();

    /// <summary>Older setting: piece states to set when a piece enters; <see cref="Migrate"/> converts it.</summary>
    public List<PieceStateManipulation> pieceEnterStates = new();

    public bool isMigrated;

    /// <summary>The pool's action widgets.</summary>
    public HUDBlock?[] actionWidgetsBlocks = Array.Empty<HUDBlock?>();

    /// <summary>The automation entries, in the order in which they run.</summary>
    public List<PieceStateCombo>? automation = new();

    /// <summary>The piece type's field names, refreshed from it.</summary>
    public List<string> pieceFieldNames = new();

    public override object? GetMainSprite() => null;

    /// <summary>The pool of that owner id; none when there is none.</summary>
    public PoolController? GetPool(string? ownerId) => ownerId == null ? null : GetEntity(ownerId) as PoolController;

    public PoolController? GetPool(ContextData? contextData) => GetPool(GetOwnerId(contextData));

    /// <summary>What a context must hold to find this block's pool: a player, a team, or nothing for a neutral pool.</summary>
    public ContextField OwnerContext => creationRule switch
    {
        CreationRule.OnePerPlayer => ContextField.PlayerId,
        CreationRule.OnePerTeam => ContextField.TeamId,
        _ => ContextField.Neutral,
    };

    /// <summary>The owner id of the last level of the block's rule in the history; "neutral" for a neutral block.</summary>
    public string GetOwnerId(CreationHistory creationHistory) => creationRule switch
    {
        CreationRule.OnePerTeam => creationHistory.GetLastOf(CreationRule.OnePerTeam),
        CreationRule.OnePerPlayer => creationHistory.GetLastOf(CreationRule.OnePerPlayer),
        _ => kNeutralOwner,
    };

    /// <summary>The context's team id, or its player id, as the rule says; "neutral" for a neutral block or no context.</summary>
    public string? GetOwnerId(ContextData? contextData) => contextData == null ? kNeutralOwner : creationRule switch
    {
        CreationRule.OnePerTeam => contextData.TeamId,
        CreationRule.OnePerPlayer => contextData.PlayerId,
        _ => kNeutralOwner,
    };

    /// <summary>The value of the first "TeamId…" (or "PlayerId…") entry as the rule says; "neutral" for a neutral block.</summary>
    public string? GetOwnerId(Dictionary<string, string> fields) => creationRule switch
    {
        CreationRule.OnePerTeam => fields.FirstOrDefault(e => e.Key.StartsWith("TeamId", StringComparison.Ordinal)).Value,
        CreationRule.OnePerPlayer => fields.FirstOrDefault(e => e.Key.StartsWith("PlayerId", StringComparison.Ordinal)).Value,
        _ => kNeutralOwner,
    };

    /// <summary>Every pool of the block, in creation order.</summary>
    public List<PoolController> GetPools() => GetEntities().OfType<PoolController>().ToList();

    public override List<IGameplayObject> GetGameplayObjects(ContextData? contextData) => [GetPool(contextData)!];

    public override List<IGameplayObject> GetGameplayObjects(Dictionary<string, string> dictField) => [GetPool(GetOwnerId(dictField))!];

    public override List<IGameplayObject> AdicionalInvokeActions(List<IGameplayObject> presenters, InvokableAction method, string actionId, object?[] parameters) => new();

    public override List<CreationRule> GetCreationHistory() => [creationRule];

    public HUDBlock?[] GetPoolButtons() => actionWidgetsBlocks;

    /// <summary>One pool per owner: "neutral", or each player, or each team of the match, in the match's order.</summary>
    public override Task<List<EntityController>> CreateEntities()
    {
        var controller = Controller;
        var owners = creationRule switch
        {
            CreationRule.OnePerPlayer => controller?.playerDatas.Select(p => p.id).ToList() ?? new List<string>(),
            CreationRule.OnePerTeam => controller?.teamDatas.Select(t => t.id).ToList() ?? new List<string>(),
            _ => new List<string> { kNeutralOwner },
        };
        return Task.FromResult(owners.Select(CreateEntity).ToList());
    }

    /// <summary>A piece entered one of the block's pools: the enter entries, then the enter-or-remove entries.</summary>
    public void OnAddPiece(PieceController piece)
    {
        if (automation == null)
            return;
        UpdatePiece(piece, automation.Where(e => e.pieceEvent == PieceEvent.OnPieceEnter).ToList());
        UpdatePiece(piece, automation.Where(e => e.pieceEvent == PieceEvent.OnPieceEnterOrRemoved).ToList());
        DebugEngine("Piece added: " + piece.block?.BlockName);
    }

    /// <summary>A piece left one of the block's pools: the remove entries, then the enter-or-remove entries.</summary>
    public void OnRemovePiece(PieceController piece)
    {
        if (automation == null)
            return;
        UpdatePiece(piece, automation.Where(e => e.pieceEvent == PieceEvent.OnPieceRemoved).ToList());
        UpdatePiece(piece, automation.Where(e => e.pieceEvent == PieceEvent.OnPieceEnterOrRemoved).ToList());
        DebugEngine("Piece removed: " + piece.block?.BlockName);
    }

    /// <summary>The content of a pool changed: each change entry acts on the pool, or on each of its pieces.</summary>
    public void OnPiecesUpdate(PoolController pool)
    {
        if (automation == null)
            return;
        foreach (var entry in automation.Where(e => e.pieceEvent == PieceEvent.OnPiecesChange).ToList())
        {
            if (PoolAction(entry) is { } action)
                action.InvokeAction(pool);
            else if (entry.functionHeaderNode != null)
                foreach (var piece in pool.GetPieces().ToList())
                    StartFunction(entry, piece);
            else
                foreach (var piece in pool.GetPieces().ToList())
                    entry.ManipulatePiece(piece);
        }
    }

    /// <summary>Runs per-piece entries on one piece, in list order.</summary>
    public void UpdatePiece(PieceController piece, List<PieceStateCombo> entries)
    {
        foreach (var entry in entries)
        {
            // A pool action named by a per-piece entry acts on the piece's pool: a pool action cannot take a piece.
            if (PoolAction(entry) is { } poolAction)
            {
                if (piece.pool != null)
                    poolAction.InvokeAction(piece.pool);
            }
            else if (GetPieceFunction(entry) is { } pieceAction)
                pieceAction.InvokeAction(piece);
            else if (entry.functionHeaderNode != null)
                StartFunction(entry, piece);
            else
                entry.ManipulatePiece(piece);
        }
    }

    /// <summary>The piece type's no-argument action named by a per-piece entry, or none.</summary>
    public InvokableAction? GetPieceFunction(PieceStateCombo entry) =>
        pieceType?.MethodsNoParams.Find(m => string.Equals(m.FullName, entry.pieceState, StringComparison.Ordinal));

    /// <summary>Converts the two older settings into automation entries, once.</summary>
    public void Migrate()
    {
        if (isMigrated)
            return;
        automation ??= new List<PieceStateCombo>();
        foreach (var state in pieceEnterStates)
            automation.Add(new PieceStateCombo(PieceEvent.OnPieceEnter, state.pieceState, state.manipulation));
        foreach (var name in OnPieceChange)
            automation.Add(new PieceStateCombo(PieceEvent.OnPiecesChange, name, BoolManipulation.Invert));
        isMigrated = true;
    }

    /// <summary>The controller kind's actions; then, with a valid piece type, that type refreshed and its names and states taken.</summary>
    public override void Refresh()
    {
        base.Refresh();
        Migrate();
        if (pieceType != null && pieceType.Validate().IsValid)
        {
            pieceType.Refresh();
            pieceFieldNames = pieceType.GetAllPieceFieldNames();
            pieceEnterStates ??= new List<PieceStateManipulation>();
            automation ??= new List<PieceStateCombo>();
            foreach (var state in pieceEnterStates)
                state.stateOptions = new List<string>(pieceType.pieceStates);
        }
        foreach (var widget in actionWidgetsBlocks)
            widget?.SaveAndPropagateCreationHistory([creationRule]);
    }

    private InvokableAction? PoolAction(PieceStateCombo entry) =>
        MethodsNoParams.Find(m => string.Equals(m.FullName, entry.pieceState, StringComparison.Ordinal));

    private void StartFunction(PieceStateCombo entry, PieceController piece)
    {
        var controller = Controller;
        if (controller == null || entry.functionHeaderNode == null)
            return;
        var context = new ContextData(entry.functionHeaderNode)
        {
            PlayerId = piece.ownerId,
            TeamId = controller.GetTeamIdFromPlayerId(piece.ownerId),
            PoolController = piece.pool,
            PieceController = piece,
        };
        controller.StartFunctionThread(entry.functionHeaderNode, context, null);
    }
}

/// <summary>A pool whose pieces lie in one list, optionally sorted by piece fields.</summary>
public class ListPoolBlock : PoolBlock
{
    /// <summary>Piece field names: sorting the pool orders its pieces by the first one's value, then by each following one.</summary>
    public string[] sortRules = Array.Empty<string>();

    /// <summary>How long the pool waits after moving a piece; below 1 it does not wait.</summary>
    public int animationDurationMs = 100;

    public override Type ControllerType => typeof(ListPoolController);

    protected override EntityController _CreateEntity(string uid)
    {
        var pool = new ListPoolController();
        pool.Setup(uid, this);
        pool.sortRules = new List<string>(sortRules ?? Array.Empty<string>());
        pool.animationDurationMs = animationDurationMs;
        return pool;
    }
}

/// <summary>A pool whose pieces lie in a list of inner lists.</summary>
public class ListOfListsPoolBlock : PoolBlock
{
    public int animationDurationMs = 100;

    /// <summary>Empty inner lists are dropped after a piece is removed.</summary>
    public bool autoCleanEmptyLists = true;

    public override Type ControllerType => typeof(ListOfListPoolController);

    protected override EntityController _CreateEntity(string uid)
    {
        var pool = new ListOfListPoolController();
        pool.Setup(uid, this);
        pool.animationDurationMs = animationDurationMs;
        return pool;
    }
}
