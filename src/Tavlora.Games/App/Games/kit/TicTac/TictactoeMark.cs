using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Kit.TicTac;

/// <summary>
/// One mark: at home, draggable by its player on their turn; dropped on a tile it may cover, it is committed as
/// a move. A tap chooses it instead, for the next tapped tile (see <see cref="Tictactoe.TapTile"/>). The other player's moves bring their marks onto the board on the presenter of the player now to move,
/// and every move brings its mark onto the board of a watcher's presenter (the TV).
/// </summary>
public sealed class TictactoeMark : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public BoxCollider? col;
    public SpriteRenderer? spriteRenderer;
    public List<List<Sprite>> sprites = [];
    public BeTween? idleAnim;
    public BeTween? onDragAnim;
    public BeTween? endGameAnim;
    public SceneObject? burst;
    public SceneObject? flame;

    public Tictactoe.MarkType markType;
    public int markTier;
    public int markIndex;
    public string ownerId = string.Empty;
    public string localId = string.Empty;
    public int targetTileIndex = -1;
    public bool foundTarget;
    public Vector3 targetPosition;
    public Vector3 followPosition;
    public Tween? targetSequence;
    public Tween? endgameSequence;
    public Tictactoe? game;
    public Tictactoe.State? state;
    public Camera? mainCamera;

    /// <summary>How fast a dragged mark closes on the finger (share of the distance per second).</summary>
    public const float kFollowRate = 18f;

    /// <summary>The mark's home: where its parent object stands.</summary>
    public Vector3 Home => SceneObject.Parent?.Transform.Position ?? Transform.Position;

    private bool _dragging;
    private TictactoeTile? _contact;
    private int _ownerIndex;
    private Tictactoe.MarkInstance? _listened;
    private bool _subscribing;

    public void Setup(Tictactoe game, Camera? mainCamera, string ownerId, string localId, int ownerIndex, int markTier, int markIndex)
    {
        this.game = game;
        this.mainCamera = mainCamera;
        this.ownerId = ownerId;
        this.localId = localId;
        this.markTier = markTier;
        this.markIndex = markIndex;
        state = game.state as Tictactoe.State;
        targetPosition = Home;
        SetupAnimationSpeed(markTier);
        ResetTarget();
        markType = ownerIndex != 0 ? Tictactoe.MarkType.O : Tictactoe.MarkType.X;
        var owner = ownerIndex != 0 ? 1 : 0;
        _ownerIndex = owner;
        if (spriteRenderer != null)
        {
            if (owner < sprites.Count && markTier < sprites[owner].Count)
                spriteRenderer.Sprite = sprites[owner][markTier];
            spriteRenderer.Color = game.playerColors[owner];
        }
        if (state == null)
            return;
        // A move of slot s sets the target of instance s + 8 whoever made it: a watcher's marks of both seats follow it.
        _listened = state.markInstances[game.isSpec ? markIndex % Tictactoe.kInitialMarkCount + Tictactoe.kInitialMarkCount : markIndex];
        _subscribing = true;
        _listened.targetPositionIndex.OnChange += ForceTarget;
        _subscribing = false;
        state.winningTiles.OnAdd += FeedbackFinishedGame;
        idleAnim?.Play();
    }

    public void SetupAnimationSpeed(int tier)
    {
        if (idleAnim != null)
            idleAnim.duration = tier switch { 0 => 0.3f, 1 => 0.5f, _ => 1.0f };
    }

    /// <summary>Whether a person may drag this mark now: their own mark, on their turn, with the game's input on.</summary>
    public bool CanPlay(string id) =>
        game != null && state != null && game.GameInputEnabled
        && string.Equals(state.currentPlayerId.Get(), id, StringComparison.Ordinal)
        && string.Equals(ownerId, localId, StringComparison.Ordinal);

    /// <summary>Still at home, not yet played: a mark its player may still move onto the board.</summary>
    public bool AtHome => !foundTarget && state != null && markIndex < state.markInstances.Count && !state.markInstances[markIndex].Used;

    /// <summary>Whether this mark may go onto <paramref name="tile"/>: an empty tile, or the other player's mark of a lower tier.</summary>
    public bool MayCover(TictactoeTile tile) => tile.currentMark != markType && tile.currentCellTier < markTier;

    /// <summary>A tap on the person's own mark at home, on their turn, chooses it for the next tapped tile; a second tap lets it go.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (game == null || eventData.IsDragging || !AtHome || !CanPlay(ownerId))
            return;
        game.Choose(ReferenceEquals(game.chosenMark, this) ? null : this);
    }

    /// <summary>Plays this mark onto <paramref name="tile"/> as a drop there would: it goes to the tile and the move is committed.</summary>
    public void PlayOn(TictactoeTile tile)
    {
        if (game == null)
            return;
        targetPosition = GetTargetPosition(tile.Transform);
        foundTarget = true;
        targetTileIndex = tile.tileIndex;
        GoToTarget();
        game.Commit(new Tictactoe.Play(targetTileIndex, markIndex, markTier));
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        game?.Choose(null);
        _dragging = true;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        _contact = null;
        GoToTarget();
        if (game != null && foundTarget)
            game.Commit(new Tictactoe.Play(targetTileIndex, markIndex, markTier));
    }

    private void Follow(PointerEventData eventData)
    {
        if (game?.PointerOnBoard(eventData.Position, Home.Y) is { } point)
            followPosition = point;
    }

    protected override void Update()
    {
        if (!_dragging || !CanPlay(ownerId))
            return;
        // A fixed share per second of the way to the finger: the mark keeps up wherever on the board it is dragged.
        var t = Math.Clamp(kFollowRate * Loop.Time.DeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, followPosition, t);
        UpdateContacts();
    }

    /// <summary>The tile under the mark's centre plays the trigger contact: entering one sets or refuses the target, leaving resets it.</summary>
    private void UpdateContacts()
    {
        if (game == null)
            return;
        var at = Transform.Position;
        TictactoeTile? under = null;
        foreach (var tile in game.tileViews)
        {
            if (!SceneTag.Has(tile.SceneObject, Tictactoe.kCellTag) || tile.SceneObject.GetComponent<BoxCollider>() is not { } trigger)
                continue;
            var bounds = trigger.Bounds;
            if (at.X >= bounds.Min.X && at.X <= bounds.Max.X && at.Z >= bounds.Min.Z && at.Z <= bounds.Max.Z)
            {
                under = tile;
                break;
            }
        }
        if (ReferenceEquals(under, _contact))
            return;
        if (_contact != null)
            ResetTarget();
        _contact = under;
        if (under != null)
            OnTileEnter(under);
    }

    private void OnTileEnter(TictactoeTile tile)
    {
        if (tile.currentCellTier >= markTier || tile.currentMark == markType)
        {
            ResetTarget();
            return;
        }
        targetPosition = GetTargetPosition(tile.Transform);
        foundTarget = true;
        targetTileIndex = tile.tileIndex;
    }

    public void ResetTarget()
    {
        foundTarget = false;
        targetTileIndex = -1;
        targetPosition = Home;
    }

    /// <summary>A tile's place, raised by a tenth a tier so higher tiers rest above lower ones.</summary>
    public Vector3 GetTargetPosition(Transform tile) => tile.Position + new Vector3(0f, 0.1f * markTier, 0f);

    public void GoToTarget()
    {
        if (col != null)
            col.Enabled = false;
        BoardObjects.Kill(targetSequence);
        // The home is read now: the table may have been laid out anew since the target was last reset.
        if (!foundTarget)
            targetPosition = Home;
        var sequence = new Sequence()
            .Append(Transform.TweenPosition(targetPosition, 0.2f).SetEase(Ease.InOutCirc));
        sequence.AppendCallback(() => burst?.SetActive(true));
        sequence.AppendCallback(() => onDragAnim?.ResetPlay());
        sequence.AppendInterval(0.1f);
        sequence.AppendInterval(1f);
        sequence.AppendCallback(() => burst?.SetActive(false));
        sequence.OnComplete(() =>
        {
            if (col != null && !IsDestroyed)
                col.Enabled = !foundTarget;
        });
        targetSequence = game != null ? game.PlaySequence(sequence) : BoardObjects.Play(sequence);
    }

    /// <summary>
    /// The other player's move of this mark's slot: it goes onto the tile on the presenter of the player now to move.
    /// On a watcher's presenter, the move of this mark's seat and slot goes onto its tile.
    /// </summary>
    public void ForceTarget(int targetPositionIndex)
    {
        if (targetPositionIndex < 0 || state == null || game == null)
            return;
        if (game.isSpec ? !MovedBySeat() : !string.Equals(state.currentPlayerId.Get(), localId, StringComparison.Ordinal))
            return;
        if (targetPositionIndex >= game.tileObjects.Length || game.tileObjects[targetPositionIndex] is not { } tile)
            return;
        targetPosition = GetTargetPosition(tile.Transform);
        foundTarget = true;
        targetTileIndex = targetPositionIndex;
        if (col != null)
            col.Enabled = false;
        GoToTarget();
    }

    /// <summary>
    /// Whether this mark's seat made the move of its slot: the seat that is not to move now, after a move; for a
    /// watcher that comes in after moves, the seat that alone has played the slot.
    /// </summary>
    private bool MovedBySeat()
    {
        var slot = markIndex % Tictactoe.kInitialMarkCount;
        if (_subscribing)
            return state!.HasPlayed(_ownerIndex, slot) && !state.HasPlayed(1 - _ownerIndex, slot);
        return state!.turn.Get() != _ownerIndex;
    }

    /// <summary>A winning tile's top mark lights up, the line's marks 0.6 s apart.</summary>
    public void FeedbackFinishedGame(int tileIndex, int listIndex)
    {
        if (state == null || targetTileIndex != tileIndex || state.tiles[tileIndex].markTier.Get() != markTier)
            return;
        BoardObjects.Kill(endgameSequence);
        var sequence = new Sequence().AppendInterval(1f + 0.6f * listIndex);
        sequence.AppendCallback(() =>
        {
            idleAnim?.Reset();
            onDragAnim?.Reset();
            endGameAnim?.Play();
            flame?.SetActive(true);
        });
        endgameSequence = game != null ? game.PlaySequence(sequence) : BoardObjects.Play(sequence);
    }

    protected override void OnDestroy()
    {
        BoardObjects.Kill(targetSequence);
        BoardObjects.Kill(endgameSequence);
        if (state != null)
        {
            if (_listened != null)
                _listened.targetPositionIndex.OnChange -= ForceTarget;
            state.winningTiles.OnAdd -= FeedbackFinishedGame;
        }
        base.OnDestroy();
    }
}
