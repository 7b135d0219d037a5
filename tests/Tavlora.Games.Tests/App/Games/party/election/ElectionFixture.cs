/*
 * Turns the live state of a GameController into plain values that a test can compare. The readers
 * activate the device for the length of the call, then go through its scope engine or player data.
 * Text and Int convert what Neutral returns, State joins variables, player values and lists into
 * one string, and Own narrows the result of Views to one player.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Election;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>Reads an election match: its variables, lists and views.</summary>
internal static class ElectionFixture
{
    /// <summary>The game's definition registered on the current device, as the application registers it at start.</summary>
    public static GameGraphs Registered()
    {
        var definition = ElectionGame.Definition();
        GameGraphs.Register(definition);
        return definition;
    }

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        // The null-forgiving marks check nothing: a device without graphs, scope engine or data
        // block throws here.
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>
    /// An unset variable and an empty one both read as "".
    /// </summary>
    public static string Text(GameController device, string name) => Convert.ToString(Neutral(device, name), CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// An unset variable reads as 0, because Convert turns null into 0; text that is not a number
    /// throws.
    /// </summary>
    public static int Int(GameController device, string name) => Convert.ToInt32(Neutral(device, name), CultureInfo.InvariantCulture);

    public static string PlayerText(GameController device, string player, string name)
    {
        using var _ = device.Activate();
        // Single throws when the id is missing or occurs twice, so a mistyped player does not read
        // as an empty value.
        return Convert.ToString(device.playerDatas.Single(p => p.id == player).GetValue<object>(name), CultureInfo.InvariantCulture) ?? "";
    }

    public static List<string> List(GameController device, string name)
    {
        using var _ = device.Activate();
        // Returns a copy, with a missing list read as empty, so the result does not change as the
        // match goes on.
        return [.. device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetPlayerList(name) ?? []];
    }

    /// <summary>What decides the match: the variables, every player's and the lists.</summary>
    public static string State(GameController device)
    {
        // The order of names is fixed, so two states can be compared as strings.
        var names = new[] { ElectionGame.kRunning, ElectionGame.kInRound, ElectionGame.kPhase, ElectionGame.kPresident, ElectionGame.kChancellor,
            ElectionGame.kLastPresident, ElectionGame.kLastChancellor, ElectionGame.kLeader, ElectionGame.kLiberalPolicies, ElectionGame.kFascistPolicies,
            ElectionGame.kTracker, ElectionGame.kDeck, ElectionGame.kDiscards, ElectionGame.kWinner, ElectionGame.kSeat };
        var lines = names.Select(n => n + "=" + Text(device, n)).ToList();
        foreach (var player in device.playerDatas.Select(p => p.id!))
        {
            foreach (var name in new[] { ElectionGame.kRole, ElectionGame.kHand, ElectionGame.kScore })
                lines.Add(player + "." + name + "=" + PlayerText(device, player, name));
        }
        // List order counts: "p1,p2" and "p2,p1" give different states.
        foreach (var list in new[] { ElectionGame.kFascists, ElectionGame.kDead, ElectionGame.kIneligible, ElectionGame.kVotesYes, ElectionGame.kVotesNo })
            lines.Add(list + "=" + string.Join(",", List(device, list)));
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter
    {
        using var _ = device.Activate();
        // Exactly one visual block must have the title; its presenters of other types are left
        // out.
        return [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    /// <summary>The presenter of a block made for one player on the device.</summary>
    public static T Own<T>(GameController device, string block, string player) where T : VisualPresenter =>
        Views<T>(device, block).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
