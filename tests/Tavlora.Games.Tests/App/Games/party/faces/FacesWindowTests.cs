using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.Tests.App.Games.Party.Faces.FacesFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Faces;

/// <summary>The faces game in the window: the person asks, taps faces down and guesses through "Guess" against a bot, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class FacesWindowTests
{
    [Fact]
    public void The_person_plays_a_bot_to_the_end_flipping_by_taps_and_guessing_through_guess_and_both_boards_and_the_reveal_are_drawn()
    {
        using var window = CodeGameWindow.Start(Registered, 5, ["me", "bot1"], ["bot1"], null, new HurriedClock(), Tavlora.Core.App.Generic.Core.App.AppLanguage.English, tv: true);
        var flips = 0;
        var target = -1;
        var guessedWrong = false;
        var revealSeen = false;
        var otherBoardSeen = false;
        DoviVavFaceButton? marked = null;
        var markSeen = false;
        window.PlayUntil(() => window.On(() => !window.Controller.GameRunning), w =>
        {
            var c = w.Controller;
            if (!otherBoardSeen && w.On(() => PlayerText(c, "bot1", FacesGame.kStates).Contains('3', StringComparison.Ordinal)))
                otherBoardSeen = OtherBoardShowsTheBotsFlips(w);
            // The person acts on its turn, once no full screen covers the boards.
            if (w.On(() => Text(c, FacesGame.kCurrent)) != "me" || w.On(() => Text(c, FacesGame.kRunning)) != "True" || w.On(() => Screens<DoviVavFullscreen_PlayerCharacter>().Any()))
                return false;
            var board = w.On(() => Board(c, "me"));
            var states = w.On(() => PlayerText(c, "me", FacesGame.kStates));
            if (w.On(() => Text(c, FacesGame.kPhase)) == FacesGame.kAsk)
            {
                // The question is asked through the popup the rules open on the person's own table only.
                if (w.On(() => QuestionsOf(c, "me").hidden))
                    return false;
                Assert.True(w.On(() => QuestionsOf(c, "bot1").hidden), "the bot's popup is shown on the person's turn");
                var asked = w.On(() => PlayerText(c, "me", FacesGame.kAsked));
                var q = Math.Max(0, asked.IndexOf('0', StringComparison.Ordinal));
                w.TapOn(w.On(() => Views<ButtonWidget>(c, FacesGame.QuestionButton(q)).First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me").button!.SceneObject));
                return true;
            }
            if (marked != null)
            {
                AssertFaceDrawn(w, marked, FacesTemplates.Chosen, "the wrong guess marked");
                marked = null;
                markSeen = true;
            }
            if (w.On(() => Text(c, FacesGame.kPhase)) == FacesGame.kGuessing)
            {
                // "Guess" asks for the face on the answer's line; a tap on the face meant guesses it.
                Assert.True(target >= 0, "the person is asked for a guess it did not ask for");
                var line = w.On(() => Views<FacesAnswerText>(c, FacesGame.kAnswerText).First(t => t.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me").textLabel!.SceneObject);
                var box = w.Area(line);
                var read = "";
                if (!w.Within(() => ScreenText.Holds(read = ScreenText.ReadLine(w.Draw(), new Rect(box.X - 4, box.Y - 4, box.Width + 8, box.Height + 8), 3, grey: true), "Tap the face you guess"), 120))
                {
                    w.Draw().SavePng("/tmp/faces-guess.png");
                    Assert.Fail("the answer's line at " + box + " reads \"" + read + "\", not the guess's prompt");
                }
                var guessed = board.facesSorted1![target];
                target = -1;
                w.TapOn(guessed.SceneObject);
                if (guessedWrong && !revealSeen)
                {
                    w.Frames(5);
                    revealSeen = RevealDrawn(w, negative: true, guessed);
                    Assert.Equal('2', w.On(() => PlayerText(c, "me", FacesGame.kStates))[board.facesSorted1.IndexOf(guessed)]);
                    // The reveal lies over the guessed face: its mark is looked at on the person's next flips.
                    marked = guessed;
                }
                return true;
            }
            var perm = Perm(w.On(() => PlayerText(c, "me", FacesGame.kOrder)));
            var (question, answer) = w.On(() => (Convert.ToInt32(Neutral(c, FacesGame.kLastQuestion), System.Globalization.CultureInfo.InvariantCulture), Neutral(c, FacesGame.kLastAnswer) is true));
            var left = Enumerable.Range(0, 20).Where(i => states[i] == '1').ToList();
            var ruledOut = left.Where(i => FacesCharacters.Has(perm[i], question) != answer).ToList();
            if (ruledOut.Count > 0)
            {
                var face = board.facesSorted1![ruledOut[0]];
                w.TapOn(face.SceneObject);
                flips++;
                if (flips == 1)
                {
                    // A tap turns a face down, a second tap up again, a third down: no guess is made.
                    AssertFaceDrawn(w, face, FacesTemplates.Down, "the tapped face turned down", true);
                    w.TapOn(face.SceneObject);
                    AssertFaceDrawn(w, face, FacesTemplates.Down, "the face tapped again turned up", false);
                    w.TapOn(face.SceneObject);
                    AssertFaceDrawn(w, face, FacesTemplates.Down, "the face tapped a third time turned down", true);
                    Assert.Equal(("me", FacesGame.kFlip), w.On(() => (Text(c, FacesGame.kCurrent), Text(c, FacesGame.kPhase))));
                }
                return true;
            }
            if (!guessedWrong && left.Count > 1)
            {
                // One wrong guess on purpose: the face is marked, the reveal says no, the turn passes.
                guessedWrong = true;
                target = left.First(i => perm[i] != w.On(() => PlayerInt(c, "bot1", FacesGame.kCharacter)));
                w.TapOn(OwnButton(w, FacesGame.kGuess));
                return true;
            }
            if (left.Count == 1)
            {
                target = left[0];
                w.TapOn(OwnButton(w, FacesGame.kGuess));
                return true;
            }
            w.TapOn(OwnButton(w, FacesGame.kEndTurn));
            return true;
        }, "the match's end");

        Assert.True(flips >= 3, "the person tapped " + flips + " faces down");
        Assert.True(guessedWrong && revealSeen, "the wrong guess showed its reveal");
        Assert.True(markSeen || window.On(() => Text(window.Controller, FacesGame.kWinner)) == "bot1", "the wrong guess's mark was drawn");
        Assert.True(otherBoardSeen, "the person's phone showed the bot's flipped faces on the other board");
        var (winner, scores) = window.On(() => (Text(window.Controller, FacesGame.kWinner),
            window.Controller.playerDatas.ToDictionary(p => p.id!, p => PlayerInt(window.Controller, p.id!, FacesGame.kScore))));
        Assert.Contains(winner, new[] { "me", "bot1" });
        Assert.Equal(1, scores[winner]);
        Assert.Equal(1, scores.Values.Sum());
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>The character at each face of a board with the order text.</summary>
    internal static int[] Perm(string order)
    {
        var list = Enumerable.Range(0, 20).ToList();
        Assert.Null(FaceTexts.Apply(list, order));
        return [.. list];
    }

    /// <summary>The person's own button of a block, where it is drawn.</summary>
    private static Tavlora.Engine.Scenes.SceneObject OwnButton(CodeGameWindow w, string block) =>
        w.On(() => Views<ButtonWidget>(w.Controller, block).First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me").button!.SceneObject);

    // Waits until the face is drawn covered by the colour (or, with covered false, no longer covered by it).
    private static void AssertFaceDrawn(CodeGameWindow window, DoviVavFaceButton face, Color colour, string what, bool covered = true)
    {
        var at = window.CanvasPixel(face.SceneObject)!.Value;
        window.FramesUntil(() => Covered(window.Draw(), at, colour) == covered, what + " at " + at, 120);
    }

    // Nearly every pixel of a 12 by 12 box around the point has the colour.
    private static bool Covered(PixelBuffer pixels, Vector2 at, Color colour)
    {
        var near = 0;
        for (var dx = -6; dx < 6; dx++)
        {
            for (var dy = -6; dy < 6; dy++)
                near += pixels.IsNear((int)at.X + dx, (int)at.Y + dy, colour, 30) ? 1 : 0;
        }
        return near > 130;
    }

    // The bot's flipped faces show turned down on the person's other board, where its order puts them (looked at
    // once no full screen or popup covers the boards, and the bot has flipped nothing for a while).
    private static bool OtherBoardShowsTheBotsFlips(CodeGameWindow window)
    {
        var c = window.Controller;
        var states = window.On(() => PlayerText(c, "bot1", FacesGame.kStates));
        window.Frames(20);
        if (window.On(() => Screens<DoviVavFullscreen_PlayerCharacter>().Any() || !QuestionsOf(window.Controller, "me").hidden))
            return false;
        var board = window.On(() => Board(c, "me"));
        var pixels = window.Draw();
        if (window.On(() => PlayerText(c, "bot1", FacesGame.kStates)) != states)
            return false;
        for (var i = 0; i < 20; i++)
        {
            var face = board.facesSorted2![i];
            var at = window.CanvasPixel(face.SceneObject)!.Value;
            var down = Covered(pixels, at, FacesTemplates.Down);
            Assert.True(down == (states[i] is '3' or '6'), "face " + i + " of the other board drawn " + (down ? "down" : "up") + " for state " + states[i]);
        }
        return true;
    }

    private static ChoicesPopupWidget QuestionsOf(Tavlora.Core.GameBox.Runtime.GameController c, string player) =>
        Views<ChoicesPopupWidget>(c, FacesGame.kQuestions).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>The full screens up on the device.</summary>
    private static IEnumerable<T> Screens<T>() where T : AnimationPresenter =>
        Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>()).Where(s => !s.isDestroyed);

    // The reveal's panel over the phone, its face in the guessed face's place.
    private static bool RevealDrawn(CodeGameWindow window, bool negative, DoviVavFaceButton guessed)
    {
        var screens = window.On(() => Screens<DoviVavFullscreen_Reveal>().ToList());
        var reveal = Assert.Single(screens);
        Assert.Equal(negative, reveal.mainAnimator!.GetBool(DoviVavFullscreen_Reveal.kNegative));
        var (from, to) = (window.CanvasPixel(guessed.SceneObject)!.Value, window.CanvasPixel(reveal.animationFace!.SceneObject)!.Value);
        Assert.True(Vector2.Distance(from, to) < 6f, "the reveal's face at " + to + ", the guessed face at " + from);
        var pixels = window.Draw();
        var size = new Vector2(pixels.Width, pixels.Height);
        CodeGameWindow.AssertColour(pixels, new Vector2(size.X * 0.15f, size.Y * 0.5f), FacesTemplates.Panel, "the reveal's panel", 30);
        return true;
    }
}
