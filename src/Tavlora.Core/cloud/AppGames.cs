namespace Tavlora.Core.Cloud;

/// <summary>The game catalogue (current minimal form: the visible games registered in code; its load has nothing to fetch).</summary>
/// <remarks>Each device has its own catalogue; the static members are fronts for the current device's.</remarks>
public sealed class AppGames : App.Generic.Core.App.AppBaseSystem<AppGames>
{
    private readonly List<GameInfo> _games = [];

    private static List<GameInfo> Games => Instance._games;

    /// <summary>The catalogue's visible games.</summary>
    public static IReadOnlyList<GameInfo> VisibleGames
    {
        get
        {
            lock (Games)
                return [.. Games];
        }
    }

    /// <summary>Adds or replaces a visible game.</summary>
    public static void Register(GameInfo game)
    {
        ArgumentNullException.ThrowIfNull(game);
        lock (Games)
        {
            Games.RemoveAll(g => string.Equals(g.id, game.id, StringComparison.Ordinal));
            Games.Add(game);
        }
    }

    /// <summary>Removes the game with that id from the visible games.</summary>
    public static void Unregister(string id)
    {
        lock (Games)
            Games.RemoveAll(g => string.Equals(g.id, id, StringComparison.Ordinal));
    }

    /// <summary>The visible game with that id, or null.</summary>
    public static GameInfo? GetGameById(string? id)
    {
        if (id == null)
            return null;
        lock (Games)
            return Games.FirstOrDefault(g => string.Equals(g.id, id, StringComparison.Ordinal));
    }
}
