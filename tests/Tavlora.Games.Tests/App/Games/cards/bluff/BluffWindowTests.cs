/*
 * Plays a whole bluff match through the window, with real taps for "me" and bots for the other
 * two, and checks the drawn pixels on the way. PlayUntil is given two callbacks: one looks for the
 * banner and reports the end, the other asks BluffRules.Next for the person's move and taps it.
 * The helpers return false when the moment is not right, and flags keep the first success, so a
 * look is repeated until it has worked once. After the match the flags, the winner, the card total
 * and the log are asserted.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Bluff;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Bluff.BluffRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Bluff;

/// <summary>The bluff game in the window: the person taps its cards and the call button, two bots play and challenge, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BluffWindowTests
{
    /// <summary>
    /// The person first, then the bots; the same list seats the match and later sums every player's
    /// cards.
    /// </summary>
    private static readonly string[] Players = ["me", "b1", "b2"];

    [Fact]
    public void The_person_plays_with_two_bots_to_the_end_and_the_banner_and_the_selection_widget_are_drawn()
    {
        using var window = CodeGameWindow.Start(BluffGame.Definition, 61, Players, ["b1", "b2"], null, new HurriedClock(), tv: true);
        // The challenge clock runs a quarter second a frame, as the bots' pauses do; the screens and the cards' moves play four times as fast.
        var start = DateTime.UtcNow;
        // Server time follows the frame count instead of the wall clock: 40 frames are 10 seconds,
        // however slowly the machine draws them.
        window.On(() =>
        {
            window.Controller.serverNow = () => start.AddSeconds((Tavlora.Engine.Loop.MainLoop.Current?.Time.FrameCount ?? 0) * 0.25);
            Tavlora.Engine.Loop.MainLoop.Current!.Time.TimeScale = 4f;
            return true;
        });
        // Evidence gathered during play and asserted only after the end, since no single turn is
        // sure to offer every one of these sights.
        var calls = 0;
        var bannerDrawn = false;
        var widgetDrawn = false;
        var rankRead = false;
        var widgetHidden = false;
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        try
        {
            window.PlayUntil(() =>
            {
                // Once the banner has been seen, the short circuit spares the further drawing and
                // pixel checks.
                bannerDrawn = bannerDrawn || LookAtBanner(window);
                return window.On(() => !window.Controller.GameRunning);
            }, w =>
            {
                // An empty current player is passed over; only a named player other than "me"
                // counts as a bot's turn.
                if (!widgetHidden && w.On(() => Text(w.Controller, BluffGame.kCurrent)) is { Length: > 0 } other && other != "me")
                    widgetHidden = CheckWidget(w, false);
                // False tells the loop that the person had nothing to do this time.
                if (w.On(() => Next(w.Controller, "me")) is not { } next)
                    return false;
                // Taken before the tap, so that a higher count afterwards shows that the tap was
                // received.
                var before = w.Moves;
                if (next.Action == Call)
                {
                    // Next offers the call only once a card is chosen, so the widget has a count
                    // of at least one to show here.
                    if (!widgetDrawn)
                        widgetDrawn = CheckWidget(w, true);
                    // On an opening call no rank has been called yet and this stays false, so it
                    // is tried again at the person's later calls.
                    if (!rankRead)
                        rankRead = RankRead(w);
                    w.TapOn(w.On(() => Own<ButtonWidget>(w.Controller, BluffGame.kCallButton, "me").button!.SceneObject));
                    // The call counts only when the phase turns to the challenge; if it does not
                    // in time, the turn is not failed, and Next offers the call again.
                    if (w.Within(() => w.On(() => Text(w.Controller, BluffGame.kPhase)) == BluffGame.kChallenge, 120))
                        calls++;
                    return true;
                }
                // Next leaves the card null only with the call, which has been dealt with above.
                var piece = next.Card!;
                var view = w.On(() => piece.GetPresenterIfHasOnTable(w.Phone.CurrentTable) as BluffCardPresenter);
                // The tap's pixel is worked out from where the card is, so a card still moving
                // would be missed.
                w.FramesUntil(() => w.On(() => !view!.IsGoingToTarget && !view.isAnimating), "the card at rest");
                w.TapAt(w.WorldPixel(w.On(() => VisiblePart(w, view!))));
                // A tap lost on a loaded machine is tapped again.
                w.Within(() => w.Moves > before, 120);
                return true;
            }, "the match's end", 60 * 600);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // The failure is raised again with the match's state and up to fifteen warnings or
            // errors, as the message of a long match alone does not say where it stuck.
            Assert.Fail(e.Message + "\n" + window.On(() => State(window.Controller)) + "\n"
                + string.Join("\n", log.Entries.Where(x => x.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Take(15).Select(x => x.Message)));
        }

        var winner = window.On(() => Text(window.Controller, BluffGame.kWinner));
        Assert.Contains(winner, Players);
        // The win is an emptied hand, so the winner's own card count must be zero.
        Assert.Equal(0, window.On(() => Player(window.Controller, winner, BluffGame.kCards)));
        // No card is lost or doubled: the players' counts, the pile and the cards still laid add
        // up to the full 52.
        Assert.Equal(52, window.On(() => Players.Sum(p => Player(window.Controller, p, BluffGame.kCards)) + Pool(window.Controller, BluffGame.kPile).Count + Pool(window.Controller, BluffGame.kLaid).Count));
        Assert.True(calls >= 1, "the person called " + calls + " times");
        Assert.True(bannerDrawn, "the call banner was drawn");
        Assert.True(widgetDrawn, "the selection widget was drawn on the person's turn");
        Assert.True(rankRead, "the person never called after another's call");
        Assert.True(widgetHidden, "the selection widget was hidden on a bot's turn");
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tavlora.Engine.Diagnostics.LogLevel.Error);
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>The banner while it shows: its band between the caller and the cards, and each slot's card in its suit's colour at its centre.</summary>
    private static bool LookAtBanner(CodeGameWindow w)
    {
        // Only the phone's banner is wanted, because the pixels below are drawn from the phone and
        // not from the TV.
        var banner = w.On(() => AnimationsUtils.Presenters(w.Controller)?.Values.OfType<Cheat_Banner_Peixinho>().FirstOrDefault(p => p.IsActiveInScene && ReferenceEquals(p.display, w.Phone)));
        if (banner == null)
            return false;
        // Two frames let the banner be laid out; it may end meanwhile, hence the second look
        // before drawing.
        w.Frames(2);
        if (!w.On(() => banner.IsActiveInScene))
            return false;
        var pixels = w.Draw();
        var band = w.On(() => banner.SceneObject.Children.First(c => c.Name == "Band"));
        // The position is a fraction of the band's size, and the expected colour is made opaque to
        // match what a drawn pixel holds.
        CodeGameWindow.AssertColour(pixels, w.CanvasPixel(band, new Vector2(0.265f, 0.5f))!.Value, BluffTemplates.Band with { A = 1f }, "the banner's band", 60);
        // Suits count from 1 and the colour table from 0: spades are suit 3 and take Suits[2].
        foreach (var (slot, suit) in w.On(() => new[] { (banner.slotClubs!, 1), (banner.slotDiamonds!, 2), (banner.slotSpades!, 3), (banner.slotHearts!, 4) }))
            CodeGameWindow.AssertColour(pixels, w.CanvasPixel(w.On(() => slot.SceneObject))!.Value, ClimbingFaces.Suits[suit - 1], "the banner's card of suit " + suit, 40);
        return true;
    }

    /// <summary>The widget's plate between its icon and its count: drawn on the person's turn with cards picked, the felt showing through on another's.</summary>
    private static bool CheckWidget(CodeGameWindow w, bool shown)
    {
        var widget = w.On(() => Own<DuvidoSelectedCardsWidget>(w.Controller, BluffGame.kSelectedWidget, "me"));
        // The turn can pass during these frames, so a visibility other than the expected one is a
        // reason to try later, not a failure.
        w.Frames(3);
        if (w.On(() => widget.IsVisible) != shown || w.On(() => widget.lastCardNumber) is not { } label)
            return false;
        var plate = w.On(() => widget.SceneObject.Children.First(c => c.Name == "Plate"));
        if (w.CanvasPixel(plate, new Vector2(0.375f, 0.5f)) is not { } at)
            return false;
        var pixels = w.Draw();
        if (shown)
        {
            // The colour proves the plate is drawn; the text must also agree with the match's own
            // count, so two picked cards read "x2".
            CodeGameWindow.AssertColour(pixels, at, BluffTemplates.Plate, "the selection widget's plate", 40);
            Assert.Equal(DuvidoSelectedCardsWidget.Count(w.On(() => Int(w.Controller, BluffGame.kSelected))), w.On(() => widget.numSelectedCards!.GetText()));
        }
        else
        {
            // The same point is sampled while the widget is hidden, where its plate would cover
            // the felt if it were still drawn.
            CodeGameWindow.AssertColour(pixels, at, BluffTemplates.Felt, "the felt where the hidden widget lies", 40);
        }
        return label != null;
    }

    /// <summary>
    /// After another's call, the widget reads the rank called and the count picked, side by side in print the reader
    /// takes; false while no rank has been called.
    /// </summary>
    private static bool RankRead(CodeGameWindow w)
    {
        var widget = w.On(() => Own<DuvidoSelectedCardsWidget>(w.Controller, BluffGame.kSelectedWidget, "me"));
        var rank = w.On(() => Text(w.Controller, BluffGame.kLastCard));
        // Nothing to read before the first call or while the widget is hidden; the caller asks
        // again later.
        if (rank.Length == 0 || rank == DuvidoSelectedCardsWidget.kNoCall || !w.On(() => widget.IsVisible))
            return false;
        var plate = w.On(() => widget.SceneObject.Children.First(c => c.Name == "Plate"));
        // The area starts 36 percent across the plate, to the right of the icon, and runs to the
        // opposite corner.
        var (low, high) = (w.CanvasPixel(plate, new Vector2(0.36f, 0f))!.Value, w.CanvasPixel(plate, Vector2.One)!.Value);
        // Canvas and pixel heights may run in opposite directions, so the corners are put in
        // order: (100, 50) and (200, 20) give a box at (100, 20), 100 wide and 30 high.
        var area = new Rect(Math.Min(low.X, high.X), Math.Min(low.Y, high.Y), Math.Abs(high.X - low.X), Math.Abs(high.Y - low.Y));
        // Rank and count as one line, for example "Q x2".
        var expected = rank + " " + DuvidoSelectedCardsWidget.Count(w.On(() => Int(w.Controller, BluffGame.kSelected)));
        var read = "";
        // Each attempt draws and reads a new picture, so one poor reading does not decide the
        // result.
        w.FramesUntil(() => Tavlora.Testing.ScreenText.Holds(read = Tavlora.Testing.ScreenText.Read(w.Draw(), area, line: true), expected), "the widget reading " + expected + " (it reads " + read + ")", 30);
        return true;
    }

    /// <summary>Where a card of the own hand shows: from its left edge to the next card's left edge, at mid-height.</summary>
    private static Vector3 VisiblePart(CodeGameWindow w, BluffCardPresenter view)
    {
        // Reads the pool and the colliders directly, so it must be called inside the window's On,
        // as the tap above does. Cards without a collider are left out, and the rest are sorted
        // from left to right.
        var row = Pool(w.Controller, BluffGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<BluffCardPresenter>()
            .Where(v => v.boxCollider != null).Select(v => v.boxCollider!.Bounds).OrderBy(b => b.Center.X).ToList();
        if (view.boxCollider == null)
            return view.WorldPosition;
        var own = view.boxCollider.Bounds;
        // The small margin keeps the card from finding itself as its own neighbour.
        var next = row.FirstOrDefault(b => b.Center.X > own.Center.X + 0.001f);
        // The last card has no neighbour and shows whole. Otherwise the nearer edge counts: a card
        // from 0 to 1 with the next starting at 0.3 shows up to 0.3 and is tapped at 0.15, while a
        // next card starting at 1.2 leaves the edge at 1.
        var right = next == default ? own.Max.X : Math.Min(next.Min.X, own.Max.X);
        return own.Center with { X = (own.Min.X + right) / 2f };
    }
}
