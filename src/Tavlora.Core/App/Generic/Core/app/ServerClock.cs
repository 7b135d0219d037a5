namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The device's server-adjusted clock, below the app services that correct it: the device clock in UTC unless a
/// replacement is set (the app services' time front sets it; tests replace it).
/// </summary>
public static class ServerClock
{
    /// <summary>The server-adjusted current time of the current device.</summary>
    public static DateTime Now
    {
        get
        {
            var device = AppDevice.Current;
            return device.Scoped<Replacement>().Clock is { } clock ? clock() : device.Clock.UtcNow;
        }
    }

    /// <summary>Replaces the current device's clock; null restores its loop's clock.</summary>
    public static void Set(Func<DateTime>? clock) => AppDevice.Current.Scoped<Replacement>().Clock = clock;

    private sealed class Replacement
    {
        public Func<DateTime>? Clock;
    }
}
