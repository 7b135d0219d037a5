using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// The application's clock, following the server's: the time of the functions server's "datetime" resource as last
/// received, plus the device time elapsed since it arrived (all in UTC, on the device loop's clock).
/// </summary>
/// <remarks>
/// Until the boot first loads it, the clock is the device's own. After that, a reply older than
/// <see cref="RefreshAge"/> or a device clock set back starts a new fetch from <see cref="Now"/>: one fetch at a
/// time, and after a failed one none before <see cref="RetryInterval"/> has passed, so an outage shows its alert once.
/// </remarks>
public sealed class AppTime : AppBaseSystem<AppTime>
{
    /// <summary>How old a server reply may grow before <see cref="Now"/> fetches again.</summary>
    public static readonly TimeSpan RefreshAge = TimeSpan.FromHours(6);

    /// <summary>How many requests one fetch makes at most.</summary>
    public const int Attempts = 4;

    private DateTime? _serverTime;
    private DateTime _receivedAt;
    private Task<bool>? _fetch;
    private DateTime? _failedAt;
    private bool _alertShown;
    private bool _started;

    /// <summary>The wait between two requests of one fetch.</summary>
    public TimeSpan AttemptInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a load waits for its fetch before showing the no-internet alert.</summary>
    public TimeSpan AlertAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long after a failed fetch <see cref="Now"/> starts no other.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The server-adjusted current time; never waits (a due fetch starts in the background).</summary>
    public static DateTime Now => Instance.Read(out _);

    /// <summary>The device clock's current time.</summary>
    public static DateTime DeviceNow => ServerClock.DeviceNow;

    /// <summary>
    /// Replaces the current device's clock, server time included: while replaced, <see cref="Now"/> reads it as it
    /// is and nothing is fetched. Null restores the loop's clock and the server's time.
    /// </summary>
    public static void SetClock(Func<DateTime>? clock) => ServerClock.Set(clock);

    /// <summary>Like <see cref="Now"/>, but waits for a due fetch before answering.</summary>
    public static async Task<DateTime> GetNowSynced()
    {
        var time = Instance;
        time.Read(out var loading);
        if (loading != null)
            await loading;
        return time.Read(out _);
    }

    /// <summary>Fetches the server's time (up to <see cref="Attempts"/> requests); true on success. Never throws.</summary>
    public static Task<bool> TryToConnect() => Instance.Fetch();

    /// <summary>Moves the server time one hour forward, until the next fetch (developers' tests).</summary>
    public static void DebugAddHour() => Instance.Shift(TimeSpan.FromHours(1));

    /// <summary>Moves the server time one hour back, until the next fetch (developers' tests).</summary>
    public static void DebugReduceHour() => Instance.Shift(TimeSpan.FromHours(-1));

    /// <summary>Whether a fetch is running.</summary>
    public bool IsFetching => _fetch != null;

    /// <summary>How many no-internet alerts this clock has shown.</summary>
    public int AlertsShown { get; private set; }

    protected override async Task _Load(bool force)
    {
        if (ServerClock.IsReplaced)
            return;
        if (!_started)
        {
            _started = true;
            ServerClock.Follow(() => Read(out _));
        }
        var fetch = Fetch();
        if (Device?.Loop is not { } loop)
        {
            await fetch;
            return;
        }
        var alert = Awaitables.Delay(AlertAfter, unscaled: true, loop: loop);
        if (await Task.WhenAny(fetch, alert) != fetch && !_alertShown)
        {
            _alertShown = true;
            AlertsShown++;
            NativeUtils.OpenAlert(new LocalizedString("error_no_internet_title").value, new LocalizedString("error_no_internet").value,
                new LocalizedString("button_ok").value, null);
        }
        await fetch;
    }

    /// <inheritdoc />
    public override void Reset()
    {
        base.Reset();
        if (_started)
            ServerClock.Follow(null);
        _started = false;
    }

    private DateTime Read(out Task? loading)
    {
        loading = null;
        var local = DeviceNow;
        if (ServerClock.IsReplaced)
            return local;
        if (_serverTime == null)
        {
            _serverTime = local;
            _receivedAt = local;
        }
        var elapsed = local - _receivedAt;
        if (_started && (elapsed > RefreshAge || elapsed < TimeSpan.Zero))
            loading = _fetch ?? (MayRetry(local) ? this.Load(force: true) : null);
        loading?.LogAndForget();
        return _serverTime.Value + elapsed;
    }

    private bool MayRetry(DateTime local) => _failedAt is not { } failed || local < failed || local - failed >= RetryInterval;

    private void Shift(TimeSpan by)
    {
        Read(out _);
        _serverTime += by;
    }

    private Task<bool> Fetch() => _fetch ??= FetchOnce();

    private async Task<bool> FetchOnce()
    {
        try
        {
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                if (await Request())
                {
                    _failedAt = null;
                    _alertShown = false;
                    return true;
                }
                if (attempt < Attempts)
                    await Wait(AttemptInterval);
            }
            _failedAt = DeviceNow;
            return false;
        }
        finally
        {
            _fetch = null;
        }
    }

    private async Task<bool> Request()
    {
        try
        {
            var sentAt = DeviceNow;
            var body = await AppApi.Get("datetime");
            var receivedAt = DeviceNow;
            AppAnalytics.PingServer((int)Math.Clamp((receivedAt - sentAt).TotalMilliseconds, 0, int.MaxValue));
            var serverTime = Parse(body);
            _receivedAt = receivedAt;
            _serverTime = serverTime;
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>The server's reply, an ISO 8601 time with its offset, as UTC.</summary>
    public static DateTime Parse(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return DateTimeOffset.Parse(body.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal).UtcDateTime;
    }

    private Task Wait(TimeSpan delay) =>
        Device?.Loop is { } loop ? Awaitables.Delay(delay, unscaled: true, loop: loop) : Task.Delay(delay);
}
