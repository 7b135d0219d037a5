/*
 * Holds Lua source as one C# string, so the compiler checks none of it and mistakes only surface
 * when a script runs. Every function is a Lua local, visible only to code after it in the same
 * chunk, so callers must follow the text and helpers must stay above their users. Cards flow from
 * ReadCards into Classify, which leans on Shape, and the resulting kind, length and value go to
 * Beats. In the other direction, Plays builds candidates through Fill, Beating reclassifies and
 * filters them, and CanHonour searches the survivors for the wished rank. Nothing is kept between
 * calls: the table's play arrives as tk, tl and tv, with an empty tk meaning there is nothing to
 * beat.
 */
namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The climbing game's Lua, shared by its rules steps, its judges and its bot: reading cards, telling a
/// combination's kind, length and value, whether it beats the table, and the plays a hand holds. Values are
/// doubled ranks, so the phoenix's half rank is a whole number (a 7 is 14, a phoenix over it 15).
/// </summary>
/// <remarks>
/// A card is read once into a plain table: <c>r</c> its rank, <c>s</c> its suit, <c>k</c> its special kind
/// (0 none, 1 mah jong, 2 dog, 3 phoenix, 4 dragon), <c>p</c> the piece. Kinds: "single", "pair", "triple",
/// "full", "pairs" (consecutive pairs), "straight", "dog", and the bombs "bomb4" and "bombsf".
/// </remarks>
public static class ClimbingLua
{
    /// <summary>
    /// With a phoenix in a set, Classify adds one to each rank from 2 to 14 in turn, asks Shape,
    /// then takes it back; this leaves zero counts, which is why Shape tests for more than zero.
    /// For 7, 7, 8, 8 and phoenix, trying 7 gives a full worth 14 and trying 8 one worth 16, so 16
    /// wins. A lone phoenix needs a numeric tableValue: below 2 it is worth 3, at 30 it yields nil,
    /// which Beats rejects. Among "bombsf" plays, length outranks value. Fill sums missing cards
    /// over all ranks and gives up past one, since a phoenix fills a single gap.
    /// </summary>
    public const string Library = """
        local function ReadCards(pool, pickedOnly)
          local t = {}
          for c in pool.PieceEnumerator() do
            if not pickedOnly or c.picked == true then t[#t + 1] = { p = c, r = c.rank, s = c.suit, k = c.special, id = c.id } end
          end
          return t
        end

        local function Points(c)
          if c.k == 4 then return 25 end
          if c.k == 3 then return -25 end
          if c.k ~= 0 then return 0 end
          if c.r == 5 then return 5 end
          if c.r == 10 or c.r == 13 then return 10 end
          return 0
        end

        local function IsBomb(kind) return kind == "bomb4" or kind == "bombsf" end

        -- The kind of a set of rank counts without specials (the mah jong counts as rank 1).
        local function Shape(counts, n)
          local ranks = {}
          for r = 1, 14 do if counts[r] ~= nil and counts[r] > 0 then ranks[#ranks + 1] = r end end
          if #ranks == 0 then return nil end
          local lo, hi = ranks[1], ranks[#ranks]
          local consecutive = hi - lo + 1 == #ranks
          if n == 2 and #ranks == 1 and lo > 1 then return "pair", 2, lo * 2 end
          if n == 3 and #ranks == 1 and lo > 1 then return "triple", 3, lo * 2 end
          if n == 5 and #ranks == 2 and lo > 1 then
            if counts[lo] == 3 and counts[hi] == 2 then return "full", 5, lo * 2 end
            if counts[hi] == 3 and counts[lo] == 2 then return "full", 5, hi * 2 end
          end
          if n >= 4 and n % 2 == 0 and consecutive and lo > 1 and #ranks == n / 2 then
            local all = true
            for _, r in ipairs(ranks) do if counts[r] ~= 2 then all = false end end
            if all then return "pairs", n, hi * 2 end
          end
          if n >= 5 and consecutive and #ranks == n then return "straight", n, hi * 2 end
          return nil
        end

        -- A play's kind, length and value; the phoenix takes the rank that gives the kind wanted (the table's), else the highest.
        -- tableValue is the value a single phoenix goes half a rank over.
        local function Classify(cs, tableValue, want)
          local n = #cs
          if n == 0 then return nil end
          if n == 1 then
            local c = cs[1]
            if c.k == 2 then return "dog", 1, 0 end
            if c.k == 4 then return "single", 1, 30 end
            if c.k == 3 then
              if tableValue >= 30 then return nil end
              if tableValue < 2 then return "single", 1, 3 end
              return "single", 1, tableValue + 1
            end
            return "single", 1, c.r * 2
          end
          local counts, phoenix = {}, false
          for _, c in ipairs(cs) do
            if c.k == 2 or c.k == 4 then return nil end
            if c.k == 3 then phoenix = true else counts[c.r] = (counts[c.r] or 0) + 1 end
          end
          if not phoenix and cs[1].k == 0 then
            local same, flush = true, true
            for _, c in ipairs(cs) do
              if c.r ~= cs[1].r or c.k ~= 0 then same = false end
              if c.s ~= cs[1].s or c.k ~= 0 then flush = false end
            end
            if n == 4 and same then return "bomb4", 4, cs[1].r * 2 end
            if n >= 5 and flush then
              local kind, len, value = Shape(counts, n)
              if kind == "straight" then return "bombsf", n, value end
            end
          end
          if not phoenix then return Shape(counts, n) end
          local best, bestLen, bestValue = nil, 0, -1
          for r = 2, 14 do
            counts[r] = (counts[r] or 0) + 1
            local kind, len, value = Shape(counts, n)
            counts[r] = counts[r] - 1
            if kind ~= nil then
              local better = best == nil or (kind == want and best ~= want) or ((kind == want) == (best == want) and value > bestValue)
              if better then best, bestLen, bestValue = kind, len, value end
            end
          end
          if best == nil then return nil end
          return best, bestLen, bestValue
        end

        local function Beats(kind, len, value, tk, tl, tv)
          if kind == nil then return false end
          if tk == "" then return true end
          if kind == "dog" then return false end
          if IsBomb(kind) then
            if not IsBomb(tk) then return true end
            if kind ~= tk then return kind == "bombsf" end
            if kind == "bombsf" and len ~= tl then return len > tl end
            return value > tv
          end
          return kind == tk and len == tl and value > tv
        end

        local function Contains(cs, rank)
          for _, c in ipairs(cs) do if c.k == 0 and c.r == rank then return true end end
          return false
        end

        -- The cards for the rank needs ({rank, count} in order), the phoenix filling one missing card; nil when they are not held.
        local function Fill(hand, need, phoenixAllowed)
          local chosen, missing, phoenix = {}, 0, nil
          for _, c in ipairs(hand) do if c.k == 3 then phoenix = c end end
          for _, nk in ipairs(need) do
            local got = 0
            for _, c in ipairs(hand) do
              if got < nk[2] and (c.k == 0 or c.k == 1) and c.r == nk[1] then
                chosen[#chosen + 1] = c
                got = got + 1
              end
            end
            missing = missing + nk[2] - got
            if missing > 1 then return nil end
          end
          if missing == 0 then return chosen end
          if phoenixAllowed and phoenix ~= nil then
            chosen[#chosen + 1] = phoenix
            return chosen
          end
          return nil
        end

        -- Every play of a kind and length the hand holds, lowest first (singles: each card; bombs of four only).
        local function Plays(hand, kind, len)
          local out = {}
          local function Try(need, phoenixAllowed)
            local cs = Fill(hand, need, phoenixAllowed)
            if cs ~= nil then out[#out + 1] = cs end
          end
          if kind == "single" then
            local sorted = {}
            for _, c in ipairs(hand) do if c.k ~= 2 then sorted[#sorted + 1] = c end end
            table.sort(sorted, function(a, b) return a.r * 2 + (a.k == 3 and 1 or 0) < b.r * 2 + (b.k == 3 and 1 or 0) end)
            for _, c in ipairs(sorted) do out[#out + 1] = { c } end
          elseif kind == "pair" or kind == "triple" then
            local k = kind == "pair" and 2 or 3
            for t = 2, 14 do Try({ { t, k } }, true) end
          elseif kind == "full" then
            for t = 2, 14 do for s = 2, 14 do if s ~= t then Try({ { t, 3 }, { s, 2 } }, true) end end end
          elseif kind == "pairs" then
            local m = math.floor(len / 2)
            for t = m + 1, 14 do
              local need = {}
              for r = t - m + 1, t do need[#need + 1] = { r, 2 } end
              Try(need, true)
            end
          elseif kind == "straight" then
            for t = len, 14 do
              local need = {}
              for r = t - len + 1, t do need[#need + 1] = { r, 1 } end
              Try(need, true)
            end
          elseif kind == "bomb4" then
            for t = 2, 14 do Try({ { t, 4 } }, false) end
          end
          return out
        end

        -- The plays that beat the table, lowest first: of the table's kind and length, then bombs of four.
        local function Beating(hand, tk, tl, tv)
          local found = {}
          if tk ~= "" and not IsBomb(tk) and tk ~= "dog" then
            for _, cs in ipairs(Plays(hand, tk, tl)) do
              local kind, len, value = Classify(cs, tv, tk)
              if Beats(kind, len, value, tk, tl, tv) then found[#found + 1] = cs end
            end
          end
          for _, cs in ipairs(Plays(hand, "bomb4", 4)) do
            local kind, len, value = Classify(cs, tv, tk)
            if Beats(kind, len, value, tk, tl, tv) then found[#found + 1] = cs end
          end
          return found
        end

        -- Whether the hand can honour the wish: lead a play with the rank, or beat the table with one.
        local function CanHonour(hand, wish, tk, tl, tv)
          if wish < 2 or not Contains(hand, wish) then return false end
          if tk == "" then return true end
          for _, cs in ipairs(Beating(hand, tk, tl, tv)) do if Contains(cs, wish) then return true end end
          return false
        end

        """;
}
