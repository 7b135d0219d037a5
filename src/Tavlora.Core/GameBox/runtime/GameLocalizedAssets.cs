using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Sprites of a game that change with the language.</summary>
[Serializable]
public sealed class GameLocalizedAssets
{
    public string? id;

    /// <summary>Each set maps language ids to one image; the key "" holds the image it replaces.</summary>
    public List<Dictionary<string, object?>> localizedSprites = new();

    /// <summary>
    /// The image of the first set that contains the image, for <paramref name="language"/> (a language id; the
    /// current language's when none is given); the set's image it replaces when it has none for that language (so a
    /// picture shown in one language turns back to the plain one in another); the image itself when no set holds it.
    /// </summary>
    public object? GetSpriteForCurrentLanguage(object? image, string? language = null)
    {
        if (image == null)
            return null;
        var set = localizedSprites.FirstOrDefault(s => s.Values.Contains(image));
        if (set == null)
            return image;
        language ??= Tavlora.Core.App.Generic.Core.App.AppLocalization.CurrentLanguage.GetId();
        if (set.TryGetValue(language, out var localized) && localized != null)
            return localized;
        return set.TryGetValue("", out var plain) && plain != null ? plain : image;
    }

    /// <summary>Calls <paramref name="changed"/> after every language change until the returned action is called.</summary>
    public static Action FollowLanguage(Action changed)
    {
        AppLocalization.OnLocalizationUpdated += changed;
        return () => AppLocalization.OnLocalizationUpdated -= changed;
    }

    public bool IsSpriteLocalized(object? image) => localizedSprites.Any(s => s.Values.Contains(image));
}
