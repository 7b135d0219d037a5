/*
 * Holds the binary encoding to two standards: the platform's NrbfDecoder must be able to read what
 * NrbfCodec and SerializerExtension write, and NrbfCodec must reject bad streams with format, type
 * or limit errors. Bad input is made by renaming classes inside valid streams, cutting or altering
 * bytes, nesting tags deeply and claiming lengths that the data does not back. Walk follows
 * streams nested in byte arrays, and Replace swaps names without shifting any byte.
 * NrbfTypeRegistry decides which classes may be written, and Registered has to be added to it
 * before use.
 */
using System.Formats.Nrbf;
using System.Text;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;

namespace Tavlora.Core.Tests.GameBox.Model;

/// <summary>Checks our streams with the platform's independent MS-NRBF reader, and our reader against bad input.</summary>
public class NrbfFormatTests
{
    [Theory]
    [MemberData(nameof(EncodingRoundTripTests.UntypedValues), MemberType = typeof(EncodingRoundTripTests))]
    public void Platform_reader_parses_every_nested_stream(string kind, object value)
    {
        // Without a slot type the value is wrapped in a tag whose second item is a byte array
        // holding another stream. The outer and the inner stream therefore make at least two.
        int streams = Walk(SerializerExtension.Serialize(value, null)!, 0);
        Assert.True(streams >= 2, kind);
    }

    [Fact]
    public void Platform_reader_sees_the_payload_record_and_its_members()
    {
        var payload = new PieceTargetRpcData("p7", new PieceRpcInfo("Card", "card12", "Hand", "p7"), default, new PoolRpcInfo("Table", "p2"));
        ClassRecord record = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfCodec.Write(payload)));
        Assert.Equal("Tavlora.Core.GameBox.Model.PieceTargetRpcData", record.TypeName.FullName);
        Assert.Equal("Tavlora.Core", record.TypeName.AssemblyName!.Name);
        Assert.Equal("p7", record.GetString("playerId"));
        Assert.Equal("card12", record.GetClassRecord("piece")!.GetString("pieceId"));
        // The default target piece is still written as a record; only its members are null.
        Assert.Null(record.GetClassRecord("targetPiece")!.GetString("pieceId"));
        Assert.Equal("Table", record.GetClassRecord("targetPool")!.GetString("poolBlock"));

        // The tag is a two-item tuple: Item1 carries the type name and Item2 the encoded value,
        // which is decoded below as a stream of its own.
        var tag = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(SerializerExtension.Serialize(new BoolRpcData("p1", true), null)!));
        // Only the start is compared, because the full name goes on with the generic arguments.
        Assert.StartsWith("System.Tuple`2", tag.TypeName.FullName, StringComparison.Ordinal);
        Assert.Equal(NrbfTypeRegistry.NameOf(typeof(BoolRpcData)), tag.GetClassRecord("m_Item1")!.GetString("typeString"));
        byte[] inner = ((SZArrayRecord<byte>)tag.GetArrayRecord("m_Item2")!).GetArray();
        ClassRecord boolRecord = NrbfDecoder.DecodeClassRecord(new MemoryStream(inner));
        Assert.True(boolRecord.GetBoolean("value"));
        Assert.Equal("p1", boolRecord.GetString("playerId"));
    }

    [Fact]
    public void Platform_reader_sees_texts_shared_by_reference_and_runs_of_nulls()
    {
        // The two equal texts enclose 298 nulls, more than a single-byte count can hold, so the
        // longer form of null run is exercised too.
        var texts = new string?[300];
        texts[0] = "same";
        texts[299] = "same";
        var array = (SZArrayRecord<string>)NrbfDecoder.Decode(new MemoryStream(NrbfCodec.Write(texts)));
        string?[] read = array.GetArray();
        Assert.Equal(300, read.Length);
        Assert.Equal("same", read[299]);
        Assert.Null(read[150]);
        Assert.Equal(texts, (string?[])NrbfCodec.Read(NrbfCodec.Write(texts))!);
    }

    [Fact]
    public void Platform_reader_takes_libraries_declared_in_the_middle_of_an_array()
    {
        // The array opens with a plain integer and first meets a library class inside the
        // dictionary at index 1, so the library has to be declared after the array has begun.
        object?[] graph = [1, new Dictionary<string, object?> { ["a"] = new BoolRpcData("p1", true), ["b"] = NodeStatus.Error }, new PieceRpcData("p2", default)];
        byte[] bytes = NrbfCodec.Write(graph);
        var array = (SZArrayRecord<SerializationRecord>)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(3, array.Length);
        var map = (ClassRecord)array.GetArray()[1]!;
        // The dictionary is stored as separate key and value arrays; "a" was added first, so its
        // payload is the first value.
        Assert.Equal("p1", ((ClassRecord)((SZArrayRecord<SerializationRecord>)map.GetArrayRecord("values")!).GetArray()[0]!).GetString("playerId"));
        var back = (object?[])NrbfCodec.Read(bytes)!;
        Assert.Equal(new BoolRpcData("p1", true), ((Dictionary<string, object?>)back[1]!)["a"]);
        Assert.Equal(NodeStatus.Error, ((Dictionary<string, object?>)back[1]!)["b"]);
    }

    [Fact]
    public void A_class_not_on_the_allow_list_is_refused()
    {
        byte[] bytes = NrbfCodec.Write(new RpcListener("x"));
        // XYZ pads the new name to the 38 characters of the old one, as Replace requires.
        byte[] renamed = Replace(bytes, "Tavlora.Core.GameBox.Model.RpcListener", "System.Diagnostics.ProcessStartInfoXYZ");
        var refusal = Assert.Throws<NrbfTypeNotAllowedException>(() => NrbfCodec.Read(renamed));
        Assert.Contains("System.Diagnostics.ProcessStartInfoXYZ, Tavlora.Core", refusal.Message, StringComparison.Ordinal);

        // The class names stay as they were here and only the library differs, so a known class
        // name is not enough to be accepted.
        byte[] otherLibrary = Replace(bytes, "Tavlora.Core", "Tavlora.Evil");
        Assert.Throws<NrbfTypeNotAllowedException>(() => SerializerExtension.Deserialize(otherLibrary, null));
    }

    [Fact]
    public void A_field_map_naming_an_unknown_type_is_refused_and_a_tag_decodes_untyped()
    {
        // A dictionary as the second item makes this a field map, whose type would have to be
        // created. The unknown name is therefore refused.
        var map = Tuple.Create(new SerializedType("System.IO.FileInfo, System.Private.CoreLib"),
            new Dictionary<string, byte[]?> { ["FullName"] = SerializerExtension.Serialize("/etc/passwd", null) });
        Assert.Throws<NrbfTypeNotAllowedException>(() => SerializerExtension.Deserialize(NrbfCodec.Write(map), null));

        // With bytes as the second item the name is only a tag. No type is known as "Colors", yet
        // the inner stream says by itself that it holds a string, so the text is returned.
        var tag = Tuple.Create(new SerializedType("Colors"), SerializerExtension.Serialize("red", typeof(string)));
        Assert.Equal("red", SerializerExtension.Deserialize(NrbfCodec.Write(tag), null));
    }

    [Fact]
    public void Writing_an_unregistered_type_is_refused()
    {
        Assert.Throws<NrbfUnsupportedValueException>(() => SerializerExtension.Serialize(new Unregistered { field = 1 }, null));
        // A null root is refused as well, and so, on the next line, is a listener whose actionId
        // is null, although its class can be written.
        Assert.Throws<NrbfUnsupportedValueException>(() => NrbfCodec.Write(null));
        Assert.Throws<NrbfUnsupportedValueException>(() => SerializerExtension.Serialize(new RpcListener { actionId = null! }, typeof(RpcListener)));
    }

    [Fact]
    public void Registered_types_of_other_modules_round_trip()
    {
        // Registration has to come before the write, since an unregistered class is refused as
        // shown in the test above.
        NrbfTypeRegistry.Register<Registered>();
        var value = new Registered { name = "n", count = 3, scores = [1, 2], status = NodeStatus.Error, cache = "kept here only" };
        var back = Assert.IsType<Registered>(SerializerExtension.Deserialize(SerializerExtension.Serialize(value, null), null));
        Assert.Equal(("n", 3, NodeStatus.Error), (back.name, back.count, back.status));
        Assert.Equal([1, 2], back.scores!);
        // The field is marked NonSerialized, so its text is left out of the stream and the new
        // object has null there.
        Assert.Null(back.cache);
    }

    /// <summary>Streams that claim an array of a million entries, then end: what is read allocates with what came.</summary>
    [Fact]
    public void A_stream_claiming_a_long_array_allocates_only_with_the_entries_that_arrive()
    {
        byte[] header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];
        // 1 << 20 is 1,048,576 entries, claimed in just four bytes.
        byte[] million = BitConverter.GetBytes(1 << 20);
        var claims = new (string Kind, byte[] Record)[]
        {
            ("objects", [16, 1, 0, 0, 0, .. million]),
            ("texts", [17, 1, 0, 0, 0, .. million]),
            ("a binary array of texts", [7, 1, 0, 0, 0, 0, 1, 0, 0, 0, .. million, 1]),
            ("objects, then a few nulls", [16, 1, 0, 0, 0, .. million, 13, 200, 10, 10]),
        };
        foreach (var (kind, record) in claims)
        {
            byte[] stream = [.. header, .. record];
            // A good stream is read first, so that one-time allocations on first use are not
            // counted against the claim.
            NrbfCodec.Read(SerializerExtension.Serialize(new object?[] { 1, "warm" }, null)!);
            // The counter covers the current thread only, so tests running in parallel do not
            // disturb the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.ThrowsAny<FormatException>(() => NrbfCodec.Read(stream));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // An array of a million references allocated up front would take several megabytes,
            // far above this 64 KiB ceiling.
            Assert.True(allocated < 64 * 1024, $"{kind}: {stream.Length} bytes made the reader allocate {allocated} bytes");
        }

        // A long run of nulls is still read whole.
        var nulls = new object?[100_000];
        // 99,999 nulls come before the one text, so a reader that refused long runs outright would
        // fail here.
        nulls[^1] = "last";
        var read = Assert.IsType<object?[]>(SerializerExtension.Deserialize(SerializerExtension.Serialize(nulls, null)!, null));
        Assert.Equal((100_000, "last"), (read.Length, read[^1]));
    }

    [Fact]
    public void Damaged_streams_fail_only_with_format_errors()
    {
        byte[] good = SerializerExtension.Serialize(
            new object?[] { 2, "Card#Play", SerializerExtension.Serialize(new IntValueRpcData("p1", default, 1, 2), null), null }, null)!;
        // The fixed seed repeats the same damage on every run, which makes a failure reproducible.
        var random = new Random(5);
        for (int cut = 0; cut < good.Length; cut++)
        {
            // Each proper prefix must fail. The empty one is replaced by a single zero byte, so
            // the reader is always given some input.
            Assert.ThrowsAny<FormatException>(() => NrbfCodec.Read(good[..cut].Length == 0 ? [0] : good[..cut]));
        }

        for (int round = 0; round < 3000; round++)
        {
            byte[] bad = (byte[])good.Clone();
            bad[random.Next(bad.Length)] = (byte)random.Next(256);
            bad[random.Next(bad.Length)] = (byte)random.Next(256);
            // Changed bytes may still form a readable stream, so success is allowed. Any exception
            // that is not a FormatException escapes the catch and fails the test.
            try
            {
                SerializerExtension.Deserialize(bad, null);
            }
            catch (FormatException)
            {
            }
        }
    }

    [Fact]
    public void Tags_nested_past_the_limit_are_refused_and_the_count_recovers()
    {
        byte[] bytes = SerializerExtension.Serialize("core", typeof(string))!;
        // Each pass wraps the previous stream in one more tag, giving 60 levels around a plain
        // string.
        for (int i = 0; i < 60; i++)
        {
            bytes = NrbfCodec.Write(Tuple.Create(new SerializedType(NrbfTypeRegistry.NameOf(typeof(string))), bytes));
        }

        Assert.Throws<NrbfLimitException>(() => SerializerExtension.Deserialize(bytes, null));
        // The second attempt and the plain read after it show that the nesting count is restored
        // when decoding throws. A count left raised would make the last read fail as well.
        Assert.Throws<NrbfLimitException>(() => SerializerExtension.Deserialize(bytes, null));
        Assert.Equal("x", SerializerExtension.Deserialize(SerializerExtension.Serialize("x", null), null));
    }

    [Fact]
    public void A_few_bytes_cannot_ask_for_an_array_past_the_length_bound()
    {
        // The stream is written by hand and comes to 32 bytes, while it claims an array one entry
        // longer than MaxArrayLength.
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        writer.Write((byte)0);
        writer.Write(1);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
        writer.Write((byte)16);
        writer.Write(1);
        writer.Write(NrbfBounds.MaxArrayLength + 1);
        writer.Write((byte)14);
        writer.Write(NrbfBounds.MaxArrayLength + 1);
        writer.Write((byte)11);
        Assert.Throws<NrbfLimitException>(() => NrbfCodec.Read(stream.ToArray()));
        // An array of 300 nulls lies within the bound and must still come back whole.
        Assert.Equal(new object?[300], NrbfCodec.Read(NrbfCodec.Write(new object?[300])));
    }

    /// <summary>
    /// Returns the number of streams found, counting this one. A tagged integer gives 2: the tag
    /// and the value inside it. The depth check stops a stream that nests without end.
    /// </summary>
    private static int Walk(byte[] stream, int depth)
    {
        Assert.True(depth < 10);
        SerializationRecord root = NrbfDecoder.Decode(new MemoryStream(stream), out var records);
        Assert.NotNull(root);
        int count = 1;
        // The map holds the records of the whole stream and not just the root's members, so nested
        // byte arrays are found wherever they sit.
        foreach (SerializationRecord record in records.Values)
        {
            // Byte arrays may also be ordinary data; only those that begin with a stream header
            // are followed.
            if (record is SZArrayRecord<byte> bytes && NrbfDecoder.StartsWithPayloadHeader(bytes.GetArray()))
            {
                count += Walk(bytes.GetArray(), depth + 1);
            }
        }

        return count;
    }

    /// <summary>
    /// Changes a name inside a stream. Both names must have equal length, because texts are stored
    /// behind a length prefix that is not updated here. Latin-1 maps each byte to one character and
    /// back, so the other bytes survive, and the Contains check stops a test from passing on an
    /// unchanged stream.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        string text = Encoding.Latin1.GetString(bytes);
        Assert.Contains(from, text, StringComparison.Ordinal);
        return Encoding.Latin1.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Must stay out of NrbfTypeRegistry, since the refusal test depends on it.
    /// </summary>
    private sealed class Unregistered
    {
        public int field;
    }

    [Serializable]
    private sealed class Registered
    {
        public string? name;
        public int count;
        public int[]? scores;
        public NodeStatus status;

        [NonSerialized]
        public object? cache;
    }
}
