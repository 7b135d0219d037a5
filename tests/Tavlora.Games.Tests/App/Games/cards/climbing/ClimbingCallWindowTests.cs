using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.Tests.App.Games.Cards.Climbing.ClimbingPerson;

namespace Tavlora.Games.Tests.App.Games.Cards.Climbing;

/// <summary>
/// The person's call by taps on its phone, with the TV beside it, in a match where this device plays for all four
/// (TeamA "me" and "p3", TeamB "p2" and "p4", seated me, p2, p3, p4): who called, on both displays; the button gone
/// once used; the deal's score with the call in it, read where the players look.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ClimbingCallWindowTests
{
    private static readonly string[] People = ["me", "p2", "p3", "p4"];

    // The grand call, made over the first eight cards, won: the person out first, its partner second (the double's 200
    // and the call's 200). The call, made over all fourteen before the first card, lost: the opponents out first and
    // second (their 200, the call's 100 off the person's team).
    [Theory]
    [InlineData(true, "me", "p3", 400, 0)]
    [InlineData(false, "p2", "p4", -100, 200)]
    public void The_person_calls_by_a_tap_both_displays_name_the_caller_the_button_goes_and_the_deal_scores_the_call(bool grand, string first, string second, int a, int b)
    {
        using var window = CodeGameWindow.Start(ClimbingGame.Definition, 41, People, [], null, new HurriedClock(), AppLanguage.English, tv: true);
        var c = window.Controller;
        // The match plays on after this deal, so that its score stays on the table.
        Set(window, ClimbingGame.kTarget, 1000);
        var call = window.On(() => Own<ButtonWidget>(c, ClimbingGame.kCallButton, "me"));
        var face = window.On(() => call.button!.SceneObject);
        if (!grand)
        {
            window.TapOn(ClimbingWindowTests.Button(window, ClimbingGame.kPassButton));
            window.FramesUntil(() => window.On(() => c.GetPlayer("me")!.GetValue(ClimbingGame.kReady)) is true, "the person's grand call declined");
            foreach (var p in People.Skip(1))
                window.Send(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(p, ClimbingGame.kPassButton));
            Assert.Equal(ClimbingGame.kPlay, window.On(() => Text(c, ClimbingGame.kPhase)));
        }
        var word = "";
        window.FramesUntil(() => window.On(() => face.ActiveInHierarchy) && ScreenText.Holds(word = ScreenText.Read(window.Draw(), window.Area(face), line: true), "Call"),
            "the call button's word", 60);

        // The screen stays up for many frames however slowly they come.
        window.LimitFrameTime(TimeSpan.FromMilliseconds(4));
        window.TapOn(face);
        SeeTheCaller(window, grand ? typeof(FullScreen_CalledGrandTichu) : typeof(FullScreen_CalledTichu));
        window.LimitFrameTime(TimeSpan.FromSeconds(1.0 / 3.0));
        if (grand)
        {
            foreach (var p in People.Skip(1))
                window.Send(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(p, ClimbingGame.kPassButton));
            Assert.Equal(ClimbingGame.kPlay, window.On(() => Text(c, ClimbingGame.kPhase)));
        }
        Assert.Equal([grand ? 200 : 100, 0, 0, 0], window.On(() => People.Select(p => c.GetPlayer(p)!.GetValue<int>(ClimbingGame.kCall)).ToList()));

        // Used, the call is no longer offered: the button leaves the phone, its word with it.
        var area = window.Area(face);
        window.FramesUntil(() => window.On(() => !face.ActiveInHierarchy), "the call button gone");
        word = ScreenText.Read(window.Draw(), area, line: true);
        Assert.False(ScreenText.Holds(word, "Call"), "where the call button was reads \"" + word + "\"");

        // The deal's end: the two to go out hold a low card and a high one; the first leads (the person by taps), the
        // seat after it passes, the second goes over it.
        var (low, high) = LeaveOneCardEach(window, first, second);
        Set(window, ClimbingGame.kCurrent, first);
        if (first == "me")
        {
            var view = window.On(() => (ClimbingCardPresenter)low.GetPresenterIfHasOnTable(window.Phone.CurrentTable)!);
            window.FramesUntil(() => window.On(() => !view.IsGoingToTarget && !view.isAnimating), "the card at rest");
            window.TapAt(window.WorldPixel(window.On(() => ClimbingWindowTests.VisiblePart(window, view))));
            window.FramesUntil(() => window.On(() => low.GetCustomValue("picked")) is true, "the card picked");
            window.TapOn(ClimbingWindowTests.Button(window, ClimbingGame.kPlayButton));
            window.FramesUntil(() => window.On(() => Pool(c, ClimbingGame.kTrick).Contains(low)), "the person's card played");
            window.Settle();
        }
        else
        {
            Play(window, first, low);
        }
        Assert.Equal((1, first), window.On(() => (c.GetPlayer(first)!.GetValue<int>(ClimbingGame.kOut), Text(c, ClimbingGame.kFirstOut))));
        var between = People[(Array.IndexOf(People, first) + 1) % 4];
        window.Send(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(between, ClimbingGame.kPassButton));
        Play(window, second, high);
        Assert.Equal((a, b, 2, ClimbingGame.kGrand), window.On(() => (Int(c, ClimbingGame.kScoreA), Int(c, ClimbingGame.kScoreB), Int(c, ClimbingGame.kHands), Text(c, ClimbingGame.kPhase))));

        // The scores as the phone's table and the TV show them.
        var phone = window.On(() => Counters(c, "ScoreA", "ScoreB").Where(w => ReferenceEquals(w.table, window.Phone.CurrentTable)).ToList());
        var tv = window.On(() => Counters(c, "TvScoreA", "TvScoreB").ToList());
        Assert.Equal((2, 2), (phone.Count, tv.Count));
        var reads = new List<string>();
        var scored = window.Within(() =>
        {
            var (onPhone, onTv) = (window.Draw(), window.TvPixels());
            var shown = phone.Select((w, i) => ReadScore(onPhone, Grown(window.Area(window.On(() => w.pointsLabel!.SceneObject))), i == 0 ? a : b, 3))
                .Concat(tv.Select((w, i) => ReadScore(onTv, AroundText(window, w.pointsLabel!, window.TvArea(window.On(() => w.pointsLabel!.SceneObject))), i == 0 ? a : b, 2)))
                .ToList();
            reads.Add(string.Join(" / ", shown.Select(r => r.Read)));
            return shown.All(r => r.Shown);
        }, 60);
        Assert.True(scored, "the phone's and the TV's scores read " + string.Join("; ", reads.Distinct().TakeLast(3)) + ", not " + a + " and " + b);
    }

    /// <summary>
    /// The call's screen on the phone and on the TV, each while it is up: the caller's name read, and the band in the
    /// caller's team's colour beneath the avatar.
    /// </summary>
    private static void SeeTheCaller(CodeGameWindow window, Type kind)
    {
        var c = window.Controller;
        var colour = window.On(() => c.GetTeam("TeamA")!.teamColor.color);
        var seen = new HashSet<bool>();
        var reads = new List<string>();
        var named = window.Within(() =>
        {
            var shown = window.On(() => AnimationsUtils.Presenters(c)?.Values.OfType<FullScreen_CalledGrandTichu>()
                .Where(p => p.GetType() == kind && p.IsActiveInScene && p.playerName != null && p.imagesToColor.Count > 0).ToList() ?? []);
            if (shown.Count == 0)
                return false;
            var (phone, tv) = (window.Draw(), window.TvPixels());
            foreach (var screen in shown)
            {
                var main = window.On(() => screen.display!.displayData.mainDisplay);
                Assert.Equal("me", window.On(() => screen.playerId));
                // Its parts are filled once its play starts.
                if (window.On(() => screen.playerName!.GetText()) is not { Length: > 0 } name)
                    continue;
                Assert.Equal("Me", name);
                var label = window.On(() => screen.playerName!.SceneObject);
                var band = window.On(() => screen.imagesToColor[0].SceneObject);
                // Beneath the avatar, inside the band.
                var under = new Vector2(0.19f, 0.06f);
                var (pixels, area, at) = main
                    ? (phone, window.Area(label), window.On(() => window.CanvasPixel(band, under)))
                    : (tv, window.TvArea(label), window.On(() => window.TvCanvasPixel(band, under)));
                var read = ScreenText.Read(pixels, Grown(area), line: true);
                var coloured = at is { } pixel && pixels.IsNear((int)pixel.X, (int)pixel.Y, colour, 40);
                reads.Add((main ? "phone" : "TV") + " \"" + read + "\"" + (coloured ? "" : " band " + (at is { } p ? pixels[(int)p.X, (int)p.Y].ToString() : "undrawn")));
                if (ScreenText.Shows(read, "Me") && coloured)
                    seen.Add(main);
            }
            return seen.Count == 2;
        }, 300);
        Assert.True(named, "the call's screens read " + string.Join("; ", reads.Distinct().TakeLast(8)) + " (shown on " + string.Join(", ", seen.Select(m => m ? "the phone" : "the TV")) + ")");
    }

    private static void Set(CodeGameWindow window, string variable, object value) => window.On(() =>
    {
        window.Controller.data!.SetValue(variable, value);
        return true;
    });

    /// <summary>
    /// The score read in the area and whether it is <paramref name="score"/>: read as it is, else in grey, dark on
    /// light, which a lone digit needs now and then.
    /// </summary>
    private static (bool Shown, string Read) ReadScore(PixelBuffer pixels, Rect area, int score, int scale)
    {
        var read = ScreenText.Read(pixels, area, line: true, scale: scale);
        if (Score(read, score))
            return (true, read);
        var grey = ScreenText.ReadLine(pixels, area, 3, grey: true);
        return (Score(grey, score), read + " | " + grey);
    }

    /// <summary>Whether the digits read, and the minus (a dash of any width), are the score's; the plate's edges read as other marks.</summary>
    private static bool Score(string read, int score) =>
        string.Equals(new string([.. read.Replace('—', '-').Replace('–', '-').Where(ch => ch == '-' || char.IsAsciiDigit(ch))]),
            score.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static IEnumerable<AmountWidget> Counters(Tavlora.Core.GameBox.Runtime.GameController c, params string[] blocks) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Where(x => blocks.Contains(x.title)).OrderBy(x => Array.IndexOf(blocks, x.title))
            .SelectMany(x => x.GetAllPresenters().OfType<AmountWidget>());

    private static Rect Grown(Rect box) => new(box.X - 6, box.Y - 6, box.Width + 12, box.Height + 12);

    /// <summary>
    /// Where a centred label's text lies inside its wide box (a font size of margin each side), clear of the plate's
    /// round ends, which the reader takes for marks of their own.
    /// </summary>
    private static Rect AroundText(CodeGameWindow window, Tavlora.Engine.Canvas.CanvasText label, Rect box)
    {
        var (text, across) = window.On(() => (label.PreferredWidth + label.FontSize * 2f, ((Tavlora.Engine.Canvas.RectTransform)label.Transform).CanvasBounds().Width));
        var width = Math.Min(box.Width, text * box.Width / Math.Max(1f, across));
        return new Rect(box.X + (box.Width - width) / 2f, box.Y - 6, width, box.Height + 12);
    }

    /// <summary>
    /// Leaves <paramref name="first"/> a two and <paramref name="second"/> an ace, nothing more: their other cards go
    /// to the other two players, a card at a time.
    /// </summary>
    private static (PieceController Low, PieceController High) LeaveOneCardEach(CodeGameWindow window, string first, string second)
    {
        var c = window.Controller;
        static bool Plain(PieceController x, int rank) => DataUtils.ToInt(x.GetCustomValue("special")) == ClimbingGame.None && DataUtils.ToInt(x.GetCustomValue("rank")) == rank;
        var (low, high, moves) = window.On(() =>
        {
            var hands = People.ToDictionary(p => p, p => Pool(c, ClimbingGame.kHand, p).First().pool!);
            var all = People.SelectMany(p => Pool(c, ClimbingGame.kHand, p)).ToList();
            var (low, high) = (all.First(x => Plain(x, 2)), all.First(x => Plain(x, 14)));
            var others = People.Where(p => p != first && p != second).ToArray();
            var moves = new List<Task>();
            var k = 0;
            foreach (var card in all)
            {
                var to = card == low ? first : card == high ? second : card.pool == hands[first] || card.pool == hands[second] ? others[k++ % 2] : null;
                if (to != null && card.pool != hands[to])
                    moves.Add(card.SendToPool(hands[to], true));
            }
            return (low, high, Task.WhenAll(moves));
        });
        window.FramesUntil(() => moves.IsCompleted, "the cards moved");
        window.Settle();
        Assert.Equal([low], window.On(() => Pool(c, ClimbingGame.kHand, first)));
        Assert.Equal([high], window.On(() => Pool(c, ClimbingGame.kHand, second)));
        return (low, high);
    }

    /// <summary>Another player of the device picks its card and plays it.</summary>
    private static void Play(CodeGameWindow window, string player, PieceController card)
    {
        window.Send(ClimbingGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(player, new PieceRpcInfo(card)));
        window.Send(ClimbingGame.kPlayButton + "#OnClick", new PresenterRpcData(player, ClimbingGame.kPlayButton));
    }
}
