using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The stock full-screen countdown at the start of a match: a dimmed background (or the game's own), the caption
/// "Waiting for the other players" and the big "Ready", "Set", "Go!". The game's scope may give the pause between
/// the words, the four texts and the background; the countdown is set up when the animation is, or when it first
/// plays on a display that sets up nothing.
/// </summary>
public sealed class StartCountdownPresenter : AnimationPresenter
{
    public const string TemplateKey = "FullscreenGameCountdown";

    /// <summary>The colour of the background made when the game gives none.</summary>
    public static readonly Color BackgroundColour = new(0.05f, 0.07f, 0.16f, 0.85f);

    [AnimationField] public int waitForSeconds = 1;
    [AnimationField] public Template? backgroundTemplate;
    [AnimationField] public LocalizedString txt_Waiting = new("Waiting for the other players");
    [AnimationField] public LocalizedString txt_Ready = new("Ready");
    [AnimationField] public LocalizedString txt_Set = new("Set");
    [AnimationField] public LocalizedString txt_Go = new("Go!");

    /// <summary>The big text and the waiting caption; none outside a display.</summary>
    public TextComponent? textHolder;
    public TextComponent? waitingTextHolder;

    private bool _countdownSetup;

    public StartCountdownPresenter() : base(TemplateKey, null) => countdown = new FullscreenGameCountdown();

    /// <summary>The stock template the match-start waiting node's block names.</summary>
    public static TemplateComponent<AnimationPresenter> Template() => new(new StartCountdownPresenter());

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textHolder = null;
        waitingTextHolder = null;
        _countdownSetup = false;
        countdown = new FullscreenGameCountdown();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        var root = Rect!;
        waitingTextHolder = Text(root, "waiting", new Vector2(0.05f, 0.62f), new Vector2(0.95f, 0.72f), 30f);
        textHolder = Text(root, "word", new Vector2(0.05f, 0.38f), new Vector2(0.95f, 0.6f), 96f);
    }

    /// <summary>Hands the scope's values and the labels to the countdown and sets it up, held paused.</summary>
    public override void OnSetup()
    {
        base.OnSetup();
        SetupCountdown();
    }

    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        SetupCountdown();
        return base.PlayAnimation(speed, parameters);
    }

    private void SetupCountdown()
    {
        if (_countdownSetup || countdown is not { } words)
            return;
        _countdownSetup = true;
        words.waitForSeconds = waitForSeconds;
        words.backgroundTemplate = backgroundTemplate ?? DefaultBackground;
        words.txt_Waiting = txt_Waiting;
        words.txt_Ready = txt_Ready;
        words.txt_Set = txt_Set;
        words.txt_Go = txt_Go;
        words.textHolder = textHolder;
        words.waitingTextHolder = waitingTextHolder;
        words.OnSetup(HasSceneObject && !IsDestroyed ? SceneObject : null);
    }

    /// <summary>The background made when the game gives none: a dimming over the whole display.</summary>
    public static readonly Template DefaultBackground = new Template("Container").WithTransform<RectTransform>(r => r.Stretch()).With<Image>(i => i.Color = BackgroundColour);

    private static TextComponent Text(RectTransform root, string name, Vector2 min, Vector2 max, float size)
    {
        var element = Canvas.CreateElement(name, root);
        element.AnchorMin = min;
        element.AnchorMax = max;
        element.SizeDelta = Vector2.Zero;
        var label = element.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.FontSize = size;
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
            t.Color = Color.White;
            t.RichText = false;
        });
        return label.SceneObject.AddComponent<TextComponent>(t =>
        {
            t.textMesh = label;
            t.hasCustomColor = true;
        });
    }
}
