using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.Kit.ShaderLookParts;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The election's transition shaders as the canvas draws them, after every frame's other updates: a jaws image's
/// "_Completion" closes two jaws from its top and bottom edges (shut at <see cref="Shut"/>), turned by "_Rotate" (0.5
/// upright); a grid image's "_Position01" to "_Position04" place its four bars (x and y from its middle, in shares of
/// its size) and "_Scale" sizes them; over a switch-off image, "_Completion01" closes the picture's light to a line
/// and "_Completion02" the line to a dot.
/// </summary>
public sealed class ElectionShaderLook : Behaviour
{
    /// <summary>The completion at which the jaws meet.</summary>
    public const float Shut = 0.32f;

    /// <summary>The thinnest a closing picture gets, as a share of its size.</summary>
    public const float Line = 0.02f;

    public Image? jaws;
    public Image? grid;
    public Image? shutdown;

    private Image? _glow;
    private Image? _upper;
    private Image? _lower;
    private readonly List<Image> _bars = [];

    protected override void LateUpdate()
    {
        if (jaws?.Material is { } bite)
            DrawJaws(jaws, bite);
        if (grid?.Material is { } lines)
            DrawGrid(grid, lines);
        if (shutdown?.Material is { } off)
        {
            // Over the dark screen the last light of the picture closes to a line, then the line to a dot, and goes.
            _glow ??= Part(shutdown.SceneObject, "Glow", Color.White);
            var line = 1f - Math.Clamp(off.GetFloat(Dv_tvShutdown.kCompletion01), 0f, 1f);
            var dot = 1f - Math.Clamp(off.GetFloat(Dv_tvShutdown.kCompletion02), 0f, 1f);
            _glow.SceneObject.SetActive(line < 1f && dot > 0f);
            _glow.Transform.LocalScale = new Vector3(MathF.Max(dot, Line), MathF.Max(line, Line), 1f);
            _glow.Color = Color.White.WithAlpha(0.4f + 0.6f * dot);
        }
    }

    private void DrawJaws(Image image, Material material)
    {
        var closed = Math.Clamp(material.GetFloat(DvBnnTransitionPresenter.kCompletion) / Shut, 0f, 1f) * 0.5f;
        var turn = material.HasVector(DvBnnTransitionPresenter.kRotate) ? (material.GetFloat(DvBnnTransitionPresenter.kRotate) - 0.5f) * 180f : 0f;
        Jaws(image, ref _upper, ref _lower, closed, turn);
    }

    private void DrawGrid(Image image, Material material)
    {
        string[] names = [DvBnnTransitionPresenter.kPos01, DvBnnTransitionPresenter.kPos02, DvBnnTransitionPresenter.kPos03, DvBnnTransitionPresenter.kPos04];
        while (_bars.Count < names.Length)
            _bars.Add(Part(image.SceneObject, "Bar" + _bars.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.Black.WithAlpha(0.55f)));
        var scale = material.HasVector(DvBnnTransitionPresenter.kScale) ? material.GetVector(DvBnnTransitionPresenter.kScale) : Vector4.One;
        for (var i = 0; i < names.Length; i++)
        {
            var shown = material.HasVector(names[i]);
            _bars[i].SceneObject.SetActive(shown);
            if (!shown)
                continue;
            var at = material.GetVector(names[i]);
            var half = new Vector2(0.5f * scale.X, 0.03f * scale.Y);
            var middle = new Vector2(0.5f + at.X, 0.5f + at.Y);
            Anchor(_bars[i], middle - half, middle + half);
        }
    }
}
