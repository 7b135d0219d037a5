/*
 * Seeds the shipped games' artwork by drawing it in code. Seed goes through game, kind and size,
 * passes over files that exist, and writes the rest as PNG bytes from
 * AvatarPartPictures.EncodePng. The pixels come from Draw: Motif gives a ground colour and a list
 * of shapes on a unit square, and Canvas paints the ground first and then the shapes in list
 * order, so a later shape covers an earlier one. A shape is a bounding box plus a point test,
 * which lets one motif serve pictures of different sizes. The encoded bytes stay in a static cache
 * for the life of the process, so seeding a second folder draws nothing again.
 */
using System.Collections.Concurrent;

namespace Tavlora.Server.Content;

/// <summary>
/// The icon, thumbnail and highlight picture of each shipped game, drawn from what the game is (its board, its
/// cards, its tokens) at the three sizes the app asks for (suffix "_small", none, "_big") in the fallback
/// language's folder; written into a content folder that lacks them.
/// </summary>
public static class GamePictures
{
    /// <summary>The shipped games, each with a picture of its own.</summary>
    public static readonly IReadOnlyList<string> BuiltInGames =
    [
        "tictactoe", "connectfour", "ludo", "polypoly", "catano", "fivedice",
        "bluff", "climbing", "colourrule", "doublecall", "duel", "fireworks", "gems", "hearts", "shedding", "sushi", "trickbluff",
        "accusation", "blender", "burger", "charades", "couples", "election", "faces", "partycards", "wordguess",
    ];

    /// <summary>The language folder the pictures go in: the one every lookup falls back to.</summary>
    public const string Language = "en";

    /// <summary>The size suffixes and the scale of each against the small size.</summary>
    public static readonly IReadOnlyList<(string Suffix, int Scale)> Sizes = [("_small", 1), ("", 2), ("_big", 4)];

    /// <summary>The kinds of picture, with their small width and height.</summary>
    public static readonly IReadOnlyList<(string Kind, int Width, int Height)> Kinds = [("icon", 64, 64), ("thumbnail", 192, 108), ("highlight", 192, 96)];

    // The encoded pictures: the same bytes every time, so drawn once in the process.
    private static readonly ConcurrentDictionary<(string Game, int Width, int Height), Lazy<byte[]>> Encoded = new();

    /// <summary>The content key of a picture, as the app's content lookups build it.</summary>
    public static string Key(string gameId, string kind, string suffix) => "prod/games/" + gameId + "/" + Language + "/" + kind + suffix + ".png";

    /// <summary>Writes every missing picture under <paramref name="contentRoot"/>; returns how many were written.</summary>
    public static int Seed(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        var written = 0;
        foreach (var game in BuiltInGames)
        {
            foreach (var (kind, width, height) in Kinds)
            {
                foreach (var (suffix, scale) in Sizes)
                {
                    // The key is built with '/' and split here so that the path gets the
                    // platform's own separator: "prod/games/ludo/en/icon_small.png" becomes five
                    // segments under the content root.
                    var path = Path.Combine([contentRoot, .. Key(game, kind, suffix).Split('/')]);
                    // Only presence counts, not content: a picture put there by hand is kept, and
                    // a changed motif does not reach a folder that already holds the old file.
                    if (File.Exists(path))
                        continue;
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    // The thumbnail, 192 by 108 when small, becomes 384 by 216 and 768 by 432.
                    var (w, h) = (width * scale, height * scale);
                    // The cache key has no kind, because the drawing depends on the game and the
                    // size alone; two kinds of equal size would share one picture. GetOrAdd may
                    // run its factory on several threads at once, but only one Lazy is stored and
                    // used, so each picture is drawn and encoded once even when seeds run
                    // together.
                    File.WriteAllBytes(path, Encoded.GetOrAdd((game, w, h), key => new Lazy<byte[]>(() => AvatarPartPictures.EncodePng(key.Width, key.Height, Draw(key.Game, key.Width, key.Height)))).Value);
                    written++;
                }
            }
        }
        return written;
    }

    /// <summary>RGBA pixels of a game's picture: its motif in a square at the middle of a shaded ground of its colour.</summary>
    public static byte[] Draw(string gameId, int width, int height)
    {
        var canvas = new Canvas(width, height);
        var (ground, shapes) = Motif(gameId);
        canvas.Ground(ground);
        // The motif takes 80% of the shorter side and is centred. At 192 by 108 the side is 86.4,
        // the left margin 52.8 and the top margin 10.8.
        var side = Math.Min(width, height) * 0.8f;
        var (left, top) = ((width - side) / 2f, (height - side) / 2f);
        // The list order is the stacking order, so moving a shape within a motif changes what is
        // visible.
        foreach (var shape in shapes)
            canvas.Fill(shape, left, top, side);
        return canvas.Pixels;
    }

    /// <summary>A colour of the pictures.</summary>
    private readonly record struct Rgb(byte R, byte G, byte B)
    {
        /// <summary>
        /// The casts do not clamp, so each channel has to be given within 0 to 255.
        /// </summary>
        public static Rgb Of(int r, int g, int b) => new((byte)r, (byte)g, (byte)b);
    }

    /// <summary>A filled shape on the unit square of the motif: whether a point of the square is in it.</summary>
    private sealed record Shape(Rgb Colour, float Left, float Top, float Right, float Bottom, Func<float, float, bool> Inside);

    /// <summary>
    /// Shared colours of the motifs. White and Ink are a little off pure white and black, and
    /// shapes are painted flat: only the ground is shaded.
    /// </summary>
    private static readonly Rgb White = Rgb.Of(250, 250, 246);
    private static readonly Rgb Ink = Rgb.Of(34, 34, 44);
    private static readonly Rgb Red = Rgb.Of(214, 48, 49);
    private static readonly Rgb Yellow = Rgb.Of(253, 203, 60);
    private static readonly Rgb Green = Rgb.Of(46, 170, 90);
    private static readonly Rgb Blue = Rgb.Of(41, 112, 214);
    private static readonly Rgb Orange = Rgb.Of(240, 130, 40);
    private static readonly Rgb Purple = Rgb.Of(140, 80, 200);

    /// <summary>
    /// A rectangle, with rounded corners when a radius is given. The radius should stay within half
    /// the shorter side, or the inner rectangle used below turns inside out; the burger's top box,
    /// 0.28 high with radius 0.14, is just at that limit.
    /// </summary>
    private static Shape Box(float l, float t, float r, float b, Rgb c, float radius = 0) =>
        new(c, l, t, r, b, (u, v) =>
        {
            // How far the point lies outside the rectangle shrunk by the radius on each side, zero
            // within it. With a corner at (0, 0) and radius 0.05, the point (0.01, 0.01) is 0.04
            // out both ways; 0.0032 exceeds 0.0025, so the corner is cut there. With radius 0 only
            // points with both distances zero pass, which gives square corners.
            var dx = Math.Max(Math.Max(l + radius - u, u - (r - radius)), 0);
            var dy = Math.Max(Math.Max(t + radius - v, v - (b - radius)), 0);
            return dx * dx + dy * dy <= radius * radius;
        });

    /// <summary>
    /// Squared distances are compared, which spares a square root for each pixel tested.
    /// </summary>
    private static Shape Disc(float x, float y, float radius, Rgb c) =>
        new(c, x - radius, y - radius, x + radius, y + radius, (u, v) => (u - x) * (u - x) + (v - y) * (v - y) <= radius * radius);

    /// <summary>
    /// The radius runs to the middle of the band, which reaches half the width to either side:
    /// radius 0.11 and width 0.05 cover distances 0.085 to 0.135. Since v grows downwards, v &gt; y
    /// keeps the lower half.
    /// </summary>
    private static Shape Ring(float x, float y, float radius, float width, Rgb c, bool lowerHalfOnly = false) =>
        new(c, x - radius - width, y - radius - width, x + radius + width, y + radius + width, (u, v) =>
            MathF.Abs(MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y)) - radius) <= width / 2 && (!lowerHalfOnly || v > y));

    /// <summary>
    /// A stroke with round ends, which therefore reach half the width past the two points. The
    /// points must differ: with no length the division below gives NaN and no pixel is filled.
    /// </summary>
    private static Shape Line(float x0, float y0, float x1, float y1, float width, Rgb c) =>
        new(c, Math.Min(x0, x1) - width, Math.Min(y0, y1) - width, Math.Max(x0, x1) + width, Math.Max(y0, y1) + width, (u, v) =>
        {
            var (dx, dy) = (x1 - x0, y1 - y0);
            // The position along the stroke nearest to the point, 0 at the start and 1 at the end;
            // the clamp is what makes points beyond an end measure to that end instead of to the
            // endless line.
            var t = Math.Clamp(((u - x0) * dx + (v - y0) * dy) / (dx * dx + dy * dy), 0, 1);
            var (px, py) = (x0 + t * dx - u, y0 + t * dy - v);
            return px * px + py * py <= width * width / 4;
        });

    /// <summary>A convex polygon, its corners in either turning order.</summary>
    private static Shape Polygon(Rgb c, params (float X, float Y)[] corners) =>
        new(c, corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y), (u, v) =>
        {
            // The first side found; the edges after it must agree. The cross product's sign tells
            // which side of an edge the point is on, and a point inside a convex outline is on the
            // same side of each. For corners (0,0), (1,0), (0,1), the point (0.2, 0.2) gives 0.2,
            // 0.6 and 0.2 and is inside; (0.8, 0.8) gives -0.6 at the second edge and is not.
            var sign = 0;
            for (var i = 0; i < corners.Length; i++)
            {
                var (a, b) = (corners[i], corners[(i + 1) % corners.Length]);
                var cross = (b.X - a.X) * (v - a.Y) - (b.Y - a.Y) * (u - a.X);
                var side = cross > 0 ? 1 : cross < 0 ? -1 : 0;
                // A point exactly on an edge's line has side 0 and decides nothing, so the border
                // belongs to the polygon.
                if (side != 0 && sign != 0 && side != sign)
                    return false;
                if (side != 0)
                    sign = side;
            }
            return true;
        });

    /// <summary>
    /// Two discs and a triangle of one colour that merge into one outline. It reaches 0.52 of the
    /// size to each side, 0.37 up and 0.55 down from (x, y), so it is slightly wider than the size
    /// given.
    /// </summary>
    private static IEnumerable<Shape> Heart(float x, float y, float size, Rgb c) =>
    [
        Disc(x - size * 0.25f, y - size * 0.1f, size * 0.27f, c),
        Disc(x + size * 0.25f, y - size * 0.1f, size * 0.27f, c),
        Polygon(c, (x - size * 0.5f, y - size * 0.02f), (x + size * 0.5f, y - size * 0.02f), (x, y + size * 0.55f)),
    ];

    /// <summary>A playing card: its face with a border and a pip of <paramref name="pip"/> at its middle.</summary>
    private static IEnumerable<Shape> Card(float x, float y, float w, float h, Rgb pip, Rgb? face = null) =>
    [
        Box(x - 0.01f, y - 0.01f, x + w + 0.01f, y + h + 0.01f, Ink, 0.05f),
        Box(x, y, x + w, y + h, face ?? White, 0.04f),
        Disc(x + w / 2, y + h / 2, w * 0.22f, pip),
    ];

    /// <summary>A die showing <paramref name="pips"/>.</summary>
    private static IEnumerable<Shape> Die(float x, float y, float size, int pips, Rgb face)
    {
        // The corner radius and the pips scale with the size, so a die keeps its look at any size;
        // the face comes first so that the pips lie on it.
        var shapes = new List<Shape> { Box(x, y, x + size, y + size, face, size * 0.18f) };
        // The three pip positions on each axis as shares of the side. A die at x 0.02 with size
        // 0.24 has its left pips at 0.02 + 0.25 * 0.24 = 0.08. Any count outside 1 to 5 shows six
        // pips.
        var (a, m, z) = (0.25f, 0.5f, 0.75f);
        (float, float)[] spots = pips switch
        {
            1 => [(m, m)],
            2 => [(a, a), (z, z)],
            3 => [(a, a), (m, m), (z, z)],
            4 => [(a, a), (z, a), (a, z), (z, z)],
            5 => [(a, a), (z, a), (m, m), (a, z), (z, z)],
            _ => [(a, a), (z, a), (a, m), (z, m), (a, z), (z, z)],
        };
        shapes.AddRange(spots.Select(s => Disc(x + s.Item1 * size, y + s.Item2 * size, size * 0.09f, Ink)));
        return shapes;
    }

    /// <summary>
    /// The corners start at 30 degrees and go on in steps of 60, so the hexagon stands on a point:
    /// it is twice the radius high and about 1.73 times the radius wide.
    /// </summary>
    private static Shape Hexagon(float x, float y, float radius, Rgb c) =>
        Polygon(c, Enumerable.Range(0, 6).Select(i => (x + radius * MathF.Cos(MathF.PI / 3 * i + MathF.PI / 6), y + radius * MathF.Sin(MathF.PI / 3 * i + MathF.PI / 6))).ToArray());

    /// <summary>The ground colour and the shapes of a game's motif, drawn in order over each other.</summary>
    private static (Rgb Ground, List<Shape> Shapes) Motif(string gameId)
    {
        // Coordinates run from 0 to 1, rightwards and downwards. Nothing cuts a shape at the
        // square: one that goes past it spills onto the ground, as catano's top hexagon does at
        // 0.16 - 0.185 = -0.025.
        var s = new List<Shape>();
        Rgb ground;
        switch (gameId)
        {
            case "tictactoe":
                ground = Rgb.Of(38, 70, 120);
                var board = Rgb.Of(237, 254, 254);
                // Each bar is 0.06 thick and centred on a third, which leaves nine cells; the
                // cross goes in the top left one and the ring in the middle.
                foreach (var at in new[] { 1f / 3, 2f / 3 })
                {
                    s.Add(Box(at - 0.03f, 0, at + 0.03f, 1, board));
                    s.Add(Box(0, at - 0.03f, 1, at + 0.03f, board));
                }
                s.Add(Line(0.04f, 0.04f, 0.29f, 0.29f, 0.06f, board));
                s.Add(Line(0.29f, 0.04f, 0.04f, 0.29f, 0.06f, board));
                s.Add(Ring(0.5f, 0.5f, 0.11f, 0.05f, board));
                break;
            case "connectfour":
                ground = Rgb.Of(30, 64, 149);
                s.Add(Box(0, 0, 1, 1, Yellow, 0.04f));
                // Shapes cannot cut holes, so an empty slot is a disc in the plain ground colour.
                // The red ones are in the two bottom rows only: columns 2 and 5 of row 4, columns
                // 1 and 4 of row 5, counted from 0.
                for (var c = 0; c < 7; c++)
                    for (var r = 0; r < 6; r++)
                        s.Add(Disc((c + 0.5f) / 7, (r + 0.5f) / 6, 0.05f, r >= 4 && (c + r) % 3 == 0 ? Red : ground));
                break;
            case "ludo":
                ground = Rgb.Of(41, 120, 90);
                s.Add(Box(0, 0, 1, 1, White));
                s.Add(Box(0, 0, 0.4f, 0.4f, Red));
                s.Add(Box(0.6f, 0, 1, 0.4f, Green));
                s.Add(Box(0, 0.6f, 0.4f, 1, Blue));
                s.Add(Box(0.6f, 0.6f, 1, 1, Yellow));
                // The middle square is split into four triangles that meet at (0.5, 0.5).
                // Clockwise from the top they have the same colour order as the corner boxes
                // clockwise from the top left.
                s.Add(Polygon(Red, (0.4f, 0.4f), (0.6f, 0.4f), (0.5f, 0.5f)));
                s.Add(Polygon(Green, (0.6f, 0.4f), (0.6f, 0.6f), (0.5f, 0.5f)));
                s.Add(Polygon(Yellow, (0.6f, 0.6f), (0.4f, 0.6f), (0.5f, 0.5f)));
                s.Add(Polygon(Blue, (0.4f, 0.6f), (0.4f, 0.4f), (0.5f, 0.5f)));
                foreach (var (x, y) in new[] { (0.2f, 0.2f), (0.8f, 0.2f), (0.2f, 0.8f), (0.8f, 0.8f) })
                    s.Add(Disc(x, y, 0.08f, White));
                break;
            case "polypoly":
                ground = Rgb.Of(196, 226, 200);
                s.Add(Box(0, 0, 1, 1, White));
                Rgb[] streets = [Purple, Rgb.Of(120, 200, 240), Rgb.Of(230, 90, 170), Orange, Red, Yellow, Green, Blue];
                // Eight boxes to a side, 0.105 long at a pitch of 0.125. Each side starts two
                // colours further on than the one before: for i = 0 the top is purple, the right
                // pink, the bottom red and the left green.
                for (var i = 0; i < 8; i++)
                {
                    var at = 0.125f * i;
                    s.Add(Box(at + 0.01f, 0.01f, at + 0.115f, 0.06f, streets[i]));
                    s.Add(Box(0.94f, at + 0.01f, 0.99f, at + 0.115f, streets[(i + 2) % 8]));
                    s.Add(Box(at + 0.01f, 0.94f, at + 0.115f, 0.99f, streets[(i + 4) % 8]));
                    s.Add(Box(0.01f, at + 0.01f, 0.06f, at + 0.115f, streets[(i + 6) % 8]));
                }
                s.Add(Box(0.14f, 0.14f, 0.86f, 0.86f, Rgb.Of(210, 236, 214)));
                s.Add(Polygon(Red, (0.3f, 0.55f), (0.45f, 0.4f), (0.6f, 0.55f)));
                s.Add(Box(0.33f, 0.55f, 0.57f, 0.72f, Green));
                s.Add(Box(0.62f, 0.55f, 0.76f, 0.69f, White, 0.02f));
                s.Add(Disc(0.69f, 0.62f, 0.025f, Ink));
                break;
            case "catano":
                ground = Rgb.Of(52, 128, 196);
                Rgb[] lands = [Rgb.Of(240, 200, 90), Rgb.Of(40, 120, 60), Rgb.Of(180, 80, 50), Rgb.Of(150, 200, 80), Rgb.Of(150, 150, 150), Rgb.Of(90, 170, 70), Rgb.Of(220, 190, 110)];
                var hexes = new[] { (0.5f, 0.5f), (0.5f, 0.16f), (0.5f, 0.84f), (0.21f, 0.33f), (0.79f, 0.33f), (0.21f, 0.67f), (0.79f, 0.67f) };
                // The colours are matched to the centres by index, so both arrays need the same
                // length. Centres in the middle column are 0.34 apart while a hexagon is 0.37
                // high, so their tips overlap a little and the later one shows.
                for (var i = 0; i < hexes.Length; i++)
                    s.Add(Hexagon(hexes[i].Item1, hexes[i].Item2, 0.185f, lands[i]));
                s.Add(Disc(0.5f, 0.5f, 0.07f, White));
                s.Add(Disc(0.5f, 0.5f, 0.025f, Red));
                break;
            case "fivedice":
                ground = Rgb.Of(30, 110, 70);
                s.Add(Box(0.58f, 0.04f, 0.98f, 0.96f, White, 0.03f));
                // Eight rows at a pitch of 0.1, each a rule with a mark above its right end; the
                // marks of rows 0, 3 and 6 are red.
                for (var i = 0; i < 8; i++)
                {
                    s.Add(Box(0.62f, 0.12f + i * 0.1f, 0.94f, 0.13f + i * 0.1f, Rgb.Of(150, 160, 190)));
                    s.Add(Box(0.84f, 0.07f + i * 0.1f, 0.92f, 0.11f + i * 0.1f, i % 3 == 0 ? Red : Ink));
                }
                s.AddRange(Die(0.02f, 0.06f, 0.24f, 5, White));
                s.AddRange(Die(0.3f, 0.06f, 0.24f, 5, White));
                s.AddRange(Die(0.02f, 0.38f, 0.24f, 5, White));
                s.AddRange(Die(0.3f, 0.38f, 0.24f, 3, White));
                s.AddRange(Die(0.16f, 0.7f, 0.24f, 5, White));
                break;
            case "bluff":
                ground = Rgb.Of(120, 40, 60);
                // The first two cards have a blue face and a dark pip, the third the default white
                // face; each overlaps the one to its left.
                s.AddRange(Card(0.08f, 0.2f, 0.36f, 0.56f, Ink, Rgb.Of(60, 80, 160)));
                s.AddRange(Card(0.32f, 0.14f, 0.36f, 0.56f, Ink, Rgb.Of(60, 80, 160)));
                s.AddRange(Card(0.56f, 0.2f, 0.36f, 0.56f, Red));
                s.Add(Ring(0.5f, 0.86f, 0.07f, 0.035f, Yellow));
                s.Add(Disc(0.5f, 0.86f, 0.03f, Ink));
                break;
            case "climbing":
                ground = Rgb.Of(200, 90, 40);
                // Each card is 0.22 further right and 0.14 higher than the one before, so the last
                // starts at (0.7, 0.08) and the triangle lies over its top.
                for (var i = 0; i < 4; i++)
                    s.AddRange(Card(0.04f + i * 0.22f, 0.5f - i * 0.14f, 0.26f, 0.42f, i % 2 == 0 ? Red : Ink));
                s.Add(Polygon(Yellow, (0.8f, 0.02f), (0.92f, 0.16f), (0.68f, 0.16f)));
                break;
            case "colourrule":
                ground = Rgb.Of(40, 40, 60);
                Rgb[] colours = [Red, Yellow, Green, Blue];
                // Here the face carries the colour and the pip is white; the odd cards hang 0.06
                // lower.
                for (var i = 0; i < 4; i++)
                    s.AddRange(Card(0.04f + i * 0.2f, 0.18f + (i % 2) * 0.06f, 0.3f, 0.56f, White, colours[i]));
                break;
            case "doublecall":
                ground = Rgb.Of(30, 130, 150);
                s.AddRange(Card(0.08f, 0.22f, 0.36f, 0.56f, Red));
                s.AddRange(Card(0.56f, 0.22f, 0.36f, 0.56f, Red));
                s.Add(Box(0.3f, 0.02f, 0.7f, 0.16f, White, 0.06f));
                s.Add(Polygon(White, (0.45f, 0.16f), (0.55f, 0.16f), (0.5f, 0.22f)));
                s.Add(Disc(0.43f, 0.09f, 0.03f, Ink));
                s.Add(Disc(0.57f, 0.09f, 0.03f, Ink));
                break;
            case "duel":
                ground = Rgb.Of(70, 50, 110);
                s.AddRange(Card(0.04f, 0.3f, 0.32f, 0.5f, Blue));
                s.AddRange(Card(0.64f, 0.3f, 0.32f, 0.5f, Red));
                s.Add(Line(0.3f, 0.08f, 0.7f, 0.5f, 0.05f, Rgb.Of(210, 210, 220)));
                s.Add(Line(0.7f, 0.08f, 0.3f, 0.5f, 0.05f, Rgb.Of(210, 210, 220)));
                break;
            case "fireworks":
                ground = Rgb.Of(16, 20, 52);
                foreach (var (x, y, r, c) in new[] { (0.3f, 0.32f, 0.2f, Red), (0.72f, 0.28f, 0.16f, Yellow), (0.55f, 0.7f, 0.18f, Green) })
                {
                    // Eight rays 45 degrees apart, each running from 0.3 of the radius to the full
                    // radius, which leaves a gap around the middle disc of 0.15.
                    for (var i = 0; i < 8; i++)
                    {
                        var angle = MathF.PI / 4 * i;
                        s.Add(Line(x + MathF.Cos(angle) * r * 0.3f, y + MathF.Sin(angle) * r * 0.3f, x + MathF.Cos(angle) * r, y + MathF.Sin(angle) * r, 0.025f, c));
                    }
                    s.Add(Disc(x, y, r * 0.15f, White));
                }
                break;
            case "gems":
                ground = Rgb.Of(70, 60, 50);
                foreach (var (x, y, c) in new[] { (0.28f, 0.35f, Red), (0.72f, 0.35f, Blue), (0.5f, 0.7f, Green) })
                {
                    s.Add(Polygon(c, (x - 0.18f, y - 0.04f), (x - 0.1f, y - 0.14f), (x + 0.1f, y - 0.14f), (x + 0.18f, y - 0.04f), (x, y + 0.2f)));
                    s.Add(Polygon(White, (x - 0.08f, y - 0.12f), (x - 0.02f, y - 0.12f), (x - 0.1f, y - 0.04f)));
                }
                break;
            case "hearts":
                ground = Rgb.Of(150, 20, 40);
                // A white pip on a white face does not show, which leaves the middle of the card
                // free for the heart drawn below.
                s.AddRange(Card(0.1f, 0.16f, 0.4f, 0.64f, White));
                s.AddRange(Card(0.5f, 0.2f, 0.4f, 0.64f, White));
                s.AddRange(Heart(0.3f, 0.45f, 0.26f, Red));
                s.AddRange(Heart(0.7f, 0.5f, 0.26f, Red));
                break;
            case "shedding":
                ground = Rgb.Of(30, 100, 60);
                // The distance from the middle card sets the height: the tops are at 0.26, 0.21,
                // 0.16, 0.21 and 0.26, which makes a fan.
                for (var i = 0; i < 5; i++)
                    s.AddRange(Card(0.06f + i * 0.15f, 0.16f + MathF.Abs(i - 2) * 0.05f, 0.3f, 0.5f, i % 2 == 0 ? Ink : Red));
                s.Add(Line(0.2f, 0.86f, 0.8f, 0.86f, 0.05f, Yellow));
                s.Add(Polygon(Yellow, (0.8f, 0.78f), (0.92f, 0.86f), (0.8f, 0.94f)));
                break;
            case "sushi":
                ground = Rgb.Of(220, 70, 60);
                s.Add(Disc(0.5f, 0.5f, 0.46f, White));
                s.Add(Ring(0.5f, 0.5f, 0.4f, 0.03f, Rgb.Of(30, 60, 120)));
                foreach (var (x, y) in new[] { (0.33f, 0.38f), (0.67f, 0.38f), (0.5f, 0.67f) })
                {
                    // The three discs share a centre and must go from large to small, or the
                    // largest would hide the others.
                    s.Add(Disc(x, y, 0.14f, Rgb.Of(30, 50, 30)));
                    s.Add(Disc(x, y, 0.11f, White));
                    s.Add(Disc(x, y, 0.05f, Orange));
                }
                break;
            case "trickbluff":
                ground = Rgb.Of(90, 60, 30);
                s.AddRange(Card(0.06f, 0.24f, 0.34f, 0.54f, Red));
                s.AddRange(Card(0.33f, 0.18f, 0.34f, 0.54f, Ink));
                s.AddRange(Card(0.6f, 0.24f, 0.34f, 0.54f, Red));
                s.Add(Polygon(Yellow, (0.3f, 0.1f), (0.38f, 0.02f), (0.5f, 0.08f), (0.62f, 0.02f), (0.7f, 0.1f), (0.7f, 0.16f), (0.3f, 0.16f)));
                break;
            case "accusation":
                ground = Rgb.Of(60, 70, 90);
                foreach (var x in new[] { 0.2f, 0.5f, 0.8f })
                {
                    s.Add(Disc(x, 0.42f, 0.09f, Rgb.Of(230, 200, 170)));
                    // The exact float comparison holds because x takes the very same literal 0.5f
                    // from the array; only the middle figure is red.
                    s.Add(Box(x - 0.12f, 0.54f, x + 0.12f, 0.86f, x == 0.5f ? Red : Rgb.Of(120, 130, 150), 0.08f));
                }
                // The handle starts at (0.72, 0.4), about 0.141 from the ring's centre and so
                // inside its band of 0.11 to 0.15, which joins the two.
                s.Add(Ring(0.62f, 0.3f, 0.13f, 0.04f, Yellow));
                s.Add(Line(0.72f, 0.4f, 0.9f, 0.58f, 0.06f, Yellow));
                break;
            case "blender":
                ground = Rgb.Of(120, 200, 200);
                s.Add(Polygon(Rgb.Of(230, 245, 250), (0.25f, 0.08f), (0.75f, 0.08f), (0.66f, 0.7f), (0.34f, 0.7f)));
                s.Add(Disc(0.42f, 0.5f, 0.09f, Red));
                s.Add(Disc(0.58f, 0.4f, 0.08f, Yellow));
                s.Add(Disc(0.48f, 0.28f, 0.07f, Green));
                s.Add(Box(0.28f, 0.7f, 0.72f, 0.94f, Ink, 0.04f));
                s.Add(Disc(0.5f, 0.82f, 0.05f, Red));
                break;
            case "burger":
                ground = Rgb.Of(250, 190, 70);
                s.Add(Box(0.12f, 0.14f, 0.88f, 0.42f, Rgb.Of(200, 120, 40), 0.14f));
                s.Add(Box(0.08f, 0.42f, 0.92f, 0.5f, Green, 0.03f));
                s.Add(Polygon(Yellow, (0.1f, 0.5f), (0.9f, 0.5f), (0.7f, 0.6f), (0.3f, 0.6f)));
                // Drawn after the yellow polygon, this box hides it from 0.54 down, leaving a
                // strip 0.04 high in view.
                s.Add(Box(0.1f, 0.54f, 0.9f, 0.7f, Rgb.Of(110, 50, 30), 0.06f));
                s.Add(Box(0.12f, 0.7f, 0.88f, 0.86f, Rgb.Of(200, 120, 40), 0.06f));
                // On the small icon the motif side is 51.2 pixels, so this radius is about 0.92
                // pixel. Below about 0.71 a disc could fall between pixel centres and vanish.
                foreach (var (x, y) in new[] { (0.3f, 0.24f), (0.5f, 0.2f), (0.7f, 0.26f) })
                    s.Add(Disc(x, y, 0.018f, White));
                break;
            case "charades":
                ground = Rgb.Of(130, 60, 160);
                s.Add(Disc(0.34f, 0.26f, 0.1f, White));
                s.Add(Box(0.26f, 0.38f, 0.42f, 0.72f, White, 0.06f));
                s.Add(Line(0.26f, 0.44f, 0.1f, 0.22f, 0.05f, White));
                s.Add(Line(0.42f, 0.44f, 0.56f, 0.3f, 0.05f, White));
                s.Add(Polygon(Yellow, (0.62f, 0.4f), (0.9f, 0.4f), (0.76f, 0.62f)));
                s.Add(Polygon(Yellow, (0.62f, 0.84f), (0.9f, 0.84f), (0.76f, 0.62f)));
                break;
            case "couples":
                ground = Rgb.Of(240, 150, 180);
                s.AddRange(Heart(0.36f, 0.42f, 0.4f, Red));
                s.AddRange(Heart(0.64f, 0.52f, 0.4f, White));
                break;
            case "election":
                ground = Rgb.Of(40, 60, 120);
                s.Add(Box(0.14f, 0.42f, 0.86f, 0.92f, White, 0.03f));
                s.Add(Box(0.3f, 0.46f, 0.7f, 0.5f, Ink));
                // Drawn after the dark slot and ending at 0.48, inside its 0.46 to 0.5, so a thin
                // dark strip stays below the paper and it looks pushed in.
                s.Add(Box(0.38f, 0.08f, 0.62f, 0.48f, Rgb.Of(240, 230, 200), 0.02f));
                s.Add(Line(0.44f, 0.26f, 0.5f, 0.34f, 0.04f, Green));
                s.Add(Line(0.5f, 0.34f, 0.58f, 0.16f, 0.04f, Green));
                s.Add(Box(0.14f, 0.66f, 0.86f, 0.72f, Red));
                break;
            case "faces":
                ground = Rgb.Of(60, 170, 220);
                s.Add(Disc(0.5f, 0.5f, 0.42f, Yellow));
                s.Add(Disc(0.36f, 0.4f, 0.06f, Ink));
                s.Add(Disc(0.64f, 0.4f, 0.06f, Ink));
                s.Add(Ring(0.5f, 0.52f, 0.22f, 0.05f, Ink, lowerHalfOnly: true));
                break;
            case "partycards":
                ground = Rgb.Of(250, 110, 80);
                s.AddRange(Card(0.08f, 0.22f, 0.34f, 0.54f, Purple));
                s.AddRange(Card(0.33f, 0.16f, 0.34f, 0.54f, Green));
                s.AddRange(Card(0.58f, 0.22f, 0.34f, 0.54f, Blue));
                foreach (var (x, y, c) in new[] { (0.1f, 0.08f, Yellow), (0.86f, 0.1f, Green), (0.2f, 0.9f, Blue), (0.8f, 0.9f, Yellow), (0.5f, 0.9f, Purple) })
                    s.Add(Disc(x, y, 0.035f, c));
                break;
            case "wordguess":
                ground = Rgb.Of(60, 140, 110);
                // The sum of row and column is 0 or 4 in just two tiles, the top left and the
                // bottom right, and those are yellow. Tiles are 0.24 wide with gaps of 0.08.
                for (var r = 0; r < 3; r++)
                    for (var c = 0; c < 3; c++)
                        s.Add(Box(0.04f + c * 0.32f, 0.04f + r * 0.32f, 0.28f + c * 0.32f, 0.28f + r * 0.32f, (r + c) % 4 == 0 ? Yellow : White, 0.03f));
                s.Add(Box(0.14f, 0.14f, 0.18f, 0.18f, Ink));
                s.Add(Ring(0.48f, 0.48f, 0.06f, 0.03f, Ink));
                break;
            default:
                // An id without a case, null included, ends here instead of throwing, so a game
                // added to BuiltInGames without a motif gets this die on grey. The match is
                // case-sensitive.
                ground = Rgb.Of(90, 90, 110);
                s.AddRange(Die(0.3f, 0.3f, 0.4f, 5, White));
                break;
        }
        return (ground, s);
    }

    /// <summary>The RGBA pixels of a picture as it is drawn.</summary>
    private sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Rows from the top with no padding, four bytes per pixel, which is the length and layout
        /// EncodePng asks for. The pixels are transparent until Ground has run.
        /// </summary>
        public byte[] Pixels { get; } = new byte[width * height * 4];

        /// <summary>The ground: the colour, a little lighter at the top and darker at the bottom.</summary>
        public void Ground(Rgb colour)
        {
            for (var y = 0; y < height; y++)
            {
                // Falls evenly from 1.12 in the top row to 0.88 in the bottom one. The Max keeps a
                // picture one pixel high from dividing by zero.
                var shade = 1.12f - 0.24f * y / Math.Max(1, height - 1);
                var row = new Rgb(Shade(colour.R, shade), Shade(colour.G, shade), Shade(colour.B, shade));
                for (var x = 0; x < width; x++)
                    Set(x, y, row);
            }
        }

        /// <summary>Fills a shape of the motif square at (<paramref name="left"/>, <paramref name="top"/>) of side <paramref name="side"/>.</summary>
        public void Fill(Shape shape, float left, float top, float side)
        {
            // The shape's bounds in pixels, rounded outwards. Only pixels within them are tested,
            // so a shape's bounds must hold the whole of it, or the rest is not drawn; bounds that
            // are too wide only cost time. The loops clip to the canvas.
            var (x0, y0) = ((int)MathF.Floor(left + shape.Left * side), (int)MathF.Floor(top + shape.Top * side));
            var (x1, y1) = ((int)MathF.Ceiling(left + shape.Right * side), (int)MathF.Ceiling(top + shape.Bottom * side));
            for (var y = Math.Max(0, y0); y < Math.Min(height, y1 + 1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(width, x1 + 1); x++)
                {
                    // The pixel's centre is taken back to the unit square: on the small icon, x =
                    // 32 gives (32.5 - 6.4) / 51.2, about 0.51. A pixel is wholly in or out, so
                    // edges are hard and not blended.
                    if (shape.Inside((x + 0.5f - left) / side, (y + 0.5f - top) / side))
                        Set(x, y, shape.Colour);
                }
            }
        }

        private void Set(int x, int y, Rgb colour)
        {
            // There is no range check on x here; one past the row's end would land in the next
            // row, so callers keep to the canvas.
            var i = (y * width + x) * 4;
            Pixels[i] = colour.R;
            Pixels[i + 1] = colour.G;
            Pixels[i + 2] = colour.B;
            Pixels[i + 3] = 255;
        }

        /// <summary>
        /// The clamp has to come before the cast to byte: 250 * 1.12 is about 280, which becomes
        /// 255 here but would otherwise wrap round to a dark 24.
        /// </summary>
        private static byte Shade(byte value, float by) => (byte)Math.Clamp((int)(value * by), 0, 255);
    }
}
