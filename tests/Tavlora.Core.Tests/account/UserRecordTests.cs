using Tavlora.Core.Account;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

public sealed class UserRecordTests : IsolatedTest
{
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
        Assert.Equal(soloMatches.Length > 0, user.lastMatches?.ContainsKey("chess") ?? false);
        if (user.lastMatches is { } last)
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", last["chess"]);
    }
}

public sealed class UserPresenceAndCountersTests : IsolatedTest
{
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
        User.Saved += Count;
        try
        {
            user.AddNotificationCounter("FriendsNewFriendNotifications");
            user.AddNotificationCounter("FriendsNewFriendNotifications");
            Assert.Equal((2, 0), (user.GetNotificationCounter("FriendsNewFriendNotifications"), user.GetNotificationCounter("FriendsRecentlyNotifications")));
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
