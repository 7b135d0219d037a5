/*
 * Checks that wallet changes on one device reach the other through the room. Two devices join a
 * room over the relay, and each gets its own preferences and records with the same games. Bo's
 * wallet then announces an active day pass, which Ana's device must see, and activating a ticket
 * bound to a game must select that game for both. Every wallet step runs inside its device's
 * context, because the services it uses are reached through statics.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Core.Tests.Net;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Economy;

/// <summary>What the wallet tells the room: two devices over the real relay on loopback.</summary>
[Collection(RoomCollection.Name)]
public sealed class WalletInRoomTests : IsolatedTest
{
    /// <summary>
    /// Only "free" can be played without a pass, so "paid" turning up for Bo proves that the pass
    /// took effect.
    /// </summary>
    private static readonly GameInfo[] Games = [new() { id = "free", alwaysFree = true }, new() { id = "paid" }, new() { id = "chess" }];

    [Fact]
    public async Task The_room_sees_the_day_pass_and_a_game_bound_ticket_selects_its_game()
    {
        await using var harness = RoomHarness.Start();
        var a = harness.AddDevice("Ana");
        var b = harness.AddDevice("Bo");
        Assert.True(harness.Run(a, () => a.Connection.CreateRoom()));
        Assert.Equal((true, false), harness.Run(b, () => b.Connection.JoinRoom(a.Connection.RoomCode!)));
        // Both devices must know both players first, since the checks below look Bo up on Ana's
        // device.
        harness.StepUntil(() => harness.Devices.All(d => d.PlayerIds.Length == 2), "both players on both devices");

        var records = new Dictionary<RoomDevice, LocalRecords>();
        Wallet? wallet = null;
        try
        {
            foreach (var device in harness.Devices)
            {
                device.Device.Run(() =>
                {
                    // Set inside the device's own run so that the two devices do not share one
                    // preferences store.
                    PlayerPrefsService.Store = new MemoryPrefsStore();
                    records[device] = new LocalRecords();
                });
                harness.Run(device, async () =>
                {
                    await EconomyWorld.LoadCatalogue(records[device].Table, Games);
                    return true;
                });
            }
            b.Device.Run(() =>
            {
                AppCore.Connection = b.Connection;
                // The wallet is made the local one before its data is checked; the pass has an
                // hour left, so it counts as active.
                wallet = Wallet.CreateNew("bo");
                wallet.inventory =
                [
                    new WalletItem { itemId = "ticket#dailyPass", activationEndsAt = ServerClock.Now.AddHours(1) },
                    new WalletItem { itemId = "ticket#chess", maxUses = 1, gameId = "chess" },
                ];
                wallet.OverrideLocalSave();
            });
            harness.Run(b, async () =>
            {
                // The chess ticket's template is stored before the wallet is checked or the ticket
                // activated, as both may need to look it up.
                await records[b].Table.PutItem("""{"pk":"inventoryItems","sk":"ticket#chess","name":"chess","itemType":"ticket","duration":0,"maxUses":1}""");
                wallet!.CheckAndUpdateData();
                return true;
            });

            // Waits on Ana's device, not Bo's, so the pass has to travel through the room; the
            // update arrives some steps later.
            harness.StepUntil(() => a.Connection.GetPlayer(b.Player.id) is { hasDailyPass: true } seen && seen.CanPlayGame("paid"), "Bo's day pass on Ana's device");
            Assert.Equal(["free", "paid", "chess"], a.Connection.GetPlayer(b.Player.id)!.gamesAllowed!);

            harness.Run(b, async () =>
            {
                // Index 1 is the chess ticket, so the order of the inventory above matters.
                await wallet!.inventory[1].Activate(false, false);
                return true;
            });
            harness.StepUntil(() => harness.Devices.All(d => d.Room.gameSetup.gameId == "chess"), "the ticket's game selected in the room");
        }
        finally
        {
            // Goes through the records created so far, so a failure halfway through the setup
            // still disposes those, each in its own device's context.
            foreach (var (device, store) in records)
                device.Device.Run(store.Dispose);
        }
    }
}
