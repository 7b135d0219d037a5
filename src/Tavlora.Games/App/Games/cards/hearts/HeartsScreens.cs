using System.Globalization;
using System.Numerics;
using System.Text;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Hearts;

/// <summary>The first heart of a hand was played: the clip alone (a big heart on a band).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Copas_Fullscreen_Heart : AnimationPresenter
{
    public Copas_Fullscreen_Heart()
        : base(nameof(Copas_Fullscreen_Heart), null)
    {
        MainAnimationName = HeartsTemplates.kShow;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (SceneObject.Children.Count > 0)
            return;
        HeartsTemplates.Picture(SceneObject, "Band", HeartsTemplates.Band, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
        var heart = HeartsTemplates.Picture(SceneObject, "Heart", HeartsTemplates.Heart, new Vector2(0.35f, 0.42f), new Vector2(0.65f, 0.58f));
        heart.Sprite = HeartsTemplates.Suit(4);
        heart.PreserveAspect = true;
    }

    public override void OnSetup()
    {
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>A player took every point of a hand: the title, turned upside down.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Copas_Fullscreen_Moon : AnimationPresenter
{
    [AnimationField] public string? localizedString;

    public TextComponent? titleHolder;

    public Copas_Fullscreen_Moon()
        : base(nameof(Copas_Fullscreen_Moon), null)
    {
        MainAnimationName = HeartsTemplates.kShow;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        titleHolder = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (titleHolder == null)
        {
            HeartsTemplates.Picture(SceneObject, "Band", HeartsTemplates.Moon, new Vector2(0f, 0.38f), new Vector2(1f, 0.62f));
            titleHolder = HeartsTemplates.Text(SceneObject, "Title", new Vector2(0.04f, 0.42f), new Vector2(0.96f, 0.58f));
            if (titleHolder.textMesh != null)
                titleHolder.textMesh.RichText = true;
        }
        ShowTitle();
    }

    public override void OnSetup() => ShowTitle();

    public override void OnCleanup()
    {
    }

    private void ShowTitle() => titleHolder?.SetTextNotLocalized(Title(localizedString));

    /// <summary>
    /// The title upside down: its characters in reverse order (whole characters, so that a letter outside the basic
    /// plane or with marks stays one) inside a half-turn tag that turns every glyph, so the line reads rotated.
    /// </summary>
    public static string Title(string? text)
    {
        var reversed = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(text ?? string.Empty);
        var parts = new List<string>();
        while (elements.MoveNext())
            parts.Add(elements.GetTextElement());
        for (var i = parts.Count - 1; i >= 0; i--)
            reversed.Append(parts[i]);
        return "<rotate=-180>" + reversed + "</rotate>";
    }
}

/// <summary>
/// A particle that flies from one table object to another (a trick's card to its taker's badge); the animation
/// ends when it arrives.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Hearts_ParticleGoTo : AnimationPresenter
{
    public const string kOriginError = "Origin is not a VisualPresenter or a PieceController with a VisualPresenter on table";
    public const string kTargetError = "Target is not a VisualPresenter or a PieceController with a VisualPresenter on table";

    [AnimationField(AnimationFieldSource.FromFlow)] public int durationInMS;
    [AnimationField(AnimationFieldSource.FromFlow)] public object? origin;
    [AnimationField(AnimationFieldSource.FromFlow)] public object? target;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? particleSprite;
    [AnimationField(AnimationFieldSource.FromFlow)] public int offsetX;
    [AnimationField(AnimationFieldSource.FromFlow)] public int offsetY;

    public Image? particleImage;
    public BeTween? tavloraTween;

    public Vector3 originPoint;
    public Vector3 targetPoint;

    /// <summary>Whether the set-up found both ends; a flight without them has ended already.</summary>
    public bool resolved;

    public Hearts_ParticleGoTo()
        : base(nameof(Hearts_ParticleGoTo), null)
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        particleImage = null;
        tavloraTween = null;
        resolved = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (particleImage != null)
            return;
        particleImage = HeartsTemplates.Picture(SceneObject, "Particle", HeartsTemplates.Heart, new Vector2(0.47f, 0.48f), new Vector2(0.53f, 0.52f));
        particleImage.Sprite = HeartsTemplates.Suit(4);
        particleImage.PreserveAspect = true;
        particleImage.SceneObject.SetActive(false);
        tavloraTween = SceneObject.AddComponent<BeTween>(t =>
        {
            t.resetAfterCompletion = false;
            t.effects.Add(new BeTween.Effect { property = BeTweenEffects.Property.AddPosition });
        });
    }

    /// <summary>The table presenter a flow value stands for: itself, or a piece's presenter on this table; none otherwise.</summary>
    public VisualPresenter? Resolve(object? value) => value switch
    {
        VisualPresenter presenter => presenter,
        PieceController piece => piece.GetPresenterIfHasOnTable(display?.CurrentTable ?? parentObject?.table),
        _ => null,
    };

    /// <summary>Where a table presenter is in the world (a player widget: where the table's camera sees it).</summary>
    public static Vector3 WorldOf(VisualPresenter presenter) => presenter switch
    {
        BasePlayerWidget widget => widget.WidgetWorldPosition,
        { IsInScene: true } => presenter.Transform.Position,
        _ => Vector3.Zero,
    };

    public override void OnSetup()
    {
        resolved = false;
        if (durationInMS == 0)
            durationInMS = 3000;
        if (Resolve(origin) is not { } from)
        {
            Log.Error(kOriginError);
            OnAnimationComplete();
            return;
        }
        originPoint = WorldOf(from);
        if (Resolve(target) is not { } to)
        {
            Log.Error(kTargetError);
            OnAnimationComplete();
            return;
        }
        targetPoint = WorldOf(to);
        resolved = true;
        if (particleImage == null)
            return;
        particleImage.Sprite = particleSprite ?? particleImage.Sprite;
        var own = HasSceneObject && !IsDestroyed ? Transform.Position : Vector3.Zero;
        particleImage.Transform.Position = new Vector3(originPoint.X, own.Y, originPoint.Z);
        particleImage.SceneObject.SetActive(true);
    }

    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        // A flight without its ends has ended at its set-up: its play is over at once.
        if (!resolved || tavloraTween == null || particleImage == null)
        {
            var over = new TaskCompletionSource<bool>();
            over.SetResult(true);
            internalTask = over;
            return over.Task;
        }
        var scale = Transform.LossyScale;
        var position = Transform.Position;
        var effect = tavloraTween.effects[0];
        effect.target = particleImage.SceneObject;
        effect.intensity = new Vector4(
            (targetPoint.X - originPoint.X) / NonZero(scale.X) + offsetX,
            (targetPoint.Y - originPoint.Y) / NonZero(scale.Y) + offsetY,
            position.Z,
            0f);
        tavloraTween.duration = durationInMS / 1000f;
        tavloraTween.ResetPlay();
        tavloraTween.onFinish += OnAnimationComplete;
        return base.PlayAnimation(speed, parameters);
    }

    private static float NonZero(float value) => value == 0f ? 1f : value;

    public override void OnCleanup()
    {
        if (tavloraTween != null)
            tavloraTween.onFinish -= OnAnimationComplete;
        particleImage?.SceneObject.SetActive(false);
    }
}
