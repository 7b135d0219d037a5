/*
 * Starts the application from a join link on a new device and plays the property game against a
 * bot through injected taps. After the match has loaded, a polling step reads the turn state and
 * taps at most one button: the dice, an auction or takeover choice, or the draw in an auction.
 * Each tap must bring back a further move before the step goes on. RigRollToCheapLot fixes the
 * dice just before the person's roll, so that a purchase decision comes up without waiting for
 * luck.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Property;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.App.Tests;

/// <summary>A new device opened with the property-trading game's link plays it against the host's bot by taps.</summary>
[Collection(AppStartCollection.Name)]
public sealed class PolypolyFirstRunTests
{
    [Fact]
    public async Task A_first_run_link_plays_polypoly_by_taps_on_the_dice_the_takeover_panel_and_an_auction_against_the_bot()
    {
        await using var shell = await ShellDevices.Start();
        var harnessDevice = shell.Frames.Add("linked");
        var displays = new DisplaySystem(harnessDevice.Loop);
        try
        {
            var store = new MemoryPrefsStore();
            store.SetInt("abTestsurveyOnboarding", 1);
            var services = shell.Services;
            var device = new ShellDevice("linked", harnessDevice, new TappableEnd(), displays);
            // The link carries the game's id, and that alone selects the game: the test picks
            // nothing from the catalogue.
            AppStart.Start(harnessDevice.Loop, displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)),
                store, "https://tavlora.app/join?gameInfo=" + PolypolyModule.Id);
            harnessDevice.Run(() => GameEndingRoutine.Services = device.End);
            shell.Devices["linked"] = device;

            // TapOverlay is reached only while the match is not ready, so overlays that stand in
            // the way are tapped on the way there.
            shell.StepUntil(() => device.On(() => AppCore.State is GameState { IsLoaded: true } && !AppLoader.IsLoading
                && AppRoom.Instance.gameController?.turingMachine?.arrivedOnAlapOnce == true) || FirstRunCodeGameTests.TapOverlay(device, displays), "the linked first-run match", 120);
            Assert.Equal(PolypolyModule.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
            Assert.Contains(device.On(() => AppGames.Instance.BuiltInGames.Select(g => g.id).ToList()), id => id == PolypolyModule.Id);
            var me = device.On(() =>
            {
                var controller = AppRoom.Instance.gameController!;
                using var _ = controller.Activate();
                var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
                var local = AppLocal.Instance.LocalPlayer!.id;
                // Takes the one presenter that plays for the local person, leaving out spectators
                // and other players' presenters.
                return node.gameBlock!.GetAllPresenters().OfType<Polypoly>().Single(p => !p.IsSpectator && p.localPlayerId == local);
            });
            var state = device.On(() => (State)me.state!);
            var screen = device.On(() => (PolypolyFrontend)me.frontend!);
            var id = me.localPlayerId;
            shell.StepUntil(() => device.On(() => SceneObject.Exists(screen.canvasRoot) && screen.PlayerRows.Count == 2), "the screen drawn with both seats", 30);

            void Tap(SceneObject element)
            {
                // Works out the point once and then waits until a hit test there finds the element
                // itself or one of its children. Tapping sooner could hit whatever lies on top.
                var pixel = device.On(() => screen.DisplayPixelOf(element)) ?? throw new InvalidOperationException("the element is not drawn");
                // A person taps once nothing covers the screen any more (the loading feedback has gone).
                shell.StepUntil(() => device.On(() => displays.Phone.HitTest(pixel).Hit is { } hit && (hit == element || hit.Transform.IsChildOf(element.Transform))), "nothing over " + element.Name, 30);
                device.Harness.Run(() => displays.Input.InjectTap(displays.ToWindow(displays.Phone, pixel)));
            }

            // Matches the start of a label, so text after the caption does not matter. Null means
            // that the panel is closed or has no such button, and the step below then tries again
            // later.
            SceneObject? Button(string text) => device.On(() => screen.panel is { IsOpen: true } panel
                ? panel.Buttons.FirstOrDefault(b => b.Text.StartsWith(text, StringComparison.Ordinal)).Button?.SceneObject
                : null);

            var rolls = 0;
            var opened = 0;
            var tookOver = 0;
            var answered = 0;
            var botTurns = 0;
            var lastTurn = string.Empty;
            var alerts = new HashSet<string>();
            // Each pass either taps once and waits for the move, or returns false and leaves the
            // game to run on. It succeeds only when all four counters have reached their goals.
            shell.StepUntil(() =>
            {
                // Read together in one call, so that phase, turn and move count belong to the same
                // moment; moves is the count before any tap of this pass.
                var (phase, turn, idle, rollShown, moves) = device.On(() => (state.turnPhase.Get(), state.turnPlayer.Get().id.Get(),
                    AppRoom.Instance.gameRPCHandler is { QueueCount: 0 }, screen.rollDiceButton!.ActiveSelf, AppRoom.Instance.gameRPCHandler!.RpcCount));
                // Alerts are gathered on every pass because the screen may no longer show an early
                // one at the end. The set drops repeats.
                foreach (var text in device.On(() => screen.AlertTexts.ToList()))
                    alerts.Add(text);
                // Counts changes of turn and not passes: the sequence person, bot, bot, person,
                // bot adds two.
                if (turn != id && turn != lastTurn)
                    botTurns++;
                lastTurn = turn;
                // Queued actions could still change the phase just read, so nothing is tapped
                // until the queue is empty.
                if (!idle)
                    return false;
                if (phase == TurnPhase.Decisions && turn == id && rollShown)
                {
                    // Has to come before the tap, since the roll draws from the generator that
                    // this puts in place.
                    device.Harness.Run(() => RigRollToCheapLot(state, id));
                    Tap(device.On(() => screen.rollDiceButton!));
                    rolls++;
                }
                else if (phase == TurnPhase.DecideTakeoverOrAuction && turn == id && Button(answered == 0 && opened < 4 ? "START AUCTION" : "TAKEOVER") is { } choice)
                {
                    // Auctions until one was answered in the auction panel, then a takeover.
                    Tap(choice);
                    // Gives the same answer as the test that chose the button, because only this
                    // callback changes the two counters. With one auction opened and none
                    // answered, the next choice is a second auction; once one is answered, or four
                    // were opened, it is a takeover.
                    if (answered == 0 && opened < 4)
                        opened++;
                    else
                        tookOver++;
                }
                else if (phase is TurnPhase.BuyingAuction or TurnPhase.SellingAuction && Button("DRAW LOT") is { } draw)
                {
                    Tap(draw);
                    answered++;
                }
                else
                    return false;
                // Each tap reaches its button: one more move comes back through the room.
                shell.StepUntil(() => device.On(() => AppRoom.Instance.gameRPCHandler!.RpcCount) > moves, "the tapped move", 30);
                return rolls >= 2 && answered >= 1 && tookOver >= 1 && botTurns >= 1;
            }, "rolls, an auction and a takeover by taps, and the bot's turns", 600);

            // Picks up alerts that the last move raised after the final pass had read the list.
            foreach (var text in device.On(() => screen.AlertTexts.ToList()))
                alerts.Add(text);
            Assert.Contains(alerts, a => a.Contains(" won the auction for ", StringComparison.Ordinal));
            Assert.Contains(alerts, a => a.Contains(" took over ", StringComparison.Ordinal));
            Assert.True(device.On(() => state.tiles.Count(t => t.owner.Get()?.id.Get() == id)) >= 1);
        }
        finally
        {
            displays.Dispose();
        }
    }

    /// <summary>
    /// Rigs the dice of the person's next roll: the state's generator is replaced by one of a seed whose first two dice
    /// take the person to the nearest lot within a roll that nobody owns and that is among the cheapest (one the bot
    /// bids for at an auction); seven when there is none.
    /// </summary>
    private static void RigRollToCheapLot(State state, string id)
    {
        var from = state.PlayerOf(id)!.position.Get();
        // Tries the sums 2 to 12 in rising order and keeps the first that fits, so the nearest lot
        // wins. The remainder wraps past the end of the board: from the last space, a sum of 2
        // leads to space 1.
        var spaces = Enumerable.Range(2, 11).FirstOrDefault(d => state.TileAt((from + d) % BoardSize) is { } tile
            && tile.type.Get() == Tile.Type.Lot && tile.owner.Get() == null && tile.marketValue.Get() <= 200, 7);
        // The loop has no upper bound; it ends because two dice can make any sum from 2 to 12, so
        // some seed gives the wanted one.
        for (var seed = 0; ; seed++)
        {
            var dice = new SubtractiveGenerator(seed);
            if (dice.Next(1, 7) + dice.Next(1, 7) == spaces)
            {
                // A fresh generator with the same seed, since the one tried above has already used
                // up the two numbers that the roll needs.
                state.random = new SubtractiveGenerator(seed);
                return;
            }
        }
    }
}
