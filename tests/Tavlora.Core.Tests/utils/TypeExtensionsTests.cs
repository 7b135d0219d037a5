/*
 * Checks the reflection helpers that answer whether one type can be cast to another, what its
 * neutral value is and how its name is written. Cast questions go through IsCastableTo, which
 * remembers its answers in a static cache, or through HasCastDefined for the numeric rules. The
 * small private classes at the end supply the conversion operators and base types that the cases
 * look for.
 */
using System.Numerics;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

public sealed class TypeExtensionsTests
{
    private enum Suit
    {
        Hearts,
    }

    /// <summary>
    /// The third value asks for implicit casts only, which is why ExplicitFromText passes with
    /// false and fails with true. Numbers and enums convert among themselves, but bool converts
    /// only to itself. A null source type gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), typeof(long), false, true)]
    [InlineData(typeof(bool), typeof(int), false, false)]
    [InlineData(typeof(bool), typeof(bool), false, true)]
    [InlineData(typeof(double), typeof(char), false, true)]
    [InlineData(typeof(Suit), typeof(int), false, true)]
    [InlineData(typeof(string), typeof(object), false, true)]
    [InlineData(typeof(string), typeof(FromText), false, true)]
    [InlineData(typeof(string), typeof(ExplicitFromText), false, true)]
    [InlineData(typeof(string), typeof(ExplicitFromText), true, false)]
    [InlineData(typeof(ToNumber), typeof(int), false, true)]
    [InlineData(typeof(DerivedToNumber), typeof(int), false, true)]
    [InlineData(typeof(int), typeof(string), false, false)]
    [InlineData(null, typeof(int), false, false)]
    public void IsCastableTo_knows_assignment_numbers_and_conversion_functions(Type? from, Type to, bool implicitly, bool expected)
    {
        Assert.Equal(expected, from.IsCastableTo(to, implicitly));
    }

    /// <summary>
    /// Casts that widen pass, such as int to float and long to double, and the way back fails.
    /// Neither an enum, a bool nor a char is reached implicitly from a number here.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), typeof(float), true)]
    [InlineData(typeof(float), typeof(int), false)]
    [InlineData(typeof(byte), typeof(char), false)]
    [InlineData(typeof(sbyte), typeof(uint), true)]
    [InlineData(typeof(int), typeof(Suit), false)]
    [InlineData(typeof(long), typeof(double), true)]
    [InlineData(typeof(int), typeof(bool), false)]
    public void Implicit_numeric_casts_climb_the_ladder(Type from, Type to, bool expected)
    {
        Assert.Equal(expected, from.HasCastDefined(to, true));
    }

    [Fact]
    public void Answers_are_remembered_safely_across_threads()
    {
        // The 64 iterations share just two questions, so many threads look up and store the same
        // entries at once.
        Parallel.For(0, 64, i => Assert.True(typeof(short).IsCastableTo(i % 2 == 0 ? typeof(long) : typeof(double), false)));
        var before = TypeExtensions.CachedCount;
        Assert.True(typeof(short).IsCastableTo(typeof(long), false));
        // The question was already answered in the loop, so asking again adds no entry.
        Assert.Equal(before, TypeExtensions.CachedCount);
    }

    [Fact]
    public void Neutral_values()
    {
        // Null does not imply a reference type: a struct, an enum and short give it too, while
        // bool and long give a boxed value.
        Assert.Null(typeof(Vector3).GetDefaultValue());
        Assert.Null(typeof(Suit).GetDefaultValue());
        Assert.Null(typeof(short).GetDefaultValue());
        Assert.Null(typeof(string).GetDefaultValue());
        Assert.Equal(false, typeof(bool).GetDefaultValue());
        Assert.Equal(0L, typeof(long).GetDefaultValue());
        // string has no parameterless constructor, so the empty string stands in for a new
        // instance.
        Assert.Equal(string.Empty, typeof(string).CreateInstance());
        Assert.Null(typeof(object).CreateInstance());
    }

    /// <summary>
    /// List is shortened, but Dictionary keeps its full name and arity mark before the arguments.
    /// Decimal keeps its full name although C# has a keyword for it. Array ranks are written in C#
    /// order, outermost first.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData(typeof(List<int>), "List<int>")]
    [InlineData(typeof(Dictionary<string, int>), "System.Collections.Generic.Dictionary`2<string, int>")]
    [InlineData(typeof(int[][]), "int[][]")]
    [InlineData(typeof(float[,]), "float[,]")]
    [InlineData(typeof(bool[][,]), "bool[][,]")]
    [InlineData(typeof(object), "object")]
    [InlineData(typeof(decimal), "System.Decimal")]
    public void PrettyName_reads_like_code(Type? type, string expected)
    {
        Assert.Equal(expected, type.PrettyName());
    }

    [Fact]
    public void Sequence_and_generic_base_tests()
    {
        Assert.True(typeof(List<int>).IsEnumerableButNotString());
        Assert.True(typeof(int[]).IsEnumerableButNotString());
        Assert.False(typeof(string).IsEnumerableButNotString());
        Assert.False(typeof(int).IsEnumerableButNotString());
        Assert.True(typeof(IntList).IsSubclassOfRawGeneric(typeof(List<>)));
        Assert.False(typeof(int).IsSubclassOfRawGeneric(typeof(List<>)));
        Assert.False(((Type?)null).IsSubclassOfRawGeneric(typeof(List<>)));
        Assert.True("x".IsType<string>());
        Assert.False(((object?)null).IsType<string>());
    }

    private sealed class FromText
    {
        public static implicit operator FromText(string text) => new();
    }

    private sealed class ExplicitFromText
    {
        public static explicit operator ExplicitFromText(string text) => new();
    }

    private class ToNumber
    {
        public static explicit operator int(ToNumber value) => 1;
    }

    /// <summary>
    /// Declares no operator, so its cast to int is found only if the search includes the base
    /// class.
    /// </summary>
    private sealed class DerivedToNumber : ToNumber;

    private sealed class IntList : List<int>;
}
