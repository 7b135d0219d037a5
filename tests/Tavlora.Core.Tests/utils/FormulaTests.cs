/*
 * Pins the formula language: text is parsed into a formula, then evaluated against values bound by
 * position. Two tables drive most of it, one pairing formulas with results and the other pairing
 * faulty formulas with the exact message of the exception they raise. Numeric results are
 * decimals, so the expected values carry the m suffix. The last test covers binding and the
 * listing of variable names.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

public sealed class FormulaTests
{
    /// <summary>
    /// Parses and evaluates in one call, so the error table catches failures of either stage in the
    /// same way.
    /// </summary>
    private static object? Eval(string text, params object?[] values) => Formula.Parse(text).Evaluate(Formula.Positional(values));

    /// <summary>
    /// Powers group from the right, 2 ^ (3 ^ 2) = 512, and bind tighter than a leading minus,
    /// giving -4. Results keep six decimals with ties going to the even digit: 0.0000005 becomes 0
    /// and 0.0000015 becomes 0.000002. ROUND differs and takes a tie away from zero, 2.345 to 2.35.
    /// INT rounds down and MOD takes the sign of its divisor, so MOD(-7, 3) is 2.
    /// </summary>
    public static TheoryData<string, object?> Grammar => new()
    {
        { "1 + 2 * 3", 7m },
        { "(1 + 2) * 3", 9m },
        { "2 ^ 3 ^ 2", 512m },
        { "-2 ^ 2", -4m },
        { "10 - 4 - 3", 3m },
        { "7 % 3", 1m },
        { "1 / 3", 0.333333m },
        { "2 / 3", 0.666667m },
        { "0.0000005 + 0", 0m },
        { "0.0000015 + 0", 0.000002m },
        { "0.1 + 0.2 = 0.3", true },
        { "'a' & 'b' & 1", "ab1" },
        { "'it''s'", "it's" },
        { "\"say \"\"hi\"\"\"", "say \"hi\"" },
        { "1 < 2 && 2 <= 2 || false", true },
        { "3 <> 3", false },
        { "3 != 4", true },
        { "'x' == 'x'", true },
        { "IF(2 > 1, 'yes', 'no')", "yes" },
        { "SWITCH(2, 1, 'one', 2, 'two', 'other')", "two" },
        { "SWITCH(9, 1, 'one', 2, 'two', 'other')", "other" },
        { "max(1, 5, 3) + Min(4, 2)", 7m },
        { "ROUND(2.345, 2)", 2.35m },
        { "MOD(-7, 3)", 2m },
        { "INT(-3.5)", -4m },
        { "LEFT('abcdef', 2) & MID('abcdef', 3, 2) & RIGHT('abcdef')", "abcdf" },
        { "LEN(TRIM('  a  b '))", 3m },
        { "SUBSTITUTE('a-b-c', '-', '+', 2)", "a-b+c" },
        { "FIND('c', 'abc')", 3m },
        { "NOT(true) || XOR(true, false)", true },
        { "null = null", true },
        { "BITAND(12, 10)", 8m },
        { "FACT(5)", 120m },
        { "AVERAGE(1, 2)", 1.5m },
    };

    [Theory]
    [MemberData(nameof(Grammar))]
    public void Formulas_follow_the_grammar_with_exact_decimals(string formula, object? expected) =>
        Assert.Equal(expected, Eval(formula));

    /// <summary>
    /// Positions count characters from zero: the stray * in "1 + * 2" is at 4, and the end of "(1 +
    /// 2" is at 6. Division by zero must surface as a FormulaException like the others.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "NOPE(1)", "Function NOPE does not exist" },
        { "1 + * 2", "Unexpected token * at position 4" },
        { "(1 + 2", "Unexpected token <EOF> at position 6" },
        { "IF(1, 2, 3)", "Incorrect condition type for function IF. Expected Boolean, received Decimal" },
        { "Z + 1", "The value for variable Z was not set!" },
        { "RAND()", "Function RAND gives a different value on every device and cannot be used in a match" },
        { "TODAY()", "Function TODAY gives a different value on every device and cannot be used in a match" },
        { "1 / 0", "Division by zero" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_are_reported_in_plain_text(string formula, string message) =>
        Assert.Equal(message, Assert.Throws<FormulaException>(() => Eval(formula)).Message);

    [Fact]
    public void Values_are_bound_by_letter_and_number_and_decimals_stay_exact()
    {
        Assert.Equal(7m, Eval("A + V2", 3, 4));
        Assert.Equal(true, Eval("A = 1.5", new FixedPoint(1500)));
        // 16777217 is 2^24 + 1, the first whole number a float cannot hold, so a detour through
        // float would return 16777216.
        Assert.Equal(16777217m, Eval("A / 1", 16777217));
        // Each name is listed once, in order of first use and as spelled. PI and true are not
        // variables.
        Assert.Equal(["A", "V2"], Formula.Parse("A + V2 + A + PI + true").GetVariableNames());
    }
}
