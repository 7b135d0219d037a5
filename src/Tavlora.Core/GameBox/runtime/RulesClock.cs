using Tavlora.Engine.Loop;
using Tavlora.Core.App.Generic.Core.Services;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The clocks the match reads: real time since start-up (the frame budget), the device's now (bot cool-downs) and the server-adjusted now.</summary>
/// <remarks>
/// Neither is synchronised state. The default reads the calling code's main loop (its clock's time since the
/// loop's origin, unaffected by the engine's time scale); tests replace them with manual clocks.
/// </remarks>
public class RulesClock
{
    /// <summary>The default clock: the calling code's main loop's.</summary>
    public static RulesClock Default { get; } = new();

    /// <summary>Seconds of real time since start-up, unaffected by the engine's time scale.</summary>
    public virtual double RealtimeSinceStartup => MainLoop.CurrentClock.Now.TotalSeconds;

    /// <summary>The device clock's now (bot cool-downs).</summary>
    public virtual DateTime Now => AppTime.DeviceNow;

    /// <summary>The server-adjusted now (time since the match started, statistics pushes).</summary>
    public virtual DateTime ServerNow => AppTime.Now;
}
