using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.ColourRule;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.ColourRule.ColourRuleWindowTests;

namespace Tavlora.Games.Tests.App.Games.Cards.ColourRule;

/// <summary>The colour-rule game between two devices and a bot over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class ColourRuleOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_play_to_the_end_and_every_device_holds_the_same_game_after_every_frame()
    {
        using var match = RelayMatch.StartRules(ColourRuleGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot"],
            c => string.Join("\n", State(c)) + "\n" + c.rpcHandler!.GetGameStateHistoryText(), tv: true);
        var turns = new int[2];
        // The host's TV shows the canvas rule as it stands after each change, not only the one dealt.
        var rules = new HashSet<int>();
        var tvBehind = new List<string>();
        // A person acts once on each match it sees: a tap on done sends two actions, of which only the first moves the match.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            if (device == 0)
            {
                var rule = Convert.ToInt32(Neutral(c, ColourRuleGame.kRule), System.Globalization.CultureInfo.InvariantCulture);
                var shown = TvRule(c).ruleIndex;
                rules.Add(rule);
                if (shown != rule && rules.Count > 1)
                    tvBehind.Add(rule + " shown as " + shown);
            }
            // Done while another leads asks first (where the device shows the question): the person confirms.
            foreach (var ask in Tavlora.Engine.UI.ModalDialog.Open.ToList())
                ask.Press(2);
            var me = match.Devices[device].Player.id!;
            if ((string?)Neutral(c, ColourRuleGame.kCurrent) != me || Neutral(c, ColourRuleGame.kRunning) is false || !once.Take(device, c, me, string.Join("\n", State(c))))
                return false;
            // A person first lays a card of another colour on the canvas, changing the rule, then plays a card to
            // the palette on a turn, then says done, as the buttons and a card tap do.
            var now = Convert.ToInt32(Neutral(c, ColourRuleGame.kRule), System.Globalization.CultureInfo.InvariantCulture);
            var other = Pool(c, ColourRuleGame.kHand, me).FirstOrDefault(h => Convert.ToInt32(h.GetCustomValue(nameof(ColourRuleCardPresenter.colour)), System.Globalization.CultureInfo.InvariantCulture) != now);
            if (Neutral(c, ColourRuleGame.kToCanvas) is not true && Neutral(c, ColourRuleGame.kToPalette) is not true && other != null)
            {
                if ((string?)Neutral(c, ColourRuleGame.kMode) != "canvas")
                    OwnOn<ButtonWidget>(c, ColourRuleGame.kCanvasButton, me).OnClicked();
                else
                    c.rpcHandler!.SendPlayerAction(ColourRuleGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(other)));
                return true;
            }
            if (Neutral(c, ColourRuleGame.kToPalette) is not true && Pool(c, ColourRuleGame.kHand, me).Count > 0)
            {
                c.rpcHandler!.SendPlayerAction(ColourRuleGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(Pool(c, ColourRuleGame.kHand, me)[0])));
                return true;
            }
            turns[device]++;
            OwnOn<ButtonWidget>(c, ColourRuleGame.kDone, me).OnClicked();
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(turns.Any(t => t >= 1), "the people played: " + string.Join(", ", turns));
        Assert.True(rules.Count > 1, "the rule changed during the match");
        Assert.Empty(tvBehind);
        Assert.Equal(match.On(0, c => Convert.ToInt32(Neutral(c, ColourRuleGame.kRule), System.Globalization.CultureInfo.InvariantCulture)), match.On(0, c => TvRule(c).ruleIndex));
        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        Assert.NotEqual("", match.On(0, c => (string?)Neutral(c, ColourRuleGame.kWinner)));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared >= 5, "digests compared on " + compared + " frames");
    }

    private static CanvasReferenceWidget TvRule(GameController c) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TvCanvasRule").GetAllPresenters().OfType<CanvasReferenceWidget>().Single();

    private static T OwnOn<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
