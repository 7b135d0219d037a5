using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// A die of the five-dice game in its tray: thrown by its table's owner while the rules wait for a throw, its face
/// from the rules' value "face" (0 while the die waits to be thrown, drawn blank) and gold while "held". The rules
/// draw each roll's faces ("drawn") from the match's generator; the throw comes to rest with that face up. A tap on a
/// die that lies with a face between two rolls sends the tray's hold action; the dice a roll frees throw themselves
/// on the roller's device as soon as the roll opens.
/// </summary>
public sealed class FiveDiceDie : DicePresenter
{
    [PieceField]
    public int face;

    [PieceField]
    public bool held;

    /// <summary>The face the rules drew for the die's open roll (0 before its first roll): the throw lands with it up.</summary>
    [PieceField]
    public int drawn;

    /// <summary>The die has been thrown since its face was last cleared.</summary>
    public bool thrown;

    // What the faces' pictures were last made for: blank, and held.
    private (bool blank, bool held)? _pictures;
    private int _lastFace = -1;

    /// <summary>The rules decide the face; the throw only shows it, and sends it back as the die's landing.</summary>
    public override int DecidedFace() => drawn is >= 1 and <= 6 ? drawn : base.DecidedFace();

    /// <summary>A tap on a die waiting for its throw throws it; on a die with a face, it asks to hold or free it.</summary>
    public override void OnClick()
    {
        if (face != 0)
            SendHold();
        else if (AwaitsOwnThrow())
            base.OnClick();
    }

    /// <summary>
    /// The tray's throw is open to every player all match long (the rules judge a face where they apply it): the
    /// die follows the turn listener only while its own roll waits for it, and stays dimmed otherwise.
    /// </summary>
    public override void OnUpdateListener()
    {
        if (AwaitsOwnThrow())
        {
            base.OnUpdateListener();
            return;
        }
        if (Disabled || IsRolling)
            return;
        Disabled = true;
        OnStateChanged();
    }

    /// <summary>A pull throws the die only while its roll waits for it.</summary>
    public override void OnDragBegan(System.Numerics.Vector3 position)
    {
        if (AwaitsOwnThrow())
            base.OnDragBegan(position);
    }

    /// <summary>Sends the tray's second integer action for this die, when the rules wait for it from the table's owner; true when sent.</summary>
    public bool SendHold()
    {
        if (Tray is not { poolActions.Length: > 1 } tray || tray.poolActions[1].GetActionId() is not { } action || Controller is not { } piece
            || table?.ownerId is not { } owner || gameController?.turnListener?.IsWaitingForActionAndPlayer(action, owner) != true)
            return false;
        var filled = tray.poolActions[1].GetPoolActionData(this);
        piece.SendAction(action, new IntValueRpcData(filled.playerId, filled.piece, face, filled.secondValue));
        return true;
    }

    /// <summary>
    /// Whether the die waits for its throw by the owner of its table on this device: the roll of the table's owner is
    /// under way (the rules' "current" and "rolls") and the die has no face yet. A seat a bot plays throws by the bot.
    /// </summary>
    public bool AwaitsOwnThrow()
    {
        if (face != 0 || table?.ownerId is not { } owner || gameController is not { } match
            || !string.Equals(match.LocalPlayer?.id, owner, StringComparison.Ordinal) || match.GetPlayer(owner) is { isBot: true }
            || match.gameGraphs?.scopeEngine?.dataRepoBlock is not { } data)
            return false;
        return string.Equals(data.GetDataFieldValue(DataRepoScope.Neutral, FiveDiceGame.kCurrent, null) as string, owner, StringComparison.Ordinal)
            && DataUtils.ToInt(data.GetDataFieldValue(DataRepoScope.Neutral, FiveDiceGame.kRolls, null)) > 0;
    }

    /// <summary>
    /// Throws the die by itself when its roll waits for it on its owner's device, dimmed otherwise; a die at rest
    /// lies with the rules' face up; the faces are drawn blank, plain or gold as the rules say.
    /// </summary>
    protected override void LateUpdate()
    {
        if (face != _lastFace)
        {
            _lastFace = face;
            if (face == 0)
            {
                thrown = false;
                // A roll opened: the die takes it as a roll of its own (its last face came back before).
                OnUpdateListener();
            }
        }
        if (IsRolling)
            thrown = true;
        var awaited = AwaitsOwnThrow();
        if (!awaited && !IsRolling && !Disabled)
        {
            Disabled = true;
            OnStateChanged();
        }
        else if (awaited && Disabled && !sentThisRoll)
        {
            Disabled = false;
            OnStateChanged();
        }
        // A throw that ended without a face (the die flew out) is thrown again while the roll still waits for it.
        if (awaited && !IsRolling && !isDragging && !sentThisRoll)
            base.OnClick();
        if (face is >= 1 and <= 6 && !IsRolling && !isDragging && FaceUp(trayRotation) != face)
        {
            trayRotation = RestingTurn(face, 0f);
            if (body is { IsKinematic: true } b)
                b.Rotation = trayRotation;
        }
        var look = (face == 0 && !thrown, held);
        if (_pictures != look)
        {
            _pictures = look;
            Sprite Picture(int n) => FiveDiceFaces.Die(look.Item1 ? 0 : n, look.held);
            (faceImg1, faceImg2, faceImg3, faceImg4, faceImg5, faceImg6) = (Picture(1), Picture(2), Picture(3), Picture(4), Picture(5), Picture(6));
            vfxManager.SetDiceMaterial(faceImg1, faceImg2, faceImg3, faceImg4, faceImg5, faceImg6);
        }
        if (Tray is { } shown)
        {
            var side = MathF.Min(shown.FloorSize.Y * 0.4f, shown.FloorSize.X / 8f);
            if (side > 0f && MathF.Abs(side - DefaultSize.X) > 1e-4f)
            {
                DefaultSize = new System.Numerics.Vector2(side, side);
                shown.UpdatePoolLayout();
            }
        }
        base.LateUpdate();
    }
}

/// <summary>The tray of the five dice: each die's home a place of its own in a row across the middle of the tray.</summary>
public sealed class FiveDiceTray : DiceSpacePresenter
{
    /// <summary>
    /// The tray is long and shallow, so its ceiling stands high: a die is lost only when it flies farther from the
    /// middle than twice the ceiling, and the dice at the ends must stay well inside that.
    /// </summary>
    public FiveDiceTray() => ceilingLocalY = 40f;

    public override void UpdatePoolLayout()
    {
        var dice = dices.ToList();
        for (var i = 0; i < dice.Count; i++)
        {
            var die = dice[i];
            var step = MathF.Min(FloorSize.X / MathF.Max(dice.Count, 1), die.DefaultSize.X * 1.6f);
            die.TargetPosition = new System.Numerics.Vector3((i - (dice.Count - 1) / 2f) * step, die.DefaultSize.Y * die.modelLocalScale.Y, 0f);
        }
    }
}

/// <summary>
/// A box of a player's score sheet: its mark from "box", its score once "written", else the score the dice offer
/// ("offer", −1 for none), and a frame when its sheet's analysis suggests it (<see cref="FiveDiceSheetAnalysis"/>).
/// </summary>
public sealed class FiveDiceBoxView : DrawnCardPresenter
{
    /// <summary>A box keeps its picture's proportions.</summary>
    public FiveDiceBoxView() => DefaultSize = new System.Numerics.Vector2(DefaultSize.X, DefaultSize.X * FiveDiceFaces.BoxHeight / FiveDiceFaces.BoxWidth);

    [PieceField]
    public int box;

    [PieceField]
    public bool written;

    [PieceField]
    public int score;

    [PieceField]
    public int offer = -1;

    /// <summary>Whether the sheet's analysis suggests the box on the table it is drawn on, as last drawn.</summary>
    public bool suggested;

    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(box):
                box = DataUtils.ToInt(newValue);
                return true;
            case nameof(written):
                written = newValue is true;
                return true;
            case nameof(score):
                score = DataUtils.ToInt(newValue);
                return true;
            case nameof(offer):
                offer = DataUtils.ToInt(newValue);
                return true;
            default:
                return false;
        }
    }

    /// <summary>After the frame's changes: drawn again when the suggestion came to the box or left it.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var now = !written && FiveDiceSuggestions.IsSuggested(this);
        if (now == suggested)
            return;
        suggested = now;
        ApplyPictures();
        OnStateChanged();
    }

    protected override Sprite Face() => FiveDiceFaces.Box(box, written, written ? score : offer, suggested && !written);

    protected override Sprite Back() => Face();
}

/// <summary>
/// A row of a player's sheet on the own table: a slot pool with one slot for each box of the row, the boxes seated
/// in pool order; a tap on a box lying in its slot sends the row's action at once.
/// </summary>
public sealed class FiveDiceSheetView : SlotPoolPresenter
{
    // Kept by every copy of the template: the slots are made from it when the view binds.
    private readonly int _boxes;

    public FiveDiceSheetView(int boxes) => _boxes = boxes;

    public override void Bind()
    {
        sourceType = SlotsSource.NoOwner;
        HideSlotSprite = true;
        slotsPerSource = _boxes;
        base.Bind();
    }
}

/// <summary>
/// A half of another player's sheet on a table: the half's boxes in a horizontal scroll pool the person drags
/// sideways, the boxes scrolled out of its frame not drawn. The frame is a strip across the middle of its place, at
/// most a quarter as deep as it is wide, so that with few players the boxes keep a sheet's size and the row stays
/// wider than the frame.
/// </summary>
public sealed class FiveDiceOtherSheetView : ScrollPoolPresenter
{
    public const float MaxDepthPerWidth = 0.14f;

    public override void SetColliderSize(System.Numerics.Vector2 newSize)
    {
        if (newSize.LengthSquared() < 1e-10f)
            newSize = size;
        base.SetColliderSize(newSize with { Y = MathF.Min(newSize.Y, newSize.X * MaxDepthPerWidth) });
    }
}

/// <summary>
/// The reaction to a big score: a gold medal that rises from the scorer's badge and fades. It makes its medal when
/// it first joins a scene.
/// </summary>
public sealed class FiveDiceCheer : SimpleReaction
{
    public const string Template = "FiveDiceCheer";

    public FiveDiceCheer()
        : base(Template, null)
    {
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (contentHolder != null || !HasSceneObject || SceneObject.Transform is not Tavlora.Engine.Canvas.RectTransform parent)
            return;
        contentHolder = Tavlora.Engine.Canvas.Canvas.CreateElement("Medal", parent);
        contentHolder.SetSize(new System.Numerics.Vector2(48f, 48f));
        imageHolder = contentHolder.SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>(i => i.Sprite = IconImage ??= FiveDiceFaces.Medal());
    }
}
