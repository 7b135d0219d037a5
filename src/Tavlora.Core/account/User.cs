using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Account;

/// <summary>
/// The signed-in user's record (current minimal form: its id, avatar, onboarding flag, survey answers and the
/// counts of its finished matches, saved on the device).
/// </summary>
public sealed class User
{
    public string id = Guid.NewGuid().ToString("D");
    public string? avatarImageName;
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

    /// <summary>The game ids that the user's roles (with the roles they inherit) unlock.</summary>
    public HashSet<string> roleGames = new(StringComparer.Ordinal);

    /// <summary>The statuses every user may play.</summary>
    public static bool IsOpenToEveryone(Cloud.GameProductionStatus status) =>
        status is Cloud.GameProductionStatus.Live or Cloud.GameProductionStatus.Beta;

    /// <summary>True when the status is open to everyone or one of the user's roles unlocks the game.</summary>
    public bool HasPermission(string? gameId, Cloud.GameProductionStatus status) =>
        IsOpenToEveryone(status) || (gameId != null && roleGames.Contains(gameId));

    /// <summary>Waits for the local user record's load.</summary>
    public static Task WaitLoading() => AppLocal.Instance.WaitLoading();

    /// <summary>The presence: "onLobby", "playingMatch", "online" or "offline".</summary>
    public string? connectionStatus;

    /// <summary>The server-adjusted time of the last presence update.</summary>
    public DateTime lastOnline;

    /// <summary>The room the player is in, and the game chosen there.</summary>
    public string? playingRoom;

    /// <summary>The games played, the latest first.</summary>
    public List<string>? lastGamesPlayed;

    /// <summary>One more started match of <paramref name="gameId"/>: the last result is "inside a match", the game goes first.</summary>
    public void UpdateGameStartedInfos(string gameId)
    {
        totalMatchesPlayed++;
        lastMatchResult = (int)GameBox.Runtime.MatchResultEnum.insideAMatch;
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
