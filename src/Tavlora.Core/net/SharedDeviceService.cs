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
}
