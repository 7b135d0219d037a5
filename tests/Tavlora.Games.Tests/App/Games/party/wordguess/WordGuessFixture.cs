using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Party.WordGuess;

/// <summary>Reads a word-guess match (its variables and views) and sends its players' actions.</summary>
internal static class WordGuessFixture
{
    /// <summary>A definition of <paramref name="sessions"/> sessions of <paramref name="questions"/> questions, registered on the current device.</summary>
    public static Func<GameGraphs> Registered(int sessions, int questions) => () =>
    {
        var definition = WordGuessGame.Definition(sessions, questions);
        GameGraphs.Register(definition);
        return definition;
    };

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    public static string Text(GameController device, string name) => Convert.ToString(Neutral(device, name), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController device, string name) => DataUtils.ToInt(Neutral(device, name));

    public static object? Player(GameController device, string player, string name)
    {
        using var _ = device.Activate();
        return device.GetPlayer(player)!.GetValue(name);
    }

    public static string PlayerText(GameController device, string player, string name) => Convert.ToString(Player(device, player, name), CultureInfo.InvariantCulture) ?? "";

    public static int PlayerInt(GameController device, string player, string name) => DataUtils.ToInt(Player(device, player, name));

    public static bool PlayerFlag(GameController device, string player, string name) => Player(device, player, name) is true;

    public static List<string> Ids(GameController device)
    {
        using var _ = device.Activate();
        return [.. device.playerDatas.Select(p => p.id!)];
    }

    /// <summary>A list of numbers the rules keep as text.</summary>
    public static List<int> Numbers(GameController device, string name) =>
        [.. Text(device, name).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture))];

    /// <summary>The place (from 1) of the key word among the candidates.</summary>
    public static int RightCandidate(GameController device) => Numbers(device, WordGuessGame.kCandidates).IndexOf(Int(device, WordGuessGame.kWord)) + 1;

    /// <summary>What decides the match, as text.</summary>
    public static string State(GameController device)
    {
        var names = new[]
        {
            WordGuessGame.kRunning, WordGuessGame.kQuestioning, WordGuessGame.kAnswering, WordGuessGame.kGuessing, WordGuessGame.kPhase,
            WordGuessGame.kSession, WordGuessGame.kSessions, WordGuessGame.kPatient, WordGuessGame.kAsker, WordGuessGame.kWord, WordGuessGame.kUsedWords,
            WordGuessGame.kCandidates, WordGuessGame.kOffers, WordGuessGame.kCurrent, WordGuessGame.kArchive, WordGuessGame.kAnswered,
            WordGuessGame.kArrived, WordGuessGame.kIKnower, WordGuessGame.kWinner,
        };
        var lines = names.Select(n => n + "=" + Text(device, n)).ToList();
        foreach (var player in Ids(device))
        {
            lines.Add(player + " " + string.Join(" ", new[] { WordGuessGame.kStars, WordGuessGame.kSessionStars, WordGuessGame.kIsPatient,
                WordGuessGame.kAskedThisRound, WordGuessGame.kControls, WordGuessGame.kSecret, WordGuessGame.kGuessWord, WordGuessGame.kSaidIKnow }
                .Select(n => PlayerText(device, player, n))));
        }
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter
    {
        using var _ = device.Activate();
        return [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    /// <summary>A block's presenter on the table of <paramref name="owner"/>.</summary>
    public static T Own<T>(GameController device, string block, string owner) where T : VisualPresenter =>
        Views<T>(device, block).First(v => v.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == owner);

    public static void Ask(CodeGameWindow window, string player, int k) => Click(window, WordGuessGame.AskButton(k), player);

    public static void Guess(CodeGameWindow window, string player, int k) => Click(window, WordGuessGame.GuessButton(k), player);

    public static void IKnow(CodeGameWindow window, string player) => Click(window, WordGuessGame.kIKnow, player);

    public static void Answer(CodeGameWindow window, string player, int value) =>
        Send(window, WordGuessGame.kQuestionsBlock + "#" + WordGuessGame.kOnClick, new IntValueRpcData(player, default, value, -1));

    private static void Click(CodeGameWindow window, string block, string player) =>
        Send(window, block + "#" + ClickableWidget.kOnClick, new PresenterRpcData(player, block));

    // As the window's own send, waiting longer for the rules to rest: a session's end plays its word reveal, row by
    // row, the curtain and the next role reveal.
    private static void Send(CodeGameWindow window, string actionId, GameRpcData data)
    {
        var before = window.Moves;
        window.On(() =>
        {
            window.Controller.rpcHandler!.SendPlayerAction(actionId, data);
            return true;
        });
        window.FramesUntil(() => window.Moves > before, actionId + " delivered");
        var still = 0;
        window.FramesUntil(() => (still = window.Resting ? still + 1 : 0) >= 5, "the rules at rest", 60 * 90);
    }
}
