using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Charades;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Charades.CharadesFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Charades;

/// <summary>Charades in the window: the person acts its turn by taps against three bots, the clock drawn full and then empty, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class CharadesWindowTests
{
    private const int Seconds = 5;

    [Fact]
    public void The_person_reveals_its_word_marks_guesses_and_a_skip_until_the_clock_runs_out_and_the_bots_play_the_other_turns()
    {
        using var window = CodeGameWindow.Start(Registered(Seconds, 1000, 2), 3, ["me", "b1", "b2", "b3"], ["b1", "b2", "b3"], null, tv: true);
        var c = window.Controller;
        window.FramesUntil(() => window.Resting && window.On(() => Text(c, CharadesGame.kActor) == "me" && Text(c, CharadesGame.kMarking) == "True"), "the person's turn", 600);
        var clock = window.On(() => Own<ClockTimerWidget>(c, CharadesGame.kClockWidget, "me"));

        // A running clock: its fill rises from the bottom as high as the time left, the face shows above it. The turn
        // opens under what dims the table a moment (an idle window runs its frames further apart): the fill is read
        // once it shows in its own colour.
        var pixels = window.Draw();
        var fill = 0f;
        window.FramesUntil(() =>
        {
            pixels = window.Draw();
            fill = window.On(() => clock.fillImage!.FillAmount);
            return pixels.IsNear((int)FillPixel(window, clock, fill * 0.5f).X, (int)FillPixel(window, clock, fill * 0.5f).Y, CharadesTemplates.ClockFill, 24);
        }, "the clock's fill shown", 600);
        Assert.InRange(fill, 0.4f, 1f);
        CodeGameWindow.AssertColour(pixels, FillPixel(window, clock, fill * 0.5f), CharadesTemplates.ClockFill, "the clock's fill");
        if (fill < 0.9f)
            CodeGameWindow.AssertColour(pixels, FillPixel(window, clock, fill + 0.08f), CharadesTemplates.ClockFace, "the clock's face over its fill");
        Assert.StartsWith("00:0", window.On(() => clock.timeText!.GetText()));
        // The background's vignette is a thin red frame while much of the time is left.
        var full = Reach(pixels);
        Assert.True(full < CharadesVignetteLook.Depth(0.4f) * pixels.Width, $"with {fill:P0} of the time left the vignette reaches {full} px in");

        // The word is hidden until the person taps it.
        var secret = window.On(() => Own<ShowHideTextButtonWidget>(c, CharadesGame.kShowHide, "me"));
        var first = window.On(() => Text(c, CharadesGame.kWord));
        Assert.False(window.On(() => secret.word!.SceneObject.ActiveSelf), "the word shows before a tap");
        window.TapOn(window.On(() => secret.clickable!.SceneObject));
        window.Frames(3);
        Assert.True(window.On(() => secret.isShowing && secret.word!.SceneObject.ActiveInHierarchy), "the word shows after a tap");
        Assert.Equal(first, window.On(() => secret.word!.GetText()));
        CodeGameWindow.AssertColour(window.Draw(), window.CanvasPixel(window.On(() => secret.stateShow!), new Vector2(0.04f, 0.5f))!.Value, CharadesTemplates.Shown, "the shown word's plate");

        // Two words guessed and one skipped, each by a tap on its stock button; each brings the next word.
        var marked = new List<string>();
        foreach (var button in new[] { CharadesGame.kGuessed, CharadesGame.kSkip, CharadesGame.kGuessed })
        {
            var word = window.On(() => Text(c, CharadesGame.kWord));
            var moves = window.Moves;
            window.TapOn(window.On(() => Own<ButtonWidget>(c, button, "me").button!.SceneObject));
            window.FramesUntil(() => window.Moves > moves && window.Resting, button + " delivered", 300);
            marked.Add(word);
            Assert.NotEqual(word, window.On(() => Text(c, CharadesGame.kWord)));
            Assert.Equal(window.On(() => Text(c, CharadesGame.kWord)), window.On(() => PlayerText(c, "me", CharadesGame.kSecret)));
        }
        var list = window.On(() => Own<CharadesWordListWidget>(c, CharadesGame.kWordList, "me"));
        Assert.Equal(marked, window.On(() => list.wordsAdded));
        Assert.Equal("2 " + window.On(() => list.pointsString.value), window.On(() => list.pointsTextMesh!.GetText()));
        var team = window.On(() => c.GetTeamIdFromPlayerId("me")!);
        Assert.Equal(2, window.On(() => Points(c, team)));
        window.Frames(3);
        var words = window.On(() => list.wordList!.SceneObject.Children.ToList());
        pixels = window.Draw();
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(words[0], new Vector2(0.1f, 0.5f))!.Value, CharadesTemplates.Correct, "a guessed word");
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(words[1], new Vector2(0.1f, 0.5f))!.Value, CharadesTemplates.Wrong, "a skipped word");

        // The clock runs out: the marks close, the clock reads 00:00 and its fill drains.
        window.FramesUntil(() => window.On(() => Text(c, CharadesGame.kMarking) == "False"), "the clock's end", 60 * 30);
        Assert.Equal("me", window.On(() => Text(c, CharadesGame.kActor)));
        window.FramesUntil(() => window.On(() => clock.timeText!.GetText() == "00:00" && clock.fillImage!.FillAmount < 0.01f), "the clock empty", 600);
        pixels = window.Draw();
        foreach (var y in new[] { 0.1f, 0.9f })
            CodeGameWindow.AssertColour(pixels, FillPixel(window, clock, y), CharadesTemplates.ClockFace, "the empty clock at " + y);
        Assert.Equal(2, window.On(() => Points(c, team)));
        // With the time out, the vignette's red edges have closed in deep.
        var deep = CharadesVignetteLook.Depth(0f) * pixels.Width;
        window.FramesUntil(() => Reach(window.Draw()) > deep - 4f, "the vignette closed in", 300);
        Assert.True(Reach(window.Draw()) < deep + 4f, $"the vignette reaches {Reach(window.Draw())} px in, past {deep}");

        // The bots act the three other turns; the banner opens each.
        var banners = 0;
        Charades_RoundAnimation? seen = null;
        window.PlayUntil(() =>
        {
            if (window.On(() => Banners(c).FirstOrDefault(b => b.isSetup)) is { } banner && banner != seen)
            {
                seen = banner;
                banners++;
                // The banner names the turn's actor, shows its avatar and, in the last round, the final look.
                var (actor, title, final) = window.On(() => (c.GetPlayer(Text(c, CharadesGame.kActor))!, banner.title, banner.final));
                Assert.Equal(actor.nickname, title);
                Assert.Equal(window.On(() => Int(c, CharadesGame.kRound)) == 2, final);
                Assert.Same(window.On(() => actor.GetAvatarSprite()), window.On(() => banner.avatar));
                Assert.Equal((!final, final), window.On(() => (banner.state[0]!.ActiveSelf, banner.state[1]!.ActiveSelf)));
            }
            return window.On(() => !c.GameRunning);
        }, _ => false, "the match's end", 60 * 120);
        Assert.Equal(3, banners);
        Assert.Equal(4, window.On(() => Int(c, CharadesGame.kTurn)));
        Assert.All(new[] { "me", "b1", "b2", "b3" }, p => Assert.Equal(1, window.On(() => PlayerInt(c, p, CharadesGame.kActed))));
        var scores = window.On(() => Teams(c).Select(t => Points(c, t.id!)).ToArray());
        Assert.True(scores.Sum() > 2, "the bots guessed words: " + string.Join(", ", scores));
        Assert.Equal(window.On(() => Teams(c).OrderByDescending(t => Points(c, t.id!)).First().id), window.On(() => Text(c, CharadesGame.kWinner)));
        window.AssertTvNamedEveryPlayer();
    }

    /// <summary>How far in from the phone's left edge the vignette's red reaches, on a row clear of the table's widgets.</summary>
    private static int Reach(PixelBuffer pixels)
    {
        var y = (int)(pixels.Height * 0.3f);
        var x = 0;
        while (x < pixels.Width / 2 && pixels[x, y].R > pixels[x, y].G + 0.15f)
            x++;
        return x;
    }

    private static Vector2 FillPixel(CodeGameWindow w, ClockTimerWidget clock, float y) => w.CanvasPixel(w.On(() => clock.fillImage!.SceneObject), new Vector2(0.5f, y))!.Value;
}
