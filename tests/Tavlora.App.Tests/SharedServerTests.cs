using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// Several computers on one standalone server: application processes and devices given only the server's address,
/// the server in a process of its own bound to every address, everything between them over loopback sockets.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class SharedServerTests
{
    /// <summary>
    /// A game of the catalogue that takes bots (so that its match can be brought back from a snapshot); its rules here
    /// are the taps below.
    /// </summary>
    private const string GameId = Tavlora.Games.App.Games.Cards.Shedding.SheddingGame.Id;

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

    /// <summary>
    /// The host picks the game from the catalogue for the room, adds a bot to the third seat and presses play; steps
    /// until both devices play the match.
    /// </summary>
    private static void StartMatchWithBot(ShellDevices shell, ShellDevice host, ShellDevice guest)
    {
        if (!shell.Await(host, () => Tavlora.Core.Cloud.AppGames.VisibleGames.First(g => g.id == GameId).TrySelectToGame()))
            throw new InvalidOperationException(GameId + " could not be picked");
        shell.StepUntil(() => guest.On(() => AppRoom.Instance.gameSetup.gameId) == GameId, "the game on the guest");
        // As the lobby's empty team slot adds one; a room sync still on its way from before can take the bot out
        // again, and the person then taps the slot once more.
        bool Seated() => guest.On(() => AppRoom.Instance.lobby.Users.Count) == 3 && host.On(() => AppRoom.Instance.gameSetup.Players.Count) == 3
            && host.On(() => AppRoom.Instance.gameSetup.gameId) == GameId;
        for (var attempt = 0; attempt < 5 && !Seated(); attempt++)
        {
            if (host.On(() => AppRoom.Instance.lobby.Users.Count) < 3)
                host.Harness.Run(TeamSlotElement.AddBot);
            try
            {
                shell.StepUntil(Seated, "the bot seated on both", 5);
            }
            catch (TimeoutException)
            {
            }
        }
        Assert.True(Seated(), host.On(() => $"the bot is not seated: {AppRoom.Instance.lobby.Users.Count} in the host's lobby"));
        Assert.True(host.On(() => AppRoom.Instance.CallStartGame()), host.On(() => "the match did not start: " + AppRoom.Instance.gameSetup.GetSetupMessage()));
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both", 120);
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
            // Two applications in processes of their own, each with its own device folder and only the server's address:
            // the first given it on its command line, the second in its device settings.
            Directory.CreateDirectory(Path.Combine(homes[1], "persistent"));
            File.WriteAllText(Path.Combine(homes[1], "persistent", "settings.json"),
                "{\"version\":1,\"values\":{\"abTestsurveyOnboarding\":0,\"" + SharedServer.SettingKey + "\":\"" + server.Address + "\"}}");
            var environment = new Dictionary<string, string?> { ["TAVLORA_AUDIO"] = "off" };
            var apps = new[]
            {
                AppProcess.Start(homes[0], environment, "--server", server.Address, "--frames", "2400", "--until-menu"),
                AppProcess.Start(homes[1], environment, "--frames", "2400", "--until-menu"),
            };
            var ran = apps.Select(app => app.WaitForExit(TimeSpan.FromSeconds(120))).ToList();
            foreach (var app in apps)
                app.Dispose();
            foreach (var (exitCode, output) in ran)
            {
                Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
                Assert.Contains($"The server {server.Address} runs: relay 127.0.0.1:{server.RelayPort}, broker 127.0.0.1:{server.BrokerPort}, identity yes, records yes, documents yes, content yes", output, StringComparison.Ordinal);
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
            MeetByTaps(shell, host, guest);
            StartMatchWithBot(shell, host, guest);
            Tap(host, "Board#First");
            shell.StepUntil(() => Actions(host) == 1 && Actions(guest) == 1, "the host's tap on both");
            Tap(guest, "Board#Second");
            shell.StepUntil(() => Actions(host) == 2 && Actions(guest) == 2, "the guest's tap on both");
            var digest = Digest(host);
            Assert.Equal(digest, Digest(guest));
            Assert.True(digest.Contains("(bot)", StringComparison.Ordinal), digest);
            PlayToResults(shell, host, guest);
            // The host counted the match in the server's documents.
            Assert.True(SpinWait.SpinUntil(() => CountLines(server.Output, "POST /documents/merge answered 200") > 0, TimeSpan.FromSeconds(30)), server.Output);

            ChatUntilSeen(shell, host, guest, "hello from the host");
            ChatUntilSeen(shell, guest, host, "hello from the guest");

            // The host lists its room publicly on the server: both devices see it in the public rooms.
            var code = host.On(() => AppCore.Connection!.RoomCode!);
            shell.Await(host, async () =>
            {
                await AppRoom.Instance.OpenRooms.MakeRoomPublic(code, false, "en-us", "casual", "come and play");
                return true;
            });
            foreach (var device in new[] { host, guest })
                Assert.Contains(code, shell.Await(device, () => AppRoom.Instance.OpenRooms.GetAll(20, null)).Select(r => r.roomId));

            // The guest finds the host by the name tag the host's device shows, kept on the server, and asks it to be friends.
            var (hostUser, guestUser) = (host.On(() => AppLocal.Instance.LocalUser!.id), guest.On(() => AppLocal.Instance.LocalUser!.id));
            var hostTag = shell.Await(host, async () =>
            {
                var tag = await UserTag.GetUserTag(AppLocal.Instance.LocalUser!);
                return tag.Fulltag;
            });
            var found = shell.Await(guest, () => UserTag.ConvertToUpperAndGetTag(hostTag));
            Assert.Equal(hostUser, found?.userId);
            shell.Await(guest, async () =>
            {
                await AppFriends.SendFriendRequest(found!.userId!);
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

    [Fact]
    public async Task A_server_killed_mid_match_and_started_again_is_said_lost_once_on_each_device_which_reconnect_and_finish_the_match()
    {
        await using var server = await StandaloneServer.Start();
        await using var shell = await ShellDevices.OnServer("127.0.0.1", server.HttpPort);
        var host = shell.Add("host", TwoTapGame);
        var guest = shell.Add("guest", TwoTapGame);
        // Each device keeps its snapshot in a folder of its own, as each computer does.
        foreach (var device in new[] { host, guest })
            device.Harness.Run(() => PlayerPrefsService.UseSnapshotFolder(Path.Combine(server.Data, "devices", device.Name)));
        shell.MeetInRoom(host, guest);
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        StartMatchWithBot(shell, host, guest);
        // A playing device keeps a restore snapshot of its match, taken with an action once 15 s have passed.
        var started = host.On(() => AppDevice.Current.Clock.UtcNow);
        shell.StepUntil(() => host.On(() => AppDevice.Current.Clock.UtcNow) - started > TimeSpan.FromSeconds(16), "16 s of the match", 60);
        Assert.True(host.IsPlaying && guest.IsPlaying, "the match goes on on both");
        Tap(host, "Board#First");
        shell.StepUntil(() => Actions(host) == 1 && Actions(guest) == 1, "the host's tap on both");

        var notices = new List<(ShellDevice Device, ActionNotification Notice)>();
        foreach (var device in new[] { host, guest })
            device.Harness.Run(() => AppNotifications.ActionShown += n =>
            {
                lock (notices)
                    notices.Add((device, n));
            });
        server.Kill();
        shell.StepUntil(() => host.On(() => AppCore.Connection!.RoomCode) == null && guest.On(() => AppCore.Connection!.RoomCode) == null, "both devices to give the lost room up", 60);
        await server.StartAgain();
        // Each device says once that its room's link is lost, offering to go back to the match.
        shell.StepUntil(() => { lock (notices) return notices.Count >= 2; }, "the notices of the lost link", 30);
        // Two seconds more: a second notice of the same loss would show in them.
        for (var i = 0; i < 120; i++)
            shell.Frames.Step();
        List<(ShellDevice Device, ActionNotification Notice)> shown;
        lock (notices)
            shown = [.. notices];
        Assert.Equal(["guest", "host"], shown.Select(n => n.Device.Name).Order());
        Assert.All(shown, n => Assert.StartsWith("reconnect_confirmation", n.Notice.Text.key, StringComparison.Ordinal));

        // The host goes back first and brings its match back from its snapshot; the guest follows it in.
        host.Harness.Loop.Post(shown.Single(n => n.Device == host).Notice.Accept);
        shell.StepUntil(() => host.On(() => AppCore.Connection!.RoomCode) == code && host.IsPlaying, "the host back in its match", 120);
        guest.Harness.Loop.Post(shown.Single(n => n.Device == guest).Notice.Accept);
        shell.StepUntil(() => host.On(() => AppCore.Connection!.RoomCode) == code && guest.On(() => AppCore.Connection!.RoomCode) == code
            && host.IsPlaying && guest.IsPlaying && Actions(host) == Actions(guest), "both devices back in the match", 120);
        Assert.Equal(Digest(host), Digest(guest));
        // The match goes on from the host's snapshot: a tap that came after it is tapped again.
        if (Actions(host) == 0)
        {
            Tap(host, "Board#First");
            shell.StepUntil(() => Actions(host) == 1 && Actions(guest) == 1, "the host's tap on both again");
        }
        Tap(guest, "Board#Second");
        shell.StepUntil(() => Actions(host) == 2 && Actions(guest) == 2, "the guest's tap on both");
        Assert.Equal(Digest(host), Digest(guest));
        PlayToResults(shell, host, guest);
    }


    /// <summary>The device's main screen.</summary>
    private static MainUIScreen? MainScreen() =>
        AppCore.Phone?.stack?.OfType<Tavlora.Menu.App.Generic.MainMenu.MainView>().FirstOrDefault()?.view as Tavlora.Menu.App.Generic.MainMenu.MainUIScreen;

    /// <summary>Waits until the element is drawn on the device's phone, then taps its middle, as a finger would.</summary>
    private static void TapOn(ShellDevices shell, ShellDevice device, Func<Tavlora.Engine.UI.VisualElement?> element, string what)
    {
        shell.StepUntil(() => device.On(() => element() is { } shown && shown.IsAttachedAndDisplayed), what, 30);
        shell.Frames.Step(10);
        device.Harness.Run(() =>
        {
            var displays = device.Displays;
            var scale = displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
            displays.Input.InjectTap(displays.ToWindow(displays.Phone, element()!.worldBound.Center * scale));
        });
        shell.Frames.Step(4);
    }

    /// <summary>
    /// The host makes a room by tapping the Lobby tab and "create-room"; the guest taps the Lobby tab and the join
    /// button, types the host's code into the join popup and taps join.
    /// </summary>
    private static void MeetByTaps(ShellDevices shell, ShellDevice host, ShellDevice guest)
    {
        TapOn(shell, host, () => MainScreen()?.root.Q("lobby-button"), "the host's tab bar");
        TapOn(shell, host, () => MainScreen()?.root.Q<LobbyTab>()?.notInRoom?.Q("create-room"), "the host's create-room button");
        shell.StepUntil(() => host.On(() => AppRoom.IsInRoom && MainScreen()?.root.Q<LobbyTab>()?.notInRoom?.lastCreation is { IsCompleted: true }), "the host's room", 60);
        var code = host.On(() => AppCore.Connection!.RoomCode!);

        TapOn(shell, guest, () => MainScreen()?.root.Q("lobby-button"), "the guest's tab bar");
        // The public rooms fill in below the buttons as the tab opens; a tap is tried again until the layout settled.
        for (var attempt = 0; attempt < 5 && guest.On(() => AppCore.Phone?.GetTopView()?.view is not JoinRoomUIPopup); attempt++)
        {
            TapOn(shell, guest, () => MainScreen()?.root.Q<LobbyTab>()?.notInRoom?.Q("join-button"), "the guest's join button");
            shell.Frames.Step(20);
        }
        shell.StepUntil(() => guest.On(() => AppCore.Phone?.GetTopView()?.view is JoinRoomUIPopup { pinInput.hasUpdatedOnce: true, joinButton.hasUpdatedOnce: true }), "the join popup");
        JoinRoomUIPopup Popup() => (JoinRoomUIPopup)AppCore.Phone!.GetTopView()!.view!;
        TapOn(shell, guest, () => Popup().pinInput!.Field, "the code field");
        guest.Harness.Run(() => guest.Displays.Input.InjectText(code.ToLowerInvariant()));
        shell.Frames.Step(3);
        TapOn(shell, guest, () => Popup().joinButton, "the join button");
        shell.StepUntil(() => host.On(() => AppRoom.Instance.lobby.Users.Count) == 2 && guest.On(() => AppRoom.Instance.lobby.Users.Count) == 2
            && guest.On(() => AppCore.Connection!.RoomCode) == code, "both in the lobby", 60);
    }

    private static int CountLines(string text, string line) => text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
}
