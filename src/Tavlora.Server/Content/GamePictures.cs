namespace Tavlora.Server.Content;

/// <summary>
/// The icon and thumbnail of each game the application carries in code, drawn at the three sizes the app asks
/// for (suffix "_small", none, "_big") in the fallback language's folder; written into a content folder that
/// lacks them.
/// </summary>
public static class GamePictures
{
    /// <summary>The games the application carries in code.</summary>
    public static readonly IReadOnlyList<string> BuiltInGames = ["tictactoe", "connectfour", "ludo"];

    /// <summary>The language folder the pictures go in: the one every lookup falls back to.</summary>
    public const string Language = "en";

    /// <summary>The size suffixes and the scale of each against the small size.</summary>
    public static readonly IReadOnlyList<(string Suffix, int Scale)> Sizes = [("_small", 1), ("", 2), ("_big", 4)];

    /// <summary>The kinds of picture, with their small width and height.</summary>
    public static readonly IReadOnlyList<(string Kind, int Width, int Height)> Kinds = [("icon", 64, 64), ("thumbnail", 192, 108)];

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
                    var path = Path.Combine([contentRoot, .. Key(game, kind, suffix).Split('/')]);
                    if (File.Exists(path))
                        continue;
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    var (w, h) = (width * scale, height * scale);
                    File.WriteAllBytes(path, AvatarPartPictures.EncodePng(w, h, Draw(game, w, h)));
                    written++;
                }
            }
        }
        return written;
    }

    /// <summary>RGBA pixels of a game's picture: its board on a coloured ground.</summary>
    public static byte[] Draw(string gameId, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var (ground, board) = gameId switch
        {
            "tictactoe" => ((38, 70, 120), (237, 254, 254)),
            "connectfour" => ((30, 64, 149), (247, 198, 80)),
            _ => ((41, 120, 90), (225, 68, 49)),
        };
        var side = Math.Min(width, height) * 0.8f;
        var (left, top) = ((width - side) / 2f, (height - side) / 2f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (u, v) = ((x - left) / side, (y - top) / side);
                var colour = u is >= 0 and < 1 && v is >= 0 and < 1 && OnBoard(gameId, u, v) ? board : ground;
                var i = (y * width + x) * 4;
                pixels[i] = (byte)colour.Item1;
                pixels[i + 1] = (byte)colour.Item2;
                pixels[i + 2] = (byte)colour.Item3;
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    // Where the board's lines and marks lie, in the unit square of the board.
    private static bool OnBoard(string gameId, float u, float v)
    {
        switch (gameId)
        {
            case "tictactoe":
                var line = MathF.Abs(u - 1f / 3) < 0.03f || MathF.Abs(u - 2f / 3) < 0.03f || MathF.Abs(v - 1f / 3) < 0.03f || MathF.Abs(v - 2f / 3) < 0.03f;
                var cross = u < 1f / 3 && v < 1f / 3 && (MathF.Abs(u - v) < 0.03f || MathF.Abs(u + v - 1f / 3) < 0.03f);
                var ring = MathF.Abs(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) - 0.11f) < 0.025f;
                return line || cross || ring;
            case "connectfour":
                var (cu, cv) = (u * 7 % 1 - 0.5f, v * 6 % 1 - 0.5f);
                return cu * cu + cv * cv > 0.12f;
            default:
                var quadrant = (u < 0.5f ? 0 : 1) + (v < 0.5f ? 0 : 2);
                return quadrant is 0 or 3;
        }
    }
}
