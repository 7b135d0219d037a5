using System.Globalization;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The fireworks shaders as the canvas draws them: a light's "_Brightness" (a pile's value, 0 to 5) as its image's
/// alpha, and a digit strip's "_Scroll" as the digit it stops nearest, after every frame's other updates.
/// </summary>
public sealed class FireworksPileLook : Behaviour
{
    public const string kBrightness = "_Brightness";
    public const string kScroll = "_Scroll";

    /// <summary>The brightness at which a light is fully lit.</summary>
    public const float FullBrightness = 5f;

    public Image? light;
    public Color lightColour = Color.White;
    public TextComponent? digit;

    /// <summary>The digit shown last, -1 before the first.</summary>
    public int shownDigit { get; private set; } = -1;

    /// <summary>
    /// How much of a light's colour shows at a brightness: none while dark, half of it from the first card on, so that a
    /// pile of one reads in its own colour, and all of it at five.
    /// </summary>
    public static float LitShare(float brightness) =>
        Math.Clamp(brightness, 0f, 1f) * 0.5f + Math.Clamp(brightness / FullBrightness, 0f, 1f) * 0.5f;

    protected override void LateUpdate()
    {
        if (light?.Material is { } glow)
            light.Color = lightColour.WithAlpha(LitShare(glow.GetFloat(kBrightness)));
        if (digit != null && (digit.SceneObject.Parent?.GetComponent<Image>()?.Material ?? digitMaterial) is { } strip)
        {
            var shown = (int)MathF.Round(strip.GetFloat(kScroll));
            if (shown != shownDigit)
            {
                shownDigit = shown;
                digit.SetTextNotLocalized(shown.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>The strip's material when the digit does not lie on its image.</summary>
    public Material? digitMaterial;
}
