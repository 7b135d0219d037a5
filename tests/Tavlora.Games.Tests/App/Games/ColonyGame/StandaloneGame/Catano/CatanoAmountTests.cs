/*
 * Checks the arithmetic on resource counts, the validity of a player's hand, and transfers between
 * two hands or between a hand and the bank. The first four tests work on bare values. The later
 * ones build a seeded CatanoFixture, set hands by player name, apply transfers inside In, and then
 * read back both the hands and the recorded events. Both are compared because a refused transfer
 * must leave the hands as they were and must also raise no event. Tests that count events clear
 * the list after setting hands, so only the transfers under test remain in it.
 */
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Resource counts, hands and the transfers that move cards between players and the bank.</summary>
public class CatanoAmountTests
{
    /// <summary>
    /// A cast to an enum is not range checked in C#, so this value compiles and reaches the
    /// indexers, although it names none of the five resources.
    /// </summary>
    private const Resource Outside = (Resource)5;

    [Fact]
    public void An_amount_splits_into_what_it_gives_and_what_it_asks()
    {
        // The arguments run wool, grain, lumber, brick, ore. Positive counts are given and
        // negative ones asked for, so this amount gives 2 wool and 1 ore for 1 grain and 3 brick.
        var amount = new ResourceAmmount(2, -1, 0, -3, 1);
        Assert.Equal(new ResourceAmmount(2, 0, 0, 0, 1), amount.OnlyPositives());
        Assert.Equal(new ResourceAmmount(0, -1, 0, -3, 0), amount.OnlyNegatives());
        // Weight adds absolute counts, 2 + 1 + 0 + 3 + 1 = 7, so the two directions do not cancel
        // out; a plain sum would be -1.
        Assert.Equal(7, amount.Weight());
        // A resource is repeated once per positive count. OppositeResources does the same for the
        // negative counts, so brick at -3 appears three times.
        Assert.Equal([Resource.Wool, Resource.Wool, Resource.Ore], amount.Resources());
        Assert.Equal([Resource.Grain, Resource.Brick, Resource.Brick, Resource.Brick], amount.OppositeResources());
        Assert.True(amount.AnyNegative() && amount.AnyPositive());
        Assert.Equal(new ResourceAmmount(-2, 1, 0, 3, -1), -amount);
        Assert.Equal(new ResourceAmmount(3, -1, 0, -3, 2), amount + new ResourceAmmount(1, 0, 0, 0, 1));
        Assert.Equal(new ResourceAmmount(2, -1, 0, -2, 1), amount + Resource.Brick);
        // Subtracting a list takes one card per entry: wool goes from 2 to 1 and brick from -3 to
        // -4.
        Assert.Equal(new ResourceAmmount(1, -1, 0, -4, 1), amount - new[] { Resource.Wool, Resource.Brick });
        Assert.Equal(new ResourceAmmount(2, -1, 0, -3, 1), amount); // the operators copy

        // The assignment copies the value. Invert then changes that copy in place as well as
        // returning it, unlike the unary minus, and the text check below shows amount untouched.
        var inverted = amount;
        Assert.Equal(-amount, inverted.Invert());
        Assert.Equal(-amount, inverted);
        Assert.Equal("<b>ResourcesAmmount - </b>Wool: 2, Grain: -1, Lumber: 0, Brick: -3, Ore: 1", amount.ToString());
        Assert.Equal(new ResourceAmmount(1, 1, 1, 1, 0), RESOURCE_COST_VILLAGE);
        Assert.Equal(new ResourceAmmount(0, 2, 0, 0, 3), RESOURCE_COST_CITY);
        Assert.Equal(new ResourceAmmount(0, 0, 1, 1, 0), RESOURCE_COST_ROAD);
        Assert.Equal(new ResourceAmmount(1, 1, 0, 0, 1), RESOURCE_COST_DEVELOPMENT_CARD);
    }

    [Fact]
    public void The_pairs_are_five_taken_when_asked_for()
    {
        var amount = new ResourceAmmount();
        Assert.Equal(AllResources.Select(r => (r, 0)), amount.ResourceValuePairs());
        // These pairs are a snapshot. If they were evaluated lazily, the loop below would see the
        // 3 ore added after the call.
        var pairs = amount.ResourceValuePairs();
        amount.Add(Resource.Ore, 3);
        Assert.All(pairs, p => Assert.Equal(0, p.Count));
        Assert.Equal(3, amount.ore);
    }

    [Fact]
    public void A_value_outside_the_five_resources_fails_to_read_and_is_ignored_when_written()
    {
        var amount = new ResourceAmmount(1, 1, 1, 1, 1);
        // Reading with an unknown resource throws, and so do Add, the list constructor and
        // Subtract. Only the indexer setters further down drop the value silently.
        Assert.Equal("Invalid resource", Assert.Throws<ArgumentException>(() => amount[Outside]).Message);
        Assert.Equal("Invalid resource", Assert.Throws<ArgumentException>(() => amount.Add(Outside, 1)).Message);
        Assert.Throws<ArgumentException>(() => new ResourceAmmount([Resource.Wool, Outside]));
        var inventory = new Inventory();
        Assert.Throws<ArgumentException>(() => inventory.Subtract([Outside]));
        Assert.Throws<ArgumentException>(() => inventory[Outside]);
        amount[Outside] = 9;
        inventory[Outside] = 9;
        Assert.Equal(new ResourceAmmount(1, 1, 1, 1, 1), amount);
        Assert.Equal(new Inventory(), inventory);
    }

    [Fact]
    public void A_hand_is_valid_only_while_every_count_is_zero_or_more()
    {
        Assert.True(new Inventory().IsValid());
        // Each entry puts one piece or card count at -1 and leaves the five resources at zero.
        // IsValid must therefore look at every one of these counts, while AnyNegative looks only
        // at resources and stays false.
        Inventory[] broken =
        [
            new() { knight = -1 }, new() { victoryPoint = -1 }, new() { unusedRoadBuilding = -1 }, new() { unusedYearOfPlenty = -1 },
            new() { unusedMonopoly = -1 }, new() { road = -1 }, new() { village = -1 }, new() { city = -1 }, new() { unusedKnight = -1 },
        ];
        Assert.All(broken, i => Assert.False(i.IsValid()));
        Assert.All(broken, i => Assert.False(i.AnyNegative()));
        var poor = new Inventory { ammount = new ResourceAmmount(0, 0, 0, 1, 2) };
        // Subtract does not refuse an overdraft: 1 brick less 2 leaves -1. The caller finds out
        // afterwards through IsValid or AnyNegative.
        poor.Subtract([Resource.Brick, Resource.Brick]);
        Assert.Equal(-1, poor.brick);
        Assert.False(poor.IsValid());
        Assert.True(poor.AnyNegative());

        var hand = new Inventory { ammount = new ResourceAmmount(1, 0, 0, 0, 2), road = 15, village = 5, city = 4 };
        Assert.Equal([Resource.Wool, Resource.Ore, Resource.Ore], hand.Resources());
        // The text lists resources in another order than the constructor takes them, starting with
        // lumber and ending with wool.
        Assert.Equal("<b>Inventory -</b> Lumber: 0, Brick: 0, Ore: 2, Grain: 0, Wool: 1, Knight: 0, VictoryPoint: 0, UnusedRoadBuilding: 0, UnusedYearOfPlenty: 0, UnusedMonopoly: 0, Road: 15, Village: 5, City: 4, UnusedKnight: 0", hand.ToString());
    }

    [Fact]
    public void A_transfer_moves_cards_only_when_each_side_holds_what_it_gives()
    {
        var game = new CatanoFixture(1, "p1", "p2");
        game.SetHand("p1", wool: 2);
        game.SetHand("p2", ore: 1);
        game.Events.Clear();
        game.In(() =>
        {
            // From the bank any positive amount can be paid.
            new ResourceTransfer(new ResourceAmmount(0, 5, 0, 0, 0)) { toPlayer = game["p1"] }.Apply(game.State);
            // Two wool for an ore the other side has: both move.
            new ResourceTransfer(new ResourceAmmount(2, 0, 0, 0, -1)) { fromPlayer = game["p1"], toPlayer = game["p2"] }.Apply(game.State);
            // Asking for more than the other side holds: nothing moves and nothing is raised.
            new ResourceTransfer(new ResourceAmmount(0, 1, 0, 0, -5)) { fromPlayer = game["p1"], toPlayer = game["p2"] }.Apply(game.State);
            // Neither side present: nothing to move, still an event.
            new ResourceTransfer(new ResourceAmmount(1, 0, 0, 0, 0)).Apply(game.State, e => e.type = Event.Type.Trade);
        });
        // p1 starts with 2 wool, receives 5 grain, then swaps the 2 wool for 1 ore. The third
        // transfer asks p2 for 5 ore when none is left, so its 1 grain stays with p1 too.
        Assert.Equal(new ResourceAmmount(0, 5, 0, 0, 1), game.Hand("p1"));
        Assert.Equal(new ResourceAmmount(2, 0, 0, 0, 0), game.Hand("p2"));
        // Four transfers leave three events, because the refused one raises none. The last has
        // type Trade since the callback passed to Apply can alter the event.
        Assert.Equal([Event.Type.ResourceTransfer, Event.Type.ResourceTransfer, Event.Type.Trade], game.Events.Select(e => e.type));
        // With no giver, the event names the receiver; when both sides are present, as in the next
        // event, it names the giver.
        Assert.Same(game["p1"], game.Events[0].player);
        Assert.Same(game["p1"], game.Events[1].player);
        Assert.Null(game.Events[2].player);
    }

    [Fact]
    public void A_batch_moves_all_of_its_transfers_or_none()
    {
        var game = new CatanoFixture(1, "p1", "p2");
        game.SetHand("p2", lumber: 1);
        game.Events.Clear();
        game.In(() =>
        {
            // The wool from the bank could be paid on its own, but p2 holds one lumber and the
            // second transfer needs two. That failure also holds back the wool, so p1 ends with
            // nothing.
            ResourceTransfer.ApplyBatch(game.State,
            [
                new ResourceTransfer([Resource.Wool]) { toPlayer = game["p1"] },
                new ResourceTransfer([Resource.Lumber, Resource.Lumber]) { fromPlayer = game["p2"], toPlayer = game["p1"] },
            ]);
        });
        Assert.Equal(default, game.Hand("p1"));
        Assert.Empty(game.Events);

        // An empty batch has nothing that can fail, so it succeeds and still raises a single
        // event, with no transfers, player or location.
        game.In(() => ResourceTransfer.ApplyBatch(game.State, []));
        var empty = Assert.Single(game.Events);
        Assert.Empty(empty.transfers);
        Assert.Null(empty.player);
        Assert.Null(empty.location);
    }

    [Fact]
    public void A_fair_trade_gives_and_asks_and_a_secret_one_shows_only_to_its_two_sides()
    {
        var game = new CatanoFixture(1, "p1", "p2", "p3");
        // A fair trade needs at least one positive and one negative count. Nothing at all, a pure
        // gift and a pure demand each fail.
        Assert.False(new ResourceTransfer(default(ResourceAmmount)).IsFairTrade());
        Assert.False(new ResourceTransfer(new ResourceAmmount(1, 2, 0, 0, 0)).IsFairTrade());
        Assert.False(new ResourceTransfer(new ResourceAmmount(-1, 0, 0, -2, 0)).IsFairTrade());
        Assert.True(new ResourceTransfer(new ResourceAmmount(1, 0, 0, -1, 0)).IsFairTrade());

        var secret = new ResourceTransfer([Resource.Ore]) { fromPlayer = game["p1"], toPlayer = game["p2"], secret = true };
        Assert.Equal([true, true, false], new[] { "p1", "p2", "p3" }.Select(p => secret.CanSeeResources(game[p])));
        Assert.True(new ResourceTransfer([Resource.Ore]) { fromPlayer = game["p1"] }.CanSeeResources(game["p3"]));
        // Null entries are skipped, which leaves 2 ore. Adding -1 wool has no effect, or the wool
        // would end at 1 instead of 2.
        var skipping = new ResourceTransfer(new Resource?[] { Resource.Ore, null, Resource.Ore });
        skipping.AddResource(Resource.Wool, 2);
        skipping.AddResource(Resource.Wool, -1);
        Assert.Equal(new ResourceAmmount(2, 0, 0, 0, 2), skipping.ammount);
    }
}
