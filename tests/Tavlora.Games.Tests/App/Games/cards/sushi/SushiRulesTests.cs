using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Sushi.SushiRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Sushi;

/// <summary>The sushi rules on one device that plays for a person and two bots, at the pace of the application.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SushiRulesTests
{
    private const string PickAction = SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction;

    [Fact]
    public void While_the_person_thinks_each_bot_sends_one_pick_a_turn_from_the_hand_it_holds_and_never_repeats_it()
    {
        // The match's clock runs as the application's: the bots decide at their own pace.
        using var window = CodeGameWindow.Start(SushiGame.Definition, 7, ["me", "bot1", "bot2"], ["bot1", "bot2"], WaitsForMe);
        var c = window.Controller;
        string[] bots = ["bot1", "bot2"];
        var expected = bots.ToDictionary(b => b, _ => 0);
        for (var turn = 0; turn < 3; turn++)
        {
            foreach (var bot in bots)
                expected[bot] += window.On(() => Int(c, SushiGame.kNeeds, bot));
            // The person takes a few seconds over the pick, as people do; the bots have picked long before.
            window.Frames(240);
            var hand = window.On(() => Pool(c, SushiGame.kHand, "me"));
            window.Send(PickAction, new PieceRpcData("me", new PieceRpcInfo(hand[0])));
            if (window.On(() => Int(c, SushiGame.kNeeds, "me")) == 2)
                window.Send(PickAction, new PieceRpcData("me", new PieceRpcInfo(hand[1])));
            window.FramesUntil(() => WaitsForMe(window) && window.On(() => Pool(c, SushiGame.kHand, "me").Count) < hand.Count, "the next turn", 60 * 30);
        }

        // The fourth turn is open: once both bots' first picks are taken, they are given the time to send them again.
        window.FramesUntil(() => window.On(() => bots.All(b => c.turnListener?.IsWaitingForActionAndPlayer(PickAction, b) == false)), "the bots' next picks", 60 * 30);
        window.Frames(240);
        foreach (var bot in bots)
            expected[bot]++;

        // Each bot named a card once per pick it made, never the same card twice (a repeat would take the pick back).
        var sent = window.On(() => c.rpcHandler!.GetHistory().Where(r => r!.actionId == PickAction).Select(r => (r!.data!.playerId, ((PieceRpcData)r.data).piece.pieceId)).ToList());
        foreach (var bot in bots)
        {
            var named = sent.Where(s => s.playerId == bot).Select(s => s.pieceId).ToList();
            Assert.True(named.Count == expected[bot] && named.Distinct().Count() == named.Count,
                bot + " made " + expected[bot] + " picks and named " + string.Join(" ", named));
        }
    }

    private static bool WaitsForMe(CodeGameWindow window) =>
        window.On(() => window.Controller.turnListener?.IsWaitingForActionAndPlayer(PickAction, "me") == true && Int(window.Controller, SushiGame.kPicked, "me") == 0);
}
