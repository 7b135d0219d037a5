using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>Referrals of one household against the records endpoint, which counts a few a day for each network beyond loopback.</summary>
[Collection(ShellCollection.Name)]
public sealed class ReferralLimitTests : IsolatedTest
{
    private sealed class MovableTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task Six_players_of_one_household_who_came_by_one_link_are_all_counted_over_the_following_days()
    {
        Assert.False(System.Net.IPAddress.IsLoopback(AddedAddresses.OwnAddress), "this machine has no address beyond loopback");
        var time = new MovableTime(new DateTimeOffset(2026, 3, 10, 18, 0, 0, TimeSpan.Zero));
        await using var service = await RecordsService.StartAsync(time, AddedAddresses.OwnAddress);
        var (referrer, _) = await service.SignInAsync();
        service.Store.Put("Tavlora-prod", new Profile { userId = referrer, nickname = "host" }.GetJson());
        int Counted() => (int?)JObject.Parse(service.Store.Get("Tavlora-prod", "user#" + referrer, "profile")!)["nReferalsGiven"] ?? 0;

        using var frames = new DeviceHarness();
        var household = new List<HarnessDevice>();
        for (var i = 0; i < 6; i++)
        {
            var (userId, token) = await service.SignInAsync();
            var device = frames.Add("player " + i);
            household.Add(device);
            service.StartDevice(device, userId, token);
            device.Run(() => AppLocal.Instance.LocalProfile = new Profile { userId = userId, nickname = "p" + i });
            // The link names the referrer: kept in the profile, then counted, or refused as one too many today.
            var services = new DeepLinkServices();
            var asked = device.Start(async () =>
            {
                services.SetReferrer(referrer);
                await services.CountReferralIfUnanswered();
                return services.ReferralAnswered(referrer);
            });
            Assert.Equal(i < 5, frames.Await(asked, "the referral of player " + i));
        }
        Assert.Equal(5, Counted());

        // The next day each device starts again and asks for what it was not answered: the sixth is counted, once.
        time.Now = time.Now.AddDays(1);
        foreach (var device in household)
            frames.Await(device.Start(() => new DeepLinkServices().CountReferralIfUnanswered()), "the start of " + device.Name);
        Assert.Equal(6, Counted());
    }
}
