using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The standard cards' pictures (the climbing, hearts, shedding, bluff and trick-bluff games share them), made
/// once per device: a suit card is a white card with its rank (A, 2 to 10, J, Q, K) and its suit's sign in the
/// top left corner, where it shows in a fanned hand, and a large sign in the middle, in red for hearts and
/// diamonds and black for spades and clubs; the four special cards have colours of their own with their sign in
/// the corner (the mah jong white with a dark one). A card picked for the next play has a yellow frame. The back
/// is dark green.
/// </summary>
public static class ClimbingFaces
{
    public const int Width = 80;
    public const int Height = 120;

    /// <summary>Where the corner index lies (top left, y down) and its cells' size in pixels.</summary>
    public const int RankX = 5;
    public const int RankY = 7;
    public const int RankScale = 4;
    public const int SuitX = 6;
    public const int SuitY = 40;
    public const int SuitScale = 3;

    /// <summary>The four suits' inks, suit 1 to 4 (clubs, diamonds, spades, hearts).</summary>
    public static readonly Color[] Suits = [CardInk.SuitInk(1), CardInk.SuitInk(2), CardInk.SuitInk(3), CardInk.SuitInk(4)];

    /// <summary>The face of a suit card.</summary>
    public static readonly Color Paper = Color.FromBytes(250, 248, 240);

    public static readonly Color MahjongColour = Color.FromBytes(240, 240, 240);
    public static readonly Color DogColour = Color.FromBytes(140, 90, 50);
    public static readonly Color PhoenixColour = Color.FromBytes(250, 150, 20);
    public static readonly Color DragonColour = Color.FromBytes(180, 20, 120);
    public static readonly Color BackColour = Color.FromBytes(20, 40, 30);
    public static readonly Color Frame = Color.FromBytes(255, 220, 0);
    public static readonly Color Edge = Color.FromBytes(120, 120, 120);

    /// <summary>The colour a card shows at its middle: its special kind's, else its suit's ink.</summary>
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
            () => special == ClimbingGame.None && suit is >= 1 and <= 4 ? DrawSuitCard(suit, rank, picked) : DrawSpecial(special, picked));

    public static Sprite Back() => Get("back", () => Plate(BackColour, false));

    private static Sprite Get(string name, Func<Color[]> draw) =>
        DrawnSprites.Get("climbing", "climbing-" + name, Width, Height, draw);

    private static Color[] DrawSuitCard(int suit, int rank, bool picked)
    {
        var pixels = Plate(Paper, picked);
        var ink = CardInk.SuitInk(suit);
        CardInk.Text(pixels, Width, RankX, RankY, CardInk.Rank(rank), RankScale, ink);
        CardInk.Suit(pixels, Width, SuitX, SuitY, suit, SuitScale, ink);
        // The large sign right of the index, inked at the card's middle.
        CardInk.Suit(pixels, Width, 34, 42, suit, 4, ink);
        return pixels;
    }

    private static Color[] DrawSpecial(int special, bool picked)
    {
        var (body, sign) = special switch
        {
            ClimbingGame.Mahjong => (MahjongColour, "1"),
            ClimbingGame.Dog => (DogColour, "D"),
            ClimbingGame.Phoenix => (PhoenixColour, "P"),
            ClimbingGame.Dragon => (DragonColour, "DR"),
            _ => (BackColour, ""),
        };
        var pixels = Plate(body, picked);
        CardInk.Text(pixels, Width, RankX, RankY, sign, RankScale, special == ClimbingGame.Mahjong ? Color.FromBytes(40, 40, 40) : Color.White);
        return pixels;
    }

    // A rounded card of one colour with a grey edge (so that white cards overlapping in a hand stay apart),
    // framed in yellow when picked.
    private static Color[] Plate(Color body, bool picked)
    {
        const int frame = 5;
        var pixels = new Color[Width * Height];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width * 2f - 1f;
                var y = (py + 0.5f) / Height * 2f - 1f;
                var cover = Shapes.Coverage(ShapeKind.RoundedSquare, x, y);
                var edge = Shapes.Coverage(ShapeKind.RoundedSquare, x * 1.04f, y * 1.03f) < 0.5f;
                var colour = picked && (px < frame || px >= Width - frame || py < frame || py >= Height - frame) ? Frame : edge ? Edge : body;
                pixels[py * Width + px] = colour with { A = cover };
            }
        }
        return pixels;
    }
}
