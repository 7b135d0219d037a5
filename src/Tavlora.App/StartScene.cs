using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Net;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Scenes;

namespace Tavlora.App;

/// <summary>The start scene: the root object beside the loading screen, the device quality, the room connection, the deep links, the sounds, both displays and the phone's backgrounds.</summary>
internal static class StartScene
{
    /// <summary>The scene's name, under which the restart loads it again.</summary>
    public const string Name = "Start";

    /// <summary>Builds the scene's objects and fills the root object's references.</summary>
    public static void Build(DisplaySystem displays)
    {
        new SceneObject("Syncer").AddComponent<AppSyncer>();
        new SceneObject("Quality").AddComponent<AppQuality>();
        new SceneObject("Loader").AddComponent<AppLoader>();
        var connection = new SceneObject("Connection").AddComponent<AppNewConnection>();
        var deepLink = new SceneObject("DeepLinks").AddComponent<AppDeepLink>();
        var sounds = new SceneObject("Sounds").AddComponent<AppSounds>();
        // The phone's backgrounds lie under its screens: the loading one while no state is loaded, the moving one
        // in the menus.
        AppBackgrounds.CreateLoadingBg(displays.Phone);
        AppBackgrounds.CreateMovingBg(displays.Phone);
        var phone = BaseDevice.Create<AppPhone>(displays.Phone, p => p.overlayScreens = [new AssetReference(OverlayUIScreen.TemplateKey)]);
        var tv = BaseDevice.Create<AppTV>(displays.Tv, t => t.overlayScreens = [new AssetReference(OverlayUIScreen.TemplateKey)]);
        new SceneObject("AppCore").AddComponent<AppCore>(core =>
        {
            core.connection = connection;
            core.deepLink = deepLink;
            core.sounds = sounds;
            core.phone = phone;
            core.tv = tv;
        });
    }
}
