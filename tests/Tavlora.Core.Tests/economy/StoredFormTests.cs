/*
 * Checks the stored form of wallets and catalogue records on each backend the shared fixture
 * names, so that the embedded table and the table service agree. Each test gets settings and a
 * client factory for its backend and builds an EconomyWorld on them. One direction saves a wallet,
 * inspects the raw JSON and reads it back as an object; the other puts raw catalogue JSON and
 * reads it through the typed lookups. The fixture is shared between tests, so user ids and record
 * names are made unique.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Economy;

/// <summary>The wallet and the economy's catalogue records as items of the embedded SQLite table and of the table service.</summary>
[Collection(ShellCollection.Name)]
public sealed class StoredFormTests(CloudBackends backends) : IClassFixture<CloudBackends>
{
    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public void The_wallet_item_keeps_its_field_names_and_reads_back(string backend)
    {
        var (settings, factory) = backends.ForAppAws(backend).GetAwaiter().GetResult();
        // The client the world offers is ignored in favour of the backend's own, so the reads and
        // writes below reach the storage under test.
        using var world = new EconomyWorld(_ => factory(settings), settings);
        var userId = "u-" + Guid.NewGuid().ToString("N");
        var wallet = Wallet.CreateNew(userId);
        wallet.premiumCredits = 12;
        wallet.inventory = [new WalletItem { itemId = "ticket#day", aquiredAt = world.Now, maxUses = 2, gameId = "A", expiresAt = world.Now.AddDays(1) }];
        wallet.consumableCodeHistory.Consume("PROMO", ConsumableCodeHistory.SingleUseRule);
        wallet.adsData = new AdsData { dailyAdsWatchedToday = 1, gamesUnlockedWithAd = [new GameUnlockWithAd { gameId = "A", adWatchedTime = world.Now }] };
        wallet.ownedExpansions["A"] = ["x1"];
        Assert.True(world.Run(wallet.Save));

        // The raw item is checked apart from the round trip: renaming a property would still read
        // back what it wrote, but would lose the data of wallets already stored. That covers odd
        // spellings such as "aquiredAt".
        var item = JObject.Parse(world.Run(() => Wallet.GetJsonByIdDynamo(userId))!);
        Assert.Equal(("user#" + userId, "wallet"), ((string?)item["pk"], (string?)item["sk"]));
        Assert.Equal("ticket#day", (string?)item.SelectToken("inventory[0].itemId"));
        Assert.NotNull(item.SelectToken("inventory[0].aquiredAt"));
        Assert.Equal("PROMO", (string?)item.SelectToken("consumableCodeHistory.consumedCodes[0].code"));
        Assert.Equal("A", (string?)item.SelectToken("adsData.gamesUnlockedWithAd[0].gameId"));

        var read = world.Run(() => Wallet.GetByIdDynamo(userId))!;
        var entry = read.inventory.Single();
        // Times are turned to UTC before comparing, because DateTime equality looks at the ticks
        // and not at the kind, and a local time would differ by its offset.
        Assert.Equal((12, "A", 2, world.Now.AddDays(1)), (read.premiumCredits, entry.gameId, entry.maxUses, entry.expiresAt!.Value.ToUniversalTime()));
        // The code was consumed under the single-use rule before saving, so a refusal here proves
        // that the history came back with the wallet.
        Assert.False(read.consumableCodeHistory.CanConsume("PROMO", ConsumableCodeHistory.SingleUseRule));
        Assert.Equal(world.Now, read.adsData.gamesUnlockedWithAd!.Single().adWatchedTime.ToUniversalTime());
        Assert.Equal(["x1"], read.ownedExpansions["A"]);
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public void Catalogue_records_read_with_types_as_numbers_or_names(string backend)
    {
        var (settings, factory) = backends.ForAppAws(backend).GetAwaiter().GetResult();
        using var world = new EconomyWorld(_ => factory(settings), settings);
        var name = "n" + Guid.NewGuid().ToString("N");
        // Types are written as numbers here, 1 for item and 3 for ad, while the template below
        // gives its type as a name; both forms must be read.
        world.Run(() => world.Records.Client.OpenTable("Tavlora-prod").PutItem(
            $$"""{"pk":"storeItem","sk":"item#{{name}}","name":"{{name}}","purchaseType":1,"paymentType":3,"itemId":"ticket-dailyPass","purchasedAmount":2}"""));
        world.Run(() => world.Records.Client.OpenTable("Tavlora-prod").PutItem(
            $$"""{"pk":"inventoryItems","sk":"ticket#{{name}}","name":"{{name}}","itemType":"ticket","duration":60,"gamesAllowed":["A"]}"""));

        // The lookup takes the dashed id, although the record's key uses "#".
        var store = world.Run(() => StoreItem.GetById("item-" + name))!;
        Assert.Equal((PurchaseType.item, PaymentType.ad, "item-" + name, true), (store.purchaseType, store.paymentType, store.Id, store.IsSellingTicket));
        var ticket = Assert.IsType<TicketTemplate>(world.Run(() => BaseTemplateItem.GetById("ticket-" + name)));
        Assert.Equal((60, true, false), (ticket.duration, ticket.AllowsGame("A"), ticket.AllowsGame("B")));
    }
}
