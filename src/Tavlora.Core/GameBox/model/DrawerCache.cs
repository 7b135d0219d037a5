using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Cached drawing data of the graph editor.</summary>
public static class DrawerCache
{
    public static Dictionary<string, object?> cache
    {
        get => DrawerStateOf.cache;
        set => DrawerStateOf.cache = value;
    }

    /// <summary>The graph the cache belongs to.</summary>
    public static GameEngine? Graph
    {
        get => DrawerStateOf.Graph;
        set => DrawerStateOf.Graph = value;
    }

    public static void ClearCache() => cache = new Dictionary<string, object?>(StringComparer.Ordinal);

    /// <summary>Drops every entry of the nodes' drawings.</summary>
    public static void ClearNodesCache()
    {
        foreach (var key in cache.Keys.Where(k => k.Contains("#Nodes#", StringComparison.Ordinal)).ToList())
        {
            cache.Remove(key);
        }
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static DrawerState DrawerStateOf => AppDevice.Current.Scoped<DrawerState>();

    private sealed class DrawerState
    {
        public Dictionary<string, object?> cache = new(StringComparer.Ordinal);
        public GameEngine? Graph;
    }
}
