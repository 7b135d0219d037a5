using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.PartyCards;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Party.PartyCards;

/// <summary>Reads a party cards match: its variables and its views.</summary>
internal static class PartyCardsFixture
{
    public static GameGraphs Registered()
    {
        var definition = PartyCardsGame.Definition();
        GameGraphs.Register(definition);
        return definition;
    }

    public static string Text(GameController device, string name)
    {
        using var _ = device.Activate();
        return Convert.ToString(device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>What decides the match: the deck, the card drawn, whose turn, and every player's count of done cards.</summary>
    public static string State(GameController device)
    {
        var lines = new[] { PartyCardsGame.kRunning, PartyCardsGame.kDeck, PartyCardsGame.kIndex, PartyCardsGame.kCurrent, PartyCardsGame.kMessage }
            .Select(n => n + "=" + Text(device, n)).ToList();
        using var _ = device.Activate();
        lines.AddRange(device.playerDatas.Select(p => p.id + "=" + p.GetValue<object>(PartyCardsGame.kDone)));
        return string.Join("\n", lines);
    }

    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter
    {
        using var _ = device.Activate();
        return [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    public static T Own<T>(GameController device, string block, string player) where T : VisualPresenter =>
        Views<T>(device, block).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>
    /// Each device's person (<paramref name="ids"/>, by device) taps done once on each card drawn for them, until the
    /// deck is out on every device.
    /// </summary>
    public static void PlayDeckOut(RelayMatch match, string[] ids, string what, TimeSpan timeout)
    {
        var once = new ActOnce();
        match.PlayUntil(() => Enumerable.Range(0, ids.Length).All(d => match.On(d, c => !c.GameRunning)), (device, c) =>
        {
            if (Text(c, PartyCardsGame.kCurrent) != ids[device] || !once.May(device, c, ids[device], State(c)))
                return false;
            once.Acted(device, c, ids[device], State(c));
            Own<ZADIV_Button>(c, PartyCardsGame.kDoneButton, ids[device]).OnClicked();
            return true;
        }, what, timeout);
    }
}
