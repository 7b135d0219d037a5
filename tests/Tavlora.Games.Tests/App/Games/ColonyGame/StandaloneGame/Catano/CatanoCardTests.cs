/*
 * Tests the life of a development card: bought from the front of the deck, held back during the
 * turn it was bought in, played, then either resolved by a follow-up move or taken back. Tests
 * start from Table, set hands and card counters directly through the fixture, then send moves with
 * Move or ask with Allows whether one would be accepted. Playing a card puts an interruption on
 * the turn, and the follow-up (robber, steal, monopoly, year of plenty) has to come while it
 * stands. Events keeps growing, so tests clear it just before the step whose events they compare.
 */
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using static Tavlora.Games.Tests.App.Games.ColonyGame.CatanoFixture;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Buying and playing development cards, their follow-ups, and taking a card back.</summary>
public class CatanoCardTests
{
    private static CatanoFixture Table(Phase phase = Phase.AfterDiceRoll)
    {
        var game = new CatanoFixture(21, "p1", "p2", "p3");
        game.SetTurn("p1", phase);
        return game;
    }

    [Fact]
    public void Buying_takes_the_front_card_of_the_deck_and_the_last_one_too()
    {
        var game = Table();
        // The hand is ordered wool, grain, lumber, brick, ore. A card costs one wool, one grain
        // and one ore, so 2, 2, 0, 0, 2 pays for exactly two purchases and leaves 1, 1, 0, 0, 1
        // after the first.
        game.SetHand("p1", 2, 2, 0, 0, 2);
        var front = game.State._stackOfDevelopmentCards[0];
        game.Events.Clear();
        game.Move("p1", new FundDevelopmentPlay());
        Assert.Equal(29, game.State._stackOfDevelopmentCards.Count);
        Assert.Equal(new[] { front }, game["p1"].blockedCards);
        Assert.Equal(Give(1, 1, 0, 0, 1), game.Hand("p1"));
        var bought = Assert.Single(game.Events);
        Assert.Equal(Event.Type.FundDevelopment, bought.type);
        var inventory = game["p1"].inventory.Get();
        // The kind of card depends on the shuffle, so the counters are summed: whichever card was
        // in front, exactly one of them must have gone up.
        Assert.Equal(1, inventory.unusedKnight + inventory.victoryPoint + inventory.unusedRoadBuilding + inventory.unusedYearOfPlenty + inventory.unusedMonopoly);

        game.In(() =>
        {
            // Leaves a single card, so the next purchase, paid with what remains of the hand, is
            // the one that empties the deck.
            while (game.State._stackOfDevelopmentCards.Count > 1)
                game.State._stackOfDevelopmentCards.RemoveAt(0);
        });
        game.Move("p1", new FundDevelopmentPlay());
        Assert.Empty(game.State._stackOfDevelopmentCards);
        // The price is put back in the hand so that the refusal below comes from the empty deck
        // and not from a lack of cards.
        game.SetHand("p1", 1, 1, 0, 0, 1);
        Assert.False(game.Allows("p1", new FundDevelopmentPlay()));
        game.SetTurn("p2", Phase.AfterDiceRoll);
        Assert.False(game.Allows("p1", new FundDevelopmentPlay()));
    }

    private static ResourceAmmount Give(int wool, int grain, int lumber, int brick, int ore) => new(wool, grain, lumber, brick, ore);

    [Fact]
    public void A_card_bought_this_turn_waits_for_the_next_and_one_card_a_turn_is_played()
    {
        var game = Table();
        game.Change("p1", i => i with { unusedKnight = 1, unusedMonopoly = 1 });
        // Marks one knight as bought this turn. With one unused knight, 1 held less 1 blocked
        // leaves none to play; with two, 2 less 1 leaves one.
        game.In(() => game["p1"].blockedCards.Add(DevelopmentCard.Knight));
        Assert.False(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.Knight)));
        game.Change("p1", i => i with { unusedKnight = 2 });
        Assert.True(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.Knight)));
        Assert.False(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.VictoryPoint)));
        // A number cast to the enum compiles, so the rules have to refuse it themselves.
        Assert.False(game.Allows("p1", new DevelopmentCardPlay((DevelopmentCard)9)));
        Assert.False(game.Allows("p2", new DevelopmentCardPlay(DevelopmentCard.Monopoly)));

        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.Monopoly));
        Assert.Equal(PhaseInterruption.Monopoly, game.State.turn.Get().interruption);
        Assert.True(game["p1"].hasUndoDevelopment.Get() && game.State.alreadyPlayedDevelopmentCard.Get());
        // The monopoly is resolved first, which clears its interruption. The unblocked knight is
        // then refused because a card was already played this turn.
        game.Move("p1", new MonopolyPlay { resource = Resource.Ore });
        Assert.False(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.Knight)));

        // In the next turn, before the roll, the knight bought earlier is free to play.
        game.Move("p1", new PassPlay());
        // Jumps straight to p1's next turn without playing those of p2 and p3; SetTurn writes just
        // the turn, so the pass above is what has to release the blocked knight.
        game.SetTurn("p1", Phase.BeforeDiceRoll);
        Assert.Empty(game["p1"].blockedCards);
        Assert.True(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.Knight)));
    }

    [Fact]
    public void A_knight_is_taken_back_whole_until_the_robber_moves()
    {
        var game = Table(Phase.BeforeDiceRoll);
        game.SetHand("p1", ore: 2);
        // The counters are apart: unusedKnight is what can still be played, knight what has been
        // played. Playing moves one across, from 1 unused and 2 played to 0 and 3.
        game.Change("p1", i => i with { unusedKnight = 1, knight = 2 });
        var before = game["p1"].inventory.Get();
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.Knight));
        Assert.Equal((3, 0), (game["p1"].inventory.Get().knight, game["p1"].inventory.Get().unusedKnight));
        Assert.Equal(PhaseInterruption.RobberKnight, game.State.turn.Get().interruption);
        game.Events.Clear();
        game.Move("p1", new UndoDevelopmentCardPlay());
        // Taking the card back is silent: the knight is announced when the robber is placed, so
        // until then there is nothing to retract.
        Assert.Empty(game.Events);
        Assert.Equal(before, game["p1"].inventory.Get());
        Assert.Equal(PhaseInterruption.None, game.State.turn.Get().interruption);
        Assert.False(game.State.alreadyPlayedDevelopmentCard.Get());

        // Played again, the robber's placement shows the card and ends the undo.
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.Knight));
        // The robber has to leave its tile, so the target is one where it does not stand.
        var target = game.State.tiles.Values.First(t => t.hasRobber.Get() == HasRobber.No);
        game.Events.Clear();
        game.Move("p1", new PlaceRobberPlay { coord = target.coord.Get() });
        Assert.Equal([Event.Type.ResourceTransfer, Event.Type.PlayDevelopment], game.Events.Select(e => e.type));
        Assert.Equal(DevelopmentCard.Knight, game.Events[1].developmentCard);
        Assert.False(game["p1"].hasUndoDevelopment.Get());
        Assert.False(game.Allows("p1", new UndoDevelopmentCardPlay()));
        // A knight played before the roll does not use up the roll: p1 still has to throw the
        // dice.
        Assert.Equal(Phase.BeforeDiceRoll, game.State.turn.Get().phase);
        // Recomputes the bonuses from the counters; the knight replayed above makes three played,
        // which is enough for the largest army.
        game.In(game.State.UpdatePoints);
        Assert.Same(game["p1"], game.State.largestArmyHolder.Get());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_knight_taken_back_gives_the_largest_army_back_to_whoever_held_it(bool held)
    {
        // Two cases. Unheld: p1 goes from 2 knights to 3 and takes a bonus nobody had. Held: p1
        // goes from 3 to 4 and takes it from p2, who has 3. Undo has to restore either starting
        // point.
        var game = Table(Phase.BeforeDiceRoll);
        if (held)
        {
            // p2 took the bonus with three knights; p1's fourth would take it over.
            game.Change("p2", i => i with { knight = 3 });
            game.In(game.State.UpdatePoints);
            Assert.Same(game["p2"], game.State.largestArmyHolder.Get());
        }
        // In the held case this ties p1 with p2 at three, and a tie leaves the bonus with p2, so
        // the knight played below is what moves it.
        game.Change("p1", i => i with { unusedKnight = 1, knight = held ? 3 : 2 });
        game.In(game.State.UpdatePoints);
        // Taken after the bonuses are recomputed, so it is the exact standing the undo must bring
        // back for every player, not just for p1.
        var points = game.State.players.ToDictionary(p => p.id.Get(), p => p.publicPoints.Get());
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.Knight));
        Assert.Same(game["p1"], game.State.largestArmyHolder.Get());

        game.Move("p1", new UndoDevelopmentCardPlay());
        Assert.Equal(held ? game["p2"] : null, game.State.largestArmyHolder.Get());
        // The recorded size goes back along with the holder: 4 to 3 when held, 3 to 2 when not. It
        // reads 2 even though nobody holds the bonus.
        Assert.Equal(held ? 3 : 2, game.State.largestArmy.Get());
        Assert.Equal(points, game.State.players.ToDictionary(p => p.id.Get(), p => p.publicPoints.Get()));
        Assert.Equal(held ? 3 : 2, game["p1"].largestArmy.Get());
    }

    [Fact]
    public void A_knight_beside_two_victims_shows_at_the_steal_and_cannot_be_taken_back_then()
    {
        var game = Table();
        game.Change("p1", i => i with { unusedKnight = 1 });
        var target = game.State.tiles.Values.First(t => t.hasRobber.Get() == HasRobber.No);
        var corners = Corners(target.coord.Get());
        // Two different owners on one tile make the robber stop for a choice of victim; with one
        // owner the theft would happen at once and there would be no pending steal to test.
        game.Build("p2", corners[0]);
        game.Build("p3", corners[3]);
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.Knight));
        game.Move("p1", new PlaceRobberPlay { coord = target.coord.Get() });
        Assert.Equal(PhaseInterruption.Steal, game.State.turn.Get().interruption);
        Assert.True(game["p1"].hasUndoDevelopment.Get());
        // The undo flag is still set here, yet the undo is refused because the robber has already
        // moved. The flag alone does not tell whether a card can be taken back.
        Assert.False(game.Allows("p1", new UndoDevelopmentCardPlay()));
        game.Events.Clear();
        game.Move("p1", new StealPlay { victim = "p3" });
        // The card is announced by the steal and not by the robber's placement, and it comes
        // before any other event of that steal.
        Assert.Equal(Event.Type.PlayDevelopment, game.Events[0].type);
        Assert.False(game["p1"].hasUndoDevelopment.Get());
    }

    [Fact]
    public void Monopoly_names_the_card_first_then_takes_from_each_other_player()
    {
        var game = Table();
        game.Change("p1", i => i with { unusedMonopoly = 1 });
        game.SetHand("p2", ore: 3, wool: 1);
        game.SetHand("p3", grain: 2);
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.Monopoly));
        Assert.False(game.Allows("p1", new MonopolyPlay { resource = (Resource)5 }));
        Assert.False(game.Allows("p2", new MonopolyPlay { resource = Resource.Ore }));
        game.Events.Clear();
        game.Move("p1", new MonopolyPlay { resource = Resource.Ore });
        // The card comes first, then one transfer for each other player in seat order. p3 has no
        // ore and still gets an event.
        Assert.Equal([Event.Type.PlayDevelopment, Event.Type.ResourceTransfer, Event.Type.ResourceTransfer], game.Events.Select(e => e.type));
        Assert.Equal((DevelopmentCard.Monopoly, Resource.Ore), (game.Events[0].developmentCard, game.Events[0].monopoly));
        Assert.Equal([game["p2"], game["p3"]], game.Events.Skip(1).Select(e => e.player));
        Assert.All(game.Events.Skip(1), e => Assert.Equal(Resource.Ore, e.monopoly));
        // p1 gains all 3 of p2's ore, while p3's 2 grain stay untouched.
        Assert.Equal((3, 0, 2), (game.Hand("p1").ore, game.Hand("p2").ore, game.Hand("p3").grain));
        Assert.Equal(PhaseInterruption.None, game.State.turn.Get().interruption);
        Assert.False(game.Allows("p1", new UndoDevelopmentCardPlay()));
    }

    [Fact]
    public void Year_of_plenty_pays_the_two_named_cards()
    {
        var game = Table();
        game.Change("p1", i => i with { unusedYearOfPlenty = 1 });
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.YearOfPlenty));
        Assert.False(game.Allows("p1", new YearOfPlentyPlay { resourceA = Resource.Ore, resourceB = (Resource)(-1) }));
        game.Events.Clear();
        // Both picks may name the same resource: ore twice pays 2 ore.
        game.Move("p1", new YearOfPlentyPlay { resourceA = Resource.Ore, resourceB = Resource.Ore });
        Assert.Equal([Event.Type.PlayDevelopment, Event.Type.ResourceTransfer], game.Events.Select(e => e.type));
        Assert.Equal((Resource.Ore, Resource.Ore), (game.Events[0].resourceA, game.Events[0].resourceB));
        Assert.Equal(Give(0, 0, 0, 0, 2), game.Hand("p1"));
        Assert.False(game.Allows("p1", new UndoDevelopmentCardPlay()));
    }

    [Fact]
    public void Undo_returns_the_interruption_and_lets_another_card_be_played()
    {
        var game = Table();
        game.Change("p1", i => i with { unusedYearOfPlenty = 1, unusedKnight = 1 });
        Assert.False(game.Allows("p1", new UndoDevelopmentCardPlay()));
        game.Move("p1", new DevelopmentCardPlay(DevelopmentCard.YearOfPlenty));
        Assert.False(game.Allows("p2", new UndoDevelopmentCardPlay()));
        // While the year of plenty waits for its two resources, no second card can be started,
        // though the knight is held and unblocked.
        Assert.False(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.Knight)));
        game.Move("p1", new UndoDevelopmentCardPlay());
        Assert.Equal(1, game["p1"].inventory.Get().unusedYearOfPlenty);
        // The undo also clears the mark that a card was played this turn, so the choice is open
        // again, including the card just taken back.
        Assert.True(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.Knight)));
        Assert.True(game.Allows("p1", new DevelopmentCardPlay(DevelopmentCard.YearOfPlenty)));
    }
}
