/*
 * Puts a counting panel on an object below a table and checks which of its hooks the base class
 * runs as frames pass. The test never calls the hooks: it sets Ready or triggers the table's
 * OnTableVisibilityChange, steps the pump and reads the counters.
 */
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.Gameplay.Tests;

/// <summary>A panel over a table: drawn once per change while its table shows, hidden while another table shows.</summary>
public sealed class GameplayScreenElementTests
{
    private sealed class Panel : GameplayScreenElement
    {
        public int Once { get; private set; }

        public int Drawn { get; private set; }

        public int Focused { get; private set; }

        /// <summary>
        /// False at first, which holds back both update hooks through canUpdate until the test sets
        /// it.
        /// </summary>
        public bool Ready { get; set; }

        public override bool canUpdate => Ready;

        protected override void UpdateOnce() => Once++;

        protected override void UpdateElement() => Drawn++;

        protected override void OnPlayerGainFocus() => Focused++;
    }

    [Fact]
    public void A_panel_draws_once_its_data_is_ready_and_hides_while_its_table_is_not_shown()
    {
        using var pump = new FramePump();
        Panel panel = null!;
        TablePresenter table = null!;
        pump.Loop.Run(() =>
        {
            var tableObject = new SceneObject("table");
            table = tableObject.AddComponent<TablePresenter>();
            var child = new SceneObject("panel");
            // The object goes under the table before the panel is added, so the table is already
            // above the panel when the component starts.
            child.SetParent(tableObject, worldPositionStays: false);
            panel = child.AddComponent<Panel>();
        });
        pump.Step(3);
        // Focus arrives without waiting for the data, while neither update hook has run.
        Assert.Equal((0, 0, 1), (panel.Once, panel.Drawn, panel.Focused));
        panel.Ready = true;
        pump.Step(3);
        // Three frames bring one draw, so drawing follows a change and not the frame rate.
        Assert.Equal((1, 1), (panel.Once, panel.Drawn));

        pump.Loop.Run(() => table.OnTableVisibilityChange.Trigger(false));
        pump.Step(2);
        Assert.False(panel.root!.Style.Display);
        Assert.Equal(1, panel.Drawn);
        pump.Loop.Run(() => table.OnTableVisibilityChange.Trigger(true));
        pump.Step(2);
        Assert.True(panel.root!.Style.Display);
        // Showing the table again adds a draw and a focus, but UpdateOnce does not run a second
        // time.
        Assert.Equal((1, 2, 2), (panel.Once, panel.Drawn, panel.Focused));

        // Handlers registered on the panel go with it.
        pump.Loop.Run(() => panel.SceneObject.DestroyImmediate());
        pump.Loop.Run(() => table.OnTableVisibilityChange.Trigger(true));
        Assert.Equal(2, panel.Focused);
    }
}
