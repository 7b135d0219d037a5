using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Account;

/// <summary>
/// The cloud record of one player, item "user#" + user id / "user": who the player is, presence, counters and
/// history. The local user's record is the local record of its class: changed on the device at once, written to
/// the cloud a few seconds later. The store keeps its "roles" as the operators set them, whatever a device writes.
/// </summary>
public sealed partial class User : BaseCachedDb<User>, Net.IPlayerInfo
{
    /// <summary>The partition of the user's items ("user#" + id) and the sort key of the user item itself.</summary>
    public const string kPkPrefix = "user#";
    public const string kSk = "user";

    /// <summary>The user id of the sign-in service; the record's id.</summary>
    [JsonProperty] public string? uid = Guid.NewGuid().ToString("D");

    /// <summary>The user id (<see cref="uid"/>).</summary>
    public string id
    {
        get => uid ?? "";
        set => uid = value;
    }

    public override string? Id
    {
        get => uid;
        set => uid = value;
    }

    public override bool canHaveLocal => true;

    string? Net.IPlayerInfo.nickname => nickname;

    string? Net.IPlayerInfo.avatarImageName => avatarImageName;

    protected override string PkPrefix => kPkPrefix;

    protected override string? SkPrefix => kSk;

    protected override string? PkValue => uid;

    protected override string? SkValue => null;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (id, null);

    public override List<string?> GetAllPath() => ["users"];

    /// <summary>The nickname as last read from a stored copy; a save releases its name tag once the nickname moved on.</summary>
    public string? oldNickname;

    protected override void AfterParse()
    {
        base.AfterParse();
        oldNickname = nickname;
        selfLeaderBoardScores ??= new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Writes the record: first gives up the name tag of the nickname last read when it changed since (a failure
    /// passes to the caller and nothing is written); the local user's own record also moves its last-online time.
    /// </summary>
    public override async Task<bool> Save()
    {
        if (!string.IsNullOrEmpty(oldNickname) && !string.IsNullOrEmpty(nickname)
            && !string.Equals(oldNickname, nickname, StringComparison.Ordinal) && uid is { Length: > 0 } userId)
        {
            await UserTag.ReleaseTag(userId, oldNickname);
            oldNickname = nickname;
        }
        if (AppLocal.HasInstance && AppLocal.Instance.LocalUser is { } local && string.Equals(local.Id, uid, StringComparison.Ordinal))
            lastOnline = ServerClock.Now;
        return await base.Save();
    }

    /// <summary>The sign-in method of <see cref="loggedMethod"/>; a text naming no member fails.</summary>
    public LoggedMethod LoggedMethod => ParseMember<LoggedMethod>(loggedMethod);

    /// <summary>The presence of <see cref="connectionStatus"/>; a text naming no member fails.</summary>
    public Net.PlayerConnectionStatus ConnectionStatus => ParseMember<Net.PlayerConnectionStatus>(connectionStatus);

    private static TEnum ParseMember<TEnum>(string? name)
        where TEnum : struct, Enum
    {
        // Only member names are stored: numbers and other casings are refused.
        if (name == null || !Enum.GetNames<TEnum>().Contains(name, StringComparer.Ordinal))
            throw new FormatException(typeof(TEnum).Name + " has no member '" + name + "'");
        return Enum.Parse<TEnum>(name, false);
    }

    /// <summary>A new record of <paramref name="userId"/> with empty roles; nothing is saved.</summary>
    public static User CreateNewUser(string userId) => new() { uid = userId, userFunnel = UserFunnel.NewUser, roles = [], friendIds = new(StringComparer.Ordinal), recentPlayers = new(StringComparer.Ordinal) };

    [JsonProperty] public string? avatarImageName;

    /// <summary>The copy of the profile's nickname; the user's name tag is made from it.</summary>
    [JsonProperty] public string? nickname;
    [JsonProperty] public bool doneOnboarding;
    [JsonProperty] public Dictionary<string, string>? surveyResponses;
    [JsonProperty] public bool finishedFirstMatch;
    [JsonProperty] public int totalMatchesEnded;
    [JsonProperty] public int lastMatchResult;
    [JsonProperty] public Dictionary<string, int>? gamesPlayedCount;
    [JsonProperty] public int totalMatchesPlayed;
    [JsonProperty] public int nTimesOpenedApp;
    /// <summary>When the player was last asked to rate the application.</summary>
    [JsonProperty] public DateTime lastRatingDate = DateTime.MinValue;
    [JsonProperty] public bool hasRatedUs;
    [JsonProperty] public string? playingGame;
    [JsonProperty] public PersonalGamingProfile? gamingProfile;

    /// <summary>
    /// The user's best leaderboard score in each game; stored as a map from the start (a stored null is read as an
    /// empty one), so that a host of the user's match can raise one number in it.
    /// </summary>
    [JsonProperty] public Dictionary<string, ulong>? selfLeaderBoardScores = new(StringComparer.Ordinal);

    /// <summary>Raises the best score of the game when <paramref name="score"/> is higher (saving the record); true when raised.</summary>
    public bool RaiseSelfLeaderBoardScore(string gameId, ulong score)
    {
        var scores = selfLeaderBoardScores ??= new(StringComparer.Ordinal);
        if (scores.TryGetValue(gameId, out var best) && best >= score)
            return false;
        scores[gameId] = score;
        ScheduleToSave();
        return true;
    }

    /// <summary>The ids of the user's roles (set by the operators of the store, never by a device).</summary>
    [JsonProperty] public List<string>? roles;

    /// <summary>The production statuses the user may play; empty until the user's load ran.</summary>
    public List<Cloud.GameProductionStatus> cachedGameStatusAllowed { get; private set; } = [];

    /// <summary>The game ids that the user's roles (with the roles they inherit) unlock; empty until the user's load ran.</summary>
    public List<string> AllCustomUnlockedGames { get; private set; } = [];

    /// <summary>The user's roles that exist, in the order of <see cref="roles"/>.</summary>
    public async Task<List<Role>> GetUserRoles()
    {
        var found = new List<Role>();
        foreach (var roleId in roles ?? [])
        {
            if (await Role.GetById(roleId) is { } role)
                found.Add(role);
        }
        return found;
    }

    /// <summary>
    /// Resolves what the user may play: the statuses open to everyone, and the games of the user's roles with the
    /// roles they inherit (a game reached twice stays twice). A failed role read fails, leaving the open statuses.
    /// </summary>
    public async Task LoadRolePermissions()
    {
        cachedGameStatusAllowed = [.. Role.AlwaysPlayableGames];
        AllCustomUnlockedGames = [];
        var userRoles = await GetUserRoles();
        var unlocked = new List<string>();
        foreach (var role in userRoles)
        {
            await role.LoadAllCustomUnlockedGames();
            unlocked.AddRange(role.AllCustomUnlockedGames ?? []);
        }
        AllCustomUnlockedGames = unlocked;
        ScheduleToSave();
    }

    /// <summary>Unlocks <paramref name="gameIds"/> for this run, as a role of the user would.</summary>
    internal void UnlockForRun(params string[] gameIds) => AllCustomUnlockedGames.AddRange(gameIds);

    /// <summary>The statuses every user may play.</summary>
    public static bool IsOpenToEveryone(Cloud.GameProductionStatus status) => Role.AlwaysPlayableGames.Contains(status);

    /// <summary>True when the user may play the status or one of the user's roles unlocks the game; false for every game before the load.</summary>
    public bool HasPermission(string? gameId, Cloud.GameProductionStatus status) =>
        cachedGameStatusAllowed.Contains(status) || (gameId != null && AllCustomUnlockedGames.Contains(gameId, StringComparer.Ordinal));

    private UniTracker? _loadingTaskTracker;

    /// <summary>The record's load of this run has ended, successfully or not.</summary>
    public bool isLoaded => _loadingTaskTracker.HasCompleted();

    /// <summary>
    /// Loads the local user's record once a run: counts the opening of the application and resolves the
    /// permissions. Concurrent callers share the load; a failed one is started again by the next caller.
    /// </summary>
    public Task Load(bool force = false)
    {
        _ = force;
        if (_loadingTaskTracker.ShouldStart())
            _loadingTaskTracker = new UniTracker(UpdateCacheOnStartup());
        return _loadingTaskTracker!.Task;
    }

    private async Task UpdateCacheOnStartup()
    {
        nTimesOpenedApp++;
        await LoadRolePermissions();
        ScheduleToSave();
    }

    /// <summary>The user's name tag as shown to players ("NAME#CODE"), made or claimed when needed.</summary>
    public async Task<string> GetUserTag() => (await UserTag.GetUserTag(this)).CleanTag;

    /// <summary>Waits for the local user and for its record's load of this run.</summary>
    public static async Task WaitLoading()
    {
        await AppLocal.Instance.WaitLoading();
        if (AppLocal.Instance.LocalUser is { } user)
            await user.Load();
    }

    /// <summary>The presence: "onLobby", "playingMatch", "online" or "offline".</summary>
    [JsonProperty] public string? connectionStatus = nameof(Net.PlayerConnectionStatus.offline);

    /// <summary>The server-adjusted time of the last presence update.</summary>
    [JsonProperty] public DateTime lastOnline;

    /// <summary>When set, the user never counts as online.</summary>
    [JsonProperty] public bool doNotDisturb;

    /// <summary>Counts of unseen social notices by key.</summary>
    [JsonProperty] public Dictionary<string, int>? notificationCounters;

    /// <summary>How long after its own device's last presence update a user still counts as online.</summary>
    public static readonly TimeSpan OnlineWindow = TimeSpan.FromMinutes(120);

    /// <summary>Online: not in do-not-disturb, a presence other than offline, updated less than 120 minutes ago.</summary>
    public bool IsOnline =>
        !doNotDisturb
        && connectionStatus != null
        && !string.Equals(connectionStatus, nameof(Net.PlayerConnectionStatus.offline), StringComparison.Ordinal)
        && ServerClock.Now - lastOnline < OnlineWindow;

    /// <summary>One more unseen notice under <paramref name="key"/>; saved.</summary>
    public void AddNotificationCounter(string key)
    {
        notificationCounters ??= new Dictionary<string, int>(StringComparer.Ordinal);
        notificationCounters[key] = notificationCounters.GetValueOrDefault(key) + 1;
        ScheduleToSave();
    }

    /// <summary>Forgets the notices under <paramref name="key"/>; saved only when there were any.</summary>
    public void ResetNotificationCounter(string key)
    {
        if (notificationCounters?.Remove(key) == true)
            ScheduleToSave();
    }

    /// <summary>The unseen notices under <paramref name="key"/>.</summary>
    public int GetNotificationCounter(string key) => notificationCounters?.GetValueOrDefault(key) ?? 0;

    /// <summary>The finished matches of the game.</summary>
    public int GetGamePlayedMatches(string gameId) => gamesPlayedCount?.GetValueOrDefault(gameId) ?? 0;

    /// <summary>The ids of the games with finished matches.</summary>
    public string[] GetGamesListString() => gamesPlayedCount?.Keys.ToArray() ?? [];

    /// <summary>The room the player is in, and the game chosen there.</summary>
    [JsonProperty] public string? playingRoom;

    /// <summary>The games played, the latest first.</summary>
    [JsonProperty] public List<string>? lastGamesPlayed;

    /// <summary>Whether a match was ever started.</summary>
    [JsonProperty] public bool startedFirstMatch;

    /// <summary>The retention funnel the device's notifications are chosen by.</summary>
    [JsonProperty] public UserFunnel userFunnel;

    /// <summary>Game id to the start of the last match of that game, UTC, written "yyyy-MM-ddTHH:mm:ss.fffZ".</summary>
    [JsonProperty] public Dictionary<string, string>? lastMatches;

    /// <summary>
    /// One more started match of <paramref name="gameId"/>: the last result is "inside a match", the game goes first;
    /// a match with others makes the user a multiplayer one, a match alone a solo one unless it already played with others.
    /// </summary>
    public void UpdateGameStartedInfos(string gameId, bool isSoloMatch = false)
    {
        startedFirstMatch = true;
        totalMatchesPlayed++;
        lastMatchResult = (int)GameBox.Runtime.MatchResultEnum.insideAMatch;
        if (!isSoloMatch)
            userFunnel = UserFunnel.PlayedMultiplayer;
        else if (userFunnel == UserFunnel.NewUser)
            userFunnel = UserFunnel.SoloOnly;
        lastMatches ??= new Dictionary<string, string>(StringComparer.Ordinal);
        lastMatches[gameId] = AppDevice.Current.Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        lastGamesPlayed ??= [];
        lastGamesPlayed.Remove(gameId);
        lastGamesPlayed.Insert(0, gameId);
        if (gamesPlayedByDate != null && AppGames.GetGameById(gameId) is { } game)
        {
            gamesPlayedByDate.RemoveAll(g => string.Equals(g.id, gameId, StringComparison.Ordinal));
            gamesPlayedByDate.Insert(0, game);
        }
        ScheduleToSave();
    }

    /// <summary>The visible games played, the latest start first; built from <see cref="lastMatches"/> once a run.</summary>
    private List<GameInfo>? gamesPlayedByDate;

    /// <summary>The visible games the user started matches of, the latest first (a new list).</summary>
    public async Task<List<GameInfo>> GetGamesPlayedByDate()
    {
        if (gamesPlayedByDate == null)
            await SetGamesPlayed();
        return [.. gamesPlayedByDate!];
    }

    /// <summary>
    /// Orders the games of <see cref="lastMatches"/> by their last start, latest first; games no longer visible and
    /// times that do not read are left out. Of two games started at the same moment the first listed stays.
    /// </summary>
    private async Task SetGamesPlayed()
    {
        if (lastMatches == null)
        {
            gamesPlayedByDate = [];
            return;
        }
        await AppGames.Instance.WaitLoading();
        var byDate = new SortedDictionary<DateTime, GameInfo>(Comparer<DateTime>.Create((a, b) => b.CompareTo(a)));
        foreach (var (gameId, text) in lastMatches)
        {
            var game = AppGames.VisibleGames.FirstOrDefault(g => string.Equals(g.id, gameId, StringComparison.Ordinal));
            if (game == null || !DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var started))
                continue;
            byDate.TryAdd(started, game);
        }
        gamesPlayedByDate ??= [.. byDate.Values];
    }

    /// <summary>How the account signs in, by member name ("Annonymous", "Email" …).</summary>
    [JsonProperty] public string? loggedMethod = nameof(Account.LoggedMethod.Annonymous);

    /// <summary>Records the sign-in method (saved when it changed) and reports it.</summary>
    public void ChangeLoggedMethod(LoggedMethod method)
    {
        var name = method.ToString();
        if (!string.Equals(loggedMethod, name, StringComparison.Ordinal))
        {
            loggedMethod = name;
            ScheduleToSave();
        }
        AppAnalytics.LoggedIn(method);
    }

    /// <summary>Raised when the record is scheduled to be saved.</summary>
    public static event Action<User>? Saved
    {
        add => UserEventsOf.Saved += value;
        remove => UserEventsOf.Saved -= value;
    }

    /// <summary>Counts one more finished match of the game and saves the record.</summary>
    public void UpdateGamesPlayedCount(string? gameId)
    {
        finishedFirstMatch = true;
        totalMatchesEnded++;
        if (gameId != null)
        {
            gamesPlayedCount ??= new Dictionary<string, int>(StringComparer.Ordinal);
            gamesPlayedCount[gameId] = gamesPlayedCount.GetValueOrDefault(gameId) + 1;
        }
        ScheduleToSave();
    }

    /// <summary>
    /// Stores the changed record: the local user's on the device at once (it becomes the local record when it is
    /// the local user's and none is yet), and in the cloud a few seconds later when the device has a cloud.
    /// </summary>
    public new void ScheduleToSave()
    {
        if (!IsLocal(Id) && AppLocal.HasInstance && ReferenceEquals(AppLocal.Instance.LocalUser, this))
            OverrideLocalSave();
        if (AppAws.Instance.HasBackEnd)
            base.ScheduleToSave();
        else if (IsLocal(Id))
            SaveLocal(true);
        UserEventsOf.Saved?.Invoke(this);
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static UserEvents UserEventsOf => AppDevice.Current.Scoped<UserEvents>();

    private sealed class UserEvents
    {
        public Action<User>? Saved;
    }
}
