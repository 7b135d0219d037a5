using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Compares two values by a <see cref="Comparator"/>.</summary>
public static class ComparatorExtensions
{
    public static bool Compare(this Comparator op, int a, int b) => op switch
    {
        Comparator.more_equal => a >= b,
        Comparator.more => a > b,
        Comparator.less => a < b,
        Comparator.less_equal => a <= b,
        Comparator.not_equal => a != b,
        _ => a == b,
    };

    /// <summary>Compares two values: integers and exact decimals in order, anything else by value equality only.</summary>
    public static bool Compare(this Comparator op, object? a, object? b)
    {
        if (a is int x && b is int y)
            return op.Compare(x, y);
        if (a == null)
            return b == null;
        // Ordering two exact decimals (or an exact decimal and an integer) compares their values; other kinds only by equality.
        if (AsFixed(a) is { } fa && AsFixed(b) is { } fb && (a is FixedPoint || b is FixedPoint))
            return op.Compare(fa.CompareTo(fb), 0);
        return op switch
        {
            Comparator.equal => Equals(a, b),
            Comparator.not_equal => !Equals(a, b),
            _ => false,
        };
    }

    private static FixedPoint? AsFixed(object? value) => value switch
    {
        FixedPoint f => f,
        int i => new FixedPoint(i * 1000L),
        _ => null,
    };
}
