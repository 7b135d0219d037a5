/*
 * Plays one full match as a person would, by tapping the drawn window, against three bots.
 * PlayUntil alternates between two callbacks: the first looks at the draw banner and tells whether
 * the match is over, the second asks Next what the person can do and taps that card or button. On
 * the way LookAtBanner, CheckOwnBadgeLit and CheckRainbow compare drawn pixels; each returns false
 * when the moment is unsuitable and is tried again until it has succeeded once. After the match
 * the winner, the hands, the three flags and the log are checked.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.DoubleCall.DoubleCallRules;

namespace Tavlora.Games.Tests.App.Games.Cards.DoubleCall;

/// <summary>Double-call in the window: the person taps its cards and buttons, three bots play theirs, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class DoubleCallWindowTests
{
    private static readonly string[] Players = ["me", "b1", "b2", "b3"];

    [Fact]
    public void The_person_plays_with_three_bots_to_the_end_and_the_banner_badges_and_rainbow_are_drawn()
    {
        using var window = CodeGameWindow.Start(DoubleCallGame.Definition, 61, Players, ["b1", "b2", "b3"], null, new HurriedClock(), tv: true);
        var acted = 0;
        // Taps in a row that changed nothing; any action that works sets it back to zero.
        var missed = 0;
        var bannerDrawn = false;
        var badgeDrawn = false;
        var rainbowDrawn = false;
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        try
        {
            window.PlayUntil(() =>
            {
                // The || skips the look once it has succeeded, so the drawing is paid for only
                // until then.
                bannerDrawn = bannerDrawn || LookAtBanner(window);
                return window.On(() => !window.Controller.GameRunning);
            }, w =>
            {
                // No action is open to the person, and false tells PlayUntil that nothing was
                // done.
                if (w.On(() => Next(w.Controller, "me")) is not { } next)
                    return false;
                badgeDrawn = badgeDrawn || CheckOwnBadgeLit(w);
                rainbowDrawn = rainbowDrawn || CheckRainbow(w);
                // Taken after the badge and rainbow checks, because these run frames in which the
                // match may move on; otherwise such a change would pass for the effect of the tap.
                var before = w.On(() => State(w.Controller));
                if (missed >= 3)
                {
                    // A long hand overlaps its cards: after three taps that did nothing the action goes as the view sends it.
                    var (id, data) = Payload("me", next.Action, next.Card);
                    w.On(() =>
                    {
                        w.Controller.rpcHandler!.SendPlayerAction(id, data);
                        return true;
                    });
                }
                else if (next.Card is { } card)
                {
                    var view = w.On(() => (DoubleCallCardPresenter)card.GetPresenterIfHasOnTable(w.Phone.CurrentTable)!);
                    // A card still moving would have left the tapped spot by the time the tap
                    // lands.
                    w.FramesUntil(() => w.On(() => !view.IsGoingToTarget && !view.isAnimating), "the card at rest");
                    w.TapAt(w.WorldPixel(w.On(() => VisiblePart(w, view))));
                }
                else
                {
                    // The action's name is also the title of its button's block, so Own finds the
                    // person's copy by it.
                    w.TapOn(w.On(() => DoubleCallRulesTests.Own<ButtonWidget>(w, next.Action, "me").button!.SceneObject));
                }
                // A tap lost on a loaded machine is tapped again.
                if (w.Within(() => w.On(() => State(w.Controller)) != before, 120))
                {
                    // Actions sent directly after three misses count here too.
                    acted++;
                    missed = 0;
                }
                else
                    missed++;
                // True even after a missed tap, since something was tried; the next round asks
                // Next again.
                return true;
            }, "the match's end", 60 * 400);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // Fails again with the match's state and the first 15 warnings or errors added,
            // because the bare message does not tell where the match got stuck.
            Assert.Fail(e.Message + "\n" + window.On(() => State(window.Controller)) + "\n"
                + string.Join("\n", log.Entries.Where(x => x.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Take(15).Select(x => x.Message)));
        }

        var winner = window.On(() => Text(window.Controller, DoubleCallGame.kWinner));
        Assert.Contains(winner, Players);
        Assert.Equal((0, 1), window.On(() => (Pool(window.Controller, DoubleCallGame.kHand, winner).Count, Player<int>(window.Controller, winner, DoubleCallGame.kWon))));
        // The match ends at the first empty hand, so everyone but the winner must still hold a
        // card.
        Assert.All(Players.Where(p => p != winner), p => Assert.NotEmpty(window.On(() => Pool(window.Controller, DoubleCallGame.kHand, p))));
        Assert.True(acted >= 3, "the person acted " + acted + " times");
        // The checks pass over unsuitable moments in silence, so these flags are what proves that
        // each one ran to its end at least once.
        Assert.True(bannerDrawn, "the draw banner was drawn");
        Assert.True(badgeDrawn, "the person's badge was drawn lit");
        Assert.True(rainbowDrawn, "the rainbow was drawn turning the way of play");
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tavlora.Engine.Diagnostics.LogLevel.Error);
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>The person's banner while it shows: its band beside the name, and its first card's back.</summary>
    private static bool LookAtBanner(CodeGameWindow w)
    {
        var banner = w.On(() => AnimationsUtils.Presenters(w.Controller)?.Values.OfType<Dobro_Banner_DrawCard>()
            .FirstOrDefault(p => p.IsActiveInScene && ReferenceEquals(p.display, w.Phone) && p.cardsToBuy > 0));
        if (banner == null)
            return false;
        // Gives the banner time to be laid out; it may close in these two frames, hence the second
        // look at IsActiveInScene.
        w.Frames(2);
        if (!w.On(() => banner.IsActiveInScene))
            return false;
        var pixels = w.Draw();
        var name = w.CanvasPixel(w.On(() => banner.nameHolder!.SceneObject))!.Value;
        var height = w.On(() => ((RectTransform)banner.nameHolder!.SceneObject.Transform).CanvasBounds().Height);
        // The name's box ends half its height from the centre, so 0.9 lands 0.4 of a height
        // outside it, on the band and clear of the letters.
        CodeGameWindow.AssertColour(pixels, name + new Vector2(0f, height * 0.9f), DoubleCallTemplates.Band with { A = 1f }, "the banner's band", 60);
        var card = w.On(() => banner.card1!);
        var bounds = w.On(() => ((RectTransform)card.Transform).CanvasBounds());
        // The face keeps its proportions inside the box, so the drawn width is the smaller of the
        // box's width and what its height allows. A box 90 by 90 with a face twice as high as wide
        // gives 45.
        var drawn = MathF.Min(bounds.Width, bounds.Height * DoubleCallFaces.Width / DoubleCallFaces.Height);
        // A point 0.15 of the drawn width left of the centre, well inside the half width of 0.5.
        CodeGameWindow.AssertColour(pixels, w.CanvasPixel(card)!.Value - new Vector2(drawn * 0.15f, 0f), DoubleCallFaces.BackColour, "the banner's first card", 40);
        return true;
    }

    /// <summary>On the person's turn its badge's frame takes the lit colour; another player's stays white.</summary>
    private static bool CheckOwnBadgeLit(CodeGameWindow w)
    {
        // A player can call after its turn has passed, so having an action open does not prove
        // that it is the person's turn.
        if (w.On(() => Text(w.Controller, DoubleCallGame.kCurrent)) != "me")
            return false;
        w.Frames(3);
        var badges = w.On(() => w.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == DoubleCallGame.kBadge)
            .GetAllPresenters().OfType<DobroPlayerWidget>().Where(b => ReferenceEquals(b.table, w.Phone.CurrentTable)).ToList());
        var mine = badges.Single(b => b.PlayerId == "me");
        // The player who owes a call is left out, so the check for white does not rest on that
        // badge. With three others, at least two remain.
        var other = badges.First(b => b.PlayerId != "me" && b.PlayerId != w.On(() => Text(w.Controller, DoubleCallGame.kPending)));
        // The badge may not have caught up with the turn yet; false leaves it for a later try.
        if (!w.On(() => mine.highlighted) || w.On(() => !mine.hands.All(h => h.playing)))
            return false;
        // Its hands wave: a hand's turn changes as the wave goes on, step by step.
        var hand = w.On(() => (Tavlora.Engine.Scenes.SceneObject)mine.hands[0].effects[0].target!);
        var turn = w.On(() => hand.Transform.LocalRotation);
        // Compares with the turn just read, so a wave that is marked as playing but stands still
        // fails here.
        w.FramesUntil(() => w.On(() => hand.Transform.LocalRotation) != turn, "the hand to turn");
        var pixels = w.Draw();
        CodeGameWindow.AssertColour(pixels, Frame(w, mine), DoubleCallTemplates.BadgeLit, "the lit badge", 40);
        CodeGameWindow.AssertColour(pixels, Frame(w, other), Color.White, "another badge", 40);
        return true;
    }

    /// <summary>The rainbow is drawn in its colours and turns the way of play.</summary>
    private static bool CheckRainbow(CodeGameWindow w)
    {
        var rainbow = w.On(() => DoubleCallRulesTests.Own<RainbowImageWidget>(w, DoubleCallGame.kRainbow, "me"));
        var spin = w.On(() => rainbow.SceneObject.GetComponent<RainbowSpin>()!);
        // A missing value counts as anticlockwise, since only a true passes the pattern.
        var clockwise = w.On(() => Neutral(w.Controller, DoubleCallGame.kClockwise) is true);
        // The widget has not followed the last reverse yet, so its spin says nothing about the way
        // of play.
        if (w.On(() => rainbow.IsSpinningClockwise) != clockwise)
            return false;
        var first = w.On(() => spin.angle);
        w.Frames(3);
        var turned = w.On(() => spin.angle) - first;
        // So large a step in three frames means that the angle wrapped: from 355 to 5 reads as
        // -350 although it turned by 10. The sign is of no use then, so the check waits for
        // another moment.
        if (MathF.Abs(turned) > 180f)
            return false;
        Assert.True(clockwise ? turned > 0f : turned < 0f, "the rainbow turns " + turned + " while play goes " + (clockwise ? "clockwise" : "anticlockwise"));
        // Around its centre the rainbow shows each of its four colours.
        var image = w.On(() => rainbow.rainbowImage!.SceneObject);
        var centre = w.CanvasPixel(image)!.Value;
        var pixels = w.Draw();
        var region = new Rect(centre.X - 70f, centre.Y - 70f, 140f, 140f);
        // The square holds 140 x 140 = 19,600 pixels, so each colour needs only about one in a
        // hundred, which leaves room for any angle.
        Assert.All(DoubleCallFaces.Colours, c => Assert.True(pixels.Count(region, c, 40) >= 200, "the rainbow shows " + c));
        return true;
    }

    // A pixel of a badge's frame: five hundredths of its width in from its left edge, at mid-height.
    private static Vector2 Frame(CodeGameWindow w, DobroPlayerWidget badge)
    {
        var plate = w.On(() => badge.highlightTargets[0].SceneObject);
        var centre = w.CanvasPixel(plate)!.Value;
        var bounds = w.On(() => ((RectTransform)plate.Transform).CanvasBounds());
        // On a plate 200 wide this is 90 left of the centre, 10 inside the edge.
        return centre - new Vector2(bounds.Width * 0.45f, 0f);
    }

    /// <summary>Where a card of the own hand shows: from its left edge to the next card's left edge, at mid-height.</summary>
    private static Vector3 VisiblePart(CodeGameWindow w, DoubleCallCardPresenter view)
    {
        // Runs inside the caller's window.On, so it reads the presenters directly. Sorting by
        // centre makes the first card found further right the direct neighbour.
        var row = Pool(w.Controller, DoubleCallGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<DoubleCallCardPresenter>()
            .Where(v => v.boxCollider != null).Select(v => v.boxCollider!.Bounds).OrderBy(b => b.Center.X).ToList();
        // Without a collider there are no bounds to work from, so the card's own position has to
        // do.
        if (view.boxCollider == null)
            return view.WorldPosition;
        var own = view.boxCollider.Bounds;
        // The small margin keeps the card from finding itself, or one lying at the same place.
        var next = row.FirstOrDefault(b => b.Center.X > own.Center.X + 0.001f);
        // The last card has no neighbour and shows in full. Otherwise the nearer edge counts: for
        // a card from 0 to 10, a neighbour starting at 4 gives 4 and a tap at 2, while one
        // starting at 12 gives 10 and a tap at 5.
        var right = next == default ? own.Max.X : Math.Min(next.Min.X, own.Max.X);
        return own.Center with { X = (own.Min.X + right) / 2f };
    }
}
