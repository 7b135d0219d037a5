/*
 * Checks that Lua scripts and formulas cannot use up the process's time, memory or stack.
 * LuaSandbox runs code under a ScriptBudget and throws ScriptBudgetException with its own name in
 * front; the tests cover scripts that must be stopped, scripts that must still work, and a runaway
 * condition inside a running match. Formulas are guarded differently, by a length limit applied
 * before parsing.
 */
using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class LuaSandboxTests
{
    /// <summary>
    /// Each row pairs a script with a piece of the message it must end in. Library calls are
    /// refused by the size they would produce: gsub with an empty pattern matches 10,001 times in
    /// 10,000 characters and inserts 10,000 each time, about 100 million, and the concat row joins
    /// 100 strings of a million.
    /// </summary>
    [Theory]
    [InlineData("while true do end", "instructions")]
    [InlineData("local ok = pcall(function() while true do end end) return 1", "instructions")]
    [InlineData("local s = 'x' while true do s = s .. s end", "memory budget")]
    [InlineData("local s = 'x' while true do pcall(function() s = s .. s end) end", "memory budget")]
    [InlineData("return string.rep('x', 1e12)", "rep would take")]
    [InlineData("return ('ab'):rep(1e9, ',')", "rep would take")]
    [InlineData("local ok = pcall(string.rep, 'x', 1e12) return 1", "rep would take")]
    [InlineData("local s = string.rep('x', 10000) return (s:gsub('', s))", "gsub would take")]
    [InlineData("local s = string.rep('x', 1000000) local t = {} for i = 1, 100 do t[i] = s end return table.concat(t)", "concat would take")]
    [InlineData("return string.byte(string.rep('x', 4000000), 1, -1)", "byte would take")]
    [InlineData("return table.unpack({}, 1, 1e8)", "unpack would take")]
    [InlineData("local co = coroutine.create(function() while true do end end) coroutine.resume(co)", "instructions")]
    public void A_runaway_script_is_stopped_before_it_takes_the_memory(string code, string reason)
    {
        // pcall and coroutines are added to show that neither lets a script escape its budget.
        var sandbox = new LuaSandbox("Flow#Runaway", modules: CoreModules.Preset_HardSandbox | CoreModules.ErrorHandling | CoreModules.Coroutine);
        // Read after the sandbox is built, so its setup is not counted, and per thread, so tests
        // running in parallel do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();

        // The exception must reach the caller even from scripts that wrap the work in pcall, which
        // would otherwise swallow it and loop on.
        var error = Assert.Throws<ScriptBudgetException>(() => sandbox.DoString(code));

        Assert.StartsWith("Flow#Runaway: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * ScriptBudget.Default.AllocatedBytes);
    }

    [Fact]
    public void Scripts_within_the_budget_run_and_each_run_has_a_budget_of_its_own()
    {
        var sandbox = new LuaSandbox("Flow#Fine", new ScriptBudget { Instructions = 20_000 });
        var count = sandbox.DoString("return function() local n = 0 for i = 1, 500 do n = n + i end return n end");

        // Twenty runs make 10,000 loop passes, which at more than two instructions a pass exceeds
        // the 20,000 allowed. They succeed only because each call starts a new budget. The sum is
        // 500 * 501 / 2 = 125250.
        for (var run = 0; run < 20; run++)
            Assert.Equal(125250, sandbox.Call(count).Number);
        Assert.Equal("x,x,x", sandbox.DoString("return string.rep('x', 3, ',')").String);
        Assert.Equal("a-b", sandbox.DoString("return table.concat({'a', 'b'}, '-')").String);
        Assert.Equal(3, sandbox.DoString("return select('#', string.byte('abc', 1, -1))").Number);
        Assert.Equal(2, sandbox.DoString("return select('#', table.unpack({1, 2}))").Number);
        // Replaces 10,000 letters with themselves through %0, so the length stays at 20,000.
        Assert.Equal(20000, sandbox.DoString("local s = string.rep('ab', 10000) return #(s:gsub('a', '%0'))").Number);
    }

    [Fact]
    public async Task A_runaway_condition_ends_its_thread_with_the_node_named_and_the_match_goes_on()
    {
        var game = new GameGraphsBuilder("runaway");
        var check = game.Flow.Add<IfNode>("Check");
        // The endless loop sits in a condition node beside the flow. The log therefore names
        // Check, the node being run, while the exception inside names Spin, whose script ran out.
        game.Flow.Condition(check, game.Flow.Add<ConditionExpressionNode>("Spin", c => c.expressionEval = "(function() while true do end end)()"));
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TraceStep>("Before"), check);
        game.Flow.Connect(check, IfNode.TrueNextName, game.Flow.Add<TraceStep>("After"), "previous");
        using var capture = Log.Capture();

        var match = await MatchHarness.Start(1, game.Build, "p1");
        match.Settle();
        // Further frames give a thread that was left alive the chance to run again; the trace and
        // the empty thread list show that it did not.
        match.Frames(3);

        Assert.Equal(["Before"], Trace.Of(match[0]));
        Assert.Contains(capture.Entries, e => e.Message.Contains("Error on Flow#Check", StringComparison.Ordinal)
            && e.Exception is ScriptBudgetException budget && budget.Message.StartsWith("Flow#Spin: ", StringComparison.Ordinal));
        Assert.Empty(match[0].turingMachine!.ThreadIds);
    }
}

public class FormulaLengthTests
{
    // Chains like these overflow the parsers' stack (ending the process) long before they reach 100000 operators.
    public static TheoryData<string> Chains => new()
    {
        string.Concat(Enumerable.Repeat("1+", 50_000)) + "1",
        new string('-', 100_000) + "1",
    };

    /// <summary>
    /// Both formulas are 100,001 characters long. Evaluation and the condition node throw, while
    /// validation returns an Error status for the same text instead. The closing 1+1 shows that
    /// short formulas still pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void A_formula_past_the_length_limit_is_refused_before_it_is_parsed(string formula)
    {
        Assert.Throws<ScriptBudgetException>(() => Tavlora.Core.Utils.ExpressionUtils.EvalExpression(formula, new System.Collections.ArrayList()));
        Assert.Equal(Tavlora.Core.GameBox.Model.NodeStatus.Error, Tavlora.Core.Utils.ExpressionUtils.ValidateExpression(formula, null).status);
        var condition = new ConditionExpressionNode { expressionEval = formula };
        Assert.Throws<ScriptBudgetException>(() => condition.EvalCondition(new ContextData((StartNode?)null), true));
        Assert.Equal(2, Tavlora.Core.Utils.ExpressionUtils.EvalExpression("1+1", new System.Collections.ArrayList()));
    }
}
