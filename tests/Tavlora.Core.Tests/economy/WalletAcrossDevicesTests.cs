using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Economy;

/// <summary>One account's wallet on two devices against the records endpoint on loopback: nothing either earns is lost.</summary>
[Collection(ShellCollection.Name)]
public sealed class WalletAcrossDevicesTests : IsolatedTest
{
    /// <summary>Changes the device's wallet (loaded as the start loads it, or the copy the device holds) and saves it.</summary>
    private static Wallet Change(DeviceHarness frames, HarnessDevice device, Action<Wallet> change, bool load = true) =>
        frames.Await(device.Start(async () =>
        {
            var wallet = load ? (await Wallet.EnsureLocal())! : Wallet.Local!;
            change(wallet);
            await wallet.SaveScheduledNow();
            return wallet;
        }), "the wallet changed on " + device.Name);

    private static int StoredCoins(RecordsService service, string userId) =>
        (int)JObject.Parse(service.Store.Get("Tavlora-prod", "user#" + userId, "wallet")!)["premiumCredits"]!;

    [Fact]
    public async Task Coins_won_on_one_device_reach_the_other_at_its_next_start_and_its_offline_changes_stay()
    {
        await using var service = await RecordsService.StartAsync();
        var (userId, token) = await service.SignInAsync();
        using var frames = new DeviceHarness();
        var first = frames.Add("first");
        var secondPrefs = new MemoryPrefsStore();
        service.StartDevice(first, userId, token);
        var start = Change(frames, first, w => w.GainCredits(20)).premiumCredits;

        var second = frames.Add("second");
        var secondCloud = service.StartDevice(second, userId, token, secondPrefs);
        Assert.Equal(start, Change(frames, second, _ => { }).premiumCredits);
        // Away from the network the second device spends coins and redeems a code; its writes fail.
        secondCloud.Offline = true;
        Change(frames, second, w =>
        {
            Assert.True(w.UseCoins(5));
            w.AddUsedCodes("SPRING");
        }, load: false);

        Change(frames, first, w => w.GainCredits(30));
        Assert.Equal(start + 30, StoredCoins(service, userId));

        // The second device starts again, online, with the settings it kept.
        var restarted = frames.Add("second, restarted");
        service.StartDevice(restarted, userId, token, secondPrefs);
        var merged = Change(frames, restarted, _ => { });
        Assert.Equal((start + 25, true), (merged.premiumCredits, merged.HasUsedCode("SPRING")));
        Assert.Equal(start + 25, StoredCoins(service, userId));
    }

    [Fact]
    public async Task A_wallet_that_cannot_be_read_is_neither_handed_out_nor_written_over_the_accounts()
    {
        await using var service = await RecordsService.StartAsync();
        var (userId, token) = await service.SignInAsync();
        using var frames = new DeviceHarness();
        var first = frames.Add("first");
        service.StartDevice(first, userId, token);
        var coins = Change(frames, first, w => w.GainCredits(40)).premiumCredits;

        foreach (var heldCopy in new[] { false, true })
        {
            // A device with no copy of the wallet, then one whose copy missed coins won elsewhere.
            var device = frames.Add("other " + heldCopy);
            var cloud = service.StartDevice(device, userId, token);
            if (heldCopy)
            {
                Change(frames, device, _ => { });
                Change(frames, first, w => w.GainCredits(10));
                coins += 10;
            }
            cloud.Offline = true;
            var read = device.Start(Wallet.EnsureLocal);
            frames.StepUntil(() => read.IsCompleted, "the failed read on " + device.Name);
            Assert.True(read.IsFaulted);
            cloud.Offline = false;
            Assert.Equal(coins, Change(frames, device, _ => { }).premiumCredits);
            Assert.Equal(coins, StoredCoins(service, userId));
        }
    }
}
