/*
 * Drives every device through the one shell object: work is queued on a device with Run or On, and
 * StepUntil then advances frames until a condition holds. The order matters, because the guest
 * needs the host's room code, the match needs both in the lobby, and the late device needs the
 * taps already counted. Playing and Actions are the conditions the waits poll, and each timed span
 * is a difference of the shared frame counter next to a stopwatch.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.App.Tests;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.Bench.App;

/// <summary>
/// "shell-match [--actions N]": two application devices, headless, on in-process services. Times a match from the
/// host's start to playable on both (frames and wall time), then a third device that joins after N taps (500 by
/// default) and replays them at eight times speed behind its loading screen until it plays along.
/// </summary>
internal static class ShellMatch
{
    public static async Task<int> RunAsync(string[] args)
    {
        var actions = 500;
        // NumberStyles.None takes digits only, so "-5", "+5" and "0" all end in the usage text and
        // exit code 2, as does any extra argument.
        if (args is ["--actions", var count] && int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            actions = n;
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("Usage: shell-match [--actions N]");
            return 2;
        }
        // One entry longer than what is sent: with 500 actions the list has 501 entries, and the
        // closing "Board#End" is not sent below.
        var taps = Enumerable.Repeat("Board#Tap", actions).Append("Board#End").ToArray();
        GameGraphs Game() => ShellGame.Taps(ShellGame.GameId, taps);
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", Game);
        var guest = shell.Add("guest", Game);
        shell.Await(host, async () =>
        {
            await AppRoom.Instance.CreateRoom();
            return true;
        });
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        shell.Await(guest, () => AppRoom.Instance.JoinRoom(code));
        shell.StepUntil(() => guest.On(() => AppRoom.Instance.lobby.Users.Count) == 2, "both in the lobby");

        // Both counters start after the lobby is complete, which keeps booting and joining out of
        // the first figure.
        var frames = shell.Frames.Frame;
        var wall = Stopwatch.StartNew();
        host.Harness.Run(() =>
        {
            AppRoom.Instance.gameSetup.gameId = ShellGame.GameId;
            AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameStarted, AppRoom.Instance.gameSetup.matchId);
        });
        shell.StepUntil(() => Playing(host) && Playing(guest), "the match playable on both");
        Report("snapshot to playable (two devices)", shell.Frames.Frame - frames, wall.Elapsed);

        // The taps go out in one burst with no frame stepped between them; the wait below lets
        // both devices work through them.
        for (var i = 0; i < actions; i++)
            host.Harness.Run(() => AppRoom.Instance.gameRPCHandler!.SendPlayerAction("Board#Tap", new GameRpcData { playerId = AppLocal.Instance.LocalPlayer!.id }));
        shell.StepUntil(() => Actions(host) == actions && Actions(guest) == actions, actions + " taps on both", 300);

        var late = shell.Add("late", Game);
        // Read after the device is added, so the figure covers joining and replaying but not
        // creating the device.
        frames = shell.Frames.Frame;
        wall.Restart();
        shell.Await(late, () => AppRoom.Instance.JoinRoom(code));
        shell.StepUntil(() => Playing(late) && Actions(late) == actions, "the late device caught up", 300);
        Report("late device catching up " + actions + " actions at 8x", shell.Frames.Frame - frames, wall.Elapsed);
        return 0;
    }

    private static bool Playing(ShellDevice device) => device.On(() => AppCore.State is GameState { IsLoaded: true } state
        && state.GameController?.turingMachine?.arrivedOnAlapOnce == true && !AppLoader.IsLoading);

    /// <summary>
    /// Gives -1 while there is no handler, which no awaited count can equal.
    /// </summary>
    private static int Actions(ShellDevice device) => device.On(() => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1);

    private static void Report(string what, int frames, TimeSpan wall) =>
        Console.WriteLine(FormattableString.Invariant($"{what}: {frames} frames, {wall.TotalMilliseconds:0} ms"));
}
