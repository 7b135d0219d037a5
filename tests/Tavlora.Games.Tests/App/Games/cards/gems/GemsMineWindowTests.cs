using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using LookWindow = Tavlora.Games.Tests.App.Games.Looks.StateLooksWindowTests.LookWindow;

namespace Tavlora.Games.Tests.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining mine and background in a real window: each value a crystal's level writes changes how it is drawn,
/// six crystals glow unlike four, and the radiation layer shows at the speed the rules give it.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class GemsMineWindowTests
{
    private const int Samples = 40;

    // A cell's pixels read on a grid of its own, so that two cells of one size read alike where they look alike.
    private static Color[] Read(PixelBuffer pixels, Rect cell)
    {
        var read = new Color[Samples * Samples];
        for (var j = 0; j < Samples; j++)
        {
            for (var i = 0; i < Samples; i++)
                read[j * Samples + i] = pixels[(int)(cell.X + (i + 0.5f) * cell.Width / Samples), (int)(cell.Y + (j + 0.5f) * cell.Height / Samples)];
        }
        return read;
    }

    private static float Differ(Color[] a, Color[] b) =>
        a.Zip(b).Count(p => MathF.Abs(p.First.R - p.Second.R) + MathF.Abs(p.First.G - p.Second.G) + MathF.Abs(p.First.B - p.Second.B) > 0.1f) / (float)a.Length;

    // The value of a level's table: the first of levels 3 and 2 that differs from level 1's.
    private static float Other(int value) =>
        Quartz_SetupCrystalShader.Levels[2][value] != Quartz_SetupCrystalShader.Levels[0][value] ? Quartz_SetupCrystalShader.Levels[2][value] : Quartz_SetupCrystalShader.Levels[1][value];

    private static void Set(Quartz_SetupCrystalShader crystal, int value, float to)
    {
        switch (value)
        {
            case 0: crystal.outline = to; break;
            case 1: crystal.distortion = to; break;
            case 2: crystal.speed = to; break;
            case 3: crystal.wave01 = to; break;
            case 4: crystal.wave02 = to; break;
            case 5: crystal.wave03 = to; break;
            case 6: crystal.scale = to; break;
            case 7: crystal.frequency = to; break;
            default: crystal.glowFrequency = to; break;
        }
    }

    [Fact]
    public void Each_of_a_crystals_nine_values_changes_how_it_is_drawn()
    {
        string[] names = ["outline", "distortion", "speed", "wave 1", "wave 2", "wave 3", "scale", "frequency", "glow frequency", "none"];
        using var window = new LookWindow();
        // Eleven crystals of one size side by side, each at level 1: one as it is, nine with one value of another
        // level, and one with none changed, which must look like the first.
        var cells = new List<(SceneObject Cell, Quartz_SetupCrystalShader Crystal)>();
        for (var k = 0; k < names.Length + 1; k++)
        {
            // Cells of 75 by 100 pixels, at whole pixels.
            var (column, row) = (k % 5, k / 5);
            var cell = window.Region("Cell" + k, new Vector2(column * 0.2f, 1f - (row + 1) * 100f / 812f), new Vector2((column + 1) * 0.2f, 1f - row * 100f / 812f));
            var inner = Tavlora.Games.App.Games.Cards.Fireworks.FireworksTemplates.Box(cell, "Inner", new Vector2(0.25f, 0.2f), new Vector2(0.75f, 0.8f));
            var crystal = GemsTableTemplates.Crystal(inner, "Crystal", Vector2.Zero, Vector2.One, GemsTableTemplates.CrystalColour);
            if (k > 0 && k <= 9)
                Set(crystal, k - 1, Other(k - 1));
            crystal.SetupShader();
            cells.Add((cell, crystal));
        }
        window.Frames(3);
        var most = new float[cells.Count];
        var start = window.Seconds;
        while (window.Seconds - start < 2f)
        {
            var pixels = window.Draw();
            var first = Read(pixels, window.PixelRect(cells[0].Cell));
            for (var k = 1; k < cells.Count; k++)
                most[k] = MathF.Max(most[k], Differ(first, Read(pixels, window.PixelRect(cells[k].Cell))));
        }
        for (var k = 1; k <= 9; k++)
            Assert.True(most[k] > 0.02f, $"a crystal with its {names[k - 1]} at {Other(k - 1)} looks like one at level 1: at most {most[k]:P1} of it differs");
        Assert.True(most[10] < 0.01f, $"two crystals at level 1 differ in {most[10]:P1} of their pixels");
    }

    [Fact]
    public void Six_crystals_glow_wider_than_four()
    {
        using var window = new LookWindow();
        // Two mines, one with four crystals (level 2), one with all six (level 3): the first crystal's halo reaches
        // further past the mine's edge in the second.
        QuartzMineUranium Mine(string name, float bottom, int index)
        {
            var mine = (QuartzMineUranium)new QuartzMineUranium().Instantiate(null);
            mine.SetTransformData(new ContainerTransformData { size = Vector2.One });
            mine.PutUnder(window.Region(name, new Vector2(0.15f, bottom), new Vector2(0.85f, bottom + 0.1f)));
            window.Frames(2);
            mine.MineUraniumIndex = index;
            return mine;
        }
        var four = Mine("Four", 0.6f, 1 + 3 + 9 + 27);
        var six = Mine("Six", 0.3f, 364);
        Assert.Equal((4, 6), (four.bombList.Count(c => c.SceneObject.ActiveSelf), six.bombList.Count(c => c.SceneObject.ActiveSelf)));
        Assert.Equal((2, 3), (four.bombList[0].level, six.bombList[0].level));
        window.Frames(3);
        // The lit pixels left of the first crystal's middle, from a crystal's width beyond the mine's edge.
        float Glow(PixelBuffer pixels, QuartzMineUranium mine)
        {
            var mineRect = window.PixelRect(mine.SceneObject);
            var crystal = window.PixelRect(mine.bombList[0].SceneObject);
            var strip = new Rect(crystal.X - crystal.Width, mineRect.Y - crystal.Height, crystal.Center.X - crystal.X + crystal.Width, mineRect.Height + 2f * crystal.Height);
            var lit = 0;
            for (var y = (int)strip.Y; y < strip.Y + strip.Height; y++)
            {
                for (var x = Math.Max(0, (int)strip.X); x < strip.X + strip.Width; x++)
                {
                    if (x < mineRect.X && pixels[x, y].G > 0.12f)
                        lit++;
                }
            }
            return lit;
        }
        var (wide, narrow) = (0f, 0f);
        var start = window.Seconds;
        while (window.Seconds - start < 1.5f)
        {
            var pixels = window.Draw();
            (wide, narrow) = (wide + Glow(pixels, six), narrow + Glow(pixels, four));
        }
        Assert.True(narrow > 0f, "four crystals' glow reaches nowhere past the mine's edge");
        Assert.True(wide > narrow * 1.2f, $"six crystals' glow covers {wide} pixels past the mine's edge, four crystals' {narrow}");
    }

    [Fact]
    public void The_radiation_layer_rises_at_the_speed_the_uranium_gives_it_and_is_hidden_without_any()
    {
        using var window = new LookWindow();
        var region = window.Region("Background", Vector2.Zero, Vector2.One);
        // The background's layer lies under the window's own canvas.
        window.Backdrop.Enabled = false;
        var background = (QuartzBackgroundController)new QuartzBackgroundController { backgroundMaterial = GemsTableTemplates.RadiationMaterial() }.Instantiate(null);
        background.PutUnder(region);
        window.Frames(3);
        var felt = window.Draw();
        var column = (int)(felt.Width * 0.5f);
        // Each row of the middle column: how much greener than the bare felt it is.
        float[] Rows(PixelBuffer pixels) => [.. Enumerable.Range(0, pixels.Height).Select(y => pixels[column, y].G - felt[column, y].G)];
        Assert.True(Rows(window.Draw()).All(g => MathF.Abs(g) < 0.02f), "the radiation shows before the rules give it a speed");

        // The band's rise between two frames, in pixels a second: the shift that lays the rows of the first over the second's
        // (frames hold at most 20 ms of game time, so five of them move the bands less than half the gap between two).
        float Rise(int intensity)
        {
            background.SetBackgroundSpeed(intensity);
            window.Frames(3);
            var (before, from) = (Rows(window.Draw()), window.Seconds);
            window.Frames(5);
            var (after, to) = (Rows(window.Draw()), window.Seconds);
            var best = (Shift: 0, Error: float.MaxValue);
            for (var shift = -90; shift <= 90; shift++)
            {
                var error = 0f;
                for (var y = 200; y < 600; y++)
                    error += MathF.Abs(before[y] - after[y - shift]);
                if (error < best.Error)
                    best = (shift, error);
            }
            Assert.True(before.Max() > 0.1f, $"no radiation band shows at intensity {intensity}");
            return best.Shift / (to - from);
        }
        var slow = Rise(3);
        var fast = Rise(6);
        Assert.True(slow > 0f, $"the bands at intensity 3 go down ({slow} pixels a second)");
        Assert.True(fast / slow is > 1.6f and < 2.5f && slow > 0.3f * felt.Height * 0.7f && slow < 0.3f * felt.Height * 1.4f,
            $"the bands rise {slow} pixels a second at intensity 3 and {fast} at 6, on a layer {felt.Height} high");
        background.SetBackgroundSpeed(0);
        window.Frames(3);
        Assert.True(Rows(window.Draw()).All(g => MathF.Abs(g) < 0.02f), "the radiation stays at intensity 0");
    }
}
