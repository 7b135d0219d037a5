using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// A uranium crystal's shaders as the canvas draws them, after every frame's other updates, from the values its level
/// wrote. The glow ball: "_Scale" sizes it, "_Wave_01" to "_Wave_03" make it breathe at once, twice and three times its
/// pace, "_Speed" sets that pace (a twentieth of a turn a second for each unit either way), "_Distortion" squashes it
/// across and back at the same pace, and "_Outline" rings it with a halo of the crystal's colour that much wider. The
/// crystal: its light pulses "_Frequency" radians a second, and the ball's glow flickers "_Glow_Frequency".
/// </summary>
public sealed class QuartzCrystalLook : Behaviour
{
    /// <summary>The glow ball's size at a "_Scale" of 1.4.</summary>
    public const float BaseScale = 1.4f;

    public Image? crystal;
    public Image? ball;

    private Image? _halo;
    private Color _crystalColour;
    private Color _ballColour;
    private bool _rest;
    private readonly Tavlora.Engine.Loop.SlowSteps _steps = new(0.2f);

    /// <summary>
    /// The ball's scale across and up at <paramref name="time"/> seconds for its material's values: its size, breath
    /// and squash.
    /// </summary>
    public static Vector2 BallScale(Material ball, float time)
    {
        ArgumentNullException.ThrowIfNull(ball);
        var phase = time * MathF.Abs(ball.GetFloat(Quartz_SetupCrystalShader.kSpeed)) * 0.1f * MathF.PI;
        var breath = 1f + 0.04f * (ball.GetFloat(Quartz_SetupCrystalShader.kWave01) * MathF.Sin(phase)
            + ball.GetFloat(Quartz_SetupCrystalShader.kWave02) * MathF.Sin(2f * phase)
            + ball.GetFloat(Quartz_SetupCrystalShader.kWave03) * MathF.Sin(3f * phase));
        var squash = 0.25f * ball.GetFloat(Quartz_SetupCrystalShader.kDistortion) * MathF.Sin(phase + 1f);
        var size = ball.GetFloat(Quartz_SetupCrystalShader.kScale) / BaseScale * breath;
        return new Vector2(size * (1f + squash), size * (1f - squash));
    }

    protected override void LateUpdate()
    {
        if (crystal?.Material is not { } own || ball?.Material is not { } glow)
            return;
        if (!_rest)
        {
            _rest = true;
            _crystalColour = crystal.Color;
            _ballColour = ball.Color;
            // The halo lies behind the ball, in the crystal's colour.
            _halo = ShaderLookParts.Part(ball.SceneObject.Parent!, "Halo", _crystalColour.WithAlpha(0.45f));
            _halo.Sprite = Shapes.Get(ShapeKind.Disc);
            _halo.PreserveAspect = true;
            _halo.SceneObject.SiblingIndex = ball.SceneObject.SiblingIndex;
            ShaderLookParts.Anchor(_halo, ((RectTransform)ball.Transform).AnchorMin, ((RectTransform)ball.Transform).AnchorMax);
        }
        // In fifth-of-a-second steps, so a crystal left on the table lets an idle window idle.
        var time = _steps.Read(Loop);
        var scale = BallScale(glow, time);
        ball.Transform.LocalScale = new Vector3(scale, 1f);
        var outline = glow.GetFloat(Quartz_SetupCrystalShader.kOutline);
        _halo!.SceneObject.SetActive(outline > 0f);
        _halo.Transform.LocalScale = new Vector3(scale * (1f + outline), 1f);
        var flicker = 0.6f + 0.4f * MathF.Sin(time * own.GetFloat(Quartz_SetupCrystalShader.kGlowFrequency));
        ball.Color = _ballColour.WithAlpha(_ballColour.A * flicker);
        var pulse = 0.3f * (0.5f + 0.5f * MathF.Sin(time * own.GetFloat(Quartz_SetupCrystalShader.kFrequency)));
        crystal.Color = Color.Lerp(_crystalColour, Color.White, pulse).WithAlpha(_crystalColour.A);
    }
}
