/*
 * Guards the escaped format in which a list of nullable strings is joined into one key and split
 * again. Fixed examples tie joined strings to their parts in both directions, further tables pin
 * the cutting rule for runs of escapes and longer separators, and a seeded random test checks the
 * round trip. As the format is described as stored, changing an expected string here means
 * existing keys would no longer read back the same way.
 */
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

public sealed class DataUtilsKeyTests
{
    /// <summary>
    /// The escape is "_", or "-" when the separator contains an underscore. Escapes in a part are
    /// doubled, a separator inside a part gets one escape before it, and null is written as the
    /// escape plus "null". So null becomes "_null", while the literal text "_null" becomes "__null"
    /// and stays distinct.
    /// </summary>
    public static TheoryData<string?[], string, string> JoinCases => new()
    {
        { ["a_b", null, "c#d"], "#", "a__b#_null#c_#d" },
        { ["x-y", "z"], "_", "x--y_z" },
        { ["x-y", "z_w"], "__", "x--y__z_w" },
        { ["_null"], "#", "__null" },
        { ["x_#"], "#", "x___#" },
        { [], "#", "" },
        { ["", ""], "#", "#" },
        { ["a|b", "c"], "|", "a_|b|c" },
        { [null], "_", "-null" },
    };

    [Theory]
    [MemberData(nameof(JoinCases))]
    public void Join_gives_the_stored_key_format_and_split_restores_it(string?[] parts, string separator, string joined)
    {
        Assert.Equal(joined, DataUtils.joinEscaped(parts, separator));
        // No parts and one empty part both join to an empty string, so splitting can only give
        // back the single empty part.
        var expectedParts = parts.Length == 0 ? [string.Empty] : parts;
        Assert.Equal(expectedParts, DataUtils.splitEscaped(joined, separator));
    }

    /// <summary>
    /// Escapes pair up before a separator: in "a__#b" the two collapse to one "_" and the cut is
    /// made, while in "a___#b" the third one escapes the "#", which becomes text.
    /// </summary>
    [Theory]
    [InlineData("a##b", "#", new[] { "a", "", "b" })]
    [InlineData("", "#", new[] { "" })]
    [InlineData("abc", "#", new[] { "abc" })]
    [InlineData("#", "#", new[] { "", "" })]
    [InlineData("a_#b", "#", new[] { "a#b" })]
    [InlineData("a__#b", "#", new[] { "a_", "b" })]
    [InlineData("a___#b", "#", new[] { "a_#b" })]
    public void Split_cuts_only_at_separators_after_an_even_escape_run(string text, string separator, string[] expected)
    {
        Assert.Equal(expected, DataUtils.splitEscaped(text, separator));
    }

    // Longer separators, computed by a separate implementation of the cutting rule.
    public static TheoryData<string, string, string?[]> LongSeparatorSplits => new()
    {
        { "a___b", "__", ["a", "_b"] },
        { "a____b", "__", ["a", "", "b"] },
        { "-__x", "__", ["__x"] },
        { "a--__b", "__", ["a-", "b"] },
        { "-null__b", "__", [null, "b"] },
        { "a_____b", "__", ["a", "", "_b"] },
        { "a|||b", "||", ["a", "|b"] },
        { "__||a", "||", ["_", "a"] },
        { "_null||", "||", [null, ""] },
        { "a---_b", "-_", ["a-", "b"] },
        { "--_-_", "-_", ["-_", ""] },
        { "x_abyab", "ab", ["xaby", ""] },
    };

    /// <summary>
    /// The leftmost match is cut first and scanning resumes after it: "a___b" with "__" gives "a"
    /// and "_b". In "-__x" the single dash escapes the whole separator, so nothing is cut.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongSeparatorSplits))]
    public void Longer_separators_cut_left_to_right_after_even_escape_runs(string text, string separator, string?[] expected)
    {
        Assert.Equal(expected, DataUtils.splitEscaped(text, separator));
    }

    [Fact]
    public void Longer_separators_join_with_the_same_escapes()
    {
        Assert.Equal("a___b", DataUtils.joinEscaped(["a_", "b"], "__"));
        // A lone "|" is not the separator "||" and stays unescaped, whereas the part "_" is the
        // escape itself and is doubled.
        Assert.Equal("x|||__||-", DataUtils.joinEscaped(["x|", "_", "-"], "||"));
        // Escapes are doubled before separators are prefixed: "-_" becomes "--_", then "---_".
        Assert.Equal("---_", DataUtils.joinEscaped(["-_"], "-_"));
    }

    [Theory]
    [InlineData("#")]
    [InlineData("|")]
    [InlineData("_")]
    [InlineData("-")]
    public void Split_inverts_join_for_single_character_separators(string separator)
    {
        var alphabet = new[] { "a", "_", "-", "#", "|", "null", "_null", "-null", "" };
        // The fixed seed repeats the same cases on each run, so a failure can be reproduced.
        var generator = new Random(1234);
        for (var round = 0; round < 500; round++)
        {
            // At least one part is drawn, because an empty array doesn't survive the round trip.
            var parts = new string?[generator.Next(1, 5)];
            for (var i = 0; i < parts.Length; i++)
            {
                // Skipping leaves the slot null, for about one part in six.
                if (generator.Next(6) == 0)
                    continue;
                parts[i] = string.Concat(Enumerable.Range(0, generator.Next(0, 5)).Select(_ => alphabet[generator.Next(alphabet.Length)]));
            }

            var joined = DataUtils.joinEscaped(parts, separator);
            Assert.Equal(parts, DataUtils.splitEscaped(joined, separator));
        }
    }

    [Fact]
    public void Null_or_empty_arguments_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => DataUtils.joinEscaped(null!, "#"));
        Assert.Throws<ArgumentNullException>(() => DataUtils.splitEscaped(null!, "#"));
        Assert.Throws<ArgumentNullException>(() => DataUtils.joinEscaped(["a"], null!));
        // Assert.Throws demands the exact type, so an empty separator must raise ArgumentException
        // itself, not a derived type.
        Assert.Throws<ArgumentException>(() => DataUtils.splitEscaped("a", ""));
    }
}
