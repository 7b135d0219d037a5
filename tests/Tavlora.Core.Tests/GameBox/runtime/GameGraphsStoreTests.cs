/*
 * Saves definitions with GameGraphsStore, loads them back and checks that the copy keeps its
 * graph, uuids, expansions and templates and plays the same, and that broken content is refused
 * with a reason. Sample and World build the definitions for the two tests that play a match; there
 * MatchHarness runs the built and the loaded version with the same steps and compares their dumps.
 * The static constructor must run first, since the store accepts only kinds it knows. GameGraphs
 * keeps a static registry by id, so tests that register an id by hand or care about it clean up or
 * check it. SizedView is the presenter used for storing templates.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class GameGraphsStoreTests
{
    /// <summary>
    /// Runs once before the first test of the class, although the test framework makes a new
    /// instance for each test.
    /// </summary>
    static GameGraphsStoreTests()
    {
        GameDefinitions.Register();
        // Makes SizedView available as a presenter; a type from outside a registered library is
        // refused on loading, as the malformed cases show.
        TemplateComponentCodec.RegisterLibrary(typeof(GameGraphsStoreTests).Assembly);
        // The steps below belong to the tests, so the store has to be told of them before it can
        // read their names in a definition.
        GameGraphsStore.Register<TraceStep>();
        GameGraphsStore.Register<RollStep>();
        GameGraphsStore.Register<FlagCondition>();
    }

    private static GameGraphs Sample()
    {
        var game = new GameGraphsBuilder("stored");
        // Two rounds, each a roll followed by Body, before the flow goes on to Check.
        var loop = game.Flow.Add<ForNode>("Loop", f => f.count = 2);
        var roll = game.Flow.Add<RollStep>("Roll", r => r.actionName = "Board#Dice");
        // This setting points to another node, so the store has to restore a link between nodes
        // and not just a plain value.
        var body = game.Flow.Add<TraceStep>("Body", t => t.indexOf = loop);
        var route = game.Flow.Add<SwitchNode>("Route", s => s.conditions = ["x", "y"]);
        var check = game.Flow.Add<IfNode>("Check");
        game.Flow.Condition(check, game.Flow.Add<FlagCondition>("Flag", c => c.flag = "f"));
        game.Flow.Chain(game.Flow.Start, loop, check);
        game.Flow.Children(loop, roll);
        game.Flow.Chain(roll, body);
        // Only the false way out of Check is connected. Nothing here sets the flag "f", so the
        // flow goes on to Route and, with neither x nor y chosen, through Default to End.
        game.Flow.Connect(check, IfNode.FalseNextName, route, "previous");
        game.Flow.Connect(route, "Default", game.Flow.Add<TraceStep>("End"), "previous");
        return game.Build();
    }

    [Fact]
    public async Task A_stored_definition_loads_back_to_the_same_graph_and_plays_the_same()
    {
        var json = GameGraphsStore.Save(Sample());
        var loaded = GameGraphsStore.Load(json);

        // Saving the loaded definition gives the same text again, so nothing the store writes is
        // lost or altered by one round trip.
        Assert.Equal(json, GameGraphsStore.Save(loaded));
        var live = await MatchHarness.Start(1, Sample, "p1");
        // The definition is loaded anew inside the lambda, so the match does not share a graph
        // with the copy checked above.
        var stored = await MatchHarness.Start(1, () => GameGraphsStore.Load(json), "p1");
        foreach (var match in new[] { live, stored })
        {
            match.Settle();
            // The name must equal the RollStep's actionName, or the step would go on waiting.
            match.Roll(0, "p1", 2, "Board#Dice");
            match.Settle();
            match.Roll(0, "p1", 5, "Board#Dice");
            match.Settle();
        }
        // The loop's two rounds give Roll=2 with Body:1 and Roll=5 with Body:2; End follows once
        // both rounds are done.
        Assert.Equal(["Roll=2", "Body:1", "Roll=5", "Body:2", "End"], Trace.Of(stored[0]));
        Assert.Equal(MatchHarness.Dump(live[0]), MatchHarness.Dump(stored[0]));
    }

    // A world, a variable, a value source reading it, a function value and a block reference across engines.
    private static GameGraphs World()
    {
        var game = new GameGraphsBuilder("stored-world");
        var scoreFn = game.AddSubFlow<FunctionHeaderNode>("Score", "ScoreFn");
        var repository = game.Variables;
        var score = new CustomDataDefinition("score", "Int", repository);
        score.SetNewDefaultValue(3);
        repository.neutralData.Add(score);
        var callback = new CustomDataDefinition("onScore", "Function", repository);
        // The default is a node of the sub-flow, so the stored variable has to refer across
        // engines, from the scope into another graph.
        callback.SetNewDefaultValue(scoreFn.Start);
        repository.neutralData.Add(callback);
        var card = game.Scope.AddBlock(new PieceTypeBlock { title = "Card", template = new TemplateComponent<VisualPresenter>(new VisualPresenter()) });
        // Card and Deck point at each other, so neither can be restored completely before the
        // other exists.
        card.originalPool = game.Scope.AddBlock(new ListPoolBlock { title = "Deck", pieceType = card });
        var hard = game.Scope.AddBlock(new CustomModeBlock { title = "Hard", priority = 1 });
        // The mode holds its own value for score, 1 in place of 3, in the serialized form of the
        // variable's type.
        hard.neutralData.Add(new CustomDataFieldPicker { fieldName = "score", value = score.fieldType.Serialize(1) });

        var reads = new DataReference(typeof(int), "score");
        // The context has to be switched to "Source" before it is fetched; the cast on the next
        // line depends on it.
        reads.SetSelectedMacroContext("Source");
        var source = (DataReference_Source)reads.GetContext();
        source.SetSource("Neutral");
        source.SetFieldName("score");
        var check = game.Flow.Add<IfNode>("Check");
        // A is the single variable, which reads score. With the default 3, 3 > 2 holds and the
        // flow goes to Won.
        game.Flow.Condition(check, game.Flow.Add<ConditionExpressionNode>("High", c => { c.expressionEval = "A > 2"; c.variables = [reads]; }));
        game.Flow.Chain(game.Flow.Start, check);
        game.Flow.Connect(check, IfNode.TrueNextName, game.Flow.Add<TraceStep>("Won"), "previous");
        game.Flow.Connect(check, IfNode.FalseNextName, game.Flow.Add<TraceStep>("Lost"), "previous");
        return game.Build();
    }

    /// <summary>
    /// Lists the blocks of the scope, the main flow and then the sub-flows. The label joins engine
    /// name, engine uuid and block title, so a difference in any of them shows up in a comparison.
    /// </summary>
    private static IEnumerable<(string, BaseBlock)> Blocks(GameGraphs definition) =>
        new GameEngine?[] { definition.scopeEngine, definition.flow }.Concat(definition.subFlows)
            .SelectMany(e => e!.baseBlocks.Select(b => (e.engineName + "/" + e.Uuid + "/" + b!.title, b)));

    [Fact]
    public async Task A_stored_world_with_variables_value_sources_and_uuids_reloads_and_plays_the_same()
    {
        var live = World();
        var json = GameGraphsStore.Save(live);
        var loaded = GameGraphsStore.Load(json);

        // A loaded definition is set up as a match sets one up: it holds what the built one holds once set up.
        live.SetupGameOnRuntime();
        // Compares the two as text only after the built one is set up too, since setup can change
        // what Save writes.
        Assert.Equal(GameGraphsStore.Save(live), GameGraphsStore.Save(loaded));
        static List<string> Uuids(GameGraphs d) => Blocks(d).Select(b => b.Item1 + "=" + b.Item2.Uuid).ToList();
        Assert.Equal(Uuids(live), Uuids(loaded));
        Assert.Equal(Uuids(live), Uuids(World())); // every device building it derives the same uuids
        var repository = loaded.scopeEngine!.dataRepoBlock!;
        // The function value must lead to the loaded definition's own node, not to a copy or to a
        // node of the built one.
        Assert.Same(loaded.subFlows[0].graphFirstNode, repository.GetDataField(DataRepoScope.Neutral, "onScore")!.GetDefaultValue(true));
        // Deck's piece type is the very Card block of the loaded scope, so the cycle between them
        // was closed again.
        Assert.Same(loaded.scopeEngine.baseBlocks.Single(b => b!.title == "Card"), loaded.scopeEngine.GetBlocksOfType<PoolBlock>().Single().pieceType);
        var mode = loaded.scopeEngine.GetBlocksOfType<CustomModeBlock>().Single();
        // The picker stores bytes; the mode is refreshed before its value is read as the number 1.
        mode.Refresh();
        Assert.Equal(1, mode.neutralData.Single().GetValue());

        var played = new List<MatchHarness>();
        // Both entries are factories, so each match gets its graph from a fresh build or a fresh
        // load.
        foreach (var definition in new Func<GameGraphs>[] { World, () => GameGraphsStore.Load(json) })
        {
            var match = await MatchHarness.Start(1, definition, "p1");
            match.Settle();
            played.Add(match);
        }
        // The first index picks the match and the second the device, so this is the only device of
        // the match played from the stored text.
        Assert.Equal(["Won"], Trace.Of(played[1][0]));
        Assert.Equal(MatchHarness.Dump(played[0][0]), MatchHarness.Dump(played[1][0]));
        // The sync hash has to agree as well as the dump, so built and stored definitions give the
        // same synchronised data.
        Assert.Equal(played[0][0].rpcHandler!.GetLocalSyncData().GetSyncHashValue(), played[1][0].rpcHandler!.GetLocalSyncData().GetSyncHashValue());
    }

    [Fact]
    public void A_reference_to_a_function_header_made_on_one_device_resolves_on_another_that_built_the_same_definition()
    {
        // Each call builds a separate set of objects from the same id, names and titles, so
        // nothing but these can tie a header on one side to its counterpart on the other.
        static (GameGraphs graphs, FunctionHeaderNode header) Device()
        {
            var graphs = new GameGraphs { id = "by-hand" };
            var subFlow = new SubFlowBox { name = "Score", graphs = graphs };
            graphs.subFlows.Add(subFlow);
            return (graphs, subFlow.AddBlock(new FunctionHeaderNode { title = "ScoreFn" }));
        }
        var (_, sent) = Device();
        var (receiving, header) = Device();
        // Only the receiving definition is registered. Deserialize is given bytes alone, so the
        // registry is where it can find a header to answer with.
        GameGraphs.Register(receiving);
        try
        {
            var bytes = new CustomFieldType(CustomFieldTypeEnum.Function).Serialize(sent);

            Assert.Same(header, new CustomFieldType(CustomFieldTypeEnum.Function).Deserialize(bytes));
        }
        finally
        {
            // The registry is static and would carry this id into other tests, so it is removed
            // even when the assertion fails.
            GameGraphs.Unregister("by-hand");
        }
    }

    [Fact]
    public void Blocks_of_one_title_get_distinct_uuids_also_one_put_before_the_others_later()
    {
        var game = new GameGraphsBuilder("same-titles");
        var first = game.Scope.AddBlock(new ListPoolBlock { title = "Hand" });
        var second = game.Scope.AddBlock(new ListPoolBlock { title = "Hand" });
        // The uuid is asked for while this block is still at the front; the block inserted before
        // it later must not end up with the same one.
        _ = first.Uuid;
        // The block goes into the list directly and not through AddBlock, so its engine is set by
        // hand.
        var inserted = new ListPoolBlock { title = "Hand", engine = game.Scope };
        game.Scope.baseBlocks.Insert(0, inserted);

        Assert.Equal(3, new[] { first.Uuid, second.Uuid, inserted.Uuid }.Distinct().Count());
    }

    /// <summary>
    /// Each row pairs a broken definition with a part of the message expected for it. The earlier
    /// rows are well formed but name unknown kinds, settings or blocks, or link nodes wrongly: a
    /// link has to be listed at both ends and join ports of opposite direction, so S naming T is
    /// refused when T does not name S. One row is cut-off JSON. The later rows have the wrong
    /// structure, and there the message gives the path, such as graphs[0].nodes[0].type, to the
    /// faulty place.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"System.IO.FileInfo","title":"X"}]}]}""", "Unknown node kind System.IO.FileInfo in the game definition g")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"StartNode","title":"S","ports":[{"name":"next","links":[["Nope","previous"]]}]}]}]}""", "No node titled Nope")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"StartNode","title":"S","ports":[{"name":"next","links":[["T","previous"]]}]},{"type":"TraceStep","title":"T"}]}]}""", "held by one end only")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"StartNode","title":"S","ports":[{"name":"next","links":[["T","next"]]}]},{"type":"TraceStep","title":"T"}]}]}""", "go the same way")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"ForNode","title":"S","fields":{"bogus":1}}]}]}""", "has no setting bogus")]
    [InlineData("""{"id":""", "not valid JSON")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"FileInfo","title":"X"}]}}""", "Unknown block kind FileInfo in the game definition g")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"StartNode","title":"X"}]}}""", "Unknown block kind StartNode")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"ListPoolBlock","title":"P","fields":{"pieceType":{"block":"nope"}}}]}}""", "No block with uuid nope")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"ListPoolBlock","title":"P","uuid":"u"},{"type":"PieceBlock","title":"Q","uuid":"u"}]}}""", "Two blocks have the uuid u")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"ForNode","title":"S","fields":{"count":"many"}}]}]}""", "The setting count of S cannot be read")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"ConditionExpressionNode","title":"S","fields":{"variables":[{"encoded":"%%"}]}}]}]}""", "not base64")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"ConditionExpressionNode","title":"S","fields":{"variables":[{"encoded":"AAAA"}]}}]}]}""", "cannot be decoded")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"WidgetBlock","title":"W","fields":{"template":{"new":"System.IO.FileInfo"}}}]}}""", "System.IO.FileInfo is no type of a presenter library")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"WidgetBlock","title":"W","fields":{"template":{"new":"Tavlora.Core.Table.Presenters.TablePresenter"}}}]}}""", "is not a WidgetPresenter")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"WidgetBlock","title":"W","fields":{"template":{"call":"Tavlora.Core.GameBox.Blocks.GameDefinitions.Register"}}}]}}""", "does not make a WidgetPresenter")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"WidgetBlock","title":"W","fields":{"template":{"call":"Tavlora.Core.Tests.GameBox.Runtime.SizedView.Small","set":{"size":"big"}}}}]}}""", "cannot be read")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"WidgetBlock","title":"W","fields":{"template":{"new":"Tavlora.Core.Tests.GameBox.Runtime.SizedView","with":["_big"],"set":{"_big":true,"nothing":1}}}}]}}""", "has no setting nothing")]
    // Content of the wrong structure: each refused naming where it is, not with the reader's own fault.
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"TransitionBlock","title":"T","fields":{"CustomTransitionTemplate":{"new":"Tavlora.Core.Table.Presenters.TablePresenter"}}}]}}""", "is not a TransitionPresenter")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"PieceTypeBlock","title":"T","fields":{"smartAdapterTemplate":{"as":"presenter","value":{"slot":"FileInfo","new":"System.IO.FileInfo"}}}}]}}""", "FileInfo is no kind of template a definition may hold")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"PieceTypeBlock","title":"T","fields":{"smartAdapterTemplate":{"as":"presenter","value":{"slot":"SmartPiece","call":"Tavlora.Core.GameBox.Blocks.GameDefinitions.Register"}}}}]}}""", "does not make a SmartPiece")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"TransitionBlock","title":"T","fields":{"Material":{"as":"material","value":{"name":"Cover","vectors":{"_Tint":[1,2]}}}}}]}}""", "vectors._Tint is not four numbers")]
    [InlineData("""{"id":7}""", "id is not a text")]
    [InlineData("""{"name":"g"}""", "has no id")]
    [InlineData("""{"id":["g"]}""", "id is not a text")]
    [InlineData("""{"id":"g","graphs":{"kind":"flow"}}""", "at graphs: graphs is not a list")]
    [InlineData("""{"id":"g","graphs":[1]}""", "graphs[0] is not an object")]
    [InlineData("""{"id":"g","graphs":[{"kind":{"x":1}}]}""", "graphs[0].kind is not a text")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":["StartNode"]}]}""", "graphs[0].nodes[0] is not an object")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":["StartNode"],"title":"S"}]}]}""", "graphs[0].nodes[0].type is not a text")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"StartNode","title":"S","ports":[{"name":"next","links":[7]}]}]}]}""", "graphs[0].nodes[0].ports[0].links[0] is not a node's title")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"StartNode","title":"S","ports":[{"name":"x","dynamic":"out","connection":"many"}]}]}]}""", "is malformed at graphs[0].nodes[0].ports[0]")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"ForNode","title":"S","fields":[1]}]}]}""", "graphs[0].nodes[0].fields is not an object")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"SwitchNode","title":"S","fields":{"conditions":{"a":"b"}}}]}]}""", "The setting conditions of S cannot be read")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"ListPoolBlock","title":"P","fields":{"pieceType":"Card"}}]}}""", "The setting pieceType of P cannot be read")]
    [InlineData("""{"id":"g","scope":[1]}""", "scope is not an object")]
    [InlineData("""{"id":"g","scope":{"blocks":[{"type":"ListPoolBlock","title":"P"}]},"fields":"x"}""", "fields is not an object")]
    public void Malformed_or_unknown_content_is_refused_with_a_reason(string json, string reason)
    {
        // Every kind of fault, broken JSON included, has to surface as InvalidDataException, so a
        // caller needs to catch only one type.
        var error = Assert.Throws<InvalidDataException>(() => GameGraphsStore.Load(json));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // A refused definition must leave nothing behind under its id, or a later lookup could
        // find a half-read game.
        Assert.False(GameGraphs.IsRegistered("g"));
    }

    [Fact]
    public void Expansions_come_back_with_their_game_and_id_so_an_owned_one_is_found()
    {
        var game = new GameGraphsBuilder("expanded");
        var built = game.Build();
        // The expansions are set on the built definition before it is saved; one costs coins and
        // the other is included.
        built.expansions =
        [
            new GameExpansion("expanded", "expanded_expansion_big") { unlockMethod = UnlockMethod.Coins, coinsValue = 40, title = new Tavlora.Core.App.Generic.Core.App.LocalizedString("Big") },
            new GameExpansion("expanded", "expanded_expansion_free") { unlockMethod = UnlockMethod.Included },
        ];

        var loaded = GameGraphsStore.Load(GameGraphsStore.Save(built));

        // Game id and expansion id are checked together because ownership is looked up by both:
        // the map's key is the game and its list holds the ids.
        Assert.Equal(["expanded/expanded_expansion_big", "expanded/expanded_expansion_free"], loaded.expansions.Select(e => e.GameId + "/" + e.Id));
        Assert.Equal((UnlockMethod.Coins, 40), (loaded.expansions[0].unlockMethod, loaded.expansions[0].coinsValue));
        // The big one is owned through the map and the free one because it is Included, so both
        // come back although only one is listed.
        Assert.Equal(["expanded_expansion_big", "expanded_expansion_free"],
            loaded.GetGameOwnedExpansions(new Dictionary<string, List<string>> { ["expanded"] = ["expanded_expansion_big"] }).Select(e => e.Id));
        GameGraphs.Unregister("expanded");
    }

    [Fact]
    public void A_definition_whose_step_lacks_the_context_it_needs_is_refused_naming_the_definition_and_the_step()
    {
        var game = new GameGraphsBuilder("no-context");
        // OffsetContext comes straight after the start, where no earlier step has supplied the
        // context it requires.
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<OffsetContext>("WhoPlays"));
        // Building and saving do not object to the missing context; the check is made on loading.
        var json = GameGraphsStore.Save(game.Build());

        var error = Assert.Throws<InvalidDataException>(() => GameGraphsStore.Load(json));
        Assert.Equal("The game definition no-context is not valid: Flow#WhoPlays: does not have required context", error.Message);
    }

    [Fact]
    public void A_value_bound_to_a_presenter_keeps_its_constant_when_read_back_though_its_type_is_of_a_later_subsystem()
    {
        var game = new GameGraphsBuilder("bound");
        var widget = game.Scope.AddBlock(new WidgetBlock { title = "Tinted", template = new TemplateComponent<WidgetPresenter>(SizedView.Small()) });
        // Refresh comes before the search in templateFields, which needs exactly one entry
        // labelled Tint; Single throws otherwise.
        widget.Refresh();
        var tint = new Tavlora.Core.App.Generic.Core.Components.AppColor(new Engine.Graphics.Color(0.25f, 0.5f, 0.75f));
        ((DataReference_Constant)widget.templateFields.Single(f => f.label == nameof(SizedView.Tint)).GetContext()).SetValueByte(tint, tint.GetType());

        var loaded = GameGraphsStore.Load(GameGraphsStore.Save(game.Build()));

        // No Refresh is called here, so loading itself must have restored the bound field.
        var source = loaded.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single().templateFields.Single(f => f.label == nameof(SizedView.Tint));
        // The expected type is checked apart from the value, as a type that could not be resolved
        // on loading would make the constant unreadable.
        Assert.Equal(tint.GetType(), source.ExpectedValueType);
        Assert.Equal(tint, source.GetValue(null, null));
    }

    [Fact]
    public void A_template_is_stored_by_the_maker_that_gives_it_with_its_own_settings_and_made_anew_from_them()
    {
        var game = new GameGraphsBuilder("templates");
        var pool = game.Scope.AddBlock(new ListPoolBlock { title = "Deck" });
        // This view needs all three ways of restoring: big goes through the constructor, size is a
        // plain setting and pool refers to another block.
        var byConstructor = game.Scope.AddBlock(new WidgetBlock { title = "Big", template = new TemplateComponent<WidgetPresenter>(new SizedView(big: true) { size = 3, pool = pool }) });
        var byFactory = game.Scope.AddBlock(new WidgetBlock { title = "Small", template = new TemplateComponent<WidgetPresenter>(SizedView.Small()) });
        var json = GameGraphsStore.Save(game.Build());

        // The searched text ends in a line feed after the bracket, so the stored JSON must be
        // indented and use that line ending.
        Assert.Contains("\"with\": [\n", json, StringComparison.Ordinal);
        Assert.Contains("\"call\": \"Tavlora.Core.Tests.GameBox.Runtime.SizedView.Small\"", json, StringComparison.Ordinal);
        var loaded = GameGraphsStore.Load(json);
        // The behaviour is a new SizedView made by the store, so its members show which maker and
        // which settings were used.
        var big = (SizedView)loaded.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "Big").template.behaviour!;
        var small = (SizedView)loaded.scopeEngine.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "Small").template.behaviour!;
        // Label has no setter, so "big view" can only come from a constructor called with true;
        // size 3 was set afterwards.
        Assert.Equal((true, 3, "big view"), (big.Big, big.size, big.Label));
        // The pool is the loaded definition's own Deck, not the one created in this test.
        Assert.Same(loaded.scopeEngine.GetBlocksOfType<ListPoolBlock>().Single(), big.pool);
        Assert.Equal((false, 1, "small view"), (small.Big, small.size, small.Label));

        // A template whose own part no maker gives and no setting can hold is not stored.
        byFactory.template = new TemplateComponent<WidgetPresenter>(new SizedView(big: false) { shade = () => 1 });
        // The changed block is still in the scope, so building and saving again reaches its new
        // template, and Save throws rather than leave shade out.
        var error = Assert.Throws<InvalidOperationException>(() => GameGraphsStore.Save(game.Build()));
        Assert.Contains("no maker of " + typeof(SizedView).FullName, error.Message, StringComparison.Ordinal);
        _ = byConstructor;
    }
}

/// <summary>A view made with an argument its constructor keeps, a setting, a block it shows and a factory for its small form.</summary>
public sealed class SizedView : WidgetPresenter
{
    /// <summary>A colour bound by the designer: the view's source names the presenter kit's colour type.</summary>
    [VisualField]
    public Tavlora.Core.App.Generic.Core.Components.AppColor Tint { get; set; }

    /// <summary>
    /// The store's JSON names this field as the constructor's argument, as in "with":["_big"], so
    /// renaming it breaks the malformed cases that use it.
    /// </summary>
    private readonly bool _big;

    public SizedView(bool big)
    {
        _big = big;
        Label = big ? "big view" : "small view";
    }

    /// <summary>
    /// A public field the store can write as a setting; a view that leaves it alone comes back with
    /// 1.
    /// </summary>
    public int size = 1;

    /// <summary>
    /// Stored as a reference to a block and resolved on loading; null when the view shows none.
    /// </summary>
    public PoolBlock? pool;

    /// <summary>
    /// A function cannot be written as a setting. While it is null the view can be stored, and once
    /// it is set Save refuses the template.
    /// </summary>
    public Func<int>? shade;

    public bool Big => _big;

    /// <summary>
    /// Derived from the constructor's argument alone, so a right label after loading proves that
    /// the constructor ran with the right value.
    /// </summary>
    public string Label { get; }

    /// <summary>
    /// A public factory without parameters, which the store records by its full name and calls on
    /// loading. Renaming it or moving the class breaks the texts in the tests that contain that
    /// name.
    /// </summary>
    public static SizedView Small() => new(big: false);
}
