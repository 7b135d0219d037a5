namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Sprites of a game that change with the language.</summary>
public sealed class GameLocalizedAssets
{
    public string? id;

    /// <summary>Each set maps language ids to one image; the key "" holds the image it replaces.</summary>
    public List<Dictionary<string, object?>> localizedSprites = new();

    /// <summary>The current language's image of the first set that contains the image; else the image itself.</summary>
    public object? GetSpriteForCurrentLanguage(object? image, string? language = null)
    {
        var set = localizedSprites.FirstOrDefault(s => s.Values.Contains(image));
        if (set == null)
            return image;
        return language != null && set.TryGetValue(language, out var localized) ? localized : image;
    }

    public bool IsSpriteLocalized(object? image) => localizedSprites.Any(s => s.Values.Contains(image));
}
