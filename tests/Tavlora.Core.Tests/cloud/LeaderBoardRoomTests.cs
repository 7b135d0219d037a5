using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The host's leaderboard entries of a full room against the records endpoint on loopback, with its limits.</summary>
[Collection(ShellCollection.Name)]
public sealed class LeaderBoardRoomTests : IsolatedTest
{
    /// <summary>The service's time: the host device's frame clock, so that the minutes the host waits pass for the service too.</summary>
    private sealed class DeviceTime(HarnessDevice device) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => device.Clock.UtcNow;
    }

    [Fact]
    public async Task Every_improving_player_of_a_room_of_eight_gets_an_entry_and_a_best_only_once_it_is_stored()
    {
        // Frames of a second: the host's waits of a refused entry pass in a few dozen frames.
        using var frames = new DeviceHarness(frameTime: TimeSpan.FromSeconds(1));
        var host = frames.Add("host");
        await using var service = await RecordsService.StartAsync(new DeviceTime(host));
        var seats = new List<(string UserId, string Token)>();
        for (var i = 0; i < 8; i++)
            seats.Add(await service.SignInAsync());
        foreach (var (userId, _) in seats)
            service.Store.Put("Tavlora-prod", new User { id = userId, nickname = "n" + userId[..4] }.GetJson());
        service.StartDevice(host, seats[0].UserId, seats[0].Token);

        // A party-cards match of eight, each player a team of one.
        var game = new GameInfo { id = "partycards" };
        var scores = seats.Select((s, i) => (new List<PlayerData> { new() { id = "p" + i, userId = s.UserId, nickname = "n" + i } }, new List<int> { 10 + i })).ToList();
        frames.Await(host.Start(() => GameLeaderBoard.AddScores(scores, game)), "the host's entries", TimeSpan.FromSeconds(120));

        var entries = service.Store.Query("Tavlora-prod", "gameLeaderBoard#partycards", null, false, null).Items;
        Assert.Equal(8, entries.Count);
        var bests = seats.Skip(1).Select(s => User.Parse(service.Store.Get("Tavlora-prod", "user#" + s.UserId, "user"))!.selfLeaderBoardScores!.GetValueOrDefault("partycards"));
        Assert.Equal(Enumerable.Range(11, 7).Select(i => (ulong)i), bests);
    }
}
