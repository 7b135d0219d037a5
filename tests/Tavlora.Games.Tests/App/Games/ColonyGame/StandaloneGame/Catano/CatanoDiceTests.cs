/*
 * Tests the dice roll and its consequences: production, discards on a seven, moving the robber,
 * stealing and passing the turn. Dice come from a seeded generator, so NextDice predicts them with
 * a second generator of the same seed, and AboutToRoll searches for a seed that gives the wanted
 * total. RobberWaits skips the roll and starts with the robber already due to move. Several tests
 * compare RandomSamples before and after a move, because the number of samples drawn is part of
 * what the rules promise: the same seed and moves must keep giving the same match.
 */
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using static Tavlora.Games.Tests.App.Games.ColonyGame.CatanoFixture;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The roll and what it produces, the seven with its discards, the robber and the steal.</summary>
public class CatanoDiceTests
{
    /// <summary>The two dice the state's generator gives next, read from a generator of the same seed.</summary>
    private static (int A, int B) NextDice(int seed, long drawn)
    {
        // Setting up the match may already have used samples, so the replica throws away as many
        // as the state has drawn before it reads the dice.
        var replica = new SubtractiveGenerator(seed);
        for (var i = 0; i < drawn; i++)
            replica.Next();
        // The upper bound is exclusive, so each die is 1 to 6. The tuple is evaluated left to
        // right, which makes A the first sample and B the second.
        return (replica.Next(1, 7), replica.Next(1, 7));
    }

    /// <summary>A match of the players, p1 about to roll, on the first seed from 1 up whose next roll totals <paramref name="total"/>.</summary>
    private static (CatanoFixture Game, int Seed) AboutToRoll(int total, params string[] players)
    {
        // There is no upper limit: the loop ends at the first seed that fits, so a total outside 2
        // to 12 would never return. Every try builds a whole match, because the board and the
        // samples used depend on the seed.
        for (var seed = 1; ; seed++)
        {
            var game = new CatanoFixture(seed, players);
            var (a, b) = NextDice(seed, game.State.RandomSamples);
            if (a + b != total)
                continue;
            game.SetTurn("p1", Phase.BeforeDiceRoll);
            return (game, seed);
        }
    }

    [Fact]
    public void A_roll_draws_the_first_die_then_the_second_and_nothing_more()
    {
        var game = new CatanoFixture(31, "p1", "p2");
        game.SetTurn("p1", Phase.BeforeDiceRoll);
        // Read just before the roll, so the prediction starts at the right sample and the count
        // afterwards shows that exactly two were used.
        var drawn = game.State.RandomSamples;
        var (a, b) = NextDice(31, drawn);
        Assert.False(game.Allows("p2", new RollDicePlay()));
        game.Events.Clear();
        game.Move("p1", new RollDicePlay());
        var roll = game.Events[0];
        Assert.Equal((Event.Type.RollDice, a, b), (roll.type, roll.diceA, roll.diceB));
        Assert.Equal(drawn + 2, game.State.RandomSamples);
        Assert.Equal(Phase.AfterDiceRoll, game.State.turn.Get().phase);
        Assert.False(game.Allows("p1", new RollDicePlay()));
    }

    [Fact]
    public void Lands_with_the_rolled_number_pay_their_buildings_unless_the_robber_stands_there()
    {
        var (game, _) = AboutToRoll(8, "p1", "p2");
        var eights = game.State.tiles.Values.Where(t => t.fertility.Get() == 8).ToList();
        Assert.Equal(2, eights.Count);
        var corners = Corners(eights[0].coord.Get());
        // Every second corner is used, so that a village, a city and a village stand on the tile
        // without being neighbours.
        game.Build("p1", corners[0]);
        game.Build("p1", corners[2], HasBuilding.City);
        game.Build("p2", corners[4]);
        var resource = GetResource(eights[0].land.Get())!.Value;
        game.Events.Clear();
        game.Move("p1", new RollDicePlay());

        var produced = game.Events.Where(e => e.type == Event.Type.ResourceTransfer).ToList();
        // Each of the two lands numbered 8 raises its own event, even the second, which has no
        // buildings and therefore an empty transfer list.
        Assert.Equal(2, produced.Count);
        // Transfers follow corner order: village 1, city 2, village 1. That gives p1 3 cards and
        // p2 1.
        Assert.Equal([1, 2, 1], produced[0].transfers.Select(t => t.ammount[resource]));
        Assert.Equal(new Location(eights[0].coord.Get(), corners[0]).realCoinPosition, produced[0].location!.realCoinPosition);
        Assert.Empty(produced[1].transfers);
        Assert.Equal(3, game.Hand("p1")[resource]);
        Assert.Equal(1, game.Hand("p2")[resource]);

        // With the robber on it the same land pays nothing and raises nothing.
        var (robbed, _) = AboutToRoll(8, "p1", "p2");
        var first = robbed.State.tiles.Values.First(t => t.fertility.Get() == 8);
        robbed.Build("p1", Corners(first.coord.Get())[0]);
        robbed.In(() =>
        {
            // Writes every tile, so the robber's old place is cleared and exactly one tile has it.
            foreach (var tile in robbed.State.tiles.Values)
                tile.hasRobber.Set(tile == first ? HasRobber.Yes : HasRobber.No);
        });
        robbed.Events.Clear();
        robbed.Move("p1", new RollDicePlay());
        // The single event left belongs to the other 8; the robbed land raises none, not even an
        // empty one.
        Assert.Single(robbed.Events, e => e.type == Event.Type.ResourceTransfer);
        Assert.Equal(default, robbed.Hand("p1"));
    }

    [Fact]
    public void A_seven_makes_every_hand_over_seven_discard_half_before_the_robber_moves()
    {
        var (game, _) = AboutToRoll(7, "p1", "p2", "p3", "p4");
        game.SetHand("p1", wool: 8);
        game.SetHand("p2", grain: 7);
        game.SetHand("p3", ore: 9);
        game.SetHand("p4", 3, 3, 3, 2, 2);
        game.Events.Clear();
        game.Move("p1", new RollDicePlay());
        Assert.Equal([Event.Type.RollDice, Event.Type.Robber], game.Events.Select(e => e.type));
        Assert.Equal(new Turn(game["p1"], Phase.AfterDiceRoll, PhaseInterruption.LossHalfResources), game.State.turn.Get());
        // Half is rounded down: 8 gives 4, 9 gives 4, and p4's 3+3+3+2+2 = 13 gives 6. p2 has
        // exactly 7 and is not listed.
        Assert.Equal([("p1", 4), ("p3", 4), ("p4", 6)], game.State.losses.Pairs().Select(p => (p.Key.id.Get(), p.Value)));
        Assert.Equal([true, false, true, true], new[] { "p1", "p2", "p3", "p4" }.Select(game.State.IsWaiting));

        // The same move is tried now and again after the last discard, so the change in the answer
        // comes from the phase and not from the tile.
        var robber = new PlaceRobberPlay { coord = game.State.tiles.Values.First(t => t.hasRobber.Get() == HasRobber.No).coord.Get() };
        Assert.False(game.Allows("p1", robber));
        // p2 does hold grain, but owes nothing. p3 owes 4, but holds just ore, so wool is refused.
        Assert.False(game.Allows("p2", new LossPlay { resources = [Resource.Grain] }));
        Assert.False(game.Allows("p3", new LossPlay { resources = [Resource.Wool] }));
        Assert.False(game.Allows("p3", new LossPlay { resources = [(Resource)7] }));

        // Fewer than owed keeps the player listed; more than owed is taken when held.
        game.Events.Clear();
        game.Move("p1", new LossPlay { resources = [Resource.Wool, Resource.Wool] });
        // p1 owed 4 and gave 2, so 2 remain and the player stays on the list.
        Assert.Equal(2, game.State.losses[game["p1"]]);
        var discard = Assert.Single(game.Events);
        // What was discarded is hidden from the other players, so the event carries the cards but
        // p2 may not see which they are.
        Assert.True(discard.transfers[0].secret);
        Assert.False(discard.transfers[0].CanSeeResources(game["p2"]));
        // p1 owes 2 and gives 3, which clears the debt; the extra card is lost as well.
        game.Move("p1", new LossPlay { resources = [Resource.Wool, Resource.Wool, Resource.Wool] });
        game.Move("p3", new LossPlay { resources = [Resource.Ore, Resource.Ore, Resource.Ore, Resource.Ore] });
        // p4 still owes 6, and the robber waits until the last debt is paid.
        Assert.Equal(PhaseInterruption.LossHalfResources, game.State.turn.Get().interruption);
        game.Move("p4", new LossPlay { resources = [Resource.Wool, Resource.Wool, Resource.Wool, Resource.Grain, Resource.Grain, Resource.Grain] });
        Assert.Equal(PhaseInterruption.Robber7, game.State.turn.Get().interruption);
        // 8-5 = 3, 7 untouched, 9-4 = 5 and 13-6 = 7.
        Assert.Equal([3, 7, 5, 7], new[] { "p1", "p2", "p3", "p4" }.Select(p => game.Hand(p).Weight()));
        Assert.True(game.Allows("p1", robber));
        Assert.False(game.Allows("p2", robber));
    }

    [Fact]
    public void A_seven_with_no_hand_over_seven_goes_straight_to_the_robber()
    {
        var (game, _) = AboutToRoll(7, "p1", "p2");
        // Seven cards is the largest hand that escapes the discard.
        game.SetHand("p2", 7);
        game.Move("p1", new RollDicePlay());
        Assert.Equal(new Turn(game["p1"], Phase.AfterDiceRoll, PhaseInterruption.Robber7), game.State.turn.Get());
        Assert.Equal(0, game.State.losses.Count);
    }

    /// <summary>
    /// Starts p1 at the moment a seven lets the robber move, on a board without buildings. The
    /// target is the first tile without the robber, and its corners are handed out so that each
    /// test can choose who stands beside it.
    /// </summary>
    private static CatanoFixture RobberWaits(out Tile target, out NodeCoord[] corners)
    {
        var game = new CatanoFixture(12, "p1", "p2", "p3");
        game.SetTurn("p1", Phase.AfterDiceRoll, PhaseInterruption.Robber7);
        target = game.State.tiles.Values.First(t => t.hasRobber.Get() == HasRobber.No);
        corners = Corners(target.coord.Get());
        return game;
    }

    [Fact]
    public void The_robber_must_move_and_beside_one_other_player_robs_them_at_once()
    {
        var game = RobberWaits(out var target, out var corners);
        var desert = game.State.tiles.Values.Single(t => t.hasRobber.Get() == HasRobber.Yes);
        Assert.False(game.Allows("p1", new PlaceRobberPlay { coord = desert.coord.Get() }));
        Assert.False(game.Allows("p1", new PlaceRobberPlay { coord = T(-6, 0) }));
        game.Build("p1", corners[0]);
        // p2 has two buildings here but counts as one victim, and p1's own village does not count,
        // so no choice is needed.
        game.Build("p2", corners[2]);
        game.Build("p2", corners[4]);
        // With a single card in the hand, the stolen card is certain whatever the generator draws.
        game.SetHand("p2", brick: 1);
        var drawn = game.State.RandomSamples;
        game.Events.Clear();
        game.Move("p1", new PlaceRobberPlay { coord = target.coord.Get() });
        Assert.Equal((HasRobber.No, HasRobber.Yes), (desert.hasRobber.Get(), target.hasRobber.Get()));
        Assert.Equal(new[] { game["p2"] }, game.State.stealingOptions);
        Assert.Equal(new ResourceAmmount(0, 0, 0, 1, 0), game.Hand("p1"));
        // Picking the stolen card uses one sample, even when there is just one card to pick from.
        Assert.Equal(drawn + 1, game.State.RandomSamples);
        Assert.Equal(PhaseInterruption.None, game.State.turn.Get().interruption);
        Assert.Equal(target.coord.Get(), game.Events[0].location!.tileCoord);
        Assert.Same(game["p2"], game.Events[1].player);
    }

    [Fact]
    public void Beside_own_buildings_only_the_robber_robs_nobody()
    {
        var game = RobberWaits(out var target, out var corners);
        game.Build("p1", corners[1]);
        game.Move("p1", new PlaceRobberPlay { coord = target.coord.Get() });
        Assert.Empty(game.State.stealingOptions);
        Assert.Equal(PhaseInterruption.None, game.State.turn.Get().interruption);
    }

    [Fact]
    public void Beside_two_others_the_robber_waits_for_the_choice_of_victim()
    {
        var game = RobberWaits(out var target, out var corners);
        game.Build("p3", corners[1]);
        game.Build("p2", corners[3]);
        game.Build("p3", corners[5]);
        game.SetHand("p3", ore: 2);
        game.Move("p1", new PlaceRobberPlay { coord = target.coord.Get() });
        // Victims are listed in the order their buildings are met around the tile, without
        // repeats: p3 at corner 1, p2 at corner 3, and p3 again at corner 5 adds nothing.
        Assert.Equal(new[] { game["p3"], game["p2"] }, game.State.stealingOptions);
        Assert.Equal(PhaseInterruption.Steal, game.State.turn.Get().interruption);
        Assert.False(game.Allows("p1", new StealPlay { victim = "p1" }));
        Assert.False(game.Allows("p1", new StealPlay { victim = "nobody" }));
        Assert.False(game.Allows("p2", new StealPlay { victim = "p3" }));

        // A victim without cards gives nothing, and nothing is drawn for it.
        var drawn = game.State.RandomSamples;
        game.Move("p1", new StealPlay { victim = "p2" });
        Assert.Equal(drawn, game.State.RandomSamples);
        Assert.Equal(default, game.Hand("p1"));
        Assert.Equal(PhaseInterruption.None, game.State.turn.Get().interruption);
    }

    [Fact]
    public void Passing_is_for_the_turn_player_after_the_roll_with_nothing_pending()
    {
        var game = new CatanoFixture(12, "p1", "p2");
        // Each refusal has one cause: the roll is still to come, then the robber is still to move,
        // then the wrong player asks.
        game.SetTurn("p1", Phase.BeforeDiceRoll);
        Assert.False(game.Allows("p1", new PassPlay()));
        game.SetTurn("p1", Phase.AfterDiceRoll, PhaseInterruption.Robber7);
        Assert.False(game.Allows("p1", new PassPlay()));
        game.SetTurn("p1", Phase.AfterDiceRoll);
        Assert.False(game.Allows("p2", new PassPlay()));
        Assert.True(game.Allows("p1", new PassPlay()));

        // Something that is no move changes nothing.
        var before = game.State.Digest();
        // Move takes any object, so a string and a number reach the executor; it has to ignore
        // them without throwing, and the equal digests show that the state stayed as it was.
        game.Move("p1", "pass");
        game.Move("p1", 42);
        Assert.Equal(before, game.State.Digest());
    }
}
