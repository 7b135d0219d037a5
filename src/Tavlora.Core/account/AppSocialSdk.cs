using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>
/// The social services: the second analytics service (app events with a value to sum, written as JSON lines to
/// "social-analytics.jsonl" beside the cloud services' files) and Facebook sign-in, which the local services answer
/// with a page of their own standing in for the social network: <see cref="LogIn"/> opens it in the browser and waits
/// until it was answered.
/// </summary>
public sealed class AppSocialSdk : AppBaseSystem<AppSocialSdk>
{
    private List<Action> _callbacksAfterInit = [];
    private TaskCompletionSource<bool>? _internalTask;
    private bool _initialised;

    /// <summary>True once the service has been asked to start; never reset.</summary>
    public bool hasCalledInit { get; private set; }

    /// <summary>How often a sign-in asks whether its page was answered.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);

    /// <summary>The access token of the last Facebook sign-in; none before one succeeded.</summary>
    public string? accessToken { get; private set; }

    /// <summary>True when the last Facebook sign-in found that the sign-in service offers none (a shared server does not).</summary>
    public bool notOffered { get; private set; }

    /// <summary>The user properties, added to every event that has no parameter of the same name.</summary>
    public Dictionary<string, string> header { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the player agreed to tracking (a device setting until the permission screens exist); automatic app
    /// events and advertiser tracking are on only with it.
    /// </summary>
    public bool TrackingConsent { get; set; }

    /// <summary>Whether automatic app events and advertiser tracking are on.</summary>
    public bool TrackingEnabled { get; private set; }

    /// <summary>How many app activations were reported (one per load, forced or not).</summary>
    public int Activations { get; private set; }

    public JsonLinesFile EventsFile => new(Path.Combine(AppCloudServices.Instance.Folder, "social-analytics.jsonl"));

    /// <summary>
    /// The permission system's answer, once it has loaded, to whether the player may be tracked; the app services fill
    /// it. Each load (the first and the one of every return to the foreground) waits for it and takes its answer.
    /// </summary>
    public Func<Task<bool>>? ConsentSource { get; set; }

    protected override async Task _Load(bool force)
    {
        if (ConsentSource is { } consent)
        {
            try
            {
                TrackingConsent = await consent();
            }
            catch (Exception e)
            {
                // Without an answer there is no consent.
                Tavlora.Engine.Diagnostics.Log.Warning("The tracking consent could not be settled: " + e.Message);
                TrackingConsent = false;
            }
        }
        await Start(force);
    }

    private Task Start(bool force)
    {
        if (_internalTask == null || _internalTask.Task.IsCompleted || force)
        {
            _internalTask = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_initialised)
                InternalInit();
            else if (!hasCalledInit)
            {
                hasCalledInit = true;
                _initialised = true;
                InternalInit();
            }
        }
        return _internalTask.Task;
    }

    /// <summary>A forced load: the application calls it on every return to the foreground.</summary>
    public Task Reload() => Load(force: true);

    /// <summary>Reports an activation, turns tracking on only with consent, and sends what waited.</summary>
    public void InternalInit()
    {
        Activations++;
        TrackingEnabled = TrackingConsent;
        var waiting = _callbacksAfterInit;
        _callbacksAfterInit = [];
        foreach (var callback in waiting)
            callback();
        _internalTask?.TrySetResult(true);
    }

    /// <summary>Logs an app event with the value to sum 1; held until the service has started.</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?>? data)
    {
        if (!_initialised)
        {
            _callbacksAfterInit.Add(() => LogEvent(eventName, data));
            return;
        }
        try
        {
            Write(eventName, 1.0f, SanitizeData(data));
        }
        catch (Exception e)
        {
            Log.Error("Failed to log event '" + eventName + "': " + e.Message);
        }
    }

    /// <summary>Logs "ad_event" with the price as the value to sum, once the service has started.</summary>
    public async Task LogAdEvent(string providerId, string placement, string adId, long price, string currency)
    {
        await this.WaitLoading();
        var data = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in header)
            data[name] = value;
        data["value"] = (float)price;
        foreach (var (name, value) in new[] { ("currency", currency), ("providerId", providerId), ("placement", placement), ("adId", adId) })
        {
            if (value != null)
                data[name] = value;
        }
        Write("ad_event", price, SanitizeData(data));
    }

    public void SetUserProperty(string prop, string value) => header[prop] = value;

    /// <summary>The parameters the service takes: texts, floats, integers and booleans, then the user properties not already named.</summary>
    public Dictionary<string, object> SanitizeData(IReadOnlyDictionary<string, object?>? data)
    {
        var sanitized = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, value) in data ?? new Dictionary<string, object?>())
        {
            if (value is string or float or int or bool)
                sanitized[name] = value;
        }
        foreach (var (name, value) in header)
        {
            if (value != null)
                sanitized.TryAdd(name, value);
        }
        return sanitized;
    }

    /// <summary>
    /// Facebook sign-in: the sign-in page opens in the browser and is asked after every <see cref="PollInterval"/>
    /// until it was confirmed (true, with <see cref="accessToken"/> set), refused or ran out (false).
    /// </summary>
    public async Task<bool> LogIn()
    {
        await this.WaitLoading();
        notOffered = false;
        if (AppAuth.Instance.Service is not { } service)
        {
            Log.Info("Facebook sign-in is not available");
            return false;
        }
        var loop = Tavlora.Engine.Loop.MainLoop.Current;
        try
        {
            if (await service.BeginSocialSignInAsync(IAuthService.FacebookProvider) is not { } pending)
            {
                notOffered = true;
                Log.Info("Facebook sign-in is not available");
                return false;
            }
            if (!Tavlora.Engine.Device.WebPages.Open(pending.Page))
                return false;
            // The page runs out at the service; one poll more hears that it did.
            var polls = (int)Math.Ceiling(pending.ExpiresIn / PollInterval) + 1;
            for (var poll = 0; poll < polls; poll++)
            {
                if (await service.CheckSocialSignInAsync(pending) is { } token)
                {
                    accessToken = token;
                    return true;
                }
                await Tavlora.Engine.Loop.Awaitables.Delay(PollInterval, unscaled: true, loop: loop);
            }
            return false;
        }
        catch (Exception e) when (e is AuthServiceException or HttpRequestException or TaskCanceledException)
        {
            Log.Info("The Facebook sign-in ended without signing in: " + (e is AuthServiceException refusal ? refusal.Code : e.GetType().Name));
            return false;
        }
    }

    private void Write(string eventName, float valueToSum, Dictionary<string, object> parameters) =>
        EventsFile.Append(new JObject { ["event"] = eventName, ["valueToSum"] = valueToSum, ["params"] = JObject.FromObject(parameters) });
}
