/*
 * Drives the action bar, the purchase, discard, card-choice and steal panels, and a few of their
 * smaller elements through their handlers, then checks what they show and which moves they send. A
 * test builds a CatanoPanelWorld, places a panel or attaches an element, and writes the rules
 * state by hand through the seat's fixture. The frontend then has to be refreshed or given a
 * context on the loop, and frames stepped, before the asserts can see the result. Moves end up in
 * world.Seat.Commits and are not played on the state, so a test that needs the next situation sets
 * it itself. The world swaps process-wide loaders, which is why the class belongs to the
 * non-parallel collection.
 */
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The action bar, the purchase panel and their elements bound to a seat's frontend over a state set by hand.</summary>
[Collection(CatanoPanelCollection.Name)]
public sealed class CatanoPanelTests
{
    /// <summary>
    /// Puts p1 on turn in the given phase and lets the panels catch up. With a chosen context it
    /// acts as if the player had picked a purchase; without one, Refresh leaves the frontend to
    /// derive the context from the phase and the interruption, as Robber7 does in the purchase
    /// table.
    /// </summary>
    private static void Turn(CatanoPanelWorld world, Phase phase, PhaseInterruption interruption = PhaseInterruption.None, Context? chosen = null)
    {
        world.Seat.Fixture.SetTurn("p1", phase, interruption);
        // The turn has to be in the state before this runs, because both calls read it. Exactly
        // one of them is made: SetContext for a chosen context, Refresh otherwise.
        world.Pump.Loop.Run(() =>
        {
            if (chosen is { } context)
                world.Frontend.SetContext(context);
            else
                world.Frontend.Refresh();
        });
        // The asserts look at drawn results such as opacity and open panels, so ten frames pass
        // between the change and the checks.
        world.Step(10);
    }

    /// <summary>
    /// Follows one turn through the bar: roll, look at the purchases, choose one, end the turn. A
    /// purchase is open only if pieces are left and the hand pays for it, and the asserts take each
    /// of those conditions away in turn.
    /// </summary>
    [Fact]
    public void The_action_bar_offers_the_dice_before_the_roll_and_the_purchases_the_hand_covers_after_it()
    {
        using var world = new CatanoPanelWorld();
        var bar = world.Place<CatanoUIDefaultInteractions>();
        var fixture = world.Seat.Fixture;
        // These are the pieces still to be built, not cards. They come back below as the button
        // counts (3, 4, 0), and the zero keeps the road closed whatever the hand holds.
        fixture.Change("p1", hand => hand with { village = 3, city = 4, road = 0 });

        // Before the roll: the dice only; trade and end turn are ignored.
        Turn(world, Phase.BeforeDiceRoll);
        Assert.True(bar.diceButton!.ResolvedStyle.Display || bar.diceButton.Style.Display);
        Assert.Equal(ButtonState.Active, bar.diceButton.State);
        Assert.Equal(0f, bar.actionsContainer!.Style.Opacity);
        Assert.All(new[] { bar.villageButton, bar.cityButton, bar.roadButton, bar.developmentButton }, b => Assert.True(b!.IsDisabled));
        // The handlers are called directly, past any check a button makes, so the empty commit
        // list shows that they refuse by themselves before the roll.
        world.Pump.Loop.Run(() =>
        {
            bar.OnClickTrade();
            bar.OnClickEndTurn();
        });
        Assert.Empty(world.Seat.Commits);
        world.Pump.Loop.Run(bar.OnClickDice);
        Assert.IsType<RollDicePlay>(Assert.Single(world.Seat.Commits));

        // After it: a hand of exactly the village's cost buys a village, not a city; no road is left to build.
        fixture.SetHand("p1", wool: 1, grain: 1, lumber: 1, brick: 1);
        Turn(world, Phase.AfterDiceRoll);
        Assert.Equal(Context.Decide, world.Frontend.context);
        Assert.Equal(1f, bar.actionsContainer.Style.Opacity);
        Assert.Equal(ButtonState.Disabled, bar.diceButton.State);
        Assert.Equal((3, 4, 0), (bar.villageButton!.countValue, bar.cityButton!.countValue, bar.roadButton!.countValue));
        Assert.False(bar.villageButton.IsDisabled);
        Assert.True(bar.cityButton.IsDisabled);
        // The hand has the lumber and brick of a road, so here it is the count of zero that
        // disables the button and not the cost.
        Assert.True(bar.roadButton.IsDisabled);
        // The same hand without its brick: three village pieces are left, yet the button closes
        // because the cost is no longer covered.
        fixture.SetHand("p1", wool: 1, grain: 1, lumber: 1);
        Turn(world, Phase.AfterDiceRoll);
        Assert.True(bar.villageButton.IsDisabled);

        // Presses choose the purchase; the end of the turn is committed.
        world.Pump.Loop.Run(bar.villageButton.onClick!);
        Assert.Equal(Context.BuildVillage, world.Frontend.context);
        world.Pump.Loop.Run(() => world.Frontend.SetContext(Context.Decide));
        world.Step(2);
        world.Pump.Loop.Run(bar.OnClickEndTurn);
        Assert.IsType<PassPlay>(world.Seat.Commits[^1]);
    }

    /// <summary>
    /// Changes the turn while an effect is running and checks that the panels lag behind on
    /// purpose: the bar locks at once, the purchase panel keeps the village placement, and both
    /// catch up only when the queue has drained.
    /// </summary>
    [Fact]
    public void While_effects_play_the_bar_offers_nothing_and_the_purchase_panel_keeps_its_content_until_they_end()
    {
        using var world = new CatanoPanelWorld();
        // The manager is created with new and not added to a scene object, so the test calls Frame
        // itself and decides exactly when the queue advances.
        var vfx = new CatanoVfxManager { frontend = world.Frontend };
        world.Frontend.vfxManager = vfx;
        world.Frontend.isVisible = true;
        // The queue's first frame ends the empty list it starts with.
        world.Pump.Loop.Run(vfx.Frame);
        var bar = world.Place<CatanoUIDefaultInteractions>();
        var buy = world.Place<CatanoUIBuyPanel>();
        Turn(world, Phase.PlaceVillage_1st);
        Assert.True(buy.sidePanel!.openned);
        // The effect's Running delegate captures this variable, not its value. Setting it to false
        // later is what lets the next Frame calls end the effect.
        var running = true;
        world.Pump.Loop.Run(() => vfx.vfxQueue.Enqueue([new CatanoVfxManager.Vfx { Running = () => running }]));
        // The state has moved on to the dice roll, for which the purchase panel would be closed.
        // It stays open, and the dice stay disabled, only because the effect is still running.
        Turn(world, Phase.BeforeDiceRoll);
        Assert.Equal(ButtonState.Disabled, bar.diceButton!.State);
        Assert.True(buy.sidePanel.openned);
        running = false;
        world.Pump.Loop.Run(() =>
        {
            vfx.Frame();
            vfx.Frame();
        });
        // No Refresh is called here: the end of the queue alone has to bring the panels up to date
        // with the state set earlier.
        world.Step(3);
        Assert.False(buy.sidePanel.openned);
        Assert.Equal(ButtonState.Active, bar.diceButton.State);
    }

    /// <summary>
    /// Columns: phase, interruption, chosen context, expected header (null for a closed panel),
    /// whether it can be closed, number of cost rows, and the one argument of the description. Cost
    /// rows count kinds of resource, not cards, so a village gives 4 and a city 2. Placements the
    /// game imposes, such as the opening ones and Robber7, have no close button and no cost. Of the
    /// two free roads, the first can be closed and shows "0", the second cannot and shows "1".
    /// </summary>
    public static TheoryData<Phase, PhaseInterruption, Context?, string?, bool, int, string?> Purchases => new()
    {
        { Phase.PlaceVillage_1st, PhaseInterruption.None, null, CatanoUIBuyPanel.kBuildVillageHeader, false, 0, null },
        { Phase.PlaceRoad_2nd, PhaseInterruption.None, null, CatanoUIBuyPanel.kBuildRoadHeader, false, 0, null },
        { Phase.AfterDiceRoll, PhaseInterruption.None, Context.BuildVillage, CatanoUIBuyPanel.kBuildVillageHeader, true, 4, null },
        { Phase.AfterDiceRoll, PhaseInterruption.None, Context.BuildCity, CatanoUIBuyPanel.kBuildCityHeader, true, 2, null },
        { Phase.AfterDiceRoll, PhaseInterruption.None, Context.BuyDevelopment, CatanoUIBuyPanel.kBuyDevelopmentHeader, true, 3, null },
        { Phase.AfterDiceRoll, PhaseInterruption.Robber7, null, CatanoUIBuyPanel.kRobberHeader, false, 0, null },
        { Phase.BeforeDiceRoll, PhaseInterruption.RoadBuilding_1st, null, CatanoUIBuyPanel.kBuildRoadHeader, true, 0, "0" },
        { Phase.AfterDiceRoll, PhaseInterruption.RoadBuilding_2nd, null, CatanoUIBuyPanel.kBuildRoadHeader, false, 0, "1" },
        { Phase.AfterDiceRoll, PhaseInterruption.RobberKnight, null, CatanoUIBuyPanel.kKnightHeader, true, 0, null },
        { Phase.AfterDiceRoll, PhaseInterruption.None, null, null, false, 0, null },
        { Phase.BeforeDiceRoll, PhaseInterruption.None, null, null, false, 0, null },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void The_purchase_panel_explains_the_context_with_its_cost_and_close_button(Phase phase, PhaseInterruption interruption, Context? chosen, string? header,
        bool canClose, int costRows, string? argument)
    {
        using var world = new CatanoPanelWorld();
        var buy = world.Place<CatanoUIBuyPanel>();
        world.Seat.Fixture.SetHand("p1", 2, 2, 2, 2, 3);
        Turn(world, phase, interruption, chosen);
        var panel = buy.sidePanel!;
        Assert.Equal(header != null, panel.openned);
        // A closed panel has no content to compare, so the last two rows of the table end here.
        if (header == null)
            return;
        Assert.Equal(header, panel.headerText);
        // The callback and the visible button are checked separately because they must agree: a
        // button without a callback would do nothing, and a callback without a button could not be
        // reached.
        Assert.Equal(canClose, panel.onCloseClicked != null);
        Assert.Equal(canClose, panel.closeButton!.Style.Display);
        Assert.Equal(costRows, buy.resourcesContainer!.Children.Count(c => c is CatanoUIResource));
        Assert.Equal(argument != null, panel.buttonDescriptionLabel!.Style.Display);
        if (argument != null)
            Assert.Equal(argument, Assert.Single(panel.buttonDescriptionArgs));
        // A development card needs no place on the board, so choosing the context is enough to
        // select the move, ready to be confirmed.
        if (chosen == Context.BuyDevelopment)
            Assert.IsType<FundDevelopmentPlay>(world.Frontend.selectedPlay);
    }

    /// <summary>
    /// Goes through both exits of the side panel. Confirm sends the selected move only when there
    /// is one, and close on a knight sends an undo.
    /// </summary>
    [Fact]
    public void The_side_panel_confirms_only_a_move_the_frontend_may_make_and_a_cancel_sends_the_undo()
    {
        using var world = new CatanoPanelWorld();
        var buy = world.Place<CatanoUIBuyPanel>();
        Turn(world, Phase.PlaceVillage_1st);
        var panel = buy.sidePanel!;
        Assert.Equal(ButtonState.Disabled, panel.confirmButton!.State);
        // Called past the disabled button, so the panel's own handler has to refuse while no move
        // is selected.
        world.Pump.Loop.Run(panel.OnConfirm);
        Assert.Empty(world.Seat.Commits);
        // Takes the first node the frontend accepts instead of a fixed location, so the test does
        // not depend on the board's layout.
        var village = world.Seat.Fixture.State.nodes.Keys.Select(at => new PlaceVillagePlay { nodeLocation = at }).First(world.Frontend.CanPlay);
        world.Pump.Loop.Run(() => world.Frontend.TrySetPlay(village));
        world.Step(3);
        Assert.Equal(ButtonState.Active, panel.confirmButton.State);
        world.Pump.Loop.Run(panel.OnConfirm);
        // The very instance that was selected is sent, not a rebuilt copy, and the selection is
        // cleared with it so that a second confirm would have nothing to send.
        Assert.Same(village, Assert.Single(world.Seat.Commits));
        Assert.Null(world.Frontend.selectedPlay);

        // Cancelling a knight: the undo goes out, the choice is dropped and the player decides again.
        world.Seat.Fixture.SetTurn("p1", Phase.AfterDiceRoll, PhaseInterruption.RobberKnight);
        world.Pump.Loop.Run(world.Frontend.Refresh);
        world.Step(3);
        world.Pump.Loop.Run(panel.onCloseClicked!);
        Assert.IsType<UndoDevelopmentCardPlay>(world.Seat.Commits[^1]);
        Assert.Null(world.Frontend.selectedPlay);
    }

    /// <summary>
    /// Covers the rules of a purchase button: the badge is hidden until a count is set, a count of
    /// zero disables the button, and a press held too long is not a click.
    /// </summary>
    [Fact]
    public void An_action_button_shows_its_count_and_cost_and_ignores_a_long_press_and_an_empty_count()
    {
        using var world = new CatanoPanelWorld();
        var clicks = 0;
        var button = world.Attach(new CatanoUIActionButton());
        // The amount's order is wool, grain, lumber, brick, ore, so this cost is one lumber and
        // one brick. It gives two holders with one child each; kinds with zero get no holder.
        world.Pump.Loop.Run(() => button.Setup(world.Frontend, new ResourceAmmount(0, 0, 1, 1, 0), null, () => clicks++));
        world.Step(2);
        var badge = button.count!.Parent!;
        Assert.False(badge.Style.Display);
        Assert.Equal(["resources-holder", "resources-holder"], button.resourcesContainer!.Children.Select(c => c.Classes.Single()));
        Assert.All(button.resourcesContainer.Children, h => Assert.Single(h.Children));
        world.Pump.Loop.Run(button.OnClick);
        Assert.Equal(1, clicks);

        world.Pump.Loop.Run(() => button.SetCount(3));
        world.Step(2);
        Assert.True(badge.Style.Display);
        Assert.Equal(CatanoUIActionButton.CountColor, badge.Style.BackgroundColor);

        // Held for 600 ms: no click.
        world.Pump.Loop.Run(button.OnPointerDown);
        // 36 frames are the 600 ms named above, at 60 frames a second. The time has to pass
        // between pointer down and pointer up, since the length of the hold decides whether the
        // click that follows counts.
        world.Step(36);
        world.Pump.Loop.Run(() =>
        {
            button.OnPointerUp();
            button.OnClick();
        });
        Assert.Equal(1, clicks);
        // A short press right after the long one clicks again, so the suppression applies to one
        // press and does not stick.
        world.Pump.Loop.Run(() =>
        {
            button.OnPointerDown();
            button.OnPointerUp();
            button.OnClick();
        });
        Assert.Equal(2, clicks);

        world.Pump.Loop.Run(() => button.SetCount(0));
        world.Step(2);
        Assert.Equal(CatanoUIActionButton.EmptyColor, badge.Style.BackgroundColor);
        Assert.True(button.IsDisabled);
        world.Pump.Loop.Run(button.OnClick);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Selection is exclusive across separate elements. Attach gives each tile its own document, so
    /// the tiles have to find each other without a common parent element.
    /// </summary>
    [Fact]
    public void One_interactable_resource_is_selected_at_a_time()
    {
        using var world = new CatanoPanelWorld();
        var picks = new List<Resource>();
        var tiles = new[] { Resource.Wool, Resource.Grain, Resource.Ore }.Select(r =>
        {
            var tile = world.Attach(new CatanoUIInteractableResource());
            world.Pump.Loop.Run(() => tile.Setup(r, null, () => picks.Add(r), true));
            return tile;
        }).ToArray();
        Assert.True(tiles[1].ClassListContains("Grain"));
        // Two clicks on the same tile: it stays selected rather than toggling off, and its
        // callback runs both times, which is why Grain appears twice in the picks.
        world.Pump.Loop.Run(tiles[1].OnClick);
        world.Pump.Loop.Run(tiles[1].OnClick);
        Assert.True(tiles[1].ClassListContains("selected") && !tiles[1].ClassListContains("deselected"));
        Assert.All(new[] { tiles[0], tiles[2] }, t => Assert.True(t.ClassListContains("deselected") && !t.ClassListContains("selected")));
        // A tile switched off ignores the click: Ore never reaches the picks.
        tiles[2].SetState(false);
        world.Pump.Loop.Run(tiles[2].OnClick);
        Assert.Equal([Resource.Grain, Resource.Grain], picks);
    }

    /// <summary>
    /// Checks three rules of the popup: rows show only for kinds with a non-zero amount, one popup
    /// is open at a time, and the last argument of Open is its life in milliseconds, with 0 meaning
    /// no limit.
    /// </summary>
    [Fact]
    public void A_check_popup_shows_the_rows_of_its_amount_closes_others_when_it_opens_and_closes_on_time()
    {
        using var world = new CatanoPanelWorld();
        var first = world.Attach(new CatanoUICheckResourcesPopup());
        var second = world.Attach(new CatanoUICheckResourcesPopup());
        // The rows exist for all resources before the popup is opened; Open only shows, hides and
        // fills them.
        Assert.Equal(AllResources, first.resources.Keys);
        world.Pump.Loop.Run(() => first.Open(world.Frontend, new ResourceAmmount(), 0));
        world.Step(2);
        Assert.All(first.resources.Values, r => Assert.False(r.Style.Display));
        Assert.True(first.bg!.ClassListContains("open") && !first.bg.ClassListContains("big"));
        // About two seconds at 60 frames a second, far beyond the 500 ms used below, and the popup
        // opened with 0 is still there.
        world.Step(120);
        Assert.True(first.open);

        // One short of brick and four more: every row shows, the short one marked; the other popup closes.
        world.Pump.Loop.Run(() => second.Open(world.Frontend, new ResourceAmmount(1, 1, 1, -1, 1), 500));
        world.Step(2);
        Assert.False(first.open);
        Assert.True(second.bg!.ClassListContains("big"));
        Assert.True(second.resources[Resource.Brick].invalid);
        // The amount for brick is -1: the sign becomes the invalid mark and the row shows the
        // plain number 1.
        Assert.Equal(1, second.resources[Resource.Brick].countValue);
        // With the two frames above this makes 38, about 633 ms, which is past the 500 ms given to
        // Open.
        world.Step(36);
        Assert.False(second.open);
    }

    /// <summary>
    /// Picks discards one by one up to the required number. The panel has no confirm step: the card
    /// that completes the number sends the move.
    /// </summary>
    [Fact]
    public void The_discard_panel_asks_for_half_the_hand_and_sends_the_chosen_cards_at_the_last_one()
    {
        using var world = new CatanoPanelWorld();
        var panel = world.Place<CatanoUILossHalfPanel>();
        var fixture = world.Seat.Fixture;
        fixture.SetHand("p1", wool: 2, grain: 1, lumber: 3, brick: 2, ore: 1);
        // The hand has 2 + 1 + 3 + 2 + 1 = 9 cards, and half of it rounded down is 4. The debt is
        // written into the state by hand because no seven is rolled here.
        fixture.In(() => fixture.State.losses[fixture["p1"]] = 4);
        Turn(world, Phase.AfterDiceRoll, PhaseInterruption.LossHalfResources);
        Assert.Equal(Context.LossHalfResources, world.Frontend.context);
        Assert.True(panel.sidePanel!.openned);
        Assert.Equal(4, panel.maxCountValue);
        Assert.Equal("<color=red>0</color>/4", CatanoUILossHalfPanel.CountText(panel.countValue, panel.maxCountValue));
        // Four clicks but a count of 3: the hand holds a single ore, so the second click on it is
        // ignored.
        world.Pump.Loop.Run(() =>
        {
            panel.OnClickResource(Resource.Wool);
            panel.OnClickResource(Resource.Ore);
            panel.OnClickResource(Resource.Ore);
            panel.OnClickResource(Resource.Brick);
        });
        Assert.Equal(3, panel.countValue);
        Assert.Empty(world.Seat.Commits);
        // Brick is taken back (3 to 2), lumber brings it to 3 and wool to 4, which sends the move
        // at once.
        world.Pump.Loop.Run(() =>
        {
            panel.RemoveSelectedResource(Resource.Brick);
            panel.OnClickResource(Resource.Lumber);
            panel.OnClickResource(Resource.Wool);
        });
        var loss = Assert.IsType<LossPlay>(Assert.Single(world.Seat.Commits));
        // The cards are grouped by kind and not in the order of the clicks, which was wool, ore,
        // lumber, wool.
        Assert.Equal([Resource.Lumber, Resource.Ore, Resource.Wool, Resource.Wool], loss.resources);
        Assert.Equal("4/4", CatanoUILossHalfPanel.CountText(panel.countValue, panel.maxCountValue));
        // The hand still has two brick to give, so it is the reached limit of 4 that refuses this
        // one.
        world.Pump.Loop.Run(() => panel.OnClickResource(Resource.Brick));
        Assert.Equal(4, panel.countValue);
    }

    /// <summary>
    /// Both card panels put a move on the frontend as soon as the choice is complete and remove it
    /// when the choice is incomplete again, so a stale selection can never be confirmed.
    /// </summary>
    [Fact]
    public void The_card_choices_offer_their_moves_and_withdraw_them_when_a_choice_is_taken_back()
    {
        using var world = new CatanoPanelWorld();
        var monopoly = world.Place<CatanoUIMonopolyPanel>();
        var plenty = world.Place<CatanoUIYearOfPlentyPanel>();
        var fixture = world.Seat.Fixture;

        Turn(world, Phase.AfterDiceRoll, PhaseInterruption.Monopoly);
        Assert.True(monopoly.sidePanel!.openned && !plenty.sidePanel!.openned);
        world.Pump.Loop.Run(() => monopoly.OnClickResource(Resource.Ore));
        Assert.Equal(Resource.Ore, Assert.IsType<MonopolyPlay>(world.Frontend.selectedPlay).resource);
        // A second click on the chosen resource takes it back, unlike the tiles on their own,
        // which stay selected.
        world.Pump.Loop.Run(() => monopoly.OnClickResource(Resource.Ore));
        Assert.Null(world.Frontend.selectedPlay);
        world.Pump.Loop.Run(monopoly.OnCloseClicked);
        Assert.IsType<UndoDevelopmentCardPlay>(world.Seat.Commits[^1]);

        // The undo above was only collected, so the state is still in the monopoly and the next
        // interruption is set by hand. It must also close the first panel.
        Turn(world, Phase.AfterDiceRoll, PhaseInterruption.Plenty_1st);
        Assert.True(plenty.sidePanel!.openned && !monopoly.sidePanel.openned);
        // There are two slots and the same resource may fill both. The third click finds no free
        // slot and is ignored, so brick does not replace a wool.
        world.Pump.Loop.Run(() =>
        {
            plenty.OnClickResource(Resource.Wool);
            plenty.OnClickResource(Resource.Wool);
            plenty.OnClickResource(Resource.Brick);
        });
        var both = Assert.IsType<YearOfPlentyPlay>(world.Frontend.selectedPlay);
        Assert.Equal((Resource.Wool, Resource.Wool), (both.resourceA, both.resourceB));
        world.Pump.Loop.Run(() => plenty.RemoveSelectedResource(0));
        Assert.Null(world.Frontend.selectedPlay);
        // Removing index 0 emptied the first slot and left the other wool in the second. Ore
        // therefore lands in slot A, giving (Ore, Wool) and not (Wool, Ore).
        world.Pump.Loop.Run(() => plenty.OnClickResource(Resource.Ore));
        var again = Assert.IsType<YearOfPlentyPlay>(world.Frontend.selectedPlay);
        Assert.Equal((Resource.Ore, Resource.Wool), (again.resourceA, again.resourceB));
        Assert.Equal(2, plenty.countValue);
        _ = fixture;
    }

    /// <summary>
    /// The list of victims comes from the state's stealing options and keeps their order.
    /// </summary>
    [Fact]
    public void The_steal_panel_lists_the_players_to_rob_in_order_and_offers_the_chosen_one()
    {
        using var world = new CatanoPanelWorld();
        var steal = world.Place<CatanoUISelectToStealPanel>();
        var fixture = world.Seat.Fixture;
        // p3 is added before p2, against the seat order, so a panel that sorted by seat would fail
        // the check.
        fixture.In(() =>
        {
            fixture.State.stealingOptions.Add(fixture["p3"]);
            fixture.State.stealingOptions.Add(fixture["p2"]);
        });
        Turn(world, Phase.AfterDiceRoll, PhaseInterruption.Steal);
        Assert.True(steal.sidePanel!.openned);
        Assert.Equal(["p3", "p2"], steal.playerElements.Select(e => e.player!.id));
        // Index 1 is p2 here. The press marks only that element and selects the move against that
        // player; nothing is sent yet.
        world.Pump.Loop.Run(() => steal.OnClickPlayer(steal.playerElements[1]));
        Assert.Equal([false, true], steal.playerElements.Select(e => e.ClassListContains("selected")));
        Assert.Equal("p2", Assert.IsType<StealPlay>(world.Frontend.selectedPlay).victim);
    }

    /// <summary>
    /// The tutorial state chooses which group of buttons is lit, and the visibility event switches
    /// it on or off.
    /// </summary>
    [Fact]
    public void While_a_hints_bubble_is_up_the_bar_lights_the_buttons_that_kind_of_hint_is_about()
    {
        using var world = new CatanoPanelWorld();
        CatanoTutorials tutorials = null!;
        // The hints component is given to the frontend before the bar is placed, so the bar can
        // find it when it starts.
        world.Pump.Loop.Run(() =>
        {
            var layer = new Tavlora.Engine.Scenes.SceneObject("hints", new Tavlora.Engine.Canvas.RectTransform());
            tutorials = layer.AddComponent<CatanoTutorials>(t => t.tutorials = Tavlora.Gameplay.App.Generic.Gameplay.GameTutorials.Build(layer));
            world.Frontend.gameTutorials = tutorials;
        });
        var bar = world.Place<CatanoUIDefaultInteractions>();
        Turn(world, Phase.AfterDiceRoll);
        var purchases = new[] { bar.villageButton!, bar.cityButton!, bar.roadButton!, bar.developmentButton! };
        var apps = new[] { bar.tradeButton!, bar.endTurnButton! };
        // State 1 lights the four purchases, 2 lights trade and end turn, and 3 lights both
        // groups. The last row repeats state 3 with the bubble hidden, so everything has to go
        // dark whatever the state is.
        foreach (var (state, lit, purchasesLit, appsLit) in new[] { (1, true, true, false), (2, true, false, true), (3, true, true, true), (3, false, false, false) })
        {
            // The state is set before the trigger, because the handler reads it to choose the
            // group. No frame is stepped before the asserts: the lights change during the trigger
            // itself.
            world.Pump.Loop.Run(() =>
            {
                tutorials.tutorialState = state;
                tutorials.tutorials!.OnTutorialVisibilityChanged.Trigger(lit);
            });
            Assert.All(purchases, b => Assert.Equal(purchasesLit, b.panel!.Style.Display));
            Assert.All(apps, b => Assert.Equal(appsLit, b.panel!.Style.Display));
        }
    }
}
