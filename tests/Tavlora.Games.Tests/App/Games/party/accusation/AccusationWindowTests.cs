using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Accusation;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Accusation.AccusationFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Accusation;

/// <summary>The accusation game in the window: the person lets a timer run out, accuses by a badge and votes against two bots, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class AccusationWindowTests
{
    [Fact]
    public void The_person_shouts_once_accuses_by_a_badge_and_votes_to_the_end_and_the_carousel_and_timer_are_drawn()
    {
        var clock = new HurriedClock();
        using var window = CodeGameWindow.Start(Registered, 7, ["me", "bot1", "bot2"], ["bot1", "bot2"],
            w => Text(w.Controller, AccusationGame.kPhase) == AccusationGame.kAccuse, clock, tv: true);
        var c = window.Controller;
        // The timer counts on the hurried clock too: a turn's seconds pass in a few dozen frames.
        c.serverNow = () => clock.Now;
        var outcomes = new Dictionary<int, string>();
        var stripsSeen = 0;
        var (fullSeen, partSeen, shoutSeen, accused, votes) = (false, false, false, false, 0);
        var seenTurn = 0;
        // The turns in which the person had a vote: a bot accused the other bot (the bots pick whom to accuse at random).
        var votable = new HashSet<int>();
        for (var frame = 0; frame < 60 * 300 && window.On(() => c.GameRunning); frame++)
        {
            var (phase, accuser, turn, outcome, left) = window.On(() => (Text(c, AccusationGame.kPhase), Text(c, AccusationGame.kAccuser),
                Int(c, AccusationGame.kTurn), Text(c, AccusationGame.kOutcome), Int(c, AccusationGame.kTimeLeft)));
            if (outcome != "")
                outcomes[turn] = outcome;
            if (turn == 1 && phase == AccusationGame.kAccuse && !partSeen)
            {
                // The person's first turn runs out: the bar is full at first, part full on the way, and a shout ends it.
                if (!fullSeen && left >= AccusationGame.Seconds - 1)
                    fullSeen = BarDrawn(window, left / (float)AccusationGame.Seconds);
                else if (left is > 3 and < 11)
                    partSeen = BarDrawn(window, left / (float)AccusationGame.Seconds);
            }
            if (phase == AccusationGame.kAccuse && turn != seenTurn)
            {
                // Each turn the strip brings the accuser to the slot, marked by the arrow below.
                seenTurn = turn;
                StripShowsTheAccuserAtTheSlot(window, accuser);
                stripsSeen++;
            }
            if (turn == 1 && outcome == AccusationGame.kShout && !shoutSeen && window.On(() => Screens<Zaza_Fullscreen_Shout>().Any()))
            {
                window.Frames(5);
                var pixels = window.Draw();
                CodeGameWindow.AssertColour(pixels, new Vector2(pixels.Width * 0.1f, pixels.Height * 0.9f), AccusationTemplates.ScenePanel, "the shout scene");
                shoutSeen = true;
            }
            if (phase == AccusationGame.kAccuse && accuser == "me" && turn > 1 && !accused)
            {
                // The person accuses the first bot by tapping its badge in the target popup, open on its phone alone.
                var popup = window.On(() => Own<ZazaTargetPopUp>(c, AccusationGame.kTargets, "me"));
                window.FramesUntil(() => window.On(() => popup.IsVisible), "the target popup open for the accuser");
                Assert.All(new[] { "bot1", "bot2" }, p => Assert.False(window.On(() => Own<ZazaTargetPopUp>(c, AccusationGame.kTargets, p).IsVisible), p + "'s target popup"));
                var strip = window.On(() => (ZazaPlayerCarouselWidget)popup.Players!);
                Assert.True(window.On(() => strip.SceneObject.Transform.Parent == popup.playersHolder), "the strip sits in the popup's holder");
                var badge = window.On(() => strip.icons.Single(i => i.id == "bot1").widgetObject as ZazaAvatarWidget)!;
                window.Frames(10);
                window.TapOn(badge.clickableComponent!.SceneObject);
                window.FramesUntil(() => window.On(() => Text(c, AccusationGame.kAccused)) == "bot1", "the accusation of bot1");
                window.FramesUntil(() => !window.On(() => popup.IsVisible), "the target popup closed");
                accused = true;
                continue;
            }
            if (phase == AccusationGame.kVote && accuser != "me" && window.On(() => Text(c, AccusationGame.kAccused)) != "me"
                && !window.On(() => c.playerDatas.Single(p => p.id == "me").GetValue<bool>(AccusationGame.kVoted)))
            {
                votable.Add(turn);
                var button = window.On(() => Own<ButtonWidget>(c, AccusationGame.kAgreeButton, "me").button!.SceneObject);
                if (window.On(() => button.ActiveInHierarchy) && window.CanvasPixel(button) != null)
                {
                    // A button just shown takes a few frames to be laid out where it is drawn.
                    window.Frames(5);
                    window.TapOn(button);
                    if (window.Within(() => window.On(() => c.playerDatas.Single(p => p.id == "me").GetValue<bool>(AccusationGame.kVoted)), 60))
                        votes++;
                    continue;
                }
            }
            window.WatchTv();
            window.Frames(1);
        }

        Assert.False(window.On(() => c.GameRunning), "the match ended");
        Assert.True(fullSeen && partSeen, "the timer's bar was drawn full and part full");
        Assert.True(shoutSeen, "the shout scene was drawn");
        Assert.True(accused, "the person accused by a badge");
        Assert.Equal(3 * AccusationGame.TurnsEach, window.On(() => Int(c, AccusationGame.kTurn)));
        Assert.Equal(3 * AccusationGame.TurnsEach, stripsSeen);
        Assert.Equal(AccusationGame.kShout, outcomes[1]);
        Assert.NotEqual(AccusationGame.kShout, outcomes[4]);
        // Every turn but a shout scored exactly one point.
        var points = window.On(() => new[] { "me", "bot1", "bot2" }.Sum(p => Score(c, p)));
        Assert.Equal(outcomes.Values.Count(o => o != AccusationGame.kShout), points);
        Assert.True(votes >= 1 || votable.Count == 0, "the person voted " + votes + " times in turns " + string.Join(", ", votable) + ": " + string.Join(", ", outcomes));
        window.AssertTvNamedEveryPlayer();
    }

    [Fact]
    public void A_vote_the_person_leaves_runs_its_bar_down_and_is_settled_by_the_votes_cast_when_it_runs_out()
    {
        var clock = new HurriedClock();
        // One seat is a bot; the other is played by the test, which on its first turn to accuse accuses the bot. Then
        // the person is the only voter, and it does not vote.
        using var window = CodeGameWindow.Start(Registered, 7, ["me", "bot1", "seat2"], ["bot1"],
            w => Text(w.Controller, AccusationGame.kPhase) == AccusationGame.kAccuse, clock);
        var c = window.Controller;
        c.serverNow = () => clock.Now;
        int voteTurn = 0, early = 0;
        window.FramesUntil(() => window.On(() => Text(c, AccusationGame.kPhase) == AccusationGame.kAccuse && Text(c, AccusationGame.kAccuser) == "seat2"),
            "the other seat's turn to accuse", 60 * 300);
        window.Send(AccusationGame.AccuseAction, new Tavlora.Core.GameBox.Model.PresenterWithLastIdRpcData("seat2", AccusationGame.kBadge, "bot1"));
        window.FramesUntil(() => window.On(() => Text(c, AccusationGame.kPhase) == AccusationGame.kVote), "the vote on the accusation");
        voteTurn = window.On(() => Int(c, AccusationGame.kTurn));
        Assert.Equal(("seat2", "bot1"), window.On(() => (Text(c, AccusationGame.kAccuser), Text(c, AccusationGame.kAccused))));
        var victim = window.On(() => Text(c, AccusationGame.kAccused));
        var scoreBefore = window.On(() => Score(c, victim));
        // The bar runs down on the person's phone: drawn nearly full, then part full a few seconds later.
        window.FramesUntil(() =>
        {
            var left = window.On(() => Int(c, AccusationGame.kTimeLeft));
            return left >= AccusationGame.Seconds - 2 && BarDrawn(window, left / (float)AccusationGame.Seconds) && (early = left) > 0;
        }, "the vote's bar drawn nearly full");
        window.FramesUntil(() =>
        {
            var left = window.On(() => Int(c, AccusationGame.kTimeLeft));
            return left is > 2 and < 10 && left < early - 3 && BarDrawn(window, left / (float)AccusationGame.Seconds);
        }, "the vote's bar drawn part full");
        Assert.Equal(AccusationGame.kVote, window.On(() => Text(c, AccusationGame.kPhase)));
        // When it runs out, no vote was cast and the accused scores; the match goes on to the next turn.
        window.FramesUntil(() => window.On(() => Text(c, AccusationGame.kOutcome)) != "", "the vote settled");
        Assert.Equal(AccusationGame.kRefused, window.On(() => Text(c, AccusationGame.kOutcome)));
        Assert.Equal(scoreBefore + 1, window.On(() => Score(c, victim)));
        Assert.False(window.On(() => c.playerDatas.Single(p => p.id == "me").GetValue<bool>(AccusationGame.kVoted)), "the person did not vote");
        window.FramesUntil(() => window.On(() => !c.GameRunning || Int(c, AccusationGame.kTurn) > voteTurn), "the match going on");
    }

    // The strip on the person's phone: badges left to right in strip order, the accuser at the slot with its arrow below lit.
    private static void StripShowsTheAccuserAtTheSlot(CodeGameWindow window, string accuser)
    {
        var c = window.Controller;
        var carousel = window.On(() => Own<ZazaPlayerCarouselWidget>(c, AccusationGame.kCarousel, "me"));
        window.Frames(3);
        var icons = window.On(() => carousel.icons.ToList());
        Assert.Equal(accuser, icons[AccusationGame.Slot].id);
        var badges = icons.Select(i => (ZazaAvatarWidget)i.widgetObject).ToList();
        var centres = badges.Select(b => window.CanvasPixel(b.clickableComponent!.SceneObject)!.Value).ToList();
        Assert.True(centres.Zip(centres.Skip(1)).All(p => p.Second.X > p.First.X + 40f), "badges in strip order: " + string.Join(" ", centres));
        var pixels = window.Draw();
        for (var i = 0; i < badges.Count; i++)
        {
            CodeGameWindow.AssertColour(pixels, window.CanvasPixel(badges[i].clickableComponent!.SceneObject, new Vector2(0.08f, 0.5f))!.Value, AccusationTemplates.Badge, "badge " + i + "'s plate");
            var arrow = window.CanvasPixel(badges[i].highlitghArrowDown!)!.Value;
            Assert.True(pixels.IsNear((int)arrow.X, (int)arrow.Y, AccusationTemplates.Arrow, 24) == (i == AccusationGame.Slot),
                "badge " + i + "'s arrow below at " + arrow + " is " + pixels[(int)arrow.X, (int)arrow.Y]);
        }
    }

    // The bar filled to the fraction: the bar's colour just inside the fill, the track's just past it.
    private static bool BarDrawn(CodeGameWindow window, float fraction)
    {
        var c = window.Controller;
        var timer = window.On(() => Own<ZazaTimerWidget>(c, AccusationGame.kTimer, "me"));
        var before = window.On(() => Int(c, AccusationGame.kTimeLeft));
        var pixels = window.Draw();
        if (window.On(() => Int(c, AccusationGame.kTimeLeft)) != before)
            return false;
        var bar = timer.timerImage!.SceneObject;
        var inside = window.CanvasPixel(bar, new Vector2(Math.Max(0.02f, fraction - 0.06f), 0.5f))!.Value;
        CodeGameWindow.AssertColour(pixels, inside, AccusationTemplates.Bar, "the bar inside its fill of " + fraction);
        // The track is read clear of its rounded right end.
        if (fraction + 0.06f <= 0.94f)
            CodeGameWindow.AssertColour(pixels, window.CanvasPixel(bar, new Vector2(fraction + 0.06f, 0.5f))!.Value, AccusationTemplates.Track, "the track past the fill of " + fraction);
        return true;
    }

    /// <summary>The full screens up on the device.</summary>
    private static IEnumerable<T> Screens<T>() where T : AnimationPresenter =>
        Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>()).Where(s => !s.isDestroyed);
}
