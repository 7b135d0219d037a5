using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining bot: on its turn it stores when two uranium are out or it holds a group of three or more of
/// one gem (the group worth most), else it mines; it keeps the higher gem (a steal card before a uranium one,
/// and leaves the last card in the exploration row only when it is uranium); it steals the largest groups of the
/// leading player (a group of two or more whole, else one card of each of its two best gems) and takes back the
/// group worth most. Choosing whom to rob, it takes the leading player (stash score, then collection size, then seat).
/// </summary>
public static class GemsBot
{
    public const string Decide = """
        local me = Context.Player
        if me == nil then return end
        local phase = Neutral.phase
        local function Groups(pool)
          local counts, order = {}, {}
          for c in pool.PieceEnumerator() do
            if c.kind == "gem" then
              if counts[c.Score] == nil then counts[c.Score] = 0 order[#order + 1] = c.Score end
              counts[c.Score] = counts[c.Score] + 1
            end
          end
          return counts, order
        end
        -- The group worth most (count times value), the higher gem on a tie.
        local function Best(counts, order)
          local best, worth = 0, -1
          for _, v in ipairs(order) do
            local w = counts[v] * v
            if w > worth or (w == worth and v > best) then best, worth = v, w end
          end
          return best
        end
        if phase == "turn" and me.id == Neutral.current then
          local counts, order = Groups(me.GetPool("Collection"))
          local three = false
          for _, v in ipairs(order) do if counts[v] >= 3 then three = true end end
          if #order > 0 and (Neutral.uranium >= 2 or three) then InvokeOutput(1) else InvokeOutput(0) end
        elseif phase == "store" and me.id == Neutral.current then
          local counts, order = Groups(me.GetPool("Collection"))
          if #order == 0 then return end
          Output(10, Best(counts, order))
          InvokeOutput(5)
        elseif phase == "choose" and me.id == Neutral.current then
          local pick, worth = nil, -100
          for c in me.GetPool("Choice").PieceEnumerator() do
            local w = -10
            if c.kind == "gem" then w = c.Score elseif c.kind == "steal" then w = 0 end
            if w > worth then pick, worth = c, w end
          end
          if pick == nil then return end
          Output(10, pick)
          InvokeOutput(2)
        elseif phase == "last" and me.id == Neutral.current then
          local c = me.GetPool("Choice").PieceAt(1)
          if c ~= nil and c.kind == "uranium" then InvokeOutput(4) else InvokeOutput(3) end
        elseif phase == "rob" and me.id == Neutral.current then
          local best, bestScore, bestSize = nil, -1, -1
          for q in GetPlayers("order") do
            local size = q.GetPool("Collection").PieceCount()
            if q.id ~= me.id and size > 0 and (q.score > bestScore or (q.score == bestScore and size > bestSize)) then
              best, bestScore, bestSize = q, q.score, size
            end
          end
          if best == nil then return end
          Output(10, best.id)
          InvokeOutput(7)
        elseif phase == "steal" and me.id == Neutral.current then
          local counts, order = Groups(GetPlayerById(Neutral.target).GetPool("Collection"))
          if #order == 0 then return end
          local largest, size = 0, 0
          for _, v in ipairs(order) do
            if counts[v] > size or (counts[v] == size and v > largest) then largest, size = v, counts[v] end
          end
          if size >= 2 or #order == 1 then
            Output(10, largest)
            Output(11, 0)
          else
            local first, second = 0, 0
            for _, v in ipairs(order) do
              if v > first then first, second = v, first elseif v > second then second = v end
            end
            Output(10, first)
            Output(11, second)
          end
          InvokeOutput(6)
        elseif phase == "counter" and me.id == Neutral.target then
          local counts, order = Groups(GetPlayerById(Neutral.stealer).GetPool("Collection"))
          -- With nothing to take back it says so, and the turn goes on.
          if #order == 0 then Output(10, 0) else Output(10, Best(counts, order)) end
          Output(11, 0)
          InvokeOutput(6)
        end
        """;

    /// <summary>Adds the bot graph: the decision and its eight sends.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode mine, ActionRpcNode store, ActionRpcNode sendPiece, ActionRpcNode toCollection,
        ActionRpcNode toExploration, ActionRpcNode storeChoice, ActionRpcNode take, ActionRpcNode rob)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, mine);
        bot.Send(1, store);
        bot.Send(2, sendPiece, "Piece Controller");
        bot.Send(3, toCollection);
        bot.Send(4, toExploration);
        bot.Send(5, storeChoice, "Int Value");
        bot.Send(6, take, "Int Value", "Second Int Value");
        bot.Send(7, rob, "Last CreationId");
    }
}
