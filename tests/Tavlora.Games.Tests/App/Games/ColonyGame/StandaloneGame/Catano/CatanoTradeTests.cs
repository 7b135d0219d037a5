/*
 * Tests trading: a request by the turn player, answers by the others, acceptance or cancelling,
 * and exchanges with the bank at harbour rates. A request opens the Trade interruption and gives
 * every other player a pending mirrored offer; each answers with a counter or a cancel, and the
 * turn player then accepts one answer or closes the trade. Amounts are signed from the sender's
 * side: positive is given, negative is asked for. Table deals the hands these cases are counted
 * against, so changing them changes which amounts are legal.
 */
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Trades between the players and with the bank.</summary>
public class CatanoTradeTests
{
    /// <summary>
    /// The hands add up to nine cards: p1 has 3 wool and 3 brick, p2 has 2 ore, p3 has 1 grain. The
    /// limits in Counts rest on that total.
    /// </summary>
    private static CatanoFixture Table()
    {
        var game = new CatanoFixture(14, "p1", "p2", "p3");
        game.SetTurn("p1", Phase.AfterDiceRoll);
        game.SetHand("p1", wool: 3, brick: 3);
        game.SetHand("p2", ore: 2);
        game.SetHand("p3", grain: 1);
        return game;
    }

    private static ResourceAmmount Give(int wool = 0, int grain = 0, int lumber = 0, int brick = 0, int ore = 0) => new(wool, grain, lumber, brick, ore);

    [Fact]
    public void An_answered_offer_accepted_swaps_the_cards_and_clears_every_offer()
    {
        var game = Table();
        // p1 gives a wool for an ore.
        game.Move("p1", new TradeRequestPlay { ammount = Give(wool: 1, ore: -1) });
        Assert.Equal(PhaseInterruption.Trade, game.State.turn.Get().interruption);
        Assert.Equal((HasTradingOffer.Offered, Give(wool: 1, ore: -1)), (game["p1"].hasTradingOffer.Get(), game["p1"].tradingOffer.Get()));
        // The others see the request from their own side, with the signs turned: p1's wool 1, ore
        // -1 reads wool -1, ore 1 for them.
        Assert.All(new[] { "p2", "p3" }, p => Assert.Equal((HasTradingOffer.Pending, Give(wool: -1, ore: 1)), (game[p].hasTradingOffer.Get(), game[p].tradingOffer.Get())));
        Assert.Equal([true, true, true], new[] { "p1", "p2", "p3" }.Select(game.State.IsWaiting));

        // Refused in turn: p1 answering its own request, a counter that asks without giving, a
        // counter giving 3 ore when p2 has 2, and accepting p2 before it has answered.
        Assert.False(game.Allows("p1", new TradeCounterPlay { ammount = Give(wool: -1, ore: 1) }));
        Assert.False(game.Allows("p2", new TradeCounterPlay { ammount = Give(wool: -2) }));
        Assert.False(game.Allows("p2", new TradeCounterPlay { ammount = Give(wool: -1, ore: 3) }));
        Assert.False(game.Allows("p1", new TradeAcceptPlay { otherPlayerId = "p2" }));

        // p2 wants two wool for its ore; p3 declines without a word.
        game.Events.Clear();
        game.Move("p2", new TradeCounterPlay { ammount = Give(wool: -2, ore: 1) });
        game.Move("p3", new TradeCancelPlay());
        Assert.Empty(game.Events);
        // The counter is stored turned round, from p1's side: p2 sent wool -2, ore 1 and the offer
        // reads wool 2, ore -1. Compare signs with care when reading tradingOffer.
        Assert.Equal((HasTradingOffer.Offered, Give(wool: 2, ore: -1)), (game["p2"].hasTradingOffer.Get(), game["p2"].tradingOffer.Get()));
        Assert.Equal(HasTradingOffer.No, game["p3"].hasTradingOffer.Get());
        // Those who have answered, by counter or by cancel, are no longer waited for; the decision
        // is now p1's.
        Assert.Equal([true, false, false], new[] { "p1", "p2", "p3" }.Select(game.State.IsWaiting));
        Assert.False(game.Allows("p1", new TradeAcceptPlay { otherPlayerId = "p1" }));
        Assert.False(game.Allows("p1", new TradeAcceptPlay { otherPlayerId = "p3" }));
        Assert.False(game.Allows("p1", new TradeAcceptPlay { otherPlayerId = "ghost" }));
        Assert.False(game.Allows("p1", new PassPlay()));

        game.Move("p1", new TradeAcceptPlay { otherPlayerId = "p2" });
        // The countered terms apply, not the first request: p1 goes from 3 wool to 1 and gains 1
        // ore, p2 goes from 2 ore to 1 and gains 2 wool.
        Assert.Equal((Give(wool: 1, brick: 3, ore: 1), Give(wool: 2, ore: 1)), (game.Hand("p1"), game.Hand("p2")));
        var trade = Assert.Single(game.Events);
        Assert.Equal((Event.Type.Trade, game["p1"]), (trade.type, trade.player));
        Assert.All(game.State.players, p => Assert.Equal((HasTradingOffer.No, default(ResourceAmmount)), (p.hasTradingOffer.Get(), p.tradingOffer.Get())));
        Assert.Equal(PhaseInterruption.None, game.State.turn.Get().interruption);
        Assert.True(game.Allows("p1", new PassPlay()));
    }

    /// <summary>
    /// The extreme values guard the arithmetic. In unchecked 32-bit integers, negating int.MinValue
    /// gives int.MinValue again and int.MaxValue + 1 turns negative, so a plain sum or sign change
    /// could make a huge amount look small enough to pass.
    /// </summary>
    public static TheoryData<string, ResourceAmmount, bool> Counts => new()
    {
        // The three hands hold nine cards between them: a request may ask for all of them, never more.
        { "request", Give(wool: 1, ore: -9), true },
        { "request", Give(wool: 1, ore: -10), false },
        { "request", Give(wool: 1, ore: int.MinValue), false },
        { "request", Give(wool: int.MaxValue, ore: -1), false },
        { "request", Give(wool: 1, grain: int.MaxValue, ore: -1), false },
        { "market", Give(wool: 3, ore: int.MinValue), false },
        { "market", Give(wool: int.MinValue, ore: -1), false },
        { "market", Give(wool: int.MaxValue, ore: -1), false },
        { "counter", Give(wool: int.MinValue, ore: 1), false },
        { "counter", Give(wool: -9, ore: 1), true },
        { "counter", Give(wool: -10, ore: 1), false },
        { "counter", Give(wool: -1, ore: int.MaxValue), false },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Counts_past_all_the_cards_in_the_hands_are_refused_at_once(string kind, ResourceAmmount amount, bool allowed)
    {
        var game = Table();
        // A counter needs an open request to answer, so p1 makes one first and p2 sends the move
        // under test.
        if (kind == "counter")
            game.Move("p1", new TradeRequestPlay { ammount = Give(wool: 1, ore: -1) });
        object move = kind switch
        {
            "request" => new TradeRequestPlay { ammount = amount },
            "market" => new TradeMarketPlay { ammount = amount },
            _ => new TradeCounterPlay { ammount = amount },
        };
        Assert.Equal(allowed, game.Allows(kind == "counter" ? "p2" : "p1", move));
        // Copied to an array now; a lazy query would be read after the move and compare the hands
        // with themselves.
        var before = game.State.players.Select(p => p.inventory.Get()).ToArray();
        if (!allowed)
        {
            // A refused move is also sent for real, to show that the executor drops it without
            // throwing or touching an inventory.
            game.Move(kind == "counter" ? "p2" : "p1", move);
            Assert.Equal(before, game.State.players.Select(p => p.inventory.Get()));
        }
    }

    [Fact]
    public void A_request_needs_what_it_gives_but_may_only_give()
    {
        var game = Table();
        // p1 holds 3 wool, so 4 cannot be offered. p2 does hold the ore it offers, but it is not
        // p2's turn.
        Assert.False(game.Allows("p1", new TradeRequestPlay { ammount = Give(wool: 4) }));
        Assert.False(game.Allows("p2", new TradeRequestPlay { ammount = Give(ore: 1) }));
        game.SetTurn("p1", Phase.BeforeDiceRoll);
        Assert.False(game.Allows("p1", new TradeRequestPlay { ammount = Give(wool: 1) }));
        game.SetTurn("p1", Phase.AfterDiceRoll);
        // Asking for nothing in return is allowed in a request, though the bank refuses the same
        // shape of trade.
        game.Move("p1", new TradeRequestPlay { ammount = Give(wool: 2) });
        Assert.Equal(PhaseInterruption.Trade, game.State.turn.Get().interruption);
        // Answering with the gift as it stands asks only: not a trade.
        Assert.False(game.Allows("p2", new TradeCounterPlay { ammount = game["p2"].tradingOffer.Get() }));
    }

    [Fact]
    public void An_accept_the_other_side_can_no_longer_pay_is_refused()
    {
        var game = Table();
        game.Move("p1", new TradeRequestPlay { ammount = Give(wool: 1, ore: -1) });
        game.Move("p2", new TradeCounterPlay { ammount = Give(wool: -1, ore: 1) });
        // With no amounts given, every resource becomes 0, so p2 can no longer pay the ore it
        // offered.
        game.SetHand("p2");
        Assert.False(game.Allows("p1", new TradeAcceptPlay { otherPlayerId = "p2" }));
        Assert.Equal(HasTradingOffer.Offered, game["p2"].hasTradingOffer.Get());
    }

    [Fact]
    public void The_turn_player_closing_a_trade_raises_one_empty_trade_event()
    {
        var game = Table();
        game.Events.Clear();
        // With no trade open, a cancel does nothing and raises nothing.
        game.Move("p1", new TradeCancelPlay());
        Assert.Empty(game.Events);
        game.Move("p1", new TradeRequestPlay { ammount = Give(brick: 1, grain: -1) });
        game.Move("p1", new TradeCancelPlay());
        var closed = Assert.Single(game.Events);
        // The missing player tells a closed trade from a completed one, whose event names the turn
        // player.
        Assert.Equal((Event.Type.Trade, (Player?)null), (closed.type, closed.player));
        Assert.Empty(closed.transfers);
        Assert.Equal(PhaseInterruption.None, game.State.turn.Get().interruption);
        Assert.All(game.State.players, p => Assert.Equal(HasTradingOffer.No, p.hasTradingOffer.Get()));
    }

    /// <summary>
    /// Rates are 4 for 1 at the bank, 3 for 1 with a generic harbour and 2 for 1 for the harbour's
    /// own resource. With both, 3 wool buy one card and 2 brick another, hence 2 grain. What is
    /// given must match exactly what is asked: 4 brick for 2 ore is refused.
    /// </summary>
    public static TheoryData<string, string?, ResourceAmmount, bool> Market => new()
    {
        { "four brick for an ore", null, Give(brick: 4, ore: -1), true },
        { "four brick with three held", null, Give(brick: 4, ore: -1), false },
        { "three brick without a harbour", null, Give(brick: 3, ore: -1), false },
        { "eight brick for two", null, Give(brick: 8, ore: -2), true },
        { "four brick for two", null, Give(brick: 4, ore: -2), false },
        { "cards for nothing", null, Give(ore: -1), false },
        { "a gift to the bank", null, Give(brick: 4), false },
        { "three brick at a generic harbour", "generic", Give(brick: 3, ore: -1), true },
        { "two brick at a brick harbour", "brick", Give(brick: 2, grain: -1), true },
        { "two wool at a brick harbour", "brick", Give(wool: 2, grain: -1), false },
        { "two brick and three wool at both", "both", Give(wool: 3, brick: 2, grain: -2), true },
    };

    [Theory]
    [MemberData(nameof(Market))]
    public void The_bank_trades_at_the_players_harbour_rates(string trade, string? harbours, ResourceAmmount amount, bool allowed)
    {
        var game = Table();
        // The description is also read as input: a label containing "three held" lowers the brick
        // in hand from 9 to 3, so rewording that row would change its result.
        game.SetHand("p1", wool: 9, brick: trade.Contains("three held", StringComparison.Ordinal) ? 3 : 9);
        var ports = game.State.ports.Values;
        // A building on one end of a harbour is enough to use its rate. There may be several
        // generic harbours, so the first will do, while the brick one must be unique or Single
        // throws.
        if (harbours is "generic" or "both")
            game.Build("p1", ports.First(p => p.type.Get() == PortType.Default).connection[0]);
        if (harbours is "brick" or "both")
            game.Build("p1", ports.Single(p => p.type.Get() == PortType.Brick).connection[0]);
        var before = game.Hand("p1");
        Assert.True(allowed == game.Allows("p1", new TradeMarketPlay { ammount = amount }), trade);
        game.Events.Clear();
        game.Move("p1", new TradeMarketPlay { ammount = amount });
        // Subtracting a signed amount does both halves of the trade: 9 brick less 4 leaves 5, and
        // 0 ore less -1 gives 1.
        Assert.Equal(allowed ? before - amount : before, game.Hand("p1"));
        Assert.Equal(allowed ? [Event.Type.Trade] : Array.Empty<Event.Type>(), game.Events.Select(e => e.type));
    }
}
