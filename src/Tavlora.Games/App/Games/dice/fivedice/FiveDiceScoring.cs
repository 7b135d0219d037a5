namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// The score sheet's thirteen boxes and how five dice score in each, as the Lua the rules and the bot share: the
/// ones to the sixes (the sum of the dice showing that face), three and four of a kind (the sum of all dice), a
/// full house (25), a small straight of four (30), a large straight of five (40), five of a kind (50) and the
/// chance (the sum of all dice). An upper half of 63 or more earns a bonus of 35.
/// </summary>
public static class FiveDiceScoring
{
    /// <summary>The boxes in sheet order.</summary>
    public const int Boxes = 13;

    public const int Ones = 0;
    public const int Sixes = 5;
    public const int ThreeOfAKind = 6;
    public const int FourOfAKind = 7;
    public const int FullHouse = 8;
    public const int SmallStraight = 9;
    public const int LargeStraight = 10;
    public const int FiveOfAKind = 11;
    public const int Chance = 12;

    /// <summary>The upper half's total that earns the bonus, and the bonus.</summary>
    public const int BonusAt = 63;
    public const int Bonus = 35;

    /// <summary>A score from which the table plays its reaction.</summary>
    public const int BigScore = 30;

    /// <summary>
    /// <c>Score(box, faces)</c>: what the faces (a list of five numbers 1 to 6; a 0 is a die not yet rolled) score
    /// in the box (0 to 12). <c>BestBox(faces, open)</c>: the open box (a set of box numbers) that scores most, the
    /// first in sheet order on a tie, and its score.
    /// </summary>
    public const string Lua = """
        function Counts(faces)
          local counts = { 0, 0, 0, 0, 0, 0 }
          local sum = 0
          for _, f in ipairs(faces) do
            if f >= 1 and f <= 6 then
              counts[f] = counts[f] + 1
              sum = sum + f
            end
          end
          return counts, sum
        end

        local function Run(counts)
          local best, run = 0, 0
          for f = 1, 6 do
            if counts[f] > 0 then run = run + 1 else run = 0 end
            if run > best then best = run end
          end
          return best
        end

        function Score(box, faces)
          local counts, sum = Counts(faces)
          if box <= 5 then return counts[box + 1] * (box + 1) end
          local most, pair, three = 0, false, false
          for f = 1, 6 do
            if counts[f] > most then most = counts[f] end
            if counts[f] == 2 then pair = true end
            if counts[f] == 3 then three = true end
          end
          if box == 6 then if most >= 3 then return sum end return 0 end
          if box == 7 then if most >= 4 then return sum end return 0 end
          if box == 8 then if pair and three then return 25 end return 0 end
          if box == 9 then if Run(counts) >= 4 then return 30 end return 0 end
          if box == 10 then if Run(counts) >= 5 then return 40 end return 0 end
          if box == 11 then if most == 5 then return 50 end return 0 end
          return sum
        end

        function BestBox(faces, open)
          local bestBox, bestScore = -1, -1
          for box = 0, 12 do
            if open[box] then
              local s = Score(box, faces)
              if s > bestScore then bestBox, bestScore = box, s end
            end
          end
          return bestBox, bestScore
        end

        """;

    /// <summary>What the faces (1 to 6; a 0 is a die not yet rolled) score in the box (0 to 12), as <c>Score</c> of <see cref="Lua"/>.</summary>
    public static int Score(int box, IReadOnlyList<int> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        Span<int> counts = stackalloc int[7];
        var sum = 0;
        foreach (var face in faces)
        {
            if (face is < 1 or > 6)
                continue;
            counts[face]++;
            sum += face;
        }
        if (box <= Sixes)
            return box >= Ones ? counts[box + 1] * (box + 1) : 0;
        int most = 0, run = 0, longest = 0;
        bool pair = false, three = false;
        for (var f = 1; f <= 6; f++)
        {
            most = Math.Max(most, counts[f]);
            pair |= counts[f] == 2;
            three |= counts[f] == 3;
            run = counts[f] > 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return box switch
        {
            ThreeOfAKind => most >= 3 ? sum : 0,
            FourOfAKind => most >= 4 ? sum : 0,
            FullHouse => pair && three ? 25 : 0,
            SmallStraight => longest >= 4 ? 30 : 0,
            LargeStraight => longest >= 5 ? 40 : 0,
            FiveOfAKind => most == 5 ? 50 : 0,
            _ => sum,
        };
    }
}
