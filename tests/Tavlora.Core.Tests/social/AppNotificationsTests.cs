using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Social;

/// <summary>In-app notices through the notification hosts of the two displays, on a manual clock.</summary>
public sealed class AppNotificationsTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));
    private bool _tvActive = true;
    private ScreenNotification? _phone;
    private ScreenNotification? _tv;

    public AppNotificationsTests() => _pump.Loop.Run(() =>
    {
        _phone = new ScreenNotification(0, () => true);
        _tv = new ScreenNotification(1, () => _tvActive);
        _phone.Bind();
        _tv.Bind();
    });

    public void Dispose()
    {
        _pump.Loop.Run(() =>
        {
            _phone!.Detach();
            _tv!.Detach();
        });
        _pump.Dispose();
    }

    private void OnLoop(Action action) => _pump.Loop.Run(action);

    [Fact]
    public void A_notice_shows_only_on_its_display_once_per_text_and_closes_on_time_or_when_tapped()
    {
        OnLoop(() =>
        {
            AppNotifications.ShowNotification("on_phone", (Tavlora.Engine.Graphics.Sprite?)null, true);
            AppNotifications.ShowNotification("on_phone", (Tavlora.Engine.Graphics.Sprite?)null, true);
            AppNotifications.ShowNotification("on_tv", (Tavlora.Engine.Graphics.Sprite?)null, false);
        });
        Assert.Equal(["on_phone"], _phone!.Shown.Select(n => n.Data.text.key));
        Assert.Equal(["on_tv"], _tv!.Shown.Select(n => n.Data.text.key));

        _pump.Step(TimeSpan.FromSeconds(4.5));
        OnLoop(() => _tv.Shown[0].Tap());
        Assert.Empty(_tv.Shown);
        Assert.Single(_phone.Shown);
        _pump.Step(TimeSpan.FromSeconds(1));
        Assert.Empty(_phone.Shown);

        _tvActive = false;
        OnLoop(() => AppNotifications.ShowNotification("tv_off", (Tavlora.Engine.Graphics.Sprite?)null, false));
        Assert.Empty(_tv.Shown);
        Assert.Empty(_phone.Shown);
    }

    [Fact]
    public void Each_answer_runs_at_most_once_and_an_unanswered_close_counts_as_no_only_when_asked()
    {
        var answers = new List<string>();
        string id = "";
        OnLoop(() =>
        {
            id = AppNotifications.ShowActionNotification("times_out", null, "yes", () => answers.Add("yes 1"), "no", () => answers.Add("no 1"), true, true, false, false);
            AppNotifications.ShowActionNotification("answered", null, "yes", () => answers.Add("yes 2"), "no", () => answers.Add("no 2"), true, true, false, false);
            AppNotifications.ShowActionNotification("kept", null, "yes", () => answers.Add("yes 3"), "", () => answers.Add("no 3"), false, true, true, false);
        });
        Assert.Equal(36, id.Length);
        var shown = _phone!.Shown;
        Assert.Equal([true, true, false], shown.Select(n => n.HasNoButton));
        OnLoop(() =>
        {
            shown[1].No();
            shown[1].No();
            shown[1].Yes();
        });
        _pump.Step(TimeSpan.FromSeconds(10.5));
        Assert.Equal(["no 2", "no 1"], answers);
        // The persistent notice outlasts the timer and goes only when withdrawn, unanswered.
        Assert.Equal(["kept"], _phone.Shown.Select(n => n.Data.text.key));
        OnLoop(() =>
        {
            AppNotifications.CancelNotification(AppNotifications.RpcId);
            AppNotifications.CancelNotification(id);
        });
        Assert.Single(_phone.Shown);
        OnLoop(() => AppNotifications.CancelNotification(_phone.Shown[0].Data.id));
        Assert.Empty(_phone.Shown);
        Assert.Equal(["no 2", "no 1"], answers);
    }

    [Fact]
    public void The_asynchronous_form_starts_the_task_without_waiting_and_a_full_group_closes_its_oldest()
    {
        var started = new TaskCompletionSource();
        var finish = new TaskCompletionSource();
        var refused = new List<int>();
        OnLoop(() =>
        {
            AppNotifications.ShowActionNotification("async", null, "yes", () =>
            {
                started.SetResult();
                return finish.Task;
            }, "no", () => Task.CompletedTask, false, true, false, false);
            _phone!.Shown[0].Yes();
        });
        Assert.True(started.Task.IsCompleted);
        Assert.Empty(_phone!.Shown);

        OnLoop(() =>
        {
            AppNotifications.ShowNotification("plain", (Tavlora.Engine.Graphics.Sprite?)null, true);
            for (var i = 0; i < 6; i++)
            {
                var n = i;
                AppNotifications.ShowActionNotification("ask " + n, null, "yes", () => { }, "no", () => refused.Add(n), true, true, false, false);
            }
        });
        Assert.Equal(["ask 1", "ask 2", "ask 3", "ask 4", "ask 5", "plain"], _phone.Shown.Select(n => n.Data.text.key));
        Assert.Equal([0], refused);
        finish.SetResult();
    }

    [Fact]
    public void A_room_notice_shows_its_text_and_no_fields_show_nothing()
    {
        OnLoop(() =>
        {
            AppNotifications.ShowNotificationFromRPC([]).GetAwaiter().GetResult();
            Assert.Empty(_phone!.Shown);
            AppNotifications.ShowNotificationFromRPC(["Let's start!"]).GetAwaiter().GetResult();
            Assert.Throws<InvalidCastException>(() => AppNotifications.ShowNotificationFromRPC([3]).GetAwaiter().GetResult());
        });
        Assert.Equal(["Let's start!"], _phone!.Shown.Select(n => n.Data.text.key));
        var answer = "";
        OnLoop(() => answer = AppNotifications.ShowRPCNotification("x", "   "));
        Assert.Equal(AppNotifications.RpcId, answer);
    }
}
