using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>
/// The bluff game's bot: on its turn it calls while it holds two cards of the top three ranks (the trump rank and
/// the two strongest others) and its side may call; answering a call as the defender, it raises with two such
/// cards, accepts with one and runs with none; it plays the lowest card that takes the trick, else its lowest card.
/// </summary>
public static class TrickBluffBot
{
    public const string Decide = TrickBluffGame.Library + """
        local me = Context.Player
        if me == nil then return end
        if Neutral.phase == "call" then
          if me.id ~= Neutral.defender then return end
          local n = TopCount(me)
          if n >= 2 and Neutral.proposed < 12 then InvokeOutput(3)
          elseif n >= 1 then InvokeOutput(2)
          else InvokeOutput(4) end
          return
        end
        if Neutral.phase ~= "play" or me.id ~= Neutral.current then return end
        if Neutral.value < 12 and Neutral.raiser ~= me.side and TopCount(me) >= 2 then
          InvokeOutput(1)
          return
        end
        local best = Neutral.bestPower
        if Neutral.GetPool("Trick").PieceCount() >= PlayerCount("seats") then best = 0 end
        local lowest, taking = nil, nil
        for c in me.GetPool("Hand").PieceEnumerator() do
          local power = Power(c)
          if lowest == nil or power < Power(lowest) then lowest = c end
          if power > best and (taking == nil or power < Power(taking)) then taking = c end
        end
        local pick = taking or lowest
        if pick == nil then return end
        Output(10, pick)
        InvokeOutput(0)
        """;

    /// <summary>Adds the bot graph: the decision and its five sends.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode card, ActionRpcNode call, ActionRpcNode accept, ActionRpcNode raise, ActionRpcNode run)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, card, "Piece Controller");
        bot.Send(1, call);
        bot.Send(2, accept);
        bot.Send(3, raise);
        bot.Send(4, run);
    }
}
