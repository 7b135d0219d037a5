using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Election.ElectionFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>The election game in the window: the person and four bots to the end, every pick and vote of the person a tap.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ElectionWindowTests
{
    private static readonly string[] Bots = ["bot1", "bot2", "bot3", "bot4"];

    [Fact]
    public void The_person_plays_four_bots_to_the_end_by_taps_and_the_role_card_the_selection_and_the_tally_are_drawn()
    {
        using var window = CodeGameWindow.Start(Registered, 7, ["me", .. Bots], Bots, null, new HurriedClock(), tv: true);
        var c = window.Controller;
        OpenRoleCard(window);

        var nominations = 0;
        var votes = 0;
        var picks = 0;
        var tallies = 0;
        var screens = new HashSet<string>(StringComparer.Ordinal);
        // The full screens play while the rules do not rest: they are looked for on every frame.
        window.PlayUntil(() => { ScreensDrawn(window, screens); return window.On(() => !c.GameRunning); }, w =>
        {
            var phase = w.On(() => Text(c, ElectionGame.kPhase));
            var president = w.On(() => Text(c, ElectionGame.kPresident));
            var chancellor = w.On(() => Text(c, ElectionGame.kChancellor));
            var yes = w.On(() => List(c, ElectionGame.kVotesYes));
            var no = w.On(() => List(c, ElectionGame.kVotesNo));
            if (w.On(() => List(c, ElectionGame.kDead)).Contains("me"))
                return false;
            if (phase is ElectionGame.kNominate or ElectionGame.kExecute && president == "me")
            {
                var block = phase == ElectionGame.kNominate ? ElectionGame.kNominateSelect : ElectionGame.kExecuteSelect;
                var select = w.On(() => Own<PlayerSelectWidget>(c, block, "me"));
                if (w.On(() => !select.IsVisible))
                    return false;
                var button = w.On(() => SelectionDrawn(w, select, phase == ElectionGame.kNominate));
                w.TapOn(button.SceneObject);
                nominations++;
                return true;
            }
            if (phase == ElectionGame.kVote && !yes.Contains("me") && !no.Contains("me"))
            {
                // The rules wait for the person alone once the others voted: the votes so far are looked at.
                var others = w.On(() => c.playerDatas.Count(p => p.id != "me" && !List(c, ElectionGame.kDead).Contains(p.id!)));
                if (yes.Count + no.Count < others)
                    return false;
                tallies += TallyDrawn(w, Tally(yes, no)) ? 1 : 0;
                var vote = w.On(() => Own<ButtonWidget>(c, votes % 3 == 2 ? ElectionGame.kVoteNo : ElectionGame.kVoteYes, "me"));
                if (w.On(() => vote.button is not { SceneObject.ActiveInHierarchy: true }))
                    return false;
                w.TapOn(vote.button!.SceneObject);
                votes++;
                return true;
            }
            if ((phase == ElectionGame.kDiscard && president == "me") || (phase == ElectionGame.kEnact && chancellor == "me"))
            {
                // The finished vote stays up while the person holds the policies.
                if (phase == ElectionGame.kDiscard)
                    tallies += TallyDrawn(w, Tally(yes, no)) ? 1 : 0;
                var hand = w.On(() => Own<PolicyHandWidget>(c, ElectionGame.kHandWidget, "me"));
                if (w.On(() => hand.Hand.Length == 0 || hand.cards[0] is not { SceneObject.ActiveInHierarchy: true }))
                    return false;
                w.TapOn(hand.cards[0].SceneObject);
                picks++;
                return true;
            }
            return false;
        }, "the match's end");

        Assert.True(nominations >= 1 && votes >= 3, "the person nominated " + nominations + " times and voted " + votes + " times");
        Assert.True(tallies >= 3, "tallies looked at: " + tallies);
        Assert.Superset(new HashSet<string>([nameof(DvBnnTransitionPresenter), nameof(Dv_InfoBanner)]), screens);
        var (winner, scores, fascists) = window.On(() => (Text(c, ElectionGame.kWinner), c.playerDatas.ToDictionary(p => p.id!, p => PlayerText(c, p.id!, ElectionGame.kScore)), List(c, ElectionGame.kFascists)));
        Assert.Contains(winner, new[] { "majority", "minority" });
        // The winners are the winning party's members, everyone else lost.
        Assert.All(scores, s => Assert.Equal(fascists.Contains(s.Key) == (winner == "minority") ? "1" : "0", s.Value));
        window.AssertTvNamedEveryPlayer();
    }

    // A transition or banner up on the phone is drawn over the table: the grid's green, the jaws' yellow, the banner's
    // plate with its candidates or its power icon. Each kind is looked at once.
    // The full screens show up to about a fifth darker than their templates' colours.
    private const int Dim = 60;

    private static void ScreensDrawn(CodeGameWindow window, HashSet<string> seen)
    {
        var c = window.Controller;
        var up = window.ShownOnPhone<AnimationPresenter>(p => p.isSetup && !p.isCleanedUp && !seen.Contains(p.GetType().Name));
        foreach (var screen in up)
        {
            window.Frames(3);
            if (window.On(() => !screen.IsActiveInScene || screen.isCleanedUp))
                continue;
            var pixels = window.Draw();
            switch (screen)
            {
                case DvBnnTransitionPresenter grid:
                    CodeGameWindow.AssertColour(pixels, Pixel(window, grid.gridHolder!.SceneObject, new Vector2(0.1f, 0.1f)), ElectionNewsTemplates.Grid, "the grid wipe", Dim);
                    Assert.Equal(new Vector4(0.01f, 0.4f, 0f, 0f), grid.gridHolder.Material!.GetVector(DvBnnTransitionPresenter.kPos04));
                    // The jaws close over the grid, meeting in the middle, and open again before the wipe ends.
                    if (!JawsShut(window, grid.jawsHolder!))
                        continue;
                    CodeGameWindow.AssertColour(window.Draw(), Pixel(window, grid.jawsHolder!.SceneObject, new Vector2(0.5f, 0.5f)), ElectionNewsTemplates.Jaws, "the wipe's shut jaws", Dim);
                    break;
                case Dv_GenericTransition jaws:
                    if (!JawsShut(window, jaws.jawsImage!))
                        continue;
                    CodeGameWindow.AssertColour(window.Draw(), Pixel(window, jaws.jawsImage!.SceneObject, new Vector2(0.5f, 0.5f)), ElectionNewsTemplates.Jaws, "the shut jaws", Dim);
                    break;
                case Dv_InfoBanner banner:
                    var (president, chancellor) = window.On(() => (Text(c, ElectionGame.kPresident), Text(c, ElectionGame.kChancellor)));
                    Assert.Equal(banner.candidatesMode, banner.candidates!.ActiveSelf);
                    Assert.NotEqual(banner.candidatesMode, banner.powerIcon!.SceneObject.ActiveSelf);
                    if (banner.candidatesMode)
                        Assert.Equal((president, chancellor), (banner.presidentId, banner.chancellorId));
                    else
                        CodeGameWindow.AssertColour(pixels, Pixel(window, banner.powerIcon.SceneObject, new Vector2(0.5f, 0.5f)), ElectionNewsTemplates.PowerPlate, "the power icon", Dim);
                    CodeGameWindow.AssertColour(pixels, Pixel(window, banner.SceneObject, new Vector2(0.5f, 0.358f)), ElectionNewsTemplates.BannerPlate, "the banner's plate", Dim);
                    break;
                default:
                    continue;
            }
            seen.Add(screen.GetType().Name);
        }
    }

    // Waits for a screen's jaws to shut (false when the screen went before they did).
    private static bool JawsShut(CodeGameWindow window, Image jaws)
    {
        for (var i = 0; i < 600; i++)
        {
            if (window.On(() => jaws.IsDestroyed || !jaws.SceneObject.ActiveInHierarchy))
                return false;
            if (window.On(() => jaws.Material?.GetFloat(Dv_GenericTransition.kCompletion) ?? 0f) >= Dv_GenericTransition.kClosed * 0.999f)
                return true;
            window.Frames(1);
        }
        return false;
    }

    // The tab taps the card open; the stamp of the person's role shows, and only the person's card is on screen.
    private static void OpenRoleCard(CodeGameWindow window)
    {
        var c = window.Controller;
        var card = window.On(() => Own<RoleDisplayWidget>(c, ElectionGame.kRoleCard, "me"));
        window.FramesUntil(() => window.On(() => !string.IsNullOrEmpty(card.morvathId) && card.tabButton != null), "the role card bound");
        window.TapOn(card.tabButton!.SceneObject);
        window.FramesUntil(() => card.isExpanded, "the role card open", 600);
        window.Frames(10);
        var role = window.On(() => PlayerText(c, "me", ElectionGame.kRole));
        var stamp = role switch { "leader" => 2, "minority" => 1, _ => 0 };
        var pixels = window.Draw();
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(card.roleIcon!.SceneObject)!.Value, ElectionTemplates.StampColours[stamp], "the " + role + " stamp");
        Assert.False(RoleDisplayWidget.openingForTheFirstTime);
        Assert.All(window.On(() => Views<RoleDisplayWidget>(c, ElectionGame.kRoleCard)).Where(v => v.Owner != "me"),
            v => Assert.False(v.SceneObject.ActiveInHierarchy, "the role card of " + v.Owner + " is on the person's screen"));
        // Closed again, so that it covers nothing.
        window.TapOn(card.tabButton.SceneObject);
        window.FramesUntil(() => !card.isExpanded, "the role card closed", 600);
    }

    // The person's own button is absent; every living other player has one, white while it can be picked and grey
    // while it cannot; the first pickable one is given back.
    private static DrovanicChancelerComponent SelectionDrawn(CodeGameWindow window, PlayerSelectWidget select, bool nominating)
    {
        var c = window.Controller;
        window.Frames(5);
        var dead = List(c, ElectionGame.kDead);
        var ineligible = nominating ? List(c, ElectionGame.kIneligible) : [];
        Assert.Equal(c.playerDatas.Select(p => p.id).Where(id => id != "me"), select.playerButtons.Select(b => b.id));
        var pixels = window.Draw();
        foreach (var button in select.playerButtons)
        {
            var disabled = dead.Contains(button.id) || ineligible.Contains(button.id);
            // A pointer resting over a button leaves it hovered: not active, so grey as well.
            Assert.Equal(disabled, button.State == ComponentState.Disabled);
            Assert.Equal(dead.Contains(button.id), button.isDead);
            var frame = FrameEdge(window, button.SceneObject);
            CodeGameWindow.AssertColour(pixels, frame, button.State == ComponentState.Active ? Color.White : DrovanicChancelerComponent.Grey, "the frame of " + button.id + " " + button.State, 40);
        }
        return select.playerButtons.First(b => b.State == ComponentState.Active);
    }

    // A point on a button's frame: just inside its left edge, halfway up.
    private static Vector2 FrameEdge(CodeGameWindow window, SceneObject button) => Pixel(window, button, new Vector2(0.035f, 0.5f));

    /// <summary>The phone pixel (y down) over a point of a canvas element, given as fractions of its rectangle from its bottom left.</summary>
    internal static Vector2 Pixel(CodeGameWindow window, SceneObject element, Vector2 fraction)
    {
        var rect = (Engine.Canvas.RectTransform)element.Transform;
        var canvas = element.GetComponentInParent<Engine.Canvas.Canvas>()!;
        var bounds = rect.CanvasBounds();
        var point = new Vector2(bounds.X + bounds.Width * fraction.X, bounds.Y + bounds.Height * fraction.Y);
        if (!canvas.IsWorldSpace)
            return canvas.CanvasToPixels(new Rect(point.X, point.Y, 0f, 0f)).Position;
        return window.WorldPixel(canvas.CanvasToWorld(point));
    }

    private static string Tally(List<string> yes, List<string> no) => string.Join(",", yes) + "|" + string.Join(",", no);

    // One of the person's own pickers lies over the tally.
    private static bool Covered(CodeGameWindow window)
    {
        var c = window.Controller;
        return window.On(() => Own<PlayerSelectWidget>(c, ElectionGame.kNominateSelect, "me").IsVisible || Own<PlayerSelectWidget>(c, ElectionGame.kExecuteSelect, "me").IsVisible);
    }

    // The bars split where the votes do, the headers give the cut percentages, and each voter's card lies in its
    // row; looked at once the bars have moved, while the same finished vote is still up and nothing covers it.
    private static bool TallyDrawn(CodeGameWindow window, string tally)
    {
        var c = window.Controller;
        var polls = window.On(() => Own<ElectionPollsWidget>(c, ElectionGame.kPolls, "me"));
        window.Frames(40);
        var (yesList, noList) = window.On(() => (List(c, ElectionGame.kVotesYes), List(c, ElectionGame.kVotesNo)));
        if (Tally(yesList, noList) != tally || window.On(() => !polls.IsVisible || !c.GameRunning) || Covered(window))
            return false;
        var (yes, no) = (yesList.Count, noList.Count);
        Assert.Equal((yes, no), window.On(() => (polls.positiveVotes, polls.negativeVotes)));
        var (p, n) = polls.Percentages();
        Assert.Equal(p, window.On(() => polls.positiveHeader!.GetText()));
        Assert.Equal(n, window.On(() => polls.negativeHeader!.GetText()));
        var share = (float)yes / (yes + no);
        var pixels = window.Draw();
        var bar = polls.positiveProgress!.SceneObject.Parent!;
        CodeGameWindow.AssertColour(pixels, Pixel(window, bar, new Vector2(0.05f, 0.78f)), ElectionTemplates.Yes, "the yes bar's start", 40);
        CodeGameWindow.AssertColour(pixels, Pixel(window, bar, new Vector2(0.95f, 0.78f)), ElectionTemplates.No, "the no bar's end", 40);
        if (share is >= 0.2f and <= 0.8f)
        {
            CodeGameWindow.AssertColour(pixels, Pixel(window, bar, new Vector2(share - 0.06f, 0.78f)), ElectionTemplates.Yes, "the yes bar up to " + p, 40);
            CodeGameWindow.AssertColour(pixels, Pixel(window, bar, new Vector2(share + 0.06f, 0.78f)), ElectionTemplates.No, "the no bar from " + p, 40);
        }
        var rows = window.On(() => (polls.positiveVotesContainer!.SceneObject.Children.Count(o => o.ActiveSelf), polls.negativeVotesContainer!.SceneObject.Children.Count(o => o.ActiveSelf)));
        Assert.Equal((yes, no), rows);
        return true;
    }
}
