using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;

namespace Tavlora.Games.Tests.App.Games.Cards.Shedding;

/// <summary>Reading and steering a shedding match: its variables, pools and cards, the suit popup, and what a scripted person plays.</summary>
internal static class SheddingRules
{
    public const string PlayAction = SheddingGame.kCard + "#" + BasePoolActionWidget.kPoolAction;
    public const string DrawAction = SheddingGame.kDraw + "#" + PopupWidgetPresenter.kOnClick;

    public static (int Suit, int Rank) Of(PieceController card) => (DataUtils.ToInt(card.GetCustomValue("suit")), DataUtils.ToInt(card.GetCustomValue("rank")));

    /// <summary>The card of that suit and rank, wherever it lies.</summary>
    public static PieceController Card(GameController c, int suit, int rank) => Find(c, p => Of(p) == (suit, rank));

    /// <summary>The suit popup open on the device, if any.</summary>
    public static SelectOptionsPopup? Popup(GameController device)
    {
        using var _ = device.Activate();
        device.CurrentThread = GameTuringMachine.kFirstThread;
        return device.gameGraphs!.flow!.baseBlocks.OfType<SelectOptionsNode>().Single().Popup;
    }

    /// <summary>Whether the card may be played now, as the rules judge it.</summary>
    public static bool Legal(GameController c, PieceController card)
    {
        var (suit, rank) = Of(card);
        if (Int(c, SheddingGame.kStack) > 0)
            return rank == SheddingGame.Seven;
        return SheddingSuits.OfCardSuit(suit) == Text(c, SheddingGame.kSuit) || rank == Int(c, SheddingGame.kRank);
    }

    /// <summary>
    /// What a person does on turn, as the bot would: the first legal special card, else the first legal card, else
    /// a draw (null card); after a jack, the suit it holds most of. Nothing when it is not the person's turn.
    /// </summary>
    public static (PieceController? Card, string? Suit, bool Draw)? Next(GameController c, string me)
    {
        if (Neutral(c, SheddingGame.kPlaying) is not true || Text(c, SheddingGame.kCurrent) != me)
            return null;
        var hand = Pool(c, SheddingGame.kHand, me);
        if (Text(c, SheddingGame.kPhase) == SheddingGame.kChoose)
            return (null, SheddingSuits.Choice.OrderByDescending(s => hand.Count(h => SheddingSuits.OfCardSuit(Of(h).Suit) == s)).First(), false);
        var legal = hand.Where(h => Legal(c, h)).ToList();
        var pick = legal.FirstOrDefault(h => Of(h).Rank is SheddingGame.Seven or SheddingGame.Eight or SheddingGame.Nine or SheddingGame.Jack or SheddingGame.Ace)
            ?? legal.FirstOrDefault();
        return (pick, null, pick == null);
    }

    /// <summary>Starts a match of <paramref name="people"/> (of whom <paramref name="bots"/> are bots) and deals the hands given, <paramref name="top"/> turned up, the first seat on turn.</summary>
    public static CodeGameWindow Dealt(int seed, string[] people, string[] bots, (int Suit, int Rank) top, params (int Suit, int Rank)[][] hands) =>
        Dealt(null, seed, people, bots, top, hands);

    /// <summary>As the other, the device showing its texts in <paramref name="language"/> (none: the keys).</summary>
    public static CodeGameWindow Dealt(Tavlora.Core.App.Generic.Core.App.AppLanguage? language, int seed, string[] people, string[] bots, (int Suit, int Rank) top,
        params (int Suit, int Rank)[][] hands)
    {
        var window = CodeGameWindow.Start(SheddingGame.Definition, seed, people, bots, null, new HurriedClock(), language);
        var moves = window.On(() =>
        {
            var tasks = new List<Task>();
            var pools = window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().ToDictionary(b => b.title);
            var deck = pools[SheddingGame.kDeck].GetPool(PoolBlock.kNeutralOwner)!;
            var discard = pools[SheddingGame.kDiscard].GetPool(PoolBlock.kNeutralOwner)!;
            var wanted = hands.SelectMany(h => h).Append(top).ToHashSet();
            foreach (var held in people.SelectMany(p => pools[SheddingGame.kHand].GetPool(p)!.GetPieces()).Concat(discard.GetPieces()).ToList())
            {
                if (!wanted.Contains(Of(held)))
                    tasks.Add(held.SendToPool(deck, true));
            }
            for (var i = 0; i < people.Length; i++)
            {
                var to = pools[SheddingGame.kHand].GetPool(people[i])!;
                foreach (var (suit, rank) in hands[i])
                {
                    var card = Card(window.Controller, suit, rank);
                    if (!ReferenceEquals(card.pool, to))
                        tasks.Add(card.SendToPool(to, true));
                }
                window.Controller.GetPlayer(people[i])!.SetValue(SheddingGame.kLeft, hands[i].Length);
            }
            var up = Card(window.Controller, top.Suit, top.Rank);
            if (!ReferenceEquals(up.pool, discard))
                tasks.Add(up.SendToPool(discard, true));
            window.Controller.data!.SetValue(SheddingGame.kSuit, SheddingSuits.OfCardSuit(top.Suit));
            window.Controller.data!.SetValue(SheddingGame.kSuitIndex, top.Suit);
            window.Controller.data!.SetValue(SheddingGame.kRank, top.Rank);
            return Task.WhenAll(tasks);
        });
        window.FramesUntil(() => moves.IsCompleted, "the cards dealt");
        window.Settle();
        for (var i = 0; i < people.Length; i++)
            Assert.Equal(hands[i].Length, window.On(() => Pool(window.Controller, SheddingGame.kHand, people[i])).Count);
        Assert.Equal("me", window.On(() => Text(window.Controller, SheddingGame.kCurrent)));
        return window;
    }

    /// <summary>What decides the match, as text: the variables, each player's values and the pools.</summary>
    public static string State(GameController c)
    {
        var lines = new List<string>();
        foreach (var name in new[] { SheddingGame.kCurrent, SheddingGame.kPhase, SheddingGame.kSuit, SheddingGame.kRank, SheddingGame.kStack, SheddingGame.kDirection, SheddingGame.kWinner, SheddingGame.kPlaying })
            lines.Add(name + "=" + Text(c, name));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " left " + Player(c, p.id!, SheddingGame.kLeft) + " won " + Player(c, p.id!, SheddingGame.kWon));
            lines.Add(" hand " + string.Join(" ", Pool(c, SheddingGame.kHand, p.id!).Select(x => x.uniqueId)));
        }
        lines.Add("deck " + string.Join(" ", Pool(c, SheddingGame.kDeck).Select(x => x.uniqueId)));
        lines.Add("discard " + string.Join(" ", Pool(c, SheddingGame.kDiscard).Select(x => x.uniqueId)));
        return string.Join("\n", lines);
    }
}
