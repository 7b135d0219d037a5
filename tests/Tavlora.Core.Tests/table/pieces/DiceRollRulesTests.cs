using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Blocks;
using Tavlora.Core.Tests.GameBox.Nodes;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>A die's roll as the rules receive it on every device: the face and the sender are checked alike everywhere.</summary>
public sealed class DiceRollRulesTests
{
    /// <summary>Traces the face taken and who rolled it.</summary>
    public sealed class FaceTrace : GenericStepNode
    {
        public override void Execute(ContextData context) =>
            Trace.Add(Controller!, title + "=" + ((context.GameRpcData as IntValueRpcData)?.value ?? -1).ToString(CultureInfo.InvariantCulture) + "@" + context.PlayerId);
    }

    /// <summary>One die in a neutral tray; the rules wait for one roll of the tray's "Roll" widget from p1.</summary>
    private static GameGraphs RollGame()
    {
        var game = new GameGraphsBuilder("roll");
        var type = game.Scope.AddBlock(new PieceTypeBlock { title = "Die", template = new TemplateComponent<VisualPresenter>(new DicePresenter()) });
        var dice = game.Scope.AddBlock(new PieceBlock { title = "Dice", pieceType = type, amount = 0 });
        var tray = game.Scope.AddBlock(new StockedPoolBlock { title = "Tray", pieceType = type });
        tray.stock.Add(() => (PieceController)dice.CreateEntity("die"));
        var roll = game.Scope.AddBlock(new WidgetBlock { title = "Roll" });
        tray.actionWidgetsBlocks = [roll];
        var wait = game.Flow.Add<PlayerActionContext>("Wait", w => { w.countType = PlayerActionCount.Total; w.actionCount = 1; });
        game.Flow.Condition(wait, game.Flow.Add<FirstPlayerOnly>("P1"), "condition");
        var take = game.Flow.Add<ActionRpcNode>("Take", a => { a.visualBlock = roll; a.actionName = BasePoolActionWidget.kPoolAction; });
        game.Flow.Children(wait, take);
        game.Flow.Chain(take, game.Flow.Add<FaceTrace>("Rolled"));
        game.Flow.Chain(game.Flow.Start, wait, game.Flow.Add<TraceStep>("Done"));
        return game.Build();
    }

    [Fact]
    public async Task Every_device_refuses_a_face_outside_one_to_six_and_a_player_the_roll_is_not_awaited_from_and_takes_one_face()
    {
        var match = await MatchHarness.Start(2, RollGame, "p1", "p2");
        match.Settle();
        Assert.True(match[0].turnListener!.IsWaitingForActionAndPlayer("Roll#PoolAction", "p1"));
        Assert.False(match[0].turnListener!.IsWaitingForActionAndPlayer("Roll#PoolAction", "p2"));

        (int device, string player, int face)[] sends = [(1, "p2", 4), (0, "p1", 7), (0, "p1", 0), (0, "p1", -3), (0, "p1", 3), (0, "p1", 5)];
        foreach (var (device, player, face) in sends)
        {
            var payload = new IntValueRpcData(player, new PieceRpcInfo("Dice", "die", "Tray", PoolBlock.kNeutralOwner), face, 0);
            match[device].rpcHandler!.SendPlayerAction("Roll#PoolAction", payload);
            match.Settle();
        }

        Assert.Equal(["Rolled=3@p1", "Done"], Trace.Of(match[0]));
        Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[1]));
    }
}
