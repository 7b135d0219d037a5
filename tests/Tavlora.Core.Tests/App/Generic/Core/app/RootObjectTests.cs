/*
 * Exercises the application core through a ShellWorld: its per-frame callback queue, pause and
 * resume, leaving a room, restarting, and surveys. Most of the tests step the world to a chosen
 * state, call the core's lifecycle methods directly and then step frames so that the effects can
 * land. Time away is simulated by moving world.Now, whereas the broker test needs real time for
 * its sockets. Managers and hooks are static, so a test that changes them has to put them back or
 * rely on the world to do so.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ShellCollection.Name)]
public sealed class RootObjectTests
{
    [Fact]
    public void The_callback_queue_drops_detached_entries_keeps_unfinished_ones_and_stops_after_its_budget()
    {
        using var world = new ShellWorld();
        world.Pump.Step();
        var detachedRuns = 0;
        var repeats = 0;
        // The element belongs to no panel, so its entry is removed without a run.
        AppCore.AddToUpdate(new VisualElement(), () => detachedRuns++);
        // A callback that returns a bool stays queued until it returns true. Here ++repeats > 3
        // first holds on the fourth run, so the count stops at 4 however many frames follow.
        AppCore.AddToUpdate(null, () => ++repeats > 3);
        world.Pump.Step(2);
        Assert.Equal((0, 2), (detachedRuns, repeats));
        world.Pump.Step(5);
        Assert.Equal(4, repeats);
        Assert.Equal(0, AppCore.QueuedCallbacks);

        var slowRuns = 0;
        for (var i = 0; i < 100; i++)
        {
            AppCore.AddToUpdate(null, () =>
            {
                slowRuns++;
                // Moving the pump's clock makes a callback look slow without waiting. Two runs use
                // up 10 ms, and the third has to wait for the next frame.
                world.Pump.Clock.Advance(TimeSpan.FromMilliseconds(5));
            });
        }
        // Queued last, behind the slow ones. It must neither break the frame nor stay in the queue
        // after it throws.
        AppCore.AddToUpdate(null, () => throw new InvalidOperationException("broken callback"));
        world.Pump.Step();
        Assert.Equal(2, slowRuns);
        // At two runs a frame the hundred callbacks need about 50 frames, so 60 leave room for the
        // throwing one as well.
        world.Pump.Step(60);
        Assert.Equal(100, slowRuns);
        Assert.Equal(0, AppCore.QueuedCallbacks);
    }

    [Theory]
    [InlineData(15, true)]
    [InlineData(5, false)]
    [InlineData(75, true)]
    public void A_resume_before_boot_restarts_only_after_more_than_ten_seconds_away(int secondsAway, bool restarts)
    {
        using var world = new ShellWorld();
        ProbeSystem.Instance.ResetInstance();
        var probe = ProbeSystem.Instance;
        BootState.EssentialSystems = _ => [probe];
        world.Pump.Step(2);
        var first = world.Core;
        var room = Tavlora.Core.Net.AppRoom.Instance;
        first.OnApplicationPause(true);
        // The time away is the change of world.Now between the two pause calls: 5 seconds stays
        // under the limit, while 15 and 75 exceed it.
        world.Now += TimeSpan.FromSeconds(secondsAway);
        first.OnApplicationPause(false);
        world.Pump.Step(5);
        Assert.Equal(restarts, !ReferenceEquals(first, AppCore.Core));
        Assert.NotNull(AppCore.Core);
        // A restart replaces the room manager along with the core, so both references change
        // together or not at all.
        Assert.Equal(restarts, !ReferenceEquals(room, Tavlora.Core.Net.AppRoom.Instance));
    }

    [Fact]
    public void A_resume_after_boot_never_restarts_and_a_second_low_memory_warning_is_not_reported_again()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.StepUntilIn(StateType.App);
        var core = world.Core;
        core.OnApplicationPause(true);
        Assert.True(core.hasLeftApplication);
        // Five minutes is far beyond the ten-second limit that applies before boot, which shows
        // that the limit no longer counts once the app state is reached.
        world.Now += TimeSpan.FromMinutes(5);
        core.OnApplicationPause(false);
        world.Pump.Step(5);
        Assert.Same(core, AppCore.Core);
        Assert.False(core.hasLeftApplication);

        var reports = new List<Exception>();
        using var sink = AppAnalytics.AddReportSink(reports.Add);
        core.OnLowMemory();
        core.OnLowMemory();
        // Assert.Single fails if the second warning produced a report of its own.
        Assert.StartsWith("LowMemory: ", Assert.Single(reports).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_resume_after_boot_restores_a_dropped_broker_connection_and_only_closing_leaves_it()
    {
        await using var broker = await Tavlora.Server.Broker.LocalBroker.StartAsync(0);
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.StepUntilIn(StateType.App);
        Tavlora.Core.Social.SocialLifecycle.Register();
        var mqtt = AppMqtt.Instance;
        // The broker was started with port 0, so the port it really got is read back from it.
        mqtt.Configure(new MqttSettings { Host = "127.0.0.1", Port = broker.Port, UserName = broker.UserName, Password = broker.Password });
        try
        {
            await StepUntil(world, mqtt.WaitToConnected());
            Assert.True(mqtt.IsConnected());
            await StepUntil(world, mqtt.Disconnect());
            Assert.False(mqtt.IsConnected());

            world.Core.OnApplicationPause(true);
            world.Core.OnApplicationPause(false);

            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The resume hands back no task to wait for, so the connection itself is polled under
            // a real-time limit.
            while (!mqtt.IsConnected())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the resume did not connect to the broker again");
                world.Pump.Step();
                await Task.Delay(5);
            }

            // A pause keeps the broker; closing the application leaves it for good.
            world.Core.OnApplicationPause(true);
            // A few frames give a wrong disconnect the chance to show before the check.
            world.Pump.Step(3);
            Assert.True(mqtt.IsConnected());
            world.Core.OnApplicationQuit();
            // Closing gets a full 30 seconds of its own, whatever the reconnect used.
            clock.Restart();
            while (mqtt.IsConnected())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "closing did not leave the broker");
                world.Pump.Step();
                await Task.Delay(5);
            }
        }
        finally
        {
            // The client is a shared instance, so it is stopped and reset even when an assertion
            // fails; otherwise its connection would carry over into later tests.
            await StepUntil(world, mqtt.Stop());
            mqtt.ResetInstance();
        }
    }

    /// <summary>Steps frames while real work (a broker round trip) finishes, for at most 30 s.</summary>
    private static async Task StepUntil(ShellWorld world, Task work)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!work.IsCompleted)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the broker work did not finish");
            world.Pump.Step();
            // Stepping frames alone would spin through without giving the sockets real time to
            // finish.
            await Task.Delay(5);
        }
        // The work has ended by now; awaiting it brings any exception into the test.
        await work;
    }

    /// <summary>
    /// Refuses to resume in all cases, which forces the failure that the next test looks for.
    /// </summary>
    private sealed class StuckFlow : Tavlora.Core.GameBox.Runtime.SubFlowBox
    {
        public override bool ResumeCheck() => false;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resume_in_a_match_whose_resume_check_fails_is_reported(bool stuck)
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.StepUntilIn(StateType.App);
        var graphs = new Tavlora.Core.GameBox.Runtime.GameGraphs();
        if (stuck)
            graphs.subFlows.Add(new StuckFlow());
        // The game state is put in place directly, so the resume finds a match without one being
        // started.
        world.Core.state = new ProbeState(StateType.Game) { GameController = new Tavlora.Core.GameBox.Runtime.GameController { gameGraphs = graphs } };

        world.Core.OnApplicationPause(true);
        world.Core.OnApplicationPause(false);

        // The event text is compared in full, including its trailing space. With no sub-flow in
        // the graphs nothing fails and the count is 0.
        Assert.Equal(stuck ? 1 : 0, world.Events.Count(e => e == "ResumeApplicationFaield "));
    }

    [Theory]
    [InlineData(false, StateType.App)]
    [InlineData(true, StateType.Game)]
    public void Leaving_the_room_during_a_match_goes_to_the_menus_unless_the_device_plays_alone(bool alone, StateType after)
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.StepUntilIn(StateType.App);
        world.Run(() => world.Core.ChangeState(StateType.Game, false));
        world.Core.connection!.isAlone = alone;

        Tavlora.Core.Net.AppRoom.Instance.LeaveRoom();
        // When the device plays alone it is already in the expected state, so the last check would
        // pass at once. These ten frames give an unwanted change time to happen first.
        world.Pump.Step(10);

        world.StepUntilIn(after);
    }

    [Fact]
    public void A_restart_withdraws_the_open_notices_forgets_mission_progress_and_the_boot_no_longer_hears_room_changes()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.HoldRoom("QK7D");
        PlayerPrefsService.SaveRoomCache(new Tavlora.Core.Net.RoomCache { roomCode = "QK7D", isPlaying = true, lastConnection = world.Now });
        PlayerPrefsService.SNAPSHOT_RAWFILE = false;
        PlayerPrefsService.Store.SetString("RestoreSnapshot", "x");
        world.StepUntilIn(StateType.App);
        // A notice has to be open before the restart, or the later check for an empty list would
        // prove nothing.
        world.Pump.WaitFor(() => Tavlora.Core.Social.AppNotifications.OpenNotices.Count > 0);
        Tavlora.Core.Economy.AppMetagame.Instance.dailyMissionsData = new Tavlora.Core.Economy.DailyMissionsData
        {
            missionsProgress = [new() { mission = new("restart-mission", null, 5), progress = 3 }],
        };

        world.Core.ResetStaticManagers();
        Tavlora.Core.Net.AppRoom.OnChangeRoom.Trigger();
        world.Pump.Step(3);

        Assert.Empty(Tavlora.Core.Social.AppNotifications.OpenNotices);
        Assert.Null(Tavlora.Core.Economy.AppMetagame.Instance.dailyMissionsData);
        // The old boot's handler would have taken the room change for a room entered and dropped the restore snapshot.
        Assert.Equal("x", PlayerPrefsService.Store.GetString("RestoreSnapshot"));
    }

    [Fact]
    public void Surveys_open_the_lowest_priority_eligible_one_and_keep_an_answer_over_a_refusal()
    {
        using var world = new ShellWorld();
        world.Pump.Step(3);
        using var records = new Tavlora.Core.Tests.Cloud.LocalRecords();
        var opened = new List<string>();
        var previous = SurveySystem.OpenPopup;
        // The popup hook is static. The test swaps in a recorder that completes at once, and the
        // finally block restores the previous one.
        SurveySystem.OpenPopup = s =>
        {
            opened.Add(s.id);
            return Task.CompletedTask;
        };
        try
        {
            world.Run(() => AppLocal.Instance.WaitLoading());
            // With no survey in the table there is nothing to show and the result is false.
            world.Run(async () => Assert.False(await SurveySystem.Show()), 100_000);
            foreach (var survey in new[] { new Survey { id = "late", priority = 5, oneTimeOnly = false }, new Survey { id = "early", priority = 2, oneTimeOnly = true } })
                world.Run(() => records.Table.PutItem(survey.GetJson()), 100_000);
            world.Run(async () => Assert.True(await SurveySystem.Show()), 100_000);
            // The refusal is sent twice but logged once. As "early" is for one time only, the next
            // Show moves on to "late".
            SurveySystem.SendRejectResponse("early");
            SurveySystem.SendRejectResponse("early");
            world.Run(async () => Assert.True(await SurveySystem.Show()), 100_000);
            SurveySystem.SendSurveyResponse("late", "yes");
            // The earlier "yes" wins: this refusal changes neither the stored answer nor the
            // events. "late" may be shown repeatedly, so it opens once more.
            SurveySystem.SendRejectResponse("late");
            world.Run(async () => Assert.True(await SurveySystem.Show()), 100_000);

            Assert.Equal(["early", "late", "late"], opened);
            Assert.Equal("yes", AppLocal.Instance.LocalUser!.surveyResponses!["late"]);
            Assert.Equal(["SurveyResponse id=early,response=REJECTED", "SurveyResponse id=late,response=yes"],
                world.Events.Where(e => e.StartsWith("SurveyResponse", StringComparison.Ordinal)));
        }
        finally
        {
            SurveySystem.OpenPopup = previous;
        }
    }
}
