/*
 * Opens views in a real window and checks both the pixels on the phone and the state that input
 * leaves behind. WindowWorld builds the window, displays, asset loader and text table, and both
 * tests move it forward by frames. Run pumps frames until a task completes, Draw pumps a given
 * number and reads the phone back, and Tap injects a touch and then draws. The world swaps
 * process-wide statics such as the asset loader and the preferences store, so a test has to
 * dispose it, or the next one inherits them.
 */
using System.Numerics;
using System.Text;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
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

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>A popup framed by the element library in a real window, driven by taps, a drag and typed text.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ElementPopupDrawingTests
{
    /// <summary>
    /// Fixed sizes and flat colours make the later pixel samples predictable. With flex-shrink at 0
    /// each page keeps its full 300 px, so one page fills the swipe area and its centre shows a
    /// single colour.
    /// </summary>
    private const string PopupMarkup = """
        <UXML>
          <PopupBackground name="frame" header-key="title">
            <AppButton name="ok" localization-key="ok" button-color="Orange" style="height: 50px;" />
            <ToggleElement name="sound" message="sound" style="height: 50px;" />
            <InputElement name="nick" label-string="nick" delayed="false" formating-style="AllCaps" />
            <SwipeElement name="pages" style="width: 300px; height: 60px;">
              <VisualElement name="page-a" style="width: 300px; height: 60px; flex-shrink: 0; background-color: #ff0000;" />
              <VisualElement name="page-b" style="width: 300px; height: 60px; flex-shrink: 0; background-color: #0000ff;" />
            </SwipeElement>
            <VisualElement name="shapes" style="flex-direction: row; height: 50px;">
              <CutoutElement name="cut" color="#ff00ff" cutOffSizeTopRight="20" cutOffSizeBottomLeft="0" sideAngle="0" style="width: 120px; height: 40px;" />
              <ShadowElement name="shadow" shadow-corner-radius="0" shadow-scale="1" style="width: 100px; height: 40px; color: #00ffff;" />
            </VisualElement>
          </PopupBackground>
        </UXML>
        """;

    /// <summary>
    /// The view supplies the template key and the nested screen supplies the markup path. The test
    /// registers an asset under each of them before it opens the view.
    /// </summary>
    public sealed class ElementsPopup : UIView
    {
        public const string Key = "screens/elements-popup";

        public override bool isFullScreen => false;

        public override AssetReference GetTemplateReference() => new(Key);

        public sealed class View : UIScreen
        {
            public override string? MarkupPath => "Tests/ElementsPopup";

            public int clicks;

            /// <summary>
            /// The base call is awaited before the queries, which need "frame" and "ok" in the
            /// tree; a missing name would only surface as a failing call here.
            /// </summary>
            public override async Task OnScreenOpen()
            {
                await base.OnScreenOpen();
                // The close task isn't awaited, so whoever triggers it must keep pumping frames
                // until the view has left the stack.
                root.Q<PopupBackground>("frame")!.Setup(() => device!.CloseTopView().LogAndForget());
                root.Q<AppButton>("ok")!.SetButtonCallback(() => clicks++);
            }
        }
    }

    private const string PopupTexts = "key,en,pt-br,es\ntitle,Options,Opcoes,Opciones\nok,OK,OK,OK\nsound,Sound,Som,Sonido\nnick,Name,Nome,Nombre\ntoggle_on,On,Sim,Si\ntoggle_off,Off,Nao,No\n";

    [Fact]
    public void APopupWithButtonsToggleInputAndPagesTakesTapsADragAndTextAndClosesByItsBlocker()
    {
        using var world = new WindowWorld("elements", PopupTexts);
        // The template and its markup are registered before GoToView, which has to find both
        // through the loader.
        world.Loader.RegisterBuiltIn(ElementsPopup.Key, new Template(ElementsPopup.Key).With<ElementsPopup.View>(), AppAssetGroups.APP_MENU_TAG);
        world.AddText(RuntimeVisualElement.MarkupKey("Tests/ElementsPopup"), PopupMarkup, AppAssetGroups.APP_MENU_TAG);
        var view = (UIView)world.Run(() => world.Phone.GoToView<ElementsPopup>())!;
        var screen = Assert.IsType<ElementsPopup.View>(view.screen);
        var root = screen.root;
        var frame = root.Q<PopupBackground>("frame")!;
        // Waits until the frame and the toggle have drawn and the blocker has lost its "hidden"
        // class, for at most 600 frames. A null Blocker makes the comparison false, so it counts
        // as not ready and the wait goes on.
        for (var i = 0; i < 600 && !(frame.hasUpdatedOnce && root.Q<ToggleElement>("sound")!.hasUpdatedOnce && frame.Blocker?.ClassListContains("hidden") == false); i++)
            world.Host.RunFrame();
        Assert.True(frame.hasUpdatedOnce, "the popup frame never drew");
        var pixels = world.Draw(30);

        // The drawn shapes: the cutout's fill with its top-right corner cut away, the shadow's solid core, the first page.
        var cut = root.Q<CutoutElement>("cut")!.worldBound;
        Assert.True(pixels.IsNear((int)cut.Center.X, (int)cut.Center.Y, new Color(1f, 0f, 1f)), $"the cutout is {pixels[(int)cut.Center.X, (int)cut.Center.Y]}");
        // The sample lies 2 px in from the top and right edges, inside the corner that a
        // cutOffSizeTopRight of 20 removes.
        Assert.False(pixels.IsNear((int)(cut.X + cut.Width - 2), (int)cut.Y + 2, new Color(1f, 0f, 1f), 40), "the cutout's corner is filled");
        var shadow = root.Q<ShadowElement>("shadow")!.worldBound;
        Assert.True(pixels.IsNear((int)shadow.Center.X, (int)shadow.Center.Y, new Color(0f, 1f, 1f)), $"the shadow is {pixels[(int)shadow.Center.X, (int)shadow.Center.Y]}");
        var pages = root.Q<SwipeElement>("pages")!;
        // Taken once and used again for the drag and the second sample: the pages slide while the
        // swipe element itself stays in place.
        var pagesCentre = pages.worldBound.Center;
        Assert.True(pixels.IsNear((int)pagesCentre.X, (int)pagesCentre.Y, Color.Red), $"the first page is {pixels[(int)pagesCentre.X, (int)pagesCentre.Y]}");

        // A tap on the button clicks it; a tap on the toggle turns it on.
        world.Tap(root.Q<AppButton>("ok")!.worldBound.Center);
        Assert.Equal(1, screen.clicks);
        var toggle = root.Q<ToggleElement>("sound")!;
        world.Tap(toggle.worldBound.Center);
        Assert.True(toggle.value);
        // The value flips during the tap, while the title's class is checked after further frames
        // that let the toggle redraw.
        world.Draw(5);
        Assert.True(toggle.Q<TitleOfFieldElement>()!.ClassListContains(ToggleElement.EnabledClass));

        // Typed text lands in the focused input, capitalised.
        var input = root.Q<InputElement>("nick")!;
        // The tap comes first because injected text goes to the focused field.
        world.Tap(input.Field!.worldBound.Center);
        world.Displays.Input.InjectText("ana");
        world.Draw(5);
        Assert.Equal("ANA", input.Value);

        // A drag towards the start swipes to the second page, which eases in.
        world.Displays.Input.InjectDrag(world.Displays.ToWindow(world.Displays.Phone, pagesCentre), world.Displays.ToWindow(world.Displays.Phone, pagesCentre - new Vector2(150, 0)), steps: 6);
        // The drag covers 150 px, half a page, in six steps. The 90 frames leave time for the
        // easing to end, so the centre shows the second page and not the seam between the two.
        pixels = world.Draw(90);
        Assert.Equal(1, pages.Index);
        Assert.True(pixels.IsNear((int)pagesCentre.X, (int)pagesCentre.Y, Color.Blue), $"the second page is {pixels[(int)pagesCentre.X, (int)pagesCentre.Y]}");

        // A tap on the blocker outside the body closes the popup.
        Assert.Equal(1, world.Phone.StackSize);
        var body = frame.Q("bg-container")!.worldBound;
        // Aims near the middle of the 375 px width and halfway between the top edge and the body,
        // but at least 5 px down. With the body at 200 the tap lands at y = 100; with the body at
        // 0 it lands at 5.
        world.Tap(new Vector2(187, MathF.Max(5, body.Y / 2)));
        for (var i = 0; i < 600 && world.Phone.StackSize > 0; i++)
            world.Host.RunFrame();
        Assert.Equal(0, world.Phone.StackSize);
    }

    /// <summary>
    /// Builds a one-step intro whose board is a plain green canvas, so a green pixel inside the
    /// pager shows that the board template was rendered and displayed there.
    /// </summary>
    [Fact]
    public void TheTutorialPagerShowsItsStepsBoardContentRenderedOffScreen()
    {
        using var world = new WindowWorld("tutorial", "key,en,pt-br,es\nstep,Roll the dice,Role,Tira\n");
        var green = new Color(0f, 1f, 0f);
        // Both the canvas and its image are stretched, so the green covers the board whatever size
        // the preview gets.
        var board = new Template("board").WithTransform<RectTransform>(r => r.Stretch()).With<Engine.Canvas.Canvas>()
            .WithChild(new Template("swatch").WithTransform<RectTransform>(r => r.Stretch()).With<Engine.Canvas.Image>(i => i.Color = green));
        var gameAssets = new GameAssetsData { gameIntroManager = new Template("intro").With<Tavlora.Core.App.Generic.Gameplay.GameIntroController>() };
        // These entries go in before AppAssets.Instance.Load runs. Only the game assets carry
        // content, an intro template with its controller; the others are default instances.
        world.Loader.RegisterBuiltIn(AppAssets.ConfigKey, new PlayConfigData(), "Core");
        world.Loader.RegisterBuiltIn(AppAssets.GameAssetsKey, gameAssets, "Core");
        world.Loader.RegisterBuiltIn(AppAssets.AvatarKey, new Tavlora.Core.Economy.AvatarData(), "Core");
        world.Loader.RegisterBuiltIn(AppAssets.ScreensKey, new AppScreensData(), "Core");
        world.Loader.RegisterBuiltIn(AppAssets.FontsKey, new Tavlora.Core.App.Generic.Core.Components.AppFonts(), "Core");
        world.Run(() => AppAssets.Instance.Load());
        Tavlora.Core.App.Generic.Core.Services.AppPreview.Register(world.Loader);
        world.Run(() => Tavlora.Core.App.Generic.Core.Services.AppPreview.Instance.Load());
        var document = new Document("tutorial");
        world.Phone.ScreenPanel!.Add(document);
        // The document is added to the panel by hand and not by a screen, so the core style sheets
        // are attached here as well.
        world.Run(() => StyleUtils.AddStyles(document.Root, StyleType.Core));
        var pager = new TutorialElement();
        pager.Style.Position = Position.Absolute;
        pager.Style.Top = 100;
        pager.Style.Width = 300;
        document.Root.Add(pager);
        var game = new Tavlora.Core.GameBox.Runtime.GameGraphs { id = "race" };
        game.introSteps = [new Tavlora.Core.GameBox.Runtime.IntroStepData { text = new LocalizedString("step"), boardContent = board }];
        world.Run(() => pager.Setup("race", game));
        var preview = (PixelBuffer?)null;
        // Pixels are read on every twentieth frame (i = 19, 39 and so on), at most 15 times, and
        // the wait ends early on green. The probe at x = 150 is half the pager's width, and y =
        // 200 is 100 px below its top. Until the first read preview is null, which counts as not
        // green.
        for (var i = 0; i < 300 && !(preview?.IsNear(150, 200, green) ?? false); i++)
        {
            world.Host.RunFrame();
            if (i % 20 == 19)
                preview = world.Displays.Phone.ReadPixels();
        }
        var shown = pager.Q("template-displayer")!.worldBound;
        // Reads afresh and samples the displayer's real centre, since the loop's fixed probe only
        // decides when to stop waiting.
        var pixels = world.Displays.Phone.ReadPixels();
        Assert.True(pixels.IsNear((int)shown.Center.X, (int)shown.Center.Y, green), $"the preview shows {pixels[(int)shown.Center.X, (int)shown.Center.Y]}");
        Assert.Equal("Roll the dice", pager.Q<LocalizedLabel>("main-text")!.Text);
    }

    /// <summary>
    /// A window with the phone and TV devices loaded, the app core's update queue running, the style sheets and the
    /// element library's markup registered, and English texts.
    /// </summary>
    internal sealed class WindowWorld : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these two hold the values from
        /// before the world replaced them, ready for Dispose.
        /// </summary>
        private readonly AssetLoader _previousLoader = AppAssetGroups.Loader;
        private readonly IPrefsStore _previousStore = PlayerPrefsService.Store;

        /// <summary>
        /// The order matters: the new loader is installed before any text is registered, the sheets
        /// and markup are registered before the devices load, and the texts are initialised before
        /// the devices too.
        /// </summary>
        public WindowWorld(string title, string texts)
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            PlayerPrefsService.Store = new MemoryPrefsStore();
            Host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = title });
            Displays = new DisplaySystem(Host.Loop, new DisplaySettings(), Host);
            Host.Loop.MakeCurrentForThread();
            AppLocalization.ResetForTests();
            AppLocalization.csvURL = "";
            // Pins the language, so the tests see the "en" column whatever the machine is set to.
            AppLocalization.DeviceLanguageSource = () => "en-US";
            AppLocalization.BuiltInTableSource = () => texts;
            Loader = new AssetLoader(new AssetCatalogue());
            AppAssetGroups.Loader = Loader;
            AppAssetGroups.ResetGroups();
            ScreenCreationTask.screenTasks.Clear();
            var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Core");
            // The key comes from the whole style path but the file only from its last segment:
            // "App/Some/Main" is read from Interface/Main.css.
            foreach (var path in StyleUtils.stylePaths.Values.Where(p => p.StartsWith("App/", StringComparison.Ordinal)))
                AddText(StyleUtils.SheetKey(path), File.ReadAllText(Path.Combine(assets, "Interface", Path.GetFileName(path) + ".css")), AppAssetGroups.CORE_TAG);
            foreach (var folder in new[] { "UIComponents", "GameIntro" })
            {
                var root = Path.Combine(assets, folder);
                foreach (var file in Directory.EnumerateFiles(root, "*.xml", SearchOption.AllDirectories))
                {
                    // Turns a file into the path its markup is looked up by:
                    // UIComponents/Sub/Item.xml becomes App/Generic/Core/UIComponents/Sub/Item.
                    // The range drops the four characters of ".xml", and backslashes are replaced
                    // so that keys are the same on Windows.
                    var path = "App/Generic/Core/" + folder + "/" + Path.GetRelativePath(root, file).Replace('\\', '/')[..^4];
                    AddText(RuntimeVisualElement.MarkupKey(path), File.ReadAllText(file), AppAssetGroups.CORE_TAG);
                }
            }
            new SceneObject("Loader").AddComponent<AppLoader>();
            Phone = BaseDevice.Create<AppPhone>(Displays.Phone);
            Tv = BaseDevice.Create<AppTV>(Displays.Tv);
            var phone = Phone;
            var tv = Tv;
            new SceneObject("AppCore").AddComponent<AppCore>(core =>
            {
                core.updatedOnce = true;
                core.phone = phone;
                core.tv = tv;
            });
            Run(AppLocalization.Initialize);
            Run(() => Task.WhenAll(Phone.Load(), Tv.Load()));
        }

        public WindowHost Host { get; }

        public DisplaySystem Displays { get; }

        public AssetLoader Loader { get; }

        public AppPhone Phone { get; }

        public AppTV Tv { get; }

        public void AddText(string key, string text, string group) =>
            Loader.RegisterBuiltIn(key, new TextAsset(key, Encoding.UTF8.GetBytes(text)), group);

        /// <summary>
        /// Starts the scenario on the host's loop and pumps up to 3000 frames, because its awaits
        /// may need frames to continue. The loop reads task straight away, so Host.Loop.Run must
        /// have called the scenario by then. GetResult rethrows the scenario's own exception
        /// without an AggregateException around it.
        /// </summary>
        public T Run<T>(Func<Task<T>> scenario)
        {
            Task<T>? task = null;
            Host.Loop.Run(() => task = scenario());
            for (var i = 0; i < 3000 && !task!.IsCompleted; i++)
                Host.RunFrame();
            Assert.True(task!.IsCompleted, "the scenario did not finish in time");
            return task.GetAwaiter().GetResult();
        }

        /// <summary>
        /// The returned true makes the lambda a Task&lt;bool&gt;, which selects the generic
        /// overload instead of calling this one again.
        /// </summary>
        public void Run(Func<Task> scenario) => Run(async () =>
        {
            await scenario();
            return true;
        });

        /// <summary>
        /// With zero frames it reads back what the phone shows already.
        /// </summary>
        public PixelBuffer Draw(int frames)
        {
            for (var i = 0; i < frames; i++)
                Host.RunFrame();
            return Displays.Phone.ReadPixels();
        }

        /// <summary>
        /// Takes a point in phone coordinates and converts it to window coordinates, which the
        /// injected input expects. The four frames let the tap be handled before the caller
        /// asserts.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Displays.Input.InjectTap(Displays.ToWindow(Displays.Phone, at));
            Draw(4);
        }

        /// <summary>
        /// Takes things down roughly in reverse: scene objects go while the loop and loader still
        /// stand, then the statics are put back, and the loop, displays and host go last.
        /// </summary>
        public void Dispose()
        {
            // Iterates over a copy because destroying a root changes the scene's own list.
            foreach (var root in Host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            AppAssetGroups.ResetGroups();
            AppAssetGroups.Loader = _previousLoader;
            PlayerPrefsService.Store = _previousStore;
            ScreenCreationTask.screenTasks.Clear();
            Host.Loop.Release();
            Displays.Dispose();
            Host.Dispose();
        }
    }
}
