using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Fireworks.FireworksRulesTests;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>Fireworks between two devices and a bot over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class FireworksOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_play_to_the_end_and_every_device_holds_the_same_game_after_every_frame()
    {
        using var match = RelayMatch.StartRules(FireworksGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot"],
            c => string.Join("\n", State(c)) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        var turns = new int[2];
        // A person acts once on each match it sees: its taps on the table's buttons send two actions, of which only the first moves the match.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            var mode = (string?)Neutral(c, FireworksGame.kMode);
            if ((string?)Neutral(c, FireworksGame.kCurrent) != me || Neutral(c, FireworksGame.kRunning) is false || mode is not ("" or "hint" or "play" or "discard")
                || !once.Take(device, c, me, string.Join("\n", State(c))))
                return false;
            var hints = Convert.ToInt32(Neutral(c, FireworksGame.kHints), System.Globalization.CultureInfo.InvariantCulture);
            switch (mode)
            {
                case "":
                    // The person presses a button of its own table, as a tap does.
                    turns[device]++;
                    var name = hints > 0 && turns[device] % 2 == 1 ? FireworksGame.kHintButton : hints < FireworksGame.MaxHints ? FireworksGame.kDiscardButton : FireworksGame.kPlay;
                    Own<ClickableWidget>(c, name, me).OnClicked();
                    return true;
                case "hint":
                    // Through the popup: the next player, the colours, the colour of that player's first card.
                    var popup = Own<HanabiHintPopup>(c, FireworksGame.kHintPopup, me);
                    var receiver = popup.playerButtons[0].Id;
                    popup.SelectPlayer(receiver);
                    popup.ShowColorsSection();
                    popup.SelectHint(Card(Hand(c, receiver)[0]).Colour);
                    return true;
                case "play" or "discard":
                    var card = Hand(c, me)[0];
                    c.rpcHandler!.SendPlayerAction(FireworksGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
                    return true;
                default:
                    return false;
            }
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(turns.All(t => t >= 3), "each person played: " + string.Join(", ", turns));
        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        // After every frame, the devices that had applied as many actions held the same game.
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
    }

    /// <summary>The presenter of a block made for one player on the device.</summary>
    private static T Own<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
