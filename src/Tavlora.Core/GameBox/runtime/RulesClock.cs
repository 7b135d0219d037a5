using System.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The two clocks the rules threads read: real time since start-up (for the frame budget) and the device's now (bot cool-downs).</summary>
/// <remarks>Neither is synchronised state; tests replace them with manual clocks.</remarks>
public class RulesClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    /// <summary>The process-wide default clock.</summary>
    public static RulesClock Default { get; } = new();

    /// <summary>Seconds of real time since start-up, unaffected by the engine's time scale.</summary>
    public virtual double RealtimeSinceStartup => Stopwatch.GetElapsedTime(Start).TotalSeconds;

    /// <summary>The device clock's now.</summary>
    public virtual DateTime Now => DateTime.UtcNow;
}
