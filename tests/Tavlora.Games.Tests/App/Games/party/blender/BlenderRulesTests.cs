/*
 * Plays the blender rules through the actions a person's taps would send, and reads the result
 * back with BlenderFixture. Each test starts its own window with a fixed number and a
 * HurriedClock, then sends takes as piece data and button presses as presenter data. Accepted
 * actions go through window.Send, while refused ones go through Attempt, which gives them time to
 * arrive before the state is compared. Tests that need a certain position lay tokens with Lay
 * first, then send a refused take so that the open actions are judged again on the new position.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Blender;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Blender.BlenderFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Blender;

/// <summary>The blender rules on one device for two or three people: the deal, takes and puts, blending, the durian's choice, and actions refused.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BlenderRulesTests
{
    /// <summary>
    /// An action id is the block's name, "#" and the action's name; Click builds the ids of buttons
    /// the same way.
    /// </summary>
    private static readonly string TakeId = BlenderGame.kToken + "#" + BasePoolActionWidget.kPoolAction;

    private static string Click(string button) => button + "#" + ClickableWidget.kOnClick;

    [Fact]
    public void The_deal_colours_seats_a_take_goes_to_hand_and_refills_and_a_put_passes_the_turn()
    {
        using var window = CodeGameWindow.Start(Registered, 3, ["me", "p2", "p3"], [], null, new HurriedClock());
        var c = window.Controller;
        Assert.Equal(BlenderGame.MarketSize, window.On(() => Pool(c, BlenderGame.kMarket).Count));
        Assert.Equal(BlenderGame.MenuSize, window.On(() => Pool(c, BlenderGame.kMenu).Count));
        // Colour indexes follow the seating order: the first seat gets 0, the next 1, then 2.
        Assert.Equal([0, 1, 2], window.On(() => new[] { "me", "p2", "p3" }.Select(p => Int(c, p, BlenderGame.kColour)).ToArray()));
        Assert.Equal(("me", BlenderGame.kTake), window.On(() => (Text(c, BlenderGame.kCurrent), Text(c, BlenderGame.kPhase))));

        // A durian is passed over because taking one starts the next player's choice instead of
        // putting a token in the hand.
        var fruit = window.On(() => Pool(c, BlenderGame.kMarket).First(p => Fruit(p) != Tavlora.Games.App.Games.Party.Blender.BlenderFaces.kDurian));
        window.Send(TakeId, new PieceRpcData("me", new PieceRpcInfo(fruit)));
        Assert.Equal([fruit], window.On(() => Pool(c, BlenderGame.kHold, "me")));
        // The taken token has left, so a full market here means that another was drawn in its
        // place.
        Assert.Equal(BlenderGame.MarketSize, window.On(() => Pool(c, BlenderGame.kMarket).Count));
        Assert.Equal(BlenderGame.kPlace, window.On(() => Text(c, BlenderGame.kPhase)));
        window.Send(Click(BlenderGame.kPut2), new PresenterRpcData("me", BlenderGame.kPut2));
        Assert.Equal([fruit], window.On(() => Pool(c, BlenderGame.kBlender2, "me")));
        // The turn passes only with the put: after the take the phase was kPlace, and now p2 is
        // current and back in kTake.
        Assert.Equal(("p2", BlenderGame.kTake), window.On(() => (Text(c, BlenderGame.kCurrent), Text(c, BlenderGame.kPhase))));
    }

    [Fact]
    public void Out_of_turn_out_of_phase_unmatched_blends_and_tokens_not_on_offer_change_nothing()
    {
        using var window = CodeGameWindow.Start(Registered, 4, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        // Taken once before the five attempts and compared once after them, so a change made by
        // any of them, even in the order of a pool, fails the test.
        var before = window.On(() => State(c));
        // In order: a take by the player not on turn, a put with nothing in hand, a blend of an
        // empty blender, an emptying with no durian thrown, and a take of a token that lies in the
        // bag and not in the market.
        Attempt(window, TakeId, new PieceRpcData("p2", new PieceRpcInfo(window.On(() => Pool(c, BlenderGame.kMarket)[0]))));
        Attempt(window, Click(BlenderGame.kPut1), new PresenterRpcData("me", BlenderGame.kPut1));
        Attempt(window, Click(BlenderGame.kBlend1), new PresenterRpcData("me", BlenderGame.kBlend1));
        Attempt(window, Click(BlenderGame.kEmpty1), new PresenterRpcData("me", BlenderGame.kEmpty1));
        Attempt(window, TakeId, new PieceRpcData("me", new PieceRpcInfo(window.On(() => Pool(c, BlenderGame.kBag)[0]))));
        Assert.Equal(before, window.On(() => State(c)));
    }

    [Fact]
    public void A_blender_holding_a_recipe_blends_its_fruits_back_to_the_bag_scores_the_stars_and_turns_a_new_card()
    {
        using var window = CodeGameWindow.Start(Registered, 5, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        // The face-up card of most stars (the first of them): no smaller recipe is worth as much.
        var card = window.On(() => Pool(c, BlenderGame.kMenu).OrderByDescending(p => Tavlora.Core.Utils.DataUtils.ToInt(p.GetCustomValue(BlenderGame.kStars))).First());
        // A recipe is a comma-separated list of fruit names, so its length is the number of tokens
        // the blend needs.
        var recipe = window.On(() => ((string)card.GetCustomValue(BlenderGame.kRecipe)!).Split(','));
        var stars = window.On(() => Tavlora.Core.Utils.DataUtils.ToInt(card.GetCustomValue(BlenderGame.kStars)));
        // The recipe and a durian (which no recipe wants) lie in the first blender.
        Lay(c, BlenderGame.kBlender1, "me", [.. recipe, BlenderFaces.kDurian]);
        window.Settle();
        // Counted after the laying, when the recipe's tokens and the durian are already out of the
        // bag.
        var bag = window.On(() => Pool(c, BlenderGame.kBag).Count);
        // The open actions were judged before the blender was laid: a token not on offer opens the turn again.
        Attempt(window, TakeId, new PieceRpcData("me", new PieceRpcInfo(window.On(() => Pool(c, BlenderGame.kBag)[0]))));
        window.Send(Click(BlenderGame.kBlend1), new PresenterRpcData("me", BlenderGame.kBlend1));
        window.Settle();
        Assert.Empty(window.On(() => Pool(c, BlenderGame.kBlender1, "me")));
        // The whole blender goes back, the unneeded durian included: a recipe of three fruits
        // returns 3 + 1 = 4 tokens.
        Assert.Equal(bag + recipe.Length + 1, window.On(() => Pool(c, BlenderGame.kBag).Count));
        Assert.Equal((stars, 1), window.On(() => (Int(c, "me", BlenderGame.kPoints), Int(c, "me", BlenderGame.kBlends))));
        // The served card moves to the player's own pool, and the menu is filled up to its size
        // with a different one.
        Assert.Equal([card], window.On(() => Pool(c, BlenderGame.kServed, "me")));
        Assert.Equal(BlenderGame.MenuSize, window.On(() => Pool(c, BlenderGame.kMenu).Count));
        Assert.DoesNotContain(card, window.On(() => Pool(c, BlenderGame.kMenu)));
        Assert.Equal("p2", window.On(() => Text(c, BlenderGame.kCurrent)));
    }

    [Fact]
    public void A_durian_hits_the_next_player_who_alone_chooses_the_blender_to_empty_and_then_plays()
    {
        using var window = CodeGameWindow.Start(Registered, 6, ["me", "p2", "p3"], [], null, new HurriedClock());
        var c = window.Controller;
        // Both of p2's blenders are filled, so that emptying one can be told from emptying both.
        Lay(c, BlenderGame.kBlender1, "p2", "kiwi", "banana");
        Lay(c, BlenderGame.kBlender2, "p2", "orange");
        // Adds a durian on top of the dealt market, so there is one to throw whatever the deal
        // gave.
        Lay(c, BlenderGame.kMarket, "neutral", BlenderFaces.kDurian);
        window.Settle();
        var durian = window.On(() => Pool(c, BlenderGame.kMarket).First(p => Fruit(p) == BlenderFaces.kDurian));
        Attempt(window, TakeId, new PieceRpcData("me", new PieceRpcInfo(window.On(() => Pool(c, BlenderGame.kBag)[0]))));
        window.Send(TakeId, new PieceRpcData("me", new PieceRpcInfo(durian)));
        // The phase does not change at once after the throw, so frames run until it does.
        window.FramesUntil(() => window.On(() => Text(c, BlenderGame.kPhase)) == BlenderGame.kDurianPhase, "the durian's choice");
        // The turn moves to the player hit, who is victim and current player at the same time; the
        // thrown durian returns to the bag and not to a hand.
        Assert.Equal(("p2", "p2"), window.On(() => (Text(c, BlenderGame.kVictim), Text(c, BlenderGame.kCurrent))));
        Assert.Contains(durian, window.On(() => Pool(c, BlenderGame.kBag)));
        // Things must come to rest before the snapshot below, or a late change from the throw
        // would look like the effect of a refused action.
        window.Settle();
        // Nobody else chooses for the player hit, and the player hit takes nothing before choosing.
        var before = window.On(() => State(c));
        Attempt(window, Click(BlenderGame.kEmpty1), new PresenterRpcData("me", BlenderGame.kEmpty1));
        Attempt(window, Click(BlenderGame.kEmpty2), new PresenterRpcData("p3", BlenderGame.kEmpty2));
        Attempt(window, TakeId, new PieceRpcData("p2", new PieceRpcInfo(window.On(() => Pool(c, BlenderGame.kMarket)[0]))));
        Assert.Equal(before, window.On(() => State(c)));
        window.Send(Click(BlenderGame.kEmpty1), new PresenterRpcData("p2", BlenderGame.kEmpty1));
        window.FramesUntil(() => window.On(() => Text(c, BlenderGame.kPhase)) == BlenderGame.kTake, "the choice applied");
        // Only the chosen blender loses its tokens: kiwi and banana are gone, the orange stays.
        // The victim is cleared, and p2 keeps the turn for a normal take.
        Assert.Empty(window.On(() => Pool(c, BlenderGame.kBlender1, "p2")));
        Assert.Single(window.On(() => Pool(c, BlenderGame.kBlender2, "p2")));
        Assert.Equal(("p2", ""), window.On(() => (Text(c, BlenderGame.kCurrent), Text(c, BlenderGame.kVictim))));
    }

    // An action the rules refuse: it is delivered and changes nothing.
    private static void Attempt(CodeGameWindow window, string id, GameRpcData data)
    {
        // The controller is active only while the action is sent; the frames that deliver it run
        // outside that scope.
        using (window.Controller.Activate())
            window.Controller.rpcHandler!.SendPlayerAction(id, data);
        // Without these frames the state could be read before the action arrived, and an unchanged
        // state would prove nothing.
        window.Frames(30);
        window.Settle();
    }
}
