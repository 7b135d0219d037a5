using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Bot;

namespace Tavlora.Games.App.Games.Cards.Shedding;

/// <summary>
/// The shedding bot: on its turn it plays its first legal special card (7, 8, 9, jack, ace), else its first legal
/// card, else it draws; after a jack it chooses the suit it holds most of (the first in the choice's order on a tie).
/// </summary>
public static class SheddingBot
{
    public const string Decide = SheddingGame.Library + """
        local me = Context.Player
        if me == nil or not Neutral.playing or me.id ~= Neutral.current then return end
        local hand = me.GetPool("Hand")
        if Neutral.phase == "suit" then
          local counts = { 0, 0, 0, 0 }
          for c in hand.PieceEnumerator() do counts[c.suit] = counts[c.suit] + 1 end
          local best, most = "spades", -1
          for _, name in ipairs({ "spades", "hearts", "clubs", "diamonds" }) do
            local n = counts[SuitNumber(name)]
            if n > most then best, most = name, n end
          end
          Output(10, best)
          InvokeOutput(2)
          return
        end
        if Neutral.phase ~= "play" then return end
        local first, special = nil, nil
        for c in hand.PieceEnumerator() do
          if Legal(me, c) then
            if first == nil then first = c end
            if special == nil and (c.rank == 7 or c.rank == 8 or c.rank == 9 or c.rank == 11 or c.rank == 14) then special = c end
          end
        end
        local pick = special or first
        if pick == nil then
          InvokeOutput(1)
          return
        end
        Output(10, pick)
        InvokeOutput(0)
        """;

    /// <summary>Adds the bot graph: the decision and its three sends, a card of its hand, a draw and a suit.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode card, ActionRpcNode draw, SelectOptionsNode suit)
    {
        var bot = game.Bot();
        var decide = bot.Decide(Decide);
        bot.Send(0, card, "Piece Controller");
        bot.Send(1, draw);
        var choose = bot.Graph.Add<BotSelectOptionNode>("Send2 " + suit.title, b => b.actionRPC = suit);
        choose.Refresh();
        var input = choose.GetPort("String Value") ?? throw new ArgumentException(suit.title + " takes no String Value");
        RulesGameBuilder.ValuePort(decide, 0).Connect(input);
        RulesGameBuilder.OnOutput(bot.Graph, decide, 2, choose);
    }
}
