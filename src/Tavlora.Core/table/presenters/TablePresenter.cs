using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A named state of a table with the presenters shown in it.</summary>
public sealed class TableStateData
{
    public string stateName = string.Empty;
    public List<VisualPresenter> presenters = new();

    /// <summary>The structure presenters of the state, in registration order.</summary>
    public List<StructurePresenter> structures => presenters.OfType<StructurePresenter>().ToList();

    /// <summary>The widget presenters of the state, in registration order.</summary>
    public List<WidgetPresenter> widgets => presenters.OfType<WidgetPresenter>().ToList();
}

/// <summary>The interface layer of a table: its full area and, under it, the safe-zone content area, and a blocker that swallows touches while on.</summary>
public sealed class TableHud
{
    public readonly VisualPresenter fullArea = VisualPresenter.CreateObject("Table Hud", null);
    public readonly VisualPresenter hudContent;

    /// <summary>The blocker is on: touches on the interface layer go nowhere.</summary>
    public bool blockingState;

    public TableHud() => hudContent = VisualPresenter.CreateObject("Hud Content", fullArea);

    /// <summary>The display the layer draws to: 0 on the main display, 1 on the other.</summary>
    public int targetDisplay;

    /// <summary>How the layer scales with its screen: 1 by the height (portrait), 0 by the width (landscape).</summary>
    public float matchWidthOrHeight = 1f;

    /// <summary>The camera the layer and its safe area are drawn by.</summary>
    public Camera? hudCamera;

    /// <summary>The safe-area behaviour keeps the content inside the screen's safe area (not on a TV).</summary>
    public bool safeAreaEnabled = true;

    /// <summary>How far from its camera the layer lies.</summary>
    public float planeDistance = kHudPlaneDistance;

    public const float kHudPlaneDistance = 10f;

    /// <summary>The layer's canvas and safe-area behaviour, once the layer lies in a scene.</summary>
    public Canvas? canvas;

    public SafeAreaBehaviour? safeArea;

    public bool BlockingState => blockingState;

    public VisualPresenter Content => hudContent;

    public Camera? HudCamera => hudCamera;

    /// <summary>
    /// Readies the layer for its display: the display it draws to, scaling by the height in portrait and by the
    /// width in landscape, its camera (and its safe area's), the safe area on except on a TV, 10 units from the
    /// camera, the blocker off.
    /// </summary>
    public void Setup(DisplayData displayData, Camera? hudCam, bool isPortrait)
    {
        targetDisplay = displayData.mainDisplay ? 0 : 1;
        matchWidthOrHeight = isPortrait ? 1f : 0f;
        hudCamera = hudCam;
        safeAreaEnabled = Tavlora.Core.Utils.PlatformDetector.GetCurrentPlatform() != Tavlora.Core.Utils.PlatformType.tv;
        planeDistance = kHudPlaneDistance;
        Apply();
        SetInputBlocker(false);
    }

    /// <summary>Puts the set-up on the layer's canvas and safe-area behaviour, when they exist.</summary>
    public void Apply()
    {
        if (canvas is { IsDestroyed: false } layerCanvas)
            layerCanvas.MatchWidthOrHeight = matchWidthOrHeight;
        if (safeArea is { IsDestroyed: false } area)
        {
            area.SetCamera(hudCamera);
            area.Enabled = safeAreaEnabled;
        }
    }

    /// <summary>The object that swallows touches on the layer while the blocker is on, once the layer lies in a scene.</summary>
    public SceneObject? inputBlocker;

    /// <summary>Switches the touch blocker on or off: while on, a see-through cover over the whole layer takes its touches.</summary>
    public void SetInputBlocker(bool state)
    {
        blockingState = state;
        if (state && inputBlocker is not { IsDestroyed: false } && fullArea.IsInScene)
        {
            inputBlocker = new SceneObject("Input Blocker", new RectTransform());
            inputBlocker.SetParent(fullArea.SceneObject, worldPositionStays: false);
            ((RectTransform)inputBlocker.Transform).Stretch();
            inputBlocker.AddComponent<Image>(i => i.Color = Tavlora.Engine.Graphics.Color.White with { A = 0f });
        }
        if (inputBlocker is not { IsDestroyed: false } blocker)
            return;
        // Last under the layer: drawn, and touched, before every widget of the table.
        blocker.SetAsLastSibling();
        blocker.SetActive(state);
    }
}

/// <summary>
/// One table of a display: a scene component with its block, id and owner, its states and containers, its
/// object tree (the background canvas, the table object, the interface layer, drawn in that order) and its
/// registered presenters.
/// </summary>
/// <remarks>
/// A table made for a display shown on a screen (<see cref="GameDisplayController.ShowOn"/>) lies in that
/// display's match screen and only the display's current table is shown; without a screen the table and its
/// objects exist outside every scene.
/// </remarks>
public class TablePresenter : Behaviour, IDisplayRoleOwner
{
    private readonly List<VisualPresenter> _presenters = new();

    public string? title;
    public string? ownerId;
    public TableBlock? block;
    public string? tableId;
    public GameDisplayController? display;

    /// <summary>The display the table belongs to.</summary>
    public GameDisplayController? displayController => display;

    /// <summary>The table is shown on the main display (a table not yet given a display counts as the main one's).</summary>
    public bool isMainDisplay => display?.displayData.mainDisplay ?? true;
    public GameOrientation orientation;
    public List<ContainerBlock?> containers = new();
    public List<TableStateData> states = new();
    public string? activeStateName;
    /// <summary>The table is the shown one (every table counts as shown until its display shows one).</summary>
    public bool isTableVisible = true;

    /// <summary>Raised with the new visibility when <see cref="isTableVisible"/> changes, and at the table's first show.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<bool> OnTableVisibilityChange = new();

    private bool _updatedOnce;

    /// <summary>The table's display has shown it (and it is shown now): its presenters have heard that it became visible.</summary>
    public bool IsSeen => isTableVisible && _updatedOnce;

    /// <summary>Distance of the background canvas from the camera.</summary>
    public const float kPlaneDistance = 17.9f;

    /// <summary>How much shorter the interface content is made on a shared device, in interface units.</summary>
    public const float kSharedDeviceHudInset = 80f;

    /// <summary>Where the table lies in the world: 50 further along x for each table of the match.</summary>
    public System.Numerics.Vector3 worldPosition;

    /// <summary>The table's object in its display's world, once the display is shown on a screen.</summary>
    public SceneObject? worldObject;

    /// <summary>The reference height of the table's interface layer, in interface units (0: not known).</summary>
    public float hudReferenceHeight;

    private System.Numerics.Vector2 _tableSizeRaw;

    /// <summary>
    /// The table's size in world units: 10 high and as wide as the display's aspect ratio gives, in the table's
    /// orientation; on a shared device 80 interface units shorter, which also keeps the camera's shared-device
    /// offset up to date.
    /// </summary>
    public System.Numerics.Vector2 tableSize
    {
        get
        {
            var raw = _tableSizeRaw;
            var shared = Tavlora.Core.Net.SharedDeviceService.Instance;
            if (shared.IsSharingDevice() && hudReferenceHeight > 0f)
            {
                shared.cameraYOffset = raw.Y * (kSharedDeviceHudInset / hudReferenceHeight) * 0.5f;
                return new System.Numerics.Vector2(raw.X, (1f - kSharedDeviceHudInset / hudReferenceHeight) * raw.Y);
            }
            // Without a known interface height there is nothing to take off.
            shared.cameraYOffset = 0f;
            return raw;
        }
        set => _tableSizeRaw = value;
    }

    /// <summary>The size of a table on a display of <paramref name="display"/>: 10 high, its width by the aspect ratio in that orientation.</summary>
    public static System.Numerics.Vector2 SizeFor(DisplayData display, GameOrientation tableOrientation)
    {
        var size = display.GetLandscapeSize(tableOrientation == GameOrientation.Landscape);
        return size.Y > 0f ? new System.Numerics.Vector2(10f * size.X / size.Y, 10f) : new System.Numerics.Vector2(0f, 10f);
    }

    public bool IsVisible() => isTableVisible;

    /// <summary>The state named <see cref="activeStateName"/>, or null.</summary>
    public TableStateData? activeState => states.FirstOrDefault(s => string.Equals(s.stateName, activeStateName, StringComparison.Ordinal));

    /// <summary>
    /// Shows or hides the table: the first state becomes active if none is, the table's layers follow, a shown
    /// table places its presenters (telling them when it just became visible), and a change is announced.
    /// </summary>
    public void UpdateTable(bool visibility)
    {
        // Until its display first shows or hides it, a table counts as shown but was never seen: its first show is
        // announced like every later one.
        var seen = IsSeen;
        var changed = visibility != isTableVisible || (visibility && !_updatedOnce);
        _updatedOnce = true;
        isTableVisible = visibility;
        if (activeStateName == null && states.Count > 0)
            activeStateName = states[0].stateName;
        foreach (var layer in new[] { hud.fullArea, backgroundCanvas })
        {
            if (layer.IsInScene)
                layer.SceneObject.SetActive(visibility);
        }
        if (visibility)
            UpdateContainersStateData(!seen);
        if (changed)
            OnTableVisibilityChange.Trigger(visibility);
    }

    /// <summary>The table's own object: structures are created under it.</summary>
    public readonly VisualPresenter tableObject = VisualPresenter.CreateObject(TableBlock.kTable, null);

    public readonly TableHud hud = new();

    /// <summary>The canvas the table's background lies on.</summary>
    public readonly VisualPresenter backgroundCanvas = VisualPresenter.CreateObject("Background Canvas", null);

    /// <summary>The table's background, once made.</summary>
    public VisualPresenter? background;

    /// <summary>The display's screen camera.</summary>
    public DisplayCamera? tableCamera => display?.screenCam;

    /// <summary>The engine camera filming the table, once the display is shown on a screen.</summary>
    public Tavlora.Engine.Rendering.Camera? WorldCamera => display?.screenCam.camera;

    /// <summary>The presenters shown in the active state, ordered by their position z, after the last update.</summary>
    public List<VisualPresenter> shownPresenters = new();

    /// <summary>Puts the table's objects under its own scene object: background canvas, table object, interface layer.</summary>
    protected override void Awake()
    {
        foreach (var layer in new[] { backgroundCanvas, tableObject, hud.fullArea })
            layer.PutUnder(SceneObject);
    }

    /// <summary>The presenters registered on the table, in registration order.</summary>
    public IReadOnlyList<VisualPresenter> Presenters => _presenters;

    public void Setup(TableBlock tableBlock, GameDisplayController displayController, string id, string owner, List<ContainerBlock?> tableContainers, GameOrientation tableOrientation)
    {
        block = tableBlock;
        display = displayController;
        tableId = id;
        ownerId = owner;
        title = id;
        containers = tableContainers;
        orientation = tableOrientation;
        _tableSizeRaw = SizeFor(displayController.displayData, tableOrientation);
        hud.Setup(displayController.displayData, displayController.screenCam.camera, tableOrientation == GameOrientation.Portrait);
    }

    public void RegisterPresenter(VisualPresenter presenter)
    {
        presenter.table = this;
        if (!_presenters.Contains(presenter))
            _presenters.Add(presenter);
    }

    /// <summary>Registers a presenter on the table and in each named state.</summary>
    public void RegisterPresenterForStates(VisualPresenter presenter, IEnumerable<string>? stateNames)
    {
        RegisterPresenter(presenter);
        foreach (var name in stateNames ?? [])
        {
            var state = states.FirstOrDefault(s => string.Equals(s.stateName, name, StringComparison.Ordinal));
            if (state != null && !state.presenters.Contains(presenter))
                state.presenters.Add(presenter);
        }
    }

    public void UnregisterPresenter(VisualPresenter presenter)
    {
        _presenters.Remove(presenter);
        foreach (var state in states)
            state.presenters.Remove(presenter);
    }

    /// <summary>
    /// True when a resumed match can keep the table's objects: the table's object and its direct children exist, and
    /// so does every registered presenter (the first missing one is logged).
    /// </summary>
    public bool CheckResume()
    {
        if (IsDestroyed || (HasSceneObject && !CheckResumeCrawler(SceneObject)))
            return false;
        foreach (var presenter in _presenters)
        {
            if (!VisualPresenter.Exists(presenter))
            {
                Tavlora.Engine.Diagnostics.Log.Info("ResumeFailed: " + presenter);
                return false;
            }
        }
        return true;
    }

    /// <summary>False when the object or one of its direct children was destroyed (the first such child is logged).</summary>
    public static bool CheckResumeCrawler(SceneObject? item)
    {
        if (!SceneObject.Exists(item))
            return false;
        foreach (var child in item!.Children)
        {
            if (!SceneObject.Exists(child))
            {
                Tavlora.Engine.Diagnostics.Log.Info("ResumeCrawlerFailed: " + child);
                return false;
            }
        }
        return true;
    }

    /// <summary>Switches the interface layer's touch blocker.</summary>
    public void SetHudBlockerState(bool state) => hud.SetInputBlocker(state);

    private bool _isSelectingPieceAction;

    /// <summary>
    /// The table is in piece-selection mode; when it ends, every pool of the active state deselects its pieces, and
    /// every widget of the active state is told (stock buttons hide while the table is selecting).
    /// </summary>
    public bool IsSelectingPieceAction
    {
        get => _isSelectingPieceAction;
        set
        {
            _isSelectingPieceAction = value;
            if (activeState is not { } state)
                return;
            if (!value)
            {
                foreach (var pool in state.structures.OfType<Tavlora.Core.Table.Pieces.PoolPresenter>())
                    pool.DeselectAllPieces();
            }
            foreach (var widget in state.widgets)
                widget.TableSelectionChanged();
        }
    }

    /// <summary>Activates the first state.</summary>
    public void TurnOnDefaultState()
    {
        if (states.Count > 0)
            TurnOnState(states[0].stateName);
    }

    /// <summary>Makes the state active and places the containers' presenters for it.</summary>
    public void TurnOnState(string stateName)
    {
        activeStateName = stateName;
        UpdateContainersStateData(false);
    }

    /// <summary>Places or hides every container's presenters for the active state and orders the shown ones by z.</summary>
    public void UpdateContainersStateData(bool becameVisible)
    {
        var localPlay = block?.Controller?.LocalPlay ?? false;
        var shown = new List<VisualPresenter>();
        foreach (var container in containers)
        {
            if (container == null)
                continue;
            container.UpdateChildrenStateData(isTableVisible, becameVisible, tableId, activeStateName, localPlay);
            if (container.GetActivePresenter(activeStateName, tableId, localPlay) is { } active)
                shown.Add(active);
        }
        shownPresenters = shown.OrderBy(p => p.PositionZ).ToList();
        // Larger z draws over smaller; among equal z the later container wins.
        foreach (var presenter in shownPresenters)
        {
            if (presenter.IsInScene)
                presenter.SceneObject.SetAsLastSibling();
        }
        display?.UpdateCameraData();
    }
}
