using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Hearts;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;

namespace Tavlora.Games.Tests.App.Games.Cards.Hearts;

/// <summary>Reading and steering a hearts match: its variables, pools and cards, and what a scripted person plays.</summary>
internal static class HeartsRules
{
    public static (int Suit, int Rank) Of(PieceController card) => (DataUtils.ToInt(card.GetCustomValue("suit")), DataUtils.ToInt(card.GetCustomValue("rank")));

    /// <summary>The card of that suit and rank, wherever it lies.</summary>
    public static PieceController Card(GameController c, int suit, int rank) => Find(c, p => Of(p) == (suit, rank));

    /// <summary>A heart or the queen of spades: a card that scores.</summary>
    public static bool Scores((int Suit, int Rank) card) => card.Suit == HeartsGame.Hearts || card == (HeartsGame.Spades, HeartsGame.Queen);

    /// <summary>
    /// The card a person taps: while passing, its highest card until three are in its passing row; on its turn the
    /// legal card a bot would, the lowest following card or else the queen of spades, the highest heart, the highest card.
    /// </summary>
    public static PieceController? Next(GameController c, string me)
    {
        if (Neutral(c, HeartsGame.kPlaying) is not true)
            return null;
        var hand = Pool(c, HeartsGame.kHand, me);
        if (Neutral(c, HeartsGame.kPassing) is true)
            return Pool(c, HeartsGame.kPass, me).Count >= HeartsGame.PassSize ? null : hand.OrderByDescending(x => Of(x).Rank).FirstOrDefault();
        if (Text(c, HeartsGame.kCurrent) != me || Pool(c, HeartsGame.kTrick).Count >= 4)
            return null;
        var led = Int(c, HeartsGame.kSuit);
        var lead = Pool(c, HeartsGame.kTrick).Count == 0;
        var first = Int(c, HeartsGame.kTricks) == 0;
        var broken = Neutral(c, HeartsGame.kBroken) is true;
        var legal = hand.Where(card =>
        {
            var (suit, _) = Of(card);
            if (lead && first)
                return Of(card) == (HeartsGame.Clubs, 2);
            if (lead)
                return suit != HeartsGame.Hearts || broken || hand.All(h => Of(h).Suit == HeartsGame.Hearts);
            if (suit == led)
                return true;
            return hand.All(h => Of(h).Suit != led) && (!first || !Scores(Of(card)) || hand.All(h => Scores(Of(h))));
        }).ToList();
        if (!lead && legal.Count > 0 && Of(legal[0]).Suit != led)
            return legal.FirstOrDefault(x => Of(x) == (HeartsGame.Spades, HeartsGame.Queen))
                ?? legal.Where(x => Of(x).Suit == HeartsGame.Hearts).OrderByDescending(x => Of(x).Rank).FirstOrDefault()
                ?? legal.OrderByDescending(x => Of(x).Rank).First();
        return legal.OrderBy(x => Of(x).Rank).FirstOrDefault();
    }

    /// <summary>What decides the match, as text: the variables, each player's values and the pools.</summary>
    public static string State(GameController c)
    {
        var lines = new List<string>();
        foreach (var name in new[] { HeartsGame.kCurrent, HeartsGame.kLeader, HeartsGame.kSuit, HeartsGame.kBroken, HeartsGame.kTricks, HeartsGame.kHands, HeartsGame.kRunning, HeartsGame.kPassing, HeartsGame.kPassDir })
            lines.Add(name + "=" + Text(c, name));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " " + Player(c, p.id!, HeartsGame.kPoints) + " " + Player(c, p.id!, HeartsGame.kHandPoints));
            lines.Add(" hand " + string.Join(" ", Pool(c, HeartsGame.kHand, p.id!).Select(x => x.uniqueId)));
            lines.Add(" won " + string.Join(" ", Pool(c, HeartsGame.kWon, p.id!).Select(x => x.uniqueId)));
            lines.Add(" pass " + string.Join(" ", Pool(c, HeartsGame.kPass, p.id!).Select(x => x.uniqueId)));
        }
        lines.Add("trick " + string.Join(" ", Pool(c, HeartsGame.kTrick).Select(x => x.uniqueId)));
        return string.Join("\n", lines);
    }
}
