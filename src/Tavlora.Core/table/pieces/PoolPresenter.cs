using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The view of a pool laid out by a layout block: it places its pieces and their HUD widgets, highlights,
/// colours, nudges, flips and turns them on the game graph's request, and sends "OnClick" when tapped.
/// </summary>
public class PoolPresenter : BasePoolPresenter
{
    public const string kOnClick = "OnClick";

    /// <summary>How far beyond a piece's edge a HUD sits, in table units.</summary>
    private const float kHudMargin = 0.15f;

    [VisualField]
    public PoolLayoutBlock? layout { get; set; }

    /// <summary>The widget block that makes each piece's HUD; none: no HUD is made.</summary>
    [VisualField]
    public HUDBlock? PieceHudNode { get; set; }

    /// <summary>Where between the piece's edge (0) and its HUD anchor (1) a HUD sits; also the HUD widget's scale.</summary>
    [VisualField]
    public float PieceHudScale { get; set; }

    /// <summary>The side every HUD of this pool is placed on, set by <see cref="SetPieceHudImage(int, Sprite, string, int, int)"/>; None: the layout's.</summary>
    public Direction placementOverride = Direction.None;

    /// <summary>Set by the repeating nudges, cleared only by <see cref="StopAskingForAttentionFeedback"/>.</summary>
    public bool loopingAnimation;

    /// <summary>Whether the pool keeps the layout's HUD sides per piece even without a HUD block (layout checks).</summary>
    public bool hasPieceHud;

    /// <summary>The side the layout gave each piece's HUD on the last layout pass.</summary>
    public readonly Dictionary<IPiecePresenter, Direction> pieceWidgetSides = new();

    /// <summary>The templates of the two HUD kinds <see cref="SetPieceHudImage(int, Sprite, string, int, int)"/> makes.</summary>
    public Func<ImagePieceWidget> imageWidgetTemplate = () => new ImagePieceWidget { name = "Image Piece Widget" };
    public Func<IconTextPieceWidget> iconTextWidgetTemplate = () => new IconTextPieceWidget { name = "Icon Text Piece Widget" };

    public override bool IsHidden
    {
        get => (IsInScene && !SceneObject.ActiveInHierarchy) || layout is PoolInvisibleLayoutBlock || !IsVisible;
        set => base.IsHidden = value;
    }

    public override bool CanShowUITutorial => base.CanShowUITutorial && PieceCount > 0;

    public override void Bind()
    {
        base.Bind();
        UpdatePoolLayout();
    }

    public override void TableBecameVisible()
    {
        base.TableBecameVisible();
        UpdatePoolLayout();
    }

    public override void UpdatePoolLayout()
    {
        if (layout != null)
            layout.UpdateLayout(this, pieces);
        pieceWidgetSides.Clear();
        if (layout != null && (PieceHudNode != null || hasPieceHud))
        {
            UpdatePiecesHud(pieces, layout);
        }
        else
        {
            foreach (var piece in pieces)
                piece.Hud?.Hide();
        }
        TryShowUITutorial();
    }

    public override void UpdatePieceLayout(IPiecePresenter piece) => layout?.UpdatePieceLayout(this, piece);

    public override float GetPieceScale(IPiecePresenter piece) => layout?.GetPieceScale(this, piece) ?? 1f;

    public virtual void UpdatePiecesHud(List<IPiecePresenter> list, PoolLayoutBlock poolLayout)
    {
        foreach (var piece in list.ToList())
        {
            var side = poolLayout.GetPieceWidgetPlacement(piece, list);
            pieceWidgetSides[piece] = side;
            UpdatePieceHud(piece, side);
        }
    }

    /// <summary>Makes the piece's HUD when it has none (for a piece of a player or team), then places it on its side.</summary>
    public virtual void UpdatePieceHud(IPiecePresenter piece, Direction placement)
    {
        if (PieceHudNode == null && piece.Hud == null)
            return;
        if (piece.Hud == null && PieceHudNode != null)
        {
            var match = block?.Controller ?? (piece as PiecePresenter)?.gameController;
            var owner = piece.OwnerId;
            ContextData? context = match?.IsPlayer(owner) == true ? new PlayerContextData(owner, match)
                : match?.IsTeam(owner) == true ? new TeamContextData(owner, match) : null;
            if (context == null || owner == null)
                return;
            var history = creationHistory.Copy().NextHistory(CreationRule.OnePerPlayer, owner);
            var made = PieceHudNode.CreateWidgetOnTable(piece.Table, piece as VisualPresenter, history, context, states, false);
            if (made is BasePieceWidget widget || made?.GetPresentersInTree<BasePieceWidget>(true).FirstOrDefault() is { } found && (widget = found) != null)
            {
                children.Add(widget);
                piece.Hud = widget;
            }
            if (piece.Hud == null)
                return;
        }
        var side = placementOverride != Direction.None ? placementOverride : placement;
        if (piece.Hud is BasePieceWidget hud && piece is PiecePresenter view)
        {
            hud.worldPosition = HudPosition(view, side);
            hud.pieceOffset = hud.worldPosition - view.Position;
            hud.worldRotation = side is Direction.Left or Direction.Right ? view.leftHudRotation : view.topHudRotation;
            hud.Show();
        }
        piece.HudPlacement = side;
        (piece.Hud as BasePieceWidget)?.UpdatePieceHudWidget(piece, side);
    }

    /// <summary>The HUD's table-space position on a side: from the piece's edge toward its anchor by the HUD scale, a margin beyond.</summary>
    public Vector3 HudPosition(PiecePresenter piece, Direction side)
    {
        var p = piece.Position;
        var f = Vector3.UnitZ;
        var r = Vector3.UnitX;
        var h = piece.CurrentSize.Y * 0.5f;
        var top = piece.TopHudPosition;
        var left = piece.LeftHudPosition;
        var s = PieceHudScale;
        Vector3 Blend(Vector3 start, Vector3 target) => start + (target - start) * s;
        return side switch
        {
            Direction.Top => Blend(p + h * f, top - kHudMargin * f) + kHudMargin * f,
            Direction.Bottom => Blend(p - h * f, 2f * p - top + kHudMargin * f) - kHudMargin * f,
            Direction.Left => Blend(p - h * r, left + kHudMargin * r) - kHudMargin * r,
            Direction.Right => Blend(p + h * r, 2f * p - left - kHudMargin * r) + kHudMargin * r,
            _ => top,
        };
    }

    public virtual void DeselectAllPieces() => UpdatePoolLayout();

    [VisualAction]
    public virtual void ShowPool() => Show();

    [VisualAction]
    public virtual void HidePool() => Hide();

    [VisualAction]
    public void SetupPoolState(bool state)
    {
        if (state)
            ShowPool();
        else
            HidePool();
    }

    /// <summary>Offers (or withdraws) this pool as the drop target of a target action.</summary>
    public void ToogleAsTarget(PoolTargetButtonWidget actionWidget, bool flag)
    {
        if (flag)
        {
            if (!isTargetForActions.Contains(actionWidget))
                isTargetForActions.Add(actionWidget);
        }
        else
        {
            isTargetForActions.Remove(actionWidget);
        }
    }

    /// <summary>A tap on the pool: a target action offering it moves the focused piece here first, then "OnClick" goes out.</summary>
    public override void OnClick()
    {
        base.OnClick();
        if (CanBeTarget)
        {
            var widget = isTargetForActions[0];
            widget.SetTargetData(this);
            widget.SendAction();
        }
        IGameplayBlockExtension.SendActionRpc(block, kOnClick, GetClickData());
    }

    [PlayerAction(kOnClick)]
    public PresenterRpcData GetClickData() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), block?.title);

    // ---- highlights and colours ----

    private PiecePresenter? ViewOf(PieceController? piece) => piece?.GetPresenter(this, table) as PiecePresenter;

    public static void SetPieceHighlight(IPiecePresenter view, bool value)
    {
        (view.Hud as BasePieceWidget)?.ToggleHighlight(value);
        view.VisualSelected = value;
        view.OnStateChanged();
    }

    [VisualAction]
    public void HighlightAllPieces() => pieces.ToList().ForEach(p => SetPieceHighlight(p, true));

    [VisualAction]
    public void UnlightAllPieces() => pieces.ToList().ForEach(p => SetPieceHighlight(p, false));

    [VisualAction]
    public void HighlightPieces(List<PieceController> list)
    {
        foreach (var piece in list)
        {
            if (ViewOf(piece) is { } view)
                SetPieceHighlight(view, true);
        }
    }

    [VisualAction]
    public void HighlightPiece(PieceController? piece)
    {
        if (ViewOf(piece) is { } view)
            SetPieceHighlight(view, true);
    }

    [VisualAction]
    public void HighlightPieceOnTop()
    {
        if (layout?.GetTopPiece(GetPieceList()) is { } top)
            SetPieceHighlight(top, true);
    }

    [VisualAction]
    public async Task HighlightPieceWithTimer(PieceController? piece, float timer)
    {
        if (ViewOf(piece) is not { } view)
            return;
        SetPieceHighlight(view, true);
        await WaitSeconds(timer);
        SetPieceHighlight(view, false);
    }

    [VisualAction]
    public async Task HighlightPiecesWithTimer(List<PieceController> list, float timer)
    {
        var lit = new List<PiecePresenter>();
        foreach (var piece in list)
        {
            if (ViewOf(piece) is { } view)
            {
                SetPieceHighlight(view, true);
                lit.Add(view);
            }
        }
        await WaitSeconds(timer);
        lit.ForEach(v => SetPieceHighlight(v, false));
    }

    /// <summary>Waits a number of seconds of scaled game time, rounded to whole milliseconds (halves to even), resumed on the frame update.</summary>
    private static async Task WaitSeconds(float seconds)
    {
        var ms = Math.Round(seconds * 1000.0, MidpointRounding.ToEven);
        await Awaitables.Delay(TimeSpan.FromMilliseconds(ms));
    }

    private void Colour(IEnumerable<PieceController> list, Action<PiecePresenter> write)
    {
        foreach (var piece in list)
        {
            if (ViewOf(piece) is { } view)
            {
                write(view);
                view.OnStateChanged();
            }
        }
    }

    [VisualAction]
    public virtual void SetHighlightColor(List<PieceController> list, Color color) => Colour(list, v => v.VFXColor = color);

    [VisualAction]
    public virtual void SetHighlightColor(PieceController piece, Color color) => Colour([piece], v => v.VFXColor = color);

    [VisualAction]
    public virtual void ResetHighlightColor(List<PieceController> list) => Colour(list, v => v.VFXColor = default);

    [VisualAction]
    public virtual void ResetHighlightColor(PieceController piece) => Colour([piece], v => v.VFXColor = default);

    [VisualAction]
    public virtual void SetTintColor(List<PieceController> list, Color color) => Colour(list, v => v.TintColor = color);

    [VisualAction]
    public virtual void SetTintColor(PieceController piece, Color color) => Colour([piece], v => v.TintColor = color);

    [VisualAction]
    public virtual void ResetTintColor(List<PieceController> list) => Colour(list, v => v.TintColor = default);

    [VisualAction]
    public virtual void ResetTintColor(PieceController piece) => Colour([piece], v => v.TintColor = default);

    // ---- nudges, flips, turns ----

    [VisualAction]
    public virtual Task AskForAttentionFeedback() => layout?.AskForAttentionFeedback(GetPieceList(), AttentionEnum.Strong) ?? Task.CompletedTask;

    [VisualAction]
    public virtual async void StartAskingForAttentionFeedback()
    {
        if (layout == null)
            return;
        loopingAnimation = true;
        while (loopingAnimation)
        {
            await AskForAttentionFeedback();
            await Awaitables.Delay(TimeSpan.FromMilliseconds(100));
        }
    }

    [VisualAction]
    public virtual Task MakePieceAskForAttention(PieceController piece) =>
        ViewOf(piece)?.AskForAttentionFeedback(Direction.Top, 0.25f, 2f) ?? Task.CompletedTask;

    [VisualAction]
    public virtual Task MakePiecesAskForAttention(List<PieceController> list) => Task.WhenAll(list.Select(MakePieceAskForAttention).ToList());

    [VisualAction]
    public virtual async void MakePieceStartAskingForAttention(PieceController piece)
    {
        if (ViewOf(piece) is not { } view)
            return;
        loopingAnimation = true;
        while (loopingAnimation)
        {
            await view.AskForAttentionFeedback(Direction.Top, 0.25f, 2f);
            await Awaitables.Delay(TimeSpan.FromMilliseconds(100));
        }
    }

    [VisualAction]
    public virtual void StopAskingForAttentionFeedback() => loopingAnimation = false;

    [VisualAction]
    public void FlipPieces() => pieces.ToList().ForEach(p => p.Flip());

    [VisualAction]
    public void RotatePieces(int degrees) => pieces.ToList().ForEach(p => p.Controller?.AddRotation(degrees, RotationDirection.Clockwise));

    [VisualAction]
    public void RotatePieceAtIndex(int index, int degrees)
    {
        if (index >= 0 && index < pieces.Count)
            pieces[index].Controller?.AddRotation(degrees, RotationDirection.Clockwise);
    }

    // ---- HUD pictures ----

    [VisualAction]
    public virtual void SetPieceHudImage(int position, Sprite image, string text, int direction, int imageWeight) =>
        SetPieceHudImage(pieces, position, image, text, direction, imageWeight);

    /// <summary>
    /// Gives the piece at a position (from 1; 0 or less: every piece) a HUD with a picture, and a text when one is
    /// given; the side becomes the side of every later HUD placement of this pool.
    /// </summary>
    public virtual void SetPieceHudImage(List<IPiecePresenter> list, int position, Sprite? image, string? text, int direction, int imageWeight)
    {
        if (image == null || position > list.Count)
            return;
        var index = position - 1;
        var side = direction is >= 0 and <= 3 ? (Direction)direction : Direction.None;
        var concerned = index < 0 ? list.ToList() : list.Count == 0 ? [] : [list[index]];
        var plain = string.IsNullOrEmpty(text);
        foreach (var piece in concerned)
        {
            var current = piece.Hud;
            if (current == null || (plain ? current is not ImagePieceWidget : current is not IconTextPieceWidget))
            {
                if (current != null)
                {
                    children.Remove(current);
                    current.DestroyObject();
                }
                BasePieceWidget made = plain ? imageWidgetTemplate() : iconTextWidgetTemplate();
                children.Add(made);
                piece.Hud = made;
            }
            if (piece.Hud is ImagePieceWidget imageWidget && plain)
                imageWidget.Setup(image);
            else if (piece.Hud is IconTextPieceWidget iconText)
                iconText.Setup(image, text, imageWeight);
            placementOverride = side;
            UpdatePieceHud(piece, side);
            piece.UpdateSize(piece.PieceScale);
        }
    }
}
