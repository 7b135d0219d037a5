/*
 * Checks how a visual block exposes its presenter's methods as actions and how calls reach the
 * presenters. BoardBlock names BoardPresenter as its presenter type, from which
 * IGameplayBlockExtension reads the attributed methods, and With registers live presenters to be
 * called. BoardPresenter logs what it receives in Calls, so tests can assert who was reached and
 * in what order. The last tests cover creation field names, the designer attributes, and
 * ContextDataField, which names a variable and watches it on the record its presenter belongs to.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class BlockActionTests : IsolatedTest
{
    /// <summary>A visual block whose views are board presenters; its presenters are registered by the test.</summary>
    public sealed class BoardBlock : VisualBlock
    {
        /// <summary>
        /// Null stands for a block without a presenter type, which must yield an empty action list.
        /// </summary>
        public Type? presenterType = typeof(BoardPresenter);

        public override Type? PresenterType => presenterType;

        /// <summary>
        /// Registers the views under distinct keys, t0, t1 and so on, in the order given, and
        /// returns the block so the call can follow AddBlock.
        /// </summary>
        public BoardBlock With(params BoardPresenter[] views)
        {
            // Every view is neutral, each under a neutral parent of its own.
            for (var i = 0; i < views.Length; i++)
                presenters["mainDisplay/t" + i + "/neutral"] = views[i];
            return this;
        }
    }

    public sealed class BoardPresenter : VisualPresenter
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The answer SetActionAllowed gives; false unless a test sets it.
        /// </summary>
        public bool Accepts { get; init; }

        /// <summary>
        /// The action takes the attribute's name, OnClick, not the method's, and its RPC type is
        /// the method's return type.
        /// </summary>
        [PlayerAction("OnClick")]
        public BoolRpcData Click() => new();

        /// <summary>
        /// Carries no attribute, so it must be missing from the action lists.
        /// </summary>
        public void NotAnAction()
        {
        }

        [PlayerAction("OnClickWithLastId")]
        public PresenterWithLastIdRpcData ClickWithLastId() => new();

        /// <summary>
        /// A visual action goes by its method name, and its parameter names are listed with it.
        /// </summary>
        [VisualAction]
        public void Highlight(int times, string colour) => Calls.Add("Highlight " + times + colour);

        public override void AddActionId(string actionId) => Calls.Add("id " + actionId);

        public override bool SetActionAllowed(string actionId, ContextData? data, object? condNode)
        {
            // Logged before the answer, so a refused request leaves a trace too.
            Calls.Add("allow " + actionId);
            return Accepts;
        }

        public override void ResetActionAllowed(string actionId, ContextData? data, object? condNode) => Calls.Add("reset " + actionId);
    }

    [Fact]
    public void Actions_are_named_by_block_title_and_listed_in_method_order()
    {
        var block = new BoardBlock { title = "Board" };

        Assert.Equal("Board#OnClick", IGameplayBlockExtension.GetActionRpcId(block, "OnClick"));
        // Without a block there is no title to put in front, and the bare action name comes back.
        Assert.Equal("OnClick", IGameplayBlockExtension.GetActionRpcId(null, "OnClick"));
        Assert.Equal(new[] { "OnClick", "OnClickWithLastId" }, IGameplayBlockExtension.GetActionRpcs(block));
        // The same instance comes back on a second call, so callers share the list and must not
        // change it.
        Assert.Same(IGameplayBlockExtension.GetActionRpcs(block), IGameplayBlockExtension.GetActionRpcs(block));
        Assert.Equal(typeof(PresenterWithLastIdRpcData), IGameplayBlockExtension.GetActionRpcType(block, "OnClickWithLastId"));
        Assert.Null(IGameplayBlockExtension.GetActionRpcType(block, "Missing"));
        Assert.Empty(IGameplayBlockExtension.GetActionRpcs(new BoardBlock { title = "Plain", presenterType = null }));
        var action = IGameplayBlockExtension.GetVisualActions(block)[0];
        // The type's own action comes first, followed by the inherited Show and Hide.
        Assert.Equal(["Highlight", "Show", "Hide"], IGameplayBlockExtension.GetVisualActions(block).Select(a => a.name));
        Assert.Equal("Highlight", action.name);
        Assert.Equal(new[] { "times", "colour" }, action.parameters);
    }

    [Fact]
    public void The_static_world_collects_every_action_id()
    {
        using var world = new RulesWorld();
        world.Scope.AddBlock(new BoardBlock { title = "Board" });

        // The ids are checked after Refresh, which collects them in the scope with the block title
        // in front.
        world.Scope.Refresh();

        Assert.Equal(new[] { "Board#OnClick", "Board#OnClickWithLastId" }, world.Scope.allRPCs);
    }

    [Fact]
    public void Allowing_stops_at_the_first_presenter_that_takes_it()
    {
        using var world = new RulesWorld();
        var first = new BoardPresenter { Accepts = true };
        var second = new BoardPresenter();
        var block = world.Scope.AddBlock(new BoardBlock { title = "Board" }).With(first, second);
        var refusing = world.Scope.AddBlock(new BoardBlock { title = "Refusing" }).With(new BoardPresenter(), new BoardPresenter(), new BoardPresenter());

        // The first presenter accepts, so the second is not asked and its log stays empty.
        Assert.True(IGameplayBlockExtension.SetActionAllowed(block, "Board#OnClick", null, null));
        Assert.Empty(second.Calls);
        Assert.False(IGameplayBlockExtension.SetActionAllowed(refusing, "x", null, null));
        // With nobody accepting, the request goes on to the end, and each presenter is asked
        // exactly once.
        Assert.All(refusing.GetAllPresenters(), p => Assert.Single(((BoardPresenter)p).Calls));
        IGameplayBlockExtension.ResetActionAllowed(block, "Board#OnClick", null, null);
        // A reset does not stop early: the second presenter gets it although it was never asked to
        // allow the action, so this is its single entry.
        Assert.Equal("reset Board#OnClick", second.Calls.Single());
    }

    [Fact]
    public void Invoking_teaches_the_action_id_then_calls_each_presenter()
    {
        using var world = new RulesWorld();
        var presenter = new BoardPresenter();
        var block = world.Scope.AddBlock(new BoardBlock { title = "Board" }).With(presenter);
        var method = IGameplayBlockExtension.GetMethod(block, nameof(BoardPresenter.Highlight))!;

        var touched = IGameplayBlockExtension.InvokeAction(block, (ContextData?)null, method, "Board#Highlight", new object?[] { 2, "red" });

        // The presenters that were called are returned.
        Assert.Equal([presenter], touched);
        // The id must arrive before the method runs, so a presenter already knows the action while
        // carrying it out.
        Assert.Equal(new[] { "id Board#Highlight", "Highlight 2red" }, presenter.Calls);
        // A block without presenters gives an empty result and no error.
        Assert.Empty(IGameplayBlockExtension.InvokeAction(new BoardBlock(), (ContextData?)null, method, "x", Array.Empty<object?>()));
        // GetMethod leaves the method in the block's MethodInfos under its name.
        Assert.True(block.MethodInfos.ContainsKey(nameof(BoardPresenter.Highlight)));
    }

    [Fact]
    public void Creation_fields_count_players_and_teams_separately()
    {
        var fields = IGameplayBlockExtension.GetCreationFields(null,
            new List<CreationRule> { CreationRule.OnePerPlayer, CreationRule.Neutral, CreationRule.OnePerTeam, CreationRule.OnePerPlayer });

        // The neutral rule adds no field, and a repeated rule gets a number: the second
        // OnePerPlayer becomes PlayerId2, unaffected by the team rule between them.
        Assert.Equal(new[] { "PlayerId", "TeamId", "PlayerId2" }, fields);
    }

    [Fact]
    public void Designer_marks_keep_their_settings()
    {
        // With no values given, the condition compares with true.
        Assert.Equal(new object?[] { true }, new VisualConditionAttribute("shown").customValues);
        // The leading true inverts the list, so the named fields are the ones left out.
        var allButOwners = new ContextFieldAttribute(true, ContextField.PlayerId, ContextField.TeamId);
        Assert.DoesNotContain(ContextField.PlayerId, allButOwners.types);
        Assert.Contains(ContextField.PoolController, allButOwners.types);
        Assert.Equal(Enum.GetValues<ContextField>(), new ContextFieldAttribute().types);
        // The fields are flags and are joined by a bitwise or.
        Assert.Equal(ContextField.PlayerId | ContextField.TeamId, new ContextAttribute(ContextField.PlayerId, ContextField.TeamId).signature);
        Assert.Equal(new[] { "a", "b" }, new HidePropInspectorAttribute("a", "b").HiddenProperties);
    }

    [Fact]
    public void Context_fields_name_a_variable_and_watch_its_record()
    {
        using var world = new RulesWorld();
        var field = new ContextDataField { scope = DataRepoScope.Player, field = "kScore" };
        var presenter = new VisualPresenter();
        // The presenter's creation history picks the record to watch, here that of player 2.
        presenter.creationHistory.Add(CreationRule.OnePerPlayer, "p2");
        var seen = new List<object?>();

        Assert.Equal("Player_kScore", ContextDataField.SerializeAsString(field));
        // The text is Team_a_b; the scope ends at the first underscore, so a field name may hold
        // more of them.
        var odd = ContextDataField.GetParsedBlockFieldReference(ContextDataField.SerializeAsString(new ContextDataField { scope = DataRepoScope.Team, field = "a_b" }));
        Assert.Equal((DataRepoScope.Team, "a_b"), (odd.scope, odd.field));
        Assert.Throws<ArgumentException>(() => ContextDataField.GetParsedBlockFieldReference("Nowhere_x"));

        field.Subscribe(seen.Add, presenter);
        world.Player(2).SetValue("kScore", 4);
        world.Player(1).SetValue("kScore", 5);
        world.Player(2).SetValue("other", 6);
        // This is a new delegate, but delegates with the same target and method compare equal, so
        // it matches the one subscribed above.
        field.Unsubscribe(seen.Add, presenter);
        world.Player(2).SetValue("kScore", 7);

        // Of the four writes one counts: the others touch another player, another variable, or
        // come after Unsubscribe.
        Assert.Equal(new object?[] { 4 }, seen);
    }
}
