/*
 * Reads a faces match for the tests, on whichever device the caller passes, and keeps no state of
 * its own. The definition is registered first, and the tests hand that step to the match they
 * start. Variable reads go through Neutral or Player, which activate the device before looking;
 * the text and number helpers only convert what those return. State joins such texts into one
 * string, so tests can compare two devices, or one device before and after an action, by plain
 * equality.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.Tests.App.Games.Party.Faces;

/// <summary>Reads a faces match: its variables and its views.</summary>
internal static class FacesFixture
{
    /// <summary>The game's definition registered on the current device, as the application registers it at start.</summary>
    public static GameGraphs Registered()
    {
        var definition = FacesGame.Definition();
        GameGraphs.Register(definition);
        return definition;
    }

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        // The game graphs and scope engine must already exist on the device, or this throws.
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    public static object? Player(GameController device, string player, string name)
    {
        using var _ = device.Activate();
        // An unknown or repeated player id throws here instead of reading as an empty value.
        return device.playerDatas.Single(p => p.id == player).GetValue<object>(name);
    }

    /// <summary>
    /// An unset variable reads as "", and a boolean as "True" or "False", which tests compare with
    /// literally.
    /// </summary>
    public static string Text(GameController device, string name) => Convert.ToString(Neutral(device, name), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    public static string PlayerText(GameController device, string player, string name) =>
        Convert.ToString(Player(device, player, name), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// An unset value converts to 0.
    /// </summary>
    public static int PlayerInt(GameController device, string player, string name) =>
        Convert.ToInt32(Player(device, player, name), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What decides the match: the variables and every player's.</summary>
    public static string State(GameController device)
    {
        var names = new[] { FacesGame.kRunning, FacesGame.kFlipping, FacesGame.kCurrent, FacesGame.kPhase, FacesGame.kAnswer, FacesGame.kWinner, FacesGame.kTurns,
            FacesGame.kOrder1, FacesGame.kOrder2, FacesGame.kStates1, FacesGame.kStates2 };
        var lines = names.Select(n => n + "=" + Text(device, n)).ToList();
        // Lines follow the device's own player order, so two devices match only if they list
        // players alike.
        foreach (var player in device.playerDatas.Select(p => p.id!))
        {
            foreach (var name in new[] { FacesGame.kCharacter, FacesGame.kHidden, FacesGame.kOrder, FacesGame.kStates, FacesGame.kOppStates, FacesGame.kAsked, FacesGame.kScore, FacesGame.kMyTurn })
                lines.Add(player + "." + name + "=" + PlayerText(device, player, name));
        }
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter
    {
        using var _ = device.Activate();
        // Single throws unless exactly one visual block has the title; presenters of other types
        // are dropped.
        return [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    /// <summary>The phone board of a player on the device.</summary>
    public static DoviVavFacesWidget Board(GameController device, string player) =>
        Views<DoviVavFacesWidget>(device, FacesGame.kBoard).First(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
