/*
 * Serves a temporary folder of part pictures from a local server and checks which file an avatar
 * part ends up with. The files differ in width, so the width of the loaded picture tells which one
 * was taken. Loading goes from AvatarPart.GetTexture through the static StoredPictures hook to a
 * store on the server's address.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Economy;
using Tavlora.Engine.Graphics;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Economy;

/// <summary>Avatar part pictures from the content store served on loopback.</summary>
public sealed class AvatarPictureTests : IsolatedTest
{
    public static TheoryData<string, int> Stored => new()
    {
        // Files stored (width: the file), and the width of the picture the part gets (0: none).
        { "h1_Q:3,h1:5", 3 },
        { "h1:5", 5 },
        { "h2_Q:4", 0 },
        { "", 0 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public async Task A_part_takes_its_picture_in_the_devices_quality_else_the_plain_one(string files, int width)
    {
        var root = Directory.CreateTempSubdirectory("tavlora-parts-").FullName;
        try
        {
            var folder = Path.Combine(root, "prod", "assets", "avatarParts", "hair");
            Directory.CreateDirectory(folder);
            foreach (var file in files.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splits an entry such as h1_Q:3 into a name and a width; Q is replaced by the
                // device's quality suffix, so the file fits whatever level the test runs at.
                var (name, size) = (file.Split(':')[0].Replace("Q", AppQuality.GetQualitySuffix(), StringComparison.Ordinal), int.Parse(file.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
                new PixelBuffer(size, 1, new byte[size * 4]).SavePng(Path.Combine(folder, name + ".png"));
            }
            // Port 0 lets the system choose a free port; the real address is read from the
            // services below.
            await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = root });
            var store = Tavlora.Core.Tests.App.Generic.Core.Services.FolderFiles.On(new Uri(services.FunctionsAddress + "content/"), root);
            AvatarPart.StoredPictures = path => store.LoadPicture(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.S3Bucket.Assets, path);

            var picture = await new AvatarPart(AvatarPartEnum.hair, "h1", "h1", "", 0).GetTexture();
            Assert.Equal(width, picture?.Texture.Width ?? 0);
            // The text none yields no picture, although a file h1 may be stored.
            Assert.Null(await new AvatarPart(AvatarPartEnum.hair, "none", "h1", "", 0).GetTexture());
            var ready = new Sprite(Texture.White);
            Assert.Same(ready, await new AvatarPart(ready).GetTexture());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
