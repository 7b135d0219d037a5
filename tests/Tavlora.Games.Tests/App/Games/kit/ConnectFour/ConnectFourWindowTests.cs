using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.ConnectFour;

namespace Tavlora.Games.Tests.App.Games.Kit.ConnectFour;

/// <summary>Connect four against the bot in a real window: columns tapped over the window, pieces dropped into their cells.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ConnectFourWindowTests
{
    [Fact]
    public void A_tapped_column_drops_the_persons_piece_to_its_bottom_cell_and_the_bots_answer_lands_too()
    {
        using var window = CodeGameWindow.Start(() => CodeGameDefinitions.ConnectFour("Easy"), 11, "me", "bot");
        var me = (ConnectFourGame)window.Presenter("me")!;
        var state = (ConnectFourGame.ConnectFourState)me.state!;
        var seat = me.localPlayerIndex;
        window.FramesUntil(() => state.turn.Get() == seat && window.Controller.rpcHandler!.QueueCount == 0, "the person's turn", 900);
        var played = state.numberOfPiecesPlayed.Get();
        var column = Enumerable.Range(0, ConnectFourGame.kCollumnCount).First(x => state.slots[new Coordinate(x, 0)].currentPiece.Get() == ConnectFourGame.PieceType.None);
        var bottom = new Coordinate(column, 0);
        var pixels = window.Draw();
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(me.CellPlace(bottom)), Tavlora.Engine.Graphics.Color.FromBytes(0x0E, 0x12, 0x24), "the empty cell's hole");

        window.Tap(me.CellPlace(new Coordinate(column, 4)));
        // On a slow machine the bot may have answered too by the time the frames are checked.
        window.FramesUntil(() => state.numberOfPiecesPlayed.Get() > played, "the person's piece played");
        Assert.Equal(seat == 0 ? ConnectFourGame.PieceType.Blue : ConnectFourGame.PieceType.Yellow, state.slots[bottom].currentPiece.Get());
        // The drop: a grow of 0.3 s and a fall of 1.1 s from the top to the bottom row.
        window.Frames(100);
        pixels = window.Draw();
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(me.CellPlace(bottom)), me.colors[seat], "the person's piece in its cell");

        window.FramesUntil(() => state.numberOfPiecesPlayed.Get() >= played + 2, "the bot's answer", 900);
        var answer = state.lastPlayedPieceCoordinate.Get();
        window.Frames(100);
        pixels = window.Draw();
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(me.CellPlace(answer)), me.colors[1 - seat], "the bot's piece in its cell");
    }
}
