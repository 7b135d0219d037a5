/*
 * Turns the rules' events into short texts stacked on the ring. Bind calls AddAlertListeners on
 * the state once; the handlers build their text with Say and hand it to ShowAlert, mostly through
 * AlertAndRefresh, which redraws the screen as well. ShowAlert puts a button at the top of the
 * stack and starts its timer, and both a tap and the timer end in DestroyAlert. LayoutAlerts then
 * closes the gaps, working from the active children of the alert box, so child order is the
 * stack's order.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.App.Games.Property;

/// <summary>The alerts: a stack of short texts, newest first, each gone after ten seconds or a tap.</summary>
public sealed partial class PolypolyFrontend
{
    /// <summary>The text of <paramref name="key"/> in the player's language, its placeholders filled with <paramref name="values"/>.</summary>
    private static string Say(string key, params object[] values) =>
        new LocalizedString(key, [.. values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))]).value;

    /// <summary>
    /// Call once per state: Bind's _bound flag sees to that, and a second call would show every
    /// alert twice.
    /// </summary>
    private void AddAlertListeners(State s)
    {
        // Unlike the handlers below, this one shows its alert without redrawing the screen.
        s.OnWinAuction.OnInvoke += e => ShowAlert(Say(e.WonByLottery ? "polypoly_alert_auction_lottery" : "polypoly_alert_auction_won", NameOf(e.Winner), TileName(e.WonTile), e.Price));
        s.OnCardSwap.OnInvoke += e => AlertAndRefresh(Say("polypoly_alert_swap", NameOf(e.Swapper), TileName(e.SwapperTile), NameOf(e.OtherPlayer), TileName(e.OtherTile)) + "\n"
            + Say("polypoly_alert_swap_compensation", NameOf(e.Swapper), e.SwapperCompensation, NameOf(e.OtherPlayer), e.OtherCompensation));
        // Cards come from the office tiles; only the drawer learns the kind.
        s.OnCardGain.OnInvoke += e => AlertAndRefresh(string.Equals(e.Player.id.Get(), polypoly?.localPlayerId, StringComparison.Ordinal)
            ? Say("polypoly_alert_card_gained", NameOf(e.Player), CardName(e.Type))
            : Say("polypoly_alert_card_gained_hidden", NameOf(e.Player)));
        s.OnRentPaid.OnInvoke += e => AlertAndRefresh(Say("polypoly_alert_rent", NameOf(e.Payer), e.Amount, NameOf(e.Owner), TileName(e.Tile)));
        s.OnPassStart.OnInvoke += e => AlertAndRefresh(Say("polypoly_alert_pass_start", NameOf(e.Player), e.Amount));
        s.OnTakeover.OnInvoke += e => AlertAndRefresh(Say("polypoly_alert_takeover", NameOf(e.Player), TileName(e.Tile), e.Price));
        // A demolished building is told as a residence or, for every other previous type, as
        // commerce.
        s.OnDemolish.OnInvoke += e => AlertAndRefresh(Say("polypoly_alert_demolish", NameOf(e.Player), NameOf(e.TargetOwner),
                KindName(e.PreviousType == Tile.Type.Residence ? Tile.Type.Residence : Tile.Type.Commerce), TileName(e.Tile)) + "\n"
            + Say("polypoly_alert_demolish_compensation", NameOf(e.TargetOwner), e.Compensation));
        // Adds one line per player collected from, so three payers give a text of four lines when
        // the heading takes one.
        s.OnCoup.OnInvoke += e => AlertAndRefresh(Say("polypoly_alert_coup", NameOf(e.Player), e.TotalCollected) + "\n"
            + string.Join("\n", e.Collections.Select(c => string.Format(CultureInfo.InvariantCulture, "- {0}: ${1}", NameOf(c.Key), c.Value))));
        s.OnCompensation.OnInvoke += e => AlertAndRefresh(Say("polypoly_alert_compensation", NameOf(e.Player), e.Amount, NameOf(e.Aggressor)));
        // A swap half chosen in TilePanel does not outlive the turn.
        s.OnNextTurn.OnInvoke += _ => swapPair = null;
    }

    /// <summary>A card's name, as an alert tells of it.</summary>
    private static string CardName(CardType kind) => Say(kind switch
    {
        CardType.Swap => "polypoly_card_name_swap",
        CardType.Expropriation => "polypoly_card_name_expropriation",
        CardType.Demolish => "polypoly_card_name_demolish",
        CardType.Coup => "polypoly_card_name_coup",
        CardType.Compensation => "polypoly_card_name_compensation",
        _ => "polypoly_card_name_taxi",
    });

    private void AlertAndRefresh(string message)
    {
        ShowAlert(message);
        Refresh();
    }

    public void ShowAlert(string message)
    {
        // The box exists once Build has run; a message that comes earlier is dropped, not queued.
        if (!SceneObject.Exists(_alerts))
            return;
        var lines = message.Split('\n').Length;
        // One or two lines keep the standard height of 40 (two would need 32); four lines need 12
        // * 4 + 8 = 56.
        var height = Math.Max(AlertHeight, 12f * lines + 8f);
        // Declared before the button because the tap handler captures the variable; it reads the
        // object assigned below when the tap comes.
        SceneObject? alert = null;
        var button = PolypolyUI.Button(_alerts!, "Alert", 0f, 0f, AlertWidth, height, message, () => DestroyAlert(alert), Color.White.WithAlpha(0.92f), 9f);
        alert = button.SceneObject;
        alert.SetAsFirstSibling();
        // Alerts yields active children only, so this must come before LayoutAlerts or the new
        // alert would get no place.
        alert.SetActive(true);
        LayoutAlerts();
        RemoveLater(alert).LogAndForget();
    }

    private async Task RemoveLater(SceneObject alert)
    {
        // Without a running loop there is no timer, and the alert stays until it is tapped.
        if (MainLoop.Current is not { } loop)
            return;
        await Awaitables.Delay(AlertSeconds, loop: loop);
        // If a tap removed the alert during the wait, this call finds nothing and returns.
        DestroyAlert(alert);
    }

    /// <summary>Removes an alert; one already gone is left alone.</summary>
    public void DestroyAlert(SceneObject? alert)
    {
        if (!SceneObject.Exists(alert))
            return;
        // Removed at once, so that the layout below no longer counts it.
        alert!.DestroyImmediate();
        LayoutAlerts();
    }

    private void LayoutAlerts()
    {
        // Each alert starts 2 units below the one before: heights 40, 56 and 40 give tops at 0, 42
        // and 100.
        var y = 0f;
        foreach (var alert in Alerts)
        {
            var rect = (RectTransform)alert.Transform;
            PolypolyUI.Place(rect, 0f, y, AlertWidth, rect.SizeDelta.Y);
            y += rect.SizeDelta.Y + 2f;
        }
    }
}
