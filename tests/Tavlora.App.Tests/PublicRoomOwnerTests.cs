using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.App.Tests;

/// <summary>
/// A public room over the relay and the real rooms service: the guest starts the match (as it may), and only the
/// host, which owns the listing, ever writes it: the guest's device asks the service for nothing it would refuse,
/// and the listing says at once that the room is playing, then that it is not once the guest has stopped the match.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class PublicRoomOwnerTests
{
    [Fact]
    public async Task A_guest_starting_and_stopping_a_public_rooms_match_leaves_the_listing_to_the_host_which_shows_both()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", null);
        var guest = shell.Add("guest", null);
        Assert.True(shell.Await(host, () => AppGames.VisibleGames.Single(g => g.id == "hearts").TrySelectToGame()), "hearts picked");
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        // The host lists its room, as the lobby's privacy toggle does, and the room learns of the listing.
        Assert.True(shell.Await(host, async () =>
        {
            var room = AppRoom.Instance;
            await room.OpenRooms.MakeRoomPublic(code, false, "", "", "");
            room.lobby.openRoomData = await room.OpenRooms.GetById(code);
            room.sync.SendSyncData(true);
            return room.lobby.openRoomData != null;
        }), "the room listed");
        Assert.True(shell.Await(guest, () => AppRoom.Instance.JoinRoom(code)), "the guest joined " + code);
        shell.StepUntil(() => guest.On(() => AppRoom.Instance.lobby.Users.Count == 2 && AppRoom.Instance.gameSetup.gameId == "hearts"
            && AppRoom.Instance.lobby is { isPublic: true, openRoomData: not null }), "the guest in the public room");

        var refused = new List<string>();
        using var sink = Log.AddSink(e =>
        {
            if (e.Message.Contains("making room public", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("NOT_OWNER", StringComparison.Ordinal))
                lock (refused)
                    refused.Add(e.Message);
        });
        Assert.True(guest.On(() => AppRoom.Instance.CallStartGame()), "the guest's start");
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both", 180);
        shell.Frames.Step(60);

        // What a stranger browsing the public rooms reads: the room playing, long before the listing's renewal.
        void Listed(bool playing, string what)
        {
            for (var look = 0; look < 20; look++)
            {
                if (shell.Await(host, () => AppRoom.Instance.OpenRooms.GetById(code))?.isPlaying == playing)
                    return;
                shell.Frames.Step(30);
            }
            Assert.Fail("the listing never said " + what);
        }
        Listed(true, "playing");

        // The guest stops the match from its menu: the listing says the room is no longer playing.
        guest.On(() =>
        {
            AppRoom.Instance.StopMatch();
            return true;
        });
        shell.StepUntil(() => !host.IsPlaying && !guest.IsPlaying, "the match stopped on both", 60);
        Listed(false, "not playing");
        lock (refused)
            Assert.Empty(refused);
    }

    /// <summary>
    /// A public room whose host is its only device, with a bot: when the host's application closes, or the host leaves
    /// the room, the room is off the public list that another device reads.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_public_room_whose_host_closes_or_leaves_is_off_the_list(bool closes)
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", null);
        var other = shell.Add("other", null);
        Assert.True(shell.Await(host, () => AppGames.VisibleGames.Single(g => g.id == "sushi").TrySelectToGame()), "sushi picked");
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        // A bot, as the lobby's empty slot adds one; a room sync still on its way can take it out again, and the
        // person taps the slot once more.
        for (var attempt = 0; attempt < 5 && !host.On(() => AppRoom.Instance.lobby.Users.Any(u => u.isBot)); attempt++)
        {
            host.Harness.Run(Tavlora.Menu.App.Generic.MainMenu.Lobby.TeamSlotElement.AddBot);
            shell.Frames.Step(120);
        }
        Assert.True(host.On(() => AppRoom.Instance.lobby.Users.Any(u => u.isBot)), "no bot in the room: " + host.On(() => AppRoom.Instance.lobby.Users.Count));
        Assert.True(shell.Await(host, async () =>
        {
            var room = AppRoom.Instance;
            await room.OpenRooms.MakeRoomPublic(code, false, "", "", "");
            room.lobby.openRoomData = await room.OpenRooms.GetById(code);
            return room.lobby.openRoomData != null;
        }), "the room listed");
        bool Listed() => shell.Await(other, async () => (await AppRoom.Instance.OpenRooms.GetAll(50, null)).Any(l => l.roomId == code));
        Assert.True(Listed(), "the room is not on the list");

        if (closes)
            host.Harness.Run(() => AppCore.Core!.OnApplicationQuit());
        else
            Assert.True(shell.Await(host, async () =>
            {
                await AppCore.Connection!.LeaveRoom(false);
                return true;
            }), "the host left");
        shell.StepUntil(() => !Listed(), "the room off the list", 30);
    }
}
