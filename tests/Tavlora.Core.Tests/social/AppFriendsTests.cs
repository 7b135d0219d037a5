/*
 * Exercises friend requests, acceptances and removals between simulated devices that share one
 * broker and one SQLite record store. Device gives each user their own loop, singletons, saved
 * user record and subscriptions, and collects the notices raised there. Tests start an operation
 * through Run, which waits for the work AppFriends carries on in the background, then step the
 * other device until the message reaches it. Results are checked in three places: the notices, the
 * user object live on a device, and the record in the store. A friendship counts only when both
 * users' records name each other, so many checks look at both sides.
 */
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Server.Broker;
using Tavlora.Server.Records;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>Friends between devices of different users on the embedded broker over loopback, one record store.</summary>
[Collection(ShellCollection.Name)]
public sealed class AppFriendsTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh folder for each test instance, so runs neither share records nor collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-friends-" + Guid.NewGuid().ToString("N"));
    private LocalBroker? _broker;
    private SqliteRecordStore? _store;
    private readonly List<FriendDevice> _devices = [];

    /// <summary>
    /// Turns "token-bob" into the user id "bob" and anything without the prefix into null, matching
    /// the login each device builds from its user id.
    /// </summary>
    private static Task<string?> Tokens(string token) =>
        Task.FromResult(token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..] : null);

    public async Task InitializeAsync()
    {
        _store = new SqliteRecordStore(Path.Combine(_folder, "records.db"));
        _broker = await LocalBroker.StartAsync(0, validateToken: Tokens);
    }

    public async Task DisposeAsync()
    {
        foreach (var device in _devices)
            await device.DisposeAsync();
        if (_broker != null)
            await _broker.DisposeAsync();
        // Pooled SQLite connections keep the database file open after use, which can make deleting
        // the folder fail. A folder that still can't be deleted is left behind without failing the
        // test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<FriendDevice> Device(string userId)
    {
        var device = new FriendDevice(userId);
        _devices.Add(device);
        await device.OnLoop(async () =>
        {
            var client = new LocalRecordClient(_store!);
            AppAws.Instance.ResetInstance();
            // The factory hands back this device's client, and each device's client works on the
            // same store. That is how one user's device can read what another's has written.
            AppAws.Instance.Configure(new CloudSettings(), _ => client);
            AppDatabase.Instance.ResetInstance();
            AppMqtt.Instance.ResetInstance();
            AppMqtt.Instance.Configure(new MqttSettings
            {
                Host = "127.0.0.1",
                Port = _broker!.Port,
                Login = () => Task.FromResult<MqttLogin?>(new MqttLogin(userId, "token-" + userId)),
            });
            var user = new User { id = userId, nickname = "nick-" + userId, avatarImageName = "avatar-" + userId };
            // The sprite is named after the avatar string, so a test can tell from the picture's
            // name whose avatar a notice shows.
            AvatarPictures.Source = avatar => Task.FromResult<Sprite?>(new Sprite(Texture.White, name: avatar));
            // LocalUser and device.User are the same object, which lets a test watch the live
            // friend lists from outside the loop.
            AppLocal.Instance.LocalUser = device.User = user;
            AppLocal.Instance.LocalPlayer = new PlayerData { userId = userId, nickname = user.nickname };
            Assert.True(await user.Save());
            // The listener must be in place before the topics are subscribed: requests sent while
            // the user was away arrive on subscribing, and their notices would otherwise be
            // missed.
            AppNotifications.OnNotificationEvent.subscribe += device.Notices.Add;
            await AppMqtt.Instance.Load();
            await AppFriends.SubscribeToTopics();
        });
        return device;
    }

    /// <summary>
    /// Waits for a friend operation to finish entirely. The operation's own task does not cover the
    /// background work, so the tracker announced through OnStartAsyncListOperations is caught and
    /// awaited after it. An operation that announces no tracker leaves null and fails the type
    /// check. Call it on the device's loop, where that device's operations run.
    /// </summary>
    private static async Task Run(Func<Task> operation)
    {
        UniTracker? started = null;
        void Started(UniTracker tracker) => started = tracker;
        AppFriends.OnStartAsyncListOperations.subscribe += Started;
        try
        {
            await operation();
        }
        finally
        {
            AppFriends.OnStartAsyncListOperations.subscribe -= Started;
        }
        await Assert.IsType<UniTracker>(started).Task;
    }

    /// <summary>
    /// Asks AppFriends for the mutual friends, as opposed to FriendIds, which lists only the user's
    /// own side.
    /// </summary>
    private static async Task<List<string>> Friends(FriendDevice device)
    {
        List<string> ids = [];
        await device.OnLoop(async () => ids = [.. (await AppFriends.GetFriends()).Select(u => u.id)]);
        return ids;
    }

    /// <summary>
    /// Reads a user through the given device's client; since the store is shared, any device can
    /// look up any user.
    /// </summary>
    private async Task<User?> Stored(FriendDevice device, string userId)
    {
        User? stored = null;
        await device.OnLoop(async () => stored = await User.GetById(userId, true));
        return stored;
    }

    [Fact]
    public async Task A_request_accepted_makes_both_users_friends_each_in_their_own_record_and_a_removal_reaches_the_other()
    {
        var alice = await Device("alice");
        var bob = await Device("bob");
        await alice.OnLoop(() => Run(() => AppFriends.SendFriendRequest("bob")));
        Assert.Contains(alice.Notices, n => n.text?.key == "friend_request_sent");
        // Alice's record names Bob as her side of the friendship; till Bob's names her, neither has a friend.
        Assert.Equal(["bob"], (await Stored(alice, "alice"))!.FriendIds);
        Assert.Empty(await Friends(alice));

        // Bob's device stores the request in Bob's own record and offers it as a two-button notice.
        bob.StepUntil(() => bob.Notices.Any(n => n.text?.key == "friend_request_message"), "the request did not reach bob");
        // Single also fails if the request was offered twice.
        var request = bob.Notices.Single(n => n.text?.key == "friend_request_message");
        Assert.Equal("nick-alice", Assert.Single(request.text!.arguments));
        Assert.Equal("avatar-alice", (await request.image!)?.Name);
        await bob.OnLoop(() =>
        {
            Assert.Equal(["alice"], AppLocal.Instance.LocalUser!.friendInvites.Keys);
            Assert.Equal(1, AppLocal.Instance.LocalUser.GetNotificationCounter(AppFriends.kFriendshipInviteNotifications));
            return Task.CompletedTask;
        });

        // Accepting starts the confirmation; it is over when its tracker completes.
        UniTracker? confirming = null;
        // The callback returns nothing to await, so the listener has to be added before the answer
        // is given; the tracker is the only sign of when the work ends.
        await bob.OnLoop(() =>
        {
            AppFriends.OnStartAsyncListOperations.subscribe += tracker => confirming = tracker;
            request.callbackIfTrue!();
            return Task.CompletedTask;
        });
        bob.StepUntil(() => confirming is { Task.IsCompleted: true }, "bob did not make the friendship");
        // A failed task counts as completed too; awaiting it rethrows the failure here, before the
        // less telling checks below.
        await confirming!.Task;
        var bobStored = await Stored(bob, "bob");
        // Accepting moves Alice from the invites to the friends of Bob's stored record, so no
        // answered request lingers.
        Assert.Equal(["alice"], bobStored!.FriendIds);
        Assert.Empty(bobStored.friendInvites);
        alice.StepUntil(() => alice.Notices.Any(n => n.text?.key == "new_friend_message"), "alice did not hear of the friendship");
        await alice.OnLoop(() =>
        {
            var user = AppLocal.Instance.LocalUser!;
            Assert.Equal(["bob"], user.FriendIds);
            Assert.Equal(1, user.GetNotificationCounter(AppFriends.kNewFriendNotifications));
            return Task.CompletedTask;
        });
        Assert.Equal(["bob"], await Friends(alice));
        Assert.Equal(["alice"], await Friends(bob));
        // Each notice of the exchange has its words in every shipped language: none shows its key.
        var table = GoogleCSVReader.PopulateObjectsFromString<LocalizedData>(AppLocalization.BuiltInTableSource()!)!
            .Where(r => !string.IsNullOrEmpty(r.key)).GroupBy(r => r.key!, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Last(), StringComparer.Ordinal);
        // Translations are matched to languages by position: a row needs at least as many values
        // as there are languages, and the leading ones must not be blank. Values beyond that count
        // are ignored.
        Assert.All(alice.Notices.Concat(bob.Notices).Select(n => n.text!.key), key => Assert.True(table.TryGetValue(key, out var row)
            && row.possibleValues.Count >= AppLocalization.languages.Count && row.possibleValues.Take(AppLocalization.languages.Count).All(v => !string.IsNullOrWhiteSpace(v)), key + " has no words"));

        // Bob's removal has to empty Alice's live list as well, though she does nothing herself.
        await bob.OnLoop(() => Run(() => AppFriends.RemoveFriend("alice")));
        alice.StepUntil(() => alice.User!.friendIds.Count == 0, "alice kept the removed friend");
    }

    [Fact]
    public async Task Requests_of_two_askers_to_a_receiver_away_both_reach_its_list_when_it_comes_back()
    {
        // Bob has an account but no device connected while Alice and Carol ask him.
        _store!.Put("Tavlora-prod", new User { id = "bob", nickname = "nick-bob" }.GetJson());
        // Both askers are connected before the loop body first runs, and their requests then go
        // out one after the other.
        foreach (var asker in new[] { await Device("alice"), await Device("carol") })
        {
            await asker.OnLoop(() => Run(() => AppFriends.SendFriendRequest("bob")));
            Assert.Contains(asker.Notices, n => n.text?.key == "friend_request_sent");
        }

        var bob = await Device("bob");
        // Waiting for two invites guards against the later request replacing the earlier one while
        // Bob is away.
        bob.StepUntil(() => bob.User!.friendInvites.Count == 2, "both requests at bob");
        // Sorted before comparing, so the test does not depend on which request arrives first.
        Assert.Equal(["alice", "carol"], bob.User!.friendInvites.Keys.Order(StringComparer.Ordinal));
        // The notices are waited for separately, since an invite can be in the list before its
        // notice has been raised.
        bob.StepUntil(() => bob.Notices.Count(n => n.text?.key == "friend_request_message") == 2, "both requests offered");
    }

    [Fact]
    public async Task A_friendship_the_receiver_did_not_agree_to_and_requests_to_oneself_change_nothing()
    {
        var alice = await Device("alice");
        var mallory = await Device("mallory");
        await mallory.OnLoop(async () =>
        {
            // Publishes straight to Alice's friend topic, bypassing AppFriends, with the broker
            // seeing Mallory's genuine sender id. Alice's device has to refuse it because her own
            // record does not name Mallory.
            var forged = new AppFriends.UpdateFriendsMessage { senderId = "mallory", adding = true, addCounter = true }.ToJson();
            await AppMqtt.Instance.PublishMessage("users-alice-friendIds", forged);
            // Naming Alice in her own record, as anybody may, does not make Mallory Alice's friend either.
            mallory.User!.friendIds["alice"] = true;
            Assert.True(await mallory.User.Save());
            await AppMqtt.Instance.PublishMessage("users-alice-friendIds", forged);
            // A request to oneself still announces a tracker, or Run would fail, but it raises no
            // notice; only the request to Alice does.
            await Run(() => AppFriends.SendFriendRequest("mallory"));
            await Run(() => AppFriends.SendFriendRequest("alice"));
        });
        Assert.Equal(["friend_request_sent"], mallory.Notices.Select(n => n.text?.key));
        // The refused friendship is followed by a request, which arrives after it.
        alice.StepUntil(() => alice.Notices.Count > 0, "the request did not arrive");
        // The exact list shows that neither forged message raised a new-friend notice.
        Assert.Equal(["friend_request_message"], alice.Notices.Select(n => n.text?.key));
        await alice.OnLoop(() =>
        {
            Assert.Empty(AppLocal.Instance.LocalUser!.friendIds);
            return Task.CompletedTask;
        });
        Assert.Empty(await Friends(mallory));
    }

    [Fact]
    public async Task Accepting_a_user_who_never_asked_asks_them_and_their_acceptance_makes_the_friendship()
    {
        var alice = await Device("alice");
        var bob = await Device("bob");
        // As a friend link does: Bob accepts Alice, who asked for nothing.
        await bob.OnLoop(() => Run(() => AppFriends.ConfirmFriendship("alice")));
        // With no request from Alice to accept, the confirmation turns into a request of Bob's
        // own, and he is told so.
        Assert.Equal(["friend_request_sent"], bob.Notices.Select(n => n.text?.key));
        alice.StepUntil(() => alice.Notices.Any(n => n.text?.key == "friend_request_message"), "alice was not asked");
        Assert.Empty(await Friends(bob));
        Assert.Empty(alice.User!.friendIds);

        // Bob's side already stands from his earlier acceptance, so Alice's acceptance completes
        // the pair and Bob need not answer again.
        await alice.OnLoop(() => Run(() => AppFriends.ConfirmFriendship("bob")));
        bob.StepUntil(() => bob.Notices.Any(n => n.text?.key == "new_friend_message"), "bob did not hear of the friendship");
        Assert.Equal(["bob"], await Friends(alice));
        Assert.Equal(["alice"], await Friends(bob));
    }

    private sealed class FriendDevice(string userId) : LoopDevice(userId)
    {
        public List<ScreenNotificationData> Notices { get; } = [];

        public User? User { get; set; }

        /// <summary>
        /// Stops listening and closes the connection before resetting the singletons they depend
        /// on. The shared store is left alone, as other devices may still use it.
        /// </summary>
        protected override async Task Stop()
        {
            AppNotifications.OnNotificationEvent.subscribe -= Notices.Add;
            await AppMqtt.Instance.Stop();
            AppMqtt.Instance.ResetInstance();
            AppAws.Instance.ResetInstance();
            AppDatabase.Instance.ResetInstance();
        }
    }
}
