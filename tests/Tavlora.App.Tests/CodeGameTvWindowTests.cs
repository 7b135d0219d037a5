using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Core.Utils;
using Tavlora.Testing;
using Tavlora.Games.App.Games.Kit.ConnectFour;
using Tavlora.Games.App.Games.Kit.Ludo;
using Coordinate = Tavlora.Games.App.Games.Kit.ConnectFour.Coordinate;
using LudoCell = Tavlora.Games.App.Games.Kit.Ludo.Coordinate;
using Play = Tavlora.Games.App.Games.Kit.Ludo.Play;
using Tavlora.Games.App.Games.Kit.TicTac;
using Tavlora.Games.App.Games.Property;
using static Tavlora.App.Tests.CodeGamePresenters;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.App.Tests;

/// <summary>The settlement and property-trading matches on the TV beside the phone: the table, every player's panel, and the moves as they come.</summary>
[Collection(WindowCollection.Name)]
public sealed class CodeGameTvWindowTests
{
    private static readonly Color Flame = Color.FromBytes(0xFF, 0xC8, 0x3C);

    private static readonly int[][] Lines = [[0, 1, 2], [3, 4, 5], [6, 7, 8], [0, 3, 6], [1, 4, 7], [2, 5, 8], [0, 4, 8], [2, 4, 6]];

    private sealed class HeldTime : IMatchTime
    {
        public float timeScale { get; set; } = 1f;

        public Task WaitScaled(double seconds) => new TaskCompletionSource().Task;
    }

    /// <summary>The TV's pixels around a point of a board presenter's world, <paramref name="half"/> world units to each side.</summary>
    private static Tavlora.Engine.Graphics.Rect TvArea(StandaloneGame watcher, Tavlora.Engine.Displays.Display tv, Vector3 local, float half) =>
        CodeGamePresenters.Area(watcher, tv, watcher.boardRoot!.Transform.Position + local, new Vector2(half, half));

    /// <summary>The TV's pixel (y down) over a point of a board presenter's world, given from the board's origin.</summary>
    private static Vector2 TvPixel(StandaloneGame watcher, Tavlora.Engine.Displays.Display tv, Vector3 local) =>
        CodeGamePresenters.Pixel(watcher, tv, watcher.boardRoot!.Transform.Position + local);

    [Fact]
    public async Task A_newcomers_first_game_shows_every_tictactoe_move_and_the_winning_row_on_the_tv()
    {
        await using var window = await MatchWindow.OpenFirstRun(null, tv: true);
        Assert.Equal(Tavlora.Games.App.Games.Kit.CodeGameDefinitions.TictactoeId, AppRoom.Instance.gameSetup.gameId);
        var watcher = Watcher<Tictactoe>();
        var state = (Tictactoe.State)watcher.state!;
        var display = window.Displays.Tv;
        // The bot answers its first turn by itself; from the person's first turn on, the match's waits are held, so the
        // test plays the bot's seat too (it waits before it answers); they run again for the winning move.
        var person = AppLocal.Instance.LocalPlayer!.id;
        window.FramesUntil(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && state.currentPlayerId.Get() == person, "the person's first turn", 3000);
        var controller = AppRoom.Instance.gameController!;
        var time = controller.time;
        controller.time = new HeldTime();
        var me = state.turn.Get();
        var botFirst = Enumerable.Range(0, Tictactoe.kTileCount).Where(t => state.tiles[t].mark.Get() != Tictactoe.MarkType.Empty).ToList();
        // The person fills a free row; the bot answers on tiles off it that make no line with its own marks.
        var row = Lines.Take(3).First(r => !r.Intersect(botFirst).Any());
        var spare = Enumerable.Range(0, Tictactoe.kTileCount).Except(row).Except(botFirst).ToList();
        var answers = spare.SelectMany(x => spare.Where(y => y > x).Select(y => new[] { x, y }))
            .First(pair => !Lines.Any(l => l.All(botFirst.Concat(pair).Contains)));
        var moves = new List<(int Seat, int Tile)>();
        for (var i = 0; i < 3; i++)
        {
            moves.Add((me, row[i]));
            if (i < 2)
                moves.Add((1 - me, answers[i]));
        }
        // The TV draws X (the seat that moves first) in the first colour and O in the second, whichever device plays them.
        int Shown(Tavlora.Engine.Graphics.PixelBuffer pixels, int seat, int tile) =>
            pixels.Count(TvArea(watcher, display, Tictactoe.TilePlace(tile), Tictactoe.kTileSize / 2f), watcher.playerColors[seat], 30);
        string Board() => string.Join(",", state.tiles.Select(t => t.mark.Get() + "/" + t.markTier.Get()));
        // The first tile whose picture differs from the state: a mark not drawn, or drawn over an empty tile (as a mark
        // on its way is); none when the TV shows the board as it stands.
        string? Mismatch(Tavlora.Engine.Graphics.PixelBuffer pixels)
        {
            for (var t = 0; t < Tictactoe.kTileCount; t++)
            {
                var mark = state.tiles[t].mark.Get();
                if (mark == Tictactoe.MarkType.Empty ? Shown(pixels, 0, t) + Shown(pixels, 1, t) >= 10 : Shown(pixels, mark == Tictactoe.MarkType.X ? 0 : 1, t) <= 40)
                    return "tile " + t + " (" + mark + ")";
            }
            return null;
        }
        string? mismatch = null;
        foreach (var (seat, tile) in moves)
        {
            window.FramesUntil(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && state.turn.Get() == seat, "the turn of seat " + seat, 3000);
            if (tile == row[2])
                controller.time = time;
            var slot = Enumerable.Range(0, 3).First(s => !state.HasPlayed(seat, s));
            Seat<Tictactoe>(state.currentPlayerId.Get()).Commit(new Tictactoe.Play(tile, slot, Tictactoe.State.SlotTier(slot)));
            window.FramesUntil(() => state.tiles[tile].mark.Get() != Tictactoe.MarkType.Empty && (mismatch = Mismatch(display.ReadPixels())) == null,
                "the TV showing seat " + seat + "'s move to tile " + tile, 600, () => "tiles " + Board() + "; the TV differs on " + mismatch);
        }
        Assert.True(state.isOver.Get());
        Assert.Equal(row, state.winningTiles.ToList());
        // The winning marks light up one after the other, and the TV shows the whole row lit before the end of the match
        // takes the board away.
        var lit = 0;
        window.FramesUntil(() =>
        {
            Assert.True(watcher.boardRoot != null, "the end of the match took the board away before its row lit");
            var pixels = display.ReadPixels();
            lit = row.Min(t => pixels.Count(TvArea(watcher, display, Tictactoe.TilePlace(t), Tictactoe.kTileSize / 2f), Flame, 40));
            return lit > 100;
        }, "the winning row lit on the TV", 1200, () => "the dimmest winning tile shows " + lit + " pixels of flame");
    }

    [Fact]
    public async Task The_tv_drops_every_connect_four_piece_into_its_cell_up_to_the_winning_column()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CodeGameDefinitions.ConnectFourId);
        var watcher = Watcher<ConnectFourGame>();
        var state = (ConnectFourGame.ConnectFourState)watcher.state!;
        var display = window.Displays.Tv;
        // As in tic-tac-toe, the bot's first turn plays itself and the test plays both seats from the person's first turn on.
        var person = AppLocal.Instance.LocalPlayer!.id;
        window.FramesUntil(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && state.IsWaiting(person), "the person's first turn", 3000);
        var controller = AppRoom.Instance.gameController!;
        var time = controller.time;
        controller.time = new HeldTime();
        var me = state.turn.Get();
        // The person fills the first column the bot left empty; the bot stacks the next one, a piece short.
        var mine = Enumerable.Range(0, ConnectFourGame.kCollumnCount).First(x => state.collumnsCurrentCoordinate[x].y == 0);
        var moves = Enumerable.Range(0, 7).Select(i => (Seat: i % 2 == 0 ? me : 1 - me, Column: i % 2 == 0 ? mine : mine + 1)).ToList();
        // The middle of a cell: a piece covers it, the board's glowing turn border never reaches it.
        int Shown(Tavlora.Engine.Graphics.PixelBuffer pixels, int seat, Coordinate cell) =>
            pixels.Count(TvArea(watcher, display, watcher.CellPlace(cell), 0.3f * ConnectFourGame.kCellSize), watcher.colors[seat], 30);
        string? Mismatch(Tavlora.Engine.Graphics.PixelBuffer pixels)
        {
            foreach (var (cell, slot) in state.slots)
            {
                var piece = slot.currentPiece.Get();
                if (piece == ConnectFourGame.PieceType.None ? Shown(pixels, 0, cell) + Shown(pixels, 1, cell) >= 10 : Shown(pixels, piece == ConnectFourGame.PieceType.Blue ? 0 : 1, cell) <= 40)
                    return "cell " + cell + " (" + piece + ")";
            }
            return null;
        }
        string? mismatch = null;
        foreach (var (seat, column) in moves)
        {
            window.FramesUntil(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && state.turn.Get() == seat, "the turn of seat " + seat, 3000);
            var played = state.numberOfPiecesPlayed.Get();
            if (column == mine && state.collumnsCurrentCoordinate[mine].y == 3)
                controller.time = time;
            Seat<ConnectFourGame>(state.GetPlayerDatasCopy()[seat].id!).Commit(column);
            window.FramesUntil(() => state.numberOfPiecesPlayed.Get() > played && (mismatch = Mismatch(display.ReadPixels())) == null,
                "the TV showing seat " + seat + "'s piece in column " + column, 900, () => "the TV differs on " + mismatch);
        }
        Assert.Equal(Enumerable.Range(0, 4).Select(y => new Coordinate(mine, y)), state.winningPieces.OrderBy(c => c.y));
        // The four winning pieces glow one after the other, all of them before the end of the match takes the board away.
        window.FramesUntil(() =>
        {
            Assert.True(watcher.boardRoot != null, "the end of the match took the board away before its line glowed");
            return watcher.boardRoot.GetComponentsInChildren<ConnectFourPiece>(true).Count(p => state.winningPieces.Contains(p.targetCoordinate) && p.fx!.ActiveSelf) == 4;
        }, "the winning line glowing on the TV", 1200);
        // Both badges name their players on the TV: the first seat's at the top, the second's at the bottom.
        var pixels = display.ReadPixels();
        foreach (var (z, seat) in new[] { (4.3f, 0), (-3.9f, 1) })
        {
            var a = TvPixel(watcher, display, new Vector3(-1.25f, 0f, z + 0.4f));
            var b = TvPixel(watcher, display, new Vector3(1.35f, 0f, z - 0.4f));
            var read = Tavlora.Testing.ScreenText.Read(pixels, new Tavlora.Engine.Graphics.Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), line: true);
            Assert.Contains(watcher.playerNames[seat], read, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_tv_walks_a_ludo_token_from_its_base_onto_its_start_and_along_the_track()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CodeGameDefinitions.LudoId);
        var watcher = Watcher<LudoGame>();
        var state = (LudoGame.LudoState)watcher.state!;
        var display = window.Displays.Tv;
        var person = AppLocal.Instance.LocalPlayer!.id!;
        window.FramesUntil(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && state.IsWaiting(person) && state.diceValue.Get() == 0, "the person's first roll", 3000);
        // The test plays both seats from here on (the bot waits before it answers, and the match's waits are held), on
        // dice loaded just before each roll: a six brings the person's first token out, the bot's roll passes, the next
        // roll walks it.
        AppRoom.Instance.gameController!.time = new HeldTime();
        void Load(Func<int, bool> roll) => LoadedDie.Next(roll);
        var token = state.profiles.Single(p => p.id.Get() == person).tokens[0];
        var bot = state.GetPlayerDatasCopy().Single(p => p.id != person).id!;
        // The token's colour over a cell, or over the token's spot in its base.
        var colour = LudoGame.SeatColors[(int)token.color.Get() - 1];
        var view = watcher.tokenTemplates[4 * Array.IndexOf(watcher.playerIds, person)];
        var spot = view.spawnPoint!.Transform.Position - watcher.boardRoot!.Transform.Position;
        int Shown(Vector3 place) => display.ReadPixels().Count(TvArea(watcher, display, place, 0.35f * LudoGame.kCellSize), colour, 30);
        int Cell(LudoCell cell) => Shown(LudoGame.CellPlace(cell));
        void Move(string player, int index, string what)
        {
            var before = AppRoom.Instance.gameRPCHandler!.RpcCount;
            Seat<LudoGame>(player).Commit(new Play(index, player));
            window.FramesUntil(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } handler && handler.RpcCount > before, what, 600);
        }
        Load(v => v == LudoGame.kRequiredDiceValueToStart);
        Move(person, LudoGame.kDiceAction, "the person's six");
        Assert.Equal(LudoGame.kRequiredDiceValueToStart, state.diceValue.Get());
        Move(person, 0, "the token brought out");
        var start = token.coordinate.Get();
        Assert.True(token.isOnPlay.Get());
        window.FramesUntil(() => Cell(start) > 40 && Shown(spot) < 10, "the token out of its base onto its start on the TV", 600,
            () => "the start " + start + " shows " + Cell(start) + " of its pixels, its spot in the base " + Shown(spot));

        // The bot may have brought a token out on its own first turn, before the test took the seats: then it walks
        // that token, on a roll that does not land it on the person's.
        var botToken = state.profiles.Single(p => p.id.Get() == bot).tokens.FirstOrDefault(t => t.isOnPlay.Get());
        Load(v => v != LudoGame.kRequiredDiceValueToStart
            && (botToken == null || (Array.IndexOf(state.mainPath, botToken.coordinate.Get()) + v) % state.mainPath.Length != Array.IndexOf(state.mainPath, start)));
        Move(bot, LudoGame.kDiceAction, "the bot's roll");
        if (botToken != null)
            Move(bot, botToken.tokenIndex.Get(), "the bot's walk");
        window.FramesUntil(() => state.IsWaiting(person), "the person's turn again", 600, () => "the bot rolled " + state.diceValue.Get() + ", the turn is " + state.turnId.Get());
        Move(person, LudoGame.kDiceAction, "the person's roll");
        var roll = state.diceValue.Get();
        Move(person, 0, "the token's walk");
        var reached = token.coordinate.Get();
        Assert.Equal(roll, (Array.IndexOf(state.mainPath, reached) - Array.IndexOf(state.mainPath, start) + state.mainPath.Length) % state.mainPath.Length);
        // A cell of the plain track: cream, so only the token brings its colour there.
        Assert.DoesNotContain(reached, state.startingTiles);
        window.FramesUntil(() => Cell(reached) > 40, "the token walked on the TV", 900, () => "the cell reached " + reached + " shows " + Cell(reached) + " of its pixels");
    }

    [Fact]
    public async Task The_tv_shows_the_settlement_board_with_every_players_panel_and_the_villages_as_they_are_placed()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CatanoModule.CatanoId);
        var tv = Watcher<Catano>();
        var frontend = Assert.IsType<CatanoFrontend>(tv.frontend);
        Assert.Same(window.Displays.Tv, frontend.TableDisplay);
        var state = (State)tv.state!;
        var display = window.Displays.Tv;
        Vector2 PixelOf(Vector3 world)
        {
            var screen = frontend.ScreenPointOf(world);
            return new Vector2(screen.X, display.Height - screen.Y);
        }

        // The dealt lands where they lie, and one panel per player, none of them a seat's own.
        window.Frames(10);
        var pixels = display.ReadPixels();
        var lands = frontend.Board!.tileViews.Where(v => v.tile!.land.Get() is not (Land.Undefined or Land.Desert)).ToList();
        Assert.Equal(18, lands.Count);
        foreach (var land in lands.Take(6))
        {
            var at = PixelOf(land.Transform.Position + new Vector3(0.28f, 0f, 0f));
            Assert.True(pixels.IsNear((int)at.X, (int)at.Y, CatanoScene.LandColors[(int)land.tile!.land.Get()], 40), "the TV does not draw the land at " + at);
        }
        Assert.Equal(state.players.Count, frontend.playerPanels.Count);
        Assert.Null(frontend.myself);
        Assert.Null(frontend.actionPanel);
        foreach (var panel in frontend.playerPanels)
        {
            var screen = frontend.ScreenPointOf((Tavlora.Engine.Canvas.RectTransform)panel.Transform);
            Assert.True(pixels.IsNear((int)screen.X, (int)(display.Height - screen.Y), CatanoScene.Paper, 30), "a player's panel is not drawn on the TV");
            // Along the top, over the middle of the screen where the board lies.
            Assert.InRange(screen.X, display.Width * 0.3f, display.Width * 0.7f);
            Assert.InRange(display.Height - screen.Y, 0f, display.Height * 0.15f);
        }

        // The person places a first village on the phone; the TV follows with the seat's colour on that corner.
        var phone = Assert.IsType<CatanoFrontend>(Own<Catano>().frontend);
        var me = phone.localPlayerId;
        window.Window.Loop.Time.TimeScale = 3f;
        window.FramesUntil(() =>
        {
            if (state.nodes.Values.Any(n => n.owner.Get() is { } owner && owner.id.Get() == me))
                return true;
            if (AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && state.IsWaiting(me))
            {
                phone.Refresh();
                var village = state.nodes.Keys.Select(at => (object)new PlaceVillagePlay { nodeLocation = at }).FirstOrDefault(phone.CanPlay);
                var road = state.paths.Keys.Select(at => (object)new PlaceRoadPlay { pathLocation = at }).FirstOrDefault(phone.CanPlay);
                if ((village ?? road) is { } move)
                    phone.Commit(move);
            }
            return false;
        }, "the person's first village", 20000);
        var built = state.nodes.Values.First(n => n.owner.Get() is { } owner && owner.id.Get() == me);
        var view = frontend.Board.nodeViews.First(v => ReferenceEquals(v.node, built));
        var seat = CatanoScene.Seat(frontend, built.owner.Get()!.index.Get());
        window.FramesUntil(() => !frontend.Cinematic!.cinematicRunning && !frontend.Navigation!.isMoving, "the TV's camera at rest", 3000);
        window.FramesUntil(() =>
        {
            var at = PixelOf(view.Transform.Position);
            return display.ReadPixels().IsNear((int)at.X, (int)at.Y, seat, 40);
        }, "the village drawn on the TV", 300);
    }

    [Fact]
    public async Task The_tv_shows_the_property_board_with_its_players_and_follows_their_money()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(PolypolyModule.Id);
        var tv = Watcher<Polypoly>();
        var screen = Assert.IsType<PolypolyFrontend>(tv.frontend);
        var state = (Polypoly.State)tv.state!;
        var display = window.Displays.Tv;
        window.Frames(10);

        // Every tile of the board is drawn on the TV, with a row for each player.
        Assert.Equal(28, screen.TileViews.Count);
        var pixels = display.ReadPixels();
        var drawn = screen.TileViews.Count(v => screen.DisplayPixelOf(v.root) is { } at && at.X >= 0 && at.X < display.Width && at.Y >= 0 && at.Y < display.Height);
        Assert.Equal(28, drawn);
        Assert.True(MatchWindow.Count(pixels, PolypolyUI.Paper, 12) > 200, "the TV drew no tiles");
        Assert.Equal(state.players.Count, screen.PlayerRows.Count);
        // The ring fills most of the TV's height, not the phone's narrow strip, and the players' rows stand beside it, by name.
        var centres = screen.TileViews.Select(v => screen.DisplayPixelOf(v.root)!.Value).ToList();
        var (top, bottom, left, right) = (centres.Min(c => c.Y), centres.Max(c => c.Y), centres.Min(c => c.X), centres.Max(c => c.X));
        Assert.True(bottom - top > 0.6f * display.Height && right - left > 0.6f * display.Height,
            "the ring's tiles span " + (right - left) + " by " + (bottom - top) + " pixels of the TV's " + display.Width + " by " + display.Height);
        var names = AppRoom.Instance.gameController!.playerDatas.Select(p => p.nickname!).ToList();
        var read = "";
        window.FramesUntil(() => names.All(n => ScreenText.Holds(read = ScreenText.Read(display.ReadPixels(), new Tavlora.Engine.Graphics.Rect(right, 0, display.Width - right, display.Height)), n)),
            "the players' rows beside the ring on the TV", 60, () => "the TV reads \"" + read + "\" for " + string.Join(", ", names));

        // The rows follow the match: after a few moves they show what the rules hold.
        window.Window.Loop.Time.TimeScale = 3f;
        var own = Own<Polypoly>();
        var before = AppRoom.Instance.gameRPCHandler!.RpcCount;
        window.FramesUntil(() =>
        {
            if (AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } handler && handler.RpcCount >= before + 4)
                return true;
            var mine = state.turnPlayer.Get()?.id.Get() == own.localPlayerId;
            // An auction a bot opens waits for the person's answer whoever's turn it is: the person stands down.
            var standDown = new Polypoly.RespondToAuction { skip = true };
            if (AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && standDown.GetEffect((Polypoly.State)own.state!, own.localPlayerId) != null)
                own.Commit(standDown);
            else if (mine && AppRoom.Instance.gameRPCHandler is { QueueCount: 0 })
            {
                object[] moves = [new Polypoly.RollDice(), new Polypoly.TakeoverTile(), new Polypoly.Skip()];
                if (moves.Cast<Polypoly.BusinessLogic>().FirstOrDefault(m => m.GetEffect((Polypoly.State)own.state!, own.localPlayerId) != null) is { } move)
                    own.Commit(move);
            }
            return false;
        }, "four moves", 20000);
        window.Frames(5);
        Assert.Equal(state.players.Values.Select(p => p.money.Get().ToString(System.Globalization.CultureInfo.InvariantCulture)), screen.PlayerRows.Select(r => r.Money));
    }
}
