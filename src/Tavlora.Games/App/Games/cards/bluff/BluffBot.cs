using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>
/// The bluff bot: on its turn it picks every card of the called number it holds (up to four) and calls them;
/// holding none, it picks one card as a bluff. It challenges a call that its own hand makes unlikely: when the
/// cards it holds of the number and the cards called are more than four, or make four with two or more of its own.
/// </summary>
public static class BluffBot
{
    public const string Decide = BluffGame.Library + """
        local me = Context.Player
        if me == nil then return end
        if Neutral.phase == "challenge" then
          if me.id == Neutral.claimer or Neutral.challenger ~= "" then return end
          local held = 0
          for c in me.GetPool("Hand").PieceEnumerator() do if c.number == Neutral.called then held = held + 1 end end
          if held + Neutral.claimed > 4 or (held >= 2 and held + Neutral.claimed >= 4) then InvokeOutput(2) end
          return
        end
        if Neutral.phase ~= "play" or me.id ~= Neutral.current then return end
        local chosen = me.GetPool("Chosen")
        local hand = me.GetPool("Hand")
        if chosen.PieceCount() < 4 then
          for c in hand.PieceEnumerator() do
            if c.number == Neutral.called then
              Output(10, c)
              InvokeOutput(0)
              return
            end
          end
        end
        if chosen.PieceCount() == 0 then
          Output(10, hand.PieceAt(1))
          InvokeOutput(0)
          return
        end
        InvokeOutput(1)
        """;

    /// <summary>Adds the bot graph: the decision and its three sends, a pick, the call and a challenge.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode pick, ActionRpcNode call, ActionRpcNode challenge)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, pick, "Piece Controller");
        bot.Send(1, call);
        bot.Send(2, challenge);
    }
}
