/*
 * Drives the encoder to its limits on length, entries, nesting, depth and stream size, with each
 * limit tested by a value that just fits and one that is a single step too large. A table supplies
 * factories for most values, and one theory either expects the refusal or makes the round trip and
 * compares with Same. The helpers at the end build the shapes, and their sizes follow the
 * NrbfBounds constants, so they move along when a bound changes.
 */
using System.Collections;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Tests.GameBox.Model;

/// <summary>The writer and the reader keep the same bounds: a value at a bound is written and read back equal,
/// a value past it is refused when it is written, naming the bound.</summary>
public sealed class EncodingBoundsTests
{
    /// <summary>
    /// Length of the stream around an empty byte array. A payload of MaxStreamBytes minus this
    /// overhead fills the stream exactly, and one more byte exceeds it.
    /// </summary>
    private static readonly int StreamOverhead = SerializerExtension.Serialize(Array.Empty<byte>(), null)!.Length;

    /// <summary>
    /// Each row holds a name for the failure message, a factory, the slot type and the bound
    /// expected to refuse the value, or null if it must pass. Factories keep the large values from
    /// being built until their own case runs. In the entries rows both arrays respect the length
    /// bound by themselves; only their sum crosses the limit.
    /// </summary>
    public static TheoryData<string, Func<object>, Type?, string?> Values => new()
    {
        { "a list of 20,000 numbers", () => Enumerable.Range(0, 20_000).ToList(), null, null },
        { "an array of 5,000 absent entries", () => new object?[5_000], null, null },
        { "a sparse array of 5,000 in a list of them", () => Enumerable.Range(0, 40).Select(i => Sparse(5_000, i)).ToList(), null, null },
        { "an array at the length bound", () => new string?[NrbfBounds.MaxArrayLength], typeof(string[]), null },
        { "an array past the length bound", () => new string?[NrbfBounds.MaxArrayLength + 1], typeof(string[]), NrbfBounds.Length },
        { "entries at the bound", () => Arrays(NrbfBounds.MaxArrayLength - 1, NrbfBounds.MaxArrayLength - 1), typeof(List<string?[]>), null },
        { "entries past the bound", () => Arrays(NrbfBounds.MaxArrayLength - 1, NrbfBounds.MaxArrayLength), typeof(List<string?[]>), NrbfBounds.Entries },
        { "lists nested at the bound", () => Nested(NrbfBounds.MaxNesting - 1), NestedType(NrbfBounds.MaxNesting - 1), null },
        { "lists nested past the bound", () => Nested(NrbfBounds.MaxNesting), NestedType(NrbfBounds.MaxNesting), NrbfBounds.Nesting },
        { "a stream at the byte bound", () => new byte[NrbfBounds.MaxStreamBytes - StreamOverhead], null, null },
        { "a stream past the byte bound", () => new byte[NrbfBounds.MaxStreamBytes - StreamOverhead + 1], null, NrbfBounds.Bytes },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_at_a_bound_read_back_equal_and_past_it_are_refused_at_writing(string name, Func<object> make, Type? slot, string? bound)
    {
        var value = make();
        // A refused value never reaches the reader: the exception must come from Serialize and
        // carry the bound's name in both its property and its message.
        if (bound != null)
        {
            var refused = Assert.Throws<NrbfBoundException>(() => SerializerExtension.Serialize(value, slot));
            Assert.Equal(bound, refused.Bound);
            Assert.Contains(bound + " bound", refused.Message, StringComparison.Ordinal);
            return;
        }

        var bytes = SerializerExtension.Serialize(value, slot);
        var back = SerializerExtension.Deserialize(bytes, slot);
        Assert.True(Same(value, back), name);
    }

    [Fact]
    public void Records_nested_past_the_depth_bound_in_one_stream_are_refused_at_writing()
    {
        // Plain arrays in one native stream are limited by MaxGraphDepth, separately from the
        // MaxNesting limit tested with typed lists above.
        var atBound = Chain(NrbfBounds.MaxGraphDepth);
        Assert.True(Same(atBound, SerializerExtension.NativeDeserialize(SerializerExtension.NativeSerialize(atBound))));
        var refused = Assert.Throws<NrbfBoundException>(() => SerializerExtension.NativeSerialize(Chain(NrbfBounds.MaxGraphDepth + 1)));
        Assert.Equal(NrbfBounds.Depth, refused.Bound);
    }

    [Fact]
    public void A_plain_list_is_never_made_into_pieces_by_the_slot_that_declares_them()
    {
        // Null entries carry no type of their own, so only the list's own type can show that these
        // are not pieces.
        var plain = SerializerExtension.Serialize(new List<string?> { null, null }, typeof(List<string>));

        Assert.Throws<NrbfTypeNotAllowedException>(() => SerializerExtension.Deserialize(plain, typeof(List<PieceController>)));
        Assert.Throws<NrbfTypeNotAllowedException>(() => SerializerExtension.Deserialize(plain, typeof(PieceController[])));
        // A constant whose stored value type names them reads as none.
        var constant = new DataReference_Constant { valueType = typeof(List<PieceController>), valueByte = plain };
        // Unlike the direct calls above, GetValue does not throw for the mismatch but returns
        // null.
        Assert.Null(constant.GetValue(null, null, false));
    }

    private static object?[] Sparse(int length, int seed)
    {
        var array = new object?[length];
        // Spreads the single number by seed: seed 3 with length 5,000 lands at index 291.
        // Everything else but the last entry stays null.
        array[seed * 97 % length] = seed;
        array[^1] = "last";
        return array;
    }

    private static List<string?[]> Arrays(int first, int second) => [new string?[first], new string?[second]];

    // Lists of lists, `levels` deep, around one number: with the number, levels + 1 values nested.
    private static object Nested(int levels)
    {
        object value = new List<int> { 7 };
        for (var level = 1; level < levels; level++)
        {
            // The list type depends on the depth, so it is made at run time from the type of the
            // value inside: Nested(3) is a List<List<List<int>>>.
            var outer = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(value.GetType()))!;
            outer.Add(value);
            value = outer;
        }

        return value;
    }

    private static Type NestedType(int levels) => Nested(levels).GetType();

    /// <summary>
    /// Wraps [1] in one-element arrays until depth arrays are nested: Chain(3) is [[[1]]].
    /// </summary>
    private static object?[] Chain(int depth)
    {
        var root = new object?[] { 1 };
        for (var level = 1; level < depth; level++)
            root = [root];
        return root;
    }

    /// <summary>
    /// Compares deeply, since arrays and lists have only reference equality. Byte arrays come first
    /// to avoid boxing millions of entries, and strings are kept out of the sequence case. Types
    /// and counts must agree, because Zip alone would ignore surplus entries.
    /// </summary>
    private static bool Same(object? expected, object? actual) => (expected, actual) switch
    {
        (byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b),
        (IEnumerable a, IEnumerable b) when expected is not string =>
            a.GetType() == b.GetType() && a.Cast<object?>().Count() == b.Cast<object?>().Count()
            && a.Cast<object?>().Zip(b.Cast<object?>()).All(pair => Same(pair.First, pair.Second)),
        _ => Equals(expected, actual),
    };
}
