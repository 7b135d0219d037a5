/*
 * Drives a real match on two devices and follows one trade from offer to confirmation. Each device
 * is wrapped in a seat, which reads its state through the device and turns panel elements into
 * taps, while the shared shell steps the frames. Set-up comes first: seats are made once both
 * matches are playable, and the introductions are closed. Routine moves are then committed
 * directly until a one-for-one trade is possible, and from there on the trade goes by taps. The
 * count of moves keeps the devices in step, since each stage waits for both to reach the same
 * number. At the end, inventories and state digests are compared across the devices.
 */
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.App.Tests;

/// <summary>Two application devices in one room play the settlement game over the relay on loopback and trade with
/// each other by taps on their panels: one composes an offer, the other accepts it, the first confirms.</summary>
[Collection(AppStartCollection.Name)]
public sealed class CatanoTradeOverRelayTests
{
    /// <summary>
    /// Presenter and frontend are looked up once, by SeatOf. What changes during play is read anew
    /// at each call, through On where it comes from the device's own AppRoom.Instance or scene.
    /// </summary>
    private sealed record Seat(ShellDevice Device, Catano Presenter, CatanoFrontend Frontend)
    {
        public string Id => Presenter.localPlayerId;

        public State State => (State)Presenter.state!;

        public T On<T>(Func<T> read) => Device.On(read);

        /// <summary>
        /// Gives -1 while there is no handler, which no baseline plus one, two or three can equal.
        /// </summary>
        public int Moves => On(() => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1);

        /// <summary>
        /// The property patterns also fail on null, so a seat without a handler, effects or
        /// navigation counts as not quiet.
        /// </summary>
        public bool Quiet => On(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && Frontend.Vfx is { IsPlayingAnything: false } && Frontend.Navigation is { isMoving: false });

        /// <summary>A touch down and, a frame later, up at a display pixel.</summary>
        public void Tap(ShellDevices shell, Vector2 pixel)
        {
            Device.Harness.Run(() => Device.Displays.Input.InjectTouchDown(pixel));
            shell.Frames.Step();
            Device.Harness.Run(() => Device.Displays.Input.InjectTouchUp(pixel));
            shell.Frames.Step();
        }

        /// <summary>
        /// Panel layout units are scaled to display pixels by the ratio of the widths, used for
        /// both axes. With a display 1080 wide and a root 360 wide the scale is 3, so a centre at
        /// (100, 50) is tapped at (300, 150). The element must be attached to a panel.
        /// </summary>
        public Vector2 PixelOf(VisualElement element) => On(() =>
        {
            var scale = Device.Displays.Phone.Size.X / element.Panel!.Root.Layout.Width;
            return element.worldBound.Center * scale;
        });

        /// <summary>
        /// Screen points count y from the opposite edge to display pixels, hence the flip: at a
        /// height of 2000, a screen y of 300 becomes 1700.
        /// </summary>
        public Vector2 PixelOf(RectTransform element) => On(() =>
        {
            var screen = Frontend.ScreenPointOf(element);
            return new Vector2(screen.X, Device.Displays.Phone.Height - screen.Y);
        });

        /// <summary>
        /// False for null, for an element not laid out yet and for a hidden one. Check it before a
        /// tap, because PixelOf gives a point for a zero-width element too.
        /// </summary>
        public bool Shown(VisualElement? element) => On(() => element is { worldBound.Width: > 0 } && element.ResolvedStyle.Display);

        public T Panel<T>() where T : Tavlora.Engine.Scenes.Component => On(() => Frontend.actionPanel!.SceneObject.GetComponent<T>()!);
    }

    /// <summary>
    /// Needs a match already playable, as the controller and its flow graph are dereferenced
    /// without checks. Single makes the lookup throw unless exactly one non-spectator presenter
    /// belongs to the device's local player.
    /// </summary>
    private static Seat SeatOf(ShellDevice device) => device.On(() =>
    {
        var controller = AppRoom.Instance.gameController!;
        // The activation lasts until the lambda returns, so it covers the whole lookup of the node
        // and its presenter.
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        var local = AppLocal.Instance.LocalPlayer!.id;
        var presenter = node.gameBlock!.GetAllPresenters().OfType<Catano>().Single(p => !p.IsSpectator && p.localPlayerId == local);
        return new Seat(device, presenter, (CatanoFrontend)presenter.frontend!);
    });

    /// <summary>A move of the seat's player that the rules take now, outside the trade: placements, the roll, a discard, the robber, a steal.</summary>
    private static object? Routine(Seat seat) => seat.On(() =>
        CatanoPerson.RoutineMoves(seat.State, seat.Id).FirstOrDefault(m => seat.State.GetPlayEffect(seat.Id, m) != null));

    [Fact]
    public async Task A_player_offers_a_trade_on_the_panels_the_other_device_accepts_it_on_its_panels_and_the_offer_is_confirmed_for_both()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", null);
        var guest = shell.Add("guest", null);
        shell.MeetInRoom(host, guest);
        shell.StartMatch(host, guest, CatanoModule.CatanoId);
        try
        {
            shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the settlement match playable on both", 120);
        }
        catch (TimeoutException e)
        {
            // The timeout is thrown again with the loading state of both devices, which shows the
            // side that stalled; the first exception is kept as the inner one.
            string Of(ShellDevice d) => d.On(() => d.Name + ": state " + Tavlora.Core.App.Generic.Core.App.AppCore.State?.GetType().Name + " loaded " + Tavlora.Core.App.Generic.Core.App.AppCore.State?.IsLoaded + " alap "
                + (Tavlora.Core.App.Generic.Core.App.AppCore.State as Tavlora.Gameplay.App.Generic.Gameplay.GameState)?.GameController?.turingMachine?.arrivedOnAlapOnce + " queue "
                + AppRoom.Instance.gameRPCHandler?.QueueCount + " loading " + Tavlora.Core.App.Generic.Core.App.AppLoader.IsLoading + " game " + AppRoom.Instance.gameSetup.gameId);
            throw new TimeoutException(e.Message + "\n" + Of(host) + "\n" + Of(guest), e);
        }
        var seats = new[] { SeatOf(host), SeatOf(guest) };
        foreach (var device in new[] { host, guest })
            device.Harness.Run(() => device.Harness.Loop.Time.TimeScale = 20f);

        // Each device first shows its introduction; a tap on its cross puts the panels back.
        foreach (var seat in seats)
        {
            var popup = seat.On(() => (CatanoIntroductoryPopup)seat.Frontend.introductoryPopup!);
            var cross = (RectTransform)popup.closeButtons[0].Transform;
            // An active popup is not enough: the hit test must land on the cross, or the tap would
            // go to whatever covers it.
            shell.StepUntil(() => seat.On(() => popup.SceneObject.ActiveInHierarchy
                && seat.Device.Displays.Phone.HitTest(seat.PixelOf(cross)).Hit is { } hit && hit.Transform.IsChildOf(cross)), "the introduction on " + seat.Device.Name);
            seat.Tap(shell, seat.PixelOf(cross));
            shell.StepUntil(() => seat.On(() => !popup.SceneObject.ActiveSelf && seat.Frontend.shouldUIBeVisible), "the introduction closed on " + seat.Device.Name, 10);
        }

        // The opening and the turns go on by moves the rules take, until a player who rolled can offer a card the other lacks for one the other holds.
        Seat? offerer = null;
        Seat? answerer = null;
        (Resource Give, Resource Want) cards = default;
        // This condition also plays: each call commits at most one move and returns false, so
        // later frames can carry the move to both devices.
        shell.StepUntil(() =>
        {
            // Equal counts and empty queues come before any decision, because the host's state is
            // used below for both players. Without this wait, a move could be chosen from a state
            // that one device has already left.
            if (!seats.All(s => s.Quiet) || seats[0].Moves != seats[1].Moves)
                return false;
            var state = seats[0].State;
            var turn = seats[0].On(() => state.turn.Get());
            // If both players are waited for, the host moves first and the guest on a later call.
            var mover = seats.FirstOrDefault(s => s.On(() => s.State.IsWaiting(s.Id)));
            if (mover == null)
                return false;
            if (turn.phase == Phase.AfterDiceRoll && turn.interruption == PhaseInterruption.None)
            {
                var other = seats.Single(s => s != mover);
                var pair = mover.On(() =>
                {
                    var mine = state.PlayerOf(mover.Id)!.inventory.Get().ammount;
                    var theirs = state.PlayerOf(other.Id)!.inventory.Get().ammount;
                    // The cast to a nullable pair makes a failed search give null; a plain tuple
                    // would give a default pair that looks like a find. The two resources must
                    // differ and each must be held by its giver, so if the mover holds only A and
                    // the other only B, (A, A) is refused and (A, B) taken.
                    return AllResources.SelectMany(g => AllResources.Select(w => (g, w)))
                        .Cast<(Resource, Resource)?>()
                        .FirstOrDefault(p => p!.Value.Item1 != p.Value.Item2 && mine[p.Value.Item1] > 0 && theirs[p.Value.Item2] > 0);
                });
                if (pair is { } found)
                {
                    (offerer, answerer, cards) = (mover, other, found);
                    return true;
                }
                // With no pair to trade the turn is passed, and the search resumes after the next
                // roll.
                mover.Device.Harness.Run(() => mover.Frontend.Commit(new PassPlay()));
                return false;
            }
            if (Routine(mover) is { } move)
                mover.Device.Harness.Run(() => mover.Frontend.Commit(move));
            return false;
        }, "a turn where a trade can be offered", 240);
        var (a, b) = (offerer!, answerer!);
        var before = a.On(() => (a.State.PlayerOf(a.Id)!.inventory.Get().ammount, a.State.PlayerOf(b.Id)!.inventory.Get().ammount));
        // Baseline for the three moves of the trade: offer, answer and confirmation bring both
        // devices to plus one, plus two and plus three. The waits test equality, so an extra move
        // makes them time out.
        var moves = a.Moves;

        // The offerer taps the action bar's trade button, one card to give, one to want, and the offer button.
        var bar = a.On(() => a.Frontend.actionPanel!);
        shell.StepUntil(() => a.On(() => bar.alreadyRolledDice) && a.Shown(bar.tradeButton), "the trade button on the offerer's bar", 20);
        a.Tap(shell, a.PixelOf(bar.tradeButton!));
        var compose = a.Panel<CatanoUITradeInteractionPanel>();
        shell.StepUntil(() => a.On(() => a.Frontend.context == Context.CreatingTrade && compose.sidePanel!.openned) && a.Shown(compose.tradeElementA!.ButtonOf(cards.Give)),
            "the offer composed on the panel", 20);
        a.Tap(shell, a.PixelOf(compose.tradeElementA!.ButtonOf(cards.Give)!));
        a.Tap(shell, a.PixelOf(compose.tradeElementB!.ButtonOf(cards.Want)!));
        // The panel keeps the offer as one net amount, given cards positive and wanted cards
        // negative: one A for one B is A +1, B -1. Waiting for it ensures both card taps have
        // registered before the offer is sent.
        shell.StepUntil(() => a.On(() => compose.currentAmmount == new ResourceAmmount().Add(cards.Give, 1).Add(cards.Want, -1) && compose.tradeButton!.State == ButtonState.Active),
            "the offer of one card for one", 20);
        Assert.Equal(CatanoUITradeInteractionPanel.kMakeOfferButton, a.On(() => ((AppButton)compose.tradeButton!).localizationKey));
        a.Tap(shell, a.PixelOf(compose.tradeButton!));
        shell.StepUntil(() => seats.All(s => s.Moves == moves + 1), "the offer on both devices", 20);
        Assert.All(seats, s => Assert.Equal(PhaseInterruption.Trade, s.On(() => s.State.turn.Get().interruption)));

        // The other device's panel opens on the offer, labelled as its acceptance; a tap sends it.
        var answer = b.Panel<CatanoUITradeInteractionPanel>();
        shell.StepUntil(() => b.On(() => b.Frontend.context == Context.Trade && answer.sidePanel!.openned && answer.tradeButton!.State == ButtonState.Active) && b.Shown(answer.tradeButton),
            "the offer on the answerer's panel", 20);
        // The same button makes and accepts offers, so its label key tells which mode the panel is
        // in.
        Assert.Equal(CatanoUITradeInteractionPanel.kAcceptButton, b.On(() => ((AppButton)answer.tradeButton!).localizationKey));
        // Element A holds what the panel's own player gives, so on this side it shows the card the
        // offerer wants.
        Assert.Equal(new ResourceAmmount().Add(cards.Want, 1), b.On(() => answer.tradeElementA!.offerAmmount));
        b.Tap(shell, b.PixelOf(answer.tradeButton!));
        shell.StepUntil(() => seats.All(s => s.Moves == moves + 2), "the answer on both devices", 20);

        // The offerer's overview shows the answer it can confirm; a tap on its row makes the trade.
        var resume = a.Panel<CatanoUITradeResumePanel>();
        // Single throws when no row can be confirmed, so the wait below tests Any first and calls
        // Row only after it.
        CatanoUITradeResumeElement Row() => a.On(() => resume.resumeContainer!.Children.OfType<CatanoUITradeResumeElement>().Single(r => r.showConfirm));
        shell.StepUntil(() => a.On(() => resume.sidePanel!.openned && resume.resumeContainer!.Children.OfType<CatanoUITradeResumeElement>().Any(r => r.showConfirm))
            && a.Shown(Row()), "the answer to confirm on the offerer's overview", 20);
        a.Tap(shell, a.PixelOf(Row()));
        shell.StepUntil(() => seats.All(s => s.Moves == moves + 3), "the trade on both devices", 20);
        shell.StepUntil(() => seats.All(s => s.Quiet), "both devices quiet", 20);

        // If the offerer held two of the given card and none of the wanted one, it must end with
        // one of each; the answerer changes by the opposite amounts.
        var expected = (before.Item1.Add(cards.Give, -1).Add(cards.Want, 1), before.Item2.Add(cards.Give, 1).Add(cards.Want, -1));
        foreach (var seat in seats)
        {
            Assert.Equal(expected, seat.On(() => (seat.State.PlayerOf(a.Id)!.inventory.Get().ammount, seat.State.PlayerOf(b.Id)!.inventory.Get().ammount)));
            Assert.Equal(PhaseInterruption.None, seat.On(() => seat.State.turn.Get().interruption));
        }
        // The digests extend the comparison beyond the two inventories to the state as a whole.
        Assert.Equal(seats[0].On(() => seats[0].State.Digest()), seats[1].On(() => seats[1].State.Digest()));
        Assert.Equal(Context.Decide, a.On(() => a.Frontend.context));
    }
}
