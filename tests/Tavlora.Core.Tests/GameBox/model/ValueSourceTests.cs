using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class ValueSourceTests : IsolatedTest
{
    [Fact]
    public void A_reference_creates_its_contexts_on_selection_and_keeps_them()
    {
        var reference = new DataReference(typeof(int), "Rounds");

        Assert.Equal(0, reference.GetValue(null, null));
        Assert.IsType<DataReference_Constant>(Assert.Single(reference.contexts));

        reference.SetSelectedMacroContext("Expression");
        var expression = (DataReference_Expression)reference.GetContext();
        expression.SetExpression("A+1");
        reference.SetSelectedMacroContext("Constant");
        reference.SetSelectedMacroContext("Expression");
        Assert.Same(expression, reference.GetContext());
        Assert.Equal(2, reference.contexts.Count);

        reference.SetSelectedMacroContext("Nonsense");
        Assert.Equal("Expression", reference.selectedContext);
        reference.selectedContext = "Nonsense";
        Assert.Equal("Didn't find any context of Nonsense", Assert.Throws<InvalidOperationException>(() => reference.GetValue(null, null)).Message);

        reference.DeleteData();
        Assert.IsType<DataReference_Constant>(Assert.Single(reference.contexts));
        Assert.Equal(new[] { "Constant", "Source", "Entity", "Condition", "Expression" }, DataReference.ContextNames);
    }

    [Fact]
    public void Coming_from_the_flow_is_announced_once_per_change()
    {
        var reference = new DataReference(typeof(FixedPoint), "Bet");
        var raised = 0;
        reference.OnComeFromFlowChange.subscribe += () => raised++;

        Assert.Equal("Nothing (FixedPoint)", reference.GetDescription());
        reference.SetValueComeFromFlow(true, "Int32");
        reference.SetValueComeFromFlow(true, "Int32");

        Assert.Equal(1, raised);
        Assert.Equal("From flow (Int32)", reference.GetDescription());
    }

    [Fact]
    public void Constants_evaluate_to_their_value_a_zero_or_none_and_lists_element_by_element()
    {
        Assert.Equal(0, new DataReference(typeof(int), "n").GetValue(null, null));
        Assert.Null(new DataReference(typeof(string), "s").GetValue(null, null));

        var forList = new DataReference(typeof(List<int>), "values");
        var forArray = new DataReference(typeof(int[]), "values");
        foreach (var reference in new[] { forList, forArray })
        {
            var constant = (DataReference_Constant)reference.GetContext();
            for (var i = 1; i <= 3; i++)
            {
                var element = new DataReference(typeof(int), "E");
                ((DataReference_Constant)element.GetContext()).SetValueByte(i, typeof(int));
                constant.EnumerableList.Add(element);
            }

            Assert.Equal("Int32[3]", reference.GetDescription());
        }

        Assert.Equal(new List<int> { 1, 2, 3 }, forList.GetValue(null, null));
        Assert.Equal(new[] { 1, 2, 3 }, forArray.GetValue(null, null));
    }

    [Fact]
    public void Repository_sources_read_by_scope_owner_and_list_return()
    {
        using var world = new RulesWorld(players: 4);
        world.Scope.Refresh();
        world.Repo.CreateVariables();
        for (var i = 1; i <= 4; i++)
        {
            world.Player(i).SetValue("kScore", i * 10);
        }

        var perPlayer = Source(typeof(object), "Player", "kScore");
        Assert.Equal(new object?[] { 10, 20, 30, 40 }, perPlayer.GetValue(world.Table, null, forceArray: true));
        Assert.Equal(30, perPlayer.GetValue(world.Table, new ContextData(null) { PlayerId = "p3" }));

        world.Repo.SetPlayerList("winners", new List<string> { "p2", "p4" });
        var count = Source(typeof(int), "PlayerList", "winners", ListDataReturn.List);
        Assert.Equal(2, count.GetValue(world.Table, null));
        Assert.Equal("winners", Source(typeof(string), "TeamList", "winners", ListDataReturn.Name).GetValue(world.Table, null));
        Assert.Equal(new List<string> { "p2", "p4" }, Source(typeof(List<string>), "PlayerList", "winners").GetValue(world.Table, null));
        Assert.Equal(0, Source(typeof(int), "PlayerList", "never set").GetValue(world.Table, null));
        Assert.Null(Source(typeof(int), "PoolController", "Piece Count").GetValue(world.Table, new ContextData(null)));
        Assert.Equal("Player: kScore", perPlayer.GetDescription());
    }

    [Fact]
    public void Source_scopes_are_chosen_by_their_exact_names()
    {
        var source = new DataReference_Source();

        source.SetSource("player");
        Assert.Equal(SourceScope.Neutral, source.source);
        source.SetSource("Player");
        Assert.Equal(SourceScope.Player, source.source);
        source.SetFieldName("kAvatarImage");
        Assert.True(source.IsUsingPlayerAvatarImage());
    }

    [Fact]
    public void A_listener_fires_for_the_variable_it_reads_only()
    {
        using var world = new RulesWorld();
        var reference = Source(typeof(int), "Neutral", "kScore");
        var seen = new List<object?>();
        var listener = new DataReferenceListener(world.Controller, world.Scope, world.Table, reference, null, seen.Add, false);

        world.Controller.data!.SetValue("other", 1);
        world.Controller.data.SetValue("kScore", 7);
        listener.Cleanup();
        world.Controller.data.SetValue("kScore", 8);

        Assert.Equal(new object?[] { 7 }, seen);
    }

    [Fact]
    public void A_list_listener_refreshes_when_a_rank_changes()
    {
        using var world = new RulesWorld();
        world.Repo.CreateVariables();
        var reference = Source(typeof(List<string>), "Player", "kScore");
        var seen = 0;
        using var listener = new Disposer(new DataReferenceListener(world.Controller, world.Scope, world.Table, reference, null, _ => seen++, false));

        world.Player(2).SetValue("kRank", 1);

        Assert.Equal(1, seen);
    }

    [Fact]
    public void Entity_sources_select_pools_pieces_and_fields()
    {
        using var world = new RulesWorld();
        var hand = world.HandOf("p2");
        world.AddPiece(hand, "c1", 5, "five");
        world.AddPiece(hand, "c2", 6, "six");
        world.AddPiece(hand, "c3", 7, "seven");
        var p2 = new ContextData(null) { PlayerId = "p2" };

        Assert.Equal(3, Entity(world, typeof(int), EntityTypeEnum.Pool, poolReturn: PoolReturnEnum.PieceCount).GetValue(world.Table, p2));
        Assert.Equal(0, Entity(world, typeof(int), EntityTypeEnum.Pool, poolReturn: PoolReturnEnum.PieceCount).GetValue(world.Table, new ContextData(null) { PlayerId = "p1" }));
        Assert.Equal(7, Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.Last, output: "value").GetValue(world.Table, p2));
        Assert.Equal(6, Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.Index, index: 1, output: "value").GetValue(world.Table, p2));
        Assert.Null(Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.Index, index: 5, output: "value").GetValue(world.Table, p2));
        Assert.Null(Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.Index, index: -1, output: "value").GetValue(world.Table, p2));
        Assert.Null(Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.Last, output: "value").GetValue(world.Table, new ContextData(null) { PlayerId = "p1" }));
        Assert.Equal(3, Assert.IsType<List<PieceController>>(Entity(world, typeof(object), EntityTypeEnum.Piece, PieceToReturnEnum.All).GetValue(world.Table, p2)).Count);
    }

    [Fact]
    public void Entity_outputs_fit_the_expected_type_and_stale_choices_are_marked()
    {
        using var world = new RulesWorld();
        var forInt = (DataReference_Entity)Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.First).GetContext();
        var forText = (DataReference_Entity)Entity(world, typeof(string), EntityTypeEnum.Piece, PieceToReturnEnum.First).GetContext();

        Assert.Equal(new[] { "Piece", "value" }, forInt.outputTypes);
        Assert.Equal(new[] { "Piece", "value", "label" }, forText.outputTypes);

        forInt.SetOutputType("power");
        forInt.SetPoolBlock(world.Hand);
        Assert.Equal("[Invalid] power", forInt.outputType);
        forInt.SetPoolBlock(world.Hand);
        Assert.Equal("[Invalid] power", forInt.outputType);
        Assert.Equal(ValidationBloc.Error("Missing PoolBlock"), new DataReference_Entity().Validate());
    }

    [Fact]
    public void An_entity_listener_follows_the_piece_selected_now()
    {
        using var world = new RulesWorld();
        var hand = world.HandOf("p1");
        var old = world.AddPiece(hand, "c1", 5, "five");
        var reference = Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.Last, output: "value");
        var seen = new List<object?>();
        var listener = new DataReferenceListener(world.Controller, world.Scope, world.Table, reference,
            new ContextData(null) { PlayerId = "p1" }, seen.Add, false);

        var added = world.AddPiece(hand, "c2", 9, "nine");
        old.data.SetValue("value", 6);
        added.data.SetValue("value", 10);
        listener.Cleanup();
        added.data.SetValue("value", 11);

        Assert.Equal(new object?[] { 9, 10 }, seen);
    }

    [Fact]
    public void Expressions_bind_variables_by_letter_and_truncate_numbers()
    {
        var sum = Expression(typeof(int), "A+B", 2, 3);
        var half = Expression(typeof(int), "V1 / V2", 7, 2);
        var exact = Expression(typeof(object), "A * 2", FixedPoint.Parse("1.5"));

        Assert.Equal(5, sum.GetValue(null, null));
        Assert.Equal(3, half.GetValue(null, null));
        Assert.Equal(3, exact.GetValue(null, null));
        Assert.Equal("Expression", sum.GetDescription());
        Assert.Equal(ValidationBloc.Warning("Isn't using all declared variables"), Expression(typeof(int), "A", 1, 2).Validate());
        Assert.Equal(ValidationBloc.Error("Don't have every variable declared"), Expression(typeof(int), "A+B+C", 1, 2).Validate());
    }

    [Theory]
    [InlineData("RAND()")]
    [InlineData("A + rand()")]
    [InlineData("NOW()")]
    [InlineData("Today ( )")]
    [InlineData("RANDBETWEEN(1, 6)")]
    public void Formulas_with_device_local_functions_are_refused(string formula)
    {
        var expression = Expression(typeof(int), formula, 1);
        var condition = Condition(formula + " > 0", "yes", "no", 1);
        using var log = Log.Capture();

        Assert.Throws<InvalidOperationException>(() => expression.GetValue(null, null));
        Assert.Throws<InvalidOperationException>(() => condition.GetValue(null, null));
        Assert.Equal(NodeStatus.Error, expression.Validate().status);
        Assert.True(log.Contains("gives device-local values", LogLevel.Error));
    }

    [Fact]
    public void A_new_condition_is_true_and_picks_between_its_results()
    {
        var fresh = new DataReference(typeof(bool), "Ready");
        fresh.SetSelectedMacroContext("Condition");
        var context = (DataReference_Condition)fresh.GetContext();

        Assert.Equal("A", context.expression);
        Assert.Single(context.Variables);
        Assert.Equal(true, fresh.GetValue(null, null));
        Assert.Equal(typeof(bool), fresh.GetValueType(null));

        var outcome = Condition("A > 3", "win", "lose", 4);
        Assert.Equal("win", outcome.GetValue(null, null));
        Assert.Equal("<color=green>win</color> or <color=red>lose</color>", outcome.GetDescription());
        Assert.Equal("lose", Condition("A > 3", "win", "lose", 2).GetValue(null, null));
    }

    [Fact]
    public void A_copy_keeps_every_context_with_its_settings()
    {
        using var world = new RulesWorld();
        var entity = Entity(world, typeof(int), EntityTypeEnum.Piece, PieceToReturnEnum.Index, index: 2, output: "value");

        var copy = entity.Copy()!;

        var context = Assert.IsType<DataReference_Entity>(copy.GetContext());
        Assert.Equal(2, context.PieceIndex.GetValue(world.Table, null));
        Assert.Same(world.Hand, context.poolBlock);
    }

    private static DataReference Source(Type expected, string scope, string field, ListDataReturn listReturn = ListDataReturn.List)
    {
        var reference = new DataReference(expected, field);
        reference.SetSelectedMacroContext("Source");
        var source = (DataReference_Source)reference.GetContext();
        source.SetSource(scope);
        source.SetFieldName(field);
        source.SetListReturnType(listReturn);
        return reference;
    }

    private static DataReference Entity(RulesWorld world, Type expected, EntityTypeEnum kind, PieceToReturnEnum pick = PieceToReturnEnum.First,
        PoolReturnEnum poolReturn = PoolReturnEnum.PoolController, int index = 0, string output = "Piece")
    {
        var reference = new DataReference(expected, "entity");
        reference.SetSelectedMacroContext("Entity");
        var entity = (DataReference_Entity)reference.GetContext();
        entity.SetPoolBlock(world.Hand);
        entity.SetEntityType(kind);
        entity.SetPieceToReturn(pick);
        entity.SetPoolReturn(poolReturn);
        entity.SetOutputType(output);
        ((DataReference_Constant)entity.PieceIndex.GetContext()).SetValueByte(index, typeof(int));
        return reference;
    }

    private static DataReference Expression(Type expected, string formula, params object[] values)
    {
        var reference = new DataReference(expected, "expression");
        reference.SetSelectedMacroContext("Expression");
        var expression = (DataReference_Expression)reference.GetContext();
        expression.SetExpression(formula);
        expression.Variables = values.Select(Constant).ToList();
        return reference;
    }

    private static DataReference Condition(string formula, string whenTrue, string whenFalse, params object[] values)
    {
        var reference = new DataReference(typeof(string), "condition");
        reference.SetSelectedMacroContext("Condition");
        var condition = (DataReference_Condition)reference.GetContext();
        condition.SetExpression(formula);
        condition.Variables = values.Select(Constant).ToList();
        condition.Results = new List<DataReference> { Constant(whenTrue), Constant(whenFalse) };
        return reference;
    }

    private static DataReference Constant(object value)
    {
        var reference = new DataReference(value.GetType(), "value");
        ((DataReference_Constant)reference.GetContext()).SetValueByte(value, value.GetType());
        return reference;
    }

    private sealed class Disposer(DataReferenceListener listener) : IDisposable
    {
        public void Dispose() => listener.Cleanup();
    }
}

public class ValueSourceDescriptionTests : IsolatedTest
{
    [Fact]
    public void Constants_describe_their_values_for_designers()
    {
        var reference = new DataReference(typeof(object), "v");
        var constant = (DataReference_Constant)reference.GetContext();

        Assert.Equal("Nothing (Object)", constant.GetDescription());
        Assert.Equal("no action", constant.Describe(Array.Empty<RpcListener>()));
        Assert.Equal("Listening to 2 actions", constant.Describe(new[] { new RpcListener("a"), new RpcListener("b") }));
        Assert.Equal("RGBA (1, 0.5, 0, 1)", constant.Describe(new Tavlora.Engine.Graphics.Color(1f, 0.5f, 0f, 1f)));
        Assert.Equal("<color=#FFFFFF80>Empty</color>", constant.Describe(" "));
        constant.SetValueByte(12, typeof(int));
        Assert.Equal("12", reference.GetDescription());
    }

    [Fact]
    public void Designers_are_offered_scopes_and_fields_that_fit()
    {
        using var world = new RulesWorld();
        var source = new DataReference_Source();
        source.Setup(new DataReference(typeof(bool), "flag"));

        Assert.Equal(new[] { "Expansion", "Neutral", "Player", "PlayerList" }, source.GetCorrectSourceScopeList(null, hasTeam: false));
        Assert.Contains("BotNeutral", source.GetCorrectSourceScopeList(world.BotNode, hasTeam: true));

        source.SetSource("Player");
        var offered = source.GetNormalSourceFieldsList(null, world.Repo)!;
        Assert.Contains("ready", offered);
        Assert.DoesNotContain("kScore", offered);

        source.SetSource("PieceController");
        Assert.Equal(new[] { string.Empty }, source.GetPieceSourceFieldsList());
        source.SetPieceTypeBlock(world.PieceType);
        Assert.Equal(new[] { "value", "label", "ownerId", "uniqueId", "IndexOnPool", "CoordinatesOnPool" }, source.GetPieceSourceFieldsList());
        Assert.Null(source.GetPoolSourceFieldsList());
    }
}
