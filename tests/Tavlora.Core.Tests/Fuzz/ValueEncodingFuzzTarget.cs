/*
 * Feeds byte streams to the binary value decoder and checks what comes back. Run decodes each
 * input twice, first without a declared type and then in a slot picked from Slots by a hash of the
 * bytes, and the untyped result is walked by CheckAllowed. SeedValues, ValueSources and Constants
 * build the well-formed starting values, which NrbfReaderFuzzTarget and MalformedValues also draw
 * on. An exception other than NrbfFormatException is not caught here and leaves Run.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Net;
using Tavlora.Testing.Fuzz;

namespace Tavlora.Core.Tests.Fuzz;

/// <summary>The binary value encoding through <see cref="SerializerExtension.Deserialize(byte[], Type)"/>: each
/// input is read without a declared type (as room messages are) and in one slot type chosen by its bytes.</summary>
/// <remarks>
/// The only clean refusal is <see cref="NrbfFormatException"/>. A read without a declared type must give only
/// instances of types on the allow-list: never a value source, a piece or a list of either.
/// </remarks>
public sealed class ValueEncodingFuzzTarget : FuzzTarget
{
    /// <summary>
    /// The position in this array matters: Run picks an entry by hash modulo the length, so adding,
    /// removing or moving a type changes the slot in which an existing input is read. The null
    /// entry repeats the untyped read.
    /// </summary>
    private static readonly Type?[] Slots =
    [
        null, typeof(object), typeof(object[]), typeof(GameRpcData), typeof(DataReference), typeof(List<DataReference>),
        typeof(IDataReference_Context), typeof(DataReference_Source), typeof(DataReference_Entity), typeof(PersistentData),
        typeof(NewHashtable), typeof(CustomRulesData), typeof(LocalizedString), typeof(FixedPoint), typeof(Vector2),
        typeof(Vector3), typeof(List<int>), typeof(string[]), typeof(RpcListener), typeof(AppColor), typeof(PoolBlock),
        typeof(VisualBlockAction), typeof(List<FixedPoint>), typeof(OpenRoomData),
    ];

    private readonly List<byte[]> _seeds = [];

    public ValueEncodingFuzzTarget()
    {
        // Registration must precede the loop: SeedValues is an iterator, so its own nested
        // Serialize calls run only as the loop asks for values.
        RoomTypes.EnsureRegistered();
        foreach (var (value, slot) in SeedValues())
            _seeds.Add(SerializerExtension.Serialize(value, slot)!);
    }

    public override string Name => "value encoding";

    public override IReadOnlyList<byte[]> Seeds => _seeds;

    /// <summary>
    /// The case names are dropped here, and each read of the property builds a new list.
    /// </summary>
    public override IReadOnlyList<byte[]> Regressions => [.. MalformedValues.Cases.Values];

    public override FuzzOutcome Run(byte[] input)
    {
        // The untyped read runs for every input and its outcome is kept, because the second read
        // alone may refuse what this one accepted.
        var outcome = Decode(input, null);
        // The hash can be negative after overflow, and the cast to uint keeps the index in range.
        // With 24 slots, an empty input hashes to 17 and is read as string[]; the single byte 1
        // gives 17 * 31 + 1 = 528, which is 0 modulo 24, the null slot.
        var slot = Slots[(int)((uint)Hash(input) % Slots.Length)];
        // The input counts as refused only if both reads refuse it.
        return Decode(input, slot) == FuzzOutcome.Accepted ? FuzzOutcome.Accepted : outcome;
    }

    private static FuzzOutcome Decode(byte[] input, Type? slot)
    {
        object? value;
        try
        {
            value = SerializerExtension.Deserialize(input, slot);
        }
        catch (NrbfFormatException)
        {
            return FuzzOutcome.Refused;
        }

        // A declared slot such as DataReference may rightly produce a type that the untyped read
        // must not, so the allow-list is applied to the untyped read alone.
        if (slot == null)
            CheckAllowed(value, 0);
        return FuzzOutcome.Accepted;
    }

    /// <summary>Every instance a read without a declared type made is of a type the allow-list lets it make.</summary>
    internal static void CheckAllowed(object? value, int depth)
    {
        // The depth limit ends the descent in a value that contains itself or is nested very
        // deeply. Whatever lies below level 64 is not checked.
        if (value == null || depth > 64)
            return;
        var type = value.GetType();
        // The container is checked before its contents, so a list of a forbidden element type
        // fails even when it is empty.
        if (!NrbfTypeRegistry.IsAllowed(type))
            throw new InvalidOperationException($"A read without a declared type made a {type}, which is not on the allow-list.");
        switch (value)
        {
            // A string is also an IEnumerable, and without this case it would be walked and
            // checked character by character.
            case string:
                return;
            // Dictionaries must come before the IEnumerable case, so that keys and values are
            // checked separately instead of as one boxed pair, whose own type would be put to the
            // allow-list.
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    CheckAllowed(entry.Key, depth + 1);
                    CheckAllowed(entry.Value, depth + 1);
                }

                return;
            // Arrays come this way too, so a byte array has each of its bytes boxed and checked.
            case IEnumerable items:
                foreach (var item in items)
                    CheckAllowed(item, depth + 1);
                return;
            // Tuples are not enumerable and need their own walk. Objects of other kinds are judged
            // by their type alone, without a look at their fields.
            case ITuple tuple:
                for (var i = 0; i < tuple.Length; i++)
                    CheckAllowed(tuple[i], depth + 1);
                return;
        }
    }

    private static int Hash(byte[] input)
    {
        // The result depends on the bytes alone, so an input that failed once is read in the same
        // slot when it is run again. Overflow wraps on purpose.
        var hash = 17;
        foreach (var b in input)
            hash = unchecked(hash * 31 + b);
        return hash;
    }

    /// <summary>Values as the project writes them, each with the slot type it is written in.</summary>
    internal static IEnumerable<(object Value, Type? Slot)> SeedValues()
    {
        var piece = new PieceRpcInfo { pieceBlock = "Card", pieceId = "c12", poolBlock = "Hand", poolId = "p7" };
        var swipe = new PieceSwipeRPCData("p1", piece, new Vector2(0.5f, -1f));
        var flag = new BoolRpcData { playerId = "p1", value = true };
        var number = new IntValueRpcData { playerId = "p2", piece = piece, value = 3, secondValue = -4 };
        // The table mixes text, a number, a flag and an array with a null element, so that one
        // seed covers several value encodings.
        var table = new NewHashtable { ["id"] = "p1", ["name"] = "Ana", ["score"] = 12, ["ready"] = true, ["tags"] = new[] { "a", null, "c" } };
        var persistent = new PersistentData("chess", true);
        persistent.SetValue("wins", 3);
        persistent.SetValue("name", "Ana");
        persistent.SetValue("history", new List<int> { 1, 2, 3 });
        var rules = new CustomRulesData(true, "kLong", null, null);

        // In the message seeds the payload is serialized first and stored as a byte array, so one
        // stream lies inside another.
        yield return (new object?[] { RPCType.GameplayRPC, "Table#Play", SerializerExtension.Serialize(flag, null) }, null);
        yield return (new object?[] { RPCType.GameplayRPC, "Table#Swipe", SerializerExtension.Serialize(swipe, null) }, null);
        yield return (new object?[] { RPCType.LobbyRPC, LobbyEventType.ReceivePersistentData, "p1", SerializerExtension.Serialize(persistent, null), "net-1" }, null);
        yield return (new object?[] { RPCType.ConnectionRPC, ConnectionRpc.UpdatePlayer, table, "net-2" }, null);
        yield return (new object?[] { RPCType.GameSyncRPC, SyncRPCType.LobbySync, new object?[] { "room", 4, new[] { "a", "b" } }, SerializerExtension.Serialize(rules, typeof(CustomRulesData)) }, null);
        yield return (number, null);
        yield return (swipe, null);
        yield return (table, null);
        yield return (persistent, null);
        yield return (new OpenRoomData { roomId = "ABCD", gameId = "chess", playersInRoom = 2 }, null);
        yield return (FixedPoint.Parse("-1.25"), null);
        yield return (FixedPoint.Parse("3.5"), typeof(FixedPoint));
        yield return (new List<FixedPoint> { FixedPoint.Parse("1"), FixedPoint.Parse("0.001") }, typeof(List<FixedPoint>));
        yield return (new Vector3(1, 2, 3), typeof(Vector3));
        yield return (new List<int> { 5, 6, 7 }, typeof(List<int>));
        yield return (new LocalizedString("k_hello", "Ana", "3"), typeof(LocalizedString));
        yield return (new RpcListener("Table#Play"), typeof(RpcListener));
        yield return (rules, typeof(CustomRulesData));
        foreach (var source in ValueSources())
        {
            yield return (source, typeof(DataReference));
            // The context is also written on its own in the slot of its interface, which puts a
            // context at the root of a stream.
            yield return (source.contexts[^1], typeof(IDataReference_Context));
        }

        // Without a declared type the stream has to name the list's type itself. This is the shape
        // that an untyped read must not turn into value sources.
        yield return (ValueSources(), null);
    }

    /// <summary>Value sources of every kind that needs no loaded game definition.</summary>
    internal static List<DataReference> ValueSources()
    {
        var (constant, list) = Constants();
        var source = new DataReference(typeof(object), "Score");
        // The kind must be selected before GetContext is called, since the cast on the next line
        // relies on it. The same order holds for the entity, expression and condition below.
        source.SetSelectedMacroContext("Source");
        var sourceContext = (DataReference_Source)source.GetContext();
        sourceContext.SetSource("Player");
        sourceContext.SetFieldName("kScore");

        var entity = new DataReference(typeof(int), "Card value");
        entity.SetSelectedMacroContext("Entity");
        var entityContext = (DataReference_Entity)entity.GetContext();
        entityContext.SetEntityType(EntityTypeEnum.Piece);
        entityContext.SetPieceToReturn(PieceToReturnEnum.Index);
        ((DataReference_Constant)entityContext.PieceIndex.GetContext()).SetValueByte(1, typeof(int));

        var expression = new DataReference(typeof(int), "Sum");
        expression.SetSelectedMacroContext("Expression");
        var expressionContext = (DataReference_Expression)expression.GetContext();
        expressionContext.SetExpression("A + B");
        // The expression uses two letters, A and B, and gets two variables. Copies are taken so
        // that the constant returned at the front of the list is not itself placed inside other
        // sources.
        expressionContext.Variables = [constant.Copy()!, constant.Copy()!];

        var condition = new DataReference(typeof(string), "Outcome");
        condition.SetSelectedMacroContext("Condition");
        var conditionContext = (DataReference_Condition)condition.GetContext();
        conditionContext.Variables = [constant.Copy()!];
        conditionContext.SetExpression("A > 3");
        conditionContext.Results = [constant.Copy()!, list.Copy()!];

        // MalformedValues takes the first two entries by index, so the constant and the list must
        // stay in front; a new kind belongs at the end.
        return [constant, list, source, entity, expression, condition];
    }

    /// <summary>A constant 4 ("Rounds") and a constant list of 1, 2 and 3 ("Values").</summary>
    internal static (DataReference Constant, DataReference List) Constants()
    {
        // No kind is selected here: a new DataReference already gives a constant context, on which
        // the cast depends.
        var constant = new DataReference(typeof(int), "Rounds");
        ((DataReference_Constant)constant.GetContext()).SetValueByte(4, typeof(int));

        var list = new DataReference(typeof(List<int>), "Values");
        var listConstant = (DataReference_Constant)list.GetContext();
        for (var i = 1; i <= 3; i++)
        {
            // Each turn needs an element of its own. One object added three times would leave
            // three entries that all hold the last value, 3.
            var element = new DataReference(typeof(int), "E");
            ((DataReference_Constant)element.GetContext()).SetValueByte(i, typeof(int));
            listConstant.EnumerableList.Add(element);
        }

        return (constant, list);
    }
}
