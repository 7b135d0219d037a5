/*
 * Tests bots at two levels: whole card games over the relay, and single bot node functions or
 * variables called directly. In the relay tests the bot is added on device 0, every lobby must
 * list it, and the match then starts from a snapshot that includes it. The people's plays are sent
 * by the test, while the bot's come from its graph on the host, and the count of handled actions
 * tells when a play has reached all devices. The tests then compare state, traces and dumps
 * between devices, leaving out the lines that start with "Bot#".
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Bot;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others
/// that name RoomCollection.
/// </summary>
[Collection(RoomCollection.Name)]
public class BotNodeTests
{
    /// <summary>
    /// Six cards for two people and a bot over two rounds give each hand two cards and leave the
    /// deck empty. The test sends only the people's plays, so the match can end only if the bot
    /// makes its own.
    /// </summary>
    [Fact]
    public async Task A_bot_on_the_host_plays_the_card_game_to_its_end_over_the_real_relay_and_both_devices_end_alike()
    {
        var harness = RoomHarness.Start();
        try
        {
            var devices = MatchOverRelayTests.InOneRoom(harness, "Ana", "Bo");
            var bot = PlayerData.CreateBot();
            devices[0].Device.Run(() => devices[0].Room.AddPlayer(bot, true));
            // The bot is added on device 0 alone and reaches the other lobby through the room, so
            // the match starts only once both lobbies list it.
            harness.StepUntil(() => devices.All(d => d.Room.lobby.Users.Any(u => u.id == bot.id)), "the bot in every lobby");
            // The snapshot's player list is extended with an entry for the bot that keeps its id
            // and sets isBot; the people's entries stay as they were.
            var controllers = MatchOverRelayTests.StartMatch(harness, devices, () => BotCardGame.Build(6, 2),
                snapshot => snapshot.playerDatas = [.. snapshot.playerDatas, new PlayerData { id = bot.id, isBot = true }]);
            List<string> StateOn(int i) => devices[i].Device.Run(() => CardGameTests.State(controllers[i]));
            // The last line of the state is the deck, and "deck=" with nothing after it means that
            // all the cards have been dealt.
            harness.StepUntil(() => Enumerable.Range(0, 2).All(i => StateOn(i)[^1] == "deck="), "the deal on every device");

            var sent = 0;
            for (var round = 0; round < 2; round++)
            {
                for (var i = 0; i < 2; i++)
                {
                    var id = devices[i].Player.id;
                    System.Collections.IList Hand() => devices[i].Device.Run(() => (System.Collections.IList)controllers[i].GetPlayer(id)!.GetValue("hand")!);
                    // A hand holds two cards before round 1 and one before round 2. Waiting for
                    // that size makes sure the last play has left the hand before its first card
                    // is read, or the same card could be sent again.
                    harness.StepUntil(() => Hand().Count == 2 - round, $"the hand of {id} before round {round + 1}");
                    var card = Hand()[0]!.ToString();
                    devices[i].Device.Run(() => controllers[i].rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData(id, "Table", card)));
                }
                // Two people and the bot make three plays a round, so the count to wait for is 3
                // after the first round and 6 after the second.
                sent += 3;
                harness.StepUntil(() => controllers.All(c => c.rpcHandler!.RpcCount == sent), $"round {round + 1} with the bot's play on every device");
            }
            // Only threads of the bot may remain at the end. All also holds for an empty list, so
            // a device with no threads left passes.
            harness.StepUntil(() => controllers.All(c => c.Threads.All(t => t.EndsWith("#" + bot.id, StringComparison.Ordinal))), "the match's end on every device");

            var state = StateOn(0);
            // The first three lines of the state belong to the three players, and a line that ends
            // in "hand=" shows an empty hand.
            Assert.All(state.Take(3), line => Assert.EndsWith("hand=", line));
            // A score other than 0 shows that the bot's plays were scored and not merely counted
            // as actions.
            Assert.DoesNotContain(bot.id + " score=0 ", state.Single(line => line.StartsWith(bot.id, StringComparison.Ordinal)));
            Assert.Equal(StateOn(0), StateOn(1));
            // The bot graph runs on the host alone, so its own data may differ between devices;
            // everything else in the dumps must match.
            Assert.Equal(MatchHarness.Dump(controllers[0]).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal)),
                MatchHarness.Dump(controllers[1]).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal)));
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }

    /// <summary>
    /// The bot's roll and shuffle happen on the host only. If either drew from the synchronised
    /// generator, the host would be ahead of the other devices and later coin tosses could fall
    /// differently there.
    /// </summary>
    [Fact]
    public async Task A_bot_that_rolls_and_shuffles_its_hand_on_the_host_leaves_the_generator_and_the_hands_alike_on_three_devices()
    {
        var harness = RoomHarness.Start();
        // Capturing starts before the match does, so that the warnings logged during play can be
        // checked at the end.
        using var log = Log.Capture();
        try
        {
            var devices = MatchOverRelayTests.InOneRoom(harness, "Ana", "Bo", "Cy");
            var bot = PlayerData.CreateBot();
            devices[0].Device.Run(() => devices[0].Room.AddPlayer(bot, true));
            harness.StepUntil(() => devices.All(d => d.Room.lobby.Users.Any(u => u.id == bot.id)), "the bot in every lobby");
            // Every device takes the match seed from the snapshot, as a started match does.
            var controllers = MatchOverRelayTests.StartMatch(harness, devices, RollingBotGame, snapshot =>
            {
                snapshot.playerDatas = [.. snapshot.playerDatas, new PlayerData { id = bot.id, isBot = true }];
                // The seed has to be in the snapshot before HandleGameStarted gets it. Being a
                // fixed number, it also starts the generator the same way in each run.
                snapshot.seed = 20261228;
                AppRoom.Instance.gameSetup.HandleGameStarted(snapshot);
            });
            // Sixteen cards for three people and a bot make hands of four, one card for each
            // round, and leave the deck empty.
            harness.StepUntil(() => Enumerable.Range(0, 3).All(i => devices[i].Device.Run(() => CardGameTests.State(controllers[i]))[^1] == "deck="), "the deal on every device");

            // Reads each device's count of synchronised draws; a single distinct value means that
            // no device has drawn more often than another.
            int[] Draws() => devices.Select(d => d.Device.Run(() => RandomUtil.Count)).ToArray();
            var sent = 0;
            for (var round = 0; round < Rounds; round++)
            {
                for (var i = 0; i < devices.Length; i++)
                {
                    var id = devices[i].Player.id;
                    var device = devices[i];
                    var controller = controllers[i];
                    System.Collections.IList Hand() => device.Device.Run(() => (System.Collections.IList)controller.GetPlayer(id)!.GetValue("hand")!);
                    // The hand shrinks by one card a round, from four before the first to one
                    // before the last, so this waits until the previous play has taken effect on
                    // this device.
                    harness.StepUntil(() => Hand().Count == Rounds - round, $"the hand of {id} before round {round + 1}");
                    var card = Hand()[0]!.ToString();
                    device.Device.Run(() => controller.rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData(id, "Table", card)));
                    sent++;
                    // The bot plays once the last person has played; its draws stay on the host's own generator.
                    var expected = i == devices.Length - 1 ? sent + 1 : sent;
                    // In the first round the expected counts are 1, 2 and 4, as the third person's
                    // play brings the bot's with it. Actions and draws are tested in one
                    // condition, so the wait ends only at a moment when both agree.
                    harness.StepUntil(() => controllers.All(c => c.rpcHandler!.RpcCount == expected) && Draws().Distinct().Count() == 1,
                        $"action {expected} with the same synchronised draws on every device");
                }
                // Adds the bot's play, which the loop over the people left out, so that sent is 4
                // after the first round and 16 after the last.
                sent++;
                // The bot's hand keeps one order on every device between rounds, as every hand does.
                var states = Enumerable.Range(0, devices.Length).Select(i => devices[i].Device.Run(() => string.Join("\n", CardGameTests.State(controllers[i])))).ToList();
                // Device 0 is the yardstick: its state is compared with that of each device, so a
                // difference between any two of them fails here.
                Assert.All(states, state => Assert.Equal(states[0], state));
            }
            harness.StepUntil(() => controllers.All(c => c.Threads.All(t => t.EndsWith("#" + bot.id, StringComparison.Ordinal))), "the match's end on every device");

            // The shuffle is match data: the host's bot may not reorder its hand, so the digests stayed equal every frame.
            Assert.True(harness.Frames.Comparisons > 0);
            // "Shuffle" is the title of the bot's list step and "hand" the list it names. The
            // warning proves that the step ran and was refused; equal hands alone would also be
            // seen if it had never run.
            Assert.True(log.Contains(Tavlora.Core.GameBox.Nodes.BotGraphWrites.kBotWriteRefused + "Shuffle may not change hand", LogLevel.Warning));
            // Four players times four rounds make 16 plays, and each play is followed by one toss
            // that leaves either "Heads" or "Tails" in the trace.
            Assert.Equal(4 * Rounds, Trace.Of(controllers[0]).Count(t => t.StartsWith("Heads@", StringComparison.Ordinal) || t.StartsWith("Tails@", StringComparison.Ordinal)));
            // The count above does not tell heads from tails; comparing the whole traces checks
            // that each toss fell the same way, in the same order, on every device.
            Assert.All(controllers, c => Assert.Equal(Trace.Of(controllers[0]), Trace.Of(c)));
            Assert.All(controllers, c => Assert.Equal(MatchHarness.Dump(controllers[0]).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal)),
                MatchHarness.Dump(c).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal))));
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }

    /// <summary>
    /// The bot's graph runs a script, a counter reset and a write of persistent data before its
    /// play. Each attempt must be refused with a warning, and the play itself must still go
    /// through.
    /// </summary>
    [Fact]
    public async Task A_bot_whose_lua_writes_the_matchs_data_moves_its_pieces_resets_its_counter_and_writes_its_persistent_data_changes_nothing_and_three_devices_stay_alike()
    {
        var harness = RoomHarness.Start();
        using var log = Log.Capture();
        try
        {
            var devices = MatchOverRelayTests.InOneRoom(harness, "Ana", "Bo", "Cy");
            var bot = PlayerData.CreateBot();
            devices[0].Device.Run(() => devices[0].Room.AddPlayer(bot, true));
            harness.StepUntil(() => devices.All(d => d.Room.lobby.Users.Any(u => u.id == bot.id)), "the bot in every lobby");
            // Eight cards give the four players two each, but the test plays the first round only,
            // since the bot has made all its attempts by then.
            var controllers = MatchOverRelayTests.StartMatch(harness, devices, () => BotCardGame.Build(8, 2, meddles: true),
                snapshot => snapshot.playerDatas = [.. snapshot.playerDatas, new PlayerData { id = bot.id, isBot = true }]);
            List<string> StateOn(int i) => devices[i].Device.Run(() => CardGameTests.State(controllers[i]));
            harness.StepUntil(() => Enumerable.Range(0, 3).All(i => StateOn(i)[^1] == "deck="), "the deal on every device");

            var sent = 0;
            // Each person plays just once and the deal is already complete, so no wait for a hand
            // size is needed between the plays.
            for (var i = 0; i < devices.Length; i++)
            {
                var id = devices[i].Player.id;
                var device = devices[i];
                var controller = controllers[i];
                var card = device.Device.Run(() => ((System.Collections.IList)controller.GetPlayer(id)!.GetValue("hand")!)[0]!.ToString());
                device.Device.Run(() => controller.rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData(id, "Table", card)));
                sent++;
            }
            // The bot plays its card once the people have played theirs.
            harness.StepUntil(() => controllers.All(c => c.rpcHandler!.RpcCount == sent + 1), "the bot's play on every device");
            // The actions can be counted before the round's scoring has finished everywhere, so
            // this also waits until devices 1 and 2 show the same state as device 0.
            harness.StepUntil(() => Enumerable.Range(1, devices.Length - 1).All(i => StateOn(i).SequenceEqual(StateOn(0))), "the round scored on every device");

            Assert.True(harness.Frames.Comparisons > 0);
            // These are the endings of the expected warnings, in the order of the script's
            // statements: three data writes, five calls on piece a, and the sort of the pile.
            string[] refused = ["deck", "hand", "score", "the piece a (SendTo)", "the piece a (SendToKeepOwner)", "the piece a (Swap)",
                "the piece a (SwapKeepOwner)", "the piece a (CallFunction)", "the pool Pile of neutral (Sort)"];
            foreach (var change in refused)
                Assert.True(log.Contains(Tavlora.Core.GameBox.Nodes.BotGraphWrites.kBotWriteRefused + "Meddle may not change " + change, LogLevel.Warning), change + " was not refused");
            // "Plays" is the counter that follows the discard step in the flow. Reset and Keep
            // come after the script in the bot's chain, so their warnings also show that the
            // refusals did not stop the graph.
            Assert.True(log.Contains(Tavlora.Core.GameBox.Nodes.BotGraphWrites.kBotWriteRefused + "Reset may not change the counter Plays", LogLevel.Warning));
            Assert.True(log.Contains(Tavlora.Core.GameBox.Nodes.BotGraphWrites.kBotWriteRefused + "Keep may not change the persistent data", LogLevel.Warning));
            Assert.All(controllers, c => Assert.Empty(c.neutralPersistentData.GetAllFields()));
            // The piles as they were dealt, on every device: no piece moved, swapped or sorted, no function ran.
            string Piles(int i) => devices[i].Device.Run(() =>
            {
                using var _ = controllers[i].Activate();
                return string.Join(" ", new[] { "Pile", "Discard" }.Select(title => title + ":" + string.Join(",",
                    controllers[i].gameGraphs!.scopeEngine!.GetPoolBlock(title)!.GetPool(PoolBlock.kNeutralOwner)!.GetPieces().Select(p => p.uniqueId + "@" + p.ownerId))));
            });
            // Each piece is written as id@owner. A sort that worked would give c, b, a, as the
            // script orders by falling value, and a move that worked would put a in Discard.
            Assert.All(Enumerable.Range(0, devices.Length), i => Assert.Equal("Pile:a@neutral,b@neutral,c@neutral Discard:", Piles(i)));
            Assert.All(controllers, c => Assert.DoesNotContain("Touched", Trace.Of(c)));
            var states = Enumerable.Range(0, devices.Length).Select(StateOn).ToList();
            Assert.All(states, state => Assert.Equal(states[0], state));
            // Equal states are not enough here, as a forbidden write that reached all the devices
            // would leave them equal too. So the values the script tries to write are looked for
            // by name.
            Assert.DoesNotContain(states[0], line => line.Contains("meddled", StringComparison.Ordinal) || line.Contains("score=99", StringComparison.Ordinal));
            Assert.All(controllers, c => Assert.Equal(MatchHarness.Dump(controllers[0]).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal)),
                MatchHarness.Dump(c).Where(l => !l.StartsWith("Bot#", StringComparison.Ordinal))));
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }

    /// <summary>
    /// The card game whose flow tosses a synchronised coin after every play (the toss decides which step runs, so
    /// it shows in the digest), with a bot that rolls a number and shuffles its hand before playing its first card.
    /// </summary>
    private const int Rounds = 4;

    /// <summary>
    /// Rounds serves as both the number of rounds and the cards per player, so 4 * Rounds cards
    /// fill four hands. The toss is hung behind the discard step, and both of its branches end in a
    /// trace step.
    /// </summary>
    private static GameGraphs RollingBotGame()
    {
        var definition = BotCardGame.Build(4 * Rounds, Rounds, rollsAndShuffles: true);
        var flow = new GameGraphsBuilder.GraphBuilder(definition.flow!);
        // Single throws unless exactly one list step has this title, so renaming the step in the
        // card game breaks this builder at once instead of leaving the toss out.
        var discard = definition.flow!.baseBlocks.OfType<SetListNode>().Single(n => n.title == "Discard");
        var toss = flow.Add<IfNode>("Toss");
        // math.random(1, 2) gives 1 or 2, both included, so the condition is true on a 1 and each
        // toss costs one draw.
        flow.Condition(toss, flow.Add<ConditionExpressionNode>("Coin", c => c.expressionEval = "math.random(1, 2) == 1"));
        flow.Chain(discard, toss);
        flow.Connect(toss, IfNode.TrueNextName, flow.Add<TraceStep>("Heads"), "previous");
        flow.Connect(toss, IfNode.FalseNextName, flow.Add<TraceStep>("Tails"), "previous");

        return definition;
    }

    /// <summary>
    /// The draw is compared with a running total of the weights. For 3, -5, 2 the totals are 3, 3
    /// and 5, so a draw of 3 passes the first two paths and takes index 2. If all the weights are
    /// zero the result is path 0, and with no paths it is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 10 }, 0, 1)] // a zero weight is never taken
    [InlineData(new[] { 1, 1 }, 0, 0)]
    [InlineData(new[] { 1, 1 }, 1, 1)]
    [InlineData(new[] { 3, -5, 2 }, 3, 2)] // a negative weight counts as 0
    [InlineData(new[] { 0, 0 }, 0, 0)]
    [InlineData(new int[0], 0, -1)]
    public void The_random_branch_takes_the_first_path_whose_running_weight_passes_the_draw(int[] weights, int draw, int path) =>
        Assert.Equal(path, BotRandomBranch.Choose(weights, draw));

    /// <summary>
    /// The result is true while the draw is below the percentage: 49 passes at 50 and 50 does not.
    /// At 0 even the lowest draw fails, and at 100 a draw of 99 still passes.
    /// </summary>
    [Theory]
    [InlineData(100, 99, true)]
    [InlineData(0, 0, false)]
    [InlineData(50, 49, true)]
    [InlineData(50, 50, false)]
    public void A_random_boolean_of_one_hundred_percent_is_always_true(int percentage, int draw, bool expected) =>
        Assert.Equal(expected, GetRandomBoolean.Decide(percentage, draw));

    /// <summary>
    /// The new value comes before the old one in the arguments. For an Int, Subtract takes the new
    /// from the old (4 - 3 = 1), but for a String it removes the old text from the new ("abc"
    /// without "b" is "ac"). Adding strings puts the new text first. An empty Int counts as 0, and
    /// Absolute ignores the old value.
    /// </summary>
    [Theory]
    [InlineData(SetBotDataNode.SetOperation.Add, CustomFieldTypeEnum.Int, "3", "4", "7")]
    [InlineData(SetBotDataNode.SetOperation.Subtract, CustomFieldTypeEnum.Int, "3", "4", "1")]
    [InlineData(SetBotDataNode.SetOperation.Add, CustomFieldTypeEnum.Int, "3", "", "3")]
    [InlineData(SetBotDataNode.SetOperation.Add, CustomFieldTypeEnum.String, "b", "a", "ba")]
    [InlineData(SetBotDataNode.SetOperation.Subtract, CustomFieldTypeEnum.String, "abc", "b", "ac")]
    [InlineData(SetBotDataNode.SetOperation.Add, CustomFieldTypeEnum.FixedPoint, "1.5", "0.25", "1.75")]
    [InlineData(SetBotDataNode.SetOperation.Absolute, CustomFieldTypeEnum.Int, "", "9", "0")]
    public void Set_bot_data_combines_the_new_and_old_values_by_type(SetBotDataNode.SetOperation op, CustomFieldTypeEnum type, string next, string old, string expected) =>
        Assert.Equal(expected, SetBotDataNode.Combine(op, type, next, old));

    /// <summary>
    /// Offset turns the whole list: -1 brings the last value to the front, and 4 wraps round three
    /// values to 1, which sends the first to the end. RemoveAllBefore keeps the named value itself.
    /// Adding a value already present, or removing one that is missing, leaves the list as it was.
    /// </summary>
    [Theory]
    [InlineData(SetBotListNode.OrderManipulation.Offset, -1, "c", "c a b")]
    [InlineData(SetBotListNode.OrderManipulation.Offset, 4, "c", "b c a")]
    [InlineData(SetBotListNode.OrderManipulation.RemoveAllBefore, 0, "c", "c d")]
    [InlineData(SetBotListNode.OrderManipulation.AddUnique, 0, "a", "a b c d")]
    [InlineData(SetBotListNode.OrderManipulation.RemoveLast, 0, "x", "a b c d")]
    [InlineData(SetBotListNode.OrderManipulation.Reverse, 0, "x", "d c b a")]
    public void Bot_list_edits(SetBotListNode.OrderManipulation action, int offset, string id, string expected)
    {
        using var log = Log.Capture();
        var node = new SetBotListNode { action = action, offset = offset };
        // The Offset rows use three values so that an offset of 4 goes past the end of the list
        // and has to wrap.
        List<object?> values = action == SetBotListNode.OrderManipulation.Offset ? ["a", "b", "c"] : ["a", "b", "c", "d"];
        Assert.Equal(expected, string.Join(" ", node.Edit(values, id, new ContextData(null))));
        // Only the two edits that change nothing because of their value are checked for a warning,
        // each with its own message.
        if (action is SetBotListNode.OrderManipulation.AddUnique or SetBotListNode.OrderManipulation.RemoveLast)
            Assert.True(log.Contains(action == SetBotListNode.OrderManipulation.AddUnique ? SetBotListNode.kDuplicated : SetBotListNode.kMissing, LogLevel.Warning));
    }

    /// <summary>
    /// Both pieces are created in the same way, so a loose comparison could take a for b and remove
    /// the first one. Removing b must leave a, and an object that is not in the list must remove
    /// nothing.
    /// </summary>
    [Fact]
    public void Removing_a_piece_matches_the_same_value_only()
    {
        var (a, b) = (new PieceController(), new PieceController());
        var node = new SetBotListNode { action = SetBotListNode.OrderManipulation.RemoveFirst };
        Assert.Equal([a], node.Edit([a, b], b, new ContextData(null)));
        Assert.Equal([a, b], node.Edit([a, b], new object(), new ContextData(null)));
    }

    [Fact]
    public async Task Bot_variables_get_their_defaults_at_load_and_writes_go_to_one_owner_or_to_all()
    {
        var match = await MatchHarness.Start(1, () =>
        {
            var definition = BotCardGame.Build(6, 2);
            var repo = definition.bot!.botDataRepo!;
            var three = new CustomDataDefinition("lives", CustomFieldTypeEnum.Int, (BaseBlock?)null);
            three.SetNewDefaultValue(3);
            // The new variable joins the repo while the game is being built, before the match
            // loads, because loading is what gives each player the default of 3.
            repo.playerData.Add(three);
            return definition;
        }, "p1", "p2");
        using var _ = match[0].Activate();
        var repo = match[0].gameGraphs!.bot!.botDataRepo!;
        Assert.Equal([3, 3], new[] { "p1", "p2" }.Select(p => repo.GetDataFieldValue(BotRepoScope.BotPlayer, "lives", p)));

        // The text "12" is turned into the number 12 for p2 alone. The piece written for p1 cannot
        // become an Int, so p1 keeps the 3 it had.
        repo.SetDataFieldValue(BotRepoScope.BotPlayer, "lives", "12", "p2");
        repo.SetDataFieldValue(BotRepoScope.BotPlayer, "lives", new PieceController(), "p1");
        Assert.Equal([3, 12], new[] { "p1", "p2" }.Select(p => repo.GetDataFieldValue(BotRepoScope.BotPlayer, "lives", p)));
        // A null owner addresses every player, so both values become 5, whatever they held before.
        repo.SetDataFieldValue(BotRepoScope.BotPlayer, "lives", 5, null);
        Assert.Equal([5, 5], new[] { "p1", "p2" }.Select(p => repo.GetDataFieldValue(BotRepoScope.BotPlayer, "lives", p)));
    }
}
