using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Bot;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Blocks;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public static class BotCardGame
{
    /// <summary>The card game with a bot graph: a bot plays the first card of its hand once per round (it remembers
    /// the hand size it last played from, so a second look in the same round does nothing). With
    /// <paramref name="rollsAndShuffles"/> it first rolls a number and shuffles its hand, and plays the first card after that.</summary>
    /// <remarks>
    /// With <paramref name="meddles"/> the table also has a neutral pile of three pieces ("a", "b", "c", each holding
    /// the function "f" that traces "Touched"), an empty discard pile and a count of the plays, and the bot's Lua tries to change the deck,
    /// its own hand and score, and to move, swap, call and sort the pieces, then resets the flow's count of plays and
    /// writes the game's persistent data, before it plays.
    /// </remarks>
    public static GameGraphs Build(int cards, int rounds, bool rollsAndShuffles = false, bool meddles = false)
    {
        var definition = CardGame.Build(cards, rounds, meddles ? Piles : null);
        var play = definition.flow!.baseBlocks.OfType<ActionRpcNode>().Single();
        var bot = new BotBox { name = "Bot", graphs = definition };
        var graph = new GameGraphsBuilder.GraphBuilder(bot);
        var repo = graph.Add<BotDataRepo>("BotVariables");
        repo.playerData.Add(new CustomDataDefinition("lastHand", CustomFieldTypeEnum.Int, (BaseBlock?)null));
        bot.botDataRepo = repo;
        bot.botStartNode = graph.Add<BotStartNode>("BotStart");
        var hand = graph.Add<GetListNode>("Hand", g => { g.scopeOrigin = DataRepoScope.Player; g.listName = "hand"; });
        var decide = graph.Add<IfNode>("NewRound");
        var changed = graph.Add<BotConditionEval>("HandChanged", c => { c.scope = ContextField.PlayerId; c.field = "lastHand"; c.operation = Comparator.not_equal; });
        graph.Connect(hand, "count", changed, "value");
        graph.Condition(decide, changed);
        var remember = graph.Add<SetBotDataNode>("Remember", s => { s.scope = BotRepoScope.BotPlayer; s.field = "lastHand"; });
        graph.Connect(hand, "count", remember, "value");
        var send = graph.Add<BotRPCNode>("PlayFirst", b => b.actionRPC = play);
        send.Refresh();
        graph.Chain(bot.botStartNode, hand, decide);
        graph.Connect(decide, IfNode.TrueNextName, remember, "previous");
        if (rollsAndShuffles)
        {
            var roll = graph.Add<GetIntNode>("Roll", g => { g.isRandom = true; g.minValue = 1; g.maxValue = 6; });
            var shuffle = graph.Add<SetListNode>("Shuffle", s => { s.list = "hand"; s.scopeOrigin = DataRepoScope.Player; s.action = OrderManipulation.Shuffle; });
            var shuffled = graph.Add<GetListNode>("Shuffled", g => { g.scopeOrigin = DataRepoScope.Player; g.listName = "hand"; });
            graph.Connect(shuffled, "first", send, "String Value");
            graph.Chain(remember, roll, shuffle, shuffled, send);
        }
        else if (meddles)
        {
            var meddle = graph.Add<ScriptNode>("Meddle", n => n.source = MeddlingScript);
            var reset = graph.Add<ResetCounter>("Reset", r => r.node = definition.flow!.baseBlocks.OfType<CounterNode>().Single());
            var keep = graph.Add<SetPersistentData>("Keep");
            graph.Connect(hand, "first", send, "String Value");
            graph.Chain(remember, meddle, reset, keep, send);
        }
        else
        {
            graph.Connect(hand, "first", send, "String Value");
            graph.Chain(remember, send);
        }
        graph.Connect(decide, IfNode.FalseNextName, graph.Add<DoNothingNode>("Idle"), "previous");
        definition.bot = bot;
        return definition;
    }

    /// <summary>Every change a bot's script might try: data writes, then each move of a piece and the sort of a pile.</summary>
    public const string MeddlingScript = """
        Neutral.deck = 'meddled'
        Context.Player.hand = 'meddled'
        Context.Player.score = 99
        local pile = Neutral.GetPool('Pile')
        local discard = Neutral.GetPool('Discard')
        local a = pile.PieceAt(1)
        local b = pile.PieceAt(2)
        a.SendTo(discard)
        a.SendToKeepOwner(discard)
        a.Swap(b)
        a.SwapKeepOwner(b)
        a.CallFunction('f')
        pile.Sort(function(x, y) return y.value - x.value end)
        """;

    /// <summary>The pieces' piles the meddling bot tries to change, and the function its pieces hold.</summary>
    private static void Piles(GameGraphsBuilder game)
    {
        game.Flow.Chain(game.Flow.Graph.baseBlocks.OfType<SetListNode>().Single(n => n.title == "Discard"), game.Flow.Add<CounterNode>("Plays"));
        var touched = game.Flow.Add<FunctionHeaderNode>("Touch");
        game.Flow.Chain(touched, game.Flow.Add<TraceStep>("Touched"));
        var pile = game.Scope.AddBlock(new StockedPoolBlock { title = "Pile" });
        foreach (var (id, value) in new[] { ("a", 1), ("b", 2), ("c", 3) })
            pile.stock.Add(() =>
            {
                var piece = new PieceController { uniqueId = id, ownerId = PoolBlock.kNeutralOwner };
                piece.data.SetValue("value", value);
                piece.data.SetValue("f", touched);
                return piece;
            });
        game.Scope.AddBlock(new StockedPoolBlock { title = "Discard" });
    }
}
