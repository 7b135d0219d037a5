/*
 * Runs the interface end to end in a real 375 by 812 window and judges it by the pixels drawn. Two
 * small views, a full screen and a popup, are registered as built-in assets together with the real
 * style sheets, then opened through the phone device. Nothing advances by itself: Run, Draw and
 * the waiting loops call RunFrame to move tasks, input and transitions on. Loader, preferences and
 * screen tasks are static, so the test swaps or clears them and cleans up in its finally block.
 */
using System.Numerics;
using System.Text;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>A markup screen and a popup in a real window: the authored sheets, a tapped button, the slide-in and a language switch.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ToolkitDrawingTests
{
    /// <summary>
    /// The button has no colour of its own, so any blue must come from the sheets' bg-blue class.
    /// The title's box, x 10 to 365 and y 300 to 390, is the band that Ink scans; move one and the
    /// other must follow.
    /// </summary>
    private const string ScreenMarkup = """
        <UXML>
          <VisualElement name="bg" style="flex-grow: 1; background-color: #ff0000;">
            <VisualElement name="open" class="bg-blue" style="position: absolute; left: 0; top: 0; width: 200px; height: 100px;" />
            <LocalizedLabel name="title" localized-text="title" style="position: absolute; left: 10px; top: 300px; width: 355px; height: 90px; font-size: 60px; color: #ffffff;" />
          </VisualElement>
        </UXML>
        """;

    /// <summary>
    /// The sheet covers y 412 to 812, the bottom of the window. It leaves the button and the title
    /// uncovered, so both can be checked while the popup is open.
    /// </summary>
    private const string PopupMarkup = """
        <UXML>
          <VisualElement name="sheet" class="stop-click-propagation" style="position: absolute; left: 0; top: 412px; width: 375px; height: 400px; background-color: #00ff00;" />
        </UXML>
        """;

    public sealed class MarkupScreen : UIView
    {
        public const string Key = "screens/markup";

        public override AssetReference GetTemplateReference() => new(Key);

        /// <summary>
        /// The part that is drawn: it names its markup, and the enclosing view names the template
        /// that carries it.
        /// </summary>
        public sealed class View : UIScreen
        {
            public override string? MarkupPath => "Tests/MarkupScreen";

            public override async Task OnScreenOpen()
            {
                await base.OnScreenOpen();
                // Wired only after the base opening has finished. The click starts the popup load
                // without waiting for it, so the test has to poll for the popup.
                this.SafeClickCallback("open", () => device!.LoadView<PopupScreen>().LogAndForget());
            }
        }
    }

    public sealed class PopupScreen : UIView
    {
        public const string Key = "screens/popup";

        /// <summary>
        /// Not being full screen keeps the view underneath drawn, which the test confirms by
        /// finding the blue button behind the open popup.
        /// </summary>
        public override bool isFullScreen => false;

        public override AssetReference GetTemplateReference() => new(Key);

        public sealed class View : UIScreen
        {
            public override string? MarkupPath => "Tests/Popup";

            /// <summary>
            /// Sliding from the bottom is what produces the hidden-bottom class and the positive
            /// vertical offset the test waits on.
            /// </summary>
            public override Direction screenOpenDirection => Direction.Bottom;
        }
    }

    [Fact]
    public void AMarkupScreenOpensAPopupOnATapAndRedrawsItsLabelsInAnotherLanguage()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The static loader and store are remembered here so that the finally block can put them
        // back for later tests.
        var previousLoader = AppAssetGroups.Loader;
        var previousStore = PlayerPrefsService.Store;
        PlayerPrefsService.Store = new MemoryPrefsStore();
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "toolkit" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings(), host);
        // Makes this loop the current one for the thread before any scene object is created; the
        // finally block releases it.
        host.Loop.MakeCurrentForThread();
        AppLocalization.ResetForTests();
        AppLocalization.csvURL = "";
        AppLocalization.DeviceLanguageSource = () => "en-US";
        // The Portuguese title is far longer than the English one, so the language switch shows up
        // as a clear rise in light pixels.
        AppLocalization.BuiltInTableSource = () => "key,en,pt-br,es\ntitle,Hi,Ola pessoal todos,Hola\n";
        try
        {
            var loader = new AssetLoader(new AssetCatalogue());
            AppAssetGroups.Loader = loader;
            AppAssetGroups.ResetGroups();
            ScreenCreationTask.screenTasks.Clear();
            // Templates, markup and sheets all have to be registered before the devices load,
            // since views and elements ask the loader for them by key.
            loader.RegisterBuiltIn(MarkupScreen.Key, new Template(MarkupScreen.Key).With<MarkupScreen.View>(), AppAssetGroups.APP_MENU_TAG);
            loader.RegisterBuiltIn(PopupScreen.Key, new Template(PopupScreen.Key).With<PopupScreen.View>(), AppAssetGroups.APP_MENU_TAG);
            AddText(loader, RuntimeVisualElement.MarkupKey("Tests/MarkupScreen"), ScreenMarkup, AppAssetGroups.APP_MENU_TAG);
            AddText(loader, RuntimeVisualElement.MarkupKey("Tests/Popup"), PopupMarkup, AppAssetGroups.APP_MENU_TAG);
            foreach (var path in StyleUtils.stylePaths.Values.Where(p => p.StartsWith("App/", StringComparison.Ordinal)))
            {
                // The sheets are the real files copied beside the test program, found by the last
                // part of the path: App/Generic/Core/Interface/Core_Style reads Core_Style.css. A
                // missing file throws and fails the test.
                var file = Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Interface", Path.GetFileName(path) + ".css");
                AddText(loader, StyleUtils.SheetKey(path), File.ReadAllText(file), AppAssetGroups.CORE_TAG);
            }
            new SceneObject("Loader").AddComponent<AppLoader>();
            var phone = BaseDevice.Create<AppPhone>(displays.Phone);
            var tv = BaseDevice.Create<AppTV>(displays.Tv);
            // Texts come first, so that labels created while the devices and views load can
            // already resolve their keys.
            Run(host, AppLocalization.Initialize);
            Run(host, () => Task.WhenAll(phone.Load(), tv.Load()));

            var screen = (UIView)Run(host, () => phone.GoToView<MarkupScreen>())!;
            var pixels = Draw(host, displays, 3);
            // Reading the button and the background apart shows that both the sheet's class and
            // the inline style took effect. The tolerance of 8 allows for small drawing
            // differences.
            Assert.True(pixels.IsNear(40, 40, new Color(186 / 255f, 247 / 255f, 1f), 8), $"the button is {pixels[40, 40]}");
            Assert.True(pixels.IsNear(300, 700, Color.Red, 8), $"the background is {pixels[300, 700]}");
            var englishInk = Ink(pixels);
            Assert.True(englishInk > 50, $"the title drew {englishInk} light pixels");

            // The point is the middle of the 200 by 100 button in phone coordinates, and has to be
            // converted because input arrives in window coordinates.
            displays.Input.InjectTap(displays.ToWindow(displays.Phone, new Vector2(100, 50)));
            var popup = (UIView?)null;
            // Loading takes an unknown number of frames, so the loop waits until the top view is
            // the popup and its screen is initialized, and gives up after 600.
            for (var i = 0; i < 600 && popup?.screen is not PopupScreen.View { hasInit: true }; i++)
            {
                host.RunFrame();
                popup = phone.GetTopView() as UIView;
            }
            var popupScreen = Assert.IsType<PopupScreen.View>(popup!.screen);
            Assert.Contains(UIScreen.UIViewClass, popupScreen.root.Classes);
            // While it slides in from the bottom the sheet has not yet reached its place.
            var sliding = false;
            for (var i = 0; i < 5000 && !sliding; i++)
            {
                host.RunFrame();
                // The bounds match the pixel check below. With an offset above 100 the sheet's top
                // lies below y 512, so y 500 must still be red; below 812 it has begun to move.
                sliding = !popupScreen.root.ClassListContains("hidden-bottom") && popupScreen.root.ResolvedStyle.TranslateY is > 100f and < 812f;
            }
            Assert.True(sliding, "the popup never showed mid-slide");
            // Read straight after the frame that met the condition, as another frame could carry
            // the sheet over the checked pixel.
            pixels = displays.Phone.ReadPixels();
            Assert.True(pixels.IsNear(187, 500, Color.Red, 8), $"mid-slide the sheet's final top is {pixels[187, 500]}");
            // Waits until the class is gone and the offset is exactly 0. Running out of frames
            // isn't reported here but by the pixel check that follows.
            for (var i = 0; i < 5000 && (popupScreen.root.ClassListContains("hidden-bottom") || popupScreen.root.ResolvedStyle.TranslateY != 0f); i++)
                host.RunFrame();
            pixels = Draw(host, displays, 2);
            Assert.True(pixels.IsNear(187, 700, Color.Green, 8), $"the popup is {pixels[187, 700]}");
            Assert.True(pixels.IsNear(40, 40, new Color(186 / 255f, 247 / 255f, 1f), 8), $"the screen under the popup is {pixels[40, 40]}");
            Assert.Equal(2, phone.StackSize);

            // A tap on the popup's sheet stops there: nothing opens or closes behind it.
            displays.Input.InjectTap(displays.ToWindow(displays.Phone, new Vector2(187, 600)));
            // A few frames are run so that a wrongly passed click would have time to open or close
            // a view before the stack is counted.
            Draw(host, displays, 3);
            Assert.Equal(2, phone.StackSize);

            // The language changes while the titled screen lies under the popup, so its label must
            // update although it isn't the top view.
            AppLocalization.SetLanguage(AppLanguage.Portuguese);
            Run(host, () => phone.CloseTopView());
            pixels = Draw(host, displays, 4);
            Assert.Equal("Ola pessoal todos", screen.screen!.root.Q<LocalizedLabel>("title")!.Text);
            Assert.True(Ink(pixels) > englishInk * 2, $"the longer title drew {Ink(pixels)} light pixels against {englishInk}");
            Assert.True(pixels.IsNear(187, 700, Color.Red, 8), $"after closing the popup the bottom is {pixels[187, 700]}");
        }
        finally
        {
            // Copied to an array because destroying a root changes the collection being walked.
            // The groups are reset while the test's loader is still in place, and only then does
            // the previous loader return.
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            AppAssetGroups.ResetGroups();
            AppAssetGroups.Loader = previousLoader;
            PlayerPrefsService.Store = previousStore;
            ScreenCreationTask.screenTasks.Clear();
            host.Loop.Release();
        }
    }

    private static void AddText(AssetLoader loader, string key, string text, string group) =>
        loader.RegisterBuiltIn(key, new TextAsset(key, Encoding.UTF8.GetBytes(text)), group);

    /// <summary>Light pixels in the title's band.</summary>
    private static int Ink(PixelBuffer pixels)
    {
        var count = 0;
        for (var y = 300; y < 390; y++)
        {
            for (var x = 10; x < 365; x++)
            {
                var c = pixels[x, y];
                // All three channels must be bright, so the white title counts and the red
                // background, with its green and blue at 0, does not.
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f)
                    count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Starts the scenario on the host's loop and runs frames until its task ends, up to 3000. The
    /// task is read right after Loop.Run, which relies on that call having invoked the scenario
    /// before returning.
    /// </summary>
    private static T Run<T>(WindowHost host, Func<Task<T>> scenario)
    {
        Task<T>? task = null;
        host.Loop.Run(() => task = scenario());
        for (var i = 0; i < 3000 && !task!.IsCompleted; i++)
            host.RunFrame();
        Assert.True(task!.IsCompleted, "the scenario did not finish in time");
        // The task has ended, so this doesn't block; it returns the result or rethrows the
        // scenario's own exception without an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives a scenario without a result a dummy one, so both overloads share the same frame loop
    /// and limit.
    /// </summary>
    private static void Run(WindowHost host, Func<Task> scenario) => Run(host, async () =>
    {
        await scenario();
        return true;
    });

    /// <summary>
    /// Runs the frames first, because a change made by the test reaches the phone's picture only
    /// when a frame is drawn.
    /// </summary>
    private static PixelBuffer Draw(WindowHost host, DisplaySystem displays, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.RunFrame();
        return displays.Phone.ReadPixels();
    }
}
