using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using EngineColor = Tavlora.Engine.Graphics.Color;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// One display of a match: a scene component with its display block, what it is, its tables, its screen holder
/// and popup area.
/// </summary>
/// <remarks>
/// Without a screen the display's world exists outside every scene (the rules build it the same way). Once
/// <see cref="ShowOn"/> gives it an engine display, it draws there as a canvas of one pixel per unit: the
/// camera's colour over the whole display, then the current table (background, table object, interface
/// layer), the animations and transitions over it, and the popups on top.
/// </remarks>
public class GameDisplayController : Behaviour
{
    /// <summary>The drawing order of a match screen among a display's canvases.</summary>
    public const int kScreenSortOrder = 0;

    private Image? _cameraImage;

    /// <summary>The canvas the display draws on, once shown on a screen.</summary>
    public Canvas? screenCanvas;

    /// <summary>
    /// Shows the display's world on an engine display: makes its canvas (its own object carries this component),
    /// the camera's colour, and puts the screen holder, the popup area and the tables made so far in it.
    /// </summary>
    public void ShowOn(Display engineDisplay)
    {
        ArgumentNullException.ThrowIfNull(engineDisplay);
        if (screenCanvas != null)
            return;
        var canvas = Canvas.Create("Game Display " + Title, engineDisplay, kScreenSortOrder);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        screenCanvas = canvas;
        var camera = Canvas.CreateElement("Screen Camera", canvas.RectTransform).Stretch();
        _cameraImage = camera.SceneObject.AddComponent<Image>();
        _cameraImage.RaycastTarget = false;
        canvas.SceneObject.AddComponent(this);
        tablesHolder.parent?.PutUnder(canvas.SceneObject);
        // The world of the tables draws over the screen, and the tables' interface layers and the popups over the world.
        world = WorldLayer.Create("Game World " + Title, engineDisplay, kScreenSortOrder + 1, CameraHeight);
        world.Camera!.FarClipPlane = CameraFarClip;
        screenCam.camera = world.Camera;
        var overlay = Canvas.Create("Game Overlay " + Title, engineDisplay, kScreenSortOrder + 2);
        overlay.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        overlayCanvas = overlay;
        popupsArea.PutUnder(overlay.SceneObject);
        // Until a game screen hands over its own, the display reads its touches itself.
        inputManager ??= world.SceneObject.AddComponent<GameInputManager>(m =>
        {
            m.cam = world.Camera;
            m.display = engineDisplay;
        });
        if (displayData.mainDisplay && TooltipController.Instance == null)
        {
            var tooltips = new SceneObject("Tooltips");
            tooltips.SetParent(world.SceneObject, worldPositionStays: false);
            tooltips.Transform.Position = new System.Numerics.Vector3(0f, TooltipHeight, 0f);
            tooltips.AddComponent<Tavlora.Core.App.Generic.Core.Components.GameplayControls>();
            tooltips.AddComponent<TooltipController>(t => t.displayController = this);
        }
        for (var i = 0; i < tables.Count; i++)
            PutInScene(tables[i], i);
        screenCam.Apply();
        LateUpdate();
    }

    /// <summary>How high above the tables tooltips float, in world units (under the camera, over what stands on the table).</summary>
    public const float TooltipHeight = 5f;

    /// <summary>How far above the shown table the camera stands, in world units.</summary>
    public const float CameraHeight = 10f;

    /// <summary>The camera's far clipping plane: the table and what stands on it, not the tables around.</summary>
    public const float CameraFarClip = 18f;

    /// <summary>How far apart along x the tables of a match lie, in world units.</summary>
    public const float TableSpacing = 50f;

    /// <summary>The display's world (its tables' scene objects and the camera), once shown on a screen.</summary>
    public WorldLayer? world;

    /// <summary>The canvas of the display's interface layers and popups, once shown on a screen.</summary>
    public Canvas? overlayCanvas;

    /// <summary>Destroys the display's screen and everything drawn on it.</summary>
    public void DestroyScreen()
    {
        if (screenCanvas is { } canvas && SceneObject.Exists(canvas.SceneObject))
            canvas.SceneObject.DestroyImmediate();
        screenCanvas = null;
        if (overlayCanvas is { } overlay && SceneObject.Exists(overlay.SceneObject))
            overlay.SceneObject.DestroyImmediate();
        overlayCanvas = null;
        if (world is { } layer && SceneObject.Exists(layer.SceneObject))
            layer.SceneObject.DestroyImmediate();
        world = null;
        screenCam.camera = null;
    }

    /// <summary>Shows only the current table and paints the camera's colour (none: nothing).</summary>
    protected override void LateUpdate()
    {
        if (_cameraImage != null)
            _cameraImage.Color = screenCam.backgroundColor ?? EngineColor.Clear;
        RaiseScreenCovers();
        // Until the screen shows a table, the camera looks at the first one.
        if (!_shownOnce && CurrentTable is { } first && screenCam.camera is { IsDestroyed: false })
        {
            screenCam.position = first.worldPosition + new System.Numerics.Vector3(0f, CameraHeight, 0f);
            screenCam.Apply();
        }
        foreach (var table in tables)
        {
            // Until the screen shows a table, the first one is drawn.
            var shown = !matchHidden && (_shownOnce ? table.isTableVisible : ReferenceEquals(table, CurrentTable));
            if (table.HasSceneObject && !table.IsDestroyed)
                table.SceneObject.SetActive(shown);
            if (table.worldObject is { IsDestroyed: false } worldObject)
                worldObject.SetActive(shown);
            if (table.hud.fullArea.IsInScene && table.HasSceneObject && !ReferenceEquals(table.hud.fullArea.SceneObject.Parent, table.SceneObject))
                table.hud.fullArea.SceneObject.Parent?.SetActive(shown);
        }
    }

    private bool _shownOnce;

    /// <summary>
    /// What lies on the screen beside the tables (transitions, full-screen animations) draws over the tables' world:
    /// each such object draws as a layer of its own above it.
    /// </summary>
    private void RaiseScreenCovers()
    {
        // A game screen's popup area lies in the screen's own canvas, over the world already.
        if (!ReferenceEquals(ScreenHolder, tablesHolder))
            return;
        if (ScreenHolder?.parent is not { IsInScene: true } screen || screenCanvas?.Display is not { } engineDisplay)
            return;
        foreach (var child in screen.SceneObject.Children)
        {
            if ((ScreenHolder.IsInScene && ReferenceEquals(child, ScreenHolder.SceneObject)) || child.GetComponent<Canvas>() != null)
                continue;
            var cover = child.AddComponent<Canvas>();
            cover.OverrideSorting = true;
            cover.SortOrder = kScreenSortOrder + 2;
            cover.Display = engineDisplay;
        }
    }

    private void PutInScene(TablePresenter table, int index)
    {
        if (table.HasSceneObject || tablesHolder is not { IsInScene: true } holder)
            return;
        var made = new SceneObject("Table " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectTransform());
        ((RectTransform)made.Transform).Stretch();
        made.SetParent(holder.SceneObject, worldPositionStays: false);
        made.SetActive(ReferenceEquals(table, CurrentTable));
        made.AddComponent(table);
        if (overlayCanvas != null)
        {
            var hud = new SceneObject("Table Hud " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectTransform());
            ((RectTransform)hud.Transform).Stretch();
            hud.SetParent(overlayCanvas.SceneObject, worldPositionStays: false);
            table.hud.fullArea.PutUnder(hud);
            table.hud.canvas = overlayCanvas;
            table.hud.hudCamera ??= screenCam.camera;
            table.hud.Apply();
            // The interface layer counts one unit a display pixel; a shared device leaves room for its player indicator.
            table.hudReferenceHeight = overlayCanvas.PixelSize.Y;
            if (Tavlora.Core.Net.SharedDeviceService.Instance.IsSharingDevice() && table.hud.hudContent.Rect is { } content)
                content.SizeDelta = new System.Numerics.Vector2(0f, -TablePresenter.kSharedDeviceHudInset);
        }
        if (world != null)
        {
            var worldObject = new SceneObject("Table World " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            worldObject.SetParent(world.SceneObject, worldPositionStays: false);
            worldObject.Transform.Position = table.worldPosition;
            table.worldObject = worldObject;
        }
    }
    public GameDisplayBlock? displayBlock;
    public DisplayData displayData = new();

    /// <summary>The display's orientation (always landscape for a neutral display).</summary>
    public Tavlora.Core.GameBox.Runtime.GameOrientation orientation = Tavlora.Core.GameBox.Runtime.GameOrientation.Portrait;

    /// <summary>The display's block is a spectator block.</summary>
    public bool neutralDisplay;

    /// <summary>The display's tables are hidden (an end-of-match presenter covers them).</summary>
    public bool tablesHidden;

    /// <summary>Hides the display's tables: each is told it is not shown (the end-of-match animations cover them).</summary>
    public virtual void HideTables()
    {
        tablesHidden = true;
        foreach (var table in tables.ToList())
            table.UpdateTable(false);
    }

    /// <summary>Index of the shown table in <see cref="tables"/>.</summary>
    public int tableIndex;

    /// <summary>The table the display shows now; none without tables.</summary>
    public TablePresenter? CurrentTable => tableIndex >= 0 && tableIndex < tables.Count ? tables[tableIndex] : null;

    /// <summary>Index of the table last asked for (the shared device asks by the holder's place in the match); -1 before any switch.</summary>
    public int shownTableIndex = -1;

    /// <summary>Raised with the index asked for when the display switches tables; the in-game shell draws it.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<int> OnShowTable = new();

    /// <summary>Raised with the newly shown table.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<TablePresenter> OnChangeShowTable = new();

    /// <summary>Raised after a hand-over of a shared device, once the new holder's table is shown.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger OnEnsureSharedDevice = new();

    /// <summary>The tables made in the current match on every display of the device; set to 0 when the match sets up its displays.</summary>
    public static int TotalTables
    {
        get => Tavlora.Core.App.Generic.Core.App.AppDevice.Current.Scoped<TableCount>().total;
        set => Tavlora.Core.App.Generic.Core.App.AppDevice.Current.Scoped<TableCount>().total = value;
    }

    /// <summary>The display's touch input, handed over by the game screen.</summary>
    public GameInputManager? inputManager;

    /// <summary>The display's post-processing volume, handed over by the game screen.</summary>
    public Volume? volume;

    /// <summary>Shows the table at <paramref name="index"/> of the display's tables; an index no table has changes nothing but the request's record.</summary>
    public virtual void ShowTable(int index)
    {
        shownTableIndex = index;
        OnShowTable.Trigger(index);
        if (index < 0 || index >= tables.Count)
            return;
        tableIndex = index;
        ShowCurrentTable();
    }

    /// <summary>Shows the next table, after the last the first; nothing without tables.</summary>
    public void ShowNextTable()
    {
        if (tables.Count == 0)
            return;
        tableIndex = (tableIndex + 1) % tables.Count;
        ShowCurrentTable();
    }

    /// <summary>Shows the previous table, before the first the last; nothing without tables.</summary>
    public void ShowPreviousTable()
    {
        if (tables.Count == 0)
            return;
        tableIndex = (tableIndex + tables.Count - 1) % tables.Count;
        ShowCurrentTable();
    }

    /// <summary>
    /// Puts the camera 10 above the current table (its depth moved back by the shared-device offset), shows every
    /// table with the current one's id and hides the others, and tells the input manager and the listeners.
    /// </summary>
    public void ShowCurrentTable()
    {
        if (CurrentTable is not { } current)
            return;
        _shownOnce = true;
        if (inputManager != null)
            inputManager.table = current;
        // Reading the size brings the shared-device offset up to date.
        _ = current.tableSize;
        var offset = Tavlora.Core.Net.SharedDeviceService.Instance.cameraYOffset;
        screenCam.position = current.worldPosition + new System.Numerics.Vector3(0f, CameraHeight, -offset);
        screenCam.farClipPlane = CameraFarClip;
        screenCam.Apply();
        foreach (var table in tables.ToList())
            table.UpdateTable(string.Equals(table.tableId, current.tableId, StringComparison.Ordinal));
        OnChangeShowTable.Trigger(current);
        if (!neutralDisplay)
        {
            if (volume is { IsDestroyed: false })
                volume.Transform.Position = screenCam.position;
            UpdateCameraData();
        }
        LateUpdate();
    }

    /// <summary>Refreshes the camera's stack of post-processing volumes.</summary>
    public void UpdateCameraData() => screenCam.camera?.UpdateVolumeStack();

    /// <summary>The statistics screen is open on the display; closing it runs the callback it was opened with.</summary>
    public bool gameStatsShown;

    private Action? _onGameStatsClosed;

    /// <summary>Raised for the game screen to open the statistics screen, with the callback to run when it closes.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<Action?> OnOpenStats = new();

    /// <summary>Raised for the game screen to close the statistics screen.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger OnHideStats = new();

    /// <summary>Raised when the game screen must rebuild its interface tutorials.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger OnReloadUiTutorials = new();

    /// <summary>Opens the statistics screen; <paramref name="onClose"/> runs when it is closed.</summary>
    public virtual void ShowGameStats(Action? onClose)
    {
        gameStatsShown = true;
        _onGameStatsClosed = onClose;
        OnOpenStats.Trigger(onClose);
    }

    public virtual void HideGameStats()
    {
        gameStatsShown = false;
        OnHideStats.Trigger();
    }

    /// <summary>Asks the game screen to rebuild its interface tutorials.</summary>
    public void ReloadUiTutorials() => OnReloadUiTutorials.Trigger();

    /// <summary>Asks the game screen to switch to shared-device mode.</summary>
    public void TurnIntoSharedDevice() => OnEnsureSharedDevice.Trigger();

    /// <summary>The player closed the statistics screen.</summary>
    public void CloseGameStats()
    {
        gameStatsShown = false;
        var onClose = _onGameStatsClosed;
        _onGameStatsClosed = null;
        onClose?.Invoke();
    }

    /// <summary>The object the display's tables lie in, in the display's own screen under its world.</summary>
    public readonly VisualPresenter tablesHolder = VisualPresenter.CreateObject("Screen Holder", VisualPresenter.CreateObject("Screen", null));

    /// <summary>
    /// The popup area of the game screen: the popup widgets lie in it and animations are created under its parent.
    /// Until a game screen hands over its own, it is the display's own screen.
    /// </summary>
    public VisualPresenter? ScreenHolder;

    public GameDisplayController() => ScreenHolder = tablesHolder;

    /// <summary>Raised with the presenter key when a transition on the display completed.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<string> OnTrasitionComplete = new();

    public void TriggerTransitionEvent(string key) => OnTrasitionComplete.Trigger(key);

    /// <summary>The display's tables, in creation order.</summary>
    public List<TablePresenter> tables = new();

    /// <summary>The display's screen camera.</summary>
    public DisplayCamera screenCam = new();

    /// <summary>The application's generic game backgrounds this display may copy (the shipped felts unless set).</summary>
    public List<VisualPresenter> genericBackgrounds = GenericTableBackground.Shipped();

    /// <summary>The display's own popup layer, over its world, for a display shown without a game screen.</summary>
    public readonly VisualPresenter popupsArea = VisualPresenter.CreateObject("Popups", null);

    /// <summary>The player widgets showing avatars, by table.</summary>
    public readonly List<(string playerId, VisualPresenter presenter, TablePresenter? table)> avatarWidgets = new();

    /// <summary>The display block's title, "_", and the main-display flag.</summary>
    public string Title => displayBlock?.title + "_" + (displayData.mainDisplay ? "True" : "False");

    /// <summary>A new table list, the screen's tables, the first one selected.</summary>
    public virtual void CreateTables()
    {
        tables = new List<TablePresenter>();
        displayBlock?.CreateTables(this);
        tableIndex = 0;
    }

    /// <summary>
    /// A new table, appended to the display's tables, 50 further along x than the match's previous table on any
    /// display; in the display's screen once it has one.
    /// </summary>
    public TablePresenter CreateTableTemplate()
    {
        var table = new TablePresenter { worldPosition = new System.Numerics.Vector3(TableSpacing * (TotalTables + 1), 0f, 0f) };
        TotalTables++;
        tables.Add(table);
        PutInScene(table, tables.Count - 1);
        return table;
    }

    /// <summary>The screen's background for a table, made the first child of the parent.</summary>
    public VisualPresenter? CreateTableBackground(VisualPresenter parent, string? playerId)
    {
        var background = displayBlock?.CreateBackground(parent, playerId);
        if (background == null)
            return null;
        background.SetParent(parent);
        background.SetAsFirstSibling();
        return background;
    }

    /// <summary>The screen's popup widgets, in the game screen's popup area (the display's own popup layer while no game screen handed one).</summary>
    public void CreatePopups() => displayBlock?.AddWidgets(this, ScreenHolder is { } area && !ReferenceEquals(area, tablesHolder) ? area : popupsArea);

    /// <summary>The tutorial texts given to the display, in order; their presenter shows and retires them.</summary>
    public readonly List<TutorialText> tutorialTexts = new();

    /// <summary>Raised with each tutorial text the display is given.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<TutorialText> OnTutorialText = new();

    /// <summary>Gives the display a tutorial text for a player, placed at a container's position when one is given, shown for <paramref name="delay"/> seconds (0: the presenter's own time).</summary>
    public void AddTutorialText(string? playerId, string message, ContainerTransformData? position, float delay) =>
        AddTutorialText(playerId, null, message, position, delay);

    /// <summary>Gives the display a tutorial text of a tutorial block, which decides whether the player still sees it and remembers who did.</summary>
    public void AddTutorialText(string? playerId, TutorialBlockBase? tutorialBlock, string message, ContainerTransformData? position, float delay)
    {
        var text = new TutorialText(playerId, message, position, delay, tutorialBlock);
        tutorialTexts.Add(text);
        OnTutorialText.Trigger(text);
    }

    /// <summary>Supplied by the game screen: whether the player is looking at the gameplay (no menu on top).</summary>
    public Func<bool>? isSeeingGamePlayAction;

    /// <summary>The display's role, taken from its display data when the game screen connects.</summary>
    public DisplayControlType controlType;

    /// <summary>The match's display data and block, stored right after construction.</summary>
    public void SetupFromController(GameDisplayBlock? block, DisplayData data)
    {
        displayBlock = block;
        displayData = data;
    }

    /// <summary>
    /// The game screen connects: its camera, input manager, popup area, gameplay check and post-processing
    /// volume; the custom profile is set up.
    /// </summary>
    public void SetupFromPresenter(Camera? camera, GameInputManager? input, VisualPresenter? popupArea, Func<bool>? isSeeing, Volume? ppVolume)
    {
        // A display shown on a screen films its world through the world's own camera; a screen's camera takes
        // over only where there is none (else the shown table would never come before the world's camera).
        if (camera != null && world?.Camera is not { IsDestroyed: false })
        {
            screenCam.camera = camera;
            screenCam.Apply();
        }
        inputManager = input;
        if (popupArea != null)
            ScreenHolder = popupArea;
        isSeeingGamePlayAction = isSeeing;
        volume = ppVolume;
        controlType = displayData.displayType;
        SetupCustomVolumeProfile();
    }

    /// <summary>True when the game screen says the player sees the gameplay; false when it said nothing.</summary>
    public bool IsSeeingGameplay() => isSeeingGamePlayAction?.Invoke() ?? false;

    /// <summary>The post-processing profile a match sets on the phone, when its game names one.</summary>
    public string? customProfileName;

    /// <summary>The game's phone profile with its effects, when the game gives one (it outranks the bare name).</summary>
    public VolumeProfile? customProfile;

    /// <summary>
    /// Gives the volume a profile of its own, a copy of the game's phone profile (each effect copied in order, the
    /// source's effects marked active), working near the camera; without a profile the volume is switched off.
    /// Nothing on a neutral display or without a volume.
    /// </summary>
    public void SetupCustomVolumeProfile()
    {
        if (neutralDisplay || volume is not { IsDestroyed: false } target)
            return;
        var source = customProfile ?? (string.IsNullOrEmpty(customProfileName) ? null : new VolumeProfile(customProfileName));
        if (source == null)
        {
            target.SceneObject.SetActive(false);
            return;
        }
        target.SceneObject.SetActive(true);
        var copy = new VolumeProfile(source.Name);
        foreach (var effect in source.Effects)
        {
            copy.Add(effect.Clone());
            effect.Active = true;
        }
        target.Profile = copy;
        target.IsGlobal = false;
        UpdateCameraData();
    }

    /// <summary>The match has ended on this display: its tables are no longer drawn.</summary>
    public bool matchHidden;

    /// <summary>
    /// The match ended: its tables (their world, their objects and their interface layers) disappear, the volume stops
    /// using its profile and the camera paints the screen opaque black under the end screens.
    /// </summary>
    public void HideMatch()
    {
        matchHidden = true;
        if (world is { } layer && SceneObject.Exists(layer.SceneObject))
            layer.SceneObject.SetActive(false);
        ResetCustomVolumeProfile();
        screenCam.backgroundColor = EngineColor.Black;
        LateUpdate();
    }

    /// <summary>The volume stops using its profile (the match ended).</summary>
    public void ResetCustomVolumeProfile()
    {
        if (volume is { IsDestroyed: false } target)
            target.Profile = null;
        UpdateCameraData();
    }

    /// <summary>The avatar widgets of the shown table, in a list of its own; empty without a table or widgets.</summary>
    public List<PlayerWidgetData> GetPlayerWidgetsOnCurrentTable() =>
        CurrentTable is { } current
            ? avatarWidgets.Where(w => ReferenceEquals(w.table, current)).Select(w => new PlayerWidgetData(w.playerId, w.presenter)).ToList()
            : new List<PlayerWidgetData>();

    /// <summary>Records a player widget under its table; nothing for a missing player id.</summary>
    public void AddWidgetWithAvatar(string? playerId, VisualPresenter presenter, TablePresenter? table)
    {
        if (!string.IsNullOrEmpty(playerId))
            avatarWidgets.Add((playerId, presenter, table));
    }
}

/// <summary>A presenter that shows a player's avatar.</summary>
public readonly record struct PlayerWidgetData(string playerId, VisualPresenter presenter);

/// <summary>A tutorial text given to a display: for whom, what, where and for how long.</summary>
public sealed record TutorialText(string? playerId, string message, ContainerTransformData? position, float delay,
    TutorialBlockBase? tutorialBlock = null);

/// <summary>The camera a display films its tables with: its colour, place and far clipping plane, kept on the engine camera once there is one.</summary>
public sealed class DisplayCamera
{
    public Tavlora.Engine.Graphics.Color? backgroundColor;

    /// <summary>The camera's world position.</summary>
    public System.Numerics.Vector3 position = new(0f, GameDisplayController.CameraHeight, 0f);

    public float farClipPlane = GameDisplayController.CameraFarClip;

    /// <summary>The engine camera of the display's world, once shown on a screen.</summary>
    public Camera? camera;

    /// <summary>Puts the place and the clipping plane on the engine camera.</summary>
    public void Apply()
    {
        if (camera is not { IsDestroyed: false } engineCamera)
            return;
        engineCamera.Transform.Position = position;
        engineCamera.FarClipPlane = farClipPlane;
    }
}

/// <summary>The device's count of tables made in the current match.</summary>
internal sealed class TableCount
{
    public int total;
}
