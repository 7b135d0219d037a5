using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Account;

/// <summary>One analytics event waiting to be sent.</summary>
public readonly record struct EventData(string eventName, IReadOnlyDictionary<string, object?> data);

/// <summary>One user property waiting to be sent.</summary>
public readonly record struct UserPropStruct(string prop, string value);

/// <summary>
/// The one entry point of analytics: named events with their scope tag, user properties and ad revenue, sent to
/// both analytics services (<see cref="AppCloudServices"/>, <see cref="AppSocialSdk"/>) and, for failures, crash
/// reporting. What arrives before the system has loaded waits in memory and goes out, in order, after it.
/// </summary>
public sealed partial class AppAnalytics : AppBaseSystem<AppAnalytics>, Net.IRoomAnalytics
{
    /// <summary>How many flushes a load starts at most after the first (each 200 ms after the one before).</summary>
    public const int FlushRetries = 100;

    private static readonly object Gate = new();
    private readonly Dictionary<string, string> _propertiesSetted = new(StringComparer.Ordinal);
    private List<EventData> _cachedEventsToSend = [];
    private List<UserPropStruct> _cachedUserPropToSend = [];

    public AppAnalytics() => Net.RoomAnalytics.Attach(this);

    /// <summary>The build-type text sent as the user property "BuildType".</summary>
    public string BuildType { get; set; } = "prod";

    /// <summary>The events that wait for the load, oldest first.</summary>
    public IReadOnlyList<EventData> cachedEventsToSend => _cachedEventsToSend;

    /// <summary>The user properties that wait for the load, oldest first.</summary>
    public IReadOnlyList<UserPropStruct> cachedUserPropToSend => _cachedUserPropToSend;

    /// <summary>Raised with every event asked for (name, tag, and the parameters without "Tag"), loaded or not.</summary>
    public static event Action<string, string, IReadOnlyDictionary<string, object?>>? EventSent
    {
        add => AnalyticsStateOf.EventSent += value;
        remove => AnalyticsStateOf.EventSent -= value;
    }

    /// <summary>Waits for both services, reads the install campaign and starts the flush of what waited.</summary>
    protected override async Task _Load()
    {
        await Task.WhenAll(AppCloudServices.Instance.WaitLoading(), AppSocialSdk.Instance.WaitLoading());
        Cloud.ABTestService.SetABTestsOnAnalytics();
        if (AppCore.Connection is { } connection)
        {
            // The joined-room event names the room; the event itself reads the current room's values.
            connection.JoinedRoom.subscribe -= OnJoinedRoom;
            connection.JoinedRoom.subscribe += OnJoinedRoom;
        }
        LoadCampaignOrigin();
        SendCachedEvents(FlushRetries);
    }

    private static void OnJoinedRoom(string roomCode) => LogOnConnectedToRoom(roomCode);

    /// <summary>Sends a named event: absent values become "null" and "Tag" carries the scope.</summary>
    public static void SendEvent(string eventName, string tag, IReadOnlyDictionary<string, object?>? data)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in data ?? new Dictionary<string, object?>())
            parameters[name] = value ?? "null";
        try
        {
            AnalyticsStateOf.EventSent?.Invoke(eventName, tag, new Dictionary<string, object?>(parameters, StringComparer.Ordinal));
        }
        catch (Exception e)
        {
            Log.Exception(e, "An analytics listener failed");
        }
        parameters["Tag"] = tag;
        Instance.LogEvent(eventName, parameters);
    }

    /// <summary>Gives the event to both services when loaded; otherwise it waits in the cache.</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!isLoaded)
        {
            _cachedEventsToSend.Add(new EventData(eventName, data));
            return;
        }
        AppCloudServices.Instance.LogEvent(eventName, data);
        AppSocialSdk.Instance.LogEvent(eventName, data);
    }

    /// <summary>The user properties asked for so far on this device, with their last values.</summary>
    public static IReadOnlyDictionary<string, string> UserProperties => AnalyticsStateOf.UserProperties;

    /// <summary>Sets a user property on both services once loaded (a value equal to the one sent last is not sent again).</summary>
    public static void SetUserProperty(string prop, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(prop);
        ArgumentNullException.ThrowIfNull(value);
        AnalyticsStateOf.UserProperties[prop] = value;
        Instance.SetProperty(prop, value);
    }

    private void SetProperty(string prop, string value)
    {
        if (!isLoaded)
        {
            _cachedUserPropToSend.Add(new UserPropStruct(prop, value));
            return;
        }
        if (_propertiesSetted.TryGetValue(prop, out var sent) && string.Equals(sent, value, StringComparison.Ordinal))
            return;
        AppCloudServices.Instance.SetUserProperty(prop, value);
        AppSocialSdk.Instance.SetUserProperty(prop, value);
        _propertiesSetted[prop] = value;
    }

    /// <summary>Gives both services their "ad_event" once loaded.</summary>
    public async Task LogAdEvent(string providerId, string placement, string adId, long price, string currency)
    {
        await this.WaitLoading();
        await Task.WhenAll(
            AppCloudServices.Instance.LogAdEvent(providerId, placement, adId, price, currency),
            AppSocialSdk.Instance.LogAdEvent(providerId, placement, adId, price, currency));
    }

    /// <summary>Sets "origin" and "campaign" (each when not blank) and stores both on the device (a blank one is deleted).</summary>
    public void SetCampaignOrigin(string? origin, string? campaign)
    {
        if (!string.IsNullOrWhiteSpace(origin))
            SetUserProperty("origin", origin);
        if (!string.IsNullOrWhiteSpace(campaign))
            SetUserProperty("campaign", campaign);
        PlayerPrefsService.SetAdOrigin(origin);
        PlayerPrefsService.SetAdCampaign(campaign);
    }

    /// <summary>Sets "origin" and "campaign" from the device settings, each when stored.</summary>
    public void LoadCampaignOrigin()
    {
        if (PlayerPrefsService.GetAdOrigin() is { } origin && !string.IsNullOrWhiteSpace(origin))
            SetUserProperty("origin", origin);
        if (PlayerPrefsService.GetAdCampaign() is { } campaign && !string.IsNullOrWhiteSpace(campaign))
            SetUserProperty("campaign", campaign);
    }

    /// <summary>Starts one flush of the caches (and, while they refill, up to <paramref name="retrys"/> more).</summary>
    public void SendCachedEvents(int retrys) => Flush(retrys).LogAndForget();

    private async Task Flush(int retrys)
    {
        if (retrys < 0)
            return;
        // The load starts the first flush as its last step: let it finish before waiting for it.
        await Task.Yield();
        await this.WaitLoading();
        SetProperty("BuildType", BuildType);
        var properties = _cachedUserPropToSend;
        _cachedUserPropToSend = [];
        SendAll(properties, ref _cachedUserPropToSend, p => SetProperty(p.prop, p.value));
        var events = _cachedEventsToSend;
        _cachedEventsToSend = [];
        SendAll(events, ref _cachedEventsToSend, e => LogEvent(e.eventName, e.data));
        if (_cachedUserPropToSend.Count > 0 || _cachedEventsToSend.Count > 0)
        {
            await Awaitables.Delay(0.2f);
            SendCachedEvents(retrys - 1);
        }
    }

    /// <summary>Sends the items taken out of a cache; when one fails, it and those after it go back to the cache's front.</summary>
    private static void SendAll<T>(List<T> taken, ref List<T> cache, Action<T> send)
    {
        for (var i = 0; i < taken.Count; i++)
        {
            try
            {
                send(taken[i]);
            }
            catch
            {
                cache.InsertRange(0, taken.Skip(i));
                throw;
            }
        }
    }

    /// <summary>
    /// Writes the exception to the device log and hands it to crash reporting: from the device's main loop, once the
    /// cloud services have loaded, while the application runs. Never fails.
    /// </summary>
    public static Task LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Log.Exception(exception);
        AppDevice device;
        try
        {
            device = AppDevice.Current;
            NotifySinks(device, exception);
            if (device.Loop is { } loop && device.Core != null)
                loop.Post(() => ReportWhenReady(exception).LogAndForget());
        }
        catch (Exception failure)
        {
            Log.Error("Even crash reporting failed: " + failure.Message + " while reporting " + exception);
        }
        return Task.CompletedTask;
    }

    private static async Task ReportWhenReady(Exception exception)
    {
        var services = AppCloudServices.Instance;
        await services.WaitLoading();
        try
        {
            services.LogException(exception);
        }
        catch (Exception failure)
        {
            // Reported here and not thrown: a failing crash report must not report itself again.
            Log.Error("Even crash reporting failed: " + failure.Message + " while reporting " + exception);
        }
    }

    private static void NotifySinks(AppDevice device, Exception exception)
    {
        foreach (var sink in Volatile.Read(ref device.Scoped<AnalyticsState>().ReportSinks))
        {
            try
            {
                sink(exception);
            }
            catch (Exception reportFailure)
            {
                Log.Exception(reportFailure, "A crash-report observer failed");
            }
        }
    }

    /// <summary>Adds an observer of the crash reports of this device; dispose the result to remove it.</summary>
    public static IDisposable AddReportSink(Action<Exception> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var state = AnalyticsStateOf;
        lock (Gate)
            state.ReportSinks = [.. state.ReportSinks, sink];
        return new Removal(sink, state);
    }

    private sealed class Removal(Action<Exception> sink, AnalyticsState state) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                state.ReportSinks = state.ReportSinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AnalyticsState AnalyticsStateOf => AppDevice.Current.Scoped<AnalyticsState>();

    private sealed class AnalyticsState
    {
        public readonly Dictionary<string, string> UserProperties = new(StringComparer.Ordinal);
        public Action<string, string, IReadOnlyDictionary<string, object?>>? EventSent;
        public Action<Exception>[] ReportSinks = [];
    }
}
