/*
 * Plays the game through its window by tapping what is on screen. The long test gives PlayUntil
 * two callbacks: Done counts its calls and lets Watch check the table, and the other reads phase,
 * current player and target and acts for "me", with Choose, Store and Steal for the larger popups.
 * Two sets limit the detailed checks to one run each: used for popups handled, seen for table
 * views. Game state is read inside On, while waiting and tapping happen outside it. The second
 * test starts at a prepared rob choice and follows one tap to the steal popup.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Games.Tests.App.Games.Cards.Climbing;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Gems.GemsRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining game in the window: the person taps the table's buttons, the choice popups' buttons, the gem
/// columns and the confirm buttons; two bots play their turns; the popups are drawn over the table.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class GemsWindowTests
{
    /// <summary>
    /// Listed in seat order, the order of the seat colours that Watch expects on the badges.
    /// </summary>
    private static readonly string[] Players = ["me", "b1", "b2"];

    [Fact]
    public void The_person_mines_keeps_stores_and_steals_by_taps_against_two_bots_to_the_end_with_the_popups_drawn()
    {
        using var window = CodeGameWindow.Start(GemsGame.Definition, 23, Players, ["b1", "b2"], null, new HurriedClock(), tv: true);
        var c = window.Controller;
        // The banners and card animations hold the flow in game time: it runs three times as fast.
        Tavlora.Engine.Loop.MainLoop.Current!.Time.TimeScale = 3f;
        // The wheel zooms the person's table (its interface) and back; the table rests at its own size.
        var hud = window.On(() => window.Phone.tables.First(t => t.ownerId == "me").hud.hudContent.SceneObject.Transform);
        Assert.NotNull(window.On(() => hud.SceneObject.GetComponent<ScrollZoom>()));
        // Two steps down shrink the table to 0.8 and two up bring it back; the frames after each
        // let the scroll be taken in.
        Tavlora.Engine.Displays.DisplaySystem.Current!.Input.InjectScroll(new Vector2(0f, -2f));
        window.Frames(2);
        Assert.Equal(0.8f, window.On(() => hud.LocalScale.X), 3);
        Tavlora.Engine.Displays.DisplaySystem.Current!.Input.InjectScroll(new Vector2(0f, 2f));
        window.Frames(2);
        Assert.Equal(1f, window.On(() => hud.LocalScale.Y), 3);
        // Set to exactly one, since the checks allow a small rounding difference that would
        // otherwise stay for the rest of the match.
        window.On(() => hud.LocalScale = Vector3.One);
        // Add returns true the first time a name goes in, so a test on used.Add or seen.Add guards
        // a check that should run once.
        var used = new HashSet<string>(StringComparer.Ordinal);
        var frame = 0;
        // Far enough below zero for the first tap to pass the wait of 60 at once.
        var lastTap = -1000;
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool Done()
        {
            // Goes up once for each call of Done; the pause between taps is measured in this
            // count. Watch runs before the end of the game is tested.
            frame++;
            Watch(window, seen);
            return window.On(() => !c.GameRunning);
        }
        void Tap(CodeGameWindow w, SceneObject target)
        {
            // Noting the count holds the next action back. Choose, Store and Steal tap through the
            // window directly, so the code that calls them sets lastTap itself.
            lastTap = frame;
            w.TapOn(target);
        }
        try
        {
            // Handles one decision per call: true after it acted, false when nothing is asked of
            // the person or the last tap is too recent. The phase is read afresh at each call, so
            // a tap that led nowhere is tried again without extra state.
            window.PlayUntil(Done, w =>
            {
                // A tap the rules did not take is made again after a second.
                if (frame - lastTap < 60)
                    return false;
                // Read in one On call, so that the three values belong to the same moment.
                var (phase, current, target) = w.On(() => (Text(c, GemsGame.kPhase), Text(c, GemsGame.kCurrent), Text(c, GemsGame.kTarget)));
                if (phase == GemsGame.kPhaseTurn && current == "me")
                {
                    if (seen.Add("arrow"))
                    {
                        var badge = w.On(() => Badge(c, "me"));
                        Assert.True(w.On(() => badge.myTurn && badge.turnArrow!.SceneObject.ActiveSelf && badge.indicatorSequence != null), "the arrow moves on the person's turn");
                        Assert.False(w.On(() => Badge(c, "b1").turnArrow!.SceneObject.ActiveSelf), "no arrow for a bot waiting");
                    }
                    // On the first turn two uranium cards top the mine: the person keeps one and a crystal shows.
                    if (seen.Add("uranium"))
                    {
                        // The cards have to lie on top before the mine button is tapped, or this
                        // draw would bring whatever the deal put there.
                        Stack(w, KindOf(GemsGame.kUranium), KindOf(GemsGame.kUranium));
                        Tap(w, w.On(() => Own<ButtonWidget>(c, GemsGame.kMineButton, "me").button!.SceneObject));
                        return true;
                    }
                    // Size of the largest group of equal gems. The cast to int? makes Max give
                    // null for an empty collection instead of throwing, and null is read as 0.
                    var groups = w.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me").GroupBy(v => v).Max(g => (int?)g.Count()) ?? 0);
                    // Stores on a pair, or on any gem once kUraniumCount is at least 2, and mines
                    // otherwise. With 4, 4, 7 it stores at once, with a lone 7 it mines until that
                    // count reaches 2, and without gems it mines whatever the count.
                    var block = groups >= 2 || (groups >= 1 && w.On(() => Int(c, GemsGame.kUraniumCount)) >= 2) ? GemsGame.kStoreButton : GemsGame.kMineButton;
                    Tap(w, w.On(() => Own<ButtonWidget>(c, block, "me").button!.SceneObject));
                    return true;
                }
                if (phase == GemsGame.kPhaseChoose && current == "me")
                {
                    Choose(w, used);
                    lastTap = frame;
                    return true;
                }
                if (phase == GemsGame.kPhaseLast && current == "me")
                {
                    var popup = w.On(() => Own<Quartz_MayIHelpPopupOneCardLeft>(c, GemsGame.kOneCardPopup, "me"));
                    w.FramesUntil(() => w.On(() => popup.IsVisible), "the one-card popup");
                    w.Frames(3);
                    // The set compared after the match has no "last", so a deal that led here
                    // would need that expectation changed.
                    used.Add("last");
                    Tap(w, w.On(() => popup.gameButtonToCollection!.SceneObject));
                    return true;
                }
                if (phase == GemsGame.kPhaseStore && current == "me")
                {
                    Store(w, used);
                    lastTap = frame;
                    return true;
                }
                if (phase == GemsGame.kPhaseRob && current == "me")
                {
                    var popup = w.On(() => Own<ChoicesPopupWidget>(c, GemsGame.kRobPopup, "me"));
                    w.FramesUntil(() => w.On(() => popup.IsVisible), "the rob popup");
                    w.Frames(3);
                    used.Add("rob");
                    // The list holds inactive buttons too, so the first one active in the
                    // hierarchy is taken; the match can go on with whichever player it names.
                    Tap(w, w.On(() => RobButtons(c).First(b => b.SceneObject.ActiveInHierarchy).click!.SceneObject));
                    return true;
                }
                // In a steal the current player chooses, but in a counter-steal the target does,
                // so the second case looks at target and not at current.
                if ((phase == GemsGame.kPhaseSteal && current == "me") || (phase == GemsGame.kPhaseCounter && target == "me"))
                {
                    Steal(w, used, phase == GemsGame.kPhaseCounter);
                    lastTap = frame;
                    return true;
                }
                return false;
            }, "the match's end", 60 * 400);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // Fails again with the game's state and up to 15 log entries of warning level or
            // above, because the bare message of a long match does not tell where the play stood.
            Assert.Fail(e.Message + "\n" + string.Join("\n", window.On(() => State(c))) + "\n"
                + string.Join("\n", log.Entries.Where(x => x.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Take(15).Select(x => x.Message)));
        }
        // This deal (two uranium cards on top at first) brings the person every popup but the last card's.
        Assert.Equal(["choose", "counter", "rob", "steal", "store"], used.Order(StringComparer.Ordinal));
        // A name missing here means that the view did not come up, or could not be checked, at any
        // point of the match.
        Assert.Equal(["arrow", "badges", "banner", "crystals", "uranium"], seen.Order(StringComparer.Ordinal));
        Assert.Empty(window.On(() => Pool(c, GemsGame.kMine)));
        Assert.True(window.On(() => Player(c, "me", GemsGame.kScore)) > 0, "the person scored");
        window.AssertTvNamedEveryPlayer();
    }

    [Fact]
    public void The_stealer_taps_the_nickname_of_the_player_to_rob_among_those_with_gems_and_the_steal_opens_on_them()
    {
        // p2 and p3 hold gems, p4 nothing: the person's steal card asks whom to rob.
        using var window = GemsRulesTests.StealAmongSeveral();
        var c = window.Controller;
        var popup = window.On(() => Own<ChoicesPopupWidget>(c, GemsGame.kRobPopup, "me"));
        // The popup can be visible while a banner still runs on the phone, so both conditions are
        // waited for before pixels are read.
        window.FramesUntil(() => window.On(() => popup.IsVisible && !AnimationsUtils.Presenters(c)!.Values.Any(p => p.IsActiveInScene && p.displayController == window.Phone)),
            "the rob popup shown, the banners over");
        window.Frames(3);
        // Offered by nickname: exactly the players with gems, one row each, in seat order.
        var buttons = window.On(() => RobButtons(c).Where(b => b.SceneObject.ActiveInHierarchy).ToList());
        Assert.Equal(["Bot p2", "Bot p3"], window.On(() => buttons.Select(b => b.label!.GetText()).ToList()));
        // The label shows a nickname, but the button holds the player's id, and it is the id that
        // must turn up as the target after the tap.
        Assert.Equal(["p2", "p3"], window.On(() => buttons.Select(b => b.GetLastId()).ToList()));
        Assert.Equal("quartz_rob_title".Localize(), window.On(() => popup.titleLabel!.GetText()));
        ShownNames.AssertByNickname(window, "p2", "p3");
        var pixels = window.Draw();
        // Pixel Y grows downwards, so the second row must have the larger value, here by more than
        // 20.
        var (top, bottom) = window.On(() => (window.CanvasPixel(buttons[0].label!.SceneObject)!.Value, window.CanvasPixel(buttons[1].label!.SceneObject)!.Value));
        Assert.True(bottom.Y - top.Y > 20, "the rows apart: " + top + " " + bottom);
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(buttons[1].background!.SceneObject, new Vector2(0.1f, 0.5f))!.Value, GemsTemplates.ConfirmButton, "p3's button", 40);
        // The second row is tapped, so a choice that fell back to the first player would show as
        // p2 in the target.
        window.TapOn(window.On(() => buttons[1].click!.SceneObject));
        window.FramesUntil(() => window.On(() => Text(c, GemsGame.kPhase) == GemsGame.kPhaseSteal), "the choice delivered");
        Assert.Equal("p3", window.On(() => Text(c, GemsGame.kTarget)));
        var stealPopup = window.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "me"));
        // Visibility alone would not prove the choice arrived: the popup must also be in plain
        // steal mode and on p3, with the rob popup hidden.
        window.FramesUntil(() => window.On(() => stealPopup.IsVisible && !stealPopup.stealSingle && stealPopup.currentPlayerId == "p3" && popup.hidden), "the steal popup on p3");
    }

    // The rob popup's buttons of the person's popup.
    private static List<ButtonTextWidget> RobButtons(Tavlora.Core.GameBox.Runtime.GameController c) =>
        [.. c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.VisualBlock>().Single(b => b.title == GemsGame.kRobButton).GetAllPresenters()
            .OfType<ButtonTextWidget>().Where(b => b.OwnerId == "me")];

    // The person's phone badge of a player.
    private static QuartzCollectionDisplay Badge(Tavlora.Core.GameBox.Runtime.GameController c, string player) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.VisualBlock>().Single(b => b.title == GemsGame.kBadge).GetAllPresenters()
            .OfType<QuartzCollectionDisplay>().First(b => b.playerId == player && b.table?.ownerId == "me");

    // Each frame: the badges' seat strips once, the crystals once uranium is out (between turns, no popup over them),
    // a card banner once in the middle of its clip.
    private static void Watch(CodeGameWindow w, HashSet<string> seen)
    {
        // Runs at each call of Done, so a block is skipped once its name is in seen. The name goes
        // in after the asserts, which means a view that cannot be checked yet gets another try at
        // the next call.
        var c = w.Controller;
        // b2 has the last seat, so its badge being visible with index 2 is taken as the sign that
        // the seats are given out.
        if (!seen.Contains("badges") && w.On(() => Badge(c, "b2").IsVisible && Badge(c, "b2").index == 2))
        {
            w.Frames(2);
            var pixels = w.Draw();
            foreach (var (player, seat) in new[] { ("me", 0), ("b1", 1), ("b2", 2) })
            {
                // Read above the middle: the turn arrow, bouncing at the badge's left edge, passes over the strip's middle.
                var strip = w.On(() => Badge(c, player).ColoredIndicator!.SceneObject);
                CodeGameWindow.AssertColour(pixels, w.CanvasPixel(strip, new Vector2(0.5f, 0.85f))!.Value, GemsTableTemplates.SeatColours[seat], player + "'s seat strip", 40);
            }
            seen.Add("badges");
        }
        // Keeps the card banners on the phone, not those on another display, whose main clip
        // stands between 0.8 and 1.2. Null presenters give an empty list, which the crystal check
        // below also relies on.
        var banners = w.On(() => AnimationsUtils.Presenters(c)?.Values.OfType<Quartz_CardBanner>()
            .Where(b => b.IsActiveInScene && b.displayController == w.Phone && b.mainAnimator?.Current?.Name == Quartz_CardBanner.kMain && b.mainAnimator.Time is > 0.8f and < 1.2f).ToList() ?? []);
        if (!seen.Contains("banner") && banners.Count > 0)
        {
            var pixels = w.Draw();
            var plate = w.On(() => banners[0].colorMask!.SceneObject);
            CodeGameWindow.AssertColour(pixels, w.CanvasPixel(plate, new Vector2(0.3f, 0.9f))!.Value, GemsTableTemplates.BannerBack, "the card banner's plate", 40);
            Assert.Equal(w.On(() => banners[0].TitleText), w.On(() => banners[0].myTitle!.Text));
            seen.Add("banner");
        }
        if (!seen.Contains("crystals") && banners.Count == 0 && w.On(() => GemsRules.Int(c, GemsGame.kMineIndex) > 0 && Text(c, GemsGame.kPhase) == GemsGame.kPhaseTurn))
        {
            var mine = w.On(() => Own<QuartzMineUranium>(c, GemsGame.kMineUranium, "me"));
            var out_ = w.On(() => GemsRules.Int(c, GemsGame.kUraniumOut));
            // The first out_ crystals are active and the rest hidden: with 1 out, just the first
            // one shows. This is compared again at later calls until the pixel check has passed
            // too.
            Assert.Equal(Enumerable.Range(0, GemsTableTemplates.Crystals).Select(i => i < out_), w.On(() => mine.bombList.Select(b => b.SceneObject.ActiveSelf)));
            Assert.Equal(Quartz_SetupCrystalShader.LevelFor(out_), w.On(() => mine.bombList[0].level));
            // An animation on the phone could cover the crystal, so the drawing waits for a later
            // call; null presenters count as nothing running.
            if (!w.On(() => AnimationsUtils.Presenters(c)?.Values.Any(p => p.IsActiveInScene && p.displayController == w.Phone) ?? false))
            {
                var pixels = w.Draw();
                var crystal = w.On(() => mine.bombList[0].crystal!.SceneObject);
                // The crystal's light pulses toward white, up to 0.3 of the way: the pixel lies somewhere on that course.
                var at = w.CanvasPixel(crystal)!.Value;
                // Seven colours from 0 to 6 * 0.05 = 0.3 of the way to white. One step moves a
                // channel by at most 13 of 255, so the allowed 24 also takes in the shades between
                // steps.
                var course = Enumerable.Range(0, 7).Select(i => Tavlora.Engine.Graphics.Color.Lerp(GemsTableTemplates.CrystalColour, Tavlora.Engine.Graphics.Color.White, i * 0.05f));
                Assert.True(course.Any(colour => pixels.IsNear((int)at.X, (int)at.Y, colour, 24)),
                    $"the first crystal at {at} is {pixels[(int)at.X, (int)at.Y]}, not {GemsTableTemplates.CrystalColour} lit toward white by its pulse");
                seen.Add("crystals");
            }
        }
    }

    // The two-card popup: both cards lent face up into its holders; the higher gem kept by its button.
    private static void Choose(CodeGameWindow w, HashSet<string> used)
    {
        var c = w.Controller;
        var popup = w.On(() => Own<Quartz_MayIHelpPopup>(c, GemsGame.kChoicePopup, "me"));
        // Being visible is not enough: both cards are read right below without a null check, so
        // the wait includes cardB.
        w.FramesUntil(() => w.On(() => popup.IsVisible && popup.cardB != null), "the choice popup with its cards");
        w.Frames(3);
        var (a, b) = w.On(() => (popup.cardA!, popup.cardB!));
        if (used.Add("choose"))
        {
            // The popup must show the first two cards of the choice pool in pool order, the first
            // one on the left.
            Assert.Equal(w.On(() => Pool(c, GemsGame.kChoice, "me").Take(2).ToList()), [a, b]);
            // The table's own card views stand in the holders while the popup shows.
            Assert.True(w.On(() => popup.piecePresA != null && IsUnder(popup.piecePresA.SceneObject, popup.leftCardHolder!.SceneObject)), "the left card lent");
            Assert.True(w.On(() => popup.piecePresB != null && IsUnder(popup.piecePresB.SceneObject, popup.rightCardHolder!.SceneObject)), "the right card lent");
            Assert.True(w.On(() => popup.piecePresA!.isAnimating && !popup.piecePresA.ShouldShowBack), "the left card face up");
            var pixels = w.Draw();
            var button = w.On(() => popup.clickableComponentB!.SceneObject.GetComponent<Image>()!);
            CodeGameWindow.AssertColour(pixels, ClimbingRulesTests.PlatePixel(w, button), GemsTemplates.ChooseButton, "the right card's button", 40);
        }
        // Ranks a card for the choice: a gem by its value, a steal card like a gem of 4, and
        // anything else at -10, below both.
        static int Worth(PieceController p) => Kind(p) == GemsGame.kGem ? Gem(p) : Kind(p) == GemsGame.kSteal ? 4 : -10;
        // Strictly greater, so a tie keeps the left card. A gem of 3 loses to a steal card, a gem
        // of 5 beats it, and with a gem of 4 the side decides.
        var right = w.On(() => Worth(b) > Worth(a));
        // Taken before the tap, because the popup may let go of its card views once a card is
        // chosen.
        var presenters = w.On(() => (popup.piecePresA, popup.piecePresB));
        w.TapOn(w.On(() => (right ? popup.clickableComponentB! : popup.clickableComponentA!).SceneObject));
        // If the choice is not taken in time the check is left out, and the match loop calls again
        // while the phase stands. Once it is taken, the left view must not still be animating
        // inside the popup's holder.
        if (w.Within(() => w.On(() => popup.choosenCard != null), 120) && presenters.piecePresA is { } lent)
            Assert.False(w.On(() => lent.isAnimating && IsUnder(lent.SceneObject, popup.leftCardHolder!.SceneObject)), "the card handed back");
    }

    // The collection popup: the most valuable group's column tapped (highlighted), then its save button.
    private static void Store(CodeGameWindow w, HashSet<string> used)
    {
        var c = w.Controller;
        var popup = w.On(() => Own<QuartzCollectionPopup>(c, GemsGame.kCollectionPopup, "me"));
        w.FramesUntil(() => w.On(() => popup.IsVisible && popup.myTurn), "the collection popup on the person's turn");
        w.Frames(3);
        // Ranks groups by count times value: 2, 2, 2 gives 6 and beats a single 5. First needs at
        // least one gem, which the condition for tapping the store button sees to.
        var value = w.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me").GroupBy(v => v).OrderByDescending(g => g.Count() * g.Key).First().Key);
        var column = w.On(() => popup.explorationCollumns[value - 1]);
        // A repeated call may find the column highlighted already, and another tap would take the
        // highlight off again.
        if (!w.On(() => column.isHighlighted))
        {
            w.TapOn(w.On(() => column.mainButton!.SceneObject));
            // The tap was not taken: the match loop tries again after its pause.
            if (!w.Within(() => w.On(() => column.isHighlighted), 60))
                return;
            // Gives the highlight's change of size time to run, so the save button is read and
            // tapped where it comes to rest.
            w.Frames(15);
        }
        if (used.Add("store"))
        {
            Assert.Equal("X" + w.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me").Count(v => v == value)), w.On(() => column.gemAmount!.GetText()));
            Assert.Equal(QuartzCollectionPopup.kCollectionTitle, w.On(() => popup.title!.localizedText!.key));
            var pixels = w.Draw();
            CodeGameWindow.AssertColour(pixels, w.CanvasPixel(w.On(() => column.saveButton!.SceneObject))!.Value, GemsTemplates.SaveButton, "the save button", 40);
        }
        w.TapOn(w.On(() => column.saveButton!.SceneObject));
        // The result is not needed: if the phase stands, the next call finds the column
        // highlighted and goes straight to the save button.
        w.Within(() => w.On(() => Text(c, GemsGame.kPhase) != GemsGame.kPhaseStore), 120);
    }

    // The steal popup: the largest shown group chosen, then the confirm button.
    private static void Steal(CodeGameWindow w, HashSet<string> used, bool counter)
    {
        var c = w.Controller;
        var popup = w.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "me"));
        // One popup serves both kinds of steal, so the wait also asks for the mode of this call;
        // otherwise the choice could be made before the popup is set up for it.
        w.FramesUntil(() => w.On(() => popup.IsVisible && popup.stealSingle == counter), "the steal popup");
        w.Frames(3);
        // A gem chosen in an earlier try is kept, as a second tap on its column would clear it.
        if (w.On(() => popup.firstGem == null && popup.secondGem == null))
        {
            // The count weighs ten times the value, so the group's size decides and the value, 8
            // at most, breaks ties: three 2s give 32 and two 8s give 28.
            var column = w.On(() => popup.collumns.Where(x => x.SceneObject.ActiveSelf).OrderByDescending(x => x.CollumnCount * 10 + x.CollumnValue).First());
            w.TapOn(w.On(() => column.mainButton!.SceneObject));
            if (!w.Within(() => w.On(() => popup.firstGem != null), 60))
                return;
            w.Frames(5);
        }
        if (used.Add(counter ? "counter" : "steal"))
        {
            // One column was tapped, so the text is the one for a group, or for a single gem in a
            // counter-steal; the text for two separate gems would mean a second choice.
            Assert.Equal(counter ? "quartz_steal_single" : "quartz_steal_group", w.On(() => popup.Description()!.key));
            var pixels = w.Draw();
            var take = w.On(() => popup.contextualButton!.SceneObject.GetComponent<Image>()!);
            CodeGameWindow.AssertColour(pixels, ClimbingRulesTests.PlatePixel(w, take), GemsTemplates.ConfirmButton, "the take button", 40);
        }
        w.TapOn(w.On(() => popup.contextualButton!.SceneObject));
        // Waits for the phase this call serves to end, so that the same choice is not confirmed
        // twice; a phase that stands is met again by the match loop.
        w.Within(() => w.On(() => Text(c, GemsGame.kPhase) != (counter ? GemsGame.kPhaseCounter : GemsGame.kPhaseSteal)), 120);
    }

    /// <summary>
    /// Climbs from the child's parent to the root, so it holds at any depth below the ancestor and
    /// is false for the ancestor itself.
    /// </summary>
    private static bool IsUnder(SceneObject child, SceneObject ancestor)
    {
        for (var at = child.Parent; at != null; at = at.Parent)
        {
            if (at == ancestor)
                return true;
        }
        return false;
    }
}
