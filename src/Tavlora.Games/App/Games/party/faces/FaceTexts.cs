using System.Globalization;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The two texts through which the face-elimination rules drive a board. The face order: integers separated by
/// ",", read in pairs, each pair (a, b) swapping positions a and b of the board's list in turn (a token that is
/// not an integer counts as 0, a last number without a partner is ignored). The face state: one decimal digit per
/// face; a face is chosen when its digit is divisible by 2 and flipped when it is divisible by 3.
/// </summary>
public static class FaceTexts
{
    /// <summary>The number of faces that play on a board.</summary>
    public const int Faces = 20;

    /// <summary>
    /// The swap pairs of a face-order text; none for a missing text (the caller's error), no pair for an empty one.
    /// </summary>
    public static List<(int A, int B)>? Pairs(string? order)
    {
        if (order == null)
            return null;
        var numbers = order.Length == 0
            ? []
            : order.Split(',').Select(t => int.TryParse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).ToList();
        var pairs = new List<(int, int)>(numbers.Count / 2);
        for (var i = 0; i + 1 < numbers.Count; i += 2)
            pairs.Add((numbers[i], numbers[i + 1]));
        return pairs;
    }

    /// <summary>
    /// Applies the face-order text to <paramref name="list"/> in place. A missing text, or a swap position outside
    /// the list, changes nothing and gives the error; every position is checked before the first swap.
    /// </summary>
    public static string? Apply<T>(IList<T> list, string? order)
    {
        if (Pairs(order) is not { } pairs)
            return "the face order is missing";
        foreach (var (a, b) in pairs)
        {
            if (a < 0 || a >= list.Count || b < 0 || b >= list.Count)
                return "the face order swaps " + a.ToString(CultureInfo.InvariantCulture) + " and " + b.ToString(CultureInfo.InvariantCulture)
                    + " on a board of " + list.Count.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var (a, b) in pairs)
            (list[a], list[b]) = (list[b], list[a]);
        return null;
    }

    /// <summary>The order text of a board: the swap pairs written out.</summary>
    public static string Write(IEnumerable<(int A, int B)> pairs) =>
        string.Join(",", pairs.Select(p => p.A.ToString(CultureInfo.InvariantCulture) + "," + p.B.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The flags of face <paramref name="index"/> in a state text; false when that character is not a digit or is missing.</summary>
    public static bool TryState(string states, int index, out bool chosen, out bool flipped)
    {
        chosen = flipped = false;
        if (index < 0 || index >= states.Length || states[index] is < '0' or > '9')
            return false;
        var digit = states[index] - '0';
        chosen = digit % 2 == 0;
        flipped = digit % 3 == 0;
        return true;
    }

    /// <summary>The digit of a face's state: 1 plain, 2 chosen, 3 flipped, 6 both.</summary>
    public static char Digit(bool chosen, bool flipped) => (chosen, flipped) switch
    {
        (false, false) => '1',
        (true, false) => '2',
        (false, true) => '3',
        _ => '6',
    };
}
