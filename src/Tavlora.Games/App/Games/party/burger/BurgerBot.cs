using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The burger bot: it serves a stack once it holds five ingredients; otherwise it takes the market ingredient of
/// highest value that fits on one of its stacks (no equal ingredient on top), and puts it on the fullest stack it
/// fits. When the market offers nothing that fits, it serves a stack of three or more, or else takes the most
/// valuable card anyway. It reads only the market and its own stacks. Offered stickers, it picks the first special
/// one, else the first basic one; before serving it puts a special sticker on the stack, else a basic one whose
/// colour the stack holds. It leaves alone a stack the pet blocked.
/// </summary>
public static class BurgerBot
{
    public const int ServeAt = 5;

    public static readonly string Decide = BurgerGame.Shared + "local SERVE_AT = " + ServeAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + """
        local me = Context.Player
        if me == nil or not Neutral.running then return end
        if me.offer ~= nil and #me.offer == 3 then
          local pick = nil
          for i, s in ipairs(me.offer) do if pick == nil and IsSpecial(s) then pick = i end end
          for i, s in ipairs(me.offer) do if pick == nil and IsBasic(s) then pick = i end end
          if pick ~= nil then
            Output(10, pick)
            Output(11, me.offer[pick])
            InvokeOutput(6)
            return
          end
        end
        if me.id ~= Neutral.current then return end
        local stacks = { me.GetPool("Stack1"), me.GetPool("Stack2") }
        local function Stick(id)
          Output(10, 0)
          Output(11, id)
          InvokeOutput(5)
        end
        if Neutral.phase == "place" then
          local held = me.GetPool("Hold")
          if held.PieceCount() == 0 then return end
          local card = held.PieceAtTop()
          local best, size = 1, -1
          for n = 1, 2 do
            local count = stacks[n].PieceCount()
            if Fits(stacks[n], card) and count < SERVE_AT and count > size and me.blocked ~= n then best, size = n, count end
          end
          if size < 0 and stacks[2].PieceCount() < stacks[1].PieceCount() then best = 2 end
          if me.blocked == best then best = 3 - best end
          InvokeOutput(best)
          return
        end
        if Neutral.phase ~= "take" then return end
        for n = 1, 2 do
          if stacks[n].PieceCount() >= SERVE_AT and me.blocked ~= n then
            if me.sticker == "" and me.stickers ~= nil then
              for _, s in ipairs(me.stickers) do
                if IsSpecial(s) then
                  Stick(s)
                  return
                end
              end
              for _, s in ipairs(me.stickers) do
                if IsBasic(s) and Holds(stacks[n], s) then
                  Stick(s)
                  return
                end
              end
            end
            InvokeOutput(2 + n)
            return
          end
        end
        local pick, value, any, anyValue = nil, -1, nil, -1
        for c in Neutral.GetPool("Market").PieceEnumerator() do
          if c.value > anyValue then any, anyValue = c, c.value end
          if c.value > value and (Fits(stacks[1], c) or Fits(stacks[2], c)) then pick, value = c, c.value end
        end
        if pick == nil then
          for n = 1, 2 do
            if stacks[n].PieceCount() >= 3 and me.blocked ~= n then
              InvokeOutput(2 + n)
              return
            end
          end
          pick = any
        end
        if pick == nil then return end
        Output(10, pick)
        InvokeOutput(0)
        """;

    /// <summary>Adds the bot graph: the market card (0), the two puts (1, 2), the two servings (3, 4), a sticker applied (5) and one picked (6).</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode take, ActionRpcNode[] put, ActionRpcNode[] serve, ActionRpcNode apply, ActionRpcNode swap)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, take, "Piece Controller");
        bot.Send(1, put[0]);
        bot.Send(2, put[1]);
        bot.Send(3, serve[0]);
        bot.Send(4, serve[1]);
        bot.Send(5, apply, "Int Value", "String Label");
        bot.Send(6, swap, "Int Value", "String Label");
    }
}
