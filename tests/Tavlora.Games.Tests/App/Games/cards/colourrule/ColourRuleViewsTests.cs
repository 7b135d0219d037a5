/*
 * Checks three widgets of the colour-rule game by driving them directly rather than by playing a
 * match. Each test starts its own window with the seats "me" and "p2", finds one player's copy of
 * a widget through Own, and changes or reads it inside window.On. Frames then lets the window
 * advance before results are read, and Draw supplies pixels where the colour itself matters. The
 * tests share no state, but the steps within one build on each other: a widget keeps its fields
 * from one step to the next.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.ColourRule;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.ColourRule.ColourRuleWindowTests;

namespace Tavlora.Games.Tests.App.Games.Cards.ColourRule;

/// <summary>The colour-rule views of a two-person match in the window: rule cards, the comparison popup and the flipbook.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ColourRuleViewsTests
{
    [Fact]
    public void The_canvas_rule_opens_once_ignores_a_rule_outside_its_list_and_the_reference_card_keeps_one_rule_open()
    {
        using var window = CodeGameWindow.Start(ColourRuleGame.Definition, 8, ["me", "p2"], [], null);
        var canvas = Own<CanvasReferenceWidget>(window, ColourRuleGame.kCanvasRule, "me");
        window.Frames(20);
        // The sequence is taken in the same call that opens the rule, so it is the very object the
        // next check compares by reference. A ShowRule that started the slide afresh would put
        // another object there and fail.
        var slide = window.On(() =>
        {
            canvas.SetAndShowRule(3);
            return canvas.ruleButton!.currentSequence;
        });
        Assert.Equal((3, true), window.On(() => (canvas.ruleIndex, canvas.isOpen)));
        // Open again: only a redraw, the slide under way kept; out of the list: logged, nothing changes.
        Assert.Same(slide, window.On(() =>
        {
            canvas.ShowRule();
            canvas.SetRuleIndex(9);
            return canvas.ruleButton!.currentSequence;
        }));
        // Both the widget's own index and the button's are read, so a rejected 9 that had reached
        // only one of them would still be noticed.
        Assert.Equal((3, 3), window.On(() => (canvas.ruleIndex, canvas.ruleButton!.internalIndex)));
        window.Frames(30);
        var pixels = window.Draw();
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(window.On(() => canvas.ruleButton!.ruleColor!.SceneObject))!.Value, ColourRuleFaces.Of(3), "the green swatch", 30);
        Assert.True(window.On(() => canvas.ruleButton!.ruleText!.SceneObject.ActiveSelf), "the open rule's text shows");
        // Closing follows the same rule as opening: the second HideRule must leave the first
        // closing sequence in place instead of starting another.
        var closing = window.On(() =>
        {
            canvas.HideRule();
            return canvas.ruleButton!.currentSequence;
        });
        Assert.Same(closing, window.On(() =>
        {
            canvas.HideRule();
            return canvas.ruleButton!.currentSequence;
        }));
        Assert.False(window.On(() => canvas.isOpen));

        // The reference card: a tap opens a rule, a tap on another moves the open one, a tap on the open one closes it.
        var rules = Own<ColorRuleReferenceWidget>(window, ColourRuleGame.kRules, "me");
        // Looks the button up by its position in ruleButtons on each use. It goes through
        // window.On itself and is also called from inside window.On, so those calls nest.
        ColorRuleComponent Rule(int k) => window.On(() => rules.ruleButtons[k]);
        window.TapOn(window.On(() => Rule(2).SceneObject));
        Assert.Same(Rule(2), window.On(() => rules.ruleOnDisplay));
        window.TapOn(window.On(() => Rule(4).SceneObject));
        Assert.Same(Rule(4), window.On(() => rules.ruleOnDisplay));
        window.TapOn(window.On(() => Rule(4).SceneObject));
        Assert.Null(window.On(() => rules.ruleOnDisplay));
        // A hold opens a rule until the finger lifts.
        window.On(() =>
        {
            // The hold is raised on the component's own event, not through a tap, because a tap
            // would open the rule and leave it open. The release below has to be what closes it.
            Rule(1).OnHoldStart.Trigger(1);
            return true;
        });
        Assert.Same(Rule(1), window.On(() => rules.ruleOnDisplay));
        window.On(() =>
        {
            Rule(1).OnRelease.Trigger();
            return true;
        });
        Assert.Null(window.On(() => rules.ruleOnDisplay));
    }

    [Fact]
    public void The_comparison_popup_reads_red_for_no_rule_shows_the_tie_rebuilds_without_doubling_and_leaves_an_unknown_side_empty()
    {
        using var window = CodeGameWindow.Start(ColourRuleGame.Definition, 9, ["me", "p2"], [], null);
        var popup = Own<Red7MistakePopup>(window, ColourRuleGame.kMistake, "me");
        window.Frames(10);
        (string? Rule, string? RuleArg, string? Goal, string? GoalArg, bool GoalShown, bool TieShown, int Mine, int Theirs) Shown() => window.On(() => (
            popup.ruleDescription!.localizedText?.key, popup.ruleDescription.localizedText?.objs?.FirstOrDefault(),
            popup.surpassGoal!.localizedText?.key, popup.surpassGoal.localizedText?.objs?.FirstOrDefault(),
            popup.surpassGoal.SceneObject.ActiveSelf, popup.tieObjects.All(t => t.ActiveSelf),
            popup.playerPaletteHolder!.SceneObject.ChildCount, popup.opponentPaletteHolder!.SceneObject.ChildCount));
        // Show runs twice in a row on purpose. The palettes must be rebuilt and not added to, so
        // each holder ends with 1 child, where doubling would give 2.
        window.On(() =>
        {
            popup.PlayerId = "me";
            popup.OpponentId = "p2";
            popup.Show();
            popup.Show();
            return true;
        });
        window.Frames(3);
        // The expected rule name is resolved through the same localisation the popup uses, so the
        // check does not depend on the window's language.
        var red = window.On(() => new LocalizedString("red7_colorRule_red").value);
        // RuleIndex has not been set yet, and the popup must then read as red. The goal line shows
        // and the tie objects do not. As All is true for an empty list, the false here also proves
        // that there are tie objects to hide.
        Assert.Equal(("red7_tiebreak_popup_title", red, "red7_surpass_red", "Bot p2", true, false, 1, 1), Shown());
        Assert.Equal("Me", window.On(() => popup.playerName!.GetText()));

        window.On(() =>
        {
            // Only the tie flag and the rule change; both player ids stay from the first showing.
            // The goal line's text still follows the rule to yellow, but its object is switched
            // off and the tie objects take its place.
            popup.IsTie = true;
            popup.RuleIndex = 4;
            popup.Show();
            return true;
        });
        window.Frames(3);
        var yellow = window.On(() => new LocalizedString("red7_colorRule_yellow").value);
        Assert.Equal(("red7_tiebreak_popup_title", yellow, "red7_surpass_yellow", "Bot p2", false, true, 1, 1), Shown());

        // Hidden, then shown against an id of no player: that side stays empty, the player's is drawn.
        window.On(() =>
        {
            popup.Hide();
            popup.OpponentId = "nobody";
            // The popup keeps its properties while hidden, so the tie has to be cleared by hand.
            // PlayerId is still "me", which is why that side is drawn again.
            popup.IsTie = false;
            popup.Show();
            return true;
        });
        window.Frames(3);
        // The opponent's side was filled by the earlier showings, so 0 children, no sprite and an
        // empty name also prove that the old content was cleared.
        var (mine, theirs, first, name) = window.On(() => (popup.playerPaletteHolder!.SceneObject.ChildCount, popup.opponentPaletteHolder!.SceneObject.ChildCount,
            popup.highestOpponentCard!.Sprite, popup.opponentName!.GetText()));
        Assert.Equal((1, 0, null, ""), (mine, theirs, first, name));
    }

    [Fact]
    public void The_flipbook_plays_back_and_forth_shows_its_still_frames_and_wraps_into_a_shorter_list()
    {
        using var window = CodeGameWindow.Start(ColourRuleGame.Definition, 10, ["me", "p2"], [], null);
        var widget = Own<FlipbookHighlightWidget>(window, ColourRuleGame.kHighlight, "p2");
        window.Frames(5);
        var (a, b, c, x) = window.On(() => (ColourRuleFaces.Face(0, 1), ColourRuleFaces.Face(0, 2), ColourRuleFaces.Face(0, 3), ColourRuleFaces.Face(1, 1)));
        var white100 = new AppColor(AppColorsEnum.white100).color;
        var white50 = new AppColor(AppColorsEnum.white50).color;
        // The setup and all the steps run in one call, and Advance is what moves the time. At 4
        // frames a second each 0.25 is exactly one frame.
        var played = window.On(() =>
        {
            widget.frames = [new NestedList<Sprite> { list = [a, b, c] }, new NestedList<Sprite> { list = [x] }];
            widget.frameRate = 4f;
            widget.pingPong = true;
            widget.currentFrame = 0;
            widget.currentFrameList = 0;
            widget.EnableHighlight();
            // The sprite shown before the first step is recorded too, so 6 steps give 7 entries.
            // The frame index runs 0, 1, 2, 2, 1, 0, 0: each end is shown twice when the direction
            // turns.
            var seen = new List<Sprite?> { widget.frameHolder!.Sprite };
            for (var i = 0; i < 6; i++)
            {
                widget.Advance(0.25f);
                seen.Add(widget.frameHolder.Sprite);
            }
            return seen;
        });
        Assert.Equal([a, b, c, c, b, a, a], played);
        Assert.Equal(white100, window.On(() => widget.frameHolder!.Color));

        // Still frames: the disabled frame, or the list's first while unfocused, both in half white.
        Assert.Equal((widget.disabledFrame, white50, false), window.On(() =>
        {
            widget.DisableHighlight(false);
            return (widget.frameHolder!.Sprite, widget.frameHolder.Color, widget.playing);
        }));
        Assert.Equal((FlipbookHighlightWidget.State.unfocused, white50), window.On(() =>
        {
            widget.DisableHighlight(true);
            return (widget.state, widget.frameHolder!.Color);
        }));
        // A frozen highlight stays still when toggled on.
        Assert.False(window.On(() =>
        {
            widget.EnableHighlightWithoutAnimation();
            widget.ToggleHighlight(true);
            return widget.playing;
        }));
        // A shorter list chosen mid-play: the frame index wraps into it.
        Assert.Equal(x, window.On(() =>
        {
            // The state is set by hand because the previous step left the highlight frozen. Index
            // 2 fits the three-frame list but not list 1, whose single frame is x at index 0, so x
            // must show instead of a read past the end.
            widget.state = FlipbookHighlightWidget.State.enabled;
            widget.currentFrame = 2;
            widget.SetFrameList(1);
            widget.StartFlipbook();
            return widget.frameHolder!.Sprite;
        }));
    }
}
