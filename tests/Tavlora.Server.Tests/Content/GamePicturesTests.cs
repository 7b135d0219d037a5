/*
 * Seeds the game pictures into a temporary folder and checks the number of files, that one already
 * there is kept, and the pixel sizes of a sample. The last check calls GamePictures.Draw directly
 * and compares the bytes it returns between games.
 */
using System.Buffers.Binary;
using Tavlora.Server.Content;

namespace Tavlora.Server.Tests.Content;

/// <summary>The generated icons, thumbnails and highlight pictures of the shipped games.</summary>
public sealed class GamePicturesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavlora-game-pictures-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_game_gets_its_own_icon_thumbnail_and_highlight_at_three_sizes_under_the_keys_the_app_asks_for_and_a_file_already_there_is_kept()
    {
        var kept = Path.Combine(_root, "prod", "games", "ludo", "en", "icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "mine");
        // Three kinds of picture at three sizes for each game, less the Ludo icon written above.
        Assert.Equal(GamePictures.BuiltInGames.Count * 3 * 3 - 1, GamePictures.Seed(_root));
        Assert.Equal(0, GamePictures.Seed(_root));
        Assert.Equal("mine", File.ReadAllText(kept));
        foreach (var (key, width, height) in new[]
                 {
                     ("prod/games/tictactoe/en/thumbnail_small.png", 192, 108), ("prod/games/tictactoe/en/thumbnail.png", 384, 216),
                     ("prod/games/connectfour/en/thumbnail_big.png", 768, 432), ("prod/games/ludo/en/icon_small.png", 64, 64),
                     ("prod/games/fivedice/en/highlight.png", 384, 192), ("prod/games/hearts/en/icon.png", 128, 128),
                 })
        {
            var png = File.ReadAllBytes(Path.Combine([_root, .. key.Split('/')]));
            // Width and height open the IHDR data, after the 8-byte signature and the chunk's 8
            // bytes of length and type, so they sit at 16 and 20. The key is in both tuples so
            // that a failure names the file.
            Assert.Equal((key, width, height), (key, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        // No two games share a picture: each is drawn from what its game is.
        var icons = GamePictures.BuiltInGames.Select(g => Convert.ToHexString(GamePictures.Draw(g, 64, 64))).ToList();
        // The pictures are compared as hex strings because Distinct compares byte arrays by
        // reference and would find even equal pictures different.
        Assert.Equal(icons.Count, icons.Distinct().Count());
    }
}
