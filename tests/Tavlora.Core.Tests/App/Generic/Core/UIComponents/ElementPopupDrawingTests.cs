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

/// <summary>A popup framed by the element library in a real window, driven by taps, a drag and typed text.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ElementPopupDrawingTests
{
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

    public sealed class ElementsPopup : UIView
    {
        public const string Key = "screens/elements-popup";

        public override bool isFullScreen => false;

        public override AssetReference GetTemplateReference() => new(Key);

        public sealed class View : UIScreen
        {
            public override string? MarkupPath => "Tests/ElementsPopup";

            public int clicks;

            public override async Task OnScreenOpen()
            {
                await base.OnScreenOpen();
                root.Q<PopupBackground>("frame")!.Setup(() => device!.CloseTopView().LogAndForget());
                root.Q<AppButton>("ok")!.SetButtonCallback(() => clicks++);
            }
        }
    }

    [Fact]
    public void APopupWithButtonsToggleInputAndPagesTakesTapsADragAndTextAndClosesByItsBlocker()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var previousLoader = AppAssetGroups.Loader;
        var previousStore = PlayerPrefsService.Store;
        PlayerPrefsService.Store = new MemoryPrefsStore();
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "elements" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings(), host);
        host.Loop.MakeCurrentForThread();
        AppLocalization.ResetForTests();
        AppLocalization.csvURL = "";
        AppLocalization.DeviceLanguageSource = () => "en-US";
        AppLocalization.BuiltInTableSource = () => "key,en,pt-br,es\ntitle,Options,Opcoes,Opciones\nok,OK,OK,OK\nsound,Sound,Som,Sonido\nnick,Name,Nome,Nombre\ntoggle_on,On,Sim,Si\ntoggle_off,Off,Nao,No\n";
        try
        {
            var loader = new AssetLoader(new AssetCatalogue());
            AppAssetGroups.Loader = loader;
            AppAssetGroups.ResetGroups();
            ScreenCreationTask.screenTasks.Clear();
            loader.RegisterBuiltIn(ElementsPopup.Key, new Template(ElementsPopup.Key).With<ElementsPopup.View>(), AppAssetGroups.APP_MENU_TAG);
            AddText(loader, RuntimeVisualElement.MarkupKey("Tests/ElementsPopup"), PopupMarkup, AppAssetGroups.APP_MENU_TAG);
            var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Core");
            foreach (var path in StyleUtils.stylePaths.Values.Where(p => p.StartsWith("App/", StringComparison.Ordinal)))
                AddText(loader, StyleUtils.SheetKey(path), File.ReadAllText(Path.Combine(assets, "Interface", Path.GetFileName(path) + ".css")), AppAssetGroups.CORE_TAG);
            var elements = Path.Combine(assets, "UIComponents");
            foreach (var file in Directory.EnumerateFiles(elements, "*.xml", SearchOption.AllDirectories))
            {
                var path = "App/Generic/Core/UIComponents/" + Path.GetRelativePath(elements, file).Replace('\\', '/')[..^4];
                AddText(loader, RuntimeVisualElement.MarkupKey(path), File.ReadAllText(file), AppAssetGroups.CORE_TAG);
            }
            new SceneObject("Loader").AddComponent<AppLoader>();
            var phone = BaseDevice.Create<AppPhone>(displays.Phone);
            var tv = BaseDevice.Create<AppTV>(displays.Tv);
            new SceneObject("AppCore").AddComponent<AppCore>(core =>
            {
                core.updatedOnce = true;
                core.phone = phone;
                core.tv = tv;
            });
            Run(host, AppLocalization.Initialize);
            Run(host, () => Task.WhenAll(phone.Load(), tv.Load()));

            var view = (UIView)Run(host, () => phone.GoToView<ElementsPopup>())!;
            var screen = Assert.IsType<ElementsPopup.View>(view.screen);
            var root = screen.root;
            var frame = root.Q<PopupBackground>("frame")!;
            for (var i = 0; i < 600 && !(frame.hasUpdatedOnce && root.Q<ToggleElement>("sound")!.hasUpdatedOnce && frame.Blocker?.ClassListContains("hidden") == false); i++)
                host.RunFrame();
            Assert.True(frame.hasUpdatedOnce, "the popup frame never drew");
            var pixels = Draw(host, 30);

            // The drawn shapes: the cutout's fill with its top-right corner cut away, the shadow's solid core, the first page.
            var cut = root.Q<CutoutElement>("cut")!.worldBound;
            Assert.True(pixels.IsNear((int)cut.Center.X, (int)cut.Center.Y, new Color(1f, 0f, 1f)), $"the cutout is {pixels[(int)cut.Center.X, (int)cut.Center.Y]}");
            Assert.False(pixels.IsNear((int)(cut.X + cut.Width - 2), (int)cut.Y + 2, new Color(1f, 0f, 1f), 40), "the cutout's corner is filled");
            var shadow = root.Q<ShadowElement>("shadow")!.worldBound;
            Assert.True(pixels.IsNear((int)shadow.Center.X, (int)shadow.Center.Y, new Color(0f, 1f, 1f)), $"the shadow is {pixels[(int)shadow.Center.X, (int)shadow.Center.Y]}");
            var pages = root.Q<SwipeElement>("pages")!;
            var pagesCentre = pages.worldBound.Center;
            Assert.True(pixels.IsNear((int)pagesCentre.X, (int)pagesCentre.Y, Color.Red), $"the first page is {pixels[(int)pagesCentre.X, (int)pagesCentre.Y]}");

            // A tap on the button clicks it; a tap on the toggle turns it on.
            Tap(host, displays, root.Q<AppButton>("ok")!.worldBound.Center);
            Assert.Equal(1, screen.clicks);
            var toggle = root.Q<ToggleElement>("sound")!;
            Tap(host, displays, toggle.worldBound.Center);
            Assert.True(toggle.value);
            Draw(host, 5);
            Assert.True(toggle.Q<TitleOfFieldElement>()!.ClassListContains(ToggleElement.EnabledClass));

            // Typed text lands in the focused input, capitalised.
            var input = root.Q<InputElement>("nick")!;
            Tap(host, displays, input.Field!.worldBound.Center);
            displays.Input.InjectText("ana");
            Draw(host, 5);
            Assert.Equal("ANA", input.Value);

            // A drag towards the start swipes to the second page, which eases in.
            displays.Input.InjectDrag(displays.ToWindow(displays.Phone, pagesCentre), displays.ToWindow(displays.Phone, pagesCentre - new Vector2(150, 0)), steps: 6);
            pixels = Draw(host, 90);
            Assert.Equal(1, pages.Index);
            Assert.True(pixels.IsNear((int)pagesCentre.X, (int)pagesCentre.Y, Color.Blue), $"the second page is {pixels[(int)pagesCentre.X, (int)pagesCentre.Y]}");

            // A tap on the blocker outside the body closes the popup.
            Assert.Equal(1, phone.StackSize);
            var body = frame.Q("bg-container")!.worldBound;
            Tap(host, displays, new Vector2(187, MathF.Max(5, body.Y / 2)));
            for (var i = 0; i < 600 && phone.StackSize > 0; i++)
                host.RunFrame();
            Assert.Equal(0, phone.StackSize);
        }
        finally
        {
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            AppAssetGroups.ResetGroups();
            AppAssetGroups.Loader = previousLoader;
            PlayerPrefsService.Store = previousStore;
            ScreenCreationTask.screenTasks.Clear();
            host.Loop.Release();
        }

        PixelBuffer Draw(WindowHost window, int frames)
        {
            for (var i = 0; i < frames; i++)
                window.RunFrame();
            return displays.Phone.ReadPixels();
        }
    }

    private static void Tap(WindowHost host, DisplaySystem displays, Vector2 at)
    {
        displays.Input.InjectTap(displays.ToWindow(displays.Phone, at));
        for (var i = 0; i < 4; i++)
            host.RunFrame();
    }

    private static void AddText(AssetLoader loader, string key, string text, string group) =>
        loader.RegisterBuiltIn(key, new TextAsset(key, Encoding.UTF8.GetBytes(text)), group);

    private static T Run<T>(WindowHost host, Func<Task<T>> scenario)
    {
        Task<T>? task = null;
        host.Loop.Run(() => task = scenario());
        for (var i = 0; i < 3000 && !task!.IsCompleted; i++)
            host.RunFrame();
        Assert.True(task!.IsCompleted, "the scenario did not finish in time");
        return task.GetAwaiter().GetResult();
    }

    private static void Run(WindowHost host, Func<Task> scenario) => Run(host, async () =>
    {
        await scenario();
        return true;
    });
}
