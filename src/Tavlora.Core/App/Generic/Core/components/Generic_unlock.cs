using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The unlock banner of a gained item: a dimmed screen with a card holding the item's picture and a text. Its
/// animation enters ("Enter"), holds, and leaves ("Exit") on a tap; on the TV the hold ends by itself after
/// <see cref="TvShowTime"/>. The banner is done at the end of the outro.
/// </summary>
public sealed class Generic_unlock : BaseFeedbackComponent, IPointerClickHandler
{
    /// <summary>How long the banner stays on the second display, where nobody can tap it.</summary>
    public static readonly TimeSpan TvShowTime = TimeSpan.FromSeconds(3);

    public const string kEnter = "Enter";
    public const string kExit = "Exit";

    /// <summary>Seconds of the intro and of the outro.</summary>
    public const float kMoveTime = 0.25f;

    private TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Engine.Animation.Animator? _anim;
    private Image? _picture;
    private CanvasText? _label;
    private Sprite? _sprite;
    private string _text = "";

    /// <summary>The text shown, empty for none.</summary>
    public string Text => _text;

    /// <summary>The card's picture of the item, once the banner is built.</summary>
    public Image? Picture => _picture;

    public override bool needsClickToContinue => isMainScreen;

    /// <summary>Shows <paramref name="sprite"/> only when given and <paramref name="text"/> only when not empty.</summary>
    public void Setup(Sprite? sprite, string? text)
    {
        _sprite = sprite;
        _text = text ?? "";
        UpdateImmediately();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        if (_label != null || Transform is not RectTransform root)
            return;
        root.Stretch();
        SceneObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        var card = Engine.Canvas.Canvas.CreateElement("card", root);
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0.5f);
        card.SizeDelta = new Vector2(300f, 220f);
        card.SceneObject.AddComponent<Image>(i => { i.Color = AppColor.GetColor(AppColorsEnum.white100); i.CornerRadius = 24f; });
        var picture = Engine.Canvas.Canvas.CreateElement("picture", card);
        picture.AnchorMin = picture.AnchorMax = new Vector2(0.5f, 0.62f);
        picture.SizeDelta = new Vector2(96f, 96f);
        _picture = picture.SceneObject.AddComponent<Image>();
        var label = Engine.Canvas.Canvas.CreateElement("text", card);
        label.AnchorMin = new Vector2(0f, 0f);
        label.AnchorMax = new Vector2(1f, 0.3f);
        label.SizeDelta = Vector2.Zero;
        _label = label.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Font = Fonts.Text;
            t.FontSize = 22f;
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.Color = AppColor.GetColor(AppColorsEnum.text500);
            t.RichText = false;
        });
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (_picture != null)
        {
            _picture.Sprite = _sprite;
            _picture.Enabled = _sprite != null;
        }
        if (_label != null)
        {
            _label.Text = _text;
            _label.Enabled = _text.Length > 0;
        }
    }

    /// <summary>The banner's animation: idle, the intro, the hold (whose end lets the TV close by itself) and the outro.</summary>
    public Engine.Animation.Animator anim => _anim ??= MakeAnimator();

    private Engine.Animation.Animator MakeAnimator()
    {
        var animator = new Engine.Animation.Animator();
        animator.AddState(new Engine.Animation.AnimatorState("Idle", 0f, loop: true)).OnTrigger(kEnter, kEnter);
        animator.AddState(new Engine.Animation.AnimatorState(kEnter, kMoveTime) { Next = "Shown" }).OnTrigger(kExit, kExit);
        animator.AddState(new Engine.Animation.AnimatorState("Shown", (float)TvShowTime.TotalSeconds)).OnTrigger(kExit, kExit)
            .AddEvent((float)TvShowTime.TotalSeconds, nameof(TVAutoEnd));
        animator.AddState(new Engine.Animation.AnimatorState(kExit, kMoveTime)).AddEvent(kMoveTime, nameof(AnimationEnded));
        animator.Bind(nameof(TVAutoEnd), TVAutoEnd);
        animator.Bind(nameof(AnimationEnded), AnimationEnded);
        animator.Play("Idle");
        return animator;
    }

    /// <summary>Enters; done once the outro that a tap (or, on the TV, the end of the hold) starts has ended.</summary>
    public override Task Animate()
    {
        _closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (GetComponent<Engine.Animation.AnimatorComponent>() == null)
            SceneObject.AddComponent(new Engine.Animation.AnimatorComponent { Animator = anim });
        anim.SetTrigger(kEnter);
        return _closed.Task;
    }

    /// <summary>Starts the outro.</summary>
    public void CallOutro() => anim.SetTrigger(kExit);

    /// <summary>The hold ended: the second display, where nobody taps, leaves by itself.</summary>
    public void TVAutoEnd()
    {
        if (!isMainScreen)
            CallOutro();
    }

    /// <summary>The outro ended: the banner is done.</summary>
    public void AnimationEnded() => _closed.TrySetResult();

    public override void Cancel()
    {
        anim.speed = 0f;
        _closed.TrySetResult();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        Close();
    }

    /// <summary>What a tap does: the banner leaves.</summary>
    public void Close() => CallOutro();
}
