/*
 * Checks text labels, icon labels, number formatting and the animated count by reading the canvas
 * text they write to. Mesh makes a bare text node, and most tests add the component under test to
 * that same node. The pump advances 33 ms a step, which the counting test relies on to see each
 * written value once. Tests of styling pump a few frames after a change to show that it lasts.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Labels, icon labels, number formats and the count-up, on a frame pump.</summary>
public sealed class TextComponentTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(33));

    public void Dispose() => _pump.Dispose();

    private static CanvasText Mesh(string name = "text")
    {
        var node = new SceneObject(name, new RectTransform());
        return node.AddComponent<CanvasText>();
    }

    /// <summary>
    /// Dots are recognised even when a closing tag follows them, as in the third case, so marked-up
    /// text does not get a second set.
    /// </summary>
    [Theory]
    [InlineData("Loading...", "Loading...")]
    [InlineData("Loading", "Loading<bounce a=2>...</bounce>")]
    [InlineData("<b>Wait...</b>", "<b>Wait...</b>")]
    public void Waiting_dots_are_added_unless_the_text_already_ends_in_dots(string text, string shown)
    {
        var mesh = Mesh();
        var label = mesh.SceneObject.AddComponent<TextComponent>();
        label.SetTextNotLocalized(text, concatElipsis: true);
        Assert.Equal(shown, mesh.Text);
        // The bounce tag is markup only: once laid out, the added text reads as three plain dots,
        // the same as a text that had them from the start.
        Assert.Equal("Loading...", Engine.Text.TextLayout.Create("Loading" + TextComponent.kWaitingBounceText, new(), new Vector2(500, 100)).PlainText);
    }

    [Fact]
    public void A_label_styles_colours_and_fits_its_text()
    {
        var mesh = Mesh();
        var fitter = mesh.SceneObject.AddComponent<ContentSizeFitter>();
        var label = mesh.SceneObject.AddComponent<TextComponent>(t =>
        {
            t.textStyle = AppTextEnum.headingLarge;
            t.textColor = AppColorsEnum.red;
            t.forceHorizontalSize = true;
        });
        label.SetText(new LocalizedString("title"), concatElipsis: true);
        // Asking for the waiting dots also marks the label as animated.
        Assert.True(label.isAnimated);
        Assert.Equal((77f, AppColor.GetColor(AppColorsEnum.red)), (mesh.FontSize, mesh.Color));
        // Forcing the horizontal size turns the fitter on for the width alone; the height stays
        // unconstrained.
        Assert.Equal((true, FitMode.PreferredSize, FitMode.Unconstrained), (fitter.Enabled, fitter.HorizontalFit, fitter.VerticalFit));

        // With the custom colour flag set, the tint has to survive the following frames instead of
        // giving way to the red of textColor.
        label.hasCustomColor = true;
        label.TintComponent(new Engine.Graphics.Color(1f, 0f, 0f, 1f));
        _pump.Step(3);
        Assert.Equal(new Engine.Graphics.Color(1f, 0f, 0f, 1f), mesh.Color);
        label.SetOutline(Engine.Graphics.Color.Black, 2f);
        _pump.Step(3);
        Assert.Equal(2f, mesh.OutlineWidth);
    }

    [Fact]
    public void Icon_labels_size_to_the_icon_or_style_at_their_rectangle()
    {
        var mesh = Mesh("icon");
        var rect = (RectTransform)mesh.Transform;
        var icon = mesh.SceneObject.AddComponent<IconComponent>();
        icon.SetIcon(new AppIcon(AppIconEnum.house_solid, AppIconSize.small), AppColorsEnum.green);
        // With forced sizing, on unless switched off, the small icon sets both the rectangle and
        // the font size to 32.
        Assert.Equal((new Vector2(32, 32), "\uF015", 32f, AppColor.GetColor(AppColorsEnum.green)), (rect.SizeDelta, mesh.Text, mesh.FontSize, mesh.Color));

        // Now the rectangle leads: it keeps its 50 by 40, and the font size becomes 40, the
        // shorter side, so the glyph fits.
        icon.forceSize = false;
        rect.SizeDelta = new Vector2(50, 40);
        icon.SetIcon(new AppIcon(AppIconEnum.house_solid, AppIconSize.large));
        Assert.Equal((new Vector2(50, 40), 40f), (rect.SizeDelta, mesh.FontSize));
    }

    /// <summary>
    /// Two cases leave the text untouched: a zero change under AddOrSubtract, and a format value
    /// outside the named ones. None writes bare digits without a thousands separator.
    /// </summary>
    [Theory]
    [InlineData(7, CountFormat.D3, "007")]
    [InlineData(1234, CountFormat.Times, "x1,234")]
    [InlineData(1234, CountFormat.Points, "1,234 Pts")]
    [InlineData(5, CountFormat.AddOrSubtract, "+5")]
    [InlineData(-1234, CountFormat.AddOrSubtract, "-1,234")]
    [InlineData(0, CountFormat.AddOrSubtract, "before")]
    [InlineData(1234, CountFormat.None, "1234")]
    [InlineData(1234, (CountFormat)9, "before")]
    public void Numbers_are_written_by_their_format(int value, CountFormat format, string shown)
    {
        // The thousands separator depends on the culture, so it is pinned to make 1234 read as
        // 1,234 on every machine.
        using var culture = new CultureScope("en-US");
        var mesh = Mesh();
        mesh.Text = "before";
        TextExtensions.SetNumberTextWithFormat(value, format, mesh);
        Assert.Equal(shown, mesh.Text);
    }

    [Theory]
    [InlineData(0, 100, "4,8,12")]
    [InlineData(100, 0, "96,92,88")]
    public void Counting_moves_in_whole_steps_every_33_ms_and_ends_on_the_target(int from, int to, string firstSteps)
    {
        var mesh = Mesh();
        var seen = new List<string>();
        // The target is passed before the starting value. The first number is written as soon as
        // counting starts, so the loop below reads 4 before it has pumped a frame.
        var counting = _pump.Run(() => TextExtensions.CountTextValue(mesh, to, from, 1f, CountFormat.None));
        // The limit of 40 keeps a count that never completes from hanging the test; the check
        // after the loop then fails instead.
        for (var i = 0; i < 40 && !counting.IsCompleted; i++)
        {
            seen.Add(mesh.Text);
            _pump.Step();
        }
        Assert.True(counting.IsCompletedSuccessfully);
        Assert.Equal(firstSteps, string.Join(",", seen.Take(3)));
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), mesh.Text);
        // Steps of 4 cover 100 in 25 writes, from 4 to 100 or from 96 to 0. At 33 ms each that is
        // 825 ms, so whole steps make the count end a little before the one second asked for.
        Assert.Equal(25, seen.Count);
    }

    [Fact]
    public void Case_styles_and_localised_labels_follow_the_language()
    {
        Assert.Equal("Hello world", TextExtensions.GetStringBasedOnStyle(FormatingStyle.FirstLetterCaps, "hello world"));
        Assert.Equal("", TextExtensions.GetStringBasedOnStyle(FormatingStyle.FirstLetterCaps, ""));

        var mesh = Mesh();
        var label = mesh.SceneObject.AddComponent<LocalizedTextComponent>();
        label.SetText("some_key", ["a"]);
        // The baseline is taken after SetText so that any redraw it causes is not counted; only
        // the language update may add one.
        var redraws = label.RedrawCount;
        AppLocalization.UpdateAllStrings();
        Assert.Equal(redraws + 1, label.RedrawCount);
        label.SceneObject.DestroyImmediate();
        // A destroyed label must no longer react to language updates, so the count stays where the
        // first update left it.
        AppLocalization.UpdateAllStrings();
        Assert.Equal(redraws + 1, label.RedrawCount);
    }
}
