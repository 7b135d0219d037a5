/*
 * Reads a double-call match and decides what a scripted person does in it. Next looks at the
 * variables, the hand, the staged cards and the top of the pile, and returns one action or null
 * when there is nothing to do. Payload turns that action into the id and data to send, in the
 * piece form when there is a card and in the button form otherwise. Next keeps no memory, so a
 * move of several steps is worked out anew from the match after each action. State writes the
 * match as text for comparing devices.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.DoubleCall;

namespace Tavlora.Games.Tests.App.Games.Cards.DoubleCall;

/// <summary>Reading and steering a double-call match: its variables, pools and cards, and what a scripted person plays.</summary>
internal static class DoubleCallRules
{
    /// <summary>A card by colour, kind and number (a reverse and a draw-two have none).</summary>
    public readonly record struct Face(int Colour, int Kind, int Number)
    {
        public static Face N(int colour, int number) => new(colour, DoubleCallGame.Number, number);

        /// <summary>
        /// The negative numbers stand where a number card has its value. A face built here equals
        /// one read by Of only if the card stores the same value.
        /// </summary>
        public static Face Reverse(int colour) => new(colour, DoubleCallGame.Reverse, -1);

        public static Face DrawTwo(int colour) => new(colour, DoubleCallGame.DrawTwo, -2);
    }

    public const int Red = 0, Yellow = 1, Green = 2, Blue = 3;

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>
    /// An unset variable becomes an empty string, so comparing it with a player's id is simply
    /// false.
    /// </summary>
    public static string Text(GameController c, string name) => Convert.ToString(Neutral(c, name), CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// Expects a seated player: an unknown id fails here rather than giving a default value.
    /// </summary>
    public static T Player<T>(GameController c, string player, string name)
    {
        using var _ = c.Activate();
        return c.GetPlayer(player)!.GetValue<T>(name)!;
    }

    public static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    /// <summary>
    /// Hands out the pool's own controller, not a copied list as Pool does, so the caller sees the
    /// pool as it changes.
    /// </summary>
    public static PoolController PoolOf(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!;
    }

    public static Face Of(PieceController card) => new(DataUtils.ToInt(card.GetCustomValue("colour")), DataUtils.ToInt(card.GetCustomValue("kind")),
        DataUtils.ToInt(card.GetCustomValue("number")));

    /// <summary>
    /// The last piece of the pile is its top. An empty pile gives null, on which Legal allows any
    /// card and Pairs allows none.
    /// </summary>
    public static Face? Top(GameController c) => Pool(c, DoubleCallGame.kDiscard) is { Count: > 0 } pile ? Of(pile[^1]) : null;

    /// <summary>A card may be played alone on the top card.</summary>
    public static bool Legal(Face card, Face? top) => top is not { } t || card.Colour == t.Colour
        || (card.Kind == DoubleCallGame.Number && t.Kind == DoubleCallGame.Number ? card.Number == t.Number : card.Kind != DoubleCallGame.Number && card.Kind == t.Kind);

    /// <summary>Two number cards of one colour adding up to the top number card.</summary>
    public static bool Pairs(Face a, Face b, Face? top) => top is { Kind: DoubleCallGame.Number } t && a.Kind == DoubleCallGame.Number
        && b.Kind == DoubleCallGame.Number && a.Colour == b.Colour && a.Number + b.Number == t.Number;

    /// <summary>What a scripted person does on its turn, as the bot would: the call before its last card, a double, a matching card, or a draw.</summary>
    public static (string Action, PieceController? Card)? Next(GameController c, string me)
    {
        if (Neutral(c, DoubleCallGame.kRunning) is not true)
            return null;
        // Stands before the turn check because the call can be awaited from a player whose turn it
        // is not.
        if (Text(c, DoubleCallGame.kPending) == me && !Player<bool>(c, me, DoubleCallGame.kCalled))
            return (DoubleCallGame.kCall, null);
        if (Text(c, DoubleCallGame.kCurrent) != me)
            return null;
        var hand = Pool(c, DoubleCallGame.kHand, me);
        var staged = Pool(c, DoubleCallGame.kPair, me);
        var top = Top(c);
        var doubling = Neutral(c, DoubleCallGame.kDoubling) is true;
        // One card of the double is already staged, so only its partner is looked for. If the hand
        // has none, kDouble is sent again, so that the script is not left waiting with half a
        // pair.
        if (doubling && staged.Count > 0)
            return hand.FirstOrDefault(h => Pairs(Of(staged[0]), Of(h), top)) is { } second ? (DoubleCallGame.kCard, second) : (DoubleCallGame.kDouble, null);
        // With a blue 7 on top, a red 3 and a red 4 make a pair. Leaving out b == a matters when
        // the top is a 6, where a lone 3 would otherwise pair with itself. With no pair,
        // FirstOrDefault gives a tuple of nulls, hence the tests on pair.a.
        var pair = hand.SelectMany(a => hand.Where(b => b != a && Pairs(Of(a), Of(b), top)).Select(b => (a, b))).FirstOrDefault();
        if (doubling)
            return pair.a != null ? (DoubleCallGame.kCard, pair.a) : (DoubleCallGame.kDouble, null);
        // A red 5 may go on any red card or on a blue 5, but not on a blue draw-two; a red reverse
        // may go on a blue reverse.
        var single = hand.FirstOrDefault(h => Legal(Of(h), top));
        // Counts the cards left after the intended move. The result is 1 for three cards with a
        // pair, two with a single match, or one with nothing to play.
        var left = pair.a != null ? hand.Count - 2 : single != null ? hand.Count - 1 : hand.Count;
        // Once kCalled is true this is skipped, so the next call of the method goes on to the move
        // itself instead of calling again.
        if (left == 1 && !Player<bool>(c, me, DoubleCallGame.kCalled) && hand.Count <= 3)
            return (DoubleCallGame.kCall, null);
        // A pair wins over a single card because it empties the hand faster. This only starts the
        // double; its cards are chosen by the branches above on later calls.
        if (pair.a != null)
            return (DoubleCallGame.kDouble, null);
        return single != null ? (DoubleCallGame.kCard, single) : (DoubleCallGame.kDraw, null);
    }

    /// <summary>The action id and payload of a person's action.</summary>
    public static (string Id, GameRpcData Data) Payload(string player, string action, PieceController? card) => card != null
        ? (action + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(player, new PieceRpcInfo(card)))
        : (action + "#" + Tavlora.Core.Table.Presenters.PopupWidgetPresenter.kOnClick, new PresenterRpcData(player, action));

    /// <summary>What decides the match, as text: the variables, each player's values and the pools.</summary>
    public static string State(GameController c)
    {
        var lines = new List<string>();
        foreach (var name in new[] { DoubleCallGame.kCurrent, DoubleCallGame.kClockwise, DoubleCallGame.kDoubling, DoubleCallGame.kPending, DoubleCallGame.kWinner, DoubleCallGame.kRunning })
            lines.Add(name + "=" + Text(c, name));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " cards=" + Player<int>(c, p.id!, DoubleCallGame.kCards) + " called=" + Player<bool>(c, p.id!, DoubleCallGame.kCalled)
                + " won=" + Player<int>(c, p.id!, DoubleCallGame.kWon));
            // Ids are kept in pool order, so hands with the same cards in another order count as
            // different.
            lines.Add(" hand " + string.Join(" ", Pool(c, DoubleCallGame.kHand, p.id!).Select(x => x.uniqueId)));
            lines.Add(" pair " + string.Join(" ", Pool(c, DoubleCallGame.kPair, p.id!).Select(x => x.uniqueId)));
        }
        lines.Add("discard " + string.Join(" ", Pool(c, DoubleCallGame.kDiscard).Select(x => x.uniqueId)));
        // The deck is given by its size alone, so the order of its cards plays no part in the
        // comparison.
        lines.Add("deck " + Pool(c, DoubleCallGame.kDeck).Count);
        return string.Join("\n", lines);
    }
}
