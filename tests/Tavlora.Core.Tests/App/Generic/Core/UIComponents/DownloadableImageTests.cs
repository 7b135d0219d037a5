/*
 * Drives a DownloadableImage inside a ToolkitWorld and checks which picture it shows after each
 * request. The pictures come from a temporary content folder served by a local ServerHost, from an
 * in-memory source, or from a small web app on the loopback address. Test pictures differ in pixel
 * width, so an assertion on the width tells which stored picture arrived. Requests that wait on
 * sockets go through Await, which starts them on the world's loop and steps it until they end. The
 * constructor builds the world and folder that the helpers share, and Dispose removes both.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>
/// Tests of one xUnit collection never run in parallel with each other, which matters because they
/// set shared state such as the language, PictureSource and the AppS3Files instance.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class DownloadableImageTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    /// <summary>
    /// The random part keeps the folder unique to this instance, so the recursive delete in Dispose
    /// cannot take another test's pictures.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-pictures-" + Guid.NewGuid().ToString("N"));

    public DownloadableImageTests()
    {
        _world.UseTexts("key,en,pt-br,es\nhello,Hello,Ola,Hola\n");
        _world.AddElementMarkup();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>A red picture one pixel high and <paramref name="width"/> wide (the width tells the pictures apart).</summary>
    private static byte[] Png(int width)
    {
        // SavePng writes to a path, so the bytes make a round trip through a temporary file. Each
        // pixel takes four bytes: a width of 3 gives a buffer of 12.
        var path = Path.Combine(Path.GetTempPath(), "tavlora-png-" + Guid.NewGuid().ToString("N") + ".png");
        new PixelBuffer(width, 1, Enumerable.Range(0, width).SelectMany(_ => new byte[] { 255, 0, 0, 255 }).ToArray()).SavePng(path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    private void Store(string path, int width)
    {
        // The server gets the parent folder as its ContentPath, while the pictures lie one level
        // down under "prod". The path may hold subfolders, so they are created before the write.
        var file = Path.Combine(_folder, "prod", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Png(width));
    }

    private DownloadableImage Place()
    {
        var image = new DownloadableImage();
        image.Style.Width = 100;
        image.Style.Height = 100;
        _world.Document.Root.Add(image);
        // The steps let the element attach and settle on its panel before a test asks for a
        // picture.
        _world.Step(3);
        return image;
    }

    /// <summary>Runs <paramref name="work"/> on the loop and steps until it ends, waiting on real time for the sockets.</summary>
    private void Await(Func<Task> work)
    {
        // Stays null until the loop has run the work; the condition below treats null as
        // unfinished, so stepping cannot stop before the request has even started.
        Task? task = null;
        _world.Screens.Pump.Run(() => task = work());
        _world.Screens.Pump.StepUntil(() => task?.IsCompleted == true, "the picture");
        // Rethrows whatever the work threw, so a request that fails with an exception fails the
        // test even when the image looks right afterwards.
        task!.GetAwaiter().GetResult();
        _world.Step();
    }

    [Fact]
    public void TheVariationSuffixesNameTheStoredPictures()
    {
        Assert.Equal("_small", DownloadableImage.GetVariationSuffix(DownloadableImage.Variation.Small));
        Assert.Equal("", DownloadableImage.GetVariationSuffix(DownloadableImage.Variation.Medium));
        Assert.Equal("_big", DownloadableImage.GetVariationSuffix(DownloadableImage.Variation.Big));
        // None gives null where Medium gives an empty suffix: Medium names the plain file, and
        // None names no variation.
        Assert.Null(DownloadableImage.GetVariationSuffix(DownloadableImage.Variation.None));
    }

    [Fact]
    public async Task GamePicturesComeFromTheBucketInTheLanguageAndTheDiceTurnsWhileEmpty()
    {
        // Only plain names are stored, with no "_small" or "_big" files, so a request for Big can
        // succeed only by falling back.
        Store("games/dice-race/en/icon.png", 3);
        Store("games/dice-race/en/thumbnail.png", 4);
        Store("games/dice-race/pt-br/icon.png", 5);
        Store("assets/banner.png", 7);
        // Port 0 lets the system pick a free port, so the addresses below are read from the
        // running services.
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = _folder });
        // The test may resume on another thread after the await, so the loop is made current again
        // before elements are created.
        _world.Screens.Pump.Loop.MakeCurrentForThread();
        AppS3Files.Instance.kS3URL = new Uri(services.FunctionsAddress + "content/");
        AppAws.Instance.Configure(new CloudSettings { BucketEndpoint = new Uri(services.FunctionsAddress + "bucket/") });
        AppS3Files.Instance.Install();
        var image = Place();
        Assert.True(image.ClassListContains("empty"));
        Assert.True(image.Q("dice")!.Style.Display);
        _world.StepFor(1100);
        // While the image is empty, 1100 of stepped time leaves the dice at exactly one quarter
        // turn.
        Assert.Equal(90f, image.Q("dice")!.Style.Rotate);

        var game = new GameInfo { id = "dice-race" };
        Await(() => image.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.Medium));
        _world.Step();
        Assert.Equal(3, image.Sprite!.Texture.Width);
        Assert.False(image.ClassListContains("empty"));
        Assert.False(image.Q("dice")!.Style.Display);

        // The same game and kind in another size keeps the picture; the thumbnail falls back to the plain name.
        var shown = image.Sprite;
        Await(() => image.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.Big));
        Assert.Same(shown, image.Sprite);
        Await(() => image.SetS3GameAsset(game, DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.Variation.Big));
        Assert.Equal(4, image.Sprite!.Texture.Width);

        // In Portuguese the game's icon of that language shows.
        AppLocalization.SetLanguage(AppLanguage.Portuguese);
        // The thumbnail of width 4 is showing before the language changes, so a width of 5 can
        // only come from pt-br/icon.png.
        Await(() => image.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.Medium));
        Assert.Equal(5, image.Sprite!.Texture.Width);

        // A custom asset has no language folder in its path: "banner" is found as
        // assets/banner.png.
        Await(() => image.SetS3CustomAsset("banner", DownloadableImage.S3Bucket.Assets));
        Assert.Equal(7, image.Sprite!.Texture.Width);
        // A missing picture clears the one shown before instead of leaving it, and the request
        // ends without an exception, since Await would rethrow it.
        Await(() => image.SetS3CustomAsset("missing", DownloadableImage.S3Bucket.Assets));
        Assert.True(image.IsEmpty);
    }

    [Fact]
    public void OnlyTheLatestRequestDecidesThePicture()
    {
        var image = Place();
        // Completing these by hand lets the test choose the order in which the two requests
        // finish.
        var first = new TaskCompletionSource<Sprite?>();
        var second = new TaskCompletionSource<Sprite?>();
        // Both sprites use the same texture, so only the reference comparison at the end tells
        // them apart.
        var a = new Sprite(Texture.White, name: "a");
        var b = new Sprite(Texture.White, name: "b");
        Task? slow = null, quick = null;
        _world.Screens.Pump.Run(() =>
        {
            slow = image.SetSpriteFromAsyncTask(first.Task);
            quick = image.SetSpriteFromAsyncTask(second.Task);
            return Task.CompletedTask;
        });
        _world.Step();
        second.SetResult(b);
        _world.Step();
        // The older request finishes last. Its result must be dropped, though its task still has
        // to complete, or a caller awaiting it would hang.
        first.SetResult(a);
        _world.Step(2);
        Assert.True(slow!.IsCompleted && quick!.IsCompleted);
        Assert.Same(b, image.Sprite);
    }

    [Fact]
    public void AnUnboundImageNoLongerReloadsOnALanguageChange()
    {
        var source = new CountingSource();
        DownloadableImage.PictureSource = source;
        var image = Place();
        Await(() => image.SetS3CustomAsset("banner", DownloadableImage.S3Bucket.Assets));
        AppLocalization.SetLanguage(AppLanguage.Portuguese);
        _world.Step(2);
        // One call comes from the request itself and one from the reload that the language change
        // sets off.
        Assert.Equal(2, source.Calls);
        image.RemoveFromHierarchy();
        // Unbinding follows removal only after a delay, so time must pass before the next language
        // change.
        _world.StepFor(200);
        // A third language makes this a real change; setting Portuguese again would not show
        // whether the image still listens.
        AppLocalization.SetLanguage(AppLanguage.Spanish);
        _world.Step(2);
        Assert.Equal(2, source.Calls);
    }

    private sealed class CountingSource : IPictureSource
    {
        public int Calls;

        public Task<Sprite?> LoadGamePicture(GameInfo game, DownloadableImage.GameAssetType type, DownloadableImage.Variation variation) =>
            Task.FromResult<Sprite?>(null);

        public Task<Sprite?> LoadPicture(DownloadableImage.S3Bucket bucket, string assetName)
        {
            // Only custom assets are counted; LoadGamePicture answers null without touching the
            // counter.
            Calls++;
            return Task.FromResult<Sprite?>(new Sprite(Texture.White));
        }
    }

    [Fact]
    public async Task WebPicturesAreFetchedOverHttpBoundedAndDecodedOnlyAsPictures()
    {
        var picture = Png(6);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapGet("/pic.png", () => Results.Bytes(picture, "image/png"));
        app.MapGet("/page", () => Results.Text("<html>not a picture</html>", "text/html"));
        // Ten bytes over the limit and labelled image/png, so the content type alone does not give
        // it away.
        app.MapGet("/huge", () => Results.Bytes(new byte[DownloadableImage.MaxDownloadBytes + 10], "image/png"));
        await app.StartAsync();
        // The real port is known only once the app has started.
        var address = app.Urls.First();
        _world.Screens.Pump.Loop.MakeCurrentForThread();
        var image = Place();

        Await(() => image.SetCustomURLWithNoCache(address + "/pic.png"));
        Assert.Equal(6, image.Texture!.Width);
        // These cover a body that is not a picture, one that is too large, an unmapped route and a
        // scheme other than HTTP. The picture of width 6 is showing when the first is tried, so
        // that request must also clear it.
        foreach (var bad in new[] { address + "/page", address + "/huge", address + "/missing", "file:///etc/passwd" })
        {
            Await(() => image.SetCustomURLWithNoCache(bad));
            Assert.True(image.IsEmpty, bad + " gave a picture");
        }
        await app.StopAsync();
    }
}
