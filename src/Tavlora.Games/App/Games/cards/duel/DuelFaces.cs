using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>The two characters of the duel, as the widgets receive them by text.</summary>
public enum Character
{
    Vavor = 0,
    Duduvi = 1,
}

/// <summary>Reading a character from its text.</summary>
public static class Characters
{
    /// <summary><see cref="Character.Vavor"/> for the exact text "Vavor", <see cref="Character.Duduvi"/> for any other.</summary>
    public static Character Of(string? text) => string.Equals(text, nameof(Character.Vavor), StringComparison.Ordinal) ? Character.Vavor : Character.Duduvi;

    /// <summary>The index into lists of per-character pictures.</summary>
    public static int Index(string? text) => (int)Of(text);
}

/// <summary>
/// The duel's pictures, made once per device: each card kind is a rounded card of its own colour (its view writes the
/// card's name on it); the sides' avatars, ammunition and discard icons; the winner backgrounds and the empty slot.
/// </summary>
public static class DuelFaces
{
    public const int Width = 40;
    public const int Height = 56;

    /// <summary>The green side's colour.</summary>
    public static readonly Color Green = Color.FromBytes(60, 190, 80);

    /// <summary>The orange side's colour.</summary>
    public static readonly Color Orange = Color.FromBytes(240, 140, 30);

    /// <summary>The health bars' colour.</summary>
    public static readonly Color Health = Color.FromBytes(220, 50, 60);

    /// <summary>The back of every card.</summary>
    public static readonly Color BackColour = Color.FromBytes(50, 40, 60);

    /// <summary>The colour of each card kind, by the card's name key: no two kinds share one.</summary>
    public static Color Of(string? nameKey) => nameKey switch
    {
        DuelGame.kShot => Color.FromBytes(205, 45, 45),
        DuelGame.kDoubleShot => Color.FromBytes(225, 70, 160),
        DuelGame.kReload => Color.FromBytes(230, 200, 40),
        DuelGame.kBandage => Color.FromBytes(235, 235, 235),
        Dudovuvi_Fullscreen_Duelo.kHide => Color.FromBytes(50, 100, 210),
        Dudovuvi_Fullscreen_Duelo.kPulverize => Color.FromBytes(120, 50, 180),
        Dudovuvi_Fullscreen_Duelo.kCalculatedShot => Color.FromBytes(30, 170, 170),
        _ => Color.FromBytes(120, 120, 120),
    };

    /// <summary>The card kinds, by name key.</summary>
    public static readonly string[] Kinds =
    [
        DuelGame.kShot, DuelGame.kDoubleShot, DuelGame.kReload, DuelGame.kBandage,
        Dudovuvi_Fullscreen_Duelo.kHide, Dudovuvi_Fullscreen_Duelo.kPulverize, Dudovuvi_Fullscreen_Duelo.kCalculatedShot,
    ];

    /// <summary>The ink of the name written on a card: dark on the light cards, white on the others.</summary>
    public static Color Ink(string? nameKey) => nameKey is DuelGame.kReload or DuelGame.kBandage ? Color.FromBytes(40, 35, 50) : Color.White;

    /// <summary>The face of a card kind: a card of its colour, left plain for the card's name that its view writes across it.</summary>
    public static Sprite Card(string? nameKey) => Get("card-" + (nameKey ?? ""), () => Shape(ShapeKind.RoundedSquare, Of(nameKey)));

    /// <summary>The back of a card.</summary>
    public static Sprite Back() => Get("back", () => Draw(BackColour, BackColour));

    /// <summary>An empty discard slot.</summary>
    public static Sprite Slot() => Get("slot", () => Draw(Color.FromBytes(80, 80, 90, 120), Color.FromBytes(80, 80, 90, 120)));

    /// <summary>A disc of one colour (avatars, icons, winner backgrounds).</summary>
    public static Sprite Disc(string name, Color colour) => Get("disc-" + name, () => Shape(ShapeKind.Disc, colour));

    /// <summary>A plate of one colour.</summary>
    public static Sprite Plate(string name, Color colour) => Get("plate-" + name, () => Shape(ShapeKind.RoundedSquare, colour));

    private static Sprite Get(string name, Func<Color[]> draw) =>
        DrawnSprites.Get("duel", "duel-" + name, Width, Height, draw);

    private static Color[] Shape(ShapeKind kind, Color colour)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                pixels[py * Width + px] = colour with { A = colour.A * Shapes.Coverage(kind, x, y) };
            }
        }
        return pixels;
    }

    // A card of the body colour with a disc of the mark colour in its middle.
    private static Color[] Draw(Color body, Color mark)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                var inMark = x * x + y * y * (Height * Height) / (float)(Width * Width) < 0.12f;
                var colour = inMark ? mark : body;
                pixels[py * Width + px] = colour with { A = colour.A * cover };
            }
        }
        return pixels;
    }
}
