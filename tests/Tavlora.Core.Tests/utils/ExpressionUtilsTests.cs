/*
 * Exercises the formula helpers that evaluate, validate, translate and describe conditions over a
 * positional list of values. A formula names those values by letter or by V number, and both
 * spellings must reach the same slot. The evaluator and the Lua translation are two routes to one
 * answer, so one test runs both over the same rows and compares them. Evaluation failures are
 * logged and raised, whereas validation returns a status and a reason. The remaining tests pin how
 * values are normalised and the exact preview text.
 */
using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Utils;

public sealed class ExpressionUtilsTests
{
    [Fact]
    public void Positions_are_visible_under_both_names()
    {
        // The helper counts from zero while V numbers count from one, so index 0, A and V1 are one
        // slot. With 4 in it, A+V1 gives 8; with 0, 3, 4, C+V2 gives 4 + 3 = 7.
        Assert.Equal("A", ExpressionUtils.GetExpressionVarName(0));
        Assert.Equal(8, ExpressionUtils.EvalExpression("A+V1", new object[] { 4, 0, 0 }));
        Assert.Equal(7, ExpressionUtils.EvalExpression("C+V2", new object[] { 0, 3, 4 }));
        Assert.True(ExpressionUtils.EvalBoolExpression("A > 1 && V2 = 'x'", new object[] { 2, "x" }));
    }

    [Fact]
    public void Exact_decimals_are_compared_without_changing_the_callers_values()
    {
        // FixedPoint counts thousandths, so 2500 is 2.5. The type check guards against converting
        // the caller's list in place, and the last line gives 2.1, which is cut to 2.
        var values = new List<object> { new FixedPoint(2500) };
        Assert.True(ExpressionUtils.EvalBoolExpression("A = 2.5", values));
        Assert.IsType<FixedPoint>(values[0]);
        Assert.Equal(2, ExpressionUtils.EvalExpression("A - 0.4", values));
    }

    [Fact]
    public void EvalExpression_truncates_numbers_and_passes_texts()
    {
        // Truncation goes toward zero: 3.5 becomes 3 and -3.5 becomes -3, where rounding down
        // would give -4.
        Assert.Equal(3, ExpressionUtils.EvalExpression("7/2", Array.Empty<object>()));
        Assert.Equal(-3, ExpressionUtils.EvalExpression("-7/2", Array.Empty<object>()));
        Assert.Equal("abc", ExpressionUtils.EvalExpression("'abc'", Array.Empty<object>()));
        Assert.Equal(9, ExpressionUtils.EvalExpression("IF(A=2 && NOT(B), C, 0)", new object[] { 2, false, 9 }));
        // German writes decimals with a comma, so number parsing must ignore the current culture.
        // Here 3 * 0.5 is 1.5, cut to 1.
        using (new CultureScope("de-DE"))
            Assert.Equal(1, ExpressionUtils.EvalExpression("A * 0.5", new object[] { 3 }));
    }

    [Fact]
    public void Spreadsheet_calls_evaluate()
    {
        Assert.True(ExpressionUtils.EvalBoolExpression("AND(A > 1, OR(B, C))", new object[] { 2, false, true }));
        Assert.False(ExpressionUtils.EvalBoolExpression("AND(A, B)", new object[] { true, false }));
        Assert.Equal(3, ExpressionUtils.EvalExpression("INT(A)", new object[] { 3.9 }));
    }

    [Fact]
    public void Evaluation_failures_are_logged_with_the_values_and_raised()
    {
        using var log = Log.Capture();
        // The log line must carry the values joined by a comma and a space, so that a failed
        // condition can be traced from the log alone. The exception still has to reach the caller.
        Assert.ThrowsAny<Exception>(() => ExpressionUtils.EvalBoolExpression("A +", new object[] { 17, "q-41" }));
        Assert.ThrowsAny<Exception>(() => ExpressionUtils.EvalExpression("RAND()", new object[] { 5 }));
        Assert.True(log.Contains("Failed to compare the values: 17, q-41", LogLevel.Error));
    }

    [Theory]
    [InlineData(2, "OK", "")]
    [InlineData(3, "Warning", "Isn't using all declared variables")]
    [InlineData(1, "Error", "Don't have every variable declared")]
    public void Validation_compares_used_and_declared_counts(int declared, string status, string reason)
    {
        // Two variables are used, and only their number is compared with the declared length. Two
        // declared is therefore OK although e would be the fifth position; three leaves a spare
        // and warns, one is too few and fails.
        var result = ExpressionUtils.ValidateExpression("a + e", new object[declared]);
        Assert.Equal(status, result.status.ToString());
        Assert.Equal(reason, result.reason);
    }

    [Fact]
    public void Validation_reports_empty_and_broken_formulas()
    {
        // Blank text is answered before the missing variable list can matter, so null is accepted
        // here.
        Assert.Equal(ValidationBloc.Error("Empty expression"), ExpressionUtils.ValidateExpression("  ", null));
        // A parse failure comes back as an Error status instead of an exception. Only the prefix
        // is pinned, which leaves the parser's own wording free.
        var broken = ExpressionUtils.ValidateExpression("A +", new object[1]);
        Assert.Equal(NodeStatus.Error, broken.status);
        Assert.StartsWith("Expression error: ", broken.reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs of formula and exact Lua text, spacing included. V numbers turn into letters only from
    /// V1 to V26, so V0 and V27 stay as written. A single = is doubled, but the one inside &lt;= or
    /// &gt;= is left alone, and NOT after a dot is a member name that must not become an operator.
    /// </summary>
    public static TheoryData<string, string> ScriptCases => new()
    {
        { "IF(V1=2 && NOT(V2), V3, 0)", "ternary(A==2 and not(B), C, 0)" },
        { "AND(A>1, OR(B, C))", "(A>1 and (B or C))" },
        { "AND(A,B)", "(A and B)" },
        { "OR(A,B,C)", "(A or B or C)" },
        { "AND(A, AND(B, C))", "(A and (B and C))" },
        { "OR(AND(A,B), NOT C)", "((A and B) or not C)" },
        { "V26 = 1", "Z == 1" },
        { "V27 = 1", "V27 == 1" },
        { "V0 = 1", "V0 == 1" },
        { "x.NOT", "x.NOT" },
        { "A != B || TRUE", "A ~= B or true" },
        { "INT (A) >= 3 && False", "tonumber(A) >= 3 and false" },
        { "A<=2 && B==C", "A<=2 and B==C" },
        { "if(A, 1, 2)", "ternary(A, 1, 2)" },
    };

    [Theory]
    [MemberData(nameof(ScriptCases))]
    public void CleanExpression_gives_the_script_form_that_compiles(string formula, string script)
    {
        var cleaned = ExpressionUtils.CleanExpression(formula);
        Assert.Equal(script, cleaned);
        var lua = new Script(CoreModules.Preset_HardSandbox);
        lua.DoString("function ternary(c, a, b) if c then return a else return b end end");
        // LoadString compiles without running. The variables are unset here, and executing a
        // comparison such as A>1 on nil would raise an error.
        lua.LoadString("return " + cleaned);
    }

    [Theory]
    [InlineData("AND(A > 1, OR(B, C))")]
    [InlineData("IF(A = 2 && NOT(B), C, false)")]
    [InlineData("OR(A = 3, AND(B, NOT C))")]
    [InlineData("A != 2 || C")]
    public void Script_form_agrees_with_the_evaluator(string formula)
    {
        // A is a number while B and C are booleans, matching how the formulas use them. In the
        // first row, IF(A = 2 && NOT(B), C, false) takes the C branch and yields true; in the
        // second, A is 3 and it yields false.
        object[][] rows = [[2, false, true], [3, true, false], [1, false, false], [2, true, true]];
        foreach (var row in rows)
        {
            var lua = new Script(CoreModules.Preset_HardSandbox);
            lua.DoString("function ternary(c, a, b) if c then return a else return b end end");
            lua.Globals["A"] = row[0];
            lua.Globals["B"] = row[1];
            lua.Globals["C"] = row[2];
            // CastToBool follows Lua truth, where only nil and false count as false and 0 is true.
            // The formulas therefore end in booleans, since a numeric result could make the two
            // sides disagree.
            var scripted = lua.DoString("return " + ExpressionUtils.CleanExpression(formula)).CastToBool();
            Assert.Equal(ExpressionUtils.EvalBoolExpression(formula, row), scripted);
        }
    }

    [Fact]
    public void CleanVariablesValues_keeps_comparable_forms()
    {
        var owner = new object();
        // Whole-number text becomes an int, but "12a" stays text. FixedPoint(1500) turns into the
        // float 1.5, and an object with no comparable form is represented by its hash code. Null
        // and plain numbers pass through.
        var cleaned = ExpressionUtils.CleanVariablesValues(["12", "12a", true, null, new FixedPoint(1500), 2.5, 7, owner]);
        Assert.Equal(new object?[] { 12, "12a", true, null, 1.5f, 2.5, 7, owner.GetHashCode() }, cleaned);
    }

    [Fact]
    public void Previews_spell_the_condition_out()
    {
        // Names are matched by position, A to Score and B to Ready. The whole string is compared,
        // so line breaks and colour tags are part of the contract.
        var preview = ExpressionUtils.BoolExpressionToPreview("A >= 2 && B == true", ["Score", "Ready"], "win", "lose");
        Assert.Equal(
            "IF Score GREATER THAN OR EQUALS 2 \nAND Ready EQUALS <color=green><color=green>TRUE</color></color>\n  <color=green>Returns</color> win\nELSE\n  <color=red>Returns</color> lose\n",
            preview);
        // A blank condition gives a fixed sentence, and neither outcome text appears.
        Assert.Equal("No expression configured", ExpressionUtils.BoolExpressionToPreview(" ", [], "a", "b"));
        Assert.Equal("<color=green>a</color> or <color=red>b</color>", ExpressionUtils.BoolExpressionToSimplifyPreview("a", "b"));
    }
}
