using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The state that brings the systems up: on the first boot of a run the base assets, then the essential systems
/// together behind the loading screen, then every other system without waiting; a later entry only empties both
/// displays' stacks. Every entry ends by connecting and, when the device was recently in a busy room, offering to
/// return to it.
/// </summary>
public sealed class BootState : BaseState
{
    private bool _isBooted;
    private TaskCompletionSource<bool>? askToReconnectCS;

    /// <summary>How the base asset context is loaded; the application's asset groups unless a host replaces it.</summary>
    public static Func<Task> LoadBaseContext
    {
        get => BootHooksOf.LoadBaseContext;
        set => BootHooksOf.LoadBaseContext = value;
    }

    /// <summary>Start-up work of higher subsystems that the boot starts with the other systems, without waiting (the application adds its version check).</summary>
    public static IList<Func<Task>> OtherLoads => BootHooksOf.OtherLoads;

    /// <summary>The essential systems in boot order: the asset configuration, the room connection, the phone, the second display, the local user, the room, the catalogue and the deep links.</summary>
    internal static Func<AppCore?, ILoad?[]> EssentialSystems
    {
        get => BootHooksOf.EssentialSystems;
        set => BootHooksOf.EssentialSystems = value;
    }

    private static ILoad?[] DefaultEssentialSystems(AppCore? core) =>
    [
        AppAssets.Instance,
        core?.connection,
        core?.phone,
        core?.tv,
        AppLocal.Instance,
        AppRoom.Instance,
        AppGames.Instance,
        AppDeepLink.Instance,
    ];

    /// <inheritdoc />
    public override StateType StateType => StateType.Boot;

    /// <inheritdoc />
    public override bool IsLoaded => _isBooted;

    /// <summary>The id of the open reconnect offer, or none.</summary>
    public string? ReconnectNoticeId { get; private set; }

    /// <inheritdoc />
    public override async Task StartState()
    {
        var core = AppCore.Core;
        if (core is { allSystemsBooted: false })
        {
            await LoadBaseContext();
            await BootEssentialSystems(false);
            BootNonEssentialSystems();
        }
        else if (core != null)
        {
            await Task.WhenAll(
                core.phone?.CleanHistory(false) ?? Task.CompletedTask,
                core.tv?.CleanHistory(false) ?? Task.CompletedTask);
        }
        _isBooted = true;
        AppRoom.OnChangeRoom.subscribe += OnEnterRoom;
        if (core != null)
            core.OnResetSystems.subscribe += StopWatchingRooms;
        ConnectAndSync();
    }

    /// <summary>Lets go of the room's room-change event: the offer is over, or the application restarts.</summary>
    public void StopWatchingRooms()
    {
        AppRoom.OnChangeRoom.subscribe -= OnEnterRoom;
        askToReconnectCS?.TrySetResult(true);
    }

    /// <summary>Loads the essential systems together behind the loading screen and marks the application booted once all have loaded.</summary>
    public async Task BootEssentialSystems(bool force)
    {
        var core = AppCore.Core;
        var essentials = EssentialSystems(core);
        await Task.WhenAll(essentials.Where(s => s != null).Select(s => s!.Load(force, true)));
        core?.SetSystemAsBooted();
    }

    /// <summary>Starts the loads of the other systems without waiting; their failures are logged.</summary>
    public void BootNonEssentialSystems()
    {
        AppTime.Instance.Load().LogAndForget();
        foreach (var load in OtherLoads)
            load().LogAndForget();
        AppAnalytics.Instance.Load().LogAndForget();
        AppNotifications.Load().LogAndForget();
        AppCore.Core?.StartEconomy();
    }

    /// <summary>Connects and, when the stored room cache allows it, starts the offer to return to that room.</summary>
    public void ConnectAndSync()
    {
        AppCore.Connection?.ConnectToServer();
        if (AppRoom.IsInRoom || !PlayerPrefsService.IsDoneOnboarding())
            return;
        var cache = PlayerPrefsService.RetrieveRoomCache();
        if (cache == null || string.IsNullOrEmpty(cache.roomCode))
            return;
        if (cache.ShouldOfferReconnect(AppTime.DeviceNow))
            AskToReconnect().LogAndForget();
    }

    /// <summary>Offers to return to the cached room when it still exists; withdrawn when a room is entered by other means.</summary>
    public async Task AskToReconnect()
    {
        var cache = PlayerPrefsService.RetrieveRoomCache();
        var code = cache?.roomCode;
        var connection = AppCore.Connection;
        if (string.IsNullOrEmpty(code) || connection == null)
            return;
        var answer = askToReconnectCS = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!await connection.DoesRoomExist(code))
            return;
        var message = new LocalizedString("reconnect_confirmation", code);
        await AppLocal.Instance.WaitLoading();
        // The prompt shows the player's own avatar (filled in once its picture is composed).
        var avatar = AppNotifications.LocalAvatarPicture();
        ReconnectNoticeId = AppNotifications.ShowActionNotificationWithPicture(message, avatar, "btn_accept", () => StartReconnect(code),
            "cta_deny", RecuseReconnect, true, true, true, false);
        if (await answer.Task)
            return;
        AppNotifications.CancelNotification(ReconnectNoticeId);
        PlayerPrefsService.DeleteSnapshot();
        StopWatchingRooms();
    }

    /// <summary>The offer's accept action: rejoin the room behind the loading screen.</summary>
    public async Task StartReconnect(string code)
    {
        askToReconnectCS?.TrySetResult(true);
        if (AppCore.Connection is not { } connection)
            return;
        var rejoin = connection.ReconnectRoom(code);
        await AppLoader.Load(rejoin, "Reconnect");
    }

    /// <summary>The offer's decline action: forget the cached room and the restore snapshot.</summary>
    public Task RecuseReconnect()
    {
        askToReconnectCS?.TrySetResult(true);
        PlayerPrefsService.CleanRoomCache();
        PlayerPrefsService.DeleteSnapshot();
        return Task.CompletedTask;
    }

    /// <summary>A room was entered while the offer may be open.</summary>
    public void OnEnterRoom() => askToReconnectCS?.TrySetResult(false);

    /// <summary>The per-device state behind the static fronts.</summary>
    private static BootHooks BootHooksOf => AppDevice.Current.Scoped<BootHooks>();

    private sealed class BootHooks
    {
        public Func<Task> LoadBaseContext = AppAssetGroups.LoadBaseContext;
        public Func<AppCore?, ILoad?[]> EssentialSystems = DefaultEssentialSystems;
        public readonly List<Func<Task>> OtherLoads = [];
    }
}
