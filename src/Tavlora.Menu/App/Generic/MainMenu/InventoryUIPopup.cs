using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The view of the inventory popup: the wallet's tickets grouped by item as rows of a see-more list, built once per
/// opening; folding the list scrolls back to its top.
/// </summary>
public sealed class InventoryUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/Popup/InventoryPopup";

    /// <summary>How long the scroll back to the list's top takes, in seconds.</summary>
    public const float ScrollSeconds = 0.2f;

    public ExpandableContainer? ticketsContainer { get; private set; }

    public ScrollView? scrollView { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>The wallet's tickets grouped by item when the popup opened.</summary>
    public List<GroupedWalletItem> groupedItems { get; private set; } = [];

    public InventoryPopup? data => BaseData as InventoryPopup;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        groupedItems = Wallet.Local?.GetGroupedInventoryOfType(AppMetagame.kTicket) ?? [];
        scrollView = root.Q<ScrollView>("scroll");
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        var frame = popupBackground;
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: frame.Panel?.Loop);
        ticketsContainer = root.Q<ExpandableContainer>("tickets-container");
        if (ticketsContainer != null)
        {
            ticketsContainer.Setup(GenerateTicketElements(), ScrollToTop);
            ticketsContainer.SetAsDirty();
        }
    }

    /// <summary>One row per group whose item id names a ticket, in wallet order.</summary>
    public List<VisualElement> GenerateTicketElements()
    {
        var rows = new List<VisualElement>();
        foreach (var group in groupedItems)
        {
            if (group.walletItem.itemId?.Contains(AppMetagame.kTicket, StringComparison.Ordinal) != true)
                continue;
            var row = new TicketElement();
            row.Setup(group.walletItem, group.count, data?.OnTicketUse).LogAndForget();
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>Scrolls smoothly back to the top of the ticket list.</summary>
    public void ScrollToTop()
    {
        if (scrollView != null && ticketsContainer != null)
            scrollView.ScrollToElement(ticketsContainer, ScrollSeconds).LogAndForget();
    }
}
