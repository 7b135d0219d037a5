using Newtonsoft.Json;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Account;

/// <summary>
/// The cloud record of one device, item "userDevice" / device id: the users that have used it, in order of first
/// use, and the last one. The device id is this install's own random identifier, kept in the device's settings.
/// </summary>
public sealed class UserDevice : BaseDb<UserDevice>
{
    /// <summary>The settings key of this install's identifier.</summary>
    public const string kDeviceIdKey = "kDeviceId";

    [JsonProperty] public string? deviceId;
    [JsonProperty] public string? lastUserId;
    [JsonProperty] public List<string>? userIds;

    public override string? Id
    {
        get => deviceId;
        set => deviceId = value;
    }

    public override bool canHaveLocal => true;

    protected override string PkPrefix => "userDevice";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => deviceId;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["userDevice"];

    /// <summary>Stores the changed device record on the device at once and, when the device has a cloud, there a few seconds later.</summary>
    public new void ScheduleToSave()
    {
        if (AppAws.Instance.HasBackEnd)
            base.ScheduleToSave();
        else if (IsLocal(Id))
            SaveLocal(true);
    }

    /// <summary>The local device record, read from the device on first use.</summary>
    public static new UserDevice? Local => BaseDb<UserDevice>.Local;

    /// <summary>This install's identifier: made (random) on first use and kept in the device's settings.</summary>
    public static string DeviceId
    {
        get
        {
            if (PlayerPrefsService.Store.GetString(kDeviceIdKey) is { Length: > 0 } id)
                return id;
            var made = Guid.NewGuid().ToString("N");
            PlayerPrefsService.Store.SetString(kDeviceIdKey, made);
            return made;
        }
    }

    /// <summary>A record of this device with <paramref name="userId"/> as its only and last user; nothing is saved.</summary>
    public static UserDevice CreateNew(string userId) => new() { deviceId = DeviceId, lastUserId = userId, userIds = [userId] };

    /// <summary>Makes <paramref name="userId"/> the last user (added to the users when new); true when anything changed.</summary>
    public bool Use(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var users = userIds ??= [];
        var changed = false;
        if (!users.Contains(userId, StringComparer.Ordinal))
        {
            users.Add(userId);
            changed = true;
        }
        if (!string.Equals(lastUserId, userId, StringComparison.Ordinal))
        {
            lastUserId = userId;
            changed = true;
        }
        return changed;
    }

    /// <summary>Drops <paramref name="userId"/> from the users (and as last user); true when it was there.</summary>
    public bool Forget(string userId)
    {
        var removed = userIds?.RemoveAll(u => string.Equals(u, userId, StringComparison.Ordinal)) > 0;
        if (string.Equals(lastUserId, userId, StringComparison.Ordinal))
        {
            lastUserId = userIds is { Count: > 0 } rest ? rest[^1] : null;
            removed = true;
        }
        return removed;
    }
}
