using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The root object's state machine: queued changes behind the loading screen and the choice of the right state.</summary>
public sealed partial class AppCore
{
    /// <summary>The first-run games used when the start scene names none.</summary>
    public static readonly string[] DefaultOnboardingGames = ["tictactoe", "shedding", "sushi"];

    /// <summary>True when the current state is the game state.</summary>
    public static bool IsOnGameState() => IsOnState(StateType.Game);

    /// <summary>True when the current state is the menu state.</summary>
    public static bool IsOnAppState() => IsOnState(StateType.App);

    /// <summary>True when a current state exists and is of type <paramref name="t"/>.</summary>
    public static bool IsOnState(StateType t) => State?.IsOnState(t) ?? false;

    /// <summary>
    /// Queues a change to <paramref name="stateType"/> behind the loading screen and completes when it has been
    /// performed; a change to the current state does nothing unless forced. A failed change fails this task and
    /// every change queued behind it.
    /// </summary>
    public Task ChangeState(StateType stateType, bool force)
    {
        var queued = ChangeStateQueue.HasStarted() && !ChangeStateQueue.HasCompleted()
            ? ChangeStateQueue.Then(_ => CreateChangeState(stateType, force))
            : new UniTracker(CreateChangeState(stateType, force));
        ChangeStateQueue = queued;
        var change = ILoadExtensions.Awaitable(queued);
        AppLoader.Load(change, "ChangeState " + stateType).LogAndForget();
        return change;
    }

    /// <summary>Decides which state the application should be in (boot, match, menus or the first-run game) and enters it.</summary>
    public async Task ChangeToCorrectState(bool force)
    {
        // A boot state whose start failed is entered again, so that its failed loads start again.
        if (!allSystemsBooted || connection is not { IsConnected: true })
            await ChangeState(StateType.Boot, state is BootState { IsLoaded: false });
        var room = AppRoom.Instance;
        if (room.isGameRunning)
        {
            await ChangeState(StateType.Game, force);
            return;
        }
        if (PlayerPrefsService.IsDoneOnboarding())
        {
            await ChangeState(StateType.App, force);
            return;
        }
        if (string.Equals(await OnboardingGroup(), "A", StringComparison.Ordinal))
        {
            // A room the device joined (a friend's) is kept; the room of the first game against bots is left.
            if (room.HasGameSelected && !IsInJoinedRoom(room))
            {
                await EndOnboarding();
                await AppLocal.Instance.WaitLoading();
                if (AppLocal.Instance.LocalUser is { } user)
                {
                    user.doneOnboarding = true;
                    user.ScheduleToSave();
                }
            }
            else if (IsInJoinedRoom(room))
                await MarkOnboardingDone();
            await ChangeState(StateType.App, force);
            return;
        }
        await PlayOnboardingGame(room, force);
    }

    /// <summary>Runs <see cref="ChangeToCorrectState"/> behind the loading screen (after a lost connection).</summary>
    public async Task ReconnectRoutine()
    {
        var change = ChangeToCorrectState(false);
        await AppLoader.Load(change, "Reconnect");
        await change;
    }

    private async Task CreateChangeState(StateType stateType, bool force)
    {
        if (!force && state != null && state.StateType == stateType)
            return;
        if (state != null)
            await state.CloseState();
        state = BaseState.CreateInstance(stateType)
            ?? throw new InvalidOperationException($"No state class is registered as \"{BaseState.NameOf(stateType)}\".");
        await state.StartState();
        Log.Info($"State {stateType} started");
        OnStateChange.Trigger();
    }

    private async Task PlayOnboardingGame(AppRoom room, bool force)
    {
        await AppGames.Instance.WaitLoading();
        await AppLocal.Instance.WaitLoading();
        var index = PlayerPrefsService.GetCurrentOnboardingGame();
        var deepLinkGame = AppDeepLink.Instance?.ConsumeDeepLinkGameId();
        if (onboardingGames.Count == 0)
        {
            onboardingGames.AddRange(DefaultOnboardingGames);
            if (!string.IsNullOrWhiteSpace(deepLinkGame) && index == 0
                && AppGames.GetGameById(deepLinkGame) is { } linked && (linked.hasBots || linked.minPlayers <= 1))
            {
                var games = new List<string> { deepLinkGame };
                games.AddRange(onboardingGames);
                onboardingGames.Clear();
                onboardingGames.AddRange(games.Distinct(StringComparer.Ordinal).Take(3));
            }
        }

        // A game missing from the catalogue gives way to the next one of the list, else to the menus.
        string? gameId = null;
        for (var i = Math.Max(index, 0); i < onboardingGames.Count && index >= 0; i++)
        {
            if (AppGames.GetGameById(onboardingGames[i]) != null)
            {
                gameId = onboardingGames[i];
                break;
            }
            Log.Warning($"The first-run game \"{onboardingGames[i]}\" is not in the catalogue");
        }
        if (string.IsNullOrWhiteSpace(gameId))
        {
            await EndOnboarding();
            await ChangeState(StateType.App, force);
            return;
        }
        AppAnalytics.OnBoardingGame(gameId, index);
        await room.HandleChangeGame(gameId, true, true);
        // The first run plays without a room: the device's own player joins the match's setup beside the bots.
        if (connection?.Local.LocalPlayer is { } local)
            room.EnsurePlayer(local);
        var game = AppGames.GetGameById(gameId)!;
        for (var i = Math.Max(game.defaultNumberBots, game.minPlayers - 1); i > 0; i--)
            room.AddPlayer(PlayerData.CreateBot(), true);
        var snapshot = GameRoomSync.Deserialize(room.HostPrepGameStart(room.CurrentMatchId))
            ?? throw new InvalidOperationException("The first-run match could not be prepared.");
        await room.HandleGameStarted(snapshot, true, true);
        await ChangeState(StateType.Game, force);
    }

    /// <summary>
    /// The device's group of the first-run test, read only once the device has drawn it and the cloud's definition
    /// has had its say, so the group stored is the branch taken; a definition that cannot be read leaves the draw.
    /// </summary>
    private static async Task<string> OnboardingGroup()
    {
        try
        {
            await ABTestService.Instance.WaitLoading();
        }
        catch (Exception e)
        {
            Log.Warning("The A/B test definitions could not be read; the device keeps its own draw: " + e.Message);
        }
        ABTestService.SetupABTestIfNotExists(ABTestService.kABTestSurveyOnboarding);
        return ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding);
    }

    /// <summary>
    /// Ends the first run for good, keeping whatever room the device is in: the device setting once, and the local
    /// user's record, saved. A new user who joins friends' room through a link ends it so, and their matches there count.
    /// </summary>
    public static async Task MarkOnboardingDone()
    {
        PlayerPrefsService.MarkDoneOnboarding();
        await AppLocal.Instance.WaitLoading();
        if (AppLocal.Instance.LocalUser is { doneOnboarding: false } user)
        {
            user.doneOnboarding = true;
            user.ScheduleToSave();
        }
    }

    /// <summary>True when the device is in a room that another device hosts (one it joined, not one it made itself).</summary>
    public static bool IsInJoinedRoom(AppRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return AppRoom.IsInRoom && room.Connection is { IsHost: false };
    }

    private async Task EndOnboarding()
    {
        if (connection != null)
        {
            var leave = connection.LeaveRoom(false);
            await AppLoader.Load(leave, "LeaveRoom");
        }
        PlayerPrefsService.CleanRoomCache();
        PlayerPrefsService.DeleteSnapshot();
        PlayerPrefsService.MarkDoneOnboarding();
    }
}
