/*
 * Checks where and when villages, roads and cities may be built, what they cost, and which pieces,
 * events and turn changes follow. Most tests start from Board, which puts p1 and p2 in a fixed
 * position around the middle tile, and then vary the phase, hand or pieces. Allows asks whether a
 * move is legal without making it, Move attempts it, and GetPlayEffect with a true last argument
 * runs the simulated check. Comparing State digests shows that neither a question nor a refused
 * move alters the game. The last tests cover the opening placements and the free roads of a
 * development card.
 */
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using static Tavlora.Games.Tests.App.Games.ColonyGame.CatanoFixture;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Where villages, roads and cities may go, what they cost and what building them does.</summary>
public class CatanoBuildingTests
{
    // Round the middle tile: p1 has a village on corner 0 and roads from corner 0 to corner 3; p2 has a village on
    // the corner just outside corner 3.
    private static readonly NodeCoord[] C = Corners(T(0, 0));
    /// <summary>
    /// Corner 3 has three neighbours. Two lie on the ring around the middle tile, so Single finds
    /// the one that points away from it, and would throw if that ever changed.
    /// </summary>
    private static readonly NodeCoord Outside3 = C[3].EachAdjacent().Single(n => !C.Contains(n));
    private static readonly NodeCoord Far = Corners(T(2, -2))[3];
    /// <summary>
    /// Three of each resource pays for one city, one road and one village together: they take 3
    /// grain and 3 ore, and less of the others.
    /// </summary>
    private static readonly ResourceAmmount Plenty = new(3, 3, 3, 3, 3);

    /// <summary>
    /// Gives p1 three roads in a row and the turn, and both players full hands. Corner 2 is then
    /// the free place for a village: it is two edges from p1's village and two from p2's, and p1's
    /// roads pass through it. Corner 1 touches p1's village and corner 3 touches p2's, so both are
    /// too close.
    /// </summary>
    private static CatanoFixture Board(Phase phase = Phase.AfterDiceRoll, PhaseInterruption interruption = PhaseInterruption.None)
    {
        var game = new CatanoFixture(9, "p1", "p2");
        game.Build("p1", C[0]);
        foreach (var road in Chain(C[0], C[1], C[2], C[3]))
            game.Road("p1", road);
        game.Build("p2", Outside3);
        // Far lies on the edge of the board and may have neighbours that are not in the state's
        // nodes, so the road takes the first one that is.
        game.Road("p2", P(Far, Far.EachAdjacent().First(n => game.State.nodes.ContainsKey(n))));
        game.SetTurn("p1", phase, interruption);
        game.SetHand("p1", 3, 3, 3, 3, 3);
        game.SetHand("p2", 3, 3, 3, 3, 3);
        // Runs last, once buildings, roads and hands are in place, so the points match the
        // finished position.
        game.In(game.State.UpdatePoints);
        return game;
    }

    /// <summary>
    /// The columns are the rule's name, the phase, the interruption, the mover, p1's hand, an
    /// optional change to the mover's pieces, the move, and whether it is allowed. An allowed row
    /// usually has refused neighbours that alter one condition. The hands are chosen to fall just
    /// short: a road with lumber but no brick, or a city with 2 ore where 3 are needed. A default
    /// hand is empty and shows that opening villages and card roads cost nothing.
    /// </summary>
    public static TheoryData<string, Phase, PhaseInterruption, string, ResourceAmmount, Func<Inventory, Inventory>?, object, bool> Legality => new()
    {
        { "village on a free corner at the end of an own road", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = C[2] }, true },
        { "village beside an own village", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = C[1] }, false },
        { "village beside another player's village", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = C[3] }, false },
        { "village on an occupied corner", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = C[0] }, false },
        { "village without the cost", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", new ResourceAmmount(1, 1, 1, 0, 0), null, new PlaceVillagePlay { nodeLocation = C[2] }, false },
        { "village before the roll", Phase.BeforeDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = C[2] }, false },
        { "village during a trade", Phase.AfterDiceRoll, PhaseInterruption.Trade, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = C[2] }, false },
        { "village in another seat's turn", Phase.AfterDiceRoll, PhaseInterruption.None, "p2", Plenty, null, new PlaceVillagePlay { nodeLocation = C[2] }, false },
        { "village with no village piece left", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, i => i with { village = 0 }, new PlaceVillagePlay { nodeLocation = C[2] }, false },
        { "village off the board", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = N(-8, 0, -7, 1, -6, 0) }, false },
        { "village touching only another player's road", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceVillagePlay { nodeLocation = Far }, false },
        { "opening village touching only another player's road", Phase.PlaceVillage_1st, PhaseInterruption.None, "p1", default, null, new PlaceVillagePlay { nodeLocation = Far }, true },
        { "road continuing an own road", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, true },
        { "road into another player's village", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceRoadPlay { pathLocation = P(C[3], Outside3) }, false },
        { "road touching no own road", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceRoadPlay { pathLocation = P(C[4], C[5]) }, false },
        { "road on a built edge", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceRoadPlay { pathLocation = P(C[0], C[1]) }, false },
        { "road without the cost", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", new ResourceAmmount(0, 0, 1, 0, 0), null, new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, false },
        { "road with no road piece left", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, i => i with { road = 0 }, new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, false },
        { "road before the roll", Phase.BeforeDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, false },
        { "free road before the roll", Phase.BeforeDiceRoll, PhaseInterruption.RoadBuilding_1st, "p1", default, null, new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, true },
        { "second free road before the roll", Phase.BeforeDiceRoll, PhaseInterruption.RoadBuilding_2nd, "p1", default, null, new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, true },
        { "road while the robber waits", Phase.AfterDiceRoll, PhaseInterruption.Robber7, "p1", Plenty, null, new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, false },
        { "city on an own village", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceCityPlay { nodeLocation = C[0] }, true },
        { "city on another player's village", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceCityPlay { nodeLocation = Outside3 }, false },
        { "city on an empty corner", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceCityPlay { nodeLocation = C[2] }, false },
        { "city without the cost", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", new ResourceAmmount(0, 2, 0, 0, 2), null, new PlaceCityPlay { nodeLocation = C[0] }, false },
        { "city with no city piece left", Phase.AfterDiceRoll, PhaseInterruption.None, "p1", Plenty, i => i with { city = 0 }, new PlaceCityPlay { nodeLocation = C[0] }, false },
        { "city before the roll", Phase.BeforeDiceRoll, PhaseInterruption.None, "p1", Plenty, null, new PlaceCityPlay { nodeLocation = C[0] }, false },
    };

    [Theory]
    [MemberData(nameof(Legality))]
    public void A_building_move_is_allowed_only_where_and_when_its_rules_say(string rule, Phase phase, PhaseInterruption interruption, string mover, ResourceAmmount hand, Func<Inventory, Inventory>? pieces, object move, bool allowed)
    {
        var game = Board(phase, interruption);
        // The hand column always goes to p1, even when p2 is the mover; p2 keeps the full hand
        // from Board.
        game.SetHand("p1", hand.wool, hand.grain, hand.lumber, hand.brick, hand.ore);
        if (pieces != null)
            game.Change(mover, pieces);
        // Points are brought up to date before the first digest, so a later difference can come
        // only from the check or the move.
        game.In(game.State.UpdatePoints);
        var before = game.State.Digest();
        Assert.True(allowed == game.Allows(mover, move), rule);
        // Asking whether a move is allowed must leave the state untouched, whatever the answer.
        Assert.Equal(before, game.State.Digest());
        if (!allowed)
        {
            // A refused move is also sent for real. It must be dropped without an exception, a
            // state change or an event.
            game.Events.Clear();
            game.Move(mover, move);
            Assert.Equal(before, game.State.Digest());
            Assert.Empty(game.Events);
        }
    }

    [Fact]
    public void Building_takes_the_cost_and_the_piece_and_a_city_gives_its_village_piece_back()
    {
        var game = Board();
        // With no village piece left, the village built later in this test depends on the piece
        // that the city hands back.
        game.Change("p1", i => i with { village = 0 });
        game.Events.Clear();
        game.Move("p1", new PlaceCityPlay { nodeLocation = C[0] });
        Assert.Equal(HasBuilding.City, game.State.nodes[C[0]].hasBuilding.Get());
        // The city uses one of 4 city pieces, leaving 3, and returns the village piece it
        // replaces, taking that count from 0 to 1.
        Assert.Equal((1, 3), (game["p1"].inventory.Get().village, game["p1"].inventory.Get().city));
        Assert.Equal(Plenty - RESOURCE_COST_CITY, game.Hand("p1"));

        // Corner 3 cannot take a village because p2's stands next to it, but p1's road may still
        // pass through, since the corner itself is empty.
        game.Move("p1", new PlaceRoadPlay { pathLocation = P(C[3], C[4]) });
        game.Move("p1", new PlaceVillagePlay { nodeLocation = C[2] });
        // The hand goes from 3 of each to 3, 1, 3, 3, 0 after the city, 3, 1, 2, 2, 0 after the
        // road, and 2, 0, 1, 1, 0 after the village.
        Assert.Equal(Plenty - RESOURCE_COST_CITY - RESOURCE_COST_ROAD - RESOURCE_COST_VILLAGE, game.Hand("p1"));
        // The returned village piece is spent again. Only the road built by a move takes a piece,
        // 15 to 14; the three laid by Board did not.
        Assert.Equal((0, 14), (game["p1"].inventory.Get().village, game["p1"].inventory.Get().road));
        Assert.Same(game.State.nodes[C[2]], game.State.lastBuilding.Get());
        Assert.Equal([Event.Type.NewCity, Event.Type.NewRoad, Event.Type.NewVillage], game.Events.Select(e => e.type));
        // A road's event is placed at the first end of its edge, in the edge's own sorted order.
        Assert.Equal(P(C[3], C[4]).a, game.Events[1].location!.nodeCoord);
        // Every building event carries exactly one transfer, the payment, with p1 as the giver.
        Assert.All(game.Events, e => Assert.Same(game["p1"], Assert.Single(e.transfers).fromPlayer));
        // Three roads from Board and the new one make an unbroken line of 4. P1's own village on
        // corner 2 does not cut it.
        Assert.Equal(4, game["p1"].longestRoad.Get());
    }

    [Fact]
    public void Simulated_checks_skip_the_turn_and_the_cost_but_keep_the_board_and_the_pieces()
    {
        var game = Board(Phase.BeforeDiceRoll);
        // It is now p2's turn, before the roll, and p1's hand is emptied next. A real move by p1
        // would fail on all three counts, so only the simulated check can succeed.
        game.SetTurn("p2", Phase.BeforeDiceRoll);
        game.SetHand("p1");
        Assert.NotNull(game.State.GetPlayEffect("p1", new PlaceVillagePlay { nodeLocation = C[2] }, true));
        // The distance rule still applies in a simulation: corner 1 is next to p1's village.
        Assert.Null(game.State.GetPlayEffect("p1", new PlaceVillagePlay { nodeLocation = C[1] }, true));
        Assert.NotNull(game.State.GetPlayEffect("p1", new PlaceCityPlay { nodeLocation = C[0] }, true));
        Assert.NotNull(game.State.GetPlayEffect("p1", new PlaceRoadPlay { pathLocation = P(C[3], C[4]) }, true));
        Assert.True(game.State.AnyValidVillageBuilding(game["p1"]) && game.State.AnyValidCityBuilding(game["p1"]) && game.State.AnyValidRoadBuilding(game["p1"]));
        // Running out of pieces is not waived either. The board still has room for a city and a
        // road, yet both answers turn false.
        game.Change("p1", i => i with { city = 0, road = 0 });
        Assert.False(game.State.AnyValidCityBuilding(game["p1"]));
        Assert.False(game.State.AnyValidRoadBuilding(game["p1"]));
        // A player who is not in the game gets null, not an exception.
        Assert.Null(game.State.GetPlayEffect("stranger", new PlaceVillagePlay { nodeLocation = C[2] }, true));
    }

    [Fact]
    public void An_opening_road_must_touch_the_village_just_placed()
    {
        // With a single seat the turn comes straight back, so the second village follows the first
        // road.
        var game = new CatanoFixture(9, "solo");
        game.Move("solo", new PlaceVillagePlay { nodeLocation = C[0] });
        game.Move("solo", new PlaceRoadPlay { pathLocation = P(C[0], C[1]) });
        var second = Corners(T(2, -2))[0];
        game.Move("solo", new PlaceVillagePlay { nodeLocation = second });
        Assert.Equal(Phase.PlaceRoad_2nd, game.State.turn.Get().phase);
        // This road would continue the first one, and the next would start at the first village.
        // Both touch something p1 owns elsewhere, which is enough in normal play but not here,
        // where the road must start at the second village.
        Assert.False(game.Allows("solo", new PlaceRoadPlay { pathLocation = P(C[1], C[2]) }));
        Assert.False(game.Allows("solo", new PlaceRoadPlay { pathLocation = P(C[0], C[5]) }));
        game.Move("solo", new PlaceRoadPlay { pathLocation = P(second, Corners(T(2, -2))[1]) });
        Assert.Equal(Phase.BeforeDiceRoll, game.State.turn.Get().phase);
    }

    [Fact]
    public void A_road_building_card_lays_two_free_roads_or_one_when_the_pieces_run_out()
    {
        var game = Board(Phase.BeforeDiceRoll);
        // The hand is emptied so that the roads can only be free.
        game.SetHand("p1");
        game.Change("p1", i => i with { unusedRoadBuilding = 2 });
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.RoadBuilding));
        game.Events.Clear();
        game.Move("p1", new PlaceRoadPlay { pathLocation = P(C[3], C[4]) });
        // The events were cleared after the card was played, so PlayDevelopment is raised by the
        // first road and not by the card. Until a road is laid the card has not been announced.
        Assert.Equal([Event.Type.PlayDevelopment, Event.Type.NewRoad], game.Events.Select(e => e.type));
        Assert.Equal(DevelopmentCard.RoadBuilding, game.Events[0].developmentCard);
        Assert.Equal(PhaseInterruption.RoadBuilding_2nd, game.State.turn.Get().interruption);
        // Once the first road is down, the card can no longer be taken back.
        Assert.False(game.Allows("p1", new UndoDevelopmentCardPlay()));
        game.Move("p1", new PlaceRoadPlay { pathLocation = P(C[4], C[5]) });
        // The second road ends the interruption and keeps the phase the card was played in, so the
        // player can still roll.
        Assert.Equal(new Turn(game["p1"], Phase.BeforeDiceRoll, PhaseInterruption.None), game.State.turn.Get());
        Assert.Equal(default, game.Hand("p1"));
        Assert.True(game.Allows("p1", new RollDicePlay()));

        var last = Board(Phase.AfterDiceRoll);
        // With one road piece left, the first road uses it up and the interruption ends without
        // waiting for a second that could not be placed.
        last.Change("p1", i => i with { unusedRoadBuilding = 1, road = 1 });
        last.Move("p1", new DevelopmentCardPlay(DevelopmentCard.RoadBuilding));
        last.Move("p1", new PlaceRoadPlay { pathLocation = P(C[3], C[4]) });
        Assert.Equal(PhaseInterruption.None, last.State.turn.Get().interruption);

        var none = Board(Phase.AfterDiceRoll);
        // With no road piece at all, the card itself is refused, so it cannot be wasted.
        none.Change("p1", i => i with { unusedRoadBuilding = 1, road = 0 });
        Assert.False(none.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.RoadBuilding)));
    }
}
