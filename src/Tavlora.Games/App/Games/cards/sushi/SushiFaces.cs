using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The sushi cards' pictures, made once per device and named: a face is a rounded card of its dish's colour with
/// white pips for its number (the rolls of a maki, the points of a nigiri, one for the others), its upper part left
/// plain for the dish's name, which the card writes there in the player's language; the back is dark.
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
    public static Sprite Face(string kind, int number) => Get(Name(kind, number), () => Draw(Of(kind), Math.Clamp(number, 1, 3)));

    /// <summary>The key of a dish's name in the localisation table: "sushi_card_" and the dish.</summary>
    public static string NameKey(string kind) => "sushi_card_" + kind;

    /// <summary>
    /// A card's name in the player's language ("Maki 3", "Tempura"): the text of its dish's key, the number filling
    /// its placeholder; empty for no dish.
    /// </summary>
    public static string CardName(string kind, int number) => kind.Length == 0 ? string.Empty
        : new LocalizedString(NameKey(kind), Math.Clamp(number, 1, 3).ToString(CultureInfo.InvariantCulture)).value;

    /// <summary>
    /// Where the name is written: up the face's left edge, reading from the bottom, left of the pips, where a card
    /// under the next one of a fanned hand still shows. The middle of its line (a fraction of the face from the
    /// bottom left) and the line's length and height (in pixels of the face).
    /// </summary>
    public static readonly Vector2 NameCentre = new(0.23f, 0.5f);
    public static readonly Vector2 NameLine = new(Height * 0.9f, Width * 0.42f);

    /// <summary>The ink written on a face of the colour <paramref name="body"/>: dark on the light dishes, white on the others.</summary>
    public static Color Ink(Color body) => body.R * 0.3f + body.G * 0.59f + body.B * 0.11f > 0.6f ? Color.FromBytes(40, 40, 40) : Color.White;

    /// <summary>The back of every card.</summary>
    public static Sprite Back() => Get("sushi-back", () => Draw(BackColour, 0));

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

    private static Color[] Draw(Color body, int pips)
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
