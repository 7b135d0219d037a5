/*
 * Checks how AppAssetGroups takes and releases asset handles for its groups: one per game, plus
 * the base groups for core, gameplay and app menu. The groups are static state, so the class joins
 * the shared screen collection, whose tests do not run in parallel with each other. A test builds
 * a world, registers assets in its loader, runs the asynchronous group calls through world.Run and
 * compares the loader's reference counts with the groups' own lists. SetAppGameContext adds a
 * game, SetGameContext leaves only the named one, and SetAppContext drops the games altogether.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class AppAssetGroupsTests
{
    /// <summary>
    /// Only the first letter changes, so "chess" becomes "Gameplay-Chess"; an empty and a null id
    /// both give the bare prefix.
    /// </summary>
    [Theory]
    [InlineData("chess", "Gameplay-Chess")]
    [InlineData("x", "Gameplay-X")]
    [InlineData("", "Gameplay-")]
    [InlineData(null, "Gameplay-")]
    public void Game_groups_are_named_after_the_capitalised_game_id(string? gameId, string expected) =>
        Assert.Equal(expected, AppAssetGroups.GroupIdFromGame(gameId));

    [Fact]
    public void Contexts_release_the_game_groups_and_keep_the_base_groups()
    {
        using var world = new ScreenWorld(createDevices: false);
        world.Loader.RegisterBuiltIn("graph-a", new GameGraphs(), "games", "Gameplay-A");
        world.Loader.RegisterBuiltIn("graph-b", new GameGraphs(), "games", "Gameplay-B");
        world.Loader.RegisterBuiltIn("icon", new object(), "Core", "Core");

        // An empty game id counts as loaded before any context is set, as there is nothing to load
        // for it.
        Assert.True(AppAssetGroups.HasLoadedGameContext(""));
        Assert.False(AppAssetGroups.HasLoadedGameContext("a"));
        // Asking about game "a" above must not create an entry for its group.
        Assert.DoesNotContain(AppAssetGroups.allLoadingData, g => g.groupId == "Gameplay-A");

        // The second call adds "b" without letting go of "a", which the graph checks below
        // confirm.
        world.Run(() => AppAssetGroups.SetAppGameContext("a"));
        world.Run(() => AppAssetGroups.SetAppGameContext("b"));
        world.Run(() => AppAssetGroups.LoadAsset<object>("icon", AppAssetGroups.CORE_TAG));
        // One instance goes into each of two base groups, so the later context changes can show
        // which of them is emptied.
        world.Run(() => AppAssetGroups.InstantiateAsset<SceneObject>(new AssetReference(ScreenA.Key), null, AppAssetGroups.GAMEPLAY_TAG));
        world.Run(() => AppAssetGroups.InstantiateAsset<SceneObject>(new AssetReference(ScreenA.Key), null, AppAssetGroups.APP_MENU_TAG));
        Assert.NotNull(AppAssetGroups.GetLoadedGraph("a"));
        Assert.True(AppAssetGroups.HasLoadedGameContext("b"));
        Assert.Equal(1, world.Loader.ReferenceCount("graph-a"));

        // Moving to game "a" alone takes the reference count of graph-b to 0, while the instance
        // in the gameplay group survives.
        world.Run(() => AppAssetGroups.SetGameContext("a"));
        Assert.True(AppAssetGroups.HasLoadedGameContext("a"));
        Assert.False(AppAssetGroups.HasLoadedGameContext("b"));
        Assert.Equal(0, world.Loader.ReferenceCount("graph-b"));
        Assert.Single(AppAssetGroups.GetGroupLoadedData(AppAssetGroups.GAMEPLAY_TAG).loadedObjects);

        // Leaving the games releases graph-a and empties the gameplay group too; only the app menu
        // keeps its instance.
        world.Run(() => AppAssetGroups.SetAppContext());
        Assert.False(AppAssetGroups.HasLoadedGameContext("a"));
        Assert.Equal(0, world.Loader.ReferenceCount("graph-a"));
        Assert.Empty(AppAssetGroups.GetGroupLoadedData(AppAssetGroups.GAMEPLAY_TAG).loadedObjects);
        Assert.Single(AppAssetGroups.GetGroupLoadedData(AppAssetGroups.APP_MENU_TAG).loadedObjects);
        // Expects a count of 2, so "icon" has kept its references through all the context changes.
        Assert.Equal(1, world.Loader.ReferenceCount("icon") - 1);

        // "CORE" is never released.
        AppAssetGroups.UnloadContext(AppAssetGroups.CORE_TAG);
        Assert.Single(AppAssetGroups.GetGroupLoadedData(AppAssetGroups.CORE_TAG).handlesByReference);
    }

    [Fact]
    public void A_released_group_frees_its_assets_after_the_quiet_time_and_keeps_those_another_group_holds()
    {
        using var world = new ScreenWorld(createDevices: false);
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"tavlora-groups-{Guid.NewGuid():N}")).FullName;
        try
        {
            // Both catalogue entries point to this one-pixel image but have keys of their own;
            // "shared" is labelled for both games, "board-a" for the first only.
            var file = Path.Combine(folder, "dot.png");
            new Engine.Graphics.PixelBuffer(1, 1, [255, 0, 0, 255]).SavePng(file);
            world.Loader.Catalogue.Add(new AssetEntry("board-a", "games", "dot.png", AssetKind.Sprite, ["Gameplay-A"]) { FullPath = file });
            world.Loader.Catalogue.Add(new AssetEntry("shared", "games", "dot.png", AssetKind.Sprite, ["Gameplay-A", "Gameplay-B"]) { FullPath = file });
            world.Loader.RegisterBuiltIn("graph-a", new GameGraphs(), "games", "Gameplay-A");
            world.Loader.RegisterBuiltIn("graph-b", new GameGraphs(), "games", "Gameplay-B");
            world.Run(() => AppAssetGroups.SetAppGameContext("a"));
            world.Run(() => AppAssetGroups.SetAppGameContext("b"));
            // Borrows a handle just long enough to read the sprite and gives it back on return, so
            // looking leaves the reference counts as they were. The sprite stays usable because a
            // group still holds it.
            Engine.Graphics.Sprite Peek(string key)
            {
                using var handle = world.Loader.Load<Engine.Graphics.Sprite>(key);
                return handle.WaitForCompletion();
            }
            var board = Peek("board-a");
            var shared = Peek("shared");

            // Dropping the group of game "a" leaves board-a with no reference, while shared keeps
            // the one held for game "b".
            world.Run(() => AppAssetGroups.SetGameContext("b"));
            Assert.Equal(0, world.Loader.ReferenceCount("board-a"));
            Assert.Equal(1, world.Loader.ReferenceCount("shared"));
            // Released, but freed only by the debounced release of unreferenced assets.
            Assert.False(board.Texture.IsDisposed);
            // Enough frames to outlast the quiet time, after which the texture without references
            // is disposed.
            world.Pump.Step(400);
            Assert.True(board.Texture.IsDisposed);
            Assert.False(shared.Texture.IsDisposed);
            // Getting the same object back shows that the shared sprite was never freed and loaded
            // again.
            Assert.Same(shared, Peek("shared"));
            Assert.Equal(0, world.Loader.UnreferencedCount);
        }
        finally
        {
            // Runs even when an assert fails, so no folder stays behind; the Guid in its name
            // keeps runs apart.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Loads_of_one_key_share_a_handle_within_a_group_and_a_failed_load_is_tried_again()
    {
        using var world = new ScreenWorld(createDevices: false);
        var asset = new object();
        world.Loader.RegisterBuiltIn("thing", asset, "Core");
        var first = world.Run(() => AppAssetGroups.LoadAsset<object>("thing", "CORE"));
        var second = world.Run(() => AppAssetGroups.LoadAsset<object>("thing", "CORE"));
        Assert.Same(asset, first);
        Assert.Same(asset, second);
        // Two loads in one group count as one reference. The same key loaded in GAMEPLAY below
        // adds a second, so each group can release its own.
        Assert.Equal(1, world.Loader.ReferenceCount("thing"));
        world.Run(() => AppAssetGroups.LoadAsset<object>("thing", "GAMEPLAY"));
        Assert.Equal(2, world.Loader.ReferenceCount("thing"));

        // Captures the log because a null reference does not throw: the call returns null and
        // leaves only this message.
        using var log = Engine.Diagnostics.Log.Capture();
        Assert.Null(world.Run(() => AppAssetGroups.LoadAsset<object>((AssetReference?)null, "CORE")));
        Assert.Contains(log.Entries, e => e.Message == "AssetReference is null! Why call this method?");

        // A missing asset fails; once it exists, the same key in the same group loads.
        Assert.Null(world.Run(() => AppAssetGroups.LoadAsset<object>("later", "CORE")));
        world.Loader.RegisterBuiltIn("later", asset, "Core");
        Assert.Same(asset, world.Run(() => AppAssetGroups.LoadAsset<object>("later", "CORE")));
    }

    [Fact]
    public void A_destroyed_instance_leaves_its_group_and_is_not_released_twice()
    {
        using var world = new ScreenWorld(createDevices: false);
        // The instance holds one reference on its asset. Destroying it must both release that
        // reference and take it off the group's list, or the unload below would release it again.
        var instance = world.Run(() => AppAssetGroups.InstantiateAsset<SceneObject>(new AssetReference(ScreenA.Key), null, "GAMEPLAY"))!;
        Assert.Equal(1, world.Loader.ReferenceCount(ScreenA.Key));
        instance.DestroyImmediate();
        Assert.Empty(AppAssetGroups.GetGroupLoadedData("GAMEPLAY").loadedObjects);
        Assert.Equal(0, world.Loader.ReferenceCount(ScreenA.Key));
        AppAssetGroups.UnloadContext("GAMEPLAY");
        // Still 0 after the unload, so the group had nothing left to release.
        Assert.Equal(0, world.Loader.ReferenceCount(ScreenA.Key));
    }

    [Fact]
    public void A_download_failure_shows_its_message_once_and_its_button_quits()
    {
        using var world = new ScreenWorld(createDevices: false);
        // Both failures arrive before the pump steps, and still only one dialog may open.
        AppAssetGroups.CustomExceptionHandler(null, new HttpRequestException("offline"));
        AppAssetGroups.CustomExceptionHandler(null, new HttpRequestException("offline"));
        world.Pump.Step();
        var dialog = Assert.Single(Engine.UI.ModalDialog.Open);
        // The title is expected as the bare text key, since this test loads no text table.
        Assert.Equal(("download_issues_title", "Ok"), (dialog.Title, dialog.Button1.Text));
        Assert.Null(dialog.Button2);
        // The only button asks the loop to quit; the download flag stays set afterwards.
        dialog.Press(1);
        Assert.True(world.Pump.Loop.QuitRequested);
        Assert.True(AppAssetGroups.RaisedDownloadException);
    }

    [Fact]
    public void A_restart_resets_every_group()
    {
        using var world = new ScreenWorld(createDevices: false);
        world.Loader.RegisterBuiltIn("graph-a", new GameGraphs(), "games", "Gameplay-A");
        world.Run(() => AppAssetGroups.SetAppGameContext("a"));
        // The reset must release the handles as well as forget the groups, hence the check that
        // graph-a is back at 0.
        AppAssetGroups.ResetGroups();
        Assert.Empty(AppAssetGroups.allLoadingData);
        Assert.Equal(0, world.Loader.ReferenceCount("graph-a"));
        Assert.False(AppAssetGroups.RaisedDownloadException);
    }

    [Fact]
    public void The_application_restart_forgets_the_groups()
    {
        using var world = new ShellWorld();
        world.Pump.Step();
        // Asking for the data of an unknown group creates its entry, which gives the restart
        // something to forget.
        AppAssetGroups.GetGroupLoadedData("Gameplay-X");
        world.Core.ResetStaticManagers();
        Assert.Empty(AppAssetGroups.allLoadingData);
    }
}
