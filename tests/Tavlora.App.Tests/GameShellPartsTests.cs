/*
 * Checks small pieces of the game shell without a screen: the match state's close, the departure
 * notices, the mastery progress and its collector, the menu button's requests and the connection
 * icon. Where a piece lives on the engine loop, the test makes a frame pump, builds and drives the
 * piece inside the loop's Run, and steps frames itself when time has to pass. The mastery tests
 * need no pump, since they use plain objects and tasks the test completes by hand. Theory rows
 * pack a sequence of events into a short string, which the test replays in order before comparing
 * the outcome.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Loop;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>The match state's close and the game screen's departure notices, headless on a frame pump.</summary>
public sealed class GameShellPartsTests
{
    /// <summary>Records the abandoned-match counts the match state asks for.</summary>
    private sealed class CountingServices : EndOfMatchServices
    {
        public List<string?> Aborted { get; } = [];

        /// <summary>
        /// Notes the match id, which may be null, and returns a finished task so that the count
        /// itself never holds up the close.
        /// </summary>
        public override Task AbortGameStats(GameRoomSync snapshot)
        {
            Aborted.Add(snapshot.matchId);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Left empty so that a close asking for it does not run the base's version.
        /// </summary>
        public override void UpdateUserOnlineStatus()
        {
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task Closing_the_match_state_counts_an_abandoned_match_only_while_the_room_holds_its_snapshot(bool snapshotHeld, int counted)
    {
        using var pump = new FramePump();
        var services = new CountingServices();
        Task close = Task.CompletedTask;
        pump.Loop.Run(() =>
        {
            GameEndingRoutine.Services = services;
            AppRoom.Instance.gameSetup.gameRoomSync = snapshotHeld ? new GameRoomSync { matchId = "m1" } : null;
            // A state that never built its controller closes too.
            close = new GameState().CloseState();
        });
        // The close may need frames to finish, and only this thread steps them, so it is stepped
        // to completion before the await. IsCompleted also holds for a failed task; the await then
        // rethrows its error.
        pump.StepUntil(() => close.IsCompleted, "the close");
        await close;
        Assert.Equal(counted, services.Aborted.Count);
        GameRoomSync? left = null;
        pump.Loop.Run(() => left = AppRoom.Instance.gameSetup.gameRoomSync);
        // The close must leave no snapshot behind. In the false row it was null from the start, so
        // there this only checks that it stays null.
        Assert.Null(left);
    }

    [Theory]
    // Departures as "player@frame", returns to the room as "player@frame", and the notices and hand-overs of the
    // seats expected as "player@frame" (an answer time of 10 seconds, told a frame after it ends).
    [InlineData("ana@0", "", "ana@300", "ana@901")]
    [InlineData("ana@0,ana@120", "", "ana@420", "ana@1021")]
    [InlineData("ana@0,bo@60", "", "ana@300,bo@360", "ana@901,bo@961")]
    [InlineData("ana@0", "ana@0", "", "")]
    [InlineData("ana@0", "ana@600", "ana@300", "")]
    public void A_departure_notice_shows_5_seconds_after_the_latest_departure_and_the_seat_is_handed_on_after_its_time_unless_the_player_is_back(
        string departures, string back, string expected, string handed)
    {
        using var pump = new FramePump();
        var shown = new List<string>();
        var handedOn = new List<string>();
        var frame = 0;
        // Turns "ana@0,bo@60" into (ana, 0) and (bo, 60). Dropping empty entries makes "" an empty
        // plan; otherwise the missing frame number would throw.
        static List<(string Id, int Frame)> Plan(string list) => [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(d => d.Split('@'))
            .Select(p => (p[0], int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))];
        var returns = Plan(back);
        DepartureNotices? notices = null;
        // The callbacks capture the frame variable itself, so each reads the frame being stepped.
        // The clock given here moves one tick a frame, far too little for the waits of 5 and 10
        // seconds, which therefore have to come from the loop: 300 frames to the notice, then 600
        // for the answer, told at 901. A return counts from its frame on, so "ana@600" comes after
        // the notice at 300 but before the hand-over.
        pump.Loop.Run(() => notices = new DepartureNotices(pump.Loop, () => DateTime.UnixEpoch.AddTicks(frame),
            id => returns.Any(r => r.Id == id && r.Frame <= frame), p => shown.Add(p.id + "@" + frame), p => handedOn.Add(p.id + "@" + frame),
            TimeSpan.FromSeconds(10)));
        var planned = Plan(departures);
        // Departures are scheduled before their frame is stepped. The run goes to 1100 so that the
        // latest expected hand-over, at 1021, falls inside it.
        for (frame = 0; frame <= 1100; frame++)
        {
            foreach (var departure in planned.Where(p => p.Frame == frame))
                pump.Loop.Run(() => notices!.Schedule(new PlayerData { id = departure.Id, nickname = departure.Id }));
            pump.Step();
        }
        Assert.Equal(expected, string.Join(",", shown));
        Assert.Equal(handed, string.Join(",", handedOn));
    }
}

/// <summary>The mastery progress on the results and the reward popup's collect action.</summary>
public sealed class MasteryProgressTests
{
    [Theory]
    // Level, experience, need, levels of the game's table, whether the level has a prize; then the bar, its text and whether a prize waits.
    [InlineData(0, 3, 10, 5, true, 0.3f, "num_over_num:3/10", false)]
    [InlineData(0, 14, 10, 5, true, 1f, "num_over_num:10/10", true)]
    [InlineData(4, 10, 10, 5, true, 1f, "num_over_num:10/10", true)]
    // A game without a level table, a player past its last level, a level without a prize: nothing to collect.
    [InlineData(0, 0, 0, 0, false, 1f, "", false)]
    [InlineData(5, 10, 10, 5, true, 1f, "num_over_num:10/10", false)]
    [InlineData(0, 14, 10, 5, false, 1f, "num_over_num:10/10", false)]
    public void The_bar_and_text_show_the_experience_up_to_the_need_and_a_prize_waits_only_in_the_table(int level, int exp, int needed, int levels, bool prize,
        float fraction, string text, bool ready)
    {
        var mastery = new MasteryProgress { gameId = "g", currentLevel = level, currentExp = exp, needed = needed, levelCount = levels, hasPrize = prize };
        // Compared to three decimals: 3 of 10 gives 0.3, 14 of 10 is capped at 1, and a need of 0
        // gives a full bar instead of a division by zero.
        Assert.Equal(fraction, mastery.Fraction, 3);
        Assert.Equal(text, mastery.ProgressText is { } t ? t.key + ":" + string.Join("/", t.arguments) : "");
        // Levels count from zero: with 5 levels, level 4 is the last that can hold a prize and
        // level 5 is past the table.
        Assert.Equal(ready, mastery.ReadyToCollect);
    }

    [Fact]
    public async Task A_collection_runs_once_at_a_time_closes_on_delivery_and_can_be_tried_again_after_a_failure()
    {
        // Holds each collection's unanswered task, so the test decides when it ends and whether by
        // success, refusal or error.
        var answers = new Queue<TaskCompletionSource<bool>>();
        var calls = 0;
        var closed = 0;
        var mastery = new MasteryProgress
        {
            gameId = "g",
            collect = () =>
            {
                calls++;
                var answer = new TaskCompletionSource<bool>();
                answers.Enqueue(answer);
                return answer.Task;
            },
        };
        var collector = new MasteryCollector(mastery, () => closed++);

        var first = collector.CollectButtonClicked();
        // No answer has been given yet, so this click must return by itself without starting a
        // collection; one that waited for the answer would hang here.
        await collector.CollectButtonClicked();
        Assert.Equal(1, calls);
        answers.Dequeue().SetResult(false);
        await first;
        Assert.Equal(0, closed);

        var second = collector.CollectButtonClicked();
        Assert.Equal(2, calls);
        answers.Dequeue().SetException(new IOException("wallet unreachable"));
        // The await must not throw: the collector absorbs the failure, stays open and accepts the
        // next click.
        await second;
        Assert.Equal(0, closed);

        var third = collector.CollectButtonClicked();
        answers.Dequeue().SetResult(true);
        await third;
        Assert.Equal((3, 1), (calls, closed));
    }
}

/// <summary>The menu button host's hide and force-show requests.</summary>
public sealed class GameMenuButtonsTests
{
    /// <summary>
    /// Requests are counted, not switched: "HHh" leaves one hide standing. A withdrawal with
    /// nothing to withdraw warns and leaves the count at zero; if "hH" went to -1 and back to 0,
    /// the button would wrongly show.
    /// </summary>
    [Theory]
    // Requests: H hide, h withdraw a hide, F force-show, f withdraw a force-show; then whether the button shows and the warnings logged.
    [InlineData("", true, 0)]
    [InlineData("H", false, 0)]
    [InlineData("HF", true, 0)]
    [InlineData("HFf", false, 0)]
    [InlineData("HHh", false, 0)]
    [InlineData("HHhh", true, 0)]
    [InlineData("hH", false, 1)]
    [InlineData("fHF", true, 1)]
    public void The_button_hides_only_while_a_hide_request_stands_without_a_force_show_request(string requests, bool shown, int warnings)
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var host = default(GameMenuButtons);
        pump.Loop.Run(() =>
        {
            host = new Tavlora.Engine.Scenes.SceneObject("host", new Tavlora.Engine.Canvas.RectTransform()).AddComponent<GameMenuButtons>();
            host.Setup(new Tavlora.Core.Table.Presenters.GameDisplayController(), new GameController());
            foreach (var request in requests)
            {
                Action change = request switch
                {
                    'H' => host.HideMenuButtons,
                    'h' => host.RemovehideMenuButtons,
                    'F' => host.ForceShowMenuButton,
                    _ => host.RemoveForceShowMenuButton,
                };
                change();
            }
        });
        Assert.Equal(shown, host!.Shown);
        // Only warnings with this opening count, so other log entries cannot upset the number.
        Assert.Equal(warnings, log.Entries.Count(e => e.Message.StartsWith("More requests to ", StringComparison.Ordinal)));
    }
}

/// <summary>The game screen's connection-quality icon.</summary>
public sealed class GameWifiTests
{
    /// <summary>
    /// The last report decides: "ReallyBad,Stable" ends hidden and "Bad,Bad,Unstable" ends on
    /// picture 2. With no report the icon starts hidden.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("Stable", -1)]
    [InlineData("Unstable", 2)]
    [InlineData("Bad", 1)]
    [InlineData("ReallyBad", 0)]
    [InlineData("ReallyBad,Stable", -1)]
    [InlineData("Bad,Bad,Unstable", 2)]
    public void The_icon_hides_for_a_stable_link_and_shows_the_picture_of_each_worse_quality(string reports, int shown)
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        GameWifi? wifi = null;
        pump.Loop.Run(() =>
        {
            wifi = new Tavlora.Engine.Scenes.SceneObject("screen", new Tavlora.Engine.Canvas.RectTransform()).AddComponent<GameWifi>();
            foreach (var report in reports.Split(',', StringSplitOptions.RemoveEmptyEntries))
                wifi.UpdateQuality(Enum.Parse<ConnectionQuality>(report));
        });
        // A hidden icon has a null index, written as -1 in the rows because 0 is a real picture,
        // the one for ReallyBad.
        Assert.Equal(shown, wifi!.ShownIndex ?? -1);
        Assert.Equal(shown >= 0, wifi.wifiImage!.SceneObject.ActiveSelf);
    }
}
