namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The device's server-adjusted clock, below the app services that correct it: a replacement when one is set (tests
/// replace it), else the source the app services' time front follows the server with, else the device clock in UTC.
/// </summary>
public static class ServerClock
{
    /// <summary>The server-adjusted current time of the current device.</summary>
    public static DateTime Now
    {
        get
        {
            var clocks = AppDevice.Current.Scoped<Clocks>();
            return clocks.Replacement is { } clock ? clock() : clocks.Source is { } source ? source() : DeviceNow;
        }
    }

    /// <summary>The current device's own clock (or its replacement), never adjusted to the server.</summary>
    public static DateTime DeviceNow
    {
        get
        {
            var device = AppDevice.Current;
            return device.Scoped<Clocks>().Replacement is { } clock ? clock() : device.Clock.UtcNow;
        }
    }

    /// <summary>The server-adjusted current time in the current device's time zone (what "today" is for the player).</summary>
    /// <remarks>Of unspecified kind, so that it is stored and read back as the same wall-clock time.</remarks>
    public static DateTime LocalNow => DateTime.SpecifyKind(
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(Now, DateTimeKind.Utc), AppDevice.Current.Scoped<Clocks>().Zone), DateTimeKind.Unspecified);

    /// <summary>The current device's time zone (the machine's unless set); null restores the machine's.</summary>
    public static TimeZoneInfo TimeZone
    {
        get => AppDevice.Current.Scoped<Clocks>().Zone;
        set => AppDevice.Current.Scoped<Clocks>().Zone = value ?? TimeZoneInfo.Local;
    }

    /// <summary>Whether the current device's clock is replaced.</summary>
    public static bool IsReplaced => AppDevice.Current.Scoped<Clocks>().Replacement != null;

    /// <summary>Replaces the current device's clock; null restores its loop's clock.</summary>
    public static void Set(Func<DateTime>? clock) => AppDevice.Current.Scoped<Clocks>().Replacement = clock;

    /// <summary>Sets the server-adjusted source of the current device's <see cref="Now"/>; null drops it.</summary>
    public static void Follow(Func<DateTime>? source) => AppDevice.Current.Scoped<Clocks>().Source = source;

    private sealed class Clocks
    {
        public Func<DateTime>? Replacement;
        public Func<DateTime>? Source;
        public TimeZoneInfo Zone = TimeZoneInfo.Local;
    }
}
