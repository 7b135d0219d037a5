using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>Presenter of a table background.</summary>
public class BackgroundPresenter : VisualPresenter
{
    [VisualAction]
    public void ShowBackgorund() => Show();

    [VisualAction]
    public virtual void HideBackgorund() => Hide();
}

/// <summary>A background with several looks a game switches between: a picture and colours for the back and the front.</summary>
public class DynamicBackgroundPresenter : BackgroundPresenter
{
    /// <summary>The look in use; −1 before the first switch.</summary>
    public int currentBackgroundIndex = -1;

    public List<BackgroundOptions> backgrounds = new();
    public Image? spriteHolder;
    public Image? backgroundSolid;
    public Image? foregroundSolid;

    /// <summary>Switches to the look at <paramref name="index"/>; an index no look has changes nothing.</summary>
    [VisualAction]
    public void SetDynamicBackground(int index)
    {
        if (index < 0 || index >= backgrounds.Count)
            return;
        currentBackgroundIndex = index;
        var options = backgrounds[index];
        if (spriteHolder != null)
        {
            if (options.spriteToDisplay != null)
                spriteHolder.Sprite = options.spriteToDisplay;
            spriteHolder.Color = options.spriteColor;
        }
        if (options.hasForeground && foregroundSolid != null)
            foregroundSolid.Color = options.foregroundColor;
        if (backgroundSolid != null)
            backgroundSolid.Color = options.backgroundColor;
    }
}

/// <summary>One look of a dynamic background.</summary>
public struct BackgroundOptions
{
    public Sprite? spriteToDisplay;
    public bool hasForeground;
    public Color spriteColor;
    public Color backgroundColor;
    public Color foregroundColor;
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
        // The local player's popup holds the game screen's menu buttons while the rules wait for that player.
        var localId = ScopeEngine.CurrentLocalPlayerId();
        if (popupPresenter is PopupWidgetPresenter popup && localId != null && string.Equals(ownerId, localId, StringComparison.Ordinal))
            popup.popupDisplay = this;
        displayController.OnChangeShowTable.subscribe += OnChangeShowTable;
        name = name + "# " + GameController.GetNickname(ownerId);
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
