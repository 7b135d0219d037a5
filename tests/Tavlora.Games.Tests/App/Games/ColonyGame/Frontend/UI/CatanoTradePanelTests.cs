/*
 * Checks how a trade is composed, answered and settled, as seen by the requester, by an answering
 * seat and by a device without a seat. The constructor argument of CatanoPanelWorld decides whose
 * view it is. Moves of other seats, and the local seat's own once sent, are played on the rules
 * state with fixture.Move, since the panels' commits are only collected. Show then refreshes the
 * frontend and steps frames, and Press does the same for a handler. In an amount, a positive
 * number is what its author gives and a negative one what the author wants.
 */
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The trade panels bound to one seat's frontend: composing, answering and the requester's overview, the
/// other seats' moves applied to the rules state by hand.</summary>
[Collection(CatanoPanelCollection.Name)]
public sealed class CatanoTradePanelTests
{
    /// <summary>
    /// p1 gives two wool and wants one grain. Seen from the answering seat this turns round: it
    /// sends one grain and receives two wool.
    /// </summary>
    private static readonly ResourceAmmount Request = new(wool: 2, grain: -1, lumber: 0, brick: 0, ore: 0);

    /// <summary>
    /// Brings the panels up to date with the state as it stands. The hands, the turn and the moves
    /// have to be set before the call.
    /// </summary>
    private static void Show(CatanoPanelWorld world, Context? chosen = null)
    {
        world.Pump.Loop.Run(() =>
        {
            if (chosen is { } context)
                world.Frontend.SetContext(context);
            else
                world.Frontend.Refresh();
        });
        world.Step(10);
    }

    /// <summary>
    /// Runs a handler on the loop as a press would and gives the panels six frames to redraw, so
    /// the asserts after it see the new buttons and rows.
    /// </summary>
    private static void Press(CatanoPanelWorld world, Action press)
    {
        world.Pump.Loop.Run(press);
        world.Step(6);
    }

    /// <summary>
    /// Composes an offer on the player's own turn. The hand limits side A, side B asks for cards
    /// from others, and the market button opens only for an exact bank rate.
    /// </summary>
    [Fact]
    public void Composing_takes_from_the_hand_keeps_a_resource_on_one_side_and_enables_the_market_only_at_rate_for_one_card()
    {
        using var world = new CatanoPanelWorld();
        var panel = world.Place<CatanoUITradeInteractionPanel>();
        var fixture = world.Seat.Fixture;
        fixture.SetHand("p1", wool: 4, grain: 1, lumber: 1, brick: 1, ore: 0);
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        Show(world, Context.CreatingTrade);
        Assert.Equal(Context.CreatingTrade, world.Frontend.context);
        Assert.True(panel.sidePanel!.openned);
        var (a, b) = (panel.tradeElementA!, panel.tradeElementB!);
        Assert.Equal(CatanoUITradeInteractionPanel.kIOffer, a.message);
        Assert.Equal(CatanoUITradeInteractionPanel.kIWant, b.message);
        Assert.True(panel.marketButton!.Style.Display);
        Assert.False(panel.declineButton!.Style.Display);
        Assert.Equal(ButtonState.Disabled, panel.tradeButton!.State);
        Assert.Equal([Resource.Wool, Resource.Lumber, Resource.Brick, Resource.Grain, Resource.Ore], a.resourceButtons.Select(r => r.resource));

        // Four wool for one grain at the default rate: the market and the trade both open; wool is barred on side B.
        Press(world, () =>
        {
            // Five clicks on four wool: the fifth is ignored, and the button's count, which shows
            // the cards still left in the hand, stops at 0.
            for (var k = 0; k < 5; k++)
                a.OnAddResourceClick(Resource.Wool);
            b.OnAddResourceClick(Resource.Grain);
        });
        Assert.Equal(new ResourceAmmount(4, -1, 0, 0, 0), panel.currentAmmount);
        Assert.Equal(0, a.ButtonOf(Resource.Wool)!.countValue);
        Assert.True(b.ButtonOf(Resource.Wool)!.ClassListContains(CatanoUIClasses.Disabled));
        Assert.True(a.ButtonOf(Resource.Grain)!.ClassListContains(CatanoUIClasses.Disabled));
        Assert.Equal((ButtonState.Active, ButtonState.Active), (panel.marketButton.State, panel.tradeButton.State));
        // Four wool now ask for two grain. That is not the rate of four to one, so the market
        // closes, while other players may still agree to it.
        Press(world, () => b.OnAddResourceClick(Resource.Grain));
        Assert.Equal((ButtonState.Disabled, ButtonState.Active), (panel.marketButton.State, panel.tradeButton.State));

        // Four kinds on side B drop the placeholder and bar a fifth; removing one brings it back.
        Press(world, () =>
        {
            b.OnAddResourceClick(Resource.Ore);
            b.OnAddResourceClick(Resource.Brick);
            b.OnAddResourceClick(Resource.Lumber);
        });
        Assert.True(b.almostFull);
        Assert.DoesNotContain(b.nextToAdd!, b.offerResourcesContainer!.Children);
        Assert.False(b.CanPlace(Resource.Wool));
        // Takes the fourth kind away again, which leaves grain, ore and brick on side B.
        Press(world, () => b.OnRemoveResourceClick(Resource.Lumber));
        Assert.False(b.almostFull);
        Assert.Contains(b.nextToAdd!, b.offerResourcesContainer.Children);

        Press(world, panel.SendTradeRequest);
        var request = Assert.IsType<TradeRequestPlay>(Assert.Single(world.Seat.Commits));
        // Side A gave the 4 wool; side B asks for two grain, one brick and one ore. Lumber is 0
        // because it was removed before the request was sent.
        Assert.Equal(new ResourceAmmount(4, -2, 0, -1, -1), request.ammount);
        Press(world, panel.OnCloseSidePanel);
        Assert.Equal(Context.Decide, world.Frontend.context);
        Assert.False(panel.sidePanel.openned);
    }

    /// <summary>
    /// Follows p2 from p1's request to its own turn: the answer starts as a copy of the request,
    /// may be changed, survives other seats' answers, and gives way to the overview once it is in
    /// the state.
    /// </summary>
    [Fact]
    public void Answering_starts_from_the_request_labels_an_unchanged_answer_as_acceptance_and_sends_it_as_a_counter()
    {
        using var world = new CatanoPanelWorld("p2");
        var panel = world.Place<CatanoUITradeInteractionPanel>();
        var resume = world.Place<CatanoUITradeResumePanel>();
        var fixture = world.Seat.Fixture;
        fixture.SetHand("p1", wool: 3);
        fixture.SetHand("p2", grain: 2, ore: 1);
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        fixture.Move("p1", new TradeRequestPlay { ammount = Request });
        Show(world);
        Assert.Equal(Context.Trade, world.Frontend.context);
        Assert.True(panel.sidePanel!.openned);
        Assert.False(resume.sidePanel!.openned);
        var (a, b) = (panel.tradeElementA!, panel.tradeElementB!);
        Assert.Equal((CatanoUITradeInteractionPanel.kISend, CatanoUITradeInteractionPanel.kIReceive), (a.message, b.message));
        // The single amount of the request is split by sign over two sides, each holding positive
        // numbers: p2's grain on side A, p1's wool on side B.
        Assert.Equal(new ResourceAmmount(0, 1, 0, 0, 0), a.offerAmmount);
        Assert.Equal(new ResourceAmmount(2, 0, 0, 0, 0), b.offerAmmount);
        Assert.Same(fixture["p1"], b.player);
        Assert.False(panel.marketButton!.Style.Display);
        Assert.True(panel.declineButton!.Style.Display);
        Assert.Equal(CatanoUITradeInteractionPanel.kAcceptButton, panel.tradeButton!.localizationKey);
        Assert.Equal(ButtonState.Active, panel.tradeButton.State);

        // The hand has one grain left to add; a changed answer is a counter-offer.
        Press(world, () =>
        {
            a.OnAddResourceClick(Resource.Grain);
            a.OnAddResourceClick(Resource.Grain);
        });
        Assert.Equal(2, a.offerAmmount.grain);
        Assert.Equal(0, a.ButtonOf(Resource.Grain)!.countValue);
        Assert.Equal(CatanoUITradeInteractionPanel.kCounterTradeButton, panel.tradeButton.localizationKey);

        // Another seat's answer refreshes the table; the half-built answer stays as the player left it.
        fixture.SetHand("p3", grain: 1);
        fixture.Move("p3", new TradeCounterPlay { ammount = fixture["p3"].tradingOffer.Get() });
        Show(world);
        Assert.True(panel.sidePanel.openned);
        Assert.Equal(new ResourceAmmount(0, 2, 0, 0, 0), a.offerAmmount);
        Assert.Equal(CatanoUITradeInteractionPanel.kCounterTradeButton, panel.tradeButton.localizationKey);
        Press(world, panel.SendTradeRequest);
        var counter = Assert.IsType<TradeCounterPlay>(Assert.Single(world.Seat.Commits));
        // The same trade written from p2's side: it gives two grain and wants two wool, so the
        // signs are the reverse of those in p1's request.
        Assert.Equal(new ResourceAmmount(-2, 2, 0, 0, 0), counter.ammount);

        // Once it answered, the panel gives way to the overview of the answers.
        fixture.Move("p2", counter);
        Show(world);
        Assert.False(panel.sidePanel.openned);
        Assert.True(resume.sidePanel.openned);
        Assert.Equal(CatanoUITradeResumePanel.kTradeResumeHeader, resume.sidePanel.headerText);
        Assert.Equal(2, resume.resumeContainer!.childCount);

        // On the player's own turn the same button composes again: it offers, it no longer answers.
        fixture.Move("p1", new TradeCancelPlay());
        fixture.SetTurn("p2", Phase.AfterDiceRoll);
        Show(world, Context.CreatingTrade);
        Assert.True(panel.sidePanel.openned);
        Assert.Equal(default, panel.currentAmmount);
        Assert.Equal(CatanoUITradeInteractionPanel.kMakeOfferButton, panel.tradeButton.localizationKey);
    }

    /// <summary>
    /// p2 has one ore and no grain, while the request asks it for one grain. The panel still opens
    /// and shows the request, but leaves only the decline.
    /// </summary>
    [Fact]
    public void An_answer_the_player_cannot_pay_is_marked_and_cannot_be_sent_and_a_decline_is_committed()
    {
        using var world = new CatanoPanelWorld("p2");
        var panel = world.Place<CatanoUITradeInteractionPanel>();
        var fixture = world.Seat.Fixture;
        fixture.SetHand("p1", wool: 3);
        fixture.SetHand("p2", ore: 1);
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        fixture.Move("p1", new TradeRequestPlay { ammount = Request });
        Show(world);
        var a = panel.tradeElementA!;
        var row = Assert.IsType<CatanoUIInteractableResource>(a.offerResourcesContainer!.Children.First());
        Assert.True(row.ClassListContains(CatanoUIClasses.Invalid));
        Assert.Equal(ButtonState.Disabled, panel.tradeButton!.State);
        // The hand has no grain to add, so the amount stays at the 1 that came from the request.
        Press(world, () => a.OnAddResourceClick(Resource.Grain));
        Assert.Equal(1, a.offerAmmount.grain);
        Press(world, panel.DeclineTrade);
        // Declining uses the same move type as a requester calling off the trade; which of the two
        // it means depends on the seat that sends it.
        Assert.IsType<TradeCancelPlay>(Assert.Single(world.Seat.Commits));
    }

    /// <summary>
    /// Shows the answers to p1's request as they arrive. An answer can be accepted only if p1's
    /// hand of three wool pays for it.
    /// </summary>
    [Fact]
    public void The_requesters_overview_confirms_only_answers_it_can_pay_and_shows_declines_as_cancelled()
    {
        using var world = new CatanoPanelWorld();
        var resume = world.Place<CatanoUITradeResumePanel>();
        var fixture = world.Seat.Fixture;
        fixture.SetHand("p1", wool: 3);
        fixture.SetHand("p2", grain: 2);
        fixture.SetHand("p3", grain: 2);
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        fixture.Move("p1", new TradeRequestPlay { ammount = Request });
        // p2 gives one grain and wants four wool, one more than p1 holds. p3 has not answered yet,
        // which keeps the header at waiting.
        fixture.Move("p2", new TradeCounterPlay { ammount = new ResourceAmmount(-4, 1, 0, 0, 0) });
        Show(world);
        Assert.True(resume.sidePanel!.openned);
        Assert.Equal(CatanoUITradeResumePanel.kWaitNegtiationsHeader, resume.sidePanel.headerText);
        Assert.Equal(world.Frontend.playerNames[0], Assert.Single(resume.sidePanel.headerArgs));
        Assert.Equal(CatanoUITradeResumePanel.kEndTradeButton, resume.sidePanel.closeText);
        // Once nobody's answer is outstanding the header asks for the requester's pick.
        fixture.Move("p3", new TradeCancelPlay());
        Show(world);
        Assert.Equal(CatanoUITradeResumePanel.kAnsweredHeader, resume.sidePanel.headerText);
        var rows = resume.resumeContainer!.Children.Cast<CatanoUITradeResumeElement>().ToArray();
        // Three seats less the requester leave two rows, in seat order.
        Assert.Equal(2, rows.Length);
        var (p2, p3) = (rows[0], rows[1]);
        // The row turns the answer round to p1's view: the four wool p2 wants stand on the left as
        // p1's to give, the grain on the right as p1's to get.
        Assert.Equal(new ResourceAmmount(4, 0, 0, 0, 0), p2.leftInfos!.ammount);
        Assert.Equal(new ResourceAmmount(0, 1, 0, 0, 0), p2.rightInfos!.ammount);
        Assert.False(p2.showConfirm);
        Assert.True(p3.canceled && !p3.showConfirm);
        Assert.Equal(0.5f, p3.container!.Style.Opacity);
        Assert.True(p3.canceledsignal!.Style.Display && !p3.tradeSignal!.Style.Display);
        // The row's handler is called although no confirm is shown, and it has to send nothing.
        Press(world, p2.OnClick);
        Assert.Empty(world.Seat.Commits);

        // p2 asks less: the overview confirms it and the press accepts p2's answer.
        fixture.Move("p2", new TradeCounterPlay { ammount = new ResourceAmmount(-2, 1, 0, 0, 0) });
        Show(world);
        // The row is read from the container again, so the test does not rely on the earlier
        // elements surviving a refresh.
        var confirmable = resume.resumeContainer.Children.Cast<CatanoUITradeResumeElement>().First();
        Assert.True(confirmable.showConfirm);
        Assert.True(confirmable.ClassListContains("accept"));
        Press(world, confirmable.OnClick);
        Assert.Equal("p2", Assert.IsType<TradeAcceptPlay>(Assert.Single(world.Seat.Commits)).otherPlayerId);
        // The acceptance was only collected, so the trade is still open in the state and closing
        // the overview sends a cancel.
        Press(world, resume.OnCloseSidePanel);
        Assert.IsType<TradeCancelPlay>(world.Seat.Commits[^1]);
    }

    /// <summary>
    /// "spectator" is none of the fixture's three players. The same kind of request that opens the
    /// answer panel for p2 must open nothing here, since this device has no hand to trade from and
    /// no answer to give.
    /// </summary>
    [Fact]
    public void A_device_without_a_seat_keeps_both_trade_panels_closed()
    {
        using var world = new CatanoPanelWorld("spectator");
        var panel = world.Place<CatanoUITradeInteractionPanel>();
        var resume = world.Place<CatanoUITradeResumePanel>();
        var fixture = world.Seat.Fixture;
        fixture.SetHand("p1", wool: 3);
        fixture.SetTurn("p1", Phase.AfterDiceRoll);
        fixture.Move("p1", new TradeRequestPlay { ammount = Request });
        Show(world);
        Assert.False(panel.sidePanel!.openned);
        Assert.False(resume.sidePanel!.openned);
    }
}
