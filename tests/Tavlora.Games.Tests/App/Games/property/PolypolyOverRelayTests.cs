using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Property;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>The property-trading game between two devices and the host's bot over the relay, and a device that joins late.</summary>
public class PolypolyOverRelayTests
{
    /// <summary>A plain person: rolls, takes over what they can (Ana auctions instead), and in auctions draws lots or
    /// stands down; none while the rules wait for nothing but a raise (a player in the lottery waits for the others).</summary>
    private static BusinessLogic? Choose(State state, string id, bool auctions)
    {
        var options = state.turnPhase.Get() switch
        {
            TurnPhase.Decisions => new BusinessLogic[] { new RollDice() },
            TurnPhase.DecideTakeoverOrAuction => auctions ? [new AuctionTile(), new Skip()] : [new TakeoverTile(), new Skip()],
            _ => [new RespondToAuction { drawlot = true }, new RespondToAuction { skip = true }],
        };
        return state.IsWaiting(id) ? options.FirstOrDefault(o => o.GetEffect(state, id) != null) : null;
    }

    [Fact]
    public void Two_devices_and_the_hosts_bot_keep_equal_state_and_a_late_joiner_catches_up()
    {
        using var match = RelayMatch.Start(() => PolypolyModule.Definition(() => 0.25f), ["Ana", "Bo"], ["Ana", "Bo"], "bot");
        var people = match.Devices.Select((d, i) => (Id: d.Player.id!, Device: i)).ToArray();
        var bot = match.Controllers[0].playerDatas[2].id!;
        var lateJoined = false;
        var botMoves = 0;
        while (match.Moves(0) < 45)
        {
            var state = match.State<State>(0);
            var before = match.Moves(0);
            var (id, device, move) = people.Select(p => (p.Id, p.Device, Move: match.Devices[0].Device.Run(() => Choose(state, p.Id, p.Device == 0))))
                .FirstOrDefault(p => p.Move != null);
            if (move != null)
            {
                if (before >= 12 && !lateJoined)
                {
                    match.JoinLate("Cy");
                    lateJoined = true;
                }
                match.Commit(device, id!, move);
            }
            else
            {
                Assert.True(match.Devices[0].Device.Run(() => state.IsWaiting(bot)), "nobody is waited for");
                botMoves++;
            }
            match.Harness.StepUntil(() => match.Moves(0) > before, "a move after " + before);
            match.WaitForMoves(match.Moves(0));
        }

        Assert.True(lateJoined);
        Assert.True(botMoves > 3, "the bot played " + botMoves + " moves");
        match.Harness.StepUntil(() => match.Digests().Distinct().Count() == 1, "every device's state equal, the late joiner's too");
        Assert.True(match.Harness.Frames.Comparisons > 45);
        var final = match.State<State>(2);
        Assert.Equal(3, final.players.Count);
        Assert.Contains(final.tiles, t => t.owner.Get() != null);
        // Scores are each player's money plus their tiles' values, on every device.
        foreach (var player in final.players.Values)
            Assert.Equal(final.Score(player), match.Variable(1, CodeGameDefinitions.kScore, player.id.Get()));
    }
}
