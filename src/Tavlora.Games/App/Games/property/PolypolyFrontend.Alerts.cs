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
    private string Format(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    private void AddAlertListeners(State s)
    {
        s.OnWinAuction.OnInvoke += e => ShowAlert(Format("{0} {1} won the auction for {2} for ${3}!", NameOf(e.Winner), e.WonByLottery ? "was chosen by lottery and" : string.Empty, TileName(e.WonTile), e.Price));
        s.OnCardSwap.OnInvoke += e => AlertAndRefresh(NameOf(e.Swapper) + " swapped " + TileName(e.SwapperTile) + " with " + NameOf(e.OtherPlayer) + "'s " + TileName(e.OtherTile) + "\n"
            + Format("Compensation: {0} +{1}, {2} +{3}", NameOf(e.Swapper), e.SwapperCompensation, NameOf(e.OtherPlayer), e.OtherCompensation));
        // Cards come from the office tiles; only the drawer learns the kind.
        s.OnCardGain.OnInvoke += e => AlertAndRefresh(string.Equals(e.Player.id.Get(), polypoly?.localPlayerId, StringComparison.Ordinal)
            ? NameOf(e.Player) + " gained a " + e.Type + " Card from landing on Office!"
            : NameOf(e.Player) + " gained a Card from landing on Office!");
        s.OnRentPaid.OnInvoke += e => AlertAndRefresh(Format("{0} paid ${1} rent to {2} for landing on {3}", NameOf(e.Payer), e.Amount, NameOf(e.Owner), TileName(e.Tile)));
        s.OnPassStart.OnInvoke += e => AlertAndRefresh(Format("{0} passed START and collected ${1}!", NameOf(e.Player), e.Amount));
        s.OnTakeover.OnInvoke += e => AlertAndRefresh(Format("{0} took over {1} for ${2}!", NameOf(e.Player), TileName(e.Tile), e.Price));
        s.OnDemolish.OnInvoke += e => AlertAndRefresh(NameOf(e.Player) + " demolished " + NameOf(e.TargetOwner) + "'s " + (e.PreviousType == Tile.Type.Residence ? "Residence" : "Commerce")
            + " on " + TileName(e.Tile) + "!\n" + Format("{0} received ${1} compensation but cannot rebuild until passing over the tile.", NameOf(e.TargetOwner), e.Compensation));
        s.OnCoup.OnInvoke += e => AlertAndRefresh(Format("{0} executed a Coup and collected ${1} total!\n{2}", NameOf(e.Player), e.TotalCollected,
            string.Join("\n", e.Collections.Select(c => Format("- {0}: ${1}", NameOf(c.Key), c.Value)))));
        s.OnCompensation.OnInvoke += e => AlertAndRefresh(Format("{0} collected ${1} compensation from {2} for previous attacks!", NameOf(e.Player), e.Amount, NameOf(e.Aggressor)));
        s.OnNextTurn.OnInvoke += _ => swapPair = null;
    }

    private void AlertAndRefresh(string message)
    {
        ShowAlert(message);
        Refresh();
    }

    public void ShowAlert(string message)
    {
        if (!SceneObject.Exists(_alerts))
            return;
        var lines = message.Split('\n').Length;
        var height = Math.Max(AlertHeight, 12f * lines + 8f);
        SceneObject? alert = null;
        var button = PolypolyUI.Button(_alerts!, "Alert", 0f, 0f, AlertWidth, height, message, () => DestroyAlert(alert), Color.White.WithAlpha(0.92f), 9f);
        alert = button.SceneObject;
        alert.SetAsFirstSibling();
        alert.SetActive(true);
        LayoutAlerts();
        RemoveLater(alert).LogAndForget();
    }

    private async Task RemoveLater(SceneObject alert)
    {
        if (MainLoop.Current is not { } loop)
            return;
        await Awaitables.Delay(AlertSeconds, loop: loop);
        DestroyAlert(alert);
    }

    /// <summary>Removes an alert; one already gone is left alone.</summary>
    public void DestroyAlert(SceneObject? alert)
    {
        if (!SceneObject.Exists(alert))
            return;
        alert!.DestroyImmediate();
        LayoutAlerts();
    }

    private void LayoutAlerts()
    {
        var y = 0f;
        foreach (var alert in Alerts)
        {
            var rect = (RectTransform)alert.Transform;
            PolypolyUI.Place(rect, 0f, y, AlertWidth, rect.SizeDelta.Y);
            y += rect.SizeDelta.Y + 2f;
        }
    }
}
