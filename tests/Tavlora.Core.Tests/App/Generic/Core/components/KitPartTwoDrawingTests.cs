/*
 * Lays out kit components in a real window, drives them with typed characters, taps and touches,
 * and checks the pixels and the component state that result. Each test opens its own host and
 * display system, makes the loop current, fills the canvas with the paper colour and sets one
 * canvas unit to one pixel, so the layout numbers are also the coordinates read back. Place
 * positions boxes from the top left, and InkRows measures text by how far pixels differ from
 * paper. Changes need a frame to reach the screen, so each read follows RunFrame.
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
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>
/// Kit pieces in a real window: a flexible grid, an open dropdown, typed text, a loot cube opened by three injected
/// taps and a title in forced perspective, read back as pixels.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class KitPartTwoDrawingTests
{
    /// <summary>
    /// Both the canvas background and the reference for ink; the two have to match, or blank rows
    /// would count as inked.
    /// </summary>
    private static readonly Color Paper = AppColor.GetColor(AppColorsEnum.white100);

    /// <summary>
    /// Takes a distance from the top and turns it into a position from the bottom. On a display 812
    /// high, a box 100 high placed 10 from the top gets y = 812 - 10 - 100 = 702.
    /// </summary>
    private static RectTransform Place(RectTransform parent, string name, float left, float top, float width, float height, float displayHeight)
    {
        var rect = Engine.Canvas.Canvas.CreateElement(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(left, displayHeight - top - height);
        return rect;
    }

    // The rows of the box that hold any ink.
    private static int InkRows(PixelBuffer pixels, int left, int top, int width, int height)
    {
        var rows = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                if (!pixels.IsNear(x, y, Paper, 40))
                {
                    rows++;
                    // One inked pixel settles the row; without leaving the loop, the same row
                    // would be counted again.
                    break;
                }
            }
        }
        return rows;
    }

    /// <summary>
    /// The still pieces are drawn and read first, because the loot cube covers the middle of the
    /// phone afterwards.
    /// </summary>
    [Fact]
    public void Grid_dropdown_typed_text_a_three_tap_cube_and_a_perspective_title_draw()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The settings are held in a static member, so this assignment stays in force after the
        // test ends.
        AppSounds.LocalSettings = new SettingsData();
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 60, Title = "kit two" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings(), host);
        host.Loop.MakeCurrentForThread();
        var canvas = Engine.Canvas.Canvas.Create("kit", displays.Phone);
        // Keeps canvas units equal to display pixels. With another scale mode the sample points
        // below could miss their targets.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SceneObject.AddComponent<Image>(i => i.Color = Paper);
        // Sizes the canvas before anything is placed on it, since the boxes are positioned against
        // the display's height.
        canvas.UpdateCanvas(displays.Phone.Size);
        var h = displays.Phone.Height;

        // A grid of four cells in two columns, red, green, blue, yellow.
        var gridRect = Place(canvas.RectTransform, "grid", 10, 10, 200, 100, h);
        // Two columns in a 200 by 100 box, with children expanded, give four cells of 100 by 50.
        gridRect.SceneObject.AddComponent<Layout_FlexibleGrid>(g => { g.fitType = FitType.FixedColumns; g.columns = 2; g.expandChild = true; });
        var colours = new[] { AppColorsEnum.red, AppColorsEnum.green, AppColorsEnum.blue, AppColorsEnum.yellow };
        // Cells are filled in the order the children are created: red and green above, blue and
        // yellow below.
        foreach (var colour in colours)
            Engine.Canvas.Canvas.CreateElement(colour.ToString(), gridRect).SceneObject.AddComponent<Image>(i => i.Color = AppColor.GetColor(colour));

        // An open dropdown of three entries with dark backgrounds, one column.
        var entry = new Template("entry").WithTransform<RectTransform>(r => r.SizeDelta = new Vector2(150, 40)).With<Image>()
            .With<AppImage>().With<DropdownOption>(o => { o.BGColor = AppColorsEnum.darkBlue; o.SelectedBGColor = AppColorsEnum.darkBlue; });
        var panel = Place(canvas.RectTransform, "panel", 220, 10, 150, 200, h);
        var list = panel.SceneObject.AddComponent<Layout_FlexibleGrid>(g => { g.fitType = FitType.FixedColumns; g.columns = 1; g.expandChild = false; });
        var dropdown = panel.SceneObject.AddComponent<DropdownContainer>(c => { c.optionTemplate = entry; c.flexibleGrid = list; c.optionTemplateHeight = 40; });
        host.RunFrame();
        foreach (var view in dropdown.Views)
            view.bg = view.GetComponent<AppImage>();
        dropdown.Setup([.. Enumerable.Range(0, 3).Select(i => new DropdownOptionInfo(false, new LocalizedString("o" + i), AppIconEnum.info_circle_solid, i))], false);
        dropdown.Open = true;
        // The backgrounds are assigned again after Setup and opening, and UpdateImmediately then
        // applies the entry colours without waiting for an update.
        foreach (var view in dropdown.Views)
        {
            view.bg = view.GetComponent<AppImage>();
            view.UpdateImmediately();
        }

        // Typed text in an input field.
        var fieldRect = Place(canvas.RectTransform, "field", 10, 250, 300, 50, h);
        var typed = fieldRect.SceneObject.AddComponent<CanvasText>(t => { t.Color = Color.Black; t.FontSize = 36f; });
        var field = fieldRect.SceneObject.AddComponent<InputField>(f => f.textComponent = typed);

        // A title in forced perspective.
        var titleRect = Place(canvas.RectTransform, "title", 10, 330, 360, 80, h);
        // Eight equal letters have equal height along the line, so any difference between left and
        // right comes from the perspective component.
        titleRect.SceneObject.AddComponent<CanvasText>(t => { t.Text = "MMMMMMMM"; t.Color = Color.Black; t.FontSize = 64f; t.Wrap = false; });
        titleRect.SceneObject.AddComponent<TextForcedPerspective>(p => p.scale = 0.4f);

        // Materials: rounded corners, a colour override and a fully desaturated one.
        var rounded = new Engine.Rendering.Material("rounded", "_Radius", "_Width", "_Height");
        // Both overrides share this material as their father and differ only in saturation, so the
        // red and grey checks also show that one doesn't spill into the other.
        var shader = new Engine.Rendering.Material("colour", "_Color", "_Saturation");
        var roundRect = Place(canvas.RectTransform, "round", 10, 450, 100, 40, h);
        roundRect.SceneObject.AddComponent<Image>();
        roundRect.SceneObject.AddComponent<AppImage>(i => i.color = AppColorsEnum.blue);
        roundRect.SceneObject.AddComponent<RoundCorners>(r => { r.FatherMaterial = rounded; r.radius = 16f; });
        var redRect = Place(canvas.RectTransform, "red", 130, 450, 60, 40, h);
        redRect.SceneObject.AddComponent<Image>();
        redRect.SceneObject.AddComponent<AppImage>();
        redRect.SceneObject.AddComponent<OverrideColor>(o => { o.FatherMaterial = shader; o.color = AppColor.GetColor(AppColorsEnum.red); });
        var greyRect = Place(canvas.RectTransform, "grey", 210, 450, 60, 40, h);
        greyRect.SceneObject.AddComponent<Image>();
        greyRect.SceneObject.AddComponent<AppImage>();
        greyRect.SceneObject.AddComponent<OverrideColor>(o => { o.FatherMaterial = shader; o.color = AppColor.GetColor(AppColorsEnum.red); o.saturation = 0f; });

        for (var i = 0; i < 3; i++)
            host.RunFrame();
        // The field is activated before it is fed, and the frame after that draws the new text.
        field.ActivateInputField();
        field.Feed("Hello", _ => false);
        host.RunFrame();
        var pixels = displays.Phone.ReadPixels();

        // The grid starts at (10, 10), so the first cell's centre is 10 + 50 across and 10 + 25
        // down. The others are 100 further right or 50 further down.
        Assert.True(pixels.IsNear(60, 35, AppColor.GetColor(AppColorsEnum.red)), $"grid cell 0 is {pixels[60, 35]}");
        Assert.True(pixels.IsNear(160, 35, AppColor.GetColor(AppColorsEnum.green)), $"grid cell 1 is {pixels[160, 35]}");
        Assert.True(pixels.IsNear(60, 85, AppColor.GetColor(AppColorsEnum.blue)), $"grid cell 2 is {pixels[60, 85]}");
        Assert.True(pixels.IsNear(160, 85, AppColor.GetColor(AppColorsEnum.yellow)), $"grid cell 3 is {pixels[160, 85]}");
        // Three entries of 40 each.
        Assert.Equal(120f, dropdown.height);
        // The panel keeps its bottom edge (at 210) and shrinks to its three entries.
        Assert.True(pixels.IsNear(295, 110, AppColor.GetColor(AppColorsEnum.darkBlue)), $"the first entry is {pixels[295, 110]}");
        // With its bottom at 210 and a height of 120, the panel begins at 90. The entries' centres
        // are therefore 110, 150 and 190, and row 60 above them must be paper.
        Assert.True(pixels.IsNear(295, 190, AppColor.GetColor(AppColorsEnum.darkBlue)), $"the third entry is {pixels[295, 190]}");
        Assert.True(pixels.IsNear(295, 60, Paper), "the panel reaches past its three entries");
        Assert.True(InkRows(pixels, 10, 250, 300, 50) > 10, "the typed text drew nothing");
        Assert.True(pixels.IsNear(60, 470, AppColor.GetColor(AppColorsEnum.blue)), $"the rounded image is {pixels[60, 470]}");
        // The corner's arc has its centre at (26, 466). This pixel is 15 away in both directions,
        // about 21 in all, so it lies outside the radius of 16 and shows the background.
        Assert.True(pixels.IsNear(11, 451, Paper, 30), $"the rounded corner is {pixels[11, 451]}");
        // The image's own (paper) colour times the material's red.
        var red = AppColor.GetColor(AppColorsEnum.red);
        var tinted = new Color(red.R * Paper.R, red.G * Paper.G, red.B * Paper.B, 1f);
        Assert.True(pixels.IsNear(160, 470, tinted), $"the red override is {pixels[160, 470]}, not {tinted}");
        var grey = pixels[240, 470];
        // Nearly equal channels mean the colour is gone, and the limit of 0.9 keeps bare paper
        // from passing as grey.
        Assert.True(MathF.Abs(grey.R - grey.G) < 0.03f && MathF.Abs(grey.G - grey.B) < 0.03f && grey.R < 0.9f, $"the desaturated override is {grey}");
        var leftRows = InkRows(pixels, 10, 330, 80, 80);
        var rightRows = InkRows(pixels, 250, 330, 110, 80);
        // Both slices must hold ink, or an empty right side would pass as merely shorter.
        Assert.True(leftRows > 0 && rightRows > 0 && rightRows < leftRows, $"the title's left is {leftRows} rows high, its right {rightRows}");

        // The loot cube over the phone: three taps at its centre burst it open, then it closes.
        AppFeedbacks.mainScreenFeedback.Parent = canvas.RectTransform;
        Task? opening = null;
        // Started on the loop and kept as a task, because opening the cube completes only after
        // the taps and the frames that follow.
        host.Loop.Run(() => opening = AppFeedbacks.ShowOpenMagicCube(null, true));
        for (var i = 0; i < 3; i++)
            host.RunFrame();
        var centre = new Vector2(displays.Phone.Width / 2f, displays.Phone.Height / 2f);
        pixels = displays.Phone.ReadPixels();
        // Confirms that the cube is on screen at the tapping point before any tap is sent.
        Assert.True(pixels.IsNear((int)centre.X, (int)centre.Y, AppColor.GetColor(AppColorsEnum.yellow), 30), $"the cube is {pixels[(int)centre.X, (int)centre.Y]}");
        var cube = canvas.GetComponentInChildren<LootBox_Opening>()!.Controller!;
        for (var tap = 0; tap < 3; tap++)
        {
            // Waits until the cube takes clicks again, for at most 120 frames, so that each tap
            // meets a cube ready for it.
            for (var i = 0; i < 120 && !cube.canClick; i++)
                host.RunFrame();
            // The centre is in the phone's own pixels, while the injected tap is given in window
            // coordinates.
            displays.Input.InjectTap(displays.ToWindow(displays.Phone, centre));
            for (var i = 0; i < 3; i++)
                host.RunFrame();
        }
        Assert.Equal(3, cube.currentStage);
        for (var i = 0; i < 240 && !opening!.IsCompleted; i++)
            host.RunFrame();
        // The wait above stops after 240 frames, so an opening that stalls is reported here.
        Assert.True(opening!.IsCompletedSuccessfully);
        host.RunFrame();
        pixels = displays.Phone.ReadPixels();
        // Paper at the centre again shows that the cube has been cleared away, not just that its
        // task has ended.
        Assert.True(pixels.IsNear((int)centre.X, (int)centre.Y, Paper, 30), $"after the burst the centre is {pixels[(int)centre.X, (int)centre.Y]}");
    }

    /// <summary>
    /// Drags the strip to the left through touch events and checks three things that must agree:
    /// the option announced, the option highlighted and the pixels under the middle of the frame.
    /// </summary>
    [Fact]
    public void A_dragged_selector_strip_moves_and_announces_the_cell_it_stops_at()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        AppSounds.LocalSettings = new SettingsData();
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 60, Title = "selector" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings(), host);
        host.Loop.MakeCurrentForThread();
        var canvas = Engine.Canvas.Canvas.Create("kit", displays.Phone);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SceneObject.AddComponent<Image>(i => i.Color = Paper);
        canvas.UpdateCanvas(displays.Phone.Size);
        var h = displays.Phone.Height;

        // A strip 300 wide showing 100-high cells, alternately blue and yellow.
        var frame = Place(canvas.RectTransform, "frame", 20, 100, 300, 100, h);
        frame.SceneObject.AddComponent<Image>(i => i.Color = Paper);
        // Clips the long holder to the frame, so only the cells inside its 300 pixels are drawn.
        frame.SceneObject.AddComponent<Mask>();
        var holder = Engine.Canvas.Canvas.CreateElement("holder", frame);
        // Anchored at the top left, so the content starts at the frame's left edge and extends
        // past its right one.
        holder.AnchorMin = holder.AnchorMax = holder.Pivot = new Vector2(0f, 1f);
        holder.SizeDelta = new Vector2(1300, 100);
        // The layout group only arranges the cells and leaves them at the template's 100 by 100.
        var layout = holder.SceneObject.AddComponent<HorizontalLayoutGroup>(l => { l.ChildControlWidth = false; l.ChildControlHeight = false; });
        frame.SceneObject.AddComponent<ScrollRect>(r => { r.Content = holder; r.Vertical = false; });
        var ex = frame.SceneObject.AddComponent<Tavlora.Core.Utils.ScrollViewEx>();
        var cell = new Template("cell").WithTransform<RectTransform>(r => r.SizeDelta = new Vector2(100, 100)).With<Image>().With<ScrollSelectionOption>();
        var selector = frame.SceneObject.AddComponent<ScrollSelectorComponent>(c =>
        {
            c.scrollOptionTemplate = cell;
            c.optionsHolder = holder;
            c.layoutGroup = layout;
            c.scrollController = ex;
        });
        host.RunFrame();
        selector.SetOptionRange(1, 1, 5);
        // Neighbouring cells get different colours, so movement of the strip can be seen at a
        // single pixel.
        for (var i = 0; i < selector.optionList.Count; i++)
            selector.optionList[i].pres.GetComponent<Image>()!.Color = AppColor.GetColor(i % 2 == 0 ? AppColorsEnum.blue : AppColorsEnum.yellow);
        var chosen = new List<string>();
        selector.OnOptionSelect += chosen.Add;
        // Lets the strip come to rest first, so the reading below is a steady starting point.
        for (var i = 0; i < 20; i++)
            host.RunFrame();
        // The middle of the frame: 20 + 150 across and 100 + 50 down.
        var before = displays.Phone.ReadPixels()[170, 150];

        // The finger goes straight to the phone's pointer router, in display pixels: 250 to 30 along the strip.
        var pointers = displays.Phone.Pointers;
        // The touch keeps the id 7 from Began to Ended, which makes the events one gesture.
        pointers.Process(new Touch(7, new Vector2(250, 150), TouchPhase.Began));
        host.RunFrame();
        // Eight moves of 27.5 pixels each, from 222.5 down to 30, with a frame after each so the
        // drag is handled as gradual movement.
        for (var step = 1; step <= 8; step++)
        {
            pointers.Process(new Touch(7, new Vector2(250 - 220 * step / 8f, 150), TouchPhase.Moved));
            host.RunFrame();
        }
        // It lifts below the strip, so the release is no tap on the cell under it.
        pointers.Process(new Touch(7, new Vector2(30, 300), TouchPhase.Moved));
        host.RunFrame();
        // The strip's lower edge is at 200, so the finger is released 100 pixels beneath it. The
        // 30 frames that follow give the strip time to stop and announce its cell.
        pointers.Process(new Touch(7, new Vector2(30, 300), TouchPhase.Ended));
        for (var i = 0; i < 30; i++)
            host.RunFrame();
        var after = displays.Phone.ReadPixels()[170, 150];
        Assert.NotEmpty(chosen);
        // Only the last announcement counts, as cells may be reported on the way. It must have
        // moved on from option "1".
        Assert.True(chosen[^1] != "1", $"chose {string.Join(",", chosen)} at {ex.horizontalNormalizedPosition}, content at {holder.AnchoredPosition}, padding {layout.Padding}");
        // The highlighted cell has to be the one the selector itself names as its target.
        Assert.True(selector.optionList[selector.currentTargetIndex].pres.highlighted);
        Assert.False(before == after, $"the strip still shows {after} under the drag");
    }
}
