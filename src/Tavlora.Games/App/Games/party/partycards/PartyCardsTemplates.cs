using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Party.PartyCards;

/// <summary>The party cards game's templates as code: the parts its views name, made when a copy first joins a scene.</summary>
public static class PartyCardsTemplates
{
    public const string kMain = "Show";

    public static readonly Color Felt = Color.FromBytes(24, 40, 70);

    /// <summary>The done button's face.</summary>
    public static readonly Color Done = Color.FromBytes(90, 200, 120);

    /// <summary>The message card: the coloured band with the header at the top, the card with the text below.</summary>
    public static void BuildMessage(ZADIV_TV_Message card)
    {
        var root = card.SceneObject;
        card.bgImage = FireworksTemplates.Picture(root, "Card", new Color(0f, 0f, 0f, 0f), Vector2.Zero, Vector2.One);
        card.colorBgImage = FireworksTemplates.Picture(root, "Band", new Color(0f, 0f, 0f, 0f), new Vector2(0f, 0.78f), Vector2.One);
        card.header = FireworksTemplates.Text(root, "Header", new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.98f));
        card.text = FireworksTemplates.Text(root, "Text", new Vector2(0.06f, 0.05f), new Vector2(0.94f, 0.74f));
        // A long message wraps onto more lines in the middle of the card, shrunk only when even so it would not fit.
        card.text.textStyle = new AppText(AppTextEnum.labelSmall)
        {
            overrideAlignment = true,
            o_alignment = AppTextAlignment.Center,
            overrideWrapping = true,
            o_wrapping = TextWrapRule.MultiLine,
            reduceSizeIfNeeded = true,
        };
        card.text.hasCustomColor = false;
        if (card.header.textMesh is { } top)
        {
            top.Color = Color.White;
            // The headers of every card on the device share the smallest size that any of them needs.
            top.SceneObject.AddComponent<ZADIV_AdjustTextSize>(a => a.key = "partycards_header");
        }
    }

    /// <summary>The button: its face (the tap area) and the icon kept in proportion.</summary>
    public static void BuildButton(ZADIV_Button button)
    {
        var face = FireworksTemplates.Picture(button.SceneObject, "Background", Done, Vector2.Zero, Vector2.One);
        face.RaycastTarget = true;
        button.background = face;
        button.button = face.SceneObject.AddComponent<ClickableComponent>();
        button.icon = ControlParts.Child<Image>(face.SceneObject, "Icon", i => i.RaycastTarget = false, new Vector2(0.35f, 0.15f), new Vector2(0.65f, 0.85f));
        button.iconAspect = button.icon.SceneObject.AddComponent<AspectRatioFitter>();
    }

    /// <summary>The fade's full-screen image, hidden until its clip (a second) fades it in and out again.</summary>
    public static void BuildFade(ZADIV_ColorFadeTransition fade)
    {
        fade.background = FireworksTemplates.Picture(fade.SceneObject, "Background", Color.White, Vector2.Zero, Vector2.One);
        if (fade.SceneObject.GetComponent<CanvasGroup>() == null)
            fade.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
    }

    public static ZADIV_ColorFadeTransition Fade()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kMain, 1f) { Look = StateLook.Reveal() }
            .AddEvent(1f, nameof(Tavlora.Core.Table.Presenters.AnimationPresenter.OnAnimationComplete)));
        return new ZADIV_ColorFadeTransition { template = "ZADIV_ColorFadeTransition", mainAnimator = animator };
    }

    /// <summary>The done button's tick.</summary>
    public static Sprite Tick => Shapes.Get(ShapeKind.Disc);
}
