/*
 * Draws one ticket of the wallet from the TicketInfoPopup descriptor and runs its use. Opening
 * loads the ticket's template and binds the markup's elements; each update then writes the
 * picture, texts and title from those and the descriptor. The use button leads to UseButtonClick,
 * which activates the wallet item, closes the popup and calls back to the opener.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The view of the ticket popup: the ticket's picture, description and number owned, and the button that uses it;
/// the popup closes after the use whatever its outcome.
/// </summary>
public sealed class TicketInfoUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/Popup/TicketInfoPopup";

    public ItemDrawerElement? ticketImage { get; private set; }

    public LocalizedLabel? ticketDescription { get; private set; }

    public LocalizedLabel? amountLabel { get; private set; }

    public AppButton? useButton { get; private set; }

    public BaseTemplateItem? templateItem { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>
    /// Null when the descriptor is of another type: the update then shows 0 owned and the button
    /// only closes the popup.
    /// </summary>
    public TicketInfoPopup? data => BaseData as TicketInfoPopup;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        templateItem = data?.walletItem is { } item ? await item.GetItem() : null;
        ticketImage = root.Q<ItemDrawerElement>("ticket-image");
        ticketDescription = root.Q<LocalizedLabel>("ticket-description");
        amountLabel = root.Q<LocalizedLabel>("amount-label");
        useButton = root.Q<AppButton>("use-button");
        useButton?.SetAsyncButtonCallback(UseButtonClick);
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        // The local keeps the wait on this one frame; opening completes once it is no longer
        // dirty.
        var frame = popupBackground;
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: frame.Panel?.Loop);
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        var view = data;
        if (templateItem is { } template)
            ticketImage?.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(template))).LogAndForget();
        amountLabel?.SetText(new LocalizedString("owned_x", (view?.amount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // A ticket bound to a known game passes that game's nickname as the one text argument; an
        // unbound ticket or an unknown game id passes none.
        var game = view?.walletItem is { HasNoGame: false } bound ? AppGames.GetGameById(bound.gameId) : null;
        string?[] args = game == null ? [] : [game.nickName.value];
        popupBackground?.SetTitle(new LocalizedString(templateItem?.nameL10nKey ?? "", args));
        ticketDescription?.SetText(new LocalizedString(templateItem?.descriptionL10nKey ?? "", args));
    }

    /// <summary>Uses the ticket, closes the popup through its frame, then runs the row's callback.</summary>
    public async Task UseButtonClick()
    {
        // Read before the await, so the callback run at the end belongs to the descriptor that was
        // tapped.
        var view = data;
        // Closing and the callback wait for Activate and are skipped if it throws.
        if (view?.walletItem is { } item)
            await item.Activate(giveFeedback: true, silently: false);
        if (popupBackground != null)
            popupBackground.Close();
        else
            GoBack();
        // Runs after the use because the inventory row redraws here and reads whether the ticket
        // is active.
        view?.onUseCallback?.Invoke();
    }
}
