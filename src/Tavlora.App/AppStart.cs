using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.App;

/// <summary>Where the device finds its services: the relay, the cloud functions and the localisation sheet.</summary>
/// <param name="RelayHost">The relay's host name or address.</param>
/// <param name="RelayPort">The relay's TCP port.</param>
/// <param name="FunctionsAddress">The cloud functions' base address (and its connectivity check); null keeps the defaults.</param>
/// <param name="Sheet">The published localisation sheet; null when none is given.</param>
/// <param name="Cloud">Sets up the device's cloud back ends (records, documents, broker); null leaves them unset.</param>
internal sealed record AppServices(string RelayHost, int RelayPort, string? FunctionsAddress = null, string? Sheet = null, Action? Cloud = null);

/// <summary>The application's start path: one device on one main loop, set up and running its start scene.</summary>
internal static class AppStart
{
    /// <summary>
    /// Makes the device of <paramref name="loop"/>: its settings store and services, the modules' states, and the
    /// start scene on <paramref name="displays"/>. Everything is built as loop code, so the systems (the room
    /// connection's relay link among them) belong to this device and hand their events to its loop.
    /// </summary>
    public static AppDevice Start(MainLoop loop, DisplaySystem displays, AppServices services, IPrefsStore store, string? launchLink = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        return Start(loop, displays, () => services, store, launchLink);
    }

    /// <summary>
    /// As <see cref="Start(MainLoop, DisplaySystem, AppServices, IPrefsStore, string?)"/>, with services that may still
    /// be starting: the modules that do not use them are registered first, and <paramref name="services"/> is asked
    /// for (and may wait for them) only then.
    /// </summary>
    public static AppDevice Start(MainLoop loop, DisplaySystem displays, Func<AppServices> services, IPrefsStore store, string? launchLink = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(displays);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(store);
        var device = AppDevice.For(loop);
        loop.Run(() =>
        {
            PlayerPrefsService.Store = store;
            Tavlora.Core.App.Generic.Core.Services.AppDeepLink.LaunchLink = launchLink;
            PlayerPrefsService.ApplicationVersion = static () => Tavlora.Core.App.Generic.Core.Services.AppVersion.Version;
            RegisterModules();
            UseServices(services());
            loop.Scenes.Register(StartScene.Name, _ => StartScene.Build(displays));
            loop.Scenes.Load(StartScene.Name);
        });
        loop.Quitting += () => device.Core?.OnApplicationQuit();
        // The window's minimise and restore (and a sleep of the computer) pause and resume the application.
        loop.Pausing += paused => device.Core?.OnApplicationPause(paused);
        loop.LowMemory += () => device.Core?.OnLowMemory();
        return device;
    }

    /// <summary>The modules' elements, views, games and stores: none of them uses the services.</summary>
    private static void RegisterModules()
    {
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        GameplayModule.Register();
        GameView.WifiIndicator = GameWifi.Create;
        Tavlora.Games.App.Games.Kit.CodeGamesModule.Register();
        Tavlora.Games.App.Games.Cards.CardGamesModule.Register();
        Tavlora.Games.App.Games.Party.PartyGamesModule.Register();
        Tavlora.Games.App.Games.Dice.DiceGamesModule.Register();
        Tavlora.Games.App.Games.ColonyGame.CatanoModule.Register();
        Tavlora.Games.App.Games.Property.PolypolyModule.Register();
        MasteryProgress.Source = ShellMastery.Of;
        MenuModule.Register();
        Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed.FeedElements.Register();
        Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details.GameDetailsModule.Register();
        Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store.StoreElements.Register(UIMarkup.Registry);
        Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile.ProfileModule.Register();
        Tavlora.Core.Economy.EconomyModule.Register();
    }

    /// <summary>The device's services and the systems that reach them, with the boot's loads in the order they start.</summary>
    private static void UseServices(AppServices services)
    {
        AppNewConnection.RelayHost = services.RelayHost;
        AppNewConnection.RelayPort = services.RelayPort;
        if (Environment.GetEnvironmentVariable("TAVLORA_INSTALL_REFERRER") is { Length: > 0 } referrer)
            AppCloudServices.Instance.InstallReferrer = referrer;
        if (services.FunctionsAddress is { } functions)
        {
            AppAuth.Instance.Configure(() => new HttpAuthService(functions, Tavlora.Engine.Device.DeviceFolders.Current.Persistent("auth/session")));
            AppAuth.Instance.ShowNotice = Tavlora.Core.Social.AppNotifications.ShowNotification;
            AppApi.BaseAddress = functions;
            Tavlora.Core.Social.AppVoiceChat.Instance.Configure(new Tavlora.Core.Social.LocalVoiceService());
            AppLoader.TestUrl = functions + "generate_204";
        }
        Tavlora.Core.App.Generic.Core.Services.DiscordMessageSender.discordTavloraWebook = Environment.GetEnvironmentVariable("TAVLORA_SUGGESTION_WEBHOOK") ?? "";
        Tavlora.Core.App.Generic.Core.Services.DiscordMessageSender.discordSuggestionChannel = Environment.GetEnvironmentVariable("TAVLORA_SUGGESTION_THREAD") ?? "";
        if (services.Sheet is { } sheet)
            AppLocalization.csvURL = sheet;
        services.Cloud?.Invoke();
        // A game the application does not ship comes with its asset group from the content store.
        Tavlora.Core.App.Generic.Core.Services.ContentGroups.Install();
        Tavlora.Core.Economy.RewardedAds.Instance.AdNetwork = static (placement, type) => Tavlora.Core.App.Generic.Core.Services.AppAds.Instance.ShowAd(placement, type);
        Tavlora.Core.Economy.RewardedAds.Instance.ConsentService = static () => Tavlora.Core.App.Generic.Core.Services.AppAds.Instance.CanShowRewardAds;
        Tavlora.Core.Social.SocialLifecycle.Register();
        // A restart renews these on the services they were given; the public rooms belong to the room and are
        // made anew with it. Sign-in goes last: the next one reads the account anew (after a change, the new one).
        if (AppCore.RestartResets.Count == 0)
        {
            AppCore.RestartResets.Add(static () => Tavlora.Core.Social.EmojiService.Instance.ResetInstance());
            AppCore.RestartResets.Add(static () => AppAws.Instance.Renew());
            AppCore.RestartResets.Add(static () => AppDatabase.Instance.Renew());
            AppCore.RestartResets.Add(static () => Tavlora.Core.Social.AppFriends.Instance.Renew());
            AppCore.RestartResets.Add(static () => AppMqtt.Instance.Renew());
            AppCore.RestartResets.Add(static () => Tavlora.Core.Social.AppVoiceChat.Instance.Renew());
            AppCore.RestartResets.Add(static () => AppAuth.Instance.Renew());
        }
        // The boot starts sign-in, the broker and the cloud stores with the other systems.
        BootState.OtherLoads.Add(static () => AppAuth.HasService ? AppAuth.Instance.Load() : Task.CompletedTask);
        BootState.OtherLoads.Add(static () => AppMqtt.Instance.Load());
        BootState.OtherLoads.Add(static () => AppAws.Instance.Load());
        BootState.OtherLoads.Add(static () => AppDatabase.Instance.IsConfigured ? AppDatabase.Instance.Load() : Task.CompletedTask);
        // Each display's overlay holds its notice host and tooltip host.
        if (AppAssetGroups.Loader.Catalogue.Find(OverlayUIScreen.TemplateKey) == null)
            AppAssetGroups.Loader.RegisterBuiltIn(OverlayUIScreen.TemplateKey, CompositeWidgets.OverlayTemplate(), AppAssetGroups.CORE_TAG);
        Tavlora.Core.Social.EmojiService.OwnedItems = static () => Tavlora.Core.Economy.Wallet.Local is { isLoaded: true } wallet
            ? [.. wallet.GetItemIdsOnInventoryWithType("emoji").Select(i => i.CorrectItemId()).OfType<string>()]
            : null;
        Tavlora.Core.Social.EmojiService.Sheets = static path => Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.PictureSource is { } pictures
            ? pictures.LoadPicture(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.S3Bucket.Assets, path)
            : Task.FromResult<Tavlora.Engine.Graphics.Sprite?>(null);
        BootState.OtherLoads.Add(static () => Tavlora.Core.Social.EmojiService.Instance.Load());
        BootState.OtherLoads.Add(Tavlora.Core.App.Generic.Core.Services.AppVersion.Load);
        Tavlora.Core.Social.AppFriends.Instance.ShowActionTooltip = Tavlora.Core.App.Generic.Core.Widgets.AppTooltips.ShowActionTooltip;
        BootState.OtherLoads.Add(static () => Tavlora.Core.Social.AppFriends.Instance.Load());
        // Each boot (a restart too) starts a new room chat.
        BootState.OtherLoads.Add(static () =>
        {
            Tavlora.Core.Social.AppChat.Instance.ResetInstance();
            var chat = Tavlora.Core.Social.AppChat.Instance;
            chat.denyListUrl = Environment.GetEnvironmentVariable("TAVLORA_CHAT_DENY_SHEET");
            chat.allowListUrl = Environment.GetEnvironmentVariable("TAVLORA_CHAT_ALLOW_SHEET");
            return chat.Load();
        });
        Tavlora.Core.Economy.AvatarPart.StoredPictures = AvatarPartPictures;
        AppS3Files.Instance.Install();
        AppPreview.Register(AppAssetGroups.Loader);
        StandInMusic.Register(AppAssetGroups.Loader);
        BootState.OtherLoads.Add(static () => AppPermissions.Instance.Load());
        AppSocialSdk.Instance.ConsentSource = static async () =>
        {
            await AppPermissions.Instance.WaitLoading();
            return AppPermissions.Instance.canTrackData;
        };
        AppCore.ResumeHooks.Add(static () => AppSocialSdk.Instance.Reload());
        AppRoom.FirstRunOver = PlayerPrefsService.IsDoneOnboarding;
        AppRoom.ReferralOnJoin = static async masterUser =>
        {
            if (AppDeepLink.Instance is { } links)
                await links.TryUserReferal(masterUser);
        };
        BootState.OtherLoads.Add(static () => AppAds.Instance.Load());
        BootState.OtherLoads.Add(static () => AppPreview.Instance.Load());
    }

    /// <summary>The avatar parts' stored pictures: the assets of the device's picture source, when it has one.</summary>
    private static Task<Tavlora.Engine.Graphics.Sprite?> AvatarPartPictures(string path) =>
        DownloadableImage.PictureSource?.LoadPicture(DownloadableImage.S3Bucket.Assets, path) ?? Task.FromResult<Tavlora.Engine.Graphics.Sprite?>(null);
}
