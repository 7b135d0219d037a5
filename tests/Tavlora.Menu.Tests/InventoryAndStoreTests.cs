/*
 * Drives the menu's lists and popups as a player would and checks what they draw and what happens
 * to the wallet. Most tests boot the application with a prepared wallet, open a view by a click or
 * through the phone's navigation, and step frames until the view is drawn, because views fill in
 * their texts some frames after they open. Notices, offers and callbacks are gathered in local
 * lists, so a test can check both that something was reported and that nothing more was. The item
 * id test calls a plain function and needs no application.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The see-more list's placing and folding, the inventory's rows and the ticket popup's use, and the store item popup
/// opened on the booted menu as the store and the avatar editor open it.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class InventoryAndStoreTests
{
    /// <summary>
    /// Builds one wallet entry as JSON. The values are inserted without escaping, so ids must hold
    /// no quotes or backslashes, and gameId is left out altogether when null, which is how a ticket
    /// for no particular game is written.
    /// </summary>
    private static string Entry(string itemId, string? gameId = null, int maxUses = 0) =>
        $$"""{"itemId":"{{itemId}}","aquiredAt":"{{DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)}}","uses":0,"maxUses":{{maxUses}}{{(gameId == null ? "" : ",\"gameId\":\"" + gameId + "\"")}}}""";

    [Fact]
    public async Task A_see_more_list_shows_its_control_only_past_one_row_and_folds_to_its_line_count()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var root = app.Main!.root;

        // Inner width 300 (301 laid out, less one pixel); reference width, percentage mode, item count, control shown, item width.
        (float WidthRef, bool Percent, int Count, bool SeeMore, float ItemWidth)[] cases =
        [
            (100, false, 1, false, 100),
            (100, false, 3, false, 100),
            (100, false, 4, true, 100),
            (50, true, 2, false, 150),
            (50, true, 3, true, 150),
            (400, false, 1, false, 400),
            (100, false, 0, false, 100),
        ];
        // In pixel mode the reference is the item's width: three items of 100 fill the 300
        // exactly, a fourth needs the control, and a single item of 400 keeps its width. In
        // percentage mode 50 means half of 300, so items are 150 wide and the third one no longer
        // fits.
        foreach (var (widthRef, percent, count, seeMore, itemWidth) in cases)
        {
            // Folded height is the line height times the lines shown: 80 * 1.5 = 120, the maximum
            // height checked below whatever the item count.
            var list = new ExpandableContainer { elementWidthRef = widthRef, useWidthAsPercent = percent, lineHeight = 80, showLinesCount = 1.5f };
            list.Style.Width = 301;
            root.Add(list);
            var collapses = 0;
            var items = Enumerable.Range(0, count).Select(_ => new VisualElement()).ToList<VisualElement>();
            list.Setup(items, () => collapses++);
            // Setup only prepares the list; widths, labels and the control are read after the
            // update that applies them.
            app.StepUntil(() => list.hasUpdatedOnce && !list.IsDirty(), "the list's first update");
            var what = $"{count} items of {widthRef}{(percent ? "%" : "px")}";
            Assert.True(seeMore == list.seeMoreButton!.Style.Display, what);
            Assert.Equal(seeMore, list.canExpand);
            Assert.Equal(count == 0, list.noItemsLabel!.Style.Display);
            Assert.Equal(count, list.expandableContainer!.childCount);
            Assert.All(items, i => Assert.Equal(itemWidth, i.Style.Width.Value, 0.01f));
            Assert.All(items, i => Assert.True(i.ClassListContains(ExpandableContainer.ItemClass)));
            // The running app starts folded even though the markup default forces the preview open.
            Assert.Equal(120f, list.expandableContainer.Style.MaxHeight.Value, 0.01f);
            Assert.Equal("See more", list.seeMoreLeaderBoards!.Text);

            // The click is sent straight to the button even when it is hidden, so a list that fits
            // in one row must ignore it and stay folded.
            list.seeMoreButton.SendEvent(new ClickEvent());
            app.StepUntil(() => !list.IsDirty(), "the list's redraw");
            Assert.Equal(seeMore, list.expanded);
            Assert.Equal(seeMore ? "Hide" : "See more", list.seeMoreLeaderBoards.Text);
            // Opening must not run the callback; it belongs to folding.
            Assert.Equal(0, collapses);
            // A click on the header folds an open list and runs the callback once. On a list that
            // never opened it changes nothing, hence the expected count of 0.
            list.headerLabel!.SendEvent(new ClickEvent());
            app.StepUntil(() => !list.IsDirty(), "the list's redraw");
            Assert.False(list.expanded);
            Assert.Equal(seeMore ? 1 : 0, collapses);
            // The list is taken out so that the next case is laid out alone under the root.
            list.RemoveFromHierarchy();
        }

        // A box whose expand button is off ignores taps on its header but still opens through its setter.
        var box = new ExpandableBoxElement { expandButton = false };
        root.Add(box);
        app.StepUntil(() => box.hasUpdatedOnce && !box.IsDirty(), "the box");
        Assert.False(box.ClassListContains(ExpandableBoxElement.OpenClass));
        box.headerContainer!.SendEvent(new ClickEvent());
        // There is no change to wait for, so a few fixed frames give a wrong opening the time to
        // show itself.
        app.Frames(3);
        Assert.False(box.ClassListContains(ExpandableBoxElement.OpenClass));
        Assert.False(box.expandableButton!.Style.Display);
        box.SetExpanded(true);
        app.StepUntil(() => !box.IsDirty(), "the box's redraw");
        Assert.True(box.ClassListContains(ExpandableBoxElement.OpenClass));
    }

    [Fact]
    public async Task The_inventory_lists_one_row_per_kind_of_ticket_and_a_use_that_fails_closes_the_popup_and_changes_nothing()
    {
        var game = CodeGameDefinitions.CatalogueRecords()[0].id!;
        // Six entries should give three rows: the three match tickets without a game share one,
        // the day pass has its own, the match ticket tied to a game is kept apart from the others,
        // and the avatar item is not a ticket and gets none.
        await using var app = MenuApp.Start(new MenuSetup
        {
            WalletItems =
            [
                Entry("ticket#match", maxUses: 1), Entry("ticket#match", maxUses: 1), Entry("ticket#match", maxUses: 1),
                Entry("ticket#dailyPass"), Entry("avatar#hair-afro"), Entry("ticket#match", game, maxUses: 1),
            ],
        });
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        app.StepUntil(() => header.userWallet!.hasUpdatedOnce, "the wallet");
        header.userWallet!.SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is InventoryUIPopup { ticketsContainer: not null }, "the inventory");
        var popup = (InventoryUIPopup)app.Top!;
        var rows = popup.ticketsContainer!.currentElements.Cast<TicketElement>().ToList();
        app.StepUntil(() => popup.ticketsContainer.currentElements.Count == 3 && popup.ticketsContainer.currentElements.All(r => ((TicketElement)r).hasUpdatedOnce),
            "the rows");
        // The rows are read again after the wait, since the copy taken before it may predate them.
        rows = popup.ticketsContainer.currentElements.Cast<TicketElement>().ToList();
        var shown = rows.Select(r => (r.ticketNames[0].Text, r.amountLabel!.Text, r.gameIcon!.Style.Display)).ToList();
        var gameName = AppGames.GetGameById(game)!.nickName.value;
        // Rows are expected in the order in which their kinds first occur in the wallet. The
        // game's name follows the ticket's name, so a ticket without a game ends in a space, and
        // only the ticket with a game shows an icon.
        Assert.Equal(
            [("Match ticket ", "Owned: 3", false), ("Day pass", "Owned: 1", false), ("Match ticket " + gameName, "Owned: 1", true)],
            shown);
        Assert.All(rows, r => Assert.False(r.activeHolder!.Style.Display));

        // The game's ticket cannot be used while the game may not be picked: the wallet's own notice, the popup closes anyway.
        AppGames.GetGameById(game)!.productionStatus = "ComingSoon";
        var errors = new List<string>();
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        rows[2].SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is TicketInfoUIPopup { useButton: not null }, "the ticket popup");
        var ticket = (TicketInfoUIPopup)app.Top!;
        app.StepUntil(() => ticket.popupBackground!.hasUpdatedOnce && ticket.amountLabel!.Text.Length > 0, "the ticket popup's drawing");
        Assert.Equal("Owned: 1", ticket.amountLabel!.Text);
        Assert.Equal("One match of " + gameName + ".", ticket.ticketDescription!.Text);
        // Marking the row dirty makes it draw again while the use runs, so the check of its active
        // marker below does not rest on the earlier drawing.
        rows[2].SetAsDirty();
        var before = rows[2].walletItem!.activationEndsAt;
        // The handler is called directly to keep its task: the wait then covers the end of the
        // failed use as well as the popup's closing.
        var click = ticket.UseButtonClick();
        app.StepUntil(() => click.IsCompleted && app.Top is InventoryUIPopup, "the ticket popup to close");
        Assert.Equal(["failed_to_activete_item"], errors);
        // A refused use must leave the activation time as it was and the row without its active
        // marker.
        Assert.Equal(before, rows[2].walletItem!.activationEndsAt);
        Assert.False(rows[2].activeHolder!.Style.Display);

        // A first argument that is not a callback fails the open; fewer than two ticket arguments read nothing.
        Assert.Throws<InvalidCastException>(() => new InventoryPopup().Inject(["x"]));
        Assert.Throws<InvalidCastException>(() => new TicketInfoPopup().Inject([new WalletItem(), "3"]));
        // A single argument is ignored even though it is a wallet item of the right type; the
        // popup reads its arguments only when both are there.
        var empty = new TicketInfoPopup();
        empty.Inject([new WalletItem()]);
        Assert.Null(empty.walletItem);
    }

    [Fact]
    public async Task The_store_item_popup_tells_the_price_buys_once_per_press_refuses_with_the_reason_and_offers_to_activate_a_ticket()
    {
        // The starting balance carries the whole test: 110 plus 20 free coins is 130, the day pass
        // takes 100 and leaves 30, and 30 is too little for a second pass.
        await using var app = MenuApp.Start(new MenuSetup { Coins = 110 });
        var store = AppCore.Monetization;
        // The store's items load asynchronously, and Item below throws if its name is not in the
        // list yet.
        app.Run(async () =>
        {
            await store.WaitLoading();
            return true;
        }, "the store");
        StoreItem Item(string name) => store.items.First(i => i.name == name);
        // Errors and offers pile up over the whole test, so later checks count from what earlier
        // steps left: the second refusal is waited for as a count of 2.
        var errors = new List<string>();
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        var offers = new List<ActionNotification>();
        AppNotifications.ActionShown += offers.Add;

        // Opens the popup with the item alone or with the item and a callback. It waits until the
        // popup on top holds this very item, then until its texts are drawn, so callers can read
        // them at once.
        BuyItemUIPopup Open(StoreItem item, Action<bool>? callback)
        {
            var opened = AppCore.Phone!.GoToView<BuyItemPopup>(callback == null ? [item] : [item, callback]);
            app.StepUntil(() => opened.IsCompleted && app.Top is BuyItemUIPopup { useButton: not null } p && p.data?.package == item, "the store item popup");
            var popup = (BuyItemUIPopup)app.Top!;
            app.StepUntil(() => popup.amountLabel!.Text.Length > 0 && !popup.useButton!.IsDirty(), "the popup's drawing");
            return popup;
        }
        string ButtonText(BuyItemUIPopup popup) => popup.useButton!.Q<LocalizedLabel>("button-label")!.Text;
        // Waits for the main screen, so that the next popup is opened from there and not over one
        // still closing.
        void Close(BuyItemUIPopup popup)
        {
            popup.GoBack();
            app.StepUntil(() => app.Top is MainUIScreen, "the popup to close");
        }

        // The button tells the price of each payment type.
        foreach (var (name, text) in new[] { ("dailyPass", "100 coins"), ("daily", "Free"), ("ad", "Watch an ad") })
        {
            var popup = Open(Item(name), null);
            Assert.Equal(text, ButtonText(popup));
            Close(popup);
        }

        // Free coins: two quick presses buy once; the feedback shows, the caller hears true; the daily limit then refuses.
        var told = new List<bool>();
        var free = Open(Item("daily"), told.Add);
        Assert.Equal("x20", free.amountLabel!.Text);
        // Both presses come without a frame between them, so the second finds the first purchase
        // still under way and must be dropped; a second purchase would show as 150 coins or a
        // refusal.
        free.useButton!.ClickMethod();
        free.useButton.ClickMethod();
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the gained-item feedback");
        AppFeedbacks.CloseClickableFeedbacksOnScreen(true);
        // A null tracker marks the end of a purchase, so the balance and the callback are checked
        // only after the feedback has been closed and the purchase is over.
        app.StepUntil(() => free.tracker == null && told.Count == 1, "the purchase");
        Assert.Equal(130, Wallet.Local!.premiumCredits);
        Assert.Equal([true], told);
        // This press comes after the first purchase has ended, so it does reach the store, and the
        // refusal arrives as an error. The callback is not called with false: the list of results
        // still holds the one true.
        free.useButton.ClickMethod();
        app.StepUntil(() => errors.Count == 1 && free.tracker == null, "the refusal");
        Assert.Equal(["purchaseError_dailyLimit"], errors);
        Assert.Equal([true], told);
        Assert.Equal(130, Wallet.Local.premiumCredits);
        Close(free);

        // A day pass for 100 coins: bought, offered for activation, and accepting activates it.
        var pass = Open(Item("dailyPass"), null);
        pass.useButton!.ClickMethod();
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the gained-item feedback");
        AppFeedbacks.CloseClickableFeedbacksOnScreen(true);
        // The offer follows the purchase and is awaited by itself; the coins are already spent at
        // this point, whether or not the player accepts.
        app.StepUntil(() => offers.Count == 1, "the activation offer");
        Assert.Equal("activate_ticket_question", offers[0].Text.key);
        Assert.Equal(("btn_accept", "cta_deny"), (offers[0].YesText, offers[0].NoText));
        Assert.Equal(30, Wallet.Local.premiumCredits);
        // Accepting only starts the activation, so the wallet is watched until the pass has an end
        // time.
        offers[0].Accept();
        app.StepUntil(() => Wallet.Local.GetItem("ticket#dailyPass")?.activationEndsAt != null, "the activation");
        Assert.True(Wallet.Local.GetItem("ticket#dailyPass")!.IsActive);

        // Another one is now too dear: the reason, no coins spent, no offer.
        pass.useButton.ClickMethod();
        // The same popup is still open and can be pressed again; the wait needs both the second
        // error and the cleared tracker, so the checks below see the finished attempt.
        app.StepUntil(() => errors.Count == 2 && pass.tracker == null, "the refusal");
        Assert.Equal("purchaseError_notEnough_coins", errors[1]);
        Assert.Equal(30, Wallet.Local.premiumCredits);
        Assert.Single(offers);
    }

    /// <summary>
    /// Only the first dash turns into the separator, so avatar-hair-afro-2 keeps its later dashes.
    /// An id that already has the separator is left alone despite its dash, and so is one that
    /// starts with a dash, having no kind before it, or one with no dash at all.
    /// </summary>
    [Theory]
    [InlineData("ticket-day-pass", "ticket#day-pass")]
    [InlineData("ticket#day-pass", "ticket#day-pass")]
    [InlineData("avatar-hair-afro-2", "avatar#hair-afro-2")]
    [InlineData("-ticket", "-ticket")]
    [InlineData("coin", "coin")]
    public void An_older_item_id_is_put_in_its_current_form(string id, string expected) =>
        Assert.Equal(expected, BuyItemUIPopup.CorrectItemId(id));
}
