using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.WordGuess.WordGuessFixture;

namespace Tavlora.Games.Tests.App.Games.Party.WordGuess;

/// <summary>
/// The word-guess rules on one device of a loop-back room, every seat a person this device plays for: the session's
/// roles and word, the asks in seat order and their answers, "I know", the guesses and their stars, the sessions to
/// the end, and the refusals.
/// </summary>
/// <remarks>An action is offered to a player through the views that send it, so the match runs shown in the window.</remarks>
[Collection(CodeGameWindowCollection.Name)]
public sealed class WordGuessRulesTests
{
    private static readonly string[] Seats = ["me", "p2", "p3", "p4"];

    private static CodeGameWindow Start(int sessions, int questions, int seed = 5) =>
        CodeGameWindow.Start(Registered(sessions, questions), seed, Seats, [], null);

    [Fact]
    public void The_patient_alone_holds_the_word_doctors_ask_in_seat_order_rounds_start_again_answers_go_to_the_archive_and_the_next_seat_is_patient_next()
    {
        using var window = Start(2, 4);
        var c = window.Controller;
        // The first seat is the first patient; only its record holds the key word, which is one of the candidates.
        Assert.Equal((1, 2, "me", "p2", WordGuessGame.kAsk), (Int(c, WordGuessGame.kSession), Int(c, WordGuessGame.kSessions), Text(c, WordGuessGame.kPatient), Text(c, WordGuessGame.kAsker), Text(c, WordGuessGame.kPhase)));
        var word = Int(c, WordGuessGame.kWord);
        Assert.Equal(WordGuessGame.Words[word - 1].Key, PlayerText(c, "me", WordGuessGame.kSecret));
        Assert.All(Seats[1..], p => Assert.Equal("", PlayerText(c, p, WordGuessGame.kSecret)));
        var candidates = Numbers(c, WordGuessGame.kCandidates);
        Assert.Equal(WordGuessGame.Candidates, candidates.Distinct().Count());
        Assert.Contains(word, candidates);
        Assert.Equal([true, false, false, false], Seats.Select(p => PlayerFlag(c, p, WordGuessGame.kIsPatient)));

        // Out of turn, out of role or out of phase: refused.
        var state = State(c);
        Ask(window, "p3", 1);
        Ask(window, "me", 1);
        Answer(window, "me", WordGuessGame.Yes);
        Guess(window, "p2", 1);
        IKnow(window, "me");
        Assert.Equal(state, State(c));

        var asked = new List<int>();
        string[] askers = ["p2", "p3", "p4", "p2"];
        int[] answers = [WordGuessGame.Yes, WordGuessGame.No, WordGuessGame.Maybe, WordGuessGame.Yes];
        for (var n = 0; n < askers.Length; n++)
        {
            Assert.Equal((askers[n], WordGuessGame.kAsk), (Text(c, WordGuessGame.kAsker), Text(c, WordGuessGame.kPhase)));
            var offers = Numbers(c, WordGuessGame.kOffers);
            Assert.Equal(WordGuessGame.Offered, offers.Count);
            Assert.Empty(offers.Intersect(asked));
            Ask(window, askers[n], 2);
            asked.Add(offers[1]);
            Assert.Equal((WordGuessGame.kAnswer, offers[1], true, true), (Text(c, WordGuessGame.kPhase), Int(c, WordGuessGame.kCurrent), PlayerFlag(c, "me", WordGuessGame.kControls), PlayerFlag(c, askers[n], WordGuessGame.kAskedThisRound)));
            if (n == 3)
            {
                // The fourth ask opened a new round: the others may ask again.
                Assert.False(PlayerFlag(c, "p3", WordGuessGame.kAskedThisRound) || PlayerFlag(c, "p4", WordGuessGame.kAskedThisRound), "a new round of asks");
            }

            // Only the patient answers, with yes, no or maybe, once; another ask waits for the answer.
            state = State(c);
            Answer(window, askers[n], WordGuessGame.Yes);
            Answer(window, "me", 0);
            Answer(window, "me", 4);
            Ask(window, askers[n], 1);
            Assert.Equal(state, State(c));
            Answer(window, "me", answers[n]);
            Assert.False(PlayerFlag(c, "me", WordGuessGame.kControls));
            Assert.Equal(n + 1, Int(c, WordGuessGame.kAnswered));
            Assert.Equal(string.Join(",", asked.Zip(answers).Take(n + 1).Select(e => e.First + "," + e.Second)), Text(c, WordGuessGame.kArchive));
            if (n < 3)
            {
                state = State(c);
                Answer(window, "me", WordGuessGame.No);
                Assert.Equal(state, State(c));
            }
        }

        // The last question opens the guesses.
        Assert.Equal((WordGuessGame.kGuess, false), (Text(c, WordGuessGame.kPhase), Neutral(c, WordGuessGame.kQuestioning) is true));
        foreach (var doctor in Seats[1..])
            Guess(window, doctor, RightCandidate(c));

        // The next session: the next seat is the patient, the doctor after it asks first, a word not drawn before,
        // every record fresh but the stars.
        Assert.Equal((2, "p2", "p3", WordGuessGame.kAsk), (Int(c, WordGuessGame.kSession), Text(c, WordGuessGame.kPatient), Text(c, WordGuessGame.kAsker), Text(c, WordGuessGame.kPhase)));
        Assert.Equal(2, Numbers(c, WordGuessGame.kUsedWords).Distinct().Count());
        Assert.Equal(WordGuessGame.Words[Int(c, WordGuessGame.kWord) - 1].Key, PlayerText(c, "p2", WordGuessGame.kSecret));
        Assert.All(Seats, p => Assert.Equal(("", 0, false, false), (PlayerText(c, p, WordGuessGame.kGuessWord), PlayerInt(c, p, WordGuessGame.kSessionStars),
            PlayerFlag(c, p, WordGuessGame.kSaidIKnow), PlayerFlag(c, p, WordGuessGame.kAskedThisRound))));
        Assert.Equal(("", "", 0), (Text(c, WordGuessGame.kArchive), Text(c, WordGuessGame.kIKnower), Int(c, WordGuessGame.kAnswered)));
        Assert.Equal([3, 2, 2, 2], Seats.Select(p => PlayerInt(c, p, WordGuessGame.kStars)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void I_know_ends_the_questions_and_right_guesses_earn_two_stars_three_after_i_know_and_the_patient_one_each(bool whileAQuestionWaits)
    {
        using var window = Start(1, 4);
        var c = window.Controller;
        Ask(window, "p2", 1);
        Answer(window, "me", WordGuessGame.Yes);
        var archive = Text(c, WordGuessGame.kArchive);
        if (whileAQuestionWaits)
            Ask(window, "p3", 1);

        // Doctors only, once a session; a question waiting goes back unasked.
        IKnow(window, "me");
        Assert.Equal("", Text(c, WordGuessGame.kIKnower));
        IKnow(window, "p4");
        Assert.Equal(("p4", WordGuessGame.kGuess, 0, archive), (Text(c, WordGuessGame.kIKnower), Text(c, WordGuessGame.kPhase), Int(c, WordGuessGame.kCurrent), Text(c, WordGuessGame.kArchive)));
        Assert.False(PlayerFlag(c, "me", WordGuessGame.kControls));
        var state = State(c);
        IKnow(window, "p3");
        Ask(window, "p3", 1);
        Answer(window, "me", WordGuessGame.No);
        Guess(window, "me", 1);
        Assert.Equal(state, State(c));

        // p4 (who knew) and p2 guess right, p3 wrong; a second guess is refused.
        var right = RightCandidate(c);
        var wrong = right % WordGuessGame.Candidates + 1;
        Guess(window, "p4", right);
        Guess(window, "p4", wrong);
        Guess(window, "p3", wrong);
        Assert.Equal(WordGuessGame.kGuess, Text(c, WordGuessGame.kPhase));
        Guess(window, "p2", right);
        var stars = Seats.ToDictionary(p => p, p => PlayerInt(c, p, WordGuessGame.kStars));
        Assert.Equal(new Dictionary<string, int> { ["me"] = 2, ["p2"] = 2, ["p3"] = 0, ["p4"] = 3 }, stars);

        // The last session's end: the most stars win.
        Assert.Equal((false, "p4"), (Neutral(c, WordGuessGame.kRunning) is true, Text(c, WordGuessGame.kWinner)));
        window.FramesUntil(() => window.On(() => !c.GameRunning), "the match's end");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void Bots_answer_from_the_word_s_table_say_i_know_only_when_one_candidate_fits_and_guess_a_word_that_fits_every_answer(int seed)
    {
        // A bot is the patient; the person, a doctor, asks its first offer and guesses last.
        using var window = CodeGameWindow.Start(Registered(1, 6), seed, ["b1", "b2", "b3", "me"], ["b1", "b2", "b3"], null);
        var c = window.Controller;
        var guessed = false;
        window.PlayUntil(() => window.On(() => Text(c, WordGuessGame.kPhase)) == WordGuessGame.kReveal, w =>
        {
            var phase = Text(c, WordGuessGame.kPhase);
            if (phase == WordGuessGame.kAsk && Text(c, WordGuessGame.kAsker) == "me")
                Ask(window, "me", 1);
            else if (phase == WordGuessGame.kGuess && !guessed && new[] { "b2", "b3" }.All(b => PlayerText(c, b, WordGuessGame.kGuessWord) != ""))
            {
                // The last guess, by the person's button: the session's reveal follows.
                guessed = true;
                window.On(() =>
                {
                    Own<ButtonWidget>(c, WordGuessGame.GuessButton(RightCandidate(c)), "me").OnClicked();
                    return true;
                });
            }
            else
                return false;
            return true;
        }, "the session's reveal", 60 * 120);

        var word = Int(c, WordGuessGame.kWord) - 1;
        var archive = Numbers(c, WordGuessGame.kArchive).Chunk(2).Select(e => (Question: e[0] - 1, Answer: e[1])).ToList();
        Assert.NotEmpty(archive);
        Assert.All(archive, e => Assert.Equal(WordGuessGame.AnswerOf(word, e.Question), e.Answer));
        bool Fits(int w) => archive.All(e => WordGuessGame.AnswerOf(w, e.Question) == e.Answer);
        var candidates = Numbers(c, WordGuessGame.kCandidates).Select(w => w - 1).ToList();
        var iKnower = Text(c, WordGuessGame.kIKnower);
        if (iKnower.Length > 0)
        {
            // "I know" came from a bot once the answers left one candidate, and every bot knew it.
            Assert.NotEqual("me", iKnower);
            Assert.Equal([word], candidates.Where(Fits));
        }
        else
            Assert.Equal(6, archive.Count);
        foreach (var bot in new[] { "b2", "b3" })
        {
            var guess = Array.FindIndex(WordGuessGame.Words, w => w.Key == PlayerText(c, bot, WordGuessGame.kGuessWord));
            Assert.Contains(guess, candidates);
            Assert.True(Fits(guess), bot + " guessed a word that fits every answer");
            if (iKnower.Length > 0)
                Assert.Equal(word, guess);
        }
    }

    [Fact]
    public void Every_word_answers_every_question_and_no_two_words_answer_alike()
    {
        var words = WordGuessGame.Words;
        Assert.All(words, w => Assert.Matches("^[123]{" + WordGuessGame.Questions.Length + "}$", w.Answers));
        Assert.Equal(words.Length, words.Select(w => w.Answers).Distinct().Count());
        Assert.Equal(words.Length, words.Select(w => w.Key).Distinct().Count());
    }
}
