/*
 * Covers what a GameDisplayController does with its tables: where they stand, which are shown, and
 * what follows for camera, popups, avatar widgets, interface layer and volume. Most tests build a
 * controller through the Display helper, drive it with ShowTable and then read the state left on
 * the controller and its tables. Two values outlive a single controller: the static TotalTables
 * count, which decides where a table stands, and the SharedDeviceService instance, which changes a
 * table's height. A test that depends on one of them sets it before making its tables.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public sealed class DisplayTablesTests : IsolatedTest
{
    /// <summary>
    /// Each id serves as both id arguments of Setup, so repeating an id gives two tables that share
    /// it. With no ids the result is a display without tables.
    /// </summary>
    private static GameDisplayController Display(params string[] tableIds)
    {
        var display = new GameDisplayController { displayData = new DisplayData(1080, 2340, true) };
        foreach (var id in tableIds)
            display.CreateTableTemplate().Setup(new TableBlock(), display, id, id, [], GameOrientation.Portrait);
        return display;
    }

    [Fact]
    public void Tables_lie_fifty_apart_across_displays_and_the_camera_stands_ten_above_the_shown_one()
    {
        // The count is static and runs on from one display to the next, so it must be zero for the
        // first table to land at 50. Table c is the first on its own display but the third
        // overall, hence 150.
        GameDisplayController.TotalTables = 0;
        var phone = Display("a", "b");
        var tv = Display("c");

        Assert.Equal([50f, 100f, 150f], phone.tables.Concat(tv.tables).Select(t => t.worldPosition.X));

        // Index 1 is table b, which stands at x = 100, so the camera must take that x and keep its
        // height of 10.
        phone.ShowTable(1);

        Assert.Equal(new Vector3(100, 10, 0), phone.screenCam.position);
        Assert.Equal(18f, phone.screenCam.farClipPlane);
        Assert.Same(phone.tables[1], phone.CurrentTable);
    }

    /// <summary>
    /// Going back from 0 wraps to the last index, 2, and going on from 2 wraps to 0. The step from
    /// 1 to 2 is the plain case without a wrap.
    /// </summary>
    [Theory]
    [InlineData(0, "previous", 2)]
    [InlineData(2, "next", 0)]
    [InlineData(1, "next", 2)]
    public void Swiping_between_three_tables_wraps_around(int from, string way, int to)
    {
        var display = Display("a", "b", "c");
        display.ShowTable(from);

        if (way == "next")
            display.ShowNextTable();
        else
            display.ShowPreviousTable();

        Assert.Equal(to, display.tableIndex);
    }

    [Fact]
    public void Tables_sharing_an_id_show_together_and_every_change_of_visibility_is_announced_the_first_show_too()
    {
        // The first and last tables share an id, so showing index 0 must make both visible. The
        // listener sits on the last one, which is never shown by its own index.
        var display = Display("neutral", "p1", "neutral");
        var changes = new List<bool>();
        display.tables[2].OnTableVisibilityChange.subscribe += changes.Add;
        Assert.All(display.tables, t => Assert.False(t.IsSeen));

        display.ShowTable(0);
        Assert.Equal([true, false, true], display.tables.Select(t => t.isTableVisible));
        // Showing the same table again changes no visibility, so it must add nothing to the list:
        // three shows leave only true and false there.
        display.ShowTable(0);
        display.ShowTable(1);

        Assert.Equal([false, true, false], display.tables.Select(t => t.isTableVisible));
        Assert.Equal([true, false], changes);
        Assert.Equal(1, display.tableIndex);
        // Only indices 0 to 2 exist. An index outside them is ignored and the shown table stays.
        display.ShowTable(7);
        Assert.Equal(1, display.tableIndex);
    }

    [Theory]
    [InlineData(GameOrientation.Portrait, 4.615f)]
    [InlineData(GameOrientation.Landscape, 21.667f)]
    public void A_table_is_ten_high_and_as_wide_as_the_display_allows(GameOrientation orientation, float width)
    {
        // The height is fixed at 10 and the width follows the screen's sides: 10 * 1080 / 2340 =
        // 4.615 in portrait, 10 * 2340 / 1080 = 21.667 in landscape.
        var size = TablePresenter.SizeFor(new DisplayData(1080, 2340, true), orientation);

        Assert.Equal(width, size.X, 3);
        Assert.Equal(10f, size.Y);
    }

    /// <summary>
    /// Sharing takes 80 units of the interface's height: 10 * (1 - 80 / 1920) = 9.583, and the
    /// camera offset is half of the lost 0.417, so 0.208. A reference height of 0 leaves the size
    /// and the offset alone instead of dividing by it.
    /// </summary>
    [Theory]
    [InlineData(true, 1920f, 9.583f, 0.208f)]
    [InlineData(true, 0f, 10f, 0f)]
    [InlineData(false, 1920f, 10f, 0f)]
    public void A_shared_device_makes_the_table_shorter_and_moves_the_camera_back(bool shared, float hudHeight, float height, float offset)
    {
        SharedDeviceService.Instance.isSharing = shared;
        var table = new TablePresenter { tableSize = new Vector2(5, 10), hudReferenceHeight = hudHeight };

        Assert.Equal(height, table.tableSize.Y, 3);
        Assert.Equal(5f, table.tableSize.X);
        Assert.Equal(offset, SharedDeviceService.Instance.cameraYOffset, 3);
    }

    [Theory]
    [InlineData("p1", new[] { true, false })]
    [InlineData("", new[] { true, true })]
    public void A_popup_shows_on_its_owners_table_and_a_neutral_one_on_every_table(string owner, bool[] shown)
    {
        var display = Display("p1", "p2");
        var popup = new GameDisplayPopup();
        var presenter = new VisualPresenter();
        // The presenter has transform data before Setup, so a null found later means that the
        // popup took it away.
        presenter.SetTransformData(new ContainerTransformData());
        var context = new ContextData(ContextField.PlayerId, null, new Dictionary<ContextField, object?> { [ContextField.PlayerId] = owner });
        popup.Setup(display, context, presenter);

        var seen = new List<bool>();
        foreach (var index in new[] { 0, 1 })
        {
            display.ShowTable(index);
            // Transform data stands for visibility here: null means the popup is hidden on the
            // table now shown.
            seen.Add(presenter.transformData != null);
        }

        Assert.Equal(shown, seen);
    }

    [Fact]
    public void The_avatar_widgets_of_the_shown_table_come_in_a_list_of_their_own()
    {
        var display = Display("p1", "p2");
        var badge = new VisualPresenter();
        display.AddWidgetWithAvatar("p2", badge, display.tables[1]);
        // A widget without a player id is left out of the list, which is why table 0 still gives
        // an empty one at the end.
        display.AddWidgetWithAvatar(null, badge, display.tables[0]);

        var none = display.GetPlayerWidgetsOnCurrentTable();
        // Adding to the returned list must not reach the display's own data. If it did, the extra
        // entry could turn up in later calls.
        none.Add(new PlayerWidgetData("x", badge));
        display.ShowTable(1);

        Assert.Empty(Display().GetPlayerWidgetsOnCurrentTable());
        Assert.Equal([new PlayerWidgetData("p2", badge)], display.GetPlayerWidgetsOnCurrentTable());
        display.ShowTable(0);
        Assert.Empty(display.GetPlayerWidgetsOnCurrentTable());
    }

    [Theory]
    [InlineData(true, GameOrientation.Portrait, 0, 1f)]
    [InlineData(false, GameOrientation.Landscape, 1, 0f)]
    public void A_tables_interface_layer_draws_to_its_display_scaled_by_its_orientation(bool main, GameOrientation orientation, int target, float match)
    {
        var display = new GameDisplayController { displayData = new DisplayData(1080, 2340, main) };
        var table = display.CreateTableTemplate();
        // Blocking is switched on before Setup, so the false expected at the end shows that Setup
        // clears it.
        table.hud.SetInputBlocker(true);
        table.Setup(new TableBlock(), display, "a", "a", [], orientation);
        Assert.Equal((target, match, 10f, false), (table.hud.targetDisplay, table.hud.matchWidthOrHeight, table.hud.planeDistance, table.hud.BlockingState));
    }

    [Fact]
    public void The_phone_volume_gets_a_copy_of_the_games_profile_with_its_effects_in_order()
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        var display = new GameDisplayController { displayData = new DisplayData(1080, 2340, true) };
        var source = new Tavlora.Engine.Rendering.VolumeProfile("Warm");
        source.Add(new Tavlora.Engine.Rendering.VolumeEffect("Bloom") { Active = false }).Values["intensity"] = 2f;
        source.Add(new Tavlora.Engine.Rendering.VolumeEffect("Vignette"));
        display.customProfile = source;
        var volume = new Tavlora.Engine.Scenes.SceneObject("volume").AddComponent<Tavlora.Engine.Rendering.Volume>();
        // Only the volume is handed over. The other four arguments may be null for this step.
        display.SetupFromPresenter(null, null, null, null, volume);

        var copy = volume.Profile!;
        Assert.NotSame(source, copy);
        Assert.Equal("Warm", copy.Name);
        Assert.Equal(["Bloom", "Vignette"], copy.Effects.Select(e => e.Kind));
        Assert.Equal(2f, copy.Effects[0].Values["intensity"]);
        // The effects are copied too, not just the list holding them, so a change to the volume's
        // effects does not reach the game's profile.
        Assert.NotSame(source.Effects[0], copy.Effects[0]);
        // Bloom was added inactive, so this also shows that the setup switches the source's
        // effects on.
        Assert.All(source.Effects, e => Assert.True(e.Active));
        Assert.False(volume.IsGlobal);

        // Without a profile the volume's whole scene object is switched off.
        display.customProfile = null;
        display.SetupCustomVolumeProfile();
        Assert.False(volume.SceneObject.ActiveSelf);
    }
}
