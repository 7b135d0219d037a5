/*
 * Drives a real window host and a two-display system frame by frame, then judges the outcome by
 * the pixels it reads back. The test lays components out in fixed pixel boxes with Place and
 * Labelled, advances the loop with Steps and captures both displays with Draw. Ink counts drawn
 * pixels where the exact shape does not matter, while IsNear samples one point where the colour
 * does. Later steps build on earlier ones: the toggle turned on by the tap must still be green
 * when the banner is checked, so the order has to stay.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>
/// A kit screen in a real window, phone and TV: the fifteen text styles, the three icon faces, buttons by state,
/// a toggle and a banner; pointer input is injected into the engine and the pixels are read back.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class KitScreenDrawingTests
{
    /// <summary>
    /// Both canvases are filled with this colour and Ink measures against it, so the two uses must
    /// stay the same.
    /// </summary>
    private static readonly Color Paper = AppColor.GetColor(AppColorsEnum.white100);

    // An element of the pixel canvas: left, top (y downwards, as pixels are read), width, height.
    private static RectTransform Place(RectTransform parent, string name, float left, float top, float width, float height, float displayHeight)
    {
        var rect = Engine.Canvas.Canvas.CreateElement(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        // Anchors and pivot sit at the bottom-left, where y grows upwards, so the top offset is
        // turned round: on a display 812 high, top 560 and height 60 give y = 812 - 560 - 60 =
        // 192.
        rect.AnchoredPosition = new Vector2(left, displayHeight - top - height);
        return rect;
    }

    /// <summary>
    /// Adds the CanvasText first and lets the caller set it up, so it is already on the object when
    /// the component of type T is added.
    /// </summary>
    private static T Labelled<T>(RectTransform rect, Action<CanvasText>? text = null)
        where T : BaseComponent, new()
    {
        var mesh = rect.SceneObject.AddComponent<CanvasText>();
        text?.Invoke(mesh);
        return rect.SceneObject.AddComponent<T>();
    }

    // How many pixels of the box differ clearly from the paper colour.
    private static int Ink(PixelBuffer pixels, int left, int top, int width, int height)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                if (!pixels.IsNear(x, y, Paper, 40))
                    count++;
            }
        }
        return count;
    }

    [Fact]
    public void The_kit_screen_draws_styles_icons_buttons_a_toggle_and_a_banner_and_answers_the_pointer()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The settings are static and may hold what an earlier test left, so this test starts from
        // a fresh instance.
        AppSounds.LocalSettings = new SettingsData();
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "kit" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        host.Loop.MakeCurrentForThread();
        // PixelCanvas takes its size from the display at the moment of creation, so the TV gets
        // its mode before its canvas is made.
        displays.Tv.Activate(1920, 1080, 60);
        var phone = PixelCanvas(displays.Phone);
        var tv = PixelCanvas(displays.Tv);
        var h = displays.Phone.Height;

        // Fifteen labels on the TV, one per style, each in a row as high as its point size.
        var rows = new List<(AppTextEnum Style, int Top, int Height)>();
        // Top of the next row. A style of point size 20 starting at 4 is 26 high, and the row
        // after it starts at 4 + 26 + 2 = 32; the gap keeps one label's box from overlapping the
        // next.
        var next = 4;
        foreach (var style in Enum.GetValues<AppTextEnum>())
        {
            var height = new AppText(style).textSize + 6;
            var label = Labelled<TextComponent>(Place(tv.RectTransform, style.ToString(), 8, next, 1800, height, displays.Tv.Height));
            label.textStyle = style;
            label.textColor = AppColorsEnum.text500;
            label.SetTextNotLocalized("Tavlora Wg");
            rows.Add((style, next, height));
            next += height + 2;
        }

        // The three icon faces.
        var icons = new[] { AppIconEnum.heart_fill_solid, AppIconEnum.heart_outline_reg, AppIconEnum.apple_brand }
            .Select((icon, i) => Labelled<IconComponent>(Place(phone.RectTransform, icon.ToString(), 270, 8 + i * 70, 64, 64, h)).Also(c =>
                c.SetIcon(new AppIcon(icon, AppIconSize.medium), AppColorsEnum.text500)))
            .ToList();

        // Buttons: one at rest, one disabled; a toggle.
        var restingFace = Place(phone.RectTransform, "button", 20, 560, 150, 60, h);
        var button = restingFace.SceneObject.AddComponent<Image>();
        // The button tints the images listed here, so the centre of this image shows the button's
        // state colour.
        var resting = restingFace.SceneObject.AddComponent<ButtonComponent>(b => b.primaryColorObjs = [button]);
        var disabledFace = Place(phone.RectTransform, "disabled", 200, 560, 150, 60, h);
        var disabledImage = disabledFace.SceneObject.AddComponent<Image>();
        var disabled = disabledFace.SceneObject.AddComponent<ButtonComponent>(b => b.primaryColorObjs = [disabledImage]);
        var toggleRect = Place(phone.RectTransform, "toggle", 20, 660, 120, 60, h);
        var toggleBackground = toggleRect.SceneObject.AddComponent<Image>();
        var toggle = toggleRect.SceneObject.AddComponent<ToggleComponent>(t =>
        {
            t.background = toggleBackground;
            // The two text objects stay outside the canvas, so they cannot cover the point where
            // the toggle's background is sampled.
            t.textOn = new SceneObject("on", new RectTransform());
            t.textOff = new SceneObject("off", new RectTransform());
            t.backgroundOnColor = AppColorsEnum.green;
            t.backgroundOffColor = AppColorsEnum.red;
        });

        Steps(host, 2);
        disabled.SetState(ComponentState.Disabled);
        // Called before the next Draw so that the disabled colour can be sampled in the very next
        // frame.
        disabled.UpdateImmediately();
        var pixels = Draw(host, displays).Phone;

        // Draw runs another frame, so this TV picture is one frame later than the phone's; no
        // input is sent in between.
        var tvPixels = Draw(host, displays).Tv;
        // Each box spans the full label width and its own row height, so the counts can be
        // compared between styles.
        var inks = rows.ToDictionary(r => r.Style, r => Ink(tvPixels, 8, r.Top, 1800, r.Height));
        Assert.All(rows, r => Assert.True(inks[r.Style] > 50, $"the {r.Style} label drew no text"));
        Assert.True(inks[AppTextEnum.displayLarge] > 4 * inks[AppTextEnum.labelSmall],
            $"displayLarge ({inks[AppTextEnum.displayLarge]}) is not much larger than labelSmall ({inks[AppTextEnum.labelSmall]})");
        // Both faces draw the same text, so thinner strokes must leave fewer pixels; equal counts
        // would mean that one face stands in for the other.
        Assert.True(inks[AppTextEnum.bodyLarge_light] < inks[AppTextEnum.bodyLarge_medium], "the light face is not lighter than the medium one");
        for (var i = 0; i < icons.Count; i++)
            Assert.True(Ink(pixels, 270, 8 + i * 70, 64, 64) > 60, $"icon {icons[i].icon.iconEnum} drew no glyph");
        // The solid and the outlined heart fill different areas. Equal counts would suggest that
        // both boxes show the same glyph, which the minimum of 60 pixels alone would not reveal.
        Assert.NotEqual(Ink(pixels, 270, 8, 64, 64), Ink(pixels, 270, 78, 64, 64));
        // Samples are taken at box centres: 20 + 150 / 2 = 95 across and 560 + 60 / 2 = 590 down.
        // The disabled button gives 275, 590 and the toggle 80, 690.
        Assert.True(pixels.IsNear(95, 590, AppColor.GetColor(AppColorsEnum.blue)), $"the resting button is {pixels[95, 590]}");
        Assert.True(pixels.IsNear(275, 590, AppColor.GetColor(AppColorsEnum.text300)), $"the disabled button is {pixels[275, 590]}");
        Assert.True(pixels.IsNear(80, 690, AppColor.GetColor(AppColorsEnum.red)), $"the toggle is {pixels[80, 690]}");

        // A press on the resting button darkens it; a tap on the toggle turns it on.
        displays.Input.InjectTouchDown(displays.ToWindow(displays.Phone, new Vector2(95, 590)));
        // The touch is still down while these frames run, so the pressed colour is read before the
        // release below.
        Steps(host, 2);
        resting.UpdateImmediately();
        pixels = Draw(host, displays).Phone;
        Assert.True(pixels.IsNear(95, 590, AppColor.GetColor(AppColorsEnum.blue500)), $"the pressed button is {pixels[95, 590]}");
        // The press ends where it began before the toggle is tapped, so the two gestures do not
        // overlap.
        displays.Input.InjectTouchUp(displays.ToWindow(displays.Phone, new Vector2(95, 590)));
        displays.Input.InjectTap(displays.ToWindow(displays.Phone, new Vector2(80, 690)));
        Steps(host, 4);
        pixels = Draw(host, displays).Phone;
        Assert.True(toggle.IsOn);
        Assert.True(pixels.IsNear(80, 690, AppColor.GetColor(AppColorsEnum.green)), $"the toggle turned {pixels[80, 690]}");

        // The banner on the TV covers it with its card; the phone stays as it was.
        AppFeedbacks.tvScreenFeedback.Parent = tv.RectTransform;
        Task? shown = null;
        // The call is made inside the loop and its task is kept, because the banner's end is
        // checked through that task further down.
        host.Loop.Run(() => shown = AppFeedbacks.ShowGainItem(null, new LocalizedString("prize"), false, forceOnTop: false));
        Steps(host, 2);
        (var phonePixels, tvPixels) = Draw(host, displays);
        // The centre of the 1920 x 1080 display. The narrow tolerance of 12 tells the card from
        // anything drawn clearly darker.
        Assert.True(tvPixels.IsNear(960, 540, Paper, 12), $"the TV banner card is {tvPixels[960, 540]}");
        Assert.True(phonePixels.IsNear(80, 690, AppColor.GetColor(AppColorsEnum.green)));
        AppFeedbacks.StopAnyFeedbacksOnScreen(false);
        Steps(host, 3);
        // The task has to finish normally once the feedbacks are stopped, neither cancelled nor
        // faulted, within the three frames just run.
        Assert.True(shown!.IsCompletedSuccessfully);
    }

    private static Engine.Canvas.Canvas PixelCanvas(Display display)
    {
        var canvas = Engine.Canvas.Canvas.Create("kit-" + display.Name, display);
        // One canvas unit is one display pixel, which lets the test use the same numbers for
        // layout and for reading pixels.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SceneObject.AddComponent<Image>(i => i.Color = Paper);
        canvas.UpdateCanvas(display.Size);
        return canvas;
    }

    private static void Steps(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.RunFrame();
    }

    /// <summary>
    /// Runs a frame before reading, so changes made since the last frame are in the picture. Each
    /// call therefore also moves the loop on by one frame.
    /// </summary>
    private static (PixelBuffer Phone, PixelBuffer Tv) Draw(WindowHost host, DisplaySystem displays)
    {
        host.RunFrame();
        return (displays.Phone.ReadPixels(), displays.Tv.ReadPixels());
    }
}

internal static class KitScreenExtensions
{
    /// <summary>
    /// Runs the action on the value and hands the same value back, so a component can be set up in
    /// the middle of a Select chain.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
