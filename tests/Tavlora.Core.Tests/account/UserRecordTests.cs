/*
 * Exercises the user record's own bookkeeping: the funnel stage, presence, notification counters,
 * the app-opening count and the list of played games. Most tests build a User directly, call one
 * of its methods and compare fields. The load tests also need a record store or a game catalog
 * behind the user, because permissions are granted by the load and played games are matched
 * against the catalog. User.Saved is an event on the class itself, so a test that counts saves has
 * to unsubscribe afterwards.
 */
using Tavlora.Core.Account;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

public sealed class UserRecordTests : IsolatedTest
{
    /// <summary>
    /// The flags tell for each match whether it was solo. One false is enough for
    /// PlayedMultiplayer, and in the row true, false, true the later solo match does not take it
    /// back.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], UserFunnel.NewUser)]
    [InlineData(new[] { true }, UserFunnel.SoloOnly)]
    [InlineData(new[] { true, true }, UserFunnel.SoloOnly)]
    [InlineData(new[] { false }, UserFunnel.PlayedMultiplayer)]
    [InlineData(new[] { true, false, true }, UserFunnel.PlayedMultiplayer)]
    public void Solo_matches_make_a_solo_user_and_a_match_with_others_a_multiplayer_one_for_good(bool[] soloMatches, UserFunnel funnel)
    {
        var user = new User();
        foreach (var solo in soloMatches)
            user.UpdateGameStartedInfos("chess", solo);
        Assert.Equal(funnel, user.userFunnel);
        Assert.Equal(soloMatches.Length > 0, user.startedFirstMatch);
        // A user without matches may have no lastMatches at all, hence the fallback to false.
        Assert.Equal(soloMatches.Length > 0, user.lastMatches?.ContainsKey("chess") ?? false);
        // The stored start time is UTC text with milliseconds, the same form GetGamesPlayedByDate
        // has to read back.
        if (user.lastMatches is { } last)
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", last["chess"]);
    }
}

public sealed class UserPresenceAndCountersTests : IsolatedTest
{
    /// <summary>
    /// The limit is exclusive: 119.9 minutes is still online and 120.0 is not. A null status simply
    /// counts as not online, although reading ConnectionStatus for it would throw.
    /// </summary>
    [Theory]
    [InlineData("online", 119.9, false, true)]
    [InlineData("playingMatch", 1.0, false, true)]
    [InlineData("online", 120.0, false, false)]
    [InlineData("offline", 1.0, false, false)]
    [InlineData("online", 1.0, true, false)]
    [InlineData(null, 1.0, false, false)]
    public void A_user_is_online_with_a_live_presence_updated_within_two_hours_unless_in_do_not_disturb(string? status, double minutesAgo, bool doNotDisturb, bool online)
    {
        var user = new User
        {
            connectionStatus = status,
            doNotDisturb = doNotDisturb,
            lastOnline = Tavlora.Core.App.Generic.Core.App.AppDevice.Current.Clock.UtcNow - TimeSpan.FromMinutes(minutesAgo),
        };
        Assert.Equal(online, user.IsOnline);
    }

    [Fact]
    public void Counters_count_up_reset_by_key_and_a_reset_of_nothing_saves_nothing()
    {
        var user = new User();
        var saves = 0;
        // A named local function is used because the same handler must be removed in the finally
        // block; left in place, it would go on counting saves made by other users.
        User.Saved += Count;
        try
        {
            user.AddNotificationCounter("FriendsNewFriendNotifications");
            user.AddNotificationCounter("FriendsNewFriendNotifications");
            Assert.Equal((2, 0), (user.GetNotificationCounter("FriendsNewFriendNotifications"), user.GetNotificationCounter("FriendsRecentlyNotifications")));
            // This counter is already 0, so nothing is saved and the count stays at the 2 made by
            // the two additions. The reset further down does change a value and makes the third
            // save.
            user.ResetNotificationCounter("FriendsRecentlyNotifications");
            Assert.Equal(2, saves);
            user.ResetNotificationCounter("FriendsNewFriendNotifications");
            Assert.Equal((0, 3), (user.GetNotificationCounter("FriendsNewFriendNotifications"), saves));
        }
        finally
        {
            User.Saved -= Count;
        }

        void Count(User _) => saves++;
    }
}

public sealed class UserLoadTests : IsolatedTest
{
    /// <summary>
    /// Three calls to Load raise the count only from 4 to 5. Before loading even a Live game is
    /// refused, and afterwards a Private one still needs a role.
    /// </summary>
    [Fact]
    public async Task The_load_counts_one_opening_for_concurrent_callers_and_only_then_grants_the_open_statuses()
    {
        using var records = new Tavlora.Core.Tests.Cloud.LocalRecords();
        var user = new User { nTimesOpenedApp = 4 };
        Assert.False(user.HasPermission("chess", Tavlora.Core.Cloud.GameProductionStatus.Live));

        // Both calls start before either is awaited, so they share one load; the call after them
        // finds the user already loaded.
        await Task.WhenAll(user.Load(), user.Load());
        await user.Load();

        Assert.Equal(5, user.nTimesOpenedApp);
        Assert.True(user.isLoaded);
        Assert.True(user.HasPermission("chess", Tavlora.Core.Cloud.GameProductionStatus.Live));
        Assert.False(user.HasPermission("chess", Tavlora.Core.Cloud.GameProductionStatus.Private));
    }

    [Fact]
    public async Task Played_games_come_latest_first_without_hidden_games_or_unreadable_times_and_a_new_start_moves_to_the_front()
    {
        static Tavlora.Core.Cloud.GameInfo Game(string id) => new() { id = id, productionStatus = "Live" };
        // "gone" is left out of the catalog on purpose. It has the latest time of the four, so it
        // would lead the list if unknown games were not dropped.
        using var catalog = new Tavlora.Core.Tests.Cloud.CatalogRecords(Game("chess"), Game("go"), Game("ludo"));
        var user = AppLocal.Instance.LocalUser!;
        user.lastMatches = new(StringComparer.Ordinal)
        {
            ["chess"] = "2026-01-02T10:00:00.000Z",
            ["go"] = "2026-03-01T10:00:00.000Z",
            ["gone"] = "2026-05-01T10:00:00.000Z",
            ["ludo"] = "not a time",
        };

        // "go" in March comes before "chess" in January. "ludo" is in the catalog but its time
        // cannot be read, so it is dropped without failing the call.
        Assert.Equal(["go", "chess"], (await user.GetGamesPlayedByDate()).Select(g => g.id));
        // Starting chess overwrites its old time with the current one, which moves it ahead of
        // "go" without a second entry.
        user.UpdateGameStartedInfos("chess");
        Assert.Equal(["chess", "go"], (await user.GetGamesPlayedByDate()).Select(g => g.id));
    }
}
