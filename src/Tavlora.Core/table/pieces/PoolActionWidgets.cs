using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>The gesture that sends a pool action widget's action.</summary>
public enum RPCActionType
{
    Generic = 0,
    OneTap = 1,
    DoubleTap = 2,
    DirectionalDrag = 3,
}

/// <summary>
/// A small widget through which a gesture on a piece of a pool becomes the player action "PoolAction": it says
/// whether its action is possible (for the pool, for the piece in focus), keeps the payload naming the piece and
/// its acting player, and sends through its pool view.
/// </summary>
public abstract class BasePoolActionWidget : WidgetPresenter
{
    public const string kPoolAction = "PoolAction";

    [VisualField]
    public RPCActionType actionType { get; set; }

    [VisualField]
    public bool shouldShow { get; set; }

    public BasePoolPresenter? poolPresenter;
    public PiecePresenter? currentPiece;

    /// <summary>Raised with (permission, widget) by the permission and focus tests.</summary>
    public readonly EventTrigger<bool, BasePoolActionWidget> PiecePermissionChanged = new();

    public bool IsEnabled;
    public bool ShouldShow;

    public abstract GameRpcData GetRpcData();

    public virtual bool actionWithTarget => false;

    protected BasePoolActionWidget() => hidden = true;

    public virtual void Setup(BasePoolPresenter pool)
    {
        poolPresenter = pool;
        currentPiece = null;
        IsEnabled = false;
        ShouldShow = false;
        Hide();
    }

    public override string? GetActionId() => IGameplayBlockExtension.GetActionRpcId(block, kPoolAction);

    /// <summary>
    /// The action widgets of a pool view: for each action-widget block of its pool block, in order, the widget
    /// the block makes on the view's table inside a holder under <paramref name="container"/> (none for a missing block).
    /// </summary>
    public static List<BasePoolActionWidget?> CreateFor(BasePoolPresenter view, VisualPresenter container)
    {
        var made = new List<BasePoolActionWidget?>();
        foreach (var widgetBlock in view.PoolNode?.actionWidgetsBlocks ?? [])
        {
            if (widgetBlock == null)
            {
                made.Add(null);
                continue;
            }
            var wrapper = HUDBlock.CreateHUDWrapper(container);
            var root = widgetBlock.CreateWidgetOnTable(view.table, wrapper, view.creationHistory, view.contextData, view.states, true);
            made.Add(root as BasePoolActionWidget ?? root?.GetPresentersInTree<BasePoolActionWidget>(true).FirstOrDefault());
        }
        return made;
    }


    /// <summary>
    /// The permission test: with a payload, or a piece in focus, the condition for that piece (raising the
    /// permission event); without either, whether the condition holds for any piece of the pool.
    /// </summary>
    public override bool IsActionAllowed(string actionId, ContextData? data, object? condition, object? rpcData)
    {
        if (condition is not ConditionNode node)
            return false;
        var copy = data?.Copy() ?? new ContextData((StartNode?)null);
        var poolPieces = poolPresenter?.poolController?.GetPieces().ToList();
        copy.PieceList = poolPieces;
        if (rpcData != null)
        {
            if (rpcData is not PieceRpcData payload)
                return false;
            copy.PieceController = payload.GetPieceControllerFromPiece(block?.engine?.graphs?.scopeEngine);
            var result = node.EvalCondition(copy, true);
            PiecePermissionChanged.Trigger(result, this);
            return result;
        }
        if (currentPiece != null)
        {
            copy.PieceController = currentPiece.controller;
            var result = node.EvalCondition(copy, true);
            PiecePermissionChanged.Trigger(result, this);
            return result;
        }
        var any = false;
        foreach (var piece in poolPieces ?? new List<PieceController>())
        {
            copy.PieceController = piece;
            any |= node.EvalCondition(copy, true);
        }
        return any;
    }

    /// <summary>The focus test: false for a disabled piece, true without a stored condition, else the condition for the piece.</summary>
    public bool TempActionCanBeDoneNow(PiecePresenter piece)
    {
        if (piece.disabled)
            return IsEnabled = false;
        if (condNode == null)
            return IsEnabled = true;
        var context = contextCopy?.Copy() ?? new ContextData((StartNode?)null);
        context.PieceController = piece.controller;
        return IsEnabled = condNode.EvalCondition(context, true);
    }

    public virtual void OnPieceFocus(PiecePresenter piece)
    {
        currentPiece = piece;
        PiecePermissionChanged.Trigger(TempActionCanBeDoneNow(piece), this);
    }

    public virtual void OnPieceUnfocus() => currentPiece = null;

    public abstract void OnPieceAction(PiecePresenter piece);

    /// <summary>A press of the widget: the action for the piece in focus, through the interactable pool view.</summary>
    public void SendAction()
    {
        if (currentPiece != null)
            SendThroughPool(currentPiece);
    }

    /// <summary>Sends this widget's action for a piece through the pool view that holds it.</summary>
    protected void SendThroughPool(PiecePresenter piece)
    {
        switch (poolPresenter)
        {
            case InteractablePoolPresenter view:
                view.SendAction(this, piece);
                break;
            case SlotPoolPresenter slots:
                slots.SendAction(this, piece);
                break;
        }
    }

    public void Disable()
    {
        IsEnabled = false;
        Hide();
    }

    public bool ShouldSendAction(RPCActionType inputActionType) => actionType == RPCActionType.Generic || actionType == inputActionType;

    public override IEnumerable<VisualPresenter> GetChildren() => [];

    /// <summary>
    /// The acting player of a piece: its owner; a piece owned by "neutral" or by nobody acts for the owner of the
    /// table it is shown on.
    /// </summary>
    public static string? ActingPlayer(IPiecePresenter piece) =>
        piece.OwnerId is null or PoolBlock.kNeutralOwner ? piece.Table?.ownerId : piece.OwnerId;
}

/// <summary>A pool action widget with a payload record of its own, refilled for every action it sends.</summary>
public abstract class BasePoolActionWidget<T> : BasePoolActionWidget where T : PieceRpcData, new()
{
    public T rpcData = new();

    public override GameRpcData GetRpcData() => rpcData;

    public override void OnPieceFocus(PiecePresenter piece)
    {
        base.OnPieceFocus(piece);
        Fill(piece);
    }

    /// <summary>The payload for a piece (the current one, unchanged, without a piece): the "PoolAction" payload.</summary>
    [PlayerAction(kPoolAction)]
    public T GetPoolActionData(IPiecePresenter? piece)
    {
        if (piece != null)
            Fill(piece);
        return rpcData;
    }

    private void Fill(IPiecePresenter piece)
    {
        rpcData.piece = PieceInfo(piece);
        rpcData.playerId = ActingPlayer(piece);
    }

    /// <summary>The payload's record of a piece view: its piece, the pool it lies in.</summary>
    public static PieceRpcInfo PieceInfo(IPiecePresenter piece) => IPiecePresenter.RpcInfoOf(piece);
}

/// <summary>A pool action widget drawn as a game button with a text and an image.</summary>
public abstract class BasePoolButtonWidget<T> : BasePoolActionWidget<T> where T : PieceRpcData, new()
{
    /// <summary>A pool action button is three and a half times as wide as it is high.</summary>
    public override float contentAspect => 3.5f;

    public PieceRpcData? pieceRpcData;
    public LocalizedString _buttonText = new(string.Empty);
    public Sprite? _image;
    public GameButtonComponent? button;

    [VisualField]
    public virtual LocalizedString buttonText
    {
        get => _buttonText;
        set
        {
            _buttonText = value;
            button?.SetText(value);
        }
    }

    [VisualField]
    public Sprite? image
    {
        get => _image;
        set
        {
            _image = value;
            button?.SetImage(value, false);
        }
    }

    [VisualAction]
    public void SetText(string text) => buttonText = text;

    /// <summary>The creation step in a scene: the button the widget's template carries (its own, else the first in its tree) sends on a press.</summary>
    protected override void Awake()
    {
        base.Awake();
        AttachOwnButton();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        AttachOwnButton();
    }

    private void AttachOwnButton()
    {
        if (!HasSceneObject)
            return;
        var found = SceneObject.GetComponentInChildren<GameButtonComponent>(true);
        if (found != null)
            AttachButton(found);
        else if (button != null)
            AttachButton(button);
    }

    /// <summary>Hooks the button's press to <see cref="BasePoolActionWidget.SendAction"/>.</summary>
    public void AttachButton(GameButtonComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (button != null)
            button.OnClicked.subscribe -= SendAction;
        button = component;
        button.OnClicked.subscribe += SendAction;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (button != null)
            button.OnClicked.subscribe -= SendAction;
    }

    public void TriggerPoolAction(PieceRpcData data) => pieceRpcData = data;

    public override void OnPieceAction(PiecePresenter piece) => SendThroughPool(piece);
}

/// <summary>A plain button action.</summary>
public class PoolButtonWidget : BasePoolButtonWidget<PieceRpcData>
{
}

/// <summary>A swipe action: the payload carries the piece's offset from its pool's centre, outside a dead zone.</summary>
public class PoolSwipeButtonWidget : BasePoolButtonWidget<PieceSwipeRPCData>
{
    public float deadZone = 0.25f;

    [VisualField]
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = value;
    }

    public override bool actionWithTarget => true;

    public bool SetTargetData(PiecePresenter? piece)
    {
        if (piece == null)
            return false;
        var p = piece.Position;
        var c = piece.pool?.ContainerPosition ?? Vector3.Zero;
        var s = deadZone * MathF.Min(piece.CurrentSize.X, piece.CurrentSize.Y);
        rpcData.piece = PieceInfo(piece);
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        rpcData.offset = new Vector2(MathF.Abs(dx) < s ? 0f : dx, MathF.Abs(dz) < s ? 0f : dz);
        return true;
    }
}

/// <summary>A drag onto another pool or piece: the payload carries the target.</summary>
public class PoolTargetButtonWidget : BasePoolButtonWidget<PieceTargetRpcData>
{
    public PoolBlock?[] _PoolTargets = Array.Empty<PoolBlock?>();
    public VisualPresenter? targetObjCache;
    public IPiecePresenter? targetPiecePresenterCache;

    [VisualField]
    public PoolBlock?[] PoolTargets
    {
        get => _PoolTargets;
        set => _PoolTargets = value ?? Array.Empty<PoolBlock?>();
    }

    public override bool actionWithTarget => true;

    public bool IsValidTarget(string? targetPoolId) =>
        _PoolTargets.Any(p => p != null && string.Equals(p.title, targetPoolId, StringComparison.Ordinal));

    public bool SetTargetData(PiecePresenter? piece)
    {
        if (piece?.pool is not { } targetPool || !IsValidTarget(targetPool.poolController?.block?.title))
            return false;
        targetPiecePresenterCache = piece;
        targetObjCache = piece;
        if (piece.controller?.block == null)
            return SetTargetData(targetPool);
        rpcData.targetPiece = PieceInfo(piece);
        rpcData.targetPool = PoolInfo(targetPool);
        return true;
    }

    public bool SetTargetData(BasePoolPresenter? pool)
    {
        if (pool == null || !IsValidTarget(pool.poolController?.block?.title))
            return false;
        if (pool is SlotPoolPresenter slotPool)
        {
            if (slotPool.ValidSlotsCount < 1)
            {
                if (targetPiecePresenterCache is { Disabled: true })
                    targetPiecePresenterCache = null;
                return false;
            }
            var slot = slotPool.GetTargetSlot(TableOwner(slotPool));
            targetPiecePresenterCache = slot;
            targetObjCache = slot;
        }
        else
        {
            targetPiecePresenterCache = null;
            targetObjCache = pool;
        }
        rpcData.targetPiece = default;
        rpcData.targetPool = PoolInfo(pool);
        return true;
    }

    private static PoolRpcInfo PoolInfo(BasePoolPresenter pool) => pool.poolController != null ? pool : default;

    public void SetNullTarget()
    {
        rpcData.targetPiece = default;
        rpcData.targetPool = default;
    }

    public List<PoolController> GetPossibleTargets() =>
        _PoolTargets.Where(p => p != null).SelectMany(p => p!.GetPools()).ToList();

    public override void OnPieceFocus(PiecePresenter piece)
    {
        base.OnPieceFocus(piece);
        SetNullTarget();
        foreach (var view in TargetViews())
            view.ToogleAsTarget(this, piece.focused);
    }

    private IEnumerable<PoolPresenter> TargetViews() =>
        GetPossibleTargets().SelectMany(c => c.presenters).OfType<PoolPresenter>().Where(v => ReferenceEquals(v.table, table));

    public PoolPresenter? GetMainTarget() => TargetViews().FirstOrDefault(v => v.ActiveInHierarchy);

    public IPiecePresenter? GetCurrentTargetPresenter() => targetPiecePresenterCache;

    /// <summary>The object the dragged piece's arrow points at: the cached target, the payload's piece or pool on this table, the main target.</summary>
    public VisualPresenter? GetCurrentTargetObject()
    {
        if (targetObjCache is { ActiveInHierarchy: true })
            return targetObjCache;
        var scope = block?.engine?.graphs?.scopeEngine;
        if (!rpcData.targetPiece.IsNull() && rpcData.targetPiece.GetPieceController(scope)?.GetPresenterIfHasOnTable(table) is { } pieceView)
            return pieceView;
        if (rpcData.targetPool.poolId != null && rpcData.targetPool.GetPoolController(scope)?.presenters.FirstOrDefault(p => ReferenceEquals(p.table, table)) is { } poolView)
            return poolView;
        var main = GetMainTarget();
        return main is SlotPoolPresenter slots ? slots.GetTargetSlot(TableOwner(slots)) : main;
    }

    /// <summary>The room record of the player who owns the table a view is on.</summary>
    private Tavlora.Core.Net.PlayerData? TableOwner(BasePoolPresenter pool) => (block?.Controller ?? pool.block?.Controller)?.GetPlayer(pool.table?.ownerId);

    public void CleanCache()
    {
        targetObjCache = null;
        targetPiecePresenterCache = null;
    }
}

/// <summary>A scrolling value selector: the first activation opens it, choosing an option sends that number.</summary>
public class PoolSelectValueActionWidget : BasePoolActionWidget<IntValueRpcData>
{
    /// <summary>The value selector is 2.9 times as wide as it is high.</summary>
    public override float contentAspect => 2.9f;

    private int _minValue;
    private int _maxValue;
    private int _defaultValue;

    /// <summary>The options offered (min to max) and the highlighted one, as the selector was last given them.</summary>
    public (int min, int defaultValue, int max) offered;

    /// <summary>The scrolling selector the template carries; ending a scroll on an option sends its number.</summary>
    public ScrollSelectorComponent? scrollSelector;

    /// <summary>
    /// The selector's parts as a stored definition composes them (a scroll selector among them), made under the
    /// widget's object when its tree holds no selector; none leaves the selector to the template's tree.
    /// </summary>
    public IComposedBoard? face;

    /// <summary>The creation step in a scene: the template's selector (the first in the widget's tree) is hooked up and given the range.</summary>
    protected override void Awake()
    {
        base.Awake();
        AttachSelector();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        AttachSelector();
    }

    private void AttachSelector()
    {
        var found = HasSceneObject ? SceneObject.GetComponentInChildren<ScrollSelectorComponent>(true) : null;
        if (found == null && face != null && HasSceneObject)
            found = face.ToTemplate().Instantiate(SceneObject).GetComponentInChildren<ScrollSelectorComponent>(true);
        if ((found ?? scrollSelector) is not { } selector)
            return;
        if (scrollSelector != null)
            scrollSelector.OnOptionSelect.subscribe -= OptionSelected;
        scrollSelector = selector;
        selector.OnOptionSelect.subscribe += OptionSelected;
        SetOptionRange(_minValue, _defaultValue, _maxValue);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (scrollSelector != null)
            scrollSelector.OnOptionSelect.subscribe -= OptionSelected;
    }

    [VisualField]
    public int minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            SetOptionRange(_minValue, _defaultValue, _maxValue);
        }
    }

    [VisualField]
    public int maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            SetOptionRange(_minValue, _defaultValue, _maxValue);
        }
    }

    [VisualField]
    public int defaultValue
    {
        get => _defaultValue;
        set
        {
            _defaultValue = value;
            SetOptionRange(_minValue, _defaultValue, _maxValue);
        }
    }

    [VisualAction]
    public void SetOptionRange(int min, int defaultOption, int max)
    {
        rpcData.value = defaultOption;
        var low = Math.Min(min, max);
        offered = (low, Math.Clamp(defaultOption, low, max), max);
        scrollSelector?.SetOptionRange(offered.min, offered.defaultValue, offered.max);
    }

    /// <summary>An option was chosen: its number is sent for the piece in focus.</summary>
    public void OptionSelected(string text)
    {
        if (currentPiece == null)
            return;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return;
        rpcData.value = number;
        (poolPresenter as InteractablePoolPresenter)?.SendAction(this, currentPiece);
    }

    public override void OnPieceAction(PiecePresenter piece)
    {
        if (!ActiveInHierarchy || hidden)
        {
            Show();
            return;
        }
        SendThroughPool(piece);
    }
}

/// <summary>A bare integer action (the dice tray sends it with a die's result).</summary>
public class IntActionWidget : BasePoolActionWidget<IntValueRpcData>
{
    public override void OnPieceAction(PiecePresenter piece) => SendThroughPool(piece);
}
