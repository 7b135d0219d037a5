/*
 * Plays a whole match of the climbing game in a real window, with one person and three bots, and
 * checks what is drawn along the way. The single test hands PlayUntil a callback that first looks
 * at the screen, then asks Next what the person should do and carries it out with taps.
 * Announcements seen, turns played and the wish checks are kept in locals across calls and
 * asserted once the game stops running. The helpers read game state mostly through On, step frames
 * until the screen has caught up, and only then tap or compare pixels.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Climbing.ClimbingPerson;

namespace Tavlora.Games.Tests.App.Games.Cards.Climbing;

/// <summary>The climbing game in the window: the person taps its cards, the buttons and the popups; three bots play their turns.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ClimbingWindowTests
{
    private static readonly string[] Players = ["me", "b1", "b2", "b3"];

    [Fact]
    public void The_person_plays_with_three_bots_to_the_end_and_the_wish_popup_widget_and_announcements_are_drawn()
    {
        using var window = CodeGameWindow.Start(ClimbingGame.Definition, 4, Players, ["b1", "b2", "b3"], null, new HurriedClock(), tv: true);
        var combos = new ClimbingCombos();
        // Counts taps on the play button, not cards selected, so a combination of five cards adds
        // one.
        var turns = 0;
        var wished = false;
        var wishDrawn = false;
        var announced = new HashSet<string>(StringComparer.Ordinal);
        // Kept for the failure message below, where warnings and worse help explain a match that
        // stalled.
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        try
        {
        window.PlayUntil(() => window.On(() => !window.Controller.GameRunning), w =>
        {
            LookAtAnnouncements(w, announced);
            // The check is tried again on later calls until it returns true, because the wish can
            // be set in the game before the widget shows it. After that it is skipped for the rest
            // of the match.
            if (!wishDrawn && w.On(() => Int(w.Controller, ClimbingGame.kWish)) >= 2)
                wishDrawn = CheckWishWidget(w);
            var (what, card) = w.On(() => Next(w.Controller, "me", combos));
            switch (what)
            {
                case ClimbingPerson.Kind.Pass:
                    w.TapOn(Button(w, ClimbingGame.kPassButton));
                    return true;
                case ClimbingPerson.Kind.Tap:
                    var view = w.On(() => card!.GetPresenterIfHasOnTable(w.Phone.CurrentTable) as ClimbingCardPresenter);
                    // The tap point is worked out from the card's present bounds, so a card still
                    // moving would be gone from that point when the tap lands.
                    w.FramesUntil(() => w.On(() => !view!.IsGoingToTarget && !view.isAnimating), "the card at rest");
                    w.TapAt(w.WorldPixel(w.On(() => VisiblePart(w, view!))));
                    return true;
                case ClimbingPerson.Kind.Play:
                    turns++;
                    w.TapOn(Button(w, ClimbingGame.kPlayButton));
                    return true;
                case ClimbingPerson.Kind.Wish:
                    // Only the first wish checks the disabled state: the send button stays enabled
                    // after a hexagon has been pressed, so a later showing would fail that check.
                    WishThroughThePopup(w, !wished);
                    wished = true;
                    return true;
                case ClimbingPerson.Kind.Dragon:
                    var popup = w.On(() => Own<Tichu_DragonPopup>(w.Controller, ClimbingGame.kDragonPopup, "me"));
                    w.FramesUntil(() => w.On(() => popup.IsVisible), "the dragon popup");
                    w.Frames(3);
                    w.TapOn(w.On(() => popup.gameButtonPlayerA!.SceneObject));
                    return true;
                default:
                    return false;
            }
        }, "the match's end", 60 * 120);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // Rethrows the assertion's message together with the game's state and up to 15 log
            // entries. Assertions made inside the callback's helpers arrive here too; other
            // exception types pass through.
            Assert.Fail(e.Message + "\n" + window.On(() => State(window.Controller)) + "\n" + string.Join("\n", log.Entries.Where(x => x.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Take(15).Select(x => x.Message)));
        }

        Assert.True(turns >= 3, "the person played " + turns + " times");
        var (a, b, target) = window.On(() => (Int(window.Controller, ClimbingGame.kScoreA), Int(window.Controller, ClimbingGame.kScoreB), Int(window.Controller, ClimbingGame.kTarget)));
        // A finished match needs a side at or over the target and unequal scores, so level scores
        // at the target do not pass.
        Assert.True(Math.Max(a, b) >= target && a != b, a + " to " + b);
        Assert.Contains("WinTrick", announced);
        Assert.True(wished, "the person wished through the popup");
        Assert.True(wishDrawn, "the wish widget was drawn");
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>
    /// The mah jong's popup: at its first showing the send button is grey until a hexagon is pressed, then blue (and
    /// stays so); the wish sent is the hexagon's.
    /// </summary>
    private static void WishThroughThePopup(CodeGameWindow w, bool first)
    {
        var popup = w.On(() => Own<Tichu_MahjongPopup>(w.Controller, ClimbingGame.kMahjongPopup, "me"));
        // Visibility alone is not enough: the hexagons must exist before one is indexed. On a
        // timeout the message lists the popup's parts, telling a hidden popup from one with an
        // unfilled selector.
        if (!w.Within(() => w.On(() => popup.IsVisible && popup.hexagonSelector is { buttons.Count: 13 }), 600))
            Assert.Fail(w.On(() => "popup visible " + popup.IsVisible + ", selector " + popup.hexagonSelector + ", values " + string.Join(",", popup.hexagonSelector?.values ?? [])
                + ", buttons " + popup.hexagonSelector?.buttons.Count + ", in scene " + popup.hexagonSelector?.IsInScene));
        w.Frames(5);
        var send = w.On(() => popup.gameButton!.topImage!.SceneObject);
        // The face's colour is read beside its word, in the margin the label keeps off the face's edges.
        var face = new Vector2(0.035f, 0.5f);
        if (first)
        {
            // Before a choice the value is -1 and the label empty, which keeps "nothing chosen"
            // apart from every rank.
            Assert.Equal((-1, "", ComponentState.Disabled), w.On(() => (popup.selectedValue, popup.selectedLabel, popup.gameButton!.State)));
            CodeGameWindow.AssertColour(w.Draw(), w.CanvasPixel(send, face)!.Value, AppColor.GetColor(AppColorsEnum.text300), "the disabled send button", 40);
        }
        // Index 5 is the sixth hexagon and carries rank 7, the value expected in the popup here
        // and in the game's wish after sending.
        var hexagon = w.On(() => popup.hexagonSelector!.buttons[5]);
        w.TapOn(w.On(() => hexagon.SceneObject));
        w.Frames(3);
        Assert.Equal((7, "7", ComponentState.Active), w.On(() => (popup.selectedValue, popup.selectedLabel, popup.gameButton!.State)));
        CodeGameWindow.AssertColour(w.Draw(), w.CanvasPixel(send, face)!.Value, AppColor.GetColor(AppColorsEnum.blue), "the enabled send button", 40);
        w.TapOn(send);
        w.FramesUntil(() => w.On(() => !popup.IsVisible), "the popup hidden by the rules");
        Assert.Equal(7, w.On(() => Int(w.Controller, ClimbingGame.kWish)));
    }

    /// <summary>The wish widget on the person's table shows the wished rank in black on its light card.</summary>
    private static bool CheckWishWidget(CodeGameWindow w)
    {
        var widget = w.On(() => Own<WishWidgetTichu>(w.Controller, ClimbingGame.kWishWidget, "me"));
        w.Frames(3);
        var wish = w.On(() => Int(w.Controller, ClimbingGame.kWish));
        // False means "not yet": the widget still holds another number or has no label. The caller
        // then tries again instead of failing.
        if (w.On(() => widget.wishCardNumber) != wish || w.On(() => widget.PointsNumber) is not { } label)
            return false;
        Assert.Equal(WishWidgetTichu.RankText(wish), w.On(() => label.GetText()));
        var pixels = w.Draw();
        var at = w.CanvasPixel(w.On(() => label.SceneObject))!.Value;
        // Reads away from the label's middle, by 0.45 of its height, so that the card's colour is
        // compared and not the digits'.
        CodeGameWindow.AssertColour(pixels, at + new Vector2(0f, w.On(() => ((Tavlora.Engine.Canvas.RectTransform)label.SceneObject.Transform).Rect.Height) * 0.45f), ClimbingTemplates.WishCard, "the wish card", 40);
        return true;
    }

    /// <summary>Notes the announcements on screen; the first trick won is drawn: its band, and an avatar per player of the team.</summary>
    private static void LookAtAnnouncements(CodeGameWindow w, HashSet<string> seen)
    {
        // The phone's: the TV shows each announcement too, in its own layout.
        var shown = w.On(() => AnimationsUtils.Presenters(w.Controller)?.Values.OfType<TichuFullScreen>().Where(p => p.IsActiveInScene && p.display?.displayData.mainDisplay != false).ToList() ?? []);
        foreach (var screen in shown)
        {
            // Reduces a template to its bare name, so "FullScreen_WinTricky" becomes "WinTrick",
            // the name the test looks for at the end.
            var name = screen.template.Replace("FullScreen_", "", StringComparison.Ordinal) switch { "WinTricky" => "WinTrick", var other => other };
            // The name is added before the type is tested, so every announcement is noted, while
            // the drawing checks below run once, for the first trick won.
            if (!seen.Add(name) || screen is not FullScreen_WinTricky won)
                continue;
            Assert.Equal(2, w.On(() => won.avatars.Count));
            var team = w.On(() => w.Controller.GetTeam(won.teamId)!);
            // Avatars carry nicknames and the team holds ids, so each nickname is looked up first.
            // The comparison is by sequence: the avatars must stand in the team's order.
            Assert.Equal(team.playerIds, w.On(() => won.avatars.Select(a => a.nickName).ToList()).Select(n => w.Controller.playerDatas.Single(p => p.nickname == n).id));
            var pixels = w.Draw();
            CodeGameWindow.AssertColour(pixels, ClimbingRulesTests.PlatePixel(w, w.On(() => won.avatars[0].bgImage!)), team.teamColor.color, "the winning team's plate", 40);
        }
    }

    /// <summary>Where a card of the own hand shows: from its left edge to the next card's left edge (each card lies under the next), at mid-height.</summary>
    internal static Vector3 VisiblePart(CodeGameWindow w, ClimbingCardPresenter view)
    {
        // Reads presenters directly, so the turn loop calls it inside On. Cards without a collider
        // are left out of the row.
        var row = Pool(w.Controller, ClimbingGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<ClimbingCardPresenter>()
            .Where(v => v.boxCollider != null).Select(v => v.boxCollider!.Bounds).OrderBy(b => b.Center.X).ToList();
        if (view.boxCollider == null)
            return view.WorldPosition;
        var own = view.boxCollider.Bounds;
        // The margin of 0.001 keeps the card itself from being taken as its own neighbour.
        var next = row.FirstOrDefault(b => b.Center.X > own.Center.X + 0.001f);
        // With a card from 0 to 1 and the next starting at 0.3, the strip ends at 0.3 and the tap
        // falls at 0.15. A neighbour starting at 1.2, or none, leaves the whole card and gives
        // 0.5.
        var right = next == default ? own.Max.X : Math.Min(next.Min.X, own.Max.X);
        return own.Center with { X = (own.Min.X + right) / 2f };
    }

    internal static Tavlora.Engine.Scenes.SceneObject Button(CodeGameWindow window, string block) => window.On(() =>
        Own<ButtonWidget>(window.Controller, block, "me").button!.SceneObject);
}
