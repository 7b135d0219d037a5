/*
 * Holds Lua text that is joined in front of the rules steps as Library, Views, Hands; the bot
 * takes Library alone. The order matters, because a Lua local is visible only to code after it:
 * Views calls Seats, and Hands calls Shout and ShowCall. State lasts between steps only in
 * Neutral, the players and the pools. Views fills value outputs 10 and 11, then invokes a numbered
 * output, whose numbers must match WireViews. Strength gives 1 to 10 and trumps get 101 to 104, so
 * a trump beats any other rank; NextRank(3) computes 10 % 10 + 1 = 1, which wraps to rank 4.
 */
namespace Tavlora.Games.App.Games.Cards.TrickBluff;

// The bluff game's Lua: what the rules and the bot share, the visual steps a rules step asks for, and the hands' course.
public static partial class TrickBluffGame
{
    /// <summary>The Lua the rules and the bot share: seats, the cards' order and power, the worths.</summary>
    public const string Library = """
        local ORDER = { 4, 5, 6, 7, 12, 11, 13, 1, 2, 3 }
        local function Strength(rank) for i, r in ipairs(ORDER) do if r == rank then return i end end return 0 end
        local function NextRank(rank) return ORDER[Strength(rank) % 10 + 1] end
        local function Power(c) if c.rank == Neutral.trumpRank then return 100 + c.suit end return Strength(c.rank) end
        local function Seats() local t = {} for p in GetPlayers("seats") do t[#t + 1] = p end return t end
        local function NextSeat(p) local s = Seats() return s[p.seat % #s + 1] end
        local function NextWorth(v) if v == 1 then return 3 end return v + 3 end
        local function Held(p, c) for h in p.GetPool("Hand").PieceEnumerator() do if h == c then return true end end return false end
        -- The trump rank and the two strongest others: the ranks a strong hand holds.
        local function TopRanks()
          local tops = {}
          tops[Neutral.trumpRank] = true
          local n = 1
          for i = 10, 1, -1 do
            if n >= 3 then break end
            if ORDER[i] ~= Neutral.trumpRank then tops[ORDER[i]] = true n = n + 1 end
          end
          return tops
        end
        local function TopCount(p)
          local tops, count = TopRanks(), 0
          for c in p.GetPool("Hand").PieceEnumerator() do if tops[c.rank] then count = count + 1 end end
          return count
        end

        """;

    // The visual steps a rules step asks for through its outputs: the pools, the trump, a player's played cards,
    // the popup shown or hidden for a player, and the call screens.
    private const string Views = """
        local function Pools() Output(10, Neutral.GetPool("Trick")) InvokeOutput(0) InvokeOutput(1) end
        local function Trump()
          local turned = Neutral.GetPool("Turned").PieceAt(1)
          if turned == nil then return end
          Output(10, turned) InvokeOutput(2) InvokeOutput(3)
        end
        local function Played(p) Output(10, p.GetPool("Played")) Output(11, p.id) InvokeOutput(4) InvokeOutput(9) end
        local function ShowCall(q, key) Output(10, key) Output(11, q.id) InvokeOutput(5) end
        local function HideCalls() for _, q in ipairs(Seats()) do Output(10, q.id) InvokeOutput(6) end end
        local function Shout(worth)
          local text = "Doooce!"
          if worth == 3 then text = "Trucooo!" elseif worth == 6 then text = "Seeeis!" elseif worth == 9 then text = "Nueeeve!" end
          Output(10, text)
          if worth == 3 then InvokeOutput(7) else InvokeOutput(8) end
        end
        local function Fresh()
          Pools()
          Trump()
          for _, q in ipairs(Seats()) do Played(q) end
        end

        """;

    /// <summary>
    /// Runs a hand from deal to score. DealHand collects the cards first, so it draws from the full
    /// deck, and resets value to 1, so EndHand takes its points as an argument. Starter begins at
    /// 0: with two seats, 0 % 2 + 1 gives seat 1, then 2, then 1. At 12 points EndHand clears
    /// running and returns without dealing, which ends the loop. Flush matches cards to players by
    /// position, so trickOrder must list ids in the order the cards entered Trick. OpenCall needs
    /// proposed set beforehand, and 3 - side turns side 1 into 2 and back.
    /// </summary>
    private const string Hands = """
        local function Collect()
          local deck = Neutral.GetPool("Deck")
          for _, name in ipairs({ "Trick", "Turned" }) do
            local pool = Neutral.GetPool(name)
            while pool.PieceCount() > 0 do pool.PieceAt(1).SendTo(deck) end
          end
          for _, p in ipairs(Seats()) do
            for _, name in ipairs({ "Hand", "Played" }) do
              local pool = p.GetPool(name)
              while pool.PieceCount() > 0 do pool.PieceAt(1).SendTo(deck) end
            end
          end
        end
        local function DealHand()
          Collect()
          local deck = Neutral.GetPool("Deck")
          local s = Seats()
          for i = 1, 3 do
            for _, p in ipairs(s) do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
          end
          local turned = deck.PieceAt(math.random(1, deck.PieceCount()))
          turned.SendTo(Neutral.GetPool("Turned"))
          Neutral.trumpRank = NextRank(turned.rank)
          Neutral.value = 1
          Neutral.proposed = 0
          Neutral.raiser = 0
          Neutral.answering = 0
          Neutral.challenger = ""
          Neutral.defender = ""
          Neutral.tricksA = 0
          Neutral.tricksB = 0
          Neutral.trick = 1
          Neutral.trickOrder = ""
          Neutral.bestPower = 0
          Neutral.bestId = ""
          Neutral.hands = Neutral.hands + 1
          Neutral.starter = Neutral.starter % #s + 1
          Neutral.current = s[Neutral.starter].id
          Neutral.phase = "play"
        end
        -- A side takes the hand's points: the match's end, or the next deal.
        local function EndHand(side, points)
          if side == 1 then Neutral.scoreA = Neutral.scoreA + points else Neutral.scoreB = Neutral.scoreB + points end
          for _, p in ipairs(Seats()) do
            if p.side == 1 then p.score = Neutral.scoreA else p.score = Neutral.scoreB end
          end
          if Neutral.scoreA >= 12 or Neutral.scoreB >= 12 then
            Neutral.running = false
            Neutral.phase = "over"
            if Neutral.scoreA >= 12 then Neutral.winner = "A" else Neutral.winner = "B" end
            return
          end
          DealHand()
        end
        -- The cards of a finished trick go to the pools of the players who played them.
        local function Flush()
          local trick = Neutral.GetPool("Trick")
          local ids = {}
          for id in string.gmatch(Neutral.trickOrder, "[^,]+") do ids[#ids + 1] = id end
          local i = 1
          while trick.PieceCount() > 0 and ids[i] ~= nil do
            trick.PieceAt(1).SendTo(GetPlayerById(ids[i]).GetPool("Played"))
            i = i + 1
          end
          Neutral.trickOrder = ""
          return ids
        end
        -- A call to the next worth: the answering side is the other one, its next player the defender.
        local function OpenCall(p)
          Neutral.challenger = p.id
          Neutral.answering = 3 - p.side
          Neutral.defender = NextSeat(p).id
          Neutral.phase = "call"
          Shout(Neutral.proposed)
          for _, q in ipairs(Seats()) do
            if q.side == Neutral.answering then ShowCall(q, "trickbluff_call_" .. tostring(Neutral.proposed)) end
          end
        end

        """;
}
