using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Shedding.SheddingRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Shedding;

/// <summary>The shedding game in the window: the person taps its cards, the draw button and the suit popup, two bots play theirs, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SheddingWindowTests
{
    private static readonly string[] Players = ["me", "b1", "b2"];

    [Fact]
    public void The_person_plays_with_two_bots_to_the_end_and_the_deal_banner_is_drawn()
    {
        var bannerDrawn = false;
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        // The deal's banner shows before the match first rests: it is looked at while the match gets ready.
        using var window = CodeGameWindow.Start(SheddingGame.Definition, 61, Players, ["b1", "b2"], w =>
        {
            bannerDrawn = bannerDrawn || LookAtBanner(w);
            return w.Resting;
        }, new HurriedClock());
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
                if (next.Suit is { } suit)
                {
                    SelectOptionsPopup? popup = null;
                    w.FramesUntil(() => (popup = Popup(c)) is { IsOpen: true }, "the suit popup");
                    w.Frames(3);
                    w.TapOn(w.On(() => popup!.options[Array.IndexOf(SheddingSuits.Choice, suit)].obj!.SceneObject));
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
        Assert.True(bannerDrawn, "the deal banner was drawn");
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tavlora.Engine.Diagnostics.LogLevel.Error);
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

        SelectOptionsPopup? popup = null;
        window.FramesUntil(() => (popup = Popup(c)) is { IsOpen: true }, "the suit popup");
        window.Frames(3);
        window.TapOn(window.On(() => popup!.options[Array.IndexOf(SheddingSuits.Choice, SheddingSuits.Hearts)].obj!.SceneObject));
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

    /// <summary>The person's deal banner while it shows: its band beside the name, the sentence of five cards.</summary>
    private static bool LookAtBanner(CodeGameWindow w)
    {
        var banner = w.On(() => AnimationsUtils.Presenters(w.Controller)?.Values.OfType<MauMau_Banner_DrawCards>().FirstOrDefault(p => p.IsActiveInScene && p.isSetup));
        if (banner == null)
            return false;
        w.Frames(2);
        if (!w.On(() => banner.IsActiveInScene))
            return false;
        var pixels = w.Draw();
        var name = w.CanvasPixel(w.On(() => banner.nameHolder!.SceneObject))!.Value;
        var height = w.On(() => ((Tavlora.Engine.Canvas.RectTransform)banner.nameHolder!.SceneObject.Transform).CanvasBounds().Height);
        CodeGameWindow.AssertColour(pixels, name + new Vector2(0f, height * 0.9f), SheddingTemplates.BannerBand with { A = 1f }, "the banner's band", 60);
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
