/*
 * Pins down the board, the sums and the turn order of the property-trading game, and holds the
 * helpers that the card and move tests import. Match seats the players, P and T look up a player
 * and a tile, and Own hands out tiles. Most tests write a position inside match.In, call
 * State.Walk or NextTurn directly so that no dice are involved, and then read the state. Walk
 * carries much of the game: it moves the player, pays the start bonus, clears debris, settles rent
 * or a card draw, and either passes the turn or waits for a decision.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Property;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>The board, money, walking, rent and turns of the property-trading game, and how a match ends.</summary>
public class PolypolyRulesTests : IsolatedTest
{
    /// <summary>
    /// Without names it seats a and b. Seat order matters to callers, since it decides the starting
    /// money and who moves first.
    /// </summary>
    internal static RulesFixture<State> Match(params string[] players) =>
        new(new Polypoly(), 1, "a", players.Length == 0 ? ["a", "b"] : players);

    internal static Player P(RulesFixture<State> match, string id) => match.State.players[id];

    internal static Tile T(RulesFixture<State> match, int index) => match.State.tiles[index];

    /// <summary>Gives tiles to a player.</summary>
    internal static void Own(RulesFixture<State> match, string id, params int[] tiles) => match.In(() =>
    {
        // Changes the owner and nothing else: no money is paid and aquisitionValue is not set, so
        // tests about repayment write that value themselves.
        foreach (var index in tiles)
            T(match, index).owner.Set(P(match, id));
    });

    /// <summary>
    /// Later seats get 100 more each, and the sums expected throughout these tests start from those
    /// amounts.
    /// </summary>
    [Fact]
    public void Seats_start_with_rising_money_on_the_start_and_the_first_seat_decides_first()
    {
        var match = Match("a", "b", "c", "d");
        var state = match.State;
        Assert.Equal([1500, 1600, 1700, 1800], state.players.Values.Select(p => p.money.Get()));
        Assert.Equal([0, 1, 2, 3], state.players.Values.Select(p => p.index.Get()));
        Assert.All(state.players.Values, p => Assert.Equal(0, p.position.Get()));
        Assert.Same(P(match, "a"), state.turnPlayer.Get());
        Assert.Equal(TurnPhase.Decisions, state.turnPhase.Get());

        Assert.Equal(28, state.tiles.Count);
        Assert.Equal(Enumerable.Range(0, 28), state.tiles.Select(t => t.index.Get()));
        // The counts add up to the 28 tiles. Zone.None holds the four corners: free parking at 0
        // and the offices at 7, 14 and 21.
        var zones = state.tiles.GroupBy(t => t.zone.Get()).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<Zone, int> { [Zone.None] = 4, [Zone.C1] = 3, [Zone.Service] = 4, [Zone.D] = 4, [Zone.C2] = 3, [Zone.B1] = 3, [Zone.A1] = 2, [Zone.A2] = 2, [Zone.B2] = 3 }, zones);
        Assert.Equal((Tile.Type.FreeParking, 0), (T(match, 0).type.Get(), T(match, 0).marketValue.Get()));
        Assert.Equal([7, 14, 21], state.tiles.Where(t => t.type.Get() == Tile.Type.Office).Select(t => t.index.Get()));
        Assert.Equal([4, 10, 18, 24], state.tiles.Where(t => t.type.Get() == Tile.Type.Service).Select(t => t.index.Get()));
        Assert.Equal([200, 150, 200, 250, 400, 500, 300], new[] { 1, 5, 11, 15, 19, 22, 25 }.Select(i => T(match, i).marketValue.Get()));
        // A null player stands for nobody: as long as no tile of the zone is owned, nobody holds
        // it whole, and a player does not.
        Assert.True(state.HasMonopoly(null, Zone.A1));
        Assert.False(state.HasMonopoly(P(match, "a"), Zone.A1));
    }

    /// <summary>
    /// Halves go to the even multiple: 12.5 is 2.5 fives and becomes 2 fives, or 10, while 17.5 is
    /// 3.5 fives and becomes 4 fives, or 20. Negative amounts mirror the positive ones.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 10)]
    [InlineData(17.5f, 20)]
    [InlineData(-12.5f, -10)]
    [InlineData(22.5f, 20)]
    [InlineData(37.5f, 40)]
    [InlineData(123.4f, 125)]
    public void Amounts_round_to_a_multiple_of_five_with_halves_to_the_even_multiple(float value, int rounded) =>
        Assert.Equal(rounded, CorrectValue(value));

    /// <summary>
    /// Columns are a label, the tiles b owns, the tile landed on, its building and the rent. Bare
    /// plots fit 15 percent of the value, so 150 gives 22.5, rounded to 20. The plot values in the
    /// labels are those before building, and holding the whole zone doubles the rent of a building.
    /// </summary>
    public static TheoryData<string, int[], int, Tile.Type, int> Rents => new()
    {
        { "bare plot of 150", [5], 5, Tile.Type.Lot, 20 },
        { "bare plot of 200", [1], 1, Tile.Type.Lot, 30 },
        { "bare plot of 300", [25], 25, Tile.Type.Lot, 45 },
        { "bare plot of 500", [22], 22, Tile.Type.Lot, 75 },
        { "residence on 150 with the monopoly", [5, 6, 8, 9], 5, Tile.Type.Residence, 200 },
        { "residence on 150 without it", [5, 6, 8], 5, Tile.Type.Residence, 100 },
        { "commerce on 200 with the monopoly", [1, 2, 3], 1, Tile.Type.Commerce, 1000 },
        { "commerce on 200 without it", [1, 2], 1, Tile.Type.Commerce, 500 },
        { "one service", [4], 4, Tile.Type.Service, 50 },
        { "two services", [4, 10], 4, Tile.Type.Service, 100 },
        { "three services", [4, 10, 18], 4, Tile.Type.Service, 250 },
        { "four services", [4, 10, 18, 24], 4, Tile.Type.Service, 600 },
    };

    [Theory]
    [MemberData(nameof(Rents))]
    public void Rent_follows_the_building_the_zone_share_and_the_service_count(string what, int[] owned, int tile, Tile.Type building, int rent)
    {
        var match = Match();
        Own(match, "b", owned);
        match.In(() =>
        {
            // Raises the value as a real build would, because rent is worked out from the value
            // including the building: a commerce on 200 counts as 500.
            var t = T(match, tile);
            if (building == Tile.Type.Residence)
                t.marketValue.Set(t.marketValue.Get() + RESIDENCE_APPRECIATION);
            if (building == Tile.Type.Commerce)
                t.marketValue.Set(t.marketValue.Get() + COMMERCE_APPRECIATION);
            t.type.Set(building);
        });
        Assert.True(rent == T(match, tile).GetRent(match.State), what + ": " + T(match, tile).GetRent(match.State));

        // The visitor pays it on landing, whatever it does to their money, and the turn passes.
        match.In(() => P(match, "a").money.Set(10));
        match.In(() => match.State.Walk(P(match, "a"), tile));
        Assert.Equal(10 - rent, P(match, "a").money.Get());
        Assert.Equal(1600 + rent, P(match, "b").money.Get());
        // Paying rent leaves nothing to decide, so the turn moves on to b.
        Assert.Same(P(match, "b"), match.State.turnPlayer.Get());
    }

    /// <summary>
    /// Columns are the starting tile, the spaces, the tile reached and the bonus. Positions wrap at
    /// 28: 20 + 10 = 30 becomes tile 2, and 27 + 1 ends exactly on the start, which earns the bonus
    /// too.
    /// </summary>
    public static TheoryData<int, int, int, int> Walks => new()
    {
        { 27, 1, 0, 100 },
        { 20, 10, 2, 100 },
        { 3, 5, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_walk_that_ends_on_or_passes_the_start_earns_the_bonus(int from, int spaces, int to, int bonus)
    {
        var match = Match();
        var a = P(match, "a");
        var passes = new List<PassStartEventArgs>();
        match.State.OnPassStart.OnInvoke += passes.Add;
        match.In(() => a.position.Set(from));
        match.In(() => match.State.Walk(a, spaces));
        Assert.Equal(to, a.position.Get());
        // The walks end on the start or on unowned tiles, where no rent is due, so the bonus alone
        // can change the money.
        Assert.Equal(1500 + bonus, a.money.Get());
        Assert.Equal(bonus == 0 ? 0 : 1, passes.Count);
    }

    /// <summary>
    /// Runs through the ways a landing can end, one after another, so the positions and turns of
    /// later steps build on the earlier ones.
    /// </summary>
    [Fact]
    public void Landing_on_an_office_draws_a_card_and_ends_the_turn_while_an_unowned_plot_waits_for_the_walker()
    {
        var match = Match();
        var a = P(match, "a");
        var gains = new List<CardGainEventArgs>();
        match.State.OnCardGain.OnInvoke += gains.Add;
        match.In(() => match.State.Walk(a, 7));
        Assert.Equal(1, a.CardCount);
        // The inner Single fails unless exactly one card type has a count of 1, which ties the
        // event's type to the card really received.
        Assert.Equal(gains.Single().Type, Enum.GetValues<CardType>().Single(k => a.Cards(k)!.Get() == 1));
        Assert.Same(P(match, "b"), match.State.turnPlayer.Get());

        var b = P(match, "b");
        match.In(() => match.State.Walk(b, 2));
        Assert.Equal((TurnPhase.DecideTakeoverOrAuction, b), (match.State.turnPhase.Get(), match.State.turnPlayer.Get()));
        Assert.True(match.State.IsWaiting("b"));
        Assert.False(match.State.IsWaiting("a"));
        // An unknown id is answered with false, not an exception.
        Assert.False(match.State.IsWaiting("nobody"));

        // One's own tile and the free parking end the turn at once.
        match.Move("b", new TakeoverTile());
        // From tile 7, 21 spaces lead to 28, which is the free parking at 0.
        match.In(() => match.State.Walk(a, 21));
        Assert.Equal((0, TurnPhase.Decisions), (a.position.Get(), match.State.turnPhase.Get()));
        Assert.Same(b, match.State.turnPlayer.Get());
        // A full lap brings b from tile 2 back to tile 2, which b has just taken over.
        match.In(() => match.State.Walk(b, 28));
        Assert.Equal(2, b.position.Get());
        Assert.Same(a, match.State.turnPlayer.Get());
    }

    /// <summary>
    /// The draw is passed in, so no randomness is involved. The 0.39 and 0.4 rows show that a draw
    /// equal to a limit already belongs to the next card.
    /// </summary>
    [Theory]
    [InlineData(0.0, CardType.Taxi)]
    [InlineData(0.39, CardType.Taxi)]
    [InlineData(0.4, CardType.Swap)]
    [InlineData(0.65, CardType.Expropriation)]
    [InlineData(0.75, CardType.Demolish)]
    [InlineData(0.85, CardType.Coup)]
    [InlineData(0.95, CardType.Compensation)]
    public void A_draw_picks_the_card_by_its_odds(double draw, CardType card) => Assert.Equal(card, State.DrawCard(draw));

    /// <summary>
    /// The walk from 0 to 5 passes tiles 2 and 3 without stopping on them, so passing is enough to
    /// clear one's own debris.
    /// </summary>
    [Fact]
    public void Walking_over_ones_own_debris_clears_it_but_not_over_anothers()
    {
        var match = Match();
        Own(match, "a", 2);
        Own(match, "b", 3);
        match.In(() =>
        {
            T(match, 2).debry.Set(true);
            T(match, 3).debry.Set(true);
            match.State.Walk(P(match, "a"), 5);
        });
        Assert.False(T(match, 2).debry.Get());
        Assert.True(T(match, 3).debry.Get());
    }

    /// <summary>
    /// Both players are 10 away from a limit, less than the rent of tile 22, so payer and receiver
    /// each stop at the limit instead of changing sign.
    /// </summary>
    [Fact]
    public void Money_never_wraps_past_the_limits_of_an_int()
    {
        var match = Match();
        Own(match, "b", 22, 23);
        match.In(() =>
        {
            P(match, "a").money.Set(int.MinValue + 10);
            P(match, "b").money.Set(int.MaxValue - 10);
            match.State.Walk(P(match, "a"), 22);
        });
        Assert.Equal(int.MinValue, P(match, "a").money.Get());
        Assert.Equal(int.MaxValue, P(match, "b").money.Get());
    }

    /// <summary>
    /// With two players a round takes two turns. Were MaxRounds 3, five calls would leave b moving
    /// in round 2, the last one, and the sixth would end the match.
    /// </summary>
    [Fact]
    public void The_match_ends_after_its_last_round_with_money_and_tile_values_as_scores()
    {
        var match = Match();
        Own(match, "b", 22);
        for (var turn = 0; turn < 2 * MaxRounds - 1; turn++)
            match.In(match.State.NextTurn);
        Assert.Equal((MaxRounds - 1, false), (match.State.round.Get(), match.Finish().Finished));
        match.In(match.State.NextTurn);
        var (finished, points) = match.Finish();
        Assert.True(finished);
        // b owns tile 22, valued at 500, which is added to its money: 1600 + 500 = 2100.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1500, ["b"] = 2100 }, points);
        // Once the match is over nobody is waited for, and even the former turn player's roll
        // leaves the digest unchanged.
        Assert.False(match.State.IsWaiting("a"));
        var before = match.State.Digest();
        match.Move("a", new RollDice());
        Assert.Equal(before, match.State.Digest());
    }

    [Fact]
    public void The_dice_come_from_the_matchs_seed()
    {
        // Builds the state straight from a GameController instead of the fixture, so that the seed
        // can be chosen, and returns the movers' positions as one string.
        string Rolls(int seed)
        {
            var controller = new GameController
            {
                playerDatas = [new PlayerData { id = "a" }, new PlayerData { id = "b" }],
                startGameSyncData = new GameRoomSync { seed = seed },
            };
            // Held until the method returns, so the state is created, set up and played inside the
            // context.
            using var _ = new Safe.ContextEnter();
            var state = new State();
            // Setup returns the delegate that applies a move for a player id; the loop plays
            // through it.
            var execute = state.Setup(controller, "a");
            var positions = new List<int>();
            for (var i = 0; i < 6; i++)
            {
                // Read before the move, as the move may pass the turn and the position recorded
                // must be the mover's.
                var mover = state.turnPlayer.Get().id.Get();
                // After landing on an unowned tile the same player moves again with a takeover.
                // Six steps are therefore not six rolls, and a position can appear twice in a row.
                if (state.turnPhase.Get() == TurnPhase.DecideTakeoverOrAuction)
                    execute(mover, new TakeoverTile());
                else
                    execute(mover, new RollDice());
                positions.Add(state.players[mover].position.Get());
            }
            return string.Join(",", positions);
        }

        Assert.Equal(Rolls(11), Rolls(11));
        // Two seeds could by chance give the same path, so other seeds put here must be known to
        // differ.
        Assert.NotEqual(Rolls(11), Rolls(12));
    }
}
