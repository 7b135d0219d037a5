/*
 * Checks how properties marked with VisualField become value sources on a block and how values
 * travel from there to a presenter. Refresh creates one DataReference per marked property in
 * templateFields; SetupValueOnPresenter finds the property by the source's label, sets its value
 * and follows later changes, while SetPropertyValue covers the conversion step alone. The last
 * test replaces the match clock with SteppedTime, so that a change waits until the test lets a
 * frame pass. Gauge and Field are the shared entry points, and Gauge has to come first because it
 * does the refresh.
 */
using System.Reflection;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

/// <summary>
/// Declares one property for each kind of conversion under test. The order of declaration matters,
/// as the expected labels list these first and the inherited fields after them.
/// </summary>
public class GaugePresenter : WidgetPresenter
{
    [VisualField]
    public float fill { get; set; } = 0.25f;

    [VisualField]
    public string caption { get; set; } = "template";

    /// <summary>
    /// Marked to receive all instances, so its source expects the element type int, not int[].
    /// </summary>
    [VisualField(receivesAllInstances: true)]
    public int[] scores { get; set; } = [];

    [VisualField]
    public int score { get; set; }

    /// <summary>
    /// The presenter holds widgets, but its source supplies blocks (List&lt;BaseBlock&gt;), from
    /// which the widgets are created during set-up.
    /// </summary>
    [VisualField]
    public List<WidgetPresenter> badges { get; set; } = new();
}

public class TemplateBindingTests : IsolatedTest
{
    /// <summary>Frames that pass only when the test says so.</summary>
    private sealed class SteppedTime : IMatchTime
    {
        /// <summary>
        /// Asynchronous continuations keep SetResult from running the waiting code inside Step, so
        /// a test has to wait for the effect after stepping.
        /// </summary>
        private TaskCompletionSource _frame = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public float timeScale { get; set; } = 1f;

        public Task WaitScaled(double seconds) => Task.CompletedTask;

        /// <summary>
        /// Callers within the same frame share one task, and a single Step releases them together.
        /// </summary>
        public Task NextFrame() => _frame.Task;

        public void Step()
        {
            var frame = _frame;
            // The new frame is in place before the old one completes. Otherwise a waiter that asks
            // for the next frame straight away could get the finished task and run on without
            // another Step.
            _frame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            frame.SetResult();
        }
    }

    /// <summary>
    /// Includes inherited properties, as SetupValueOnPresenter picks its target from this array by
    /// label.
    /// </summary>
    private static readonly PropertyInfo[] Props = typeof(GaugePresenter).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    private static WidgetBlock Gauge(RulesWorld world)
    {
        var block = world.Scope.AddBlock(new WidgetBlock { title = "Gauge", template = new TemplateComponent<WidgetPresenter>(new GaugePresenter()) });
        block.Refresh();
        return block;
    }

    /// <summary>
    /// Single makes a missing or repeated label fail here instead of binding the wrong field.
    /// </summary>
    private static DataReference Field(VisualBlock block, string label) => block.templateFields.Single(f => f.label == label);

    private static void Constant(DataReference source, object? value, Type type) => ((DataReference_Constant)source.GetContext()).SetValueByte(value, type);

    [Fact]
    public void Marked_properties_become_value_sources_with_the_expected_types()
    {
        using var world = new RulesWorld();
        var block = Gauge(world);

        Assert.Equal(["fill", "caption", "scores", "score", "badges", "TooltipOverride", "hiddenFieldOverride"], block.templateFields.Select(f => f.label));
        Assert.Equal(typeof(int), Field(block, "scores").ExpectedValueType);
        Assert.Equal(typeof(List<BaseBlock>), Field(block, "badges").ExpectedValueType);
        // A second Refresh must keep the existing source object, or whatever had been configured
        // on it would be lost.
        var kept = Field(block, "caption");
        block.Refresh();
        Assert.Same(kept, Field(block, "caption"));
    }

    [Fact]
    public void Values_are_converted_to_the_property_type_and_a_missing_one_keeps_the_template_value()
    {
        using var world = new RulesWorld();
        var block = Gauge(world);
        var gauge = new GaugePresenter();

        // The fixed-point 2.5 becomes a float, null leaves the caption's template text, and a null
        // inside an array turns into the element default, so { 4, null } gives [4, 0].
        block.SetPropertyValue(gauge, Props.Single(p => p.Name == "fill"), (FixedPoint)2.5m);
        block.SetPropertyValue(gauge, Props.Single(p => p.Name == "caption"), null);
        block.SetPropertyValue(gauge, Props.Single(p => p.Name == "scores"), new object?[] { 4, null });

        Assert.Equal(2.5f, gauge.fill);
        Assert.Equal("template", gauge.caption);
        Assert.Equal([4, 0], gauge.scores);
        // A lone value given to an array field is wrapped into a one-element array.
        Assert.Equal([7], TemplateFieldArray(7));
    }

    private static object?[] TemplateFieldArray(object? value) => VisualBlock.GetValuesForArrayField(value);

    private sealed class PicturePresenter : WidgetPresenter
    {
        [VisualField]
        public Tavlora.Engine.Graphics.Sprite? picture { get; set; }
    }

    /// <summary>
    /// Portuguese finds the "pt-br" picture; Spanish has no entry in the dictionary and falls back
    /// to "sign-en".
    /// </summary>
    [Theory]
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.Portuguese, "sign-pt")]
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.English, "sign-en")]
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.Spanish, "sign-en")]
    public void A_bound_picture_is_the_games_picture_for_the_current_language(Tavlora.Core.App.Generic.Core.App.AppLanguage language, string shown)
    {
        using var world = new RulesWorld();
        Tavlora.Engine.Graphics.Sprite Picture(string name) => new(Tavlora.Engine.Graphics.Texture.White, name: name);
        var english = Picture("sign-en");
        var portuguese = Picture("sign-pt");
        world.Graphs.localizedAssetsManager = new GameLocalizedAssets
        {
            localizedSprites = [new Dictionary<string, object?> { [""] = english, ["en"] = english, ["pt-br"] = portuguese }],
        };
        var block = world.Scope.AddBlock(new WidgetBlock { title = "Sign", template = new TemplateComponent<WidgetPresenter>(new PicturePresenter()) });
        var presenter = new PicturePresenter();
        // The language is global state, so it is remembered here and restored in the finally block
        // even if setting the property throws; later tests would otherwise run in the wrong
        // language.
        var before = Tavlora.Core.App.Generic.Core.App.AppLocalization.CurrentLanguage;
        Tavlora.Core.App.Generic.Core.App.AppLocalization.SetLanguage(language);
        try
        {
            // The English picture is passed in whatever the language, so any exchange for a
            // localized one happens inside this call.
            block.SetPropertyValue(presenter, typeof(PicturePresenter).GetProperty("picture")!, english);
        }
        finally
        {
            Tavlora.Core.App.Generic.Core.App.AppLocalization.SetLanguage(before);
        }

        Assert.Equal(shown, presenter.picture?.Name);
    }

    [Fact]
    public void A_widget_list_skips_what_is_not_a_widget_block()
    {
        using var world = new RulesWorld();
        using var capture = Log.Capture();
        var block = Gauge(world);
        var badge = world.Scope.AddBlock(new WidgetBlock { title = "Badge", template = new TemplateComponent<WidgetPresenter>(new BadgePresenter()) });
        var board = world.Scope.AddBlock(new StructureBlock { title = "Board", template = new TemplateComponent<StructurePresenter>(new StructurePresenter()) });
        var list = new DataReference(typeof(List<BaseBlock>), "badges");
        var constant = (DataReference_Constant)list.GetContext();
        // Each list element needs its own DataReference holding a constant. The board is a
        // structure block, so it must be logged and left out while the badge still gets through.
        foreach (var item in new BaseBlock[] { badge, board })
        {
            var element = new DataReference(typeof(BaseBlock), "E");
            ((DataReference_Constant)element.GetContext()).SetValueByte(item, typeof(BaseBlock));
            constant.EnumerableList.Add(element);
        }
        // The states are set before binding because the child widget takes them over from its
        // parent presenter.
        var gauge = new GaugePresenter { states = ["Default"] };

        block.SetupValueOnPresenter(gauge, Props, list, new TablePresenter(), new CreationHistory(CreationRule.Neutral, "neutral"), null);

        // The child's name joins the prefix "childWidget#" and the block's title.
        Assert.Equal("childWidget#Badge", gauge.badges.Single().name);
        Assert.Equal(["Default"], gauge.badges[0].states);
        Assert.Single(block.ChildrenWidget);
        Assert.Contains(capture.Entries, e => e.Message.Contains("isn't a HudBlock!", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_changed_source_reaches_the_presenter_one_frame_later_and_one_cleanup_removes_every_listener()
    {
        using var world = new RulesWorld(players: 2);
        var time = new SteppedTime();
        // Installed before anything is bound, so the wait for the next frame uses the stepped
        // clock.
        world.Controller.time = time;
        var block = Gauge(world);
        var source = Field(block, "score");
        // A source starts with a constant context; selecting "Source" first is what makes the cast
        // on the next line valid.
        source.SetSelectedMacroContext("Source");
        var context = (DataReference_Source)source.GetContext();
        context.SetSource("Player");
        context.SetFieldName("kScore");
        // Other listeners may already exist, so the state before binding is recorded and compared
        // after cleanup instead of expecting none.
        var before = world.Player(1).OnDataChanged.hasSubscribers;
        world.Player(1).SetValue("kScore", 3);
        world.Player(2).SetValue("kScore", 4);
        // Both gauges bind the same source, and the owner's PlayerId decides whose kScore each one
        // reads. ToArray runs the set-up now and once; a lazy sequence would bind new gauges on
        // every enumeration.
        var gauges = new[] { "p1", "p2" }.Select(id =>
        {
            var gauge = new GaugePresenter();
            var owner = new ContextData(null);
            owner.SetValue(ContextField.PlayerId, id);
            block.SetupValueOnPresenter(gauge, Props, source, null, new CreationHistory(CreationRule.OnePerPlayer, id), owner);
            return gauge;
        }).ToArray();
        // The first values are set during binding, without waiting for a frame.
        Assert.Equal([3, 4], gauges.Select(g => g.score));

        world.Player(1).SetValue("kScore", 9);
        // The change to 9 is pending until Step, so the gauge still shows 3.
        Assert.Equal(3, gauges[0].score);
        time.Step();
        await WaitFor(() => gauges[0].score == 9);
        Assert.Equal(4, gauges[1].score);

        // While the match's object is inactive changes wait; the latest is set once it is active again.
        using (world.Controller.Activate())
        {
            // Two changes and a frame pass while inactive and the gauge stays at 4. Reactivation
            // applies the latest value, 6, within the assignment itself, so no WaitFor is needed.
            world.Controller.isActive = false;
            world.Player(2).SetValue("kScore", 5);
            world.Player(2).SetValue("kScore", 6);
            time.Step();
            Assert.Equal(4, gauges[1].score);
            world.Controller.isActive = true;
            Assert.Equal(6, gauges[1].score);
        }

        // Delivering a change must not end the subscription; Cleanup on the block is what removes
        // the listeners of both gauges.
        Assert.True(world.Player(1).OnDataChanged.hasSubscribers);
        Assert.True(world.Player(2).OnDataChanged.hasSubscribers);
        using (world.Controller.Activate())
            block.Cleanup();
        Assert.Equal(before, world.Player(1).OnDataChanged.hasSubscribers);
        Assert.Equal(before, world.Player(2).OnDataChanged.hasSubscribers);
    }

    private static async Task WaitFor(Func<bool> condition)
    {
        // Polls up to 200 times at 10 ms, roughly two seconds, and leaves early once the condition
        // holds. The final assert turns a timeout into a failure.
        for (var i = 0; i < 200 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }
}
