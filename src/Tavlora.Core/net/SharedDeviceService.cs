using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>Several players on one device: who holds the device during a match, and when it is handed on.</summary>
/// <remarks>
/// A hand-over waits at least one cooldown after the device was last needed by its holder and at most
/// <see cref="MAXIMUM_WAIT"/> seconds. In games with private information the hand-over notice disables the
/// phone's input while it is open; <see cref="CloseHandOverNotice"/> (its button) closes it and gives input back.
/// </remarks>
public sealed class SharedDeviceService : AppBaseSystem<SharedDeviceService>
{
    public const float MAXIMUM_WAIT = 6.0f;
    public const float TABLE_HIDING_TIME = 0.25f;
    public const float PLAYER_INDICATOR_HEIGHT = 80.0f;

    private string? _holdingDevicePlayerIdOrNull;

    /// <summary>The device is known to be shared (set by the match when no room model tells).</summary>
    public bool isSharing;

    /// <summary>The players known to the device when no match of the room tells (a match's players while it runs).</summary>
    public Func<string, PlayerData?>? findPlayer;

    /// <summary>Raised with <see cref="OnChangedPlayer"/> when the holder changes.</summary>
    public readonly EventTrigger OnChanged = new();

    /// <summary>The holder's id; none for the local player.</summary>
    public string? controllingPlayerId => _holdingDevicePlayerIdOrNull;

    public EventTrigger OnChangedPlayer = new();
    public DateTime? wait;
    public DateTime? maximumWait;
    public float cameraYOffset;

    /// <summary>The device's clock.</summary>
    public Func<DateTime> Clock { get; set; } = () => AppTime.DeviceNow;

    /// <summary>Whether the phone's input manager tracks a touch.</summary>
    public Func<bool> TouchesActive { get; set; } = () => false;

    /// <summary>
    /// Plays the generic transition of a hand-over in a game without private information under the main display's
    /// screen and ends once it covers the screen; the table layer fills it for the match. None: no transition.
    /// </summary>
    public Func<GameController, Task>? ShowTransition { get; set; }

    /// <summary>Removes the hand-over's transition (the one registered under "kSharedTransition"); filled with <see cref="ShowTransition"/>.</summary>
    public Action<GameController>? CleanupTransition { get; set; }

    /// <summary>The room whose match and local player the service reads.</summary>
    public Func<AppRoom?> CurrentRoom { get; set; } = () => AppCore.Connection?.Room;

    /// <summary>True while the hand-over notice is open: the phone's input is off.</summary>
    public bool InputDisabled { get; private set; }

    /// <summary>Raised with the receiving player's id when the hand-over notice opens.</summary>
    public EventTrigger<string> HandOverNoticeOpened = new();

    public string? HoldingDevicePlayerId => _holdingDevicePlayerIdOrNull ?? LocalPlayer?.id;

    public float MinActionCooldown => Controller?.gameGraphs is { hasPlayerPrivateInfo: false } ? 0.5f : 2f;

    private GameController? Controller => CurrentRoom()?.gameController;

    private PlayerData? LocalPlayer => CurrentRoom()?.Connection?.Local.LocalPlayer;

    private string? LocalUserId => LocalPlayer?.userId;

    /// <summary>Forgets the holder (a match's data is reset).</summary>
    public override void Reset()
    {
        base.Reset();
        _holdingDevicePlayerIdOrNull = null;
    }

    public bool IsSharingDevice() =>
        isSharing || (Controller is { } match && LocalUserId is { } user && match.playerDatas.Any(p => Same(p.sharedUserId, user)));

    public bool IsASharedPlayer(PlayerData playerData) => playerData?.sharedUserId != null;

    public bool IsOnDevice(string? playerId)
    {
        var player = Controller?.GetPlayer(playerId) ?? (playerId == null ? null : findPlayer?.Invoke(playerId));
        var user = LocalUserId ?? Account.AppLocal.Instance.LocalPlayer?.userId;
        if (player == null || user == null)
            return false;
        return Same(player.userId, user) || Same(player.sharedUserId, user) || Same(player.id, LocalPlayer?.id ?? Account.AppLocal.Instance.LocalPlayer?.id);
    }

    public bool IsSharingDeviceWith(string? playerId) => IsOnDevice(playerId) && IsSharingDevice();

    public bool IsSharingDeviceWith(PlayerData playerData) =>
        playerData != null && LocalUserId is { } user && !Same(playerData.userId, user) && Same(playerData.sharedUserId, user);

    public List<PlayerData> GetPlayersOnThisDevice() =>
        [.. Controller?.playerDatas.Where(p => IsOnDevice(p.id)) ?? []];

    public bool IsOnPartnerHands() =>
        _holdingDevicePlayerIdOrNull != null && Controller?.GetPlayer(_holdingDevicePlayerIdOrNull) is { } holder
        && Same(holder.sharedUserId, LocalUserId);

    public bool IsTouchingScreen() => TouchesActive();

    public bool ShouldHandDeviceTo(string? playerId)
    {
        var match = Controller;
        if (_holdingDevicePlayerIdOrNull != null && Same(_holdingDevicePlayerIdOrNull, playerId))
            return false;
        if (match == null || match.RunningInFastForward || match.rpcHandler?.arrivedOnAlap != true || InputDisabled)
            return false;
        return IsOnDevice(playerId) && IsSharingDevice();
    }

    /// <summary>Hands the device to the player when it is due; called each time a waiting node checks.</summary>
    public async Task TryHandDeviceTo(string? playerId)
    {
        if (!ShouldHandDeviceTo(playerId))
        {
            ForceWait();
            return;
        }
        if (IsTouchingScreen())
            Wait();
        if (_holdingDevicePlayerIdOrNull == null || (wait.HasValue && Clock() > wait.Value))
            await HandDeviceTo(playerId!);
    }

    /// <summary>Records the new holder and shows its table on the main display; in games with private information the hand-over notice opens first.</summary>
    public async Task HandDeviceTo(string playerId)
    {
        var match = Controller;
        var display = match?.GetDisplayController(true);
        _holdingDevicePlayerIdOrNull = playerId;
        var index = match?.playerDatas.FindIndex(p => Same(p.id, playerId)) ?? -1;
        // Waits run on the device's frame time, so that a paused or stepped loop holds the hand-over too.
        var loop = Tavlora.Engine.Loop.MainLoop.Current;
        if (match?.gameGraphs is { hasPlayerPrivateInfo: true })
        {
            InputDisabled = true;
            HandOverNoticeOpened.Trigger(playerId);
            await (loop != null ? Tavlora.Engine.Loop.Awaitables.Delay(TABLE_HIDING_TIME, loop: loop) : Task.Delay(TimeSpan.FromSeconds(TABLE_HIDING_TIME)));
        }
        else if (match != null && ShowTransition is { } transition)
        {
            await transition(match);
        }
        display?.ShowTable(index);
        OnChangedPlayer.Trigger();
        OnChanged.Trigger();
        display?.OnEnsureSharedDevice.Trigger();
        if (match == null || CleanupTransition is not { } cleanup)
            return;
        if (loop != null)
            await Tavlora.Engine.Loop.Awaitables.Delay(TransitionCleanupSeconds, loop: loop);
        cleanup(match);
    }

    /// <summary>How long after the table switched the hand-over's transition is removed.</summary>
    public const float TransitionCleanupSeconds = 0.2f;

    /// <summary>The hand-over notice's button: closes the notice and gives the phone's input back.</summary>
    public void CloseHandOverNotice() => InputDisabled = false;

    public void ForceWait(float time = 0)
    {
        var now = Clock();
        var until = now.AddSeconds(time == 0 ? MinActionCooldown : time);
        if (!wait.HasValue || wait.Value < until)
            wait = until;
        maximumWait = now.AddSeconds(MAXIMUM_WAIT);
    }

    public void Wait(float time = 0)
    {
        var now = Clock();
        var until = now.AddSeconds(time == 0 ? MinActionCooldown : time);
        if (!wait.HasValue || wait.Value < until)
            wait = until;
        maximumWait ??= now.AddSeconds(MAXIMUM_WAIT);
        if (wait > maximumWait)
            wait = maximumWait;
    }

    /// <summary>When that player holds the device, it goes back to the local player.</summary>
    public void ResetScreenIfWasControllingPlayer(string? playerId)
    {
        if (_holdingDevicePlayerIdOrNull == null || !Same(_holdingDevicePlayerIdOrNull, playerId))
            return;
        _holdingDevicePlayerIdOrNull = null;
        OnChangedPlayer.Trigger();
        OnChanged.Trigger();
    }

    /// <summary>Makes one more seat on this device and adds it to the room.</summary>
    public PlayerData? CreateSharedPlayer(AppRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var local = room.Connection?.Local.LocalPlayer;
        if (local == null)
            return null;
        var shared = PlayerData.CreateShared(local.nickname ?? "", local.userId ?? local.id, room.lobby.Users);
        room.AddPlayer(shared, true);
        RoomAnalytics.Report(a => a.CreateSharedPlayer());
        return shared;
    }

    public bool CanConvertPlayerToShared(PlayerData playerData) =>
        playerData != null && !Same(playerData.userId, LocalUserId) && !playerData.isBot && !playerData.MainDisplayIsSpectator && playerData.isOutOfGame;

    /// <summary>This device takes over the seat of a player who dropped out; the player's avatar shows in the notice "you_control_player".</summary>
    public void ConvertPlayerToShared(AppRoom room, PlayerData player)
    {
        SendControl(room, player, new ChangePlayerControlData { playerTarget = player.id, sharedUserId = room.Connection?.Local.LocalPlayer?.userId, isBot = false });
        Announce("you_control_player", player);
    }

    /// <summary>A bot takes over the seat of a player who dropped out, told in the notice "player_became_bot".</summary>
    public void ConvertPlayerToBot(AppRoom room, PlayerData player)
    {
        SendControl(room, player, new ChangePlayerControlData { playerTarget = player.id, sharedUserId = null, isBot = true });
        Announce("player_became_bot", player);
    }

    private static void Announce(string key, PlayerData player) =>
        AppRoom.PlayerNotices?.Invoke(new LocalizedString(key, player.nickname), player.avatarImageName).LogAndForget();

    private void SendControl(AppRoom room, PlayerData player, ChangePlayerControlData data)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(player);
        room.Connection?.SendLobbyRPC(LobbyEventType.ChangePlayerControl, data.Serialize());
    }

    private bool Same(string? a, string? b) => a != null && string.Equals(a, b, StringComparison.Ordinal);

    protected override Task _Load() => Task.CompletedTask;
}
