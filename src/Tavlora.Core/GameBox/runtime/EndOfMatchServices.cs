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
/// The rules runtime reaches these only through here. The room steps go to the match's own room, so that every
/// device simulated in one process ends its own match. Records are kept with <see cref="BaseDb"/> and the local
/// user's record, texts in the device's preferences; the leaderboard and the daily statistics come with the cloud
/// records.
/// </remarks>
public class EndOfMatchServices
{
    /// <summary>The id of the signed-in user.</summary>
    public virtual string? LocalUserId => AppLocal.Instance.LocalPlayer?.userId;

    /// <summary>The device's local player record.</summary>
    public virtual PlayerData? LocalPlayer => AppLocal.Instance.LocalPlayer;

    /// <summary>The room's master player id.</summary>
    public virtual string? MasterId(GameController controller) => controller.room?.IsMaster == true ? LocalPlayer?.id : null;

    public virtual bool IsDoneOnboarding => PlayerPrefsService.IsDoneOnboarding();

    /// <summary>The index of the current first-run onboarding game.</summary>
    public virtual int CurrentOnboardingGame => PlayerPrefsService.GetCurrentOnboardingGame();

    /// <summary>How many onboarding games the first run plays.</summary>
    public virtual int OnboardingGamesCount => AppGames.OnboardingGamesCount();

    /// <summary>The player chose to keep playing an onboarding game.</summary>
    public virtual void OnboardingKeepPlaying(string gameId) => AppAnalytics.OnBoardingKeepPlayingGame(gameId);

    /// <summary>A catalogued game's short name and one-line description; none for a game the catalogue does not list.</summary>
    public virtual (LocalizedString nickName, LocalizedString oneLiner)? GameTexts(string? gameId) =>
        AppGames.GetGameById(gameId) is { } game ? (game.nickName, game.oneLiner) : null;

    /// <summary>Completes once the local user has loaded (the match state waits for it before it starts).</summary>
    public virtual Task WaitLocalUser() => AppLocal.Instance.WaitLoading();

    /// <summary>The id of the local user's record, else of the signed-in user.</summary>
    public virtual string? LocalUserRecordId => AppLocal.Instance.LocalUser?.id ?? LocalUserId;

    /// <summary>Tells the room and friends whether the local user plays now.</summary>
    public virtual void UpdateUserOnlineStatus() => AppLocal.Instance.UpdateUserOnlineStatus();

    /// <summary>Counts a match left before its end in the daily statistics.</summary>
    public virtual Task AbortGameStats(GameRoomSync snapshot) => GameStats.AbortGame(snapshot);

    /// <summary>The match is still the one this device is in: its room runs it, or the application is in its match state.</summary>
    public virtual bool InGameState(GameController controller)
    {
        if (controller.room is AppRoom room)
            return ReferenceEquals(room.gameController, controller);
        return AppCore.IsOnGameState();
    }

    /// <summary>Writes the match's replay to the cloud.</summary>
    public virtual Task SaveRecord(GameReplay record) => record.Save();

    /// <summary>A text kept on the device between runs, or none.</summary>
    public virtual string? GetPref(string key) => PlayerPrefsService.Store.GetString(key);

    /// <summary>Keeps a text on the device between runs.</summary>
    public virtual void SetPref(string key, string value) => PlayerPrefsService.Store.SetString(key, value);

    /// <summary>Reports an error of a rules step to the crash reports, without awaiting it.</summary>
    public virtual void ReportException(Exception exception) => AppAnalytics.LogException(exception).LogAndForget();

    /// <summary>The match diverged from the host's: the analytics event, then the desync log kept with the records.</summary>
    public virtual Task Desynced(string? gameId, DesyncLog desyncLog)
    {
        AppAnalytics.SendEvent("GameDesync", "RPC", new Dictionary<string, object?> { ["gameId"] = gameId });
        return desyncLog.Save();
    }

    public virtual void ExitGame(string? gameId, int timeSpent) => AppAnalytics.ExitGame(AppRoom.Instance.CurrentMatchId, gameId, timeSpent);

    public virtual void MatchEnded(GameController controller, MatchResultEnum result, int minutes) =>
        AppAnalytics.MatchEndedWithConfig(controller, controller.room as AppRoom ?? AppRoom.Instance, result, minutes);

    public virtual void BackToLobby(string? gameId) => AppAnalytics.BackToLobby(gameId);

    /// <summary>The player opened the in-game menu.</summary>
    public virtual void PausedGame(string? gameId, int timeSpent) => AppAnalytics.PausedGame(AppRoom.Instance.CurrentMatchId, gameId, timeSpent);

    public virtual void UpdateUserMatchResult(string? gameId, MatchResultEnum result, int minutes) =>
        AppLocal.Instance.UpdateUserMatchResult(gameId, result, minutes);

    public virtual void UpdateGamesPlayedCount(string? gameId) => AppLocal.Instance.LocalUser?.UpdateGamesPlayedCount(gameId);

    /// <summary>The finished match's teams go to the game's leaderboard (a game the catalogue does not offer has none).</summary>
    public virtual Task AddLeaderboardScores(List<(List<PlayerData> players, List<int> points)> scores, string? gameId) =>
        AppGames.GetGameById(gameId) is { } game ? GameLeaderBoard.AddScores(scores, game) : Task.CompletedTask;

    public virtual Task FinishGameStats(GameRoomSync? snapshot) => GameStats.FinishGame(snapshot);

    /// <summary>The match was left before its end: the room forgets the game's ad unlock.</summary>
    public virtual void LeftGameMatchEarly(GameController controller) => (controller.room as AppRoom)?.LeftGameMatchEarly();

    public virtual void DeleteSnapshot() => PlayerPrefsService.DeleteSnapshot();

    public virtual Task ShowGameResults(PlayerData? localPlayer) =>
        localPlayer != null && AppCore.State is { } state ? state.ShowGameResults(localPlayer) : Task.CompletedTask;

    /// <summary>True when the results just shown close the match themselves, so the end of the match leaves them open.</summary>
    public virtual bool ResultsCloseTheMatch => AppCore.State?.ResultsCloseTheMatch == true;

    public virtual void EndMusic(float seconds) => AppCore.Sounds?.EndMusic(seconds);

    /// <summary>The match's room returns to its lobby with the next match id (outside onboarding the host sends the lobby snapshot).</summary>
    public virtual void HandleGameEnded(GameController controller, bool isOnboarding) =>
        (controller.room as AppRoom)?.HandleGameEnded(isOnboarding);

    /// <summary>The after-match ad, when the ad rules allow one now.</summary>
    public virtual Task ShowAdAfterMatchIfCan() => Tavlora.Core.App.Generic.Core.Services.AdsRules.ShowAdAfterMatchIfCan();

    /// <summary>Starts loading the interstitial for the placement before the next match; it is not awaited and a failure is logged.</summary>
    public virtual void PreloadAdBeforeMatch() => Tavlora.Core.App.Generic.Core.Services.AdsRules.PreloadBeforeMatchInterstitial();

    /// <summary>Leaves the match state for the menus, or for the next onboarding game; nothing without an application root.</summary>
    public virtual async Task ChangeToMenus(GameController controller, bool onboarding)
    {
        if (AppCore.Core is not { } core)
            return;
        if (!onboarding)
        {
            await core.ChangeState(StateType.App, false);
            return;
        }
        PlayerPrefsService.AdvanceOneOnboardingGame();
        var change = core.ChangeToCorrectState(false);
        await AppLoader.Load(change, "ChangeToCorrectState");
        await change;
    }

    /// <summary>Hides the match's table view and paints the displays black.</summary>
    public virtual void HideMatch(GameController controller)
    {
        foreach (var display in controller.gameDisplays.ToList())
            display.HideMatch();
    }

    /// <summary>Makes an end-of-match presenter from a template key on a display: the registered kind, else a bare presenter.</summary>
    public virtual AnimationPresenter MakePresenter(string template, GameDisplayController display) =>
        Makers.ByKey.TryGetValue(template, out var maker) ? maker(display) : new(template, display);

    /// <summary>Registers, on the current device, the maker of the end-of-match presenters of a template key (the shell registers its end screens).</summary>
    public static void RegisterPresenter(string key, Func<GameDisplayController, AnimationPresenter> maker)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(maker);
        Makers.ByKey[key] = maker;
    }

    private static PresenterMakers Makers => AppDevice.Current.Scoped<PresenterMakers>();

    private sealed class PresenterMakers
    {
        public readonly Dictionary<string, Func<GameDisplayController, AnimationPresenter>> ByKey = new(StringComparer.Ordinal);
    }
}
