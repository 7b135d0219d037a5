using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.Kit.ShaderLookParts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// The double-call background's shader as the canvas draws it, after every frame's other updates: over the felt, soft
/// lights of a lighter felt drift about their places as its material's "_Seed" creeps on, and grow and shrink with its
/// "_Completion" (at 1.24 each light is <see cref="Size"/> of the felt's width across).
/// </summary>
public sealed class DobroBackgroundLook : Behaviour
{
    public const int Lights = 9;
    public const float Size = 0.34f;

    /// <summary>How far a light drifts from its place either way, as a share of the felt.</summary>
    public const float Drift = 0.15f;

    public Image? felt;

    private readonly List<Image> _lights = [];

    /// <summary>Where light <paramref name="i"/> stands for a seed: about its own place, each at its own pace.</summary>
    public static Vector2 PlaceOf(int i, float seed)
    {
        var home = new Vector2(Fraction(0.618034f * i + 0.13f), Fraction(0.754878f * i + 0.29f));
        var pace = 3f + i % 3;
        return home + Drift * new Vector2(MathF.Sin(seed * pace + i), MathF.Cos(seed * (pace + 0.5f) + 2f * i));
    }

    protected override void LateUpdate()
    {
        if (felt?.Material is not { } material)
            return;
        while (_lights.Count < Lights)
        {
            var light = Part(felt.SceneObject, "Light" + _lights.Count.ToString(CultureInfo.InvariantCulture), Color.Lerp(felt.Color, Color.White, 0.1f));
            light.Sprite = Shapes.Get(ShapeKind.Disc);
            light.PreserveAspect = true;
            _lights.Add(light);
        }
        var seed = material.GetFloat(Dobro_bganimation.kSeed);
        var half = Size * Math.Clamp(material.GetFloat(Dobro_bganimation.kCompletion), 0f, 2f) / 1.24f / 2f;
        var width = felt.RectTransform.Rect.Width;
        var height = felt.RectTransform.Rect.Height;
        // The light's half size as shares of the felt's width and height, so that it stays round.
        var across = new Vector2(half, height > 0f ? half * width / height : half);
        for (var i = 0; i < _lights.Count; i++)
        {
            var at = PlaceOf(i, seed);
            Anchor(_lights[i], at - across, at + across);
        }
    }

    private static float Fraction(float value) => value - MathF.Floor(value);
}
