/*
 * Plays a whole match for three in a window, with the person's moves made as taps, and holds the
 * result against the rules. The test hands PlayUntil a callback that reads whose turn it is and
 * which mode the game is in, and answers that one mode per call. Its first call also runs
 * CheckFaces, which compares drawn pixels with the card colours and sends a wave over one card.
 * Hints go through HintThroughThePopup, which reports success in the hinted flag. Match variables
 * are read through window.On, and FramesUntil waits for the views to catch up between steps.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Fireworks.FireworksRulesTests;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>Fireworks in the window: the person taps buttons, cards and the popups; the bots play their turns.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class FireworksWindowTests
{
    /// <summary>
    /// Alpha is forced to 1 so that the colour can be compared with a pixel of the finished frame.
    /// </summary>
    private static readonly Color Panel = FireworksTemplates.Panel with { A = 1f };

    [Fact]
    public void The_person_plays_against_two_bots_to_the_end_through_the_buttons_the_cards_and_the_hint_popup()
    {
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 3, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock(), tv: true);
        var turns = 0;
        var hinted = false;
        var checkedFaces = false;
        window.PlayUntil(() => window.On(() => !window.Controller.GameRunning), w =>
        {
            // Runs once, ahead of the person's first tap, while the hands are still as dealt and
            // the expected five cards can be counted.
            if (!checkedFaces)
            {
                checkedFaces = true;
                CheckFaces(w);
            }
            if (w.On(() => (string?)Neutral(w.Controller, FireworksGame.kCurrent)) != "me")
                return false;
            var mode = w.On(() => (string?)Neutral(w.Controller, FireworksGame.kMode));
            var hints = w.On(() => Convert.ToInt32(Neutral(w.Controller, FireworksGame.kHints), System.Globalization.CultureInfo.InvariantCulture));
            switch (mode)
            {
                // An empty mode means that the person has yet to choose an action. Odd turns give
                // a hint if one is left; otherwise a card is discarded while hints are below the
                // maximum, and played when they are full. So turn 2 discards after a hint has been
                // spent, but plays if the hints are back at MaxHints.
                case "":
                    turns++;
                    var button = hints > 0 && turns % 2 == 1 ? FireworksGame.kHintButton : hints < FireworksGame.MaxHints ? FireworksGame.kDiscardButton : FireworksGame.kPlay;
                    w.TapOn(Button(w, button));
                    return true;
                case "hint":
                    HintThroughThePopup(w, ref hinted);
                    return true;
                // Any other mode waits for a card, and the leftmost one at rest is tapped. First
                // throws if no own card is at rest.
                default:
                    var card = w.On(() => OwnCards(w).First());
                    w.TapAt(w.WorldPixel(w.On(() => card.WorldPosition)));
                    return true;
            }
        }, "the match's end");

        Assert.True(hinted, "the person gave a hint through the popup");
        Assert.True(turns >= 5, "the person played " + turns + " turns");
        var (lives, score, piles) = window.On(() => (
            Convert.ToInt32(Neutral(window.Controller, FireworksGame.kLives), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt32(Neutral(window.Controller, FireworksGame.kScore), System.Globalization.CultureInfo.InvariantCulture),
            FireworksFaces.Names.Sum(c => Pool(window.Controller, FireworksGame.kPile + c).Count)));
        // One point per card laid, so the score must equal the number of cards in the colour piles
        // together.
        Assert.Equal(piles, score);
        // The match may end in three ways: no lives left, the full score of 25, or an empty deck.
        Assert.True(lives == 0 || score == 25 || window.On(() => Pool(window.Controller, FireworksGame.kDeck).Count) == 0, "the match ended by its rules");
        Assert.All(window.On(() => window.Controller.playerDatas.Select(p => p.GetValue<int>(FireworksGame.kScore)).ToList()), s => Assert.Equal(score, s));
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>The person's table shows the bots' cards face up in their colours and its own cards' backs.</summary>
    private static void CheckFaces(CodeGameWindow window)
    {
        // Positions are read for sampling further down, so a card still on its way would be
        // sampled in the wrong place. All also holds for an empty list, which is why the count of
        // five is asserted separately.
        window.FramesUntil(() => window.On(() => Views(window, "bot1").Concat(Views(window, "me")).All(c => !c.IsGoingToTarget && !c.isAnimating)), "the dealt cards at rest");
        // A card dealt last may still be turning face up.
        window.Frames(120);
        var pixels = window.Draw();
        var (others, own) = window.On(() => (
            Views(window, "bot1"),
            OwnCards(window)));
        Assert.Equal(5, others.Count);
        foreach (var card in others)
        {
            var at = window.WorldPixel(window.On(() => card.WorldPosition));
            // The face's colour shows beside the column of the value's pips.
            CodeGameWindow.AssertColour(pixels, at + new Vector2(-14f, 0f), FireworksFaces.Of(window.On(() => card.color)), "bot1's card " + card.uid, 40);
        }
        foreach (var card in own)
            CodeGameWindow.AssertColour(pixels, window.WorldPixel(window.On(() => card.WorldPosition)) + new Vector2(-14f, 0f), FireworksFaces.BackColour, "the person's own card " + card.uid, 40);

        // A wave the rules start crosses the cards: each card swells and lights gold as it passes, then lies as before.
        var watched = others[0];
        // The watched area is 1.4 times the card's size around its centre, 0.7 to either side, so
        // that growth past the card's edges counts too. A card 100 pixels wide is watched from 70
        // left of its centre to 70 right.
        var (centre, size) = window.On(() => (window.WorldPixel(watched.WorldPosition), watched.WorldPicture()!.Value.size * CodeGameWindow.PixelsPerUnit));
        var around = new Rect(centre.X - size.X * 0.7f, centre.Y - size.Y * 0.7f, size.X * 1.4f, size.Y * 1.4f);
        // The resting picture has to be taken before the wave starts, as both the swelling and the
        // return to rest are measured against it.
        var before = window.Draw();
        window.On(() => { watched.HanabiCardEvent(); return true; });
        window.FramesUntil(() => window.On(() => watched.skeletonAnimation.GetCurrent(0)?.Animation) == HanabiCardPresenter.kEvent, "the wave at the card", 120);
        var swelled = 0f;
        // The largest difference is kept, because the swelling comes and goes within the animation
        // and a single frame could miss it. The limit of 60 draws ends the loop even if the
        // animation does not.
        for (var i = 0; i < 60 && window.On(() => watched.skeletonAnimation.GetCurrent(0)?.Animation) == HanabiCardPresenter.kEvent; i++)
            swelled = MathF.Max(swelled, Differ(before, window.Draw(), around));
        Assert.True(swelled > 0.05f, "a card swelled over " + swelled.ToString("P1", System.Globalization.CultureInfo.InvariantCulture) + " of its place in a wave");
        window.Frames(30);
        var rest = Differ(before, window.Draw(), around);
        Assert.True(rest < 0.01f, "a card differs by " + rest.ToString("P1", System.Globalization.CultureInfo.InvariantCulture) + " after the wave");
    }

    // The share of the pixels of an area that differ between two frames.
    private static float Differ(PixelBuffer a, PixelBuffer b, Rect area)
    {
        // The area is clipped to both frames, so one that reaches past the edge is measured only
        // where there are pixels.
        var (differ, all) = (0, 0);
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(a.Height, (int)(area.Y + area.Height)); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(a.Width, (int)(area.X + area.Width)); x++)
            {
                all++;
                var (p, q) = (a[x, y], b[x, y]);
                // The three channel differences are added, and alpha is left out. A shift of 0.04
                // in each gives 0.12 and counts; 0.03 in each gives 0.09 and does not.
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f)
                    differ++;
            }
        }
        // An area wholly outside the frames has no pixels and reads as unchanged instead of
        // dividing by zero.
        return all == 0 ? 0f : differ / (float)all;
    }

    /// <summary>
    /// Sorted by place on the table, not by order in the hand, and without the cards that are
    /// animating, so the list can be shorter than the hand.
    /// </summary>
    private static List<HanabiCardPresenter> OwnCards(CodeGameWindow window) =>
        [.. Views(window, "me").Where(c => !c.isAnimating).OrderBy(c => c.WorldPosition.X)];

    /// <summary>The views of a player's hand on the shown table.</summary>
    private static List<HanabiCardPresenter> Views(CodeGameWindow window, string player) =>
        [.. Hand(window.Controller, player).Select(p => p.GetPresenterIfHasOnTable(window.Phone.CurrentTable)).OfType<HanabiCardPresenter>().Where(c => c.IsInScene)];

    /// <summary>
    /// The widget has a presenter per player, so the block's title alone is not enough: the
    /// creation history picks the one made for "me".
    /// </summary>
    private static SceneObject Button(CodeGameWindow window, string block) => window.On(() =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<ClickableWidget>()
            .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me").clickableComponent!.SceneObject);

    /// <summary>Hints the next player's first card's colour: its popup shows the players, then the kind, then the colours.</summary>
    private static void HintThroughThePopup(CodeGameWindow window, ref bool hinted)
    {
        var popup = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FireworksGame.kHintPopup)
            .GetAllPresenters().OfType<HanabiHintPopup>().Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me"));
        // Two buttons are expected because the person cannot hint themselves, which leaves the two
        // bots of the three players.
        window.FramesUntil(() => window.On(() => popup.IsVisible && popup.sectionIndex == 0 && popup.playerButtons.Count == 2), "the hint popup on its players");
        window.Frames(10);
        var pixels = window.Draw();
        // The sample lies 14 pixels away from the title's own point, to read the panel and not the
        // lettering.
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(popup.sectionTitle!.SceneObject)!.Value + new Vector2(0f, 14f), Panel, "the popup's panel", 30);
        Assert.Equal("hanabi_hint_section_01", window.On(() => popup.sectionTitle!.localizedText?.key));
        // The id is kept before the tap, since the receiver's hand is looked up by it after the
        // popup has moved on.
        var receiver = window.On(() => popup.playerButtons[0].Id);
        window.TapOn(window.On(() => popup.playerButtons[0].SceneObject));
        window.FramesUntil(() => window.On(() => popup.sectionIndex) == 1, "the hint kinds");
        window.TapOn(window.On(() => popup.colorHintButton!.SceneObject));
        window.FramesUntil(() => window.On(() => popup.sectionIndex) == 2, "the colours");
        // The card's colour counts from 1, while the buttons and FireworksFaces.Of count from 0,
        // hence the minus one: colour 3 is hintButtons[2]. Taking the colour from the receiver's
        // own first card ensures that the hint matches at least that card.
        var colour = window.On(() => Card(Hand(window.Controller, receiver)[0]).Colour);
        window.Frames(5);
        pixels = window.Draw();
        var button = window.On(() => popup.hintButtons[colour - 1].SceneObject);
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(button)!.Value, FireworksFaces.Of(colour - 1), "the colour button " + colour, 40);
        window.TapOn(button);
        window.FramesUntil(() => window.On(() => !popup.IsVisible), "the popup hidden by the rules");
        Assert.True(window.On(() => Hand(window.Controller, receiver)[0].GetCustomValue(nameof(HanabiCardPresenter.colorHint)) is true), "the hinted card is marked");
        // Set last, so the flag stands only for a hint that went through the popup and marked its
        // card.
        hinted = true;
    }
}
