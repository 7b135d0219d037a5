using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>One image per language, set by the authors in a game's localised assets.</summary>
public sealed class LocalizedSprite
{
    private const float Tolerance = 1e-10f;

    public List<LocalizedSpritePair> keyValuePairs = [];

    /// <summary>The image of the current language, else the English one, else none.</summary>
    public Sprite? GetSpriteForCurrentLanguage()
    {
        var current = AppLocalization.CurrentLanguage;
        var pair = keyValuePairs.FirstOrDefault(p => p.language == current)
            ?? keyValuePairs.FirstOrDefault(p => p.language == AppLanguage.English);
        return pair?.sprite;
    }

    /// <summary>True when one of the images is <paramref name="sprite"/> or has its name, region and border.</summary>
    public bool ContainsSprite(Sprite? sprite)
    {
        if (sprite == null)
            return false;
        foreach (var pair in keyValuePairs)
        {
            var own = pair.sprite;
            if (own == null)
                continue;
            if (ReferenceEquals(own, sprite))
                return true;
            if (string.Equals(own.Name, sprite.Name, StringComparison.Ordinal)
                && own.Region == sprite.Region
                && System.Numerics.Vector4.DistanceSquared(own.Border, sprite.Border) < Tolerance)
                return true;
        }
        return false;
    }
}
