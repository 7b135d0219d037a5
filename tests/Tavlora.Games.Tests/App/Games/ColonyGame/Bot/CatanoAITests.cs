using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Plan = Tavlora.Games.App.Games.ColonyGame.CatanoAiPlan.Enum;
using Strategy = Tavlora.Games.App.Games.ColonyGame.CatanoAiStrategy.Enum;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The settlement bot's choices on boards and hands set by hand, with its own seeded draws.</summary>
public class CatanoAITests
{
    private static (CatanoFixture Fixture, CatanoAI Bot, List<object> Moves) Bot(int seed = 3, string seat = "p1")
    {
        var fixture = new CatanoFixture(seed);
        var moves = new List<object>();
        var bot = new CatanoAI(fixture.State, fixture[seat], moves.Add, new CatanoAiRandom(seed));
        return (fixture, bot, moves);
    }

    /// <summary>Makes every land of the board yield nothing, then sets the lands given.</summary>
    private static void Lands(CatanoFixture fixture, params (TileCoord At, Land Land, int Token)[] lands) => fixture.In(() =>
    {
        foreach (var tile in fixture.State.tiles.Values)
        {
            tile.land.Set(Land.Desert);
            tile.fertility.Set(0);
        }
        foreach (var (at, land, token) in lands)
        {
            fixture.State.tiles[at].land.Set(land);
            fixture.State.tiles[at].fertility.Set(token);
        }
    });

    private static Node Inland(CatanoFixture fixture, Func<Node, bool>? also = null) =>
        fixture.State.nodes.Values.First(n => n.GetTiles(fixture.State).Count == 3 && n.port.Get() == null && (also?.Invoke(n) ?? true));

    [Fact]
    public void The_strategy_draw_moves_entries_forward_only_while_the_draws_say_so()
    {
        var (fixture, _, _) = Bot();
        Strategy Draw(Func<int, int, int> draws) => new CatanoAI(fixture.State, fixture["p1"], _ => { }, new CatanoAiRandom(draws)).strategy;
        Assert.Equal(Strategy.Horizontal, Draw((_, _) => 1));
        // Every entry walks to the front: the last one ends first.
        Assert.Equal(Strategy.Internal, Draw((_, _) => 0));

        var counts = new Dictionary<Strategy, int>();
        var random = new CatanoAiRandom(11);
        for (var i = 0; i < 2000; i++)
        {
            var drawn = new CatanoAI(fixture.State, fixture["p1"], _ => { }, random).strategy;
            counts[drawn] = counts.GetValueOrDefault(drawn) + 1;
        }
        Assert.InRange(counts[Strategy.Horizontal], 1560, 1800);
        Assert.InRange(counts.GetValueOrDefault(Strategy.Vertical), 220, 380);
        Assert.InRange(counts.GetValueOrDefault(Strategy.Internal), 0, 30);
    }

    [Fact]
    public void Collector_factors_shrink_with_the_buildings_on_a_resource_and_average_over_the_market()
    {
        var (fixture, bot, _) = Bot();
        var corner = Inland(fixture);
        var tiles = corner.coord.Get();
        Lands(fixture, (tiles.a, Land.Pasture, 6));
        Assert.Equal(1f, CatanoAiNegotiation.FactorPlayerCollectors(bot, Resource.Wool));
        fixture.Build("p1", corner.coord.Get());
        Assert.Equal(0.75f, CatanoAiNegotiation.FactorPlayerCollectors(bot, Resource.Wool));
        Assert.Equal(1f, CatanoAiNegotiation.FactorPlayerCollectors(bot, Resource.Ore));
        fixture.Build("p1", corner.coord.Get(), HasBuilding.City);
        Assert.Equal(0.5625f, CatanoAiNegotiation.FactorPlayerCollectors(bot, Resource.Wool));
        // Three players: the product is averaged toward 1 twice.
        Assert.Equal(((0.5625f + 1f) * 0.5f + 1f) * 0.5f, CatanoAiNegotiation.FactorMarketCollectors(fixture.State, Resource.Wool), 5);
    }

    public static TheoryData<Plan, int[], int, Resource[]> Discards => new()
    {
        // Spare cards go first, the costlier brick and ore before the rest.
        { Plan.Road, [2, 0, 1, 1, 2], 3, [Resource.Ore, Resource.Ore, Resource.Wool] },
        // Nothing spare: brick and ore weigh most; the earlier of equals is kept.
        { Plan.City, [1, 1, 1, 1, 0], 2, [Resource.Brick, Resource.Wool] },
        // Only cards still held are named, even when they are the ones the plan needs.
        { Plan.Village, [0, 0, 0, 0, 8], 4, [Resource.Ore, Resource.Ore, Resource.Ore, Resource.Ore] },
    };

    [Theory]
    [MemberData(nameof(Discards))]
    public void The_discard_names_as_many_held_cards_as_owed_spare_ones_first(Plan plan, int[] hand, int owed, Resource[] expected)
    {
        var (fixture, bot, moves) = Bot();
        fixture.SetHand("p1", hand[0], hand[1], hand[2], hand[3], hand[4]);
        fixture.SetTurn("p2", Phase.AfterDiceRoll, PhaseInterruption.LossHalfResources);
        fixture.In(() => fixture.State.losses[fixture["p1"]] = owed);
        bot.plan = plan;
        var loss = bot.GenerateLossPlay();
        Assert.Equal(expected, loss.resources);
        Assert.True(fixture.Allows("p1", loss));
        bot.Play();
        Assert.True(fixture.Allows("p1", Assert.IsType<LossPlay>(Assert.Single(moves))));
    }

    [Fact]
    public void Year_of_plenty_takes_the_two_best_resources_needed_ones_first()
    {
        var (fixture, bot, _) = Bot();
        bot.plan = Plan.Village;
        var plenty = bot.GenerateYearOfPlentyPlay();
        Assert.Equal((Resource.Brick, Resource.Wool), (plenty.resourceA, plenty.resourceB));
        fixture.SetHand("p1", wool: 1, grain: 1, lumber: 1, brick: 1);
        bot.plan = Plan.City;
        plenty = bot.GenerateYearOfPlentyPlay();
        Assert.Equal((Resource.Ore, Resource.Grain), (plenty.resourceA, plenty.resourceB));
    }

    [Fact]
    public void A_village_rating_prizes_new_resources_and_charges_known_ones()
    {
        var (fixture, bot, _) = Bot();
        var own = Inland(fixture);
        var target = Inland(fixture, n => !n.coord.Get().Contains(own.coord.Get().a) && !n.coord.Get().Contains(own.coord.Get().b) && !n.coord.Get().Contains(own.coord.Get().c));
        var (t, o) = (target.coord.Get(), own.coord.Get());
        Lands(fixture, (o.a, Land.Pasture, 5), (t.a, Land.Pasture, 6), (t.b, Land.Cropland, 8), (t.c, Land.Mountain, 5));
        fixture.Build("p1", o);
        fixture.SetTurn("p1", Phase.PlaceVillage_2nd);
        var production = new Dictionary<Resource, int> { [Resource.Wool] = 0, [Resource.Ore] = 0, [Resource.Lumber] = 0, [Resource.Grain] = 0, [Resource.Brick] = 0 };
        var ratings = bot.CalculateVillageRatings(production);
        Assert.Equal(4, production[Resource.Wool]);
        Assert.Equal(500 + 400 - 11, ratings[target]);
        Assert.False(ratings.ContainsKey(own));
        // The draw keeps to the corners rated above 70 % of the best.
        var drawn = bot.GenerateRandomPlaceVillagePlay(false)!.nodeLocation;
        Assert.True(ratings.Single(r => r.Key.coord.Get() == drawn).Value > (int)(ratings.Values.Max() * 0.7));
    }

    [Fact]
    public void An_opening_where_every_corner_rates_nothing_still_places_a_village()
    {
        var (fixture, bot, moves) = Bot();
        Lands(fixture);
        bot.Play();
        var village = Assert.IsType<PlaceVillagePlay>(Assert.Single(moves));
        Assert.True(fixture.Allows("p1", village));
    }

    public static TheoryData<Strategy, int, Plan> Plans => new()
    {
        // Two buildings and two roads after the opening: spread along the road.
        { Strategy.Horizontal, 0, Plan.Road },
        // Six roads for two buildings: look for a village site.
        { Strategy.Horizontal, 4, Plan.Village },
        // Fewer cities than half the roads: a city.
        { Strategy.Vertical, 0, Plan.City },
        { Strategy.Internal, 4, Plan.Development },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_plan_follows_the_strategy_and_the_pieces_built(Strategy strategy, int moreRoads, Plan expected)
    {
        var (fixture, bot, _) = Bot();
        fixture.PlayOpening();
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        // More roads from the bot's network.
        for (var i = 0; i < moreRoads; i++)
        {
            var next = fixture.State.paths.Keys.First(at => fixture.State.GetPlayEffect("p1", new PlaceRoadPlay { pathLocation = at }, true) != null);
            fixture.Road("p1", next);
            fixture.Change("p1", inv => { inv.road--; return inv; });
        }
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        bot.strategy = strategy;
        CatanoAiPlan.DecidePlan(bot);
        Assert.Equal(expected, bot.plan);
        if (expected == Plan.Village)
            Assert.NotNull(bot.nodePlanning);
        if (expected == Plan.Road)
            Assert.Single(bot.pathPlanning);
    }

    [Fact]
    public void A_bot_with_no_road_left_aims_at_a_city_once_the_deck_is_used_up_instead_of_passing_for_good()
    {
        var (fixture, bot, _) = Bot();
        fixture.PlayOpening();
        fixture.Change("p1", inv => { inv.road = 0; return inv; });
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        bot.strategy = Strategy.Horizontal;
        CatanoAiPlan.DecidePlan(bot);
        Assert.Equal(Plan.Development, bot.plan);
        fixture.In(() => fixture.State._stackOfDevelopmentCards.Clear());
        CatanoAiPlan.DecidePlan(bot);
        Assert.Equal(Plan.City, bot.plan);
    }

    [Fact]
    public void A_card_buying_bot_with_the_deck_used_up_and_no_village_to_raise_turns_to_roads_and_villages()
    {
        var (fixture, bot, _) = Bot();
        fixture.PlayOpening();
        // Both opening villages are cities already: nothing to raise, no card to buy.
        fixture.In(() =>
        {
            foreach (var node in fixture.State.nodes.Values.Where(n => ReferenceEquals(n.owner.Get(), fixture["p1"])))
                node.hasBuilding.Set(HasBuilding.City);
            fixture.State._stackOfDevelopmentCards.Clear();
        });
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        bot.strategy = Strategy.Internal;
        Assert.False(fixture.State.AnyValidCityBuilding(fixture["p1"]));
        CatanoAiPlan.DecidePlan(bot);
        Assert.NotEqual(Strategy.Internal, bot.strategy);
        Assert.Contains(bot.plan, new[] { Plan.Road, Plan.Village });

        // Paid for, the plan is built rather than traded and passed on.
        fixture.SetHand("p1", 1, 1, 1, 1, 0);
        var moves = new List<object>();
        var playing = new CatanoAI(fixture.State, fixture["p1"], moves.Add, new CatanoAiRandom(3)) { strategy = Strategy.Internal };
        playing.Play();
        Assert.IsType<PlaceRoadPlay>(Assert.Single(moves));
    }

    [Fact]
    public void An_opener_waits_a_while_for_a_person_who_does_not_answer_then_takes_what_it_has()
    {
        var (fixture, bot, moves) = Bot(seat: "p1");
        fixture.PlayOpening();
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        fixture.SetHand("p1", ore: 2);
        fixture.SetHand("p2", wool: 2);
        fixture.SetHand("p3", wool: 2);
        var now = 100f;
        var asked = 0;
        bot.clock = () => now;
        bot.askAgainLater = () => asked++;
        bot.plan = Plan.Development;
        fixture.Move("p1", new TradeRequestPlay { ammount = new ResourceAmmount(-1, 0, 0, 0, 1) });
        // p2 answers at once; p3, a person, never does.
        fixture.Move("p2", new TradeCounterPlay { ammount = fixture["p2"].tradingOffer.Get() });
        bot.Play();
        now += CatanoAI.TradeAnswerSeconds - 1f;
        bot.Play();
        Assert.Empty(moves);
        Assert.Equal(2, asked);
        now += 1f;
        bot.Play();
        Assert.Equal("p2", Assert.IsType<TradeAcceptPlay>(Assert.Single(moves)).otherPlayerId);
        fixture.Move("p1", moves[0]);
        Assert.Equal(PhaseInterruption.None, fixture.State.turn.Get().interruption);

        // Nobody answers the next one: it waits afresh, then lapses into a cancel.
        fixture.SetHand("p1", ore: 2);
        bot.Play();
        moves.Clear();
        fixture.Move("p1", new TradeRequestPlay { ammount = new ResourceAmmount(-1, 0, 0, 0, 1) });
        bot.Play();
        Assert.Empty(moves);
        now += CatanoAI.TradeAnswerSeconds;
        bot.Play();
        Assert.IsType<TradeCancelPlay>(Assert.Single(moves));
    }

    [Fact]
    public void A_bot_that_cannot_pay_its_plan_trades_or_passes_and_builds_nothing_else()
    {
        var (fixture, bot, moves) = Bot();
        fixture.PlayOpening();
        fixture.SetTurn("p1", Phase.BeforeDiceRoll);
        bot.Play();
        Assert.IsType<RollDicePlay>(Assert.Single(moves));
        Assert.InRange(bot.tradeAttempts, 1, 3);

        // Spare wool pays the bank for a needed brick; lumber the road needs is never given away at a loss.
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        fixture.SetHand("p1", wool: 4, lumber: 1);
        bot.strategy = Strategy.Horizontal;
        bot.tradeAttempts = 1;
        moves.Clear();
        bot.Play();
        Assert.Equal(Plan.Road, bot.plan);
        var market = Assert.IsType<TradeMarketPlay>(Assert.Single(moves));
        Assert.Equal(new ResourceAmmount(4, 0, 0, -1, 0), market.ammount);
        Assert.Equal(1, bot.tradeAttempts);

        fixture.SetHand("p1", lumber: 4);
        Assert.Null(bot.GenerateRandomTradePlay(false, out _));
        moves.Clear();
        bot.Play();
        Assert.IsType<PassPlay>(Assert.Single(moves));
    }

    [Fact]
    public void Trade_answers_agree_to_a_welcome_request_decline_a_costly_one_and_the_opener_waits_for_every_answer()
    {
        var (fixture, bot, moves) = Bot(seat: "p2");
        fixture.PlayOpening();
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        fixture.SetHand("p1", ore: 2, grain: 1);
        fixture.SetHand("p2", wool: 3);
        fixture.SetHand("p3", wool: 3);
        // p1 asks for one wool against one ore: welcome to p2, which has wool to spare.
        fixture.Move("p1", new TradeRequestPlay { ammount = new ResourceAmmount(-1, 0, 0, 0, 1) });
        bot.Play();
        var counter = Assert.IsType<TradeCounterPlay>(Assert.Single(moves));
        Assert.Equal(fixture["p2"].tradingOffer.Get(), counter.ammount);
        fixture.Move("p2", counter);

        // As the opener the bot waits while an answer is pending, then takes the best offer worth something.
        var (opener, openerBot, openerMoves) = Bot(seat: "p1");
        opener.PlayOpening();
        opener.SetTurn("p1", Phase.AfterDiceRoll);
        opener.SetHand("p1", ore: 2);
        opener.SetHand("p2", wool: 2);
        opener.SetHand("p3", wool: 2);
        opener.Move("p1", new TradeRequestPlay { ammount = new ResourceAmmount(-1, 0, 0, 0, 1) });
        openerBot.plan = Plan.Development;
        openerBot.Play();
        Assert.Empty(openerMoves);
        opener.Move("p2", new TradeCounterPlay { ammount = opener["p2"].tradingOffer.Get() });
        opener.Move("p3", new TradeCancelPlay());
        openerBot.Play();
        Assert.Equal("p2", Assert.IsType<TradeAcceptPlay>(Assert.Single(openerMoves)).otherPlayerId);
    }

    [Fact]
    public void The_robber_blocks_the_others_and_the_steal_and_monopoly_aim_at_their_cards()
    {
        var (fixture, bot, _) = Bot();
        var mine = Inland(fixture);
        var theirs = Inland(fixture, n => !n.coord.Get().Contains(mine.coord.Get().a) && !n.coord.Get().Contains(mine.coord.Get().b) && !n.coord.Get().Contains(mine.coord.Get().c));
        Lands(fixture, (mine.coord.Get().a, Land.Mountain, 8), (theirs.coord.Get().a, Land.Forest, 4));
        fixture.Build("p1", mine.coord.Get());
        fixture.Build("p2", theirs.coord.Get());
        fixture.SetTurn("p1", Phase.AfterDiceRoll, PhaseInterruption.Robber7);
        var robber = bot.GenerateRandomRobberPlay();
        Assert.Equal(theirs.coord.Get().a, robber.coord);
        Assert.True(fixture.Allows("p1", robber));

        fixture.SetHand("p2", ore: 1);
        fixture.SetHand("p3", lumber: 1);
        Assert.Equal(0f, bot.GetStealInterest(fixture["p1"]));
        bot.plan = Plan.City;
        Assert.True(bot.GetStealInterest(fixture["p2"]) > bot.GetStealInterest(fixture["p3"]));

        fixture.SetHand("p3", grain: 9);
        Assert.Null(bot.GenerateMonopolyPlay(true));
        Assert.Equal(Resource.Grain, bot.GenerateMonopolyPlay(false)!.resource);
    }
}
