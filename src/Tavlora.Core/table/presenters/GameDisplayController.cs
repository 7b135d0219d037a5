using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Core.Table.Presenters;

/// <summary>One display of a match (current minimal form): its display block and what it is.</summary>
public class GameDisplayController
{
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

    /// <summary>A new table, appended to the display's tables.</summary>
    public TablePresenter CreateTableTemplate()
    {
        var table = new TablePresenter();
        tables.Add(table);
        return table;
    }

    /// <summary>The screen's background for a table, made the first child of the parent.</summary>
    public VisualPresenter? CreateTableBackground(VisualPresenter parent, string? playerId)
    {
        var background = displayBlock?.CreateBackground(parent, playerId);
        if (background == null)
            return null;
        background.SetParent(parent);
        parent.children.Remove(background);
        parent.children.Insert(0, background);
        return background;
    }

    /// <summary>The screen's popup widgets in the display's popup area.</summary>
    public void CreatePopups() => displayBlock?.AddWidgets(this, popupsArea);

    /// <summary>Records a player widget under its table; nothing for a missing player id.</summary>
    public void AddWidgetWithAvatar(string? playerId, VisualPresenter presenter, TablePresenter? table)
    {
        if (!string.IsNullOrEmpty(playerId))
            avatarWidgets.Add((playerId, presenter, table));
    }
}

/// <summary>The camera a display draws its tables with (current minimal form: the colour it clears to).</summary>
public sealed class DisplayCamera
{
    public Tavlora.Engine.Graphics.Color? backgroundColor;
}
