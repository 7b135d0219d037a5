using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The election bot: as president it nominates a random eligible player and executes a random other living one;
/// it votes yes for a government it knows to be its own party's (itself, or allies a minority member knows) and at
/// random otherwise; it discards a policy of the other party and enacts its own party's when it can.
/// </summary>
public static class ElectionBot
{
    public const string Decide = ElectionGame.Shared + """
        local me = Context.Player
        if me == nil or not Neutral.running or not Alive(me.id) then return end
        local function Knows(id)
          if id == me.id then return true end
          if not me.isFascist then return false end
          if me.role == "leader" and Neutral.playerCount > 6 then return false end
          return InList("fascists", id)
        end
        local phase = Neutral.phase
        if (phase == "nominate" or phase == "execute") and me.id == Neutral.president then
          local options = {}
          for q in GetPlayers("order") do
            if q.id ~= me.id and Alive(q.id) and (phase == "execute" or not InList("ineligible", q.id)) then options[#options + 1] = q.id end
          end
          if #options == 0 then return end
          Output(10, options[math.random(1, #options)])
          if phase == "nominate" then InvokeOutput(0) else InvokeOutput(1) end
          return
        end
        if phase == "vote" then
          if InList("votesYes", me.id) or InList("votesNo", me.id) then return end
          local yes = math.random(0, 1) == 1
          if Knows(Neutral.president) and Knows(Neutral.chancellor) then yes = true end
          if yes then InvokeOutput(2) else InvokeOutput(3) end
          return
        end
        if (phase == "discard" and me.id == Neutral.president) or (phase == "enact" and me.id == Neutral.chancellor) then
          local held = me.hand or ""
          if #held == 0 then return end
          local mine = "L"
          if me.isFascist then mine = "F" end
          local pick = 0
          for i = 1, #held do
            local card = string.sub(held, i, i)
            if (phase == "discard" and card ~= mine) or (phase == "enact" and card == mine) then
              pick = i - 1
              break
            end
          end
          Output(10, pick)
          InvokeOutput(4)
        end
        """;

    /// <summary>Adds the bot graph: the nomination, the execution, the two votes and the policy pick.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode nominate, ActionRpcNode execute, ActionRpcNode yes, ActionRpcNode no, ActionRpcNode pick)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, nominate, "String Value");
        bot.Send(1, execute, "String Value");
        bot.Send(2, yes);
        bot.Send(3, no);
        bot.Send(4, pick, PresenterIntRpcData.kValue);
    }
}
