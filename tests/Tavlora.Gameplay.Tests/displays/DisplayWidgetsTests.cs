/*
 * Checks the display widgets for text, images, index marks and message panels through the state
 * they expose. Property rules, such as colours, flips and marks, are tested on bare widgets with
 * no device. Tests that need players, layout or elapsed time take a widget from DisplayMatch and
 * do their work inside Device.Run. Several property setters react at once, so the order of
 * assignments in a test is part of what it checks.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Gameplay.Tests.Displays;

public class DisplayWidgetsTests
{
    [Fact]
    public void Text_parts_that_are_player_ids_show_as_nicknames_in_the_matchs_language()
    {
        using var match = new DisplayMatch();
        var text = match.Widget<TextWidget>();
        match.Device.Run(() =>
        {
            // The markup in the nickname must arrive in the arguments unchanged, and the match
            // language must be carried along with the text.
            match.Controller.GetPlayer("p2")!.nickname = "<b>Ben</b>";
            match.Controller.SelectedGameLanguage = AppLanguage.Portuguese;
            text.Text = new LocalizedString("x_points");
            text.LocalizedParts = ["p2", "7", "p9"];
        });
        Assert.Equal("x_points", text.shownText!.key);
        // Only "p2" names a player of this match. "7" and "p9" match nobody and pass through as
        // they are.
        Assert.Equal(new List<string?> { "<b>Ben</b>", "7", "p9" }, text.shownText.arguments.ToList());
        Assert.Equal(AppLanguage.Portuguese, text.shownText.specificLanguage);

        match.Device.Run(() => text.LocalizedParts = ["plain", "words"]);
        Assert.Equal(new List<string?> { "plain", "words" }, text.shownText!.arguments.ToList());

        match.Device.Run(() =>
        {
            text.Image = new Sprite(Texture.White);
            // Clearing the image after setting one must hide the background again, not leave the
            // last sprite showing.
            text.Image = null;
        });
        Assert.False(text.backgroundShown);
    }

    [Fact]
    public void A_colour_set_through_the_property_not_obeyed_is_dropped()
    {
        var text = new TextWidget { UseEngineColor = true };
        text.Color = new AppColor(AppColorsEnum.red);
        // With UseEngineColor on, a value given to Color is not kept, so it reads back as default;
        // EngineColor is the one that reaches the label.
        Assert.Equal(default, text.Color);
        text.EngineColor = Color.Red;
        Assert.Equal(Color.Red, text.labelColor);

        var image = new ImageWidget();
        image.customColor = Color.Red;
        // A new ImageWidget has not been told to use a custom colour, so the setter drops the
        // value.
        Assert.Equal(default, image.customColor);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, -1f)]
    [InlineData(true, true, 1f)]
    public void An_image_flips_when_its_flip_differs_from_the_reverse_direction(bool flip, bool reverse, float sign)
    {
        // The two flags act as an exclusive or: one alone gives x = -1, both together cancel out
        // to 1. Only x changes sign.
        var image = new ImageWidget();
        image.flipImage = flip;
        image.reverseFlipDirection = reverse;
        Assert.Equal(new Vector3(sign, 1f, 1f), image.LocalScale);
    }

    [Fact]
    public void A_bordered_image_is_sliced_at_multiplier_one_and_a_plain_one_simple_at_a_hundred()
    {
        var image = new ImageWidget { keepAspect = true };
        // The sprite is 4 by 2 pixels, so its aspect is 2. A border on one side is enough to make
        // the image sliced.
        image.image = new Sprite(Texture.FromPixels("wide", 4, 2, Enumerable.Repeat(Color.White, 8).ToArray()), border: new Vector4(1f, 0f, 0f, 0f));
        Assert.True(image.sliced);
        Assert.Equal(1f, image.pixelsPerUnitMultiplier);
        Assert.Equal(2f, image.contentAspect);
        // Replacing the sprite must undo the sliced state, so a plain sprite after a bordered one
        // goes back to multiplier 100.
        image.image = new Sprite(Texture.White);
        Assert.False(image.sliced);
        Assert.Equal(100f, image.pixelsPerUnitMultiplier);
    }

    /// <summary>
    /// The factors apply to a 100 by 100 table and a 2:1 sprite. Fitting inside gives 100 by 50;
    /// covering the parent gives 200 by 100.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.5f)]
    [InlineData(true, 2f, 1f)]
    public void A_kept_aspect_image_fits_inside_its_square_widget_or_covers_it_when_it_envelopes_the_parent(bool envelope, float width, float height)
    {
        using var match = new DisplayMatch();
        var image = match.Widget<ImageWidget>();
        match.Device.Run(() =>
        {
            image.keepAspect = true;
            image.EnvelopeParent = envelope;
            var table = new Tavlora.Engine.Scenes.SceneObject("table", new Tavlora.Engine.Canvas.RectTransform());
            ((Tavlora.Engine.Canvas.RectTransform)table.Transform).SizeDelta = new Vector2(100f, 100f);
            image.PutUnder(table);
            ((Tavlora.Engine.Canvas.RectTransform)image.SceneObject.Transform).Stretch();
        });
        match.Seconds(0.1);
        var size = match.Device.Run(() =>
        {
            image.image = new Sprite(Texture.FromPixels("wide", 4, 2, Enumerable.Repeat(Color.White, 8).ToArray()));
            // Fit is called directly so that the size can be read in the same Run, without
            // stepping a frame first.
            image.aspectRatioFitter!.Fit();
            return ((Tavlora.Engine.Canvas.RectTransform)image.imageHolder!.SceneObject.Transform).Size;
        });
        Assert.Equal(new Vector2(100f * width, 100f * height), size);
    }

    [Fact]
    public void Index_marks_follow_the_last_count_and_an_index_outside_selects_none()
    {
        var marks = new IndexDisplayPresenter { NormalColor = new AppColor(AppColorsEnum.white100), SelectedColor = new AppColor(AppColorsEnum.yellow) };
        marks.Count = 5;
        // Lowering the count from 5 to 3 must drop the surplus marks, not just hide them from the
        // selection.
        marks.Count = 3;
        marks.Index = 1;
        Assert.Equal(3, marks.markColors.Count);
        Assert.Equal(marks.SelectedColor.color, marks.markColors[1]);
        Assert.Equal(marks.NormalColor.color, marks.markColors[0]);
        // With three marks the valid indexes are 0 to 2, so 3 is the first one outside; it clears
        // the old selection without throwing.
        marks.Index = 3;
        Assert.All(marks.markColors, c => Assert.Equal(marks.NormalColor.color, c));
        marks.Count = 0;
        Assert.Empty(marks.markColors);
    }

    /// <summary>
    /// An open panel closes first. A time of zero or more then opens it, and only a positive time
    /// adds the wait and the final close, so zero leaves it open. A negative time on a closed panel
    /// plans nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 3, new[] { "open", "wait", "close" })]
    [InlineData(false, 0, new[] { "open" })]
    [InlineData(false, -1, new string[0])]
    [InlineData(true, 0, new[] { "close", "open" })]
    [InlineData(true, 3, new[] { "close", "open", "wait", "close" })]
    public void A_message_panel_slides_by_whether_it_is_open_and_its_visible_time(bool open, int seconds, string[] moves)
    {
        using var match = new DisplayMatch();
        var panel = match.Widget<ActionMessageWidget>();
        match.Device.Run(() =>
        {
            panel.isOpen = open;
            panel.VisibleTime = seconds;
            panel.ShowMessage("msg_key", "Ana", null, null, true);
        });
        Assert.Equal(moves, panel.plannedMoves);
        Assert.Equal("msg_key", panel.shownMessage!.key);
        Assert.True(panel.negationShown);
        // Waits one second beyond the visible time so the slides can finish; for -1 this comes to
        // zero frames, as no move is planned.
        match.Seconds(seconds + 1.0);
        // The last planned move decides the end state; with no moves the panel stays as it
        // started.
        var expectedOpen = moves.Length == 0 ? open : moves[^1] == "open";
        Assert.Equal(expectedOpen, panel.isOpen);
    }
}
