using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Account;

/// <summary>
/// A user's public profile, item "user#" + user id / "profile" beside the user record: the favourite games, the
/// unlocked titles and the mastery of each game. The local user's profile is the local record of its class.
/// </summary>
public sealed class Profile : BaseDb<Profile>
{
    /// <summary>The user id; the record's id.</summary>
    [JsonProperty] public string? userId;

    /// <summary>The favourite game ids; may be absent or empty.</summary>
    [JsonProperty] public List<string>? favoriteGames;

    /// <summary>The title keys the user owns, in the order unlocked.</summary>
    [JsonProperty] public List<string>? unlockedTitles;

    /// <summary>The mastery of each game played, at most one entry per game id.</summary>
    [JsonProperty] public List<GameMastery>? gameMasteries;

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

    /// <summary>Adds the title when new (saving the profile); true when the title is held afterwards.</summary>
    public bool UnlockTitle(string titleId)
    {
        var titles = unlockedTitles ??= [];
        if (titles.Contains(titleId, StringComparer.Ordinal))
            return true;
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
