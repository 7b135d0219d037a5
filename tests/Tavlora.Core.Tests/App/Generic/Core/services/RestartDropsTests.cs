/*
 * Checks which service instances survive the core's reset of its static managers. The test loads
 * the ads, review and preview services in a running shell, remembers their instances, resets the
 * managers, and then compares the remembered references with what each Instance property returns.
 * Identity is what counts: a different object means the service was dropped, the same one that it
 * was kept.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Tests.App.Generic.Core.App;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>What a restart of the application drops of the services and what it keeps.</summary>
[Collection(ShellCollection.Name)]
public sealed class RestartDropsTests
{
    [Fact]
    public void A_restart_drops_the_loaded_ads_rating_and_preview_systems_and_keeps_consent_and_the_store_provider()
    {
        using var world = new ShellWorld();
        world.StepUntilIn(StateType.App);
        AppPreview.Register(AppAssetGroups.Loader);
        object? ads = null, reviews = null, previews = null, permissions = null, store = null;
        TemplateRenderer? renderer = null;
        world.Run(async () =>
        {
            await AppAds.Instance.Load();
            await AppReviewProvider.Instance.Load();
            await AppPreview.Instance.Load();
            // The renderer has to be taken before the reset, because afterwards
            // AppPreview.Instance is another object and the old renderer's scene object could not
            // be checked.
            renderer = AppPreview.Instance._templateRenderer;
            (ads, reviews, previews, permissions, store) = (AppAds.Instance, AppReviewProvider.Instance, AppPreview.Instance, AppPermissions.Instance, AppGooglePlay.Instance);
            world.Core.ResetStaticManagers();
        });
        // Reads the instances in a separate run, after the one that did the reset has finished.
        world.Run(() =>
        {
            Assert.NotSame(ads, AppAds.Instance);
            Assert.NotSame(reviews, AppReviewProvider.Instance);
            Assert.NotSame(previews, AppPreview.Instance);
            Assert.Null(Tavlora.Core.App.Generic.Core.UIComponents.TutorialElement.Preview);
            Assert.True(renderer!.SceneObject.IsDestroyed);
            Assert.Same(permissions, AppPermissions.Instance);
            Assert.Same(store, AppGooglePlay.Instance);
            return Task.CompletedTask;
        });
    }
}
