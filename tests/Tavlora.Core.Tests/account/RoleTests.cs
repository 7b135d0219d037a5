/*
 * Checks how roles stored in the cloud table turn into game permissions for a user. StoreWith
 * fills a LocalRecords table with roles, after which LoadRolePermissions or the app's normal load
 * reads them and HasPermission is asked per game and production status. Live and Beta are open to
 * a loaded user without a role, while Private, Maintenance and ComingSoon need a role that lists
 * the game, directly or by inheritance. Other tests cover the list of a role's holders and a start
 * with the store out of reach.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

public sealed class RoleTests : IsolatedTest
{
    /// <summary>
    /// The roles are written as raw JSON straight to the table, without going through Role's own
    /// methods. The caller owns the returned records and disposes them.
    /// </summary>
    private static async Task<LocalRecords> StoreWith(params Role[] roles)
    {
        var records = new LocalRecords();
        foreach (var role in roles)
            await records.Table.PutItem(role.GetJson());
        return records;
    }

    /// <summary>
    /// Without inherited ids the list is left null rather than empty, so loading must cope with a
    /// null inheritedRoles.
    /// </summary>
    private static Role R(string id, string[] games, params string[] inherits) =>
        new() { id = id, gameIds = [.. games], inheritedRoles = inherits.Length == 0 ? null : [.. inherits] };

    /// <summary>
    /// R1 gives g1 itself and g2 through R2, while R2 alone gives only g2, as inheritance runs one
    /// way. The unknown id "missing" is skipped and does not keep R3 behind it from being read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "R1" }, new[] { "g1", "g2" })]
    [InlineData(new[] { "R2" }, new[] { "g2" })]
    [InlineData(new[] { "missing", "R3" }, new[] { "g3", "g4" })]
    [InlineData(new string[0], new string[0])]
    public async Task Roles_unlock_their_games_and_the_inherited_ones_in_any_status_skipping_missing_roles_and_cycles(string[] held, string[] unlocked)
    {
        // R3 and R4 inherit each other: the cycle ends instead of running forever.
        using var records = await StoreWith(R("R1", ["g1"], "R2"), R("R2", ["g2"]), R("R3", ["g3"], "R4"), R("R4", ["g4"], "R3"));
        var user = new User { roles = [.. held] };
        // Permissions come from this load and not from the role ids alone, so it has to finish
        // before HasPermission is asked.
        await user.LoadRolePermissions();
        foreach (var game in new[] { "g1", "g2", "g3", "g4" })
        {
            Assert.Equal(unlocked.Contains(game), user.HasPermission(game, GameProductionStatus.Private));
            Assert.Equal(unlocked.Contains(game), user.HasPermission(game, GameProductionStatus.Maintenance));
            Assert.True(user.HasPermission(game, GameProductionStatus.Live));
            Assert.True(user.HasPermission(game, GameProductionStatus.Beta));
            Assert.Equal(unlocked.Contains(game), user.HasPermission(game, GameProductionStatus.ComingSoon));
        }
    }

    [Fact]
    public async Task A_role_is_an_item_of_the_roles_partition_and_its_holders_are_kept_once()
    {
        using var records = await StoreWith(R("R1", ["g1"]));
        var role = (await Role.GetById("R1"))!;
        Assert.Equal(("roles#", "R1"), (role.pk, role.sk));
        await role.AddPlayer("u1");
        // Neither the repeated id nor the empty one may add an entry, which leaves exactly one
        // "u1".
        await role.AddPlayer("u1");
        await role.AddPlayer("");
        // Read from the table again, so the check covers what was written and not just the role
        // object in memory.
        Assert.Equal(["u1"], Role.Parse(await records.Table.GetItem("roles#", "R1"))!.userIds!);
        await role.RemovePlayer("u1");
        // Removing the last holder leaves an empty list in the record, not a null one.
        Assert.Empty(Role.Parse(await records.Table.GetItem("roles#", "R1"))!.userIds!);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task The_local_users_roles_are_read_at_load_and_an_unreachable_store_still_boots_with_the_open_statuses(bool offline, bool unlocked)
    {
        using var records = new LocalRecords(inner => new CountingClient(inner));
        // Written before the client's Offline flag is set, so the role exists in both cases and
        // only its reachability differs.
        await records.Table.PutItem(R("R1", ["g1"]).GetJson());
        ((CountingClient)records.Client).Offline = offline;
        // A device that has run before: the user's and the profile's copies are on it (a profile that cannot be read
        // is never made anew over the account's).
        PlayerPrefsService.SavePersistentData(new User { id = "u1", roles = ["R1"] });
        new Profile { userId = "u1", nickname = "u1" }.OverrideLocalSave();
        // Loading must complete even with the store offline. The user then comes from the local
        // copy, so the id is still "u1" but the role's game g1 stays locked.
        await AppLocal.Instance.WaitLoading();
        var user = AppLocal.Instance.LocalUser!;
        Assert.Equal(("u1", unlocked), (user.id, user.HasPermission("g1", GameProductionStatus.Private)));
        Assert.True(user.HasPermission("g2", GameProductionStatus.Live));
    }
}
