using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.Tests.App.Games.Cards.Climbing.ClimbingPerson;

namespace Tavlora.Games.Tests.App.Games.Cards.Climbing;

/// <summary>
/// The climbing rules on one device that plays for four people (TeamA "me" and "p3", TeamB "p2" and "p4", seated
/// me, p2, p3, p4), with the cards placed where a case needs them: the deal, a dragon trick given away, a forged
/// choice refused, a wish that forces a play, and the views that show them.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ClimbingRulesTests
{
    private static readonly string[] People = ["me", "p2", "p3", "p4"];

    [Fact]
    public void The_deal_gives_eight_then_six_more_after_the_grand_calls_and_a_grand_call_is_announced()
    {
        using var window = CodeGameWindow.Start(ClimbingGame.Definition, 21, People, [], null, new HurriedClock());
        Assert.All(People, p => Assert.Equal(8, window.On(() => Pool(window.Controller, ClimbingGame.kHand, p)).Count));
        Assert.Equal(24, window.On(() => Pool(window.Controller, ClimbingGame.kDeck)).Count);
        Assert.Equal(["me", "p2", "p3", "p4"], window.On(() => window.Controller.playerDatas.OrderBy(p => p.GetValue<int>(ClimbingGame.kSeat)).Select(p => p.id!).ToList()));

        // A grand call by p3, announced on the screen with p3's avatar and name on its team's colour; the others decline.
        window.Send(ClimbingGame.kCallButton + "#OnClick", new PresenterRpcData("p3", ClimbingGame.kCallButton));
        var shown = window.On(() => AnimationsUtils.Presenters(window.Controller)!.Values.OfType<FullScreen_CalledGrandTichu>().Single(p => p.IsActiveInScene));
        Assert.Equal(("p3", "Bot p3"), window.On(() => (shown.playerId, shown.playerName!.GetText())));
        Assert.Equal(window.On(() => window.Controller.GetTeam("TeamA")!.teamColor.color), window.On(() => shown.imagesToColor[0].Color));
        // A second call of the same player, and a play before the deal is done, change nothing.
        window.Send(ClimbingGame.kCallButton + "#OnClick", new PresenterRpcData("p3", ClimbingGame.kCallButton));
        window.Send(ClimbingGame.kPlayButton + "#OnClick", new PresenterRpcData("me", ClimbingGame.kPlayButton));
        foreach (var p in new[] { "me", "p2", "p4" })
            window.Send(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(p, ClimbingGame.kPassButton));
        Assert.Equal(ClimbingGame.kPlay, window.On(() => Text(window.Controller, ClimbingGame.kPhase)));
        Assert.Equal([0, 0, 200, 0], window.On(() => People.Select(p => window.Controller.GetPlayer(p)!.GetValue<int>(ClimbingGame.kCall)).ToList()));
        Assert.All(People, p => Assert.Equal(14, window.On(() => Pool(window.Controller, ClimbingGame.kHand, p)).Count));
        var holder = window.On(() => People.Single(p => Pool(window.Controller, ClimbingGame.kHand, p).Any(c => DataUtils.ToInt(c.GetCustomValue("special")) == ClimbingGame.Mahjong)));
        Assert.Equal(holder, window.On(() => Text(window.Controller, ClimbingGame.kCurrent)));
    }

    [Fact]
    public void A_dragon_trick_goes_to_the_opponent_its_winner_picks_and_a_forged_choice_is_refused()
    {
        using var window = Dealt(22);
        Give(window, "me", c => DataUtils.ToInt(c.GetCustomValue("special")) == ClimbingGame.Dragon);
        SetCurrent(window, "me");
        Play(window, "me", c => DataUtils.ToInt(c.GetCustomValue("special")) == ClimbingGame.Dragon);
        Assert.Equal(("single", 30), window.On(() => (Text(window.Controller, ClimbingGame.kTableKind), Int(window.Controller, ClimbingGame.kTableValue))));
        foreach (var p in new[] { "p2", "p3", "p4" })
            window.Send(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(p, ClimbingGame.kPassButton));
        Assert.Equal((ClimbingGame.kDragon, "me"), window.On(() => (Text(window.Controller, ClimbingGame.kPhase), Text(window.Controller, ClimbingGame.kChooser))));

        // The popup on the chooser's phone: the opposing team's two players, each on the colour of that team.
        var popup = window.On(() => Own<Tichu_DragonPopup>(window.Controller, ClimbingGame.kDragonPopup, "me"));
        window.FramesUntil(() => window.On(() => popup.IsVisible), "the dragon popup shown");
        window.Frames(5);
        Assert.Equal(("p2", "p4"), window.On(() => (popup.PlayerAId, popup.PlayerBId)));
        Assert.Equal(("Bot p2", "Bot p4"), window.On(() => (popup.PlayerA!.nickName, popup.PlayerB!.nickName)));
        var pixels = window.Draw();
        var teamB = window.On(() => window.Controller.GetTeam("TeamB")!.teamColor.color);
        CodeGameWindow.AssertColour(pixels, PlatePixel(window, window.On(() => popup.PlayerA!.bgImage!)), teamB, "p2's plate", 40);
        // The payload names the chooser; the action's name says the opponent.
        Assert.Equal("me", window.On(() => popup.ChooseB().playerId));

        // p2 forging the choice is refused; the chooser's "ChooseB" gives the trick to p4.
        window.Send(ClimbingGame.kDragonPopup + "#ChooseA", new PresenterRpcData("p2", ""));
        Assert.Equal(ClimbingGame.kDragon, window.On(() => Text(window.Controller, ClimbingGame.kPhase)));
        window.TapOn(window.On(() => popup.gameButtonPlayerB!.SceneObject));
        window.FramesUntil(() => window.On(() => Text(window.Controller, ClimbingGame.kPhase)) == ClimbingGame.kPlay, "the trick given");
        window.Settle();
        Assert.Contains(window.On(() => Pool(window.Controller, ClimbingGame.kWon, "p4")), c => DataUtils.ToInt(c.GetCustomValue("special")) == ClimbingGame.Dragon);
        Assert.Empty(window.On(() => Pool(window.Controller, ClimbingGame.kWon, "me")));
        Assert.Equal("me", window.On(() => Text(window.Controller, ClimbingGame.kCurrent)));
        window.FramesUntil(() => window.On(() => !popup.IsVisible), "the popup hidden");
    }

    [Fact]
    public void A_wish_forces_the_next_player_to_play_the_rank_and_its_granting_is_announced()
    {
        using var window = Dealt(23);
        // The person leads a two; the wish is for a rank p2 holds and the person does not.
        Give(window, "me", c => DataUtils.ToInt(c.GetCustomValue("rank")) == 2);
        static int Rank(PieceController c) => DataUtils.ToInt(c.GetCustomValue("special")) == ClimbingGame.None ? DataUtils.ToInt(c.GetCustomValue("rank")) : 0;
        var wished = window.On(() =>
        {
            var mine = Pool(window.Controller, ClimbingGame.kHand, "me").Select(Rank).ToHashSet();
            var rank = Pool(window.Controller, ClimbingGame.kHand, "p2").Select(Rank).Where(r => r > 2 && !mine.Contains(r)).Min();
            window.Controller.data!.SetValue(ClimbingGame.kWish, rank);
            return rank;
        });
        SetCurrent(window, "me");
        var widget = window.On(() => Own<WishWidgetTichu>(window.Controller, ClimbingGame.kWishWidget, "me"));
        window.Frames(3);
        Assert.Equal((WishWidgetTichu.RankText(wished), true), window.On(() => (widget.numbertostring, widget.IsVisible)));
        Play(window, "me", c => DataUtils.ToInt(c.GetCustomValue("rank")) == 2);

        // A pass, or a play without the wished rank, is refused while p2 can play it.
        window.Send(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData("p2", ClimbingGame.kPassButton));
        Assert.Equal("p2", window.On(() => Text(window.Controller, ClimbingGame.kCurrent)));
        var other = window.On(() => Pool(window.Controller, ClimbingGame.kHand, "p2").FirstOrDefault(c => DataUtils.ToInt(c.GetCustomValue("rank")) > 2 && Rank(c) != wished
            && DataUtils.ToInt(c.GetCustomValue("special")) == ClimbingGame.None));
        if (other != null)
        {
            Tap(window, "p2", other);
            window.Send(ClimbingGame.kPlayButton + "#OnClick", new PresenterRpcData("p2", ClimbingGame.kPlayButton));
            Assert.Equal("p2", window.On(() => Text(window.Controller, ClimbingGame.kCurrent)));
            Tap(window, "p2", other);
        }
        Play(window, "p2", c => Rank(c) == wished);
        Assert.Equal((0, "p3"), window.On(() => (Int(window.Controller, ClimbingGame.kWish), Text(window.Controller, ClimbingGame.kCurrent))));
        window.Frames(3);
        Assert.False(window.On(() => widget.IsVisible));
        var granted = window.On(() => AnimationsUtils.Presenters(window.Controller)!.Values.OfType<FullScreen_GrantWish>().Single(p => p.IsActiveInScene));
        Assert.Equal((wished, true, WishWidgetTichu.RankText(wished), FullScreen_GrantWish.kGrantedText, "Bot p2"),
            window.On(() => (granted.wishNumber, granted.cloud!.ActiveSelf, granted.wishWidget!.numbertostring, granted.wishText!.key, granted.wishText.parameters?[0])));
        Assert.Equal(AppColor.GetColor(AppColorsEnum.background900), window.On(() => granted.label!.Color));
    }

    // What the person picks (while it leads, or over p4's single of the person's lowest rank) and the reason it reads.
    [Theory]
    [InlineData("nothing", "climbing_refused_none", "Tap your cards to pick them first.")]
    [InlineData("low and high", "climbing_refused_combination", "Those cards do not make a combination.")]
    [InlineData("low over p4's", "climbing_refused_beat", "That does not beat the cards on the table.")]
    public void A_play_by_taps_the_rules_refuse_says_why_over_the_hand_and_a_play_that_stands_goes(string picks, string key, string words)
    {
        using var window = Dealt(24, Tavlora.Core.App.Generic.Core.App.AppLanguage.English);
        var c = window.Controller;
        static bool Plain(PieceController x) => DataUtils.ToInt(x.GetCustomValue("special")) == ClimbingGame.None;
        static int Rank(PieceController x) => DataUtils.ToInt(x.GetCustomValue("rank"));
        var (low, high, mine) = window.On(() =>
        {
            var hand = Pool(c, ClimbingGame.kHand, "me").Where(Plain).ToList();
            return (hand.OrderBy(Rank).First(), hand.OrderBy(Rank).Last(), hand[0].pool);
        });
        var lowRank = window.On(() => Rank(low));
        Assert.NotEqual(lowRank, window.On(() => Rank(high)));
        if (picks == "low over p4's")
        {
            // p4, the seat before the person's, leads a single of the person's lowest rank: the person's own cannot beat it.
            Give(window, "p4", x => Plain(x) && Rank(x) == lowRank && x.pool != mine);
            SetCurrent(window, "p4");
            Play(window, "p4", x => Plain(x) && Rank(x) == lowRank);
        }
        else
        {
            SetCurrent(window, "me");
        }
        Assert.Equal("me", window.On(() => Text(c, ClimbingGame.kCurrent)));
        var line = window.On(() => Own<SheddingHintLine>(c, ClimbingGame.kHintLine, "me"));
        Assert.Equal("", window.On(() => line.hintKey));

        PieceController[] refused = picks switch { "nothing" => [], "low and high" => [low, high], _ => [low] };
        foreach (var card in refused)
            TapCard(window, card);
        window.TapOn(ClimbingWindowTests.Button(window, ClimbingGame.kPlayButton));
        window.FramesUntil(() => window.On(() => line.hintKey) == key, "the refusal's reason", 600);
        Assert.All(refused, x => Assert.Contains(x, window.On(() => Pool(c, ClimbingGame.kHand, "me"))));
        Assert.Equal("me", window.On(() => Text(c, ClimbingGame.kCurrent)));
        window.FramesUntil(() => CardsAtRest(window), "every card at rest");
        var lineArea = window.Area(window.On(() => line.textLabel!.SceneObject));
        var read = ScreenText.Read(window.Draw(), lineArea, line: true);
        Assert.True(ScreenText.Holds(read, words), "the reason reads \"" + read + "\"");

        // Only the high card picked, the play goes and the reason with it.
        if (refused.Contains(low))
            TapCard(window, low);
        if (!refused.Contains(high))
            TapCard(window, high);
        window.TapOn(ClimbingWindowTests.Button(window, ClimbingGame.kPlayButton));
        window.FramesUntil(() => window.On(() => Pool(c, ClimbingGame.kTrick).Contains(high) && Text(c, ClimbingGame.kCurrent) != "me" && line.hintKey == ""),
            "the high card played, the reason gone", 600);
    }

    /// <summary>Taps the card where it shows in the person's hand, once the hand is at rest, and waits for the pick to change.</summary>
    private static void TapCard(CodeGameWindow window, PieceController card)
    {
        var view = window.On(() => (ClimbingCardPresenter)card.GetPresenterIfHasOnTable(window.Phone.CurrentTable)!);
        window.FramesUntil(() => CardsAtRest(window), "the hand at rest");
        var picked = window.On(() => card.GetCustomValue("picked") is true);
        window.TapAt(window.WorldPixel(window.On(() => ClimbingWindowTests.VisiblePart(window, view))));
        window.FramesUntil(() => window.On(() => card.GetCustomValue("picked") is true) != picked, "the tap taken");
    }

    /// <summary>No card of the hands or the trick moves on the phone.</summary>
    private static bool CardsAtRest(CodeGameWindow window) => window.On(() => People.SelectMany(p => Pool(window.Controller, ClimbingGame.kHand, p))
        .Concat(Pool(window.Controller, ClimbingGame.kTrick))
        .All(x => x.GetPresenterIfHasOnTable(window.Phone.CurrentTable) is not ClimbingCardPresenter view || (!view.IsGoingToTarget && !view.isAnimating)));

    [Theory]
    [InlineData(2, "2", true)]
    [InlineData(10, "10", true)]
    [InlineData(11, "J", true)]
    [InlineData(12, "Q", true)]
    [InlineData(13, "K", true)]
    [InlineData(14, "A", true)]
    [InlineData(1, "0", false)]
    [InlineData(0, "0", false)]
    [InlineData(15, "0", false)]
    [InlineData(-3, "0", false)]
    public void The_wish_widget_shows_the_rank_and_hides_without_a_wish(int value, string text, bool shown)
    {
        var widget = new WishWidgetTichu { WishCard = value };
        Assert.Equal((text, !shown), (widget.numbertostring, widget.hidden));
    }

    /// <summary>A pixel of an owner image's plate beside its avatar: a tenth of its width in from its left edge, at mid-height.</summary>
    internal static Vector2 PlatePixel(CodeGameWindow window, Tavlora.Engine.Canvas.Image plate)
    {
        var centre = window.CanvasPixel(window.On(() => plate.SceneObject))!.Value;
        var width = window.On(() => ((Tavlora.Engine.Canvas.RectTransform)plate.SceneObject.Transform).CanvasBounds().Width);
        var scale = window.CanvasPixel(window.On(() => plate.SceneObject))!.Value.X / Math.Max(1f, window.On(() => ((Tavlora.Engine.Canvas.RectTransform)plate.SceneObject.Transform).CanvasBounds().X + width / 2f));
        return centre - new Vector2(width * 0.4f * scale, 0f);
    }

    /// <summary>A match past the grand calls; the device shows its texts in <paramref name="language"/> (none: the keys).</summary>
    private static CodeGameWindow Dealt(int seed, Tavlora.Core.App.Generic.Core.App.AppLanguage? language = null)
    {
        var window = CodeGameWindow.Start(ClimbingGame.Definition, seed, People, [], null, new HurriedClock(), language);
        foreach (var p in People)
            window.Send(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(p, ClimbingGame.kPassButton));
        Assert.Equal(ClimbingGame.kPlay, window.On(() => Text(window.Controller, ClimbingGame.kPhase)));
        return window;
    }

    /// <summary>Puts the first card matching <paramref name="which"/> into the player's hand, in exchange for one of its own.</summary>
    private static void Give(CodeGameWindow window, string player, Func<PieceController, bool> which)
    {
        var moves = window.On(() =>
        {
            var hand = Pool(window.Controller, ClimbingGame.kHand, player);
            if (hand.Any(which))
                return Task.CompletedTask;
            var card = People.SelectMany(p => Pool(window.Controller, ClimbingGame.kHand, p)).First(which);
            var from = card.pool!;
            var back = hand.First(c => !which(c) && DataUtils.ToInt(c.GetCustomValue("special")) == ClimbingGame.None);
            var to = back.pool!;
            return Task.WhenAll(card.SendToPool(to, true), back.SendToPool(from, true));
        });
        window.FramesUntil(() => moves.IsCompleted, "the cards exchanged");
        window.Settle();
    }

    private static void SetCurrent(CodeGameWindow window, string player) => window.On(() =>
    {
        window.Controller.data!.SetValue(ClimbingGame.kCurrent, player);
        return true;
    });

    private static void Tap(CodeGameWindow window, string player, PieceController card) =>
        window.Send(ClimbingGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(player, new PieceRpcInfo(card)));

    /// <summary>The player picks the first card matching <paramref name="which"/> and plays it.</summary>
    private static void Play(CodeGameWindow window, string player, Func<PieceController, bool> which)
    {
        var card = window.On(() => Pool(window.Controller, ClimbingGame.kHand, player).First(which));
        Tap(window, player, card);
        window.Send(ClimbingGame.kPlayButton + "#OnClick", new PresenterRpcData(player, ClimbingGame.kPlayButton));
        Assert.Contains(card, window.On(() => Pool(window.Controller, ClimbingGame.kTrick)));
    }
}
