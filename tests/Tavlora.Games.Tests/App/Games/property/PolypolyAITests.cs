/*
 * Checks the property game's bot by setting up a match state directly, asking the bot for one
 * decision and looking at the move it commits. The nested Bot joins a rules fixture, a presenter
 * for player a and the AI, whose random draw is a constant, so each valuation can be repeated. A
 * committed move only lands in a list; the match changes when a test plays the move through
 * Match.Move or edits the state inside Match.In. Expected amounts are either worked out by hand or
 * taken from the bot's own GetWantsToExpend.
 */
using Tavlora.Engine.Diagnostics;
using Tavlora.Games.App.Games.Property;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Property.Polypoly;
using static Tavlora.Games.Tests.App.Games.Property.PolypolyRulesTests;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>The bot's valuations and choices on small fixed states; what it commits goes to a list.</summary>
public class PolypolyAITests : IsolatedTest
{
    /// <summary>A match of a, b (and c) where the bot plays a, drawing <paramref name="draw"/> every time.</summary>
    private sealed class Bot
    {
        /// <summary>
        /// With no players named the match is a against b. The presenter has to be set up before
        /// the AI starts, because the AI works through the presenter's frontend.
        /// </summary>
        public Bot(double draw, params string[] players)
        {
            Match = PolypolyRulesTests.Match(players.Length == 0 ? ["a", "b"] : players);
            var presenter = new Polypoly();
            presenter.Setup(Match.State, Match.Controller, "a", Committed.Add);
            // The AI takes a factory of random sources; this one hands out a source that returns
            // the same draw each time.
            AI = new PolypolyAI(() => () => draw);
            AI.Initialize((PolypolyFrontend)presenter.frontend!, "a");
        }

        public RulesFixture<State> Match { get; }

        public PolypolyAI AI { get; }

        public List<object> Committed { get; } = [];

        /// <summary>
        /// Returns the move committed by this one decision, or null when there was none. The list
        /// is cleared first so earlier decisions do not count, and SingleOrDefault throws if the
        /// bot commits two moves at once.
        /// </summary>
        public object? Decide()
        {
            Committed.Clear();
            AI.MakeDecision();
            return Committed.SingleOrDefault();
        }
    }

    [Fact]
    public void A_zones_likelihood_counts_own_tiles_whole_and_unowned_ones_a_fifth()
    {
        var bot = new Bot(0.5);
        // Three unowned tiles weigh 3 × 0.2 = 0.6, measured against 2.2, which is two own tiles
        // and one unowned. Scaled by 0.9 over a floor of 0.1, this gives about 0.345.
        Assert.Equal(0.1f + 0.6f / 2.2f * 0.9f, bot.AI.GetMonopolyLikelihood(Zone.C1, P(bot.Match, "a")), 5);
        // Two own tiles and one unowned weigh 2 + 0.2 = 2.2, the full measure, so the likelihood
        // is 0.1 + 0.9 = 1.
        Own(bot.Match, "a", 1, 2);
        Assert.Equal(1f, bot.AI.GetMonopolyLikelihood(Zone.C1, P(bot.Match, "a")), 5);
        // With the whole zone in the rival's hands nothing counts for a, and only the floor of 0.1
        // is left.
        Own(bot.Match, "b", 1, 2, 3);
        Assert.Equal(0.1f, bot.AI.GetMonopolyLikelihood(Zone.C1, P(bot.Match, "a")), 5);
    }

    /// <summary>
    /// The draws 0 and 0.999999 are the two ends of the random range, so each pair of rows gives
    /// the lowest and highest sum for a zone; the highest is roughly 1.3 times the lowest.
    /// </summary>
    [Theory]
    [InlineData(Zone.D, 0.0, 341)]
    [InlineData(Zone.D, 0.999999, 438)]
    [InlineData(Zone.A2, 0.0, 419)]
    [InlineData(Zone.A2, 0.999999, 539)]
    public void At_the_start_the_willingness_to_pay_spreads_the_zones_likelihood_over_most_of_the_money(Zone zone, double draw, int wants) =>
        Assert.Equal(wants, new Bot(draw).AI.GetWantsToExpend(zone));

    /// <summary>
    /// Tile 5 is taken over at both ends of the draw, while on tile 22 the draw decides: 0.7 leads
    /// to an auction and 0.5 to a skip.
    /// </summary>
    [Theory]
    [InlineData(5, 0.0, typeof(TakeoverTile))]
    [InlineData(5, 0.999, typeof(TakeoverTile))]
    [InlineData(22, 0.7, typeof(AuctionTile))]
    [InlineData(22, 0.5, typeof(Skip))]
    public void On_an_unowned_tile_the_bot_takes_over_auctions_or_skips_by_its_willingness(int tile, double draw, Type move)
    {
        var bot = new Bot(draw);
        bot.Match.In(() => bot.Match.State.Walk(P(bot.Match, "a"), tile));
        Assert.IsType(move, bot.Decide());
    }

    /// <summary>
    /// The first value is how far the standing bid lies above the bot's willingness: 10 below it
    /// raises, 5 above draws lots, 40 above stands down.
    /// </summary>
    [Theory]
    [InlineData(-10, typeof(RespondToAuction), "raise")]
    [InlineData(5, typeof(RespondToAuction), "drawlot")]
    [InlineData(40, typeof(RespondToAuction), "skip")]
    public void In_an_auction_the_bot_raises_below_its_willingness_draws_lots_near_it_and_stands_down_above_it(int over, Type move, string answer)
    {
        var bot = new Bot(0.5, "a", "b", "c");
        // The turn passes to b, who opens the auction on tile 25, so that a is asked as a bidder
        // and not as the opener.
        bot.Match.In(() => bot.Match.State.NextTurn());
        bot.Match.In(() => bot.Match.State.Walk(P(bot.Match, "b"), 25));
        bot.Match.Move("b", new AuctionTile());
        // The constant draw makes this the same sum the bot reaches when it decides; the log check
        // further down confirms it.
        var wants = bot.AI.GetWantsToExpend(Zone.B2);
        bot.Match.In(() => bot.Match.State.auctionBid.Set(wants + over));
        using var log = Log.Capture();
        var made = bot.Decide() as RespondToAuction;
        Assert.IsType(move, made);
        var bid = wants + over;
        Assert.Equal(answer, made!.increaseBid ? "raise" : made.drawlot ? "drawlot" : "skip");
        // A raise goes a tenth above the standing bid and then through CorrectValue: a bid of 400
        // gives CorrectValue(440).
        if (made.increaseBid)
            Assert.Equal(CorrectValue(bid * 1.1f), made.proposalBid);
        Assert.True(log.Contains("A wantsToExpend: " + wants), string.Join("|", log.Entries.Select(e => e.Message)));

        // Once in the lottery the bot waits for the others.
        bot.Match.Move("a", new RespondToAuction { drawlot = true });
        // Every case enters a in the lottery, whatever the bot chose above, since its own choice
        // was only recorded. The silence is checked only while a's answer still stands as DrawLot.
        if (P(bot.Match, "a").auctionResponse.Get() == AuctionResponse.DrawLot)
            Assert.Null(bot.Decide());
    }

    [Fact]
    public void An_opener_alone_against_players_in_debt_closes_its_auction_even_above_its_willingness()
    {
        var bot = new Bot(0.5, "a", "b", "c");
        bot.Match.In(() =>
        {
            // Here a opens the auction in its own turn, and both rivals have less than nothing.
            bot.Match.State.Walk(P(bot.Match, "a"), 25);
            P(bot.Match, "b").money.Set(-1);
            P(bot.Match, "c").money.Set(-5);
        });
        bot.Match.Move("a", new AuctionTile());
        // The same 40 above willingness made the bot stand down in the auction with solvent
        // rivals; here it has to draw lots.
        bot.Match.In(() => bot.Match.State.auctionBid.Set(bot.AI.GetWantsToExpend(Zone.B2) + 40));
        var made = bot.Decide() as RespondToAuction;
        Assert.True(made is { drawlot: true }, "the bot answered " + (made == null ? "nothing" : made.skip ? "skip" : "a raise"));
        // Playing the answer settles the auction at once: a owns the tile and no tile is left
        // under auction.
        bot.Match.Move("a", made!);
        Assert.Same(P(bot.Match, "a"), T(bot.Match, 25).owner.Get());
        Assert.Null(bot.Match.State.auctionTile.Get());
    }

    /// <summary>
    /// The figures fit a tenth taken from each rival: 150 + 260 = 410 is more than 400, while 150 +
    /// 250 = 400 is not, so the bot keeps the card and rolls.
    /// </summary>
    [Theory]
    [InlineData(2600, true)]
    [InlineData(2500, false)]
    public void A_coup_comes_first_when_it_would_collect_more_than_400(int richest, bool coup)
    {
        var bot = new Bot(0.5, "a", "b", "c");
        bot.Match.In(() =>
        {
            P(bot.Match, "a").cardCoup.Set(1);
            P(bot.Match, "b").money.Set(1500);
            P(bot.Match, "c").money.Set(richest);
        });
        Assert.IsType(coup ? typeof(UseCardCoup) : typeof(RollDice), bot.Decide());
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    [InlineData(11, false)]
    public void A_demolish_is_played_only_on_a_building_four_to_ten_tiles_ahead(int ahead, bool played)
    {
        var bot = new Bot(0.5);
        // The bot starts on tile 0, so the distance ahead is also the tile's index.
        var tile = ahead;
        Own(bot.Match, "b", tile);
        bot.Match.In(() =>
        {
            // Ownership alone leaves a bare plot; the type turns it into a building, and the
            // market value goes up with it.
            T(bot.Match, tile).type.Set(Tile.Type.Residence);
            T(bot.Match, tile).marketValue.Set(T(bot.Match, tile).marketValue.Get() + 100);
            P(bot.Match, "a").cardDemolish.Set(1);
        });
        var made = bot.Decide();
        Assert.Equal(played, made is UseCardDemolish { } d && d.tileIndex == tile);
    }

    [Fact]
    public void A_bot_with_one_taxi_rides_to_the_unowned_plot_it_wants_most_within_six()
    {
        var bot = new Bot(0.5);
        // Tiles 3 to 5 belong to b, so from tile 2 the nearest plot still open is tile 6, which is
        // 6 - 2 = 4 spaces away.
        Own(bot.Match, "b", 3, 4, 5);
        bot.Match.In(() =>
        {
            P(bot.Match, "a").position.Set(2);
            P(bot.Match, "a").cardTaxi.Set(1);
        });
        // The pattern does not match a null result, so finding no target gives the default (0, 0,
        // false) and fails the comparison.
        Assert.Equal((6, 4, false), bot.AI.FindBestTaxiTarget() is var (tile, spaces, two) ? (tile.index.Get(), spaces, two) : default);
        var ride = Assert.IsType<UseCardTaxi>(bot.Decide());
        Assert.Equal((4, false), (ride.spaces, ride.useTwo));
    }

    [Fact]
    public void A_bot_short_of_money_sells_a_card_instead_of_rolling_and_claims_compensation_from_the_richest_attacker()
    {
        var bot = new Bot(0.5, "a", "b", "c");
        bot.Match.In(() =>
        {
            P(bot.Match, "a").money.Set(200);
            P(bot.Match, "a").cardSwap.Set(1);
        });
        Assert.Equal(CardType.Swap, Assert.IsType<SellCard>(bot.Decide()).cardType);

        bot.Match.In(() =>
        {
            // The swap card is still in hand, as the sale was never played, but with 1500 the bot
            // no longer needs to sell it.
            P(bot.Match, "a").money.Set(1500);
            P(bot.Match, "a").cardCompensation.Set(1);
            P(bot.Match, "a").attackedBy["b"] = true;
            P(bot.Match, "a").attackedBy["c"] = true;
            P(bot.Match, "b").money.Set(1200);
            P(bot.Match, "c").money.Set(1800);
        });
        Assert.Equal("c", Assert.IsType<UseCardCompensation>(bot.Decide()).aggressorId);
        // With c down to 900, b's 1200 makes it the richest attacker. Once b has 1000 as well,
        // neither is worth a claim and the bot rolls.
        bot.Match.In(() => P(bot.Match, "c").money.Set(900));
        Assert.Equal("b", Assert.IsType<UseCardCompensation>(bot.Decide()).aggressorId);
        bot.Match.In(() => P(bot.Match, "b").money.Set(1000));
        Assert.IsType<RollDice>(bot.Decide());
    }

    [Fact]
    public void A_bot_in_debt_with_no_card_to_sell_sells_the_bank_the_cheapest_tile_that_clears_it()
    {
        var bot = new Bot(0.5, "a", "b", "c");
        // Three plots of different values: the cheapest of 150 does not clear a debt of 180.
        var owned = bot.Match.State.tiles.Where(t => t.IsBuyable()).GroupBy(t => t.marketValue.Get()).OrderBy(g => g.Key).Take(3).Select(g => g.First().index.Get()).ToArray();
        bot.Match.In(() =>
        {
            P(bot.Match, "a").money.Set(-180);
            foreach (var index in owned)
                T(bot.Match, index).owner.Set(P(bot.Match, "a"));
        });
        var values = owned.ToDictionary(i => i, i => T(bot.Match, i).marketValue.Get());
        // Guards the setup: at least one tile must be worth less than the debt, or a bot that
        // simply sold its cheapest tile would pass too.
        Assert.Contains(values.Values, v => v < 180);
        // The lowest value of at least 180 wins; if no tile reaches that, the most valuable one is
        // expected.
        var expected = values.Where(v => v.Value >= 180).OrderBy(v => v.Value).Select(v => v.Key).DefaultIfEmpty(values.MaxBy(v => v.Value).Key).First();
        var sell = Assert.IsType<Sell>(bot.Decide());
        Assert.Equal(expected, sell.tileIndex);
        bot.Match.Move("a", sell);
        // The bank pays the full market value, and the tile goes back to having no owner.
        Assert.Equal(-180 + values[expected], P(bot.Match, "a").money.Get());
        Assert.Null(T(bot.Match, expected).owner.Get());

        // Out of debt it rolls on.
        bot.Match.In(() => P(bot.Match, "a").money.Set(500));
        // The turn is handed to a explicitly, so the roll does not depend on whose turn the sale
        // left.
        bot.Match.In(() => bot.Match.State.turnPlayer.Set(P(bot.Match, "a")));
        Assert.IsType<RollDice>(bot.Decide());
    }

    [Fact]
    public void A_bot_asked_out_of_turn_logs_its_refused_moves_and_commits_nothing()
    {
        var bot = new Bot(0.5);
        // The turn goes to b while the bot still plays a, so the rules refuse its roll and only
        // the log shows the attempt.
        bot.Match.In(() => bot.Match.State.NextTurn());
        using var log = Log.Capture();
        Assert.Null(bot.Decide());
        Assert.True(log.Contains("[AI a] Failed to roll dice - GetEffect returned null"));

        // It is b that walks to tile 5, while the messages name tile 0, where a still stands. The
        // bot tries a takeover, an auction and a skip, and each is refused and logged.
        bot.Match.In(() => bot.Match.State.Walk(P(bot.Match, "b"), 5));
        Assert.Null(bot.Decide());
        Assert.True(log.Contains("[AI a] Failed to takeover tile 0 - GetEffect returned null"));
        Assert.True(log.Contains("[AI a] Failed to start auction for tile 0 - GetEffect returned null"));
        Assert.True(log.Contains("[AI a] Failed to skip - GetEffect returned null"));
    }
}
