using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Tests.App.Generic.Core.App;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>What a restart of the application drops of the services and what it keeps.</summary>
[Collection(ShellCollection.Name)]
public sealed class RestartDropsTests
{
    [Fact]
    public void A_restart_drops_the_loaded_ads_and_rating_systems_and_keeps_consent_and_the_store_provider()
    {
        using var world = new ShellWorld();
        world.StepUntilIn(StateType.App);
        object? ads = null, reviews = null, permissions = null, store = null;
        world.Run(async () =>
        {
            await AppAds.Instance.Load();
            await AppReviewProvider.Instance.Load();
            (ads, reviews, permissions, store) = (AppAds.Instance, AppReviewProvider.Instance, AppPermissions.Instance, AppGooglePlay.Instance);
            world.Core.ResetStaticManagers();
        });
        world.Run(() =>
        {
            Assert.NotSame(ads, AppAds.Instance);
            Assert.NotSame(reviews, AppReviewProvider.Instance);
            Assert.Same(permissions, AppPermissions.Instance);
            Assert.Same(store, AppGooglePlay.Instance);
            return Task.CompletedTask;
        });
    }
}
