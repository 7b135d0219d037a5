using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.Kit.ShaderLookParts;

namespace Tavlora.Games.App.Games.Party.Charades;

/// <summary>
/// The charades vignette's shader as the canvas draws it, after every frame's other updates: its image's
/// "_FullscreenIntensity" (the share of the turn's time left) closes red edges in from all four sides, a thin frame
/// while the time is whole and, once it has run out, each as deep as <see cref="Deepest"/> of the shorter side. The edges ease toward each new
/// value, so the whole seconds of the clock close them smoothly; the image itself draws nothing of its own.
/// </summary>
public sealed class CharadesVignetteLook : ShaderLook
{
    /// <summary>How far in the edges reach with the whole time left, and with none, as shares of the image's shorter side.</summary>
    public const float Thinnest = 0.02f;

    public const float Deepest = 0.2f;

    public static readonly Color Edge = Color.FromBytes(170, 20, 50, 200);

    public Image? vignette;

    /// <summary>The share of time left the edges show now.</summary>
    public float shown = 1f;

    private Image?[] _edges = [];

    /// <summary>Seconds from one move of the edges to the next.</summary>
    public const float StepSeconds = 0.15f;

    private readonly SlowSteps _steps = new(StepSeconds);
    private float _steppedAt = float.NaN;

    /// <summary>How far in the edges reach for a share of the time left.</summary>
    public static float Depth(float left) => Thinnest + (Deepest - Thinnest) * (1f - Math.Clamp(left, 0f, 1f));

    protected override Image? Target => vignette;

    protected override void MakeParts(Image image)
    {
        var root = image.SceneObject;
        _edges = [Part(root, "Top", Edge), Part(root, "Bottom", Edge), Part(root, "Left", Edge), Part(root, "Right", Edge)];
        image.Color = image.Color.WithAlpha(0f);
    }

    protected override void Draw(Image image, Material material)
    {
        var target = Math.Clamp(material.GetFloat(BackgroudCharades.kIntensity), 0f, 1f);
        // The edges move in steps, a slow change each, so a running turn lets an idle window idle.
        var now = _steps.Read(Loop);
        if (now != _steppedAt)
        {
            var step = float.IsNaN(_steppedAt) ? 1f - MathF.Exp(-6f * Loop.Time.DeltaTime) : 1f - MathF.Exp(-6f * (now - _steppedAt));
            _steppedAt = now;
            shown = MathF.Abs(target - shown) < 0.002f ? target : shown + (target - shown) * step;
        }
        // Every edge as deep as that share of the image's shorter side.
        var size = image.RectTransform.Rect.Size;
        var depth = Depth(shown) * MathF.Min(size.X, size.Y);
        var (down, across) = size.X > 0f && size.Y > 0f ? (depth / size.Y, depth / size.X) : (Depth(shown), Depth(shown));
        Anchor(_edges[0]!, new Vector2(0f, 1f - down), Vector2.One);
        Anchor(_edges[1]!, Vector2.Zero, new Vector2(1f, down));
        Anchor(_edges[2]!, new Vector2(0f, down), new Vector2(across, 1f - down));
        Anchor(_edges[3]!, new Vector2(1f - across, down), new Vector2(1f, 1f - down));
    }
}
