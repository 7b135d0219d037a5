using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>A device notification as scheduled: its texts, icons, first fire time (local), repeat and number.</summary>
public sealed record DeviceNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime, TimeSpan? RepeatInterval, int Number)
{
    /// <summary>The localised title the texts were taken from, taken anew when the notification fires; none for fixed texts.</summary>
    public DeviceNotificationText? TitleSource { get; init; }

    /// <summary>The localised text the body was taken from, taken anew when the notification fires; none for a fixed text.</summary>
    public DeviceNotificationText? TextSource { get; init; }

    /// <summary>
    /// The notification with its texts taken from the localisation table as it stands now: one scheduled before the
    /// table had loaded carries its texts, not their keys, once it fires.
    /// </summary>
    public DeviceNotification WithCurrentTexts() => this with
    {
        Title = TitleSource?.Value ?? Title,
        Text = TextSource?.Value ?? Text,
    };
}

/// <summary>A localised text of a notification: its key in the localisation table and the arguments of its placeholders.</summary>
public sealed record DeviceNotificationText(string Key, string?[] Arguments)
{
    /// <summary>The text of <paramref name="text"/>'s key and arguments.</summary>
    public static DeviceNotificationText Of(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new(text.key, [.. text.objs]) { Typed = text.typed };
    }

    /// <summary>True for a text shown as typed: <see cref="Key"/> is the text itself.</summary>
    public bool Typed { get; init; }

    /// <summary>The text in the current language.</summary>
    [JsonIgnore]
    public string Value => (Typed ? LocalizedString.Plain(Key) : new LocalizedString(Key, Arguments)).value;
}

/// <summary>A notification channel of the device.</summary>
public sealed record DeviceNotificationChannel(string Id, string Name, string Description)
{
    /// <summary>Default importance (3 on the Android scale); no badge, lights or vibration; private on the lock screen.</summary>
    public int Importance { get; init; } = 3;
}

/// <summary>
/// The device's own notification scheduler: what is scheduled is kept in a file of the device folder
/// ("device-notifications.json") and fired, once due, while the application runs (each pass of the loop checks
/// once a second, minimised too); a repeating notification is moved on to its next time, the others are dropped. A
/// fired notification is shown by the desktop's notification service, or, without one, kept for the application to
/// show when it comes back.
/// </summary>
public sealed class DeviceNotifications : AppBaseSystem<DeviceNotifications>
{
    private const string FileName = "device-notifications.json";
    private readonly object _gate = new();
    private readonly List<Scheduled> _scheduled = [];
    private readonly List<DeviceNotification> _missed = [];
    private readonly Dictionary<string, DeviceNotificationChannel> _channels = new(StringComparer.Ordinal);
    private IDisposable? _tick;
    private DateTime _nextCheck;
    private bool _read;
    private bool _firedSinceLoad;

    /// <summary>Set once this run's first load cancelled what an earlier run left.</summary>
    internal bool DidFirstCleanup { get; set; }

    /// <summary>The device's time zone, in which notification times are read.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Raised on the loop with each notification that fires, and its channel.</summary>
    public event Action<DeviceNotification, string>? Fired;

    /// <summary>The channels registered, by id.</summary>
    public IReadOnlyDictionary<string, DeviceNotificationChannel> Channels => _channels;

    /// <summary>What is scheduled now, in order.</summary>
    public IReadOnlyList<DeviceNotification> Pending
    {
        get
        {
            lock (_gate)
            {
                ReadOnce();
                return [.. _scheduled.Select(s => s.Notification)];
            }
        }
    }

    public void RegisterChannel(string id, string name, string description) =>
        _channels[id] = new DeviceNotificationChannel(id, name, description);

    /// <summary>True (once) when a notification fired since the last time this was asked: the user came back through it.</summary>
    internal bool TakeOpenedFromNotification()
    {
        var fired = _firedSinceLoad;
        _firedSinceLoad = false;
        return fired;
    }

    /// <summary>Cancels every scheduled notification.</summary>
    public void CancelAll()
    {
        lock (_gate)
        {
            _read = true;
            _scheduled.Clear();
            Write();
        }
    }

    /// <summary>Schedules a notification on the channel; the loop fires it when due.</summary>
    public void Schedule(DeviceNotification notification, string channel)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            ReadOnce();
            _scheduled.Add(new Scheduled(notification, channel));
            Write();
        }
        _tick ??= MainLoop.Current?.On(FramePhase.Update, Tick);
    }

    /// <summary>Fires what is due at the local time <paramref name="now"/>; the loop calls it once a second.</summary>
    public void FireDue(DateTime now)
    {
        List<Scheduled> due;
        lock (_gate)
        {
            ReadOnce();
            due = [.. _scheduled.Where(s => s.Notification.FireTime <= now)];
            if (due.Count == 0)
                return;
            for (var i = 0; i < due.Count; i++)
            {
                var item = due[i];
                _scheduled.Remove(item);
                item = due[i] = item with { Notification = item.Notification.WithCurrentTexts() };
                if (item.Notification.RepeatInterval is { } every && every > TimeSpan.Zero)
                {
                    var next = item.Notification.FireTime;
                    while (next <= now)
                        next += every;
                    _scheduled.Add(item with { Notification = item.Notification with { FireTime = next } });
                }
            }
            _scheduled.Sort((a, b) => a.Notification.FireTime.CompareTo(b.Notification.FireTime));
            Write();
        }
        foreach (var item in due)
        {
            _firedSinceLoad = true;
            Log.Info("Device notification: " + item.Notification.Title);
            Fired?.Invoke(item.Notification, item.Channel);
            Deliver(item.Notification).LogAndForget();
        }
    }

    /// <summary>The notifications that fired while no desktop service could show them, in order.</summary>
    public IReadOnlyList<DeviceNotification> Missed
    {
        get
        {
            lock (_gate)
                return [.. _missed];
        }
    }

    /// <summary>Takes the notifications no desktop service showed, to be shown in the application now that it is back.</summary>
    public IReadOnlyList<DeviceNotification> TakeMissed()
    {
        lock (_gate)
        {
            var missed = _missed.ToList();
            _missed.Clear();
            return missed;
        }
    }

    /// <summary>The desktop's notification service shows it; without one it waits for the application's return.</summary>
    private async Task Deliver(DeviceNotification notification)
    {
        if (await DesktopNotifications.TryShow(notification))
            return;
        lock (_gate)
            _missed.Add(notification);
    }

    private void Tick()
    {
        var now = LocalNotifications.LocalNow();
        if (now < _nextCheck)
            return;
        _nextCheck = now.AddSeconds(1);
        FireDue(now);
    }

    private void ReadOnce()
    {
        if (_read)
            return;
        _read = true;
        try
        {
            var path = AppFiles.PersistentPath(FileName);
            if (File.Exists(path) && JsonConvert.DeserializeObject<List<Scheduled>>(File.ReadAllText(path)) is { } stored)
                _scheduled.AddRange(stored.Where(s => s?.Notification != null));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("The scheduled device notifications could not be read: " + e.Message);
        }
    }

    private void Write()
    {
        try
        {
            var path = AppFiles.PersistentPath(FileName);
            if (_scheduled.Count == 0)
            {
                File.Delete(path);
                return;
            }
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonConvert.SerializeObject(_scheduled));
            File.Move(temporary, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The scheduled device notifications could not be written: " + e.Message);
        }
    }

    public override void Reset()
    {
        base.Reset();
        _tick?.Dispose();
        _tick = null;
    }

    private sealed record Scheduled(DeviceNotification Notification, string Channel);
}
