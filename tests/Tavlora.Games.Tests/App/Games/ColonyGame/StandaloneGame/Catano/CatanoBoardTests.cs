/*
 * Checks the hex coordinate types, the board dealt from a seed, and the queries that walk its
 * corners, edges and harbours. Coordinates are tested alone first, since tiles, nodes, paths and
 * ports are all looked up by them. The board tests then create a CatanoFixture from a seed and
 * inspect its State, comparing either fixed geometry or counts that must hold whatever the
 * shuffle. The harbour test also places buildings to see how they change a player's bank rate.
 */
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using static Tavlora.Games.Tests.App.Games.ColonyGame.CatanoFixture;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The hex coordinates, the board a match deals from its seed, and the board queries.</summary>
public class CatanoBoardTests
{
    [Fact]
    public void Coordinates_have_one_value_per_place_and_walk_their_neighbours_in_a_fixed_order()
    {
        // A tile exists only where x and y have an even sum, so (1, 0) is rejected while (-1, -1)
        // is accepted.
        Assert.Equal("Invalid Coord: ABS(X) + ABS(Y) must be even", Assert.Throws<ArgumentException>(() => new TileCoord(1, 0)).Message);
        _ = new TileCoord(-1, -1);
        // Neighbours in the same row lie 2 apart in x, and those in the next rows 1 apart in both
        // x and y. The order is part of the check.
        Assert.Equal([T(-2, 0), T(-1, 1), T(1, 1), T(2, 0), T(1, -1), T(-1, -1)], T(0, 0).EachAdjacent());

        // A corner is named by the three tiles that meet there. They are given here out of order
        // and stored as (0,0), (1,1), (2,0), so equality and hash codes do not depend on how the
        // caller listed them.
        var corner = N(2, 0, 0, 0, 1, 1);
        Assert.Equal(N(1, 1, 2, 0, 0, 0), corner);
        Assert.Equal((T(0, 0), T(1, 1), T(2, 0)), (corner.a, corner.b, corner.c));
        Assert.Equal(N(1, 1, 2, 0, 0, 0).GetHashCode(), corner.GetHashCode());

        var below = N(0, 0, 1, -1, 2, 0);
        // An edge sorts its two ends in the same way, so swapping the arguments gives the same a
        // and b. Its sides are the two tiles both corners share.
        var edge = P(below, corner);
        Assert.Equal((edge.a, edge.b), (P(corner, below).a, P(corner, below).b));
        Assert.Equal(below, edge.a);
        Assert.Equal([T(0, 0), T(2, 0)], edge.EachSide());
        // Each neighbouring corner keeps two of the three tiles and replaces the third: (2,0)
        // gives way to (-1,1), then (0,0) to (3,1), then (1,1) to (1,-1).
        Assert.Equal([N(-1, 1, 0, 0, 1, 1), N(1, 1, 2, 0, 3, 1), N(0, 0, 2, 0, 1, -1)], corner.EachAdjacent());

        var corners = Corners(T(0, 0));
        Assert.Equal(6, corners.Distinct().Count());
        // The last edge runs from corner 5 back to corner 0 and closes the ring.
        Assert.Equal(P(corners[5], corners[0]), T(0, 0).EachPathCoord().Last());

        var place = new Location(T(2, 0), corner);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), place.realPosition);
        // The coin position is the average of the corner's three tile centres. Rows are √3 apart,
        // so x is (0 + 1 + 2) / 3 = 1 and y is √3 / 3, while realPosition above follows the tile.
        Assert.Equal(new System.Numerics.Vector3(1, 1.7320508f / 3, 0), place.realCoinPosition!.Value, new Vector3Tolerance());
        Assert.Null(new Location(edge).tileCoord);
    }

    [Fact]
    public void Lands_and_harbours_name_their_resources()
    {
        Assert.Equal([Resource.Wool, Resource.Grain, Resource.Lumber, Resource.Brick, Resource.Ore, null, null],
            new[] { Land.Pasture, Land.Cropland, Land.Forest, Land.Clayhill, Land.Mountain, Land.Desert, Land.Undefined }.Select(GetResource));
        Assert.Null(GetResource(PortType.Default));
        Assert.Equal(Resource.Brick, GetResource(PortType.Brick));
        // The default harbour has no resource and returns null, but a value outside the enum
        // throws.
        Assert.Equal("Invalid port type", Assert.Throws<ArgumentException>(() => GetResource((PortType)6)).Message);
    }

    public static TheoryData<int> Seeds => [1, 2, 77, 20261227, -5];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_dealt_board_has_every_land_token_harbour_and_card_once(int seed)
    {
        var state = new CatanoFixture(seed).State;
        // The counts fit one connected board: 54 corners - 72 edges + 19 tiles = 1.
        Assert.Equal((19, 54, 72, 9), (state.tiles.Count, state.nodes.Count, state.paths.Count, state.ports.Count));
        Assert.Equal(State.LandTiles, state.tiles.Keys);

        var desert = Assert.Single(state.tiles.Values, t => t.land.Get() == Land.Desert);
        Assert.Equal((HasRobber.Yes, 0), (desert.hasRobber.Get(), desert.fertility.Get()));
        Assert.Single(state.tiles.Values, t => t.hasRobber.Get() == HasRobber.Yes);
        var lands = state.tiles.Values.Where(t => t != desert).GroupBy(t => t.land.Get()).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<Land, int> { [Land.Forest] = 4, [Land.Cropland] = 4, [Land.Mountain] = 3, [Land.Clayhill] = 3, [Land.Pasture] = 4 }, lands);
        // These are 18 tokens for the 18 lands other than the desert. There is no 7, and 2 and 12
        // occur once.
        Assert.Equal([2, 3, 3, 4, 4, 5, 5, 6, 6, 8, 8, 9, 9, 10, 10, 11, 11, 12], state.tiles.Values.Where(t => t != desert).Select(t => t.fertility.Get()).Order());
        // Tiles carrying a 6 or 8 must not touch each other, so a deal that places tokens without
        // checking neighbours would fail for some seeds.
        var red = state.tiles.Values.Where(t => t.fertility.Get() is 6 or 8).Select(t => t.coord.Get()).ToList();
        Assert.All(red, at => Assert.DoesNotContain(at.EachAdjacent(), red.Contains));

        Assert.Equal([T(-5, 1), T(-3, 3), T(1, 3), T(4, 2), T(6, 0), T(4, -2), T(1, -3), T(-3, -3), T(-5, -1)], state.ports.Keys);
        Assert.Equal(4, state.ports.Values.Count(p => p.type.Get() == PortType.Default));
        // The types are sorted before comparing because the seed decides which harbour gets which.
        Assert.Equal([PortType.Wool, PortType.Grain, PortType.Lumber, PortType.Brick, PortType.Ore], state.ports.Values.Select(p => p.type.Get()).Where(t => t != PortType.Default).Order());
        // Nine harbours with two corners each make 18, so no corner serves two harbours.
        Assert.Equal(18, state.nodes.Values.Count(n => n.port.Get() != null));

        Assert.Equal(30, state._stackOfDevelopmentCards.Count);
        Assert.Equal(new Dictionary<DevelopmentCard, int> { [DevelopmentCard.Knight] = 15, [DevelopmentCard.VictoryPoint] = 6, [DevelopmentCard.RoadBuilding] = 3, [DevelopmentCard.YearOfPlenty] = 3, [DevelopmentCard.Monopoly] = 3 },
            state._stackOfDevelopmentCards.GroupBy(c => c).OrderBy(g => g.Key).ToDictionary(g => g.Key, g => g.Count()));
        // 9 harbour types, the desert, 18 lands, 14 small tokens and 30 cards, plus one draw per 6 or 8 tried.
        Assert.InRange(state.RandomSamples, 9 + 1 + 18 + 14 + 30 + 4, 200);
    }

    [Fact]
    public void The_harbours_sit_on_the_coast_edges_of_the_walk()
    {
        var state = new CatanoFixture(3).State;
        (TileCoord Sea, NodeCoord First, NodeCoord Second)[] expected =
        [
            (T(-5, 1), N(-5, 1, -4, 0, -3, 1), N(-5, 1, -4, 2, -3, 1)),
            (T(-3, 3), N(-4, 2, -3, 3, -2, 2), N(-3, 3, -2, 2, -1, 3)),
            (T(1, 3), N(-1, 3, 0, 2, 1, 3), N(0, 2, 1, 3, 2, 2)),
            (T(4, 2), N(2, 2, 3, 1, 4, 2), N(3, 1, 4, 2, 5, 1)),
            (T(6, 0), N(4, 0, 5, 1, 6, 0), N(4, 0, 5, -1, 6, 0)),
            (T(4, -2), N(3, -1, 4, -2, 5, -1), N(2, -2, 3, -1, 4, -2)),
            (T(1, -3), N(0, -2, 1, -3, 2, -2), N(-1, -3, 0, -2, 1, -3)),
            (T(-3, -3), N(-3, -3, -2, -2, -1, -3), N(-4, -2, -3, -3, -2, -2)),
            (T(-5, -1), N(-5, -1, -4, -2, -3, -1), N(-5, -1, -4, 0, -3, -1)),
        ];
        Assert.Equal(expected, state.ports.Values.Select(p => (p.coord.Get(), p.connection[0], p.connection[1])));
        // The link runs both ways, and the corner must hold the very same port object, not an
        // equal one.
        Assert.All(state.ports.Values, p => Assert.All(p.connection, at => Assert.Same(p, state.nodes[at].port.Get())));
        Assert.StartsWith("pos:-5,1 type:", state.ports[T(-5, 1)].ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Coast_corners_have_two_neighbours_and_the_others_three()
    {
        var state = new CatanoFixture(3).State;
        var byCount = state.nodes.Values.GroupBy(n => state.EachNeighborNode(n.coord.Get()).Count()).ToDictionary(g => g.Key, g => g.Count());
        // The numbers agree with the edges: 18 × 2 + 36 × 3 = 144, twice the 72 paths, as each
        // path is seen from both ends.
        Assert.Equal(new Dictionary<int, int> { [2] = 18, [3] = 36 }, byCount);
        Assert.Equal(6, state.EachSurroundingNode(T(0, 0)).Count());
        // Of the three tiles naming this corner, (-5,1) is sea. GetTiles returns only the two on
        // the board, yet three paths still meet here.
        var between = state.nodes[N(-5, 1, -4, 0, -3, 1)];
        Assert.Equal([T(-4, 0), T(-3, 1)], between.GetTiles(state).Select(t => t.coord.Get()));
        Assert.Equal(3, state.EachNeighborPath(between.coord.Get()).Count());
        // Two of this corner's tiles are sea, so one tile and two paths remain.
        var tip = state.nodes[N(-6, 0, -5, 1, -4, 0)];
        Assert.Equal([T(-4, 0)], tip.GetTiles(state).Select(t => t.coord.Get()));
        Assert.Equal(2, state.EachNeighborPath(tip.coord.Get()).Count());
    }

    [Fact]
    public void The_same_seed_deals_the_same_board_and_another_seed_another()
    {
        var first = new CatanoFixture(41).State;
        Assert.Equal(first.Digest(), new CatanoFixture(41).State.Digest());
        Assert.NotEqual(first.Digest(), new CatanoFixture(42).State.Digest());
    }

    [Fact]
    public void A_harbour_at_a_players_building_sets_their_bank_rate()
    {
        var game = new CatanoFixture(5, "p1", "p2");
        var resourceHarbour = game.State.ports.Values.First(p => p.type.Get() != PortType.Default);
        var genericHarbour = game.State.ports.Values.First(p => p.type.Get() == PortType.Default);
        var own = GetResource(resourceHarbour.type.Get())!.Value;
        var other = AllResources.First(r => r != own);
        int Rate(Resource r) => GetResourceMarketValueForPlayer(game.State, r, game["p1"]);

        Assert.Equal((4, 4), (Rate(own), Rate(other)));
        // Another player's building at the harbour must leave p1's rate at 4.
        game.Build("p2", genericHarbour.connection[0]);
        Assert.Equal(4, Rate(other));
        // Either end of the harbour's edge counts; this uses the second. Only the harbour's own
        // resource drops to 2.
        game.Build("p1", resourceHarbour.connection[1]);
        Assert.Equal((2, 4), (Rate(own), Rate(other)));
        // A city counts like a village. The general harbour brings other resources to 3, but the
        // better rate of 2 for the harbour's own resource stays.
        game.Build("p1", genericHarbour.connection[1], HasBuilding.City);
        Assert.Equal((2, 3), (Rate(own), Rate(other)));
    }

    /// <summary>
    /// Compares positions by distance, because the √3 arithmetic is done in floats and need not
    /// match to the last bit.
    /// </summary>
    private sealed class Vector3Tolerance : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }
}
