using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The view of one piece inside the pool view holding it: it glides to the place its pool's layout gives it,
/// scales to the size asked for, hands touches and drags to its pool view, previews a drop on a target while
/// dragged, nudges for attention, turns with the piece's rotation, carries a HUD widget and the field
/// presenters of the piece's custom values, and goes back to the piece type's object pool once it has left
/// every pool. It never changes game state.
/// </summary>
/// <remarks>
/// The view keeps its pose in its own fields (position in its parent's space, facing, the object's scale, its
/// turn about +y, and the body's scale and offset), in table space: x across, z away from the player, +y toward
/// the camera. The world layer draws from them.
/// </remarks>
public class PiecePresenter : DraggeablePresenter, IPiecePresenter
{
    /// <summary>Names the piece the view shows (see <see cref="IPiecePresenter.RpcInfoOf"/>).</summary>
    public static implicit operator PieceRpcInfo(PiecePresenter? presenter) => IPiecePresenter.RpcInfoOf(presenter);

    /// <summary>Within this distance (table plane) of a drop target the body jumps onto it.</summary>
    public const float kSnapDistance = 1.0f;

    /// <summary>From this distance on the dragged body keeps its own scale.</summary>
    public const float kScaleDistance = 10.0f;

    private BasePieceWidget? _hud;
    private PieceController? _subscribedData;

    public string? uid;
    public PieceController? controller;
    public GameController? gameController;

    /// <summary>The pool view holding the piece; none while released.</summary>
    public BasePoolPresenter? pool;

    [PieceField]
    public Color vfxColor;

    [PieceField]
    public Color tintColor;

    [PieceField]
    public int rotationDuration;

    [PieceState]
    public bool selected;

    /// <summary>True while the dragged piece hovers a valid target of a target action.</summary>
    public bool visualSelect;

    /// <summary>The object is lent to an animation or the attention nudge runs: no gliding, no target feedback.</summary>
    public bool isAnimating;

    public Sequence? tweenAnim;
    public Tween? scaleTween;
    public Sequence? rotationSequence;
    private Tween? _entryScaleTween;

    /// <summary>The arrow to a drag target; none when the template has none.</summary>
    public CardArrow? targetArrowHelper;

    /// <summary>The shadow that sinks away while the piece has the touch focus; none when the template has none.</summary>
    public PieceShadow? pieceShadow;

    /// <summary>The tooltip anchor in table space; none: above the piece.</summary>
    public Vector3? TooltipPositionOverride;

    public readonly EventTrigger<PiecePresenter> OnSizeUpdatedEvent = new();
    public readonly EventTrigger<PiecePresenter> OnTouchBeganEvent = new();
    public readonly EventTrigger<PiecePresenter> OnDragBeganEvent = new();
    public readonly EventTrigger<PiecePresenter> OnClickEvent = new();
    public readonly EventTrigger<PiecePresenter> OnDoubleClickEvent = new();
    public readonly EventTrigger<PiecePresenter> OnDragReleaseEvent = new();
    public readonly EventTrigger<PiecePresenter> OnFlyingEvent = new();
    public readonly EventTrigger<PiecePresenter> OnRotate = new();
    public readonly EventTrigger<PiecePresenter> OnLostFocusEvent = new();

    /// <summary>The last scale applied.</summary>
    public float pieceScale = 1f;

    /// <summary>The HUD canvas: its own size (learnt at set-up), its drawn size and scale; the anchors above and left of the piece, in the piece's space.</summary>
    public bool hasHudCanvas = true;
    public Vector2 hudCanvasSize = new(200f, 130f);
    public float hudCanvasScale = 1f;
    public Vector2 StartingDefaultHudSize = new(2f, 1.3f);
    public Vector3 topHudPosition = new(0f, 0f, 1f);
    public Vector3 leftHudPosition = new(-1f, 0f, 0f);
    public Quaternion topHudRotation = Quaternion.Identity;
    public Quaternion leftHudRotation = Quaternion.Identity;

    public Direction hudPlacement = Direction.None;
    public List<FieldPresenter> pieceFieldPresenters = new();

    /// <summary>The field presenters the view's objects carry, in hierarchy order.</summary>
    public List<FieldPresenter> fieldPresenterChildren = new();

    public bool wasDestroyed;
    public bool isChangingPool;

    /// <summary>The pool view's target action captured when a drag began.</summary>
    public PoolTargetButtonWidget? targetAction;

    /// <summary>The object's scale (tweened to one on entering a pool), its turn about +y in degrees and its facing.</summary>
    public Vector3 objectScale = Vector3.One;
    public float rotationY;
    public int shownRotation;

    /// <summary>The body: its scale, and its pose while a drop preview moves it (none: at rest on the object).</summary>
    public Vector3 bodyScale = Vector3.One;
    public Vector3? bodyWorldPosition;
    public Quaternion? bodyWorldRotation;

    /// <summary>The box collider (width, height, depth).</summary>
    public Vector3 colliderBox;

    /// <summary>The clipping region given by a scrolled pool view (none: unclipped).</summary>
    public (float xMin, float yMin, float xMax, float yMax)? cutoutRegion;

    /// <summary>Touch state read by layouts: focus (the input base's), the finger's travel and speed on the table.</summary>
    public bool focused
    {
        get => onFocus;
        set => onFocus = value;
    }

    /// <summary>The finger's travel and speed when set by hand; the touch record's otherwise.</summary>
    public Vector3? deltaDrag;
    public Vector3? dragVelocity;
    public bool isDragging;

    /// <summary>The presenters under the finger, front first (from the touch record unless set).</summary>
    public List<VisualPresenter>? touchTargetsOverride;

    public IEnumerable<VisualPresenter> touchTargets => touchTargetsOverride ?? (IEnumerable<VisualPresenter>?)touchData.targets ?? [];

    /// <summary>The nudges started, in order: (direction, strength, duration factor).</summary>
    public readonly List<(Direction direction, float strength, float durationFactor)> nudges = new();

    /// <summary>Speed factor of pool changes on this device, from 1 up to 1.5; the in-game state resets it with its match data.</summary>
    public static float AnimSpeed
    {
        get => AppDevice.Current.Scoped<AnimSpeedHolder>().value;
        set => AppDevice.Current.Scoped<AnimSpeedHolder>().value = value;
    }

    private sealed class AnimSpeedHolder
    {
        public float value = 1f;
    }

    public PieceController? Controller => controller;

    public string? Uid => uid;

    public string? OwnerId => controller?.ownerId;

    public BasePoolPresenter? Pool
    {
        get => pool;
        set => pool = value;
    }

    public TablePresenter? Table => table;

    public PiecePresenterPoolState? CurrentPoolState { get; set; }

    public bool Selected
    {
        get => selected;
        set => selected = value;
    }

    public bool VisualSelected
    {
        get => visualSelect;
        set => visualSelect = value;
    }

    [PieceState]
    public bool Disabled
    {
        get => disabled;
        set
        {
            disabled = value;
            OnStateChanged();
        }
    }

    public Color VFXColor
    {
        get => vfxColor;
        set => vfxColor = value;
    }

    public Color TintColor
    {
        get => tintColor;
        set => tintColor = value;
    }

    public int RotationDuration
    {
        get => rotationDuration;
        set => rotationDuration = value;
    }

    public Direction HudPlacement
    {
        get => hudPlacement;
        set => hudPlacement = value;
    }

    /// <summary>The HUD widget; writing it moves the widget under the HUD canvas.</summary>
    public WidgetPresenter? Hud
    {
        get => _hud;
        set
        {
            if (_hud != null)
                children.Remove(_hud);
            _hud = value as BasePieceWidget;
            if (_hud == null)
                return;
            if (!children.Contains(_hud))
                _hud.SetParent(this);
        }
    }

    public BasePieceWidget? hud => _hud;

    public Vector3 TopHudPosition => Position + topHudPosition;

    public Vector3 LeftHudPosition => Position + leftHudPosition;

    /// <summary>Unscaled width and depth (the template's default size).</summary>
    public Vector2 DefaultSize
    {
        get => size;
        set => size = value;
    }

    public Vector2 defaultSize
    {
        get => size;
        set => size = value;
    }

    /// <inheritdoc/>
    public virtual Vector2 CurrentSize
    {
        get => size * pieceScale;
        set => size = pieceScale != 0f ? value / pieceScale : value;
    }

    /// <inheritdoc/>
    Tavlora.Engine.Scenes.Transform? IPiecePresenter.Transform => IsInScene ? SceneObject.Transform : null;

    public float PieceScale => pieceScale;

    public bool OnFocus
    {
        get => focused;
        set
        {
            focused = value;
            OnStateChanged();
        }
    }

    public Vector3 TargetForward
    {
        get => targetForward;
        set => targetForward = value;
    }

    /// <summary>The position in the parent's space (the pool's pieces container, or the table).</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Table-space position: the local one through the pieces container it is measured in.</summary>
    public Vector3 Position
    {
        get => Frame == null ? LocalPosition : Frame.ContainerToWorld(LocalPosition);
        set => LocalPosition = Frame == null ? value : Frame.WorldToContainer(value);
    }

    /// <summary>
    /// The pool view whose pieces container the local position is measured in: the one the view was last put
    /// under by a pool change (none once released), its pool view until the first. A pool view hands a piece over
    /// before the piece moves under it, so the position is read in the container it was measured in.
    /// </summary>
    private BasePoolPresenter? Frame => _framed ? _frame : pool;

    private BasePoolPresenter? _frame;
    private bool _framed;

    private void Reframe(BasePoolPresenter? frame)
    {
        _frame = frame;
        _framed = true;
    }

    public Vector3 Forward
    {
        get => Facing;
        set => Facing = value;
    }

    /// <summary>A piece view glides and is dragged in its own pose fields, not its object's: the position under its parent.</summary>
    public override Vector3 MotionLocalPosition
    {
        get => LocalPosition;
        set => LocalPosition = value;
    }

    /// <summary>The drag moves the view in table space.</summary>
    public override Vector3 MotionWorldPosition
    {
        get => Position;
        set => Position = value;
    }

    /// <summary>Where the table lies in the display's world while the view's collider is there (the origin otherwise): touches come in world space.</summary>
    private Vector3 TableOrigin => TouchBodyObject?.Parent?.Transform.Position ?? Vector3.Zero;

    public override Vector3 GetDeltaDrag() => deltaDrag ?? base.GetDeltaDrag();

    public override Vector3 GetDragVelocity() => dragVelocity ?? base.GetDragVelocity();

    private static TweenRunner Runner => TweenRunner.Main;

    // ---- set-up and pools ----

    public virtual void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        if (controller != null && !ReferenceEquals(controller, pieceController))
            OnPoolRelease();
        controller = pieceController;
        var previousTable = table;
        table = onTable ?? poolPresenter?.table;
        gameController = match ?? pieceController?.block?.Controller;
        pool = poolPresenter;
        uid = pieceController?.uniqueId;
        name = uid ?? name;
        SetPieceTargetPosition(ReferenceEquals(previousTable, onTable));
        if (pieceController != null)
        {
            pieceController.OnDataChanged.subscribe += PieceFieldValueChanged;
            _subscribedData = pieceController;
        }
        if (hasHudCanvas)
            StartingDefaultHudSize = hudCanvasSize / 100f;
        SetupModularFields();
        OnStateChanged();
        UpdateSize(1f);
    }

    /// <summary>The piece entered the pool view in <see cref="Pool"/>: the entry move's speed and duration, then the glide in.</summary>
    public virtual void SetupOnNewPool(BasePoolPresenter? oldPool)
    {
        ReturnFromAnim();
        isChangingPool = true;
        Show();
        var newPool = pool;
        if (newPool != null)
        {
            if (newPool.animationSpeed == 0f)
                newPool.SetupAnimationSpeed();
            var speed = AnimSpeed;
            gotoSpeed = newPool.animationSpeed * speed;
            gotoDuration = newPool.animationDuration / speed;
            AnimSpeed = Math.Clamp(speed + 0.001f, 1f, 1.5f);
        }
        var hides = oldPool is { HideOffscreenAnimations: true } || newPool is { HideOffscreenAnimations: true };
        if (hides && (oldPool == null || newPool == null || !string.Equals(oldPool.table?.tableId, newPool.table?.tableId, StringComparison.Ordinal)))
        {
            gotoDuration = 0f;
            gotoSpeed = 100f;
        }
        table = newPool?.table ?? table;
        focused = false;
        tweenAnim?.Kill();
        tweenAnim = null;
        OnStateChanged();
        SetPieceTargetPosition(true);
        if (newPool != null)
            OnArrivedAtTarget.subscribe += newPool.MatchPieceOrder;
    }

    /// <summary>Parents the object under its pool view's pieces container (or the table) and aims it at the entry point.</summary>
    public void SetPieceTargetPosition(bool worldPositionStays)
    {
        var world = Position;
        Reframe(pool);
        SetParent(pool ?? (VisualPresenter?)table?.tableObject);
        if (worldPositionStays)
            Position = world;
        else
            LocalPosition = new Vector3(0f, 0f, -10f);
        TargetPosition = new Vector3(0f, 0f, -10f);
        _entryScaleTween?.Kill();
        _entryScaleTween = Runner.To(() => objectScale, v => objectScale = v, Vector3.One, 0.5f).SetEase(Ease.InOutCubic);
    }

    /// <summary>The piece left every pool view: it glides off toward the far side under its new parent.</summary>
    public virtual void SetReleasePosition(VisualPresenter? newParent)
    {
        var world = Position;
        pool = null;
        Reframe(null);
        SetParent(newParent);
        Position = world;
        TargetPosition = new Vector3(0f, 0f, 10f);
    }

    /// <summary>Arrival at the target: the pool change ends; a piece without a pool view goes back to the object pool.</summary>
    public override void OnArrive()
    {
        isChangingPool = false;
        if (pool == null && controller != null)
            controller.ReleasePresenter(this);
    }

    // ---- gliding ----

    /// <summary>The idle glide stands still while the object is lent to an animation or nudging.</summary>
    protected override bool SkipsIdleMotion => isAnimating;

    /// <summary>
    /// One glide step of a view outside every scene (the scene's views glide in their idle step): toward the
    /// target by min(1, frame time × speed); within 0.01 it snaps, raises the arrival once and arrives.
    /// </summary>
    public void Glide(float deltaTime)
    {
        if (isAnimating)
            return;
        if (!IsGoingToTarget)
            return;
        var f = Math.Clamp(deltaTime * gotoSpeed, 0f, 1f);
        LocalPosition = Vector3.Lerp(LocalPosition, TargetPosition, f);
        if (targetForward.LengthSquared() > 1e-10f)
            Forward = Vector3.Lerp(Forward, targetForward, f);
        if (Vector3.Distance(LocalPosition, TargetPosition) >= kCloseDistance)
            return;
        LocalPosition = TargetPosition;
        if (targetForward.LengthSquared() > 1e-10f)
            Forward = targetForward;
        IsGoingToTarget = false;
        OnArrivedAtTarget.Trigger();
        OnArrivedAtTarget.Clear();
        OnArrive();
    }

    // ---- size ----

    public virtual void UpdateSize(float newScale)
    {
        pieceScale = newScale;
        SetColliderSize(CurrentSize);
        UpdateVisualSize(newScale, false);
        OnSizeUpdatedEvent.Trigger(this);
    }

    /// <summary>The box collider takes the current size (the argument is not used).</summary>
    public override void SetColliderSize(Vector2 ignored)
    {
        var current = CurrentSize;
        colliderBox = new Vector3(MathF.Max(current.X, 0f), 0.01f, MathF.Max(current.Y, 0f));
        colliderSize = new Vector2(colliderBox.X, colliderBox.Z);
        if (boxCollider != null)
            boxCollider.Size = colliderBox;
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        UpdateVisualSize(pieceScale, false);
    }

    /// <summary>Scales the body: at once when fast or off screen, else by a tween over the glide duration.</summary>
    public virtual void UpdateVisualSize(float newScale, bool fast)
    {
        scaleTween?.Kill(true);
        scaleTween = null;
        if (fast || !ShowsGameplay)
        {
            var s = Vector3.One * newScale;
            if (float.IsFinite(s.X))
            {
                bodyScale = s;
                UpdateBodyCanvasSize(newScale);
            }
            return;
        }
        var target = float.IsNormal(newScale) ? newScale : 0f;
        var ease = target < bodyScale.X ? Ease.InExpo : Ease.OutExpo;
        scaleTween = Runner.To(() => bodyScale, v => bodyScale = v, Vector3.One * target, gotoDuration).SetEase(ease);
        UpdateBodyCanvasSize(newScale);
    }

    /// <summary>Whether the table's display is showing the match (a view off screen sizes at once).</summary>
    protected bool ShowsGameplay => table is { isTableVisible: true, display: { tablesHidden: false } };

    /// <summary>Sizes the HUD canvas to the piece and scales the HUD widget by the pool view's HUD scale.</summary>
    public virtual void UpdateBodyCanvasSize(float newScale)
    {
        if (!hasHudCanvas)
            return;
        if (StartingDefaultHudSize.X == 0f || StartingDefaultHudSize.Y == 0f)
        {
            StartingDefaultHudSize = hudCanvasSize / 100f;
            if (StartingDefaultHudSize.X == 0f || StartingDefaultHudSize.Y == 0f)
                return;
        }
        var width = CurrentSize.X * 100f;
        hudCanvasSize = new Vector2(width, width * (StartingDefaultHudSize.Y / StartingDefaultHudSize.X));
        if (float.IsNormal(newScale))
            hudCanvasScale = 0.01f / newScale;
        if (pool is PoolPresenter view && _hud != null && (float.IsNormal(view.PieceHudScale) || view.PieceHudScale == 0f))
            _hud.scale = Math.Clamp(view.PieceHudScale, 0f, 1f);
    }

    // ---- touch permissions and hooks ----

    /// <summary>Touches reach the piece only in a pool view whose pieces take them, settled (no pending arrival, not flying, not changing pool).</summary>
    public override bool raycastActive => pool is { piecesRaycastActive: true } && !OnArrivedAtTarget.hasSubscribers && !isFlying && !isChangingPool;

    /// <summary>A finger on the piece reaches its pool view below it when the view asks so.</summary>
    public override bool passesTouches => pool is { piecesPassTouches: true };

    /// <summary>A piece scrolled out of its pool's viewport is not drawn there, so a finger there does not reach it.</summary>
    public override bool TakesTouchAt(Vector2 screenFraction) =>
        cutoutRegion is not { } r || (screenFraction.X >= r.xMin && screenFraction.X <= r.xMax && screenFraction.Y >= r.yMin && screenFraction.Y <= r.yMax);

    public override bool VibrateOnTouch() => pool?.HasActions ?? false;

    public override bool CanOverrideTouchFocus(InputPresenter currentTarget) => true;

    public override bool AllowTouchFocusToBeOverriden(InputPresenter otherTarget) =>
        base.AllowTouchFocusToBeOverriden(otherTarget) && pool != null && !pool.PieceShouldBeConsideredAsDrag(this);

    public override bool ShouldBeConsideredAsDrag() => inputState == InputPresenterState.Dragging || (pool?.PieceShouldBeConsideredAsDrag(this) ?? false);

    public override bool ShouldSendFlying() => pool?.PieceShouldSendFlying(this) ?? false;

    public override void OnTouchBegan()
    {
        base.OnTouchBegan();
        onFocus = true;
        pieceShadow?.OnSelected();
        OnTouchBeganEvent.Trigger(this);
    }

    public override void OnClick()
    {
        base.OnClick();
        OnClickEvent.Trigger(this);
    }

    /// <summary>A piece's double tap is its own gesture: it raises the double-tap event, not a second click as a structure's does.</summary>
    public override void OnDoubleClick() => OnDoubleClickEvent.Trigger(this);

    /// <summary>The finger lifted: the draggable base (which may fling the piece), then a redraw.</summary>
    public override void OnRelease()
    {
        base.OnRelease();
        OnStateChanged();
    }

    /// <summary>Flings the piece; the flying event goes out for a fling within 60° of +z that is fast enough along z.</summary>
    public override void SendFlying()
    {
        base.SendFlying();
        if (GetFlyingAngle() <= 60f + 1e-3f && flyingVelocity.Z > 0.65f)
            OnFlyingEvent.Trigger(this);
    }

    public override void OnDragBegan(Vector3 position)
    {
        isDragging = true;
        pool?.OnDragStart(this, position - TableOrigin);
        base.OnDragBegan(position);
        OnDragBeganEvent.Trigger(this);
        targetAction = (pool as InteractablePoolPresenter)?.GetActiveTargetAction();
    }

    /// <summary>Moves with the finger (adjusted by the pool view) and previews the drop on a valid target.</summary>
    public override void OnDragging(Vector3 position)
    {
        var onTable = position - TableOrigin;
        var adjusted = pool?.DragAdjust(this, onTable) ?? onTable;
        if (IsInScene)
            base.OnDragging(adjusted);
        else
            Position = adjusted;
        var was = visualSelect;
        visualSelect = pool is InteractablePoolPresenter interactable
            && interactable.HasValidActionForDrag(this, out var action) && action is PoolTargetButtonWidget;
        ShowTargetFeedback(visualSelect, targetAction);
        if (was != visualSelect)
            OnStateChanged();
        if (controller?.pieceBlock is { } block)
            PieceTooltips.Hide(block.tooltip);
        pool?.AfterDrag();
    }

    public override void OnDragRelease()
    {
        base.OnDragRelease();
        isDragging = false;
        if (isFlying)
            return;
        PutBodyBack();
        targetArrowHelper?.CleanArrowAndHide();
        var was = visualSelect;
        visualSelect = false;
        if (was)
            OnStateChanged();
        OnDragReleaseEvent.Trigger(this);
        pool?.OnDragRelease(this);
    }

    public override void OnLostFocus()
    {
        base.OnLostFocus();
        onFocus = false;
        isDragging = false;
        PutBodyBack();
        targetArrowHelper?.CleanArrowAndHide();
        pieceShadow?.OnUnSelected();
        targetAction?.CleanCache();
        visualSelect = false;
        OnLostFocusEvent.Trigger(this);
    }

    private void PutBodyBack()
    {
        bodyWorldPosition = null;
        bodyWorldRotation = null;
    }

    /// <summary>
    /// The drop preview: the arrow toward the target, and the body shrinking toward the target's fit as it
    /// nears, jumping onto the target within <see cref="kSnapDistance"/>.
    /// </summary>
    public void ShowTargetFeedback(bool showArrow, PoolTargetButtonWidget? action)
    {
        if (isAnimating || action == null)
            return;
        var target = action.GetCurrentTargetObject();
        var newScale = pieceScale;
        if (targetArrowHelper != null)
        {
            targetArrowHelper.isActive = showArrow && target != null;
            if (showArrow && target != null)
                targetArrowHelper.SetTarget(this, target);
        }
        if (showArrow && target != null)
        {
            var targetPosition = TablePose.WorldPosition(target);
            var offset = targetPosition - Position;
            offset.Y = 0f;
            var d = offset.Length();
            if (action.GetCurrentTargetPresenter() is { Pool: not null } targetPiece)
            {
                var fit = MathF.Min(targetPiece.CurrentSize.X / DefaultSize.X, targetPiece.CurrentSize.Y / DefaultSize.Y);
                var t = Math.Clamp((d - kSnapDistance) / (kScaleDistance - kSnapDistance), 0f, 1f);
                newScale = fit + t * (pieceScale - fit);
            }
            if (d < kSnapDistance)
            {
                bodyWorldPosition = targetPosition + Vector3.UnitY;
                bodyWorldRotation = TablePose.WorldRotation(target);
            }
            else
            {
                PutBodyBack();
            }
        }
        else
        {
            PutBodyBack();
        }
        UpdateVisualSize(newScale, true);
    }

    // ---- state, fields, rotation, nudges ----

    /// <summary>Redraws after the piece's states or values changed: the field presenters first, subclasses after.</summary>
    public virtual void OnStateChanged()
    {
        foreach (var field in pieceFieldPresenters)
            field.OnPieceStateChanged();
        UpdateOnNextFrame();
    }

    /// <summary>A custom value of the piece changed; views that show values by name override it.</summary>
    public virtual void PieceFieldValueChanged(string field, object? newValue)
    {
    }

    public virtual bool CanShowTooltip => true;

    public virtual void Flip()
    {
    }

    /// <summary>Turns the object about +y to the piece's rotation (overshooting first), then raises <see cref="OnRotate"/>.</summary>
    public virtual void Rotate(int rotation)
    {
        rotationSequence?.Kill(true);
        shownRotation = rotation;
        var sequence = new Sequence();
        sequence.Append(new ValueTween<float>(() => rotationY, v => rotationY = v, 1.25f * rotation, 0f, Lerp).SetEase(Ease.InBack));
        sequence.Append(new ValueTween<float>(() => rotationY, v => rotationY = v, rotation, 0f, Lerp).SetEase(Ease.OutBack));
        sequence.OnComplete(() => OnRotate.Trigger(this));
        rotationSequence = Runner.Play(sequence);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public void SetCutoutRegion(float xMin, float yMin, float xMax, float yMax) => cutoutRegion = (xMin, yMin, xMax, yMax);

    /// <summary>Caches the field presenters of active objects, grouped by object name, each named "name #i".</summary>
    public void UpdateFieldPresentersCache()
    {
        var groups = new List<(string name, List<FieldPresenter> items)>();
        foreach (var field in fieldPresenterChildren.Where(f => f.activeInHierarchy))
        {
            var objectName = field.objectName ?? field.fieldPresenterNickname ?? string.Empty;
            var group = groups.FindIndex(g => string.Equals(g.name, objectName, StringComparison.Ordinal));
            if (group < 0)
            {
                groups.Add((objectName, new List<FieldPresenter>()));
                group = groups.Count - 1;
            }
            groups[group].items.Add(field);
        }
        pieceFieldPresenters = new List<FieldPresenter>();
        foreach (var (objectName, items) in groups)
        {
            for (var i = 0; i < items.Count; i++)
            {
                items[i].fieldPresenterNickname = objectName + " #" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                pieceFieldPresenters.Add(items[i]);
            }
        }
    }

    /// <summary>Binds each cached field presenter to the custom field its definition names; one without a definition is skipped.</summary>
    public void SetupModularFields()
    {
        if (controller == null)
            return;
        foreach (var field in pieceFieldPresenters)
        {
            var definition = controller.pieceFieldPresenters.Find(d => string.Equals(d.fieldPresenterName, field.fieldPresenterNickname, StringComparison.Ordinal));
            if (definition == null)
                continue;
            field.SetObservedField(this, definition.customField, controller.GetCustomValue(definition.customField));
        }
    }

    /// <summary>One short nudge of the view toward a side (a growth for <see cref="Direction.None"/>); ends when the nudge ends or is stopped.</summary>
    public virtual Task AskForAttentionFeedback(Direction direction, float strength, float durationFactor)
    {
        nudges.Add((direction, strength, durationFactor));
        if (IsDestroyed || wasDestroyed)
            return Task.CompletedTask;
        isAnimating = true;
        tweenAnim?.Kill(true);
        var leg = 0.2f * durationFactor;
        var sequence = new Sequence();
        if (direction == Direction.None)
        {
            var s = objectScale.X;
            sequence.Append(new ValueTween<Vector3>(() => objectScale, v => objectScale = v, Vector3.One * (s + 0.15f * strength), leg, Vector3.Lerp).SetEase(Ease.OutCubic));
            sequence.Append(new ValueTween<Vector3>(() => objectScale, v => objectScale = v, Vector3.One * s, leg, Vector3.Lerp).SetEase(Ease.InCubic));
        }
        else
        {
            var p = LocalPosition;
            var step = direction switch
            {
                Direction.Top => Vector3.UnitZ,
                Direction.Bottom => -Vector3.UnitZ,
                Direction.Left => -Vector3.UnitX,
                _ => Vector3.UnitX,
            };
            sequence.Append(new ValueTween<Vector3>(() => LocalPosition, v => LocalPosition = v, p + strength * step, leg, Vector3.Lerp).SetEase(Ease.OutCubic));
            sequence.Append(new ValueTween<Vector3>(() => LocalPosition, v => LocalPosition = v, p, leg, Vector3.Lerp).SetEase(Ease.InCubic));
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void End()
        {
            isAnimating = false;
            done.TrySetResult();
        }
        sequence.OnComplete(End);
        sequence.OnKill(End);
        tweenAnim = Runner.Play(sequence);
        return done.Task;
    }

    // ---- tooltips ----

    public override bool TryCallTooltip() => ShowTooltip();

    public override void CallTooltip() => ShowTooltip();

    /// <summary>True when a hold on the piece shows its tooltip.</summary>
    public bool HasHoldTooltip => HoldTooltipText() != null;

    private string? HoldTooltipText()
    {
        if (controller == null || controller.pieceBlock is not { } block || !CanShowTooltip)
            return null;
        string blockText = block.tooltip;
        var text = string.IsNullOrEmpty(controller.tooltipOverride) ? blockText : controller.tooltipOverride;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    private bool ShowTooltip()
    {
        if (HoldTooltipText() is not { } text)
            return false;
        var anchor = TooltipPositionOverride ?? Position + Vector3.UnitZ * (0.55f * CurrentSize.Y);
        PieceTooltips.Show(this, text, anchor, hideOnRelease: true);
        return true;
    }

    // ---- animations and object pool ----

    public virtual VisualPresenter GetObjectForAnim()
    {
        isAnimating = true;
        PutBodyBack();
        CleanupAsyncMethods();
        return this;
    }

    public void ReturnFromAnim()
    {
        if (!isAnimating)
            return;
        isAnimating = false;
        Reframe(pool);
        SetParent(pool ?? (VisualPresenter?)table?.tableObject);
        pool?.MatchPieceOrder();
    }

    /// <summary>Forgets the piece, the table and the pool view; stops the running tweens.</summary>
    public virtual void Cleanup()
    {
        controller?.RemovePresenterReference(this);
        foreach (var field in pieceFieldPresenters)
            field.Cleanup();
        if (_subscribedData != null)
            _subscribedData.OnDataChanged.subscribe -= PieceFieldValueChanged;
        _subscribedData = null;
        table = null;
        CleanupAsyncMethods();
        pool = null;
        _frame = null;
        _framed = false;
        isAnimating = false;
    }

    /// <summary>Stops, completing them, the rotation, the nudge and the scale change.</summary>
    public virtual void CleanupAsyncMethods()
    {
        rotationSequence?.Kill(true);
        tweenAnim?.Kill(true);
        scaleTween?.Kill(true);
        rotationSequence = null;
        tweenAnim = null;
        scaleTween = null;
    }

    public override void OnPoolCreate() => UpdateFieldPresentersCache();

    public override void OnPoolGet()
    {
        if (gameController != null)
            SetReleasePosition(null);
        Cleanup();
    }

    public override void OnPoolRelease() => Cleanup();

    public override void OnPoolDestroy()
    {
        wasDestroyed = true;
        tweenAnim?.Kill();
        rotationSequence?.Kill();
        scaleTween?.Kill();
        _entryScaleTween?.Kill();
        DestroyObject();
    }

    // ---- drawing on the table ----

    /// <summary>A piece view lies where its pool's layout puts it, not where a container's placement would.</summary>
    protected override bool PlacedOnTable => false;

    /// <summary>What the view draws on the table: its picture, the drawn size in world units and the colour; none in the base.</summary>
    public virtual (Sprite sprite, Vector2 size, Color color)? WorldPicture() => null;

    /// <summary>Where the body is drawn, in table space: its drop-preview pose while one moves it, else its place.</summary>
    public Vector3 DrawnPosition => bodyWorldPosition ?? Position;

    /// <summary>A piece view's pictures lie under its body.</summary>
    public override Vector3 PicturePosition => DrawnPosition;

    public override Quaternion PictureTurn => BodyTurn();

    /// <summary>How the body is drawn turned about the table's normal: the turn of its pictures.</summary>
    protected Quaternion BodyTurn()
    {
        var f = Facing;
        var yaw = f.LengthSquared() > 1e-10f ? MathF.Atan2(f.X, f.Z) : 0f;
        return bodyWorldRotation ?? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + rotationY * MathF.PI / 180f);
    }

    /// <summary>The view lies on its table: in a pool, not hidden, and visible when it has a placement.</summary>
    protected bool LiesOnTable => pool != null && !hidden && (transformData == null || IsVisible);

    /// <summary>Draws the view on its table: at its body's place, turned to its facing and by its own turn, while it lies in a pool and is shown.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var picture = WorldPicture();
        var lying = LiesOnTable;
        var (sprite, size, color) = picture ?? (null!, Vector2.Zero, Color.White);
        var turn = BodyTurn();
        DrawOnTable(sprite, DrawnPosition, turn, size, color, picture != null && lying, withTouchBody: false);
        ClipToCutout(WorldRenderer);
        if (targetArrowHelper != null)
        {
            if (lying)
            {
                targetArrowHelper.Step(Loop.Time.DeltaTime);
                targetArrowHelper.Draw(table?.worldObject, name);
            }
            else
                targetArrowHelper.Hide();
        }
        if (pieceShadow != null)
        {
            pieceShadow.sprite ??= this;
            pieceShadow.Step(table?.worldObject, name, size, picture != null && lying);
        }
        // The collider stays under the finger while a drop preview moves the body away.
        PlaceTouchBody(Position, turn, TouchBox, Vector3.Zero, lying);
        SyncHudCanvas(turn, lying);
    }

    // ---- clipping to a scroll pool's viewport ----

    private readonly Tavlora.Engine.Rendering.MaterialPropertyBlock _cutoutBlock = new();

    /// <summary>
    /// The world layer's clip for <see cref="cutoutRegion"/>: the pool gives its area in screen fractions (from the
    /// bottom left); the world layer clips to a world x-z rectangle at the drawn height. The two corners are taken
    /// back through the table camera at the depth of <paramref name="at"/>. None while the region is the whole
    /// screen, unset, or there is no camera.
    /// </summary>
    public Vector4? WorldCutout(Vector3 at)
    {
        if (cutoutRegion is not { } r || (r.xMin <= 0f && r.yMin <= 0f && r.xMax >= 1f && r.yMax >= 1f)
            || !float.IsFinite(r.xMin) || !float.IsFinite(r.yMin) || !float.IsFinite(r.xMax) || !float.IsFinite(r.yMax))
            return null;
        if (table?.WorldCamera is not { IsDestroyed: false } camera || camera.PixelRect.Width <= 0f || camera.PixelRect.Height <= 0f)
            return null;
        var w = camera.PixelRect.Width;
        var h = camera.PixelRect.Height;
        var depth = camera.WorldToScreenPoint(at).Z;
        var a = camera.ScreenToWorldPoint(new Vector3(r.xMin * w, r.yMin * h, depth));
        var b = camera.ScreenToWorldPoint(new Vector3(r.xMax * w, r.yMax * h, depth));
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
    }

    /// <summary>Clips one of the view's renderers to its scroll pool's viewport, or lifts the clip.</summary>
    protected void ClipToCutout(Tavlora.Engine.Rendering.Renderer? renderer)
    {
        if (renderer == null)
            return;
        var region = WorldCutout(renderer.Transform.Position) ?? Vector4.Zero;
        if (renderer.GetVector(Tavlora.Engine.Rendering.Renderer.CutoutRegionProperty) == region)
            return;
        renderer.GetPropertyBlock(_cutoutBlock);
        _cutoutBlock.SetVector(Tavlora.Engine.Rendering.Renderer.CutoutRegionProperty, region);
        renderer.SetPropertyBlock(_cutoutBlock);
    }

    // ---- the HUD canvas on the table ----

    private TableCanvas _hudCanvas = new();
    private List<Tavlora.Engine.Scenes.SceneObject> _hudElements = new();

    /// <summary>The world-space HUD canvas lying on the body, once made.</summary>
    public Tavlora.Engine.Canvas.Canvas? HudCanvas => _hudCanvas.canvas;

    /// <summary>A hair above the body, so the HUD draws over it.</summary>
    private const float HudLift = 0.001f;

    /// <summary>
    /// Lays the HUD canvas on the body (its place, turn and drawn scale, hidden with it) and keeps the HUD widget's
    /// and the field presenters' objects on it, the HUD widget moved to its side of the piece; an object that no
    /// longer belongs there goes back under the view.
    /// </summary>
    private void SyncHudCanvas(Quaternion turn, bool lying)
    {
        var elements = HudElements();
        var shown = hasHudCanvas && lying && elements.Count > 0;
        var scale = 0.01f * MathF.Abs(bodyScale.X * objectScale.X);
        _hudCanvas.Sync(table?.worldObject, name + " HUD", DrawnPosition + Vector3.UnitY * HudLift, turn, hudCanvasSize, scale, shown, 1);
        if (_hudCanvas.Root is not { } root)
            return;
        for (var i = root.ChildCount - 1; i >= 0; i--)
        {
            var stale = root.GetChild(i);
            if (elements.Contains(stale))
                continue;
            if (IsInScene)
                stale.SetParent(SceneObject, worldPositionStays: false);
            else
                stale.SetActive(false);
        }
        if (!shown)
            return;
        foreach (var element in elements)
        {
            if (!ReferenceEquals(element.Parent, root))
                element.SetParent(root, worldPositionStays: false);
        }
        // The HUD widget lies on the side its pool view put it on, in the table's axes whatever the body's turn.
        if (_hud is BasePieceWidget { IsInScene: true } widget && widget.SceneObject.Transform is Tavlora.Engine.Canvas.RectTransform rect && scale > 0f)
        {
            var local = Vector3.Transform(widget.pieceOffset, Quaternion.Inverse(turn));
            var at = new Vector2(local.X, local.Z) / scale;
            if (rect.AnchoredPosition != at)
                rect.AnchoredPosition = at;
        }
    }

    /// <summary>The objects drawn on the HUD canvas: the HUD widget's and the field presenters'.</summary>
    private List<Tavlora.Engine.Scenes.SceneObject> HudElements()
    {
        var elements = _hudElements;
        elements.Clear();
        if (_hud is { IsInScene: true, IsDestroyed: false } hud)
            elements.Add(hud.SceneObject);
        foreach (var field in fieldPresenterChildren)
        {
            if (field is { HasSceneObject: true } && !field.SceneObject.IsDestroyed && !elements.Contains(field.SceneObject))
                elements.Add(field.SceneObject);
        }
        return elements;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _hudCanvas.Hide();
        targetArrowHelper?.Hide();
        pieceShadow?.Hide();
    }

    protected override void OnDestroy()
    {
        _hudCanvas.Destroy();
        targetArrowHelper?.Destroy();
        pieceShadow?.Destroy();
        base.OnDestroy();
    }

    /// <summary>A copy made from a template lays a HUD canvas of its own.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _hudCanvas = new TableCanvas();
        _hudElements = new();
        targetArrowHelper = targetArrowHelper?.Copy();
        pieceShadow = pieceShadow?.Copy();
    }

    /// <summary>The collider's box: the sized one, or the current size while the view was never sized.</summary>
    private Vector3 TouchBox => colliderBox.X > 0f || colliderBox.Z > 0f
        ? colliderBox
        : new Vector3(MathF.Max(CurrentSize.X, 0f), 0.01f, MathF.Max(CurrentSize.Y, 0f));
}
