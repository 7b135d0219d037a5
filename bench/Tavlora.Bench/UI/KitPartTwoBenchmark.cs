using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Property = Tavlora.Core.Table.Presenters.BeTweenEffects.Property;

namespace Tavlora.Bench.UI;

/// <summary>
/// Kit work per frame, without a window: a flexible grid's layout pass over 200 children, a frame of 1,000 tween
/// effects, and the glyph animation (wave, curve and gradient) of a 500-character label.
/// </summary>
[MemoryDiagnoser]
public class KitPartTwoBenchmark
{
    private FramePump? _pump;
    private Layout_FlexibleGrid? _grid;
    private TextGlyphAnimation? _glyphs;
    private readonly List<PlacedGlyph> _line = [];
    private readonly List<PlacedGlyph> _work = [];

    [GlobalSetup]
    public void Setup()
    {
        _pump = new FramePump(TimeSpan.FromMilliseconds(16));
        _pump.Loop.MakeCurrentForThread();
        var canvas = Canvas.Create("kit", null);
        var holder = Canvas.CreateElement("grid", canvas.RectTransform);
        holder.SizeDelta = new Vector2(1000, 1000);
        _grid = holder.SceneObject.AddComponent<Layout_FlexibleGrid>(g => { g.fitType = FitType.AdaptToChild; g.spacing = new Vector2(2, 2); });
        for (var i = 0; i < 200; i++)
            Canvas.CreateElement("c" + i, holder).SizeDelta = new Vector2(40, 30);

        var tween = new SceneObject("tween").AddComponent<BeTween>(t => t.loop = true);
        for (var i = 0; i < 1000; i++)
        {
            tween.effects.Add(new BeTween.Effect
            {
                target = new SceneObject("t" + i),
                property = i % 2 == 0 ? Property.AddScale : Property.AddPosition,
                intensity = new Vector4(0.1f, 0.1f, 0f, 0f),
            });
        }
        tween.Play();

        var label = new SceneObject("label", new RectTransform());
        label.AddComponent<CanvasText>();
        _glyphs = label.AddComponent<TextGlyphAnimation>(a => { a.Animation = true; a.WavesSpaceDirection = TextGlyphAnimation.Type.x; });
        for (var i = 0; i < 500; i++)
            _line.Add(new PlacedGlyph('a' + i % 26, null!, new Vector2(i % 50 * 12f, i / 50 * 24f), 20f, Color.White, false, i / 50));
        _pump.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _pump?.Dispose();

    /// <summary>One layout pass of the grid.</summary>
    [Benchmark]
    public void GridPass() => _grid!.Arrange();

    /// <summary>One frame with a looping tween of 1,000 effects.</summary>
    [Benchmark]
    public void TweenFrame() => _pump!.Step();

    /// <summary>The glyph animation of 500 characters, from a fresh copy as the label hands it over.</summary>
    [Benchmark]
    public void GlyphAnimation()
    {
        _work.Clear();
        _work.AddRange(_line);
        _glyphs!.Stage(_work);
    }
}
