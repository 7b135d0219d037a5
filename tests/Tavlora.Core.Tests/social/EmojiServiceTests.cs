/*
 * Checks how a frame count becomes a grid, and how one load turns records and PNG sheets into
 * frames, unlock flags and inventory sprites. The load test writes sheets to a temporary folder,
 * serves them on loopback, stores the records and sets EmojiService's static hooks before it calls
 * Load. Service calls run on the FramePump's loop, so a task is started there and then pumped
 * until it completes. The service instance is shared state and is reset at the end.
 */
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>Emoji records from a record store and their sheets from the content store, both on loopback.</summary>
public sealed class EmojiServiceTests : IsolatedTest
{
    /// <summary>
    /// The expected pairs fit columns = square root rounded up and rows = frames / columns rounded
    /// up: 17 frames need 5 columns, as 4 x 4 holds 16, and 17 / 5 rounds up to 4 rows.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(6, 3, 2)]
    [InlineData(10, 4, 3)]
    [InlineData(16, 4, 4)]
    [InlineData(17, 5, 4)]
    [InlineData(24, 5, 5)]
    [InlineData(48, 7, 7)]
    public void The_grid_is_the_most_square_one_that_holds_the_frames(int frames, int columns, int rows) =>
        Assert.Equal((columns, rows), EmojiData.GetOptimalGrid(frames));

    [Fact]
    public void A_grid_of_no_frames_is_refused() =>
        Assert.Contains("Amount must be greater than 0.", Assert.Throws<ArgumentOutOfRangeException>(() => EmojiData.GetOptimalGrid(0)).Message, StringComparison.Ordinal);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_load_cuts_every_good_sheet_skips_the_bad_records_and_unlocks_from_the_wallet(bool hasWallet)
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-emojis-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "prod", "assets", "emojis"));
        // "missing" gets a record below but no sheet here, while "zero" gets a readable sheet, so
        // that its frame count of 0 is what leaves it without frames.
        foreach (var (name, width, height) in new[] { ("wave", 21, 21), ("smile", 30, 20), ("zero", 4, 4) })
            new PixelBuffer(width, height, new byte[width * height * 4]).SavePng(Path.Combine(folder, "prod", "assets", "emojis", name + ".png"));
        using var pump = new FramePump();
        using var records = new LocalRecords();
        // Port 0 lets the system pick a free port, so the content address has to be read back from
        // the running server.
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = folder });
        try
        {
            pump.Drive(Task.WhenAll(
                records.Table.PutItem(new EmojiData("wave", 1, 3, false).GetJson()),
                records.Table.PutItem(new EmojiData("smile", 0, 6, true).GetJson()),
                records.Table.PutItem(new EmojiData("missing", 0, 2, false).GetJson()),
                records.Table.PutItem(new EmojiData("zero", 0, 0, false).GetJson())));
            pump.Loop.Run(() =>
            {
                var store = Tavlora.Core.Tests.App.Generic.Core.Services.FolderFiles.On(new Uri(services.FunctionsAddress + "content/"), folder);
                EmojiService.Sheets = path => store.LoadPicture(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.S3Bucket.Assets, path);
                // Null means that no wallet is known. With one, owning "emoji#wave" unlocks wave,
                // whose own record does not.
                EmojiService.OwnedItems = () => hasWallet ? ["emoji#wave"] : null;
            });
            Task? load = null;
            pump.Loop.Run(() => { load = EmojiService.Instance.Load(); });
            pump.StepUntil(() => load!.IsCompleted, "the emoji load");
            // The stepping ends when the task completes, even by failing; awaiting it rethrows the
            // load's own exception.
            await load!;

            pump.Loop.Run(() =>
            {
                var service = EmojiService.Instance;
                var wave = service.GetEmoji(":wave:")!;
                Assert.Same(wave, service.GetEmoji("wave"));
                Assert.Same(wave, service.GetEmoji(":wa:ve:"));
                Assert.Equal(":wave:", wave.GetCode());
                // Three frames on a 2 x 2 grid of a 21-pixel sheet: 10-pixel frames, the odd pixel and the last cell left out.
                Assert.Equal([new Rect(0, 0, 10, 10), new Rect(10, 0, 10, 10), new Rect(0, 10, 10, 10)], wave.frames.Select(f => f.Region));
                Assert.Equal(6, service.GetEmojiFrames(":smile:")!.Count);
                // Six frames make a 3 x 2 grid of 10-pixel cells on the 30 x 20 sheet. Index 5 is
                // column 5 % 3 = 2 and row 5 / 3 = 1, hence x 20 and y 10.
                Assert.Equal(new Rect(20, 10, 10, 10), service.GetEmojiFrames(":smile:")![5].Region);
                Assert.Empty(service.GetEmoji("missing")!.frames);
                Assert.Null(service.GetEmoji(":nobody:"));
                Assert.Null(service.GetEmojiImage(":nobody:"));
                Assert.Equal(
                    [("missing", false), ("smile", true), ("wave", hasWallet), ("zero", false)],
                    service.GetAllEmojis().Select(e => (e.name!, e.IsUnlockedCache)).OrderBy(e => e.Item1, StringComparer.Ordinal));
            });

            // An emoji's inventory template shows the middle frame; one naming no emoji, or with no "#", shows none.
            Task<Sprite?[]>? pictures = null;
            pump.Loop.Run(() =>
            {
                pictures = Task.WhenAll(new[] { "emoji#smile", "emoji#wave", "emoji#nobody", "smile", "emoji#missing" }
                    .Select(id => new Tavlora.Core.Economy.EmojiTemplate { itemId = id }.GetItemSprite()));
            });
            pump.Drive(pictures!);
            var shown = await pictures!;
            // The middle index is the count halved and rounded down: 6 / 2 = 3 is the first cell
            // of smile's second row, and 3 / 2 = 1 is wave's second cell.
            Assert.Equal([new Rect(0, 10, 10, 10), new Rect(10, 0, 10, 10)], shown[..2].Select(p => p!.Region));
            Assert.All(shown[2..], Assert.Null);
        }
        finally
        {
            pump.Loop.Run(() => EmojiService.Instance.ResetInstance());
            Directory.Delete(folder, true);
        }
    }
}
