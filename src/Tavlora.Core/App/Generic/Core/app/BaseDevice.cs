using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// A display of the application (the phone or the second display): its camera, its canvas with the parent of
/// the conventional screens, its two retained-mode panels (screens and overlays) and its stack of screen
/// descriptors, through which all navigation goes.
/// </summary>
/// <remarks>
/// Closing a screen takes it off the stack at once and marks the display dirty; the next frame the display
/// reloads its new top screen and deletes the closed views. Handlers the display puts on static events are
/// taken off when it is destroyed, so a restart leaves none behind.
/// </remarks>
public abstract partial class BaseDevice : AppBaseSceneSystem
{
    /// <summary>Serialises the creation of overlays across both displays.</summary>
    private static readonly SemaphoreSlim fileLock = new(1, 1);

    private bool _isActive;
    private DisplayData _display = new();
    private bool _subscribedQuality;

    /// <summary>The screens of this display; the top one is shown. Null until the load.</summary>
    public Stack<BaseViewData>? stack { get; private set; }

    /// <summary>Elements shown or hidden with the screens' overlay flag (the chat overlay and the like).</summary>
    public List<VisualElement>? extraUIElements { get; private set; }

    /// <summary>The display's camera.</summary>
    public Camera? deviceCamera { get; set; }

    /// <summary>The display's canvas; display-wide objects are created under it.</summary>
    public Canvas? deviceCanvas { get; set; }

    /// <summary>The canvas root that reports resolution and orientation changes.</summary>
    public AppCanvas? redimensionDetector { get; set; }

    /// <summary>The scaler of the canvas (the engine's canvas scales itself).</summary>
    public Canvas? canvasScaler => deviceCanvas;

    /// <summary>The parent under which conventional screens are created.</summary>
    public RectTransform? screensParent { get; set; }

    /// <summary>The display's touch input, for a running match's display.</summary>
    public object? inputManager { get; set; }

    /// <summary>The settings of the panel retained-mode screens are drawn on; none gives default settings.</summary>
    public AssetReference? panelScreenSettingsReference { get; set; }

    /// <summary>The settings of the overlay panel; none gives default settings.</summary>
    public AssetReference? panelOverlaySettingsReference { get; set; }

    /// <summary>The full-screen overlay templates of this display.</summary>
    public List<AssetReference> overlayScreens { get; set; } = [];

    public PanelSettings? panelScreenSettings { get; set; }

    public PanelSettings? panelOverlaySettings { get; set; }

    /// <summary>The engine display this device draws on.</summary>
    public Display? EngineDisplay { get; set; }

    /// <summary>The panel retained-mode screens are shown on (made by the load).</summary>
    public Panel? ScreenPanel { get; private set; }

    /// <summary>The panel overlays are shown on (made by the load).</summary>
    public Panel? OverlayPanel { get; private set; }

    /// <summary>The overlays were created.</summary>
    public bool hasSpawnedOverlays { get; private set; }

    /// <summary>Raised with a descriptor after it was pushed and after every reload on an active display.</summary>
    public EventTrigger<BaseViewData> OnScreenOpens { get; } = new();

    /// <summary>The stack changed; the display rebuilds on the next frame.</summary>
    public bool isDirty { get; private set; }

    /// <summary>Raised after the camera was updated.</summary>
    public EventTrigger OnUpdateCams { get; } = new();

    /// <summary>The retained-mode screens are shown.</summary>
    public bool showingUIToolkit { get; private set; } = true;

    /// <summary>Raised with the new value of <see cref="showingUIToolkit"/>.</summary>
    public EventTrigger<bool> OnShowUIToolkitChange { get; } = new();

    /// <summary>The running or last rebuild.</summary>
    public UniTracker reopeningTaskTracker { get; private set; } = UniTracker.Empty;

    /// <summary>The display is on; writing it also switches the camera's object on or off.</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            if (deviceCamera != null && !deviceCamera.IsDestroyed)
                deviceCamera.SceneObject.SetActive(value);
        }
    }

    /// <summary>The size and kind of the physical display; writing it tells the canvas root its size.</summary>
    public DisplayData display
    {
        get => _display;
        set
        {
            _display = value ?? new DisplayData();
            redimensionDetector?.UpdateDisplaySize(_display.displaySize);
        }
    }

    /// <summary>0 for the phone, 1 for the second display.</summary>
    public abstract int DisplayNumber { get; }

    public bool isMainDisplay => DisplayNumber == 0;

    public GameBox.Runtime.GameOrientation orientation => redimensionDetector?.orientation ?? GameBox.Runtime.GameOrientation.Portrait;

    public EventTrigger? OnResolutionChange => redimensionDetector?.OnResolutionChange;

    public EventTrigger? OnOrientationChange => redimensionDetector?.OnOrientationChange;

    public int StackSize => stack?.Count ?? 0;

    public int viewsToDeleteCount => viewsToDelete.Count;

    internal List<BaseViewData> viewsToDelete { get; } = [];

    internal bool extraElementsVisibilityState { get; private set; } = true;

    /// <summary>
    /// Builds a display object: the device behaviour on a root with a camera, a canvas (with its canvas root) and
    /// the screens parent under the canvas, drawing on <paramref name="engineDisplay"/>.
    /// </summary>
    public static T Create<T>(Display? engineDisplay, Action<T>? configure = null)
        where T : BaseDevice, new()
    {
        var root = new SceneObject(typeof(T).Name, new RectTransform());
        var cameraObject = new SceneObject("Camera");
        cameraObject.SetParent(root, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.SetParent(root, worldPositionStays: false);
        var canvas = canvasObject.AddComponent<Canvas>(c => c.Display = engineDisplay);
        var detector = canvasObject.AddComponent<AppCanvas>();
        var screens = new SceneObject("Screens", new RectTransform());
        screens.SetParent(canvasObject, worldPositionStays: false);
        var screensRect = ((RectTransform)screens.Transform).Stretch();
        if (engineDisplay != null)
            canvas.UpdateCanvas(engineDisplay.Size);
        return root.AddComponent<T>(device =>
        {
            device.EngineDisplay = engineDisplay;
            device.deviceCamera = camera;
            device.deviceCanvas = canvas;
            device.redimensionDetector = detector;
            device.screensParent = screensRect;
            configure?.Invoke(device);
        });
    }

    /// <summary>True when both panel settings are loaded.</summary>
    public bool CanUpdateScreen() => panelScreenSettings != null && panelOverlaySettings != null;

    /// <summary>Turns post-processing on from medium quality up (the engine's cameras have none: nothing to set).</summary>
    public void SetupByQuality()
    {
    }

    /// <summary>Runs <see cref="SetupByQuality"/> for a new quality level.</summary>
    public void OnQualityChange(QualityEnum quality) => SetupByQuality();

    /// <summary>The display's load: stack, panels, first set-up, camera, quality and resolution subscriptions.</summary>
    protected override async Task _Load(bool force)
    {
        stack = new Stack<BaseViewData>();
        extraUIElements = [];
        panelScreenSettings = await LoadPanelSettings(panelScreenSettingsReference);
        panelOverlaySettings = await LoadPanelSettings(panelOverlaySettingsReference);
        await UpdateDisplay(null);
        PointAtDisplay();
        SetupByQuality();
        if (!_subscribedQuality)
        {
            AppQuality.OnQualityChange.subscribe += OnQualityChange;
            _subscribedQuality = true;
        }
        UpdateCams();
        if (redimensionDetector != null)
        {
            redimensionDetector.OnResolutionChange.subscribe -= UpdateCams;
            redimensionDetector.OnResolutionChange.subscribe += UpdateCams;
        }
    }

    /// <summary>Sets the display up for a screen (none: for no screen).</summary>
    public virtual async Task UpdateDisplay(BaseViewData? viewData)
    {
        await Awaitables.WaitUntil(CanUpdateScreen, loop: Loop);
        if (screensParent == null || screensParent.IsDestroyed)
            return;
        screensParent.SceneObject.SetActive(viewData is not { hideConventionalUI: true });
        var match = ViewIsWideScreen(viewData) ? 0.55f : 1f;
        if (canvasScaler != null)
            canvasScaler.MatchWidthOrHeight = match;
        panelScreenSettings!.Match = match;
        panelOverlaySettings!.Match = match;
    }

    /// <summary>Whether a screen is laid out wide.</summary>
    public virtual bool ViewIsWideScreen(BaseViewData? viewData) =>
        viewData != null ? viewData.ViewOrientation() != ScreenOrientation.Portrait : display.displaySize.X > display.displaySize.Y;

    /// <summary>The back action of the display; nothing in the base.</summary>
    public virtual void GoBackOnFirst()
    {
    }

    /// <summary>Resets the camera's aspect to the screen's, then raises <see cref="OnUpdateCams"/>.</summary>
    public virtual void UpdateCams()
    {
        if (deviceCamera != null && !deviceCamera.IsDestroyed)
            deviceCamera.ResetAspect();
        OnUpdateCams.Trigger();
    }

    /// <summary>The rebuild trigger: starts one rebuild when dirty and none runs.</summary>
    protected override void Update()
    {
        if (!isDirty || (reopeningTaskTracker.HasStarted() && !reopeningTaskTracker.HasCompleted()))
            return;
        isDirty = false;
        reopeningTaskTracker = new UniTracker(ReopenViewBeforeCloses());
    }

    protected override void OnDisable()
    {
        CleanUpStack();
    }

    protected override void OnDestroy()
    {
        if (redimensionDetector != null)
            redimensionDetector.OnResolutionChange.subscribe -= UpdateCams;
        CleanUpStack();
        RemoveStaticHandlers();
    }

    /// <summary>Takes the display's handlers off static events and its panels off the engine display.</summary>
    protected void RemoveStaticHandlers()
    {
        if (_subscribedQuality)
        {
            AppQuality.OnQualityChange.subscribe -= OnQualityChange;
            _subscribedQuality = false;
        }
        ScreenPanel?.Close();
        OverlayPanel?.Close();
    }

    protected void CleanUpStack()
    {
        if (stack == null)
            return;
        foreach (var descriptor in stack.ToArray())
        {
            try
            {
                descriptor.CleanUp();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Cleaning up {descriptor.GetType().Name} failed");
            }
        }
    }

    /// <summary>Draws the canvas and the panels on the engine display numbered <see cref="DisplayNumber"/>.</summary>
    private void PointAtDisplay()
    {
        EngineDisplay ??= DisplaySystem.Current is { } system ? (DisplayNumber == 0 ? system.Phone : system.Tv) : null;
        if (deviceCanvas != null)
            deviceCanvas.Display = EngineDisplay;
        if (EngineDisplay == null)
            return;
        ScreenPanel ??= new Panel(EngineDisplay, panelScreenSettings, 100, DisplayNumber == 0 ? "MainScreenPanel" : "SecondaryScreenPanel");
        OverlayPanel ??= new Panel(EngineDisplay, panelOverlaySettings, 200, DisplayNumber == 0 ? "MainOverlayPanel" : "SecondaryOverlayPanel");
        deviceCanvas?.UpdateCanvas(EngineDisplay.Size);
    }

    private static async Task<PanelSettings> LoadPanelSettings(AssetReference? reference)
    {
        if (reference == null)
            return new PanelSettings();
        var loaded = await AppAssetGroups.LoadAsset<PanelSettings>(reference, AppAssetGroups.CORE_TAG);
        if (loaded != null)
            return loaded;
        Log.Warning($"The panel settings {reference} cannot be loaded; the display uses default settings");
        return new PanelSettings();
    }
}
