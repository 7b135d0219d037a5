using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// The double-call bot: it plays a double when it holds one (the double button, then its two cards), else the first
/// card that matches, else it draws; it always calls, before the play that leaves it one card (or at once when a
/// call is owed). Each of its actions is decided afresh from what the rules hold.
/// </summary>
public static class DoubleCallBot
{
    public const string Decide = DoubleCallGame.Library + """
        local me = Context.Player
        if me == nil or not Neutral.running then return end
        if Neutral.pending == me.id and not me.called then InvokeOutput(3) return end
        if me.id ~= Neutral.current then return end
        local hand = {}
        for c in me.GetPool("Hand").PieceEnumerator() do hand[#hand + 1] = c end
        local pair = me.GetPool("Pair")
        if Neutral.doubling then
          if pair.PieceCount() > 0 then
            local first = pair.PieceAt(1)
            for _, c in ipairs(hand) do
              if Pairs(first, c) then
                Output(10, c)
                InvokeOutput(0)
                return
              end
            end
            InvokeOutput(2)
            return
          end
        end
        local a, b = nil, nil
        for i = 1, #hand do
          for j = 1, #hand do
            if a == nil and i ~= j and Pairs(hand[i], hand[j]) then a, b = hand[i], hand[j] end
          end
        end
        if Neutral.doubling then
          if a == nil then InvokeOutput(2) return end
          Output(10, a)
          InvokeOutput(0)
          return
        end
        local single = nil
        for _, c in ipairs(hand) do if single == nil and Legal(c) then single = c end end
        local left = #hand
        if a ~= nil then left = #hand - 2 elseif single ~= nil then left = #hand - 1 end
        if left == 1 and not me.called and #hand <= 3 then InvokeOutput(3) return end
        if a ~= nil then InvokeOutput(2) return end
        if single ~= nil then
          Output(10, single)
          InvokeOutput(0)
          return
        end
        InvokeOutput(1)
        """;

    /// <summary>Adds the bot graph: the decision and its sends (a card, the draw, the double button, the call).</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode card, ActionRpcNode draw, ActionRpcNode doubling, ActionRpcNode call)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, card, "Piece Controller");
        bot.Send(1, draw);
        bot.Send(2, doubling);
        bot.Send(3, call);
    }
}
