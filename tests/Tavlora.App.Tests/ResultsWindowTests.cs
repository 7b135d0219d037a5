using Tavlora.Testing;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.App.Tests;

/// <summary>
/// The end of a shipped match in the window: the banner (phone and TV) and the phone's results say who won and with
/// how many points, and the phone's banner says that a tap goes on.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResultsWindowTests
{
    [Fact]
    public async Task The_banner_names_the_winner_and_the_results_rank_every_player_with_their_points()
    {
        await using var window = await MatchWindow.Open();
        var end = new TappableEnd();
        GameEndingRoutine.Services = end;
        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        var players = AppRoom.Instance.gameController!.playerDatas.Select(p => (p.id!, p.nickname!)).ToList();
        Assert.All(players, p => Assert.NotEqual(p.Item1, p.Item2));
        // The person's seat goes to a bot too: the match plays itself to its end.
        var me = AppLocal.Instance.LocalPlayer!.id!;
        AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl, new ChangePlayerControlData { playerTarget = me, isBot = true }.Serialize());
        window.FramesUntil(() => end.Made.Count > 0, "the end banner", 12000);
        var stats = AppRoom.Instance.gameController!.gameGraphs!.scopeEngine!.statsBlock!;
        var ranks = stats.GetRankList()!;
        var points = players.ToDictionary(p => p.Item1, p => stats.GetStats()[p.Item1][^1].value as string);
        // The banner reads once it has come in: read again a little later until it does, within bounds. It names the
        // winner with the place and the points; the phone's says how to go on, the TV's, which no one taps, does not.
        var tied = ranks[0].Count > 1;
        var winner = tied ? null : players.Single(p => p.Item1 == ranks[0][0]).Item2;
        if (winner == null)
            window.WaitForEndBanners(null);
        else
            window.WaitForEndBanners(winner, "1st", points[ranks[0][0]] + (points[ranks[0][0]] is "1" or "-1" ? " point" : " points"));

        // A tap on the phone's banner leads to the results: each player's place, name and points.
        var centre = new System.Numerics.Vector2(window.Displays.Phone.Width / 2f, window.Displays.Phone.Height / 2f);
        window.FramesUntil(() =>
        {
            if (AppCore.Phone?.GetTopView() is not GameResults)
                window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, centre));
            return AppCore.Phone?.GetTopView() is GameResults { HasView: true } && AppCore.TV?.GetTopView() is GameResults { HasView: true };
        }, "the results on both displays", 3000);
        // The mastery prize the match brought is collected, and the rows have faded in.
        window.FramesUntil(() =>
        {
            if (AppCore.Phone?.GetTopView() is ReceiveMasteryRewardPopup { view: ReceiveMasteryRewardUIPopup { collectButton: { Panel: not null } collect } }
                && collect.worldBound.Width > 0)
            {
                var at = collect.worldBound.Center * (window.Displays.Phone.Size.X / collect.Panel!.Root.Layout.Width);
                window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, at));
            }
            return AppCore.Phone?.GetTopView() is GameResults { view: GameUIResults { Layout.Results: GameStatsTable table } }
                && table.lines.Count == players.Count && table.lines.Values.All(l => l.container?.ClassListContains("hidden") == false);
        }, "the phone's results drawn", 6000);
        // Each row, best first, reads the player's name (read again a little later while the rows still move in),
        // its badge names the place and its last cell the points.
        GameStatsLine Line(string id) => ((GameStatsTable)((GameUIResults)AppCore.Phone!.GetTopView()!.view!).Layout!.Results!).lines[id];
        var places = new[] { "1st", "2nd" };
        var ordered = stats.GetOrder().OrderBy(o => o.Value).Select(o => o.Key).ToList();
        Assert.Equal(ranks.SelectMany(g => g), ordered);
        for (var i = 0; i < ordered.Count; i++)
        {
            var name = players.Single(p => p.Item1 == ordered[i]).Item2;
            var read = "";
            for (var attempt = 0; attempt < 20 && !ScreenText.ShowsNearly(read, name); attempt++)
            {
                window.Frames(20);
                // (The results lay themselves out anew when the prize popup over them closes: the row is looked up each time.)
                var cell = Line(ordered[i]).elements[GameStatsBlock.NameField];
                var scale = window.Displays.Phone.Size.X / cell.Panel!.Root.Layout.Width;
                var bounds = cell.worldBound;
                read = ScreenText.ReadLine(window.Displays.Phone.ReadPixels(), new Tavlora.Engine.Graphics.Rect(bounds.X * scale - 4, bounds.Y * scale - 4, bounds.Width * scale + 8, bounds.Height * scale + 8));
            }
            Assert.True(ScreenText.ShowsNearly(read, name), "row " + (i + 1) + " of the phone's results should name " + name + ": " + read);
            var line = Line(ordered[i]);
            Assert.Equal(places[stats.GetStanding(ordered[i])!.Value.place - 1], line.Q<RankElement>()!.rankLabel!.Text);
            Assert.Equal(points[ordered[i]], ((Tavlora.Engine.UI.Label)line.elements.Values.Last()).Text);
        }
    }
}
