/*
 * Checks the action cards of the property-trading game against boards set up by hand. Match, Own,
 * P and T come from PolypolyRulesTests, while Build and Give add the buildings and cards by
 * writing state inside match.In rather than earning them through moves. A test then asks a card
 * for GetEffect, where null means the move is refused, or plays it with match.Move and reads the
 * state back. Player a holds the first turn, so b's cards are accepted after a NextTurn. Expected
 * sums start from the seat money, 1500 for a and 1600 for b.
 */
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Property.Polypoly;
using static Tavlora.Games.Tests.App.Games.Property.PolypolyRulesTests;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>The six action cards: what each may target, what it moves, and the attacks the compensation card collects for.</summary>
public class PolypolyCardsTests : IsolatedTest
{
    /// <summary>
    /// Puts a building on a tile without the zone, debris and money checks of a real build, and
    /// without charging the owner. The appreciation is added to the current value, so a second call
    /// on the same tile would add it twice.
    /// </summary>
    private static void Build(RulesFixture<State> match, int tile, Tile.Type type) => match.In(() =>
    {
        var t = T(match, tile);
        // A residence on tile 5 takes its value from 150 to 250. Lots and services gain nothing,
        // so passing the type a tile already has leaves it as it was.
        t.marketValue.Set(t.marketValue.Get() + (type == Tile.Type.Residence ? RESIDENCE_APPRECIATION : type == Tile.Type.Commerce ? COMMERCE_APPRECIATION : 0));
        t.type.Set(type);
    });

    /// <summary>
    /// Sets the count rather than adding to it, so an earlier hand of that type is replaced.
    /// </summary>
    private static void Give(RulesFixture<State> match, string id, CardType type, int count = 1) => match.In(() => P(match, id).Cards(type)!.Set(count));

    /// <summary>
    /// Columns are a label, the mover's tile and its type, the target tile and its type, and
    /// whether the swap is allowed. Together the rows place a service above a residence and at
    /// least level with a commerce, and a bare plot below a commerce.
    /// </summary>
    public static TheoryData<string, int, Tile.Type, int, Tile.Type, bool> Swaps => new()
    {
        { "a bare plot for a commerce", 1, Tile.Type.Lot, 11, Tile.Type.Commerce, false },
        { "a commerce for a bare plot", 1, Tile.Type.Commerce, 11, Tile.Type.Lot, true },
        { "a residence for a residence", 1, Tile.Type.Residence, 11, Tile.Type.Residence, true },
        { "a service for a service", 4, Tile.Type.Service, 10, Tile.Type.Service, true },
        { "a service for a commerce", 4, Tile.Type.Service, 11, Tile.Type.Commerce, true },
        { "a residence for a service", 1, Tile.Type.Residence, 10, Tile.Type.Service, false },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void A_swap_gives_a_tile_for_one_of_the_same_or_a_lower_rank(string what, int own, Tile.Type ownType, int target, Tile.Type targetType, bool legal)
    {
        var match = Match();
        Own(match, "a", own);
        Own(match, "b", target);
        Build(match, own, ownType);
        Build(match, target, targetType);
        Give(match, "a", CardType.Swap);
        // The label is the assertion's message, so a failing row names its case.
        Assert.True(legal == (new UseCardSwap(own, target).GetEffect(match.State, "a") != null), what);
    }

    /// <summary>
    /// Each side gets back what it had paid for the tile it gives up: a ends at 1500 + 400 = 1900
    /// and b at 1600 + 250 = 1850.
    /// </summary>
    [Fact]
    public void A_swap_trades_owners_pays_back_both_prices_and_leaves_nothing_to_expropriate_for()
    {
        var match = Match();
        Own(match, "a", 1);
        Own(match, "b", 11);
        match.In(() =>
        {
            // Own sets just the owner, so the prices to be paid back are written here.
            T(match, 1).aquisitionValue.Set(400);
            T(match, 11).aquisitionValue.Set(250);
        });
        Give(match, "a", CardType.Swap);
        // The first index must be the mover's own tile, and the second must belong to another
        // player: tile 11 is b's, and tile 2 has no owner.
        Assert.Null(new UseCardSwap(11, 1).GetEffect(match.State, "a"));
        Assert.Null(new UseCardSwap(1, 2).GetEffect(match.State, "a"));
        var swaps = new List<CardSwapEventArgs>();
        // Subscribed before the move, since the event is raised while the move is applied.
        match.State.OnCardSwap.OnInvoke += swaps.Add;
        match.Move("a", new UseCardSwap(1, 11));
        Assert.Same(P(match, "b"), T(match, 1).owner.Get());
        Assert.Same(P(match, "a"), T(match, 11).owner.Get());
        Assert.Equal((1900, 1850), (P(match, "a").money.Get(), P(match, "b").money.Get()));
        Assert.Equal((0, 0), (T(match, 1).aquisitionValue.Get(), T(match, 11).aquisitionValue.Get()));
        Assert.Equal(new[] { T(match, 11) }, P(match, "a").ownedTiles);
        Assert.Equal(new[] { T(match, 1) }, P(match, "b").ownedTiles);
        Assert.Equal((400, 250), (swaps.Single().SwapperCompensation, swaps.Single().OtherCompensation));
        // The record sits with the victim, keyed by the attacker's id; the compensation card reads
        // it from there.
        Assert.True(P(match, "b").attackedBy["a"]);
        Assert.Equal(0, P(match, "a").cardSwap.Get());
        // A swap does not end the turn, which is what lets a play a second card below.
        Assert.Same(P(match, "a"), match.State.turnPlayer.Get());

        // The swap reset tile 1's acquisition value to 0, so expropriating it pays b nothing and b
        // stays at 1850.
        Give(match, "a", CardType.Expropriation);
        match.Move("a", new UseCardExpropriation(1));
        Assert.Equal(1850, P(match, "b").money.Get());
        Assert.Null(T(match, 1).owner.Get());
    }

    /// <summary>
    /// Expropriation repays the acquisition value, not the market value: b goes from 1600 to 1600 +
    /// 600 = 2200.
    /// </summary>
    [Fact]
    public void Expropriating_a_service_returns_it_to_the_bank_for_the_next_visitor_to_buy()
    {
        var match = Match();
        Own(match, "b", 4);
        match.In(() => T(match, 4).aquisitionValue.Set(600));
        Give(match, "a", CardType.Expropriation);
        // A residence shields its plot: the same card that takes a service or a bare plot is
        // refused here.
        Own(match, "b", 1);
        Build(match, 1, Tile.Type.Residence);
        Assert.Null(new UseCardExpropriation(1).GetEffect(match.State, "a"));
        match.Move("a", new UseCardExpropriation(4));
        Assert.Null(T(match, 4).owner.Get());
        Assert.Equal(2200, P(match, "b").money.Get());
        Assert.True(P(match, "b").attackedBy["a"]);
        // Walks a from the start to tile 4. As the service has no owner again, the turn stays with
        // a for a decision instead of ending in rent.
        match.In(() => match.State.Walk(P(match, "a"), 4));
        Assert.Equal(TurnPhase.DecideTakeoverOrAuction, match.State.turnPhase.Get());
        Assert.NotNull(new TakeoverTile().GetEffect(match.State, "a"));
    }

    /// <summary>
    /// The owner is repaid the 200 a residence costs, so b goes from 1600 to 1800, while the plot
    /// keeps its 100 of appreciation: 150 + 100 = 250.
    /// </summary>
    [Fact]
    public void Demolishing_a_residence_pays_its_building_back_and_leaves_a_dearer_bare_plot_with_debris()
    {
        var match = Match();
        Own(match, "b", 5);
        Build(match, 5, Tile.Type.Residence);
        Give(match, "a", CardType.Demolish);
        Own(match, "b", 6);
        // Tile 6 is a bare plot, so there is nothing to demolish.
        Assert.Null(new UseCardDemolish { tileIndex = 6 }.GetEffect(match.State, "a"));
        match.Move("a", new UseCardDemolish { tileIndex = 5 });
        var tile = T(match, 5);
        Assert.Equal((Tile.Type.Lot, 250, true), (tile.type.Get(), tile.marketValue.Get(), tile.debry.Get()));
        Assert.Equal(1800, P(match, "b").money.Get());
        // Rent now follows the raised value: 15 percent of 250 is 37.5, which rounds to 40,
        // against 20 for the plot at 150.
        Assert.Equal(40, tile.GetRent(match.State));
        Assert.True(P(match, "b").attackedBy["a"]);
    }

    /// <summary>
    /// The tenth is rounded to a multiple of five: 123.4 becomes 125. For a player in debt the
    /// share is negative, so in the second row a pays b 125 and ends at 1500 - 125 + 160 = 1535.
    /// </summary>
    [Theory]
    [InlineData(1234, 1600, 125, 160)]
    [InlineData(-1234, 1600, -125, 160)]
    public void A_coup_takes_a_tenth_of_every_other_players_money(int b, int c, int fromB, int fromC)
    {
        var match = Match("a", "b", "c");
        match.In(() =>
        {
            P(match, "b").money.Set(b);
            P(match, "c").money.Set(c);
        });
        Give(match, "a", CardType.Coup);
        var coups = new List<CoupEventArgs>();
        match.State.OnCoup.OnInvoke += coups.Add;
        match.Move("a", new UseCardCoup());
        Assert.Equal((1500 + fromB + fromC, b - fromB, c - fromC), (P(match, "a").money.Get(), P(match, "b").money.Get(), P(match, "c").money.Get()));
        Assert.Equal(fromB + fromC, coups.Single().TotalCollected);
        Assert.Equal([("b", fromB), ("c", fromC)], coups.Single().Collections.Select(p => (p.Key.id.Get(), p.Value)));
        // Being hit counts as an attack whatever the sign of the share, so b may claim
        // compensation even in the row where the coup paid it.
        Assert.True(P(match, "b").attackedBy["a"] && P(match, "c").attackedBy["a"]);
        Assert.Equal(0, P(match, "a").cardCoup.Get());
    }

    /// <summary>
    /// The claim is tied to the recorded attack, not to the number of cards held: a has two
    /// compensation cards, yet the second is refused until b attacks again.
    /// </summary>
    [Fact]
    public void Compensation_collects_a_fifth_from_an_attacker_once_per_attack()
    {
        var match = Match();
        Give(match, "b", CardType.Coup, 2);
        match.In(match.State.NextTurn);
        match.In(() => P(match, "a").money.Set(1000));
        // The coup takes 100 of a's 1000, which leaves the 900 used in the sum below.
        match.Move("b", new UseCardCoup());
        match.In(match.State.NextTurn);
        Give(match, "a", CardType.Compensation, 2);
        match.In(() => P(match, "b").money.Set(1234));
        // An unknown id and the mover's own id are both refused, not thrown on.
        Assert.Null(new UseCardCompensation("ghost").GetEffect(match.State, "a"));
        Assert.Null(new UseCardCompensation("a").GetEffect(match.State, "a"));
        match.Move("a", new UseCardCompensation("b"));
        // A fifth of 1234 is 246.8, rounded to 245: b keeps 989 and a rises to 1145.
        Assert.Equal((989, 900 + 245), (P(match, "b").money.Get(), P(match, "a").money.Get()));
        Assert.False(P(match, "a").attackedBy["b"]);
        Assert.Null(new UseCardCompensation("b").GetEffect(match.State, "a"));

        match.In(match.State.NextTurn);
        match.Move("b", new UseCardCoup());
        match.In(match.State.NextTurn);
        Assert.NotNull(new UseCardCompensation("b").GetEffect(match.State, "a"));
    }

    /// <summary>
    /// Columns are the taxi cards held, the spaces asked for, whether two cards are spent, and
    /// legality. The last row fails for want of a second card, though nine spaces lie within the
    /// two-card range.
    /// </summary>
    [Theory]
    [InlineData(1, 6, false, true)]
    [InlineData(1, 7, false, false)]
    [InlineData(1, 0, false, false)]
    [InlineData(2, 6, true, false)]
    [InlineData(2, 7, true, true)]
    [InlineData(2, 12, true, true)]
    [InlineData(2, 13, true, false)]
    [InlineData(1, 9, true, false)]
    public void A_taxi_rides_one_to_six_on_one_card_and_seven_to_twelve_on_two(int cards, int spaces, bool useTwo, bool legal)
    {
        var match = Match();
        Give(match, "a", CardType.Taxi, cards);
        Assert.Equal(legal, new UseCardTaxi(spaces, useTwo).GetEffect(match.State, "a") != null);
        // Refused rides are played too, to show that they neither move a nor use up a card.
        match.Move("a", new UseCardTaxi(spaces, useTwo));
        Assert.Equal(legal ? (spaces, cards - (useTwo ? 2 : 1)) : (0, cards), (P(match, "a").position.Get(), P(match, "a").cardTaxi.Get()));
    }

    [Fact]
    public void Cards_are_played_only_in_the_movers_own_decisions()
    {
        var match = Match();
        foreach (var kind in Enum.GetValues<CardType>())
            Give(match, "b", kind, 2);
        Own(match, "a", 1);
        Build(match, 1, Tile.Type.Residence);
        Own(match, "b", 2);
        // Gives b a claim on a, without which the compensation card would be refused on b's own
        // turn as well.
        match.In(() => P(match, "b").attackedBy["a"] = true);
        var cards = new BusinessLogic[] { new UseCardSwap(2, 1), new UseCardExpropriation(1), new UseCardDemolish { tileIndex = 1 }, new UseCardCoup(), new UseCardCompensation("a"), new UseCardTaxi(3, false) };
        Assert.All(cards, c => Assert.Null(c.GetEffect(match.State, "b")));
        match.In(match.State.NextTurn);
        // The swap and the expropriation are skipped because their targets rule them out even on
        // b's turn: b would trade a bare plot for a residence, and a residence cannot be
        // expropriated.
        Assert.All(cards.Skip(2), c => Assert.NotNull(c.GetEffect(match.State, "b")));
    }
}
