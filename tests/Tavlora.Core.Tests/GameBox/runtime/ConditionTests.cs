/*
 * Checks how conditions reach a yes or no: Lua expressions over connected inputs, the Comparator
 * operators, and And/Or nodes with the history they keep. The expression tests build a node
 * without a match and feed it through ValueNode ports, so an input can be changed between two
 * evaluations. The random generator is shared static state, which is why the test that draws
 * numbers seeds it before each series. Only the history test starts a match, because its result
 * comes from a flow that has run.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class ConditionTests : IsolatedTest
{
    /// <summary>An expression node whose inputs come from connected value nodes.</summary>
    private static (ConditionExpressionNode node, ValueNode[] inputs) Expression(string expression, params object?[] inputs)
    {
        // The variables array is sized from the inputs before any port is added, so entry i and
        // the port named "variables i" belong to the same input.
        var node = new ConditionExpressionNode
        {
            expressionEval = expression,
            variables = inputs.Select(_ => new DataReference(typeof(object), "v")).ToArray(),
        };
        var sources = inputs.Select(v => new ValueNode { produced = v }).ToArray();
        for (var i = 0; i < sources.Length; i++)
            sources[i].GetPort("value")!.Connect(node.AddDynamicInput(typeof(object), NNode.ConnectionType.Override, NNode.TypeConstraint.None, "variables " + i));
        return (node, sources);
    }

    /// <summary>
    /// Builds a new node for each call, so nothing compiled or cached on a node carries over from
    /// one evaluation to the next.
    /// </summary>
    private static bool Eval(string expression, params object?[] inputs) =>
        Expression(expression, inputs).node.EvalCondition(new ContextData((StartNode?)null), true);

    /// <summary>
    /// A and V1 both name the first input, B and V2 the second. Writing = and != works although Lua
    /// spells them == and ~=, and AND and IF can be called like functions. The result follows Lua's
    /// truth rule, in which only nil and false are false: 2 - 2 gives 0, which counts as true.
    /// </summary>
    [Theory]
    [InlineData("A > B", 3, 2, true)]
    [InlineData("V1 > V2", 3, 2, true)]
    [InlineData("V1 > V2", 2, 3, false)]
    [InlineData("V1 != V2", 2, 3, true)]
    [InlineData("V1 = V2", 2, 2, true)]
    [InlineData("AND(V1 > 1, V2 > 1)", 2, 1, false)]
    [InlineData("IF(V1 > 1, TRUE, FALSE)", 2, 0, true)]
    [InlineData("A - B", 2, 2, true)]
    [InlineData("nil", 0, 0, false)]
    public void Expressions_answer_by_their_Lua_result(string expression, int a, int b, bool expected) =>
        Assert.Equal(expected, Eval(expression, a, b));

    /// <summary>
    /// Comparing the bare digits, 25 against 225, would give the opposite answer.
    /// </summary>
    [Fact]
    public void Exact_decimals_are_compared_by_value_in_expressions() =>
        Assert.True(Eval("A > B", FixedPoint.Parse("2.5"), FixedPoint.Parse("2.25")));

    /// <summary>
    /// The failure has to leave EvalCondition as an exception. A node that swallowed it and
    /// answered false would fail this test.
    /// </summary>
    [Theory]
    [InlineData("os.exit(1)")]
    [InlineData("io.open('x')")]
    [InlineData("load('return 1')()")]
    [InlineData("debug.getinfo(1)")]
    [InlineData("require('os')")]
    public void Expressions_run_without_os_io_load_or_debug(string expression) =>
        Assert.ThrowsAny<Exception>(() => Eval(expression, 1, 2));

    [Fact]
    public void Random_draws_in_expressions_come_from_the_rooms_generator_so_every_device_answers_alike()
    {
        const string expression = "math.random(1, 1000) > A";
        bool[] Answers()
        {
            // Seeding again puts the generator back to the same start, so both series can be
            // compared answer by answer. ToArray makes the sixteen draws happen here; a lazy
            // sequence would put them off until after the count is read.
            RandomUtil.SetSeed(1234);
            return Enumerable.Range(0, 16).Select(_ => Eval(expression, 500)).ToArray();
        }

        var first = Answers();
        // Sixteen evaluations with one math.random call each must take exactly sixteen draws from
        // the shared generator.
        Assert.Equal(16, RandomUtil.Count);
        Assert.Equal(first, Answers());
        // Both answers have to occur, or a generator stuck on one number would pass the equality
        // above.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
        RandomUtil.SetSeed(1234);
        // False needs both halves to be false: math.randomseed must not return 0, and a draw
        // between 1 and 1 must give 1.
        Assert.False(Eval("math.randomseed(1) == 0 or math.random(1, 1) ~= 1", 0));
    }

    [Fact]
    public void The_function_is_compiled_once_and_cleaning_twice_changes_nothing()
    {
        var (node, inputs) = Expression("V1 != V2", 1, 2);
        // Cleans the text before the first evaluation, so the second Validate below works on text
        // that is already clean and must leave it as it is.
        node.Validate();
        var cleaned = node.expressionEval;
        var context = new ContextData((StartNode?)null);

        Assert.True(node.EvalCondition(context, true));
        var compiled = node.expresionFunc;
        // Changing the source turns 1 != 2 into 2 != 2, so the answer flips while the compiled
        // function stays the same object. Inputs are thus read at each evaluation and not baked in
        // when compiling.
        inputs[0].produced = 2;
        Assert.False(node.EvalCondition(context, true));
        node.Validate();

        Assert.Same(compiled, node.expresionFunc);
        Assert.Equal(cleaned, node.expressionEval);
    }

    /// <summary>
    /// Two nulls answer true even for not_equal and more. Strings are not put in order, so "b" more
    /// "a" is false, and the number 3 does not equal the text "3". Integers and FixedPoint values
    /// mix: 2 is more_equal to 2 across the two types.
    /// </summary>
    public static TheoryData<Comparator, object?, object?, bool> Comparisons => new()
    {
        { Comparator.not_equal, null, null, true },
        { Comparator.more, null, null, true },
        { Comparator.more, "b", "a", false },
        { Comparator.equal, 3, 3, true },
        { Comparator.equal, 3, "3", false },
        { Comparator.not_equal, 3, "3", true },
        { Comparator.less_equal, 2, 3, true },
        { Comparator.more, FixedPoint.Parse("1.5"), FixedPoint.Parse("1.25"), true },
        { Comparator.less, FixedPoint.Parse("1.5"), FixedPoint.Parse("1.25"), false },
        { Comparator.more_equal, FixedPoint.Parse("2"), 2, true },
        { Comparator.equal, FixedPoint.Parse("2.5"), FixedPoint.Parse("2.500"), true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparator_orders_integers_and_exact_decimals_and_compares_anything_else_by_value(
        Comparator op, object? a, object? b, bool expected) =>
        Assert.Equal(expected, op.Compare(a, b));

    [Fact]
    public async Task Conditions_on_a_step_keep_history_and_nested_ones_do_not()
    {
        var game = new GameGraphsBuilder("test");
        var decide = game.Flow.Add<IfNode>("Decide");
        var and = game.Flow.Add<AndNode>("Both");
        var yes = game.Flow.Add<ConstCondition>("Yes", c => c.answer = true);
        var no = game.Flow.Add<ConstCondition>("No", c => c.answer = false);
        var never = game.Flow.Add<ConstCondition>("Never", c => c.answer = true);
        // The And node hangs directly on the step and the two constants hang below it, which is
        // the difference the history assertions look at. The Or node is never joined to the flow
        // and is evaluated by hand.
        game.Flow.Condition(decide, and);
        game.Flow.Conditions(and, no, never);
        game.Flow.Chain(game.Flow.Start, decide);
        var loose = game.Flow.Add<OrNode>("Either");
        game.Flow.Conditions(loose, yes);
        var match = await MatchHarness.Start(1, game.Build);

        match.Frames(1);

        using (match[0].Activate())
        {
            // After one frame the And node has a recorded state, while its nested condition
            // reports null and the other one an unchanged (0, 0).
            Assert.Equal(new ConditionHistory(0, 1), and.GetHistoryState());
            Assert.Null(no.GetHistoryState());
            Assert.Equal(new ConditionHistory(0, 0), never.GetHistory());
            Assert.True(loose.EvalCondition(new ContextData((StartNode?)null)));
            // Without any conditions, And is true and Or is false.
            Assert.True(new AndNode().EvalCondition(new ContextData((StartNode?)null), true));
            Assert.False(new OrNode().EvalCondition(new ContextData((StartNode?)null), true));
            Assert.True(match[0].rpcHandler!.historyVersion > 0);
        }
    }
}
