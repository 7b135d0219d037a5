using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Couples;

namespace Tavlora.Games.Tests.App.Games.Party.Couples;

/// <summary>Reads a couples match: its variables, its couples and its views.</summary>
internal static class CouplesFixture
{
    /// <summary>The game's definition registered on the current device, as the application registers it at start.</summary>
    public static GameGraphs Registered()
    {
        var definition = CouplesGame.Definition();
        GameGraphs.Register(definition);
        return definition;
    }

    private static DataRepoBlock Repo(GameController device) => device.gameGraphs!.scopeEngine!.dataRepoBlock!;

    public static string Text(GameController device, string name) =>
        Convert.ToString(Repo(device).GetDataFieldValue(DataRepoScope.Neutral, name, null), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController device, string name) => Convert.ToInt32(Repo(device).GetDataFieldValue(DataRepoScope.Neutral, name, null), CultureInfo.InvariantCulture);

    public static string PlayerText(GameController device, string player, string name) =>
        Convert.ToString(Repo(device).GetDataFieldValue(DataRepoScope.Player, name, player), CultureInfo.InvariantCulture) ?? "";

    public static int Points(GameController device, string team) =>
        Convert.ToInt32(Repo(device).GetDataFieldValue(DataRepoScope.Team, CouplesGame.kPoints, team), CultureInfo.InvariantCulture);

    /// <summary>The playing couples in the match's order.</summary>
    public static List<Tavlora.Core.Net.TeamData> Couples(GameController device) => [.. device.teamDatas.Where(t => !t.isSpectator && t.playerIds.Count > 0)];

    /// <summary>What decides the match: the variables, every player's answer and every couple's points.</summary>
    public static string State(GameController device)
    {
        var names = new[] { CouplesGame.kRunning, CouplesGame.kAnswering, CouplesGame.kRound, CouplesGame.kQuestion, CouplesGame.kDangerous, CouplesGame.kDouble, CouplesGame.kWinner, CouplesGame.kAnnounced };
        var lines = names.Select(n => n + "=" + Text(device, n)).ToList();
        foreach (var player in device.playerDatas.Select(p => p.id!))
            lines.Add(player + "=" + PlayerText(device, player, CouplesGame.kAnswer) + "/" + PlayerText(device, player, CouplesGame.kAnswered));
        foreach (var team in Couples(device))
            lines.Add(team.id + "=" + Points(device, team.id));
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter =>
        [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];

    /// <summary>The presenter of a block made for one player.</summary>
    public static T Own<T>(GameController device, string block, string player) where T : VisualPresenter =>
        Views<T>(device, block).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>The reveals up on the current loop.</summary>
    public static List<VovResultsAnimation> Reveals() =>
        [.. Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<VovResultsAnimation>()).Where(s => !s.isDestroyed && !s.isCleanedUp)];

    /// <summary>The transitions up on the current loop.</summary>
    public static List<VOV_transition> Transitions() =>
        [.. Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<VOV_transition>()).Where(s => !s.isDestroyed && !s.isCleanedUp)];

    public static string Action(string button) => button + "#" + Tavlora.Gameplay.App.Generic.Gameplay.Controls.ClickableWidget.kOnClick;
}
