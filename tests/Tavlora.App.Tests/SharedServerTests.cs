using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// Several computers on one standalone server: application processes and devices given only the server's address,
/// the server in a process of its own bound to every address, everything between them over loopback sockets.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class SharedServerTests
{
    private const string GameId = "servertaps";

    /// <summary>A tap of the host's, then one of the guest's, end the match; the third seat is a bot's.</summary>
    private static GameGraphs TwoTapGame() => ShellGame.Taps(GameId, "Board#First", "Board#Second");

    private static void Tap(ShellDevice device, string action) => device.Harness.Run(() =>
        AppRoom.Instance.gameRPCHandler!.SendPlayerAction(action, new GameRpcData { playerId = AppLocal.Instance.LocalPlayer!.id }));

    private static int Actions(ShellDevice device) => device.On(() => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1);

    /// <summary>The match as a device holds it: its seats (bots marked) and the actions applied, in order.</summary>
    private static string Digest(ShellDevice device) => device.On(() =>
    {
        var controller = AppRoom.Instance.gameController!;
        var seats = string.Join(",", controller.playerDatas.Select(p => p.id + (p.isBot ? "(bot)" : "")));
        var actions = string.Join(",", AppRoom.Instance.gameRPCHandler!.GetHistory().Select(a => a!.actionId + "/" + a.data?.playerId));
        return seats + " | " + actions;
    });

    /// <summary>The host adds a bot to the third seat, picks the game and starts the match; steps until both devices play it.</summary>
    private static void StartMatchWithBot(ShellDevices shell, ShellDevice host, ShellDevice guest)
    {
        host.Harness.Run(() => AppRoom.Instance.AddPlayer(PlayerData.CreateBot(), true));
        shell.StepUntil(() => guest.On(() => AppRoom.Instance.lobby.Users.Count) == 3, "the bot in the guest's lobby");
        shell.StartMatch(host, guest, GameId);
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both");
    }

    private static void PlayToResults(ShellDevices shell, ShellDevice host, ShellDevice guest) =>
        shell.StepUntil(() =>
        {
            host.TapEndScreens();
            guest.TapEndScreens();
            return host.On(() => AppCore.Phone?.GetTopView() is GameResults) && guest.On(() => AppCore.Phone?.GetTopView() is GameResults);
        }, "the results on both", 120);

    private static List<string> ChatTexts(ShellDevice device) => device.On(() =>
        AppChat.Instance.GetChatTopic(TopicType.Lobby) is { } chat ? [.. chat.messages.OfType<ChatMessageData>().Select(m => m.Message)] : new List<string>());

    /// <summary>Sends a chat line until the other device shows it (the broker lets a device in once the host named the room's members).</summary>
    private static void ChatUntilSeen(ShellDevices shell, ShellDevice from, ShellDevice to, string text)
    {
        var code = from.On(() => AppCore.Connection!.RoomCode!);
        var sent = 0;
        shell.StepUntil(() =>
        {
            if (sent++ % 60 == 0)
                from.Harness.Run(() => AppChat.Instance.SendMessage(code, text).LogAndForget());
            return ChatTexts(to).Contains(text);
        }, "the chat line '" + text + "' on " + to.Name, 60);
    }

    [Fact]
    public async Task Two_devices_given_one_server_meet_play_a_match_with_a_bot_chat_both_ways_and_befriend_each_other()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var server = await StandaloneServer.Start();
        var homes = new[] { "first", "second" }.Select(n => Path.Combine(Path.GetTempPath(), $"tavlora-server-{n}-{Guid.NewGuid():N}")).ToArray();
        try
        {
            // Two applications in processes of their own, each with its own device folder and only the server's address.
            var apps = homes.Select(home => AppProcess.Start(home, new Dictionary<string, string?> { ["TAVLORA_AUDIO"] = "off" },
                "--server", server.Address, "--frames", "2400", "--until-menu")).ToList();
            var ran = apps.Select(app => app.WaitForExit(TimeSpan.FromSeconds(120))).ToList();
            foreach (var app in apps)
                app.Dispose();
            foreach (var (exitCode, output) in ran)
            {
                Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
                Assert.Contains($"The server {server.Address} runs: relay 127.0.0.1:{server.RelayPort}, broker 127.0.0.1:{server.BrokerPort}, identity yes, records yes, content yes", output, StringComparison.Ordinal);
                Assert.Contains("The menu is open", output, StringComparison.Ordinal);
                // Nothing is kept as the device's own copy or looked for in the public cloud.
                var noise = output.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
                Assert.True(noise.Count == 0, string.Join('\n', noise));
            }
            // Each signed in on the server with an account of its own, and read its records and content there.
            Assert.Equal(2, CountLines(server.Output, "POST /auth/anonymous answered 200"));
            Assert.True(CountLines(server.Output, "POST /records/get answered 200") > 0, server.Output);
            Assert.True(CountLines(server.Output, "GET /content/{**path} answered 200") > 0, server.Output);

            await using var shell = await ShellDevices.OnServer("127.0.0.1", server.HttpPort);
            var host = shell.Add("host", TwoTapGame);
            var guest = shell.Add("guest", TwoTapGame);
            Assert.NotEqual(host.On(() => AppAuth.UserId), guest.On(() => AppAuth.UserId));
            shell.MeetInRoom(host, guest);
            StartMatchWithBot(shell, host, guest);
            Tap(host, "Board#First");
            shell.StepUntil(() => Actions(host) == 1 && Actions(guest) == 1, "the host's tap on both");
            Tap(guest, "Board#Second");
            shell.StepUntil(() => Actions(host) == 2 && Actions(guest) == 2, "the guest's tap on both");
            var digest = Digest(host);
            Assert.Equal(digest, Digest(guest));
            Assert.Contains("(bot)", digest, StringComparison.Ordinal);
            PlayToResults(shell, host, guest);

            ChatUntilSeen(shell, host, guest, "hello from the host");
            ChatUntilSeen(shell, guest, host, "hello from the guest");

            var (hostUser, guestUser) = (host.On(() => AppLocal.Instance.LocalUser!.id), guest.On(() => AppLocal.Instance.LocalUser!.id));
            shell.Await(guest, async () =>
            {
                await AppFriends.SendFriendRequest(hostUser);
                return true;
            });
            shell.StepUntil(() => host.On(() => AppLocal.Instance.LocalUser!.friendInvites.ContainsKey(guestUser)), "the friend request on the host", 60);
        }
        finally
        {
            foreach (var home in homes)
            {
                try
                {
                    Directory.Delete(home, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static int CountLines(string text, string line) => text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
}
