/*
 * Decides whether a typed term is close enough to one of several names. Both sides are normalised
 * the same way, then each candidate passes a length gate before the textual tests, and the first
 * hit ends the search. The edit distance runs last, as the costliest test, and keeps only two rows
 * of its table.
 */
namespace Tavlora.Core.Utils;

/// <summary>Matching a search term against names, forgiving accents, case, prefixes and small typos.</summary>
public static class FuzzySearch
{
    /// <summary>Whether any candidate matches <paramref name="searchTerm"/> at the given <paramref name="confidence"/>.</summary>
    public static bool Matches(float confidence, string searchTerm, string[] candidates)
    {
        ArgumentNullException.ThrowIfNull(searchTerm);
        ArgumentNullException.ThrowIfNull(candidates);
        var term = searchTerm.Sanitize().ToLowerInvariant();
        var n = term.Length;
        // The floor keeps the division in the length gate away from zero; the edit distance still
        // receives the raw value.
        var c = Math.Max(confidence, 0.01f);
        foreach (var candidate in candidates)
        {
            var cand = (candidate ?? string.Empty).Sanitize().ToLowerInvariant();
            var m = cand.Length;
            // With n = 4 and c = 0.5 the lengths may differ by up to 8.
            if ((int)(n / c) < Math.Abs(n - m))
                continue;
            // Three equal leading characters suffice, so "cartoon" matches "carpet"; the length
            // checks keep the slices in range.
            if (string.Equals(term, cand, StringComparison.Ordinal)
                || (n > 2 && m > 2 && (cand.StartsWith(term[..3], StringComparison.Ordinal) || term.StartsWith(cand[..3], StringComparison.Ordinal)))
                || cand.Contains(term, StringComparison.Ordinal)
                || term.Contains(cand, StringComparison.Ordinal)
                || FastLevenshtein(term, cand, confidence))
                return true;
        }

        return false;
    }

    /// <summary>A banded edit distance: whether the distance over the longer length is at most <paramref name="maxConfidence"/>.</summary>
    public static bool FastLevenshtein(string a, string b, float maxConfidence)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var (longer, shorter) = a.Length > b.Length ? (a, b) : (b, a);
        var l = longer.Length;
        var s = shorter.Length;
        // The edit budget rounds down: 5 characters at 0.3 allow 1 edit.
        var k = (int)(l * maxConfidence);
        // Closing the length gap alone costs l - s edits.
        if (k < l - s)
            return false;

        var previous = new int[s + 1];
        var current = new int[s + 1];
        // Row zero: building j characters from nothing takes j insertions.
        for (var j = 0; j <= s; j++)
            previous[j] = j;
        for (var i = 1; i <= l; i++)
        {
            current[0] = i;
            var rowMinimum = i;
            for (var j = Math.Max(1, i - k); j <= Math.Min(s, i + k); j++)
            {
                var substitution = previous[j - 1] + (longer[i - 1] == shorter[j - 1] ? 0 : 1);
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), substitution);
                rowMinimum = Math.Min(rowMinimum, current[j]);
            }

            if (rowMinimum > k)
                return false;
            (previous, current) = (current, previous);
        }

        return (float)previous[s] / l <= maxConfidence;
    }
}
