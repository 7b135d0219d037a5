/*
 * Opens the page of each visible game in one windowed menu app and checks its rules by the boxes
 * the layout gives and by the pixels drawn. A pass of the loop waits for the page to settle, taps
 * the description, measures the labels, drags to the last one, samples the screen and goes back to
 * the main screen, from which the next pass starts. Layout problems collect in a list that is
 * asserted after the loop, so one run can report several games. The complexity labels are gathered
 * on the same walk and compared last.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// Every shipped game's page in a window, its rules opened by a tap: each section's title and text lie below the
/// one before, inside the rules panel, wrapped within their own boxes, and a drag on the page brings the last
/// section's text into view; the page rates the game's complexity from the shipped facts.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class RulesLayoutWindowTests
{
    /// <summary>
    /// The pixel count below treats a sample near this colour as bare panel and anything else as
    /// text, so it has to match the panel as drawn.
    /// </summary>
    private static readonly Color RulesColour = Color.FromBytes(200, 120, 40);

    [Fact]
    public async Task Every_shipped_games_rules_lie_one_below_the_other_inside_their_panel_and_scroll_into_view()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        app.StepUntil(() => app.Main != null && app.Top is MainUIScreen, "the main screen");
        var problems = new List<string>();
        var rated = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var game in AppGames.VisibleGames.ToList())
        {
            // The call is started on the app's loop and not awaited; the wait below is what tells
            // that the page has come up.
            app.Loop.Run(() => MenuSeams.OpenGamePage(AppCore.Phone!, game)).LogAndForget();
            // Boxes are only worth reading once the definition has loaded and neither the frame
            // nor the page is still dirty.
            app.StepUntil(() => app.Top is GameUIDetails p && ReferenceEquals(p.Game, game) && p.definitionLoading is { IsCompleted: true }
                && p.popupBackground is { } frame && !frame.IsDirty() && !p.isDirty, "the page of " + game.id);
            var page = (GameUIDetails)app.Top!;
            app.Frames(10);
            rated[game.id!] = page.complexityLabel!.Text;
            app.TapOn(page.descriptionHolder!);
            // Three sections must exist, each updated at least once and clean, before their bounds
            // are read.
            app.StepUntil(() => page.showingRules && page.rulesHolder!.Children.OfType<GameRuleElement>().Count() == 3
                && page.rulesHolder.Children.OfType<GameRuleElement>().All(r => r.hasUpdatedOnce && !r.IsDirty()), "the rules of " + game.id);
            app.Frames(20);
            var panel = page.rulesHolder!.worldBound;
            // Title then body for each section gives six labels in reading order, which the
            // overlap check relies on.
            var texts = page.rulesHolder.Children.OfType<GameRuleElement>()
                .SelectMany(r => new[] { r.Q<LocalizedLabel>("rule-title")!, r.Q<LocalizedLabel>("rule-body")! }).ToList();
            // Starting at negative infinity lets the first label pass the overlap check, as
            // nothing lies above it.
            var previousBottom = float.NegativeInfinity;
            foreach (var label in texts)
            {
                var box = label.worldBound;
                // Measures the text wrapped at the label's inner width with no limit on height, so
                // the result is the height the text needs. Against a box 60 high, 60.8 passes and
                // 61.5 is reported.
                var drawn = label.MeasureText(box.Width - label.ResolvedStyle.PaddingLeft - label.ResolvedStyle.PaddingRight, float.PositiveInfinity);
                var name = game.id + " \"" + label.Text[..Math.Min(20, label.Text.Length)] + "\"";
                if (drawn.Y > box.Height + 1f)
                    problems.Add(name + " runs out of its box (" + drawn.Y + " > " + box.Height + ")");
                // Half a unit of rounding is allowed: after a bottom of 100, a top of 99.6 passes
                // and 99.4 does not.
                if (box.Y < previousBottom - 0.5f)
                    problems.Add(name + " overlaps the text above it");
                if (box.X < panel.X - 0.5f || box.Right > panel.Right + 0.5f || box.Bottom > panel.Bottom + 0.5f)
                    problems.Add(name + " lies outside the rules panel " + panel + ": " + box);
                previousBottom = box.Bottom;
            }

            // The page scrolls to the last section's text: a drag up brings it on screen, drawn over the panel.
            var last = texts[^1];
            // Bounds are in layout units and the display in pixels; 2400 pixels at a scale of 2
            // would be 1200 units.
            var screen = app.Displays.Phone.Height / app.Scale;
            // Aims to leave 40 units below the text but gives up after 12 drags; the check that
            // follows only asks that the box is on screen, so a page that ends with a smaller gap
            // still passes.
            for (var i = 0; i < 12 && last.worldBound.Bottom > screen - 40; i++)
            {
                // Each drag runs from 75% to 45% of the display's height, turned into window
                // coordinates for the input.
                var from = new Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height * 0.75f);
                app.Displays.Input.InjectDrag(app.Displays.ToWindow(app.Displays.Phone, from),
                    app.Displays.ToWindow(app.Displays.Phone, from - new Vector2(0, app.Displays.Phone.Height * 0.3f)), steps: 8);
                app.Frames(15);
            }
            var lastBox = last.worldBound;
            if (lastBox.Bottom > screen || lastBox.Y < 0)
                problems.Add(game.id + "'s last section cannot be scrolled into view: " + lastBox);
            else
            {
                var pixels = app.Displays.Phone.ReadPixels();
                var text = 0;
                var background = 0;
                // Converts the box back to pixels and samples every second one both ways, about a
                // quarter of them.
                for (var y = (int)(lastBox.Y * app.Scale); y < (int)(lastBox.Bottom * app.Scale); y += 2)
                {
                    for (var x = (int)(lastBox.X * app.Scale); x < (int)(lastBox.Right * app.Scale); x += 2)
                    {
                        if (pixels.IsNear(x, y, RulesColour, 20))
                            background++;
                        else
                            text++;
                    }
                }
                // Both kinds must occur: no text means a blank panel, and no panel colour means
                // the text is not lying on it.
                if (text == 0 || background == 0)
                    problems.Add(app.Failure(game.id + "'s last section is not drawn over the rules panel (" + text + " text, " + background + " panel)"));
            }
            page.GoBack();
            app.StepUntil(() => app.Top is MainUIScreen, "the main screen after " + game.id);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Each page rates its game's rules by how much there is to learn, not every game "Light".
        Assert.Equal(["Heavy", "Heavy", "Medium", "Light", "Light"], new[] { "catano", "polypoly", "hearts", "tictactoe", "fivedice" }.Select(id => rated[id]));
    }
}
