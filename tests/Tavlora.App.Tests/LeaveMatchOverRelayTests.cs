using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>
/// A guest leaves a running shipped match from its in-game menu, through the relay on loopback: it alone goes back to
/// the menus, with no result of its own, while the host plays on, its notice handing the leaver's seat to a bot.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class LeaveMatchOverRelayTests
{
    [Theory]
    [InlineData("hearts")]
    [InlineData("blender")]
    [InlineData("ludo")]
    public async Task A_guest_who_leaves_goes_alone_and_a_bot_plays_its_seat_on(string gameId)
    {
        await using var shell = await ShellDevices.Start();
        var (host, guest, code) = InLobby(shell, gameId);
        Assert.True(host.On(() => AppRoom.Instance.CallStartGame()), "the match started");
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both", 180);
        var leaver = guest.PlayerId;
        var nickname = guest.On(() => AppLocal.Instance.LocalPlayer!.nickname);
        Assert.NotEqual(leaver, nickname);
        var lastResult = guest.On(() => AppLocal.Instance.LocalUser!.lastMatchResult);
        var notices = new List<ActionNotification>();
        host.Harness.Run(() => AppNotifications.ActionShown += n => notices.Add(n));

        // The guest opens its in-game menu, taps "Leave the match" and confirms.
        Tavlora.Engine.UI.ModalDialog? dialog = null;
        guest.Harness.Run(() =>
        {
            Tavlora.Core.Utils.NativeUtils.DialogShown += d => dialog = d;
            ((GameState)AppCore.State!).mainGameView!.menuButtons!.ToggleMenu();
        });
        shell.StepUntil(() => guest.On(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true, view: GameMenu { ExitButton: not null } }),
            "the guest's in-game menu");
        // The panel slides in: the button is tapped once it rests.
        shell.Frames.Step(40);
        Assert.Equal("exit_game", guest.On(() => ((GameMenu)AppCore.Phone!.GetTopView()!.view!).ExitKey));
        var centre = guest.On(() =>
        {
            var button = ((GameMenu)AppCore.Phone!.GetTopView()!.view!).ExitButton!;
            return button.worldBound.Center * (guest.Displays.Phone.Size.X / button.Panel!.Root.Layout.Width);
        });
        guest.Harness.Run(() => guest.Displays.Input.InjectTap(guest.Displays.ToWindow(guest.Displays.Phone, centre)));
        try
        {
            shell.StepUntil(() => dialog != null, "the confirmation");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": under the tap at " + centre + " lie " + guest.On(() => string.Join(", ",
                Tavlora.Engine.Input.EventSystem.RaycastAll(guest.Displays.Phone, centre).Select(o => o.Name))), e);
        }
        guest.Harness.Run(() => dialog!.Press(2));

        // The guest alone is back in the menus, out of the room, with no end screen and no result.
        shell.StepUntil(() => guest.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true } && AppCore.Connection!.RoomCode != code
            && AppRoom.Instance.gameController == null), "the guest in its menus");
        Assert.Equal(lastResult, guest.On(() => AppLocal.Instance.LocalUser!.lastMatchResult));
        Assert.Empty(guest.End.Made);

        // The host plays on; its notice names the leaver and its first choice hands the seat to a bot.
        shell.StepUntil(() => notices.Count > 0, "the host's notice of the leaver", 30);
        Assert.Equal(nickname + " has disconnected", host.On(() => notices[0].Text.value));
        Assert.True(host.IsPlaying, "the host's match goes on");
        Assert.Empty(host.End.Made);
        var before = host.On(() => AppRoom.Instance.gameRPCHandler!.RpcCount);
        host.Harness.Loop.Post(notices[0].Accept);
        shell.StepUntil(() => host.On(() => AppRoom.Instance.gameController!.GetPlayer(leaver)!.isBot), "the leaver's seat a bot's");
        // The host's own seat goes to a bot too, so the match plays itself: the leaver's seat acts again.
        host.Harness.Run(() => AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl,
            new ChangePlayerControlData { playerTarget = host.PlayerId, isBot = true }.Serialize()));
        shell.Frames.FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 5);
        try
        {
            shell.StepUntil(() =>
            {
                host.TapEndScreens();
                return host.On(() => AppRoom.Instance.gameRPCHandler?.GetHistory().Skip(before).Any(a => a?.data?.playerId == leaver) == true);
            }, "a move of the leaver's seat", 120);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": " + host.On(() => "master " + AppRoom.Instance.IsMaster + " players "
                + string.Join(" ", AppRoom.Instance.gameController!.playerDatas.Select(p => p.id + (p.isBot ? ":bot" : "") + (p.isOutOfGame ? ":out" : "")))
                + " on its way " + AppRoom.Instance.gameRPCHandler!.HasActionOnItsWay(leaver) + " moves " + before + "->" + AppRoom.Instance.gameRPCHandler!.RpcCount
                + " by " + string.Join(" ", AppRoom.Instance.gameRPCHandler!.GetHistory().Skip(before).Select(a => a?.data?.playerId))
                + " at " + string.Join(" ", AppRoom.Instance.gameRPCHandler!.GetRunningNodeIds())), e);
        }
        Assert.Equal(RoomState.Playing, host.On(() => AppRoom.Instance.roomState));
    }

    /// <summary>
    /// The guest leaves mid-match and the host does nothing at all (its own seat a bot's from the start): the host's
    /// one notice names the guest once, goes unanswered and is withdrawn when its time is up, a bot takes the seat, the
    /// host is told so, and the match plays on to its end and its results.
    /// </summary>
    [Theory]
    [InlineData("tictactoe")]
    [InlineData("shedding")]
    public async Task A_guest_who_leaves_while_the_host_does_nothing_is_played_by_a_bot_to_the_end_of_the_match(string gameId)
    {
        await using var shell = await ShellDevices.Start();
        var (host, guest, code) = InLobby(shell, gameId);
        var hostSeat = host.PlayerId;
        host.Harness.Run(() => AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl,
            new ChangePlayerControlData { playerTarget = hostSeat, isBot = true }.Serialize()));
        shell.StepUntil(() => new[] { host, guest }.All(d => d.On(() => AppRoom.Instance.gameSetup.Players.Any(p => p.id == hostSeat && p.isBot))), "the host's seat a bot's");
        Assert.True(host.On(() => AppRoom.Instance.CallStartGame()), "the match started");
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both", 180);
        var leaver = guest.PlayerId;
        var nickname = guest.On(() => AppLocal.Instance.LocalPlayer!.nickname!);
        var shown = new List<ActionNotification>();
        var withdrawn = new List<ActionNotification>();
        var told = new List<string>();
        host.Harness.Run(() =>
        {
            AppNotifications.ActionShown += shown.Add;
            AppNotifications.ActionCancelled += withdrawn.Add;
            AppNotifications.NotificationShown += t => told.Add(t.value);
        });

        // Mid-match the guest leaves, as its in-game menu's confirmed Leave does.
        shell.Frames.Step(60);
        var before = host.On(() => AppRoom.Instance.gameRPCHandler!.RpcCount);
        guest.Harness.Run(GameMenu.LeaveRoom);
        shell.StepUntil(() => guest.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true } && AppCore.Connection!.RoomCode != code),
            "the guest in its menus");

        // The host does nothing: the notice comes, is left unanswered, and when its time is up a bot takes the seat.
        shell.Frames.FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 5);
        var (ended, moved) = (false, false);
        try
        {
            shell.StepUntil(() =>
            {
                host.TapEndScreens();
                ended |= host.On(() => AppRoom.Instance.gameController is not { GameRunning: true });
                moved |= host.On(() => AppRoom.Instance.gameRPCHandler?.GetHistory().Skip(before).Any(a => a?.data?.playerId == leaver) == true);
                return host.On(() => AppCore.Phone?.GetTopView() is GameResults { HasView: true });
            }, "the results of the match on the host", 600);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": " + host.On(() => "seat " + (AppRoom.Instance.gameController?.GetPlayer(leaver) is { } p
                ? (p.isBot ? "bot" : "") + (p.isOutOfGame ? " out" : " in") : "gone") + ", notices " + shown.Count + ", withdrawn " + withdrawn.Count
                + ", moves " + before + "->" + AppRoom.Instance.gameRPCHandler?.RpcCount + ", top " + AppCore.Phone?.GetTopView()?.GetType().Name), e);
        }
        Assert.True(ended, "the match never ended");
        var notice = Assert.Single(shown);
        Assert.Equal((nickname + " has disconnected", "add_bot", "share_device"), host.On(() => (notice.Text.value, notice.YesText, notice.NoText)));
        Assert.Same(notice, Assert.Single(withdrawn));
        Assert.Contains(host.On(() => new LocalizedString("player_became_bot", nickname).value), told);
        Assert.True(moved, "the leaver's seat was never played on");
    }

    /// <summary>
    /// The host leaves a running ludo match, as its in-game menu's confirmed exit does, which ends it for the room:
    /// the guest's match ends and the guest is told the host's name; the host is told nothing of its own exit.
    /// </summary>
    [Fact]
    public async Task The_host_who_leaves_ends_the_match_and_the_guest_is_told_who_left()
    {
        await using var shell = await ShellDevices.Start();
        var (host, guest, code) = InLobby(shell, "ludo");
        Assert.True(host.On(() => AppRoom.Instance.CallStartGame()), "the match started");
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both", 180);
        var nickname = host.On(() => AppLocal.Instance.LocalPlayer!.nickname!);
        Assert.NotEqual(host.PlayerId, nickname);
        List<string> hostLines = [], guestLines = [];
        host.Harness.Run(() => AppRoom.PlayerNotices = (text, _) => { hostLines.Add(text.value); return Task.CompletedTask; });
        guest.Harness.Run(() => AppRoom.PlayerNotices = (text, _) => { guestLines.Add(text.value); return Task.CompletedTask; });

        host.Harness.Run(() => AppRoom.Instance.StopMatch());
        shell.StepUntil(() => guest.On(() => AppRoom.Instance.gameController is not { GameRunning: true }) && guestLines.Count > 0, "the guest's match ended and the guest told");
        Assert.Equal(nickname + " left and ended the match", Assert.Single(guestLines));
        shell.StepUntil(() => host.On(() => AppRoom.Instance.gameController is not { GameRunning: true }), "the host's match ended");
        shell.Frames.Step(30);
        Assert.Empty(hostLines);
        Assert.Equal(code, guest.On(() => AppCore.Connection!.RoomCode));
    }

    /// <summary>The host picks <paramref name="gameId"/> from the catalogue, making a room, and the guest joins it by its code; both see the two of them there.</summary>
    private static (ShellDevice Host, ShellDevice Guest, string Code) InLobby(ShellDevices shell, string gameId)
    {
        var host = shell.Add("host", null);
        var guest = shell.Add("guest", null);
        Assert.True(shell.Await(host, () => AppGames.VisibleGames.Single(g => g.id == gameId).TrySelectToGame()), gameId + " picked");
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        Assert.True(shell.Await(guest, () => AppRoom.Instance.JoinRoom(code)), "the guest joined " + code);
        shell.StepUntil(() => guest.On(() => AppRoom.Instance.lobby.Users.Count) == 2 && guest.On(() => AppRoom.Instance.gameSetup.gameId) == gameId,
            "both in the lobby of " + gameId);
        return (host, guest, code);
    }
}
