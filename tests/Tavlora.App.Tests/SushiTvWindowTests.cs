using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped sushi game in the window with its TV: the players' turn badges show their avatars round, and the first
/// round's scoreboard crowns the leader and marks the places on the TV.
/// </summary>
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
        // on its avatar, gold, the second and the third reading their places, every avatar round.
        var tv = window.Displays.Tv;
        var gold = AppColor.GetColor(AppColorsEnum.yellow);
        // Each row's avatar is round on the row's plate. The players' own pictures are round already: each is handed a
        // square picture of one colour (again whenever the row redraws it), which only the mask makes round. The
        // leader's crown covers its square's top corners, and a place tag (in the plate's colour) the bottom of the others.
        var (face, square) = (RoundAvatarReads.Face, RoundAvatarReads.SquareFace());
        var plate = AppColor.GetColor(AppColorsEnum.white100);
        var read = new string[4];
        var polls = 0;
        var seen = false;
        window.FramesUntil(() =>
        {
            using var _ = match.Activate();
            // Read every tenth frame (the reader is slow); once seen, it stays seen.
            if (seen || !board!.sequence!.IsCompleted)
                return seen;
            var ranked = board.orderedList.ToList();
            var squared = RoundAvatarReads.Squared(ranked.Select(r => r.ownerImage!), square);
            // Until the crown and the avatars are shown there is nothing to read.
            if (!squared || !ranked[0].crown!.ActiveInHierarchy || ranked.Any(r => r.ownerImage!.mask is not { SceneObject.ActiveInHierarchy: true }) || polls++ % 10 != 0)
                return false;
            var pixels = tv.ReadPixels();
            var crown = PixelRect(match, tv, false, ranked[0].crown!);
            var c = pixels[(int)crown.Center.X, (int)(crown.Y + crown.Height * 0.7f)];
            read[0] = Math.Abs(c.R - gold.R) < 0.16f && Math.Abs(c.G - gold.G) < 0.16f && Math.Abs(c.B - gold.B) < 0.16f ? "crown" : "no crown: " + c;
            foreach (var place in new[] { 1, 2 })
                read[place] = ScreenText.Read(pixels, PixelRect(match, tv, false, ranked[place].rankOrder!.SceneObject), line: true);
            var avatars = ranked.Select(r => RoundAvatarReads.Square(PixelRect(match, tv, false, r.ownerImage!.mask!.SceneObject)))
                .Select(q => (Corners: RoundAvatarReads.Corners(pixels, q, plate, 24), Disc: RoundAvatarReads.Disc(pixels, q, face, 24))).ToList();
            read[3] = string.Join("; ", avatars.Select(r => $"avatar corners in the plate's colour {r.Corners} of 64, its disc in the picture's {r.Disc} of 80"));
            return seen = read[0] == "crown" && ScreenText.Holds(read[1], "2nd") && ScreenText.Holds(read[2], "3rd") && avatars.All(r => r.Corners >= 28 && r.Disc >= 40) && avatars.Sum(r => r.Corners) > 140;
        }, "the crown on the leader, \"2nd\" and \"3rd\" on the next two, every avatar round, on the TV", 60 * 300, () => string.Join(", ", read.Select(r => "\"" + r + "\"")));
        using (match.Activate())
        {
            foreach (var row in board!.orderedList.Skip(1))
                Assert.False(row.crown!.ActiveInHierarchy && row.crown.Transform.LocalScale.X > 0.01f, "a row after the leader wears a crown");
        }
    }

    [Fact]
    public async Task The_turn_badges_show_every_players_avatar_round_on_its_badge()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch(SushiGame.Id, players: 2);
        var match = window.State!.GameController!;
        var me = match.LocalPlayer!.id!;
        var phone = window.Displays.Phone;
        List<PlayerTurnCollection> Badges()
        {
            using var _ = match.Activate();
            return [.. match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TurnBadge").GetAllPresenters()
                .OfType<PlayerTurnCollection>().Where(b => ReferenceEquals(b.table, Display(match, true).CurrentTable) && b.PlayerId != null)];
        }
        window.FramesUntil(() => Resting(match) && Badges().Count == 2, "the match waiting for the players' picks", 3000);
        // Each badge's avatar is handed a square picture (again whenever the badge redraws it, as a player's pick does).
        var (face, square) = (RoundAvatarReads.Face, RoundAvatarReads.SquareFace());
        var seen = "";
        window.FramesUntil(() =>
        {
            if (!RoundAvatarReads.Squared(Badges().Select(b => b.playerIcon!), square))
                return false;
            var pixels = phone.ReadPixels();
            seen = "";
            var round = true;
            foreach (var badge in Badges())
            {
                // The badge's plate, read just left of the avatar at the same height, shows at the square picture's
                // corners (the top ones reach the plate's top edge, over which the felt or a waiting player's glow
                // shows); the disc shows the picture in the avatar's tint.
                var owner = badge.playerIcon!;
                var side = RoundAvatarReads.Square(PixelRect(match, phone, true, owner.mask!.SceneObject));
                Color Beside(int row) => pixels[(int)side.X - 4, Math.Clamp(row, 0, pixels.Height - 1)];
                var beside = Beside((int)side.Center.Y);
                var tint = owner.bgImage!.Color;
                var drawn = Color.FromBytes((byte)(face.R * tint.R * 255f), (byte)(face.G * tint.G * 255f), (byte)(face.B * tint.B * 255f));
                var (corners, disc) = (RoundAvatarReads.Corners(pixels, side, Beside, 24), RoundAvatarReads.Disc(pixels, side, drawn, 24));
                seen += $" {(badge.PlayerId == me ? "the person's" : "the bot's")}: plate {beside}, corners in its colour {corners} of 64, disc in the picture's {disc} of 80;";
                // A small badge: the ring round the disc reaches into the corner spots' inner edges.
                round &= corners > 40 && disc > 64;
            }
            return round;
        }, "every badge's avatar round", 600, () => seen);
    }
}
