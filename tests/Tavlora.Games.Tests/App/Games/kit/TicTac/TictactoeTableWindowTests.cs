using Tavlora.Core.GameBox.Runtime;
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
