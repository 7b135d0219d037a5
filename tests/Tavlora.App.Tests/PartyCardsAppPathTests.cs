/*
 * Drives the party cards game through the whole application on simulated devices, stepping the
 * shell until a condition holds and reading the state inside each device's own loop. The first
 * test starts the game from the catalogue with a bot and checks the first card. The second lets
 * two devices play out the deck, then follows both from the results back to the lobby. Card finds
 * the card presenter that belongs to one player, and code that reads a controller activates it
 * first and disposes that activation when done.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Party.PartyCards;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped party cards game from the catalogue: boot, the record picked into a room, a bot in the other seat, the
/// first card on the phone; and two people on two devices from the match through its results back to the lobby.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class PartyCardsAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_party_cards_from_the_catalogue_fills_a_bot_and_shows_the_first_card()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == PartyCardsGame.Id)), "party cards is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, PartyCardsGame.Id);

        var me = device.PlayerId;
        // Card returns null until the person's presenter exists, and the prefix check rejects a
        // card without a party cards message, so the wait covers both the creation of the widget
        // and its first text.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return Card(controller, me) is { } card && card.message.StartsWith("partycards_card_", StringComparison.Ordinal);
        }), "the first card on the person's phone");
        // The values are read in one call on the device, so they describe the same moment of the
        // match.
        var (players, bots, current, message) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var repo = controller.gameGraphs!.scopeEngine!.dataRepoBlock!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot),
                repo.GetDataFieldValue(DataRepoScope.Neutral, PartyCardsGame.kCurrent, null) as string,
                repo.GetDataFieldValue(DataRepoScope.Neutral, PartyCardsGame.kMessage, null) as string);
        });
        Assert.Equal(PartyCardsGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.Equal((2, 1), (players, bots));
        // The person, not the bot, holds the first card, which is why the wait above can look at
        // the person's own card.
        Assert.Equal(me, current);
        Assert.Equal(message, device.On(() => Card(AppRoom.Instance.gameController!, me)!.message));
    }

    [Fact]
    public async Task Two_people_on_two_devices_play_party_cards_to_the_empty_deck_and_every_device_goes_from_the_results_back_to_the_lobby()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", null);
        var guest = shell.Add("guest", null, tv: true);
        shell.MeetInRoom(host, guest);
        var matchId = shell.StartMatch(host, guest, PartyCardsGame.Id);
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both");
        var devices = new[] { host, guest };

        // Each person taps done once on each card drawn for them, once their card has settled on their phone.
        var tapped = new[] { -1, -1 };
        // On each step both devices get a chance to act, but only the one whose player is current
        // passes the checks below. The wait ends when both phones show the results, not just the
        // first.
        shell.StepUntil(() =>
        {
            for (var d = 0; d < devices.Length; d++)
            {
                var device = devices[d];
                var me = device.PlayerId;
                // A copy made per pass gives the lambda its own index; the loop variable d is
                // shared by all passes.
                var at = d;
                device.Harness.Run(() =>
                {
                    if (AppRoom.Instance.gameController is not { GameRunning: true } controller)
                        return;
                    using var _ = controller.Activate();
                    var repo = controller.gameGraphs!.scopeEngine!.dataRepoBlock!;
                    // The stored value comes back as an object, so it is converted rather than
                    // cast to a fixed number type.
                    var index = Convert.ToInt32(repo.GetDataFieldValue(DataRepoScope.Neutral, PartyCardsGame.kIndex, null), System.Globalization.CultureInfo.InvariantCulture);
                    // A click needs four things: it is this player's turn, this index has not been
                    // clicked yet, the rules only wait for players, and the card has settled. A
                    // missing turing machine or card counts as not ready, and the next step tries
                    // again.
                    if (repo.GetDataFieldValue(DataRepoScope.Neutral, PartyCardsGame.kCurrent, null) as string != me || tapped[at] == index
                        || controller.turingMachine?.IsOnlyWaitingRPCs != true || Card(controller, me) is not { Settled: true })
                        return;
                    // Noted before the click, because the index changes only once the move has
                    // been applied. With index 3 noted, later steps that still read 3 return
                    // early, so no second click is sent for that card.
                    tapped[at] = index;
                    controller.gameGraphs.scopeEngine.GetBlocksOfType<WidgetBlock>().Single(b => b.title == PartyCardsGame.kDoneButton).GetAllPresenters()
                        .OfType<ZADIV_Button>().First(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me).OnClicked();
                });
                // Runs on every step, even when the lambda above returned early, so end screens
                // are handled after the match has stopped running.
                device.TapEndScreens();
            }
            return devices.All(d => d.On(() => AppCore.Phone?.GetTopView() is GameResults));
        }, "the results on both phones", 300);
        // Only the guest was added with a TV, so the TV is checked on that device alone.
        Assert.True(guest.On(() => AppCore.TV!.GetTopView() is GameResults), "the results on the guest's TV");
        // The people did every card between them, in turn.
        var done = host.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.playerDatas.Sum(p => p.GetValue<int>(PartyCardsGame.kDone));
        });
        // The players' done counts add up to the length of the deck only if no card was skipped or
        // counted twice.
        Assert.Equal(PartyCardsGame.Cards.Length, done);

        // Each person leaves the results by touching the continue button on their phone, once it is drawn.
        var frames = 0;
        shell.StepUntil(() =>
        {
            foreach (var device in devices)
            {
                device.TapEndScreens();
                device.Harness.Run(() =>
                {
                    // Tries a tap on steps 0, 20, 40 and so on, which leaves the screen time to
                    // react in between. A button without a panel or with zero width is not laid
                    // out yet and is passed over.
                    if (frames % 20 == 0 && AppCore.Phone?.GetTopView() is GameResults { view: GameUIResults { Layout.continueButton: { Panel: not null } button } }
                        && button.worldBound.Width > 0)
                    {
                        var panel = button.Panel!.Root.Layout;
                        // Scales from panel units to phone pixels: with a panel 400 wide on a
                        // phone 800 pixels wide, a centre of (100, 300) becomes (200, 600).
                        // ToWindow then moves that point into the window.
                        var centre = button.worldBound.Center * (device.Displays.Phone.Size.X / panel.Width);
                        device.Displays.Input.InjectTap(device.Displays.ToWindow(device.Displays.Phone, centre));
                    }
                });
            }
            // Counted once per step, after both devices, so they try their taps on the same steps.
            frames++;
            return devices.All(d => d.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true }
                && AppRoom.Instance.roomState == RoomState.OnLobby && AppRoom.Instance.gameController == null));
        }, "everyone in the lobby", 120);
        Assert.All(devices, d => Assert.Equal(2, d.On(() => AppRoom.Instance.lobby.Users.Count)));
        // The room has already been given a new match id, so the lobby is not still tied to the
        // match just played.
        Assert.All(devices, d => Assert.NotEqual(matchId, d.On(() => AppRoom.Instance.gameSetup.matchId)));
        Assert.False(guest.On(() => AppCore.TV!.GetTopView() is GameResults), "the guest's TV left the results");
    }

    /// <summary>
    /// Single throws unless exactly one widget block has the card's title, whereas a player without
    /// a presenter gives null. Callers can therefore poll this while the table is still being
    /// built.
    /// </summary>
    private static ZADIV_TV_Message? Card(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == PartyCardsGame.kCard).GetAllPresenters()
            .OfType<ZADIV_TV_Message>().FirstOrDefault(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
