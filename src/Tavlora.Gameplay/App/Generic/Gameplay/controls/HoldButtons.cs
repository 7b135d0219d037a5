/*
 * Three buttons with a behaviour over time, built on ButtonWidget: one confirms by being held, one
 * slides a knob to a bound position and one locks itself for a countdown. They share a life cycle:
 * ForgetParts drops a copied template's references, BuildParts makes missing parts after the base
 * has made the button, and AttachParts wires them up on entering a scene. The hold is driven frame
 * by frame from Update, while the knob and the countdown run on tweens. Each running tween is kept
 * in a field, so it can be killed before a new one starts and when the widget is destroyed.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// A button that sends its actions only once held for <see cref="holdTime"/>: the fill grows, the button grows
/// and shakes, a light haptic ticks every frame, a heavy one marks the completion; released early, the fill drains.
/// </summary>
public class LongPressButtonWidget : ButtonWidget
{
    /// <summary>
    /// In fill per second: a full fill is empty after a quarter of a second.
    /// </summary>
    public const float DrainPerSecond = 4f;

    public Image? imageFill;
    public TextComponent? textComponent;
    public Curve fillCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public LocalizedString tapText = new("hold_to_confirm");
    public float holdTime = 1f;

    public bool isHolding;
    /// <summary>
    /// Set when a hold completes and cleared once the button is no longer pressed, so one long
    /// press cannot start a second hold.
    /// </summary>
    public bool haventLetGo;
    /// <summary>
    /// Minus infinity makes elapsedTime infinite before the first hold, which keeps OnButtonState
    /// from taking a state change for a quick tap.
    /// </summary>
    public float holdStartTime = float.NegativeInfinity;
    public float previousAmout;

    /// <summary>The last quick-tap hint shown; none before one.</summary>
    public string? shownHint;

    private Tween? _shake;
    /// <summary>
    /// The button whose state changes are being listened to, kept so that the handler is added once
    /// and can be removed from the same object.
    /// </summary>
    private GameButtonComponent? _hintSubscribed;

    [VisualField]
    public bool HideButtonText { get; set; }

    public override float contentAspect => 1f;

    private float Now => Loop.Time.ElapsedSeconds;

    public float elapsedTime => Now - holdStartTime;

    /// <summary>
    /// The usual tooltip is turned off here; OnButtonState shows the hint for a quick tap instead.
    /// </summary>
    public override bool TryCallTooltip() => false;

    protected override void ForgetParts()
    {
        base.ForgetParts();
        imageFill = null;
        textComponent = null;
        _shake = null;
        _hintSubscribed = null;
    }

    protected override void BuildParts()
    {
        base.BuildParts();
        // Relies on the base call having made the button. The fill starts empty and half
        // transparent, so the button shows through it.
        imageFill = ControlParts.Child<Image>(button!.SceneObject, "Fill", f =>
        {
            f.Type = ImageType.Filled;
            f.FillAmount = 0f;
            f.Color = new Color(1f, 1f, 1f, 0.5f);
        });
        textComponent = ControlParts.Label(button.SceneObject, "HoldText");
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        // AttachParts runs each time the widget enters a scene; the reference check keeps the
        // handler from being added twice to one button.
        if (button != null && !ReferenceEquals(button, _hintSubscribed))
        {
            if (_hintSubscribed != null)
                _hintSubscribed.StateChanged.subscribe -= OnButtonState;
            _hintSubscribed = button;
            button.StateChanged.subscribe += OnButtonState;
        }
        if (textComponent != null)
        {
            if (button?.localizedText is { } label)
                textComponent.SetText(label);
            textComponent.SceneObject.SetActive(!HideButtonText);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (button == null || imageFill == null)
            return;
        var pressed = button.State == ComponentState.OnPress;
        if (!isHolding)
        {
            // A hold starts only from a press that has not already completed one.
            if (!haventLetGo && pressed)
                StartHold();
            else if (!pressed)
                haventLetGo = false;
        }
        else if (!pressed && button.State != ComponentState.Disabled)
        {
            // Reached when the press ends early. A disabled button is left out because Disable and
            // SoftDisable stop the hold themselves.
            StopCounter();
        }
        if (isHolding)
            UpdateHold();
        // Runs after UpdateHold, so on the frame a hold completes the full fill already begins to
        // drain.
        DecayFill();
    }

    private void StartHold()
    {
        isHolding = true;
        haventLetGo = false;
        holdStartTime = Now;
        // A shake left from an earlier hold is killed first, so two never move the button
        // together.
        _shake?.Kill();
        _shake = Transform.ShakePosition(holdTime, new Vector3(6f, 6f, 6f), 15, Loop.Time.FrameCount).SetEase(Ease.InQuad);
    }

    private void UpdateHold()
    {
        // The clamp keeps the scale and the fill within range when a frame overshoots the hold
        // time. Halfway through, t is 0.5 and the scale 1.1 + 0.5 * 0.25 = 1.225; it runs from 1.1
        // to 1.35.
        var t = Math.Clamp(elapsedTime / holdTime, 0f, 1f);
        var scale = 1.1f + t * (1.35f - 1.1f);
        Transform.LocalScale = new Vector3(scale, scale, scale);
        imageFill!.FillAmount = fillCurve.Evaluate(t);
        previousAmout = imageFill.FillAmount;
        AppFeedbacks.Vibrate(FeedbackType.Light, 1f, 0.25f, 0.6f);
        if (elapsedTime >= holdTime)
            CompleteHold();
    }

    private void DecayFill()
    {
        if (imageFill!.FillAmount > 0f && !isHolding)
        {
            // At 60 frames a second each frame takes off about 0.067, and the floor at zero stops
            // the last step from going negative.
            imageFill.FillAmount = Math.Max(0f, imageFill.FillAmount - DrainPerSecond * Loop.Time.DeltaTime);
            previousAmout = imageFill.FillAmount;
        }
        else if (haventLetGo)
        {
            imageFill.FillAmount = 0f;
        }
    }

    private void CompleteHold()
    {
        // Set before StopCounter clears isHolding; otherwise the next Update would see a pressed,
        // idle button and start a new hold.
        haventLetGo = true;
        AppFeedbacks.Vibrate(FeedbackType.Heavy, 1f, 1f, 0.2f);
        OnClicked();
        StopCounter();
    }

    /// <summary>Ends the hold: the shake stops and the button returns to its size.</summary>
    public void StopCounter()
    {
        // Hide, Disable and SoftDisable also come here with no hold running, so a missing shake is
        // allowed. The start time is left as it is, because OnButtonState measures a tap by it.
        _shake?.Kill();
        _shake = null;
        isHolding = false;
        if (IsInScene)
            Transform.LocalScale = Vector3.One;
    }

    /// <summary>The chooser is always offered; the actions go only once the hold lasted its time.</summary>
    public override void OnClicked()
    {
        // Set before the base handles the click. A short tap's click stops at the test below: with
        // a hold time of 1 second, one at 0.2 seconds sends nothing.
        UseSharedPopUp = true;
        // A hold that completes on the very frame it reaches its time counts: it is never lost for being exact.
        if (elapsedTime >= holdTime)
            base.OnClicked();
    }

    private void OnButtonState()
    {
        if (button?.State != ComponentState.Active)
            return;
        // Only a return to Active between 0.01 and 0.15 seconds after the press began counts as a
        // quick tap: 0.1 shows a hint, 0.3 does not. The widget's own tooltip goes first, and
        // tapText is used when there is none.
        var since = elapsedTime;
        if (since > 0.01f && since < 0.15f && !TryTooltipOverride())
            ShowHint(tapText.GetValue());
    }

    private bool TryTooltipOverride()
    {
        if (block is not WidgetBlock widgetBlock)
            return false;
        // The override wins over the block's tooltip; when both are empty the caller falls back to
        // its own text.
        var text = !string.IsNullOrEmpty(tooltipOverride) ? tooltipOverride : widgetBlock.tooltip?.value ?? string.Empty;
        if (string.IsNullOrEmpty(text))
            return false;
        ShowHint(text);
        return true;
    }

    private void ShowHint(string text)
    {
        // Recorded even when no tooltip controller exists to show it.
        shownHint = text;
        var height = Rect?.Rect.Height ?? 0f;
        // The hint is moved from the button's position by 0.55 of its height along its forward
        // direction; without a rectangle the shift is zero.
        TooltipController.Instance?.ShowTooltip(text, Transform.Position + Transform.Forward * (0.55f * height), hideOnRelease: false);
    }

    private bool Waited => IsWaitingForOwner(kOnClick) || IsWaitingForOwner(kOnClickWithLastId);

    public override void OnUpdateListener()
    {
        // Disabling takes precedence over hiding. When the turn does not wait for the owner, a
        // widget with both flags is disabled and stays visible; it is hidden only if its state is
        // locked or autoDisable is off. When waited for, a disabled button is enabled first, and
        // Show comes only if that case does not apply.
        if (Waited)
        {
            if (autoDisable && !stateLocked && button?.State == ComponentState.Disabled)
                Enable();
            else if (autoHides)
                Show();
        }
        else if (autoDisable && !stateLocked)
        {
            SoftDisable();
        }
        else if (autoHides)
        {
            Hide();
        }
    }

    public override void Hide()
    {
        base.Hide();
        StopCounter();
    }

    public override void Disable()
    {
        base.Disable();
        // Needed because Update does not end a hold on a disabled button; without it the button
        // would keep growing and could still complete.
        StopCounter();
    }

    public override void SoftDisable()
    {
        base.SoftDisable();
        StopCounter();
    }

    protected override void OnDestroy()
    {
        _shake?.Kill();
        if (_hintSubscribed != null)
            _hintSubscribed.StateChanged.subscribe -= OnButtonState;
        _hintSubscribed = null;
        base.OnDestroy();
    }
}

/// <summary>A button with a two-position knob whose position the rules bind; each change slides the knob there.</summary>
public class SlideButtonWidget : ButtonWidget
{
    public const float SlideSeconds = 0.5f;

    public RectTransform? body;
    /// <summary>
    /// Index 0 is the place for a false State and index 1 for a true one, so two entries are
    /// needed.
    /// </summary>
    public Vector3[] bodyPositions = [new(-40f, 0f, 0f), new(40f, 0f, 0f)];
    public List<Component> disabledTargets = [];
    public AppColor disabledColor = AppColorsEnum.text300;
    /// <summary>
    /// The colours as they were before any disabling, from which OnSetState restores them.
    /// </summary>
    public List<(Component Image, Color Colour)> disabledTargetsWithColors = [];

    private Tween? _move;
    private bool _state;

    [VisualField]
    public bool State
    {
        get => _state;
        set
        {
            // Every assignment starts the slide again, even one that repeats the current value.
            _state = value;
            UpdatePresenter();
        }
    }

    protected override void ForgetParts()
    {
        base.ForgetParts();
        body = null;
        disabledTargets = [];
        disabledTargetsWithColors = [];
        _move = null;
    }

    protected override void BuildParts()
    {
        base.BuildParts();
        var knob = ControlParts.Child<Image>(button!.SceneObject, "Knob", null, new Vector2(0.4f, 0.1f), new Vector2(0.6f, 0.9f));
        body = (RectTransform)knob.Transform;
        // Places the new knob at the false position without a slide; a true State moves it from
        // there.
        body.LocalPosition = bodyPositions[0];
        disabledTargets = [knob];
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        // Taken only while the list is empty, so entering a scene again while disabled does not
        // store the disabled colour as the normal one. Targets that are not graphics are left out.
        if (disabledTargetsWithColors.Count == 0)
            disabledTargetsWithColors = disabledTargets.OfType<Graphic>().Select(g => ((Component)g, g.Color)).ToList();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        // The slide is not waited for, so the presenter's update returns while the knob is still
        // moving.
        SwipeTween().LogAndForget();
    }

    /// <summary>Slides the knob from where it is to the position of <see cref="State"/>.</summary>
    public virtual Task SwipeTween()
    {
        // The old slide is killed and the new one starts from wherever the knob has got to, so a
        // quick change turns it round midway.
        _move?.Kill();
        _move = null;
        if (body == null)
            return Task.CompletedTask;
        _move = body.TweenLocalPosition(bodyPositions[_state ? 1 : 0], SlideSeconds).SetEase(Ease.InOutCubic);
        return _move.Completion;
    }

    public override void OnSetState(bool disabled)
    {
        base.OnSetState(disabled);
        foreach (var (image, colour) in disabledTargetsWithColors)
        {
            if (image is Graphic graphic)
                graphic.Color = disabled ? disabledColor.color : colour;
        }
    }

    protected override void OnDestroy()
    {
        _move?.Kill();
        base.OnDestroy();
    }
}

/// <summary>A button that locks itself for the bound number of seconds, draining a grey overlay over its icon, then unlocks.</summary>
public class DisabledTimerButtonWidget : ButtonWidget
{
    public RectTransform? imageTransform;
    public Image? desaturatedIcon;
    public Image? icon;
    public Sprite? internalIcon;
    public int timerLength;

    private Tween? _timer;
    /// <summary>
    /// Remembers a countdown asked for outside a scene; AttachParts starts it.
    /// </summary>
    private bool _timerPending;

    [VisualField]
    public int TimerLength
    {
        get => timerLength;
        set
        {
            // A value below 1 is only stored: it starts nothing and leaves a running countdown
            // alone, but lets the next positive value count as longer.
            if (value < 1)
            {
                timerLength = value;
                return;
            }
            // Only a longer time starts a countdown: after 10, an 8 or another 10 is ignored and
            // 15 restarts it at 15. The length stays after the countdown ends, so repeating it
            // needs a value below 1 in between.
            if (value <= timerLength)
                return;
            Disable();
            // Stored before StartTimer, which takes the length of the drain from this field.
            timerLength = value;
            StartTimer();
        }
    }

    [VisualField]
    public Sprite? DynamicIcon
    {
        get => internalIcon;
        set
        {
            internalIcon = value;
            ShowIcon();
        }
    }

    /// <summary>True while the countdown runs.</summary>
    public bool TimerRunning => _timer is { IsComplete: false, IsKilled: false };

    protected override void ForgetParts()
    {
        base.ForgetParts();
        imageTransform = null;
        desaturatedIcon = null;
        icon = null;
        _timer = null;
        _timerPending = false;
    }

    protected override void BuildParts()
    {
        base.BuildParts();
        var holder = ControlParts.Box(button!.SceneObject, "Icon");
        imageTransform = (RectTransform)holder.Transform;
        icon = ControlParts.Child<Image>(holder, "Coloured");
        desaturatedIcon = ControlParts.Child<Image>(holder, "Grey", d =>
        {
            d.Type = ImageType.Filled;
            d.FillAmount = 0f;
        });
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        // Must come before StartTimer: ShowIcon empties the grey overlay, and the countdown then
        // fills it.
        ShowIcon();
        if (_timerPending)
            StartTimer();
    }

    private void ShowIcon()
    {
        if (icon == null || desaturatedIcon == null)
            return;
        icon.Sprite = internalIcon;
        desaturatedIcon.Sprite = internalIcon;
        desaturatedIcon.FillAmount = 0f;
        // With no sprite both images are switched off, so no blank rectangle is shown.
        icon.SceneObject.SetActive(internalIcon != null);
        desaturatedIcon.SceneObject.SetActive(internalIcon != null);
    }

    private void StartTimer()
    {
        _timer?.Kill();
        _timer = null;
        if (!IsInScene)
        {
            _timerPending = true;
            return;
        }
        _timerPending = false;
        if (desaturatedIcon != null)
            desaturatedIcon.FillAmount = 1f;
        // Held in a local so that the tween keeps to the image it began with, even if the field
        // changes.
        var grey = desaturatedIcon;
        var sequence = TweenRunner.For(Loop).Sequence();
        // Drains evenly from full to empty: with a length of 10, half the overlay is left after 5
        // seconds. Without an overlay the tween still runs and keeps the lock's time.
        sequence.Append(TweenRunner.For(Loop).To(() => grey?.FillAmount ?? 0f, v =>
        {
            if (grey != null)
                grey.FillAmount = v;
        }, 0f, timerLength).SetEase(Ease.Linear));
        // The punch follows the drain and delays the unlock by 0.15 seconds, so a length of 10
        // unlocks after 10.15.
        if (imageTransform != null)
            sequence.Append(imageTransform.PunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.15f, 10, 1f));
        sequence.OnComplete(Enable);
        _timer = sequence;
    }

    public override void OnSetState(bool disabled)
    {
        base.OnSetState(disabled);
        // Set after the base call so that these values stand: the icon keeps its colours while
        // disabled, and the draining overlay alone shows the lock.
        imageSaturation = 1f;
        if (button?.imageHolder?.GetComponent<OverrideColor>() is { } tint)
            tint.Saturation = 1f;
        if (desaturatedIcon != null)
            desaturatedIcon.Color = Color.White;
    }

    protected override void OnDestroy()
    {
        // Killed before the base teardown, so the countdown cannot go on to call Enable on a
        // destroyed widget.
        _timer?.Kill();
        base.OnDestroy();
    }
}
