using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Burger.BurgerFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>
/// The burger stickers and pet on one device for two people: the deal, applying a sticker to a commit, its score, the
/// offer and swap after it, and the pet's skill on every third commit.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BurgerStickerRulesTests
{
    private const string ApplyId = BurgerGame.kInventory + "#" + StickerInventory.kApply;
    private const string SwapId = BurgerGame.kSwapPopup + "#" + ChangeStickerPopup.kSwap;

    [Fact]
    public void Each_player_is_dealt_two_drawn_stickers_and_only_a_held_one_is_applied_once_by_its_holder()
    {
        using var window = CodeGameWindow.Start(Registered, 11, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        foreach (var player in new[] { "me", "p2" })
            Assert.All(Stickers(window, player), id => Assert.Contains(id, BurgerGame.DrawnStickers));
        Assert.Equal(BurgerGame.DealtStickers, Stickers(window, "me").Count);
        Hold(window, "me", "BasicRed", "GraySpecial", "BasicRed");
        Hold(window, "p2", "BasicBlue");
        var before = window.On(() => State(c));

        // An id not held, or another player's claim to it, is refused.
        Attempt(window, ApplyId, new ValueAndLabelRpcData("me", "", 0, "BasicWhite"));
        Attempt(window, ApplyId, new ValueAndLabelRpcData("p2", "", 0, "GraySpecial"));
        Assert.Equal((before, ""), (window.On(() => State(c)), Applied(window, "me")));

        window.Send(ApplyId, new ValueAndLabelRpcData("me", "", 0, "BasicRed"));
        Assert.Equal("BasicRed", Applied(window, "me"));
        Assert.Equal(["GraySpecial", "BasicRed"], Stickers(window, "me"));
        // One sticker waits for a commit at a time.
        Attempt(window, ApplyId, new ValueAndLabelRpcData("me", "", 0, "GraySpecial"));
        Assert.Equal(["GraySpecial", "BasicRed"], Stickers(window, "me"));
        Assert.Equal("BasicRed", Applied(window, "me"));
        // Applying takes no turn.
        Assert.Equal(("me", BurgerGame.kTake), window.On(() => (Text(c, BurgerGame.kCurrent), Text(c, BurgerGame.kPhase))));
    }

    /// <summary>A stack bottom first, the sticker applied (none: no sticker), the points the commit scores and the modifiers floated.</summary>
    public static TheoryData<string[], string, int, string[]> Commits => new()
    {
        { ["patty", "cheese", "tomato"], "", 7, ["+7"] },
        // The tomato is red: a red basic sticker adds three; a green one finds no green and adds nothing.
        { ["patty", "cheese", "tomato"], "BasicRed", 10, ["+7", "+3"] },
        { ["patty", "cheese", "tomato"], "BasicGreen", 7, ["+7"] },
        { ["lettuce", "egg", "patty"], "BasicBlack", 9, ["+6", "+3"] },
        // A special sticker doubles the commit, whatever its colour.
        { ["patty", "cheese", "tomato"], "WhiteSpecial", 14, ["+7", "x2"] },
        // A refused commit scores nothing, sticker or not.
        { ["patty", "patty", "cheese"], "RedSpecial", 0, [] },
    };

    [Theory]
    [MemberData(nameof(Commits))]
    public void A_commit_scores_with_its_sticker_uses_it_up_floats_its_modifiers_and_offers_three_stickers_in_the_servers_popup(string[] stack, string sticker, int points, string[] modifiers)
    {
        using var window = CodeGameWindow.Start(Registered, 12, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        if (sticker.Length > 0)
        {
            Hold(window, "me", sticker);
            window.Send(ApplyId, new ValueAndLabelRpcData("me", "", 0, sticker));
            Assert.Equal(sticker, Applied(window, "me"));
        }
        Lay(window, stack);
        window.Send(BurgerGame.kServe1 + "#" + Tavlora.Gameplay.App.Generic.Gameplay.Controls.ClickableWidget.kOnClick, new PresenterRpcData("me", BurgerGame.kServe1));
        window.FramesUntil(() => window.On(() => Screens<RUV_PileCommit>(c).Count == 0 && Offer(window, "me").Count == 3), "the commit's end and the offer", 60 * 60);
        window.Settle();
        Assert.Equal(points, window.On(() => Int(c, "me", BurgerGame.kPoints)));
        Assert.Equal("", Applied(window, "me"));
        Assert.Empty(window.On(() => Offer(window, "p2")));
        var offer = Offer(window, "me");
        Assert.All(offer, id => Assert.Contains(id, BurgerGame.DrawnStickers));
        // The server's popup shows the offer; the other player's stays hidden.
        window.FramesUntil(() => window.On(() => Popup(c, "me").IsVisible), "the server's popup shown");
        Assert.Equal(offer, window.On(() => Popup(c, "me").stickerOptions.Select(o => o.currentSticker).ToList()));
        Assert.False(window.On(() => Popup(c, "p2").IsVisible));
        // The modifiers float over the server's table only; the ring counts the table's commit.
        var delta = window.On(() => Views<RUV_ScoreDelta>(c, BurgerGame.kScoreDelta).First(d => d.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me"));
        window.Frames(60 * 2);
        Assert.Equal(modifiers, window.On(() => delta.shown.Select(m => m.Text).ToArray()));
        Assert.All(window.On(() => Views<RUV_ScoreDelta>(c, BurgerGame.kScoreDelta).Where(d => d != delta).ToList()), d => Assert.Empty(window.On(() => d.shown)));
        Assert.Equal(1, window.On(() => Tavlora.Core.Utils.DataUtils.ToInt(Neutral(c, BurgerGame.kCommits))));
        Assert.All(window.On(() => Views<OpponentCounter>(c, BurgerGame.kCounter)), r => Assert.Equal(BurgerGame.SkillTick - 1, window.On(() => r.currentDiff)));
    }

    [Fact]
    public void A_pick_must_be_an_offered_id_at_its_place_and_replaces_the_oldest_of_four()
    {
        using var window = CodeGameWindow.Start(Registered, 13, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        Lay(window, ["patty", "cheese", "tomato"]);
        window.Send(BurgerGame.kServe1 + "#" + Tavlora.Gameplay.App.Generic.Gameplay.Controls.ClickableWidget.kOnClick, new PresenterRpcData("me", BurgerGame.kServe1));
        window.FramesUntil(() => window.On(() => Screens<RUV_PileCommit>(c).Count == 0 && Offer(window, "me").Count == 3), "the offer", 60 * 60);
        window.Settle();
        Hold(window, "me", "BasicRed", "BasicGray", "BasicWhite", "BasicBlack");
        var offer = Offer(window, "me");
        var wrong = StickerButton.AllStickers.Select(s => s.Id).First(id => id != offer[1] && id != StickerButton.kNone);
        // A wrong id at a place, a place out of the three, and the other player's pick of this offer change nothing.
        Attempt(window, SwapId, new ValueAndLabelRpcData("me", "", 2, wrong));
        Attempt(window, SwapId, new ValueAndLabelRpcData("me", "", 4, offer[0]));
        Attempt(window, SwapId, new ValueAndLabelRpcData("p2", "", 2, offer[1]));
        Assert.Equal(["BasicRed", "BasicGray", "BasicWhite", "BasicBlack"], Stickers(window, "me"));
        Assert.Equal(offer, Offer(window, "me"));

        window.Send(SwapId, new ValueAndLabelRpcData("me", "", 2, offer[1]));
        Assert.Equal(["BasicGray", "BasicWhite", "BasicBlack", offer[1]], Stickers(window, "me"));
        Assert.Empty(Offer(window, "me"));
        // The offer is taken once.
        Attempt(window, SwapId, new ValueAndLabelRpcData("me", "", 1, offer[0]));
        Assert.Equal(4, Stickers(window, "me").Count);
    }

    /// <summary>The pet, and what its skill leaves: the next player's blocked stack, the boost, and the next player's stacks bottom first.</summary>
    public static TheoryData<string, int, int, string, string> Skills => new()
    {
        // The next player (p2) holds patty-cheese on the first stack and egg on the second: the first is the fuller.
        { "Purple", 1, 0, "patty cheese", "egg" },
        { "Yellow", 0, 3, "patty cheese", "egg" },
        { "Green", 0, -2, "patty cheese", "egg" },
        { "Gray", 0, 0, "egg", "patty cheese" },
        { "White", 0, 0, "patty", "egg" },
    };

    [Theory]
    [MemberData(nameof(Skills))]
    public void On_every_third_commit_the_pet_acts_on_the_player_now_on_turn(string pet, int blocked, int boost, string first, string second)
    {
        using var window = CodeGameWindow.Start(Registered, 14, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        // Two commits of the table were made before: the pet is the fixture's.
        window.On(() =>
        {
            using var _ = c.Activate();
            c.data!.SetValue(BurgerGame.kPet, pet);
            c.data.SetValue(BurgerGame.kCommits, BurgerGame.SkillTick - 1);
            return 0;
        });
        Lay(window, "p2", BurgerGame.kStack1, ["patty", "cheese"]);
        Lay(window, "p2", BurgerGame.kStack2, ["egg"]);
        Lay(window, ["patty", "cheese", "tomato"]);
        window.Send(BurgerGame.kServe1 + "#" + Tavlora.Gameplay.App.Generic.Gameplay.Controls.ClickableWidget.kOnClick, new PresenterRpcData("me", BurgerGame.kServe1));
        window.FramesUntil(() => window.On(() => Screens<RUV_PileCommit>(c).Count == 0 && Offer(window, "me").Count == 3), "the commit's end", 60 * 60);
        window.Settle();
        Assert.Equal(pet, window.On(() => Views<EnemyPetsController>(c, BurgerGame.kPetWidget).First().CurrentEnemy));
        Assert.Equal((blocked, boost), window.On(() => (Int(c, "p2", BurgerGame.kBlocked), Tavlora.Core.Utils.DataUtils.ToInt(Neutral(c, BurgerGame.kBoost)))));
        Assert.Equal((first, second), window.On(() => (string.Join(" ", Pool(c, BurgerGame.kStack1, "p2").Select(Name)), string.Join(" ", Pool(c, BurgerGame.kStack2, "p2").Select(Name)))));
        // The stack widget follows the stacks the pet changed.
        if (pet is "Gray" or "White")
            Assert.Equal(window.On(() => Pool(c, BurgerGame.kStack1, "p2").Sum(Value)), window.On(() => Int(c, "p2", BurgerGame.kValue1)));
        if (blocked > 0)
        {
            // The blocked stack takes no card for the turn.
            var card = window.On(() => Pool(c, BurgerGame.kMarket)[0]);
            window.Send(BurgerGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData("p2", new PieceRpcInfo(card)));
            Attempt(window, BurgerGame.kPut1 + "#" + Tavlora.Gameplay.App.Generic.Gameplay.Controls.ClickableWidget.kOnClick, new PresenterRpcData("p2", BurgerGame.kPut1));
            Assert.Equal(2, window.On(() => Pool(c, BurgerGame.kStack1, "p2").Count));
            window.Send(BurgerGame.kPut2 + "#" + Tavlora.Gameplay.App.Generic.Gameplay.Controls.ClickableWidget.kOnClick, new PresenterRpcData("p2", BurgerGame.kPut2));
            Assert.Equal(0, window.On(() => Int(c, "p2", BurgerGame.kBlocked)));
        }
    }

    private static void Lay(CodeGameWindow window, string player, string stack, string[] names)
    {
        var c = window.Controller;
        window.On(() =>
        {
            var pool = c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == stack).GetPool(player)!;
            var free = Pool(c, BurgerGame.kDeck);
            foreach (var name in names)
            {
                var piece = free.First(p => Name(p) == name);
                free.Remove(piece);
                piece.SendToPool(pool).LogAndForget();
            }
            return 0;
        });
        window.Settle();
    }

    private static List<string> Strings(CodeGameWindow window, string player, string field) => window.On(() =>
    {
        using var _ = window.Controller.Activate();
        return window.Controller.GetPlayer(player)!.GetValue(field) is System.Collections.IEnumerable list
            ? list.Cast<object?>().Select(o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture) ?? "").ToList() : [];
    });

    private static List<string> Stickers(CodeGameWindow window, string player) => Strings(window, player, BurgerGame.kStickers);

    private static List<string> Offer(CodeGameWindow window, string player) => Strings(window, player, BurgerGame.kOffer);

    private static string Applied(CodeGameWindow window, string player) => window.On(() =>
    {
        using var _ = window.Controller.Activate();
        return window.Controller.GetPlayer(player)!.GetValue(BurgerGame.kSticker) as string ?? "";
    });

    private static ChangeStickerPopup Popup(Tavlora.Core.GameBox.Runtime.GameController c, string player) =>
        Views<ChangeStickerPopup>(c, BurgerGame.kSwapPopup).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    // The player's stickers for the case: the fixture's hand, as the deal and swaps would have left it.
    private static void Hold(CodeGameWindow window, string player, params string[] ids) => window.On(() =>
    {
        using var _ = window.Controller.Activate();
        window.Controller.GetPlayer(player)!.SetValue(BurgerGame.kStickers, ids.Cast<object?>().ToList());
        return 0;
    });

    // The first stack of "me" laid from the deck's cards as the takes would have laid it.
    private static void Lay(CodeGameWindow window, string[] stack)
    {
        var c = window.Controller;
        window.On(() =>
        {
            var pool = c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == BurgerGame.kStack1).GetPool("me")!;
            var free = Pool(c, BurgerGame.kDeck);
            foreach (var name in stack)
            {
                var piece = free.First(p => Name(p) == name);
                free.Remove(piece);
                piece.SendToPool(pool).LogAndForget();
            }
            return 0;
        });
        window.Settle();
        // The open actions were judged before the stack was laid: a refused action opens the turn again.
        Attempt(window, BurgerGame.kCard + "#" + BasePoolActionWidget.kPoolAction,
            new PieceRpcData("me", new PieceRpcInfo(window.On(() => Pool(c, BurgerGame.kDeck)[0]))));
    }

    private static void Attempt(CodeGameWindow window, string id, GameRpcData data)
    {
        using (window.Controller.Activate())
            window.Controller.rpcHandler!.SendPlayerAction(id, data);
        window.Frames(30);
        window.Settle();
    }
}
