using System.Numerics;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests;

/// <summary>Tests that open a real window (under Xvfb when there is no display); they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>The tutorial layer drawn on the phone: the display dimmed but for the hole around the element, and the bubble.</summary>
[Collection(WindowCollection.Name)]
public sealed class TutorialDrawingTests
{
    [Fact]
    public void The_display_is_dimmed_all_around_the_element_and_the_bubble_shows_above_it()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "tutorials" });
        host.Loop.MakeCurrentForThread();
        using var displays = new DisplaySystem(host.Loop, window: host);
        var canvas = Canvas.Create("screen", displays.Phone);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SceneObject.AddComponent<Image>(i => i.Color = Color.White);
        var layer = GameTutorials.Build(canvas.SceneObject);
        layer.Setup(null, true);
        _ = SharedDeviceService.Instance.HandDeviceTo("p1");
        // An element in the middle of the display, a fifth of its width and a tenth of its height.
        layer.AddTutorialText("p1", null, "Tap here", true, Vector3.Zero, new Vector2(0.2f, 0.1f), 0f);
        var target = new Vector4(0.4f, 0.6f, 0.45f, 0.55f);
        for (var frame = 0; frame < 5000 && Vector4.Distance(layer.CurrentHole(), target) > 1e-4f; frame++)
            host.RunFrame();
        host.RunFrame();

        var pixels = displays.Phone.ReadPixels();
        bool Near(float x, float yUp, Color color) => pixels.IsNear((int)(x * pixels.Width), pixels.Height - 1 - (int)(yUp * pixels.Height), color, 12);
        var left = 1f - TutorialDimming.Shade.A;
        var dimmed = new Color(left, left, left, 1f);
        Assert.True(Near(0.5f, 0.5f, Color.White), $"the hole is {pixels[pixels.Width / 2, pixels.Height / 2]}");
        Assert.True(Near(0.45f, 0.52f, Color.White));
        foreach (var (x, y) in new[] { (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.4f), (0.5f, 0.9f), (0.05f, 0.05f) })
            Assert.True(Near(x, y, dimmed), $"({x}, {y}) is {pixels[(int)(x * pixels.Width), pixels.Height - 1 - (int)(y * pixels.Height)]}");
        // The top place leaves the element free: its white bubble slid down from it to just above the element; the bottom place is hidden.
        Assert.True(Near(0.1f, 0.6f, Color.White));
        Assert.True(Near(0.1f, 0.2f, dimmed));
    }
}
