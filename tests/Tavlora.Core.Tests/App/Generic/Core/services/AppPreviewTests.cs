/*
 * Renders a green template through AppPreview in a real window and checks both the object state
 * and the pixels on the phone display. The constructor replaces the static asset loader and prefs
 * store, registers the assets that the load needs and adds a panel; Dispose puts the statics back.
 * Tests place image elements with Slot, start the preview with Load, call StartRender and run
 * frames by hand, since nothing is drawn between them. Shows then looks for green at the centre of
 * an element.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The shared preview renderer in a real window: which element shows the render, and when it stops drawing.</summary>
[Collection(ScreenCollection.Name)]
public sealed class AppPreviewTests : IDisposable
{
    private static readonly Color Green = new(0f, 1f, 0f);
    /// <summary>
    /// The loader and the store are static and shared with other tests, so the previous ones are
    /// kept for Dispose.
    /// </summary>
    private readonly AssetLoader _previousLoader = AppAssetGroups.Loader;
    private readonly IPrefsStore _previousStore = PlayerPrefsService.Store;
    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;
    private readonly Panel _panel;
    private readonly Document _document = new("previews");
    /// <summary>
    /// The swatch stretches over the whole board, so a shown render is green at its centre whatever
    /// its size.
    /// </summary>
    private readonly Template _board = new Template("board").WithTransform<RectTransform>(r => r.Stretch()).With<Engine.Canvas.Canvas>()
        .WithChild(new Template("swatch").WithTransform<RectTransform>(r => r.Stretch()).With<Engine.Canvas.Image>(i => i.Color = Green));

    public AppPreviewTests()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        PlayerPrefsService.Store = new MemoryPrefsStore();
        _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "previews" });
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings(), _host);
        // The tests call engine objects directly from the test's thread, so the loop has to be
        // current there before any are made.
        _host.Loop.MakeCurrentForThread();
        var loader = new AssetLoader(new AssetCatalogue());
        AppAssetGroups.Loader = loader;
        // Drops the groups held from an earlier loader, so that assets are looked up in the new
        // one.
        AppAssetGroups.ResetGroups();
        loader.RegisterBuiltIn(AppAssets.ConfigKey, new PlayConfigData(), "Core");
        loader.RegisterBuiltIn(AppAssets.GameAssetsKey, new GameAssetsData(), "Core");
        loader.RegisterBuiltIn(AppAssets.AvatarKey, new Tavlora.Core.Economy.AvatarData(), "Core");
        loader.RegisterBuiltIn(AppAssets.ScreensKey, new AppScreensData(), "Core");
        loader.RegisterBuiltIn(AppAssets.FontsKey, new Tavlora.Core.App.Generic.Core.Components.AppFonts(), "Core");
        AppPreview.Register(loader);
        _panel = new Panel(_displays.Phone);
        _panel.Add(_document);
    }

    public void Dispose()
    {
        // The scene is emptied while the loop and the window still exist; they are released last.
        // The copy made by ToArray is needed because destroying a root changes the collection.
        foreach (var root in _host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyImmediate();
        AppAssetGroups.ResetGroups();
        AppAssetGroups.Loader = _previousLoader;
        PlayerPrefsService.Store = _previousStore;
        _displays.Dispose();
        _host.Loop.Release();
        _host.Dispose();
    }

    /// <summary>
    /// With 150 units of width, slots at 20 and 200 cover 20 to 170 and 200 to 350. They fit the
    /// window's 375 and do not overlap, so a pixel at a centre belongs to one slot only.
    /// </summary>
    private ImageElement Slot(string name, float left)
    {
        var image = new ImageElement(name: name);
        image.Style.Position = Position.Absolute;
        image.Style.Left = left;
        image.Style.Top = 100;
        image.Style.Width = 150;
        image.Style.Height = 150;
        _document.Root.Add(image);
        return image;
    }

    private TemplateRenderer Load()
    {
        // The assets come first, because the preview gets its renderer from them.
        Run(() => AppAssets.Instance.Load());
        Run(() => AppPreview.Instance.Load());
        return AppPreview.Instance._templateRenderer!;
    }

    private void Run(Func<Task> start)
    {
        Task? task = null;
        _host.Loop.Run(() => task = start());
        // The task needs frames to go on, so they are run here, 600 at most. GetResult afterwards
        // rethrows a failure of the load inside the test.
        for (var i = 0; i < 600 && !task!.IsCompleted; i++)
            _host.RunFrame();
        task!.GetAwaiter().GetResult();
    }

    private bool Shows(ImageElement image)
    {
        var pixels = _displays.Phone.ReadPixels();
        // The bounds are in panel units and the pixels in display units, so the centre is scaled.
        // The slot at 20, 100 has its centre at 95, 175 before scaling.
        var centre = image.worldBound.Center * _panel.Scale;
        return pixels.IsNear((int)centre.X, (int)centre.Y, Green);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            _host.RunFrame();
    }

    [Fact]
    public void A_new_element_takes_the_render_and_the_one_before_is_cleared()
    {
        var first = Slot("first", 20);
        var second = Slot("second", 200);
        Load();
        Frames(2);

        AppPreview.Instance.StartRender(_board, first);
        Frames(5);
        Assert.True(Shows(first), "the first element shows the render");

        AppPreview.Instance.StartRender(_board, second);
        Frames(5);
        Assert.True(Shows(second), "the second element shows the render");
        // Only one element may hold the render, so starting it on the second must take the sprite
        // away from the first.
        Assert.Null(first.Sprite);
        Assert.False(Shows(first), "the first element no longer shows the render");
    }

    [Fact]
    public void The_renderer_draws_only_while_its_element_is_on_screen_and_reuses_one_copy_per_pair()
    {
        var slot = Slot("slot", 20);
        // Called before anything is loaded: clearing must be harmless while there is no renderer.
        AppPreview.Instance.ClearRenderer();
        Assert.Null(TutorialElement.Preview);

        var renderer = Load();
        Assert.Same(AppPreview.Instance, TutorialElement.Preview);
        // Loading alone draws nothing; the object and its camera stay off until a render starts.
        Assert.False(renderer.SceneObject.ActiveSelf);
        Assert.False(renderer.renderCamera!.IsActive);

        var copy = AppPreview.Instance.StartRender(_board, slot);
        // The same template and element give the same copy again, so repeated calls do not pile up
        // objects on the canvas.
        Assert.Same(copy, AppPreview.Instance.StartRender(_board, slot));
        Assert.True(renderer.renderCamera.IsActive);
        Assert.Same(renderer.canvas, copy!.Parent);

        // Without a template the canvas is emptied and the element shows nothing.
        Frames(3);
        Assert.NotNull(slot.Sprite);
        Assert.Null(AppPreview.Instance.StartRender(null, slot));
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, renderer.canvas!.ChildCount);
        Assert.Null(slot.Sprite);

        // The element leaves its panel: the next frame stops the drawing; showing it again needs a new render.
        var again = AppPreview.Instance.StartRender(_board, slot);
        // No call tells the preview that the element is gone; it has to notice this by itself in
        // the next frame.
        slot.RemoveFromHierarchy();
        Frames(1);
        Assert.False(renderer.SceneObject.ActiveSelf);
        Assert.False(renderer.renderCamera.IsActive);
        _document.Root.Add(slot);
        var rebuilt = AppPreview.Instance.StartRender(_board, slot);
        // The copy from before the element left must not be used again, even though the pair is
        // the same.
        Assert.NotSame(again, rebuilt);
        Frames(5);
        Assert.True(Shows(slot), "the element shows the new render");

        // Clearing keeps the pair: the same pair renders again afterwards.
        AppPreview.Instance.ClearRenderer();
        // Clearing destroys the copy, empties the element and switches the renderer off, and the
        // renderer must still be able to start again.
        Assert.True(rebuilt!.IsDestroyed);
        Assert.Null(slot.Sprite);
        Assert.False(renderer.SceneObject.ActiveSelf);
        Assert.NotNull(AppPreview.Instance.StartRender(_board, slot));
        Assert.True(renderer.SceneObject.ActiveSelf);
    }
}
