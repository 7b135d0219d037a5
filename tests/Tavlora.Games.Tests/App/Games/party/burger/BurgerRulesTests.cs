/*
 * Plays the burger rules through a game window, sending the same actions the widgets raise and
 * reading the pools, phase, round and counters back from the controller. Accepted actions go
 * through the window's Send; those expected to be refused go through Attempt, which gives them
 * time to take effect before the state is compared. A turn is either a take followed by a put, or
 * a serving. BurgerFixture supplies the registration and the readers for pools, texts and numbers.
 * The xUnit collection keeps these tests from running alongside others in the same collection.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Burger.BurgerFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>The burger rules on one device for two people: the market and the turns, serving, and actions refused out of turn or phase.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BurgerRulesTests
{
    /// <summary>
    /// An action's id is the widget's name and the action's name joined by "#". Taking a market
    /// card is a pool action on the card, while the buttons use the click id built below.
    /// </summary>
    private static readonly string TakeId = BurgerGame.kCard + "#" + BasePoolActionWidget.kPoolAction;

    private static string Click(string button) => button + "#" + Tavlora.Gameplay.App.Generic.Gameplay.Controls.ClickableWidget.kOnClick;

    [Fact]
    public void A_take_refills_the_market_a_put_passes_the_turn_and_the_round_rises_after_the_last_seat()
    {
        using var window = CodeGameWindow.Start(Registered, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        Assert.Equal(BurgerGame.MarketSize, window.On(() => Pool(c, BurgerGame.kMarket).Count));
        // Deck and market together make up eight times Copies cards, so what the market shows must
        // be missing from the deck.
        Assert.Equal(8 * BurgerGame.Copies - BurgerGame.MarketSize, window.On(() => Pool(c, BurgerGame.kDeck).Count));
        Assert.Equal(("me", BurgerGame.kTake, 1), window.On(() => (Text(c, BurgerGame.kCurrent), Text(c, BurgerGame.kPhase), DataUtils.ToInt(Neutral(c, BurgerGame.kRound)))));

        // The card is remembered so that the same piece can be followed from the market to the
        // hold and on to the second stack.
        var card = window.On(() => Pool(c, BurgerGame.kMarket)[2]);
        window.Send(TakeId, new PieceRpcData("me", new PieceRpcInfo(card)));
        Assert.Equal([card], window.On(() => Pool(c, BurgerGame.kHold, "me")));
        // The count is back at full size after one card left, so the gap was filled within the
        // same action.
        Assert.Equal(BurgerGame.MarketSize, window.On(() => Pool(c, BurgerGame.kMarket).Count));
        Assert.Equal(BurgerGame.kPlace, window.On(() => Text(c, BurgerGame.kPhase)));
        window.Send(Click(BurgerGame.kPut2), new PresenterRpcData("me", BurgerGame.kPut2));
        Assert.Equal([card], window.On(() => Pool(c, BurgerGame.kStack2, "me")));
        // The stack widget shows the second stack's value.
        Assert.Equal((0, Value(card)), window.On(() => (Int(c, "me", BurgerGame.kValue1), Int(c, "me", BurgerGame.kValue2))));
        var values = window.On(() => Views<StacksValueDisplay>(c, BurgerGame.kStackValues).First(v => v.creationHistory.GetFirstOf(Tavlora.Core.Table.Presenters.CreationRule.OnePerPlayer) == "me"));
        // Values are shown with two digits. The expected text puts a "0" before the card's value,
        // which holds only while a single card is worth less than ten.
        Assert.Equal(("00", "0" + Value(card)), window.On(() => (values.leftTxt!.GetText(), values.rightTxt!.GetText())));
        // The turn has passed but the round is still 1: it rises only after p2, the last seat, has
        // put a card too.
        Assert.Equal(("p2", BurgerGame.kTake, 1), window.On(() => (Text(c, BurgerGame.kCurrent), Text(c, BurgerGame.kPhase), DataUtils.ToInt(Neutral(c, BurgerGame.kRound)))));

        window.Send(TakeId, new PieceRpcData("p2", new PieceRpcInfo(window.On(() => Pool(c, BurgerGame.kMarket)[0]))));
        window.Send(Click(BurgerGame.kPut1), new PresenterRpcData("p2", BurgerGame.kPut1));
        Assert.Equal(("me", 2), window.On(() => (Text(c, BurgerGame.kCurrent), DataUtils.ToInt(Neutral(c, BurgerGame.kRound)))));
    }

    [Fact]
    public void Out_of_turn_out_of_phase_and_short_stacks_change_nothing()
    {
        using var window = CodeGameWindow.Start(Registered, 4, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        // One snapshot is compared after all four attempts, so a change left by any of them fails
        // the test, though it won't tell which one did it.
        var before = window.On(() => State(c));
        // The other player's market tap, a put before a take, a serving of an empty stack: nothing changes.
        Attempt(window, TakeId, new PieceRpcData("p2", new PieceRpcInfo(window.On(() => Pool(c, BurgerGame.kMarket)[0]))));
        // The phase is still the take and "me" holds no card, so there is nothing to put.
        Attempt(window, Click(BurgerGame.kPut1), new PresenterRpcData("me", BurgerGame.kPut1));
        Attempt(window, Click(BurgerGame.kServe1), new PresenterRpcData("me", BurgerGame.kServe1));
        // A card of the deck is not on offer.
        Attempt(window, TakeId, new PieceRpcData("me", new PieceRpcInfo(window.On(() => Pool(c, BurgerGame.kDeck)[0]))));
        Assert.Equal(before, window.On(() => State(c)));
    }

    /// <summary>A stack's ingredients bottom first: the points it scores, or none and a lost stack when two alike touch.</summary>
    public static TheoryData<string[], int, bool> Servings => new()
    {
        { ["patty", "cheese", "tomato"], 7, false },
        { ["lettuce", "tomato", "lettuce"], 4, false },
        { ["patty", "patty", "cheese"], 0, true },
        { ["cheese", "egg", "bacon", "onion", "onion"], 0, true },
        { ["bacon", "patty", "bacon", "patty", "egg"], 14, false },
    };

    [Theory]
    [MemberData(nameof(Servings))]
    public void Serving_scores_the_sum_unless_two_alike_touch_and_the_stack_is_eaten_either_way(string[] stack, int points, bool refused)
    {
        // Being alike matters only between neighbours: bacon, patty, bacon, patty, egg repeats two
        // ingredients and still scores 14, while the onions touching at the top of a stack of five
        // spoil all of it, just as two patties at the bottom do.
        using var window = CodeGameWindow.Start(Registered, 5, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        // The stack is laid from the deck's cards as the takes would have laid it.
        window.On(() =>
        {
            var pool = c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == BurgerGame.kStack1).GetPool("me")!;
            var free = Pool(c, BurgerGame.kDeck);
            foreach (var name in stack)
            {
                var piece = free.First(p => Name(p) == name);
                // Taking the chosen card out of the candidates makes a second "patty" in the same
                // stack a different piece.
                free.Remove(piece);
                // The sends are not awaited; settling the window afterwards lets them land before
                // the stack's order is checked.
                piece.SendToPool(pool).LogAndForget();
            }
            return 0;
        });
        window.Settle();
        Assert.Equal(stack, window.On(() => Pool(c, BurgerGame.kStack1, "me").Select(Name).ToArray()));
        // The open actions were judged before the stack was laid: a card not on offer opens the turn again.
        Attempt(window, TakeId, new PieceRpcData("me", new PieceRpcInfo(window.On(() => Pool(c, BurgerGame.kDeck)[0]))));
        window.Send(Click(BurgerGame.kServe1), new PresenterRpcData("me", BurgerGame.kServe1));
        // Exactly one commit screen is expected. If there is none, the exception carries the game
        // state and the number of presenters, which a bare null failure would not show.
        var commit = window.On(() => Screens<RUV_PileCommit>(c).SingleOrDefault()) ?? throw new InvalidOperationException("no commit: " + window.On(() => State(c)) + " " + window.On(() => AnimationsUtils.Presenters(c)?.Count));
        Assert.Equal(stack, window.On(() => commit.contents!.ToArray()));
        // The refusal is already decided when the screen opens, before the burger is built and the
        // points are counted.
        Assert.Equal((refused, "me"), window.On(() => (commit.ignoreCommit, commit.playerId)));
        // The score is read only after the screen lets the flow proceed and the window has
        // settled; reading it sooner would find the old counters.
        window.FramesUntil(() => window.On(() => commit.isProceedFlow), "the burger built");
        window.Settle();
        // A serving raises exactly one of the two counters: patty, cheese, tomato gives (7, 1, 0),
        // and a refused stack gives (0, 0, 1).
        Assert.Equal((points, refused ? 0 : 1, refused ? 1 : 0), window.On(() => (Int(c, "me", BurgerGame.kPoints), Int(c, "me", BurgerGame.kServed), Int(c, "me", BurgerGame.kLost))));
        Assert.Empty(window.On(() => Pool(c, BurgerGame.kStack1, "me")));
        // The cards are eaten whether the stack scored or not, and the turn passes in both cases.
        Assert.Equal(stack.Length, window.On(() => Pool(c, BurgerGame.kEaten).Count));
        Assert.Equal("p2", window.On(() => Text(c, BurgerGame.kCurrent)));
    }

    // An action the rules refuse: it is delivered and changes nothing.
    private static void Attempt(CodeGameWindow window, string id, GameRpcData data)
    {
        // The controller is active only while the action is sent and is released before the frames
        // run.
        using (window.Controller.Activate())
            window.Controller.rpcHandler!.SendPlayerAction(id, data);
        // The extra frames give a wrongly accepted action time to show; without them an unchanged
        // state would prove little.
        window.Frames(30);
        window.Settle();
    }
}
