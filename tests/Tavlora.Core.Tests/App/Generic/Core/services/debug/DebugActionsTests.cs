/*
 * Checks how the developer panel finds marked members and turns them into rows. Small marked types
 * serve as samples: the panel gets scene behaviours through its sceneBehaviours delegate, builds
 * toggles and buttons, and keeps the handlers in dictionaries keyed by element, which the tests
 * call directly. Other tests ask the static lookup which types qualify and cover a panel that was
 * never set up.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services.Debug;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Services.Debug;

public sealed class FogSwitches : Behaviour
{
    [Debug]
    public bool debugMode;

    /// <summary>
    /// Carries the same mark as the bool but gets no row: two instances with two marked fields each
    /// give only two toggles.
    /// </summary>
    [Debug]
    public int ignoredNumber;

    /// <summary>
    /// Tells the two methods apart by amount: a toggle adds 1, a leave adds 10.
    /// </summary>
    public int calls;

    [DebugMethod]
    public void DebugToggleFog() => calls++;

    [DebugMethod(closeDebugScreen: true)]
    public void Leave() => calls += 10;
}

/// <summary>
/// Has a marked method but no mark on the class itself, so the collection of debug classes must
/// pass it over.
/// </summary>
public static class UnmarkedStatics
{
    [DebugMethod]
    public static void Nothing()
    {
    }
}

/// <summary>The developer panel: what it collects, how it names it, and that rebuilding leaves one handler per row.</summary>
[Collection(ScreenCollection.Name)]
public sealed class DebugActionsTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    /// <summary>
    /// The markup has to be registered before a test creates the panel and its toggle and button
    /// elements.
    /// </summary>
    public DebugActionsTests() => _world.AddElementMarkup();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Marked_members_become_named_rows_in_scene_order_and_a_rebuild_keeps_one_handler_each()
    {
        var first = new SceneObject("a").AddComponent<FogSwitches>();
        var second = new SceneObject("b").AddComponent<FogSwitches>();
        var closes = 0;
        var panel = new DebugActions { sceneBehaviours = () => [first, second] };
        _world.Document.Root.Add(panel);
        panel.Setup(() => closes++);
        // Updating twice is the point: rows added on top of the old ones would double the counts
        // below.
        panel.UpdateElement();
        panel.UpdateElement();

        var titles = panel.Container.Children.Where(c => c.ClassListContains("bold")).Select(c => ((Label)c).Text).ToList();
        Assert.Equal(["FogSwitches", "FogSwitches"], titles);
        Assert.Equal(2, panel.ToggleActions.Count);
        Assert.Equal(4, panel.ButtonMethods.Count);
        // Two behaviours with one toggle and two buttons each make 2 + 4 = 6 rows.
        Assert.Equal(6, panel.Container.Children.Count(c => c is ToggleElement or ButtonElement));
        var buttons = panel.ButtonMethods.Keys.ToList();
        Assert.Equal(["ToggleFog", "Leave", "ToggleFog", "Leave"], buttons.Select(b => b.Text));
        Assert.Equal("debugMode", panel.ToggleActions.Keys.First().message);

        // Buttons follow scene order, so index 2 is the second behaviour's ToggleFog and index 1
        // the first one's Leave, which also runs the close action.
        panel.ButtonMethods[buttons[2]]();
        Assert.Equal((0, 1, 0), (first.calls, second.calls, closes));
        panel.ButtonMethods[buttons[1]]();
        Assert.Equal((10, 1), (first.calls, closes));

        panel.ToggleActions.Keys.First().SetValue(true, silent: false);
        Assert.True(first.debugMode);
        Assert.False(second.debugMode);
    }

    [Fact]
    public void A_static_class_needs_its_mark_and_an_instance_type_needs_an_owner()
    {
        var statics = DebugActions.GetAllMethodsFromClasses(DebugActions.GetAllDebugClasses());
        Assert.DoesNotContain(statics, e => e.name is nameof(UnmarkedStatics) or "PlayerPrefsService");
        // Without an owner object an instance type yields no entry, since there is nothing to call
        // its methods on.
        Assert.False(DebugActions.TryGetObjOwners(out _, null, typeof(FogSwitches)));
        Assert.True(DebugActions.TryGetObjOwners(out var entry, new GameplayControlsProbe().Controls, typeof(GameplayControls)));
        Assert.Equal(["SimulateBack"], entry.methods.Select(m => m.Name));
    }

    [Fact]
    public void Without_a_close_action_the_panel_never_builds_rows()
    {
        var panel = new DebugActions { sceneBehaviours = () => [new SceneObject("a").AddComponent<FogSwitches>()] };
        panel.UpdateElement();
        Assert.Empty(panel.Container.Children);
    }

    private sealed class GameplayControlsProbe
    {
        public GameplayControls Controls { get; } = new SceneObject("controls").AddComponent<GameplayControls>();
    }
}
