/*
 * Draws a table switch, reports its flips to the rules and shows the position the rules hold.
 * Setters store texts and colours and copy them to the toggle if it exists; BuildParts makes the
 * toggle, and AttachParts subscribes to it and applies what was stored. A flip goes from the
 * toggle's event through OnFlipped to an action call. OnUpdateListener opens the switch while its
 * owner is awaited, closes it after a short delay otherwise, and sets the shown position back to
 * the listener value.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// The on/off switch of a table: a flip sends "OnToggle"; the position shown is a local guess until the rules
/// confirm or correct it through <see cref="Listener"/> at the next turn-listener update.
/// </summary>
public class ToggleWidget : ClickableWidget
{
    public const string kOnToggle = "OnToggle";
    /// <summary>
    /// A closing waits this long and is then checked again, so a short gap between two waits does
    /// not make the switch flicker.
    /// </summary>
    public const int GraceMilliseconds = 80;

    /// <summary>The in-game toggle component.</summary>
    public GameToggleComponent? toggle;
    /// <summary>
    /// Set by Disable and cleared by Enable and SoftDisable. While it is true the automatic
    /// enabling and disabling is skipped, and the switch can only be shown or hidden through
    /// autoHides.
    /// </summary>
    public bool stateLocked;
    /// <summary>
    /// The position the rules hold, while the toggle's IsOn is the one shown; the two may differ
    /// between a flip and the next listener update.
    /// </summary>
    public bool listener;

    /// <summary>
    /// The toggle that OnFlipped is attached to, kept apart from the current one so that one flip
    /// is not sent twice and the handler can be removed from the right object.
    /// </summary>
    private GameToggleComponent? _subscribed;
    private bool _redrawnAtStart;
    private LocalizedString? _onText;
    private LocalizedString? _offText;
    private AppColor _onBackground = AppColorsEnum.green;
    private AppColor _onInside = AppColorsEnum.green500;
    private AppColor _onTextColor = AppColorsEnum.text100;
    private AppIcon _onIcon = AppIconEnum.correct_solid;
    private AppColor _offBackground = AppColorsEnum.red;
    private AppColor _offInside = AppColorsEnum.text500;
    private AppColor _offTextColor = AppColorsEnum.text100;
    private AppIcon _offIcon = AppIconEnum.chevron_right_solid;
    private AppColor _disabledBackground = AppColorsEnum.text300;
    private AppColor _disabledInside = AppColorsEnum.text400;
    private AppColor _disabledText = AppColorsEnum.text100;

    public override ClickableComponent? clickableComponent => toggle;

    public override bool listensToActions => autoHides || autoDisable;

    public override float contentAspect => 3.9f;

    [VisualField]
    public bool autoHides { get; set; }

    [VisualField]
    public bool autoDisable { get; set; }

    [VisualField]
    public bool Listener
    {
        get => listener;
        set
        {
            listener = value;
            SetToggleTo(value);
        }
    }

    /// <summary>
    /// A null text is kept as null but shown as an empty one; AttachParts skips nulls, so a label
    /// that was given no text keeps what it had.
    /// </summary>
    [VisualField]
    public LocalizedString? OnText { get => _onText; set { _onText = value; toggle?.onText?.SetText(value ?? new LocalizedString(string.Empty)); } }

    [VisualField]
    public LocalizedString? OffText { get => _offText; set { _offText = value; toggle?.offText?.SetText(value ?? new LocalizedString(string.Empty)); } }

    [VisualField]
    public AppColor OnBackgroundColor { get => _onBackground; set { _onBackground = value; CopyLook(); } }

    [VisualField]
    public AppColor OnInsideColor { get => _onInside; set { _onInside = value; CopyLook(); } }

    [VisualField]
    public AppColor OnTextColor { get => _onTextColor; set { _onTextColor = value; CopyLook(); } }

    [VisualField]
    public AppIcon OnIcon { get => _onIcon; set { _onIcon = value; CopyLook(); } }

    [VisualField]
    public AppColor OffBackgroundColor { get => _offBackground; set { _offBackground = value; CopyLook(); } }

    [VisualField]
    public AppColor OffInsideColor { get => _offInside; set { _offInside = value; CopyLook(); } }

    [VisualField]
    public AppColor OffTextColor { get => _offTextColor; set { _offTextColor = value; CopyLook(); } }

    [VisualField]
    public AppIcon OffIcon { get => _offIcon; set { _offIcon = value; CopyLook(); } }

    [VisualField]
    public AppColor DisabledBackgroundColor { get => _disabledBackground; set { _disabledBackground = value; CopyLook(); } }

    [VisualField]
    public AppColor DisabledInsideColor { get => _disabledInside; set { _disabledInside = value; CopyLook(); } }

    [VisualField]
    public AppColor DisabledTextColor { get => _disabledText; set { _disabledText = value; CopyLook(); } }

    /// <summary>
    /// Becomes true once any look property is set, even before the toggle exists. AttachParts
    /// copies the look only then, so a widget with no look set leaves the toggle its own colours
    /// and icons.
    /// </summary>
    private bool _lookBound;

    /// <summary>
    /// Copies the whole look, not just the changed value: setting only OnIcon also puts this
    /// widget's default colours on the toggle.
    /// </summary>
    private void CopyLook()
    {
        _lookBound = true;
        if (toggle == null)
            return;
        toggle.backgroundOnColor = _onBackground;
        toggle.insideOnColor = _onInside;
        toggle.textOnColor = _onTextColor;
        toggle.onIcon = _onIcon;
        toggle.backgroundOffColor = _offBackground;
        toggle.insideOffColor = _offInside;
        toggle.textOffColor = _offTextColor;
        toggle.offIcon = _offIcon;
        toggle.backgroundDisabledColor = _disabledBackground;
        toggle.insideDisabledColor = _disabledInside;
        toggle.textDisabledColor = _disabledText;
    }

    /// <summary>
    /// Forgetting the subscription and the start flag lets AttachParts and OnSetAndStarted run in
    /// full for the next toggle; the look and the texts are kept for it.
    /// </summary>
    protected override void ForgetParts()
    {
        toggle = null;
        _subscribed = null;
        _redrawnAtStart = false;
    }

    protected override void BuildParts()
    {
        var body = ControlParts.Box(SceneObject, "Toggle");
        var background = ControlParts.Child<Image>(body, "Background");
        var inside = ControlParts.Child<Image>(body, "Inside", null, new System.Numerics.Vector2(0.05f, 0.1f), new System.Numerics.Vector2(0.95f, 0.9f));
        // The knob rests at the right end when on and at the left end when off; each label takes the other side.
        var on = ControlParts.Label(body, "OnText", new System.Numerics.Vector2(0.04f, 0f), new System.Numerics.Vector2(0.76f, 1f));
        // The knob at rest on the left ends at 0.02 + 0.205 = 0.225, so this label starts clear of
        // it at 0.24. The on label likewise ends at 0.76, before the right-hand knob starts.
        var off = ControlParts.Label(body, "OffText", new System.Numerics.Vector2(0.24f, 0f), new System.Numerics.Vector2(0.96f, 1f));
        var offPlace = KnobPlace(body, "OffPlace", 0.02f);
        // The left edge is at 1 - 0.02 - 0.205 = 0.775, which leaves the same gap of 0.02 on the
        // right as the off place has on the left.
        var onPlace = KnobPlace(body, "OnPlace", 1f - 0.02f - KnobWidth);
        var knob = KnobPlace(body, "Knob", 0.02f);
        var face = Knob(knob);
        var adjacent = ControlParts.Icon(knob.SceneObject, "AdjacentIcon", new System.Numerics.Vector2(0.2f, 0.2f), new System.Numerics.Vector2(0.8f, 0.8f));
        toggle = body.AddComponent<GameToggleComponent>(t =>
        {
            t.background = background;
            t.inside = inside;
            t.stateSlider = knob;
            t.stateSliderOnPos = onPlace;
            t.stateSliderOffPos = offPlace;
            t.sliderIcon = face;
            t.adjacentIcon = adjacent;
            t.textOn = on.SceneObject;
            t.textOff = off.SceneObject;
            t.onText = on;
            t.offText = off;
            t.swipeOnHover = false;
        });
    }

    /// <summary>The knob's share of the toggle's width: square on a toggle of the widget's shape.</summary>
    public const float KnobWidth = 0.8f / 3.9f;

    // A rectangle of the knob's size, its left edge at a share of the toggle's width.
    private static RectTransform KnobPlace(SceneObject body, string name, float left)
    {
        var place = ControlParts.Box(body, name);
        var rect = (RectTransform)place.Transform;
        // The knob covers 0.8 of the height. On a toggle 3.9 times as wide as it is high, 0.8 /
        // 3.9 of the width is the same length.
        rect.AnchorMin = new System.Numerics.Vector2(left, 0.1f);
        rect.AnchorMax = new System.Numerics.Vector2(left + KnobWidth, 0.9f);
        return rect;
    }

    // The knob's face: a hexagon badge in the state's colour around a white middle that shows the state's icon.
    private static HexagonImageComponent Knob(RectTransform knob)
    {
        var border = ControlParts.Child<Image>(knob.SceneObject, "Border");
        var middle = ControlParts.Child<Image>(knob.SceneObject, "Middle", null, new System.Numerics.Vector2(0.14f, 0.14f), new System.Numerics.Vector2(0.86f, 0.86f));
        var icon = ControlParts.Icon(middle.SceneObject, "Icon", new System.Numerics.Vector2(0.15f, 0.15f), new System.Numerics.Vector2(0.85f, 0.85f));
        return knob.SceneObject.AddComponent<HexagonImageComponent>(h =>
        {
            h.backgroundContainer = border;
            h.iconContainer = icon;
            h.showingImage = false;
        });
    }

    /// <summary>The knob at the resting place of the current value at once (the toggle slides it from there).</summary>
    private void PlaceKnob()
    {
        // Does nothing unless the toggle, its knob and the resting place for the current value all
        // exist.
        if (toggle is { stateSlider: { } knob } && (toggle.IsOn ? toggle.stateSliderOnPos : toggle.stateSliderOffPos) is { } rest)
            knob.LocalPosition = rest.LocalPosition;
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        // Attaching again with the same toggle must not add a second handler, or one flip would
        // send the action twice.
        if (toggle == null || ReferenceEquals(toggle, _subscribed))
            return;
        if (_subscribed != null)
            _subscribed.OnToggle.subscribe -= OnFlipped;
        _subscribed = toggle;
        toggle.OnToggle.subscribe += OnFlipped;
        var input = table?.displayController?.inputManager;
        // The toggle gets a function, not a value, so each call looks at the touches of that
        // moment: true when one of them has a draggable presenter as its main target. Without an
        // input manager there is no function.
        toggle.isDraggingPiece = input == null ? null : () => input.touchTargets.Values.Any(t => t.mainTarget is DraggeablePresenter);
        if (_lookBound)
            CopyLook();
        if (_onText != null)
            OnText = _onText;
        if (_offText != null)
            OffText = _offText;
        // The icon beside the knob stands in for the knob's face only on a toggle whose knob shows no icon.
        toggle.adjacentIcon?.SceneObject.SetActive(!toggle.showingSliderIcon);
        // The rules' value is set before OnUpdateListener, which then settles whether the switch
        // is open, disabled or hidden.
        toggle.SetState(listener);
        OnUpdateListener();
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        // Runs once for each toggle made. The knob is moved first, so that the immediate update
        // finds it at its resting place and has no slide to show.
        if (_redrawnAtStart || toggle == null)
            return;
        _redrawnAtStart = true;
        PlaceKnob();
        toggle.UpdateImmediately();
    }

    /// <summary>
    /// The new position is ignored here, and the data made for this action hold only the owner and
    /// the block title. The rules' own position comes back through Listener.
    /// </summary>
    private void OnFlipped(bool _) => this.TriggerActionRpc(kOnToggle);

    [PlayerAction(kOnToggle)]
    public GameRpcData GetToggleData() => new PresenterRpcData(OwnerId, block?.title);

    public override void TableSelectionChanged()
    {
        base.TableSelectionChanged();
        // With no table the switch is shown. Show takes no account of autoHides, so
        // OnUpdateListener follows and can hide the switch again after the grace time.
        if (table?.IsSelectingPieceAction == true)
            Hide();
        else
            Show();
        OnUpdateListener();
    }

    /// <summary>
    /// Waiting for either of the click actions counts as well as waiting for the toggle action.
    /// </summary>
    private bool Waited => IsWaitingForOwner(kOnClick, kOnToggle, kOnClickWithLastId);

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        // Opening happens at once and closing only after the grace time. When both automatic flags
        // are set, enabling goes before showing unless the state is locked.
        if (Waited)
        {
            if (autoDisable && !stateLocked)
                Enable();
            else if (autoHides)
                Show();
        }
        else
        {
            CloseAfterGrace().LogAndForget();
        }
        // If the player flipped to on while the listener is still false, this puts the switch back
        // to off without sending an action.
        if (toggle != null && toggle.IsOn != listener)
            SetToggleTo(listener);
    }

    private async Task CloseAfterGrace()
    {
        await Awaitables.Delay(TimeSpan.FromMilliseconds(GraceMilliseconds));
        // Things may have changed during the delay: the widget or its block's controller may be
        // gone, or the owner may be awaited again. Calls may overlap, since each one checks for
        // itself and closing twice ends in the same state.
        if (IsDestroyed || block?.Controller == null || Waited)
            return;
        if (autoDisable && !stateLocked)
            SoftDisable();
        else if (autoHides)
            Hide();
    }

    /// <summary>Sets the shown position without sending anything.</summary>
    public void SetToggleTo(bool on) => toggle?.SetState(on);

    /// <summary>
    /// Locks the state, so later waits for the owner do not enable the switch by themselves; Enable
    /// has to be called.
    /// </summary>
    [VisualAction]
    public void Disable()
    {
        toggle?.SetState(ComponentState.Disabled);
        stateLocked = true;
    }

    [VisualAction]
    public void Enable()
    {
        toggle?.SetState(ComponentState.Active);
        stateLocked = false;
    }

    /// <summary>
    /// Disables the toggle as Disable does but leaves the state unlocked, so the next wait can
    /// enable it through autoDisable.
    /// </summary>
    public void SoftDisable()
    {
        toggle?.SetState(ComponentState.Disabled);
        stateLocked = false;
    }

    protected override void OnDestroy()
    {
        // The handler is removed from the toggle it was attached to, so a flip cannot reach a
        // destroyed widget.
        if (_subscribed != null)
            _subscribed.OnToggle.subscribe -= OnFlipped;
        _subscribed = null;
        base.OnDestroy();
    }
}
