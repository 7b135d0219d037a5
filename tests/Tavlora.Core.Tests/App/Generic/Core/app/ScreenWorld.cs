/*
 * Builds a headless world for screen tests: a frame pump, displays, a phone, a TV and a loader
 * that knows the small screens defined below. The constructor replaces the static loader and
 * preference store, and Dispose puts the remembered ones back, so a world must be disposed before
 * other code relies on that state. Run starts work on the pump and steps frames until it ends, and
 * LoadDevices uses it to load both devices. Each screen pairs a data class, whose Key finds its
 * template, with a nested View that counts its hooks, offers buttons or paints a box.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>
/// The screen tests run alone: beside them the rules tests lose their worlds' teams and blocks, so some state
/// the screens share with the rules runtime is not yet per device.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    /// <summary>
    /// A constant because the attributes that name the collection accept only compile-time values.
    /// </summary>
    public const string Name = "Screens";
}

/// <summary>A headless pump with displays, a phone and a TV device, and test screens registered as built-in templates.</summary>
public sealed class ScreenWorld : IDisposable
{
    /// <summary>
    /// Both previous values are read before the constructor replaces them, so nested worlds would
    /// have to be disposed in reverse order to end with the right ones.
    /// </summary>
    private readonly AssetLoader _previousLoader;
    private readonly IPrefsStore _previousStore;

    /// <summary>
    /// With createDevices false, Phone and Tv stay null although their types say otherwise, so
    /// LoadDevices cannot be used and the test has to create its own devices.
    /// </summary>
    public ScreenWorld(bool tvConnected = false, bool createDevices = true)
    {
        Engine.UI.ModalDialog.CloseAll();
        Pump = new FramePump();
        AppLoader.TextsReady = static () => true;
        Displays = new DisplaySystem(Pump.Loop, new DisplaySettings { TvConnected = tvConnected });
        _previousLoader = AppAssetGroups.Loader;
        _previousStore = PlayerPrefsService.Store;
        PlayerPrefsService.Store = new MemoryPrefsStore();
        Loader = new AssetLoader(new AssetCatalogue());
        AppAssetGroups.Loader = Loader;
        // Done with the new loader already in place and before any template is registered, so
        // nothing an earlier test left in the static groups or tasks mixes with this world.
        AppAssetGroups.ResetGroups();
        ScreenCreationTask.screenTasks.Clear();
        Register<ScreenA.View>(ScreenA.Key);
        Register<ScreenB.View>(ScreenB.Key);
        Register<UniqueScreen.View>(UniqueScreen.Key);
        Register<Popup.View>(Popup.Key);
        Register<ButtonPopup.View>(ButtonPopup.Key);
        Register<UiScreen.View>(UiScreen.Key);
        Register<UiScreen2.View>(UiScreen2.Key);
        Register<KeptScreen.View>(KeptScreen.Key);
        Register<LandscapeScreen.View>(LandscapeScreen.Key);
        Loader.RegisterBuiltIn("loader", new Template("Loader").With<AppLoader>(), AppAssetGroups.CORE_TAG);
        LoaderObject = new SceneObject("Loader");
        AppLoaderInstance = LoaderObject.AddComponent<AppLoader>();
        if (!createDevices)
            return;
        Phone = BaseDevice.Create<AppPhone>(Displays.Phone);
        Tv = BaseDevice.Create<AppTV>(Displays.Tv);
    }

    public FramePump Pump { get; }

    public DisplaySystem Displays { get; }

    public AssetLoader Loader { get; }

    public SceneObject LoaderObject { get; }

    public AppLoader AppLoaderInstance { get; }

    public AppPhone Phone { get; } = null!;

    public AppTV Tv { get; } = null!;

    /// <summary>
    /// The stretched RectTransform makes the view fill its parent, and ButtonPopup.View depends on
    /// it when it casts its Transform. The key must equal the one the screen's GetTemplateReference
    /// returns, or the screen will not find its template.
    /// </summary>
    public void Register<TView>(string key, string group = "APP_MENU")
        where TView : BaseAppView, new() =>
        Loader.RegisterBuiltIn(key, new Template(key).WithTransform<RectTransform>(r => r.Stretch()).With<TView>(), group);

    /// <summary>Runs <paramref name="scenario"/> on the loop and steps frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> scenario, int maxFrames = 600)
    {
        Task<T>? task = null;
        Pump.Run(() =>
        {
            task = scenario();
            return task;
        });
        // Frames cost no real time, so work the scenario hands off the loop (files, sockets) gets a short real wait
        // between rounds of frames: a busy machine slows it down but does not fail it.
        var done = false;
        // At the default of 600 frames this allows up to 60,000 frames, plus at most about 10 s of
        // real waiting in 100 rounds of 100 ms.
        for (var round = 0; round < 100 && !done; round++)
        {
            done = Pump.StepUntil(() => task!.IsCompleted, maxFrames);
            // The wait also ends when a continuation is queued on the loop, because only another
            // round of frames can run it; waiting for the task alone would waste the full 100 ms.
            if (!done)
                SpinWait.SpinUntil(() => task!.IsCompleted || Pump.Loop.SynchronizationContext.PendingCount > 0, TimeSpan.FromMilliseconds(100));
        }
        Assert.True(done, "the scenario did not finish in time");
        // A failed scenario also counts as completed, so it gets past the assertion and its own
        // exception is thrown here, not wrapped in an AggregateException.
        return task!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returning a value makes the lambda a Func&lt;Task&lt;bool&gt;&gt;, which selects the generic
    /// overload above. Without the return it would bind to this same method and recurse without
    /// end.
    /// </summary>
    public void Run(Func<Task> scenario, int maxFrames = 600) => Run(async () =>
    {
        await scenario();
        return true;
    }, maxFrames);

    public void LoadDevices()
    {
        // Both loads share one Run, so the same frames drive them side by side.
        Run(() => Task.WhenAll(Phone.Load(), Tv.Load()));
    }

    public void Dispose()
    {
        // Roots are destroyed first, while the loader, displays and pump they may use still exist.
        // The copy keeps the enumeration steady while objects disappear.
        foreach (var root in Pump.Loop.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyImmediate();
        AppAssetGroups.ResetGroups();
        AppAssetGroups.Loader = _previousLoader;
        PlayerPrefsService.Store = _previousStore;
        ScreenCreationTask.screenTasks.Clear();
        AppLoader.ResetLoadingBar();
        Engine.UI.ModalDialog.CloseAll();
        // The displays were built on the pump's loop, so they go before the pump.
        Displays.Dispose();
        Pump.Dispose();
    }
}

/// <summary>A view that counts its hooks and redraws.</summary>
public abstract class CountingView : BaseAppView
{
    public int Opens { get; private set; }

    public int Reloads { get; private set; }

    public int Closes { get; private set; }

    public int Redraws { get; private set; }

    public override Task OnScreenOpen()
    {
        // Counted before the base hook is called, so the count includes an open whose base task is
        // still running or has failed; the reload and close hooks do the same.
        Opens++;
        return base.OnScreenOpen();
    }

    public override Task OnScreenReload()
    {
        Reloads++;
        return base.OnScreenReload();
    }

    public override Task OnScreenClose()
    {
        Closes++;
        return base.OnScreenClose();
    }

    protected override void UpdateScreen() => Redraws++;
}

/// <summary>
/// A screen with every default left in place, the plain case beside the variants below; ScreenB
/// differs only in its key, which gives tests two distinct screens to move between.
/// </summary>
public sealed class ScreenA : BaseViewData
{
    public const string Key = "screens/a";

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : CountingView;
}

public sealed class ScreenB : BaseViewData
{
    public const string Key = "screens/b";

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : CountingView;
}

public sealed class UniqueScreen : BaseViewData
{
    public const string Key = "screens/unique";

    public override bool isUnique => true;

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : CountingView;
}

public sealed class KeptScreen : BaseViewData
{
    public const string Key = "screens/kept";

    /// <summary>
    /// Both flags are set together, so a test using this screen alone cannot tell the effect of one
    /// from that of the other.
    /// </summary>
    public override bool keepLoadedEvenOutOfFocus => true;

    public override bool hasCustomReload => true;

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : CountingView;
}

public sealed class LandscapeScreen : BaseViewData
{
    public const string Key = "screens/landscape";

    public override ScreenOrientation ViewOrientation() => ScreenOrientation.LandscapeLeft;

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : CountingView;
}

/// <summary>
/// Popup data paired with a CountingView instead of a PopupView: its hooks can be counted, but it
/// has no close button or background to press.
/// </summary>
public sealed class Popup : PopupViewData
{
    public const string Key = "screens/popup";

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : CountingView;
}

/// <summary>A conventional popup with a close button in its bottom-left quarter and a clickable background.</summary>
public sealed class ButtonPopup : PopupViewData
{
    public const string Key = "screens/button-popup";

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : PopupView
    {
        protected override void Awake()
        {
            base.Awake();
            popupBackGround = MakeButton("Background", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
            // Covers half the width and a quarter of the height from the bottom left, an eighth of
            // the area: about 187 by 203 on a 375 by 812 parent. A click elsewhere can only meet
            // the background.
            closeButton = MakeButton("Close", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.5f, 0.25f));
        }

        private Button MakeButton(string name, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
        {
            var rect = Canvas.CreateElement(name, (RectTransform)Transform);
            rect.AnchorMin = min;
            rect.AnchorMax = max;
            // With no extra size the rectangle is exactly the area between its anchors, so it
            // follows the parent at any resolution.
            rect.SizeDelta = System.Numerics.Vector2.Zero;
            rect.SceneObject.AddComponent<Image>();
            return rect.SceneObject.AddComponent<Button>();
        }
    }
}

/// <summary>A retained-mode screen with a coloured full-screen box.</summary>
public sealed class UiScreen : UIView
{
    public const string Key = "screens/ui";

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : UIScreen
    {
        /// <summary>
        /// Read once, in Awake: a new value reaches only views created afterwards, and being static
        /// it lasts beyond the test that set it.
        /// </summary>
        public static Engine.Graphics.Color Colour { get; set; } = Engine.Graphics.Color.Red;

        protected override void Awake()
        {
            base.Awake();
            var box = new VisualElement("box");
            // The box has no size of its own, so growing is what makes it fill the root; without
            // it there would be no colour to see.
            box.Style.FlexGrow = 1f;
            box.Style.BackgroundColor = Colour;
            uiDocument.Root.Add(box);
        }
    }
}

/// <summary>A second retained-mode screen, not full screen.</summary>
public sealed class UiScreen2 : UIView
{
    public const string Key = "screens/ui2";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : UIScreen
    {
        protected override void Awake()
        {
            base.Awake();
            var box = new VisualElement("box");
            // Absolute placement takes the box out of the flex flow, so the offsets and
            // percentages alone decide its area. The root is given no colour, which lets a screen
            // below show around the box.
            box.Style.Position = Position.Absolute;
            box.Style.Left = 0f;
            box.Style.Top = 0f;
            box.Style.Width = Length.Percent(50);
            box.Style.Height = Length.Percent(50);
            box.Style.BackgroundColor = Engine.Graphics.Color.Blue;
            uiDocument.Root.Add(box);
        }
    }
}
