using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>
/// Base of the pool layouts: the block a pool view hands every placement decision to (target position, facing
/// and scale of each piece, widget sides, the top piece, drag rules and attention feedback).
/// </summary>
/// <remarks>
/// Layouts compute presentation only: nothing that decides the match reads what they write, and their random
/// draws are local to the device. One layout block may serve several pool views at once.
/// </remarks>
public abstract class PoolLayoutBlock : ScopeBlock
{
    /// <summary>The height between two consecutive pieces of one pool.</summary>
    public const float stackHeightOffset = 0.005f;

    public LayoutVariation layoutRule = LayoutVariation.FixedLayout;
    public bool forceShowBack;
    public bool setPieceField;
    public PieceTypeBlock? pieceType;
    public string fieldName = string.Empty;
    public DataReference fieldValue = new();
    public List<string> pieceFieldOptions = new();

    public virtual bool ShouldBeConsideredAsDrag(IPiecePresenter piece, BasePoolPresenter pool, List<IPiecePresenter> pieces) => true;

    public virtual bool DragShouldSendAction(IPiecePresenter piece) => true;

    public virtual Vector3 DragAdjust(IPiecePresenter piece, Vector3 offset) => offset;

    public virtual void DragStartAdjust(IPiecePresenter piece, Vector3 pos)
    {
    }

    public virtual void OnAfterDrag(List<IPiecePresenter> pieces)
    {
    }

    public virtual void OnDragRelease(IPiecePresenter piece, List<IPiecePresenter> pieces)
    {
    }

    public virtual bool AllowFlyingPieces(BasePoolPresenter pool) => true;

    public virtual bool IsDragSwipeAction() => false;

    /// <summary>The base pass: card faces and the designer's field value on every given card.</summary>
    public virtual void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        if (pieces == null)
            return;
        foreach (var piece in pieces)
            ApplyCardSettings(piece);
    }

    /// <summary>The base pass for one piece.</summary>
    public virtual void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece) => ApplyCardSettings(piece);

    /// <summary>Sizes every piece, then places every piece, by the layout's own steps for one piece at an index.</summary>
    protected static void SizeThenPlaceEach(BasePoolPresenter pool, List<IPiecePresenter> pieces,
        Action<BasePoolPresenter, List<IPiecePresenter>, int> size, Action<BasePoolPresenter, List<IPiecePresenter>, int> place)
    {
        for (var i = 0; i < pieces.Count; i++)
            size(pool, pieces, i);
        for (var i = 0; i < pieces.Count; i++)
            place(pool, pieces, i);
    }

    /// <summary>Sizes and places one piece by the layout's own steps, when it is in the pool.</summary>
    protected static void SizeThenPlaceOne(BasePoolPresenter pool, IPiecePresenter? piece,
        Action<BasePoolPresenter, List<IPiecePresenter>, int> size, Action<BasePoolPresenter, List<IPiecePresenter>, int> place)
    {
        var pieces = pool.GetPieceList();
        var index = piece == null ? -1 : pieces.IndexOf(piece);
        if (index < 0)
            return;
        size(pool, pieces, index);
        place(pool, pieces, index);
    }

    public abstract float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece);

    public abstract Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces);

    /// <summary>The scroll length for these pieces, measured with the component-wise smallest current size.</summary>
    public virtual float GetMaxSize(List<IPiecePresenter> pieces)
    {
        if (pieces.Count == 0)
            return GetMaxSize(pieces, Vector2.Zero);
        var smallest = new Vector2(pieces.Min(p => p.CurrentSize.X), pieces.Min(p => p.CurrentSize.Y));
        return GetMaxSize(pieces, smallest);
    }

    public virtual float GetMaxSize(List<IPiecePresenter> pieces, Vector2 cardSize)
    {
        Log.Warning("Max size not implemented in current layout");
        return 0f;
    }

    public virtual Task AskForAttentionFeedback(List<IPiecePresenter> pieces, AttentionEnum atention) => Task.CompletedTask;

    public virtual IPiecePresenter? GetTopPiece(List<IPiecePresenter> pieces) => pieces.Count == 0 ? null : pieces[^1];

    /// <summary>Writes the value of <see cref="fieldValue"/> for this card into its field presenters named <see cref="fieldName"/>.</summary>
    public void SetCardPresenterCustomField(CardPresenter cardPres)
    {
        var context = new ContextData(Controller?.gameGraphs?.flow?.startNode);
        context.SetValue(ContextField.PlayerId, cardPres.OwnerId);
        context.SetValue(ContextField.PieceController, cardPres.controller);
        var value = fieldValue.GetValue(this, context);
        foreach (var field in cardPres.pieceFieldPresenters)
        {
            if (string.Equals(field.fieldName, fieldName, StringComparison.Ordinal))
                field.UpdateValue(value);
        }
    }

    /// <summary>Places a piece just above another with the same facing (keeping its own scale on a slot).</summary>
    public static void PutPieceOnTopOfPiece(IPiecePresenter pieceOnTop, IPiecePresenter piece)
    {
        if (pieceOnTop.Pool == null)
            return;
        if (piece is not SlotPresenter)
            pieceOnTop.UpdateSize(piece.PieceScale);
        pieceOnTop.TargetPosition = piece.TargetPosition + new Vector3(0f, 0.1f, 0f);
        pieceOnTop.TargetForward = piece.TargetForward;
    }

    public override void Refresh()
    {
        base.Refresh();
        if (setPieceField)
            pieceFieldOptions = pieceType?.pieceFields.Select(f => f.name).ToList() ?? new List<string>();
    }

    /// <summary>True while the match replays past actions fast.</summary>
    protected bool InFastForward => Controller?.RunningInFastForward ?? false;

    /// <summary>A wait of that many milliseconds of game time; none without a running match.</summary>
    protected Task DelayMs(int milliseconds) =>
        Controller is { } controller ? controller.time.WaitScaled(milliseconds / 1000.0) : Task.CompletedTask;

    /// <summary>
    /// Nudges every piece of the list in turn without waiting for the nudge, with a delay after each; ends at the
    /// delay after the last piece, or earlier when the list changed meanwhile. Nothing plays while past actions
    /// are replayed fast.
    /// </summary>
    protected async Task StaggeredAttention(List<IPiecePresenter> pieces, bool live, Direction direction, float strength, float durationFactor, int delayMs)
    {
        if (InFastForward)
            return;
        var walked = live ? pieces : new List<IPiecePresenter>(pieces);
        var count = walked.Count;
        for (var i = 0; i < walked.Count; i++)
        {
            if (live && walked.Count != count)
                return;
            if (walked[i] is PiecePresenter piece)
                piece.AskForAttentionFeedback(direction, strength, durationFactor).LogAndForget();
            await DelayMs(delayMs);
        }
    }

    /// <summary>A local draw in [min, max].</summary>
    protected static float Range(float min, float max) => min + (max - min) * RandomUtil.GetFloat();

    /// <summary>The scale at which the piece fits a width by a depth.</summary>
    protected static float Fit(float width, float depth, Vector2 pieceSize) => MathF.Min(width / pieceSize.X, depth / pieceSize.Y);

    private void ApplyCardSettings(IPiecePresenter? piece)
    {
        if (piece is not CardPresenter card)
            return;
        card.ForceShowBack = forceShowBack;
        if (setPieceField)
            SetCardPresenterCustomField(card);
    }
}
