/*
 * Follows a room invitation from sending to the inviter's credit, with two signed-in devices that
 * share one broker and one record store. SignIn prepares a device and collects what its user would
 * see: notices and moves to the main view. The test then publishes a stale invitation, sends a
 * real one, accepts it through the notice's callback and steps the harness until the effects reach
 * both sides. MQTT clients are stopped before the harness, the broker and the database folder go
 * away.
 */
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Server.Broker;
using Tavlora.Server.Records;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>A room invitation from one user's device to another's on the embedded broker, joined over the relay on loopback.</summary>
[Collection(RoomCollection.Name)]
public sealed class LobbyInviteTests : IsolatedTest
{
    /// <summary>
    /// The broker takes the returned text as the user id, so "token-ana" signs in as "ana"; a token
    /// without the prefix gives null, which stands for no valid user.
    /// </summary>
    private static Task<string?> Tokens(string token) =>
        Task.FromResult(token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..] : null);

    /// <summary>
    /// Notices is filled by an event handler and read by the test, so both sides lock the list
    /// itself. MainViews records the argument of each move to the main view.
    /// </summary>
    private sealed record Friend(RoomDevice Device, User User, List<ScreenNotificationData> Notices, List<bool> MainViews);

    /// <summary>
    /// Signs one user in on a new device. The order matters: the singletons are reset before they
    /// are configured, the notice handler is attached before MQTT loads so that no early notice is
    /// missed, and the topics are subscribed to once the client has loaded.
    /// </summary>
    private static Friend SignIn(RoomHarness harness, string userId, LocalBroker broker, SqliteRecordStore store)
    {
        var device = harness.AddDevice("nick-" + userId);
        var user = new User { id = userId, nickname = "nick-" + userId, avatarImageName = "avatar-" + userId };
        var friend = new Friend(device, user, [], []);
        harness.Run(device, async () =>
        {
            var client = new LocalRecordClient(store);
            AppAws.Instance.ResetInstance();
            AppAws.Instance.Configure(new CloudSettings(), _ => client);
            AppDatabase.Instance.ResetInstance();
            AppMqtt.Instance.ResetInstance();
            AppMqtt.Instance.Configure(new MqttSettings
            {
                Host = "127.0.0.1",
                Port = broker.Port,
                Login = () => Task.FromResult<MqttLogin?>(new MqttLogin(userId, "token-" + userId)),
            });
            AppLocal.Instance.LocalUser = user;
            device.Player.userId = userId;
            AppFriends.ListenToRoom(device.Room);
            // The sprite carries the avatar's name, which lets the test tell whose picture an
            // invitation shows without loading one.
            AvatarPictures.Source = avatar => Task.FromResult<Sprite?>(new Sprite(Texture.White, name: avatar));
            AppShellHooks.GoToMainViewForThisState = main =>
            {
                friend.MainViews.Add(main);
                return Task.CompletedTask;
            };
            AppNotifications.OnNotificationEvent.subscribe += n =>
            {
                lock (friend.Notices)
                    friend.Notices.Add(n);
            };
            Assert.True(await user.Save());
            await AppMqtt.Instance.Load();
            await AppFriends.SubscribeToTopics();
            return true;
        });
        return friend;
    }

    /// <summary>
    /// Takes the newest notice with the invitation's text key, or null while none has come, so it
    /// can serve as a condition for stepping.
    /// </summary>
    private static ScreenNotificationData? Invitation(Friend friend)
    {
        lock (friend.Notices)
            return friend.Notices.LastOrDefault(n => n.text?.key == "friend_invite_msg");
    }

    [Fact]
    public async Task An_invitation_shows_the_inviter_and_accepting_it_joins_the_inviters_room_crediting_the_inviter_while_a_stale_one_is_dropped()
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-invites-").FullName;
        var store = new SqliteRecordStore(Path.Combine(folder, "records.db"));
        var broker = await LocalBroker.StartAsync(0, validateToken: Tokens);
        var harness = await RoomHarness.StartWithFunctions();
        try
        {
            var ana = SignIn(harness, "ana", broker, store);
            var bo = SignIn(harness, "bo", broker, store);
            harness.Run(ana.Device, async () => { await ana.Device.Room.CreateRoom(); return true; });
            var code = ana.Device.Connection.RoomCode!;

            // An invitation dated more than five minutes back is never shown.
            harness.Run(ana.Device, async () =>
            {
                // 5.1 minutes is 306 seconds, just past the limit of 300. It is published ahead of
                // the valid invitation, so the single-notice check further down covers it too.
                var stale = new LobbyInvite { roomCode = code, userId = "ana", username = "nick-ana", date = ServerClock.Now - TimeSpan.FromMinutes(5.1) };
                await AppMqtt.Instance.PublishMessage("userInvite-bo", stale.ToJson());
                return true;
            });
            // Without a push service the push fails after the invitation went out, so no success notice is shown.
            var failure = harness.Run(ana.Device, async () => await Record.ExceptionAsync(() => AppFriends.SendLobbyInvitation(bo.User)));
            Assert.NotNull(failure);

            harness.StepUntil(() => Invitation(bo) != null, "the invitation did not reach bo");
            var invitation = Invitation(bo)!;
            lock (bo.Notices)
                Assert.Single(bo.Notices);
            Assert.Equal("nick-ana|Tavlora", string.Join("|", invitation.text!.arguments));
            Assert.Equal("avatar-ana", (await invitation.image!)?.Name);

            // Accepting is only posted to bo's loop, since joining needs both devices to be
            // stepped while it is under way.
            bo.Device.Device.Loop.Post(() => invitation.callbackIfTrue!());
            harness.StepUntil(() => bo.MainViews.Count == 1, "bo did not go on after joining");
            Assert.Equal(code, bo.Device.Connection.RoomCode);
            harness.StepUntil(() => ana.Device.Room.lobby.Users.Count == 2, "bo is not in ana's lobby");
            Assert.Equal([true], bo.MainViews);
            // A newcomer who came by the invitation credits its inviter, who is told so.
            harness.StepUntil(() => ana.Device.Player.nReferral == 1, "ana not credited for bo");
            harness.StepUntil(() => { lock (ana.Notices) return ana.Notices.Any(n => n.text?.key == "referal_added"); }, "ana not told of the invitation's friend");
        }
        finally
        {
            foreach (var device in harness.Devices)
                harness.Run(device, async () => { await AppMqtt.Instance.Stop(); return true; });
            await harness.DisposeAsync();
            await broker.DisposeAsync();
            // Pooled SQLite connections can keep records.db open after use, and an open file can
            // block the deletion of the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
