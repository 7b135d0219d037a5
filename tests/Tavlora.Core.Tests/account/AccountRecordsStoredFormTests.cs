/*
 * Saves a user, a profile and a device through AppAws and checks them twice: first as raw JSON,
 * which pins key and field names, then through the typed readers. Both checks matter, since a
 * renamed field could still survive a round trip while records already stored became unreadable. A
 * second test covers the device's user list in memory, without a cloud.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

/// <summary>The user, profile and device records as items of the embedded SQLite table and of the table service.</summary>
public sealed class AccountRecordsStoredFormTests(CloudBackends backends) : IsolatedTest, IClassFixture<CloudBackends>
{
    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task The_users_records_keep_their_keys_and_field_names_and_read_back(string backend)
    {
        var (settings, factory) = await backends.ForAppAws(backend);
        // AppAws is a shared instance, so it is reset before it takes this backend's settings and
        // factory.
        AppAws.Instance.ResetInstance();
        AppAws.Instance.Configure(settings, factory);
        // A fresh id keeps these records apart from others in the same table.
        var userId = "u-" + Guid.NewGuid().ToString("N");

        var user = User.CreateNewUser(userId);
        user.UpdateGamesPlayedCount("chess");
        // The largest ulong exceeds a signed 64-bit integer and cannot be held exactly by a
        // double, so a detour through either type would show up in the read-back.
        user.selfLeaderBoardScores = new(StringComparer.Ordinal) { ["chess"] = ulong.MaxValue };
        user.userFunnel = UserFunnel.SoloOnly;
        // The stored text is the enum member's name, spelling included; renaming the member
        // changes what is written.
        user.loggedMethod = nameof(LoggedMethod.Annonymous);
        Assert.True(await user.Save());
        var profile = new Profile { userId = userId, favoriteGames = ["chess"] };
        profile.GetGameMastery("chess").AddMatchResult(Tavlora.Core.GameBox.Runtime.MatchResultEnum.won, 10);
        Assert.True(await profile.Save());
        var device = UserDevice.CreateNew(userId);
        Assert.True(await device.Save());

        var userItem = JObject.Parse((await User.GetJsonByIdDynamo(userId))!);
        Assert.Equal(("user#" + userId, "user", userId), ((string?)userItem["pk"], (string?)userItem["sk"], (string?)userItem["uid"]));
        // The funnel is stored as a number, SoloOnly being 1, while the login method is stored as
        // text.
        Assert.Equal((1, 1, "Annonymous"), ((int)userItem["userFunnel"]!, (int)userItem["gamesPlayedCount"]!["chess"]!, (string?)userItem["loggedMethod"]));
        var profileItem = JObject.Parse((await Profile.GetJsonByIdDynamo(userId))!);
        // User and profile share one partition key and are told apart by the sort key alone.
        Assert.Equal(("user#" + userId, "profile", "chess"), ((string?)profileItem["pk"], (string?)profileItem["sk"], (string?)profileItem.SelectToken("gameMasteries[0].gameId")));
        var deviceItem = JObject.Parse((await UserDevice.GetJsonByIdDynamo(device.deviceId))!);
        // Devices sit under the one partition key "userDevice", with the device id as sort key.
        Assert.Equal(("userDevice", device.deviceId, userId), ((string?)deviceItem["pk"], (string?)deviceItem["sk"], (string?)deviceItem["lastUserId"]));

        var readUser = (await User.GetByIdDynamo(userId))!;
        Assert.Equal((userId, 1, ulong.MaxValue, UserFunnel.SoloOnly), (readUser.id, readUser.totalMatchesEnded, readUser.selfLeaderBoardScores!["chess"], readUser.userFunnel));
        var mastery = (await Profile.GetByIdDynamo(userId))!.gameMasteries!.Single();
        Assert.Equal(("chess", 1, 1), (mastery.gameId, mastery.totalMatchesPlayed, mastery.totalMatchesWon));
        Assert.Equal([userId], (await UserDevice.GetByIdDynamo(device.deviceId))!.userIds);
    }

    [Fact]
    public void A_device_keeps_its_users_in_order_of_first_use_and_its_own_install_id()
    {
        var device = UserDevice.CreateNew("a");
        Assert.Equal(device.deviceId, UserDevice.DeviceId);
        // Use answers whether anything changed. "a" is already the last user, so false; "b" is
        // new, so true; "a" again changes only lastUserId and keeps its place in the list.
        Assert.False(device.Use("a"));
        Assert.True(device.Use("b"));
        Assert.True(device.Use("a"));
        Assert.Equal(("a,b", "a"), (string.Join(",", device.userIds!), device.lastUserId));
        // Forgetting the last user hands lastUserId to the remaining one; forgetting an unknown
        // user changes nothing and answers false.
        Assert.True(device.Forget("a"));
        Assert.Equal(("b", "b"), (string.Join(",", device.userIds!), device.lastUserId));
        Assert.False(device.Forget("z"));
    }
}
