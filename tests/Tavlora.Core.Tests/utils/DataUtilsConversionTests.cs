/*
 * Checks the conversions from loosely typed values to numbers, then the date, text and cloning
 * helpers. Two integer routes are kept apart: NumericToInt accepts only numeric types and enums,
 * while ToInt also reads bools and text. ConvertToNumeric follows different rules again, rounding
 * where the others truncate and throwing on text it can't parse. Cases that could vary with the
 * current culture run inside a culture scope.
 */
using Tavlora.Core.Utils;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Utils;

public sealed class DataUtilsConversionTests
{
    /// <summary>
    /// The byte base makes the boxed value something other than an int, so the enum has to be
    /// converted through its underlying type.
    /// </summary>
    private enum Small : byte
    {
        Seven = 7,
    }

    /// <summary>
    /// Wide integers keep their low 32 bits: 4294967297 is 2^32 + 1 and gives 1. Finite
    /// floating-point values are truncated towards zero and clamped to the int range, yet both
    /// infinities give int.MinValue and NaN gives 0. Bools, strings and chars aren't numeric here
    /// and give 0.
    /// </summary>
    public static TheoryData<object?, int> NumericToIntCases => new()
    {
        { null, 0 },
        { 4294967297L, 1 },
        { -1L, -1 },
        { uint.MaxValue, -1 },
        { ulong.MaxValue, -1 },
        { (byte)200, 200 },
        { (sbyte)-3, -3 },
        { (ushort)65535, 65535 },
        { -2.9, -2 },
        { 2.9f, 2 },
        { 3e10, int.MaxValue },
        { -3e10, int.MinValue },
        { double.PositiveInfinity, int.MinValue },
        { float.PositiveInfinity, int.MinValue },
        { double.NegativeInfinity, int.MinValue },
        { double.NaN, 0 },
        { -7.99m, -7 },
        { true, 0 },
        { "12", 0 },
        { 'x', 0 },
        { Small.Seven, 7 },
    };

    [Theory]
    [MemberData(nameof(NumericToIntCases))]
    public void NumericToInt_truncates_and_keeps_low_bits(object? value, int expected)
    {
        Assert.Equal(expected, DataUtils.NumericToInt(value));
    }

    /// <summary>
    /// Unlike a double of the same size, which is clamped, a decimal beyond the int range throws.
    /// </summary>
    [Fact]
    public void NumericToInt_of_a_decimal_out_of_range_overflows()
    {
        Assert.Throws<OverflowException>(() => DataUtils.NumericToInt(3e10m));
    }

    /// <summary>
    /// Text must be a whole number, with a sign and surrounding spaces allowed, so "4.5" gives 0
    /// and not 4, though the double 9.7 is truncated to 9.
    /// </summary>
    public static TheoryData<object?, int> ToIntCases => new()
    {
        { null, 0 },
        { true, 1 },
        { false, 0 },
        { " 42 ", 42 },
        { "-5", -5 },
        { "+5", 5 },
        { "4.5", 0 },
        { "abc", 0 },
        { 9.7, 9 },
        { new object(), 0 },
    };

    [Theory]
    [MemberData(nameof(ToIntCases))]
    public void ToInt_reads_numbers_texts_and_bools(object? value, int expected)
    {
        Assert.Equal(expected, DataUtils.ToInt(value));
    }

    [Fact]
    public void Numeric_tests_and_conversion()
    {
        Assert.True(DataUtils.IsNumeric(1.5m));
        Assert.True(DataUtils.IsNumeric(typeof(ushort)));
        Assert.True(DataUtils.IsNumeric(Small.Seven));
        Assert.False(DataUtils.IsNumeric(null));
        Assert.False(DataUtils.IsNumeric("1"));
        Assert.False(DataUtils.IsNumeric(typeof(char)));
        // Halves round to the even neighbour, so 2.5 goes down to 2 and 3.5 up to 4.
        Assert.Equal(2, DataUtils.ConvertToNumeric(2.5, typeof(int)));
        Assert.Equal(4, DataUtils.ConvertToNumeric(3.5, typeof(int)));
        Assert.Equal(12L, DataUtils.ConvertToNumeric("12", typeof(long)));
        // A non-numeric target type yields null rather than an exception.
        Assert.Null(DataUtils.ConvertToNumeric("12", typeof(string)));
        Assert.Null(DataUtils.ConvertToNumeric(null, typeof(int)));
        Assert.Equal(Small.Seven, DataUtils.ConvertToNumeric(7, typeof(Small)));
        Assert.Equal(0, DataUtils.ConvertToNumeric<int>(null));
        Assert.Equal(1.5m, DataUtils.ConvertToNumeric<decimal>("1.5"));
        Assert.Throws<OverflowException>(() => DataUtils.ConvertToNumeric(300, typeof(byte)));
        Assert.Throws<FormatException>(() => DataUtils.ConvertToNumeric("x", typeof(int)));
    }

    [Fact]
    public void Conversions_do_not_depend_on_the_culture()
    {
        using (new CultureScope("de-DE"))
        {
            // German formatting uses a comma for decimals and a dot for grouping, so
            // culture-dependent parsing would not read "1.5" as one and a half.
            Assert.Equal(1.5m, DataUtils.ConvertToNumeric<decimal>("1.5"));
            Assert.Equal("2026-03-04T05:06:07Z", DataUtils.ToIsoString(new DateTime(2026, 3, 4, 5, 6, 7)));
        }

        // Turkish casing maps "i" to a dotted capital, so the expected plain "I" needs invariant
        // casing.
        using (new CultureScope("tr-TR"))
            Assert.Equal("Istanbul", DataUtils.Capitalize("istanbul"));
    }

    [Fact]
    public void Time_helpers_use_the_fields_as_given()
    {
        var local = new DateTime(1970, 1, 2, 0, 0, 1, DateTimeKind.Local);
        Assert.Equal("1970-01-02T00:00:01Z", DataUtils.ToIsoString(local));
        // The local kind is ignored and no zone shift applied: one day and one second make 86401.
        Assert.Equal(86401, DataUtils.Epoch(local));
        // The time is 1.5 seconds before the epoch, and the fraction is dropped towards zero,
        // giving -1 rather than -2.
        Assert.Equal(-1, DataUtils.Epoch(new DateTime(1969, 12, 31, 23, 59, 58, 500)));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a", "A")]
    [InlineData("hello world", "Hello world")]
    public void Capitalize_upper_cases_the_first_letter(string? text, string expected)
    {
        Assert.Equal(expected, DataUtils.Capitalize(text));
    }

    [Fact]
    public void Text_surgery()
    {
        Assert.Equal("a-b-X", DataUtils.ReplaceLast("a-b-c", "c", "X"));
        Assert.Equal("abc", DataUtils.ReplaceLast("abc", "z", "X"));
        // The two numbers are a start and an exclusive end, not a length. A negative start is
        // clamped to 0, so "ab" is replaced; an end past the text is clamped to its length; an end
        // before the start removes nothing and inserts at the start. Only a start beyond the text
        // throws.
        Assert.Equal("Xcdef", DataUtils.ReplaceSubstring("abcdef", -3, 2, "X"));
        Assert.Equal("abX", DataUtils.ReplaceSubstring("abcdef", 2, 99, "X"));
        Assert.Equal("abXcdef", DataUtils.ReplaceSubstring("abcdef", 2, 1, "X"));
        Assert.Throws<ArgumentOutOfRangeException>(() => DataUtils.ReplaceSubstring("ab", 3, 4, "X"));
        // Only the comma itself is replaced, so the space after it remains, and commas inside
        // parentheses are left alone.
        Assert.Equal("A and B and (C, D)", DataUtils.ReplceNonNested("A, B, (C, D)", ',', " and"));
        Assert.Equal(@"a\.b\\c\(\)\[\]\{\}\^\$\|\?\*\+", DataUtils.regexEscape(@"a.b\c()[]{}^$|?*+"));
    }

    [Fact]
    public void Clone_makes_a_deep_copy()
    {
        var original = new Holder { Name = "n", Items = [1, 2] };
        var copy = DataUtils.Clone(original)!;
        copy.Items.Add(3);
        Assert.Equal("n", copy.Name);
        // Adding to the copy's list must not reach the original, which a shallow copy would share.
        Assert.Equal([1, 2], original.Items);
    }

    private sealed class Holder
    {
        public string Name { get; set; } = "";

        public List<int> Items { get; set; } = [];
    }
}
