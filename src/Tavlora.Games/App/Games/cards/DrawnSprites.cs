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

    private sealed class Cache
    {
        public readonly Dictionary<(string Set, string Name), Sprite> ByName = [];
    }
}
