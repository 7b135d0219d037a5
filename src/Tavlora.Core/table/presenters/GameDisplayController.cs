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
