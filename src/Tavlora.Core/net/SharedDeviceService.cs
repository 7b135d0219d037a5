<<<<<<< HEAD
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
public static class SharedDeviceService
{
    public const float MAXIMUM_WAIT = 6.0f;
    public const float TABLE_HIDING_TIME = 0.25f;
    public const float PLAYER_INDICATOR_HEIGHT = 80.0f;

    private static string? _holdingDevicePlayerIdOrNull;

    public static EventTrigger OnChangedPlayer = new();
    public static DateTime? wait;
    public static DateTime? maximumWait;
    public static float cameraYOffset;

    /// <summary>The device's clock.</summary>
    public static Func<DateTime> Clock { get; set; } = () => AppTime.DeviceNow;

    /// <summary>Whether the phone's input manager tracks a touch.</summary>
    public static Func<bool> TouchesActive { get; set; } = () => false;

    /// <summary>The room whose match and local player the service reads.</summary>
    public static Func<AppRoom?> CurrentRoom { get; set; } = () => AppCore.Connection?.Room;

    /// <summary>True while the hand-over notice is open: the phone's input is off.</summary>
    public static bool InputDisabled { get; private set; }

    /// <summary>Raised with the receiving player's id when the hand-over notice opens.</summary>
    public static EventTrigger<string> HandOverNoticeOpened = new();

    public static string? HoldingDevicePlayerId => _holdingDevicePlayerIdOrNull ?? LocalPlayer?.id;

    public static float MinActionCooldown => Controller?.gameGraphs is { hasPlayerPrivateInfo: false } ? 0.5f : 2f;

    private static GameController? Controller => CurrentRoom()?.gameController;

    private static PlayerData? LocalPlayer => CurrentRoom()?.Connection?.Local.LocalPlayer;

    private static string? LocalUserId => LocalPlayer?.userId;

    public static void Reset() => _holdingDevicePlayerIdOrNull = null;

    public static bool IsSharingDevice() =>
        Controller is { } match && LocalUserId is { } user && match.playerDatas.Any(p => Same(p.sharedUserId, user));

    public static bool IsASharedPlayer(PlayerData playerData) => playerData?.sharedUserId != null;

    public static bool IsOnDevice(string? playerId) =>
        Controller?.GetPlayer(playerId) is { } player && LocalUserId is { } user && (Same(player.userId, user) || Same(player.sharedUserId, user));

    public static bool IsSharingDeviceWith(string? playerId) => IsOnDevice(playerId) && IsSharingDevice();

    public static bool IsSharingDeviceWith(PlayerData playerData) =>
        playerData != null && LocalUserId is { } user && !Same(playerData.userId, user) && Same(playerData.sharedUserId, user);

    public static List<PlayerData> GetPlayersOnThisDevice() =>
        [.. Controller?.playerDatas.Where(p => IsOnDevice(p.id)) ?? []];

    public static bool IsOnPartnerHands() =>
        _holdingDevicePlayerIdOrNull != null && Controller?.GetPlayer(_holdingDevicePlayerIdOrNull) is { } holder
        && Same(holder.sharedUserId, LocalUserId);

    public static bool IsTouchingScreen() => TouchesActive();

    public static bool ShouldHandDeviceTo(string? playerId)
    {
        var match = Controller;
        if (_holdingDevicePlayerIdOrNull != null && Same(_holdingDevicePlayerIdOrNull, playerId))
            return false;
        if (match == null || match.RunningInFastForward || match.rpcHandler?.arrivedOnAlap != true || InputDisabled)
            return false;
        return IsOnDevice(playerId) && IsSharingDevice();
    }

    /// <summary>Hands the device to the player when it is due; called each time a waiting node checks.</summary>
    public static async Task TryHandDeviceTo(string? playerId)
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

    /// <summary>Records the new holder; in games with private information the hand-over notice opens first.</summary>
    public static async Task HandDeviceTo(string playerId)
    {
        _holdingDevicePlayerIdOrNull = playerId;
        if (Controller?.gameGraphs is { hasPlayerPrivateInfo: true })
        {
            InputDisabled = true;
            HandOverNoticeOpened.Trigger(playerId);
            await Task.Delay(TimeSpan.FromSeconds(TABLE_HIDING_TIME));
        }
        OnChangedPlayer.Trigger();
    }

    /// <summary>The hand-over notice's button: closes the notice and gives the phone's input back.</summary>
    public static void CloseHandOverNotice() => InputDisabled = false;

    public static void ForceWait(float time = 0)
    {
        var now = Clock();
        var until = now.AddSeconds(time == 0 ? MinActionCooldown : time);
        if (!wait.HasValue || wait.Value < until)
            wait = until;
        maximumWait = now.AddSeconds(MAXIMUM_WAIT);
    }

    public static void Wait(float time = 0)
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
    public static void ResetScreenIfWasControllingPlayer(string? playerId)
    {
        if (_holdingDevicePlayerIdOrNull == null || !Same(_holdingDevicePlayerIdOrNull, playerId))
            return;
        _holdingDevicePlayerIdOrNull = null;
        OnChangedPlayer.Trigger();
    }

    /// <summary>Makes one more seat on this device and adds it to the room.</summary>
    public static PlayerData? CreateSharedPlayer(AppRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var local = room.Connection?.Local.LocalPlayer;
        if (local == null)
            return null;
        var shared = PlayerData.CreateShared(local.nickname ?? "", local.userId ?? local.id, room.lobby.Users);
        room.AddPlayer(shared, true);
        Log.Info("Analytics CreateSharedPlayer");
        return shared;
    }

    public static bool CanConvertPlayerToShared(PlayerData playerData) =>
        playerData != null && !Same(playerData.userId, LocalUserId) && !playerData.isBot && !playerData.MainDisplayIsSpectator && playerData.isOutOfGame;

    public static void ConvertPlayerToShared(AppRoom room, PlayerData player) =>
        SendControl(room, player, new ChangePlayerControlData { playerTarget = player.id, sharedUserId = room.Connection?.Local.LocalPlayer?.userId, isBot = false });

    public static void ConvertPlayerToBot(AppRoom room, PlayerData player) =>
        SendControl(room, player, new ChangePlayerControlData { playerTarget = player.id, sharedUserId = null, isBot = true });

    private static void SendControl(AppRoom room, PlayerData player, ChangePlayerControlData data)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(player);
        room.Connection?.SendLobbyRPC(LobbyEventType.ChangePlayerControl, data.Serialize());
    }

    private static bool Same(string? a, string? b) => a != null && string.Equals(a, b, StringComparison.Ordinal);
=======
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Net;

/// <summary>
/// Sharing of this device between its user and the seats it controls (current minimal form: whether the device
/// is shared and which player holds it now).
/// </summary>
public sealed class SharedDeviceService : AppBaseSystem<SharedDeviceService>
{
    /// <summary>The device is being shared.</summary>
    public bool isSharing;

    /// <summary>The player who holds the shared device now; none for the local player.</summary>
    public string? controllingPlayerId;

    /// <summary>The players known to the device (a match's players while it runs).</summary>
    public Func<string, PlayerData?>? findPlayer;

    public readonly EventTrigger OnChanged = new();

    /// <summary>The player is this device's user or controlled by it, and this device is being shared.</summary>
    public bool IsSharingDeviceWith(string playerId)
    {
        if (!isSharing || AppLocal.Instance.LocalPlayer is not { } local)
            return false;
        if (string.Equals(local.id, playerId, StringComparison.Ordinal))
            return true;
        return findPlayer?.Invoke(playerId) is { sharedUserId: { } shared } && string.Equals(shared, local.userId, StringComparison.Ordinal);
    }

    /// <summary>Hands the device back to the local player when that player held it.</summary>
    public void ResetScreenIfWasControllingPlayer(string playerId)
    {
        if (!string.Equals(controllingPlayerId, playerId, StringComparison.Ordinal))
            return;
        controllingPlayerId = null;
        OnChanged.Trigger();
    }
>>>>>>> main
}
