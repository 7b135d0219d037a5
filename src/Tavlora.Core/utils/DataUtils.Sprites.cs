using Tavlora.Engine.Assets;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Utils;

public static partial class DataUtils
{
    /// <summary>
    /// The sprite at <paramref name="path"/> among the application's own assets, or the sprite named after the
    /// last dot of the path in the atlas before it ("ui/icons.star" is the sprite "star" of the atlas "ui/icons");
    /// null when neither exists.
    /// </summary>
    /// <remarks>
    /// An atlas is an asset that loads as a sequence of sprites, searched by sprite name. A sprite found stays
    /// loaded: its hold is never given back, as it may be drawn for the rest of the run. Main loop only.
    /// </remarks>
    public static Sprite? LoadSprite(string? path) => LoadSprite(path, AssetLoader.Default);

    /// <summary>As <see cref="LoadSprite(string?)"/>, among the assets of <paramref name="loader"/>.</summary>
    public static Sprite? LoadSprite(string? path, AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (string.IsNullOrEmpty(path))
            return null;
        if (Find<Sprite>(loader, path) is { } sprite)
            return sprite;
        var dot = AtlasDot(path);
        if (dot < 0)
            return null;
        var name = path[(dot + 1)..];
        var atlas = Find<IEnumerable<Sprite>>(loader, path[..dot]);
        return atlas?.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));
    }

    private static T? Find<T>(AssetLoader loader, string key) where T : class
    {
        if (loader.Catalogue.Find(key) == null)
            return null;
        var handle = loader.Load<T>(key);
        return handle.Error == null ? handle.WaitForCompletion() : null;
    }

    /// <summary>The first dot after which no path separator follows, or -1.</summary>
    private static int AtlasDot(string path)
    {
        var lastSeparator = path.LastIndexOfAny(['/', '\\']);
        return path.IndexOf('.', lastSeparator + 1);
    }
}
