/*
 * Picks the duel through its catalogue entry, starts the match against a bot and plays one round
 * by touching a card on the phone. Animations come and go while frames advance, so Watch samples
 * the active presenters during both long waits and gathers their type names in one shared set. The
 * assertions on that set therefore come after the waits, when the animations themselves may be
 * gone.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Duel;

namespace Tavlora.App.Tests;

/// <summary>The shipped duel from the catalogue: boot, the record picked into a room, a bot in the other seat, the intro and the first duel.</summary>
[Collection(AppStartCollection.Name)]
public sealed class DuelAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_duel_from_the_catalogue_against_a_bot_sees_the_intro_and_plays_the_first_duel()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == DuelGame.Id)), "the duel is in the visible catalogue");

        var seen = new HashSet<string>();
        // Adds to the set and never clears it, so a presenter active in a single sample is
        // remembered. Before the match has a controller, or when there are no presenters to read,
        // it records nothing; the returned 0 is only a filler result.
        void Watch() => device.On(() =>
        {
            if (AppRoom.Instance.gameController is { } controller && AnimationsUtils.Presenters(controller) is { } running)
            {
                foreach (var presenter in running.Values.Where(p => p.IsActiveInScene))
                    seen.Add(presenter.GetType().Name);
            }
            return 0;
        });
        Assert.True(shell.Await(device, () => AppGames.VisibleGames.First(g => g.id == DuelGame.Id).TrySelectToGame()), "the duel picked");
        // The start is held back until the room itself reports the duel as its game, beyond the
        // pick having succeeded.
        shell.StepUntil(() => device.On(() => AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == DuelGame.Id), "the room's game");
        Assert.True(device.On(() => AppRoom.Instance.CallStartGame()), "the match started");
        shell.StepUntil(() =>
        {
            // Sampling comes before the playable check, so the poll that ends the wait is sampled
            // too.
            Watch();
            return device.IsPlaying;
        }, "the duel playable", 120);
        Assert.Contains(nameof(Dudovuvi_Fullscreen_Intro), seen);
        var (players, bots, green) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var green = controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, DuelGame.kGreen, null) as string;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), green);
        });
        Assert.Equal((2, 1), (players, bots));
        // The neutral green field holds a player id, and here it must be the person's, not the
        // bot's.
        Assert.Equal(device.PlayerId, green);

        // The person taps the first card of its hand; the bot chooses too, and the duel plays.
        var pixel = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var phone = controller.gameDisplays.First(d => d.displayData.mainDisplay);
            var hand = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == DuelGame.kHand).GetPool(device.PlayerId)!.GetPieces();
            // The hand's pieces are matched to their views on the phone's own table; OfType drops
            // pieces that have no duel card view there, and First throws if none is left.
            var view = hand.Select(p => p.GetPresenterIfHasOnTable(phone.CurrentTable)).OfType<DuelCardPresenter>().First();
            var screen = phone.world!.Camera!.WorldToScreenPoint(view.WorldPosition);
            // The camera's y is flipped against the phone's height to get the touch position: on a
            // phone 1000 pixels high, a card at y 200 is touched at y 800.
            return new Vector2(screen.X, Tavlora.Engine.Displays.DisplaySystem.Current!.Phone.Height - screen.Y);
        });
        device.Harness.Run(() => device.Displays.Input.InjectTouchDown(pixel));
        // One frame passes between press and release, so the two do not arrive in the same frame.
        shell.Frames.Step();
        device.Harness.Run(() => device.Displays.Input.InjectTouchUp(pixel));
        shell.StepUntil(() =>
        {
            Watch();
            return device.On(() =>
            {
                var controller = AppRoom.Instance.gameController!;
                using var _ = controller.Activate();
                // The round counter reaching 2 marks the end of the first duel. An unset field
                // converts to 0, which simply keeps the wait going.
                return Convert.ToInt32(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, DuelGame.kRound, null), System.Globalization.CultureInfo.InvariantCulture) == 2;
            });
        }, "the first duel over", 120);
        Assert.Contains(nameof(Dudovuvi_Fullscreen_Duelo), seen);
        Assert.Contains(nameof(Dudovuvi_Fullscreen_DuelIntro), seen);
        // The discard is kept per player, so one finished duel leaves exactly one card in the
        // person's own pile.
        Assert.Equal(1, device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == DuelGame.kDiscard).GetPool(device.PlayerId)!.GetPieces().Count;
        }));
    }
}
