using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>Makes a restart of the application drop a service's instance, as it drops the shell's own systems.</summary>
internal static class RestartDrops
{
    /// <summary>Once per instance: the root object's next reset of its systems runs <paramref name="resetInstance"/>.</summary>
    public static void DropOnRestart(object system, Action resetInstance)
    {
        if (AppCore.Core is not { } core || !AppDevice.Current.Scoped<Registered>().Systems.Add(system))
            return;
        _ = core.OnResetSystems + resetInstance;
    }

    private sealed class Registered
    {
        public readonly HashSet<object> Systems = new(ReferenceEqualityComparer.Instance);
    }
}
