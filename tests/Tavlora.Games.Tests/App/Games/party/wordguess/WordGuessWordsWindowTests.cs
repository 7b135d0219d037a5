/*
 * Drives a match in the window, once in English and once in Portuguese, until the person has to
 * guess as a doctor, then reads the drawn pixels back as text and compares them with the localized
 * strings. The callback given to PlayUntil plays the person's own turns, so the match can reach
 * that guess. The guess popup is measured and read first, then hidden, and only then are the theme
 * heading and the candidate words read. Text comparisons go through Reads, which drops accents on
 * both sides.
 */
using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.Tests.App.Games.Party.WordGuess.WordGuessFixture;

namespace Tavlora.Games.Tests.App.Games.Party.WordGuess;

/// <summary>
/// What the person reads on the phone when a doctor's guess comes: the popup's question whole above its words, and
/// the session's theme over words of that theme.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class WordGuessWordsWindowTests
{
    [Theory]
    [InlineData(AppLanguage.English)]
    [InlineData(AppLanguage.Portuguese)]
    public void The_guess_popup_asks_its_question_whole_above_the_words_and_the_theme_heads_its_own_words(AppLanguage language)
    {
        using var window = CodeGameWindow.Start(Registered(1, 2), 7, ["b1", "me", "b2"], ["b1", "b2"], w => w.Resting, language: language);
        var c = window.Controller;
        var block = window.On(() => Own<QuestionsBlockWidget>(c, WordGuessGame.kQuestionsBlock, "me"));
        // The first seat is the patient: the person, a doctor, asks when its turn comes, until its guess.
        window.PlayUntil(() => window.On(() => Text(c, WordGuessGame.kPhase) == WordGuessGame.kGuess && Text(c, WordGuessGame.kPatient) != "me"), w =>
        {
            // The four values are taken in one call so that they describe the same moment of the
            // match.
            var (phase, patient, current, asker) = window.On(() => (Text(c, WordGuessGame.kPhase), Text(c, WordGuessGame.kPatient), Int(c, WordGuessGame.kCurrent), Text(c, WordGuessGame.kAsker)));
            if (phase == WordGuessGame.kAnswer && patient == "me" && current > 0)
            {
                window.Frames(3);
                // The word and the question are both stored counting from one, while AnswerOf
                // counts from zero: word 5 with question 3 is looked up as (4, 2).
                var answer = WordGuessGame.AnswerOf(window.On(() => Int(c, WordGuessGame.kWord)) - 1, current - 1);
                var button = answer switch { WordGuessGame.Yes => block.yesButton, WordGuessGame.No => block.noButton, _ => block.maybeButton };
                // The count is taken before the tap; taken after it, a move already delivered
                // would go unnoticed and the wait would run out.
                var moves = window.Moves;
                window.TapOn(window.On(() => button!.SceneObject));
                window.FramesUntil(() => window.Moves > moves && window.Resting, "the answer delivered", 600);
                return true;
            }
            if (phase == WordGuessGame.kAsk && asker == "me")
            {
                window.Frames(10);
                var moves = window.Moves;
                // Which question is asked does not matter here, so the first one offered is enough
                // to move the match on.
                window.TapOn(window.On(() => Own<ButtonWidget>(c, WordGuessGame.AskButton(1), "me").button!.SceneObject));
                window.FramesUntil(() => window.Moves > moves && window.Resting, "the ask delivered", 600);
                return true;
            }
            return false;
        }, "the person's guess as a doctor", 60 * 150);

        // The popup's question reads whole in the band above its words, and every word lies inside the popup.
        var popup = window.On(() => Own<ChoicesPopupWidget>(c, WordGuessGame.kGuessPopup, "me"));
        var plate = window.Area(window.On(() => popup.SceneObject));
        var title = window.Area(window.On(() => popup.titleLabel!.SceneObject));
        var words = Enumerable.Range(1, WordGuessGame.Candidates).Select(k => window.Area(window.On(() => Own<ButtonWidget>(c, WordGuessGame.GuessButton(k), "me").button!.SceneObject))).ToList();
        // Y grows downwards, and one unit of slack absorbs rounding: with the title ending at 100,
        // a word may start at 99 but not at 98.
        Assert.True(words.All(w => w.Y >= title.Bottom - 1f && w.Bottom <= plate.Bottom + 1f), "the question " + title + " over the words " + string.Join(" ", words) + " in the popup " + plate);
        var question = AppLocalization.GetLocalizedValue("wordguess_guess_title", language);
        var read = "";
        var attempts = 0;
        // The wait also ends after 20 failed readings, so that a wrong text reaches the assertion
        // below, which reports what was read, instead of ending as a bare timeout.
        window.FramesUntil(() =>
        {
            read = ScreenText.ReadLine(window.Draw(), title);
            return Reads(read, question) || ++attempts >= 20;
        }, "the question read", 600);
        Assert.True(Reads(read, question), "the question reads \"" + read + "\", not \"" + question + "\"");

        // The theme shown over the candidates is the theme of every one of them, each read on its button.
        var theme = window.On(() => Text(c, WordGuessGame.kTheme));
        var heading = AppLocalization.GetLocalizedValue(theme, language);
        var own = window.On(() => Numbers(c, WordGuessGame.kCandidates));
        // Candidates are word numbers counting from one, so number 1 is Words[0].
        Assert.All(own, w => Assert.Equal(theme, WordGuessGame.Words[w - 1].Theme));
        window.On(() => { popup.Hide(); return true; });
        var headingArea = window.Area(window.On(() => Own<FacesAnswerText>(c, WordGuessGame.kSessionText, "me").SceneObject));
        var shown = window.Draw();
        var themeRead = "";
        // The counter is shared with the first wait and has to start again, or this one would get
        // fewer readings.
        attempts = 0;
        window.FramesUntil(() =>
        {
            // The last picture drawn is kept in shown, and the candidate words below are read from
            // that same picture.
            shown = window.Draw();
            themeRead = ScreenText.ReadLine(shown, headingArea);
            return Reads(themeRead, heading) || ++attempts >= 20;
        }, "the heading read", 600);
        Assert.True(Reads(themeRead, heading), "the heading reads \"" + themeRead + "\", not \"" + heading + "\"");
        for (var k = 1; k <= WordGuessGame.Candidates; k++)
        {
            // Two shifts from one-based to zero-based: for k = 2 the number is own[1], and if that
            // is 7 the word is Words[6].
            var word = AppLocalization.GetLocalizedValue(WordGuessGame.Words[own[k - 1] - 1].Key, language);
            var line = ScreenText.ReadLine(shown, window.Area(window.On(() => Own<FacesAnswerText>(c, "Candidate" + k, "me").SceneObject)));
            Assert.True(Reads(line, word), "candidate " + k + " reads \"" + line + "\", not \"" + word + "\"");
        }
    }

    // The reader knows no accents ("Maca" for "Maçã"): both sides are compared without them.
    private static bool Reads(string read, string expected) => ScreenText.Holds(Plain(read), Plain(expected));

    /// <summary>
    /// FormD splits an accented letter into its base and a combining mark, so "é" becomes "e" plus
    /// a mark, and the filter drops the mark. Letters without such a split stay as they are.
    /// </summary>
    private static string Plain(string text) =>
        new([.. text.Normalize(NormalizationForm.FormD).Where(ch => CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark)]);
}
