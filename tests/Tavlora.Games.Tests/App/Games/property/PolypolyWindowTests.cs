using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Property;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>The property-trading screen against the bot in a real window: the dice button, the panels and the alerts tapped over the window.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class PolypolyWindowTests
{
    private static void TapPixel(CodeGameWindow window, Vector2 pixel) =>
        window.Tap(new Vector3((pixel.X - 187.5f) / CodeGameWindow.PixelsPerUnit, 0f, (406f - pixel.Y) / CodeGameWindow.PixelsPerUnit));

    private static void TapButton(CodeGameWindow window, PolypolyFrontend screen, string text)
    {
        var button = screen.panel!.Buttons.First(b => b.Text.StartsWith(text, StringComparison.Ordinal)).Button;
        TapPixel(window, screen.DisplayPixelOf(button.SceneObject)!.Value);
    }

    private static bool Has(PolypolyFrontend screen, string text) => screen.panel!.IsOpen && screen.panel.Buttons.Any(b => b.Text.StartsWith(text, StringComparison.Ordinal));

    [Fact]
    public void A_person_rolls_with_the_dice_button_answers_the_takeover_and_auction_panels_by_taps_and_reads_the_alerts()
    {
        using var window = CodeGameWindow.Start(() => PolypolyModule.Definition(), 5, "me", "bot");
        var me = (Polypoly)window.Presenter("me")!;
        var state = (State)me.state!;
        var screen = (PolypolyFrontend)me.frontend!;
        window.Frames(5);
        Assert.Equal([("Me", "1500", "0"), ("Bot bot", "1600", "0")], screen.PlayerRows);
        Assert.Equal(28, screen.TileViews.Count);
        Assert.Equal("VALUE 200", screen.TileViews[1].descriptionText.Text);

        // The dice button shows on the person's turn, drawn where it lies.
        Assert.True(screen.rollDiceButton!.ActiveSelf);
        var roll = screen.DisplayPixelOf(screen.rollDiceButton)!.Value;
        CodeGameWindow.AssertColour(window.Draw(), roll + new Vector2(-40f, 0f), PolypolyUI.ButtonFace, "the dice button");

        var rolls = 0;
        var auctions = 0;
        var takeovers = 0;
        var botMoves = 0;
        var seenAlerts = new List<string>();
        window.FramesUntil(() =>
        {
            seenAlerts.AddRange(screen.AlertTexts.Where(t => !seenAlerts.Contains(t)));
            if (window.Controller.rpcHandler!.QueueCount > 0)
                return false;
            var mine = state.turnPlayer.Get().id.Get() == "me";
            var before = window.Moves;
            if (state.turnPhase.Get() == TurnPhase.Decisions && mine && screen.rollDiceButton.ActiveSelf)
            {
                TapPixel(window, screen.DisplayPixelOf(screen.rollDiceButton)!.Value);
                rolls++;
            }
            else if (state.turnPhase.Get() == TurnPhase.DecideTakeoverOrAuction && mine && Has(screen, "TAKEOVER"))
            {
                var value = state.tiles[state.players["me"].position.Get()].marketValue.Get();
                Assert.True(Has(screen, "START AUCTION " + value) && Has(screen, "TAKEOVER " + 2 * value), string.Join(",", screen.panel!.Buttons.Select(b => b.Text)));
                if (auctions == 0)
                {
                    TapButton(window, screen, "START AUCTION");
                    auctions++;
                }
                else
                {
                    TapButton(window, screen, "TAKEOVER");
                    takeovers++;
                }
            }
            else if (state.auctionTile.Get() != null && Has(screen, "DRAW LOT"))
                TapButton(window, screen, "DRAW LOT");
            else
            {
                // The bot's turn or answer comes 2 to 5 seconds after it is asked.
                var moved = window.Within(() => window.Moves > before, 400);
                Assert.True(moved, "nothing happened in phase " + state.turnPhase.Get() + " of " + state.turnPlayer.Get().id.Get());
                botMoves++;
                return false;
            }
            Assert.True(window.Within(() => window.Moves > before, 30), "the tap reached no button");
            return rolls >= 3 && auctions >= 1 && takeovers >= 1 && botMoves >= 3;
        }, "three rolls, an auction, a takeover and the bot's turns", 60000);

        window.Frames(3);
        if (Environment.GetEnvironmentVariable("PP25_SHOT") is { } shot)
            window.Draw().SavePng(shot);
        Assert.Contains(seenAlerts, a => a.Contains(" won the auction for ", StringComparison.Ordinal) || a.Contains(" took over ", StringComparison.Ordinal));
        var owned = state.tiles.Count(t => t.owner.Get() != null);
        Assert.True(owned >= 2, owned + " tiles owned");
        Assert.Equal(state.players.Values.Select(p => p.money.Get().ToString(System.Globalization.CultureInfo.InvariantCulture)), screen.PlayerRows.Select(r => r.Money));

        // An alert goes at a tap; the rest after ten seconds.
        screen.ShowAlert("tap me");
        window.Frames(2);
        Assert.Equal("tap me", screen.AlertTexts.First());
        TapPixel(window, screen.DisplayPixelOf(screen.Alerts.First())!.Value);
        Assert.DoesNotContain("tap me", screen.AlertTexts);
        screen.ShowAlert("wait for me");
        window.Frames(5 * 60);
        Assert.Contains("wait for me", screen.AlertTexts);
        window.Frames(6 * 60);
        Assert.DoesNotContain("wait for me", screen.AlertTexts);
    }
}
