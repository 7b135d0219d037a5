/*
 * Checks what the notification service raises for each kind of request by listening to its two
 * events, one for notices and one for withdrawals. Everything runs on the loop of a frame pump:
 * the constructor subscribes two lists there, and tests call the service through OnLoop and read
 * the lists afterwards. Where a notice waits for a picture, the test steps the pump until the
 * pending task completes.
 */
using Tavlora.Core.Social;
using Tavlora.Testing;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Social;

/// <summary>The notice service as its hosts hear it: what each request raises.</summary>
public sealed class AppNotificationsTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));
    private readonly List<ScreenNotificationData> _raised = [];
    private readonly List<string> _withdrawn = [];

    public AppNotificationsTests() => _pump.Loop.Run(() =>
    {
        AppNotifications.OnNotificationEvent.subscribe += _raised.Add;
        AppNotifications.OnNotificationCancelsEvents.subscribe += _withdrawn.Add;
    });

    /// <summary>
    /// Unsubscribing needs the loop, so it has to come before the pump is disposed.
    /// </summary>
    public void Dispose()
    {
        _pump.Loop.Run(() =>
        {
            AppNotifications.OnNotificationEvent.subscribe -= _raised.Add;
            AppNotifications.OnNotificationCancelsEvents.subscribe -= _withdrawn.Add;
        });
        _pump.Dispose();
    }

    private void OnLoop(Action action) => _pump.Loop.Run(action);

    [Fact]
    public void A_two_button_notice_carries_its_answers_and_an_id_its_withdrawal_names()
    {
        var started = new TaskCompletionSource();
        var finish = new TaskCompletionSource();
        string id = "";
        OnLoop(() =>
        {
            // The answer signals that it has started and then stays pending on finish, which lets
            // the test tell starting apart from finishing.
            id = AppNotifications.ShowActionNotification("async", null, "yes", () =>
            {
                started.SetResult();
                return finish.Task;
            }, "", () => Task.CompletedTask, true, false, true, true);
            AppNotifications.ShowActionNotification("plain", null, "yes", (Action?)null, "no", () => { }, false, true, false, false);
        });
        Assert.Equal(36, id.Length);
        var notice = _raised[0];
        // Of the four flags passed, only the second is false, and it comes out as mainDisplay.
        Assert.Equal((id, false, true, true, true), (notice.id, notice.mainDisplay, notice.persistentPopup, notice.gameMenuNotification, notice.canceledIsFalse));
        // An empty label stays a text with an empty key and does not become null.
        Assert.Equal("", notice.noText!.key);
        Assert.Null(_raised[1].callbackIfTrue);
        Assert.NotNull(_raised[1].callbackIfFalse);

        // The asynchronous answer starts its task without waiting for it.
        OnLoop(() => notice.callbackIfTrue!());
        Assert.True(started.Task.IsCompleted);
        finish.SetResult();

        OnLoop(() => AppNotifications.CancelNotification(id));
        Assert.Equal([id], _withdrawn);
    }

    [Fact]
    public void A_room_notice_shows_its_text_and_no_fields_show_nothing()
    {
        OnLoop(() =>
        {
            AppNotifications.ShowNotificationFromRPC([]).GetAwaiter().GetResult();
            Assert.Empty(_raised);
            AppNotifications.ShowNotificationFromRPC(["Let's start!"]).GetAwaiter().GetResult();
            // The first field must be a string. GetResult rethrows the original exception, where
            // Wait would wrap it in an AggregateException and miss the expected type.
            Assert.Throws<InvalidCastException>(() => AppNotifications.ShowNotificationFromRPC([3]).GetAwaiter().GetResult());
        });
        Assert.Equal(["Let's start!"], _raised.Select(n => n.text.key));
        Assert.True(_raised[0].mainDisplay);
        var answer = "";
        // A blank avatar name counts as none, so the notice is raised at once; its id is the fixed
        // RpcId, not a new one.
        OnLoop(() => answer = AppNotifications.ShowRPCNotification("x", "   "));
        Assert.Equal(AppNotifications.RpcId, answer);
    }

    [Fact]
    public async Task A_room_notice_naming_an_avatar_waits_for_its_composed_picture_and_a_failed_one_shows_without()
    {
        var composing = new TaskCompletionSource<Sprite?>();
        Task? shown = null;
        // Kept in a variable because the service writes the finished sprite over the avatar name
        // in this same array, as checked below.
        object?[] fields = ["taunt", "avatar-1"];
        OnLoop(() =>
        {
            // Any avatar but "avatar-1" throws at once, which serves as the failing picture
            // further down.
            AvatarPictures.Source = avatar => avatar == "avatar-1" ? composing.Task : throw new InvalidOperationException("no parts");
            shown = AppNotifications.ShowNotificationFromRPC(fields);
        });
        Assert.Empty(_raised);
        var picture = new Sprite(Texture.White, name: "avatar-1");
        OnLoop(() => composing.SetResult(picture));
        _pump.StepUntil(() => shown!.IsCompleted, "the notice with its picture");
        await shown!;
        Assert.Same(picture, await Assert.Single(_raised).image!);
        Assert.Same(picture, fields[1]);

        // The picture's failure does not reach the caller: the notice is still raised, with an
        // image task that yields null.
        OnLoop(() => AppNotifications.ShowNotificationFromRPC(["broken", "avatar-2"]).GetAwaiter().GetResult());
        Assert.Equal("broken", _raised[^1].text?.key);
        Assert.Null(await _raised[^1].image!);
    }
}
