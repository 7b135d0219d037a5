namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// The leader test of the colour-rule game as Lua, shared by the rules and the bots: each palette is scored under
/// the rule (the size of its best set and the strength of that set's best card) and the highest score leads.
/// </summary>
/// <remarks>
/// A card is a table { colour = 0..6, number = 1..7 }. Its strength is number × 10 + colour, so a higher number
/// wins and, between equal numbers, the colour nearer red. The rules by index: violet 0 most cards below 4,
/// indigo 1 longest run of numbers, blue 2 most different colours, green 3 most even cards, yellow 4 most of one
/// colour, orange 5 most of one number, red 6 (and any other index) the highest card.
/// </remarks>
public static class ColourRuleLeader
{
    public const string Lua = """
        local function Strength(c) return c.number * 10 + c.colour end
        local function SetScore(set)
          local best = -1
          for _, c in ipairs(set) do local s = Strength(c) if s > best then best = s end end
          return #set, best
        end
        -- The score of one palette under a rule: its best set's size, then that set's best card.
        local function Score(cards, rule)
          local count, best = 0, -1
          local function consider(set)
            local n, b = SetScore(set)
            if n > count or (n == count and b > best) then count, best = n, b end
          end
          local function highestBy(key)
            local by = {}
            for _, c in ipairs(cards) do
              local k = c[key]
              if by[k] == nil or Strength(c) > Strength(by[k]) then by[k] = c end
            end
            return by
          end
          local function groupsBy(key)
            local by = {}
            for _, c in ipairs(cards) do
              local k = c[key]
              if by[k] == nil then by[k] = {} end
              table.insert(by[k], c)
            end
            for k = 0, 7 do if by[k] ~= nil then consider(by[k]) end end
          end
          if rule == 0 then
            local set = {}
            for _, c in ipairs(cards) do if c.number < 4 then table.insert(set, c) end end
            consider(set)
          elseif rule == 1 then
            local by = highestBy("number")
            for start = 1, 7 do
              if by[start] ~= nil and by[start - 1] == nil then
                local run = {}
                local n = start
                while by[n] ~= nil do table.insert(run, by[n]) n = n + 1 end
                consider(run)
              end
            end
          elseif rule == 2 then
            local by = highestBy("colour")
            local set = {}
            for k = 0, 6 do if by[k] ~= nil then table.insert(set, by[k]) end end
            consider(set)
          elseif rule == 3 then
            local set = {}
            for _, c in ipairs(cards) do if c.number % 2 == 0 then table.insert(set, c) end end
            consider(set)
          elseif rule == 4 then
            groupsBy("colour")
          elseif rule == 5 then
            groupsBy("number")
          else
            local set = {}
            local top = nil
            for _, c in ipairs(cards) do if top == nil or Strength(c) > Strength(top) then top = c end end
            if top ~= nil then set = { top } end
            consider(set)
          end
          return count, best
        end
        -- The leader among entries { id =, cards = }: its id, and whether some other entry had a set as large.
        local function Leader(entries, rule)
          local id, count, best, tie = nil, -1, -1, false
          for _, e in ipairs(entries) do
            local n, b = Score(e.cards, rule)
            if n > count or (n == count and b > best) then
              tie = n == count
              id, count, best = e.id, n, b
            elseif n == count then
              tie = true
            end
          end
          return id, tie, count
        end
        local function Cards(pool)
          local t = {}
          for c in pool.PieceEnumerator() do table.insert(t, { colour = c.colour, number = c.number, piece = c }) end
          return t
        end
        -- The palettes of the players still in, in the room's order.
        local function Entries()
          local t = {}
          for q in GetPlayers("order") do
            if not q.out then table.insert(t, { id = q.id, cards = Cards(q.GetPool("Palette")) }) end
          end
          return t
        end

        """;
}
