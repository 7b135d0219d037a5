using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Accusation;

namespace Tavlora.Games.Tests.App.Games.Party.Accusation;

/// <summary>Reads an accusation match: its variables and its views.</summary>
internal static class AccusationFixture
{
    /// <summary>The game's definition registered on the current device, as the application registers it at start.</summary>
    public static GameGraphs Registered()
    {
        var definition = AccusationGame.Definition();
        GameGraphs.Register(definition);
        return definition;
    }

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    public static string Text(GameController device, string name) => Convert.ToString(Neutral(device, name), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController device, string name) => Convert.ToInt32(Neutral(device, name), CultureInfo.InvariantCulture);

    public static int Score(GameController device, string player)
    {
        using var _ = device.Activate();
        return Convert.ToInt32(device.playerDatas.Single(p => p.id == player).GetValue<object>(AccusationGame.kScore), CultureInfo.InvariantCulture);
    }

    /// <summary>What decides the match: the variables and every player's score and vote.</summary>
    public static string State(GameController device)
    {
        var names = new[] { AccusationGame.kRunning, AccusationGame.kPhase, AccusationGame.kAccuser, AccusationGame.kAccused, AccusationGame.kTurn,
            AccusationGame.kDeck, AccusationGame.kCard, AccusationGame.kAgree, AccusationGame.kDisagree, AccusationGame.kOutcome };
        var lines = names.Select(n => n + "=" + Text(device, n)).ToList();
        using var _ = device.Activate();
        foreach (var player in device.playerDatas)
            lines.Add(player.id + "=" + player.GetValue<object>(AccusationGame.kScore) + "/" + player.GetValue<object>(AccusationGame.kVoted));
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter
    {
        using var _ = device.Activate();
        return [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    /// <summary>The presenter of a block made for one player's table on the device.</summary>
    public static T Own<T>(GameController device, string block, string player) where T : VisualPresenter =>
        Views<T>(device, block).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
