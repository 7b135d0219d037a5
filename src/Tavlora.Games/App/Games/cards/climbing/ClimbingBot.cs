using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The climbing bot: it never calls (it declines the grand call after the people and the bots seated before it); on its turn it plays the lowest play that beats the table (honouring the
/// wish when it must), or passes; it leads its longest play, the lowest of that length; it gives a dragon trick
/// to the opponent holding more cards and wishes a random rank. A play takes several of its actions: a tap per
/// card to pick, then the play.
/// </summary>
public static class ClimbingBot
{
    public const string Decide = ClimbingLua.Library + """
        local me = Context.Player
        if me == nil then return end
        local function Seats() local t = {} for p in GetPlayers("seats") do t[#t + 1] = p end return t end
        if Neutral.phase == "grand" then
          -- The people answer first, then the bots one at a time in seat order.
          for q in GetPlayers("seats") do
            if not q.ready and (q.kisBot ~= true or q.seat < me.seat) then return end
          end
          if not me.ready then InvokeOutput(1) end
          return
        end
        if Neutral.phase == "wish" then
          if me.id == Neutral.chooser then
            local rank = math.random(2, 14)
            Output(10, rank)
            Output(11, tostring(rank))
            InvokeOutput(3)
          end
          return
        end
        if Neutral.phase == "dragon" then
          if me.id == Neutral.chooser then
            local s = Seats()
            local a, b = s[3 - me.team], s[3 - me.team + 2]
            if b.GetPool("Hand").PieceCount() > a.GetPool("Hand").PieceCount() then InvokeOutput(5) else InvokeOutput(4) end
          end
          return
        end
        if Neutral.phase ~= "play" or me.id ~= Neutral.current then return end
        local hand = ReadCards(me.GetPool("Hand"), false)
        local tk, tl, tv = Neutral.tableKind, Neutral.tableLength, Neutral.tableValue
        local choice = nil
        local wish = Neutral.wish
        local mustWish = CanHonour(hand, wish, tk, tl, tv)
        if tk == "" then
          -- The longest lead, the lowest of that length.
          local best, bestCount, bestValue = nil, 0, 0
          local function Consider(cs)
            if mustWish and not Contains(cs, wish) then return end
            local kind, len, value = Classify(cs, 0, nil)
            if kind == nil or IsBomb(kind) then return end
            if #cs > bestCount or (#cs == bestCount and value < bestValue) then best, bestCount, bestValue = cs, #cs, value end
          end
          for len = #hand, 5, -1 do for _, cs in ipairs(Plays(hand, "straight", len)) do Consider(cs) end end
          for len = 14, 4, -2 do for _, cs in ipairs(Plays(hand, "pairs", len)) do Consider(cs) end end
          for _, kind in ipairs({ "full", "triple", "pair", "single" }) do for _, cs in ipairs(Plays(hand, kind, 0)) do Consider(cs) end end
          for _, c in ipairs(hand) do if c.k == 2 then Consider({ c }) end end
          choice = best
        else
          for _, cs in ipairs(Beating(hand, tk, tl, tv)) do
            if choice == nil and (not mustWish or Contains(cs, wish)) then choice = cs end
          end
        end
        if choice == nil then
          InvokeOutput(1)
          return
        end
        -- Pick exactly the chosen cards, a tap at a time, then play.
        local wanted = {}
        for _, c in ipairs(choice) do wanted[c.id] = true end
        for _, c in ipairs(hand) do
          if (wanted[c.id] == true) ~= (c.p.picked == true) then
            Output(10, c.p)
            InvokeOutput(2)
            return
          end
        end
        InvokeOutput(0)
        """;

    /// <summary>Adds the bot graph: the decision and its six sends.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode play, ActionRpcNode pass, ActionRpcNode card, ActionRpcNode wish, ActionRpcNode chooseA, ActionRpcNode chooseB)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, play);
        bot.Send(1, pass);
        bot.Send(2, card, "Piece Controller");
        bot.Send(3, wish, "Int Value", "String Label");
        bot.Send(4, chooseA);
        bot.Send(5, chooseB);
    }
}
