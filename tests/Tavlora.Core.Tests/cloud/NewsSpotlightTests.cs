/*
 * Checks the table key of a news spotlight and the loading of its picture over HTTP. The picture
 * test writes a small PNG into a temporary content folder, serves it with a real ServerHost on
 * loopback and passes a list's Add method as the callback, so the list shows how often a texture
 * was delivered.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

public sealed class NewsSpotlightTests : IsolatedTest
{
    [Fact]
    public void A_spotlight_is_keyed_by_its_start_date_and_title()
    {
        // The start date leads the sort key in a form whose text order is its time order. A date
        // of unspecified kind is written as it stands with a Z, without conversion from local
        // time.
        var item = JObject.Parse(new NewsSpotlight { id = "n1", title = "Spring sale", startDate = new DateTime(2025, 5, 3, 10, 0, 0) }.GetJson());
        Assert.Equal(("newsSpotlights", "2025-05-03T10:00:00Z#Spring sale"), ((string?)item["pk"], (string?)item["sk"]));
    }

    [Fact]
    public async Task The_picture_is_decoded_from_a_web_address_and_a_failed_download_only_logs()
    {
        var root = Path.Combine(Path.GetTempPath(), "tavlora-news-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content"));
        // Width and height differ, so swapped sides would be noticed; the buffer holds four bytes
        // for each of the 2 * 3 pixels.
        new PixelBuffer(2, 3, new byte[2 * 3 * 4]).SavePng(Path.Combine(root, "content", "pic.png"));
        // Port 0 lets the system pick a free port, so the picture's address has to be taken from
        // the running host.
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = Path.Combine(root, "content") });
        try
        {
            var textures = new List<Texture>();
            await new NewsSpotlight { image = services.FunctionsAddress + "content/pic.png" }.LoadTextureFromURL(textures.Add);
            Assert.Equal((2, 3), (Assert.Single(textures).Width, textures[0].Height));

            using var log = Log.Capture();
            await new NewsSpotlight { image = services.FunctionsAddress + "content/missing.png" }.LoadTextureFromURL(textures.Add);
            // An address that is not a web address fails in the same way as a missing picture: it
            // is logged, nothing is thrown and the callback is not called.
            await new NewsSpotlight { image = "file:///etc/hostname" }.LoadTextureFromURL(textures.Add);
            Assert.Single(textures);
            Assert.Equal(2, log.Count("Failed to download image: "));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
