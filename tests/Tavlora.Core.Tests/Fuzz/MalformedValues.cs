/*
 * Builds, as the type is first used, a set of named byte streams that are written by the ordinary
 * codec and serializer but carry content that does not fit their type. ValueEncodingFuzzTarget
 * hands the values of Cases to the fuzzer as regression inputs, where each must be decoded or
 * refused with NrbfFormatException. The keys only describe the cases.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Tests.Fuzz;

/// <summary>Crafted encodings that escaped the decoder before: absent field maps, value sources and pieces
/// named by tags, constant lists that are not Base64, exact decimals that are not numbers.</summary>
public static class MalformedValues
{
    public static readonly IReadOnlyDictionary<string, byte[]> Cases = Build();

    private static Dictionary<string, byte[]> Build()
    {
        // Registration comes before the Serialize and Write calls below, as it does in the
        // constructor of ValueEncodingFuzzTarget.
        RoomTypes.EnsureRegistered();
        var sources = ValueEncodingFuzzTarget.ValueSources();
        var constant = new DataReference_Constant { serializedListString = "not Base64!" };
        // The bad text is nested by hand, four Write calls deep: the constant, its context (0,
        // type name, bytes), the list holding that one context, and the outer array that describes
        // the value source.
        var context = NrbfCodec.Write(new object?[] { 0, nameof(DataReference_Constant), NrbfCodec.Write(constant) });
        var badConstant = NrbfCodec.Write(new object?[]
        {
            0, "Rounds", DataReference.ConstantName, new SerializedType { ValueType = typeof(int) }, NrbfCodec.Write(new[] { context }),
        });
        return new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["a table of keys whose field map holds no dictionary"] = FieldMapWithoutFields(typeof(NewHashtable)),
            ["persistent data whose field map holds no dictionary"] = FieldMapWithoutFields(typeof(PersistentData)),
            ["a payload whose field map holds no dictionary"] = FieldMapWithoutFields(typeof(PieceSwipeRPCData)),
            ["a value source tagged where no slot declares it"] = SerializerExtension.Serialize(sources[0], null)!,
            ["a value source tagged in a payload slot"] = SerializerExtension.Serialize(sources[1], null)!,
            ["a list of value sources tagged where no slot declares it"] = SerializerExtension.Serialize(sources, null)!,
            ["a list of pieces named by a tag"] = Tag(typeof(List<PieceController>), NrbfCodec.Write(new byte[]?[] { null, null })),
            ["an array of pieces named by a tag"] = Tag(typeof(PieceController[]), NrbfCodec.Write(new byte[]?[] { null })),
            ["a constant whose element list is not Base64"] = badConstant,
            ["an exact decimal that is not a number"] = SerializerExtension.Serialize("1.2.3", typeof(string))!,
        };
    }

    /// <summary>
    /// The type is a real one and the null stands where its field map belongs, so the tuple itself
    /// reads well and the gap shows only when the fields are wanted.
    /// </summary>
    private static byte[] FieldMapWithoutFields(Type type) =>
        NrbfCodec.Write(Tuple.Create(new SerializedType { ValueType = type }, (Dictionary<string, byte[]?>)null!));

    /// <summary>
    /// Pairs a type with the bytes of its value, the same tuple shape that NrbfReaderFuzzTarget
    /// unwraps to reach an inner stream.
    /// </summary>
    private static byte[] Tag(Type type, byte[] bytes) => NrbfCodec.Write(Tuple.Create(new SerializedType { ValueType = type }, bytes));
}
