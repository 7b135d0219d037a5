using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The burger game's pictures, made once per device and named: an ingredient card is a rounded card of the
/// ingredient's colour with white pips for its value; a pile item is a flat rounded slice of that colour; the bun
/// is a golden dome; the back of a card is dark.
/// </summary>
public static class BurgerFaces
{
    public const int CardWidth = 40;
    public const int CardHeight = 60;
    public const int SliceWidth = 64;
    public const int SliceHeight = 16;

    /// <summary>The ingredients: name, colour and value, in the deck's order.</summary>
    public static readonly (string Name, Color Colour, int Value)[] Ingredients =
    [
        ("lettuce", Color.FromBytes(70, 180, 60), 1),
        ("tomato", Color.FromBytes(220, 50, 40), 2),
        ("cheese", Color.FromBytes(250, 200, 40), 2),
        ("onion", Color.FromBytes(170, 110, 200), 1),
        ("patty", Color.FromBytes(120, 70, 40), 3),
        ("pickle", Color.FromBytes(130, 150, 40), 1),
        ("bacon", Color.FromBytes(230, 110, 130), 3),
        ("egg", Color.FromBytes(250, 245, 230), 2),
    ];

    public static readonly Color BunColour = Color.FromBytes(220, 160, 70);

    public static readonly Color BackColour = Color.FromBytes(60, 35, 25);

    /// <summary>The colour of an ingredient; the back's for an unknown one.</summary>
    public static Color Of(string? name)
    {
        foreach (var (n, colour, _) in Ingredients)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
                return colour;
        }
        return BackColour;
    }

    /// <summary>The colour as "#RRGGBB".</summary>
    public static string Hex(Color colour)
    {
        var b = colour.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{b.R:X2}{b.G:X2}{b.B:X2}");
    }

    /// <summary>The card of an ingredient with its value's pips (1 to 3).</summary>
    public static Sprite Card(string name, int value) =>
        Get("burger-card-" + name + value.ToString(CultureInfo.InvariantCulture), CardWidth, CardHeight, () => DrawCard(Of(name), Math.Clamp(value, 1, 3)));

    public static Sprite Back() => Get("burger-back", CardWidth, CardHeight, () => DrawCard(BackColour, 0));

    /// <summary>The pile slice of an ingredient.</summary>
    public static Sprite Slice(string name) => Get("burger-slice-" + name, SliceWidth, SliceHeight, () => DrawSlice(Of(name), ShapeKind.RoundedSquare));

    /// <summary>The bun closing a pile.</summary>
    public static Sprite Bun() => Get("burger-bun", SliceWidth, SliceHeight, () => DrawSlice(BunColour, ShapeKind.Disc));

    private static Sprite Get(string name, int width, int height, Func<Color[]> draw) =>
        DrawnSprites.Get("burger", name, width, height, draw);

    private static Color[] DrawCard(Color body, int pips)
    {
        var pixels = new Color[CardWidth * CardHeight];
        for (var py = 0; py < CardHeight; py++)
        {
            for (var px = 0; px < CardWidth; px++)
            {
                var x = (px + 0.5f) / CardWidth * 2f - 1f;
                var y = (py + 0.5f) / CardHeight * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                var colour = pips > 0 && OnPip(px, py, pips) ? Color.FromBytes(30, 30, 30) : body;
                pixels[py * CardWidth + px] = colour with { A = cover };
            }
        }
        return pixels;
    }

    private static Color[] DrawSlice(Color body, ShapeKind shape)
    {
        var pixels = new Color[SliceWidth * SliceHeight];
        for (var py = 0; py < SliceHeight; py++)
        {
            for (var px = 0; px < SliceWidth; px++)
            {
                var x = (px + 0.5f) / SliceWidth * 2f - 1f;
                var y = (py + 0.5f) / SliceHeight * 2f - 1f;
                pixels[py * SliceWidth + px] = body with { A = Shapes.Coverage(shape, x, y) };
            }
        }
        return pixels;
    }

    // Pips: discs of radius 4 in a column on the card's middle line, 10 pixels apart.
    private static bool OnPip(int px, int py, int count)
    {
        const float radius = 4f;
        var cx = CardWidth / 2f;
        var top = CardHeight * 0.5f - (count - 1) * 5f;
        for (var i = 0; i < count; i++)
        {
            var dx = px + 0.5f - cx;
            var dy = py + 0.5f - (top + i * 10f);
            if (dx * dx + dy * dy <= radius * radius)
                return true;
        }
        return false;
    }

    /// <summary>The colours stickers come in, by the colour word of their ids.</summary>
    public static readonly (string Name, Color Colour)[] StickerColours =
    [
        ("Red", Color.FromBytes(220, 50, 40)),
        ("Yellow", Color.FromBytes(250, 200, 40)),
        ("Blue", Color.FromBytes(60, 110, 220)),
        ("Green", Color.FromBytes(70, 180, 60)),
        ("Gray", Color.FromBytes(140, 140, 150)),
        ("White", Color.FromBytes(245, 245, 245)),
        ("Purple", Color.FromBytes(170, 110, 200)),
        ("Black", Color.FromBytes(30, 30, 30)),
    ];

    public const int StickerSize = 48;

    /// <summary>The colour of a sticker id ("BasicRed", "RedSpecial"); white for one of no known colour.</summary>
    public static Color StickerColour(string id)
    {
        foreach (var (name, colour) in StickerColours)
        {
            if (id.Contains(name, StringComparison.Ordinal))
                return colour;
        }
        return Color.White;
    }

    /// <summary>
    /// The sticker pictures in the order of <see cref="StickerButton.AllStickers"/>: a disc of the sticker's colour,
    /// a special one with a golden ring; "none" is an empty picture.
    /// </summary>
    public static List<Sprite?> Stickers() =>
        [.. StickerButton.AllStickers.Select(s => (Sprite?)Get("burger-sticker-" + s.Id, StickerSize, StickerSize, () => DrawSticker(s.Id)))];

    private static Color[] DrawSticker(string id)
    {
        var pixels = new Color[StickerSize * StickerSize];
        if (string.Equals(id, StickerButton.kNone, StringComparison.Ordinal))
            return pixels;
        var body = StickerColour(id);
        var special = id.EndsWith("Special", StringComparison.Ordinal);
        for (var py = 0; py < StickerSize; py++)
        {
            for (var px = 0; px < StickerSize; px++)
            {
                var x = (px + 0.5f) / StickerSize * 2f - 1f;
                var y = (py + 0.5f) / StickerSize * 2f - 1f;
                var r = MathF.Sqrt(x * x + y * y);
                var colour = special && r > 0.72f ? Color.FromBytes(255, 210, 40) : body;
                pixels[py * StickerSize + px] = colour with { A = Shapes.Coverage(ShapeKind.Disc, x, y) };
            }
        }
        return pixels;
    }

    /// <summary>A pet's picture: a round face of its colour with two eyes (the raccoon's masked).</summary>
    public static Sprite Pet(string name) => Get("burger-pet-" + name, StickerSize, StickerSize, () => DrawPet(StickerColour(name), string.Equals(name, "Gray", StringComparison.Ordinal)));

    private static Color[] DrawPet(Color body, bool masked)
    {
        var pixels = new Color[StickerSize * StickerSize];
        for (var py = 0; py < StickerSize; py++)
        {
            for (var px = 0; px < StickerSize; px++)
            {
                var x = (px + 0.5f) / StickerSize * 2f - 1f;
                var y = (py + 0.5f) / StickerSize * 2f - 1f;
                var eye = MathF.Min(Dist(x, y, -0.35f, -0.15f), Dist(x, y, 0.35f, -0.15f));
                var colour = eye < 0.13f ? Color.FromBytes(20, 20, 20) : masked && MathF.Abs(y + 0.15f) < 0.2f ? Color.FromBytes(60, 60, 70) : body;
                pixels[py * StickerSize + px] = colour with { A = Shapes.Coverage(ShapeKind.Disc, x, y) };
            }
        }
        return pixels;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
