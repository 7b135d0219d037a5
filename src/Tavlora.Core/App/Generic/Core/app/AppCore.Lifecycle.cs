using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The root object's first frame, pause, resume, quit, low memory and restart.</summary>
public sealed partial class AppCore
{
    private static int _unobservedHooked;

    /// <summary>The platform paused (true) or resumed (false) the application.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
            LeaveApplication(false);
        else
            ResumeApplication();
    }

    /// <summary>The application quits: the systems are told, then the callback queue is emptied.</summary>
    public void OnApplicationQuit()
    {
        LeaveApplication(true);
        lock (OwnQueue)
            OwnQueue.Clear();
    }

    /// <summary>The platform warned of low memory: caches are dropped and the screens in view are logged (reported once a run).</summary>
    public void OnLowMemory()
    {
        foreach (var clean in AppShellHooks.LowMemoryCleaners.ToList())
            clean();
        AppAssets.Instance.ScheduleUnloadUnusedAssets();
        var message = "LowMemory: " + (phone?.GetTopView()?.GetType().FullName ?? "") + " ";
        if (tv is { isActive: true })
            message += " TV:" + (tv.GetTopView()?.GetType().FullName ?? "");
        if (IsOnGameState())
            message += " Game:" + AppRoom.Instance.gameId;
        Log.Error(message);
        if (hasLoggedLowMemory)
            return;
        hasLoggedLowMemory = true;
        AppAnalytics.LogException(new InsufficientMemoryException(message)).LogAndForget();
    }

    /// <summary>Pause work of higher subsystems, told whether the application is closing (the application adds voice).</summary>
    public static IList<Action<bool>> LeaveHooks => LifecycleHooksOf.Leave;

    /// <summary>Resume work of higher subsystems, started without waiting (the application adds the broker connection and voice).</summary>
    public static IList<Func<Task>> ResumeHooks => LifecycleHooksOf.Resume;

    /// <summary>What else a restart resets, after this subsystem's own systems; the application fills it once per device.</summary>
    public static IList<Action> RestartResets => LifecycleHooksOf.Restart;

    private static LifecycleHooks LifecycleHooksOf => AppDevice.Current.Scoped<LifecycleHooks>();

    private sealed class LifecycleHooks
    {
        public readonly List<Action<bool>> Leave = [];
        public readonly List<Func<Task>> Resume = [];
        public readonly List<Action> Restart = [];
    }

    /// <summary>The application was paused or is closing: remember when, and tell the systems once booted.</summary>
    public void LeaveApplication(bool closingApp)
    {
        hasLeftApplication = true;
        timeWhenLeft = AppTime.DeviceNow;
        if (!allSystemsBooted)
            return;
        connection?.LeaveApplication(closingApp);
        AppLocal.Instance.SetUserAsOffline();
        tv?.LeaveApplication(closingApp);
        AppNotifications.LeaveApplication(closingApp);
        foreach (var hook in LeaveHooks)
            hook(closingApp);
        if (IsOnGameState())
            state?.GameController?.LeaveApplication();
    }

    /// <summary>
    /// The application came back. Before boot it restarts after more than 10 seconds away; after boot the systems
    /// resume and the room asks the host for the game state, or the reconnect routine runs when the connection is down.
    /// </summary>
    public void ResumeApplication()
    {
        if (!allSystemsBooted)
        {
            timeWhenLeft ??= AppTime.DeviceNow;
            if (!hasLeftApplication)
                return;
            if ((AppTime.DeviceNow - timeWhenLeft.Value).TotalSeconds > MIN_SECONDS_ON_BACKGROUND_TO_RESTART)
                RestartAppAsync().LogAndForget();
            return;
        }
        hasLeftApplication = false;
        AppLoader.ResetLoadingBar();
        connection?.ResumeApplication();
        AppLocal.Instance.UpdateUserOnlineStatus();
        tv?.ResumeApplication();
        AppNotifications.ResumeApplication();
        foreach (var hook in ResumeHooks)
            hook().LogAndForget();
        if (IsOnGameState() && state?.GameController is { } controller && !controller.ResumeCheck())
            AppAnalytics.SendEvent("ResumeApplicationFaield", "GameController", null);
        if (connection == null)
            return;
        if (connection.IsConnected)
            connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync);
        else
            ReconnectRoutine().LogAndForget();
    }

    /// <summary>Restarts in place: every system is reset and the start scene is loaded again, with a new root object.</summary>
    public async Task RestartAppAsync()
    {
        var loop = Loop;
        await Awaitables.SwitchToMainThread(loop);
        await Awaitables.NextFrame(default, loop);
        ResetStaticManagers();
        await Awaitables.NextFrame(default, loop);
        loop.Scenes.Reload();
    }

    /// <summary>Raised first when the systems are reset for a restart: what this root object's states left listening lets go.</summary>
    public EventTrigger OnResetSystems { get; } = new();

    /// <summary>Starts the loads of the daily missions and the avatar system without waiting; their failures are logged.</summary>
    public void StartEconomy()
    {
        AppMetagame.Instance.LoadAtStart().LogAndForget();
        AvatarService.Instance.Load().LogAndForget();
    }

    /// <summary>Resets the room, the scene systems and every plain system, so that the next start builds them anew.</summary>
    public void ResetStaticManagers()
    {
        OnResetSystems.Trigger();
        AppRoom.Instance.ResetInstance();
        connection?.Reset();
        phone?.Reset();
        tv?.Reset();
        AppAssets.Instance.ResetInstance();
        AppAssetGroups.ResetGroups();
        AppNotifications.ResetInstance();
        AppLocal.Instance.ResetInstance();
        ABTestService.Instance.ResetInstance();
        AppMetagame.Instance.ResetInstance();
        AvatarService.Instance.ResetInstance();
        AppAnalytics.Instance.ResetInstance();
        AppGames.Instance.ResetInstance();
        AppTime.Instance.ResetInstance();
        AppDeepLink.ResetInstance();
        AppLoader.ResetInstance();
        // The systems of the subsystems above, in the order they were registered (sign-in last).
        foreach (var reset in RestartResets)
            reset();
    }

    private void FirstFrame()
    {
        allSystemsBooted = false;
        ApplyFrameSettings();
        if (DisplaySystem.Current is { } displays)
        {
            foreach (var display in new[] { displays.Phone, displays.Tv })
            {
                var current = display.Pointers.DragThreshold;
                display.Pointers.DragThreshold = Math.Max(current, MathF.Truncate(DeviceInfo.ScreenDpi * current / 160f));
            }
        }
        AppQuality.OnQualityChange.subscribe += OnQualityChange;
        HookUnobservedFailures();
        ABTestService.Instance.Load().LogAndForget();
        BootUntilBooted().LogAndForget();
    }

    /// <summary>How long the start waits before it boots again after a boot that the network failed, in seconds.</summary>
    public const float BootRetrySeconds = 5f;

    /// <summary>
    /// Boots behind the loading screen; a boot whose essential loads the network failed (the records service cannot
    /// be reached) is entered again every few seconds, logged, until the application has booted or restarts. Other
    /// failures wait for the next boot that something else asks for.
    /// </summary>
    private async Task BootUntilBooted()
    {
        while (true)
        {
            var boot = ChangeToCorrectState(false);
            await AppLoader.Load(boot, "ChangeToCorrectState");
            if (allSystemsBooted || !ReferenceEquals(Core, this) || boot.Exception?.GetBaseException() is not { } failure || !AppLoader.IsInternetProblem(failure))
                return;
            Log.Warning("The boot did not load every essential system (" + failure.Message + "); it starts again in " + BootRetrySeconds + " s");
            await Awaitables.Delay(BootRetrySeconds, true, default, Loop);
            if (allSystemsBooted || !ReferenceEquals(Core, this))
                return;
        }
    }

    private void OnQualityChange(QualityEnum quality) => ApplyFrameSettings();

    private void ApplyFrameSettings()
    {
        var high = AppQuality.CurrentLevel >= 2;
        Loop.Time.VSync = high;
        Loop.Time.TargetFrameRate = high ? 60 : 30;
    }

    private static void HookUnobservedFailures()
    {
        if (Interlocked.Exchange(ref _unobservedHooked, 1) != 0)
            return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            e.SetObserved();
            var failure = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
            Log.Exception(failure, "A task failed without anyone awaiting it");
            _ = AppAnalytics.LogException(failure);
        };
    }
}
