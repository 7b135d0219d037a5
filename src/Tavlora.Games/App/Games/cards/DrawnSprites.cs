using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// The pictures the games built in code draw for themselves, made once per device and kept by name; each game
/// keeps its own set, so two games may use one name.
/// </summary>
public static class DrawnSprites
{
    /// <summary>
    /// The picture named <paramref name="name"/> of the game's set <paramref name="set"/>, drawn by
    /// <paramref name="draw"/> the first time it is asked for on this device.
    /// </summary>
    public static Sprite Get(string set, string name, int width, int height, Func<Color[]> draw)
    {
        var cache = AppDevice.Current.Scoped<Cache>().ByName;
        lock (cache)
        {
            if (!cache.TryGetValue((set, name), out var sprite))
                cache[(set, name)] = sprite = new Sprite(Texture.FromPixels(name, width, height, draw()), name: name);
            return sprite;
        }
    }

    /// <summary>
    /// Lets stored definitions name the pictures of the set <paramref name="set"/>: <paramref name="resolve"/> gives
    /// the picture of a name of the set (drawing it when it is not drawn yet), or none for a name the set has not.
    /// </summary>
    public static void RegisterSet(string set, Func<string, Sprite?> resolve)
    {
        ArgumentException.ThrowIfNullOrEmpty(set);
        ArgumentNullException.ThrowIfNull(resolve);
        lock (Sets)
            Sets[set] = resolve;
    }

    /// <summary>The set and name of a picture drawn on this device, when its set can name its pictures; else none.</summary>
    public static (string Set, string Name)? Identify(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var cache = AppDevice.Current.Scoped<Cache>().ByName;
        lock (cache)
        {
            foreach (var ((set, name), drawn) in cache)
            {
                if (ReferenceEquals(drawn, sprite) && IsNamed(set))
                    return (set, name);
            }
        }
        return null;
    }

    /// <summary>The picture named <paramref name="name"/> of the set <paramref name="set"/>, or none when the set cannot name it.</summary>
    public static Sprite? Resolve(string set, string name)
    {
        Func<string, Sprite?>? resolve;
        lock (Sets)
            Sets.TryGetValue(set, out resolve);
        return resolve?.Invoke(name);
    }

    private static bool IsNamed(string set)
    {
        lock (Sets)
            return Sets.ContainsKey(set);
    }

    private static readonly Dictionary<string, Func<string, Sprite?>> Sets = new(StringComparer.Ordinal);

    private sealed class Cache
    {
        public readonly Dictionary<(string Set, string Name), Sprite> ByName = [];
    }
}
