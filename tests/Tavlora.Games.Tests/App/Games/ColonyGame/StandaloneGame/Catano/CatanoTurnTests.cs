using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using static Tavlora.Games.Tests.App.Games.ColonyGame.CatanoFixture;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The turn flow of a settlement match: the opening order, who may act, the end, points and the bonuses.</summary>
public class CatanoTurnTests
{
    [Fact]
    public void The_opening_runs_the_seats_forth_and_back_and_the_first_seat_rolls_first()
    {
        var game = new CatanoFixture(9, "p1", "p2", "p3");
        Assert.All(game.State.players, p => Assert.Equal((15, 5, 4), (p.inventory.Get().road, p.inventory.Get().village, p.inventory.Get().city)));
        Assert.Equal([0, 1, 2], game.State.players.Select(p => p.index.Get()));
        game.Events.Clear();

        var placed = game.PlayOpening();
        Assert.Equal(["p1", "p1", "p2", "p2", "p3", "p3", "p3", "p3", "p2", "p2", "p1", "p1"], placed.Select(p => p.Player));
        Assert.Equal([Phase.PlaceVillage_1st, Phase.PlaceRoad_1st], placed.Take(2).Select(p => p.Phase));
        Assert.Equal([Phase.PlaceVillage_2nd, Phase.PlaceRoad_2nd], placed.Skip(6).Take(2).Select(p => p.Phase));
        Assert.Equal(new Turn(game["p1"], Phase.BeforeDiceRoll, PhaseInterruption.None), game.State.turn.Get());
        Assert.Equal(["p2", "p3", "p2", "p1"], game.Events.Where(e => e.type == Event.Type.ChangeTurn).Select(e => e.player!.id.Get()));
        Assert.All(game.State.players, p => Assert.Equal((13, 3, 2), (p.inventory.Get().road, p.inventory.Get().village, p.publicPoints.Get())));

        // The second village pays one card per land around it; the first pays nothing.
        var villages = game.Events.Where(e => e.type == Event.Type.NewVillage).ToList();
        Assert.All(villages.Take(3), e => Assert.Empty(e.transfers));
        foreach (var second in villages.Skip(3))
        {
            var node = game.State.nodes[second.location!.nodeCoord!.Value];
            var expected = node.GetTiles(game.State).Select(t => GetResource(t.land.Get())).Where(r => r.HasValue).Select(r => r!.Value);
            Assert.Equal(new ResourceAmmount(expected), Assert.Single(second.transfers).ammount);
        }
        Assert.Equal(villages.Skip(3).Sum(e => e.transfers[0].ammount.Weight()), game.State.players.Sum(p => p.inventory.Get().HandSize()));
    }

    [Fact]
    public void Alone_at_the_table_the_player_places_twice_and_then_rolls()
    {
        var game = new CatanoFixture(9, "solo");
        Assert.Equal([Phase.PlaceVillage_1st, Phase.PlaceRoad_1st, Phase.PlaceVillage_2nd, Phase.PlaceRoad_2nd], game.PlayOpening().Select(p => p.Phase));
        Assert.Equal(Phase.BeforeDiceRoll, game.State.turn.Get().phase);
    }

    [Fact]
    public void The_turn_passes_round_the_table_and_the_end_of_a_turn_clears_the_offers()
    {
        var game = new CatanoFixture(9, "p1", "p2", "p3");
        game.SetTurn("p3", Phase.AfterDiceRoll);
        game.In(() =>
        {
            game["p2"].tradingOffer.Set(new ResourceAmmount(1, 0, 0, -1, 0));
            game["p2"].hasTradingOffer.Set(HasTradingOffer.Offered);
            game["p3"].blockedCards.Add(DevelopmentCard.Knight);
            game.State.alreadyPlayedDevelopmentCard.Set(true);
        });
        game.Events.Clear();
        game.Move("p3", new PassPlay());
        Assert.Equal(new Turn(game["p1"], Phase.BeforeDiceRoll, PhaseInterruption.None), game.State.turn.Get());
        Assert.Equal(game["p1"], Assert.Single(game.Events, e => e.type == Event.Type.ChangeTurn).player);
        Assert.All(game.State.players, p => Assert.Equal((HasTradingOffer.No, default(ResourceAmmount)), (p.hasTradingOffer.Get(), p.tradingOffer.Get())));
        Assert.Empty(game["p3"].blockedCards);
        Assert.False(game.State.alreadyPlayedDevelopmentCard.Get());

        // The second pass of the same player finds the next seat's turn before its roll.
        game.Move("p3", new PassPlay());
        Assert.Equal(game["p1"], game.State.turn.Get().player);

        // An interruption holds the turn where it is.
        game.SetTurn("p1", Phase.AfterDiceRoll, PhaseInterruption.Robber7);
        game.In(game.State.NextTurn);
        Assert.Equal(new Turn(game["p1"], Phase.AfterDiceRoll, PhaseInterruption.Robber7), game.State.turn.Get());

        game.SetTurn("p1", (Phase)6);
        Assert.Equal("Unknown Turn Condition", Assert.Throws<InvalidOperationException>(() => game.In(game.State.NextTurn)).Message);
    }

    [Fact]
    public void Who_may_act_follows_the_interruption()
    {
        var game = new CatanoFixture(9, "p1", "p2", "p3");
        bool[] Waiting() => [.. new[] { "p1", "p2", "p3" }.Select(game.State.IsWaiting)];

        game.SetTurn("p1", Phase.AfterDiceRoll);
        Assert.Equal([true, false, false], Waiting());
        Assert.False(game.State.IsWaiting("stranger"));

        game.SetTurn("p1", Phase.AfterDiceRoll, PhaseInterruption.LossHalfResources);
        game.In(() => game.State.losses[game["p3"]] = 4);
        Assert.Equal([false, false, true], Waiting());

        game.SetTurn("p1", Phase.AfterDiceRoll, PhaseInterruption.Trade);
        game.In(() =>
        {
            game["p2"].hasTradingOffer.Set(HasTradingOffer.Pending);
            game["p3"].hasTradingOffer.Set(HasTradingOffer.Offered);
        });
        Assert.Equal([true, true, false], Waiting());
    }

    [Fact]
    public void The_match_ends_at_ten_points_and_shows_hidden_points_only_then()
    {
        var game = new CatanoFixture(9, "p1", "p2");
        // Three villages and two cities on the board: 7 public points, and two victory-point cards held.
        game.Change("p1", i => i with { village = 2, city = 2, victoryPoint = 2 });
        game.In(game.State.UpdatePoints);
        Assert.Equal((7, 9), (game["p1"].publicPoints.Get(), game["p1"].privatePoints.Get()));
        var (finished, points) = game.Finish();
        Assert.False(finished);
        Assert.Equal(new Dictionary<string, int> { ["p1"] = 7, ["p2"] = 0 }, points);

        game.Change("p1", i => i with { victoryPoint = 3 });
        game.In(game.State.UpdatePoints);
        (finished, points) = game.Finish();
        Assert.True(finished);
        Assert.Equal(new Dictionary<string, int> { ["p1"] = 10, ["p2"] = 0 }, points);
    }

    [Fact]
    public void Points_count_pieces_on_the_board_and_the_bonuses()
    {
        var game = new CatanoFixture(9, "p1", "p2");
        game.In(game.State.UpdatePoints);
        Assert.Equal(0, game["p1"].publicPoints.Get());
        game.Change("p1", i => i with { village = 3 });
        game.In(game.State.UpdatePoints);
        Assert.Equal(2, game["p1"].publicPoints.Get());
        game.Change("p1", i => i with { village = 4, city = 3 });
        game.In(game.State.UpdatePoints);
        Assert.Equal(3, game["p1"].publicPoints.Get());
    }

    // A straight run along the top of the middle row: six corners, five edges.
    private static readonly NodeCoord[] Run =
        [Corners(T(-4, 0))[1], Corners(T(-4, 0))[2], Corners(T(-2, 0))[1], Corners(T(-2, 0))[2], Corners(T(0, 0))[1], Corners(T(0, 0))[2], Corners(T(2, 0))[1]];

    private static void Roads(CatanoFixture game, string player, IEnumerable<PathCoord> roads)
    {
        foreach (var road in roads)
            game.Road(player, road);
        game.In(game.State.UpdatePoints);
    }

    [Fact]
    public void The_longest_road_bonus_goes_past_four_to_the_first_longest_and_stays_on_a_tie()
    {
        var game = new CatanoFixture(9, "p1", "p2", "p3");
        Roads(game, "p1", Chain(Run[..5]));
        Assert.Equal((4, (Player?)null), (game["p1"].longestRoad.Get(), game.State.longestRoadHolder.Get()));
        Assert.Equal(5, game.State.CountLongestRoad(game["p1"], P(Run[4], Run[5])));
        Assert.Equal(4, game["p1"].longestRoad.Get());

        // p2 and p3 reach five at once: the earlier seat takes it.
        var lower = Corners(T(-3, -1));
        Roads(game, "p2", Chain(lower[0], lower[1], lower[2], lower[3], lower[4], lower[5]));
        Roads(game, "p3", Chain([.. Corners(T(3, -1))[..6]]));
        Assert.Equal((5, 5), (game["p2"].longestRoad.Get(), game["p3"].longestRoad.Get()));
        Assert.Same(game["p2"], game.State.longestRoadHolder.Get());
        Assert.Equal(2, game["p2"].publicPoints.Get());

        // p1 reaches five too: the holder keeps it; six takes it.
        Roads(game, "p1", Chain(Run[4], Run[5]));
        Assert.Same(game["p2"], game.State.longestRoadHolder.Get());
        Roads(game, "p1", Chain(Run[5], Run[6]));
        Assert.Same(game["p1"], game.State.longestRoadHolder.Get());
        Assert.Equal(6, game.State.longestRoadSize.Get());

        // Another player's village in the middle cuts it into three and three: nobody holds it.
        game.Build("p3", Run[3]);
        game.Road("p2", P(lower[5], lower[0]));
        game.In(game.State.UpdatePoints);
        Assert.Equal(3, game["p1"].longestRoad.Get());
        Assert.Same(game["p2"], game.State.longestRoadHolder.Get());
    }

    [Fact]
    public void A_ring_counts_each_edge_once_and_a_spur_adds_to_it()
    {
        var game = new CatanoFixture(9, "p1", "p2");
        var ring = Corners(T(0, 0));
        Roads(game, "p1", Chain([.. ring, ring[0]]));
        Assert.Equal(6, game["p1"].longestRoad.Get());
        var spur = ring[1].EachAdjacent().Single(n => !ring.Contains(n));
        Roads(game, "p1", [P(ring[1], spur)]);
        Assert.Equal(7, game["p1"].longestRoad.Get());
    }

    [Fact]
    public void A_cut_road_gives_the_bonus_back_to_nobody()
    {
        var game = new CatanoFixture(9, "p1", "p2");
        Roads(game, "p1", Chain(Run[..7]));
        Assert.Same(game["p1"], game.State.longestRoadHolder.Get());
        game.Build("p2", Run[3]);
        game.In(game.State.UpdatePoints);
        Assert.Equal(3, game["p1"].longestRoad.Get());
        Assert.Null(game.State.longestRoadHolder.Get());
        Assert.Equal(4, game.State.longestRoadSize.Get());
    }

    [Fact]
    public void The_largest_army_needs_three_knights_and_moves_only_to_more()
    {
        var game = new CatanoFixture(9, "p1", "p2");
        void Knights(string player, int count)
        {
            game.Change(player, i => i with { knight = count });
            game.In(game.State.UpdatePoints);
        }
        Knights("p1", 2);
        Assert.Null(game.State.largestArmyHolder.Get());
        Knights("p1", 3);
        Assert.Same(game["p1"], game.State.largestArmyHolder.Get());
        Knights("p2", 3);
        Assert.Same(game["p1"], game.State.largestArmyHolder.Get());
        Knights("p2", 4);
        Assert.Same(game["p2"], game.State.largestArmyHolder.Get());
        Assert.Equal((4, 4), (game.State.largestArmy.Get(), game["p2"].largestArmy.Get()));
        Assert.Equal(2, game["p2"].publicPoints.Get());
    }
}
