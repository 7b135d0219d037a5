/*
 * Gives the sushi tests their view of a running match and an independent reckoning of its scores.
 * Pool, Neutral and Int activate the given device before they read its pools and variables, and
 * State builds on them to write the match as lines that can be compared between devices. Expected
 * touches no device: it works only from the kinds and values passed in, in the shape Card returns.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Sushi;

namespace Tavlora.Games.Tests.App.Games.Cards.Sushi;

/// <summary>Reads of a sushi match for the tests, and the scoring worked out anew from the collections.</summary>
internal static class SushiRules
{
    internal static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        // The list is a new one, so a test can keep it and compare its count after cards have
        // moved.
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    internal static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    internal static int Int(GameController device, string name, string player)
    {
        using var _ = device.Activate();
        return DataUtils.ToInt(device.GetPlayer(player)!.GetValue(name));
    }

    internal static (string Kind, int Value) Card(PieceController piece) =>
        ((string)piece.GetCustomValue(SushiGame.kKind)!, DataUtils.ToInt(piece.GetCustomValue(SushiGame.kValue)));

    /// <summary>What decides the match, as text: the variables, every pool's cards in order.</summary>
    internal static List<string> State(GameController device)
    {
        // Cards are written by unique id in pool order, so two devices holding the same cards in a
        // different order give different text.
        var lines = new List<string>();
        foreach (var name in new[] { SushiGame.kRound, SushiGame.kPicking, SushiGame.kRunning })
            lines.Add(name + "=" + Convert.ToString(Neutral(device, name), CultureInfo.InvariantCulture));
        foreach (var player in device.playerDatas)
        {
            var id = player.id!;
            lines.Add(id + " total=" + Int(device, SushiGame.kTotalScore, id) + " picked=" + Int(device, SushiGame.kPicked, id));
            foreach (var pool in new[] { SushiGame.kHand, SushiGame.kCollection, SushiGame.kPick, SushiGame.kChopsticksPick, SushiGame.kPuddingPile })
                lines.Add(id + " " + pool + ": " + string.Join(" ", Pool(device, pool, id).Select(p => p.uniqueId)));
        }
        lines.Add("deck: " + string.Join(" ", Pool(device, SushiGame.kDeck).Select(p => p.uniqueId)));
        return lines;
    }

    /// <summary>
    /// The steps' points of every player (in seat order) from their collections and puddings, as the game's rules
    /// read: maki 6 and 3 shared, tempura 5 a pair, sashimi 10 a set, dumplings 1/3/6/10/15, nigiri tripled by a
    /// wasabi before it, puddings +6/-6 shared in the last round (no -6 with two players).
    /// </summary>
    internal static int[][] Expected(IReadOnlyList<List<(string Kind, int Value)>> collections, IReadOnlyList<int> puddings, bool lastRound)
    {
        var n = collections.Count;
        // One row per player and one column per step: 0 maki, 1 tempura, 2 sashimi, 3 dumplings, 4
        // nigiri, 5 puddings.
        var points = Enumerable.Range(0, n).Select(_ => new int[6]).ToArray();
        var rolls = collections.Select(c => c.Where(x => x.Kind == "maki").Sum(x => x.Value)).ToArray();
        // Every player whose value equals the given one gets an equal part of the prize, and the
        // integer division drops the remainder: 3 between two gives 1 each.
        void Share(int[] values, int value, int prize, int step)
        {
            var holders = values.Count(v => v == value);
            for (var i = 0; i < n; i++)
            {
                if (values[i] == value)
                    points[i][step] += prize / holders;
            }
        }
        var most = rolls.Max();
        if (most > 0)
        {
            Share(rolls, most, 6, 0);
            // Second place pays only when a single player leads and the runner-up has at least one
            // roll. Rolls of 5, 3, 3 give 6, 1, 1, while 5, 5, 3 give 3, 3, 0.
            if (rolls.Count(r => r == most) == 1 && rolls.Where(r => r < most).DefaultIfEmpty(0).Max() is var second and > 0)
                Share(rolls, second, 3, 0);
        }
        // Indexed by the number of dumplings, capped at 5, so seven dumplings still score 15.
        int[] dumplings = [0, 1, 3, 6, 10, 15];
        for (var i = 0; i < n; i++)
        {
            var c = collections[i];
            // The division comes first, so incomplete sets score nothing: five tempura make two
            // pairs and 10 points, five sashimi one set and 10.
            points[i][1] = c.Count(x => x.Kind == "tempura") / 2 * 5;
            points[i][2] = c.Count(x => x.Kind == "sashimi") / 3 * 10;
            points[i][3] = dumplings[Math.Min(c.Count(x => x.Kind == "dumpling"), 5)];
            // Counts the wasabi not yet used, so the collection must be in the order the cards
            // were taken. Wasabi, nigiri 3, nigiri 2 score 9 + 2 = 11; a nigiri before the wasabi
            // is not tripled.
            var wasabi = 0;
            foreach (var (kind, value) in c)
            {
                if (kind == "wasabi")
                    wasabi++;
                else if (kind == "nigiri")
                {
                    points[i][4] += wasabi > 0 ? 3 * value : value;
                    wasabi = Math.Max(0, wasabi - 1);
                }
            }
        }
        var held = puddings.ToArray();
        // When all hold the same number of puddings nobody gains or loses. Otherwise 4, 1, 1 give
        // 6, -3, -3, and with two players 4, 1 give 6, 0.
        if (lastRound && held.Max() != held.Min())
        {
            Share(held, held.Max(), 6, 5);
            if (n > 2)
                Share(held, held.Min(), -6, 5);
        }
        return points;
    }

    /// <summary>The scoreboard shown on a display of the device, if any.</summary>
    internal static SushiGO_Fullscreen_Scoreboard? Scoreboard(GameController device, bool main = true) =>
        AnimationsUtils.Presenters(device)?.Values.OfType<SushiGO_Fullscreen_Scoreboard>()
            .FirstOrDefault(b => !b.isDestroyed && b.display?.displayData.mainDisplay == main);
}
