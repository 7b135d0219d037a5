using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Hearts.HeartsRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Hearts;

/// <summary>Hearts in the window: the person taps its cards, three bots play theirs, to the match's end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class HeartsWindowTests
{
    private static readonly string[] Players = ["me", "b1", "b2", "b3"];

    [Fact]
    public void The_person_plays_with_three_bots_to_the_end_and_the_banner_badges_and_suit_sign_are_drawn()
    {
        using var window = CodeGameWindow.Start(HeartsGame.Definition, 41, Players, ["b1", "b2", "b3"], null, new HurriedClock(), tv: true);
        var plays = 0;
        var bannerDrawn = false;
        var badgeDrawn = false;
        var suitDrawn = false;
        var lost = 0;
        var missed = new List<string>();
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        CheckHandReadable(window);
        ShownNames.AssertByNickname(window);
        try
        {
            window.PlayUntil(() =>
            {
                // The banners show while the rules wait for them: they are looked at between frames.
                bannerDrawn = bannerDrawn || LookAtBanner(window);
                return window.On(() => !window.Controller.GameRunning);
            }, w =>
            {
                var card = w.On(() => Next(w.Controller, "me"));
                if (card == null)
                    return false;
                // While passing the rules wait for every player, and every badge is lit.
                if (!badgeDrawn && w.On(() => Neutral(w.Controller, HeartsGame.kPassing)) is not true)
                    badgeDrawn = CheckOwnBadgeLit(w);
                if (!suitDrawn && w.On(() => Pool(w.Controller, HeartsGame.kTrick).Count) > 0)
                    suitDrawn = CheckSuitSign(w);
                var view = w.On(() => card.GetPresenterIfHasOnTable(w.Phone.CurrentTable) as HeartsCardPresenter);
                w.FramesUntil(() => w.On(() => !view!.IsGoingToTarget && !view.isAnimating), "the card at rest");
                var before = w.On(() => Pool(w.Controller, HeartsGame.kHand, "me").Count);
                // A tap lost on a loaded machine is tapped again, every other time on the middle of the card's collider
                // (the visible part is reckoned from its neighbours' colliders, which may still be moving); a card that
                // several taps do not play ends the test with the match as it stands.
                var at = lost % 2 == 0 ? w.On(() => VisiblePart(w, view!)) : w.On(() => view!.boxCollider?.Bounds.Center ?? view!.WorldPosition);
                var pixel = w.WorldPixel(at);
                w.TapAt(pixel);
                if (w.Within(() => w.On(() => Pool(w.Controller, HeartsGame.kHand, "me").Count) < before, 120))
                {
                    plays++;
                    lost = 0;
                }
                else
                {
                    missed.Add(w.On(() => DescribeTap(w, view!, pixel)));
                    if (++lost >= 6)
                        Assert.Fail(lost + " taps on " + card.uniqueId + " did not play it:\n" + string.Join("\n", missed));
                }
                return true;
            }, "the match's end", 60 * 400);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            Assert.Fail(e.Message + "\n" + window.On(() => State(window.Controller)) + "\n"
                + string.Join("\n", log.Entries.Where(x => x.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Take(15).Select(x => x.Message)));
        }

        var points = window.On(() => Players.Select(p => Player(window.Controller, p, HeartsGame.kPoints)).ToList());
        Assert.True(points.Max() >= HeartsGame.DefaultTarget, string.Join(", ", points));
        Assert.Equal(0, points.Sum() % 26);
        Assert.True(plays >= 13, "the person played " + plays + " cards");
        Assert.True(bannerDrawn, "the draw banner was drawn");
        Assert.True(badgeDrawn, "the person's badge was drawn lit");
        Assert.True(suitDrawn, "the led suit's sign was drawn");
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tavlora.Engine.Diagnostics.LogLevel.Error);
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>
    /// Each card of the dealt hand shows its rank and suit in its corner, in red for hearts and diamonds and black
    /// for spades and clubs: read back from the screen where the fan leaves each card's left strip uncovered.
    /// </summary>
    private static void CheckHandReadable(CodeGameWindow w)
    {
        w.FramesUntil(() => w.On(() => Pool(w.Controller, HeartsGame.kHand, "me").Count == HeartsGame.HandSize
            && Pool(w.Controller, HeartsGame.kHand, "me").All(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable) is HeartsCardPresenter { IsGoingToTarget: false, isAnimating: false })), "the dealt hand at rest");
        w.Frames(3);
        var pixels = w.Draw();
        var cards = w.On(() => Pool(w.Controller, HeartsGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<HeartsCardPresenter>()
            .Select(v => (v.suit, v.rank, v.boxCollider!.Bounds)).ToList());
        Assert.Equal(HeartsGame.HandSize, cards.Count);
        foreach (var (suit, rank, bounds) in cards)
        {
            var topLeft = w.WorldPixel(new Vector3(bounds.Min.X, 0f, bounds.Max.Z));
            var bottomRight = w.WorldPixel(new Vector3(bounds.Max.X, 0f, bounds.Min.Z));
            var read = CardFaceReading.Read(pixels, topLeft, bottomRight - topLeft);
            Assert.Equal((Tavlora.Games.App.Games.Cards.CardInk.Rank(rank), suit, suit is 2 or 4), read);
        }
    }

    /// <summary>The person's banner while it shows: its red band beside the name.</summary>
    private static bool LookAtBanner(CodeGameWindow w)
    {
        var banner = w.ShownOnPhone<Copas_Banner_DrawCard>().FirstOrDefault();
        if (banner == null)
            return false;
        w.Frames(2);
        if (!w.On(() => banner.IsActiveInScene))
            return false;
        var pixels = w.Draw();
        var name = w.CanvasPixel(w.On(() => banner.nameHolder!.SceneObject))!.Value;
        var height = w.On(() => ((Tavlora.Engine.Canvas.RectTransform)banner.nameHolder!.SceneObject.Transform).CanvasBounds().Height);
        CodeGameWindow.AssertColour(pixels, name + new Vector2(0f, height * 0.9f), HeartsTemplates.Band with { A = 1f }, "the banner's band", 60);
        return true;
    }

    /// <summary>On the person's turn its badge's plate is white; another player's keeps the plain colour.</summary>
    private static bool CheckOwnBadgeLit(CodeGameWindow w)
    {
        w.Frames(3);
        var badges = w.On(() => w.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == HeartsGame.kBadge)
            .GetAllPresenters().OfType<CopasPointsWidget>().Where(b => ReferenceEquals(b.table, w.Phone.CurrentTable)).ToList());
        var mine = badges.Single(b => b.PlayerId == "me");
        var other = badges.First(b => b.PlayerId != "me");
        if (!w.On(() => mine.highlighted))
            return false;
        var pixels = w.Draw();
        CodeGameWindow.AssertColour(pixels, Corner(w, mine), Color.White, "the lit badge", 40);
        CodeGameWindow.AssertColour(pixels, Corner(w, other), HeartsTemplates.BadgeDefault, "another badge", 40);
        return true;
    }

    /// <summary>The sign shows the led suit's colour at its centre.</summary>
    private static bool CheckSuitSign(CodeGameWindow w)
    {
        var sign = w.On(() => Own<CurrentSuitDisplay>(w.Controller, HeartsGame.kSuitSign, "me"));
        w.Frames(3);
        var suit = w.On(() => Int(w.Controller, HeartsGame.kSuit));
        if (suit == 0 || w.On(() => sign.SuitIndex) != suit)
            return false;
        CodeGameWindow.AssertColour(w.Draw(), w.CanvasPixel(w.On(() => sign.suitImage!.SceneObject))!.Value, HeartsTemplates.SuitColour(suit), "the suit sign", 40);
        return true;
    }

    // A pixel of a badge's frame: six hundredths of its width in from its left edge, below the avatar.
    private static Vector2 Corner(CodeGameWindow w, CopasPointsWidget badge)
    {
        var plate = w.On(() => badge.highlightBG!.SceneObject);
        var centre = w.CanvasPixel(plate)!.Value;
        var bounds = w.On(() => ((Tavlora.Engine.Canvas.RectTransform)plate.Transform).CanvasBounds());
        return centre + new Vector2(-bounds.Width * 0.44f, bounds.Height * 0.15f);
    }

    /// <summary>A tap that played nothing: the card's input state, what the phone's ray finds under the tap and where the hand's cards lie.</summary>
    private static string DescribeTap(CodeGameWindow w, HeartsCardPresenter view, Vector2 pixel)
    {
        var input = w.Phone.inputManager!;
        var under = input.RaycastPresenter(new Vector2(pixel.X, w.Phone.world!.Camera!.PixelRect.Height - pixel.Y), default);
        var cards = Pool(w.Controller, HeartsGame.kHand, "me").Select(c => c.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<HeartsCardPresenter>();
        return $"at {pixel}: rays={view.raycastActive} flying={view.isFlying} going={view.IsGoingToTarget} input={input.IsInputOn} "
            + "waiting=" + string.Join(",", w.Controller.turnListener?.activeActions ?? [])
            + " under=" + string.Join(" ", under.Select(p => p.GetType().Name + (p is PiecePresenter piece ? ":" + piece.controller?.uniqueId : "") + (p.raycastActive ? "" : "(off)")))
            + " hand=" + string.Join(" ", cards.Select(v => $"{v.controller?.uniqueId}@{v.WorldPosition}->{v.TargetPosition}"));
    }

    /// <summary>Where a card of the own hand shows: from its left edge to the next card's left edge, at mid-height.</summary>
    private static Vector3 VisiblePart(CodeGameWindow w, HeartsCardPresenter view)
    {
        var row = Pool(w.Controller, HeartsGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<HeartsCardPresenter>()
            .Where(v => v.boxCollider != null).Select(v => v.boxCollider!.Bounds).OrderBy(b => b.Center.X).ToList();
        if (view.boxCollider == null)
            return view.WorldPosition;
        var own = view.boxCollider.Bounds;
        var next = row.FirstOrDefault(b => b.Center.X > own.Center.X + 0.001f);
        var right = next == default ? own.Max.X : Math.Min(next.Min.X, own.Max.X);
        return own.Center with { X = (own.Min.X + right) / 2f };
    }
}
