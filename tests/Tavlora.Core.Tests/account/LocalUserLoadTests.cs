using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

/// <summary>The local user's load on a device that lacks a copy of the account's records: a cloud it cannot read is no answer.</summary>
public sealed class LocalUserLoadTests : IsolatedTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_record_the_cloud_cannot_give_now_ends_the_load_and_the_next_load_finds_the_accounts(bool userCopyHeld)
    {
        using var records = new LocalRecords(inner => new CountingClient(inner));
        await records.Table.PutItem(new User { id = "u1", nickname = "Ana" }.GetJson());
        await records.Table.PutItem(new Profile { userId = "u1", nickname = "Ana", avatarString = "a" }.GetJson());
        PlayerPrefsService.SetAuthId("u1");
        // A device that has the user's copy but not the profile's, or none at all.
        if (userCopyHeld)
            new User { id = "u1", nickname = "Ana" }.OverrideLocalSave();
        var cloud = (CountingClient)records.Client;

        cloud.Offline = true;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => AppLocal.Instance.WaitLoading());
        cloud.Offline = false;
        await AppLocal.Instance.WaitLoading();

        Assert.Equal(("Ana", "Ana"), (AppLocal.Instance.LocalUser!.nickname, AppLocal.Instance.LocalProfile!.nickname));
        Assert.Equal("Ana", Profile.Parse(await records.Table.GetItem("user#u1", "profile"))!.nickname);
    }
}
