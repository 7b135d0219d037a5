/*
 * Pins down what SerializerExtension writes for each kind of declared slot and how a slot reads
 * bytes that were written for another type. Many tests look at the stored form by calling
 * NrbfCodec.Read directly, which shows the raw content before any conversion to the slot type.
 * Others feed hand-made content through NrbfCodec.Write to reach cases the serializer would not
 * produce itself. Two tests change static state, the registered game graphs and the asset loader,
 * and put it back in a finally block.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.GameBox.Model;

public class EncodingSlotTests
{
    /// <summary>
    /// Exact bytes are compared because a round trip alone would still pass if writer and reader
    /// changed together, while streams written earlier would no longer match.
    /// </summary>
    [Theory]
    [InlineData("text in a text slot", "0001000000FFFFFFFF01000000000000000601000000037265640B")]
    [InlineData("int in an int slot", "0001000000FFFFFFFF010000000000000004010000000C53797374656D2E496E74333201000000076D5F76616C75650008070000000B")]
    [InlineData("bool payload", "0001000000FFFFFFFF01000000000000000C020000000C5461766C6F72612E436F72650501000000265461766C6F72612E436F72652E47616D65426F782E4D6F64656C2E426F6F6C52706344617461020000000576616C756508706C617965724964000101020000000106030000000270310B")]
    [InlineData("enum", "0001000000FFFFFFFF01000000000000000C020000000C5461766C6F72612E436F72650501000000255461766C6F72612E436F72652E47616D65426F782E4D6F64656C2E4E6F6465537461747573010000000776616C75655F5F000802000000020000000B")]
    public void Golden_bytes(string kind, string hex)
    {
        // Attribute arguments cannot hold payload objects, so the label picks the value. The last
        // arm serves the "enum" row; a new row needs its own arm or it would serialize the enum
        // value.
        byte[]? bytes = kind switch
        {
            "text in a text slot" => SerializerExtension.Serialize("red", typeof(string)),
            "int in an int slot" => SerializerExtension.Serialize(7, typeof(int)),
            "bool payload" => SerializerExtension.Serialize(new BoolRpcData("p1", true), typeof(BoolRpcData)),
            _ => SerializerExtension.Serialize(NodeStatus.Error, typeof(NodeStatus)),
        };
        Assert.Equal(hex, Convert.ToHexString(bytes!));
    }

    [Fact]
    public void Golden_tagged_exact_decimal()
    {
        byte[] bytes = SerializerExtension.Serialize(FixedPoint.Parse("1.5"), typeof(FixedPoint))!;
        // A FixedPoint is stored as a pair of type tag and inner stream even in its own slot. The
        // tag names String because the number travels as its text form.
        var tag = Assert.IsType<Tuple<SerializedType, byte[]>>(NrbfCodec.Read(bytes));
        Assert.Equal("System.String, System.Private.CoreLib", tag.Item1.typeString);
        // Item2 is a complete stream of its own, holding the text 1.5.
        Assert.Equal("0001000000FFFFFFFF0100000000000000060100000003312E350B", Convert.ToHexString(tag.Item2));
        // The stored text follows FixedPoint's own format, which drops the zero before the point
        // for negative fractions: -0.05 becomes -.05.
        Assert.Equal("-.05", NrbfCodec.Read(((Tuple<SerializedType, byte[]>)NrbfCodec.Read(
            SerializerExtension.Serialize(FixedPoint.Parse("-0.05"), typeof(FixedPoint)))!).Item2));
    }

    /// <summary>
    /// Four bytes make eight base64 characters, of which the last two are padding and are left out.
    /// The low byte comes first: 1 is 01 00 00 00, which encodes as AQAAAA== and is kept as AQAAAA.
    /// </summary>
    [Theory]
    [InlineData(1, "AQAAAA")]
    [InlineData(-1, "/////w")]
    [InlineData(0, "AAAAAA")]
    [InlineData(int.MinValue, "AAAAgA")]
    public void Integers_in_six_base64_characters(int value, string text)
    {
        Assert.Equal(text, SerializerExtension.IntToBase64(value));
        Assert.Equal(value, SerializerExtension.Base64ToInt(text));
    }

    [Fact]
    public void Absent_is_not_empty()
    {
        // A null value has no stream at all, and both null and zero-length input read back as
        // null. An empty list differs: it yields real bytes and returns as an empty list.
        Assert.Null(SerializerExtension.Serialize(null, typeof(string)));
        Assert.Null(SerializerExtension.Deserialize(null, typeof(string)));
        Assert.Null(SerializerExtension.Deserialize([], null));
        byte[] empty = SerializerExtension.Serialize(new List<int>(), typeof(List<int>))!;
        // A list is stored as an array of byte arrays, one stream per element, so an empty list is
        // an empty array of that kind.
        Assert.Equal(Array.Empty<byte[]>(), NrbfCodec.Read(empty));
        Assert.Empty(SerializerExtension.Deserialize<List<int>>(empty)!);
    }

    [Fact]
    public void Byte_arrays_are_never_tagged_and_texts_are()
    {
        byte[] raw = [1, 2, 3];
        // A byte array in an object slot is stored as it stands, whereas a text in the same slot
        // is wrapped with its type, so that the reader can tell what to rebuild.
        Assert.Equal(raw, NrbfCodec.Read(SerializerExtension.Serialize(raw, typeof(object))));
        Assert.IsType<Tuple<SerializedType, byte[]>>(NrbfCodec.Read(SerializerExtension.Serialize("x", typeof(object))));
        Assert.Equal("x", SerializerExtension.Deserialize(SerializerExtension.Serialize("x", typeof(object)), typeof(object)));
    }

    [Fact]
    public void Sequences_follow_the_reading_slot()
    {
        byte[] list = SerializerExtension.Serialize(new List<int> { 4, 5 }, typeof(List<int>))!;
        // The stored sequence does not fix its container, so one set of bytes can be read as an
        // array or as a list, as the reading slot asks.
        Assert.Equal([4, 5], SerializerExtension.Deserialize<int[]>(list)!);
        Assert.Equal([4, 5], SerializerExtension.Deserialize<List<int>>(list)!);

        // Four elements: a valid int, bytes that are no stream, an absent one and a text. An
        // element that cannot be read as the slot's element type becomes its default and keeps its
        // position, so the length stays four and the later elements are still read.
        byte[]? broken = NrbfCodec.Write(new[] { SerializerExtension.Serialize(1, typeof(int)), [9, 9, 9], null, SerializerExtension.Serialize("x", typeof(string)) });
        // The int survives and the other three become 0; read as texts below, the last one
        // survives and the first three become null.
        Assert.Equal([1, 0, 0, 0], SerializerExtension.Deserialize<List<int>>(broken)!);
        Assert.Equal(new string?[] { null, null, null, "x" }, SerializerExtension.Deserialize<string[]>(broken)!);
    }

    [Fact]
    public void Room_message_nests_streams()
    {
        byte[] payload = SerializerExtension.Serialize(new BoolRpcData("p1", true), null)!;
        // The payload is serialized before it goes into the message, so decoding takes two steps:
        // the outer read returns it as untouched bytes, and a second read turns those into the
        // payload.
        object?[] message = [2, "Block#Yes", payload];
        var back = Assert.IsType<object?[]>(SerializerExtension.Deserialize(SerializerExtension.Serialize(message, null), null));
        Assert.Equal(2, back[0]);
        Assert.Equal("Block#Yes", back[1]);
        Assert.Equal(payload, back[2]);
        Assert.Equal(new BoolRpcData("p1", true), SerializerExtension.Deserialize<GameRpcData>((byte[])back[2]!));
    }

    [Fact]
    public void Slots_of_colours_texts_vectors_and_listeners()
    {
        Assert.Equal(Color.Red, SerializerExtension.Deserialize(SerializerExtension.Serialize(Color.Red, typeof(Color)), typeof(Color)));
        // A colour slot also accepts text. Text that is no colour gives null and raises nothing,
        // and a stored int gives white.
        Assert.Equal(Color.Red, SerializerExtension.Deserialize(SerializerExtension.Serialize("#FF0000", typeof(string)), typeof(Color)));
        Assert.Null(SerializerExtension.Deserialize(SerializerExtension.Serialize("no colour", typeof(string)), typeof(Color)));
        Assert.Equal(Color.White, SerializerExtension.Deserialize(SerializerExtension.Serialize(3, typeof(int)), typeof(Color)));

        var localized = SerializerExtension.Deserialize<LocalizedString>(
            SerializerExtension.Serialize(new LocalizedString("kWins", "Ana", null), typeof(LocalizedString)));
        Assert.Equal("kWins", localized!.key);
        Assert.Equal(new string?[] { "Ana", null }, localized.arguments);
        // Plain text in a localized slot is taken as the key.
        Assert.Equal("kKey", SerializerExtension.Deserialize<LocalizedString>(SerializerExtension.Serialize("kKey", typeof(LocalizedString)))!.key);

        // A text written to a listener slot stays a plain string, with no tag; on reading, a plain
        // string becomes the listener's actionId.
        Assert.Equal("Block#Move", NrbfCodec.Read(SerializerExtension.Serialize("Block#Move", typeof(RpcListener))));
        Assert.Equal("Block#Move", SerializerExtension.Deserialize<RpcListener>(SerializerExtension.Serialize("Block#Move", typeof(string)))!.actionId);
        // Unlike the lenient colour slot, a vector slot raises when the array has one number where
        // two are needed.
        Assert.Throws<NrbfFormatException>(() => SerializerExtension.Deserialize(SerializerExtension.Serialize(new[] { 1f }, typeof(float[])), typeof(System.Numerics.Vector2)));
        // An int is not converted to a FixedPoint: the slot falls back to zero, not to 5.
        Assert.Equal(FixedPoint.Zero, SerializerExtension.Deserialize(SerializerExtension.Serialize(5, typeof(int)), typeof(FixedPoint)));
    }

    [Fact]
    public void Blocks_and_engines_travel_as_references_to_a_loaded_definition()
    {
        var graphs = new GameGraphs { id = "refs-test", scopeEngine = new ScopeEngine(), flow = new FlowBox(), bot = new BotBox() };
        var sub = new SubFlowBox();
        graphs.subFlows.Add(sub);
        // A block's reference starts with the id of its graphs, so each engine needs this link
        // before its blocks are serialized.
        foreach (GameEngine engine in new GameEngine[] { graphs.scopeEngine, graphs.flow, graphs.bot, sub })
        {
            engine.graphs = graphs;
        }

        var pool = graphs.scopeEngine.AddBlock(new ListPoolBlock { title = "Hand" });
        var botBlock = graphs.bot.AddBlock(new PieceBlock { title = "BotThing" });
        var flowBlock = graphs.flow.AddBlock(new PieceBlock { title = "Step" });
        var subBlock = sub.AddBlock(new PieceBlock { title = "Inner" });
        // Reading looks the definition up by id among the registered ones, so this has to come
        // before any reference is read.
        GameGraphs.Register(graphs);
        try
        {
            // The stored reference has three parts: graphs id, engine kind and block uuid. The
            // scope engine is written as "engine", though a reference that says "scope" is also
            // understood, as shown further down.
            Assert.Equal(new[] { "refs-test", "engine", pool.Uuid }, NrbfCodec.Read(SerializerExtension.Serialize(pool, typeof(PoolBlock))));
            Assert.Equal("bot", ((string[])NrbfCodec.Read(SerializerExtension.Serialize(botBlock, typeof(BaseBlock)))!)[1]);
            // A block inside a sub-flow is written under "flow", with no mention of the sub-flow
            // itself.
            Assert.Equal("flow", ((string[])NrbfCodec.Read(SerializerExtension.Serialize(subBlock, typeof(BaseBlock)))!)[1]);
            foreach (BaseBlock block in new BaseBlock[] { pool, botBlock, flowBlock, subBlock })
            {
                // Same, not Equal: the reference must lead back to the very block in the loaded
                // definition, not to a copy. This includes the sub-flow block, which is found by
                // its uuid.
                Assert.Same(block, SerializerExtension.Deserialize(SerializerExtension.Serialize(block, typeof(BaseBlock)), typeof(BaseBlock)));
                Assert.Same(block, SerializerExtension.Deserialize(SerializerExtension.Serialize(block, null), null));
            }

            // The third part may also be a title. That search finds blocks of the main flow but
            // not "Inner", which sits in a sub-flow.
            Assert.Same(flowBlock, Read(["refs-test", "flow", "Step"]));
            Assert.Null(Read(["refs-test", "flow", "Inner"]));
            Assert.Same(pool, Read(["refs-test", "scope", "Hand"]));
            Assert.Same(sub, SerializerExtension.Deserialize(SerializerExtension.Serialize(sub, typeof(GameEngine)), typeof(GameEngine)));
            // A reference to a block with just two parts is malformed and raises, while a
            // well-formed one that finds nothing gives null.
            Assert.Throws<NrbfFormatException>(() => Read(["refs-test", "flow"]));

            graphs.bot = null;
            // With no bot engine, a "bot" reference is looked up in the flow instead.
            Assert.Same(flowBlock, Read(["refs-test", "bot", "Step"]));

            using LogCapture log = Log.Capture();
            Assert.Null(Read(["missing-game", "flow", "Step"]));
            Assert.Contains(log.Entries, entry => entry.Message == "GameGraphs not found for engine missing-game");
            // This block was never added to an engine, so there is nothing its reference could
            // name, and writing it raises.
            Assert.Throws<InvalidOperationException>(() => SerializerExtension.Serialize(new ListPoolBlock(), typeof(PoolBlock)));
            Assert.Equal("Blue", NrbfCodec.Read(SerializerExtension.Serialize("Blue", typeof(CustomEnumBlock))));
        }
        finally
        {
            // Registration is global; leaving the entry behind would let other tests find this
            // definition.
            GameGraphs.Unregister("refs-test");
        }
    }

    [Fact]
    public void Lobby_rules_travel_with_their_raw_values_only()
    {
        var rules = new CustomRulesData { localPlay = true, currentMode = "Fast", rawData = [null, [1, 2]] };
        var back = SerializerExtension.Deserialize<CustomRulesData>(SerializerExtension.Serialize(rules, null))!;
        // Comparing a tuple checks both fields at once. The configData field is not set above and
        // must still be null on the copy.
        Assert.Equal((true, "Fast"), (back.localPlay, back.currentMode));
        Assert.Null(back.configData);
    }

    [Fact]
    public void A_failed_decode_comes_back_as_a_reason()
    {
        using LogCapture log = Log.Capture();
        // The three bytes are no complete stream. TryDeserialize turns the failure into false, a
        // null value, a reason and a log entry, where Deserialize could raise.
        Assert.False(SerializerExtension.TryDeserialize([0, 1, 2], typeof(int), out object? value, out string? error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.NotEmpty(log.Entries);
        Assert.True(SerializerExtension.TryDeserialize<int>(SerializerExtension.Serialize(3, typeof(int)), out int three, out _));
        Assert.Equal(3, three);
    }

    [Fact]
    public void Helpers_for_arrays_and_base64()
    {
        object?[] entries = [1, "a"];
        Assert.Equal(1, SerializerExtension.GetOrDefault<int>(entries, 0));
        // An index past the end gives the default, and so does an entry of another type, as with
        // the int read as a string below. A negative index is not covered by this and raises.
        Assert.Equal(0, SerializerExtension.GetOrDefault<int>(entries, 2));
        Assert.Null(SerializerExtension.GetOrDefault<string>(entries, 0));
        Assert.Throws<IndexOutOfRangeException>(() => SerializerExtension.GetOrDefault<int>(entries, -1));
        Assert.Equal("text", SerializerExtension.FromBase64(SerializerExtension.ToBase64("text")));
        // FromBase64 is given no type, so the text has to carry the payload's type as well as its
        // fields.
        Assert.Equal(new BoolRpcData("p1", true), SerializerExtension.FromBase64(SerializerExtension.ToBase64(new BoolRpcData("p1", true))));
    }

    [Fact]
    public void Asset_slots_write_nothing_and_load_by_key()
    {
        var material = new Tavlora.Engine.Rendering.Material("glow");
        // Assets have no byte form, so the result is null; the reading side below starts from a
        // stored text key.
        Assert.Null(SerializerExtension.Serialize(material, typeof(Tavlora.Engine.Rendering.Material)));
        var loader = new RecordingAssets(material);
        // AssetGroups is static, so the earlier loader is kept and put back in finally. The second
        // half of the test restores the same saved value.
        IGameplayAssetLoader? previous = SerializerExtension.AssetGroups;
        SerializerExtension.AssetGroups = loader;
        try
        {
            // The empty key means no asset: the result is null and the loader is never asked,
            // which the empty request list proves.
            Assert.Null(SerializerExtension.Deserialize(SerializerExtension.Serialize(SerializerExtension.EmptyAssetKey, typeof(string)), typeof(Sprite)));
            Assert.Empty(loader.Requests);
            // The fake loader returns the material whatever is asked for. That is no Sprite, so
            // the slot gives null, yet the request is still recorded.
            Assert.Null(SerializerExtension.Deserialize(SerializerExtension.Serialize("ab12", typeof(string)), typeof(Sprite)));
            Assert.Same(material, SerializerExtension.Deserialize(SerializerExtension.Serialize("ab12", typeof(string)), typeof(Tavlora.Engine.Rendering.Material)));
            // The slot type decides the group: the sprite was requested from GAMEPLAY and the
            // material from CORE.
            Assert.Equal(["ab12@GAMEPLAY", "ab12@CORE"], loader.Requests);
        }
        finally
        {
            SerializerExtension.AssetGroups = previous;
        }

        // Skeleton data: nothing written, loaded by key from the core group with the engine's notice.
        var skeleton = new Tavlora.Engine.Animation.SkeletonData("hero", ("idle", 1f));
        Assert.Null(SerializerExtension.Serialize(skeleton, typeof(Tavlora.Engine.Animation.SkeletonData)));
        var skeletons = new RecordingAssets(skeleton);
        SerializerExtension.AssetGroups = skeletons;
        try
        {
            using var log = Log.Capture();
            Assert.Null(SerializerExtension.Deserialize(SerializerExtension.Serialize(SerializerExtension.EmptyAssetKey, typeof(string)), typeof(Tavlora.Engine.Animation.SkeletonData)));
            Assert.Empty(skeletons.Requests);
            Assert.Same(skeleton, SerializerExtension.Deserialize(SerializerExtension.Serialize("sk01", typeof(string)), typeof(Tavlora.Engine.Animation.SkeletonData)));
            Assert.Equal(["sk01@CORE"], skeletons.Requests);
            Assert.True(log.Contains("Isso só roda no game!!!!!!!!!!!! Nao no app open", LogLevel.Info));
        }
        finally
        {
            SerializerExtension.AssetGroups = previous;
        }

        // Both paths give null instead of raising.
        Assert.Null(SerializerExtension.LoadResource<object>("Assets/Art/dot.png"));
        Assert.Null(SerializerExtension.LoadResource<object>("Assets/Resources/no-extension"));
    }

    /// <summary>
    /// A loader that answers every synchronous request with one fixed asset and records key and
    /// group in order, so a test can check what was asked for and also that nothing was.
    /// </summary>
    private sealed class RecordingAssets(object asset) : IGameplayAssetLoader
    {
        public List<string> Requests { get; } = [];

        public void LoadAsset(string key, string group)
        {
        }

        public void UnloadAsset(string key, string group)
        {
        }

        public object? LoadAssetSync(string key, string group)
        {
            Requests.Add(key + "@" + group);
            return asset;
        }

        public object? GetFont(string name) => null;
    }

    /// <summary>
    /// Writes the string array with the codec itself, skipping the block writer, so that tests can
    /// try references with titles, unknown games or too few parts.
    /// </summary>
    private static BaseBlock? Read(string[] reference) => SerializerExtension.Deserialize<BaseBlock>(NrbfCodec.Write(reference));
}
