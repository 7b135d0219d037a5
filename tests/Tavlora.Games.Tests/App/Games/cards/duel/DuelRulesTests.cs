/*
 * Plays the duel with two seats in one window and checks what the match's variables and pools hold
 * after each step. A card choice goes in as a player action that names the player and the piece,
 * through window.Send or, in the bot test, through the controller's rpcHandler. The tests then run
 * frames until a variable or a pool shows that the step is done. Choose wraps this for one card of
 * a given kind: it waits for an open choice, brings the card into the hand if need be, and taps
 * it. State is read with the DuelRules helpers, mostly inside window.On.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards.Duel;

/// <summary>The duel's rules on one device: the deal and the resolution of rounds, sent as the card taps of two people.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class DuelRulesTests
{
    [Fact]
    public void Each_side_gets_fourteen_cards_four_in_hand_and_green_is_the_first_player_with_vavor()
    {
        using var window = CodeGameWindow.Start(DuelGame.Definition, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        foreach (var player in new[] { "me", "p2" })
        {
            Assert.Equal(DuelGame.HandSize, window.On(() => DuelRules.Pool(c, DuelGame.kHand, player).Count));
            // Hand and deck are joined and sorted by kind, so the order of the deal doesn't
            // matter, but a missing or extra copy of a kind fails the comparison.
            var all = window.On(() => DuelRules.Pool(c, DuelGame.kHand, player).Concat(DuelRules.Pool(c, DuelGame.kDeck, player))
                .Select(p => (string?)p.GetCustomValue(nameof(DuelCardPresenter.kind))).Order(StringComparer.Ordinal).ToList());
            Assert.Equal(DuelGame.Cards.SelectMany(k => Enumerable.Repeat(k.Name, k.Copies)).Order(StringComparer.Ordinal), all);
        }
        // The first id in the player list takes green and the second orange, and the character
        // follows from the side.
        Assert.Equal("me", window.On(() => DuelRules.Neutral(c, DuelGame.kGreen)));
        Assert.Equal("p2", window.On(() => DuelRules.Neutral(c, DuelGame.kOrange)));
        Assert.Equal("Vavor", window.On(() => c.GetPlayer("me")!.GetValue<string>(DuelGame.kCharacter)));
        Assert.Equal("Duduvi", window.On(() => c.GetPlayer("p2")!.GetValue<string>(DuelGame.kCharacter)));
        Assert.Equal(1, window.On(() => DuelRules.Int(c, DuelGame.kRound)));
    }

    /// <summary>
    /// Rounds in turn: the two cards; then green's and orange's health and ammunition, and what the duel animation
    /// was given (green cancelled, green's cost, orange cancelled, orange's cost).
    /// </summary>
    public static TheoryData<string[][], string[]> Rounds => new()
    {
        {
            [
                // A double shot hits, a reload adds two.
                ["dudovuviCard_doubleShot", "dudovuviCard_reload"],
                // A double shot without the ammunition is invalid (a negative cost) and hidden from; the hide heals.
                ["dudovuviCard_doubleShot", "dudovuviCard_hide"],
                // Two interrupting cards cancel each other; the pulverize still costs its ammunition.
                ["dudovuviCard_hide", "dudovuviCard_pulverize"],
                // The calculated shot cancels the shot and hits.
                ["dudovuviCard_shot", "dudovuviCard_calculatedShot"],
            ],
            [
                "6 1 4 5 | False 2 False 0",
                "6 1 5 5 | True -2 False 0",
                "6 1 5 3 | True 0 True 2",
                "4 0 5 0 | True 1 False 3",
            ]
        },
    };

    /// <summary>
    /// The rounds run in one match, so each expected line builds on the one before. In the fourth,
    /// green starts with 6 health and 1 ammunition: its cancelled shot still costs 1, leaving 0,
    /// and the calculated shot takes 2 health, leaving 4. Orange pays 3 of its 3 ammunition and
    /// keeps its 5 health.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_round_resolves_both_cards_together(string[][] rounds, string[] after)
    {
        using var window = CodeGameWindow.Start(DuelGame.Definition, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        for (var r = 0; r < rounds.Length; r++)
        {
            // The second call waits for the window to rest with the choice still open, so p2's tap
            // comes after the handling of the first one.
            Choose(window, "me", rounds[r][0]);
            Choose(window, "p2", rounds[r][1]);
            // r counts from 0 and the round variable from 1, so after the first pass (r = 0) the
            // variable has to reach 2. A match that ends need not start another round, so its end
            // stops the wait too.
            window.FramesUntil(() => window.On(() => DuelRules.Int(c, DuelGame.kRound)) == r + 2 || window.On(() => !c.GameRunning), "round " + (r + 1) + " resolved", 3000);
            // Four numbers, then the four values that the animation was given. Shown turns a field
            // name of the animation into the name of the match variable that feeds it.
            var state = window.On(() => string.Join(" ", new[] { "greenHealth", "greenAmmo", "orangeHealth", "orangeAmmo" }.Select(n => DuelRules.Int(c, n)))
                + " | " + string.Join(" ", new[] { "leftCard_wasCanceled", "leftCard_ammoCost", "rightCard_wasCanceled", "rightCard_ammoCost" }
                    .Select(f => Convert.ToString(DuelRules.Neutral(c, DuelGame.Shown(f)), System.Globalization.CultureInfo.InvariantCulture))));
            Assert.Equal(after[r], state);
            // The badges' values follow the sides'.
            Assert.Equal(DuelRules.Int(c, "greenHealth"), window.On(() => DuelRules.Player(c, "me", DuelGame.kHealth)));
            Assert.Equal(DuelRules.Int(c, "orangeAmmo"), window.On(() => DuelRules.Player(c, "p2", DuelGame.kAmmo)));
        }
    }

    /// <summary>
    /// Three taps by one player: a card from the other hand leaves the chosen pile empty, the first
    /// card of its own hand enters the pile, and a second one changes nothing.
    /// </summary>
    [Fact]
    public void A_card_of_another_hand_or_a_second_choice_is_refused()
    {
        using var window = CodeGameWindow.Start(DuelGame.Definition, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        var theirs = window.On(() => DuelRules.Pool(c, DuelGame.kHand, "p2")[0]);
        window.Send("Card#PoolAction", new PieceRpcData("me", new PieceRpcInfo(theirs)));
        Assert.Empty(window.On(() => DuelRules.Pool(c, DuelGame.kChosen, "me")));
        // The list is a copy taken before the taps, so mine[1] still names a card of the hand when
        // it is sent. What stands in its way is the choice already made.
        var mine = window.On(() => DuelRules.Pool(c, DuelGame.kHand, "me"));
        window.Send("Card#PoolAction", new PieceRpcData("me", new PieceRpcInfo(mine[0])));
        window.Send("Card#PoolAction", new PieceRpcData("me", new PieceRpcInfo(mine[1])));
        Assert.Equal([mine[0]], window.On(() => DuelRules.Pool(c, DuelGame.kChosen, "me")));
        Assert.True(window.On(() => c.GetPlayer("me")!.GetValue<bool>(DuelGame.kReady)));
        // One player being ready doesn't close the choice, as p2 hasn't chosen yet.
        Assert.True(DuelRules.Neutral(c, DuelGame.kChoosing) is true);
    }

    // The person taps a card of the kind, moved into its hand first when the deal left it in the deck.
    private static void Choose(CodeGameWindow window, string player, string kind)
    {
        var c = window.Controller;
        // Waits out the previous round before looking at the piles, so that the search below sees
        // the hand as it stands for the new choice.
        window.FramesUntil(() => DuelRules.Neutral(c, DuelGame.kChoosing) is true && window.Resting, "the choice open", 3000);
        var card = window.On(() => DuelRules.Pool(c, DuelGame.kHand, player).FirstOrDefault(p => (string?)p.GetCustomValue(nameof(DuelCardPresenter.kind)) == kind));
        if (card == null)
        {
            window.On(() =>
            {
                // First throws when the deck lacks the kind as well, so a round can only ask for a
                // card that its player still has in one of the two piles.
                var deck = DuelRules.Pool(c, DuelGame.kDeck, player).First(p => (string?)p.GetCustomValue(nameof(DuelCardPresenter.kind)) == kind);
                var hand = c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == DuelGame.kHand).GetPool(player)!;
                _ = deck.SendToPool(hand, true);
                return deck;
            });
            // The result of SendToPool is dropped, so the move gets time to finish here. The card
            // is then looked up again in the hand, and First throws if it hasn't arrived.
            window.Settle();
            card = window.On(() => DuelRules.Pool(c, DuelGame.kHand, player).First(p => (string?)p.GetCustomValue(nameof(DuelCardPresenter.kind)) == kind));
        }
        window.Send(DuelGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(player, new PieceRpcInfo(card)));
    }

    /// <summary>
    /// The person is green and attacks when it can, and the bot's piles are arranged during each
    /// round so that a hide is the interrupting card it can answer with. That makes the expected
    /// answer a single kind.
    /// </summary>
    [Fact]
    public void After_an_attack_the_bot_answers_with_its_interrupting_card()
    {
        using var window = CodeGameWindow.Start(DuelGame.Definition, 9, ["me", "bot"], ["bot"], null, new HurriedClock());
        var c = window.Controller;
        var answers = 0;
        // The loop ends at the first answer checked, at the round limit or with the match. The
        // assertion after it makes a match without any attack fail instead of passing unchecked.
        for (var r = 0; r < DuelGame.Rounds && answers == 0 && window.On(() => c.GameRunning); r++)
        {
            // The bot chooses without any tap from the test. The wait ends with the match as well,
            // since no choice would come after that.
            window.FramesUntil(() => window.On(() => !c.GameRunning || (DuelRules.Neutral(c, DuelGame.kChoosing) is true && DuelRules.Pool(c, DuelGame.kChosen, "bot").Count > 0)),
                "the bot's choice", 3000);
            if (window.On(() => !c.GameRunning))
                break;
            var botCard = window.On(() => DuelRules.Pool(c, DuelGame.kChosen, "bot")[0]);
            // The person hasn't chosen yet in this round, so a true value here tells of its attack
            // in the round before.
            if (window.On(() => DuelRules.Neutral(c, "greenAttacked") is true))
            {
                Assert.Equal(Dudovuvi_Fullscreen_Duelo.kHide, window.On(() => botCard.GetCustomValue(nameof(DuelCardPresenter.kind))));
                answers++;
            }
            // The person attacks with a shot while it has the ammunition, else reloads.
            var ammo = window.On(() => DuelRules.Int(c, "greenAmmo"));
            var hand = window.On(() => DuelRules.Pool(c, DuelGame.kHand, "me").Concat(DuelRules.Pool(c, DuelGame.kDeck, "me")).ToList());
            // With 1 ammunition or more a shot is sought, with 0 a reload. The hand comes before
            // the deck in the list, so a card already held is preferred, and the first card of all
            // serves when neither pile has the kind.
            var mine = window.On(() => hand.FirstOrDefault(p => Kind(p) == (ammo >= 1 ? DuelGame.kShot : DuelGame.kReload)) ?? hand[0]);
            window.On(() =>
            {
                // The card may have been found in the deck, while the tap below is a choice from
                // the hand.
                _ = mine.SendToPool(Pool(c, DuelGame.kHand, "me"), true);
                return 0;
            });
            var before = window.Moves;
            window.On(() =>
            {
                c.rpcHandler!.SendPlayerAction(DuelGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData("me", new PieceRpcInfo(mine)));
                return 0;
            });
            // Asks for a new move as well as a closed choice, so the wait can't end on the state
            // from before the tap.
            window.FramesUntil(() => window.Moves > before && DuelRules.Neutral(c, DuelGame.kChoosing) is not true, "the round resolving");
            // While the duel plays, the bot's hand is left with one interrupting card: a hide (put away before, or one
            // it has played), the others put away. A hide it is playing this round comes back next round.
            window.On(() =>
            {
                var box = Pool(c, DuelGame.kBox, "neutral");
                var botHand = Pool(c, DuelGame.kHand, "bot");
                foreach (var card in DuelRules.Pool(c, DuelGame.kHand, "bot").Concat(DuelRules.Pool(c, DuelGame.kDeck, "bot")).Where(p => p.GetCustomValue(nameof(DuelCardPresenter.interrupts)) is true).ToList())
                    _ = card.SendToPool(box, true);
                // Runs after the interrupting cards have gone to the box, so it can find a hide
                // put there a moment ago. The box is searched before the discard pile, and when
                // neither has a hide nothing is sent.
                _ = DuelRules.Pool(c, DuelGame.kBox).Concat(DuelRules.Pool(c, DuelGame.kDiscard, "bot"))
                    .FirstOrDefault(p => Kind(p) == Dudovuvi_Fullscreen_Duelo.kHide)?.SendToPool(botHand, true);
                return 0;
            });
        }
        Assert.True(answers > 0, "an attack came to answer");
    }

    /// <summary>
    /// Null when the piece has no such value or the value isn't a string.
    /// </summary>
    private static string? Kind(PieceController card) => card.GetCustomValue(nameof(DuelCardPresenter.kind)) as string;

    /// <summary>
    /// Gives the pool itself, which SendToPool needs as its target, where DuelRules.Pool gives a
    /// copied list of pieces. It doesn't activate the device, so its callers run it inside
    /// window.On.
    /// </summary>
    private static PoolController Pool(Tavlora.Core.GameBox.Runtime.GameController c, string pool, string owner) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!;
}
