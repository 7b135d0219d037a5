using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.WordGuess.WordGuessFixture;

namespace Tavlora.Games.Tests.App.Games.Party.WordGuess;

/// <summary>The word guessing game between two devices over the relay on loopback, two people and two bots, to the end, the devices alike after every frame.</summary>
public sealed class WordGuessOverRelayTests
{
    [Fact]
    public void Two_people_ask_answer_and_guess_through_their_views_beside_two_bots_and_every_device_holds_the_same_game_after_every_frame()
    {
        using var match = RelayMatch.StartRules(Registered(2, 3), ["Ana", "Bo"], ["Ana", "Bo"], ["Cy", "Di"], State, tv: true);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        var once = new ActOnce();
        var acted = new List<string>();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            var phase = Text(c, WordGuessGame.kPhase);
            Action? act = null;
            if (phase == WordGuessGame.kAnswer && Text(c, WordGuessGame.kPatient) == me && Int(c, WordGuessGame.kCurrent) > 0)
            {
                // The patient answers truthfully by its block's buttons.
                var block = Own<QuestionsBlockWidget>(c, WordGuessGame.kQuestionsBlock, me);
                var answer = WordGuessGame.AnswerOf(Int(c, WordGuessGame.kWord) - 1, Int(c, WordGuessGame.kCurrent) - 1);
                act = answer switch { WordGuessGame.Yes => block.AnswerYes, WordGuessGame.No => block.AnswerNo, _ => block.AnswerMaybe };
            }
            else if (phase == WordGuessGame.kAsk && Text(c, WordGuessGame.kAsker) == me)
                act = Own<ButtonWidget>(c, WordGuessGame.AskButton(1), me).OnClicked;
            else if (phase == WordGuessGame.kGuess && Text(c, WordGuessGame.kPatient) != me && PlayerText(c, me, WordGuessGame.kGuessWord) == "")
                act = Own<ButtonWidget>(c, WordGuessGame.GuessButton(RightCandidate(c)), me).OnClicked;
            if (act == null || !once.Take(device, c, me, State(c)))
                return false;
            acted.Add(me + " " + phase);
            act();
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(3));

        // Each person was the patient once and a doctor once, and guessed right as a doctor.
        foreach (var me in ids)
        {
            Assert.Contains(me + " " + WordGuessGame.kGuess, acted);
            Assert.True(match.On(0, c => PlayerInt(c, me, WordGuessGame.kStars)) >= 2, me + " earned stars");
        }
        Assert.Contains(ids[0] + " " + WordGuessGame.kAnswer, acted);
        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.Equal(2, match.On(0, c => Int(c, WordGuessGame.kSession)));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared >= 4, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }
}
