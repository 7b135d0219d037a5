using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Ends a running match on this device for its local player: records it, plays the end animation, shows the
/// results and leaves the match state.
/// </summary>
/// <remarks>
/// Runs on every device of the room. Only the room's master adds leaderboard scores, so a match is added once.
/// A failure after the rules are stopped is logged and the match state is still left, so a failed end never
/// leaves a stopped match on screen.
/// </remarks>
public static partial class GameEndingRoutine
{
    /// <summary>The application's services the routine calls; the shell installs its own.</summary>
    public static EndOfMatchServices Services
    {
        get => EndingStateOf.Services;
        set => EndingStateOf.Services = value;
    }

    /// <summary>Ends the match; <paramref name="quit"/> when it was stopped or left rather than finished.</summary>
    public static async Task EndGame(GameController controller, bool quit)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var services = Services;
        var snapshot = controller.startGameSyncData;
        if (controller.saveReplay)
            await services.SaveRecord(MakeReplay(controller));
        controller.LockThreads();
        controller.GameRunning = false;
        try
        {
            // A match played to its end leaves its table in view while the game's own end feedback plays.
            if (!quit)
                await controller.time.WaitScaled(Math.Max(0.5, controller.gameGraphs?.endFeedbackSeconds ?? 0f));
            var stats = controller.gameGraphs?.scopeEngine?.statsBlock;
            stats?.RankAtTheEnd();
            var localUser = services.LocalUserId;
            var localPlayer = controller.playerDatas.Find(p => string.Equals(p.userId, localUser, StringComparison.Ordinal) && !p.isSharedPlayer);
            var (result, minutes) = stats?.GetMatchResultForPlayer(localPlayer, quit) ?? (quit ? MatchResultEnum.leftEarly : MatchResultEnum.playedEnough, 0);
            services.HideMatch(controller);
            controller.OnShowingResults.Trigger();
            var gameId = controller.gameGraphs?.id;
            services.ExitGame(gameId, (int)controller.GetTimeSinceStarted());
            var animate = result switch
            {
                MatchResultEnum.leftEarly => quit && controller.gameGraphs?.showEndAnimationOnExit == true,
                MatchResultEnum.insideAMatch => false,
                _ => true,
            };
            var onboarded = services.IsDoneOnboarding;
            if (animate && (onboarded || !quit))
                await PlayEndGameAnimation(controller);
            // A first-run match played to its end still counts in the game's mastery: the profile shows it played
            // (and won); nothing else of a finished match is recorded before the first run is over.
            if (!onboarded && !quit && localPlayer != null && result is not (MatchResultEnum.leftEarly or MatchResultEnum.insideAMatch))
                services.UpdateUserMatchResult(gameId, result, minutes);
            if (onboarded)
            {
                if (result is MatchResultEnum.leftEarly or MatchResultEnum.insideAMatch)
                {
                    services.LeftGameMatchEarly(controller);
                }
                else
                {
                    if (localPlayer != null)
                    {
                        services.UpdateUserMatchResult(gameId, result, minutes);
                        services.MatchEnded(controller, result, minutes);
                        if (string.Equals(services.MasterId(controller), localPlayer.id, StringComparison.Ordinal)
                            && GetScoresForGameLeaderBoard(controller) is { Count: > 0 } scores)
                            services.AddLeaderboardScores(scores, gameId).LogAndForget();
                    }
                    services.DeleteSnapshot();
                    services.UpdateGamesPlayedCount(gameId);
                    services.FinishGameStats(snapshot).LogAndForget();
                    if (stats != null && stats.scoreType != GameScoreType.None)
                    {
                        await services.ShowGameResults(localPlayer);
                        // The results' continue action leaves the match; closing it here would take them down at once.
                        if (localPlayer != null && services.ResultsCloseTheMatch)
                            return;
                    }
                }
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The end of the match failed: " + exception.Message);
        }
        await CloseGameState(controller);
    }

    /// <summary>Leaves the match state; nothing once the application has left it.</summary>
    public static async Task CloseGameState(GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var services = Services;
        if (!services.InGameState(controller))
            return;
        services.EndMusic(3);
        var onboarded = services.IsDoneOnboarding;
        services.HandleGameEnded(controller, !onboarded);
        if (onboarded)
        {
            services.BackToLobby(controller.gameGraphs?.id);
            await services.ShowAdAfterMatchIfCan();
            services.PreloadAdBeforeMatch();
        }
        await services.ChangeToMenus(controller, !onboarded);
    }

    /// <summary>The match's scores for the leaderboard: per playing team or per playing player; none without rank points.</summary>
    /// <exception cref="InvalidOperationException">A team or player of the match has no rank points.</exception>
    public static List<(List<PlayerData> players, List<int> points)>? GetScoresForGameLeaderBoard(GameController controller)
    {
        if (controller.gameGraphs?.scopeEngine?.statsBlock?.GetRankPoints() is not { } points)
            return null;
        var scores = new List<(List<PlayerData>, List<int>)>();
        if (controller.HasTeams)
        {
            foreach (var team in controller.teamDatas.Where(t => !t.isSpectator))
                scores.Add((team.playerIds.Select(controller.GetPlayer).OfType<PlayerData>().ToList(), PointsOf(points, team.id)));
        }
        else
        {
            foreach (var player in controller.playerDatas.Where(p => p is { MainDisplayIsSpectator: false }))
                scores.Add(([player], PointsOf(points, player.id)));
        }
        return scores;
    }

    private static List<int> PointsOf(Dictionary<string, List<int>> points, string? id) =>
        id != null && points.TryGetValue(id, out var list) ? list
            : throw new InvalidOperationException("No rank points for " + id);

    private static GameReplay MakeReplay(GameController controller)
    {
        var snapshot = controller.startGameSyncData;
        var queue = controller.rpcHandler;
        var replay = new GameReplay
        {
            date = snapshot?.startTime ?? default,
            gameId = snapshot?.lobbyDataSync.gameId,
            matchId = snapshot?.matchId,
            seed = snapshot?.seed ?? 0,
            players = snapshot?.playerDatas.Select(p => (string?)p.id).ToList() ?? [],
            excessRpcCount = queue?.QueueCount ?? 0,
            historyHash = queue == null ? null : Convert.ToBase64String(queue.GetLocalSyncData().stateHistoryHash),
        };
        replay.RPCs = queue?.GetHistory() ?? new List<ActionPlayerRpc?>();
        replay.Teams = [.. snapshot?.playingTeams ?? []];
        replay.CustomRules = snapshot?.lobbyDataSync.customData;
        return replay;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static EndingState EndingStateOf => AppDevice.Current.Scoped<EndingState>();

    private sealed class EndingState
    {
        public EndOfMatchServices Services = new();
    }
}
