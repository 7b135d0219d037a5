using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.WordGuess.WordGuessFixture;

namespace Tavlora.Games.Tests.App.Games.Party.WordGuess;

/// <summary>
/// The word guessing game in the window against two bots, to the end: the person answers as the patient by taps on
/// its questions block, then asks and guesses as a doctor by taps on the choice popups; the block and the word reveal
/// drawn as they should be.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class WordGuessWindowTests
{
    [Fact]
    public void The_person_answers_by_the_block_s_buttons_then_asks_and_guesses_by_the_popups_and_each_session_ends_in_its_word_reveal()
    {
        var roles = new List<(bool Patient, int Session, string Name)>();
        var reveals = new List<Inkblot_Fullscreen_WordReveal>();
        var curtains = new List<BubbleCurtainTransition>();
        var knowers = new Dictionary<Inkblot_Fullscreen_Iknow, string>();
        // The first session's role reveal plays while the match gets ready.
        using var window = CodeGameWindow.Start(Registered(2, 2), 7, ["me", "b1", "b2"], ["b1", "b2"], w =>
        {
            Watch(w, roles, reveals, curtains, knowers);
            return w.Resting;
        }, tv: true);
        var c = window.Controller;
        var block = window.On(() => Own<QuestionsBlockWidget>(c, WordGuessGame.kQuestionsBlock, "me"));
        var answered = 0;
        var checkedBlock = false;
        var asked = false;
        var guessed = false;
        var triedAsDoctor = false;
        window.PlayUntil(() =>
        {
            Watch(window, roles, reveals, curtains, knowers);
            return window.On(() => !c.GameRunning);
        }, w =>
        {
            var (phase, patient, current) = window.On(() => (Text(c, WordGuessGame.kPhase), Text(c, WordGuessGame.kPatient), Int(c, WordGuessGame.kCurrent)));
            if (phase == WordGuessGame.kAnswer && patient == "me" && current > 0)
            {
                // The question waits on the person's block, its answers open; the person answers truthfully by a tap.
                window.Frames(3);
                var line = window.On(() => Views<WordGuessQuestionList>(c, WordGuessGame.kCurrentQuestion).First(l => l.host == block).lines[0]);
                Assert.Equal(WordGuessQuestionList.LineOf(current - 1, 0), window.On(() => line.GetText()));
                if (!checkedBlock)
                {
                    checkedBlock = true;
                    var pixels = window.Draw();
                    CodeGameWindow.AssertColour(pixels, window.CanvasPixel(window.On(() => block.yesButton!.SceneObject), new Vector2(0.5f, 0.1f))!.Value, WordGuessTemplates.Yes, "the yes button");
                    CodeGameWindow.AssertColour(pixels, window.CanvasPixel(window.On(() => block.maybeButton!.SceneObject), new Vector2(0.5f, 0.1f))!.Value, WordGuessTemplates.Maybe, "the maybe button");
                    CodeGameWindow.AssertColour(pixels, window.CanvasPixel(window.On(() => block.currentQuestionContainer!.SceneObject), new Vector2(0.5f, 0.2f))!.Value, WordGuessTemplates.Content, "the question's area");
                    Assert.True(window.On(() => line.SceneObject.ActiveInHierarchy), "the question's line shows");
                }
                var answer = WordGuessGame.AnswerOf(window.On(() => Int(c, WordGuessGame.kWord)) - 1, current - 1);
                var button = answer switch { WordGuessGame.Yes => block.yesButton, WordGuessGame.No => block.noButton, _ => block.maybeButton };
                var moves = window.Moves;
                window.TapOn(window.On(() => button!.SceneObject));
                window.FramesUntil(() => window.Moves > moves && window.Resting, "the answer delivered", 600);
                answered++;
                Assert.EndsWith(current + "," + answer, window.On(() => Text(c, WordGuessGame.kArchive)));
                return true;
            }
            if (phase == WordGuessGame.kAnswer && patient != "me" && current > 0 && !triedAsDoctor)
            {
                // A doctor's answers stay shut while the patient's question waits: a tap sends nothing.
                triedAsDoctor = true;
                var own = window.On(() => c.rpcHandler!.GetHistory().Count(a => a?.data?.playerId == "me"));
                window.TapOn(window.On(() => block.yesButton!.SceneObject));
                window.Frames(10);
                Assert.Equal(own, window.On(() => c.rpcHandler!.GetHistory().Count(a => a?.data?.playerId == "me")));
                return true;
            }
            if (phase == WordGuessGame.kAsk && window.On(() => Text(c, WordGuessGame.kAsker)) == "me")
            {
                // The person picks the first offered question in its popup.
                window.Frames(10);
                var moves = window.Moves;
                window.TapOn(window.On(() => Own<ButtonWidget>(c, WordGuessGame.AskButton(1), "me").button!.SceneObject));
                window.FramesUntil(() => window.Moves > moves && window.Resting, "the ask delivered", 600);
                asked = true;
                return true;
            }
            if (phase == WordGuessGame.kGuess && patient != "me" && window.On(() => PlayerText(c, "me", WordGuessGame.kGuessWord)) == "")
            {
                window.Frames(10);
                var moves = window.Moves;
                window.TapOn(window.On(() => Own<ButtonWidget>(c, WordGuessGame.GuessButton(RightCandidate(c)), "me").button!.SceneObject));
                window.FramesUntil(() => window.Moves > moves, "the guess delivered", 600);
                guessed = true;
                return true;
            }
            return false;
        }, "the match's end", 60 * 150);

        // The person answered as the patient and guessed as a doctor (and asked when its turn came before an "I know").
        Assert.True(answered >= 1 && guessed, "answered " + answered + ", guessed " + guessed + ", asked " + asked);
        Assert.True(triedAsDoctor, "the person tapped an answer as a doctor");
        Assert.Equal([(true, 1, "Me"), (false, 2, "Me")], roles);
        Assert.Equal(2, reveals.Count);
        Assert.Single(curtains);
        // Each "I know" names its doctor by the nickname.
        Assert.NotEmpty(knowers);
        Assert.All(knowers.Values, n => Assert.Contains(n, new[] { "Me", "Bot b1", "Bot b2" }));
        var winner = window.On(() => Ids(c).OrderByDescending(p => PlayerInt(c, p, WordGuessGame.kStars)).First());
        Assert.Equal(winner, window.On(() => Text(c, WordGuessGame.kWinner)));
        Assert.True(window.On(() => PlayerInt(c, "me", WordGuessGame.kStars)) >= 2, "the person's right guess scored");
        window.AssertTvNamedEveryPlayer();
    }

    // Notes each role reveal and curtain the phone shows, and checks each word reveal once its rows are all revealed.
    private static void Watch(CodeGameWindow window, List<(bool, int, string)> roles, List<Inkblot_Fullscreen_WordReveal> reveals, List<BubbleCurtainTransition> curtains,
        Dictionary<Inkblot_Fullscreen_Iknow, string> knowers)
    {
        var c = window.Controller;
        var shown = window.On(() => AnimationsUtils.Presenters(c)?.Values.Where(a => !a.isDestroyed && a.display?.displayData.mainDisplay == true).ToList() ?? []);
        foreach (var know in shown.OfType<Inkblot_Fullscreen_Iknow>())
        {
            if (window.On(() => know.playerNameHolder?.GetText()) is { Length: > 0 } name)
                knowers[know] = name;
        }
        curtains.AddRange(shown.OfType<BubbleCurtainTransition>().Where(t => !curtains.Contains(t)));
        foreach (var role in shown.OfType<Inkblot_Fullscreen_RoleReveal>())
        {
            var seen = window.On(() => (role.isPatient, role.sessionCount, role.playerName ?? ""));
            if (roles.Count == 0 || roles[^1] != seen)
                roles.Add(seen);
        }
        foreach (var reveal in shown.OfType<Inkblot_Fullscreen_WordReveal>())
        {
            if (reveals.Contains(reveal) || window.On(() => reveal.playerAnswers.Count) == 0)
                continue;
            reveals.Add(reveal);
            // A row per seat, the patient's answer the key word, each row's stars those of the session.
            var (names, answers, points, keyWord) = window.On(() => (reveal.playerAnswers.Select(r => r.nickname!.GetText()).ToList(),
                reveal.playerAnswers.Select(r => r.answer!.GetText()).ToList(), reveal.playerAnswers.Select(r => r.pointsValue).ToList(), reveal.keyWord));
            Assert.Equal(["Me", "Bot b1", "Bot b2"], names);
            var seats = Ids(c);
            var patient = seats.IndexOf(Text(c, WordGuessGame.kPatient));
            Assert.Equal(Text(c, WordGuessGame.kKeyWord), keyWord);
            Assert.Equal(keyWord, answers[patient]);
            Assert.Equal(seats.Select(p => PlayerInt(c, p, WordGuessGame.kSessionStars)), points);
            // The session's own blot, drawn by the device.
            Assert.True(window.On(() => ReferenceEquals(WordGuessTemplates.Inkblot(Int(c, WordGuessGame.kSession)), reveal.inkblotImage!.Sprite)), "the session's inkblot");
            // Once every row is revealed, the earned stars are drawn in the earned colour, the missed in the missed.
            window.FramesUntil(() => window.On(() => reveal.guessesRoutine is { IsCompleted: true }), "the rows revealed", 60 * 40);
            var pixels = window.Draw();
            foreach (var row in window.On(() => reveal.playerAnswers.ToList()))
            {
                for (var i = 0; i < window.On(() => row.icons.Count); i++)
                {
                    var icon = window.On(() => row.icons[i]);
                    var expected = window.On(() => row.IsEarned(i)) ? window.On(() => row.activeColor) : window.On(() => row.inactiveColor);
                    CodeGameWindow.AssertColour(pixels, window.CanvasPixel(icon.SceneObject)!.Value, expected, "star " + i + " of " + window.On(() => row.nickname!.GetText()), 40);
                }
            }
        }
    }
}
