using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.App.Games.Dice.FiveDice;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The places a shipped match ends with, as the phone and the TV show them, when the games' own scripts wrote the
/// points: five dice played out by its bots from points rigged near its end, and a hearts hand stopped from the
/// in-game menu by taps, which counts toward the game's mastery as a finished match nobody won.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResultsRankWindowTests
{
    private bool _prizeOffered;

    [Fact]
    public async Task Five_dice_ends_with_its_leader_first_and_the_other_second_on_the_banners_and_the_results_of_phone_and_tv()
    {
        await using var window = await MatchWindow.Open();
        var end = new TappableEnd();
        GameEndingRoutine.Services = end;
        await window.StartMatch(FiveDiceGame.Id);
        var match = AppRoom.Instance.gameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        window.FramesUntil(() => PersonView.AtRest(match), "the match at rest", 3000);
        var current = Convert.ToString(match.data!.GetValue(FiveDiceGame.kCurrent), CultureInfo.InvariantCulture);
        RigFiveDiceEnd(match, current!, me);
        window.FramesUntil(() => end.Made.Count >= 2, "the end banners", 12000);
        var names = match.playerDatas.ToDictionary(p => p.id!, p => p.nickname!);
        var leader = names[current!];
        var other = names.Single(n => n.Key != current).Value;

        // Each display's banner gives the leader first and the other second, each with its points.
        foreach (var (display, screen, scale) in new[] { ("phone", window.Displays.Phone, 2), ("TV", window.Displays.Tv, 1) })
        {
            var read = "";
            for (var attempt = 0; attempt < 20 && !(ScreenText.Shows(read, "1st") && ScreenText.Shows(read, "2nd")); attempt++)
            {
                window.Frames(30);
                read = ScreenText.Read(screen.ReadPixels(), scale);
            }
            Assert.True(ScreenText.Shows(read, "1st") && ScreenText.Shows(read, "2nd"), "the " + display + "'s banner does not place the two apart: " + read);
            Assert.True(ScreenText.Shows(read, "37 points"), "the " + display + "'s banner gives the other its 37 points: " + read);
        }
        TapToResults(window);
        ResultsPlace(window, [(leader, "1st"), (other, "2nd")]);
    }

    [Fact]
    public async Task A_hearts_hand_stopped_from_the_menu_ranks_its_players_by_their_points_fewest_first()
    {
        await using var window = await MatchWindow.Open();
        var end = new TappableEnd();
        GameEndingRoutine.Services = end;
        await window.StartMatch(HeartsGame.Id);
        var match = AppRoom.Instance.gameController!;
        // The hand stands 18, 3, 4 and 1 points, as the tricks' script writes them, and has been played long enough to count.
        var points = new[] { 18, 3, 4, 1 };
        for (var i = 0; i < match.playerDatas.Count; i++)
            match.playerDatas[i].SetValue(HeartsGame.kPoints, points[i]);
        // Four minutes: past the minute that makes it count, short of the five that would make it count as a win.
        match.startedTime = match.clock.ServerNow.AddMinutes(-4);

        var phone = window.Displays.Phone;
        var question = AskToStop(window);
        var frames = 0;
        window.FramesUntil(() =>
        {
            if (frames++ % 40 == 0 && question.IsOpen)
                window.TapOnPhone(question.Button2!);
            end.Made.ForEach(p => p.Click());
            return AppCore.Phone?.GetTopView() is GameResults { HasView: true } && AppCore.TV?.GetTopView() is GameResults { HasView: true };
        }, "the results of the stopped match", 6000);
        var names = match.playerDatas.Select(p => p.nickname!).ToList();
        ResultsPlace(window, [(names[3], "1st"), (names[1], "2nd"), (names[2], "3rd"), (names[0], "4th")]);
        // Four rows and the mastery block share the phone: every text reads whole, none over another.
        Assert.Empty(ScreenFit.Faults(phone, () => window.Displays.DrawNow(phone)));

        // Stopped after four minutes, short of hearts' five to count as a win, the match brings one point of the first
        // level's two: no level completed.
        Assert.False(_prizeOffered, "a short stopped match completed a mastery level");
        var mastery = ((GameUIResults)AppCore.Phone!.GetTopView()!.view!).Layout!.masteryContainer!;
        Assert.Equal("1/2", mastery.progressText!.Text);
        // Its bar is filled on its first quarter and empty on its last.
        var bar = mastery.progressBar!;
        var scale = phone.Width / bar.Panel!.Root.Layout.Width;
        var (pixels, box) = (phone.ReadPixels(), bar.worldBound);
        Color At(float share) => pixels[(int)((box.X + box.Width * share) * scale), (int)((box.Y + box.Height / 2) * scale)];
        Assert.True(pixels.IsNear((int)((box.X + box.Width * 0.25f) * scale), (int)((box.Y + box.Height / 2) * scale), bar.fillColor, 24)
            && pixels.IsNear((int)((box.X + box.Width * 0.75f) * scale), (int)((box.Y + box.Height / 2) * scale), bar.bgColor, 24),
            "the mastery bar shows " + At(0.25f) + " then " + At(0.75f) + ", not half of it filled");
        Assert.Equal((0, 1), (AppLocal.Instance.LocalProfile!.GetGameMastery(HeartsGame.Id).currentLevel, AppLocal.Instance.LocalProfile.GetGameMastery(HeartsGame.Id).currentExp));
    }

    [Fact]
    public async Task A_hearts_hand_stopped_before_any_point_opens_on_the_draw_with_the_four_players_who_share_first()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(HeartsGame.Id);
        var match = AppRoom.Instance.gameController!;
        match.startedTime = match.clock.ServerNow.AddMinutes(-10);
        var phone = window.Displays.Phone;
        var question = AskToStop(window);
        var frames = 0;
        window.FramesUntil(() =>
        {
            if (frames++ % 40 == 0 && question.IsOpen)
                window.TapOnPhone(question.Button2!);
            return !question.IsOpen;
        }, "the stop confirmed", 3000);
        // Nobody took a point: all four share the first place, and the banner shows them under its headline by itself.
        var names = match.playerDatas.Select(p => p.nickname!).ToList();
        var title = new LocalizedString("draw").value;
        List<string> Shown() => [.. ScreenFit.Walk(phone).Where(d => d.Text != null).Select(d => d.Text!)];
        window.FramesUntil(() => Shown() is var shown && shown.Contains(title) && names.All(shown.Contains), "the draw and the four names on the phone", 3000,
            () => string.Join(" | ", Shown()));
        var headline = ScreenFit.Walk(phone).First(d => d.Text == title).Place;
        var read = ScreenText.Read(phone.ReadPixels(), new Rect(headline.X - 8, headline.Y - 8, headline.Width + 16, headline.Height + 16), line: true);
        Assert.True(ScreenText.Holds(read, title), "the headline reads " + read);
    }

    /// <summary>The person asks to stop the match by taps: the menu button, then "Leave the match"; the question it opens.</summary>
    private static ModalDialog AskToStop(MatchWindow window)
    {
        var phone = window.Displays.Phone;
        var menu = window.OpenMenuByTaps();
        window.Frames(40);
        var frames = 0;
        window.FramesUntil(() =>
        {
            if (frames++ % 40 == 0)
                window.TapOnPhone(menu.rulesTab!.Q<Tavlora.Core.App.Generic.Core.UIComponents.AppButton>("exit-button")!);
            return ModalDialog.Open.Any(d => d.IsOpen && d.Display == phone);
        }, "the question of the stop", 3000);
        var question = ModalDialog.Open.First(d => d.IsOpen && d.Display == phone);
        Assert.Equal(new LocalizedString("exit_game_confirm").value, question.Message);
        return question;
    }

    /// <summary>
    /// The points of a five-dice match stand 88 for <paramref name="leader"/> and 37 for the other, as the sheet's script
    /// writes them, and one box is left: the next box written ends the match. The person's seat goes to a bot too.
    /// </summary>
    internal static void RigFiveDiceEnd(GameController match, string leader, string person)
    {
        foreach (var player in match.playerDatas)
            player.SetValue(FiveDiceGame.kScore, player.id == leader ? 88 : 37);
        match.data!.SetValue(FiveDiceGame.kBoxesLeft, 1);
        AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl, new ChangePlayerControlData { playerTarget = person, isBot = true }.Serialize());
    }

    /// <summary>Taps the phone's banner until the results show on the phone and the TV.</summary>
    private static void TapToResults(MatchWindow window)
    {
        var centre = new System.Numerics.Vector2(window.Displays.Phone.Width / 2f, window.Displays.Phone.Height / 2f);
        window.FramesUntil(() =>
        {
            if (AppCore.Phone?.GetTopView() is not GameResults)
                window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, centre));
            return AppCore.Phone?.GetTopView() is GameResults { HasView: true } && AppCore.TV?.GetTopView() is GameResults { HasView: true };
        }, "the results on both displays", 3000);
    }

    /// <summary>
    /// The results of the phone and of the TV, once their rows have come in, read each player's place in its row's
    /// badge, in the order given (best first); the mastery prize a match may bring is collected on the way.
    /// </summary>
    private void ResultsPlace(MatchWindow window, List<(string Name, string Place)> expected)
    {
        foreach (var (device, screen) in new[] { (AppCore.Phone!, window.Displays.Phone), ((BaseDevice)AppCore.TV!, window.Displays.Tv) })
        {
            GameStatsTable? Table() => device.GetTopView() is GameResults { view: GameUIResults { Layout.Results: GameStatsTable table } } ? table : null;
            window.FramesUntil(() =>
            {
                CollectPrize(window);
                return Table() is { } table && table.lines.Count == expected.Count && table.lines.Values.All(l => l.container?.ClassListContains("hidden") == false
                    && l.Q<RankElement>() is { container: { } badge } && !badge.ClassListContains("hidden"));
            }, "the rows of the results and their badges", 6000);
            // Each row, best first, reads its player's name and its badge's place; the rows are read again a little
            // later while the reader takes a digit of the names for another, within bounds.
            var (read, shown) = (new List<(string[] Row, string[] Badge)>(), "");
            bool Placed(int i) => read[i].Badge.Any(r => ScreenText.Shows(r, expected[i].Place[1..])) && read[i].Row.Any(r => ScreenText.ShowsNearly(r, expected[i].Name));
            for (var attempt = 0; attempt < 8 && (read.Count == 0 || !Enumerable.Range(0, expected.Count).All(Placed)); attempt++)
            {
                window.Frames(30);
                read = ReadRows(screen, Table()!);
                shown = string.Join(" | ", read.Select(r => string.Join("/", r.Row) + " [" + string.Join("/", r.Badge) + "]"));
            }
            // The reader takes the badge's digit for an i or drops it now and then: the place's own ending ("st",
            // "nd", "rd", "th") tells the places of four players apart, in any of its readings.
            for (var i = 0; i < expected.Count; i++)
                Assert.True(Placed(i), (device.isMainDisplay ? "the phone" : "the TV") + "'s results row " + (i + 1) + " should place " + expected[i].Name + " " + expected[i].Place + ": " + shown);
        }
    }

    /// <summary>The rows of the results as drawn, best first: the readings of each name (its cell, then its whole row) and of its badge.</summary>
    private static List<(string[] Row, string[] Badge)> ReadRows(Tavlora.Engine.Displays.Display screen, GameStatsTable table)
    {
        var pixels = screen.ReadPixels();
        var read = new List<(string[] Row, string[] Badge)>();
        foreach (var row in table.lines.Values.OrderBy(l => l.worldBound.Y))
        {
            var badge = row.Q<RankElement>()!;
            var scale = screen.Size.X / badge.Panel!.Root.Layout.Width;
            Rect Around(Rect box) => new(box.X * scale - 4, box.Y * scale - 4, box.Width * scale + 8, box.Height * scale + 8);
            // The badge's own label, inside its pill (its ground alone around the print), and the name's cell.
            var label = badge.rankLabel!.worldBound;
            var name = row.elements[Tavlora.Core.GameBox.Blocks.GameStatsBlock.NameField];
            var pill = badge.rankBG!.worldBound;
            var left = Math.Min(label.X - 2, pill.X + 3);
            read.Add(([.. Reads(pixels, Around(name.worldBound)), .. Reads(pixels, Around(row.worldBound))],
                Reads(pixels, new Rect(left * scale, label.Y * scale, (label.Right + 3 - left) * scale, label.Height * scale))));
        }
        return read;
    }

    /// <summary>The line in <paramref name="area"/> as the reader takes it in colour, in grey and larger, one reading a line.</summary>
    /// <remarks>Dark print on a gold badge and the dimmed rows of the other players each read better one way than another.</remarks>
    private static string[] Reads(PixelBuffer pixels, Rect area) =>
        [.. new[] { ScreenText.ReadLine(pixels, area), ScreenText.ReadLine(pixels, area, grey: true), ScreenText.Read(pixels, area, line: true, scale: 4) }
            .Select(r => r.Replace('\n', ' ').Trim())];

    private void CollectPrize(MatchWindow window)
    {
        if (AppCore.Phone?.GetTopView() is ReceiveMasteryRewardPopup { view: ReceiveMasteryRewardUIPopup { collectButton: { Panel: not null } collect } } && collect.worldBound.Width > 0)
        {
            _prizeOffered = true;
            window.TapOnPhone(collect);
        }
    }
}
