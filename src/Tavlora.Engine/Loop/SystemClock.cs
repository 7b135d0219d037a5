using System.Diagnostics;

namespace Tavlora.Engine.Loop;

/// <summary>The real monotonic clock of the machine and its wall clock: the one place that reads them.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the real clock is the one class that reads the machine's clocks
    private readonly long _origin = Stopwatch.GetTimestamp();

    /// <summary>The machine's clock, for code that runs outside every main loop.</summary>
    public static SystemClock Shared { get; } = new();

    /// <inheritdoc />
    public TimeSpan Now => Stopwatch.GetElapsedTime(_origin);

    /// <inheritdoc />
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
