using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Property;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.App.Tests;

/// <summary>The settlement and property-trading matches on the TV beside the phone: the table, every player's panel, and the moves as they come.</summary>
[Collection(WindowCollection.Name)]
public sealed class CodeGameTvWindowTests
{
    private static T Watcher<T>() where T : StandaloneGame
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        return node.spectatorBlock!.GetAllPresenters().OfType<T>().Single(p => p.boardRoot != null);
    }

    private static T Own<T>() where T : StandaloneGame
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        var local = AppLocal.Instance.LocalPlayer!.id;
        return node.gameBlock!.GetAllPresenters().OfType<T>().Single(p => !p.IsSpectator && p.localPlayerId == local);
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
        if (Environment.GetEnvironmentVariable("CATANO_TV_SHOT") is { } shot)
            display.ReadPixels().SavePng(shot);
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

        // The rows follow the match: after a few moves they show what the rules hold.
        window.Window.Loop.Time.TimeScale = 3f;
        var own = Own<Polypoly>();
        var before = AppRoom.Instance.gameRPCHandler!.RpcCount;
        window.FramesUntil(() =>
        {
            if (AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } handler && handler.RpcCount >= before + 4)
                return true;
            var mine = state.turnPlayer.Get()?.id.Get() == own.localPlayerId;
            if (mine && AppRoom.Instance.gameRPCHandler is { QueueCount: 0 })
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
