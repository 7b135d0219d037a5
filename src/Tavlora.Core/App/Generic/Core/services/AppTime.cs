using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// Server-adjusted time (current minimal form: the device clock, in UTC; tests replace the clock).
/// </summary>
public sealed class AppTime : AppBaseSystem<AppTime>
{
    private static Func<DateTime> _clock = () => DateTime.UtcNow;

    /// <summary>The server-adjusted current time.</summary>
    public static DateTime Now => _clock();

    /// <summary>The device clock's current time.</summary>
    public static DateTime DeviceNow => _clock();

    /// <summary>Replaces the clock; null restores the device clock.</summary>
    public static void SetClock(Func<DateTime>? clock) => _clock = clock ?? (() => DateTime.UtcNow);

    protected override Task _Load() => Task.CompletedTask;
}
