using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.TicTac;

namespace Tavlora.Games.Tests.App.Games.Kit.TicTac;

/// <summary>Tic-tac-toe against the bot in a real window: marks dragged by touch onto the drawn board.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class TictactoeWindowTests
{
    private static readonly Color TileFace = Color.FromBytes(0xEE, 0xE8, 0xDA);

    [Fact]
    public void A_mark_dragged_onto_an_open_tile_is_played_and_drawn_there_one_dropped_off_the_board_goes_home()
    {
        using var window = CodeGameWindow.Start(CodeGameDefinitions.Tictactoe, 7, "me", "bot");
        var me = (Tictactoe)window.Presenter("me")!;
        var state = (Tictactoe.State)me.state!;
        window.FramesUntil(() => state.currentPlayerId.Get() == "me" && window.Controller.rpcHandler!.QueueCount == 0, "the person's turn");
        var movesBefore = window.Moves;
        var open = Enumerable.Range(0, Tictactoe.kTileCount).First(t => state.tiles[t].mark.Get() == Tictactoe.MarkType.Empty);
        var myColour = me.playerColors[me.localPlayerIndex == 0 ? 0 : 1];
        var pixels = window.Draw();
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(Tictactoe.TilePlace(open)), TileFace, "the open tile");

        // Dropped between the board and the marks, a mark returns home and nothing is sent.
        var slot = 6;
        var home = Tictactoe.MarkHome(slot, own: true);
        window.Drag(home, new Vector3(1.9f, 0f, -1.6f));
        window.Frames(90);
        Assert.Equal(movesBefore, window.Moves);
        var at = me.markTemplates[slot].Transform.Position;
        Assert.True(Vector3.Distance(at, me.boardRoot!.Transform.Position + home) < 0.05f, $"the mark went home: it is at {at}, its home at {me.boardRoot!.Transform.Position + home}; tables {string.Join(",", window.Phone.tables.Select(t => t.ownerId + "@" + t.worldObject?.Transform.Position))} camera {window.Phone.world?.Camera?.Transform.Position} me table {me.table?.ownerId}@{me.table?.worldObject?.Transform.Position}");

        // Dropped on the open tile: the move is played and the mark lies on the tile.
        window.Drag(home, Tictactoe.TilePlace(open));
        window.FramesUntil(() => state.tiles[open].mark.Get() != Tictactoe.MarkType.Empty, "the move applied");
        Assert.Equal(Tictactoe.State.SlotTier(slot), state.tiles[open].markTier.Get());
        window.Frames(30);
        pixels = window.Draw();
        var myBand = me.localPlayerIndex == 0 ? Vector3.Zero : new Vector3(0.83f * Tictactoe.kMarkSizes[2] / 2f, 0f, 0f);
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(Tictactoe.TilePlace(open) + myBand), myColour, "the played mark on its tile");

        // The bot answers: one of its marks comes onto the board on the person's presenter.
        window.FramesUntil(() => state.currentPlayerId.Get() == "me" && window.Moves >= movesBefore + 2, "the bot's answer", 600);
        var answered = Enumerable.Range(0, Tictactoe.kTileCount).Single(t => t != open && state.tiles[t].mark.Get() != Tictactoe.MarkType.Empty);
        window.Frames(60);
        pixels = window.Draw();
        // An O is a ring: its colour lies on the band around the tile's centre.
        var band = 0.83f * Tictactoe.kMarkSizes[state.tiles[answered].markTier.Get()] / 2f;
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(Tictactoe.TilePlace(answered) + (me.localPlayerIndex == 0 ? new Vector3(band, 0f, 0f) : Vector3.Zero)),
            me.playerColors[me.localPlayerIndex == 0 ? 1 : 0], "the bot's mark on its tile");
    }

    [Fact]
    public void A_tap_on_a_free_tile_plays_the_persons_smallest_mark_there_and_a_tapped_mark_goes_to_the_next_tapped_tile()
    {
        using var window = CodeGameWindow.Start(CodeGameDefinitions.Tictactoe, 7, "me", "bot");
        var me = (Tictactoe)window.Presenter("me")!;
        var state = (Tictactoe.State)me.state!;
        var myMark = me.localPlayerIndex == 0 ? Tictactoe.MarkType.X : Tictactoe.MarkType.O;
        var myColour = me.playerColors[me.localPlayerIndex == 0 ? 0 : 1];
        // Where a mark of the tier shows its colour on a tile: the middle of an X, the band of an O.
        Vector3 Inked(int tier) => me.localPlayerIndex == 0 ? Vector3.Zero : new Vector3(0.83f * Tictactoe.kMarkSizes[tier] / 2f, 0f, 0f);
        window.FramesUntil(() => state.currentPlayerId.Get() == "me" && window.Controller.rpcHandler!.QueueCount == 0, "the person's turn");

        // A tap on a free tile: the smallest mark goes there.
        var free = Enumerable.Range(0, Tictactoe.kTileCount).First(t => state.tiles[t].mark.Get() == Tictactoe.MarkType.Empty);
        window.Tap(Tictactoe.TilePlace(free));
        window.FramesUntil(() => state.tiles[free].mark.Get() == myMark, "the tapped tile played", 300);
        Assert.Equal(0, state.tiles[free].markTier.Get());
        window.Frames(30);
        CodeGameWindow.AssertColour(window.Draw(), CodeGameWindow.Pixel(Tictactoe.TilePlace(free) + Inked(0)), myColour, "the mark played on the tapped tile");

        // The bot answers; a tap on the person's largest mark chooses it, and the next tapped tile takes that one.
        window.FramesUntil(() => state.currentPlayerId.Get() == "me" && window.Controller.rpcHandler!.QueueCount == 0
            && state.tiles.Count(t => t.mark.Get() != Tictactoe.MarkType.Empty) == 2, "the bot's answer", 600);
        window.Frames(60);
        var slot = 6;
        window.Tap(Tictactoe.MarkHome(slot, own: true));
        window.FramesUntil(() => ReferenceEquals(me.chosenMark, me.markTemplates[slot]), "the mark chosen", 120);
        var target = Enumerable.Range(0, Tictactoe.kTileCount).First(t => state.tiles[t].mark.Get() != myMark && state.tiles[t].markTier.Get() < 2);
        window.Tap(Tictactoe.TilePlace(target));
        window.FramesUntil(() => state.tiles[target].mark.Get() == myMark, "the chosen mark played on the tapped tile", 300);
        Assert.Equal(2, state.tiles[target].markTier.Get());
        Assert.Null(me.chosenMark);
        window.Frames(30);
        CodeGameWindow.AssertColour(window.Draw(), CodeGameWindow.Pixel(Tictactoe.TilePlace(target) + Inked(2)), myColour, "the chosen mark on its tile");
    }
}
