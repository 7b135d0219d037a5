/*
 * Covers reading an asset catalogue from disk and loading assets through reference-counted
 * handles. The constructor writes two small group folders with their catalogue files, and the
 * tests load from them. Handles to one asset share a single object; releasing the last one only
 * makes it eligible, and UnloadUnusedAssets does the disposing. Failures are reported on the
 * handle and thrown when it is waited for.
 */
using Tavlora.Engine.Assets;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.Tests.Assets;

[Collection(Tavlora.Engine.Tests.Drawing.WindowCollection.Name)]
public sealed class AssetLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so a test gets its own folder and may add files
    /// to it without disturbing the others.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavlora-assets-" + Guid.NewGuid().ToString("N"));

    public AssetLoaderTests()
    {
        var core = Directory.CreateDirectory(Path.Combine(_root, "Core")).FullName;
        File.WriteAllText(Path.Combine(core, "hello.txt"), "merhaba");
        new PixelBuffer(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]).SavePng(Path.Combine(core, "dots.png"));
        // The last three entries are meant to go wrong: gone names a file that does not exist,
        // escape points outside the group folder, and the second hello repeats a key. Only the
        // last two are caught when the catalogue is read.
        File.WriteAllText(Path.Combine(core, AssetCatalogue.FileName), """
            { "assets": [
              { "key": "hello", "path": "hello.txt", "kind": "text", "labels": ["Core"] },
              { "key": "dots", "path": "dots.png", "kind": "sprite", "labels": ["Core"], "border": [1, 0, 1, 0] },
              { "key": "inter", "path": "package:Inter-Regular", "kind": "font" },
              { "key": "gone", "path": "missing.txt", "kind": "text" },
              { "key": "escape", "path": "../../etc/passwd", "kind": "text" },
              { "key": "hello", "path": "hello.txt", "kind": "text" }
            ] }
            """);
        var game = Directory.CreateDirectory(Path.Combine(_root, "Gameplay-Chess")).FullName;
        File.WriteAllText(Path.Combine(game, "rules.txt"), "rules");
        File.WriteAllText(Path.Combine(game, AssetCatalogue.FileName), """{ "assets": [ { "key": "chess-rules", "path": "rules.txt", "kind": "text" } ] }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void CatalogueReadsGroupsAndRefusesBadEntries()
    {
        // Capturing has to begin before the load, because the refusals are logged while the
        // catalogue is read.
        using var capture = Diagnostics.Log.Capture();
        var catalogue = AssetCatalogue.Load(_root);
        Assert.Equal(["Core", "Gameplay-Chess"], catalogue.Groups);
        Assert.Null(catalogue.Find("escape"));
        // An entry can be looked up by group and path as well as by key.
        Assert.Equal("hello", catalogue.Find("Core/hello.txt")!.Key);
        Assert.Equal(["hello", "dots"], catalogue.WithLabel("Core").Select(e => e.Key));
        Assert.Single(catalogue.InGroup("Gameplay-Chess"));
        Assert.Contains(capture.Entries, e => e.Message.Contains("leaves its group folder", StringComparison.Ordinal));
        Assert.Contains(capture.Entries, e => e.Message.Contains("already used", StringComparison.Ordinal));
    }

    [Fact]
    public void HandlesShareOneAssetAndReleaseIt()
    {
        var loader = new AssetLoader(AssetCatalogue.Load(_root));
        var first = loader.Load<Sprite>("dots");
        // Asks for the same entry by path and as a texture. It shares the sprite's asset, so the
        // reference count reaches 2.
        var second = loader.Load<Texture>("Core/dots.png");
        var sprite = first.WaitForCompletion();
        Assert.Same(sprite.Texture, second.WaitForCompletion());
        Assert.Equal(2, sprite.Texture.Width);
        Assert.Equal(new System.Numerics.Vector4(1, 0, 1, 0), sprite.Border);
        Assert.Equal(2, loader.ReferenceCount("dots"));
        first.Release();
        // A repeated release of one handle has no effect. If it counted, the second handle's
        // reference would be lost and the count would be 0 instead of 1.
        first.Release();
        Assert.Equal(1, loader.ReferenceCount("dots"));
        second.Dispose();
        Assert.Equal(0, loader.ReferenceCount("dots"));
        // Unreferenced, it stays until unused assets are unloaded, and a load in between takes it back.
        Assert.False(sprite.Texture.IsDisposed);
        var again = loader.Load<Sprite>("dots");
        Assert.Same(sprite, again.WaitForCompletion());
        // The new handle holds the asset, so nothing is unloaded. After its release the same call
        // unloads one.
        Assert.Equal(0, loader.UnloadUnusedAssets());
        again.Release();
        Assert.Equal(1, loader.UnreferencedCount);
        Assert.Equal(1, loader.UnloadUnusedAssets());
        Assert.True(sprite.Texture.IsDisposed);
        Assert.NotSame(sprite, loader.Load<Sprite>("dots").WaitForCompletion());
        Assert.Equal("merhaba", loader.Load<string>("hello").WaitForCompletion());
        Assert.Same(Fonts.Text, loader.Load<FontFace>("inter").WaitForCompletion());
    }

    [Fact]
    public void FailedLoadsReportAndAreNotKept()
    {
        var loader = new AssetLoader(AssetCatalogue.Load(_root));
        Assert.IsType<KeyNotFoundException>(loader.Load<string>("nothing").Error);
        Assert.IsType<InvalidCastException>(loader.Load<Sprite>("hello").Error);
        // The asset exists but has the wrong type for the request, and the failed handle must not
        // leave a reference behind.
        Assert.Equal(0, loader.ReferenceCount("hello"));
        var gone = loader.Load<string>("gone");
        Assert.NotNull(gone.Error);
        Assert.Throws<FileNotFoundException>(() => gone.WaitForCompletion());
        // The earlier failure is not remembered: once the file exists, a new load of the same key
        // reads it.
        File.WriteAllText(Path.Combine(_root, "Core", "missing.txt"), "back");
        Assert.Equal("back", loader.Load<string>("gone").WaitForCompletion());
    }

    [Fact]
    public void LabelLoadHoldsEveryLabelledAsset()
    {
        var loader = new AssetLoader(AssetCatalogue.Load(_root));
        var handle = loader.LoadLabel("Core");
        // One handle holds both assets labelled Core, and its single release gives up both
        // references.
        Assert.Equal(2, handle.WaitForCompletion().Count);
        Assert.Equal(1, loader.ReferenceCount("hello"));
        handle.Release();
        Assert.Equal(0, loader.ReferenceCount("dots"));
    }

    [Fact]
    public void BuiltInAssetsLoadByKeyAndAreNeverDisposed()
    {
        var loader = new AssetLoader(AssetCatalogue.Load(_root));
        var template = new Engine.Scenes.Template("screen");
        // The group named here becomes part of the catalogue, and the asset can then be found by
        // its key or by group and key.
        loader.RegisterBuiltIn("screen-template", template, "APP_MENU", "Core");
        var handle = loader.Load<Engine.Scenes.Template>("screen-template");
        Assert.Same(template, handle.WaitForCompletion());
        Assert.Contains("APP_MENU", loader.Catalogue.Groups);
        handle.Release();
        // The same object comes back after its last handle was released.
        Assert.Same(template, loader.Load<Engine.Scenes.Template>("APP_MENU/screen-template").WaitForCompletion());
        // A key already taken by a catalogue entry is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => loader.RegisterBuiltIn("hello", "again"));
    }

    [Fact]
    public void TheShippedAssetsFolderLoads()
    {
        // Reads the real assets folder, so this test depends on it being present at the default
        // root.
        var catalogue = AssetCatalogue.Load(AssetCatalogue.DefaultRoot);
        Assert.Contains("Core", catalogue.Groups);
        Assert.NotNull(catalogue.Find("font-text"));
    }
}
