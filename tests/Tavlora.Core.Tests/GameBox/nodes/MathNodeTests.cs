/*
 * Covers two arithmetic nodes: MathNode, which applies one chosen operation to two integers, and
 * MathExpressionNode, which evaluates a typed formula over a list of variables. MathNode is tested
 * through its static Calculate, its caption and its validation, so it needs no running match.
 * Expressions go through RunExpression, which feeds each value into its own variable port and runs
 * the flow up to a wait; the result is then in the device's data, under a key made from the node,
 * the output name and the thread.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class MathNodeTests
{
    /// <summary>
    /// Round takes halves to the even neighbour: 3.5 gives 4, 2.5 gives 2, -3.5 gives -4. RoundDown
    /// and RoundUp go toward negative and positive infinity, so -3.5 gives -4 and -2.5 gives -2.
    /// Dividing by zero yields 0. 16777217 is 2^24 + 1, which a float can't hold, so that row fails
    /// if the division passes through single precision. Overflow wraps to 32 bits: 65536 * 65536 is
    /// 2^32 and leaves 0, and int.MinValue / -1 stays int.MinValue where plain C# division would
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, 7, 2, 4)]
    [InlineData(MathOperations.Divide, DivisionOptions.RoundDown, 7, 2, 3)]
    [InlineData(MathOperations.Divide, DivisionOptions.RoundUp, 7, 2, 4)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, 5, 2, 2)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, -5, 2, -2)]
    [InlineData(MathOperations.Divide, DivisionOptions.RoundDown, -7, 2, -4)]
    [InlineData(MathOperations.Divide, DivisionOptions.RoundUp, -5, 2, -2)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, 7, -2, -4)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, 8, 3, 3)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, 7, 0, 0)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, int.MaxValue, 1, int.MaxValue)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, 16777217, 1, 16777217)]
    [InlineData(MathOperations.Divide, DivisionOptions.Round, int.MinValue, -1, int.MinValue)]
    [InlineData(MathOperations.Multiply, DivisionOptions.Round, 65536, 65536, 0)]
    [InlineData(MathOperations.Add, DivisionOptions.Round, int.MaxValue, 1, int.MinValue)]
    [InlineData(MathOperations.Subtract, DivisionOptions.Round, 3, 5, -2)]
    [InlineData(MathOperations.Min, DivisionOptions.Round, 3, -5, -5)]
    [InlineData(MathOperations.Max, DivisionOptions.Round, 3, -5, 3)]
    public void Integer_operations_wrap_and_division_rounds_exactly(MathOperations op, DivisionOptions rounding, int a, int b, int expected) =>
        Assert.Equal(expected, MathNode.Calculate(op, rounding, a, b));

    [Theory]
    [InlineData(MathOperations.Divide, DivisionOptions.RoundDown, "RoundDown (7 / secondValue)")]
    [InlineData(MathOperations.Min, DivisionOptions.Round, "Min (7, secondValue)")]
    [InlineData(MathOperations.Subtract, DivisionOptions.Round, "7 - secondValue")]
    public void Captions_name_connected_operands(MathOperations op, DivisionOptions rounding, string caption)
    {
        var game = new GameGraphsBuilder("math");
        var node = game.Flow.Add<MathNode>("M", m => { m.first = 7; m.operand = op; m.divisionOptions = rounding; });
        var value = game.Flow.Add<ValueNode>("V");
        // A connected operand has no fixed value to show, so the caption puts the name secondValue
        // in its place, while the unconnected first appears as 7.
        game.Flow.Connect(value, "value", node, "second");
        Assert.Equal(caption, node.GetDefaultDescription());
        // Validation refuses a divisor that is left unset, although Calculate itself answers 0
        // when dividing by zero.
        Assert.Equal(ValidationBloc.Error("Cannot divide by zero"), new MathNode { operand = MathOperations.Divide }.Validate());
    }

    private static async Task<(GameController device, MathExpressionNode node)> RunExpression(string formula, params object?[] values)
    {
        var game = new GameGraphsBuilder("expr");
        var node = game.Flow.Add<MathExpressionNode>("Expr", e =>
        {
            e.expressionEval = formula;
            e.variables = values.Select(_ => new DataReference(typeof(object), "v")).ToList();
        });
        // One port per variable, in order: values[0] is A in the formula and values[1] is B.
        var ports = game.Flow.ListInputs(node, "variables", values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            var source = game.Flow.Add<ValueNode>("V" + i, v => v.produced = values[i]);
            source.GetPort("value")!.Connect(ports[i]);
        }
        var after = game.Flow.Add<RollStep>("Hold");
        game.Flow.Chain(game.Flow.Start, node, after);
        var match = await MatchHarness.Start(1, game.Build);
        match.Settle();
        return (match[0], node);
    }

    /// <summary>
    /// Integer division cuts toward zero here: -7 / 2 gives -3, where MathNode's RoundDown gives
    /// -4. The operator &gt; yields a bool, and &amp; joins texts.
    /// </summary>
    [Theory]
    [InlineData("A / B", 7, 2, 3)]
    [InlineData("A > B", 7, 2, true)]
    [InlineData("A & B", "ab", "cd", "abcd")]
    [InlineData("-A / B", 7, 2, -3)]
    public async Task Expression_results_are_stored_per_thread(string formula, object a, object b, object expected)
    {
        var (device, node) = await RunExpression(formula, a, b);
        using var _ = device.Activate();
        Assert.Equal(expected, device.data!.GetValue<object>(node.GetDataKey(MathExpressionNode.koutputValue, GameTuringMachine.kFirstThread)));
    }

    [Fact]
    public async Task A_decimal_variable_enters_exactly()
    {
        // The sign = compares, so the formula is true only if the raw 1500 enters as exactly 1.5.
        var (device, node) = await RunExpression("A * 2 = 3", new FixedPoint(1500));
        Assert.Equal(true, device.data!.GetValue<object>(node.GetDataKey(MathExpressionNode.koutputValue, GameTuringMachine.kFirstThread)));
    }

    [Fact]
    public void Validation_normalises_the_formula_and_reports_parse_errors()
    {
        // Validate rewrites the formula on the node itself: a becomes A, and e becomes V5. In the
        // parse error the position counts from 0, so 3 is the end of the three characters "A +".
        var node = new MathExpressionNode { expressionEval = "a + e" };
        node.Validate();
        Assert.Equal("A + V5", node.expressionEval);
        Assert.Equal("Expression error: Unexpected token <EOF> at position 3",
            new MathExpressionNode { expressionEval = "A +" }.Validate().reason);
    }
}
