using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;
using Rect = Tavlora.Engine.Graphics.Rect;

namespace Tavlora.App.Tests;

/// <summary>The shipped sushi game in the window with its TV: the first round's scoreboard crowns the leader and marks the places on the TV.</summary>
[Collection(WindowCollection.Name)]
public sealed class SushiTvWindowTests
{
    [Fact]
    public async Task The_tvs_scoreboard_crowns_the_leader_and_reads_2nd_and_3rd_on_the_next_two()
    {
        await using var window = await MatchWindow.Open();
        // A room of sushi with two bots seated beside the person before the start: three players.
        Assert.True(await window.Until(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return await AppRoom.Instance.HandleChangeGame(SushiGame.Id, false, false);
        }, "a room of sushi"));
        window.Window.Loop.Run(() =>
        {
            while (AppRoom.Instance.lobby.Users.Count < 3)
                AppRoom.Instance.AddPlayer(PlayerData.CreateBot(), true);
        });
        window.FramesUntil(() => AppRoom.Instance.lobby.Users.Count == 3, "two bots beside the person", 600);
        Assert.True(await window.Until(() => Task.FromResult(AppRoom.Instance.CallStartGame()), "the match started"));
        window.FramesUntil(() => window.State is { IsLoaded: true } state && state.GameController?.turingMachine?.arrivedOnAlapOnce == true && !AppLoader.IsLoading,
            "the match playable", 3000);
        var match = window.State!.GameController!;
        var me = match.LocalPlayer!.id!;
        var players = match.playerDatas.Count;
        Assert.True(players >= 3, players + " players: the places need three");
        var sent = new HashSet<(int Left, int Picked)>();
        SushiGO_Fullscreen_Scoreboard? board = null;
        // The person picks the first card of the hand each turn, as a tap on it sends; the bots pick theirs, until the
        // round's scoreboard shows on the TV.
        window.FramesUntil(() =>
        {
            using var _ = match.Activate();
            board = AnimationsUtils.Presenters(match)?.Values.OfType<SushiGO_Fullscreen_Scoreboard>()
                .FirstOrDefault(b => !b.isDestroyed && b.display?.displayData.mainDisplay == false);
            if (board != null)
                return true;
            var pieces = match.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == SushiGame.kHand).GetPool(me)!.GetPieces();
            var picked = DataUtils.ToInt(match.GetPlayer(me)!.GetValue(SushiGame.kPicked));
            if (match.turingMachine?.IsOnlyWaitingRPCs == true && pieces.Count > picked && picked < DataUtils.ToInt(match.GetPlayer(me)!.GetValue(SushiGame.kNeeds))
                && sent.Add((pieces.Count, picked)))
                match.rpcHandler!.SendPlayerAction(SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(pieces[picked])));
            return false;
        }, "the first round's scoreboard on the TV", 60 * 240);

        // The board plays its steps; once they are over the rows glide to their places, the leader wearing the crown
        // on its avatar, gold, the second and the third reading their places.
        var tv = window.Displays.Tv;
        var gold = AppColor.GetColor(AppColorsEnum.yellow);
        var read = new string[3];
        var polls = 0;
        var seen = false;
        window.FramesUntil(() =>
        {
            using var _ = match.Activate();
            // Read every tenth frame (the reader is slow); once seen, it stays seen.
            if (seen || !board!.sequence!.IsCompleted || polls++ % 10 != 0)
                return seen;
            var ranked = board.orderedList.ToList();
            var pixels = tv.ReadPixels();
            var crown = PixelRect(match, tv, false, ranked[0].crown!);
            var c = pixels[(int)crown.Center.X, (int)(crown.Y + crown.Height * 0.7f)];
            read[0] = Math.Abs(c.R - gold.R) < 0.16f && Math.Abs(c.G - gold.G) < 0.16f && Math.Abs(c.B - gold.B) < 0.16f ? "crown" : "no crown: " + c;
            foreach (var place in new[] { 1, 2 })
                read[place] = ScreenText.Read(pixels, PixelRect(match, tv, false, ranked[place].rankOrder!.SceneObject), line: true);
            return seen = read[0] == "crown" && ScreenText.Holds(read[1], "2nd") && ScreenText.Holds(read[2], "3rd");
        }, "the crown on the leader, \"2nd\" and \"3rd\" on the next two on the TV", 60 * 300, () => string.Join(", ", read.Select(r => "\"" + r + "\"")));
        using (match.Activate())
        {
            foreach (var row in board!.orderedList.Skip(1))
                Assert.False(row.crown!.ActiveInHierarchy && row.crown.Transform.LocalScale.X > 0.01f, "a row after the leader wears a crown");
        }
    }
}
