/*
 * Draws one notification in a real window that a phone and a TV share, and checks that it reaches
 * the TV alone. Devices registers the markup and style sheets and loads both displays, Place then
 * puts a notice host on each, and Frame captures the picture before and after the notice. The
 * outcome is judged twice: by the child count of each host's holder, and by Changed, which
 * compares pixels inside one viewport. Devices has to finish before Place runs, because Place adds
 * its document to the loaded device's panel.
 */
using System.Text;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Social;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>Notices drawn by each display's notice host in a real window (Xvfb when there is no display).</summary>
[Collection(WindowCollection.Name)]
public sealed class NoticeWindowTests
{
    private static readonly StyleSheet CoreSheet =
        StyleSheet.Parse("core", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Interface", "Core_Style.css")));

    [Fact]
    public async Task A_notice_for_the_second_display_is_drawn_on_the_TV_only()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The store is static, so it is replaced before any display or device is created;
        // preferences then live in memory for this test.
        PlayerPrefsService.Store = new MemoryPrefsStore();
        using var host = new WindowHost(new WindowOptions { Width = 800, Height = 400, TargetFrameRate = 0, Title = "notices" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        host.Loop.MakeCurrentForThread();
        try
        {
            var (phone, tv) = Devices(host, displays);
            var phoneHost = Place(host, phone);
            var tvHost = Place(host, tv);
            // Taken only once both hosts are in place, so that their own arrival does not show up
            // as a difference.
            var before = await Frame(host);

            AppNotifications.ShowNotification("tv_only_notice", (Sprite?)null, false);
            // Ends at the first frame in which the TV's holder has a child. After 60 frames
            // without one the loop just stops, and the count below fails the test.
            for (var i = 0; i < 60 && tvHost.notificationsHolder!.childCount == 0; i++)
                host.RunFrame();
            Assert.Equal(1, tvHost.notificationsHolder!.childCount);
            Assert.Equal(0, phoneHost.notificationsHolder!.childCount);
            // Past the card's fade-in.
            for (var i = 0; i < 60; i++)
                host.RunFrame();
            var after = await Frame(host);

            Assert.True(Changed(before, after, displays.ViewportOf(displays.Tv)) > 0, "nothing new was drawn on the TV");
            Assert.Equal(0, Changed(before, after, displays.ViewportOf(displays.Phone)));
        }
        finally
        {
            // ToArray copies the roots, so the loop does not enumerate the scene's own collection
            // while its objects are being destroyed.
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            host.Loop.Release();
        }
    }

    private static async Task<PixelBuffer> Frame(WindowHost host)
    {
        // The capture is requested before the frame runs so that this frame can fill it; awaiting
        // it first would wait for a frame that nothing runs. WaitAsync throws if no picture
        // arrives within 30 seconds.
        var capture = host.CaptureFrameAsync();
        host.RunFrame();
        return await capture.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>How many pixels inside <paramref name="area"/> differ between the two frames.</summary>
    private static int Changed(PixelBuffer before, PixelBuffer after, Rect area)
    {
        var changed = 0;
        // Leaves out the outermost pixel on each side and stays within the captured picture: an
        // area with Y 0 and height 400 is scanned from row 1 to row 398.
        for (var y = (int)area.Y + 1; y < (int)(area.Y + area.Height) - 1 && y < after.Height; y++)
        {
            for (var x = (int)area.X + 1; x < (int)(area.X + area.Width) - 1 && x < after.Width; x++)
            {
                // A tolerance of 2 keeps tiny colour differences between two renderings from
                // counting as a change.
                if (!after.IsNear(x, y, before[x, y], tolerance: 2))
                    changed++;
            }
        }
        return changed;
    }

    private static ScreenNotification Place(WindowHost host, BaseDevice device)
    {
        var document = new Document("notices");
        document.Root.Style.FlexGrow = 1;
        document.Root.AddStyleSheet(CoreSheet);
        device.ScreenPanel!.Add(document);
        var notices = new ScreenNotification();
        document.Root.Add(notices);
        notices.Setup(device);
        // Gives the new document a few frames to be laid out and drawn before the caller captures
        // or counts anything.
        for (var i = 0; i < 4; i++)
            host.RunFrame();
        return notices;
    }

    /// <summary>The phone and the TV with the interface's markup and style sheets from the build output.</summary>
    private static (BaseDevice Phone, BaseDevice Tv) Devices(WindowHost host, DisplaySystem displays)
    {
        var loader = new AssetLoader(new AssetCatalogue());
        AppAssetGroups.Loader = loader;
        AppAssetGroups.ResetGroups();
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Core");
        // The key is the path below the assets folder with forward slashes and without its
        // extension: Interface/Card.xml is registered under the markup key of
        // App/Generic/Core/Interface/Card.
        foreach (var file in Directory.EnumerateFiles(assets, "*.xml", SearchOption.AllDirectories))
            AddText(loader, RuntimeVisualElement.MarkupKey("App/Generic/Core/" + Path.GetRelativePath(assets, file).Replace('\\', '/')[..^".xml".Length]), File.ReadAllText(file));
        foreach (var path in StyleUtils.stylePaths.Values.Where(p => p.StartsWith("App/", StringComparison.Ordinal)))
            AddText(loader, StyleUtils.SheetKey(path), File.ReadAllText(Path.Combine(assets, "Interface", Path.GetFileName(path) + ".css")));
        new SceneObject("Loader").AddComponent<AppLoader>();
        var phone = BaseDevice.Create<AppPhone>(displays.Phone);
        var tv = BaseDevice.Create<AppTV>(displays.Tv);
        new SceneObject("AppCore").AddComponent<AppCore>(core =>
        {
            core.updatedOnce = true;
            core.phone = phone;
            core.tv = tv;
        });
        Task? load = null;
        // The loads are started inside the loop and finish only as frames run, so the task is kept
        // and frames are pumped until it completes, 3000 at most. The assertion after it fails on
        // a timeout as well as on a load that threw.
        host.Loop.Run(() => load = Task.WhenAll(phone.Load(), tv.Load()));
        for (var i = 0; i < 3000 && !load!.IsCompleted; i++)
            host.RunFrame();
        Assert.True(load!.IsCompletedSuccessfully, "the displays did not load");
        return (phone, tv);
    }

    private static void AddText(AssetLoader loader, string key, string text) =>
        loader.RegisterBuiltIn(key, new TextAsset(key, Encoding.UTF8.GetBytes(text)), AppAssetGroups.CORE_TAG);
}
