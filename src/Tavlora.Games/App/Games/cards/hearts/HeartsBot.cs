using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.Hearts;

/// <summary>
/// The hearts bot: it passes the queen of spades and its highest cards; on its turn it plays its lowest legal card; when it cannot follow the led suit it gets rid of the
/// queen of spades first, then its highest heart, then its highest card.
/// </summary>
public static class HeartsBot
{
    public const string Decide = HeartsGame.Library + """
        local me = Context.Player
        if me == nil or not Neutral.playing then return end
        if Neutral.passing then
          if me.GetPool("Pass").PieceCount() >= 3 then return end
          -- It passes the queen of spades first, then its highest card (hearts before the others of a rank).
          local pick = nil
          for c in me.GetPool("Hand").PieceEnumerator() do
            if c.suit == 3 and c.rank == 12 then pick = c end
          end
          if pick == nil then
            for c in me.GetPool("Hand").PieceEnumerator() do
              if pick == nil or c.rank > pick.rank or (c.rank == pick.rank and c.suit == 4) then pick = c end
            end
          end
          if pick == nil then return end
          Output(10, pick)
          InvokeOutput(0)
          return
        end
        if me.id ~= Neutral.current then return end
        local trick = Neutral.GetPool("Trick")
        if trick.PieceCount() >= 4 then return end
        local legal = {}
        for c in me.GetPool("Hand").PieceEnumerator() do if Legal(me, c) then legal[#legal + 1] = c end end
        if #legal == 0 then return end
        local pick = nil
        if trick.PieceCount() > 0 and legal[1].suit ~= Neutral.suit then
          for _, c in ipairs(legal) do if c.suit == 3 and c.rank == 12 then pick = c end end
          if pick == nil then for _, c in ipairs(legal) do if c.suit == 4 and (pick == nil or c.rank > pick.rank) then pick = c end end end
          if pick == nil then for _, c in ipairs(legal) do if pick == nil or c.rank > pick.rank then pick = c end end end
        else
          for _, c in ipairs(legal) do if pick == nil or c.rank < pick.rank then pick = c end end
        end
        Output(10, pick)
        InvokeOutput(0)
        """;

    /// <summary>Adds the bot graph: the decision and its one send, a card of its hand.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode card)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, card, "Piece Controller");
    }
}
