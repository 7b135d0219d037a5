/*
 * Covers AppAssets, which loads the config, game assets, avatar, screens and fonts records and
 * looks up sprites by name. Records have to be known to the loader before Load starts, and each
 * has a wait that must finish before its property is read. The tests feed records in as ready
 * objects, from the shipped data files and from broken ones, running the asynchronous calls
 * through world.Run. The last test counts pump frames to follow the delayed release of unused
 * assets.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Economy;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class AppAssetsTests
{
    [Fact]
    public void Records_arrive_after_the_load_and_share_one_sprite_store()
    {
        using var world = new ScreenWorld(createDevices: false);
        var gameAssets = new GameAssetsData();
        world.Loader.RegisterBuiltIn(AppAssets.ConfigKey, new PlayConfigData(), "Core");
        world.Loader.RegisterBuiltIn(AppAssets.GameAssetsKey, gameAssets, "Core");
        world.Loader.RegisterBuiltIn(AppAssets.AvatarKey, new AvatarData(), "Core");
        world.Loader.RegisterBuiltIn(AppAssets.ScreensKey, new AppScreensData(), "Core");
        world.Loader.RegisterBuiltIn(AppAssets.FontsKey, new AppFonts(), "Core");
        var assets = new AppAssets();
        world.Run(() => assets.Load());
        // Waiting for the screens is enough here for the game assets and avatar to be read as
        // well, all records being built in.
        world.Run(() => assets.WaitLoadingScreens());
        Assert.Same(gameAssets, assets.GameAssets);
        // The records hold the very same cache object, so a sprite stored through one is found
        // through the others.
        Assert.Same(assets.cache, gameAssets.cache);
        Assert.Same(assets.cache, assets.Avatar!.cache);
        Assert.Null(assets.GetTemplateFromName("anything"));
    }

    [Fact]
    public void A_missing_record_fails_its_wait_clearly()
    {
        using var world = new ScreenWorld(createDevices: false);
        var assets = new AppAssets();
        // Load itself does not fail without records; the failure appears only in the wait for a
        // record, as a LoadingException that names it.
        world.Run(() => assets.Load());
        var failure = Assert.Throws<LoadingException>(() => world.Run(() => assets.WaitLoadingFonts()));
        Assert.Contains("Fonts", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_records_load_from_their_data_files_and_name_the_menu_screens()
    {
        using var world = new ScreenWorld(createDevices: false);
        // Takes only the config entries from the shipped catalogue, so the test depends on the
        // record files and not on other assets.
        foreach (var entry in AssetCatalogue.Load(AssetCatalogue.DefaultRoot).Entries.Where(e => e.Key.StartsWith("Assets/App/Generic/Core/Configs/", StringComparison.Ordinal)))
            Assert.True(world.Loader.Catalogue.Add(entry));
        var assets = new AppAssets();
        world.Run(() => assets.Load());
        world.Run(() => Task.WhenAll(assets.WaitLoadingConfig(), assets.WaitLoadingGameAssets(), assets.WaitLoadingAvatar(), assets.WaitLoadingScreens(), assets.WaitLoadingFonts()));
        var screens = assets.Screens!;
        Assert.Equal(
            ["menu/main", "menu/onboarding", "menu/survey", "menu/tv-control", "menu/tv-gallery"],
            new[] { screens.MainView, screens.Onboarding, screens.SurveyPopup, screens.TVControl, screens.TVGallery }.Select(r => r!.AssetGUID));
        // A screen that the data does not name stays null, whereas the backgrounds come as an
        // empty collection.
        Assert.Null(screens.GameView);
        Assert.Empty(assets.GameAssets!.gameBackgrounds);
        Assert.Same(assets.cache, assets.Avatar!.cache);
        // Loads that share the handle share the record.
        Assert.Same(screens, world.Run(() => AppAssetGroups.LoadAsset<AppScreensData>(AppAssets.ScreensKey, AppAssetGroups.CORE_TAG)));
    }

    /// <summary>
    /// The three rows are a number where an object belongs, a property the type does not have, and
    /// text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"MainView\": 3 }")]
    [InlineData("{ \"NoSuchScreen\": { \"AssetGUID\": \"menu/main\" } }")]
    [InlineData("not json")]
    public void A_record_file_that_does_not_fit_its_type_yields_none(string text)
    {
        using var world = new ScreenWorld(createDevices: false);
        var folder = Path.Combine(Path.GetTempPath(), $"tavlora-record-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "Screens.json");
            File.WriteAllText(file, text);
            world.Loader.Catalogue.Add(new AssetEntry("screens", "Core", "Screens.json", AssetKind.Text, []) { FullPath = file });
            // The load returns null instead of throwing, and the count of 0 below shows that the
            // failed handle was given back.
            Assert.Null(world.Run(() => AppAssetGroups.LoadAsset<AppScreensData>("screens", AppAssetGroups.CORE_TAG)));
            Assert.Equal(0, world.Loader.ReferenceCount("screens"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Sprites_are_looked_up_with_the_quality_suffix_in_the_store_then_the_atlas()
    {
        using var world = new ScreenWorld(createDevices: false);
        var stored = new Sprite(Texture.White);
        var atlas = new Sprite(Texture.White);
        var gameAssets = new GameAssetsData { spriteAtlas = { ["coin_medium"] = atlas } };
        world.Loader.RegisterBuiltIn(AppAssets.GameAssetsKey, gameAssets, "Core");
        var assets = new AppAssets();
        world.Run(() => assets.Load());
        world.Run(() => assets.WaitLoadingGameAssets());
        try
        {
            // At level 1 the name gets the suffix "_medium", so "coin" is looked up as
            // "coin_medium", the key used for both sprites here.
            AppQuality.SetLevel(1);
            // The store is still empty, so the atlas answers, after "(Clone)" has been removed
            // from the name.
            Assert.Same(atlas, assets.GetSpriteFromName("coin(Clone)"));
            assets.cache.SetValue("coin_medium", stored);
            Assert.Same(stored, assets.GetSpriteFromName("coin"));
            // "(Clone)" is removed for the atlas only, not for the store.
            Assert.Same(atlas, assets.GetSpriteFromName("coin(Clone)"));
            Assert.Null(assets.GetSpriteFromName(null));
        }
        finally
        {
            // The level is static and would carry over into other tests, so it is set to 2 even
            // after a failed assert.
            AppQuality.SetLevel(2);
        }
    }

    [Fact]
    public void A_burst_of_release_requests_leads_to_one_release_after_the_quiet_time()
    {
        using var world = new ScreenWorld(createDevices: false);
        var assets = new AppAssets();
        world.Pump.Run(() =>
        {
            assets.ScheduleUnloadUnusedAssets();
            return Task.CompletedTask;
        });
        // Requests fall at frames 0, 60 and 120, and each starts the quiet time afresh.
        for (var i = 0; i < 2; i++)
        {
            world.Pump.Step(60);
            world.Pump.Run(() =>
            {
                assets.ScheduleUnloadUnusedAssets();
                return Task.CompletedTask;
            });
        }
        // These frames count from the last request, which takes the test to frame 410. Had the
        // first request kept its own timer, the release would have come about 110 frames earlier
        // and this check would fail.
        world.Pump.Step(290);
        Assert.Equal(0, assets.UnloadCount);
        world.Pump.Step(20);
        Assert.Equal(1, assets.UnloadCount);
        // Long enough for any timer left over from the earlier requests to fire; the count must
        // stay at 1.
        world.Pump.Step(600);
        Assert.Equal(1, assets.UnloadCount);
    }
}
