using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// Server-adjusted time (current minimal form: the device's clock, in UTC, which is its main loop's; tests
/// replace the clock).
/// </summary>
public sealed class AppTime : AppBaseSystem<AppTime>
{
    /// <summary>The server-adjusted current time.</summary>
    public static DateTime Now => ServerClock.Now;

    /// <summary>The device clock's current time.</summary>
    public static DateTime DeviceNow => ServerClock.Now;

    /// <summary>Replaces the current device's clock; null restores its loop's clock.</summary>
    public static void SetClock(Func<DateTime>? clock) => ServerClock.Set(clock);

    protected override Task _Load() => Task.CompletedTask;
}
