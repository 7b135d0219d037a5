using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// The five-dice bot. It rolls and throws the dice the roll frees (their faces are the rules' draw); between rolls it weighs three holds (the dice of the most common face, the dice
/// toward the best straight, none) by the best open box's expected score after a reroll (every outcome when one
/// die is rerolled, a fixed sample of rerolls otherwise, so that a decision stays within its script budget), and
/// when the best of them beats what the dice score now it taps the first die to hold or free and decides again,
/// else it rolls; when no roll is left, or no hold pays, it writes the dice into the open box that scores most.
/// </summary>
public static class FiveDiceBot
{
    /// <summary>Rerolls weighed for a hold that frees two dice or more.</summary>
    public const int Samples = 8;

    public static readonly string Decide = FiveDiceGame.Library + """
        local me = Context.Player
        if me == nil or not Neutral.running or me.id ~= Neutral.current then return end
        if Neutral.rolls == 0 then
          InvokeOutput(0)
          return
        end
        -- A roll under way: the bot throws the next die it freed, which lands with the face the rules drew.
        for d in Neutral.GetPool("Dice").PieceEnumerator() do
          if d.face == 0 then
            Output(10, d)
            Output(11, d.drawn)
            InvokeOutput(3)
            return
          end
        end
        local dice, faces = {}, {}
        for d in Neutral.GetPool("Dice").PieceEnumerator() do
          table.insert(dice, d)
          table.insert(faces, d.face)
        end
        local open, byBox = OpenBoxes(me)
        local box, now = BestBox(faces, open)
        if Neutral.rolls < 3 then
          local seed = 20261229
          local function Next()
            seed = (seed * 16807) % 2147483647
            return seed % 6 + 1
          end
          -- The expected best score after rerolling the dice not held: every outcome for one die, a fixed sample otherwise.
          local function Value(held)
            local free = {}
            for i = 1, #faces do if not held[i] then table.insert(free, i) end end
            if #free == 0 then return now end
            local trial = {}
            for i = 1, #faces do trial[i] = faces[i] end
            local total, count = 0, 0
            local rounds = SAMPLES
            if #free == 1 then rounds = 6 end
            for r = 1, rounds do
              for _, i in ipairs(free) do
                if #free == 1 then trial[i] = r else trial[i] = Next() end
              end
              local _, s = BestBox(trial, open)
              total, count = total + s, count + 1
            end
            return total / count
          end
          -- The holds weighed: the most common face (the higher on a tie), the best run toward a straight, nothing.
          local counts = Counts(faces)
          local common = 6
          for f = 6, 1, -1 do if counts[f] > counts[common] then common = f end end
          local sameHeld, runHeld, noneHeld = {}, {}, {}
          local bestStart, bestCover = 1, -1
          for start = 1, 3 do
            local cover = 0
            for f = start, start + 3 do if counts[f] > 0 then cover = cover + 1 end end
            if cover > bestCover then bestStart, bestCover = start, cover end
          end
          local taken = {}
          for i = 1, #faces do
            sameHeld[i] = faces[i] == common
            local f = faces[i]
            runHeld[i] = f >= bestStart and f <= bestStart + 3 and not taken[f]
            if runHeld[i] then taken[f] = true end
            noneHeld[i] = false
          end
          local bestHeld, bestValue = nil, now
          for _, held in ipairs({ sameHeld, runHeld, noneHeld }) do
            local value = Value(held)
            if value > bestValue + 0.001 then bestHeld, bestValue = held, value end
          end
          if bestHeld ~= nil then
            for i, d in ipairs(dice) do
              if d.held ~= bestHeld[i] then
                Output(10, d)
                Output(11, d.face)
                InvokeOutput(1)
                return
              end
            end
            InvokeOutput(0)
            return
          end
        end
        Output(10, byBox[box])
        InvokeOutput(2)
        """.Replace("SAMPLES", Samples.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Adds the bot graph: the decision and its four sends, a roll, a throw, a die to hold and a box.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode roll, ActionRpcNode throwDie, ActionRpcNode die, ActionRpcNode box)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, roll);
        // A tap on a die in the tray carries the face it shows.
        bot.Send(1, die, "Piece Controller", "Int Value");
        bot.Send(2, box, "Piece Controller");
        bot.Send(3, throwDie, "Piece Controller", "Int Value");
    }
}
