using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Newtonsoft.Json.Linq;
using Tavlora.Engine.UI;
using Tavlora.Testing;
using Rect = Tavlora.Engine.Graphics.Rect;

namespace Tavlora.App.Tests;

/// <summary>
/// Several computers on one standalone server: application processes and devices given only the server's address,
/// the server in a process of its own bound to every address, everything between them over loopback sockets.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed partial class SharedServerTests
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

    [Fact]
    public async Task Two_application_processes_given_one_server_meet_chat_both_ways_play_a_match_with_a_bot_to_its_end_and_befriend_by_tag_all_by_taps_and_keys()
    {
        await using var server = await StandaloneServer.Start();
        var homes = new[] { "first", "second" }.Select(n => Path.Combine(Path.GetTempPath(), $"tavlora-server-{n}-{Guid.NewGuid():N}")).ToArray();
        var seats = new List<ProcessSeat>();
        try
        {
            // Two applications in processes of their own, each with its own device folder and only the server's address:
            // the first given it on its command line, the second in its device settings.
            Directory.CreateDirectory(Path.Combine(homes[0], "persistent"));
            File.WriteAllText(Path.Combine(homes[0], "persistent", "settings.json"),
                "{\"version\":1,\"values\":{\"abTestsurveyOnboarding\":0,\"DoneOnboarding\":\"1\"}}");
            Directory.CreateDirectory(Path.Combine(homes[1], "persistent"));
            File.WriteAllText(Path.Combine(homes[1], "persistent", "settings.json"),
                "{\"version\":1,\"values\":{\"abTestsurveyOnboarding\":0,\"DoneOnboarding\":\"1\",\"" + SharedServer.SettingKey + "\":\"" + server.Address + "\"}}");
            var environment = new Dictionary<string, string?> { ["TAVLORA_AUDIO"] = "off" };
            seats.Add(ProcessSeat.Start("the host's process", homes[0], environment, "--server", server.Address, "--frames", "1000000"));
            seats.Add(ProcessSeat.Start("the guest's process", homes[1], environment, "--frames", "1000000"));
            var (hostApp, guestApp) = (seats[0], seats[1]);
            foreach (var seat in seats)
            {
                Assert.True(seat.ShowsThePhoneAlone, $"{seat.Name}: the window {seat.Window} is not the phone's");
                seat.WaitForLine($"The server {server.Address} runs: relay 127.0.0.1:{server.RelayPort}, broker 127.0.0.1:{server.BrokerPort}, identity yes, records yes, documents yes, content yes", "the server's services");
            }
            // Each signed in on the server with an account of its own, and read its records and content there.
            Assert.True(SpinWait.SpinUntil(() => CountLines(server.Output, "POST /auth/anonymous answered 200") >= 2, TimeSpan.FromSeconds(60)), server.Output);
            Assert.True(CountLines(server.Output, "GET /content/{**path} answered 200") > 0, server.Output);

            // Twins of the two processes, devices in this process on the same server with the same phone, walk the same
            // screens: where they show a button is where the processes show it.
            await using var shell = await ShellDevices.OnServer("127.0.0.1", server.HttpPort);
            var host = shell.Add("host", null);
            var guest = shell.Add("guest", null);
            Assert.NotEqual(host.On(() => AppAuth.UserId), guest.On(() => AppAuth.UserId));
            var code = MeetByTaps(shell, (host, hostApp), (guest, guestApp));
            ChatByKeys(shell, (host, hostApp), (guest, guestApp), "hello from the host");
            ChatByKeys(shell, (guest, guestApp), (host, hostApp), "hello from the guest");

            BefriendByTag(shell, (host, hostApp), (guest, guestApp), homes[0]);
            foreach (var person in new[] { (host, hostApp), (guest, guestApp) })
                ClosePopups(shell, person);

            // The match: the host picks the five-dice game, seats a bot and both start it; each process plays its seat
            // by taps to the end (the twins only show where).
            try
            {
                PickFiveDiceAndStartByTaps(shell, (host, hostApp), (guest, guestApp));
                PlayFiveDiceByTaps((host, hostApp), (guest, guestApp));
            }
            catch (Exception e) when (e is TimeoutException or Xunit.Sdk.XunitException)
            {
                throw new TimeoutException(e.Message + "; the windows: " + string.Join(", ", seats.Select(s => s.SaveToTemp(s.Capture()))), e);
            }
            // The host counted the match in the server's documents; no device found its match apart from the host's.
            Assert.True(SpinWait.SpinUntil(() => CountLines(server.Output, "POST /documents/merge answered 200") > 0, TimeSpan.FromSeconds(60)), server.Output);
            Assert.Equal(0, Records(server, "desyncLog"));

            // A room is public unless its host makes it private: the processes' room, its game picked, is listed on the
            // server, where devices find it among the public rooms.
            foreach (var device in new[] { host, guest })
                Assert.Contains(code, shell.Await(device, () => AppRoom.Instance.OpenRooms.GetAll(20, null)).Select(r => r.roomId));

            // Nothing was kept as a device's own copy or looked for in the public cloud.
            foreach (var seat in seats)
            {
                var noise = seat.App.Output.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
                Assert.True(noise.Count == 0, seat.Name + ":\n" + string.Join('\n', noise));
            }
        }
        finally
        {
            foreach (var seat in seats)
                seat.Dispose();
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

    /// <summary>Where a device shows the element on its phone (display pixels), once it is drawn there and settled.</summary>
    private static Vector2 Locate(ShellDevices shell, ShellDevice device, Func<VisualElement?> element, string what)
    {
        shell.StepUntil(() => device.On(() => element() is { } shown && shown.IsAttachedAndDisplayed), what, 30);
        shell.Frames.Step(10);
        return device.On(() => element() is { Panel: { } panel } shown
            ? shown.worldBound.Center * (device.Displays.Phone.Width / panel.Root.Layout.Width)
            : throw new InvalidOperationException(what + " left its panel"));
    }

    /// <summary>Taps the middle of the element on the device's phone, as a finger would.</summary>
    private static void TapOn(ShellDevices shell, ShellDevice device, Func<VisualElement?> element, string what)
    {
        var at = Locate(shell, device, element, what);
        device.Harness.Run(() => device.Displays.Input.InjectTap(device.Displays.ToWindow(device.Displays.Phone, at)));
        shell.Frames.Step(4);
    }

    /// <summary>
    /// Taps the element on the twin and, at the same place, on the process's window once it held still; waits until
    /// the process's window changed and held still again.
    /// </summary>
    private static void TapOn(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) person, Func<VisualElement?> element, string what, bool shows = true)
    {
        var at = Locate(shell, person.Twin, element, what);
        person.Twin.Harness.Run(() => person.Twin.Displays.Input.InjectTap(person.Twin.Displays.ToWindow(person.Twin.Displays.Phone, at)));
        shell.Frames.Step(4);
        var before = person.App.WaitUntilSettled(null, "before the tap on " + what);
        person.App.Tap(at);
        person.App.WaitUntilSettled(shows ? before : null, "after the tap on " + what);
    }

    /// <summary>
    /// The host makes a room by tapping the Lobby tab and "create-room" and shares it (the desktop's share writes the
    /// join link to a folder it names); the guest taps the Lobby tab and the join button, types the code of that link
    /// into the join popup and taps join. Each twin does the same in a room of the twins'. The processes' room code.
    /// </summary>
    private static string MeetByTaps(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) host, (ShellDevice Twin, ProcessSeat App) guest)
    {
        TapOn(shell, host, () => MainScreen()?.root.Q("lobby-button"), "the host's tab bar");
        TapOn(shell, host, () => MainScreen()?.root.Q<LobbyTab>()?.notInRoom?.Q("create-room"), "the host's create-room button");
        shell.StepUntil(() => host.Twin.On(() => AppRoom.IsInRoom && MainScreen()?.root.Q<LobbyTab>()?.notInRoom?.lastCreation is { IsCompleted: true }), "the host twin's room", 60);
        var twinCode = host.Twin.On(() => AppCore.Connection!.RoomCode!);
        // The twin's header is where the process's is; only the process shares.
        var share = Locate(shell, host.Twin, () => MainScreen()?.root.Q<LobbyHeader>()?.Q("share-button"), "the host's share button");
        host.App.WaitUntilSettled(null, "the host's room");
        host.App.Tap(share);
        host.App.WaitForLine("Shared to ", "the host's share");
        var folder = host.App.App.Output.Split('\n').Last(l => l.Contains("Shared to ", StringComparison.Ordinal));
        folder = folder[(folder.IndexOf("Shared to ", StringComparison.Ordinal) + "Shared to ".Length)..].Trim();
        var code = RoomCodeOf(File.ReadAllText(Path.Combine(folder, "message.txt")));

        TapOn(shell, guest, () => MainScreen()?.root.Q("lobby-button"), "the guest's tab bar");
        // The public rooms fill in below the buttons as the tab opens; the twin's tap is tried again until its layout settled.
        for (var attempt = 0; attempt < 5 && guest.Twin.On(() => AppCore.Phone?.GetTopView()?.view is not JoinRoomUIPopup); attempt++)
        {
            TapOn(shell, guest.Twin, () => MainScreen()?.root.Q<LobbyTab>()?.notInRoom?.Q("join-button"), "the guest twin's join button");
            shell.Frames.Step(20);
        }
        shell.StepUntil(() => guest.Twin.On(() => AppCore.Phone?.GetTopView()?.view is JoinRoomUIPopup { pinInput.hasUpdatedOnce: true, joinButton.hasUpdatedOnce: true }), "the join popup");
        // The process's tab, too, may still be filling in when it first holds still, its join button moving from under
        // the tap; the tap is tried again until the popup's blocker dims the tab bar.
        var tabBar = Bounds(shell, guest.Twin, () => MainScreen()?.root.Q("lobby-button"), "the guest's tab bar");
        var lobbyJoin = Locate(shell, guest.Twin, () => MainScreen()?.root.Q<LobbyTab>()?.notInRoom?.Q("join-button"), "the guest's join button");
        for (var tap = 1; ; tap++)
        {
            var lit = guest.App.MedianBrightness(guest.App.WaitUntilSettled(null, "the guest's Lobby tab"), tabBar);
            guest.App.Tap(lobbyJoin);
            if (SpinWait.SpinUntil(() => guest.App.MedianBrightness(guest.App.Capture(), tabBar) < lit * 2 / 3, TimeSpan.FromSeconds(5)))
                break;
            if (tap == 3)
                throw new TimeoutException(guest.App.Name + ": no join popup over the Lobby tab after " + tap + " taps on its join button; it last printed:\n" + guest.App.Tail());
        }
        guest.App.WaitUntilSettled(null, "the guest's join popup");
        JoinRoomUIPopup Popup() => (JoinRoomUIPopup)AppCore.Phone!.GetTopView()!.view!;
        TapOn(shell, guest, () => Popup().pinInput!.Field, "the code field");
        guest.Twin.Harness.Run(() => guest.Twin.Displays.Input.InjectText(twinCode.ToLowerInvariant()));
        shell.Frames.Step(3);
        guest.App.X.Type(code.ToLowerInvariant());
        TapOn(shell, guest, () => Popup().joinButton, "the join button");
        shell.StepUntil(() => host.Twin.On(() => AppRoom.Instance.lobby.Users.Count) == 2 && guest.Twin.On(() => AppRoom.Instance.lobby.Users.Count) == 2
            && guest.Twin.On(() => AppCore.Connection!.RoomCode) == twinCode, "both twins in the lobby", 60);
        // The host's room tells it that the guest came in.
        try
        {
            host.App.WaitForLine("Notice: player_connected", "the guest in the host's room");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + guest.App.Name + " last printed:\n" + guest.App.Tail(), e);
        }
        return code;
    }

    /// <summary>
    /// The host opens its profile and its add-friend popup, which shows the host's name tag (the nickname, "#" and the
    /// first letters of its account); the guest opens the same popup, types that tag and taps add; the host is told
    /// of the friend request and accepts it on the notice, and the guest is told of its new friend. The twins do the
    /// same between them.
    /// </summary>
    private static void BefriendByTag(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) host, (ShellDevice Twin, ProcessSeat App) guest, string hostHome)
    {
        AddFrienUIPopup AddFriend() => (AddFrienUIPopup)AppCore.Phone!.GetTopView()!.view!;
        void OpenAddFriend((ShellDevice Twin, ProcessSeat App) person)
        {
            // The room's notices (a player came in) cover the header for a while.
            person.App.WaitUntilQuiet(NotificationElement.PlainSeconds + 1, "the notices of " + person.App.Name + " gone");
            TapOn(shell, person, () => MainScreen()?.root.Q("user-avatar"), "the avatar of " + person.App.Name);
            shell.StepUntil(() => person.Twin.On(() => AppCore.Phone?.GetTopView()?.view is ProfileUIPopup), "the profile of " + person.Twin.Name);
            TapOn(shell, person, () => (AppCore.Phone?.GetTopView()?.view as ProfileUIPopup)?.root.Q("add-friend-button"), "the add-friend button of " + person.App.Name);
            shell.StepUntil(() => person.Twin.On(() => AppCore.Phone?.GetTopView()?.view is AddFrienUIPopup { userTagCode.Length: > 0, inviteInput: not null }), "the add-friend popup of " + person.Twin.Name, 60);
        }

        OpenAddFriend(host);
        var twinTag = host.Twin.On(() => AddFriend().userTagCode);
        // The tag the host's popup shows: its nickname (kept in its device settings) and its account's first letters.
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(hostHome, "persistent", "settings.json")));
        var nickname = (string?)JObject.Parse((string)settings["values"]![PlayerPrefsService.kLocalPlayer]!)["nickname"];
        var wallet = host.App.App.Output.Split('\n').First(l => l.Contains("Wallet of ", StringComparison.Ordinal));
        var account = wallet[(wallet.IndexOf("Wallet of ", StringComparison.Ordinal) + "Wallet of ".Length)..].Split(' ')[0];
        var tag = nickname + "#" + UserTag.GetTag(account, 4);
        Assert.True(AddFrienUIPopup.IsWellFormedTag(tag), tag);
        // The host gives away the tag its screen shows, which its popup shows once the server holds it.
        var tagLine = Bounds(shell, host.Twin, () => AddFriend().userTagLabel, "the host's tag");
        host.App.WaitUntilReads(new Rect(tagLine.X - 40, tagLine.Y - 4, tagLine.Width + 80, tagLine.Height + 8), tag, "the host's tag on its add-friend popup");

        OpenAddFriend(guest);
        // A tap on the empty field shows nothing new; the typed tag shows in it.
        TapOn(shell, guest, () => AddFriend().inviteInput?.Field, "the tag field", shows: false);
        guest.Twin.Harness.Run(() => guest.Twin.Displays.Input.InjectText(twinTag.ToLowerInvariant()));
        shell.Frames.Step(3);
        var empty = guest.App.Capture();
        guest.App.X.Type(tag.ToLowerInvariant());
        guest.App.WaitUntilSettled(empty, "the tag typed into the field");
        var field = Bounds(shell, guest.Twin, () => AddFriend().inviteInput?.Field, "the tag field");
        guest.App.WaitUntilReads(field, tag, "the typed tag in the field");
        // The first tap outside the field ends the typing in it; the next one presses add.
        TapOn(shell, guest, () => AddFriend().addFriendButton, "the add button, ending the typing", shows: false);
        TapOn(shell, guest, () => AddFriend().addFriendButton, "the add button", shows: false);
        guest.App.WaitForLine("Notice: send_invite_success", "the guest told that its request went out");
        var guestTwinUser = guest.Twin.On(() => AppLocal.Instance.LocalUser!.id);
        shell.StepUntil(() => host.Twin.On(() => AppLocal.Instance.LocalUser!.friendInvites.ContainsKey(guestTwinUser)), "the friend request on the host twin", 60);
        host.App.WaitForLine("Notice: friend_request_message", "the friend request on the host");

        // The host accepts it on its notice, which a few seconds later would count as refused: both are friends.
        NotificationActionElement? Request() => AppCore.Phone?.OverlayPanel?.Documents.SelectMany(d => d.Root.Query<NotificationActionElement>())
            .FirstOrDefault(n => n is { data.text.key: "friend_request_message", IsAttachedAndDisplayed: true });
        TapOn(shell, host, () => Request()?.yesButton, "the accept button of the friend request");
        guest.App.WaitForLine("Notice: new_friend_message", "the guest told that the host accepted");
    }

    /// <summary>The chat overlay over the device's phone.</summary>
    private static ChatUI? Chat() => AppCore.Phone?.OverlayPanel?.Documents.Select(d => d.Root.Q<ChatUI>()).OfType<ChatUI>().FirstOrDefault();

    /// <summary>
    /// The sender taps its chat button (which the room's chat shows over the lobby) and the message field, types the
    /// line and presses return; the other process shows the line over its phone as it arrives (its window, quiet
    /// until then, changes). The sender then closes its chat with taps on the backdrop: the first ends the typing,
    /// and once the chat is closed its button is back. The twins open and close their chat alike, sending no line.
    /// </summary>
    private static void ChatByKeys(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) from, (ShellDevice Twin, ProcessSeat App) to, string text)
    {
        // Notices and earlier lines over the processes' phones have gone by themselves; on the twin a notice card may
        // still lie over the button, and a tap there closes it first.
        foreach (var person in new[] { from, to })
            person.App.WaitUntilQuiet(NotificationElement.PlainSeconds + 1, "the window of " + person.App.Name + " quiet");
        var quiet = to.App.Capture();
        var button = Bounds(shell, from.Twin, () => Chat()?.bubble?.floatingElement, "the chat button of " + from.Twin.Name);
        bool Open() => from.Twin.On(() => Chat()?.chatPopup is { isShowing: true } && Chat()?.chatInput?.messageInput is { IsAttachedAndDisplayed: true });
        for (var tap = 0; tap < 5 && !Open(); tap++)
        {
            from.Twin.Harness.Run(() => from.Twin.Displays.Input.InjectTap(from.Twin.Displays.ToWindow(from.Twin.Displays.Phone, button.Center)));
            shell.Frames.Step(20);
        }
        shell.StepUntil(Open, "the chat of " + from.Twin.Name);
        var before = from.App.WaitUntilSettled(null, "before the tap on the chat button of " + from.App.Name);
        from.App.Tap(button.Center);
        from.App.WaitUntilSettled(before, "the chat of " + from.App.Name);
        TapOn(shell, from, () => Chat()?.chatInput?.messageInput, "the message field of " + from.App.Name, shows: false);
        from.App.X.Type(text);
        from.App.X.PressKey(XScreen.Return);
        to.App.WaitUntilSettled(quiet, "the line '" + text + "' on " + to.App.Name, 30);

        // The backdrop shows above the chat's popup.
        var popup = Bounds(shell, from.Twin, () => Chat()?.chatPopup, "the chat popup of " + from.Twin.Name);
        var backdrop = new Vector2(popup.X + popup.Width / 2, popup.Y / 2);
        Assert.True(popup.Y > 100 && !(backdrop.Y >= button.Y && backdrop.Y < button.Bottom), "no backdrop shows above the chat popup " + popup);
        from.Twin.Harness.Run(() => Chat()!.OnClosePopup());
        var open = from.App.WaitUntilSettled(null, "the chat of " + from.App.Name + " open");
        for (var tap = 0; tap < 3 && !from.App.Differs(open, from.App.Capture(), button); tap++)
        {
            from.App.Tap(backdrop);
            from.App.WaitUntilSettled(null, "after a tap on the backdrop of " + from.App.Name);
        }
        Assert.True(from.App.Differs(open, from.App.Capture(), button), from.App.Name + ": the chat button is not back after the taps on the backdrop");
    }

    /// <summary>Where a device shows the element on its phone (display pixels), once it is drawn there and settled.</summary>
    private static Rect Bounds(ShellDevices shell, ShellDevice device, Func<VisualElement?> element, string what)
    {
        Locate(shell, device, element, what);
        return device.On(() => element() is { Panel: { } panel } shown && device.Displays.Phone.Width / panel.Root.Layout.Width is var scale
            ? new Rect(shown.worldBound.X * scale, shown.worldBound.Y * scale, shown.worldBound.Width * scale, shown.worldBound.Height * scale)
            : throw new InvalidOperationException(what + " left its panel"));
    }

    /// <summary>The room code in a shared join link (the join page's address, encoded in the link's "link" parameter).</summary>
    private static string RoomCodeOf(string link)
    {
        var text = Uri.UnescapeDataString(Uri.UnescapeDataString(link));
        var at = text.IndexOf(Tavlora.Core.App.Generic.Core.Services.AppDeepLink.kRoomCode + "=", StringComparison.Ordinal);
        Assert.True(at >= 0, "no room code in the shared link " + link);
        var code = text[(at + Tavlora.Core.App.Generic.Core.Services.AppDeepLink.kRoomCode.Length + 1)..];
        return code[..(code.IndexOf('&', StringComparison.Ordinal) is var end and >= 0 ? end : code.Length)];
    }

    /// <summary>How many records of the server's store have keys starting with <paramref name="prefix"/>.</summary>
    private static long Records(StandaloneServer server, string prefix)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.Data, "records.db") + ";Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM items WHERE pk LIKE $prefix";
        command.Parameters.AddWithValue("$prefix", prefix + "%");
        return (long)command.ExecuteScalar()!;
    }

    private static int CountLines(string text, string line) => text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
}
