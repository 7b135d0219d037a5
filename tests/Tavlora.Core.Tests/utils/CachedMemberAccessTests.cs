/*
 * Tests access to fields, properties, methods, delegates and constructors by name or handle, with
 * arguments converted to the declared types. Names resolve only when MemberAccessRegistry allows
 * them for the type, so the static constructor opens Piece's members before any test runs.
 * Resolved accessors are cached and shared, which the tests prove by comparing references. Piece
 * is a small target with one member for each case.
 */
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

public sealed class CachedMemberAccessTests
{
    static CachedMemberAccessTests()
    {
        // Allows "label" and "Absent" although Piece has no such members, so their failures come
        // from the lookup and not from the registry. Secret is left out on purpose for the
        // opposite case.
        MemberAccessRegistry.Allow<Piece>(nameof(Piece.Score), nameof(Piece.Label), "label", nameof(Piece.Id), nameof(Piece.Grow), nameof(Piece.Touch),
            nameof(Piece.Overloaded), nameof(Piece.Fail), "Absent");
    }

    [Fact]
    public void Fields_and_properties_are_read_and_written_with_conversion()
    {
        var piece = new Piece();
        var score = EfficientField.ForField(typeof(Piece), nameof(Piece.Score))!;
        // The string is converted to the field's int type on writing, so reading back gives the
        // number 12.
        score.SetValue(piece, "12");
        Assert.Equal(12, piece.Score);
        Assert.Equal(12, score.GetValue(piece));
        var label = EfficientField.ForField(typeof(Piece), nameof(Piece.Label))!;
        label.SetValue(piece, "king");
        Assert.Equal("king", label.GetValue(piece));
        Assert.Same(score, EfficientField.ForField(typeof(Piece), nameof(Piece.Score)));
    }

    [Fact]
    public void Names_are_case_sensitive_and_missing_members_are_remembered()
    {
        Assert.NotSame(EfficientField.ForField(typeof(Piece), "Label"), EfficientField.ForField(typeof(Piece), "label"));
        Assert.Null(EfficientField.ForField(typeof(Piece), "label"));
        Assert.Null(EfficientField.ForField(typeof(Piece), "Absent"));
        // Asks a second time to check that a remembered miss still answers null.
        Assert.Null(EfficientField.ForField(typeof(Piece), "Absent"));
    }

    [Fact]
    public void Members_not_opened_to_access_by_name_do_not_resolve()
    {
        Assert.Null(EfficientField.ForField(typeof(Piece), nameof(Piece.Secret)));
        // A name that is not allowed raises MissingMemberException exactly, though Secret exists.
        // An allowed name without a method raises the more specific MissingMethodException, and
        // Assert.Throws tells the two apart.
        Assert.Throws<MissingMemberException>(() => EfficientInvoker.ForMethod(typeof(Piece), nameof(Piece.Secret)));
        Assert.Throws<MissingMemberException>(() => EfficientInvoker.ForMethod(typeof(System.IO.File), "Delete"));
        Assert.Null(EfficientField.ForField(typeof(AppDomain), "BaseDirectory"));
    }

    [Fact]
    public void Read_only_members_and_bad_methods_are_errors_not_remembered()
    {
        Assert.Throws<InvalidOperationException>(() => EfficientField.ForField(typeof(Piece), nameof(Piece.Id)));
        // Repeated because a failure must not be stored: a cached one could come back as null
        // instead of throwing again.
        Assert.Throws<InvalidOperationException>(() => EfficientField.ForField(typeof(Piece), nameof(Piece.Id)));
        Assert.Throws<System.Reflection.AmbiguousMatchException>(() => EfficientInvoker.ForMethod(typeof(Piece), nameof(Piece.Overloaded)));
        Assert.Throws<MissingMethodException>(() => EfficientInvoker.ForMethod(typeof(Piece), "Absent"));
        Assert.Throws<ArgumentNullException>(() => EfficientField.ForField(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => EfficientInvoker.ForMethod(typeof(Piece), null!));
    }

    [Fact]
    public void Methods_are_invoked_with_converted_arguments()
    {
        var piece = new Piece { Score = 1 };
        var grow = EfficientInvoker.ForMethod(typeof(Piece), nameof(Piece.Grow))!;
        // The text "5" becomes the int parameter, so the result is 1 + 5 = 6.
        Assert.Equal(6, grow.Invoke(piece, "5"));
        // A void method yields null, so Touched is what shows that the call happened.
        Assert.Null(EfficientInvoker.ForMethod(typeof(Piece), nameof(Piece.Touch))!.Invoke(piece));
        Assert.True(piece.Touched);
        Assert.Throws<InvalidCastException>(() => grow.Invoke("not a piece", 1));
        // Too few arguments surface as an index error, not as a parameter count exception.
        Assert.Throws<IndexOutOfRangeException>(() => grow.Invoke(piece));
        // The method's own exception arrives unwrapped, unlike plain reflection, which by default
        // wraps it in TargetInvocationException.
        Assert.Throws<FormatException>(() => EfficientInvoker.ForMethod(typeof(Piece), nameof(Piece.Fail))!.Invoke(piece));
    }

    [Fact]
    public void Properties_and_methods_share_one_cache()
    {
        var property = EfficientInvoker.ForProperty(typeof(Piece), nameof(Piece.Label))!;
        Assert.Equal("pawn", property.Invoke(new Piece(), []));
        // Piece has no method called Label. The lookup succeeds because ForProperty has already
        // stored an entry under the same type and name.
        Assert.Same(property, EfficientInvoker.ForMethod(typeof(Piece), nameof(Piece.Label)));
    }

    [Fact]
    public void Delegates_and_constructors()
    {
        Func<int, int> twice = v => v * 2;
        var invoker = EfficientInvoker.ForDelegate(twice);
        Func<int, int> thrice = v => v * 3;
        // Both lambdas are Func<int, int> and share one invoker, so the delegate to run has to be
        // passed on each call. Passing thrice gives 9, not the 6 of the delegate it was made from.
        Assert.Same(invoker, EfficientInvoker.ForDelegate(thrice));
        Assert.Equal(9, invoker.Invoke(thrice, "3"));
        var constructor = EfficientInvoker.ForConstructor(typeof(Piece).GetConstructor([typeof(int)])!);
        Assert.Equal(4, ((Piece)constructor(["4"])).Score);
    }

    /// <summary>
    /// Type and name must both match. Even a base type such as object makes a different key.
    /// </summary>
    [Fact]
    public void Key_comparison_is_ordinal_by_type_identity()
    {
        var comparer = EfficientInvoker.MethodKeyComparer.Instance;
        Assert.True(comparer.Equals(new(typeof(Piece), "a"), new(typeof(Piece), "a")));
        Assert.False(comparer.Equals(new(typeof(Piece), "a"), new(typeof(Piece), "A")));
        Assert.False(comparer.Equals(new(typeof(Piece), "a"), new(typeof(object), "a")));
    }

    public sealed class Piece
    {
        public int Score;
        public readonly int Id = 1;

        public Piece()
        {
        }

        public Piece(int score) => Score = score;

        public string Label { get; set; } = "pawn";

        public string Secret { get; set; } = "hidden";

        public bool Touched { get; private set; }

        public int Grow(int by) => Score + by;

        public void Touch() => Touched = true;

        public void Fail() => throw new FormatException("inner");

        public int Overloaded(int a) => a;

        public int Overloaded(string a) => a.Length;
    }
}
