/*
 * Plays a six-card, two-round game for three players on several controllers and checks that they
 * end in the same state. One test runs over an in-memory room that holds messages and then
 * releases them together; the other runs over a relay, where plays are sent one by one from the
 * device that owns the player. Both build the game from CardGame.Build(6, 2), feed it the shared
 * Plays and read the outcome through State. The deal has to be finished before the first play,
 * since a play takes its card out of the hand the deal filled.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>A small card game built from the node library: build a deck, deal it, play two rounds, score the cards played.</summary>
public sealed class CardGameTests
{
    /// <summary>
    /// Player is a zero-based seat and a seat plays once per round, so the first three entries are
    /// round one. The deal gives the seats 1 4, 2 5 and 3 6, which makes the final scores 1+4=5,
    /// 5+2=7 and 3+6=9. Seat 1 plays 5 before 2, so cards need not leave a hand in the order they
    /// were dealt.
    /// </summary>
    public static readonly (int player, string card)[] Plays = [(0, "1"), (1, "5"), (2, "3"), (0, "4"), (1, "2"), (2, "6")];

    /// <summary>Every player's score and hand, and the deck, read through the repository.</summary>
    public static List<string> State(GameController device)
    {
        // The controller stays active until the method returns; the closing ToList runs the lazy
        // Select within that time.
        using var _ = device.Activate();
        var repo = device.gameGraphs!.scopeEngine!.dataRepoBlock!;
        // Strings are kept out of the list branch because they are enumerable too: "12" would come
        // out as "1 2". A null and an empty list both become empty text.
        string Text(object? value) => value is System.Collections.IEnumerable e and not string ? string.Join(" ", e.Cast<object?>()) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        // The players' lines come first and the deck's line last; the relay test relies on this
        // when it reads index ^1 and takes the first three lines.
        return device.playerDatas.Select(p => p.id + " score=" + Text(repo.GetDataFieldValue(DataRepoScope.Player, "score", p.id))
                + " hand=" + Text(repo.GetDataFieldValue(DataRepoScope.Player, "hand", p.id)))
            .Append("deck=" + Text(repo.GetDataFieldValue(DataRepoScope.Neutral, "deck", null))).ToList();
    }

    /// <summary>
    /// The hub holds messages from before the first play, so the six plays wait there and are
    /// released in one go by DeliverPending. The deal is checked while nothing has been played yet,
    /// which separates a dealing error from a scoring error.
    /// </summary>
    [Fact]
    public async Task Three_controllers_over_the_loopback_room_deal_play_and_score_alike()
    {
        var match = await MatchHarness.Start(3, () => CardGame.Build(6, 2), "p1", "p2", "p3");
        match.Hub.HoldMessages = true;
        match.Settle();
        Assert.Equal(["p1 score=0 hand=1 4", "p2 score=0 hand=2 5", "p3 score=0 hand=3 6", "deck="], State(match[0]));

        foreach (var (player, card) in Plays)
        {
            // The target is the block's title and the action's name joined by #. Seats count from
            // zero and ids from one, so seat 0 sends as "p1".
            match[player].rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData("p" + (player + 1), "Table", card));
            match.Frames(1);
        }
        match.Hub.DeliverPending();
        match.Settle();

        Assert.Equal(["p1 score=5 hand=", "p2 score=7 hand=", "p3 score=9 hand=", "deck="], State(match[0]));
        Assert.Contains("Done", Trace.Of(match[0]));
        foreach (var device in match.Devices.Skip(1))
        {
            Assert.Equal(State(match[0]), State(device));
            Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(device));
        }
    }

    /// <summary>
    /// Ids are not fixed here, so seats are mapped to ids through the first device's order, and ids
    /// to devices through OwnerOf. The harness is disposed in the finally block even when an
    /// assertion fails.
    /// </summary>
    [Fact]
    public async Task Over_the_real_relay_the_game_ends_alike_and_an_action_for_another_devices_player_is_refused()
    {
        var harness = RoomHarness.Start();
        try
        {
            var devices = MatchOverRelayTests.InOneRoom(harness, "Ana", "Bo", "Cy");
            var controllers = MatchOverRelayTests.StartMatch(harness, devices, () => CardGame.Build(6, 2));
            List<string> StateOn(int i) => devices[i].Device.Run(() => State(controllers[i]));
            harness.StepUntil(() => Enumerable.Range(0, 3).All(i => StateOn(i)[^1] == "deck="), "the deal on every device");
            var order = devices[0].PlayerIds;
            int OwnerOf(string id) => Array.FindIndex(devices, d => d.Player.id == id);

            using var log = Log.Capture();
            // The second device claims another device's player: every device drops it before the match sees it.
            var victim = order.First(id => OwnerOf(id) != 1);
            devices[1].Device.Run(() => controllers[1].rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData(victim, "Table", "1")));
            // Counting starts after the refused claim, so a controller that had accepted it would
            // be one ahead of this number.
            var sent = 0;
            foreach (var (player, card) in Plays)
            {
                var id = order[player];
                var owner = OwnerOf(id);
                devices[owner].Device.Run(() => controllers[owner].rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData(id, "Table", card)));
                sent++;
                // Consecutive plays come from different devices; waiting until the controllers
                // have counted one before sending the next fixes the order in which they arrive.
                harness.StepUntil(() => controllers.All(c => c.rpcHandler!.RpcCount == sent), $"play {sent} on every device");
            }
            // A finished flow leaves no thread behind, so zero threads marks the end of the game.
            harness.StepUntil(() => controllers.All(c => c.Threads.Count == 0), "the match's end on every device");

            Assert.True(log.Contains("from a device that does not own that player", LogLevel.Warning));
            Assert.All(controllers, c => Assert.Equal(Plays.Length, c.rpcHandler!.RpcCount));
            // Only the scores are compared, as the ids vary. A line such as "x score=5 hand="
            // splits at spaces into "score=5" at index 1, and dropping six characters leaves "5".
            Assert.Equal(["5", "7", "9"], StateOn(0).Take(3).Select(line => line.Split(' ')[1][6..]));
            Assert.Equal(StateOn(0), StateOn(1));
            Assert.Equal(StateOn(0), StateOn(2));
            Assert.Equal(MatchHarness.Dump(controllers[0]), MatchHarness.Dump(controllers[2]));
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }
}
