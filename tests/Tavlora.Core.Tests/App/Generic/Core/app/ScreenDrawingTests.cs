/*
 * Drives a phone and a TV device through one long scenario in a real window and checks the pixels
 * both have drawn. Run starts a navigation on the host's loop and pumps frames until its task
 * ends, Steps pumps a fixed number of frames, and Draw runs one more frame and reads both displays
 * back. Each step starts from the view stack the one before it left, so the steps cannot be
 * reordered. The asset loader, preference store, dialog hook and network check are static state,
 * so they are replaced before the scenario and set again in the finally block.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>Screens drawn in a real window: the phone and the TV side by side, navigation and the loading screen.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ScreenDrawingTests
{
    private static readonly Color Black = Color.Black;

    [Fact]
    public void Screens_on_the_phone_and_the_tv_navigate_and_the_loading_screen_shows_its_progress()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var previousLoader = AppAssetGroups.Loader;
        var previousStore = PlayerPrefsService.Store;
        PlayerPrefsService.Store = new MemoryPrefsStore();
        AppLoader.NetworkReachable = () => false;
        // From here on a dialog is answered as soon as it is shown, so none stays open over the
        // pixels being checked.
        NativeUtils.DialogShown += PressAway;
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "screens" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        try
        {
            host.Loop.MakeCurrentForThread();
            var loader = new AssetLoader(new AssetCatalogue());
            AppAssetGroups.Loader = loader;
            // Groups and screen tasks are static, so leftovers of earlier tests go before the
            // templates are registered with the new loader.
            AppAssetGroups.ResetGroups();
            ScreenCreationTask.screenTasks.Clear();
            foreach (var (key, template) in new (string, Template)[]
            {
                (UiScreen.Key, new Template(UiScreen.Key).With<UiScreen.View>()),
                (UiScreen2.Key, new Template(UiScreen2.Key).With<UiScreen2.View>()),
            })
                loader.RegisterBuiltIn(key, template, "APP_MENU");
            loader.RegisterBuiltIn("overlay/loading", new Template("Loading").With<LoadingScreenView>(), "Core");
            new SceneObject("Loader").AddComponent<AppLoader>();
            // Only the phone is given the loading overlay, which is why the loading checks further
            // down look at the phone's pixels alone.
            var phone = BaseDevice.Create<AppPhone>(displays.Phone, p => p.overlayScreens = [new AssetReference("overlay/loading")]);
            var tv = BaseDevice.Create<AppTV>(displays.Tv);
            Run(host, () => Task.WhenAll(phone.Load(), tv.Load()));
            Assert.True(tv.isActive);

            Run(host, () => phone.GoToView<UiScreen>());
            Run(host, () => tv.GoToView<UiScreen2>());
            var (phonePixels, tvPixels) = Draw(host, displays);
            Assert.True(phonePixels.IsNear(187, 400, Color.Red), $"phone centre is {phonePixels[187, 400]}");
            // UiScreen2 paints the top left half of each side, 960 by 540 on this display: (200,
            // 200) falls inside it and (1700, 900) outside, where no other TV screen lies beneath.
            Assert.True(tvPixels.IsNear(200, 200, Color.Blue), $"tv top left is {tvPixels[200, 200]}");
            Assert.True(tvPixels.IsNear(1700, 900, Black), $"tv bottom right is {tvPixels[1700, 900]}");
            Assert.Equal((1920, 1080), (tvPixels.Width, tvPixels.Height));

            // A screen over a retained-mode screen that does not cover it: both show.
            Run(host, () => phone.GoToView<UiScreen2>());
            (phonePixels, _) = Draw(host, displays);
            // On the 375 by 812 phone the blue box ends near (187, 406), so (40, 40) is blue while
            // (300, 700) still shows the red UiScreen below.
            Assert.True(phonePixels.IsNear(40, 40, Color.Blue));
            Assert.True(phonePixels.IsNear(300, 700, Color.Red));

            // Going back rebuilds the display on the next frames.
            Run(host, () => phone.CloseTopView());
            Steps(host, 3);
            (phonePixels, _) = Draw(host, displays);
            Assert.True(phonePixels.IsNear(40, 40, Color.Red), $"after going back the corner is {phonePixels[40, 40]}");

            Run(host, () => phone.GoToView<UiScreen2>());
            Run(host, () => phone.GoBackToView<UiScreen>());
            Steps(host, 3);
            // A stack of one proves that GoBackToView removed UiScreen2 instead of pushing a
            // second UiScreen; the red corner alone would not tell these apart.
            Assert.Equal(1, phone.StackSize);
            (phonePixels, _) = Draw(host, displays);
            Assert.True(phonePixels.IsNear(40, 40, Color.Red));

            // Our own dialog is drawn over the screens; its button answers it.
            var answered = false;
            // The automatic answer has to be off first, or the alert would be pressed away before
            // a frame could draw it.
            NativeUtils.DialogShown -= PressAway;
            NativeUtils.OpenAlert("Title", "A message", "Ok", () => answered = true);
            (phonePixels, _) = Draw(host, displays);
            var dialog = Assert.Single(Engine.UI.ModalDialog.Open);
            Assert.True(phonePixels.IsNear(187, 406, Color.White, 12), $"dialog centre is {phonePixels[187, 406]}");
            // The corner has to change as well while the dialog is open, so a dialog that drew
            // only its box in the middle would fail here.
            Assert.False(phonePixels.IsNear(10, 10, Color.Red, 12));
            dialog.Press(1);
            NativeUtils.DialogShown += PressAway;
            (phonePixels, _) = Draw(host, displays);
            Assert.True(answered);
            Assert.True(phonePixels.IsNear(10, 10, Color.Red));

            // Sharing writes what the phone drew to the share folder.
            var shareFolder = Path.Combine(Path.GetTempPath(), "tavlora-share-" + Guid.NewGuid().ToString("N"));
            // The folder name is unique to this run, so the single subfolder expected below can
            // only come from this share.
            Engine.Device.ShareSheet.Root = shareFolder;
            try
            {
                bool? shared = null;
                ShareUtils.ShareScreenshot(s => shared = s, "share_text");
                // No frame runs between the call and this check, so the callback has to arrive
                // before ShareScreenshot returns; a null left in place fails too.
                Assert.True(shared);
                var image = Path.Combine(Assert.Single(Directory.GetDirectories(shareFolder)), ShareUtils.ImageName);
                Assert.True(new FileInfo(image).Length > 100);
            }
            finally
            {
                Engine.Device.ShareSheet.Root = null;
                if (Directory.Exists(shareFolder))
                    Directory.Delete(shareFolder, true);
            }

            // The loading screen covers everything and draws its bar from the progress.
            var pending = Awaitables.CompletionSource();
            Task? load = null;
            // The load is started but not returned to the loop's caller. Waiting for it with Run
            // would use up all 600 frames, because pending is completed only further down.
            host.Loop.Run(() =>
            {
                load = AppLoader.Load(pending.Task, "Drawing");
                return Task.CompletedTask;
            });
            Steps(host, 2);
            AppLoader.SetLoadingProgress(0.5f);
            (phonePixels, _) = Draw(host, displays);
            var bar = phonePixels;
            // Despite its name this holds the x of every bar-coloured pixel in the whole image, so
            // its smallest and largest values give the bar's horizontal extent.
            var row = Enumerable.Range(0, bar.Height).SelectMany(py => Enumerable.Range(0, bar.Width).Where(x => bar.IsNear(x, py, LoadingScreenView.BarColour, 12))).ToList();
            displays.Phone.SaveScreenshot(Path.Combine(Path.GetTempPath(), "tavlora-loading.png"));
            Assert.True(phonePixels.IsNear(10, 10, LoadingScreenView.Background), $"loading corner is {phonePixels[10, 10]}");
            Assert.NotEmpty(row);
            // A full bar is taken as 70% of the width, 262.5 pixels here, so a progress of 0.5
            // should span about 131 pixels; the range below accepts roughly 105 to 157.
            var filled = (row.Max() - row.Min()) / (phonePixels.Width * 0.7f);
            Assert.InRange(filled, 0.4f, 0.6f);

            pending.SetResult();
            Steps(host, 3);
            Assert.True(load!.IsCompletedSuccessfully);
            (phonePixels, _) = Draw(host, displays);
            Assert.True(phonePixels.IsNear(10, 10, Color.Red), $"after loading the corner is {phonePixels[10, 10]}");

            Run(host, () => phone.CleanHistory(false));
            Steps(host, 3);
            (phonePixels, _) = Draw(host, displays);
            Assert.True(phonePixels.IsNear(187, 400, Black));
        }
        finally
        {
            // Removing a handler that is not subscribed does nothing, so this also holds when a
            // check fails while the automatic answer is off.
            NativeUtils.DialogShown -= PressAway;
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            // Runs while the test's own loader is still installed; the previous one returns only
            // after the groups are reset.
            AppAssetGroups.ResetGroups();
            AppAssetGroups.Loader = previousLoader;
            PlayerPrefsService.Store = previousStore;
            ScreenCreationTask.screenTasks.Clear();
            AppLoader.ResetLoadingBar();
            AppLoader.NetworkReachable = () => true;
            host.Loop.Release();
        }
    }

    private static void PressAway(Engine.UI.ModalDialog dialog) => dialog.Press(1);

    private static void Run(WindowHost host, Func<Task> scenario)
    {
        // The loop has to call the scenario before Loop.Run returns, since the condition below
        // reads the task at once. A failed task counts as completed too, so it passes the time
        // check and GetResult then throws the scenario's own exception.
        Task? task = null;
        host.Loop.Run(() => task = scenario());
        for (var i = 0; i < 600 && !task!.IsCompleted; i++)
            host.RunFrame();
        Assert.True(task!.IsCompleted, "the scenario did not finish in time");
        task.GetAwaiter().GetResult();
    }

    private static void Steps(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.RunFrame();
    }

    private static (PixelBuffer Phone, PixelBuffer Tv) Draw(WindowHost host, DisplaySystem displays)
    {
        // The frame comes first so that the pixels include changes made since the last one; each
        // call therefore also moves the application on by a frame.
        host.RunFrame();
        return (displays.Phone.ReadPixels(), displays.Tv.ReadPixels());
    }
}
