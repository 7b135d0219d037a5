using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The sushi cards' pictures, made once per device and named: a face is a rounded card of its dish's colour with
/// white pips for its number (the rolls of a maki, the points of a nigiri, one for the others) and the dish's
/// initial in its corner (with the number of a maki or a nigiri); the back is dark.
/// A card's "DisplaySprite" value names its face, so any view finds the picture by that name.
/// </summary>
public static class SushiFaces
{
    public const int Width = 40;
    public const int Height = 60;

    /// <summary>The dishes in scoring order, then the cards that score nothing themselves.</summary>
    public static readonly string[] Kinds = ["maki", "tempura", "sashimi", "dumpling", "nigiri", "pudding", "wasabi", "chopsticks"];

    /// <summary>The colour of each dish, in the order of <see cref="Kinds"/>.</summary>
    public static readonly Color[] Colours =
    [
        Color.FromBytes(200, 40, 40),
        Color.FromBytes(230, 160, 40),
        Color.FromBytes(40, 160, 80),
        Color.FromBytes(120, 90, 200),
        Color.FromBytes(240, 200, 30),
        Color.FromBytes(230, 90, 150),
        Color.FromBytes(110, 180, 40),
        Color.FromBytes(120, 80, 40),
    ];

    public static readonly Color BackColour = Color.FromBytes(30, 40, 70);

    /// <summary>The colour of a dish; the back's for an unknown one.</summary>
    public static Color Of(string? kind)
    {
        var index = Array.IndexOf(Kinds, kind);
        return index < 0 ? BackColour : Colours[index];
    }

    /// <summary>The name of a card's face: "sushi-", the dish and its number.</summary>
    public static string Name(string kind, int number) => "sushi-" + kind + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The face of a dish with its number of pips (1 to 3).</summary>
    public static Sprite Face(string kind, int number) => Get(Name(kind, number), () => Draw(Of(kind), Math.Clamp(number, 1, 3), Sign(kind, Math.Clamp(number, 1, 3))));

    /// <summary>
    /// What a face writes in its corner: the dish's initial (Maki, Tempura, Sashimi, Dumpling, Nigiri, Pudding,
    /// Wasabi, Chopsticks), with the number of a maki or a nigiri.
    /// </summary>
    public static string Sign(string kind, int number) => kind.Length == 0 ? "" : char.ToUpperInvariant(kind[0]).ToString()
        + (kind is "maki" or "nigiri" ? number.ToString(CultureInfo.InvariantCulture) : "");

    /// <summary>The back of every card.</summary>
    public static Sprite Back() => Get("sushi-back", () => Draw(BackColour, 0, ""));

    /// <summary>
    /// The picture a "DisplaySprite" value stands for: a picture as it is, the name of a face of this game as that
    /// face; anything else is no picture.
    /// </summary>
    public static Sprite? Resolve(object? value)
    {
        switch (value)
        {
            case Sprite sprite:
                return sprite;
            case string name when name.StartsWith("sushi-", StringComparison.Ordinal):
                var rest = name["sushi-".Length..];
                if (rest.Length < 2 || rest[^1] is < '1' or > '3')
                    return null;
                var kind = rest[..^1];
                return Array.IndexOf(Kinds, kind) < 0 ? null : Face(kind, rest[^1] - '0');
            default:
                return null;
        }
    }

    private static Sprite Get(string name, Func<Color[]> draw) =>
        DrawnSprites.Get("sushi", name, Width, Height, draw);

    private static Color[] Draw(Color body, int pips, string sign)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                var colour = pips > 0 && OnPip(px, py, pips) ? Color.White : body;
                pixels[py * Width + px] = colour with { A = cover };
            }
        }
        // The sign in the top left corner, dark on the light dishes.
        var light = body.R * 0.3f + body.G * 0.59f + body.B * 0.11f > 0.6f;
        CardInk.Text(pixels, Width, 4, 4, sign, 2, light ? Color.FromBytes(40, 40, 40) : Color.White);
        return pixels;
    }

    // Pips: discs of radius 4 in a column on the card's middle line, 10 pixels apart, in the card's lower half.
    private static bool OnPip(int px, int py, int count)
    {
        const float radius = 4f;
        var cx = Width / 2f;
        var top = Height * 0.7f - (count - 1) * 5f;
        for (var i = 0; i < count; i++)
        {
            var dx = px + 0.5f - cx;
            var dy = py + 0.5f - (top + i * 10f);
            if (dx * dx + dy * dy <= radius * radius)
                return true;
        }
        return false;
    }
}
