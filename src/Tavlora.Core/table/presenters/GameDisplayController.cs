using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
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
        ScreenHolder?.parent?.PutUnder(canvas.SceneObject);
        popupsArea.PutUnder(canvas.SceneObject);
        for (var i = 0; i < tables.Count; i++)
            PutInScene(tables[i], i);
        LateUpdate();
    }

    /// <summary>Destroys the display's screen and everything drawn on it.</summary>
    public void DestroyScreen()
    {
        if (screenCanvas is { } canvas && SceneObject.Exists(canvas.SceneObject))
            canvas.SceneObject.DestroyImmediate();
        screenCanvas = null;
    }

    /// <summary>Shows only the current table and paints the camera's colour (none: nothing).</summary>
    protected override void LateUpdate()
    {
        if (_cameraImage != null)
            _cameraImage.Color = screenCam.backgroundColor ?? EngineColor.Clear;
        foreach (var table in tables)
        {
            if (table.HasSceneObject && !table.IsDestroyed)
                table.SceneObject.SetActive(ReferenceEquals(table, CurrentTable));
        }
    }

    private void PutInScene(TablePresenter table, int index)
    {
        if (table.HasSceneObject || ScreenHolder is not { IsInScene: true } holder)
            return;
        var made = new SceneObject("Table " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectTransform());
        ((RectTransform)made.Transform).Stretch();
        made.SetParent(holder.SceneObject, worldPositionStays: false);
        made.SetActive(ReferenceEquals(table, CurrentTable));
        made.AddComponent(table);
    }
    public GameDisplayBlock? displayBlock;
    public DisplayData displayData = new();

    /// <summary>The display's orientation (always landscape for a neutral display).</summary>
    public Tavlora.Core.GameBox.Runtime.GameOrientation orientation = Tavlora.Core.GameBox.Runtime.GameOrientation.Portrait;

    /// <summary>The display's block is a spectator block.</summary>
    public bool neutralDisplay;

    /// <summary>The display's tables are hidden (an end-of-match presenter covers them).</summary>
    public bool tablesHidden;

    public virtual void HideTables() => tablesHidden = true;

    /// <summary>The table the display shows now.</summary>
    public TablePresenter? CurrentTable;

    /// <summary>Index, in the match's player list, of the player whose table the display shows; -1 before any switch.</summary>
    public int shownTableIndex = -1;

    /// <summary>Raised with the player index when the display switches to that player's table; the in-game shell draws it.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<int> OnShowTable = new();

    /// <summary>Raised after a hand-over of a shared device, once the new holder's table is shown.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger OnEnsureSharedDevice = new();

    /// <summary>Switches the display to the table of the player at that index of the match.</summary>
    public virtual void ShowTable(int playerIndex)
    {
        shownTableIndex = playerIndex;
        OnShowTable.Trigger(playerIndex);
    }

    /// <summary>The statistics screen is open on the display; closing it runs the callback it was opened with.</summary>
    public bool gameStatsShown;

    private Action? _onGameStatsClosed;

    /// <summary>Opens the statistics screen; <paramref name="onClose"/> runs when it is closed.</summary>
    public virtual void ShowGameStats(Action? onClose)
    {
        gameStatsShown = true;
        _onGameStatsClosed = onClose;
    }

    public virtual void HideGameStats() => gameStatsShown = false;

    /// <summary>The player closed the statistics screen.</summary>
    public void CloseGameStats()
    {
        gameStatsShown = false;
        var onClose = _onGameStatsClosed;
        _onGameStatsClosed = null;
        onClose?.Invoke();
    }

    /// <summary>The object the display's screen lies in; animations are created under its parent.</summary>
    public VisualPresenter? ScreenHolder = VisualPresenter.CreateObject("Screen Holder", VisualPresenter.CreateObject("Screen", null));

    /// <summary>Raised with the presenter key when a transition on the display completed.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<string> OnTrasitionComplete = new();

    public void TriggerTransitionEvent(string key) => OnTrasitionComplete.Trigger(key);

    /// <summary>The display's tables, in creation order.</summary>
    public List<TablePresenter> tables = new();

    /// <summary>The display's screen camera.</summary>
    public DisplayCamera screenCam = new();

    /// <summary>The application's generic game backgrounds this display may copy.</summary>
    public List<VisualPresenter> genericBackgrounds = new();

    /// <summary>The display's popup area.</summary>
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
        CurrentTable = tables.Count > 0 ? tables[0] : null;
    }

    /// <summary>A new table, appended to the display's tables; in the display's screen once it has one.</summary>
    public TablePresenter CreateTableTemplate()
    {
        var table = new TablePresenter();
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

    /// <summary>The screen's popup widgets in the display's popup area.</summary>
    public void CreatePopups() => displayBlock?.AddWidgets(this, popupsArea);

    /// <summary>The tutorial texts given to the display, in order; their presenter shows and retires them.</summary>
    public readonly List<TutorialText> tutorialTexts = new();

    /// <summary>Raised with each tutorial text the display is given.</summary>
    public readonly Tavlora.Core.Utils.EventTrigger<TutorialText> OnTutorialText = new();

    /// <summary>Gives the display a tutorial text for a player, placed at a container's position when one is given, shown for <paramref name="delay"/> seconds (0: the presenter's own time).</summary>
    public void AddTutorialText(string? playerId, string message, ContainerTransformData? position, float delay)
    {
        var text = new TutorialText(playerId, message, position, delay);
        tutorialTexts.Add(text);
        OnTutorialText.Trigger(text);
    }

    /// <summary>Records a player widget under its table; nothing for a missing player id.</summary>
    public void AddWidgetWithAvatar(string? playerId, VisualPresenter presenter, TablePresenter? table)
    {
        if (!string.IsNullOrEmpty(playerId))
            avatarWidgets.Add((playerId, presenter, table));
    }
}

/// <summary>A tutorial text given to a display: for whom, what, where and for how long.</summary>
public sealed record TutorialText(string? playerId, string message, ContainerTransformData? position, float delay);

/// <summary>The camera a display draws its tables with (current minimal form: the colour it clears to).</summary>
public sealed class DisplayCamera
{
    public Tavlora.Engine.Graphics.Color? backgroundColor;
}
