using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// What the end of a match asks of the application around it: records, analytics, the results screen, the
/// room and the change of application state.
/// </summary>
/// <remarks>
/// The defaults keep the records with <see cref="BaseDb"/>, send analytics, and log the steps that belong to
/// the application shell; the shell replaces them with its own when it runs a match.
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
