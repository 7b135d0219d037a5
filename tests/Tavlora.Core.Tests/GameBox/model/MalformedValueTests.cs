/*
 * Feeds the decoder crafted bytes and checks that it refuses them with its own exceptions, within
 * bounded work. The named cases in Refused supply a byte stream from MalformedValues plus the slot
 * type to decode it for, and the throwing and the Try form of decoding must agree on each. Two
 * further tests build their streams with the serializer itself: one decodes a value source under
 * different slots, the other repeats nested values by reference.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.Fuzz;

namespace Tavlora.Core.Tests.GameBox.Model;

/// <summary>Crafted values that once escaped the decoder with other exceptions or made types it must not make.</summary>
public sealed class MalformedValueTests
{
    /// <summary>
    /// Each row pairs a key into MalformedValues.Cases with the declared type of the slot; null
    /// means that no slot type is known.
    /// </summary>
    public static TheoryData<string, Type?> Refused => new()
    {
        { "a table of keys whose field map holds no dictionary", null },
        { "persistent data whose field map holds no dictionary", null },
        { "a payload whose field map holds no dictionary", typeof(GameRpcData) },
        { "a value source tagged where no slot declares it", null },
        { "a value source tagged in a payload slot", typeof(GameRpcData) },
        { "a list of value sources tagged where no slot declares it", null },
        { "a list of pieces named by a tag", null },
        { "an array of pieces named by a tag", typeof(object) },
        { "a constant whose element list is not Base64", typeof(DataReference) },
        { "an exact decimal that is not a number", typeof(FixedPoint) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Crafted_values_are_refused_with_the_encodings_own_error(string name, Type? slot)
    {
        var bytes = MalformedValues.Cases[name];

        // ThrowsAny also accepts exceptions derived from NrbfFormatException, so a case may fail
        // with a more specific error.
        Assert.ThrowsAny<NrbfFormatException>(() => SerializerExtension.Deserialize(bytes, slot));
        Assert.False(SerializerExtension.TryDeserialize(bytes, slot, out var value, out var error));
        Assert.Null(value);
        Assert.NotNull(error);
    }

    [Fact]
    public void A_value_source_tag_is_honoured_in_a_slot_that_declares_it()
    {
        var sources = ValueEncodingFuzzTarget.ValueSources();
        var tagged = SerializerExtension.Serialize(sources[0], null);

        Assert.IsType<DataReference>(SerializerExtension.Deserialize(tagged, typeof(DataReference)));
        Assert.Throws<NrbfTypeNotAllowedException>(() => SerializerExtension.Deserialize(tagged, typeof(object)));
        // Here the value source sits inside an untyped message array. The message still decodes,
        // but that entry comes back as null instead of failing the whole array.
        var inMessage = SerializerExtension.Serialize(new object?[] { RPCType.GameplayRPC, "a#b", sources[0] }, null);
        Assert.Equal([RPCType.GameplayRPC, "a#b", null], Assert.IsType<object?[]>(SerializerExtension.Deserialize(inMessage, null)));
    }

    [Fact]
    public void Nested_values_repeated_by_reference_cannot_multiply_the_work()
    {
        // The same array instance is repeated, so each level stores it once and then only refers
        // to it. Three levels of 1000 stay under 64 KiB, yet expanding them would give 1000 x 1000
        // x 1000, a billion integers.
        var bytes = SerializerExtension.Serialize(1, typeof(int))!;
        for (var level = 0; level < 3; level++)
            bytes = NrbfCodec.Write(Enumerable.Repeat(bytes, 1000).ToArray());

        Assert.True(bytes.Length < 64 * 1024, $"{bytes.Length} bytes");
        Assert.Throws<NrbfLimitException>(() => SerializerExtension.Deserialize(bytes, typeof(List<List<List<int>>>)));
        // A few bytes that make a long array of absent entries, repeated: the slots count as well as the bytes.
        var absent = NrbfCodec.Write(new byte[]?[3000]);
        // 1000 references to 3000 absent entries would expand to three million slots from under 8
        // KiB.
        var repeated = NrbfCodec.Write(Enumerable.Repeat(absent, 1000).ToArray());
        Assert.True(repeated.Length < 8 * 1024, $"{repeated.Length} bytes");
        Assert.Throws<NrbfLimitException>(() => SerializerExtension.Deserialize(repeated, typeof(List<List<int>>)));
        // Repetition alone is no reason to refuse: one level of 1000 shared values decodes in
        // full.
        Assert.Equal(1000, Assert.IsType<List<int>>(SerializerExtension.Deserialize(
            NrbfCodec.Write(Enumerable.Repeat(SerializerExtension.Serialize(1, typeof(int)), 1000).ToArray()), typeof(List<int>))).Count);
    }
}
