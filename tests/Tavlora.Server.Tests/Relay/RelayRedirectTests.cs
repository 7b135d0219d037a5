using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;

namespace Tavlora.Server.Tests.Relay;

public sealed class RelayRedirectTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-rooms-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _relays.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_device_joining_at_the_wrong_instance_is_sent_to_the_room_s_instance()
    {
        var first = _relays.Start(s => s.DirectoryPath = _folder);
        var second = _relays.Start(s => s.DirectoryPath = _folder);
        await using var owner = await RawRelayClient.ConnectAsync(first.Port);
        Assert.Equal((1, 1), await owner.JoinAsync("SPAN"));

        await using var stray = await RawRelayClient.ConnectAsync(second.Port);
        await stray.SendAsync(new ToServer_JoinRoom("SPAN"));

        var redirect = await stray.ExpectAsync<ToClient_RedirectServer>();
        Assert.Equal(("127.0.0.1", first.Port), (redirect.address, redirect.port));
        Assert.Equal(0, second.RoomCount);

        await using var moved = await RawRelayClient.ConnectAsync(redirect.port);
        Assert.Equal((2, 1), await moved.JoinAsync("SPAN"));
    }

    [Fact]
    public async Task A_room_that_empties_is_released_for_any_instance()
    {
        var first = _relays.Start(s => s.DirectoryPath = _folder);
        var second = _relays.Start(s => s.DirectoryPath = _folder);
        await using (var device = await RawRelayClient.ConnectAsync(first.Port))
        {
            await device.JoinAsync("FREE");
            await device.SendAsync(new ToServer_LeaveRoom());
            await device.ExpectAsync<ToClient_Ack>(skipAcks: false);
            await device.ExpectAsync<ToClient_Ack>(skipAcks: false);
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.room"));

        await using var other = await RawRelayClient.ConnectAsync(second.Port);
        Assert.Equal((1, 1), await other.JoinAsync("FREE"));
        Assert.Equal(1, second.RoomCount);
    }

    [Fact]
    public void Directory_entries_cannot_name_a_path_and_one_instance_wins_a_room()
    {
        var directory = new FileRoomDirectory(_folder);

        Assert.Equal("a:1", directory.Claim("../../etc/passwd", "a:1"));
        Assert.Equal("a:1", directory.Claim("../../etc/passwd", "b:2"));
        var file = Assert.Single(Directory.GetFiles(_folder));
        Assert.Equal(_folder, Path.GetDirectoryName(file));

        directory.Release("../../etc/passwd", "b:2");
        Assert.Single(Directory.GetFiles(_folder));
        directory.ReleaseAll("a:1");
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task A_restarted_instance_forgets_the_rooms_it_served_before()
    {
        var first = _relays.Start(s => s.DirectoryPath = _folder);
        var port = first.Port;
        await using var device = await RawRelayClient.ConnectAsync(port);
        await device.JoinAsync("GONE");
        new FileRoomDirectory(_folder).Claim("LEFT", first.PublicEndPoint);

        await first.StopAsync();
        Assert.Single(Directory.GetFiles(_folder));
        _relays.Start(s => { s.DirectoryPath = _folder; s.Port = port; });

        Assert.Empty(Directory.GetFiles(_folder));
    }
}
