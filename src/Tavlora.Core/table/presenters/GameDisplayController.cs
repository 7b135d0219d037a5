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

    /// <summary>Lets the display block lay out its tables on this display.</summary>
    public virtual void CreateTables() => displayBlock?.CreateTables(this);
}
