using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.TicTac;

namespace Tavlora.Games.Tests.App.Games.Kit.TicTac;

/// <summary>What the tic-tac-toe table shows in a real window around the board: at the start and at the end of the match.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class TictactoeTableWindowTests
{
    private static readonly Color TileFace = Color.FromBytes(0xEE, 0xE8, 0xDA);

    [Fact]
    public void The_board_lies_on_one_of_the_applications_generic_felts()
    {
        using var window = CodeGameWindow.Start(CodeGameDefinitions.Tictactoe, 7, "me", "bot");
        window.Frames(5);
        var pixels = window.Draw();
        var table = window.Phone.tables.Single(t => t.ownerId == "me");
        var felt = Assert.IsType<GenericTableBackground>(table.background);
        Assert.Contains(felt.felt, GenericTableBackground.Felts);
        // Beside the board, where the window showed its clear colour.
        foreach (var beside in new[] { new System.Numerics.Vector2(12, 406), new System.Numerics.Vector2(363, 406) })
            CodeGameWindow.AssertColour(pixels, beside, felt.felt, "the table beside the board", 6);
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(Tictactoe.TilePlace(4)), TileFace, "the middle tile over the felt");
    }

    [Fact]
    public async Task The_end_of_the_match_takes_the_table_off_the_screen_and_paints_it_black()
    {
        using var window = CodeGameWindow.Start(CodeGameDefinitions.Tictactoe, 7, "me", "bot");
        var centre = CodeGameWindow.Pixel(Tictactoe.TilePlace(4));
        CodeGameWindow.AssertColour(window.Draw(), centre, TileFace, "the middle tile while the match runs");

        // The person leaves the match: the end of the match runs on the device.
        var end = window.On(() => GameEndingRoutine.EndGame(window.Controller, true));
        window.FramesUntil(() => end.IsCompleted, "the end of the match");
        await end;
        window.Frames(3);

        CodeGameWindow.AssertColour(window.Draw(), centre, Color.FromBytes(0, 0, 0), "the middle tile after the end", 8);
        Assert.All(window.Controller.gameDisplays, d => Assert.Null(d.volume?.Profile));
    }
}
