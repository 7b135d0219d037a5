using System.Globalization;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>
/// The fruit-blender game's pictures, drawn once per device and named: a fruit token is a disc of the fruit's
/// colour with a light spot, the durian a dark green spiked disc; a juice card is a plate of its blend colour with a
/// row of its fruits and a star pip per star; a blender is a jug of a player colour; the background's patterns are
/// dots on clear.
/// </summary>
public static class BlenderFaces
{
    public const int TokenSize = 48;
    public const int CardWidth = 48;
    public const int CardHeight = 64;
    public const int JugSize = 48;
    public const int PatternSize = 32;

    public const string kDurian = "durian";

    /// <summary>The five fruits, in the bag's order, with their colours.</summary>
    public static readonly (string Name, Color Colour)[] Fruits =
    [
        ("strawberry", Color.FromBytes(225, 40, 60)),
        ("banana", Color.FromBytes(250, 215, 50)),
        ("kiwi", Color.FromBytes(90, 190, 60)),
        ("blueberry", Color.FromBytes(70, 90, 220)),
        ("orange", Color.FromBytes(250, 140, 30)),
    ];

    public static readonly Color DurianColour = Color.FromBytes(110, 120, 40);
    public static readonly Color Spike = Color.FromBytes(60, 70, 20);

    /// <summary>The four player colours, by colour index: blue, green, red, yellow.</summary>
    public static readonly Color[] PlayerColours =
    [
        Color.FromBytes(60, 110, 230),
        Color.FromBytes(50, 180, 90),
        Color.FromBytes(220, 60, 60),
        Color.FromBytes(240, 200, 40),
    ];

    /// <summary>The colour of a fruit; the durian's for the durian and anything unknown.</summary>
    public static Color Of(string? fruit)
    {
        foreach (var (name, colour) in Fruits)
        {
            if (string.Equals(name, fruit, StringComparison.Ordinal))
                return colour;
        }
        return DurianColour;
    }

    /// <summary>The colour as "#RRGGBB".</summary>
    public static string Hex(Color colour)
    {
        var b = colour.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{b.R:X2}{b.G:X2}{b.B:X2}");
    }

    /// <summary>A token's picture: a fruit's, or the durian's.</summary>
    public static Sprite Token(string? fruit) => string.Equals(fruit, kDurian, StringComparison.Ordinal)
        ? Get("token-durian", TokenSize, TokenSize, () => DrawToken(DurianColour, true))
        : Get("token-" + fruit, TokenSize, TokenSize, () => DrawToken(Of(fruit), false));

    /// <summary>A juice card: its recipe (fruit names joined by ","), its stars and its blend colour ("#RRGGBB").</summary>
    public static Sprite Juice(string recipe, int stars, string blend) =>
        Get("juice-" + recipe + "-" + stars.ToString(CultureInfo.InvariantCulture) + blend, CardWidth, CardHeight, () => DrawJuice(recipe, stars, blend));

    /// <summary>The back of a juice card.</summary>
    public static Sprite JuiceBack() => Get("juice-back", CardWidth, CardHeight, () => DrawJuice("", 0, "#503070"));

    /// <summary>A blender jug in a player colour.</summary>
    public static Sprite Jug(int colourIndex) =>
        Get("jug-" + colourIndex.ToString(CultureInfo.InvariantCulture), JugSize, JugSize, () => DrawJug(PlayerColours[Math.Clamp(colourIndex, 0, 3)]));

    /// <summary>The background pattern of a player colour: light dots on clear.</summary>
    public static Sprite Pattern(int colourIndex) =>
        Get("pattern-" + colourIndex.ToString(CultureInfo.InvariantCulture), PatternSize, PatternSize, () => DrawPattern(colourIndex));

    /// <summary>The picture a piece set of the game names: "token:" and a fruit, or "juice:" recipe ":" stars ":" colour.</summary>
    public static Sprite? Picture(string? key)
    {
        if (key == null)
            return null;
        if (key.StartsWith("token:", StringComparison.Ordinal))
            return Token(key["token:".Length..]);
        var parts = key.Split(':');
        if (parts.Length == 4 && parts[0] == "juice" && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stars))
            return Juice(parts[1], stars, parts[3]);
        return null;
    }

    private static Sprite Get(string name, int width, int height, Func<Color[]> draw) => DrawnSprites.Get("blender", name, width, height, draw);

    private static Color[] DrawToken(Color body, bool spiked)
    {
        var pixels = new Color[TokenSize * TokenSize];
        for (var py = 0; py < TokenSize; py++)
        {
            for (var px = 0; px < TokenSize; px++)
            {
                var x = (px + 0.5f) / TokenSize * 2f - 1f;
                var y = (py + 0.5f) / TokenSize * 2f - 1f;
                var r = MathF.Sqrt(x * x + y * y);
                var colour = body;
                var cover = Shapes.Coverage(ShapeKind.Disc, x / 0.9f, y / 0.9f);
                if (spiked)
                {
                    // Spikes: a ring of little teeth round the rim, darker than the body.
                    var angle = MathF.Atan2(y, x);
                    var tooth = 0.85f + 0.13f * MathF.Abs(MathF.Sin(angle * 6f));
                    cover = r <= tooth ? 1f : 0f;
                    if (r > 0.72f)
                        colour = Spike;
                }
                else if ((x + 0.35f) * (x + 0.35f) + (y + 0.35f) * (y + 0.35f) < 0.04f)
                {
                    colour = Color.FromBytes(255, 255, 255);
                }
                pixels[py * TokenSize + px] = colour with { A = cover };
            }
        }
        return pixels;
    }

    private static Color[] DrawJuice(string recipe, int stars, string blend)
    {
        var body = Tavlora.Core.Utils.ColorExtensions.TryGetFromHex(blend, out Color parsed) ? parsed : Color.FromBytes(80, 50, 110);
        var fruits = recipe.Length == 0 ? [] : recipe.Split(',');
        var pixels = new Color[CardWidth * CardHeight];
        for (var py = 0; py < CardHeight; py++)
        {
            for (var px = 0; px < CardWidth; px++)
            {
                var x = (px + 0.5f) / CardWidth * 2f - 1f;
                var y = (py + 0.5f) / CardHeight * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                var colour = body;
                // The recipe: a disc per fruit in a row across the upper half.
                for (var i = 0; i < fruits.Length; i++)
                {
                    var cx = (i + 0.5f) / fruits.Length * CardWidth;
                    var dx = px + 0.5f - cx;
                    var dy = py + 0.5f - CardHeight * 0.32f;
                    var radius = Math.Min(5f, CardWidth / (2.4f * fruits.Length));
                    if (dx * dx + dy * dy <= radius * radius)
                        colour = Of(fruits[i]);
                }
                // A white pip per star in a row across the lower part.
                for (var s = 0; s < stars; s++)
                {
                    var cx = (s + 0.5f) / Math.Max(stars, 1) * CardWidth;
                    var dx = px + 0.5f - cx;
                    var dy = py + 0.5f - CardHeight * 0.75f;
                    if (dx * dx + dy * dy <= 6.25f)
                        colour = Color.FromBytes(255, 250, 220);
                }
                pixels[py * CardWidth + px] = colour with { A = cover };
            }
        }
        return pixels;
    }

    private static Color[] DrawJug(Color colour)
    {
        var pixels = new Color[JugSize * JugSize];
        for (var py = 0; py < JugSize; py++)
        {
            for (var px = 0; px < JugSize; px++)
            {
                var x = (px + 0.5f) / JugSize * 2f - 1f;
                var y = (py + 0.5f) / JugSize * 2f - 1f;
                // A jug narrowing toward its base, with a dark foot.
                var half = 0.9f - 0.25f * (y + 1f) / 2f;
                var inside = MathF.Abs(x) <= half && y > -0.95f && y < 0.95f;
                var foot = y > 0.75f;
                pixels[py * JugSize + px] = inside ? (foot ? Color.FromBytes(40, 40, 50) : colour) : new Color(0f, 0f, 0f, 0f);
            }
        }
        return pixels;
    }

    private static Color[] DrawPattern(int colourIndex)
    {
        var pixels = new Color[PatternSize * PatternSize];
        for (var py = 0; py < PatternSize; py++)
        {
            for (var px = 0; px < PatternSize; px++)
            {
                var dx = px % 16 - 8;
                var dy = py % 16 - 8;
                var dot = dx * dx + dy * dy <= 4 + colourIndex;
                pixels[py * PatternSize + px] = dot ? Color.White.WithAlpha(0.35f) : new Color(0f, 0f, 0f, 0f);
            }
        }
        return pixels;
    }
}
