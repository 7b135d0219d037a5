using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The base of a match's popups: hidden until the rules show it, it can close itself with the player action
/// "OnClose" when its click area is touched, lets the player move its content away to look at the table, and
/// takes the in-game menu buttons off the game screen while it waits for the local player.
/// </summary>
public class PopupWidgetPresenter : WidgetPresenter
{
    public const string kOnClick = "OnClick";
    public const string kOnClose = "OnClose";

    /// <summary>The local position of content moved away.</summary>
    public static readonly Vector3 kHiddenContentPosition = new(0f, 0f, -10000f);

    /// <summary>The click area that closes the popup when <see cref="closeOnClick"/> is set; optional.</summary>
    public ClickableComponent? clickHandler;

    /// <summary>The button that moves the content away and back; optional.</summary>
    public ClickableComponent? hideButton;

    /// <summary>The popup's body.</summary>
    public VisualPresenter? content;

    public bool contentIsHidden;

    /// <summary>This popup has taken the menu buttons off the game screen.</summary>
    public bool hiddenMenuButtons;

    private bool _subscribed;
    private ClickableComponent? _subscribedClick;
    private ClickableComponent? _subscribedHide;

    /// <summary>A click on the click area closes the popup.</summary>
    [VisualField]
    public bool closeOnClick { get; set; }

    /// <summary>The display popup that hosts this popup; set only when the popup belongs to the local player.</summary>
    public GameDisplayPopup? popupDisplay { get; set; }

    /// <summary>Raised with false when a popup takes the menu buttons off, with true when it gives them back (one per device).</summary>
    public static EventTrigger<bool> OnShowPopup => AppDevice.Current.Scoped<PopupEvents>().OnShowPopup;

    public override bool listensToActions => true;

    /// <summary>After the widget's own set-up: hidden, with its click area and hide button listened to.</summary>
    public override void SetupRequiredComponents()
    {
        base.SetupRequiredComponents();
        Hide();
        if (_subscribed)
            return;
        _subscribed = true;
        _subscribedClick = clickHandler;
        _subscribedHide = hideButton;
        if (_subscribedClick != null)
            _subscribedClick.OnClicked.subscribe += OnClicked;
        if (_subscribedHide != null)
            _subscribedHide.OnClicked.subscribe += TogglePopupContent;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _subscribed = false;
        _subscribedClick = null;
        _subscribedHide = null;
        hiddenMenuButtons = false;
        contentIsHidden = false;
        popupDisplay = null;
    }

    public override void Show()
    {
        base.Show();
        if (popupDisplay != null && !hiddenMenuButtons && turnListener is { } listener && listener.IsWaitingForPlayer(popupDisplay.ownerId))
        {
            hiddenMenuButtons = true;
            OnShowPopup.Trigger(false);
        }
    }

    public override void Hide()
    {
        GiveMenuButtonsBack();
        base.Hide();
    }

    private void GiveMenuButtonsBack()
    {
        if (!hiddenMenuButtons)
            return;
        hiddenMenuButtons = false;
        OnShowPopup.Trigger(true);
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    /// <summary>Destroying the popup gives the menu buttons back and stops listening, also for a popup outside a scene.</summary>
    public override void DestroyObject()
    {
        Release();
        base.DestroyObject();
    }

    private void Release()
    {
        GiveMenuButtonsBack();
        if (_subscribedClick != null)
            _subscribedClick.OnClicked.subscribe -= OnClicked;
        if (_subscribedHide != null)
            _subscribedHide.OnClicked.subscribe -= TogglePopupContent;
        _subscribedClick = _subscribedHide = null;
    }

    /// <summary>A click on the click area: with <see cref="closeOnClick"/>, sends "OnClose" and hides the popup.</summary>
    public virtual void OnClicked()
    {
        if (!closeOnClick)
            return;
        this.TriggerActionRpc(kOnClose);
        Hide();
    }

    /// <summary>The payload of "OnClose": the popup owner's player id (empty, with a warning, for a popup of no player).</summary>
    [PlayerAction(kOnClose)]
    public GameRpcData GetClickData() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer));

    /// <summary>Moves the content away, or back to where it belongs.</summary>
    public virtual void TogglePopupContent()
    {
        if (content == null)
            return;
        contentIsHidden = !contentIsHidden;
        var position = contentIsHidden ? kHiddenContentPosition : Vector3.Zero;
        content.localPosition = position;
        if (content.IsInScene)
            content.SceneObject.Transform.LocalPosition = position;
    }

    [VisualAction]
    public void EnableCloseOnClick() => closeOnClick = true;

    [VisualAction]
    public void DisableCloseOnClick() => closeOnClick = false;

    /// <summary>Hides a visible popup and shows a hidden one.</summary>
    [VisualAction]
    public void TogglePresenterState()
    {
        if (IsVisible)
            Hide();
        else
            Show();
    }

    private sealed class PopupEvents
    {
        public EventTrigger<bool> OnShowPopup = new();
    }
}
