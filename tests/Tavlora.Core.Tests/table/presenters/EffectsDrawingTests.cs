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
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.MakeCurrentForThread();
        var canvas = Engine.Canvas.Canvas.Create("effects", displays.Phone);
        var element = Engine.Canvas.Canvas.CreateElement("swatch", canvas.RectTransform);
        element.AnchorMin = element.AnchorMax = element.Pivot = Vector2.Zero;
        element.SizeDelta = new Vector2(100, 100);
        element.SceneObject.AddComponent<Image>(i => i.Color = Color.Blue);
        var tween = canvas.SceneObject.AddComponent<BeTweenSwitch>();
        tween.durationA = tween.durationB = 0f;
        tween.effects.Add(new BeTweenSwitch.Effect
        {
            target = element.SceneObject,
            property = BeTweenEffects.Property.SetImageGradient,
            gradientA = Gradient.Between(Color.White, Color.Red),
            gradientB = Gradient.Between(Color.Red, Color.White),
        });

        tween.Switch(true);
        var pixels = Draw(host, displays, () => tween.state);
        Assert.True(pixels.IsNear(50, 812 - 50, Color.Red), $"switched on, the swatch shows {pixels[50, 762]}");

        tween.Switch(false);
        pixels = Draw(host, displays, () => !tween.state);
        Assert.True(pixels.IsNear(50, 812 - 50, Color.Blue), $"switched off, the swatch shows {pixels[50, 762]}");
    }

    private static PixelBuffer Draw(WindowHost host, DisplaySystem displays, Func<bool> until)
    {
        for (var i = 0; i < 60 && !until(); i++)
            host.RunFrame();
        Assert.True(until(), "the switch did not finish");
        host.RunFrame();
        return displays.Phone.ReadPixels();
    }
}
