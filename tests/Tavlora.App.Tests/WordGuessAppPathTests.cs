using System.Globalization;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.WordGuess;

namespace Tavlora.App.Tests;

/// <summary>The shipped word guessing game from the catalogue: boot, the record picked into a room, bots in the other seats, the first question asked and answered.</summary>
[Collection(AppStartCollection.Name)]
public sealed class WordGuessAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_word_game_fills_bots_and_the_first_doctor_asks_the_patient_who_alone_holds_the_word()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == WordGuessGame.Id)), "the word game is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, WordGuessGame.Id);

        var me = device.PlayerId;
        shell.StepUntil(() => device.On(() => Match(c => Text(c, WordGuessGame.kAsker).Length > 0)), "the first ask", 120);
        var (players, bots, patient, asker) = device.On(() => Match(c => (c.playerDatas.Count, c.playerDatas.Count(p => p.isBot), Text(c, WordGuessGame.kPatient), Text(c, WordGuessGame.kAsker))));
        Assert.Equal(WordGuessGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.Equal((4, 3), (players, bots));
        Assert.NotEqual(patient, asker);
        // Only the patient's record holds the key word.
        var keyWord = device.On(() => Match(c => Text(c, WordGuessGame.kKeyWord)));
        Assert.All(device.On(() => Match(c => c.playerDatas.Select(p => (p.id!, Convert.ToString(p.GetValue(WordGuessGame.kSecret), CultureInfo.InvariantCulture))).ToList())),
            p => Assert.Equal(p.Item1 == patient ? keyWord : "", p.Item2));

        // The first doctor asks (the person by a tap when it is the one), and the patient's answer lands in the archive.
        if (asker == me)
            device.On(() => Match(c => { Own<ButtonWidget>(c, WordGuessGame.AskButton(1), me).OnClicked(); return true; }));
        shell.StepUntil(() => device.On(() => Match(c => Text(c, WordGuessGame.kPhase) != WordGuessGame.kAsk)), "the first question asked", 120);
        if (patient == me && device.On(() => Match(c => Text(c, WordGuessGame.kPhase))) == WordGuessGame.kAnswer)
            device.On(() => Match(c => { Own<QuestionsBlockWidget>(c, WordGuessGame.kQuestionsBlock, me).AnswerYes(); return true; }));
        shell.StepUntil(() => device.On(() => Match(c => Text(c, WordGuessGame.kArchive).Length > 0 || Text(c, WordGuessGame.kIKnower).Length > 0)), "the first question answered", 120);
    }

    private static string Text(Tavlora.Core.GameBox.Runtime.GameController c, string name) =>
        Convert.ToString(c.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), CultureInfo.InvariantCulture) ?? "";

    private static T Own<T>(Tavlora.Core.GameBox.Runtime.GameController c, string block, string me) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);

    private static T Match<T>(Func<Tavlora.Core.GameBox.Runtime.GameController, T> read)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return read(controller);
    }
}
