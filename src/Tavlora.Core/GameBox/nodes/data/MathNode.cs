using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes.Data;

public enum MathOperations
{
    Add = 0,
    Subtract = 1,
    Multiply = 2,
    Divide = 3,
    Min = 4,
    Max = 5,
}

public enum DivisionOptions
{
    /// <summary>To the nearest integer, a half to the even neighbour.</summary>
    Round = 0,

    /// <summary>The largest integer not above the quotient.</summary>
    RoundDown = 1,

    /// <summary>The smallest integer not below the quotient.</summary>
    RoundUp = 2,
}

/// <summary>One of six integer operations on two inputs; the result is the node's output for the thread.</summary>
/// <remarks>Everything wraps in 32-bit two's complement; division is exact, then rounded by <see cref="divisionOptions"/>,
/// and dividing by 0 gives 0.</remarks>
[CreateNodeMenu("Data/Math")]
public class MathNode : GenericStepNode
{
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int first;

    public MathOperations operand;
    public DivisionOptions divisionOptions;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int second;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public int output;

    public const string koutputValue = "outputValue";

    /// <summary>The result stored by the last run in this thread; 0 before the first.</summary>
    public int outputValue => ContainsData(koutputValue, null) ? GetDataValue<int>(koutputValue, null) : 0;

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        operand == MathOperations.Divide && this.GetInputNode("second") == null && second == 0
            ? ValidationBloc.Error("Cannot divide by zero")
            : base.Validate();

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        port.fieldName == "output" && Controller != null ? outputValue : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        var a = this.GetInputNode("first") != null ? "firstValue" : first.ToString(CultureInfo.InvariantCulture);
        var b = this.GetInputNode("second") != null ? "secondValue" : second.ToString(CultureInfo.InvariantCulture);
        return operand switch
        {
            MathOperations.Add => a + " + " + b,
            MathOperations.Subtract => a + " - " + b,
            MathOperations.Multiply => a + " * " + b,
            MathOperations.Divide => divisionOptions + " (" + a + " / " + b + ")",
            MathOperations.Min => "Min (" + a + ", " + b + ")",
            MathOperations.Max => "Max (" + a + ", " + b + ")",
            _ => string.Empty,
        };
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        SetDataValue(koutputValue, CalculateValue(), null);
    }

    private int Operand(string name, int fallback)
    {
        if (this.GetInputNode(name) == null)
            return fallback;
        return GetPort(name)?.GetInputValue() is int value ? value : 0;
    }

    public int CalculateValue() => Calculate(operand, divisionOptions, Operand("first", first), Operand("second", second));

    /// <summary>The operation on two integers.</summary>
    public static int Calculate(MathOperations operation, DivisionOptions rounding, int a, int b) => operation switch
    {
        MathOperations.Add => unchecked(a + b),
        MathOperations.Subtract => unchecked(a - b),
        MathOperations.Multiply => unchecked(a * b),
        MathOperations.Divide => Divide(a, b, rounding),
        MathOperations.Min => Math.Min(a, b),
        MathOperations.Max => Math.Max(a, b),
        _ => 0,
    };

    /// <summary>The exact quotient rounded by the rule; 0 for a divisor of 0; 2^31 wraps to -2^31.</summary>
    public static int Divide(int a, int b, DivisionOptions rounding)
    {
        if (b == 0)
            return 0;
        long n = a, d = b;
        var q = n / d;
        var r = n % d;
        if (r != 0)
        {
            var negative = (r < 0) != (d < 0);
            switch (rounding)
            {
                case DivisionOptions.RoundDown:
                    if (negative)
                        q--;
                    break;
                case DivisionOptions.RoundUp:
                    if (!negative)
                        q++;
                    break;
                default:
                    var twice = Math.Abs(r) * 2;
                    var divisor = Math.Abs(d);
                    if (twice > divisor || twice == divisor && q % 2 != 0)
                        q += negative ? -1 : 1;
                    break;
            }
        }
        return unchecked((int)q);
    }
}
