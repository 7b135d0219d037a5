using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>Presenter of a table background.</summary>
public class BackgroundPresenter : VisualPresenter
{
}

/// <summary>A popup of a display: it belongs to a context's player (or "neutral") and follows the display's table.</summary>
public class GameDisplayPopup : VisualPresenter
{
    public GameDisplayController? display;
    public VisualPresenter? presenter;
    public string ownerId = "neutral";

    public void Setup(GameDisplayController displayController, ContextData? context, VisualPresenter popupPresenter)
    {
        if (display != null)
            display.OnChangeShowTable.subscribe -= OnChangeShowTable;
        display = displayController;
        presenter = popupPresenter;
        ownerId = context?.GetValue(ContextField.PlayerId) is string { Length: > 0 } id ? id : "neutral";
        displayController.OnChangeShowTable.subscribe += OnChangeShowTable;
    }

    /// <summary>The popup shows on its owner's table; a neutral popup shows on every table.</summary>
    public void OnChangeShowTable(TablePresenter table)
    {
        if (presenter == null)
            return;
        if (string.Equals(table.ownerId, ownerId, StringComparison.Ordinal))
            presenter.ToogleVisibility(true);
        else
            presenter.ToogleVisibility(string.Equals(ownerId, "neutral", StringComparison.Ordinal));
    }

    protected override void OnDestroy()
    {
        if (display != null)
            display.OnChangeShowTable.subscribe -= OnChangeShowTable;
        base.OnDestroy();
    }
}
