using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Cards.Shedding;

/// <summary>
/// The shedding game's templates as code: the ten screens with their clips (the main state "Show", the single
/// draw's "DrawOneCard", the reverse states, the newer reverse's two directions calling the arrow's fade), their
/// parts (made when a copy first joins a scene) and the text material their labels draw with.
/// </summary>
public static class SheddingTemplates
{
    public const string kShow = "Show";
    public const float ShowSeconds = 0.9f;

    /// <summary>When the newer reverse's clip fades the arrow against the direction.</summary>
    public const float TintAt = 0.4f;

    public static readonly Color Felt = Color.FromBytes(25, 60, 45);
    public static readonly Color BannerBand = Color.FromBytes(40, 70, 140, 240);
    public static readonly Color AloneBand = Color.FromBytes(200, 120, 20, 240);
    public static readonly Color ProtectBand = Color.FromBytes(30, 130, 90, 240);
    public static readonly Color AttackBand = Color.FromBytes(170, 30, 40, 240);
    public static readonly Color Shade = Color.FromBytes(15, 15, 25, 230);

    /// <summary>The labels' text material: a white face and a black underlay, the underlay off.</summary>
    public static Material TextMaterial()
    {
        var material = new Material("SheddingText", CanvasText.kFaceColor, CanvasText.kUnderlayColor);
        material.SetColor(CanvasText.kFaceColor, Color.White);
        material.SetColor(CanvasText.kUnderlayColor, Color.Black);
        return material;
    }

    /// <summary>A clip whose states each swell their screen a little as they show it for <paramref name="seconds"/>, and end the play.</summary>
    public static Animator Clip(float seconds, params string[] states)
    {
        var animator = new Animator();
        foreach (var state in states.Prepend(kShow).Distinct(StringComparer.Ordinal))
            animator.AddState(new AnimatorState(state, seconds) { Look = StateLook.Pop(1.1f) }.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    private static T Made<T>(T screen, Animator clip) where T : SheddingScreen
    {
        screen.mainAnimator = clip;
        screen.fontMaterial = TextMaterial();
        return screen;
    }

    public static MauMau_Banner_DrawCards DrawCards() => Made(new MauMau_Banner_DrawCards(), Clip(1.6f));

    public static MauMau_Fullscreen_Alone Alone() => Made(new MauMau_Fullscreen_Alone(), Clip(ShowSeconds));

    public static MauMau_Fullscreen_Protect Protect() => Made(new MauMau_Fullscreen_Protect(), Clip(ShowSeconds));

    public static MauMau_Fullscreen_Attack Attack() => Made(new MauMau_Fullscreen_Attack(), Clip(ShowSeconds));

    public static MauMau_Fullscreen_BuyCard BuyCard() => Made(new MauMau_Fullscreen_BuyCard(), Clip(ShowSeconds, MauMau_Fullscreen_BuyCard.kDrawOneCard));

    public static MauMau_Fullscreen_Color Colour() => Made(new MauMau_Fullscreen_Color(), Clip(ShowSeconds));

    public static MauMau_Fullscreen_PlayAgain PlayAgain() => Made(new MauMau_Fullscreen_PlayAgain(), Clip(ShowSeconds));

    /// <summary>The reverse: "Show" runs the screen's time; the set-up's "Reverse" or "ReverseCounterClockwise" gives way to it.</summary>
    public static MauMau_Fullscreen_Reverse Reverse() =>
        Made(new MauMau_Fullscreen_Reverse(), Clip(ShowSeconds, MauMau_Fullscreen_Reverse.kReverse, MauMau_Fullscreen_Reverse.kReverseCounterClockwise));

    public static MauMau_Fullscreen_ReverseNEW ReverseNew()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kShow, ShowSeconds).AddEvent(ShowSeconds, nameof(AnimationPresenter.OnAnimationComplete)));
        foreach (var state in new[] { MauMau_Fullscreen_ReverseNEW.kClockwise, MauMau_Fullscreen_ReverseNEW.kCounterClockwise })
        {
            animator.AddState(new AnimatorState(state, ShowSeconds)
                .AddEvent(TintAt, nameof(MauMau_Fullscreen_ReverseNEW.AnimEvent_TintUnderline))
                .AddEvent(ShowSeconds, nameof(AnimationPresenter.OnAnimationComplete)));
        }
        return Made(new MauMau_Fullscreen_ReverseNEW(), animator);
    }

    public static MauMau_Fullscreen_Skip Skip() => Made(new MauMau_Fullscreen_Skip(), Clip(ShowSeconds));

    public static SceneObject Box(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Box(parent, name, min, max);

    public static Image Picture(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max) => FireworksTemplates.Picture(parent, name, colour, min, max);

    public static TextComponent Text(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Text(parent, name, min, max);
}
