namespace Tavlora.Server.Relay;

/// <summary>The relay's real clock: the one place in the services that reads the machine's time.</summary>
internal static class RelayClock
{
#pragma warning disable RS0030 // the real clock of the relay
    /// <summary>The machine's clock.</summary>
    public static TimeProvider Real => TimeProvider.System;
#pragma warning restore RS0030
}
