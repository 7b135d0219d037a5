using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The match's one tooltip host: on the gameplay controls' hold gesture it finds the first object under the
/// pointer that offers a tooltip and shows one tooltip at a time; code anywhere in the match shows and hides
/// tooltips through it.
/// </summary>
public sealed class TooltipController : Behaviour
{
    /// <summary>How far (screen pixels) the pointer may drift from where the press began for the hold to count.</summary>
    public float holdSafezoneRadius = 20f;

    public bool zIsY = true;
    public string? currentTooltipId;
    public TooltipPresenter? currentTooltip;
    public Vector2 pointerPosition;
    public Vector2 initialHoldPosition;
    public bool hideOnRelease = true;

    /// <summary>The phone's display controller, whose camera the piece-hold reminder uses; none: no reminder.</summary>
    public GameDisplayController? displayController;

    private readonly Stack<TooltipPresenter> _pool = new();
    private bool _pieceReminderAsked;
    private PieceHost? _pieceHost;
    private bool _registered;

    /// <summary>The device's tooltip controller, or null.</summary>
    public static TooltipController? Instance
    {
        get => AppDevice.Current.Scoped<Holder>().instance is { IsDestroyed: false } live ? live : null;
        private set => AppDevice.Current.Scoped<Holder>().instance = value;
    }

    /// <summary>True while the pointer stayed within the safe-zone radius of where the press began.</summary>
    public bool TouchInSafezone => Vector2.Distance(initialHoldPosition, pointerPosition) <= holdSafezoneRadius;

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        _registered = true;
        _pieceHost = new PieceHost(this);
        PieceTooltips.Host = _pieceHost;
        GameplayControls.PointerPositionChanged += OnPointer;
        GameplayControls.TouchBegan += OnPress;
        GameplayControls.HoldTouchTriggered += OnHold;
        GameplayControls.TouchReleased += OnHoldEnded;
    }

    protected override void OnDestroy()
    {
        if (!_registered)
            return;
        GameTooltips.UnregisterTooltip(currentTooltipId);
        if (ReferenceEquals(PieceTooltips.Host, _pieceHost))
            PieceTooltips.Host = null;
        GameplayControls.PointerPositionChanged -= OnPointer;
        GameplayControls.TouchBegan -= OnPress;
        GameplayControls.HoldTouchTriggered -= OnHold;
        GameplayControls.TouchReleased -= OnHoldEnded;
        if (ReferenceEquals(AppDevice.Current.Scoped<Holder>().instance, this))
            Instance = null;
    }

    private void OnPointer(Vector2 position) => pointerPosition = position;

    // The press carries the pointer's position of its frame, which may come before the position event.
    private void OnPress(InputActionContext context)
    {
        pointerPosition = context.ReadValue();
        initialHoldPosition = pointerPosition;
        TeachPieceHoldOnce();
    }

    /// <summary>
    /// The first touch of the match on a piece that a hold shows up close asks for the one-time piece-hold reminder
    /// pointing at that piece (the tooltips drop it once seen).
    /// </summary>
    private void TeachPieceHoldOnce()
    {
        if (_pieceReminderAsked || displayController is not { } display)
            return;
        foreach (var item in RaycastUnderPointer())
        {
            if (item.IsDestroyed || (item.GetComponentInParent<PiecePresenter>() ?? TouchBody.OwnerOf(item) as PiecePresenter) is not { HasHoldTooltip: true } piece)
                continue;
            _pieceReminderAsked = true;
            GameTooltips.TeachPieceHold(display, piece.Transform, piece.CurrentSize);
            return;
        }
    }

    private void OnHold(InputActionContext context)
    {
        if (TouchInSafezone)
            CallFirstTooltip(RaycastUnderPointer());
    }

    private void OnHoldEnded(InputActionContext context)
    {
        if (hideOnRelease)
            HideTooltip();
    }

    // The pointer position is in window pixels; the event system casts on the display under it.
    private List<SceneObject> RaycastUnderPointer()
    {
        if (DisplaySystem.Current is not { } displays || displays.FromWindow(pointerPosition) is not { } place)
            return [];
        return EventSystem.RaycastAll(place.Display, place.Pixel);
    }

    /// <summary>Asks each object in order for its tooltip until one shows; a second piece view met is skipped.</summary>
    public void CallFirstTooltip(IEnumerable<SceneObject> objects)
    {
        var metPiece = false;
        foreach (var item in objects)
        {
            if (item.IsDestroyed)
                continue;
            if ((item.GetComponentInParent<VisualPresenter>() ?? TouchBody.OwnerOf(item)) is { } presenter)
            {
                if (presenter is PiecePresenter)
                {
                    if (metPiece)
                        continue;
                    metPiece = true;
                }
                if (presenter.TryCallTooltip())
                    return;
            }
            if (item.GetComponentInParent<ITooltipTarget>() is { } target && target.TryCallTooltip())
                return;
        }
    }

    /// <summary>Shows a tooltip unless one is shown.</summary>
    public void ShowTooltip(string text, Vector3 targetPosition, bool hideOnRelease)
    {
        if (currentTooltip != null)
            return;
        var tooltip = _pool.Count > 0 ? _pool.Pop() : MakeTooltip();
        tooltip.SceneObject.SetActive(true);
        currentTooltip = tooltip;
        currentTooltipId = text;
        tooltip.Setup(text, targetPosition, this, zIsY);
        GameTooltips.RegisterTooltip(text);
        this.hideOnRelease = hideOnRelease;
    }

    /// <summary>Hides the shown tooltip, if any.</summary>
    public void HideTooltip()
    {
        if (currentTooltip == null)
            return;
        Release(currentTooltip);
        GameTooltips.UnregisterTooltip(currentTooltipId);
        currentTooltip = null;
        currentTooltipId = null;
        hideOnRelease = true;
    }

    /// <summary>Hides the shown tooltip only when its id is <paramref name="id"/>.</summary>
    public void HideTooltipFromId(string? id)
    {
        if (currentTooltip == null || !string.Equals(currentTooltipId, id, StringComparison.Ordinal))
            return;
        Release(currentTooltip);
        currentTooltip = null;
        currentTooltipId = null;
        GameTooltips.UnregisterTooltip(id);
    }

    private TooltipPresenter MakeTooltip()
    {
        var made = new SceneObject("Tooltip");
        made.SetParent(SceneObject, worldPositionStays: false);
        return made.AddComponent<TooltipPresenter>();
    }

    private void Release(TooltipPresenter tooltip)
    {
        if (tooltip.IsDestroyed || tooltip.SceneObject.IsDestroyed)
            return;
        tooltip.SceneObject.SetActive(false);
        _pool.Push(tooltip);
    }

    private sealed class Holder
    {
        public TooltipController? instance;
    }

    /// <summary>Shows piece views' tooltips: their table-space anchor moved to where their table lies in the world.</summary>
    private sealed class PieceHost(TooltipController controller) : PieceTooltips.IHost
    {
        public void Show(PiecePresenter piece, string text, Vector3 anchor, bool hideOnRelease) =>
            controller.ShowTooltip(text, (piece.table?.worldPosition ?? Vector3.Zero) + anchor, hideOnRelease);

        public void Hide(string id) => controller.HideTooltipFromId(id);
    }
}
