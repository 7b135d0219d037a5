namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Waiting on the loading contract.</summary>
public static class ILoadExtensions
{
    /// <summary>Starts the load when it never ran or failed, and waits until it has succeeded.</summary>
    public static async Task WaitLoading(this ILoad system)
    {
        ArgumentNullException.ThrowIfNull(system);
        while (!system.isLoaded)
            await system.Load();
    }
}
