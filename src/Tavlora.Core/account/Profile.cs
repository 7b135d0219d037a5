using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Account;

/// <summary>
/// A user's public profile, item "user#" + user id / "profile" beside the user record: the nickname and avatar, the
/// titles, the favourite games, the mastery of each game and the referral counts. The local user's profile is the
/// local record of its class.
/// </summary>
public sealed class Profile : BaseCachedDb<Profile>
{
    /// <summary>The user id; the record's id.</summary>
    [JsonProperty] public string? userId;

    /// <summary>The localisation key of the user's current title.</summary>
    [JsonProperty] public string? userTitle;

    /// <summary>The composed avatar, in the avatar string form.</summary>
    [JsonProperty] public string? avatarString;

    /// <summary>The nickname; the user record and the room player carry copies of it.</summary>
    [JsonProperty] public string? nickname;

    /// <summary>The favourite game ids; may be absent or empty.</summary>
    [JsonProperty] public List<string>? favoriteGames;

    /// <summary>The title keys the user owns, in the order unlocked.</summary>
    [JsonProperty] public List<string>? unlockedTitles;

    /// <summary>The mastery of each game played, at most one entry per game id.</summary>
    [JsonProperty] public List<GameMastery>? gameMasteries;

    /// <summary>The user id of the player whose referral link brought this user; set once.</summary>
    [JsonProperty] public string? referalId;

    /// <summary>Users who joined through this user's referral link.</summary>
    [JsonProperty] public int nReferalsGiven;

    /// <summary>Referral rewards claimed, at most <see cref="kMaxReferalsRewards"/>.</summary>
    [JsonProperty] public int nReferalsRewardsClaimed;

    /// <summary>The most referral rewards one user earns.</summary>
    public const int kMaxReferalsRewards = 5;

    /// <summary>The loot cube a referral reward opens.</summary>
    public const string kReferalRewardLoot = "cube-basic";

    /// <summary>The user's name tag in its clean form, remembered once known.</summary>
    [JsonIgnore] public string? UserTagCode { get; private set; }

    /// <summary>Raised after the local profile's nickname changed.</summary>
    [JsonIgnore] public EventTrigger OnNicknameChanged { get; } = new();

    /// <summary>Raised after the local profile's avatar changed.</summary>
    [JsonIgnore] public EventTrigger OnAvatarChanged { get; } = new();

    /// <summary>A new profile of <paramref name="userId"/> with an anonymous numbered nickname and a random avatar; nothing is saved.</summary>
    public static Profile CreateNew(string userId) => new()
    {
        userId = userId,
        nickname = new LocalizedString("id_anonymous", RandomUtil.GetInt(0, 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture)).value,
        avatarString = Economy.AvatarService.Instance.GetRandomAvatarString(false),
        favoriteGames = [],
    };

    private bool IsLocalProfile =>
        AppLocal.HasInstance && AppLocal.Instance.LocalProfile is { } local && string.Equals(local.Id, Id, StringComparison.Ordinal);

    /// <summary>
    /// Renames the profile. The local one also renames the room player, gives up the old name's tag, saves the user
    /// record with the new name and takes the new name's tag; a failure on the way leaves the profile unsaved and unannounced.
    /// </summary>
    public async Task UpdateNickname(string newNickname)
    {
        nickname = newNickname;
        if (!IsLocalProfile)
            return;
        var app = AppLocal.Instance;
        if (app.LocalPlayer is { } player)
        {
            player.nickname = newNickname;
            player.BroadcastUpdate();
        }
        var user = app.LocalUser ?? throw new InvalidOperationException("No local user to rename");
        await UserTag.GetUserTag(user);
        if (!string.IsNullOrEmpty(user.nickname))
            await UserTag.ReleaseTag(user.id, user.nickname);
        user.nickname = newNickname;
        await user.Save();
        UserTagCode = (await UserTag.GetUserTag(user)).CleanTag;
        ScheduleToSave();
        OnNicknameChanged.Trigger();
    }

    /// <summary>Keeps the tag code the user's name tag was claimed with.</summary>
    public void RememberTag(string? cleanTag) => UserTagCode = cleanTag;

    /// <summary>Changes the avatar; the local one also changes the room player's and the user record's (saved first).</summary>
    public async Task UpdateAvatarString(string newAvatarString)
    {
        avatarString = newAvatarString;
        if (!IsLocalProfile)
            return;
        var app = AppLocal.Instance;
        if (app.LocalPlayer is { } player)
        {
            player.avatarImageName = newAvatarString;
            player.BroadcastUpdate();
        }
        if (app.LocalUser is { } user)
        {
            user.avatarImageName = newAvatarString;
            await user.Save();
        }
        ScheduleToSave();
        OnAvatarChanged.Trigger();
    }

    /// <summary>The local user's clean name tag, found or made once and remembered.</summary>
    public async Task<string> LoadUserTag()
    {
        if (UserTagCode != null)
            return UserTagCode;
        var user = AppLocal.Instance.LocalUser ?? throw new InvalidOperationException("No local user");
        UserTagCode = await user.GetUserTag();
        return UserTagCode;
    }

    /// <summary>Adds the game to the favourites, or removes it when it is one; saved either way.</summary>
    public void ToggleFavorite(string gameId)
    {
        var favorites = favoriteGames ??= [];
        if (favorites.Contains(gameId, StringComparer.Ordinal))
            favorites.RemoveAll(g => string.Equals(g, gameId, StringComparison.Ordinal));
        else
            favorites.Add(gameId);
        ScheduleToSave();
    }

    /// <summary>The owned titles as localised strings and the index of the last one that is the current title (0 when none is).</summary>
    public (List<LocalizedString> Titles, int Current) GetUnlockedTitles()
    {
        var titles = new List<LocalizedString>();
        var current = 0;
        foreach (var key in unlockedTitles ?? [])
        {
            if (key == null)
                continue;
            if (string.Equals(key, userTitle, StringComparison.Ordinal))
                current = titles.Count;
            titles.Add(new LocalizedString(key));
        }
        return (titles, current);
    }

    /// <summary>Makes the title the current one, owned or not; saved.</summary>
    public void UpdateTitle(LocalizedString titleId)
    {
        ArgumentNullException.ThrowIfNull(titleId);
        userTitle = titleId.key;
        ScheduleToSave();
    }

    /// <summary>Whether the user owns the title.</summary>
    public bool HasTitle(string titleId) => unlockedTitles?.Contains(titleId, StringComparer.Ordinal) == true;

    /// <summary>True when a referral reward is due: fewer claimed than referrals given, and fewer than the most.</summary>
    public bool CanRecieveReferalReward() => nReferalsRewardsClaimed < kMaxReferalsRewards && nReferalsRewardsClaimed < nReferalsGiven;

    /// <summary>Opens the referral reward's loot cube; only a delivered one counts as claimed, and the profile is then written at once.</summary>
    public async Task ClaimReferalReward()
    {
        if (!await Economy.AppMetagame.Instance.DeliverLootBox(kReferalRewardLoot))
            return;
        nReferalsRewardsClaimed = Math.Min(kMaxReferalsRewards, nReferalsRewardsClaimed + 1);
        await Save();
    }

    /// <summary>Reads the stored profile again; true when it counts more referrals given than this one did, which it then takes.</summary>
    public async Task<bool> CheckIfNewReferalToRetrieve()
    {
        var noted = nReferalsGiven;
        var fetched = await GetByIdDynamo(Id);
        if (fetched == null || fetched.nReferalsGiven <= noted)
            return false;
        nReferalsGiven = fetched.nReferalsGiven;
        return true;
    }

    public override string? Id
    {
        get => userId;
        set => userId = value;
    }

    public override bool canHaveLocal => true;

    protected override string PkPrefix => User.kPkPrefix;

    protected override string? SkPrefix => "profile";

    protected override string? PkValue => userId;

    protected override string? SkValue => null;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (id, null);

    public override List<string?> GetAllPath() => ["profiles"];

    /// <summary>The game's entry (exact id); a missing one is appended and the profile's save scheduled.</summary>
    public GameMastery GetGameMastery(string gameId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        var masteries = gameMasteries ??= [];
        if (masteries.FirstOrDefault(m => string.Equals(m.gameId, gameId, StringComparison.Ordinal)) is { } found)
            return found;
        var created = GameMastery.CreaNew(gameId);
        masteries.Add(created);
        ScheduleToSave();
        return created;
    }

    /// <summary>Counts one finished match of the local player in the game's mastery and schedules the save.</summary>
    public void UpdateGamePlayed(string gameId, MatchResultEnum result, int minutesPlayed)
    {
        GetGameMastery(gameId).AddMatchResult(result, minutesPlayed);
        ScheduleToSave();
    }

    /// <summary>Adds the title when new (saving the profile); true when it was added, false when it was already owned.</summary>
    public bool UnlockTitle(string titleId)
    {
        var titles = unlockedTitles ??= [];
        if (titles.Contains(titleId, StringComparer.Ordinal))
            return false;
        titles.Add(titleId);
        ScheduleToSave();
        return true;
    }

    /// <summary>
    /// Stores the changed profile: the local user's on the device at once (it becomes the local record when it is
    /// the local profile and none is yet), and in the cloud a few seconds later when it has its user's id and the device a cloud.
    /// </summary>
    public new void ScheduleToSave()
    {
        if (!IsLocal(Id) && AppLocal.HasInstance && ReferenceEquals(AppLocal.Instance.LocalProfile, this))
            OverrideLocalSave();
        if (!string.IsNullOrEmpty(userId) && AppAws.Instance.HasBackEnd)
            base.ScheduleToSave();
        else if (IsLocal(Id))
            SaveLocal(true);
    }
}
