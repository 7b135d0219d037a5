using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.Services;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The server configuration: start values of a wallet, location limits, leaderboard length, onboarding, highlighted
/// and recommended games, feature switches and ad rules; item pk "app", sk "config", one for every build type.
/// </summary>
/// <remarks>Comes with the application (the included copy "AppConfigCache") and is kept on the device.</remarks>
public sealed class AppConfig : BaseFileDb<AppConfig>
{
    [JsonProperty] public WalletConfig walletConfig = new();
    [JsonProperty] public int qrCodeDistanceInMeters = 100;
    [JsonProperty] public int failedGpsLimit = 10;
    [JsonProperty] public int gpsTimeout = 120;
    [JsonProperty] public int leaderBoardsCounter = 100;
    [JsonProperty] public List<string> onboInitGames = [];
    [JsonProperty] public RecommendedGames recommended = new();
    [JsonProperty] public List<HighlightedGame> highlightedGames = [];
    [JsonProperty] public List<HighlightedGame> onboHighlightedGames = [];
    [JsonProperty] public FeatureFlags featureFlags = new();
    [JsonProperty] public AdsConfig adsConfig = new();

    /// <summary>The configuration is not a development build's.</summary>
    public static bool isBuildDev => false;

    public override bool canHaveLocal => true;

    /// <summary>The build type, for every instance.</summary>
    public override string? Id
    {
        get => AppVersion.GetBuildType();
        set { }
    }

    protected override string PkPrefix => "app";

    protected override string? SkPrefix => "config";

    protected override string? PkValue => null;

    protected override string? SkValue => null;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, null);

    public override List<string?> GetAllPath() => ["appConfig"];

    /// <summary>
    /// The configuration of this build (included copy, device copy or this run's cloud refresh), made the device's
    /// local record; a new record with the defaults, not stored, when there is none.
    /// </summary>
    public static AppConfig LoadOrCreateServerConfig()
    {
        var config = GetById(AppVersion.GetBuildType());
        if (config == null)
            return new AppConfig();
        config.OverrideLocalSave();
        return config;
    }

    /// <summary>
    /// The configuration as the cloud holds it now, made the device's local record, so that what a first start gives
    /// follows the server and not the included copy; offline (or on any failure, logged) the configuration as it stands.
    /// </summary>
    public static async Task<AppConfig> LoadFreshServerConfig()
    {
        if (AppAws.Instance.HasBackEnd)
        {
            try
            {
                if (await GetByIdDynamo(AppVersion.GetBuildType()) is { } fresh)
                {
                    fresh.OverrideLocalSave();
                    return fresh;
                }
            }
            catch (Exception e)
            {
                Tavlora.Engine.Diagnostics.Log.Warning("The server configuration cannot be read now: " + e.Message);
            }
        }
        return LoadOrCreateServerConfig();
    }

    /// <summary>Start values of a new wallet and profile.</summary>
    public sealed class WalletConfig
    {
        [JsonProperty] public int walletInitialCoins;
        [JsonProperty] public List<string> walletInitialItems = [];
        [JsonProperty] public List<string> initialTitles = [];
    }

    /// <summary>The game page's recommendations.</summary>
    public sealed class RecommendedGames
    {
        [JsonProperty] public List<string>? mainRecommended;
        [JsonProperty] public List<string>? soloRecommended;
        [JsonProperty] public List<string>? friendsRecommended;
    }

    /// <summary>A game highlighted in the games feed.</summary>
    public sealed class HighlightedGame
    {
        [JsonProperty] public string? id;
        [JsonProperty] public string? headline;
    }

    /// <summary>Feature switches.</summary>
    public sealed class FeatureFlags
    {
        [JsonProperty] public bool openRooms;
        [JsonProperty] public bool showAds = true;
    }

    /// <summary>The ad rules.</summary>
    public sealed class AdsConfig
    {
        [JsonProperty] public int dailyAdsLimit = 5;
        [JsonProperty] public int coinsPerDailyAd = 6;
        [JsonProperty] public int interstitialAdCooldownInSeconds = 60;
        [JsonProperty] public int unlockMatchCooldownInDays = 1;
        [JsonProperty] public List<string> gamesWithoutAds = ["drovanic"];
    }
}
