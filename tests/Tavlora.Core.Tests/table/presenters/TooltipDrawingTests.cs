/*
 * Renders a tooltip through the real window and display stack, then reads the phone's pixels back
 * to see frame, text and background. The order is fixed: the controller gets one frame before
 * ShowTooltip, and each change needs another RunFrame before ReadPixels can show it. The test
 * needs an X display or Xvfb and fails with a message when neither is available.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>A tooltip drawn in a real window: its framed text lies on the table under the camera until it is hidden.</summary>
[Collection(ScreenCollection.Name)]
public sealed class TooltipDrawingTests
{
    [Fact]
    public void A_shown_tooltip_draws_its_framed_text_over_the_table_and_goes_when_hidden()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "tooltips" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.MakeCurrentForThread();
        var world = WorldLayer.Create("world", displays.Phone);
        world.Camera!.BackgroundColor = Color.Black;
        var host0 = new SceneObject("tooltips");
        host0.SetParent(world.SceneObject);
        host0.Transform.Position = new Vector3(0, 1, 0);
        var controller = host0.AddComponent<TooltipController>();
        host.RunFrame();

        controller.ShowTooltip("Hello", new Vector3(0, 0, 2), hideOnRelease: true);
        host.RunFrame();
        var pixels = displays.Phone.ReadPixels();

        // 3.2 by 0.9 units around (0, 2): 81.2 pixels a unit, the camera over the origin.
        var row = (int)(406 - 2 * 81.2f);
        // The frame reaches 1.6 * 81.2, about 130 pixels, to either side, so 120 left of centre is
        // just inside it and clear of the text. Its half height is about 37, so 60 rows lower is
        // background.
        Assert.True(pixels.IsNear(187 - 120, row, new Color(0.092f, 0.092f, 0.11f), 10), $"the frame shows {pixels[187 - 120, row]}");
        Assert.True(pixels.IsNear(187, row + 60, Color.Black, 4), "below the frame");
        // Looks for bright pixels in columns 150 to 224 only, since the frame's own red is about
        // 0.09 and cannot pass 0.6.
        var bright = Enumerable.Range(150, 75).Count(x => pixels[x, row].R > 0.6f);
        Assert.True(bright > 3, "no text in the frame");

        controller.HideTooltip();
        host.RunFrame();
        pixels = displays.Phone.ReadPixels();
        Assert.True(pixels.IsNear(187 - 120, row, Color.Black, 4), "the hidden tooltip still shows");
    }
}
