/*
 * Tests how InvokeActionNode calls a marked method on a block's presenters and how long it then
 * holds the flow. Run builds a flow of invoke, trace and wait steps, gives the block one
 * FlashPresenter per player and advances three frames, so its callers receive a match in which the
 * action has already run. The presenters record their calls in lists, and the trace shows whether
 * the flow got past the node. These presenters do not report completion themselves: the test does
 * it through PresenterActionDone.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class InvokeActionNodeTests
{
    public sealed class FlashPresenter : WidgetPresenter
    {
        /// <summary>
        /// Takes effect only once the static constructor has run, which Run forces.
        /// </summary>
        static FlashPresenter() => Tavlora.Core.Utils.MemberAccessRegistry.Allow<FlashPresenter>(nameof(Flash));

        public List<int> Flashes { get; } = new();

        [VisualAction]
        public void Flash(int times = 2) => Flashes.Add(times);

        public List<string> Shines { get; } = new();

        // Two forms of one action, as a pool view's colour actions have (a list of pieces or one piece).
        [VisualAction]
        public void Shine(int times = 3) => Shines.Add("times " + times.ToString(System.Globalization.CultureInfo.InvariantCulture));

        [VisualAction]
        public void Shine(string colour) => Shines.Add("colour " + colour);
    }

    public sealed class FlashBlock : VisualBlock
    {
        public override Type? PresenterType => typeof(FlashPresenter);
    }

    private static async Task<(MatchHarness match, FlashBlock block, List<FlashPresenter> views)> Run(WaitCriteria wait, string action = "flash")
    {
        var game = new GameGraphsBuilder("invoke");
        // Naming a type with typeof does not run its static constructor, and the first presenter
        // is created only after the match has started. Forcing it here registers Flash before the
        // block's actions are defined; if it has already run, the call does nothing.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(FlashPresenter).TypeHandle);
        var block = game.Scope.AddBlock(new FlashBlock { title = "Lamp" });
        block.DefineInvokeActions(typeof(FlashPresenter), null); // the definition stores its block's actions
        var node = game.Flow.Add<InvokeActionNode>("Invoke", n => { n.visualBlock = block; n.actionName = action; n.WaitAction = wait; });
        game.Flow.Chain(game.Flow.Start, node, game.Flow.Add<TraceStep>("After"), game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        var root = new CreationHistory(CreationRule.Neutral, "neutral");
        using var _ = match[0].Activate();
        // The block's path of rules mirrors the histories given to the presenters below: neutral
        // first, then one per player.
        block.SaveAndPropagateCreationHistory([CreationRule.Neutral, CreationRule.OnePerPlayer]);
        var views = new[] { "p1", "p2" }.Select(p =>
        {
            var view = new FlashPresenter { block = block, creationHistory = root.NextHistory(CreationRule.OnePerPlayer, p) };
            // The full id of the history differs per player, so the second view does not replace
            // the first.
            block.presenters[view.creationHistory.GetFullId()] = view;
            return view;
        }).ToList();
        match.Frames(3);
        return (match, block, views);
    }

    [Theory]
    [InlineData(WaitCriteria.DontWait, 0)]
    [InlineData(WaitCriteria.WaitOne, 1)]
    [InlineData(WaitCriteria.WaitAll, 2)]
    public async Task The_action_runs_on_every_matching_presenter_and_the_node_waits_for_the_reports_it_asks_for(WaitCriteria wait, int needed)
    {
        var (match, block, views) = await Run(wait);
        Assert.All(views, v => Assert.Equal([2], v.Flashes)); // the parameter's default, the name matched without regard to case
        // Each pass checks first, then reports, then gives the flow two frames. With WaitAll the
        // trace lacks "After" at 0 and 1 reports and has it at 2; with DontWait it is there on the
        // first pass. The last pass sends only the other node's report.
        for (var reports = 0; reports <= 2; reports++)
        {
            Assert.Equal(reports >= needed, Trace.Of(match[0]).Contains("After"));
            using (match[0].Activate())
            {
                block.PresenterActionDone(views[0], "Flow#Other#1"); // another node's report changes nothing
                if (reports < 2)
                    block.PresenterActionDone(views[reports], "Flow#Invoke#1");
            }
            match.Frames(2);
        }
    }

    [Fact]
    public async Task An_action_with_two_marked_forms_runs_the_form_the_definition_named_by_its_parameters()
    {
        var (_, block, views) = await Run(WaitCriteria.DontWait, "shine");
        // Both stored actions carry the method name Shine and differ in their parameter name, so
        // that name tells the forms apart. The node was given just "shine" and ran the times form
        // with its default of 3.
        Assert.Equal(["times", "colour"], block.actions.Where(a => a.method == "Shine").Select(a => a.parameters.Single()));
        Assert.All(views, v => Assert.Equal(["times 3"], v.Shines));
        block.actions.Single(a => a.method == "Shine" && a.parameters[0] == "colour").InvokeAction(views[0], "red");
        Assert.Equal(["times 3", "colour red"], views[0].Shines);
    }

    [Fact]
    public void Validation_names_what_is_missing()
    {
        // The checks go from block to name to known action. The second node's block has no actions
        // defined, yet the missing name is what gets reported. The third block defines Flash and
        // Shine, so "Glow" is refused for not being among them.
        Assert.Equal(ValidationBloc.Error("Visual Block is null"), new InvokeActionNode().Validate());
        Assert.Equal(ValidationBloc.Warning("Action Name is null"), new InvokeActionNode { visualBlock = new FlashBlock() }.Validate());
        var block = new FlashBlock();
        block.DefineInvokeActions(typeof(FlashPresenter), null);
        Assert.Equal(ValidationBloc.Error("Action Name is not valid"), new InvokeActionNode { visualBlock = block, actionName = "Glow" }.Validate());
    }
}
