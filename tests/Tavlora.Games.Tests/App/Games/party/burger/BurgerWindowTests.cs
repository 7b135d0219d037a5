using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Burger.BurgerFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>
/// The burger game in the window: the person taps market cards and stack buttons against two bots, opens the sticker
/// drawer and applies a sticker before serving, picks an offered sticker in the popup, to the results.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BurgerWindowTests
{
    [Fact]
    public void The_person_stacks_and_serves_against_two_bots_through_eight_rounds_and_the_commits_and_results_are_drawn()
    {
        using var window = CodeGameWindow.Start(Registered, 7, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock(), tv: true);
        var c = window.Controller;
        var served = 0;
        var refusedSeen = false;
        var goodSeen = false;
        var resultsSeen = false;
        var frame = 0;
        var lastTap = -1000;
        var applied = 0;
        var ringSeen = false;
        var drawnSeen = false;
        var picked = 0;
        window.PlayUntil(() =>
        {
            frame++;
            if (!ringSeen && window.On(() => Tavlora.Core.Utils.DataUtils.ToInt(Neutral(c, BurgerGame.kCommits))) > 0 && !window.On(() => Screens<RUV_PileCommit>(c).Any()))
                ringSeen = CheckRing(window);
            if (!resultsSeen && window.On(() => Screens<RUV_ResultsAnimation>(c).FirstOrDefault()) is { } results)
                resultsSeen = CheckResults(window, results);
            if (window.On(() => Screens<RUV_PileCommit>(c).FirstOrDefault(s => s.playerId == "me")) is { } commit)
            {
                var bad = window.On(() => commit.ignoreCommit);
                var seen = CheckCommit(window, commit);
                if (seen != Commit.Missed)
                {
                    refusedSeen |= bad;
                    goodSeen |= !bad;
                    drawnSeen |= seen == Commit.Drawn;
                }
            }
            return window.On(() => !c.GameRunning);
        }, w =>
        {
            if (frame - lastTap < 30 || w.On(() => Screens<RUV_PileCommit>(c).Any()) || w.On(() => Text(c, BurgerGame.kRunning)) != "True")
                return false;
            // An offer is picked as soon as the popup shows it: the first option.
            var popup = w.On(() => Views<ChangeStickerPopup>(c, BurgerGame.kSwapPopup).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me"));
            if (w.On(() => popup.IsVisible && Offer(c).Count == 3))
            {
                CheckSticker(w, w.On(() => popup.stickerOptions[0]), "the popup's first option");
                w.TapOn(w.On(() => popup.stickerOptions[0].clickAction!.SceneObject));
                w.FramesUntil(() => w.On(() => Offer(c).Count == 0), "the pick applied");
                picked++;
                lastTap = frame;
                return true;
            }
            if (w.On(() => Text(c, BurgerGame.kCurrent)) != "me")
                return false;
            var phase = w.On(() => Text(c, BurgerGame.kPhase));
            var blocked = w.On(() => Int(c, "me", BurgerGame.kBlocked));
            var target = blocked == 1 ? 1 : 0;
            var stacks = w.On(() => BurgerGame.Stacks.Select(s => Pool(c, s, "me").Select(Name).ToList()).ToList());
            // The person serves a stack of three (once on purpose with two alike touching), else stacks on it.
            if (phase == BurgerGame.kTake)
            {
                // A stack the pet blocked is left alone for the turn.
                var full = Enumerable.Range(0, 2).FirstOrDefault(i => stacks[i].Count >= BurgerGame.MinServe && blocked != i + 1, -1);
                // Before a serving, a held sticker goes on it from the drawer.
                if (full >= 0 && w.On(() => Applied(c) == "" && Held(c).Count > 0))
                {
                    ApplyFirst(w);
                    applied++;
                    lastTap = frame;
                    return true;
                }
                if (full >= 0)
                {
                    Tap(w, full == 0 ? BurgerGame.kServe1 : BurgerGame.kServe2);
                    lastTap = frame;
                    served++;
                    return true;
                }
                var market = w.On(() => Pool(c, BurgerGame.kMarket));
                var top = stacks[target].LastOrDefault();
                // The first stack takes an equal ingredient once, to be refused.
                var wanted = market.FirstOrDefault(p => !refusedSeen && target == 0 && top != null && Name(p) == top)
                    ?? market.FirstOrDefault(p => Name(p) != top) ?? market[0];
                var view = w.On(() => wanted.GetPresenterIfHasOnTable(w.Phone.CurrentTable) as BurgerCardPresenter);
                if (view == null || w.On(() => !view.IsInScene || view.isAnimating))
                    return false;
                w.TapAt(w.WorldPixel(w.On(() => view.WorldPosition)));
                lastTap = frame;
                return true;
            }
            Tap(w, target == 0 ? BurgerGame.kPut1 : BurgerGame.kPut2);
            lastTap = frame;
            return true;
        }, "the match's end", 60 * 400);

        Assert.True(served >= 2, "the person served " + served + " times");
        Assert.True(applied >= 1 && picked >= 1, "stickers applied " + applied + ", picked " + picked);
        Assert.True(ringSeen, "the ring was drawn");
        Assert.True(goodSeen, "a good commit was shown");
        Assert.True(refusedSeen, "a refused commit was shown");
        Assert.True(drawnSeen, "a commit's feedback was drawn");
        Assert.Equal(1, window.On(() => Int(c, "me", BurgerGame.kLost)));
        Assert.True(resultsSeen, "the results were drawn");
        var points = window.On(() => new[] { "me", "bot1", "bot2" }.Select(p => Int(c, p, BurgerGame.kPoints)).ToArray());
        Assert.True(points.Sum() > 0, "points were scored: " + string.Join(", ", points));
        Assert.Equal(BurgerGame.Rounds, window.On(() => Tavlora.Core.Utils.DataUtils.ToInt(Neutral(c, BurgerGame.kRound))));
        window.AssertTvNamedEveryPlayer();
    }

    private static List<string> Strings(Tavlora.Core.GameBox.Runtime.GameController c, string field)
    {
        using var _ = c.Activate();
        return c.GetPlayer("me")!.GetValue(field) is System.Collections.IEnumerable list ? [.. list.Cast<object?>().Select(o => o as string ?? "")] : [];
    }

    private static List<string> Offer(Tavlora.Core.GameBox.Runtime.GameController c) => Strings(c, BurgerGame.kOffer);

    private static List<string> Held(Tavlora.Core.GameBox.Runtime.GameController c) => Strings(c, BurgerGame.kStickers);

    private static string Applied(Tavlora.Core.GameBox.Runtime.GameController c)
    {
        using var _ = c.Activate();
        return c.GetPlayer("me")!.GetValue(BurgerGame.kSticker) as string ?? "";
    }

    // The drawer opens from its tab at the screen's edge; its first sticker is drawn in its colour and tapped, which
    // shuts the drawer and puts the sticker on the next commit.
    private static void ApplyFirst(CodeGameWindow w)
    {
        var c = w.Controller;
        var drawer = w.On(() => Views<StickerInventory>(c, BurgerGame.kInventory).First(d => d.OwnerId == "me"));
        var tab = w.CanvasPixel(w.On(() => drawer.toggleButton!.SceneObject))!.Value;
        Assert.InRange(tab.X, 360f, 375f);
        CodeGameWindow.AssertColour(w.Draw(), tab, BurgerTemplates.DrawerTab, "the drawer's tab", 40);
        w.TapAt(tab);
        w.FramesUntil(() => w.On(() => drawer.isOpen), "the drawer open");
        var first = w.On(() => drawer.stickerQueue.First());
        var id = w.On(() => first.currentSticker);
        Assert.Equal(w.On(() => Held(c)[0]), id);
        CheckSticker(w, first, "the drawer's first sticker");
        w.TapOn(w.On(() => first.clickAction!.SceneObject));
        w.FramesUntil(() => w.On(() => Applied(c) == id && !drawer.isOpen), "the sticker applied and the drawer shut");
    }

    // Once the ring has filled to the commits left, its fill is drawn right of its number in its colour for that count.
    private static bool CheckRing(CodeGameWindow w)
    {
        var ring = w.On(() => Views<OpponentCounter>(w.Controller, BurgerGame.kCounter).First(r => r.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me"));
        if (w.On(() => ring.fillSequence is { IsComplete: false, IsKilled: false } || ring.currentDiff <= 0 || ring.pulseSequence != null))
            return false;
        var (diff, tick) = w.On(() => (ring.currentDiff, ring.skillTick));
        Assert.Equal(diff.ToString(System.Globalization.CultureInfo.InvariantCulture), w.On(() => ring.countDisplay!.GetText()));
        var at = w.CanvasPixel(w.On(() => ring.fillImage!.SceneObject), new System.Numerics.Vector2(0.88f, 0.5f))!.Value;
        var colour = Tavlora.Engine.Graphics.Color.Lerp(BurgerTemplates.RingLow, BurgerTemplates.RingHigh, (float)diff / tick);
        CodeGameWindow.AssertColour(w.Draw(), at, colour, "the ring's fill", 40);
        return true;
    }

    private static void CheckSticker(CodeGameWindow w, StickerButton button, string what)
    {
        var at = w.CanvasPixel(w.On(() => button.stickerImage!.SceneObject))!.Value;
        CodeGameWindow.AssertColour(w.Draw(), at, BurgerFaces.StickerColour(w.On(() => button.currentSticker)), what, 40);
    }

    private static void Tap(CodeGameWindow w, string button) =>
        w.TapOn(w.On(() => Views<ButtonWidget>(w.Controller, button).First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me").button!.SceneObject));

    // Once the burger is built and its feedback shows, the feedback's colour is drawn in its middle.
    /// <summary>How a commit of the person's was seen: its feedback drawn, shown under the results that started over
    /// it (the last commit of the match), or not at all.</summary>
    private enum Commit { Missed, Drawn, Covered }

    private static Commit CheckCommit(CodeGameWindow w, RUV_PileCommit commit)
    {
        if (!w.Within(() => w.On(() => commit.triggeredFeedback || commit.completed), 600) || w.On(() => commit.completed))
            return Commit.Missed;
        var feedback = w.On(() => commit.ignoreCommit ? commit.negativeFeedback! : commit.positiveFeedback!);
        // The last commit of the match can be covered by the results, which start once its burger is built: its
        // feedback is only seen triggered.
        static Commit Covered() => Commit.Covered;
        if (w.On(() => Screens<RUV_ResultsAnimation>(w.Controller).Any()))
            return Covered();
        var at = w.CanvasPixel(feedback)!.Value + new System.Numerics.Vector2(-80f, 0f);
        // Whether the commit was refused is settled on the frame drawn, and a pet's announcement or banner may pass
        // over the spot for a moment: the feedback is looked for while it shows.
        var pixels = w.Draw();
        Tavlora.Engine.Graphics.Color Expected() => w.On(() => commit.ignoreCommit) ? BurgerTemplates.Negative : BurgerTemplates.Positive;
        while (!pixels.IsNear((int)at.X, (int)at.Y, Expected(), 40) && !w.On(() => commit.completed || commit.isDestroyed || !feedback.ActiveInHierarchy))
        {
            if (w.On(() => Screens<RUV_ResultsAnimation>(w.Controller).Any()))
                return Covered();
            pixels = w.Draw();
        }
        if (w.On(() => Screens<RUV_ResultsAnimation>(w.Controller).Any()))
            return Covered();
        CodeGameWindow.AssertColour(pixels, at, Expected(), "the commit's feedback", 40);
        w.FramesUntil(() => w.On(() => commit.completed || commit.isDestroyed), "the commit's end");
        return Commit.Drawn;
    }

    private static bool CheckResults(CodeGameWindow w, RUV_ResultsAnimation results)
    {
        w.FramesUntil(() => w.On(() => results.finished), "every burger complete", 60 * 60);
        var (piles, sizes) = w.On(() => (results._piles.Count, results._piles.Select(p => p.pileSize).ToArray()));
        Assert.Equal(3, piles);
        var pixels = w.Draw();
        var glory = w.CanvasPixel(w.On(() => results.gloryLight!.SceneObject))!.Value;
        Assert.True(pixels[(int)glory.X, (int)glory.Y].R > 0.6f, "the glory light is drawn");
        Assert.Equal(w.On(() => new[] { "me", "bot1", "bot2" }.Select(p => Int(w.Controller, p, BurgerGame.kPoints)).ToArray()), sizes);
        // The stars lit are the levels the tallest burger passed, wherever it sits among the seats.
        var passed = BurgerGame.Levels.Count(l => sizes.Max() >= l);
        for (var s = 0; s < 3; s++)
        {
            var at = w.CanvasPixel(w.On(() => results.stars[s]!.SceneObject))!.Value;
            var colour = pixels[(int)at.X, (int)at.Y];
            var lit = s < passed ? BurgerTemplates.StarOn : BurgerTemplates.StarOff;
            Assert.True(Math.Abs(colour.R - lit.R) < 0.08f && Math.Abs(colour.G - lit.G) < 0.08f && Math.Abs(colour.B - lit.B) < 0.08f,
                "star " + (s + 1) + " of " + passed + " lit for burgers " + string.Join(", ", sizes) + ": " + colour);
        }
        return true;
    }
}
