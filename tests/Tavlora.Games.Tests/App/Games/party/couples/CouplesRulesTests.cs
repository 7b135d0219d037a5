/*
 * Plays an eight-round match on one device and checks, round by round, that the scores a reveal
 * shows are the ones the match then stores. The test method drives the rounds in a fixed order:
 * open answers, four taps, a finished reveal, a click on it, then the stored points. Answer sends
 * each tap in a player's name and waits for it to land, comparing the fixture's State text to
 * prove that a refused tap changed nothing. Hurry acts on the current loop, so it is called once
 * the window has started.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Games.App.Games.Party.Couples;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Couples.CouplesFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Couples;

/// <summary>The couples quiz's rules on one device, every partner's answer sent as the person would tap it.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class CouplesRulesTests
{
    private const string M = VovResolutionComponent.kMyself;
    private const string Y = VovResolutionComponent.kYou;

    [Fact]
    public void Eight_questions_are_scored_as_each_reveal_shows_and_the_highest_couple_wins()
    {
        using var window = CodeGameWindow.Start(Registered, 11, ["me", "p2", "p3", "p4"], [], null, new HurriedClock());
        var c = window.Controller;
        Hurry();
        // The couples are the teams as their records list them: me with p3, p2 with p4.
        var couples = window.On(() => CouplesFixture.Couples(c));
        Assert.Equal(["me", "p3"], couples[0].playerIds);
        Assert.Equal("p3", window.On(() => PlayerText(c, "me", CouplesGame.kPartner)));
        // The teams' own first and second values must keep the order of playerIds, because the
        // answers below are paired by that order.
        Assert.Equal("me,p3 p2,p4", string.Join(" ", couples.Select(t => window.On(() => c.GetTeam(t.id)!.GetValue<string>(CouplesGame.kFirst) + "," + c.GetTeam(t.id)!.GetValue<string>(CouplesGame.kSecond)))));
        // Mirror counts couples from one and Nicknames from zero, so the second couple is 2 in one
        // and 1 in the other.
        Assert.Equal(CouplesGame.Nicknames[1], window.On(() => Text(c, CouplesGame.Mirror(CouplesGame.kCoupleNick, 2))));

        // Each round: the first couple's two answers, the second couple's.
        string[][] rounds =
        [
            [M, Y, M, M], [Y, M, Y, Y], [M, M, Y, M], [Y, Y, M, Y],
            [M, Y, Y, M], [M, Y, M, M], [Y, M, Y, Y], [M, Y, M, Y],
        ];
        // Add returns false for a key already in the set, which makes a repeated question fail in
        // its own round.
        var asked = new HashSet<string>(StringComparer.Ordinal);
        for (var r = 0; r < rounds.Length; r++)
        {
            Assert.True(window.On(() => Text(c, CouplesGame.kAnswering)) == "True", "round " + (r + 1) + " opens its answers");
            var (question, dangerous, isDouble) = window.On(() => (Text(c, CouplesGame.kQuestion), Int(c, CouplesGame.kDangerous) == 1, Int(c, CouplesGame.kDouble) == 1));
            Assert.True(asked.Add(question), "question " + question + " asked twice");
            // Single throws unless exactly one pool entry has the key, so this lookup also proves
            // the key is unique.
            var flags = CouplesGame.Pool.Single(q => q.Key == question);
            Assert.Equal((flags.Dangerous, flags.Double), (dangerous, isDouble));
            // Read before any tap, since the expected scores are worked out from the points the
            // round started with.
            var before = couples.Select(t => window.On(() => Points(c, t.id))).ToArray();
            Answer(window, "me", rounds[r][0]);
            // A second answer is refused.
            Answer(window, "me", rounds[r][0] == M ? Y : M, refused: true);
            Answer(window, "p3", rounds[r][1]);
            Answer(window, "p2", rounds[r][2]);
            // The fourth answer completes the round, so only its arrival is awaited, and the
            // reveal is then caught while it is up.
            Answer(window, "p4", rounds[r][3], settle: false);

            // The reveal's rows end on the numbers the rules then store.
            window.FramesUntil(() => window.On(() => Reveals().Any(s => s.isDone)), "reveal " + (r + 1) + " done", 60 * 60);
            var reveal = window.On(() => Reveals().Single());
            var expected = new[]
            {
                VovResolutionComponent.NextScore(before[0], VovResolutionComponent.Agree(rounds[r][0], rounds[r][1]), dangerous, isDouble),
                VovResolutionComponent.NextScore(before[1], VovResolutionComponent.Agree(rounds[r][2], rounds[r][3]), dangerous, isDouble),
            };
            // The row texts are polled for up to 600 frames, so a score still on its way when
            // isDone turns true is accepted.
            window.FramesUntil(() => window.On(() => reveal.couplesResults.Select(row => row.ShownScore).SequenceEqual(expected.Select(e => e.ToString(System.Globalization.CultureInfo.InvariantCulture)))),
                "the rows' scores of round " + (r + 1), 600);
            window.On(() =>
            {
                reveal.ClickAction();
                return true;
            });
            // Rounds count from one while r counts from zero: after r = 0 the wait is for round 2.
            // The last pass, r = 7, can end through either of the two stop conditions instead of a
            // round 9.
            window.FramesUntil(() => window.On(() => Int(c, CouplesGame.kRound) == r + 2 || !c.GameRunning || Text(c, CouplesGame.kRunning) == "False"), "round " + (r + 1) + " scored", 600);
            window.Settle();
            Assert.Equal(expected, couples.Select(t => window.On(() => Points(c, t.id))).ToArray());
            // The couples' values are whole numbers in the match's state, never fractions.
            Assert.All(couples, t => Assert.IsType<int>(window.On(() => c.GetTeam(t.id)!.GetValue(CouplesGame.kPoints))));
            // The badges' values follow the couples'.
            Assert.Equal(expected[1], window.On(() => Int(c, CouplesGame.Mirror(CouplesGame.kPoints, 2))));
            // A tie ranks the first couple first: 5 against 5 gives rank 1.
            Assert.Equal(expected[0] >= expected[1] ? 1 : 2, window.On(() => Int(c, CouplesGame.Mirror(CouplesGame.kRank, 1))));
            Assert.Equal(expected[0], window.On(() => c.GetPlayer("p3")!.GetValue<int>(CouplesGame.kScore)));
        }
        window.FramesUntil(() => !c.GameRunning, "the match's end");
        var points = couples.Select(t => window.On(() => Points(c, t.id))).ToArray();
        // The winner follows the same tie rule, so equal points name the first couple.
        Assert.Equal(points[0] >= points[1] ? couples[0].id : couples[1].id, window.On(() => Text(c, CouplesGame.kWinner)));
    }

    /// <summary>The reveals play four times faster than a person sees them.</summary>
    internal static void Hurry() => Tavlora.Engine.Loop.MainLoop.Current!.Time.TimeScale = 4f;

    // Sends a player's answer as its button would; a refused one leaves the match as it was.
    private static void Answer(CodeGameWindow window, string player, string answer, bool refused = false, bool settle = true)
    {
        var c = window.Controller;
        var before = window.On(() => State(c));
        // Counted before sending, so the wait below cannot miss a move delivered at once. Refused
        // taps must raise the count too, or that wait would fail.
        var moves = window.Moves;
        var button = answer == VovResolutionComponent.kMyself ? CouplesGame.kMyselfButton : CouplesGame.kYouButton;
        using (c.Activate())
            c.rpcHandler!.SendPlayerAction(Action(button), new PresenterRpcData { playerId = player, presenterTitle = button });
        window.FramesUntil(() => window.Moves > moves, "the answer delivered");
        // A refused tap gives no new value to wait for, so without settling it gets ten frames in
        // which a wrong change could appear.
        if (settle)
            window.Settle();
        else if (refused)
            window.Frames(10);
        else
            window.FramesUntil(() => window.On(() => PlayerText(c, player, CouplesGame.kAnswer)) == answer, player + "'s answer applied", 300);
        if (refused)
            Assert.Equal(before, window.On(() => State(c)));
        else
            Assert.Equal(answer, window.On(() => PlayerText(c, player, CouplesGame.kAnswer)));
    }
}
