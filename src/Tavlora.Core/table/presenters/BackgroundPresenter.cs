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
        display = displayController;
        presenter = popupPresenter;
        ownerId = context?.GetValue(ContextField.PlayerId) as string ?? "neutral";
    }
}
