/*
 * Checks three mechanisms that graph nodes rely on: context signatures that flow along
 * connections, player actions that record who may act, and function threads that run a sub flow
 * for a caller. Signature tests mostly wire a graph and validate it without playing. The action
 * and function tests start a one-device match, since offers are kept per thread and function
 * values live in the match data. The nested node classes are minimal implementations that supply
 * just enough behaviour for this.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class SignatureAndActionTests
{
    public sealed class NeedsPlayer : PlayerNode;

    public sealed class EvalAll : EvalContext
    {
        /// <summary>
        /// Design-time checks may run without a controller, in which case the player list is empty
        /// rather than null.
        /// </summary>
        protected override void CreateSteps(ContextData context) => Players = Controller?.playerDatas.Select(p => (string?)p.id).ToList() ?? [];

        protected override void CleanupAfterSteps() { }
    }

    public sealed class TestAction : PlayerAction
    {
        public override string actionId => "Board#Play";
        public override bool ActionAllowed(ContextData context, GameRpcData? data) => IsAllowedForContext(context);
        public override void ActionFeedback(ContextData context) { }
        public override void ResetFeedback(ContextData context) { }
        /// <summary>
        /// Records the context first and then its verdict, which is positive for p2 alone, so that
        /// one refused and one allowed player can be compared.
        /// </summary>
        public override void AddAllowed(ContextData context)
        {
            AddContextList(context);
            SetIsAllowedForContext(context.PlayerId == "p2", context);
        }
        public override void ResetAllowed(ContextData context) => ResetContextList();
    }

    [Fact]
    public void Signatures_flow_from_the_start_node_and_through_context_nodes()
    {
        var game = new GameGraphsBuilder("sig");
        var early = game.Flow.Add<NeedsPlayer>("Early");
        game.Flow.Chain(game.Flow.Start, early);
        var each = game.Flow.Add<EvalAll>("Each");
        var inside = game.Flow.Add<NeedsPlayer>("Inside");
        // Each is reached from Lead, which has no link to the start node. The player context found
        // inside must therefore come from Each itself.
        game.Flow.Connect(game.Flow.Add<TraceStep>("Lead"), "next", each, "previous");
        game.Flow.Children(each, inside);

        Assert.Equal(" does not have required context", early.Validate().reason);
        Assert.Same(game.Flow.Start, early.ConnectedStartNode);
        var seen = inside.GetContextSignature(inside, null);
        Assert.True(seen.signature.HasValue(ContextField.PlayerList | ContextField.PlayerId | ContextField.TeamList | ContextField.TeamId));
        Assert.True(inside.Validate().IsValid);
    }

    /// <summary>
    /// The log is captured over two definitions, so the count shows whether reporting is per
    /// definition or per look.
    /// </summary>
    [Fact]
    public void A_step_without_a_predecessor_is_reported_once_per_definition_however_often_it_is_looked_at()
    {
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        for (var definition = 0; definition < 2; definition++)
        {
            var game = new GameGraphsBuilder("stray" + definition);
            game.Flow.Chain(game.Flow.Start, game.Flow.Add<TraceStep>("Played"));
            var stray = game.Flow.Add<TraceStep>("Stray");
            // Each connection after it, each validation and each refresh (as every match's load does) looks again;
            // while the definition is being wired nothing is reported, only once it is built.
            game.Flow.Chain(stray, game.Flow.Add<TraceStep>("After"), game.Flow.Add<TraceStep>("Later"));
            // At this point only earlier definitions have been built: the count is 0 in the first
            // pass and 1 in the second.
            Assert.Equal(definition, log.Count("Node: Stray  not connected, probably useless"));
            game.Build();
            // Three more rounds of refresh and validation must not raise the count.
            for (var look = 0; look < 3; look++)
            {
                stray.Refresh();
                stray.Validate();
            }
        }

        Assert.Equal(2, log.Count("Node: Stray  not connected, probably useless"));
        Assert.Equal(0, log.Count("Node: Played"));
    }

    [Fact]
    public void A_step_keeps_only_predecessors_that_lie_in_one_context()
    {
        var game = new GameGraphsBuilder("sig");
        var each = game.Flow.Add<EvalAll>("Each");
        var child = game.Flow.Add<TraceStep>("Child");
        var outside = game.Flow.Add<TraceStep>("Outside");
        var join = game.Flow.Add<TraceStep>("Join");
        game.Flow.Chain(game.Flow.Start, each, outside);
        game.Flow.Children(each, child);

        // Child runs inside the loop and Outside after it, so they lie in different contexts.
        // Child is connected first, yet only Outside remains as a predecessor.
        game.Flow.Connect(child, "next", join, "previous");
        game.Flow.Connect(outside, "next", join, "previous");

        Assert.Equal([outside], join.GetInputNodes("previous"));
    }

    [Fact]
    public async Task Player_actions_record_offers_per_player_and_thread()
    {
        var game = new GameGraphsBuilder("act");
        var action = game.Flow.Add<TestAction>("Play");
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        // The action looks up its offers through the active match and its current thread, so both
        // are set by hand before any question is asked.
        using var _ = match[0].Activate();
        match[0].CurrentThread = "t1";
        var p1 = new PlayerContextData("p1", match[0]);
        var p2 = new PlayerContextData("p2", match[0]);

        // Before anything is recorded, hasAllowed is true; it turns false once p1 is recorded as
        // refused, and true again with p2.
        Assert.True(action.hasAllowed);
        Assert.False(action.IsAllowedForContextDefaultFail(p1));
        Assert.False(action.IsAllowedForContext(p1));
        action.AddAllowed(p1);
        Assert.False(action.hasAllowed);
        action.AddAllowed(p2);
        Assert.True(action.hasAllowed);

        // Offers belong to a thread: t2 starts with an empty list, and there p1 is allowed because
        // nothing has been recorded against it.
        match[0].CurrentThread = "t2";
        Assert.Empty(action.ContextList);
        Assert.True(action.IsAllowedForContext(p1));
        Assert.False(action.RequiredContextSignature(ContextField.PlayerId | ContextField.TeamId));
    }
}

/// <summary>
/// Follows one call through a function thread: the caller passes 4, the header stores 4 * 10, the
/// sub flow runs, and the header's output of 40 comes back to the caller.
/// </summary>
public class FunctionThreadTests
{
    public sealed class Header : StartNode
    {
        public override object?[]? GetFunctionOutputValues(ContextData context) => [Controller!.data!.GetValue<int>("fn")];

        /// <summary>
        /// Expects exactly the int that the caller passes as first value; multiplying it proves
        /// that the input went through this method.
        /// </summary>
        public override void SetFunctionInputValues(ContextData context, object?[]? values) =>
            Controller!.data!.SetValue("fn", (int)values![0]! * 10);
    }

    public sealed class Caller : GenericStepNode
    {
        public Header? function;

        public override void Setup(ContextData context)
        {
            base.Setup(context);
            // The flag in the node's data limits the call to one, so a repeated Setup starts no
            // second function thread.
            if (!ContainsData("kCalled", null))
            {
                SetDataValue("kCalled", true, null);
                Controller!.StartFunctionThread(function!, null, [4]);
            }
        }

        public override void SetFunctionOutputValues(object?[] values, string threadId) =>
            Controller!.data!.SetValue("result", values[0]);

        /// <summary>
        /// Runs only once the function thread has ended, which the order of the trace confirms.
        /// </summary>
        public override void Execute(ContextData context) => Trace.Add(Controller!, "caller");
    }

    [Fact]
    public async Task A_function_thread_blocks_its_caller_and_hands_back_its_outputs()
    {
        var game = new GameGraphsBuilder("fn");
        var sub = game.AddSubFlow<Header>("Flow_fnDouble", "Double");
        sub.Chain(sub.Start, sub.Add<TraceStep>("InFunction"));
        // The sub flow was added with Header as its start node type, which is what makes this cast
        // valid.
        var call = game.Flow.Add<Caller>("Call", c => c.function = (Header)sub.Start);
        game.Flow.Chain(game.Flow.Start, call);
        var match = await MatchHarness.Start(1, game.Build);

        match.Settle();

        Assert.Equal(["InFunction", "caller"], Trace.Of(match[0]));
        Assert.Equal(40, match[0].data!.GetValue<int>("result"));
        Assert.Equal("Double", game.Build().subFlows[0].prettyName);
    }
}
