/*
 * Plays a catalogue game on one device with a phone and a TV, from boot to the first round's
 * scoreboard, driving the person's seat by sending the action a card tap would send. A single
 * polled condition does the work: it samples the sound cooldown, looks for the scoreboards and
 * otherwise sends the next pick. What it gathers in locals outside the lambda (picks sent, frames
 * at which a sound played, boards seen) is checked once the wait ends. Game state is read inside
 * device.On with the controller activated, and plain values are carried out for the assertions.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Sushi;

namespace Tavlora.App.Tests;

/// <summary>The shipped sushi game from the catalogue: boot, the record picked into a room, bots filling seats, the first round to its scoreboard.</summary>
[Collection(AppStartCollection.Name)]
public sealed class SushiAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_sushi_from_the_catalogue_fills_a_bot_and_plays_the_first_round_to_its_scoreboard_on_phone_and_tv()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null, tv: true);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == SushiGame.Id)), "sushi is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, SushiGame.Id);

        var me = device.PlayerId;
        var (players, bots, hand) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var hand = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == SushiGame.kHand).GetPool(me)!.GetPieces().Count;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), hand);
        });
        Assert.True(players >= 2 && bots >= 1, players + " players, " + bots + " bots");
        // The deal shrinks as seats fill: two players hold 10 cards each, three hold 9.
        Assert.Equal(12 - players, hand);

        // The person picks the first card of the hand each turn, as a tap on it sends; the bots pick theirs. Each
        // showing of the picks asks for the "Draft" sound on the phone's and the TV's summary: it plays at most once
        // in 10 seconds (a play restarts the sounds' cooldown at 10 seconds).
        device.On(() => AppSounds.LocalSettings!.currentSoundEffect = true);
        // Hand size and picks already made identify one pick, so polling the same state again
        // sends nothing.
        var sent = new HashSet<(int Left, int Picked)>();
        var plays = new List<int>();
        var frame = 0;
        var cooldown = 0f;
        (bool Phone, bool Tv) boards = default;
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            frame++;
            var timer = AppCore.Sounds?.cooldownTimer ?? 0f;
            // A play shows as the timer jumping up by over a second to within half a second of the
            // full cooldown; a timer merely running down never matches.
            if (timer > cooldown + 1f && Math.Abs(timer - DraftSummary.kDraftSoundCooldown) < 0.5f)
                plays.Add(frame);
            cooldown = timer;
            var shown = AnimationsUtils.Presenters(controller)?.Values.OfType<SushiGO_Fullscreen_Scoreboard>().Where(b => !b.isDestroyed).ToList() ?? [];
            if (shown.Count > 0)
            {
                // Overwritten on each poll that finds a board, so both displays must show one at
                // the same time, with a card per player on each.
                boards = (shown.Any(b => b.display?.displayData.mainDisplay == true), shown.Any(b => b.display?.displayData.mainDisplay == false));
                return boards.Phone && boards.Tv && shown.All(b => b.playerCards.Count == players);
            }
            var player = controller.GetPlayer(me)!;
            var pieces = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == SushiGame.kHand).GetPool(me)!.GetPieces();
            var picked = DataUtils.ToInt(player.GetValue(SushiGame.kPicked));
            // The order matters: sent.Add comes last, so a pair is recorded only when the pick can
            // go out. With 10 cards and none picked, (10, 0) is sent once and refused on later
            // polls until either number changes.
            if (controller.turingMachine?.IsOnlyWaitingRPCs == true && pieces.Count > picked && picked < DataUtils.ToInt(player.GetValue(SushiGame.kNeeds))
                && sent.Add((pieces.Count, picked)))
                controller.rpcHandler!.SendPlayerAction(SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(pieces[picked])));
            return false;
        }), "the first round's scoreboard on the phone and the TV", 240);

        Assert.True(boards.Phone && boards.Tv);
        Assert.Equal(1, device.On(() => DataUtils.ToInt(AppRoom.Instance.gameController!.data!.GetValue(SushiGame.kRound))));
        Assert.True(sent.Count >= 12 - players, "the person picked every turn: " + sent.Count);
        Assert.NotEmpty(plays);
        // Fewer plays than picks shows that the cooldown swallowed some of the requests.
        Assert.True(plays.Count < sent.Count, plays.Count + " plays for " + sent.Count + " showings on two displays");
        // Neighbouring plays are paired; 60 * 9.9 is 594 polls, just under ten seconds at 60 a
        // second. A lone play gives no pairs and passes.
        Assert.All(plays.Zip(plays.Skip(1)), p => Assert.True(p.Second - p.First >= 60 * 9.9, "plays " + (p.Second - p.First) + " frames apart"));
    }
}
