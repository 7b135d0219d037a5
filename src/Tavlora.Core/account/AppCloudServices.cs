using System.Globalization;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Account;

/// <summary>The default app of the cloud services: what sign-in and the other services are made for.</summary>
public sealed record CloudApp(string Name);

/// <summary>
/// The cloud services of the device: the cloud analytics service and crash reporting, on local services that
/// write JSON lines ("cloud-analytics.jsonl", "crash-reports.jsonl" in the device's "analytics" folder). Events
/// logged before the set-up has run wait in memory and follow "App_Init" in their order.
/// </summary>
/// <remarks>
/// The install referrer is a setting (<see cref="InstallReferrer"/>); there are no dynamic links or push messages
/// on the local services, so <see cref="GetDeviceToken"/> fails.
/// </remarks>
public sealed class AppCloudServices : AppBaseSystem<AppCloudServices>
{
    private List<Action> _callbacksAfterInit = [];

    /// <summary>The default app, set by the set-up; none before.</summary>
    public static CloudApp? App => Instance.app;

    /// <summary>The default app of this instance.</summary>
    public CloudApp? app { get; private set; }

    /// <summary>True once the set-up has run.</summary>
    public bool servicesReady { get; private set; }

    /// <summary>The folder of the local services' files; by default "analytics" in the persistent folder.</summary>
    public string Folder { get; set; } = DeviceFolders.Current.Persistent("analytics");

    /// <summary>The install's referrer text ("utm_source=…&amp;utm_campaign=…"), or none.</summary>
    public string? InstallReferrer { get; set; }

    /// <summary>Checks that the services can run: null when they can, otherwise the status that stops them.</summary>
    public Func<string?> CheckDependencies { get; set; }

    /// <summary>The file of the cloud analytics service: events and user properties.</summary>
    public JsonLinesFile AnalyticsFile => new(Path.Combine(Folder, "cloud-analytics.jsonl"));

    /// <summary>The file of crash reporting.</summary>
    public JsonLinesFile CrashFile => new(Path.Combine(Folder, "crash-reports.jsonl"));

    public AppCloudServices() => CheckDependencies = CheckFolder;

    /// <summary>
    /// Waits until the services can run (checking again every second, with a warning naming the status), then sets
    /// them up; the system counts as loaded only once they are.
    /// </summary>
    protected override async Task _Load()
    {
        while (CheckDependencies() is { } status)
        {
            Log.Warning("Cloud services are not available: " + status);
            await Awaitables.Delay(TimeSpan.FromMilliseconds(1000), unscaled: true);
        }
        InternalInit();
        SetAndroidReferrer();
    }

    /// <summary>Keeps the default app, logs "App_Init", marks the services ready and runs what waited for them.</summary>
    public void InternalInit()
    {
        app = new CloudApp("[DEFAULT]");
        WriteEvent("App_Init", null);
        servicesReady = true;
        var waiting = _callbacksAfterInit;
        _callbacksAfterInit = [];
        foreach (var callback in waiting)
            callback();
    }

    /// <summary>Logs an event on the cloud analytics service; held until the services are ready.</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?>? data)
    {
        if (!servicesReady)
        {
            _callbacksAfterInit.Add(() => LogEvent(eventName, data));
            return;
        }
        WriteEvent(eventName, data);
    }

    /// <summary>Logs "ad_event" once the system has loaded.</summary>
    public async Task LogAdEvent(string providerId, string placement, string adId, long price, string currency)
    {
        await this.WaitLoading();
        var parameters = new JArray(Parameter("providerId", "string", providerId), Parameter("placement", "string", placement),
            Parameter("adId", "string", adId), Parameter("value", "long", price), Parameter("currency", "string", currency));
        AnalyticsFile.Append(new JObject { ["event"] = "ad_event", ["params"] = parameters });
    }

    /// <summary>Sets a user property of the cloud analytics service at once, ready or not.</summary>
    public void SetUserProperty(string prop, string? value) =>
        AnalyticsFile.Append(new JObject { ["userProperty"] = prop, ["value"] = value });

    /// <summary>Hands the exception to crash reporting.</summary>
    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        CrashFile.Append(new JObject
        {
            ["type"] = exception.GetType().FullName,
            ["message"] = exception.Message,
            ["stackTrace"] = exception.ToString(),
        });
    }

    /// <summary>The push registration token; the local services have no push messaging, so this fails.</summary>
    public Task<string> GetDeviceToken() =>
        Task.FromException<string>(new NotSupportedException("Push messaging is not available on the local services."));

    /// <summary>Turns the install referrer setting into user properties of the cloud analytics service.</summary>
    public void SetAndroidReferrer()
    {
        if (!string.IsNullOrEmpty(InstallReferrer))
            SetReferrerUserProperties(ParseReferrer(InstallReferrer));
    }

    /// <summary>The "name=value" pieces of a referrer joined by "&amp;", URL-decoded; other pieces are skipped, later names win.</summary>
    public static Dictionary<string, string> ParseReferrer(string referrer)
    {
        ArgumentNullException.ThrowIfNull(referrer);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in referrer.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2)
                entries[Uri.UnescapeDataString(parts[0].Replace('+', ' '))] = Uri.UnescapeDataString(parts[1].Replace('+', ' '));
        }
        return entries;
    }

    /// <summary>Sets each entry as a user property of the cloud analytics service only.</summary>
    public void SetReferrerUserProperties(IReadOnlyDictionary<string, string> utmParams)
    {
        ArgumentNullException.ThrowIfNull(utmParams);
        foreach (var (name, value) in utmParams)
            SetUserProperty(name, value);
    }

    private void WriteEvent(string eventName, IReadOnlyDictionary<string, object?>? data)
    {
        var parameters = new JArray();
        foreach (var (name, value) in data ?? new Dictionary<string, object?>())
        {
            parameters.Add(value switch
            {
                null => Parameter(name, "string", null),
                double d => Parameter(name, "double", d),
                float f => Parameter(name, "double", (double)f),
                int i => Parameter(name, "long", (long)i),
                IFormattable formattable => Parameter(name, "string", formattable.ToString(null, CultureInfo.InvariantCulture)),
                _ => Parameter(name, "string", value.ToString()),
            });
        }
        AnalyticsFile.Append(new JObject { ["event"] = eventName, ["params"] = parameters });
    }

    private static JObject Parameter(string name, string type, JToken? value) => new() { ["name"] = name, ["type"] = type, ["value"] = value };

    private string? CheckFolder()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the folder " + Folder + " cannot be made (" + e.Message + ")";
        }
    }
}
