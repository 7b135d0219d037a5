/*
 * Draws BeTweenSwitch effects in a real window and checks the pixels that come out. Each test
 * builds a canvas on the phone display, attaches effects to a switch, turns it on and off, and
 * lets Draw run frames until the switch reports its new state. The durations are zero, so only the
 * end values matter. A display server must be available before the window is opened, and the loop
 * must be current before scene objects are made.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Tweens;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>An effect switch drawn in a real window: the colour it drives reaches the screen and goes back.</summary>
[Collection(ScreenCollection.Name)]
public sealed class EffectsDrawingTests
{
    [Fact]
    public void A_colour_switch_shows_its_on_colour_and_restores_the_images_own()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "effects" });
        // Declared after the host because it runs on the host's loop; using declarations are
        // disposed in reverse, so the displays go first.
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.MakeCurrentForThread();
        var canvas = Engine.Canvas.Canvas.Create("effects", displays.Phone);
        var element = Engine.Canvas.Canvas.CreateElement("swatch", canvas.RectTransform);
        // Anchors and pivot at zero put the swatch in the bottom left corner, where it covers 100
        // by 100 pixels with its middle 50 from each edge.
        element.AnchorMin = element.AnchorMax = element.Pivot = Vector2.Zero;
        element.SizeDelta = new Vector2(100, 100);
        element.SceneObject.AddComponent<Image>(i => i.Color = Color.Blue);
        var tween = canvas.SceneObject.AddComponent<BeTweenSwitch>();
        tween.durationA = tween.durationB = 0f;
        // Switching on ends at the red end of gradientA. gradientB ends in white, yet the image
        // must turn blue again, so the off state restores the image's own colour instead of
        // keeping the gradient's last one.
        tween.effects.Add(new BeTweenSwitch.Effect
        {
            target = element.SceneObject,
            property = BeTweenEffects.Property.SetImageGradient,
            gradientA = Gradient.Between(Color.White, Color.Red),
            gradientB = Gradient.Between(Color.Red, Color.White),
        });

        tween.Switch(true);
        var pixels = Draw(host, displays, () => tween.state);
        // Pixel rows count from the top while the canvas counts from the bottom, so the swatch's
        // middle is at row 812 - 50 = 762.
        Assert.True(pixels.IsNear(50, 812 - 50, Color.Red), $"switched on, the swatch shows {pixels[50, 762]}");

        tween.Switch(false);
        pixels = Draw(host, displays, () => !tween.state);
        Assert.True(pixels.IsNear(50, 812 - 50, Color.Blue), $"switched off, the swatch shows {pixels[50, 762]}");
    }

    [Fact]
    public void Shader_and_particle_values_of_a_switch_reach_what_an_image_and_an_effect_draw()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "effects" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.MakeCurrentForThread();
        // Limits how much time one slow frame can add, so the sparks have not aged too far when
        // the pixels are read.
        host.Loop.Time.MaximumDelta = TimeSpan.FromMilliseconds(20);
        var canvas = Engine.Canvas.Canvas.Create("effects", displays.Phone);
        // A white swatch drawn with a material that tints it, and beside it a burst whose sparks take the effect's "Tint".
        var swatch = Engine.Canvas.Canvas.CreateElement("swatch", canvas.RectTransform);
        swatch.AnchorMin = swatch.AnchorMax = swatch.Pivot = Vector2.Zero;
        swatch.SizeDelta = new Vector2(100, 100);
        var material = new Engine.Rendering.Material("Tinted", "_Color");
        material.SetVector("_Color", Vector4.One);
        swatch.SceneObject.AddComponent<Image>(i => { i.Color = Color.White; i.Material = material; });
        var sparks = Engine.Canvas.Canvas.CreateElement("sparks", canvas.RectTransform);
        sparks.AnchorMin = sparks.AnchorMax = new Vector2(0.5f);
        sparks.SizeDelta = new Vector2(40, 40);
        var effect = sparks.SceneObject.AddComponent<Engine.Rendering.VisualEffect>();
        effect.AddBurst(60, Color.White);
        // Passes each changed vector on to the emitter as its start colour. It is attached before
        // Tint is first set, and after AddBurst, because it relies on the emitter being there.
        effect.parameterChanged = static (e, name) =>
        {
            var v = e.GetVector4(name);
            e.emitter!.StartColor = new Color(v.X, v.Y, v.Z, v.W);
        };
        effect.SetVector4("Tint", Vector4.One);
        var tween = canvas.SceneObject.AddComponent<BeTweenSwitch>();
        tween.durationA = tween.durationB = 0f;
        // Both turn green when switched on: the swatch through its material, the sparks through the effect.
        var green = new Vector4(-1f, 0f, -1f, 0f);
        tween.effects.Add(new BeTweenSwitch.Effect { target = swatch.SceneObject, property = BeTweenEffects.Property.MaterialProperty_AddVector4, identifier = "_Color", intensity = green });
        tween.effects.Add(new BeTweenSwitch.Effect { target = sparks.SceneObject, property = BeTweenEffects.Property.VisualEffectProperty_AddVector4, identifier = "Tint", intensity = green });

        tween.Switch(true);
        Draw(host, displays, () => tween.state);
        // The burst is played only once the switch has finished, so the sparks start out green.
        // Played earlier, some could start white and fail the count of white pixels below.
        effect.Play();
        host.RunFrame();
        host.RunFrame();
        var pixels = displays.Phone.ReadPixels();
        Assert.True(pixels.IsNear(50, 812 - 50, new Color(0f, 1f, 0f)), $"switched on, the swatch shows {pixels[50, 762]}");
        // A square of 240 pixels about the middle of the 375 by 812 screen, where the sparks are
        // anchored. The swatch in the corner lies outside it and cannot add to the counts.
        var around = new Rect(187.5f - 120f, 406f - 120f, 240f, 240f);
        Assert.True(pixels.Count(around, new Color(0f, 1f, 0f), 60) > 40, "no green sparks fly about the effect");
        Assert.Equal(0, pixels.Count(around, Color.White, 30));

        tween.Switch(false);
        pixels = Draw(host, displays, () => !tween.state);
        Assert.True(pixels.IsNear(50, 812 - 50, Color.White), $"switched off, the swatch shows {pixels[50, 762]}");
        // Switching off must undo the addition exactly, so that repeated switching does not make
        // the value drift.
        Assert.Equal(Vector4.One, effect.GetVector4("Tint"));
    }

    /// <summary>
    /// Steps up to 60 frames until the condition holds and fails if it never does. One more frame
    /// follows, so the final values are drawn before the pixels are read.
    /// </summary>
    private static PixelBuffer Draw(WindowHost host, DisplaySystem displays, Func<bool> until)
    {
        for (var i = 0; i < 60 && !until(); i++)
            host.RunFrame();
        Assert.True(until(), "the switch did not finish");
        host.RunFrame();
        return displays.Phone.ReadPixels();
    }
}
