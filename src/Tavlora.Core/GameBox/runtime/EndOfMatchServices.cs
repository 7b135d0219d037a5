using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// What a match, and above all its end, asks of the application around it: records, analytics, the device's
/// kept texts, the results screen, the room and the change of application state.
/// </summary>
/// <remarks>
/// The rules runtime reaches these only through here. The defaults keep the records with <see cref="BaseDb"/>,
/// send analytics, keep texts in the device's preferences, and log the steps that belong to the application
/// shell; the shell replaces them with its own when it runs a match.
/// </remarks>
public class EndOfMatchServices
{
    /// <summary>The id of the signed-in user.</summary>
    public virtual string? LocalUserId => AppLocal.Instance.LocalPlayer?.userId;

    /// <summary>The device's local player record.</summary>
    public virtual PlayerData? LocalPlayer => AppLocal.Instance.LocalPlayer;

    /// <summary>The room's master player id.</summary>
    public virtual string? MasterId(GameController controller) => controller.room?.IsMaster == true ? LocalPlayer?.id : null;

    public virtual bool IsDoneOnboarding => PlayerPrefsService.Store.GetString("DoneOnboarding") == "1";

    /// <summary>The application is in its match state.</summary>
    public virtual bool InGameState { get; set; } = true;

    public virtual Task SaveRecord(object record) => BaseDb.Save(record);

    /// <summary>A text kept on the device between runs, or none.</summary>
    public virtual string? GetPref(string key) => PlayerPrefsService.Store.GetString(key);

    /// <summary>Keeps a text on the device between runs.</summary>
    public virtual void SetPref(string key, string value) => PlayerPrefsService.Store.SetString(key, value);

    /// <summary>Reports an error of a rules step to the crash reports, without awaiting it.</summary>
    public virtual void ReportException(Exception exception) => AppAnalytics.LogException(exception).LogAndForget();

    /// <summary>The match diverged from the host's: the analytics event, then the desync log kept with the records.</summary>
    public virtual Task Desynced(string? gameId, object desyncLog)
    {
        AppAnalytics.SendEvent("GameDesync", "RPC", new Dictionary<string, object?> { ["gameId"] = gameId });
        return BaseDb.Save(desyncLog);
    }

    public virtual void ExitGame(string? gameId, int timeSpent) =>
        AppAnalytics.SendEvent("ExitGame", "Game", new Dictionary<string, object?> { ["gameId"] = gameId, ["timeSpent"] = timeSpent });

    public virtual void MatchEnded(GameController controller, MatchResultEnum result, int minutes) =>
        AppAnalytics.SendEvent("MatchEnded", "Game", new Dictionary<string, object?> { ["gameId"] = controller.gameGraphs?.id, ["result"] = (int)result, ["minutes"] = minutes });

    public virtual void BackToLobby(string? gameId) =>
        AppAnalytics.SendEvent("BackToLobby", "Game", new Dictionary<string, object?> { ["gameId"] = gameId });

    public virtual void UpdateUserMatchResult(string? gameId, MatchResultEnum result, int minutes) =>
        Log.Info("Match result " + result + " for " + gameId + " after " + minutes + " min");

    public virtual void UpdateGamesPlayedCount(string? gameId) => Log.Info("Game played: " + gameId);

    public virtual Task AddLeaderboardScores(List<(List<PlayerData> players, List<int> points)> scores, string? gameId) => Task.CompletedTask;

    public virtual Task FinishGameStats(GameRoomSync? snapshot) => Task.CompletedTask;

    public virtual void LeftGameMatchEarly() { }

    public virtual void DeleteSnapshot() => PlayerPrefsService.DeleteSnapshot();

    public virtual Task ShowGameResults(PlayerData? localPlayer) => Task.CompletedTask;

    public virtual void EndMusic(float seconds) { }

    /// <summary>The room returns to its lobby (outside onboarding the host sends the lobby snapshot).</summary>
    public virtual void HandleGameEnded(bool isOnboarding) { }

    public virtual Task ShowAdAfterMatchIfCan() => Task.CompletedTask;

    /// <summary>Leaves the match state for the menus (or the next onboarding game).</summary>
    public virtual Task ChangeToMenus(bool onboarding)
    {
        InGameState = false;
        return Task.CompletedTask;
    }

    /// <summary>Hides the match's table view and paints the displays black.</summary>
    public virtual void HideMatch(GameController controller) { }

    /// <summary>Makes an end-of-match presenter from a template on a display.</summary>
    public virtual AnimationPresenter MakePresenter(string template, GameDisplayController display) => new(template, display);
}
