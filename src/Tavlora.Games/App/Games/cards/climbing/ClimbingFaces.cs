using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The climbing cards' pictures, made once per device: a suit card is a rounded card of its suit's colour with
/// its rank as white pips in two columns (2 to 14); the four special cards have colours of their own (the mah
/// jong white with one dark pip). A card picked for the next play has a yellow frame. The back is dark green.
/// </summary>
public static class ClimbingFaces
{
    public const int Width = 40;
    public const int Height = 60;

    /// <summary>The four suits' colours, suit 1 to 4.</summary>
    public static readonly Color[] Suits =
    [
        Color.FromBytes(30, 150, 90),
        Color.FromBytes(40, 70, 200),
        Color.FromBytes(30, 30, 40),
        Color.FromBytes(200, 40, 50),
    ];

    public static readonly Color MahjongColour = Color.FromBytes(240, 240, 240);
    public static readonly Color DogColour = Color.FromBytes(140, 90, 50);
    public static readonly Color PhoenixColour = Color.FromBytes(250, 150, 20);
    public static readonly Color DragonColour = Color.FromBytes(180, 20, 120);
    public static readonly Color BackColour = Color.FromBytes(20, 40, 30);
    public static readonly Color Frame = Color.FromBytes(255, 220, 0);

    /// <summary>The body colour of a card: by its special kind, else by its suit.</summary>
    public static Color Of(int suit, int special) => special switch
    {
        ClimbingGame.Mahjong => MahjongColour,
        ClimbingGame.Dog => DogColour,
        ClimbingGame.Phoenix => PhoenixColour,
        ClimbingGame.Dragon => DragonColour,
        _ => suit is >= 1 and <= 4 ? Suits[suit - 1] : BackColour,
    };

    public static Sprite Face(int suit, int rank, int special, bool picked) =>
        Get("face-" + suit.ToString(CultureInfo.InvariantCulture) + "-" + rank.ToString(CultureInfo.InvariantCulture) + "-"
            + special.ToString(CultureInfo.InvariantCulture) + (picked ? "-p" : ""),
            () => Draw(Of(suit, special), special == ClimbingGame.None ? rank : special == ClimbingGame.Mahjong ? 1 : 0,
                special == ClimbingGame.Mahjong ? Color.FromBytes(40, 40, 40) : Color.White, picked));

    public static Sprite Back() => Get("back", () => Draw(BackColour, 0, Color.White, false));

    private static Sprite Get(string name, Func<Color[]> draw) =>
        DrawnSprites.Get("climbing", "climbing-" + name, Width, Height, draw);

    private static Color[] Draw(Color body, int pips, Color pip, bool picked)
    {
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                var colour = body;
                if (picked && (px < 3 || px >= Width - 3 || py < 3 || py >= Height - 3))
                    colour = Frame;
                else if (OnPip(px, py, pips))
                    colour = pip;
                pixels[py * Width + px] = colour with { A = cover };
            }
        }
        return pixels;
    }

    // Pips: discs of radius 2.5 in two columns of up to seven, 7 pixels apart, the left column first.
    private static bool OnPip(int px, int py, int count)
    {
        const float radius = 2.5f;
        for (var i = 0; i < count; i++)
        {
            var column = count == 1 ? 0.5f : i < 7 ? 0f : 1f;
            var row = i % 7;
            var cx = Width / 2f + (column - 0.5f) * 14f;
            var cy = 9f + row * 7f;
            var dx = px + 0.5f - cx;
            var dy = py + 0.5f - cy;
            if (dx * dx + dy * dy <= radius * radius)
                return true;
        }
        return false;
    }
}
