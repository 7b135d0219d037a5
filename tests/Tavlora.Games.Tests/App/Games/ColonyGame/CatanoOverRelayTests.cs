/*
 * Plays colony matches between simulated devices through RelayMatch and checks that their state
 * digests stay equal. Both tests share one loop: find a player the state waits for, let
 * CatanoDriver choose a move on that player's device, commit it, then wait for the move count to
 * rise before reading any state. The local `moves` has to keep step with the match, so it goes up
 * once per carried move, trades that the rules refuse included. The first test adds a move from
 * the wrong device and a late joiner; the second sends trades with extreme counts.
 */
using Tavlora.Engine.Diagnostics;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>A settlement match between devices over the relay: every device applies the same moves to the same state.</summary>
public class CatanoOverRelayTests
{
    [Fact]
    public void Two_devices_play_the_opening_and_turns_with_equal_state_and_a_late_joiner_catches_up()
    {
        using var match = RelayMatch.Start(CatanoModule.Definition, ["Ana", "Bo"], ["Ana", "Bo"]);
        // Player id to device index, built before anyone joins late, so the loop below picks
        // movers from Ana and Bo alone.
        var devices = match.Devices.ToDictionary(d => d.Player.id!, d => match.Devices.ToList().IndexOf(d));
        Assert.Equal(match.Digests()[0], match.Digests()[1]);
        Assert.Equal(54, match.State<State>(1).nodes.Count);

        // A move in Bo's seat sent from Ana's device is dropped on every device before it changes anything.
        var bo = match.Devices[1].Player.id!;
        var before = match.Digests();
        using (var log = Log.Capture())
        {
            match.Devices[0].Device.Run(() => match.Controllers[0].rpcHandler!.SendPlayerAction("Game#Move",
                new StandaloneGameActionRpcData(bo, new PassPlay())));
            // A dropped move leaves no new count to wait for, so the logged warning is the sign
            // that it was handled. Comparing digests before it appears would pass without proving
            // anything.
            match.Harness.StepUntil(() => log.Contains("from a device that does not own that player", LogLevel.Warning), "the refusal");
        }
        Assert.Equal(before, match.Digests());

        var driver = new CatanoDriver();
        var moves = match.Moves(0);
        var lateJoined = false;
        while (moves < 160)
        {
            var state = match.State<State>(0);
            // The others answer first: a trade waits for them before its opener can close it.
            var mover = devices.Keys.Where(state.IsWaiting).OrderBy(id => id == state.turn.Get().player?.id.Get()).FirstOrDefault();
            if (mover == null)
                break;
            // The join waits for a free moment after a roll, so the newcomer enters a match whose
            // opening is already played. Joining is no move, hence the wait on the unchanged
            // count.
            if (!lateJoined && state.turn.Get().phase == Phase.AfterDiceRoll && state.turn.Get().interruption == PhaseInterruption.None)
            {
                match.JoinLate("Cy");
                lateJoined = true;
                match.WaitForMoves(moves);
            }
            var move = match.Devices[devices[mover]].Device.Run(() => driver.Next(state, mover));
            Assert.True(move != null, "no move for " + mover + " in " + state.turn.Get() + " after " + moves + " moves");
            match.Commit(devices[mover], mover, move);
            match.WaitForMoves(++moves);
            // Just the first two devices are compared here; the newcomer may still be catching up
            // and is compared after the loop.
            var digests = match.Digests();
            Assert.Equal(digests[0], digests[1]);
        }

        Assert.True(lateJoined);
        match.Harness.StepUntil(() => match.Digests().Distinct().Count() == 1, "the late joiner's state equal to the others'");
        // The required kinds come first and the played ones second: these nine must have come up,
        // and further kinds are allowed.
        Assert.Superset(new HashSet<string>
        {
            nameof(PlaceVillagePlay), nameof(PlaceRoadPlay), nameof(RollDicePlay), nameof(LossPlay), nameof(PlaceRobberPlay),
            nameof(TradeRequestPlay), nameof(TradeCounterPlay), nameof(TradeAcceptPlay), nameof(PassPlay),
        }, driver.Kinds);
        Assert.True(match.Harness.Frames.Comparisons > 0);
        // Index 2 is the late joiner. The two villages of the opening are worth 2 points, which it
        // can only know from catching up.
        Assert.All(match.State<State>(2).players, p => Assert.True(p.publicPoints.Get() >= 2));
        // Each device stamps the time of its own latest move.
        Assert.All(Enumerable.Range(0, 3), d => Assert.True(match.Devices[d].Device.Run(() => CatanoFrontend.LastAnimationTime) > 0f));
        // While the match runs the published scores are the public points.
        foreach (var player in match.State<State>(1).players)
            Assert.Equal(player.publicPoints.Get(), match.Variable(1, CodeGameDefinitions.kScore, player.id.Get()));
    }

    [Fact]
    public void A_forged_trade_with_counts_past_the_hands_is_refused_alike_on_every_device()
    {
        using var match = RelayMatch.Start(CatanoModule.Definition, ["Ana", "Bo"], ["Ana", "Bo"]);
        var devices = match.Devices.ToDictionary(d => d.Player.id!, d => match.Devices.ToList().IndexOf(d));
        var ana = match.Devices[0].Player.id!;
        var driver = new CatanoDriver();
        var moves = match.Moves(0);
        // The hand must hold a card because `give` is later taken from it with First(), which
        // throws on an empty sequence.
        bool AnaDeciding(State s) => s.turn.Get() is { phase: Phase.AfterDiceRoll, interruption: PhaseInterruption.None } now && now.player?.id.Get() == ana
            && now.player.inventory.Get().HandSize() > 0;
        while (!AnaDeciding(match.State<State>(0)))
        {
            var state = match.State<State>(0);
            var mover = devices.Keys.Where(state.IsWaiting).OrderBy(id => id == state.turn.Get().player?.id.Get()).First();
            var next = match.Devices[devices[mover]].Device.Run(() => driver.Next(state, mover));
            Assert.True(next != null && moves < 200, "no way to Ana's free turn after " + moves + " moves");
            match.Commit(devices[mover], mover, next!);
            match.WaitForMoves(++moves);
        }

        // Sent as her own device sends any move: the room carries them, and every device judges them alike.
        var give = match.State<State>(0).PlayerOf(ana)!.inventory.Get().Resources().First();
        var ask = AllResources.First(r => r != give);
        // Positive counts are given and negative ones asked for. int.MinValue has no positive
        // counterpart: negated in unchecked arithmetic it stays int.MinValue, so a check that the
        // negated count fits a hand would find it small.
        object[] forged =
        [
            new TradeRequestPlay { ammount = new ResourceAmmount().Add(give, 1).Add(ask, int.MinValue) },
            new TradeRequestPlay { ammount = new ResourceAmmount().Add(give, 1).Add(ask, -1).Add(AllResources.First(r => r != give && r != ask), int.MaxValue) },
            new TradeMarketPlay { ammount = new ResourceAmmount().Add(give, 1).Add(ask, int.MinValue) },
        ];
        var before = match.Digests();
        Assert.Equal(before[0], before[1]);
        foreach (var move in forged)
        {
            match.Devices[0].Device.Run(() => match.Controllers[0].rpcHandler!.SendPlayerAction("Game#Move", new StandaloneGameActionRpcData(ana, move)));
            // A refused trade still raises the move count, so this wait shows that it arrived
            // before the unchanged digests are read.
            match.WaitForMoves(++moves);
            Assert.Equal(before, match.Digests());
        }
        Assert.All(Enumerable.Range(0, 2), d => Assert.Equal(PhaseInterruption.None, match.State<State>(d).turn.Get().interruption));

        // The same device's honest request still opens the trade everywhere.
        match.Commit(0, ana, new TradeRequestPlay { ammount = new ResourceAmmount().Add(give, 1).Add(ask, -1) });
        match.WaitForMoves(++moves);
        Assert.All(Enumerable.Range(0, 2), d => Assert.Equal(PhaseInterruption.Trade, match.State<State>(d).turn.Get().interruption));
    }
}
