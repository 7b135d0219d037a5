using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Couples;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.Tests.App.Games.Party.Couples.CouplesFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Couples;

/// <summary>
/// The couples quiz in the window: the person and a bot partner against a couple of bots, answers and the reveal's end
/// tapped, to the end, with the TV beside the phone naming every player; the transition between the answers and each
/// reveal is seen, drawn while its jaw is shut.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class CouplesWindowTests
{
    [Fact]
    public void The_person_answers_every_question_by_taps_and_ends_each_reveal_and_the_rows_badges_dots_pattern_and_transitions_are_drawn()
    {
        using var window = CodeGameWindow.Start(Registered, 5, ["me", "b1", "b2", "b3"], ["b1", "b2", "b3"], null, new HurriedClock(), tv: true);
        var c = window.Controller;
        CouplesRulesTests.Hurry();
        var couples = window.On(() => CouplesFixture.Couples(c));
        Assert.Equal(["me", "b2"], couples[0].playerIds);
        // The partners carry names as long as a newcomer's, which the reveal's card shows whole.
        window.On(() =>
        {
            foreach (var player in c.playerDatas)
                player.nickname = LongNames[player.id];
            // The TV's couples and its announcement wrote the partners' names as the couples were dealt, before these
            // names were given: they write them anew, as in a match whose players bore them from the start.
            foreach (var plate in Enumerable.Range(1, CouplesGame.MaxCouples).SelectMany(k => Views<BaseCoupleWidget>(c, CouplesGame.kTvCouple + k)))
                plate.TeamId = plate.TeamId;
            foreach (var announcement in Views<TvAnnouncement>(c, CouplesGame.kAnnouncement))
                announcement.HeadingPlayerId = announcement.HeadingPlayerId;
            return true;
        });

        // The badges on the person's table: its own couple's on the accent colour, the other's on the base one, the
        // badges of couples that do not play hidden.
        window.FramesUntil(() => window.Resting && window.On(() => Text(c, CouplesGame.kAnswering)) == "True", "the first question", 600);
        window.Frames(5);
        var pixels = window.Draw();
        var icons = Enumerable.Range(1, CouplesGame.MaxCouples).Select(k => window.On(() => Own<CoupleIcon>(c, CouplesGame.kIcon + k, "me"))).ToList();
        CodeGameWindow.AssertColour(pixels, Edge(window, icons[0]), CouplesTemplates.IconAccent, "the person's couple's badge");
        CodeGameWindow.AssertColour(pixels, Edge(window, icons[1]), CouplesTemplates.IconBase, "the other couple's badge");
        // Both couples start level, first.
        Assert.Equal(1.AddLocalizedOrdinal().value, window.On(() => icons[1].rank!.GetText()));
        Assert.Equal(new LocalizedString(CouplesGame.Nicknames[1]).value, window.On(() => icons[1].nickname!.GetText()));
        Assert.False(window.On(() => icons[2].content!.ActiveSelf), "a third couple's badge shows with two couples");

        // The background's pattern: six square cells across the phone, a heart in the middle of each; the row under
        // the badges is clear of the views.
        var background = window.On(() => Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<VovBgController>()).Single(b => !b.IsDestroyed && b.GetComponentInParent<GameDisplayController>() == window.Phone));
        Assert.Equal(6, window.On(() => background.patternColumns));
        var cell = new Vector2(1f / 6f, 1f / CouplesTemplates.PatternRows);
        CodeGameWindow.AssertColour(pixels, window.On(() => window.CanvasPixel(background.pattern!.SceneObject, new Vector2(2.5f * cell.X, 1f - 3.5f * cell.Y))!.Value),
            CouplesTemplates.PatternHeart, "a heart of the pattern");
        CodeGameWindow.AssertColour(pixels, window.On(() => window.CanvasPixel(background.pattern!.SceneObject, new Vector2(3f * cell.X, 1f - 4f * cell.Y))!.Value),
            CouplesTemplates.PatternGround, "the pattern's ground between its hearts");

        // The answer buttons draw the unselected face of the question's kind; the track's bar is drawn and both
        // couples stand on its first step.
        var select = window.On(() => Own<CoupleSelect>(c, CouplesGame.kMyselfButton, "me"));
        var face = window.On(() => select.CurrentGradients.Off);
        Assert.Equal(window.On(() => (Int(c, CouplesGame.kDouble) == 1, Int(c, CouplesGame.kDangerous) == 1)), window.On(() => (select.isSpecial, select.isSpicy)));
        CodeGameWindow.AssertColour(pixels, window.On(() => window.CanvasPixel(select.offState!.SceneObject, new Vector2(0.985f, 0.5f))!.Value),
            Color.Lerp(face.Keys[0].Color, face.Keys[1].Color, 0.5f), "the middle of the button's gradient face");
        var track = window.On(() => Own<CoupleProgression>(c, CouplesGame.kTrack, "me"));
        CodeGameWindow.AssertColour(pixels, window.On(() => window.CanvasPixel(track.bar!.SceneObject, new Vector2(0.3f, 0.5f))!.Value), CouplesTemplates.TrackBar, "the track's bar");
        Assert.Equal(2, window.On(() => track.progression[0].containedCouplesData.Count));

        var revealsEnded = 0;
        var rowsChecked = 0;
        var dragged = false;
        var taps = 0;
        VovResultsAnimation? ending = null;
        var endingSince = 0;
        var covers = new HashSet<VOV_transition>();
        var coversDrawn = 0;
        for (var frame = 0; frame < 60 * 600 && window.On(() => c.GameRunning); frame++)
        {
            window.WatchTv();
            // Between the answers and the reveal the transition covers the phone; it plays at a person's pace (the
            // person's answer slows the clock, the reveal hurries it again), so its shut jaw is seen on a loaded machine too.
            var cover = window.On(() => Transitions().FirstOrDefault());
            if (cover != null)
            {
                if (covers.Add(cover))
                    Assert.Empty(window.On(PhoneReveals));
                if (coversDrawn < covers.Count && window.On(() => cover.jaw >= 1f))
                {
                    var drawn = window.Draw();
                    CodeGameWindow.AssertColour(drawn, window.On(() => window.CanvasPixel(cover.image!.SceneObject, new Vector2(0.5f, 0.5f))!.Value),
                        CouplesTemplates.TransitionPlate, "the transition's picture mid-play", 30);
                    var (jaw, offset, material) = window.On(() => (cover.jaw, cover.offset, cover.material!));
                    Assert.InRange(offset, VOV_transition.kClosing, 1f - VOV_transition.kClosing);
                    Assert.Equal((jaw, offset), window.On(() => (material.GetFloat(VOV_transition.kJaw), material.GetFloat(VOV_transition.kOffset))));
                    coversDrawn++;
                }
                window.Frames(1);
                continue;
            }
            var reveal = window.On(() => PhoneReveals().FirstOrDefault());
            if (reveal != null)
            {
                window.On(() => Tavlora.Engine.Loop.MainLoop.Current!.Time.TimeScale = 4f);
                if (!window.On(() => reveal.isDone))
                {
                    // Before every couple is revealed the end button does nothing.
                    if (window.On(() => reveal.couplesResults.Count > 0 && reveal.reveal != null) && ending != reveal)
                    {
                        window.On(() =>
                        {
                            reveal.ClickAction();
                            return true;
                        });
                        Assert.False(window.On(() => reveal.isCleanedUp || reveal.isDestroyed), "the reveal ended before every couple was revealed");
                    }
                    window.Frames(1);
                    continue;
                }
                if (ending != reveal)
                {
                    ending = reveal;
                    endingSince = frame;
                    RowDrawn(window, reveal, reveal.couplesResults.Count - 1);
                    rowsChecked++;
                    if (!dragged)
                    {
                        // A drag to the left end puts the first couple in view and lights its dot.
                        dragged = true;
                        var scroll = window.On(() => window.CanvasPixel(reveal.scroll!.SceneObject)!.Value);
                        DragPixels(window, scroll - new Vector2(170f, 0f), scroll + new Vector2(175f, 0f));
                        window.FramesUntil(() => window.On(() => reveal.scrollIndex == 0 && reveal.currentDot == reveal.indexDots[0]
                            && reveal.indexDots[0].Color.A > 0.95f && reveal.indexDots[1].Color.A < 0.55f), "the first couple in view, its dot lit and the other dim");
                        RowDrawn(window, reveal, 0);
                    }
                    window.TapOn(window.On(() => reveal.action!.SceneObject));
                    taps++;
                }
                else if (frame - endingSince > 60)
                {
                    // A tap lost on a loaded machine is made again.
                    endingSince = frame;
                    window.TapOn(window.On(() => reveal.action!.SceneObject));
                }
                continue;
            }
            if (ending != null)
            {
                revealsEnded++;
                ending = null;
            }
            if (window.Resting && window.On(() => Text(c, CouplesGame.kAnswering) == "True" && PlayerText(c, "me", CouplesGame.kAnswered) == "False"))
            {
                var round = window.On(() => Int(c, CouplesGame.kRound));
                var button = round % 2 == 0 ? CouplesGame.kMyselfButton : CouplesGame.kYouButton;
                // The transition that follows the answers plays at a person's pace: the clock slows before the answer,
                // or on a loaded machine a hurried transition could come and go within the frames the tap takes.
                window.On(() => Tavlora.Engine.Loop.MainLoop.Current!.Time.TimeScale = 1f);
                window.TapOn(window.On(() => Own<CoupleSelect>(c, button, "me").click!.SceneObject));
                window.Frames(5);
                continue;
            }
            window.Frames(1);
        }

        Assert.False(window.On(() => c.GameRunning), "the match ended");
        // Every couple ends on the step of its points, on the tables and on the TV.
        foreach (var team in couples)
        {
            var step = Math.Clamp(window.On(() => Points(c, team.id)), 1, CouplesGame.MaxPoints) - 1;
            Assert.True(window.On(() => track.progression[step].ContainsCouple(team)), team.id + " on step " + (step + 1));
            Assert.True(window.On(() => Views<CoupleProgression>(c, CouplesGame.kTvTrack).Single().progression[step].ContainsCouple(team)), team.id + " on the TV's step " + (step + 1));
        }
        var rounds = window.On(() => Int(c, CouplesGame.kRound));
        Assert.InRange(rounds, 1, CouplesGame.Questions);
        Assert.True(revealsEnded + (ending != null ? 1 : 0) >= rounds && taps >= rounds, "every reveal was ended by a tap: " + revealsEnded + " of " + rounds);
        Assert.Equal(rounds, rowsChecked);
        Assert.True(covers.Count >= rounds && coversDrawn >= 1, "transitions seen: " + covers.Count + ", drawn shut: " + coversDrawn + ", of " + rounds);
        var points = couples.Select(t => window.On(() => Points(c, t.id))).ToArray();
        Assert.True(rounds == CouplesGame.Questions || points.Max() == CouplesGame.MaxPoints, "the match ended early at " + string.Join(", ", points));
        Assert.Equal(points[0] >= points[1] ? couples[0].id : couples[1].id, window.On(() => Text(c, CouplesGame.kWinner)));
        window.AssertTvNamedEveryPlayer();
    }

    // The reveals on the phone; the TV plays its own beside them.
    private static List<VovResultsAnimation> PhoneReveals() => [.. Reveals().Where(r => r.display?.displayData.mainDisplay == true)];

    // The row's plate shows the positive look for an agreement and the negative one otherwise, read once the row has
    // come to rest: the reveal ends before the last row's arrows settle, and their bursts fly over the plate.
    private static void RowDrawn(CodeGameWindow window, VovResultsAnimation reveal, int index)
    {
        var row = window.On(() => reveal.couplesResults[index]);
        window.FramesUntil(() => window.On(() => AtRest(row)), "row " + index + " at rest");
        var positive = window.On(() => row.isPositive);
        Assert.Equal(VovResolutionComponent.Agree(window.On(() => row.myAnswer), window.On(() => row.yourAnswer)), positive);
        var at = window.On(() => window.CanvasPixel(row.resultPlate!.SceneObject)!.Value);
        var shot = window.Draw();
        CodeGameWindow.AssertColour(shot, at, positive ? CouplesTemplates.Positive : CouplesTemplates.Negative, "row " + index + "'s plate", 30);
        // Both partners' names, under their avatars and in their colours at the foot of the card, lie inside its
        // plate; the white ones under the avatars read whole.
        var plate = window.Area(window.On(() => row.resultPlate!.SceneObject));
        var (first, second) = window.On(() => (row.couple!.playerIds[0], row.couple.playerIds[1]));
        foreach (var (label, id, read) in window.On(() => new[] { (row.myselfNickname!, first, true), (row.youNickname!, second, true), (row.myselfNickname2!, first, false), (row.youNickname2!, second, false) }))
        {
            var area = window.Area(window.On(() => label.SceneObject));
            Assert.True(area.X >= plate.X && area.Right <= plate.Right && area.Y >= plate.Y && area.Bottom <= plate.Bottom, $"row {index}'s {label.SceneObject.Name} at {area} lies past its card {plate}");
            if (read && ScreenText.ReadLine(shot, area, grey: true) is var shown && !ScreenText.Holds(shown, LongNames[id]))
                Assert.Fail($"row {index}'s {label.SceneObject.Name} reads \"{shown.Trim()}\", not \"{LongNames[id]}\"");
        }
    }

    private static readonly Dictionary<string, string> LongNames = new(StringComparer.Ordinal)
    {
        ["me"] = "Jogador 2077", ["b1"] = "Jogadora 4301", ["b2"] = "Jogador 6719", ["b3"] = "Jogadora 5512",
    };

    // The row's look has played out, both arrows stand on their marks and no burst's particle is left.
    private static bool AtRest(VovResolutionComponent row) =>
        row.mainAnimation is not { NormalizedTime: < 1f } && row.myselfEndedLeft != null && row.youEndedLeft != null
        && new[] { row.burstLeft, row.burstRight, row.scoreBurst }.All(burst => burst?.emitter is not { ParticleCount: > 0 });

    // A point of the badge's background above its nickname, clear of its texts and avatars.
    private static Vector2 Edge(CodeGameWindow window, CoupleIcon icon) => window.On(() => window.CanvasPixel(icon.BG!.SceneObject, new Vector2(0.6f, 0.93f))!.Value);

    private static void DragPixels(CodeGameWindow window, Vector2 from, Vector2 to)
    {
        static Vector3 Local(Vector2 pixel) => new((pixel.X - 187.5f) / CodeGameWindow.PixelsPerUnit, 0f, (406f - pixel.Y) / CodeGameWindow.PixelsPerUnit);
        window.Drag(Local(from), Local(to), holdFrames: 5);
    }
}
