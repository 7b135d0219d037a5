using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;

namespace Tavlora.Core.Cloud;

/// <summary>
/// A game's catalogue record: its production status, players, teams and bots, length, complexity, languages, search
/// tags, mastery levels and product pages; item pk "games", sk "info#" + id.
/// </summary>
public sealed class GameInfo : BaseDb<GameInfo>
{
    [JsonProperty] public string? id;
    [JsonProperty] public string? productionStatus;
    [JsonProperty] public string? tags;
    [JsonProperty] public List<string>? relatedTerms;
    [JsonProperty] public Dictionary<string, string>? sellingURLs = new(StringComparer.Ordinal);
    [JsonProperty] public string? playerSetupInstructions;
    [JsonProperty] public int minPlayers;
    [JsonProperty] public int maxPlayers;
    [JsonProperty] public bool hasBots;
    [JsonProperty] public int defaultNumberBots;
    [JsonProperty] public int minNumberOfTeams;
    [JsonProperty] public int maxNumberOfTeams;
    [JsonProperty] public int minSizeOfATeam;
    [JsonProperty] public int maxSizeOfATeam;
    [JsonProperty] public int minMinutesToCountAsPlayed = 1;
    [JsonProperty] public int minMinutesToCountAsWin = 5;
    [JsonProperty] public bool canCountWins = true;
    [JsonProperty] public bool alwaysFree;
    [JsonProperty] public string? complexity;
    [JsonProperty] public List<string>? languages;
    [JsonProperty] public int popularityIndex;
    [JsonProperty] public int minTimeExpected;
    [JsonProperty] public int maxTimeExpected;
    [JsonProperty] public List<LevelConfig> masteryLevels = [];
    [JsonProperty] public List<DailyMission> dailyMissions = [];

    /// <summary>One mastery level: the experience that completes it and its prize.</summary>
    public sealed class LevelConfig
    {
        [JsonProperty] public int xpToUpgrade;
        [JsonProperty] public string? prizeId;
        [JsonProperty] public int amount;
    }

    public override string? Id
    {
        get => id;
        set => id = value;
    }

    protected override string PkPrefix => "games";

    protected override string? SkPrefix => "info#";

    protected override string? PkValue => null;

    protected override string? SkValue => id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["games"];

    public LocalizedString nickName => new("game_" + id);

    public LocalizedString oneLiner => new("game_" + id + "_oneLiner");

    public LocalizedString callout => new("game_" + id + "_callout");

    public LocalizedString objectiveText => new("game_" + id + "_objectiveText");

    public LocalizedString matchEndText => new("game_" + id + "_matchEndText");

    public LocalizedString turnText => new("game_" + id + "_turnText");

    /// <summary>The tags, split at every comma (empty pieces kept); the first <paramref name="max"/> when it is 1 or more.</summary>
    public List<LocalizedString> GetTags(int max = -1)
    {
        if (tags == null)
            return [];
        var pieces = tags.Split(',');
        var count = max >= 1 ? Math.Min(max, pieces.Length) : pieces.Length;
        return pieces.Take(count).Select(p => new LocalizedString(p)).ToList();
    }

    /// <summary>The texts of the first two tags joined by " • ", shown as itself; an empty key without tags.</summary>
    public LocalizedString gameTagsText
    {
        get
        {
            var first = GetTags(2);
            return new LocalizedString(first.Count == 0 ? "" : string.Join(" • ", first.Select(t => t.GetValue())));
        }
    }

    public bool hasTeams => maxNumberOfTeams > 1;

    /// <summary>The local profile lists this game among its favourites.</summary>
    public bool isFavorite => AppLocal.Instance.LocalProfile?.favoriteGames is { } favorites && favorites.Contains(id ?? "", StringComparer.Ordinal);

    public RangedInt requiredNumberOfPlayers => new(minPlayers, maxPlayers);

    /// <summary>One device for a game with computer players, else one per required player; up to the most players.</summary>
    public RangedInt expectedNumberOfDevices => new(hasBots ? 1 : minPlayers, maxPlayers);

    public RangedInt expectedTime => new(minTimeExpected, maxTimeExpected);

    public RangedInt numberOfTeams => new(minNumberOfTeams, maxNumberOfTeams);

    public RangedInt teamsOfSize => new(minSizeOfATeam, maxSizeOfATeam);

    /// <summary>The lobby's player set-up line: team size and team count for a game with teams, else the devices expected.</summary>
    public LocalizedString playerSetupText => hasTeams
        ? new LocalizedString(playerSetupInstructions ?? "", teamsOfSize.DisplayText(), numberOfTeams.DisplayText())
        : new LocalizedString(playerSetupInstructions ?? "", expectedNumberOfDevices.DisplayText());

    public GameComplexity Complexity => ParseEnum<GameComplexity>(complexity);

    /// <summary>The current-language name of the complexity; empty for a number outside the three values.</summary>
    public string GetComplexityString() => Complexity switch
    {
        GameComplexity.Light => new LocalizedString("light_complexity").GetValue(),
        GameComplexity.Medium => new LocalizedString("medium_complexity").GetValue(),
        GameComplexity.Heavy => new LocalizedString("heavy_complexity").GetValue(),
        _ => "",
    };

    /// <summary>The status text parsed by name (case-sensitive) or number; <see cref="GameProductionStatus.Private"/> when it does not parse.</summary>
    public GameProductionStatus ProductionStatus => ParseEnum<GameProductionStatus>(productionStatus);

    public bool InMaintance => ProductionStatus == GameProductionStatus.Maintenance;

    public bool IsComingSoon => ProductionStatus == GameProductionStatus.ComingSoon;

    public bool IsNotLive => ProductionStatus != GameProductionStatus.Live;

    /// <summary>The game is in maintenance or not out yet.</summary>
    public bool IsBlockedToPlay => InMaintance || IsComingSoon;

    /// <summary>The languages the game supports, by their English names (any other name reads as English).</summary>
    public List<AppLanguage> supportedLanguages => (languages ?? []).Select(AppLanguageExtension.GetLanguageLongForm).ToList();

    /// <summary>True when <see cref="sellingURLs"/> has the entry "default".</summary>
    /// <summary>The content-delivery address of the game's preview video.</summary>
    public string GetPreviewURL() => Tavlora.Core.App.Generic.Core.Services.AppS3Files.Instance.GetGamePreviewURL(id ?? string.Empty);

    /// <summary>The game's icon in a size variation; none when the content store has no picture.</summary>
    public Task<Tavlora.Engine.Graphics.Sprite?> GetIcon(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.Variation variation) =>
        GetCorrectSprite(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.GameAssetType.Icon, Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.GetVariationSuffix(variation));

    /// <summary>The game's thumbnail in a size variation; none when the content store has no picture.</summary>
    public Task<Tavlora.Engine.Graphics.Sprite?> GetThumb(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.Variation variation) =>
        GetCorrectSprite(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.GameAssetType.Thumbnail, Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.GetVariationSuffix(variation));

    /// <summary>The game's highlight picture in a size variation; none when the content store has no picture.</summary>
    public Task<Tavlora.Engine.Graphics.Sprite?> GetHighlight(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.Variation variation) =>
        GetCorrectSprite(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.GameAssetType.Highlight, Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.GetVariationSuffix(variation));

    /// <summary>
    /// A picture of the game from the content store: the small one first on a device set to low quality, then the
    /// one of the given suffix (the empty one included), else the plain one; none when none is there.
    /// </summary>
    public async Task<Tavlora.Engine.Graphics.Sprite?> GetCorrectSprite(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.GameAssetType type, string? suffix)
    {
        if (id is not { } gameId)
            return null;
        var store = Tavlora.Core.App.Generic.Core.Services.AppS3Files.Instance;
        if (Tavlora.Core.App.Generic.Core.App.AppSounds.LocalSettings is { renderQuality: QualityEnum.Low }
            && await store.GetGameAsset<Tavlora.Engine.Graphics.Sprite>(gameId, type, "_small") is { } small)
            return small;
        if (suffix != null && await store.GetGameAsset<Tavlora.Engine.Graphics.Sprite>(gameId, type, suffix) is { } sized)
            return sized;
        return await store.GetGameAsset<Tavlora.Engine.Graphics.Sprite>(gameId, type, null);
    }

    public bool HasProductPage() => sellingURLs is { Count: > 0 } urls && urls.ContainsKey("default");

    /// <summary>Opens the product page of the user's country without waiting; failures are logged.</summary>
    public void GoToProductPage() => _GoToProductPage().LogAndForget();

    /// <summary>Opens the page stored for the user's country, else the "default" one; nothing without a product page.</summary>
    public async Task _GoToProductPage()
    {
        var country = (await AppLocalization.GetUserCountry()).ToLowerInvariant();
        if (!HasProductPage())
            return;
        var urls = sellingURLs!;
        WebPages.Open(urls.TryGetValue(country, out var address) ? address : urls["default"]);
    }

    /// <summary>
    /// The local user may pick this game: its status is open to everyone or one of the user's roles unlocks it
    /// (a <see cref="GameProductionStatus.Private"/> game needs such a role).
    /// </summary>
    public bool CanSelectGame() =>
        AppLocal.Instance.LocalUser is { } user ? user.HasPermission(id, ProductionStatus) : User.IsOpenToEveryone(ProductionStatus);

    /// <summary>Makes this game the room's game, creating a room when the device is in none; false when the game may not be picked.</summary>
    public async Task<bool> TrySelectToGame()
    {
        if (!CanSelectGame())
        {
            if (ProductionStatus == GameProductionStatus.Maintenance)
                AppNotifications.ShowError(new LocalizedString("game_under_maintenance"));
            else if (ProductionStatus == GameProductionStatus.ComingSoon)
                AppNotifications.ShowError(new LocalizedString("game_coming_soon", nickName.GetValue()));
            return false;
        }
        var room = AppRoom.Instance;
        await room.IfNotInCreateRoom();
        var lobby = room.lobby;
        var code = lobby.roomCode;
        await room.OpenRooms.UpdatePublicRoom();
        lobby.openRoomData = await room.OpenRooms.GetById(code);
        room.sync.SendSyncData(true);
        room.Connection?.SendLobbyRPC(LobbyEventType.GameSelected, id);
        return true;
    }

    private static TEnum ParseEnum<TEnum>(string? text)
        where TEnum : struct, Enum =>
        !string.IsNullOrEmpty(text) && Enum.TryParse<TEnum>(text, false, out var value) && (Enum.IsDefined(value) || char.IsAsciiDigit(text[0]) || text[0] == '-')
            ? value
            : default;
}

/// <summary>How heavy a game is to learn.</summary>
public enum GameComplexity
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}
