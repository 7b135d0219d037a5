/*
 * Plays one three-seat match in a window through two callbacks: the first counts frames and checks
 * blend banners, the second makes at most one move for whoever is current. The person's moves are
 * taps at pixels, p3's are sent as player actions by P3, and the bot's turns are left alone. Both
 * choose by the same arithmetic, with Recipes and Blender reading the pools and Missing and
 * Blendable comparing them. CheckRow and CheckBanner compare drawn colours and return whether
 * there was anything to look at, so counters shared by the callbacks are asserted after the match
 * to prove that the checks ran.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Blender;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Blender.BlenderFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Blender;

/// <summary>
/// The blender game in the window: the person taps market tokens, the blender and blend buttons and, hit by a
/// durian, the popup's buttons, against a bot and a player who throws every durian at the person, to the end.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BlenderWindowTests
{
    /// <summary>
    /// The action id for taking a market token is the block's name, a hash and the pool action.
    /// Only P3 needs it, because the person takes by tapping the drawn token.
    /// </summary>
    private static readonly string TakeId = BlenderGame.kToken + "#" + BasePoolActionWidget.kPoolAction;

    [Fact]
    public void The_person_takes_puts_blends_and_empties_through_taps_to_the_end_and_tokens_blenders_and_banners_are_drawn()
    {
        using var window = CodeGameWindow.Start(Registered, 11, ["me", "bot1", "p3"], ["bot1"], null, new HurriedClock(), tv: true);
        var c = window.Controller;
        var frame = 0;
        // Starts far in the past so that the first move passes the ten-frame gap at once: 1 -
        // (-1000) is well over 10.
        var lastTap = -1000;
        var (tokensDrawn, rowsDrawn, bannersDrawn, emptied, blended) = (0, 0, 0, 0, 0);
        var thrown = 0;
        try
        {
        window.PlayUntil(() =>
        {
            frame++;
            // Only a banner that is set up and not yet cleaned up is examined. CheckBanner steps
            // the window itself, so frame does not count the frames that pass inside it.
            if (window.On(() => Screens<DezezUza_Banner_Blend>(c).FirstOrDefault(b => b.isSetup && !b.isCleanedUp)) is { } banner && CheckBanner(window, banner))
                bannersDrawn++;
            return window.On(() => !c.GameRunning);
        }, w =>
        {
            // Moves are at least ten counted frames apart, and none is made while a blend or
            // durian banner is up, so a tap is not aimed at a screen still showing the last move's
            // result.
            if (frame - lastTap < 10 || w.On(() => Screens<DezezUza_Banner_Blend>(c).Any() || Screens<DezezUza_Banner_Durianed>(c).Any()))
                return false;
            var phase = w.On(() => Text(c, BlenderGame.kPhase));
            var current = w.On(() => Text(c, BlenderGame.kCurrent));
            // The other person throws every durian at the person, else takes the first fruit into the first blender.
            if (current == "p3")
            {
                P3(w, ref thrown);
                lastTap = frame;
                return true;
            }
            if (current != "me")
                return false;
            // Set before the move is known to succeed, so each early return false below also waits
            // ten frames before the next try.
            lastTap = frame;
            if (phase == BlenderGame.kDurianPhase)
            {
                var popup = w.On(() => Own<DezezUzaDurianPopUp>(c, BlenderGame.kDurianPopup, "me"));
                if (!w.Within(() => w.On(() => popup.IsVisible), 120))
                    return false;
                // The fuller blender is emptied and a tie goes to the first: sizes 1 and 3 give
                // index 1, sizes 2 and 2 give index 0.
                var sizes = w.On(() => BlenderGame.BlenderPools.Select(b => Pool(c, b, "me").Count).ToArray());
                var fuller = sizes[1] > sizes[0] ? 1 : 0;
                TapButton(w, fuller == 0 ? BlenderGame.kEmpty1 : BlenderGame.kEmpty2);
                // The phase must change before the pool is read, since the tap only starts the
                // action. The popup is then waited out so that it does not cover the next tap.
                w.FramesUntil(() => w.On(() => Text(c, BlenderGame.kPhase)) != BlenderGame.kDurianPhase, "the blender emptied");
                Assert.Empty(w.On(() => Pool(c, BlenderGame.BlenderPools[fuller], "me")));
                w.FramesUntil(() => w.On(() => !popup.IsVisible), "the popup hidden");
                emptied++;
                return true;
            }
            if (phase == BlenderGame.kPlace)
            {
                // Single also checks the rule that exactly one piece is held while placing; none
                // or two would throw.
                var held = w.On(() => Pool(c, BlenderGame.kHold, "me").Single());
                // The fruit goes where more of it is still wanted, ties to the first blender. If
                // the recipes want two and the blenders hold one and none, the lacks are 1 and 2,
                // so the second gets it.
                var target = Missing(w, "me", 1, Fruit(held)) > Missing(w, "me", 0, Fruit(held)) ? 1 : 0;
                TapButton(w, target == 0 ? BlenderGame.kPut1 : BlenderGame.kPut2);
                // The row is checked only once the piece is in the target pool. If it does not
                // arrive in time the move still counts as made, and the row counter stays as it
                // was.
                if (w.Within(() => w.On(() => Pool(c, BlenderGame.BlenderPools[target], "me").Contains(held)), 300))
                    rowsDrawn += CheckRow(w, target, held) ? 1 : 0;
                return true;
            }
            // Blending comes before taking, so a finished recipe is used up first; with both
            // blenders ready the first one goes.
            for (var n = 0; n < 2; n++)
            {
                if (Blendable(w, "me", n))
                {
                    TapButton(w, n == 0 ? BlenderGame.kBlend1 : BlenderGame.kBlend2);
                    blended++;
                    return true;
                }
            }
            // The person leaves durians alone, so a market with nothing else gives no move in this
            // pass.
            var market = w.On(() => Pool(c, BlenderGame.kMarket).Where(p => Fruit(p) != BlenderFaces.kDurian).ToList());
            if (market.Count == 0)
                return false;
            // Each token scores the larger lack of the two blenders. The sort is stable, so equal
            // scores keep the market's order and the first is taken.
            var wanted = market.OrderByDescending(p => Math.Max(Missing(w, "me", 0, Fruit(p)), Missing(w, "me", 1, Fruit(p)))).First();
            var view = w.On(() => wanted.GetPresenterIfHasOnTable(w.Phone.CurrentTable) as TokenPresenter);
            // A token still moving or changing pool has no settled place to tap, so the move is
            // put off.
            if (view == null || w.On(() => !view.IsInScene || view.isAnimating || view.isChangingPool))
                return false;
            var at = w.WorldPixel(w.On(() => view.WorldPosition));
            // Drawing and comparing is done for the first three tokens only; later ones are just
            // tapped.
            if (tokensDrawn < 3)
            {
                CodeGameWindow.AssertColour(w.Draw(), at, BlenderFaces.Of(Fruit(wanted)), "a market token", 40);
                tokensDrawn++;
            }
            w.TapAt(at);
            return true;
        }, "the match's end", 60 * 120);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // A bare assertion message would not show where the match stood, so the game's state,
            // the counters and the moves are put in front and the failure is kept as the inner
            // exception. Exceptions of other types pass through unchanged.
            throw new InvalidOperationException(window.On(() => State(c)) + "\n" + (tokensDrawn, rowsDrawn, bannersDrawn, emptied, blended) + " moves " + window.Moves, e);
        }

        // The checks may return false without failing, so these totals are what shows that each
        // kind of drawing was really compared at least once.
        Assert.True(tokensDrawn > 0 && rowsDrawn > 0, "tokens and blender rows were drawn: " + (tokensDrawn, rowsDrawn));
        Assert.True(blended > 0 && bannersDrawn > 0, "the person blended and banners were drawn: " + (blended, bannersDrawn));
        Assert.True(emptied > 0, "the person chose a blender to empty");
        var points = window.On(() => new[] { "me", "bot1", "p3" }.Select(p => Int(c, p, BlenderGame.kPoints)).ToArray());
        Assert.True(points[0] > 0 && points[1] > 0, "the person and the bot scored: " + string.Join(", ", points));
        Assert.True(window.On(() => Pool(c, BlenderGame.kMenu).Count == 0 || !Text(c, BlenderGame.kRunning).Equals("True", StringComparison.Ordinal)));
        window.AssertTvNamedEveryPlayer();
    }

    // The third player, through the rules: a durian at the person twice, else as the person plays; hit, the first blender.
    private static void P3(CodeGameWindow w, ref int thrown)
    {
        var c = w.Controller;
        var phase = w.On(() => Text(c, BlenderGame.kPhase));
        if (phase == BlenderGame.kDurianPhase)
        {
            // The empty action is sent in p3's name without any popup, and always for the first
            // blender, however full it is.
            w.Send(BlenderGame.kEmpty1 + "#" + ClickableWidget.kOnClick, new PresenterRpcData("p3", BlenderGame.kEmpty1));
            return;
        }
        if (phase == BlenderGame.kPlace)
        {
            var held = w.On(() => Fruit(Pool(c, BlenderGame.kHold, "p3").Single()));
            var put = Missing(w, "p3", 1, held) > Missing(w, "p3", 0, held) ? BlenderGame.kPut2 : BlenderGame.kPut1;
            w.Send(put + "#" + ClickableWidget.kOnClick, new PresenterRpcData("p3", put));
            return;
        }
        // Past this point only the taking phase is handled. In any other phase nothing is sent,
        // though the caller still starts its ten-frame wait.
        if (phase != BlenderGame.kTake)
            return;
        for (var n = 0; n < 2; n++)
        {
            if (Blendable(w, "p3", n))
            {
                var blend = n == 0 ? BlenderGame.kBlend1 : BlenderGame.kBlend2;
                w.Send(blend + "#" + ClickableWidget.kOnClick, new PresenterRpcData("p3", blend));
                return;
            }
        }
        var market = w.On(() => Pool(c, BlenderGame.kMarket));
        // Two durians at most are picked on purpose. From the third on this is null and the choice
        // falls through to the fruits.
        var durian = thrown < 2 ? market.FirstOrDefault(p => Fruit(p) == BlenderFaces.kDurian) : null;
        if (durian != null)
            thrown++;
        // After the wanted durian comes the fruit most lacking, then whatever lies first. That
        // last step can pick a durian when the market holds nothing else, and such a pick is not
        // counted in thrown.
        var pick = durian ?? market.Where(p => Fruit(p) != BlenderFaces.kDurian)
            .OrderByDescending(p => Math.Max(Missing(w, "p3", 0, Fruit(p)), Missing(w, "p3", 1, Fruit(p)))).FirstOrDefault() ?? market.FirstOrDefault();
        if (pick != null)
            w.Send(TakeId, new PieceRpcData("p3", new PieceRpcInfo(pick)));
    }

    private static void TapButton(CodeGameWindow w, string block)
    {
        // A button can exist before it is laid out, so its pixel is awaited first; tapping earlier
        // would have no position to aim at.
        var button = w.On(() => Own<ButtonWidget>(w.Controller, block, "me"));
        w.FramesUntil(() => w.CanvasPixel(w.On(() => button.button!.SceneObject)) != null, block + " drawn");
        w.TapOn(w.On(() => button.button!.SceneObject));
    }

    private static List<string> Recipes(CodeGameWindow w) =>
        w.On(() => Pool(w.Controller, BlenderGame.kMenu).Select(p => (string)p.GetCustomValue(BlenderGame.kRecipe)!).ToList());

    private static List<string> Blender(CodeGameWindow w, string player, int n) =>
        w.On(() => Pool(w.Controller, BlenderGame.BlenderPools[n], player).Select(Fruit).ToList());

    private static bool Blendable(CodeGameWindow w, string player, int n)
    {
        // The blender must hold each fruit of some recipe at least as often as the recipe names
        // it; extras do no harm. For "a,a,b", the contents a, b, c fail on the second a, while a,
        // a, b, c pass. Without recipes the answer is false.
        var have = Blender(w, player, n);
        return Recipes(w).Any(r => r.Split(',').GroupBy(f => f).All(g => have.Count(h => h == g.Key) >= g.Count()));
    }

    // How many more of a fruit the face-up recipes want than the blender holds.
    private static int Missing(CodeGameWindow w, string player, int n, string fruit)
    {
        // What the blender holds is set against each recipe separately, not shared out. With one
        // in the blender and recipes wanting two and one, the result is 1 + 0 = 1. A surplus
        // counts as zero and does not offset another recipe.
        var have = Blender(w, player, n).Count(f => f == fruit);
        return Recipes(w).Sum(r => Math.Max(0, r.Split(',').Count(f => f == fruit) - have));
    }

    // The fruit put into a blender shows at the end of its row, in the fruit's colour.
    private static bool CheckRow(CodeGameWindow w, int blender, PieceController piece)
    {
        var widget = w.On(() => Own<DezezUzaPlayerBlendersWidget>(w.Controller, BlenderGame.kBlenders, "me"));
        var mirror = blender == 0 ? widget.mirror1 : widget.mirror2;
        var shown = w.On(() => mirror.Shown());
        // The message is built even when the row is filled, because arguments are evaluated before
        // the call; it lists the state of each view of the widget.
        Assert.True(shown.Count > 0, "row: " + w.On(() => string.Join(" | ", Views<DezezUzaPlayerBlendersWidget>(w.Controller, BlenderGame.kBlenders).Select(v =>
            string.Join(",", v.creationHistory.ids) + " " + v.mirror1.controller?.ownerId + " " + v.mirror1.controller?.GetPieces().Count + " " + v.IsInScene + " " + (v.IsInScene && v.SceneObject.ActiveInHierarchy) + " " + v.mirror1.images?.children.Count + " same=" + ReferenceEquals(v.Blender1PoolList, PoolBlock(w.Controller, BlenderGame.kBlender1)) + " me=" + v.Blender1PoolList?.GetPool("me")?.ownerId + " owner=" + v.Blender1PoolList?.GetOwnerId(v.creationHistory) + " rule=" + v.Blender1PoolList?.creationRule))));
        // The newest piece must be last in the row, so a mirror showing the pool in another order
        // fails here.
        Assert.Equal(piece.uniqueId, shown[^1]);
        w.Frames(2);
        var image = w.On(() => mirror.images!.children[piece.uniqueId!]);
        // An image without a canvas pixel cannot be compared, so the row is reported as not
        // checked instead of failing.
        if (w.CanvasPixel(image) is not { } at)
            return false;
        CodeGameWindow.AssertColour(w.Draw(), at, BlenderFaces.Of(Fruit(piece)), "the fruit in the blender's row " + w.On(() => mirror.controller!.GetPieces().Count + " shown " + mirror.images!.children.Count + " objects " + mirror.images.SceneObject.ChildCount + " " + string.Join(";", mirror.images.SceneObject.Children.Select(ch => ch.Name + "@" + w.CanvasPixel(ch)))), 40);
        return true;
    }

    // A blend banner on the phone: its panel, and the juice in the card's blend colour.
    private static bool CheckBanner(CodeGameWindow w, DezezUza_Banner_Blend banner)
    {
        // The juice object and its expected colour are taken together, before frames pass, because
        // the banner can end during the wait below.
        var (juice, colour) = w.On(() => (banner.mistureba!.SceneObject, banner.BlendColor));
        w.Frames(5);
        if (w.On(() => banner.isCleanedUp || banner.isDestroyed) || w.CanvasPixel(juice) is not { } at)
            return false;
        var pixels = w.Draw();
        CodeGameWindow.AssertColour(pixels, at, colour, "the blend's juice", 40);
        var panel = w.CanvasPixel(juice, new Vector2(-0.3f, 0.5f))!.Value;
        CodeGameWindow.AssertColour(pixels, panel, BlenderTemplates.BannerPanel, "the banner's panel", 40);
        // The banner is waited out before returning true, so the polling callback does not meet it
        // still showing and count it twice.
        w.FramesUntil(() => w.On(() => banner.isCleanedUp || banner.isDestroyed), "the banner's end", 600);
        return true;
    }
}
