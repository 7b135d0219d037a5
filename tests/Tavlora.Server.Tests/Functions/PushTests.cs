/*
 * Sends push messages between signed-in devices of a shared harness, through a push service
 * reached over loopback HTTP. Code that belongs to a device runs inside that device's Run or
 * Start, and the tests wait by stepping the harness until something has arrived. A receiver first
 * fetches its device token and stores it on its user, and the sender then finds that user through
 * FindUser. The last test posts to the service directly, to see which callers and which receivers
 * it turns away.
 */
using System.Net;
using System.Net.Http.Headers;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Functions;

/// <summary>Push messages between two signed-in devices through the local push service on loopback.</summary>
public sealed class PushTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test, so the tests may use it
    /// without a null check.
    /// </summary>
    private SignedInDevices _devices = null!;

    private DeviceHarness _harness => _devices.Harness;

    public async Task InitializeAsync() => _devices = await SignedInDevices.StartAsync();

    public async Task DisposeAsync() => await _devices.DisposeAsync();

    /// <summary>
    /// The callback sets the device's polling interval to one second, which keeps the wait for a
    /// message short.
    /// </summary>
    private HarnessDevice Start(string name) => _devices.Start(name, () => PushMessaging.Instance.PollSeconds = 1);

    [Fact]
    public void A_push_reaches_the_receivers_device_while_it_listens_and_a_blank_token_sends_nothing()
    {
        var sender = Start("sender");
        var receiver = Start("receiver");
        var received = new List<PushMessage>();
        // A named local function lets the same handler be removed again at the end of the test.
        void Listen(object? _, PushMessage message) => received.Add(message);
        receiver.Run(() => PushMessaging.Instance.MessageReceived += Listen);
        var token = _harness.Await(receiver.Start(() => PushMessaging.Instance.GetDeviceToken()), "the receiver's token");
        var receiverUser = receiver.Run(() =>
        {
            var user = AppLocal.Instance.LocalUser!;
            user.UpdatePushNotificationToken(token);
            return user;
        });
        // The token is two spaces and not an empty string, so a check for empty alone would let it
        // through.
        var blank = new User { pushNotificationToken = "  " };
        // Stands in for the user lookup: it knows the receiver and the blank user, and any other
        // id, such as "nobody", gives null.
        sender.Run(() => PushMessaging.Instance.FindUser = id =>
            Task.FromResult<User?>(id == receiverUser.id ? receiverUser : id == blank.id ? blank : null));

        _harness.Await(sender.Start(() => PushNotifications.SendMessage(blank.id, "t", "b", true, false)), "the push to a blank token");
        _harness.Await(sender.Start(() => PushNotifications.SendMessage("nobody", "t", "b", true, false)), "the push to nobody");
        _harness.Await(sender.Start(() => PushNotifications.SendMessage(receiverUser.id, "Hello", "A friend request", true, false)), "the push");
        _harness.StepUntil(() => received.Count > 0, "the push did not arrive");

        // Single also covers the two earlier sends: a message from either that had reached this
        // receiver by now would make the count two.
        var data = Assert.Single(received).Data;
        // The two flags arrive as the strings "true" and "false", and the callback is "EnterRoom"
        // although the call to SendMessage names none.
        Assert.Equal(("Hello", "A friend request", "EnterRoom", "true", "false"), (data["title"], data["body"], data["callback"], data["force"], data["onlyNotification"]));
        Assert.Equal(sender.Run(() => AppAuth.UserId), data["senderId"]);
        receiver.Run(() => PushMessaging.Instance.MessageReceived -= Listen);
    }

    [Fact]
    public void The_notices_load_once_a_host_bound_stores_the_push_token_and_tells_each_friend_that_the_user_is_online()
    {
        var friend = Start("friend");
        var received = new List<PushMessage>();
        void Listen(object? _, PushMessage message) => received.Add(message);
        friend.Run(() => PushMessaging.Instance.MessageReceived += Listen);
        var friendToken = _harness.Await(friend.Start(() => PushMessaging.Instance.GetDeviceToken()), "the friend's token");
        var friendUser = friend.Run(() =>
        {
            var user = AppLocal.Instance.LocalUser!;
            user.UpdatePushNotificationToken(friendToken);
            return user;
        });

        var device = Start("device");
        // A user the record names who never agreed to the friendship hears nothing.
        var strangerDevice = Start("stranger");
        var strangerHeard = new List<PushMessage>();
        void Overheard(object? _, PushMessage message) => strangerHeard.Add(message);
        strangerDevice.Run(() => PushMessaging.Instance.MessageReceived += Overheard);
        var strangerToken = _harness.Await(strangerDevice.Start(() => PushMessaging.Instance.GetDeviceToken()), "the stranger's token");
        var stranger = strangerDevice.Run(() =>
        {
            var user = AppLocal.Instance.LocalUser!;
            // The stranger has a stored token and a listening handler, so a message sent to it
            // could really arrive; its silence is then not due to a missing token.
            user.UpdatePushNotificationToken(strangerToken);
            return user;
        });
        // The friendship with the friend is entered on both users, the one with the stranger on
        // this user alone. That is the difference the load has to respect, since FindUser resolves
        // both ids.
        device.Run(() =>
        {
            var user = AppLocal.Instance.LocalUser!;
            user.nickname = "Ana";
            user.friendIds[friendUser.id] = true;
            friendUser.friendIds[user.id] = true;
            user.friendIds[stranger.id] = true;
            PushMessaging.Instance.FindUser = id => Task.FromResult<User?>(id == friendUser.id ? friendUser : id == stranger.id ? stranger : null);
            // A host bound before the load started: the load does not wait for another.
            AppNotifications.SetVisualLoaded();
        });
        _harness.Await(device.Start(AppNotifications.Load), "the notices' load");

        _harness.StepUntil(() => received.Count > 0, "the friend heard nothing");
        Assert.Equal(("friend_online_title", "friend_online_msg"), (received[0].Data["title"], received[0].Data["body"]));
        Assert.Single(received);
        // That nothing comes can only be shown by waiting, so thirty more steps give a wrongly
        // sent message time to be collected.
        _harness.Step(30);
        Assert.Empty(strangerHeard);
        strangerDevice.Run(() => PushMessaging.Instance.MessageReceived -= Overheard);
        // The test never stores a token for this device itself, so one found here was put there
        // during the load.
        Assert.False(string.IsNullOrEmpty(device.Run(() => AppLocal.Instance.LocalUser!.pushNotificationToken)));
        friend.Run(() => PushMessaging.Instance.MessageReceived -= Listen);
        device.Run(() => AppNotifications.LeaveApplication(false));
    }

    [Fact]
    public async Task The_push_service_answers_only_signed_in_callers_and_only_for_the_named_receivers_token()
    {
        var device = Start("device");
        var token = _harness.Await(device.Start(() => PushMessaging.Instance.GetDeviceToken()), "the token");
        // Two tokens are in play: the push token names the device that receives, and this identity
        // token proves who is calling.
        var bearer = _harness.Await(device.Start(AppAuth.FreshIdToken), "the identity token");
        var userId = device.Run(() => AppAuth.UserId);
        using var http = new HttpClient { BaseAddress = new Uri(_devices.FunctionsAddress) };

        async Task<HttpStatusCode> Post(string path, string body, string? withBearer)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            if (withBearer != null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", withBearer);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        // The device addresses itself, so the user id and the push token belong together. The
        // cases below each spoil one thing: the bearer, the user id or the JSON.
        var push = "{\"title\":\"t\",\"body\":\"b\",\"token\":\"" + token + "\",\"userId\":\"" + userId + "\",\"force\":false,\"onlyNotification\":false,\"callback\":\"EnterRoom\"}";
        Assert.Equal(HttpStatusCode.Unauthorized, await Post("pushNotification", push, null));
        Assert.Equal(HttpStatusCode.Unauthorized, await Post("pushNotification", push, "forged"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Post("push/register", "{}", null));
        // The caller is signed in and the push token is real, but it does not belong to the named
        // user, so the pair is answered as not found.
        Assert.Equal(HttpStatusCode.NotFound, await Post("pushNotification", push.Replace(userId!, "someone-else", StringComparison.Ordinal), bearer));
        Assert.Equal(HttpStatusCode.BadRequest, await Post("pushNotification", "[1,", bearer));
        Assert.Equal(HttpStatusCode.OK, await Post("pushNotification", push, bearer));

        // Another signed-in user cannot collect this device's messages.
        var other = Start("other");
        var otherBearer = _harness.Await(other.Start(AppAuth.FreshIdToken), "the other identity token");
        using var collect = new HttpRequestMessage(HttpMethod.Get, "push/messages?token=" + token);
        collect.Headers.Authorization = new AuthenticationHeaderValue("Bearer", otherBearer);
        using var refused = await http.SendAsync(collect);
        // The other user's sign-in is valid, so the answer is not Unauthorized; the push token
        // simply does not exist for that caller.
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }
}
