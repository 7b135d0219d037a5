/*
 * Tests FixedPoint, a number kept as a long that counts thousandths, so 1.5 has the raw value
 * 1500. Most checks compare raw values or the text form, because both are exact where a float
 * would not be. They cover text in both directions, arithmetic with its truncation and wrapping,
 * conversions from and to other number types, and comparison. Text is also tried under several
 * cultures, since it has to stay the same whatever the local decimal sign is.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class FixedPointTests
{
    /// <summary>
    /// Trailing zeros are dropped, and a whole number has no point. The zero before the point is
    /// written for positive fractions but not for negative ones: raw 5 gives 0.005 and raw -5 gives
    /// -.005. Parsing must accept both forms.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(5L, "0.005")]
    [InlineData(10L, "0.01")]
    [InlineData(100L, "0.1")]
    [InlineData(1000L, "1")]
    [InlineData(1500L, "1.5")]
    [InlineData(12345L, "12.345")]
    [InlineData(10000L, "10")]
    [InlineData(-1L, "-.001")]
    [InlineData(-5L, "-.005")]
    [InlineData(-50L, "-.05")]
    [InlineData(-99L, "-.099")]
    [InlineData(-100L, "-.1")]
    [InlineData(-999L, "-.999")]
    [InlineData(-1000L, "-1")]
    [InlineData(-1500L, "-1.5")]
    [InlineData(long.MaxValue, "9223372036854775.807")]
    [InlineData(long.MinValue, "-9223372036854775.808")]
    public void Text_form_is_the_shortest_and_reads_back(long raw, string text)
    {
        Assert.Equal(text, FixedPoint.FromRaw(raw).ToString());
        Assert.Equal(raw, FixedPoint.Parse(text).value);
    }

    /// <summary>
    /// Either a point or a comma separates the fraction. Digits after the third are cut, not
    /// rounded: 1.2345 becomes 1234, and -0.0009 becomes 0. Null and empty text read as zero.
    /// </summary>
    [Theory]
    [InlineData("-0.5", -500L)]
    [InlineData(".25", 250L)]
    [InlineData("-.5", -500L)]
    [InlineData("1,5", 1500L)]
    [InlineData("12", 12000L)]
    [InlineData("1.", 1000L)]
    [InlineData("1.2345", 1234L)]
    [InlineData("0.0001", 0L)]
    [InlineData("-0.0009", 0L)]
    [InlineData("", 0L)]
    [InlineData(null, 0L)]
    public void Parse_reads_the_documented_forms(string? text, long raw) =>
        Assert.Equal(raw, FixedPoint.Parse(text).value);

    /// <summary>
    /// Exponents, a second point, letters and leading spaces are refused. The last row is made of
    /// digits alone, but times 1000 it no longer fits in a long.
    /// </summary>
    [Theory]
    [InlineData("1.5e3")]
    [InlineData("1.2.3")]
    [InlineData("abc")]
    [InlineData(" 1")]
    [InlineData("99999999999999999")]
    public void Parse_refuses_what_is_not_a_number(string text) =>
        Assert.Throws<FormatException>(() => FixedPoint.Parse(text));

    [Fact]
    public void Text_round_trips_under_every_culture_for_spread_raw_values()
    {
        var random = new Random(7);
        foreach (string culture in CultureScope.DeterminismCultures)
        {
            using var scope = new CultureScope(culture);
            for (int i = 0; i < 2000; i++)
            {
                // The shift by 0 to 62 bits yields numbers of very different size, where plain
                // random longs would nearly all be huge. It keeps the sign, and the fixed seed
                // makes the values repeatable.
                long raw = random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(0, 63);
                Assert.Equal(raw, FixedPoint.Parse(FixedPoint.FromRaw(raw).ToString()).value);
            }

            Assert.Equal("-1.5", ((FixedPoint)(-1.5m)).ToString());
        }
    }

    /// <summary>
    /// The operator is given as a character, with ~ standing for negation, which ignores the second
    /// number. Results are cut toward zero: 2 / 0.003 is 2000 * 1000 / 3 = 666666 raw, so 666.666.
    /// Dividing by zero gives 0 and does not raise.
    /// </summary>
    public static TheoryData<string, char, string, string> Arithmetic => new()
    {
        { "1.5", '*', "2.25", "3.375" },
        { "-1.5", '*', "0.001", "-.001" },
        { "1", '/', "3", "0.333" },
        { "-1", '/', "3", "-.333" },
        { "2", '/', "0.003", "666.666" },
        { "-7", '/', "2", "-3.5" },
        { "7", '/', "-0.002", "-3500" },
        { "1.25", '+', "-3.5", "-2.25" },
        { "0.1", '-', "0.2", "-.1" },
        { "5", '/', "0", "0" },
        { "0", '/', "0", "0" },
        { "2.5", '/', "0.001", "2500" },
        { "2.5", '/', "-0.001", "-2500" },
        { "-2.5", '/', "-0.001", "2500" },
        { "1.5", '~', "0", "-1.5" },
        { "-0.001", '~', "0", "0.001" },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void Arithmetic_is_exact_and_truncates(string a, char op, string b, string expected)
    {
        FixedPoint x = FixedPoint.Parse(a), y = FixedPoint.Parse(b);
        FixedPoint result = op switch
        {
            '+' => x + y,
            '-' => x - y,
            '*' => x * y,
            '~' => -x,
            _ => x / y,
        };
        Assert.Equal(expected, result.ToString());
    }

    [Fact]
    public void Overflow_wraps_and_never_raises()
    {
        FixedPoint big = 3100000;
        // The raw value is 3100000000, whose square is about 9.61e18 and exceeds the largest long,
        // about 9.22e18. The product wraps first and is then divided by 1000, so the order of the
        // two steps decides the result.
        long wrapped = unchecked(3100000000L * 3100000000L) / 1000;
        Assert.Equal(wrapped, (big * big).value);
        Assert.Equal(long.MinValue, (-FixedPoint.FromRaw(long.MinValue)).value);
        Assert.Equal(long.MinValue, (FixedPoint.FromRaw(long.MaxValue) + FixedPoint.FromRaw(1)).value);
        // Division multiplies the left raw value by 1000 first. For the smallest long that product
        // wraps to 0, so the quotient is 0.
        Assert.Equal(unchecked(-(long.MinValue * 1000)), (FixedPoint.FromRaw(long.MinValue) / FixedPoint.FromRaw(-1)).value);
        // 2^60 times 1000 wraps to exactly the smallest raw value, whose quotient by raw -1 is the one that overflows.
        Assert.Equal(long.MinValue, (FixedPoint.FromRaw(1L << 60) / FixedPoint.FromRaw(-1)).value);
        // A raw product of exactly 2^63 wraps to the smallest value before the division by 1000.
        Assert.Equal(long.MinValue / 1000, (FixedPoint.FromRaw(1L << 32) * FixedPoint.FromRaw(1L << 31)).value);
    }

    [Fact]
    public void Conversions_follow_their_definitions()
    {
        Assert.Equal(3000000000L, ((FixedPoint)3000000).value);
        Assert.Equal(2, (int)FixedPoint.Parse("2.5"));
        // Conversion to int cuts toward zero, so -2.5 gives -2, not -3.
        Assert.Equal(-2, (int)FixedPoint.Parse("-2.5"));
        Assert.Equal(100L, ((FixedPoint)0.1f).value);
        // Infinity and NaN have no raw value and turn into the smallest one; nothing is raised.
        Assert.Equal(long.MinValue, ((FixedPoint)float.PositiveInfinity).value);
        Assert.Equal(long.MinValue, ((FixedPoint)float.NaN).value);
        // A float whose single-precision product with 1000 is exactly 2^63 is already out of range.
        const float twoTo63 = 9223372036854775808f;
        float edge = twoTo63 / 1000f;
        // Dividing by 1000 rounds, so edge may miss the wanted float. The loops step up and then
        // down one float at a time until edge * 1000 is exactly 2^63, which the assertion below
        // confirms.
        while (edge * 1000f < twoTo63)
            edge = MathF.BitIncrement(edge);
        while (edge * 1000f > twoTo63)
            edge = MathF.BitDecrement(edge);
        Assert.Equal(twoTo63, edge * 1000f);
        Assert.Equal(long.MinValue, ((FixedPoint)edge).value);
        // The next smaller float still fits, so the limit lies exactly between these two
        // neighbours.
        Assert.True(((FixedPoint)MathF.BitDecrement(edge)).value > 0);
        Assert.Equal(1.5f, (float)FixedPoint.Parse("1.5"));
        Assert.Equal(-0.001m, (decimal)FixedPoint.FromRaw(-1));
        Assert.Equal(1234L, ((FixedPoint)1.2349m).value);
        // Unlike a float, a decimal out of range raises. The lines below test both limits, where
        // the extreme raw values still convert and one thousandth more does not.
        Assert.Throws<OverflowException>(() => (FixedPoint)decimal.MaxValue);
        Assert.Equal(long.MaxValue, ((FixedPoint)(long.MaxValue / 1000m)).value);
        Assert.Equal(long.MinValue, ((FixedPoint)(long.MinValue / 1000m)).value);
        Assert.Throws<OverflowException>(() => (FixedPoint)((long.MaxValue + 1m) / 1000m));
        Assert.Throws<OverflowException>(() => (FixedPoint)((long.MinValue - 1m) / 1000m));
    }

    [Theory]
    [InlineData(-1L, 1L)]
    [InlineData(1L, 1L)]
    [InlineData(long.MinValue, long.MaxValue)]
    [InlineData(2L, -3L)]
    public void Every_comparison_follows_the_raw_value(long a, long b)
    {
        FixedPoint x = FixedPoint.FromRaw(a), y = FixedPoint.FromRaw(b);
        Assert.Equal(a == b, x == y);
        Assert.Equal(a != b, x != y);
        Assert.Equal(a < b, x < y);
        Assert.Equal(a > b, x > y);
        Assert.Equal(a <= b, x <= y);
        Assert.Equal(a >= b, x >= y);
        Assert.Equal(a == b, x.Equals(y));
        // CompareTo promises just a sign, not a particular number, so both sides are reduced to
        // -1, 0 or 1.
        Assert.Equal(Math.Sign(a.CompareTo(b)), Math.Sign(x.CompareTo(y)));
        // Dictionaries find a key through Equals(FixedPoint) and the hash.
        var keys = new Dictionary<FixedPoint, int> { [x] = 1 };
        Assert.Equal(a == b, keys.ContainsKey(y));
    }

    [Fact]
    public void Equality_hash_and_order_follow_the_raw_value()
    {
        FixedPoint a = FixedPoint.Parse("1.5"), b = FixedPoint.FromRaw(1500);
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        // A boxed long is not equal to a FixedPoint, even though 1500 is the same raw value.
        Assert.False(a.Equals((object)1500L));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The hash folds the upper 32 bits into the lower ones: here 2 ^ 1 = 3.
        Assert.Equal(unchecked((int)0x1_0000_0002L ^ 1), FixedPoint.FromRaw(0x1_0000_0002L).GetHashCode());
        Assert.True(FixedPoint.Parse("-.5") < FixedPoint.Zero);
        Assert.True(FixedPoint.One >= 1);
        Assert.Equal(0, default(FixedPoint).value);
    }
}
