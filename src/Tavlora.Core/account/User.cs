using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Account;

/// <summary>
/// The signed-in user's record (current minimal form: its id, avatar, onboarding flag, survey answers and the
/// counts of its finished matches, saved on the device).
/// </summary>
public sealed partial class User
{
    public string id = Guid.NewGuid().ToString("D");
    public string? avatarImageName;

    /// <summary>The copy of the profile's nickname; the user's name tag is made from it.</summary>
    public string? nickname;
    public bool doneOnboarding;
    public Dictionary<string, string>? surveyResponses;
    public bool finishedFirstMatch;
    public int totalMatchesEnded;
    public int lastMatchResult;
    public Dictionary<string, int>? gamesPlayedCount;
    public int totalMatchesPlayed;
    public int nTimesOpenedApp;
    public bool hasRatedUs;
    public string? playingGame;
    public PersonalGamingProfile? gamingProfile;

    /// <summary>The user's best leaderboard score in each game.</summary>
    public Dictionary<string, ulong>? selfLeaderBoardScores;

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
    public List<string>? roles;

    /// <summary>The game ids that the user's roles (with the roles they inherit) unlock.</summary>
    public HashSet<string> roleGames = new(StringComparer.Ordinal);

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

    /// <summary>Reads the user's roles and unlocks their games (and their inherited roles' games); a failed read fails.</summary>
    public async Task LoadRolePermissions()
    {
        var unlocked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var role in await GetUserRoles())
        {
            await role.LoadAllCustomUnlockedGames();
            unlocked.UnionWith(role.AllCustomUnlockedGames ?? []);
        }
        roleGames = unlocked;
    }

    /// <summary>The statuses every user may play.</summary>
    public static bool IsOpenToEveryone(Cloud.GameProductionStatus status) => Role.AlwaysPlayableGames.Contains(status);

    /// <summary>True when the status is open to everyone or one of the user's roles unlocks the game.</summary>
    public bool HasPermission(string? gameId, Cloud.GameProductionStatus status) =>
        IsOpenToEveryone(status) || (gameId != null && roleGames.Contains(gameId));

    /// <summary>The user's name tag as shown to players ("NAME#CODE"), made or claimed when needed.</summary>
    public async Task<string> GetUserTag() => (await UserTag.GetUserTag(this)).CleanTag;

    /// <summary>Waits for the local user record's load.</summary>
    public static Task WaitLoading() => AppLocal.Instance.WaitLoading();

    /// <summary>The presence: "onLobby", "playingMatch", "online" or "offline".</summary>
    public string? connectionStatus;

    /// <summary>The server-adjusted time of the last presence update.</summary>
    public DateTime lastOnline;

    /// <summary>When set, the user never counts as online.</summary>
    public bool doNotDisturb;

    /// <summary>Counts of unseen social notices by key.</summary>
    public Dictionary<string, int>? notificationCounters;

    /// <summary>How long after its own device's last presence update a user still counts as online.</summary>
    public static readonly TimeSpan OnlineWindow = TimeSpan.FromMinutes(120);

    /// <summary>Online: not in do-not-disturb, a presence other than offline, updated less than 120 minutes ago.</summary>
    public bool IsOnline =>
        !doNotDisturb
        && connectionStatus != null
        && !string.Equals(connectionStatus, nameof(Net.PlayerConnectionStatus.offline), StringComparison.Ordinal)
        && AppDevice.Current.Clock.UtcNow - lastOnline < OnlineWindow;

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
    public string? playingRoom;

    /// <summary>The games played, the latest first.</summary>
    public List<string>? lastGamesPlayed;

    /// <summary>Whether a match was ever started.</summary>
    public bool startedFirstMatch;

    /// <summary>The retention funnel the device's notifications are chosen by.</summary>
    public UserFunnel userFunnel;

    /// <summary>Game id to the start of the last match of that game, UTC, written "yyyy-MM-ddTHH:mm:ss.fffZ".</summary>
    public Dictionary<string, string>? lastMatches;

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
        ScheduleToSave();
    }

    /// <summary>How the account signs in, by member name ("Annonymous", "Email" …).</summary>
    public string? loggedMethod;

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

    /// <summary>Saves the record on the device (the cloud copy comes with the account layer).</summary>
    public void ScheduleToSave()
    {
        PlayerPrefsService.SavePersistentData(this);
        UserEventsOf.Saved?.Invoke(this);
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static UserEvents UserEventsOf => AppDevice.Current.Scoped<UserEvents>();

    private sealed class UserEvents
    {
        public Action<User>? Saved;
    }
}
