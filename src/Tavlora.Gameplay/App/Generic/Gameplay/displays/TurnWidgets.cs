using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>Helpers the display widgets share: nicknames of match players and the widget's match.</summary>
internal static class MatchNames
{
    /// <summary>The nickname of each id that is a player of the match, an empty name for the others, as typed.</summary>
    public static IEnumerable<string> Nicknames(GameController? match, IEnumerable<string>? ids) =>
        (ids ?? []).Select(id => match?.GetPlayer(id)?.nickname ?? string.Empty);

    public static GameController? MatchOf(VisualPresenter presenter) => presenter.block?.Controller ?? GameController.ActiveController;
}

/// <summary>A number that counts whole seconds down to zero, popping at every change.</summary>
public class CountDownWidget : WidgetPresenter
{
    private float _value;
    private AppText _style;
    private AppColor _color;
    private CancellationTokenSource? _routine;

    /// <summary>The number's label; optional.</summary>
    public TextComponent? timeText;

    /// <summary>The text the number shows now.</summary>
    public string shownText { get; private set; } = string.Empty;

    [VisualField]
    public float currentValue
    {
        get => _value;
        set
        {
            _value = value;
            shownText = value.ToString(CultureInfo.InvariantCulture);
            timeText?.SetText(new LocalizedString(shownText));
            Pop();
        }
    }

    [VisualField]
    public AppText CounterTextStyle
    {
        get => _style;
        set
        {
            _style = value;
            if (timeText != null)
            {
                timeText.textStyle = value;
                timeText.UpdateOnNextFrame();
            }
        }
    }

    [VisualField]
    public AppColor CounterTextColor
    {
        get => _color;
        set
        {
            _color = value;
            timeText?.TintComponent(value.color);
        }
    }

    /// <summary>Whether a count runs now.</summary>
    public bool IsCounting => _routine != null;

    /// <summary>Shows the number of seconds and, on an active widget, counts it down by one a second until it reaches 0.</summary>
    [VisualAction]
    public void StartSecondsCountDown(int timer)
    {
        currentValue = timer;
        if (!IsActiveInScene)
            return;
        StopRoutine();
        var routine = new CancellationTokenSource();
        _routine = routine;
        CountDown(routine).LogAndForget();
    }

    private bool IsActiveInScene => !IsDestroyed && !isBeingDestroyed && ActiveInHierarchy && (!IsInScene || SceneObject.ActiveInHierarchy);

    private async Task CountDown(CancellationTokenSource routine)
    {
        try
        {
            while (!routine.IsCancellationRequested)
            {
                await Awaitables.Delay(1f, cancellation: routine.Token);
                currentValue -= 1f;
                if (currentValue <= 0f)
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (ReferenceEquals(_routine, routine))
            _routine = null;
    }

    private void StopRoutine()
    {
        _routine?.Cancel();
        _routine = null;
    }

    private void Pop()
    {
        if (!IsInScene || IsDestroyed)
            return;
        var animated = SceneObject.GetComponent<AnimatedComponent>() ?? SceneObject.AddComponent<AnimatedComponent>();
        var elapsed = animated.GetCurrentAnimationTime();
        var duration = elapsed >= 0f && elapsed <= 0.5f ? elapsed : 0.5f;
        var transform = SceneObject.Transform;
        var sequence = new Sequence();
        sequence.Append(transform.TweenScale(new Vector3(0.5f), 0f));
        sequence.Append(transform.TweenScale(Vector3.One, duration).SetEase(Ease.OutBack));
        animated.PlayAnimation(sequence);
    }

    protected override void OnDestroy()
    {
        StopRoutine();
        base.OnDestroy();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        timeText = null;
    }

    /// <summary>Makes the number's label when the widget first joins a scene, in the style and colour it holds.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, timeText))
            return;
        timeText = ControlParts.Label(SceneObject, "Time");
        if (timeText.textMesh is { } mesh)
            mesh.AutoSize = true;
        if (!_style.Equals(default(AppText)))
            timeText.textStyle = _style;
        if (!_color.Equals(default(AppColor)))
        {
            timeText.hasCustomColor = true;
            var c = _color.color;
            timeText.customTextColor = ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
        }
        timeText.SetText(new LocalizedString(shownText));
    }
}

/// <summary>A bar showing how much of a budget is left, gliding towards each new value, with a tip at the fill's end.</summary>
public class TimerWidget : WidgetPresenter
{
    private float _current;
    private Color _fill = Color.White;

    public Image? fillImage;
    public bool hasTipImage;
    public RectTransform? tipImage;
    public bool hasPlayerIcon;
    public Image? playerIcon;

    /// <summary>The fill amount of the bar, 0 .. 1.</summary>
    public float fillAmount { get; private set; }

    /// <summary>Whether the tip is shown, and where it was put last (world space).</summary>
    public bool tipShown { get; private set; }

    public Vector3 tipPosition { get; private set; }

    public override float contentAspect => 4.3f;

    [VisualField]
    public Color fillColor
    {
        get => _fill;
        set
        {
            _fill = value;
            if (fillImage != null)
                fillImage.Color = value;
        }
    }

    [VisualField]
    public float maxValue { get; set; }

    [VisualField]
    public float currentValue
    {
        get => _current;
        set
        {
            _current = value;
            if (!(maxValue > 0f))
            {
                SetFill(0f);
                return;
            }
            SetFill(fillAmount + (value / maxValue - fillAmount) * 0.08f);
            if (!hasTipImage)
                return;
            tipShown = value > 0f;
            if (tipShown && fillImage?.SceneObject.Transform is RectTransform rect)
                tipPosition = rect.TransformPoint(new Vector3(rect.Rect.Width * fillAmount, 0f, 0f));
            if (tipImage != null)
            {
                if (tipShown)
                    tipImage.Position = tipPosition;
                tipImage.SceneObject.SetActive(tipShown);
            }
        }
    }

    private void SetFill(float amount)
    {
        fillAmount = amount;
        if (fillImage != null)
            fillImage.FillAmount = amount;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        fillImage = null;
        tipImage = null;
        playerIcon = null;
    }

    /// <summary>Makes the track, the fill (filled from the left), the tip and the player icon when the widget first joins a scene.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, fillImage))
            return;
        ControlParts.Child<Image>(SceneObject, "Track", i => { i.Color = DisplayParts.Palette(AppColorsEnum.white100); i.CornerRadius = 8f; });
        fillImage = ControlParts.Child<Image>(SceneObject, "Fill", i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = fillAmount;
            i.Color = _fill;
        });
        if (hasTipImage)
        {
            tipImage = (RectTransform)ControlParts.Child<Image>(SceneObject, "Tip", i => i.Color = Color.White, new Vector2(0f, 0.1f), new Vector2(0.04f, 0.9f)).SceneObject.Transform;
            tipImage.SceneObject.SetActive(tipShown);
        }
        if (hasPlayerIcon)
            playerIcon = ControlParts.Child<Image>(SceneObject, "PlayerIcon", i => i.PreserveAspect = true, new Vector2(0f, 0f), new Vector2(0.23f, 1f));
    }

    /// <summary>Shows the widget with the player's picture, when the template has a player icon.</summary>
    [VisualAction]
    public void ShowWithPlayerIcon(Sprite? picture)
    {
        if (!hasPlayerIcon)
            return;
        if (playerIcon != null)
            playerIcon.Sprite = picture;
        Show();
    }
}

/// <summary>Base of the widgets that follow whose turn it is on a list of watched actions.</summary>
public abstract class BaseTurnWatchWidget : WidgetPresenter
{
    public TextComponent? textLabel;

    /// <summary>The key and arguments the label shows now.</summary>
    public LocalizedString? shownText { get; protected set; }

    [VisualField]
    public RpcListener[]? actionIds { get; set; }

    public override bool listensToActions => true;

    /// <summary>The first watched action that the rules wait for names the players shown; with none the widget hides.</summary>
    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        if (turnListener is { } listener)
        {
            foreach (var action in actionIds ?? [])
            {
                if (action == null || !listener.IsWaitingForAction(action.actionId))
                    continue;
                ShowTurn(listener.GetPlayersForAction(action.actionId) ?? []);
                return;
            }
        }
        Hide();
    }

    public abstract void ShowTurn(List<string> turnIds);

    protected void ShowText(LocalizedString text)
    {
        shownText = text;
        textLabel?.SetText(text);
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textLabel = null;
    }

    /// <summary>Makes the label when the widget first joins a scene, showing what it was told last.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, textLabel))
            return;
        MakeParts();
        textLabel = ControlParts.Label(SceneObject, "Text");
        if (textLabel.textMesh is { } mesh)
            mesh.AutoSize = true;
        if (shownText != null)
            textLabel.SetText(shownText);
    }

    /// <summary>The parts drawn under the label.</summary>
    protected virtual void MakeParts()
    {
    }

    protected string JoinedNicknames(IEnumerable<string> ids) => string.Join(", ", MatchNames.Nicknames(MatchNames.MatchOf(this), ids));
}

/// <summary>A label naming the players the rules wait for.</summary>
public class TurnAnnouncerWidget : BaseTurnWatchWidget
{
    public override void ShowTurn(List<string> turnIds)
    {
        Show();
        ShowText(new LocalizedString("player_turn", JoinedNicknames(turnIds)));
    }
}

/// <summary>A player's plate: tells its player it is their turn (one buzz per turn of the local player) or names whom the rules wait for.</summary>
public class TurnWidget : BaseTurnWatchWidget
{
    public Image? background;
    public AppColor _backgroundColor = AppColorsEnum.text500;
    public AppColor _activeBackgroundColor = AppColorsEnum.yellow;

    public bool isMyTurn;

    /// <summary>The colour the background took last.</summary>
    public AppColor shownBackground { get; private set; }

    public override void ShowTurn(List<string> turnIds)
    {
        Show();
        var owner = creationHistory.GetFirstOf(CreationRule.OnePerPlayer);
        if (!string.IsNullOrEmpty(owner) && turnIds.Contains(owner, StringComparer.Ordinal))
        {
            ShowText(new LocalizedString("your_turn"));
            Tint(_activeBackgroundColor);
            if (!isMyTurn && string.Equals(owner, GameEndingRoutine.Services.LocalPlayer?.id, StringComparison.Ordinal))
            {
                AppFeedbacks.Vibrate(FeedbackType.Custom, 1f, 0.25f, 0.6f);
                isMyTurn = true;
            }
            return;
        }
        ShowText(new LocalizedString("id_waiting", JoinedNicknames(turnIds)));
        Tint(_backgroundColor);
        isMyTurn = false;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        background = null;
    }

    protected override void MakeParts() =>
        background = ControlParts.Child<Image>(SceneObject, "Background", i => { i.Color = shownBackground.color; i.CornerRadius = 12f; });

    private void Tint(AppColor color)
    {
        shownBackground = color;
        if (background != null)
            background.Color = color.color;
    }
}
