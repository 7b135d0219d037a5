using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>The double-call game's templates as code: its screens, badge, rainbow and background, and their colours.</summary>
public static class DoubleCallTemplates
{
    public static readonly Color Felt = Color.FromBytes(25, 40, 80);
    public static readonly Color Band = Color.FromBytes(30, 90, 170, 240);
    public static readonly Color Forgotten = Color.FromBytes(170, 60, 20, 240);
    public static readonly Color BadgeInner = Color.FromBytes(30, 30, 50);
    public static readonly Color BadgeLit = Color.FromBytes(255, 200, 40);
    public static readonly Color Hand = Color.FromBytes(250, 220, 180);
    public static readonly Color Ink = Color.FromBytes(20, 20, 30);
    public static readonly Color Button = Color.FromBytes(60, 150, 230);

    public static Dobro_Banner_DrawCard Banner() => new() { mainAnimator = DrawCardBanner.Clip() };

    public static Dobro_Fullscreen_Dobro DoubleScreen() => new() { mainAnimator = HeartsTemplates.Clip(1.6f) };

    public static Dobro_Fullscreen_Forgotten ForgottenScreen() => new() { mainAnimator = HeartsTemplates.Clip(1.4f) };

    public static DobroPlayerWidget PlayerWidget() => new() { name = "DobroPlayerWidget" };

    /// <summary>
    /// A player's badge for a row of them: the picture and name of the player in the per-player variables
    /// <paramref name="id"/> and <paramref name="name"/>, and on it the count in <paramref name="count"/>; lit on
    /// the player's turn when <paramref name="highlight"/>.
    /// </summary>
    public static WidgetBlock CountingBadge(RulesGameBuilder game, string title, string id, string name, string count, bool highlight = false) =>
        game.Widget(title, PlayerWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(DobroPlayerWidget.playerId), id, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DobroPlayerWidget.nicknameOrId), name, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DobroPlayerWidget.cardsInHand), count, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(DobroPlayerWidget.showCardsInHand), true, typeof(bool));
            if (highlight)
                RulesGameBuilder.Constant(b, nameof(DobroPlayerWidget.showHighlight), true, typeof(bool));
        });

    /// <summary>The rainbow widget; every copy writes the one material of the device's match it is given.</summary>
    public static RainbowImageWidget Rainbow(Material material) => new() { name = "RainbowImageWidget", rainbow = material };

    /// <summary>The rainbow widget with a material of its own, as a stored definition makes it.</summary>
    public static RainbowImageWidget Rainbow() => Rainbow(RainbowMaterial());

    /// <summary>The rainbow's material, with its two wave speeds.</summary>
    public static Material RainbowMaterial() => new("dobro-rainbow", RainbowImageWidget.RAINBOW_WAVE1_SPEED, RainbowImageWidget.RAINBOW_WAVE2_SPEED);

    public static DobroBackground Background() => new() { name = "DobroBackground" };

    /// <summary>A canvas on the "HUD" layer, so that a screen draws over the table's cards.</summary>
    public static void HudCanvas(SceneObject root)
    {
        var canvas = root.AddComponent<LocalCanvas>();
        canvas.sortingLayerName = "HUD";
    }
}
