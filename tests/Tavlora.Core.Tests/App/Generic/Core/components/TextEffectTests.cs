using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Perspective, matrix and glyph animation on a label's glyphs, each from a fresh copy.</summary>
public sealed class TextEffectTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public TextEffectTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    // Five glyphs of size 20 on one line, 20 apart, their tops at y 0 (pixels, y down).
    private static List<PlacedGlyph> Line(int count = 5) =>
        [.. Enumerable.Range(0, count).Select(i => new PlacedGlyph('a' + i, null!, new Vector2(i * 20f, 0f), 20f, Color.White, false, 0))];

    private T Effect<T>(Action<T>? setup = null)
        where T : TextMeshEffect, new()
    {
        var node = new SceneObject("label", new RectTransform());
        node.AddComponent<CanvasText>(t => t.Text = "abcde");
        var effect = node.AddComponent(setup);
        _pump.Step();
        return effect;
    }

    [Fact]
    public void Perspective_squeezes_toward_the_right_and_leaves_a_unit_scale_alone()
    {
        var flat = Effect<TextForcedPerspective>(p => { p.scale = 1f; p.heightOffset = 30f; });
        var same = Line();
        flat.Stage(same);
        Assert.All(same, g => Assert.Equal((Vector2.Zero, Vector2.Zero), (g.Corners!.Value.TopRight, g.Corners.Value.BottomLeft)));

        var squeezed = Effect<TextForcedPerspective>();
        var glyphs = Line();
        squeezed.Stage(glyphs);
        // The mesh spans x 0..90 and y -20..0; its middle line is y -10.
        Assert.Equal(new Vector3(90f, -5f, 0f), squeezed.CalculatePerspective(new Vector3(90f, 0f, 0f)));
        Assert.Equal(new Vector3(0f, 0f, 0f), squeezed.CalculatePerspective(new Vector3(0f, 0f, 0f)));
        // The right end's top corners come down, its bottom corners go up; the left end keeps its height.
        Assert.True(glyphs[4].Corners!.Value.TopRight.Y > 0f && glyphs[4].Corners!.Value.BottomRight.Y < 0f);
        Assert.Equal(0f, glyphs[0].Corners!.Value.TopLeft.Y, 3);
        Assert.True(squeezed.m_TextComponent!.GlyphStage != null);
    }

    [Fact]
    public void The_matrix_applies_only_while_enabled()
    {
        var effect = Effect<TextMatrix4x4>(m => { m.matrix = Matrix4x4.CreateScale(2f); m.enable = false; });
        var off = Line();
        effect.Stage(off);
        Assert.All(off, g => Assert.Equal(Vector2.Zero, g.Corners!.Value.TopLeft));
        effect.enable = true;
        var on = Line();
        effect.Stage(on);
        // Doubled about the mid-baseline point: the top-left corner goes 20 up and 5 left (the glyph is 10 wide).
        Assert.Equal(new Vector2(-5f, -20f), on[4].Corners!.Value.TopLeft);
        Assert.True(effect.ParametersHaveChanged() is false);
    }

    [Fact]
    public void Without_the_wave_the_gradient_still_colours_the_glyphs()
    {
        var effect = Effect<TextGlyphAnimation>(a => a.GradienColor = new Gradient((0f, Color.Black), (1f, Color.Black)));
        var glyphs = Line();
        effect.Stage(glyphs);
        Assert.All(glyphs, g => Assert.Equal(new Color(0f, 0f, 0f, 1f), g.Corners!.Value.TopRightColor));
    }

    [Theory]
    [InlineData(TextGlyphAnimation.Type.x, true)]
    [InlineData(TextGlyphAnimation.Type.y, false)]
    public void The_wave_spreads_along_its_chosen_coordinate(TextGlyphAnimation.Type spread, bool differ)
    {
        var effect = Effect<TextGlyphAnimation>(a => { a.Animation = true; a.WavesSpaceDirection = spread; a.SpaceBetwenWaves = 0.05f; a.ForceAnimation = 1f; });
        var glyphs = Line();
        effect.Stage(glyphs);
        var lifts = glyphs.Select(g => MathF.Round(g.Corners!.Value.BottomLeft.Y, 3)).Distinct().Count();
        Assert.Equal(differ, lifts > 1);
    }
}
