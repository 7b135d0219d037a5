/*
 * Checks that values written by SerializerExtension read back equal, and that the bytes depend on
 * the value and not on the culture or thread. UntypedValues supplies the samples for both theories
 * and for the threading test, so a row added there is covered by the three of them. The
 * comparisons go through Same, because the samples include collections and payloads that plain
 * equality would not compare by content.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class EncodingRoundTripTests
{
    private static readonly PieceRpcInfo Card = new("Card", "card12", "Hand", "p7");

    /// <summary>
    /// Each row pairs a label, used as the failure message, with a boxed value. The run-time type
    /// of the value matters as much as its content, since the tests call GetType on it to choose
    /// the slot or to check the result.
    /// </summary>
    public static TheoryData<string, object> UntypedValues => new()
    {
        { "text", "hello ünïcödé" },
        { "empty text", string.Empty },
        { "int", -42 },
        { "long", long.MinValue },
        { "bool", true },
        { "float", 1.25f },
        { "double", -0.5 },
        { "byte", (byte)200 },
        { "enum", NodeStatus.Warning },
        { "fixed point", FixedPoint.Parse("-1.5") },
        { "vector2", new Vector2(0.5f, -1f) },
        { "vector3", new Vector3(1, 2, 3) },
        { "list of ints", new List<int> { 1, 2, 3 } },
        { "empty list", new List<string>() },
        { "list of texts with absent", new List<string?> { "a", null, "a" } },
        { "int array", new[] { 5, 6 } },
        { "text array", new[] { "x", "y" } },
        { "list of enums", new List<NodeStatus> { NodeStatus.Error, NodeStatus.OK } },
        { "list of fixed points", new List<FixedPoint> { 1, FixedPoint.Parse("0.001") } },
        { "nested lists", new List<List<int>> { new() { 1 }, new() } },
        { "dictionary", new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 } },
        { "object array", new object?[] { 2, "action", null, new byte[] { 1, 2 } } },
        { "listener", new RpcListener("Block#Move") },
        { "serialized type", new SerializedType { ValueType = typeof(int) } },
        { "game payload", new GameRpcData("p1") },
        { "bool payload", new BoolRpcData("p1", true) },
        { "piece payload", new PieceRpcData("p7", Card) },
        { "int payload", new IntValueRpcData("p2", Card, 3, -4) },
        { "swipe payload", new PieceSwipeRPCData("p3", Card, new Vector2(0.5f, -1f)) },
        { "target payload", new PieceTargetRpcData("p7", Card, PieceRpcInfo.NullInfo(), new PoolRpcInfo("Table", "p2")) },
        { "presenter payload", new PresenterRpcData("p1", "Board") },
        { "last id payload", new PresenterWithLastIdRpcData("p1", "Board", "c9") },
        { "text payload", new StringValueRpcData("p1", "Chat", "hi") },
        { "value and label payload", new ValueAndLabelRpcData("p1", "Dial", 7, "seven") },
        { "timer payload", new TimerRpcData("p1", new DateTime(2026, 12, 27, 14, 0, 0), true) },
    };

    [Theory]
    [MemberData(nameof(UntypedValues))]
    public void Untyped_values_read_back_equal(string kind, object value)
    {
        byte[]? bytes = SerializerExtension.Serialize(value, null);
        Assert.NotNull(bytes);
        object? back = SerializerExtension.Deserialize(bytes, null);
        Assert.NotNull(back);
        // Same compares sequences by their elements, so a List<int> that came back as an int[]
        // would pass it. This exact type check is what catches that.
        Assert.Equal(value.GetType(), back!.GetType());
        Assert.True(Same(value, back), kind);
        // A null slot type and an object slot must mean the same thing to the writer, down to the
        // bytes.
        Assert.Equal(bytes, SerializerExtension.Serialize(value, typeof(object)));
        Assert.Equal(bytes, SerializerExtension.Serialize(back, null));
    }

    [Theory]
    [MemberData(nameof(UntypedValues))]
    public void Typed_slots_read_back_equal(string kind, object value)
    {
        // Here the reader is told the exact type, where the test above makes it find the type in
        // the bytes.
        Type type = value.GetType();
        object? back = SerializerExtension.Deserialize(SerializerExtension.Serialize(value, type), type);
        Assert.True(Same(value, back), kind);
    }

    [Fact]
    public void Payload_fields_survive_the_trip()
    {
        var target = new PieceTargetRpcData("p7", Card, PieceRpcInfo.NullInfo(), new PoolRpcInfo("Table", "p2"));
        // The payload is read through its base type, so the concrete type has to come from the
        // stream. IsType accepts that exact type and no subclass.
        var back = SerializerExtension.Deserialize<GameRpcData>(SerializerExtension.Serialize(target, null));
        var typed = Assert.IsType<PieceTargetRpcData>(back);
        Assert.Equal(Card, typed.piece);
        Assert.Equal("Table", typed.targetPool.poolBlock);
        Assert.True(typed.targetPiece.IsNull());

        var swipe = SerializerExtension.Deserialize<PieceSwipeRPCData>(
            SerializerExtension.Serialize(new PieceSwipeRPCData("p3", Card, new Vector2(0.5f, -1f)), null))!;
        Assert.Equal(new Vector2(0.5f, -1f), swipe.offset);
        Assert.Equal("p3", swipe.playerId);
        Assert.Equal(Card, swipe.piece);
    }

    [Fact]
    public void Same_value_gives_same_bytes_under_every_culture()
    {
        // The last entry is already a serialized stream, so this covers a stream nested in another
        // one. The expected bytes are taken before the loop, under the culture the test started
        // with.
        object message = new object?[] { 2, "Card#Play", SerializerExtension.Serialize(new IntValueRpcData("p1", Card, 1, 2), null) };
        byte[]? expected = SerializerExtension.Serialize(message, null);
        foreach (string culture in CultureScope.DeterminismCultures)
        {
            using var scope = new CultureScope(culture);
            Assert.Equal(expected, SerializerExtension.Serialize(message, null));
            // Decoding also runs under the changed culture, so a number or text parsed by local
            // rules would show up as different bytes.
            Assert.Equal(expected, SerializerExtension.Serialize(SerializerExtension.Deserialize(expected, null), null));
        }
    }

    [Fact]
    public async Task Threads_encoding_at_once_get_the_same_bytes()
    {
        object[] values = UntypedValues.Select(row => row[1]).ToArray();
        // Computed on one thread before the workers start; afterwards the workers just read both
        // arrays, so no lock is needed.
        byte[]?[] expected = values.Select(value => SerializerExtension.Serialize(value, null)).ToArray();
        var workers = Enumerable.Range(0, 6).Select(seed => Task.Run(() =>
        {
            for (int round = 0; round < 40; round++)
            {
                for (int i = 0; i < values.Length; i++)
                {
                    // Shifts the starting row by seed, so that different types are encoded at the
                    // same moment: worker 1 starts at row 7, worker 2 at row 14, and the remainder
                    // wraps the index to the start.
                    int at = (i + seed * 7) % values.Length;
                    byte[]? bytes = SerializerExtension.Serialize(values[at], null);
                    Assert.Equal(expected[at], bytes);
                    Assert.True(Same(values[at], SerializerExtension.Deserialize(bytes, null)));
                }
            }
        }));
        // Awaiting the workers rethrows an assertion that failed inside one; without it the
        // failure would go unnoticed.
        await Task.WhenAll(workers);
    }

    /// <summary>
    /// The order of the arms matters: payloads go first and are compared by type, string data and
    /// fields. Strings are sequences of characters too, so the guard sends them to Equals. Zip
    /// stops at the shorter side, so {1} against {1, 2} would pass without the count check. Two
    /// nulls reach the last arm and are equal.
    /// </summary>
    private static bool Same(object? expected, object? actual) => (expected, actual) switch
    {
        (GameRpcData a, GameRpcData b) => a.GetType() == b.GetType() && a.GetStringData() == b.GetStringData() && SameFields(a, b),
        (System.Collections.IEnumerable a, System.Collections.IEnumerable b) when expected is not string =>
            a.Cast<object?>().Zip(b.Cast<object?>()).All(pair => Same(pair.First, pair.Second))
            && a.Cast<object?>().Count() == b.Cast<object?>().Count(),
        (RpcListener a, RpcListener b) => a.actionId == b.actionId,
        _ => Equals(expected, actual),
    };

    /// <summary>
    /// GetFields without flags returns public fields, so properties and private state are not
    /// compared. Values go back through Same, which lets a field hold a list or another payload.
    /// </summary>
    private static bool SameFields(object a, object b) =>
        a.GetType().GetFields().All(field => Same(field.GetValue(a), field.GetValue(b)));
}
