using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Shedding.SheddingRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Shedding;

/// <summary>
/// The shedding game in the window: the person taps its cards, the draw button and the suit popup, two bots play
/// theirs, to the end; a person with no card to play reads the hint and draws with the button under the deck.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SheddingWindowTests
{
    private static readonly string[] Players = ["me", "b1", "b2"];

    [Fact]
    public void The_person_plays_with_two_bots_to_the_end_and_the_deal_banner_is_drawn()
    {
        var bannerDrawn = false;
        var bandSeen = "no banner";
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        // The deal's banner shows before the match first rests: it is looked at while the match gets ready.
        using var window = CodeGameWindow.Start(SheddingGame.Definition, 61, Players, ["b1", "b2"], w =>
        {
            bannerDrawn = bannerDrawn || LookAtBanner(w, seen => bandSeen = seen);
            return w.Resting;
        }, new HurriedClock(), tv: true);
        var c = window.Controller;
        CheckBadges(window);
        var (plays, draws, suits) = (0, 0, 0);
        var frame = 0;
        var lastTap = -1000;
        try
        {
            window.PlayUntil(() =>
            {
                frame++;
                return window.On(() => !c.GameRunning);
            }, w =>
            {
                // A tap the rules did not take is made again after a second.
                if (frame - lastTap < 60 || w.On(() => Next(c, "me")) is not { } next)
                    return false;
                lastTap = frame;
                var moves = w.Moves;
                // The hint over the hand says to draw exactly when the person holds no card it may play.
                Assert.Equal(next.Draw ? SheddingGame.kNoPlayText : "", w.On(() => HintLine(w).hintKey ?? ""));
                if (next.Suit is { } suit)
                {
                    TapOption(w, suit);
                    if (w.Within(() => w.Moves > moves, 120))
                        suits++;
                    return true;
                }
                if (next.Draw)
                {
                    w.TapOn(w.On(() => Own<ButtonWidget>(c, SheddingGame.kDraw, "me").button!.SceneObject));
                    if (w.Within(() => w.Moves > moves, 120))
                        draws++;
                    return true;
                }
                var view = w.On(() => next.Card!.GetPresenterIfHasOnTable(w.Phone.CurrentTable) as HeartsCardPresenter);
                w.FramesUntil(() => w.On(() => !view!.IsGoingToTarget && !view.isAnimating), "the card at rest");
                w.TapAt(w.WorldPixel(w.On(() => VisiblePart(w, view!))));
                if (w.Within(() => w.Moves > moves, 120))
                    plays++;
                return true;
            }, "the match's end", 60 * 600);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            Assert.Fail(e.Message + "\n" + window.On(() => State(c)) + "\n"
                + string.Join("\n", log.Entries.Where(x => x.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Take(15).Select(x => x.Message)));
        }

        var winner = window.On(() => Text(c, SheddingGame.kWinner));
        Assert.Contains(winner, Players);
        Assert.Empty(window.On(() => Pool(c, SheddingGame.kHand, winner)));
        Assert.Equal([1], window.On(() => Players.Select(p => Player(c, p, SheddingGame.kWon)).Where(w => w > 0).ToList()));
        // Every card is still in the game: in a hand, the deck or the discard pile.
        Assert.Equal(32, window.On(() => Players.Sum(p => Pool(c, SheddingGame.kHand, p).Count) + Pool(c, SheddingGame.kDeck).Count + Pool(c, SheddingGame.kDiscard).Count));
        Assert.True(plays + draws + suits >= 1, "the person played " + plays + ", drew " + draws + ", chose " + suits);
        Assert.True(bannerDrawn, "the deal banner was not drawn: " + bandSeen);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tavlora.Engine.Diagnostics.LogLevel.Error);
        window.AssertTvNamedEveryPlayer();
    }

    [Fact]
    public void The_person_taps_a_jack_and_the_popups_hearts_and_the_suit_screen_is_drawn_in_the_hearts_colour()
    {
        using var window = Dealt(62, ["me", "b1"], ["b1"], (1, 10), [(1, 11), (4, 8), (2, 9)], [(3, 12), (3, 13), (2, 13)]);
        var c = window.Controller;
        var jack = window.On(() => Card(c, 1, SheddingGame.Jack));
        var view = window.On(() => jack.GetPresenterIfHasOnTable(window.Phone.CurrentTable) as HeartsCardPresenter);
        window.FramesUntil(() => window.On(() => !view!.IsGoingToTarget && !view.isAnimating), "the card at rest");
        window.TapAt(window.WorldPixel(window.On(() => VisiblePart(window, view!))));

        TapOption(window, SheddingSuits.Hearts);
        MauMau_Fullscreen_Color? screen = null;
        window.FramesUntil(() => (screen = window.On(() => AnimationsUtils.Presenters(c)?.Values.OfType<MauMau_Fullscreen_Color>()
            .FirstOrDefault(p => p.IsActiveInScene && p.isSetup && ReferenceEquals(p.display, window.Phone)))) != null, "the suit screen");
        window.Frames(2);
        SheddingSuits.TryColours(SheddingSuits.Hearts, out var red, out _);
        var pixels = window.Draw();
        var overlay = window.On(() => screen!.overlay_Vermelho!);
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(overlay)!.Value, red, "the hearts overlay", 40);
        window.Settle();
        Assert.Equal((SheddingSuits.Hearts, SheddingGame.kPlay), window.On(() => (Text(c, SheddingGame.kSuit), Text(c, SheddingGame.kPhase))));
        Assert.DoesNotContain(jack, window.On(() => Pool(c, SheddingGame.kHand, "me")));
    }

    [Fact]
    public void A_person_with_no_card_to_play_reads_the_hint_over_the_hand_and_draws_by_tapping_the_draw_button_under_the_deck()
    {
        using var window = CodeGameWindow.Start(SheddingGame.Definition, 61, Players, ["b1", "b2"], w => w.Resting, new HurriedClock(),
            Tavlora.Core.App.Generic.Core.App.AppLanguage.English);
        var c = window.Controller;
        // The person plays what it may (tapping its cards and the suit popup) until it is on turn with nothing to play.
        var lastTap = -1000;
        var frame = 0;
        window.PlayUntil(() =>
        {
            frame++;
            return window.On(() => Next(c, "me")) is { Draw: true } && HandAtRest(window);
        }, w =>
        {
            if (frame - lastTap < 60 || w.On(() => Next(c, "me")) is not { } next || !HandAtRest(w))
                return false;
            lastTap = frame;
            Assert.Equal("", w.On(() => HintLine(w).hintKey ?? ""));
            if (next.Suit is { } suit)
                TapOption(w, suit);
            else
                w.TapAt(w.WorldPixel(w.On(() => VisiblePart(w, (HeartsCardPresenter)next.Card!.GetPresenterIfHasOnTable(w.Phone.CurrentTable)!))));
            return true;
        }, "the person on turn with no card to play", 60 * 300);
        window.Settle();

        // The line over the hand says so in the shipped words.
        var line = window.On(() => HintLine(window));
        window.FramesUntil(() => window.On(() => line.hintKey) == SheddingGame.kNoPlayText, "the hint");
        window.FramesUntil(() => TableAtRest(window), "every card at rest");
        var pixels = window.Draw();
        var lineArea = window.Area(window.On(() => line.textLabel!.SceneObject));
        var read = ScreenText.Read(pixels, lineArea, line: true);
        Assert.True(ScreenText.Holds(read, "No card to play: tap Draw."), "the hint reads \"" + read + "\"");
        Assert.True(pixels.Count(lineArea, Color.White, 40) > 100, "the hint is written in white on the felt");

        // The draw button is the blue face under the deck, above the hint, labelled "Draw".
        var face = Face(pixels, SheddingGame.DrawButtonColour);
        var deck = window.On(() => Pool(c, SheddingGame.kDeck).Select(p => p.GetPresenterIfHasOnTable(window.Phone.CurrentTable)).OfType<HeartsCardPresenter>()
            .Select(v => v.boxCollider!.Bounds).First());
        var (deckLow, deckHigh) = (window.WorldPixel(deck.Min), window.WorldPixel(deck.Max));
        var deckBottom = Math.Max(deckLow.Y, deckHigh.Y);
        var deckX = (deckLow.X + deckHigh.X) / 2f;
        Assert.True(face.Width > 40 && face.Height > 20, "the draw button shows " + face);
        Assert.InRange(deckX, face.X, face.Right);
        Assert.InRange(face.Y, deckBottom - 2f, deckBottom + 60f);
        Assert.True(face.Bottom < lineArea.Y, "the button " + face + " lies above the hint " + lineArea);
        var label = ScreenText.Read(pixels, face, line: true);
        Assert.True(ScreenText.Holds(label, "Draw"), "the button reads \"" + label + "\"");
        Assert.True(pixels.Count(face, Color.White, 40) > 50, "the button's label is white on its face");

        // The line itself takes no tap: nothing there draws.
        var held = window.On(() => Pool(c, SheddingGame.kHand, "me").Count);
        var moves = window.Moves;
        window.TapAt(new Vector2(lineArea.X + lineArea.Width / 2f, lineArea.Y + lineArea.Height / 2f));
        Assert.False(window.Within(() => window.Moves > moves, 60), "a tap on the hint sent an action");
        Assert.Equal(held, window.On(() => Pool(c, SheddingGame.kHand, "me").Count));

        // Tapping the button where it is drawn draws: the hand grows, the turn passes and the hint goes.
        window.TapAt(new Vector2(face.X + face.Width / 2f, face.Y + face.Height / 2f));
        window.FramesUntil(() => window.Moves > moves, "the draw sent");
        window.FramesUntil(() => window.On(() => Pool(c, SheddingGame.kHand, "me").Count) > held, "the drawn card in the hand");
        window.FramesUntil(() => window.On(() => Text(c, SheddingGame.kCurrent) != "me" && line.hintKey == ""), "the turn passed, the hint gone");
        window.FramesUntil(() => !window.On(() => AnimationsUtils.Presenters(c)?.Values.Any(p => p.IsActiveInScene && p.isSetup) ?? false) && TableAtRest(window)
            && window.On(() => line.hintKey) == "", "the draw's screen over, every card at rest");
        var after = ScreenText.Read(window.Draw(), lineArea, line: true);
        Assert.False(ScreenText.Holds(after, "No card to play"), "the hint still reads \"" + after + "\"");
    }

    [Fact]
    public void A_card_that_may_not_go_says_why_over_the_hand_and_the_next_card_played_clears_it()
    {
        // A jack of spades on top, clubs asked for: the person's eight of spades follows neither.
        using var window = Dealt(Tavlora.Core.App.Generic.Core.App.AppLanguage.English, 63, ["me", "b1"], ["b1"], (3, SheddingGame.Jack),
            [(3, 8), (1, 10), (2, 12)], [(4, 12), (4, 13), (2, 13)]);
        var c = window.Controller;
        window.On(() =>
        {
            c.data!.SetValue(SheddingGame.kSuit, SheddingSuits.Clubs);
            c.data!.SetValue(SheddingGame.kSuitIndex, 1);
            return true;
        });
        var line = window.On(() => HintLine(window));
        void Tap(int suit, int rank)
        {
            var view = window.On(() => Card(c, suit, rank).GetPresenterIfHasOnTable(window.Phone.CurrentTable) as HeartsCardPresenter);
            window.FramesUntil(() => HandAtRest(window) && window.On(() => !view!.IsGoingToTarget && !view.isAnimating), "the card at rest");
            window.TapAt(window.WorldPixel(window.On(() => VisiblePart(window, view!))));
        }

        Tap(3, 8);
        window.FramesUntil(() => window.On(() => line.hintKey) == "shedding_refused_clubs", "the refusal's hint", 600);
        Assert.Contains(window.On(() => Card(c, 3, 8)), window.On(() => Pool(c, SheddingGame.kHand, "me")));
        window.FramesUntil(() => TableAtRest(window), "every card at rest");
        var lineArea = window.Area(window.On(() => line.textLabel!.SceneObject));
        var read = ScreenText.Read(window.Draw(), lineArea, line: true);
        Assert.True(ScreenText.Holds(read, "Not that one: play a club or the same rank."), "the hint reads \"" + read + "\"");

        // The ten of clubs goes; the reason goes with it.
        Tap(1, 10);
        window.FramesUntil(() => window.On(() => Text(c, SheddingGame.kCurrent)) != "me" && window.On(() => line.hintKey) == "", "the ten played, the hint gone");
    }

    private static SheddingHintLine HintLine(CodeGameWindow w) => Own<SheddingHintLine>(w.Controller, SheddingGame.kHintLine, "me");

    /// <summary>No card of the match moves on the phone (a card flying over the hint or the button would hide them).</summary>
    private static bool TableAtRest(CodeGameWindow w) => w.On(() => w.Controller.playerDatas.Select(p => p.id!).Prepend(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)
        .SelectMany(owner => new[] { SheddingGame.kDeck, SheddingGame.kDiscard, SheddingGame.kHand }.SelectMany(pool => TryPool(w, pool, owner)))
        .All(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable) is not HeartsCardPresenter view || (!view.IsGoingToTarget && !view.isAnimating)));

    private static IEnumerable<Tavlora.Core.Table.Pieces.PieceController> TryPool(CodeGameWindow w, string pool, string owner) =>
        w.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)?.GetPieces()
        ?? [];

    private static bool HandAtRest(CodeGameWindow w) => w.On(() => Pool(w.Controller, SheddingGame.kHand, "me")
        .All(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable) is HeartsCardPresenter { IsGoingToTarget: false, isAnimating: false }));

    /// <summary>
    /// Taps the suit's option once the popup is open and the option is drawn where it will be tapped (its face's
    /// colour at its middle): a popup still being laid out or not yet drawn takes no tap.
    /// </summary>
    private static SelectOptionsPopup TapOption(CodeGameWindow w, string suit)
    {
        SelectOptionsPopup? tapped = null;
        Vector2? at = null;
        Vector2? last = null;
        var still = 0;
        var sinceTap = -1;
        // The option is tapped once it is drawn and has stood still for a few frames (the popup grows in); a tap that
        // a busy frame lost is given again until the popup takes it and closes.
        w.FramesUntil(() =>
        {
            var popup = Popup(w.Controller);
            if (sinceTap >= 0 && popup is not { IsOpen: true, Sent: false })
                return true;
            if (sinceTap >= 0 && ++sinceTap < 90)
                return false;
            if (popup is not { IsOpen: true } open || w.On(() => open.options[Array.IndexOf(SheddingSuits.Choice, suit)].obj) is not { IsInScene: true } option)
                return false;
            // The face is sampled near its left edge, clear of the label in its middle.
            at = w.On(() => w.CanvasPixel(option.SceneObject));
            var face = w.On(() => w.CanvasPixel(option.SceneObject, new Vector2(0.08f, 0.5f)));
            still = at != null && at == last ? still + 1 : 0;
            last = at;
            if (still < 3 || face is not { } edge || !w.Draw().IsNear((int)edge.X, (int)edge.Y, SelectOptionsPopup.OptionColor, 40))
                return false;
            w.TapAt(at!.Value);
            tapped = open;
            sinceTap = 0;
            return false;
        }, "the suit popup's " + suit + " drawn and taken", 3000);
        return tapped!;
    }

    /// <summary>The box around the pixels of the picture drawn in <paramref name="colour"/>.</summary>
    private static Tavlora.Engine.Graphics.Rect Face(PixelBuffer pixels, Color colour)
    {
        var (left, top, right, bottom) = (pixels.Width, pixels.Height, -1, -1);
        for (var y = 0; y < pixels.Height; y++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                if (!pixels.IsNear(x, y, colour, 30))
                    continue;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        }
        return right < 0 ? default : new Tavlora.Engine.Graphics.Rect(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>The person's deal banner while it shows: its band beside the name, the sentence of five cards.</summary>
    /// <summary>
    /// Whether the deal's banner is drawn now with its band's colour under its name; a frame where the deal's cards fly
    /// over the band is passed by (<paramref name="seen"/> hears what was there), the next frames are looked at.
    /// </summary>
    private static bool LookAtBanner(CodeGameWindow w, Action<string> seen)
    {
        var banner = w.ShownOnPhone<MauMau_Banner_DrawCards>(p => p.isSetup).FirstOrDefault();
        if (banner == null)
            return false;
        w.Frames(2);
        if (!w.On(() => banner.IsActiveInScene))
            return false;
        var pixels = w.Draw();
        var name = w.CanvasPixel(w.On(() => banner.nameHolder!.SceneObject))!.Value;
        var height = w.On(() => ((Tavlora.Engine.Canvas.RectTransform)banner.nameHolder!.SceneObject.Transform).CanvasBounds().Height);
        var band = name + new Vector2(0f, height * 0.9f);
        if (!pixels.IsNear((int)band.X, (int)band.Y, SheddingTemplates.BannerBand with { A = 1f }, 60))
        {
            seen($"the banner's band at {band} was {pixels[(int)band.X, (int)band.Y]}, not {SheddingTemplates.BannerBand with { A = 1f }}");
            return false;
        }
        Assert.EndsWith(" 5 " + w.On(() => new Tavlora.Core.App.Generic.Core.App.LocalizedString(SheddingGame.kCardsText).value), w.On(() => banner.textHolder!.GetText()));
        Assert.True(w.On(() => banner.card4!.ActiveSelf));
        return true;
    }

    /// <summary>Where a card of the own hand shows: from its left edge to the next card's left edge, at mid-height.</summary>
    private static Vector3 VisiblePart(CodeGameWindow w, HeartsCardPresenter view)
    {
        var row = Pool(w.Controller, SheddingGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<HeartsCardPresenter>()
            .Where(v => v.boxCollider != null).Select(v => v.boxCollider!.Bounds).OrderBy(b => b.Center.X).ToList();
        if (view.boxCollider == null)
            return view.WorldPosition;
        var own = view.boxCollider.Bounds;
        var next = row.FirstOrDefault(b => b.Center.X > own.Center.X + 0.001f);
        var right = next == default ? own.Max.X : Math.Min(next.Min.X, own.Max.X);
        return own.Center with { X = (own.Min.X + right) / 2f };
    }

    /// <summary>Every player's badge names it by nickname and shows how many cards it holds.</summary>
    private static void CheckBadges(CodeGameWindow w)
    {
        w.Frames(3);
        ShownNames.AssertByNickname(w);
        var badges = w.On(() => w.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == SheddingGame.kBadge)
            .GetAllPresenters().OfType<Tavlora.Games.App.Games.Cards.DoubleCall.DobroPlayerWidget>().Where(b => ReferenceEquals(b.table, w.Phone.CurrentTable)).ToList());
        Assert.Equal(Players.Order(), badges.Select(b => b.PlayerId).Order());
        foreach (var badge in badges)
        {
            var held = w.On(() => Pool(w.Controller, SheddingGame.kHand, badge.PlayerId!).Count);
            Assert.Equal((held.ToString(System.Globalization.CultureInfo.InvariantCulture), true), w.On(() => (badge.cardText, badge.cardsShown)));
        }
    }
}
