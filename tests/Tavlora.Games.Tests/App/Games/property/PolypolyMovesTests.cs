/*
 * Plays the property game's moves one after another and checks money, ownership, auction standing
 * and whose turn it is after them. Many tests start from Deciding, where a must take over the
 * tile, auction it or skip; skipping opens the auction to the others. In an auction each player
 * has an AuctionResponse, and the auction settles once nobody is left to answer. Buying auctions
 * pass the turn on when they settle, while selling auctions return it to the seller. GetEffect
 * returning null marks a refused move, and match.Move with such a move leaves the state as it was.
 */
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.Property.Polypoly;
using static Tavlora.Games.Tests.App.Games.Property.PolypolyRulesTests;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>Takeovers, buying and selling auctions, building and selling, judged by the rules and applied in order.</summary>
public class PolypolyMovesTests : IsolatedTest
{
    /// <summary>Players a, b and c; a stands on an unowned plot (tile 5, market value 150) deciding.</summary>
    private static RulesFixture<State> Deciding(params string[] players)
    {
        // The players given must include "a" in the first seat, because the walk below is a's and
        // relies on a having the turn.
        var match = Match(players.Length == 0 ? ["a", "b", "c"] : players);
        match.In(() => match.State.Walk(P(match, "a"), 5));
        // Checked here so that a change to the board or to walking fails in the setup, not in a
        // later auction assertion.
        Assert.Equal(TurnPhase.DecideTakeoverOrAuction, match.State.turnPhase.Get());
        return match;
    }

    /// <summary>
    /// Answers come in seat order, so the expected arrays read a, b, c.
    /// </summary>
    private static AuctionResponse[] Answers(RulesFixture<State> match) => [.. match.State.players.Values.Select(p => p.auctionResponse.Get())];

    /// <summary>
    /// Builds the raise without judging it, which lets tests pass bids such as int.MinValue to the
    /// rules.
    /// </summary>
    private static RespondToAuction Raise(int bid) => new() { increaseBid = true, proposalBid = bid };

    /// <summary>
    /// Means two things by standing: a pending player enters the lottery, while a lone bidder
    /// closes the auction with it. The instance is shared between moves and tests, so its fields
    /// must not be changed.
    /// </summary>
    private static readonly RespondToAuction DrawLot = new() { drawlot = true };
    private static readonly RespondToAuction StandDown = new() { skip = true };

    /// <summary>
    /// The price is 2 × 150 = 300, which takes a from 1500 to 1200. The takeover also ends the
    /// turn.
    /// </summary>
    [Fact]
    public void A_takeover_costs_twice_the_market_value_and_records_it_as_the_acquisition()
    {
        var match = Deciding();
        var takeovers = new List<TakeoverEventArgs>();
        match.State.OnTakeover.OnInvoke += takeovers.Add;
        Assert.Null(new TakeoverTile().GetEffect(match.State, "b"));
        match.Move("a", new TakeoverTile());
        var tile = T(match, 5);
        Assert.Same(P(match, "a"), tile.owner.Get());
        Assert.Equal((1200, 300), (P(match, "a").money.Get(), tile.aquisitionValue.Get()));
        Assert.Equal(300, takeovers.Single().Price);
        Assert.Same(P(match, "b"), match.State.turnPlayer.Get());
    }

    /// <summary>
    /// Players in debt are put on Skip as the auction opens, so nobody else is left to answer and
    /// the opener's close is accepted at once.
    /// </summary>
    [Fact]
    public void An_opener_alone_against_players_in_debt_wins_at_the_market_value_by_closing_the_auction()
    {
        var match = Deciding();
        match.In(() =>
        {
            P(match, "b").money.Set(-1);
            P(match, "c").money.Set(-5);
        });
        // Opening makes a the bidder at the market value of 150, before any money is paid.
        match.Move("a", new AuctionTile());
        Assert.Equal([AuctionResponse.Bidder, AuctionResponse.Skip, AuctionResponse.Skip], Answers(match));
        Assert.Equal((TurnPhase.BuyingAuction, 150), (match.State.turnPhase.Get(), match.State.auctionBid.Get()));
        Assert.True(match.State.IsWaiting("a"));
        Assert.False(match.State.IsWaiting("b"));
        // Nobody drew lots: the opener can neither stand down nor raise, only close.
        Assert.Null(StandDown.GetEffect(match.State, "a"));
        Assert.Null(Raise(200).GetEffect(match.State, "a"));
        var wins = new List<AuctionWinEventArgs>();
        match.State.OnWinAuction.OnInvoke += wins.Add;
        // With no one pending or in the lottery, this closes the auction: a pays the standing bid,
        // 1500 - 150 = 1350, and the win is not counted as a lottery.
        match.Move("a", DrawLot);
        Assert.Same(P(match, "a"), T(match, 5).owner.Get());
        Assert.Equal((1350, 150), (P(match, "a").money.Get(), T(match, 5).aquisitionValue.Get()));
        Assert.False(wins.Single().WonByLottery);
        Assert.Null(match.State.auctionTile.Get());
        Assert.Same(P(match, "b"), match.State.turnPlayer.Get());
    }

    /// <summary>
    /// Skipping would normally offer the tile to the others, but b is in debt. The auction
    /// therefore settles without a winner within the same move, and b begins an ordinary turn.
    /// </summary>
    [Fact]
    public void Declining_when_nobody_else_can_bid_passes_the_turn_and_leaves_the_tile_unowned()
    {
        var match = Deciding("a", "b");
        match.In(() => P(match, "b").money.Set(-1));
        match.Move("a", new Skip());
        Assert.Null(T(match, 5).owner.Get());
        Assert.Null(match.State.auctionTile.Get());
        Assert.Equal((TurnPhase.Decisions, P(match, "b")), (match.State.turnPhase.Get(), match.State.turnPlayer.Get()));
    }

    /// <summary>
    /// A raise sends the lottery's players back to Pending, since they agreed to a lower price, but
    /// leaves those who stood down at Skip.
    /// </summary>
    [Fact]
    public void Raising_resets_the_others_and_a_raise_must_be_above_the_bid_and_within_the_movers_money()
    {
        var match = Deciding();
        match.Move("a", new Skip());
        Assert.Equal([AuctionResponse.Skip, AuctionResponse.Pending, AuctionResponse.Pending], Answers(match));
        // c answers before b: pending players are not bound to seat order.
        match.Move("c", DrawLot);
        match.Move("b", Raise(200));
        Assert.Equal([AuctionResponse.Skip, AuctionResponse.Bidder, AuctionResponse.Pending], Answers(match));
        Assert.Equal(200, match.State.auctionBid.Get());

        // A raise must be above the bid and within the mover's money; a refused one leaves the mover's standing as it was.
        Assert.Null(Raise(200).GetEffect(match.State, "c"));
        Assert.Null(Raise(150).GetEffect(match.State, "c"));
        // Extreme bids are refused like any other bid out of range, at both ends of int.
        Assert.Null(Raise(int.MinValue).GetEffect(match.State, "c"));
        match.Move("c", Raise(200));
        Assert.Equal([AuctionResponse.Skip, AuctionResponse.Bidder, AuctionResponse.Pending], Answers(match));
        Assert.Equal(200, match.State.auctionBid.Get());
        // c holds 1700, so 1701 is one too many, while a bid of exactly 1700 is allowed.
        Assert.Null(Raise(1701).GetEffect(match.State, "c"));
        Assert.Null(Raise(int.MaxValue).GetEffect(match.State, "c"));
        Assert.NotNull(Raise(1700).GetEffect(match.State, "c"));
        match.Move("c", Raise(int.MaxValue));
        Assert.Equal(200, match.State.auctionBid.Get());

        // c stands down: b, the only bidder left, wins at its price.
        match.Move("c", StandDown);
        Assert.Same(P(match, "b"), T(match, 5).owner.Get());
        // The bid is paid when the auction settles, not when it is made: 1600 - 200 = 1400.
        Assert.Equal(1400, P(match, "b").money.Get());
    }

    /// <summary>
    /// Columns are a label, b's standing, b's answer and whether it is accepted. A bid of 200 is
    /// above the opening 150 and within b's 1600, so the raising rows depend on the standing alone.
    /// </summary>
    public static TheoryData<string, AuctionResponse, RespondToAuction, bool> Answering => new()
    {
        { "a waiting player stands down", AuctionResponse.Pending, new RespondToAuction { skip = true }, true },
        { "a waiting player draws lots", AuctionResponse.Pending, new RespondToAuction { drawlot = true }, true },
        { "a waiting player raises", AuctionResponse.Pending, new RespondToAuction { increaseBid = true, proposalBid = 200 }, true },
        { "a player in the lottery cannot stand down", AuctionResponse.DrawLot, new RespondToAuction { skip = true }, false },
        { "a player in the lottery cannot draw again", AuctionResponse.DrawLot, new RespondToAuction { drawlot = true }, false },
        { "a player in the lottery may still raise", AuctionResponse.DrawLot, new RespondToAuction { increaseBid = true, proposalBid = 200 }, true },
        { "a player out of it has nothing to say", AuctionResponse.Skip, new RespondToAuction { drawlot = true }, false },
        { "a bidder with others waiting cannot close", AuctionResponse.Bidder, new RespondToAuction { drawlot = true }, false },
    };

    [Theory]
    [MemberData(nameof(Answering))]
    public void Auction_answers_follow_the_movers_standing(string what, AuctionResponse standing, RespondToAuction answer, bool legal)
    {
        var match = Deciding();
        match.Move("a", new Skip());
        // Overwrites b's standing while a is on Skip and c is still Pending. That pending c is
        // what stops the bidder in the last row from closing.
        match.In(() => P(match, "b").auctionResponse.Set(standing));
        Assert.True(legal == (answer.GetEffect(match.State, "b") != null), what);
    }

    /// <summary>
    /// The draw waits until the last pending player has answered, and since nobody raised, the
    /// winner pays the opening 150.
    /// </summary>
    [Fact]
    public void Two_players_in_the_lottery_leave_the_winner_to_the_states_draw_at_the_current_bid()
    {
        var match = Deciding();
        var wins = new List<AuctionWinEventArgs>();
        match.State.OnWinAuction.OnInvoke += wins.Add;
        match.Move("a", new Skip());
        match.Move("b", DrawLot);
        // After b's answer c is still pending, so the auction stays open.
        Assert.NotNull(match.State.auctionTile.Get());
        match.Move("c", DrawLot);
        var win = wins.Single();
        Assert.True(win.WonByLottery);
        Assert.Equal(150, win.Price);
        // Either player may win; the test does not depend on which one the draw picks.
        Assert.Contains(win.Winner.id.Get(), new[] { "b", "c" });
        Assert.Same(win.Winner, T(match, 5).owner.Get());
        // Seat index 1 is b, with 1600 - 150 = 1450; otherwise it is c, with 1700 - 150 = 1550.
        Assert.Equal(win.Winner.index.Get() == 1 ? 1450 : 1550, win.Winner.money.Get());
    }

    /// <summary>
    /// Three sales run in one turn of a, which works because a settled selling auction returns to
    /// a's Decisions phase.
    /// </summary>
    [Fact]
    public void A_selling_auction_goes_to_the_bank_when_nobody_bids_or_pays_the_seller_the_winning_bid()
    {
        var match = Match("a", "b", "c");
        Own(match, "a", 11, 25);
        match.Move("a", new SellTile(11));
        Assert.Equal(TurnPhase.SellingAuction, match.State.turnPhase.Get());
        // The seller remains the owner until the auction settles.
        Assert.Same(P(match, "a"), T(match, 11).owner.Get());
        match.Move("b", StandDown);
        match.Move("c", StandDown);
        Assert.Null(T(match, 11).owner.Get());
        // The bank pays the market value of 200, so a goes from 1500 to 1700.
        Assert.Equal((1700, TurnPhase.Decisions), (P(match, "a").money.Get(), match.State.turnPhase.Get()));
        Assert.Same(P(match, "a"), match.State.turnPlayer.Get());

        match.Move("a", new SellTile(25));
        match.Move("b", Raise(400));
        match.Move("c", StandDown);
        Assert.Same(P(match, "b"), T(match, 25).owner.Get());
        // b's bid of 400 goes to the seller, not the bank: a rises from 1700 to 2100, b falls from
        // 1600 to 1200, and 400 becomes b's acquisition value.
        Assert.Equal((2100, 1200, 400), (P(match, "a").money.Get(), P(match, "b").money.Get(), T(match, 25).aquisitionValue.Get()));
        Assert.Equal(TurnPhase.Decisions, match.State.turnPhase.Get());
        Assert.Same(P(match, "a"), match.State.turnPlayer.Get());

        // Nobody able to bid: the bank buys at once.
        Own(match, "a", 26);
        match.In(() =>
        {
            P(match, "b").money.Set(-1);
            P(match, "c").money.Set(-1);
        });
        match.Move("a", new SellTile(26));
        Assert.Null(T(match, 26).owner.Get());
        // The bank adds 300 to a's 2100 within the selling move itself, without waiting for an
        // answer.
        Assert.Equal((2400, TurnPhase.Decisions), (P(match, "a").money.Get(), match.State.turnPhase.Get()));
    }

    /// <summary>
    /// Follows one zone, tiles 1 to 3, from an incomplete set through debris to built and sold, so
    /// each step relies on the state the previous one left.
    /// </summary>
    [Fact]
    public void Building_needs_the_whole_zone_no_debris_and_money_and_selling_keeps_the_value_but_not_the_building()
    {
        var match = Match();
        Own(match, "a", 1, 2);
        // Refused because tile 3 of the zone is still missing.
        Assert.Null(new BuildResidence { tileIndex = 1 }.GetEffect(match.State, "a"));
        Own(match, "a", 3);
        match.In(() => T(match, 1).debry.Set(true));
        Assert.Null(new BuildResidence { tileIndex = 1 }.GetEffect(match.State, "a"));
        Assert.Null(new BuildResidence { tileIndex = 2 }.GetEffect(match.State, "b"));
        // Landing on the own tile clears its debris and ends a's turn, so the NextTurn below
        // passes over b and gives the move back to a.
        match.In(() => match.State.Walk(P(match, "a"), 1));
        match.In(match.State.NextTurn);
        Assert.False(T(match, 1).debry.Get());

        match.Move("a", new BuildResidence { tileIndex = 1 });
        // Building does not end the turn, so a can build again straight away.
        match.Move("a", new BuildCommerce { tileIndex = 2 });
        // Each plot starts at 200: a residence adds 100 to the value and costs 200, a commerce
        // adds 300 and costs 500.
        Assert.Equal((Tile.Type.Residence, 300, Tile.Type.Commerce, 500), (T(match, 1).type.Get(), T(match, 1).marketValue.Get(), T(match, 2).type.Get(), T(match, 2).marketValue.Get()));
        Assert.Equal(1500 - 200 - 500, P(match, "a").money.Get());
        // The upgrade costs 400, from 800 down to 400, and brings the value to 500, the same as a
        // commerce built directly.
        match.Move("a", new UpgradeBuilding { tileIndex = 1 });
        Assert.Equal((Tile.Type.Commerce, 500, 400), (T(match, 1).type.Get(), T(match, 1).marketValue.Get(), P(match, "a").money.Get()));

        match.Move("a", new Sell(2));
        Assert.Equal((Tile.Type.Lot, 500), (T(match, 2).type.Get(), T(match, 2).marketValue.Get()));
        Assert.Null(T(match, 2).owner.Get());
        // The seller receives the market value of 500 on top of 400. The tile keeps that value for
        // its next buyer although the building is gone.
        Assert.Equal(900, P(match, "a").money.Get());
        Assert.Same(P(match, "b"), match.State.turnPlayer.Get());
    }

    /// <summary>
    /// Owns a whole zone and holds a coup card, so the refusals to build come from money, and the
    /// card moves have something to play or sell.
    /// </summary>
    [Fact]
    public void A_player_in_debt_may_roll_sell_and_play_cards_but_not_build_take_over_or_open_an_auction()
    {
        var match = Match();
        Own(match, "a", 1, 2, 3);
        match.In(() =>
        {
            P(match, "a").money.Set(-1);
            P(match, "a").cardCoup.Set(1);
        });
        var state = match.State;
        Assert.Null(new BuildResidence { tileIndex = 1 }.GetEffect(state, "a"));
        Assert.Null(new BuildCommerce { tileIndex = 1 }.GetEffect(state, "a"));
        Assert.NotNull(new RollDice().GetEffect(state, "a"));
        Assert.NotNull(new Sell(1).GetEffect(state, "a"));
        Assert.NotNull(new SellTile(1).GetEffect(state, "a"));
        Assert.NotNull(new UseCardCoup().GetEffect(state, "a"));
        Assert.NotNull(new SellCard(CardType.Coup).GetEffect(state, "a"));
        // No taxi card is held, and 9 is outside CardType; both are refused without an exception.
        Assert.Null(new SellCard(CardType.Taxi).GetEffect(state, "a"));
        Assert.Null(new SellCard((CardType)9).GetEffect(state, "a"));
        // An unowned plot changes the phase, after which skipping is the one way on for a player
        // in debt, and rolling is refused.
        match.In(() => state.Walk(P(match, "a"), 5));
        Assert.Null(new TakeoverTile().GetEffect(state, "a"));
        Assert.Null(new AuctionTile().GetEffect(state, "a"));
        Assert.NotNull(new Skip().GetEffect(state, "a"));
        Assert.Null(new RollDice().GetEffect(state, "a"));
    }

    /// <summary>
    /// A card sells for 100, which takes a from 1500 to 1600, and it uses up the turn in place of a
    /// roll.
    /// </summary>
    [Fact]
    public void Selling_a_card_ends_the_turn_without_moving()
    {
        var match = Match();
        match.In(() => P(match, "a").cardTaxi.Set(2));
        match.Move("a", new SellCard(CardType.Taxi));
        Assert.Equal((1, 1600, 0), (P(match, "a").cardTaxi.Get(), P(match, "a").money.Get(), P(match, "a").position.Get()));
        Assert.Same(P(match, "b"), match.State.turnPlayer.Get());
    }

    [Fact]
    public void Moves_out_of_turn_by_strangers_or_off_the_board_change_nothing()
    {
        var match = Match();
        Own(match, "a", 1, 2, 3);
        // Taken after the tiles are handed out, so the comparison covers just the moves below.
        var before = match.State.Digest();
        match.Move("b", new RollDice());
        match.Move("ghost", new RollDice());
        // The board has tiles 0 to 27, so 28 is the first index past its end.
        match.Move("a", new BuildResidence { tileIndex = 28 });
        match.Move("a", new Sell(-1));
        match.Move("a", "not a move");
        // No auction is open, so an auction answer has nothing to act on, even from the turn
        // player.
        match.Move("a", DrawLot);
        Assert.Equal(before, match.State.Digest());
    }
}
