using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped hearts game in the application's window with its TV: the person passes three cards by taps and
/// plays the first trick; the phone and the TV are read as the person sees them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeartsTableWindowTests
{
    [Fact]
    public async Task The_person_reads_every_name_and_total_the_passing_line_and_a_sorted_hand_and_the_tv_lays_the_trick_apart()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(HeartsGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        Assert.Equal(4, match.playerDatas.Count);
        Assert.All(match.playerDatas, p => Assert.NotEqual(p.id, p.nickname));
        string Describe() => string.Join("; ", new[] { HeartsGame.kPassing, HeartsGame.kCurrent, HeartsGame.kTricks }.Select(n => n + "=" + Neutral(match, n)));

        // The first hand is passed to the left: every player waits to choose, so every badge is lit.
        window.FramesUntil(() => Neutral(match, HeartsGame.kPassing) is true && Resting(match) && !Animating(match) && HandAtRest(match, me),
            "the passing", 60 * 120, Describe);
        window.Frames(20);
        var phone = window.Displays.Phone;
        var tv = window.Displays.Tv;
        Assert.All(Badges(match, true), b => Assert.True(b.highlighted, b.nicknameOrId + "'s badge is not lit while passing"));
        AssertBadgesRead(match, phone, true, phone.ReadPixels(), "the phone");
        AssertBadgesRead(match, tv, false, tv.ReadPixels(), "the TV");

        // The line says what to do and names the player the cards go to, by nickname.
        var receiver = Text(match.GetPlayer(me)!.GetValue<string>(HeartsGame.kPassTo));
        Assert.NotEqual(me, receiver);
        var nickname = match.GetPlayer(receiver)!.nickname!;
        var note = Own<HeartsPassNote>(match, HeartsGame.kPassNote, me);
        var expected = new LocalizedString(HeartsPassNote.Keys[HeartsGame.PassLeft], nickname).value;
        Assert.Equal("Choose three cards to pass to the left, to " + nickname, expected);
        var line = ReadLine(phone.ReadPixels(), Widen(PixelRect(match, phone, true, note.label!.SceneObject), 6f));
        Assert.True(ScreenText.Holds(line, expected), "the phone's passing line reads \"" + line + "\"");

        // The hand lies in suit order, each suit from its lowest rank, left to right.
        AssertSorted(match, phone, me, "the dealt hand");

        // Three taps on cards of the hand send them to the passing row.
        var passed = new List<PieceController>();
        for (var i = 0; i < HeartsGame.PassSize; i++)
        {
            var card = Hand(match, me)[i * 3];
            TapCard(window, match, me, card, () => Pool(match, HeartsGame.kPass, me).Contains(card), "the card " + card.uniqueId + " in the passing row");
            passed.Add(card);
        }
        window.FramesUntil(() => Neutral(match, HeartsGame.kPassing) is false && Resting(match) && HandAtRest(match, me), "the cards passed", 60 * 60, Describe);
        // A passed two of clubs may already lead the first trick: its receiver plays first.
        Assert.All(passed, c => Assert.True(Hand(match, receiver).Contains(c) || Pool(match, HeartsGame.kTrick, PoolBlock.kNeutralOwner).Contains(c),
            "the card " + c.uniqueId + " is neither in " + receiver + "'s hand nor in the trick"));
        Assert.Equal(string.Empty, note.Line());
        AssertSorted(match, phone, me, "the hand with the cards passed to it");

        // The first trick: the person taps its card when on turn, until the trick holds at least two cards at rest on the TV.
        var tvTable = Display(match, false).CurrentTable;
        // At rest for a few frames in a row, in the same places, each card on the TV: a card that has just joined the
        // trick has not yet begun its way there, and on a busy machine it may wait off the TV for longer than a few frames.
        var still = 0;
        string? lastPlaces = null;
        bool OnTv(object? view) => view is HeartsCardPresenter { boxCollider: { } box } && WorldRect(match, false, tv, box.Bounds) is var r
            && r.X >= 0f && r.Y >= 0f && r.Right <= tv.Width && r.Bottom <= tv.Height;
        bool TrickRests()
        {
            var rests = Pool(match, HeartsGame.kTrick, PoolBlock.kNeutralOwner) is { Count: >= 2 } trick
                && trick.All(c => c.GetPresenterIfHasOnTable(tvTable) is PiecePresenter { IsGoingToTarget: false, isAnimating: false })
                && trick.All(c => OnTv(c.GetPresenterIfHasOnTable(tvTable)));
            var places = rests ? string.Join(";", Pool(match, HeartsGame.kTrick, PoolBlock.kNeutralOwner).Select(c => ((PiecePresenter)c.GetPresenterIfHasOnTable(tvTable)!).WorldPosition)) : null;
            still = rests && places == lastPlaces ? still + 1 : 0;
            lastPlaces = places;
            return still >= 5;
        }
        window.FramesUntil(() =>
        {
            if (TrickRests())
                return true;
            if (Text(Neutral(match, HeartsGame.kCurrent)) == me && Resting(match) && HandAtRest(match, me) && Legal(match, me) is { } card)
                TapCard(window, match, me, card, () => !Hand(match, me).Contains(card), "the card " + card.uniqueId + " played");
            return false;
        }, "two cards of the trick at rest on the TV", 60 * 120, Describe);
        window.Frames(2);
        var pixels = tv.ReadPixels();
        var cards = Pool(match, HeartsGame.kTrick, PoolBlock.kNeutralOwner).Select(c => (HeartsCardPresenter)c.GetPresenterIfHasOnTable(tvTable)!)
            .Select(v => (v.suit, v.rank, Rect: WorldRect(match, false, tv, v.boxCollider!.Bounds))).OrderBy(c => c.Rect.X).ToList();
        for (var i = 0; i < cards.Count; i++)
        {
            var (suit, rank, rect) = cards[i];
            Assert.True(rect.Width > 40f, $"the TV's card {suit}/{rank} is {rect} wide");
            if (i > 0)
                Assert.True(rect.X >= cards[i - 1].Rect.Right - 1f, $"on the TV the card {suit}/{rank} at {rect} covers the card at {cards[i - 1].Rect}");
            // Its corner shows its rank and suit in the suit's ink.
            var corner = new Rect(rect.X, rect.Y, rect.Width * 0.5f, rect.Height * 0.5f);
            var ink = HeartsTemplates.SuitColour(suit);
            Assert.True(pixels.Count(corner, ink, 40) > 30, $"the TV's card {suit}/{rank} at {rect} shows no ink of its suit in its corner");
        }
    }

    /// <summary>Each badge's whole nickname and its total (0 in the first hand) read from the display.</summary>
    private static void AssertBadgesRead(GameController match, Display display, bool phone, PixelBuffer pixels, string where)
    {
        var badges = Badges(match, phone);
        Assert.Equal(4, badges.Count);
        foreach (var badge in badges)
        {
            var nickname = match.GetPlayer(badge.PlayerId)!.nickname!;
            var name = PixelRect(match, display, phone, badge.ownerNameComponent!.SceneObject);
            var frame = PixelRect(match, display, phone, badge.highlightBG!.SceneObject);
            Assert.True(name.X >= frame.X + frame.Width * 0.09f && name.Right <= frame.Right - frame.Width * 0.09f, $"{where}: {nickname}'s name at {name} runs onto the frame {frame}");
            // (tesseract now and then drops or swaps a digit of a small line: the line is read again a little larger)
            bool Whole(string text) => ScreenText.Holds(text, nickname) && text.Length >= nickname.Length - 1;
            var read = ReadLine(pixels, Widen(name, 2f));
            for (var scale = 4; !Whole(read) && scale <= 5; scale++)
                read = ReadLine(pixels, Widen(name, 2f), scale);
            Assert.True(Whole(read), $"{where}: {nickname}'s badge reads \"{read}\"");
            // The total (0 in the first hand) is light print on the plate, inside the frame.
            Assert.Equal("0", badge.pointsComponent!.GetText());
            var total = PixelRect(match, display, phone, badge.pointsComponent.SceneObject);
            Assert.True(total.X >= frame.X + frame.Width * 0.09f && total.Right <= frame.Right - frame.Width * 0.09f, $"{where}: {nickname}'s total at {total} runs onto the frame {frame}");
            Assert.True(pixels.Count(total, HeartsTemplates.BadgePlate, 30) > total.Width * total.Height * 0.3f, $"{where}: {nickname}'s total at {total} does not stand on the plate");
            Assert.True(pixels.Count(total, Color.White, 60) > 4, $"{where}: {nickname}'s total at {total} shows no print");
        }
    }

    /// <summary>The hand drawn left to right is in suit order, each suit by rank.</summary>
    private static void AssertSorted(GameController match, Display display, string me, string what)
    {
        var table = Display(match, true).CurrentTable;
        var drawn = Hand(match, me).Select(c => (HeartsCardPresenter)c.GetPresenterIfHasOnTable(table)!)
            .OrderBy(v => WorldPixel(match, true, display, v.WorldPosition).X).Select(v => v.suit * 100 + v.rank).ToList();
        Assert.Equal(drawn.Order().ToList(), drawn);
    }

    /// <summary>Taps the card where the fan leaves it uncovered until <paramref name="done"/>.</summary>
    internal static void TapCard(MatchWindow window, GameController match, string me, PieceController card, Func<bool> done, string what)
    {
        var table = Display(match, true).CurrentTable;
        for (var tries = 0; tries < 6 && !done(); tries++)
        {
            window.FramesUntil(() => HandAtRest(match, me), "the hand at rest");
            var view = (HeartsCardPresenter)card.GetPresenterIfHasOnTable(table)!;
            var own = view.boxCollider!.Bounds;
            var next = Hand(match, me).Select(c => c.GetPresenterIfHasOnTable(table)).OfType<HeartsCardPresenter>().Select(v => v.boxCollider!.Bounds)
                .Where(b => b.Center.X > own.Center.X + 0.001f).OrderBy(b => b.Center.X).FirstOrDefault();
            var right = next == default ? own.Max.X : Math.Min(next.Min.X, own.Max.X);
            var at = WorldPixel(match, true, window.Displays.Phone, own.Center with { X = (own.Min.X + right) / 2f });
            window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, at));
            for (var i = 0; i < 120 && !done(); i++)
                window.Frames(1);
        }
        Assert.True(done(), "timed out waiting for " + what);
    }

    /// <summary>A card the rules let the person play: the two of clubs to open, the led suit, else no score on the first trick, else the lowest.</summary>
    private static PieceController? Legal(GameController match, string me)
    {
        var hand = Hand(match, me);
        int Suit(PieceController c) => DataUtils.ToInt(c.GetCustomValue("suit"));
        int Rank(PieceController c) => DataUtils.ToInt(c.GetCustomValue("rank"));
        var led = DataUtils.ToInt(Neutral(match, HeartsGame.kSuit));
        if (Pool(match, HeartsGame.kTrick, PoolBlock.kNeutralOwner).Count == 0)
            return hand.FirstOrDefault(c => Suit(c) == HeartsGame.Clubs && Rank(c) == 2) ?? hand.Where(c => Suit(c) != HeartsGame.Hearts).OrderBy(Rank).FirstOrDefault() ?? hand.FirstOrDefault();
        var follow = hand.Where(c => Suit(c) == led).ToList();
        var plain = hand.Where(c => Suit(c) != HeartsGame.Hearts && (Suit(c), Rank(c)) != (HeartsGame.Spades, HeartsGame.Queen)).ToList();
        return (follow.Count > 0 ? follow : plain.Count > 0 ? plain : hand).OrderBy(Rank).FirstOrDefault();
    }

    internal static bool HandAtRest(GameController match, string me)
    {
        var table = Display(match, true).CurrentTable;
        return Hand(match, me) is { Count: > 0 } hand && hand.All(c => c.GetPresenterIfHasOnTable(table) is HeartsCardPresenter { IsGoingToTarget: false, isAnimating: false, boxCollider: not null });
    }

    private static bool Animating(GameController match) => AnimationsUtils.Presenters(match)?.Values.Any(p => p.IsActiveInScene) == true;

    private static string Text(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;

    internal static List<PieceController> Pool(GameController match, string pool, string owner) =>
        [.. match.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!.GetPieces()];

    internal static List<PieceController> Hand(GameController match, string player) => Pool(match, HeartsGame.kHand, player);

    private static T Own<T>(GameController match, string block, string player) where T : VisualPresenter =>
        match.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => ReferenceEquals(p.table, Display(match, true).CurrentTable) && p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    // The badges of the person's table on the phone, or of the TV's table.
    private static List<CopasPointsWidget> Badges(GameController match, bool phone) =>
        [.. match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == (phone ? HeartsGame.kBadge : "TvBadge")).GetAllPresenters().OfType<CopasPointsWidget>()
            .Where(w => ReferenceEquals(w.table, Display(match, phone).CurrentTable) && w.HasSceneObject && w.SceneObject.ActiveInHierarchy)];

    private static Rect WorldRect(GameController match, bool phone, Display display, Tavlora.Engine.Physics.Bounds bounds)
    {
        var a = WorldPixel(match, phone, display, new Vector3(bounds.Min.X, 0f, bounds.Max.Z));
        var b = WorldPixel(match, phone, display, new Vector3(bounds.Max.X, 0f, bounds.Min.Z));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>One line of light print on a dark ground read inside <paramref name="area"/>, in grey and turned over, enlarged <paramref name="scale"/> times.</summary>
    private static string ReadLine(PixelBuffer pixels, Rect area, int scale = 3) => ScreenText.ReadLine(pixels, area, scale, grey: true).Trim();

    private static Rect Widen(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);
}
