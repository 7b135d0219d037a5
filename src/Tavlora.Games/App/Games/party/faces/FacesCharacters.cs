using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The twenty characters of the face-elimination game: each has a name (a key of the game's texts), a picture
/// made once per device, and yes/no traits, one per question of the fixed list.
/// </summary>
public static class FacesCharacters
{
    public const int Count = FaceTexts.Faces;
    public const int Size = 48;

    /// <summary>The traits, in question order; each is also the piece field that holds it.</summary>
    public static readonly string[] Traits = ["hat", "glasses", "beard", "blond", "smiling"];

    // The bit of each trait in the masks; bit 3 draws long hair, a look no question asks about.
    private static readonly int[] TraitBits = [0, 1, 2, 4, 5];
    private const int LongHair = 3;

    /// <summary>Each character's looks as bits; no two characters answer every question alike.</summary>
    public static readonly int[] Masks =
    [
        0b000000, 0b100011, 0b010110, 0b001001, 0b110100, 0b011010, 0b101101, 0b000111, 0b111000, 0b010001,
        0b100100, 0b001110, 0b110011, 0b011101, 0b101010, 0b000010, 0b111111, 0b010100, 0b100001, 0b001011,
    ];

    /// <summary>The key of a character's name.</summary>
    public static string NameKey(int character) => "faces_name_" + character.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Whether a character has trait <paramref name="trait"/>.</summary>
    public static bool Has(int character, int trait) => Bit(character, TraitBits[trait]);

    private static bool Bit(int character, int bit) => (Masks[character] >> bit & 1) == 1;

    private static readonly Color Skin = Color.FromBytes(238, 196, 160);
    private static readonly Color Brown = Color.FromBytes(96, 58, 30);
    private static readonly Color Gold = Color.FromBytes(236, 200, 70);
    private static readonly Color HatColour = Color.FromBytes(150, 30, 40);
    private static readonly Color Dark = Color.FromBytes(30, 30, 36);

    /// <summary>The backdrop of a character's picture, one hue each.</summary>
    public static Color Backdrop(int character)
    {
        // Around the colour wheel at a pale saturation (the usual hue-to-channel curve by sixths).
        var h = character * 6f / Count;
        float Channel(float n)
        {
            var k = (n + h) % 6f;
            return 0.9f - 0.9f * 0.35f * Math.Clamp(Math.Min(Math.Min(k, 4f - k), 1f), 0f, 1f);
        }
        return new Color(Channel(5f), Channel(3f), Channel(1f), 1f);
    }

    /// <summary>The picture of a character.</summary>
    public static Sprite Picture(int character)
    {
        var cache = AppDevice.Current.Scoped<Cache>().ByCharacter;
        lock (cache)
        {
            if (!cache.TryGetValue(character, out var sprite))
            {
                var name = "faces-" + character.ToString(CultureInfo.InvariantCulture);
                cache[character] = sprite = new Sprite(Texture.FromPixels(name, Size, Size, Draw(character)), name: name);
            }
            return sprite;
        }
    }

    // A head on its backdrop, the traits drawn over it: hair (brown or gold, long down the sides), a hat band on
    // top, glasses as two dark rings, a beard over the chin, a smile or a straight mouth.
    private static Color[] Draw(int character)
    {
        var pixels = new Color[Size * Size];
        var hair = Has(character, 3) ? Gold : Brown;
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var x = (px + 0.5f) / Size * 2f - 1f;
                var y = 1f - (py + 0.5f) / Size * 2f;
                var colour = Backdrop(character);
                var head = x * x / 0.36f + (y + 0.05f) * (y + 0.05f) / 0.5f;
                if (Bit(character, LongHair) && Math.Abs(x) is > 0.45f and < 0.72f && y is > -0.6f and < 0.45f)
                    colour = hair;
                if (head <= 1f)
                    colour = y > 0.38f ? hair : Skin;
                if (Has(character, 0) && y > 0.5f && Math.Abs(x) < 0.75f)
                    colour = y > 0.62f && Math.Abs(x) > 0.55f ? Backdrop(character) : HatColour;
                if (Has(character, 1) && Ring(x, y, -0.24f, 0.12f) || Has(character, 1) && Ring(x, y, 0.24f, 0.12f))
                    colour = Dark;
                if (!Has(character, 1) && (Dot(x, y, -0.22f, 0.12f) || Dot(x, y, 0.22f, 0.12f)))
                    colour = Dark;
                if (Has(character, 2) && head <= 1f && y < -0.22f)
                    colour = Brown;
                if (Mouth(x, y, Has(character, 4)))
                    colour = Dark;
                pixels[py * Size + px] = colour;
            }
        }
        return pixels;
    }

    private static bool Ring(float x, float y, float cx, float cy)
    {
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return d is > 0.11f and < 0.16f;
    }

    private static bool Dot(float x, float y, float cx, float cy) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < 0.004f;

    private static bool Mouth(float x, float y, bool smiling)
    {
        if (Math.Abs(x) > 0.22f)
            return false;
        var line = smiling ? -0.3f + x * x * 1.6f : -0.3f;
        return Math.Abs(y - line) < 0.035f;
    }

    private sealed class Cache
    {
        public readonly Dictionary<int, Sprite> ByCharacter = [];
    }
}
