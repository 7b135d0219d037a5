/*
 * Feeds three room snapshots to AppFriends.UpdateRecentsList and checks the recent players kept on
 * the local user. Each call builds on the list left by the one before, so their order matters.
 * Everything runs in one pass on the pump's loop.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Social;

/// <summary>The co-players of started matches kept as the local user's recent players.</summary>
public sealed class RecentPlayersTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public void Dispose() => _pump.Dispose();

    private static PlayerData Player(string id, string? userId, bool bot = false) => new() { id = id, userId = userId, isBot = bot };

    [Fact]
    public void Only_new_people_are_recorded_at_most_eight_in_order_and_one_seen_again_keeps_its_place()
    {
        _pump.Loop.Run(() =>
        {
            var user = new User { id = "me" };
            // A friend, a person with an open friend invite and an older recent player are set up
            // beforehand.
            user.friendIds["friend"] = true;
            user.friendInvites["asker"] = DateTime.UnixEpoch;
            user.recentPlayers["old"] = "before";
            AppLocal.Instance.LocalUser = user;
            AppLocal.Instance.LocalPlayer = Player("p-me", "me");
            var raised = 0;
            AppFriends.OnUpdateRecentsList.subscribe += () => raised++;

            // Nobody here qualifies: the user himself, a bot, a friend, an asker and a player
            // without a user id. The event therefore stays silent.
            AppFriends.UpdateRecentsList(new GameRoomSync
            {
                playerDatas = [Player("p-me", "me"), Player("bot", "botuser", bot: true), Player("f", "friend"), Player("a", "asker"), Player("anon", null)],
            });
            Assert.Equal(0, raised);

            // With "old" already stored, eight newcomers would make nine, so "old" drops out.
            AppFriends.UpdateRecentsList(new GameRoomSync { playerDatas = [.. Enumerable.Range(1, 8).Select(i => Player("p" + i, "u" + i))] });
            Assert.Equal([.. Enumerable.Range(1, 8).Select(i => "u" + i)], user.recentPlayers.Keys);

            AppFriends.UpdateRecentsList(new GameRoomSync { playerDatas = [Player("p3", "u3"), Player("p9", "u9")] });
            // u9 pushes out u1, the oldest, while u3 stays in second place instead of moving to
            // the end.
            Assert.Equal(["u2", "u3", "u4", "u5", "u6", "u7", "u8", "u9"], user.recentPlayers.Keys);
            // Nine ids were added, yet the counter expects 10: the 8 and 2 players of the last two
            // snapshots, u3 included.
            Assert.Equal((2, 10), (raised, user.GetNotificationCounter(AppFriends.kRecentlyNotifications)));
        });
    }
}
