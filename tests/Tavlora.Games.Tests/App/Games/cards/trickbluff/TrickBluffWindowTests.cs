/*
 * Plays one bluff match against a bot to its end, acting for the person through taps on the
 * screen. PlayUntil gets two functions: Watch tells whether the game is over and collects the call
 * texts on the way, and the step function makes at most one tap per call, returning true if it
 * acted and false if it has to wait. Both write to captured locals, which the asserts after the
 * loop read. Own is shared with the views tests.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.TrickBluff.TrickBluffRulesTests;

namespace Tavlora.Games.Tests.App.Games.Cards.TrickBluff;

/// <summary>The bluff game in the window: the person taps cards, the call button and the popup's options against a bot, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class TrickBluffWindowTests
{
    [Fact]
    public void The_person_plays_a_match_against_a_bot_by_taps_calling_and_answering_in_the_popup()
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 11, ["me", "bot"], ["bot"], null, new HurriedClock(), tv: true);
        var c = window.Controller;
        var popup = Own<TrucDynamicPopupWidget>(window, TrickBluffGame.kPopup, "me");
        var pool = Own<TrucPoolWidget>(window, TrickBluffGame.kPool, "me");
        string[] answers = [TrickBluffGame.kRaise, TrickBluffGame.kAccept, TrickBluffGame.kRun];
        var answered = new List<string>();
        var calls = 0;
        var cardsTapped = 0;
        var (poolChecked, trumpChecked, popupChecked) = (false, false, false);
        var shouts = new HashSet<string>(StringComparer.Ordinal);
        // Besides answering whether the game has ended, this has a side effect: it records each
        // call text seen. The same screen may be seen many times, which the set absorbs.
        bool Watch() => window.On(() =>
        {
            foreach (var shown in AnimationsUtils.Presenters(c)?.Values.ToList() ?? [])
            {
                if (shown is TrucCallFullscreen { isSetup: true, textHolder: { } label })
                    shouts.Add(label.GetText() ?? "");
            }
            return !c.GameRunning;
        });
        // A call screen covers the table while it plays.
        bool Shouting() => window.On(() => AnimationsUtils.Presenters(c)?.Values.Any(a => a is TrucCallFullscreen { isSetup: true, isCleanedUp: false, isDestroyed: false }) == true);
        window.PlayUntil(Watch, w =>
        {
            if (Shouting())
                return false;
            // Waits for the sprite, because before that there is no picture to compare. The flag
            // makes the check run once.
            if (!trumpChecked && w.On(() => pool.trump?.trumpCard?.Sprite != null))
            {
                trumpChecked = true;
                w.Frames(3);
                var turned = w.On(() => Pool(c, TrickBluffGame.kTurned)[0]);
                CodeGameWindow.AssertColour(w.Draw(), w.CanvasPixel(w.On(() => pool.trump!.trumpCard!.SceneObject))!.Value,
                    TrickBluffFaces.SuitColour(Suit(turned)), "the turned card beside the trick", 40);
                Assert.Equal(w.On(() => TrickBluffFaces.SpriteOf(turned)), w.On(() => pool.trump!.trumpCard!.Sprite));
            }
            // The counts must match before the check, so that the row's first image stands for the
            // pool's first card; an empty pool would make the index 0 fail.
            if (!poolChecked && w.On(() => Pool(c, TrickBluffGame.kTrickPool).Count > 0 && pool.imagesList!.SceneObject.ChildCount == Pool(c, TrickBluffGame.kTrickPool).Count))
            {
                poolChecked = true;
                w.Frames(3);
                var first = w.On(() => Pool(c, TrickBluffGame.kTrickPool)[0]);
                CodeGameWindow.AssertColour(w.Draw(), w.CanvasPixel(w.On(() => pool.imagesList!.SceneObject.Children[0]))!.Value,
                    TrickBluffFaces.SuitColour(Suit(first)), "the trick's first card in the pool row", 40);
            }
            if (w.On(() => popup.IsVisible))
            {
                // The bot called: the popup names it and offers the three options; the person answers by a tap.
                w.Frames(3);
                if (!popupChecked)
                {
                    popupChecked = true;
                    var pixels = w.Draw();
                    CodeGameWindow.AssertColour(pixels, w.CanvasPixel(w.On(() => popup.SceneObject))!.Value, TrickBluffTemplates.Panel, "the popup's panel", 30);
                    var worth = w.On(() => Int(c, TrickBluffGame.kProposed));
                    // The expected subtitle starts with the bot's nickname, "Bot bot", followed by
                    // the localized call for the proposed worth.
                    Assert.Equal("Bot bot " + w.On(() => new Tavlora.Core.App.Generic.Core.App.LocalizedString(TrickBluffGame.CallKey(worth)).value),
                        w.On(() => popup.subTitleLabel!.GetText()));
                    Assert.Equal(3, w.On(() => popup.Children.Count(o => o.IsInScene && o.SceneObject.ActiveInHierarchy)));
                }
                // Answers go round by the number already given: raise, accept, run, then raise
                // again.
                var answer = answers[answered.Count % answers.Length];
                // At a proposed worth of 12 or more a raise is swapped for accept. The list
                // records the answer really tapped, which the check for the raise's shout relies
                // on.
                if (answer == TrickBluffGame.kRaise && w.On(() => Int(c, TrickBluffGame.kProposed)) >= 12)
                    answer = TrickBluffGame.kAccept;
                answered.Add(answer);
                w.TapOn(w.On(() => Own<TrucPopupButton>(w, answer, "me").button!.SceneObject));
                return true;
            }
            if (w.On(() => (string?)Neutral(c, TrickBluffGame.kCurrent)) != "me" || w.On(() => (string?)Neutral(c, TrickBluffGame.kPhase)) != TrickBluffGame.kPlay)
                return false;
            // The person calls at most twice, and not when their own side was the last to raise or
            // the value has reached 12. In those cases the step goes on to tap a card.
            if (calls < 2 && w.On(() => Int(c, TrickBluffGame.kRaiser) != Player(c, "me", TrickBluffGame.kSide) && Int(c, TrickBluffGame.kValue) < 12))
            {
                calls++;
                w.TapOn(w.On(() => Own<Tavlora.Gameplay.App.Generic.Gameplay.Controls.ButtonWidget>(w, TrickBluffGame.kCallButton, "me").button!.SceneObject));
                return true;
            }
            // Cards still moving are skipped, since the tap is aimed at the card's current
            // position. OfType also drops cards that have no presenter on this table.
            var card = w.On(() => Pool(c, TrickBluffGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<TrickBluffCardPresenter>()
                .FirstOrDefault(p => !p.isAnimating && !p.IsGoingToTarget));
            if (card == null)
                return false;
            cardsTapped++;
            w.TapAt(w.WorldPixel(w.On(() => card.WorldPosition)));
            return true;
        }, "the match's end");

        // The checks inside the loop run only if their moment came; without this assert a match
        // that never reached one would pass unnoticed.
        Assert.True(trumpChecked && poolChecked && popupChecked, "trump " + trumpChecked + ", pool " + poolChecked + ", popup " + popupChecked);
        Assert.True(cardsTapped >= 3, cardsTapped + " cards tapped");
        Assert.True(answered.Count >= 1, "the person answered a call");
        Assert.Contains("Trucooo!", shouts);
        if (answered.Contains(TrickBluffGame.kRaise))
            Assert.Contains("Seeeis!", shouts);
        var (a, b) = window.On(() => (Int(c, TrickBluffGame.kScoreA), Int(c, TrickBluffGame.kScoreB)));
        Assert.True(Math.Max(a, b) >= TrickBluffGame.Target, a + " to " + b);
        // Side 1 scores in A and the other side in B, so the person's own score must equal the
        // total of their side.
        Assert.Equal(window.On(() => Player(c, "me", TrickBluffGame.kSide)) == 1 ? a : b, window.On(() => Player(c, "me", TrickBluffGame.kScore)));
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>
    /// Picks the presenter on the given player's table by the first per-player entry in its
    /// creation history, and throws if there is none.
    /// </summary>
    internal static T Own<T>(CodeGameWindow window, string block, string player) where T : VisualPresenter => window.On(() =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player));

    internal static int Player(GameController c, string player, string name) => c.GetPlayer(player)!.GetValue<int>(name);
}
