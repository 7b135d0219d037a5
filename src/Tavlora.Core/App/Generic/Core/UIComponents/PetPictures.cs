using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The app's two pets drawn as small faces (made once per device): Lucky the dog, brown with floppy ears, and Dicey
/// the cat, grey with pointed ears.
/// </summary>
public static class PetPictures
{
    /// <summary>The pictures' side, in pixels.</summary>
    public const int Size = 96;

    public static readonly Color DogFur = Color.FromBytes(0xC8, 0x8A, 0x4E);
    public static readonly Color CatFur = Color.FromBytes(0x9A, 0xA4, 0xB8);
    private static readonly Color DogEar = Color.FromBytes(0x7A, 0x4A, 0x24);
    private static readonly Color CatInner = Color.FromBytes(0xF2, 0xA0, 0xB0);
    private static readonly Color Eye = Color.FromBytes(0x20, 0x18, 0x28);
    private static readonly Color Muzzle = Color.FromBytes(0xF4, 0xE4, 0xCC);

    /// <summary>Lucky, the dog.</summary>
    public static Sprite Dog() => Get("pet-dog", (x, y) =>
    {
        if (Ellipse(x, y, 0.5f, 0.62f, 0.08f, 0.05f))
            return Eye;
        if (Ellipse(x, y, 0.36f, 0.45f, 0.055f, 0.06f) || Ellipse(x, y, 0.64f, 0.45f, 0.055f, 0.06f))
            return Eye;
        if (Ellipse(x, y, 0.5f, 0.68f, 0.18f, 0.13f))
            return Muzzle;
        if (Ellipse(x, y, 0.5f, 0.52f, 0.32f, 0.34f))
            return DogFur;
        if (Ellipse(x, y, 0.17f, 0.48f, 0.12f, 0.26f) || Ellipse(x, y, 0.83f, 0.48f, 0.12f, 0.26f))
            return DogEar;
        return null;
    });

    /// <summary>Dicey, the cat.</summary>
    public static Sprite Cat() => Get("pet-cat", (x, y) =>
    {
        if (Ellipse(x, y, 0.5f, 0.64f, 0.05f, 0.035f))
            return CatInner;
        if (Ellipse(x, y, 0.37f, 0.5f, 0.05f, 0.07f) || Ellipse(x, y, 0.63f, 0.5f, 0.05f, 0.07f))
            return Eye;
        if (Ellipse(x, y, 0.5f, 0.56f, 0.32f, 0.3f))
            return CatFur;
        if (Triangle(x, y, 0.2f, 0.08f, 0.44f) || Triangle(x, y, 0.8f, 0.08f, 0.44f))
            return Triangle(x, y, x < 0.5f ? 0.2f : 0.8f, 0.16f, 0.3f) ? CatInner : CatFur;
        return null;
    });

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var dx = (x - cx) / rx;
        var dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    /// <summary>An ear: a triangle with its tip at (<paramref name="tipX"/>, <paramref name="tipY"/>) widening down to <paramref name="baseY"/>.</summary>
    private static bool Triangle(float x, float y, float tipX, float tipY, float baseY)
    {
        if (y < tipY || y > baseY)
            return false;
        var half = (y - tipY) / (baseY - tipY) * 0.14f;
        return Math.Abs(x - tipX) <= half;
    }

    /// <summary>The picture of <paramref name="name"/>, drawn the first time it is asked for on this device (x, y from 0 to 1, y down).</summary>
    private static Sprite Get(string name, Func<float, float, Color?> pixel)
    {
        var cache = AppDevice.Current.Scoped<Cache>().ByName;
        lock (cache)
        {
            if (cache.TryGetValue(name, out var sprite))
                return sprite;
            var pixels = new Color[Size * Size];
            for (var row = 0; row < Size; row++)
            {
                for (var column = 0; column < Size; column++)
                    pixels[row * Size + column] = pixel((column + 0.5f) / Size, (row + 0.5f) / Size) ?? default;
            }
            cache[name] = sprite = new Sprite(Texture.FromPixels(name, Size, Size, pixels), name: name) { Pivot = new(0.5f, 0.5f) };
            return sprite;
        }
    }

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    }
}
