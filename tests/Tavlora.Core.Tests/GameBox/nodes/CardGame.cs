using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>The presenter kind of the card table: players play a card by its text.</summary>
public sealed class CardTablePresenter : WidgetPresenter
{
    [PlayerAction("Play")]
    public StringValueRpcData Play(string player, string card) => new(player, "Table", card);

    /// <summary>The feedback given, in order: true when an action is taken, false when it is withdrawn.</summary>
    public List<bool> Feedback { get; } = new();

    [PlayerActionFeedback("Play")]
    public void PlayFeedback(GameRpcData? data, bool taken) => Feedback.Add(taken);

    /// <summary>Shows the action as allowed when the rules' condition holds for the context.</summary>
    public override bool SetActionAllowed(string actionId, ContextData? data, object? condNode) =>
        condNode is ConditionNode condition && data != null && condition.EvalCondition(data, true);
}

public sealed class CardTableBlock : VisualBlock
{
    public override Type? PresenterType => typeof(CardTablePresenter);
}

/// <summary>A small card game built from the node library: seat the players, build a deck, deal it, play rounds, score the cards played.</summary>
public static class CardGame
{
    /// <summary>The game with the cards "1" … <paramref name="cards"/>, dealt in turn for <paramref name="rounds"/> rounds and played one a round.</summary>
    /// <param name="extend">Adds to the definition before it is built.</param>
    public static GameGraphs Build(int cards, int rounds, Action<GameGraphsBuilder>? extend = null)
    {
        var game = new GameGraphsBuilder("cards");
        var repo = game.Variables;
        repo.neutralData.Add(new CustomDataDefinition("deck", CustomFieldTypeEnum.List, (BaseBlock?)null));
        repo.playerData.Add(new CustomDataDefinition("hand", CustomFieldTypeEnum.List, (BaseBlock?)null));
        repo.playerData.Add(new CustomDataDefinition("score", CustomFieldTypeEnum.Int, (BaseBlock?)null));
        repo.playerLists.Add("order");
        var table = game.Scope.AddBlock(new CardTableBlock { title = "Table" });
        var flow = game.Flow;

        var deck = flow.Add<ValueNode>("Cards", v => v.produced = Enumerable.Range(1, cards).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList());
        var build = flow.Add<SetListNode>("Build", s => { s.list = "deck"; s.scopeOrigin = DataRepoScope.Neutral; s.action = OrderManipulation.AddRange; });
        flow.Connect(deck, "value", build, "inputId");

        var deal = flow.Add<ForNode>("Deal", f => f.count = rounds);
        var seat = flow.Add<SetListNode>("Seat", s => { s.list = "order"; s.scopeOrigin = DataRepoScope.PlayerList; s.action = OrderManipulation.Reset; });
        var each = flow.Add<EachPlayerNode>("EachPlayer", e => e.list = "order");
        var top = flow.Add<GetListNode>("Top", g => { g.scopeOrigin = DataRepoScope.Neutral; g.listName = "deck"; });
        var give = flow.Add<SetListNode>("Give", s => { s.list = "hand"; s.scopeOrigin = DataRepoScope.Player; s.action = OrderManipulation.Add; });
        var take = flow.Add<SetListNode>("Take", s => { s.list = "deck"; s.scopeOrigin = DataRepoScope.Neutral; s.action = OrderManipulation.RemoveFirst; });
        flow.Connect(top, "first", give, "inputId");
        flow.Connect(top, "first", take, "inputId");
        flow.Children(deal, each);
        flow.Children(each, top);
        flow.Chain(top, give, take);

        var playRounds = flow.Add<ForNode>("Rounds", f => f.count = rounds);
        var wait = flow.Add<PlayerActionContext>("Turn", w => { w.countType = PlayerActionCount.EachPlayer; w.actionCount = 1; });
        var play = flow.Add<ActionRpcNode>("PlayCard", a => { a.visualBlock = table; a.actionName = "Play"; });
        play.Refresh();
        var score = flow.Add<SetDataNode>("Score", s => { s.scope = DataRepoScope.Player; s.field = "score"; s.operation = SetOperation.Add; });
        var discard = flow.Add<SetListNode>("Discard", s => { s.list = "hand"; s.scopeOrigin = DataRepoScope.Player; s.action = OrderManipulation.RemoveFirst; });
        flow.Connect(play, "String Value", score, "value");
        flow.Connect(play, "String Value", discard, "inputId");
        flow.Children(playRounds, wait);
        flow.Children(wait, play);
        flow.Chain(play, score, discard);

        flow.Chain(flow.Start, seat, build, deal, playRounds, flow.Add<TraceStep>("Done"));
        extend?.Invoke(game);
        return game.Build();
    }
}
