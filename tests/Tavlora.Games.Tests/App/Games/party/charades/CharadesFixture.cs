/*
 * Reads a running charades match out of a device's GameController, so that tests can assert on
 * play and compare devices. Neutral variables, word pools and presenters are reached through the
 * controller's game graphs and their scope engine, while players and teams come from the
 * controller itself. State joins the deciding values into one text, and two devices hold the same
 * game when their texts are equal. The readers change nothing, but they need a controller whose
 * graphs and scope engine are already set.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Party.Charades;

namespace Tavlora.Games.Tests.App.Games.Party.Charades;

/// <summary>Reads a charades match: its variables, its teams and its views.</summary>
internal static class CharadesFixture
{
    /// <summary>A definition with short turns registered on the current device, as the application registers the game.</summary>
    public static Func<GameGraphs> Registered(int turnSeconds, int target, int rounds) => () =>
    {
        var definition = CharadesGame.Definition(turnSeconds, target, rounds);
        // Registration happens when the returned factory is invoked, not when Registered is
        // called, so it takes effect wherever the caller runs the factory.
        GameGraphs.Register(definition);
        return definition;
    };

    private static DataRepoBlock Repo(GameController device) => device.gameGraphs!.scopeEngine!.dataRepoBlock!;

    /// <summary>
    /// A missing value reads as an empty string and a bool as "True" or "False", which is what
    /// callers compare with. The invariant culture keeps numbers the same on every machine.
    /// </summary>
    public static string Text(GameController device, string name) =>
        Convert.ToString(Repo(device).GetDataFieldValue(DataRepoScope.Neutral, name, null), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController device, string name) => DataUtils.ToInt(Repo(device).GetDataFieldValue(DataRepoScope.Neutral, name, null));

    public static int PlayerInt(GameController device, string player, string name) => DataUtils.ToInt(device.GetPlayer(player)!.GetValue(name));

    public static string PlayerText(GameController device, string player, string name) =>
        Convert.ToString(device.GetPlayer(player)!.GetValue(name), CultureInfo.InvariantCulture) ?? "";

    public static int Points(GameController device, string team) => DataUtils.ToInt(device.GetTeam(team)!.GetValue(CharadesGame.kPoints));

    /// <summary>
    /// Spectator teams and teams without players are left out, so State prints no line for them.
    /// The order of teamDatas is kept.
    /// </summary>
    public static List<Tavlora.Core.Net.TeamData> Teams(GameController device) => [.. device.teamDatas.Where(t => !t.isSpectator && t.playerIds.Count > 0)];

    public static int Pool(GameController device, string pool)
    {
        // Single throws when no pool block, or more than one, has this title, so a mistyped name
        // fails here instead of counting as zero.
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        // A block without a neutral pool counts as 0, the same as an empty pool.
        return block.GetPool(PoolBlock.kNeutralOwner)?.GetPieces().Count ?? 0;
    }

    /// <summary>What decides the match, as text.</summary>
    public static string State(GameController device)
    {
        // Each variable becomes a line "name=value". The relay test drops the clock by matching
        // the start of its line, so this form has to stay.
        var names = new[] { CharadesGame.kRunning, CharadesGame.kMarking, CharadesGame.kRound, CharadesGame.kTurn, CharadesGame.kActor, CharadesGame.kActingTeam, CharadesGame.kWord, CharadesGame.kClock, CharadesGame.kWinner };
        var lines = names.Select(n => n + "=" + Text(device, n)).ToList();
        // One line per player: id, secret word, score and turns acted. Players follow the order of
        // playerDatas, so devices listing them in different orders give different texts.
        lines.AddRange(device.playerDatas.Select(p => p.id + " " + string.Join(" ", PlayerText(device, p.id!, CharadesGame.kSecret), PlayerInt(device, p.id!, CharadesGame.kScore), PlayerInt(device, p.id!, CharadesGame.kActed))));
        lines.AddRange(Teams(device).Select(t => t.id + " " + Points(device, t.id!)));
        lines.Add("words " + Pool(device, CharadesGame.kPool) + " used " + Pool(device, CharadesGame.kUsed));
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter =>
        [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];

    /// <summary>A block's presenter on the table of <paramref name="owner"/>.</summary>
    public static T Own<T>(GameController device, string block, string owner) where T : VisualPresenter =>
        Views<T>(device, block).First(v => v.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == owner);

    /// <summary>The banners shown on the device's main display.</summary>
    public static List<Charades_RoundAnimation> Banners(GameController device) =>
        [.. AnimationsUtils.Presenters(device)?.Values.OfType<Charades_RoundAnimation>().Where(a => !a.isDestroyed && a.display?.displayData.mainDisplay == true) ?? []];
}
