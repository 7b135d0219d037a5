using System.Diagnostics;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;

namespace Tavlora.App.Tests;

/// <summary>The game page's play path on a freshly started device: the pick makes the room and the room keeps the game.</summary>
[Collection(AppStartCollection.Name)]
public sealed class CataloguePickTests
{
    private const string GameId = "tictactoe";

    /// <summary>
    /// The pick makes the room, so the device's entry into it, the echoes of its first messages and the pick's own
    /// messages cross in the first frames; frames paced as a window paces them (a busy one, an idle one) let the
    /// relay's answers and the cloud's land between them as they do on a real start.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(66)]
    public async Task A_fresh_device_that_picks_a_catalogue_game_as_its_menu_opens_has_the_game_in_its_new_room_every_time(int frameMs)
    {
        for (var start = 1; start <= 5; start++)
        {
            await using var shell = await ShellDevices.Start();
            var device = shell.Add("person", null);

            var picked = device.Harness.Start(() => AppGames.VisibleGames.Single(g => g.id == GameId).TrySelectToGame());
            Paced(shell, frameMs, () => picked.IsCompleted, "the pick of start " + start);
            Assert.True(await picked, "the pick of start " + start);
            Paced(shell, frameMs, () => device.On(() => AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == GameId), "the room's game on start " + start);
            var settled = Stopwatch.StartNew();
            Paced(shell, frameMs, () => settled.Elapsed > TimeSpan.FromSeconds(2), "two seconds in the lobby");

            Assert.Equal((true, GameId), device.On(() => (AppRoom.IsInRoom, AppRoom.Instance.gameSetup.gameId)));
        }
    }

    /// <summary>Steps frames <paramref name="frameMs"/> milliseconds apart until <paramref name="done"/> holds, for ten seconds at most.</summary>
    private static void Paced(ShellDevices shell, int frameMs, Func<bool> done, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("Timed out waiting for " + what);
            Thread.Sleep(frameMs);
            shell.Frames.Step();
        }
    }
}
