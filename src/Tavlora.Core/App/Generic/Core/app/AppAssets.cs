using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The application-wide configuration records of the base content (play configuration, game assets, avatar
/// defaults, screens and fonts), sprite look-ups by name and quality, five fixed illustrations, the icon names
/// game definitions may use, and a debounced release of unreferenced assets.
/// </summary>
/// <remarks>
/// The system counts as loaded before the records arrive. Waiting for a record is bounded: a record whose load
/// ended without it, or that has not arrived within <see cref="RecordWaitTimeout"/>, fails the wait with a
/// <see cref="LoadingException"/> naming the record.
/// </remarks>
public sealed class AppAssets : AppBaseSystem<AppAssets>
{
    public const float kFigmaToCanvasRatio = 3.2f;
    public const float kMinimumFontSize = 0.5f;
    public const string ConfigKey = "Assets/App/Generic/Core/Configs/PlayConfigData.asset";
    public const string GameAssetsKey = "Assets/App/Generic/Core/Configs/GameAssetsData.asset";
    public const string AvatarKey = "Assets/App/Generic/Core/Configs/AvatarData.asset";
    public const string ScreensKey = "Assets/App/Generic/Core/Configs/ScreensData.asset";
    public const string FontsKey = "Assets/App/Generic/Core/Configs/FontsData.asset";

    /// <summary>The icon names a game definition's image node may offer, in order.</summary>
    public static readonly IReadOnlyList<string> AppIcons =
    [
        "add-line", "alert-fill", "arrow-left-right-fill", "bookmark-3-line", "cast-fill", "check-line", "close-fill",
        "door-open-fill", "information-line", "logout-circle-line", "more-fill", "play-fill", "save-fill", "search-line",
        "star-fill", "star-half-line", "star-line", "tv-2-fill", "map-pin-2-fill",
    ];

    private Task? _records;
    private UniTracker? unloadTask;
    private TimeSpan lastUnloadTime;

    /// <summary>How long a wait for a record may last before it fails.</summary>
    public static TimeSpan RecordWaitTimeout
    {
        get => AssetsStateOf.RecordWaitTimeout;
        set => AssetsStateOf.RecordWaitTimeout = value;
    }

    /// <summary>The quiet time after the last request before unreferenced assets are released.</summary>
    public static readonly TimeSpan UnloadQuietTime = TimeSpan.FromSeconds(5);

    public PlayConfigData? Config { get; private set; }

    public GameAssetsData? GameAssets { get; private set; }

    public AvatarData? Avatar { get; private set; }

    public AppScreensData? Screens { get; private set; }

    public AppFonts? Fonts { get; private set; }

    /// <summary>The shared store of sprites by name.</summary>
    public GameData cache { get; private set; } = new();

    /// <summary>How many releases of unreferenced assets ran.</summary>
    public int UnloadCount { get; private set; }

    public Task WaitLoadingConfig() => WaitFor(() => Config, nameof(Config));

    public Task WaitLoadingGameAssets() => WaitFor(() => GameAssets, nameof(GameAssets));

    public Task WaitLoadingAvatar() => WaitFor(() => Avatar, nameof(Avatar));

    public Task WaitLoadingScreens() => WaitFor(() => Screens, nameof(Screens));

    public Task WaitLoadingFonts() => WaitFor(() => Fonts, nameof(Fonts));

    /// <summary>The sprite of <paramref name="spritename"/> for the device's quality: the shared store first, then the atlas.</summary>
    public Sprite? GetSpriteFromName(string? spritename)
    {
        if (spritename == null)
            return null;
        var key = spritename + "_" + AppQuality.GetQualitySuffix();
        if (cache.Contains(key))
            return cache.GetValue<Sprite>(key);
        return GameAssets?.GetIcon(key.Replace("(Clone)", "", StringComparison.Ordinal));
    }

    /// <summary>Templates are never looked up by name.</summary>
    public Template? GetTemplateFromName(string objectName) => null;

    /// <summary>Asks for a release of unreferenced assets, 5 seconds after the last request.</summary>
    public void ScheduleUnloadUnusedAssets()
    {
        var loop = MainLoop.Current;
        if (loop == null)
            return;
        lastUnloadTime = loop.Time.Realtime;
        if (unloadTask != null && !unloadTask.HasCompleted())
            return;
        unloadTask = new UniTracker(ReleaseUnused(loop).IgnoreError());
    }

    public Task<Sprite?> GetXPSprite() => Illustration("Assets/App/Generic/MainMenu/Textures/Images/xp_blob.png");

    public Task<Sprite?> GetTitleSprite() => Illustration("Assets/App/Generic/Core/Textures/Premium/title-icon.png");

    /// <summary>The error notices' picture; none, without asking for it, while the build does not ship it.</summary>
    public Task<Sprite?> GetErrorSprite() =>
        AppAssetGroups.Loader.Catalogue.Find(ErrorPicture) != null ? Illustration(ErrorPicture) : Task.FromResult<Sprite?>(null);

    private const string ErrorPicture = "Assets/App/Generic/Core/Textures/Intro/dicey_chibi.png";

    /// <summary>The picture of a room with no game yet; none, without asking for it, while the build does not ship it.</summary>
    public Task<Sprite?> GetNoGameSprite() =>
        AppAssetGroups.Loader.Catalogue.Find(NoGamePicture) != null ? Illustration(NoGamePicture) : Task.FromResult<Sprite?>(null);

    private const string NoGamePicture = "Assets/App/Generic/Core/Textures/UI/logo.png";

    public Task<Sprite?> GetMisteryCubeSprite() => Illustration("Assets/App/Generic/MainMenu/Textures/Images/lootbox_icon.png");

    protected override Task _Load()
    {
        AppLocalization.Initialize().LogAndForget();
        cache = new GameData();
        _records = LoadRecords();
        _records.LogAndForget();
        return Task.CompletedTask;
    }

    private async Task LoadRecords()
    {
        var config = AppAssetGroups.LoadAsset<PlayConfigData>(ConfigKey, AppAssetGroups.CORE_TAG);
        var gameAssets = AppAssetGroups.LoadAsset<GameAssetsData>(GameAssetsKey, AppAssetGroups.CORE_TAG);
        var avatar = AppAssetGroups.LoadAsset<AvatarData>(AvatarKey, AppAssetGroups.CORE_TAG);
        var screens = AppAssetGroups.LoadAsset<AppScreensData>(ScreensKey, AppAssetGroups.CORE_TAG);
        var fonts = AppAssetGroups.LoadAsset<AppFonts>(FontsKey, AppAssetGroups.CORE_TAG);
        await Task.WhenAll(config, gameAssets, avatar, screens, fonts);
        Config = await config;
        GameAssets = await gameAssets;
        (await avatar)?.DrawMissingMannequins();
        Avatar = await avatar;
        Screens = await screens;
        Fonts = await fonts;
        if (GameAssets != null)
            GameAssets.cache = cache;
        if (Avatar != null)
            Avatar.cache = cache;
    }

    private async Task WaitFor(Func<object?> record, string name)
    {
        if (record() != null)
            return;
        var loop = MainLoop.Require();
        var due = loop.Time.Realtime + RecordWaitTimeout;
        await Awaitables.WaitUntil(() => record() != null || _records is { IsCompleted: true } || loop.Time.Realtime >= due, loop: loop);
        if (record() != null)
            return;
        var reason = _records is { IsCompleted: true } ? "its load ended without it" : $"it did not arrive within {RecordWaitTimeout.TotalSeconds:0} s";
        throw new LoadingException(FormattableString.Invariant($"The configuration record {name} is missing: {reason}."));
    }

    private async Task ReleaseUnused(MainLoop loop)
    {
        await Awaitables.WaitUntil(() => loop.Time.Realtime - lastUnloadTime > UnloadQuietTime, loop: loop);
        await Awaitables.SwitchToMainThread(loop);
        UnloadCount++;
        var freed = AppAssetGroups.Loader.UnloadUnusedAssets();
        Log.Info(FormattableString.Invariant($"Released the assets nothing references any more ({freed})"));
    }

    private static Task<Sprite?> Illustration(string path) => AppAssetGroups.LoadAssetByPath<Sprite>(path, AppAssetGroups.CORE_TAG);

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AssetsState AssetsStateOf => AppDevice.Current.Scoped<AssetsState>();

    private sealed class AssetsState
    {
        public TimeSpan RecordWaitTimeout = TimeSpan.FromSeconds(60);
    }
}
