using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>
/// The blender bot: it blends whenever one of its blenders holds a face-up recipe; otherwise it takes the market
/// fruit that the face-up recipes still need most (beyond what its blenders hold) and puts it into the blender
/// whose recipes need it, the emptier on a tie. Hit by a durian, it empties the fuller blender. It reads only the
/// market, the cards and its own blenders.
/// </summary>
public static class BlenderBot
{
    public static readonly string Decide = BlenderGame.Shared + """
        local me = Context.Player
        if me == nil or not Neutral.running then return end
        local b = { me.GetPool("Blender1"), me.GetPool("Blender2") }
        if Neutral.phase == "durian" then
          if Neutral.victim ~= me.id then return end
          if b[2].PieceCount() > b[1].PieceCount() then InvokeOutput(6) else InvokeOutput(5) end
          return
        end
        if me.id ~= Neutral.current then return end
        -- How many more of a fruit the face-up recipes want than a blender holds.
        local function Missing(pool, fruit)
          local have = Counts(pool)[fruit] or 0
          local total = 0
          for card in Neutral.GetPool("Menu").PieceEnumerator() do
            local want = 0
            for _, f in ipairs(Split(card.recipe)) do if f == fruit then want = want + 1 end end
            if want > have then total = total + want - have end
          end
          return total
        end
        if Neutral.phase == "place" then
          local held = me.GetPool("Hold").PieceAtTop()
          if held == nil then return end
          local first, second = Missing(b[1], held.fruit), Missing(b[2], held.fruit)
          if second > first or (second == first and b[2].PieceCount() < b[1].PieceCount()) then InvokeOutput(2) else InvokeOutput(1) end
          return
        end
        if Neutral.phase ~= "take" then return end
        for n = 1, 2 do
          if Best(b[n]) ~= nil then
            InvokeOutput(2 + n)
            return
          end
        end
        local pick, most = nil, -1
        for c in Neutral.GetPool("Market").PieceEnumerator() do
          local score = 0.5
          if c.fruit ~= "durian" then score = math.max(Missing(b[1], c.fruit), Missing(b[2], c.fruit)) end
          if score > most then pick, most = c, score end
        end
        if pick == nil then return end
        Output(10, pick)
        InvokeOutput(0)
        """;

    /// <summary>Adds the bot graph: the market token (0), the two puts (1, 2), the two blends (3, 4) and the two empties (5, 6).</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode take, ActionRpcNode[] put, ActionRpcNode[] blend, ActionRpcNode[] empty)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, take, "Piece Controller");
        bot.Send(1, put[0]);
        bot.Send(2, put[1]);
        bot.Send(3, blend[0]);
        bot.Send(4, blend[1]);
        bot.Send(5, empty[0]);
        bot.Send(6, empty[1]);
    }
}
