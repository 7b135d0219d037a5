using System.Globalization;
using System.Text.RegularExpressions;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// What a faces match shows on the phone and the TV, read as a person reads it: the players by their names and the
/// game's texts at the question, the answer, the reveal and the results, and never an id.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FacesScreenTextWindowTests
{
    [Fact]
    public async Task A_faces_match_names_its_players_on_the_phone_and_the_tv_from_the_question_to_the_results_and_draws_no_id()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The device is headless; the window gives the thread its drawing context, with which its phone and TV are
        // drawn (it closes after the device has let go of what it drew).
        using var window = new WindowHost(new WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0, Title = "faces" });
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null, tv: true);
        shell.PlayCatalogueGameWithBots(device, FacesGame.Id);
        var me = device.PlayerId;
        var (mine, bot, botCharacter) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var other = controller.playerDatas.First(p => p.isBot);
            return (controller.GetPlayer(me)!.nickname!, other.nickname!, other.GetValue<int>(FacesGame.kCharacter));
        });
        Assert.False(IdLike.IsMatch(mine) || IdLike.IsMatch(bot), "the players' nicknames are " + mine + " and " + bot);
        string Text(string key) => device.On(() => new LocalizedString(key).value);

        // The question: the person's turn, its popup of questions up on the phone; the TV names both players.
        var popup = Questions(device, me);
        shell.StepUntil(() => Neutral(device, FacesGame.kCurrent) == me && Neutral(device, FacesGame.kPhase) == FacesGame.kAsk && device.On(() => !popup.hidden),
            "the person's questions", 180);
        ReadsWithoutIds(shell, device, false, "the question on the phone", Text("faces_ask_title"));
        ReadsWithoutIds(shell, device, true, "the question on the TV", mine, bot);

        // The answer: the person taps the first question; the answer shows over both boards, each named by its player.
        TapOn(device, device.On(() => Views<ButtonWidget>(device, FacesGame.QuestionButton(0)).First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me).button!.SceneObject));
        shell.StepUntil(() => Neutral(device, FacesGame.kPhase) == FacesGame.kFlip && device.On(() => popup.hidden), "the answer to the first question", 60);
        var answer = Text(Neutral(device, FacesGame.kAnswer));
        ReadsWithoutIds(shell, device, false, "the answer on the phone", mine, bot);
        ReadsWithoutIds(shell, device, true, "the answer on the TV", mine, bot);
        // The answer's line, dim over the felt, is read on its own on each display.
        ReadsLine(shell, device, false, FacesGame.kAnswerText, me, answer);
        ReadsLine(shell, device, true, "TvAnswer", null, answer);

        // A tap on another face flips it down, as the rules say: no guess, the turn stays.
        var (face, name, another) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var faces = Enumerable.Range(0, 20).ToList();
            Assert.Null(FaceTexts.Apply(faces, controller.GetPlayer(me)!.GetValue<string>(FacesGame.kOrder)));
            var right = faces.IndexOf(botCharacter);
            return (Board(controller, me).facesSorted1![right].SceneObject, new LocalizedString(FacesCharacters.NameKey(botCharacter)).value, (right + 1) % 20);
        });
        TapOn(device, device.On(() => FaceAt(me, another)));
        shell.StepUntil(() => device.On(() => PlayerState(me)[another]) == '3', "the tapped face turned down", 60);
        Assert.Equal((me, FacesGame.kFlip, ""), (Neutral(device, FacesGame.kCurrent), Neutral(device, FacesGame.kPhase), Neutral(device, FacesGame.kWinner)));

        // "Guess" asks for the face on the answer's line, on the phone and on the TV.
        TapOn(device, device.On(() => Views<ButtonWidget>(device, FacesGame.kGuess).First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me).button!.SceneObject));
        shell.StepUntil(() => Neutral(device, FacesGame.kPhase) == FacesGame.kGuessing, "the guess asked for", 60);
        ReadsLine(shell, device, false, FacesGame.kAnswerText, me, Text("faces_guess_prompt"));
        ReadsLine(shell, device, true, "TvAnswer", null, Text("faces_guess_prompt"));

        // The reveal: the person taps the face of the bot's character on its own board.
        TapOn(device, face);
        shell.StepUntil(() => device.On(() => Reveal() != null), "the reveal on the phone", 60);
        Assert.Equal(me, Neutral(device, FacesGame.kWinner));
        RevealNames(shell, device, name);

        // The scores: the results on the phone and the TV name the winner.
        shell.StepUntil(() =>
        {
            device.TapEndScreens();
            return device.On(() => AppCore.Phone?.GetTopView() is GameResults && AppCore.TV?.GetTopView() is GameResults);
        }, "the results on the phone and the TV", 120);
        ReadsWithoutIds(shell, device, false, "the results on the phone", mine);
        ReadsWithoutIds(shell, device, true, "the results on the TV", mine);
    }

    // A GUID (or what the reader makes of one: groups of letters and digits joined by dashes) or a long run of hex digits.
    private static readonly Regex IdLike = new("[0-9A-Za-z]{4,}-[0-9A-Za-z]{4}-[0-9A-Za-z]{4}|[0-9A-Fa-f]{16,}", RegexOptions.CultureInvariant);

    /// <summary>
    /// Steps until the phone's (or the TV's) picture, read, holds every one of <paramref name="words"/>; fails as soon
    /// as a read holds an id.
    /// </summary>
    private static void ReadsWithoutIds(ShellDevices shell, ShellDevice device, bool tv, string what, params string[] words)
    {
        var read = "";
        var frames = 0;
        PixelBuffer? last = null;
        try
        {
            shell.StepUntil(() =>
            {
                if (frames++ % 10 != 0)
                    return false;
                var pixels = last = device.On(() => device.Displays.DrawNow(tv ? device.Displays.Tv : device.Displays.Phone));
                read = ScreenText.Read(pixels, scale: tv ? 1 : 2);
                Assert.False(IdLike.IsMatch(read), what + " shows an id: \"" + IdLike.Match(read).Value + "\" in \"" + read + "\"");
                return words.All(w => ScreenText.Holds(read, w));
            }, what, 120);
        }
        catch (TimeoutException e)
        {
            var picture = Path.Combine(Path.GetTempPath(), "faces-" + what.Replace(' ', '-') + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            last?.SavePng(picture);
            throw new TimeoutException(e.Message + ": it reads \"" + read + "\" in " + picture, e);
        }
    }

    /// <summary>The guess's reveal up on the device, its face shown; none once it has gone.</summary>
    private static DoviVavFullscreen_Reveal? Reveal() => Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects
        .SelectMany(r => r.GetComponentsInChildren<DoviVavFullscreen_Reveal>()).FirstOrDefault(s => !s.isDestroyed && s.IsActiveInScene && s.shownFace != null);

    /// <summary>
    /// Reads the reveal's face on the phone on every frame while it is up (the match's end banner follows it within a
    /// second): its plate names <paramref name="name"/>, and the phone shows no id.
    /// </summary>
    private static void RevealNames(ShellDevices shell, ShellDevice device, string name)
    {
        var read = "";
        var gone = false;
        PixelBuffer? last = null;
        shell.StepUntil(() =>
        {
            var (pixels, box) = device.On(() =>
            {
                if (Reveal()?.animationFace?.faceText?.SceneObject is not { } plate)
                    return ((PixelBuffer?)null, default(Rect));
                var drawn = device.Displays.DrawNow(device.Displays.Phone);
                return (drawn, plate.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)plate.Transform));
            });
            if (pixels == null)
                return gone = true;
            last = pixels;
            read = ScreenText.ReadLine(pixels, new Rect(box.X - 4, box.Y - 4, box.Width + 8, box.Height + 8), 3, grey: true);
            return ScreenText.Holds(read, name);
        }, "the reveal's face named", 60);
        if (gone)
        {
            var picture = Path.Combine(Path.GetTempPath(), "faces-reveal-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            last?.SavePng(picture);
            Assert.Fail("the reveal went before its face read \"" + name + "\"; its plate read \"" + read + "\" last, in " + picture);
        }
        var all = ScreenText.Read(last!, scale: 2);
        Assert.False(IdLike.IsMatch(all), "the reveal on the phone shows an id: \"" + IdLike.Match(all).Value + "\" in \"" + all + "\"");
    }

    /// <summary>Steps until the line of the answer block <paramref name="block"/> (the one made for <paramref name="owner"/>, if given) reads <paramref name="text"/> on the phone or the TV.</summary>
    private static void ReadsLine(ShellDevices shell, ShellDevice device, bool tv, string block, string? owner, string text)
    {
        var line = device.On(() => Views<FacesAnswerText>(device, block).First(t => owner == null || t.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == owner).SceneObject);
        var read = "";
        var frames = 0;
        try
        {
            shell.StepUntil(() => frames++ % 10 == 0 && ScreenText.Holds(read = device.On(() =>
            {
                var pixels = device.Displays.DrawNow(tv ? device.Displays.Tv : device.Displays.Phone);
                var box = line.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)line.Transform);
                return ScreenText.ReadLine(pixels, new Rect(box.X - 4, box.Y - 4, box.Width + 8, box.Height + 8), tv ? 1 : 3, grey: true);
            }), text), "the answer's line reading \"" + text + "\" on the " + (tv ? "TV" : "phone"), 60);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": it reads \"" + read + "\"", e);
        }
    }

    /// <summary>A tap on the middle of a canvas element of the device's phone.</summary>
    private static void TapOn(ShellDevice device, Tavlora.Engine.Scenes.SceneObject element) => device.Harness.Run(() =>
    {
        var canvas = element.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!;
        Assert.False(canvas.IsWorldSpace, element.Name + " lies on a canvas in the world");
        var at = canvas.PixelRect((Tavlora.Engine.Canvas.RectTransform)element.Transform).Center;
        device.Displays.Input.InjectTap(device.Displays.ToWindow(device.Displays.Phone, at));
    });

    /// <summary>Face <paramref name="index"/> of the player's own board (run on the device).</summary>
    private static Tavlora.Engine.Scenes.SceneObject FaceAt(string player, int index)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return Board(controller, player).facesSorted1![index].SceneObject;
    }

    /// <summary>The state digits of the player's own board (run on the device).</summary>
    private static string PlayerState(string player)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return controller.GetPlayer(player)!.GetValue<string>(FacesGame.kStates) ?? "";
    }

    private static string Neutral(ShellDevice device, string name) => device.On(() =>
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return Convert.ToString(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), CultureInfo.InvariantCulture) ?? "";
    });

    private static List<T> Views<T>(ShellDevice device, string block) where T : VisualPresenter
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return [.. controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    private static ChoicesPopupWidget Questions(ShellDevice device, string player) =>
        device.On(() => Views<ChoicesPopupWidget>(device, FacesGame.kQuestions).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player));

    private static DoviVavFacesWidget Board(GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FacesGame.kBoard).GetAllPresenters()
            .OfType<DoviVavFacesWidget>().First(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
