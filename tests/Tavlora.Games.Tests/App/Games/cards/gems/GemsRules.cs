/*
 * Gives the gem-mining tests a way to read a match and to arrange its cards. The readers look up a
 * variable or a pool by name in the running game graph, and State joins them into lines that two
 * devices can be compared by. Stack and Put move real cards with SendToPool and run frames until
 * the moves are done, so a test goes on from a settled table. Both pick cards by predicates such
 * as those from GemOf and KindOf.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Gems;

namespace Tavlora.Games.Tests.App.Games.Cards.Gems;

/// <summary>Reading a gem-mining match: its variables, pools and views, and its state as text.</summary>
internal static class GemsRules
{
    /// <summary>
    /// The device is active only until the method returns. The game graph must already exist, as a
    /// missing one throws.
    /// </summary>
    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    public static string Text(GameController c, string name) => Convert.ToString(Neutral(c, name), CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A variable without a value reads as 0 here, and as an empty string in Text.
    /// </summary>
    public static int Int(GameController c, string name) => Convert.ToInt32(Neutral(c, name), CultureInfo.InvariantCulture);

    public static int Player(GameController c, string player, string name)
    {
        using var _ = c.Activate();
        return c.GetPlayer(player)!.GetValue<int>(name);
    }

    /// <summary>
    /// The result is a new list, so cards moved later do not change it. The title must fit exactly
    /// one list pool, or Single throws; without an owner the neutral pool is read.
    /// </summary>
    public static List<PieceController> Pool(GameController device, string pool, string owner = Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    /// <summary>
    /// Returns the block itself, for callers that need a pool to send cards to and not its present
    /// cards.
    /// </summary>
    public static ListPoolBlock PoolBlock(GameController device, string pool) =>
        device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);

    /// <summary>
    /// A card whose kind is missing or not a string gives an empty string, so comparing kinds needs
    /// no null check.
    /// </summary>
    public static string Kind(PieceController card) => card.GetCustomValue(GemsGame.kKind) as string ?? "";

    public static int Gem(PieceController card) => DataUtils.ToInt(card.GetCustomValue(GemsGame.kScoreField));

    /// <summary>The gem values of a pool's gem cards, in pool order.</summary>
    public static List<int> Gems(GameController c, string pool, string owner) => [.. Pool(c, pool, owner).Where(p => Kind(p) == GemsGame.kGem).Select(Gem)];

    /// <summary>The presenter of a block made for one player on the device.</summary>
    public static T Own<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>What decides the match, as text: the variables, each player's values and every pool.</summary>
    public static List<string> State(GameController c)
    {
        // The order of names and pools is fixed and cards are listed by id in pool order, so two
        // devices that hold the same cards in a different order give different text.
        var lines = new List<string>();
        foreach (var name in new[] { GemsGame.kPhase, GemsGame.kCurrent, GemsGame.kTurn, GemsGame.kUraniumCount, GemsGame.kTarget, GemsGame.kStealer, GemsGame.kRunning })
            lines.Add(name + "=" + Text(c, name));
        foreach (var pool in new[] { GemsGame.kMine, GemsGame.kExploration, GemsGame.kDiscard, GemsGame.kUraniumPile })
            lines.Add(pool + " " + string.Join(" ", Pool(c, pool).Select(p => p.uniqueId)));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " score " + Player(c, p.id!, GemsGame.kScore) + " exploded " + Player(c, p.id!, GemsGame.kExploded));
            foreach (var pool in new[] { GemsGame.kChoice, GemsGame.kCollection, GemsGame.kStash })
                lines.Add(" " + pool + " " + string.Join(" ", Pool(c, pool, p.id!).Select(x => x.uniqueId)));
        }
        return lines;
    }

    /// <summary>Puts the given cards (first matches, from the mine or the discard) on top of the mine, the first on top.</summary>
    public static void Stack(Kit.CodeGameWindow window, params Func<PieceController, bool>[] cards)
    {
        var c = window.Controller;
        var chosen = window.On(() =>
        {
            var taken = new List<PieceController>();
            foreach (var which in cards)
                taken.Add(Pool(c, GemsGame.kMine).Concat(Pool(c, GemsGame.kDiscard)).First(p => which(p) && !taken.Contains(p)));
            return taken;
        });
        PoolController Of(string pool) => PoolBlock(c, pool).GetPool(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)!;
        // The chosen cards first leave the mine, even those already in it, so that sending them
        // back places them anew at its end.
        var out_ = window.On(() => Task.WhenAll(chosen.Select(p => p.SendToPool(Of(GemsGame.kDiscard), true))));
        window.FramesUntil(() => out_.IsCompleted, "the cards taken out");
        // The end of the pool is the top, so the cards return in reverse: for A, B, C the order
        // sent is C, B, A, and A ends on top.
        var back = window.On(() => Task.WhenAll(Enumerable.Reverse(chosen).Select(p => p.SendToPool(Of(GemsGame.kMine), true)).ToList()));
        window.FramesUntil(() => back.IsCompleted, "the mine stacked");
        window.Settle();
        // The last cards of the mine, read backwards, must be the chosen ones in the order given.
        Assert.Equal(chosen.Select(p => p.uniqueId), window.On(() => Pool(c, GemsGame.kMine).TakeLast(chosen.Count).Reverse().Select(p => p.uniqueId).ToList()));
    }

    /// <summary>Moves the cards matching <paramref name="which"/> (first matches, from the mine) into a pool, in order.</summary>
    public static void Put(Kit.CodeGameWindow window, string pool, string owner, params Func<PieceController, bool>[] which)
    {
        var c = window.Controller;
        var moves = window.On(() =>
        {
            // Unlike Stack, this searches the mine alone and sends the cards in the order given,
            // so the last one is sent last.
            var to = PoolBlock(c, pool).GetPool(owner)!;
            var taken = new List<PieceController>();
            foreach (var w in which)
                taken.Add(Pool(c, GemsGame.kMine).First(p => w(p) && !taken.Contains(p)));
            return Task.WhenAll(taken.Select(p => p.SendToPool(to, true)).ToList());
        });
        window.FramesUntil(() => moves.IsCompleted, "the cards moved");
        window.Settle();
    }

    /// <summary>
    /// The kind is tested first, so the score field is read only from gem cards and another kind
    /// cannot match by its number.
    /// </summary>
    public static Func<PieceController, bool> GemOf(int value) => p => Kind(p) == GemsGame.kGem && Gem(p) == value;

    public static Func<PieceController, bool> KindOf(string kind) => p => Kind(p) == kind;

    /// <summary>
    /// Writes the value straight into the match's data without playing an action, to bring about a
    /// situation a test needs.
    /// </summary>
    public static void SetNeutral(Kit.CodeGameWindow window, string name, object value) => window.On(() =>
    {
        window.Controller.data!.SetValue(name, value);
        return true;
    });
}
