/*
 * Opens a real window on an X display and reads the phone's pixels back to check visibility
 * reports and the unlock banner. One test runs in two stages on the same canvas: a swatch is moved
 * out of its mask and back, then the banner is shown over it and closed. Draw runs a frame before
 * each read, so a change to the scene shows only after the next Draw. The banner stage relies on
 * the swatch being back in place, since its dimmed colour is measured.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Kit components drawn in a real window: visibility reports from the canvas and the unlock banner.</summary>
[Collection(ScreenCollection.Name)]
public sealed class KitDrawingTests
{
    /// <summary>
    /// Adds the image only when there is none, so repeated calls to GetRequiredComponents don't
    /// stack a second one.
    /// </summary>
    private sealed class Swatch : BaseComponent
    {
        public override void GetRequiredComponents()
        {
            base.GetRequiredComponents();
            if (GetComponent<Image>() == null)
                SceneObject.AddComponent<Image>(i => i.Color = AppColor.GetColor(AppColorsEnum.red));
        }
    }

    [Fact]
    public void Components_hear_when_they_leave_the_screen_and_the_banner_covers_the_phone_until_tapped()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "kit" });
        // Declared after the host it draws to, so it is disposed first.
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.MakeCurrentForThread();
        var canvas = Engine.Canvas.Canvas.Create("kit", displays.Phone);
        var window = Engine.Canvas.Canvas.CreateElement("window", canvas.RectTransform);
        // Zero anchors and pivot make positions count from the bottom left: the window spans 600
        // to 800 upwards.
        window.AnchorMin = window.AnchorMax = Vector2.Zero;
        window.Pivot = Vector2.Zero;
        window.SizeDelta = new Vector2(200, 200);
        window.AnchoredPosition = new Vector2(0, 600);
        window.SceneObject.AddComponent<Mask>();
        var element = Engine.Canvas.Canvas.CreateElement("swatch", window);
        element.AnchorMin = element.AnchorMax = element.Pivot = Vector2.Zero;
        element.SizeDelta = new Vector2(100, 100);
        var swatch = element.SceneObject.AddComponent<Swatch>();

        var pixels = Draw(host, displays);
        // Pixel rows count from the top, so height 650, the swatch's middle, is row 812 - 650 =
        // 162.
        Assert.True(pixels.IsNear(50, 812 - 650, AppColor.GetColor(AppColorsEnum.red)), $"the swatch shows {pixels[50, 162]}");
        Assert.True(swatch.isVisible);

        // Scrolled out of its mask, the swatch stops drawing; scrolled back, it redraws at once.
        element.AnchoredPosition = new Vector2(300, 0);
        Draw(host, displays);
        // At x 300 the swatch lies wholly outside the mask, which is 200 wide.
        Assert.False(swatch.isVisible);
        // Taken while the swatch is hidden, so the increase of one belongs to its return alone.
        var redraws = swatch.RedrawCount;
        element.AnchoredPosition = Vector2.Zero;
        Draw(host, displays);
        Assert.True(swatch.isVisible);
        Assert.Equal(redraws + 1, swatch.RedrawCount);

        // The feedback layer is static, so it has to be attached to this test's canvas for the
        // banner to appear here.
        AppFeedbacks.mainScreenFeedback.Parent = canvas.RectTransform;
        Task? shown = null;
        host.Loop.Run(() => shown = AppFeedbacks.ShowGainItem(null, new LocalizedString("prize"), true, forceOnTop: false));
        pixels = Draw(host, displays);
        pixels = Draw(host, displays);
        Assert.True(pixels.IsNear(187, 406, AppColor.GetColor(AppColorsEnum.white100), 12), $"the banner's card shows {pixels[187, 406]}");
        var dimmed = pixels[50, 162];
        // Full red would fail the 0.5 limit, so this shows the banner darkening what lies beneath
        // it.
        Assert.True(dimmed.R < 0.5f && dimmed.G < 0.2f, $"the swatch under the banner is {dimmed}");

        var banner = canvas.GetComponentInChildren<Generic_unlock>()!;
        host.Loop.Run(() =>
        {
            banner.Close();
            return Task.CompletedTask;
        });
        // The banner leaves through its outro before it is done.
        for (var i = 0; i < 600 && !shown!.IsCompleted; i++)
            host.RunFrame();
        // The wait is limited to 600 frames, so a banner that doesn't finish fails here instead of
        // hanging the run.
        Assert.True(shown!.IsCompletedSuccessfully);
        pixels = Draw(host, displays);
        // The canvas has no background of its own, so the centre is black once the card is gone.
        Assert.True(pixels.IsNear(187, 406, Color.Black), $"after the tap the centre is {pixels[187, 406]}");
    }

    private static PixelBuffer Draw(WindowHost host, DisplaySystem displays)
    {
        host.RunFrame();
        return displays.Phone.ReadPixels();
    }
}
