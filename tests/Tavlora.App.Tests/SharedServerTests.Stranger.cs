using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>Devices on a shared server reached on its network address, while a stranger on the network attacks it.</summary>
public sealed partial class SharedServerTests
{
    [NeedsAddedAddressesFact]
    public async Task Devices_on_the_server_s_network_address_sign_in_meet_list_their_room_and_play_to_the_end_while_a_stranger_attacks()
    {
        // Few connections in all, so that the stranger can hold every one not kept for signed-in players.
        await using var server = await StandaloneServer.Start("--Limits:Connections=320");
        using var addresses = AddedAddresses.Add(7);
        var own = AddedAddresses.OwnAddress;
        await using var stranger = new NetworkStranger(addresses, own, server.HttpPort, server.BrokerPort);
        var farming = stranger.FarmAsync(GameId);

        // The devices sign in as the stranger farms, then play on while it holds what connections it can.
        await using var shell = await ShellDevices.OnServer(own.ToString(), server.HttpPort);
        var host = shell.Add("host", TwoTapGame);
        var guest = shell.Add("guest", TwoTapGame);
        await farming;
        stranger.Flood();
        Assert.True(SpinWait.SpinUntil(() => stranger.Held >= 200, TimeSpan.FromSeconds(60)), stranger.Held + " connections held by the stranger");

        shell.MeetInRoom(host, guest);
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        await stranger.SquatAsync(code);
        StartMatchWithBot(shell, host, guest);
        Tap(host, "Board#First");
        shell.StepUntil(() => Actions(host) == 1 && Actions(guest) == 1, "the host's tap on both");
        Tap(guest, "Board#Second");
        shell.StepUntil(() => Actions(host) == 2 && Actions(guest) == 2, "the guest's tap on both");
        Assert.Equal(Digest(host), Digest(guest));
        PlayToResults(shell, host, guest);

        // The room is on the public list, its host's: the stranger's second try takes nothing.
        Assert.Contains(code, shell.Await(guest, () => AppRoom.Instance.OpenRooms.GetAll(20, null)).Select(r => r.roomId));
        await stranger.SquatAsync(code);
        Assert.Contains(code, shell.Await(guest, () => AppRoom.Instance.OpenRooms.GetAll(20, null)).Select(r => r.roomId));
        var refused = stranger.Refused.ToList();
        foreach (var what in new[] { "accounts: 429", "referrals: 429", "matches: 429", "listing: 403", "unlisting: 403", "room chat: NotAuthorized" })
            Assert.Contains(what, refused);
        Assert.Contains("A connection was refused: all but the 80 connections kept for signed-in players are held", server.Output, StringComparison.Ordinal);
    }
}
