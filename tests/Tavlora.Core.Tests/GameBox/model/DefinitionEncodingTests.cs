/*
 * Checks that values, block references, value sources, lobby rules and variables survive encoding
 * to bytes and decoding again. Most tests open a RulesWorld, encode one of its objects through
 * SerializerExtension with a declared slot type, decode the bytes and compare. Blocks travel as
 * references that are looked up among the loaded graphs, so the world must stay open while
 * decoding and the result is the very same instance. BuildSources prepares the value sources
 * together with the world state they read, and AssertSameSource compares such sources recursively.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.Fuzz;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class DefinitionEncodingTests : IsolatedTest
{
    /// <summary>
    /// Pairs of a type name and a sample value. The samples include negative numbers, text with an
    /// umlaut and an apostrophe, and a list mixing kinds with a null entry; Suits stands for a
    /// custom enumeration, whose value is plain text.
    /// </summary>
    public static TheoryData<string, object?> FieldValues => new()
    {
        { "Int", -42 },
        { "FixedPoint", FixedPoint.Parse("-0.05") },
        { "String", "häll'o" },
        { "Bool", true },
        { "Id", "p1" },
        { "LocalizedString", new LocalizedString("kWelcome", "Ana", "3") },
        { "List", new List<object?> { 1, "two", true, null } },
        { "Vector2", new Vector2(0.5f, -1f) },
        { "Color", new Color(1f, 0.5f, 0f, 1f) },
        { "Suits", "Hearts" },
    };

    [Theory]
    [MemberData(nameof(FieldValues))]
    public void Block_data_round_trips_for_every_value_kind(string type, object? value)
    {
        var fieldType = new CustomFieldType(type);

        var bytes = fieldType.Serialize(value);
        var decoded = fieldType.Deserialize(bytes);

        // Localized strings are compared by key and arguments, and lists entry by entry after a
        // check of the exact type; the remaining kinds rely on their own equality.
        switch (value)
        {
            case LocalizedString localized:
                var back = Assert.IsType<LocalizedString>(decoded);
                Assert.Equal(localized.key, back.key);
                Assert.Equal(localized.arguments, back.arguments);
                break;
            case List<object?> list:
                Assert.Equal(list, Assert.IsType<List<object?>>(decoded));
                break;
            default:
                Assert.Equal(value, decoded);
                break;
        }

        // Encoding the same value twice must give identical bytes, because other checks compare
        // encoded values byte by byte.
        Assert.Equal(bytes, fieldType.Serialize(value));
    }

    [Fact]
    public void Absent_values_and_asset_kinds_travel_as_no_bytes()
    {
        Assert.Null(new CustomFieldType(CustomFieldTypeEnum.Int).Serialize(null));
        // An empty array means an absent value even for String, so it decodes to null and not to
        // an empty text.
        Assert.Null(new CustomFieldType(CustomFieldTypeEnum.String).Deserialize(Array.Empty<byte>()));
        // A value declared as a custom enumeration is written exactly like a plain string, with
        // nothing in the bytes that names the enumeration.
        Assert.Equal(
            SerializerExtension.NativeSerialize("Blue"),
            SerializerExtension.Serialize("Blue", typeof(CustomEnumBlock)));
    }

    [Fact]
    public void Block_references_name_the_definition_the_engine_kind_and_the_uuid()
    {
        using var world = new RulesWorld();

        // The second text of a reference tells which graph to search. A node inside a sub flow is
        // written with the same kind, "flow", as one in the main flow graph.
        foreach (var (block, kind) in new (BaseBlock, string)[]
        {
            (world.Table, "engine"), (world.FlowNode, "flow"), (world.SubFlowNode, "flow"), (world.BotNode, "bot"),
        })
        {
            var bytes = SerializerExtension.Serialize(block, typeof(BaseBlock));
            // A reference is just three strings: the id of the graphs, the kind and the block's
            // uuid. None of the block's own data is in the bytes, which is why decoding has to
            // return the live instance.
            Assert.Equal(new[] { world.Graphs.id, kind, block.Uuid }, SerializerExtension.NativeDeserialize(bytes));
            Assert.Same(block, SerializerExtension.Deserialize(bytes, typeof(BaseBlock)));
        }

        Assert.Same(world.Table, SerializerExtension.Deserialize<PoolBlock>(SerializerExtension.Serialize(world.Table, typeof(PoolBlock))));
        // The reference does resolve to the table, but a table is no PieceBlock; asking for the
        // wrong block type gives null instead of a cast exception.
        Assert.Null(SerializerExtension.Deserialize<PieceBlock>(SerializerExtension.Serialize(world.Table, typeof(PoolBlock))));
        Assert.Same(world.Scope, SerializerExtension.Deserialize(SerializerExtension.Serialize(world.Scope, typeof(ScopeEngine)), typeof(ScopeEngine)));
    }

    [Fact]
    public void Block_references_by_title_reach_the_flow_graph_but_not_the_sub_flows()
    {
        using var world = new RulesWorld();
        // The title is changed so that it occurs only inside the sub flow. The lookup by title
        // then finds nothing there, while the lookup by uuid still reaches the same node.
        world.SubFlowNode.title = "Only in the function";

        Assert.Same(world.FlowNode, Read(world.Graphs.id, "flow", "Start"));
        Assert.Null(Read(world.Graphs.id, "flow", "Only in the function"));
        Assert.Same(world.SubFlowNode, Read(world.Graphs.id, "flow", world.SubFlowNode.Uuid));
        // The kind "scope" is accepted on reading and finds the same table that is written with
        // the kind "engine".
        Assert.Same(world.Table, Read(world.Graphs.id, "scope", "Table"));

        // With no bot graph present, a reference of kind "bot" ends up in the flow graph and finds
        // its Start node.
        world.Graphs.bot = null;
        Assert.Same(world.FlowNode, Read(world.Graphs.id, "bot", "Start"));

        using var log = Log.Capture();
        // An id that belongs to no loaded graphs is not an error for the reader: it returns null
        // and leaves a warning naming the id.
        Assert.Null(Read("not-loaded", "engine", "Table"));
        Assert.True(log.Contains("GameGraphs not found for engine not-loaded", LogLevel.Warning));

        // Builds the three strings by hand, because the writer puts a uuid in the last place and
        // could not produce the references by title that these checks need.
        static object? Read(string? id, string kind, string key) =>
            SerializerExtension.Deserialize(SerializerExtension.NativeSerialize(new[] { id, kind, key }), typeof(BaseBlock));
    }

    [Fact]
    public void A_block_outside_any_definition_cannot_be_referenced()
    {
        // This block was never added to a graph, so there is no id to write. Encoding fails at
        // once instead of producing a reference that nobody could resolve, and the message ends
        // after "engine " for lack of an id.
        var loose = new ListPoolBlock { title = "Loose" };

        var error = Assert.Throws<InvalidOperationException>(() => SerializerExtension.Serialize(loose, typeof(PoolBlock)));
        Assert.Equal("Gamebox not found for engine ", error.Message);
    }

    [Fact]
    public void A_definition_of_value_sources_round_trips_field_by_field()
    {
        using var world = new RulesWorld();
        var sources = BuildSources(world);

        foreach (var original in sources)
        {
            var bytes = SerializerExtension.Serialize(original, typeof(DataReference));
            var copy = Assert.IsType<DataReference>(SerializerExtension.Deserialize(bytes, typeof(DataReference)));
            AssertSameSource(original, copy);
            // Equal fields are not enough, so both sources are also evaluated, as player p2, whose
            // hand BuildSources fills. Each side gets a fresh context, so one evaluation cannot
            // influence the other.
            Assert.Equal(original.GetValue(world.Table, new ContextData(null) { PlayerId = "p2" }),
                copy.GetValue(world.Table, new ContextData(null) { PlayerId = "p2" }));
        }

        // Contexts keep lists of value sources under a type tag; the tag is honoured in a slot that declares them.
        var listBytes = SerializerExtension.Serialize(sources, null);
        var list = Assert.IsType<List<DataReference>>(SerializerExtension.Deserialize(listBytes, typeof(List<DataReference>)));
        Assert.Equal(sources.Count, list.Count);
        // Encoding the decoded list again must reproduce the same bytes, which covers details the
        // count alone would miss. Without a declared slot the same bytes are refused with an
        // exception.
        Assert.Equal(listBytes, SerializerExtension.Serialize(list, null));
        Assert.Throws<NrbfTypeNotAllowedException>(() => SerializerExtension.Deserialize(listBytes, null));
    }

    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(List<int>))]
    [InlineData(typeof(string[]))]
    [InlineData(typeof(FixedPoint))]
    [InlineData(typeof(PoolBlock))]
    [InlineData(typeof(PieceController))]
    [InlineData(typeof(List<PieceController>))]
    [InlineData(typeof(LocalizedString))]
    public void Expected_types_survive_the_encoding(Type expected)
    {
        // Copy has to keep the expected type for primitives, generic lists, arrays and the
        // program's own types alike, including lists of pieces.
        var copy = new DataReference(expected, "setting").Copy()!;

        Assert.Equal(expected, copy.ExpectedValueType);
    }

    [Fact]
    public void Value_source_arrays_with_another_form_marker_read_as_absent()
    {
        // The first entry marks the form of the array. A leading 1 reads as an absent source,
        // whereas an array too short to be any source, like the one below, is a format error and
        // throws.
        var bytes = SerializerExtension.NativeSerialize(new object?[] { 1, "label", "Constant", new SerializedType(), null });

        Assert.Null(SerializerExtension.Deserialize(bytes, typeof(DataReference)));
        Assert.Throws<NrbfFormatException>(() =>
            SerializerExtension.Deserialize(SerializerExtension.NativeSerialize(new object?[] { "x" }), typeof(DataReference)));
    }

    [Fact]
    public void Entity_sources_written_before_index_references_read_with_the_default_index()
    {
        using var world = new RulesWorld();
        // This array stops after the output type and has no entry for an index reference. The pool
        // is itself encoded first and nested as bytes, so it resolves through the same block
        // lookup as any other reference.
        var bytes = SerializerExtension.NativeSerialize(new object?[]
        {
            0, "Card", EntityTypeEnum.Piece, SerializerExtension.Serialize(world.Hand, typeof(PoolBlock)),
            PieceToReturnEnum.Index, PoolReturnEnum.PoolController, "value",
        });

        var entity = Assert.IsType<DataReference_Entity>(SerializerExtension.Deserialize(bytes, typeof(DataReference_Entity)));
        entity.Deserialize();

        Assert.Same(world.Hand, entity.poolBlock);
        Assert.Equal("value", entity.outputType);
        Assert.Empty(entity.pieceIndexList);
        // The missing index is filled with a reference that evaluates to 0, so callers need no
        // null check for older data.
        Assert.Equal(0, entity.PieceIndex.GetValue(world.Table, null));
    }

    [Fact]
    public void Lobby_rules_travel_as_mode_local_flag_and_raw_values_only()
    {
        var picker = new CustomDataLobbyPicker { fieldName = "rounds", definition = new CustomDataDefinition("rounds", CustomFieldTypeEnum.Int, null) };
        picker.SetValueFromLobby(9);
        var rules = new CustomRulesData(true, "kLong", new List<CustomDataLobbyPicker> { picker }, null);

        // No slot type is declared here, so the rules must be readable from the type named in the
        // bytes alone.
        var copy = Assert.IsType<CustomRulesData>(SerializerExtension.Deserialize(SerializerExtension.Serialize(rules, null), null));

        Assert.True(copy.localPlay);
        Assert.Equal("kLong", copy.currentMode);
        Assert.Equal(rules.rawData, copy.rawData);
        // The pickers stay behind: whoever receives the rules has to supply its own lists and call
        // LoadRawData to fill them by position.
        Assert.Null(copy.configData);
        Assert.Null(copy.expansionData);
    }

    /// <summary>
    /// Returns six sources in the order constant, list, player score, entity, expression and
    /// condition. It also changes the world, setting a score of 11 and adding two cards to p2's
    /// hand, so that the later evaluations have something to find.
    /// </summary>
    internal static List<DataReference> BuildSources(RulesWorld world)
    {
        var (constant, list) = ValueEncodingFuzzTarget.Constants();

        var source = new DataReference(typeof(object), "Score");
        // The context kind has to be selected before GetContext, because the cast on the next line
        // depends on which kind is current. The same order holds for the entity, expression and
        // condition below.
        source.SetSelectedMacroContext("Source");
        var sourceContext = (DataReference_Source)source.GetContext();
        sourceContext.SetSource("Player");
        sourceContext.SetFieldName("kScore");
        sourceContext.SetPieceTypeBlock(world.PieceType);
        world.Player(2).SetValue("kScore", 11);

        var entity = new DataReference(typeof(int), "Card value");
        entity.SetSelectedMacroContext("Entity");
        var entityContext = (DataReference_Entity)entity.GetContext();
        entityContext.SetPoolBlock(world.Hand);
        entityContext.SetEntityType(EntityTypeEnum.Piece);
        entityContext.SetPieceToReturn(PieceToReturnEnum.Index);
        entityContext.SetOutputType("value");
        ((DataReference_Constant)entityContext.PieceIndex.GetContext()).SetValueByte(1, typeof(int));
        // Two cards are dealt so that the entity's index has more than one piece to choose
        // between.
        world.AddPiece(world.HandOf("p2"), "c1", 5, "five");
        world.AddPiece(world.HandOf("p2"), "c2", 6, "six");

        var expression = new DataReference(typeof(int), "Sum");
        expression.SetSelectedMacroContext("Expression");
        var expressionContext = (DataReference_Expression)expression.GetContext();
        expressionContext.SetExpression("A + B");
        // Variables are addressed by letter in list order, so A is the constant and B the score.
        // Copies are used so that the expression does not share instances with the sources
        // returned beside it.
        expressionContext.Variables = new List<DataReference> { Copy(constant), Copy(source) };

        var condition = new DataReference(typeof(string), "Outcome");
        condition.SetSelectedMacroContext("Condition");
        var conditionContext = (DataReference_Condition)condition.GetContext();
        conditionContext.Variables = new List<DataReference> { Copy(source) };
        // A is a copy of the score source; with the score of 11 set above, 11 > 3 holds.
        conditionContext.SetExpression("A > 3");
        conditionContext.Results = new List<DataReference> { Text("win"), Text("lose") };

        return new List<DataReference> { constant, list, source, entity, expression, condition };

        static DataReference Text(string value)
        {
            // No context is selected first, since a new reference already starts out with a
            // constant context.
            var reference = new DataReference(typeof(string), value);
            ((DataReference_Constant)reference.GetContext()).SetValueByte(value, typeof(string));
            return reference;
        }

        static DataReference Copy(DataReference reference) => reference.Copy()!;
    }

    /// <summary>
    /// Compares two sources field by field and calls itself for the sources nested inside them,
    /// such as list entries, index, variables and results. All contexts are compared in order, not
    /// just the selected one, because the others are stored too.
    /// </summary>
    private static void AssertSameSource(DataReference expected, DataReference actual)
    {
        Assert.Equal(expected.label, actual.label);
        Assert.Equal(expected.selectedContext, actual.selectedContext);
        Assert.Equal(expected.expectedType.typeString, actual.expectedType.typeString);
        Assert.Equal(expected.contexts.Count, actual.contexts.Count);
        for (var i = 0; i < expected.contexts.Count; i++)
        {
            // Matching on the pair accepts only two contexts of the same kind; any other pairing
            // reaches the default case, which fails and names both types.
            switch (expected.contexts[i], actual.contexts[i])
            {
                case (DataReference_Constant a, DataReference_Constant b):
                    Assert.Equal(a.valueType.typeString, b.valueType.typeString);
                    Assert.Equal(a.valueByte, b.valueByte);
                    Assert.Equal(a.overrideDescription, b.overrideDescription);
                    Assert.Equal(a.EnumerableList.Count, b.EnumerableList.Count);
                    for (var e = 0; e < a.EnumerableList.Count; e++)
                    {
                        AssertSameSource(a.EnumerableList[e], b.EnumerableList[e]);
                    }

                    break;
                case (DataReference_Source a, DataReference_Source b):
                    Assert.Equal((a.source, a.fieldName, a.listDataReturn), (b.source, b.fieldName, b.listDataReturn));
                    // Blocks are compared by identity, since a decoded reference must lead to the
                    // loaded block and not to a copy of it.
                    Assert.Same(a.pieceTypeBlock, b.pieceTypeBlock);
                    break;
                case (DataReference_Entity a, DataReference_Entity b):
                    Assert.Equal((a.pieceTypeName, a.entityType, a.pieceToReturn, a.poolReturn, a.outputType),
                        (b.pieceTypeName, b.entityType, b.pieceToReturn, b.poolReturn, b.outputType));
                    Assert.Same(a.poolBlock, b.poolBlock);
                    AssertSameSource(a.PieceIndex, b.PieceIndex);
                    break;
                case (DataReference_Expression a, DataReference_Expression b):
                    Assert.Equal(a.expression, b.expression);
                    // Zip stops at the shorter list, so the counts are compared first; otherwise a
                    // lost variable would go unnoticed.
                    Assert.Equal(a.Variables.Count, b.Variables.Count);
                    a.Variables.Zip(b.Variables).ToList().ForEach(p => AssertSameSource(p.First, p.Second));
                    break;
                case (DataReference_Condition a, DataReference_Condition b):
                    Assert.Equal(a.expression, b.expression);
                    a.Variables.Zip(b.Variables).ToList().ForEach(p => AssertSameSource(p.First, p.Second));
                    Assert.Equal(a.Results.Count, b.Results.Count);
                    a.Results.Zip(b.Results).ToList().ForEach(p => AssertSameSource(p.First, p.Second));
                    break;
                default:
                    Assert.Fail("Context kinds differ: " + expected.contexts[i].GetType().Name + " and " + actual.contexts[i].GetType().Name);
                    break;
            }
        }
    }
}

/// <summary>
/// Covers variable definitions and fields, whose owner block is stored as encoded reference bytes
/// in blockSerialized beside the name, type and value.
/// </summary>
public class VariableEncodingTests : IsolatedTest
{
    [Fact]
    public void The_repository_variables_round_trip_with_their_owner_and_defaults()
    {
        using var world = new RulesWorld();
        var rounds = new CustomDataDefinition("rounds", CustomFieldTypeEnum.Int, world.Repo);
        rounds.SetNewDefaultValue(5);
        var definitions = world.Repo.AllData;
        // The new variable goes last, so the checks after the loop can find its copy at the end of
        // the decoded list.
        definitions.Add(rounds);

        var bytes = SerializerExtension.Serialize(definitions, typeof(List<CustomDataDefinition>));
        var copies = Assert.IsType<List<CustomDataDefinition>>(SerializerExtension.Deserialize(bytes, typeof(List<CustomDataDefinition>)));

        Assert.Equal(definitions.Count, copies.Count);
        for (var i = 0; i < definitions.Count; i++)
        {
            Assert.Equal(definitions[i].name, copies[i].name);
            Assert.Equal(definitions[i].fieldType, copies[i].fieldType);
            Assert.Equal(definitions[i].defaultValue, copies[i].defaultValue);
            Assert.Equal(definitions[i].blockSerialized, copies[i].blockSerialized);
        }

        // The owner must resolve to the live repository, and the default of 5 must decode from the
        // copied bytes.
        Assert.Same(world.Repo, copies[^1].block);
        Assert.Equal(5, copies[^1].GetDefaultValue());
    }

    [Fact]
    public void Custom_fields_round_trip_with_their_definition_and_value()
    {
        using var world = new RulesWorld();
        // The cast selects the constructor that takes a value and not encoded bytes. The owner
        // passed is the table, although the definition comes from the repository, so the last
        // check shows which of the two is stored.
        var field = new CustomDataField(world.Repo.GetDataField(DataRepoScope.Neutral, "score"), (object?)7, world.Table);

        var copy = Assert.IsType<CustomDataField>(SerializerExtension.Deserialize(SerializerExtension.Serialize(field, null), null));

        Assert.Equal(("score", 7), (copy.name, copy.GetValue()));
        Assert.Equal(field.blockSerialized, copy.blockSerialized);
        Assert.Same(world.Table, OwnerOf(copy));
    }

    /// <summary>
    /// Decodes the stored owner reference on its own, which gives the loaded block to compare by
    /// identity.
    /// </summary>
    private static BaseBlock? OwnerOf(CustomDataField field) =>
        SerializerExtension.Deserialize<BaseBlock>(field.blockSerialized);
}
