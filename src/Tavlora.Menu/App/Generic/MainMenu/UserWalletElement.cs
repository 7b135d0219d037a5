/*
 * Mirrors the local wallet's ticket state in the header. Binding the fields starts a wait for the
 * local data and then the wallet; once both are loaded, the element subscribes to wallet changes
 * and marks itself dirty. Each change leads to a redraw through UpdateElement, which canUpdate
 * allows only while a loaded wallet exists.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The wallet area of the menu header: the tickets available, or the active ticket with the time it has left or
/// its one-match note. It draws nothing before the local wallet has loaded.
/// </summary>
public class UserWalletElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/UserWalletElement";

    private bool _binding;

    public VisualElement? container { get; private set; }

    public VisualElement? ticketsContainer { get; private set; }

    public LocalizedLabel? ticketLabel { get; private set; }

    public LocalizedLabel? oneMatchLabel { get; private set; }

    public VisualElement? timerContainer { get; private set; }

    public TimerLabel? timerLabel { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>
    /// This check is what lets UpdateElement use Wallet.Local without testing it for null.
    /// </summary>
    public override bool canUpdate => base.canUpdate && Wallet.Local is { isLoaded: true };

    protected override void BindFields()
    {
        base.BindFields();
        container = this.Q("container");
        ticketsContainer = this.Q("tickets-container");
        ticketLabel = this.Q<LocalizedLabel>("ticket-label");
        oneMatchLabel = this.Q<LocalizedLabel>("one-match-label");
        timerContainer = this.Q("timer-container");
        timerLabel = this.Q<TimerLabel>("next-energy-timer");
        // With the wallet already loaded the wait ends at once, inside this bind, before the element counts as bound.
        _binding = true;
        try
        {
            // Not awaited, as binding is synchronous; the call runs up to its first unfinished
            // await and then returns here.
            FollowWalletWhenLoaded().LogAndForget();
        }
        finally
        {
            // Cleared even if the call throws. A wait that finishes later therefore sees false and
            // must rely on hasBindedFields instead.
            _binding = false;
        }
    }

    protected override void UpdateElement()
    {
        var wallet = Wallet.Local!;
        var active = wallet.HasTicketActive();
        var available = wallet.HasTicketAvailable();
        // An active ticket takes precedence below; for example, one active and none available
        // still shows the area, with the active ticket's text.
        Show(ticketsContainer, active || available);
        if (active)
        {
            // A consumable ticket shows the one-match note and no countdown; any other active
            // ticket shows the countdown, set only when it has an end time.
            var consumable = wallet.ActiveTicketIsConsumable();
            ticketLabel?.SetText(consumable ? "game_unlocked" : "short_unlimited_access");
            Show(timerContainer, true);
            Show(oneMatchLabel, consumable);
            Show(timerLabel, !consumable);
            if (!consumable && wallet.TicketActiveUntil is { } until)
                timerLabel?.SetTimer(until);
        }
        else
        {
            Show(timerContainer, false);
            ticketLabel?.SetText("has_tickets_available");
        }
        Show(container, active || available);
    }

    private async Task FollowWalletWhenLoaded()
    {
        // The local data is awaited first, and only then is Wallet.Local read; with no wallet,
        // nothing is subscribed.
        await AppLocal.Instance.WaitLoading();
        if (Wallet.Local is not { } wallet)
            return;
        await wallet.WaitLoading();
        // Stops when the fields are no longer bound after the wait, unless this is still running
        // inside BindFields, where hasBindedFields is not yet true.
        if (!hasBindedFields && !_binding)
            return;
        this.SafeRegisterListener(Wallet.OnChange, SetAsDirty);
        // Draws the state already loaded, since OnChange only reports later changes.
        SetAsDirty();
    }

    private static void Show(VisualElement? element, bool shown)
    {
        if (element != null)
            element.Style.Display = shown;
    }
}
