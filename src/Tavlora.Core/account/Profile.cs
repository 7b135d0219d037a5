using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Account;

/// <summary>
/// The local player's public profile (current minimal form: the favourite games, the unlocked titles and the
/// mastery of each game, saved on the device).
/// </summary>
public sealed class Profile
{
    /// <summary>The favourite game ids; may be absent or empty.</summary>
    public List<string>? favoriteGames;

    /// <summary>The title keys the user owns, in the order unlocked.</summary>
    public List<string>? unlockedTitles;

    /// <summary>The mastery of each game played, at most one entry per game id.</summary>
    public List<GameMastery>? gameMasteries;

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

    /// <summary>Stores the profile on the device.</summary>
    public void ScheduleToSave() => PlayerPrefsService.SavePersistentData(this);
}
