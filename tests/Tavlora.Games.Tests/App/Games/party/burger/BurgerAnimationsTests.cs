/*
 * Tests the burger screens in two ways: plain cases for the static formulas behind sizes, levels,
 * speed and squash, and whole animations stepped frame by frame. The constructor builds a canvas
 * with a host presenter, and the templates are instantiated under that host. Values must be set on
 * an animation before SetupAnimation, which Results does before stepping until setup is done. Time
 * moves only through _frames.Step, and the presenters are touched inside _device.Run, so a count
 * of steps is a measure of time.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>The commit and results screens on a manual clock: their timelines, levels, sizes and the speed-up.</summary>
public sealed class BurgerAnimationsTests : IDisposable
{
    /// <summary>
    /// One step is a sixtieth of a second, so 60 steps make a second in the frame counts below.
    /// </summary>
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly VisualPresenter _under;

    public BurgerAnimationsTests()
    {
        _device = _frames.Add("device");
        // The canvas gets its size by hand, and the host is put under it so that the animations
        // have a sized screen to lay out in.
        _under = _device.Run(() =>
        {
            var canvas = Canvas.Create("Screen", null);
            canvas.UpdateCanvas(new Vector2(375f, 812f));
            var under = VisualPresenter.CreateObject("Host", null);
            under.PutUnder(canvas.SceneObject);
            return under;
        });
    }

    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so no clock or device
    /// carries over from one case to the next.
    /// </summary>
    public void Dispose() => _frames.Dispose();

    /// <summary>
    /// The cases from 100 up fit 100 + 10 × floor(log2 points): 127 is below 2^7 and gives 160, 128
    /// reaches it and gives 170, and 300 is past 2^8 and gives 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 99)]
    [InlineData(100, 160)]
    [InlineData(127, 160)]
    [InlineData(128, 170)]
    [InlineData(300, 180)]
    public void A_burger_is_as_tall_as_the_points_below_a_hundred_and_grows_by_tens_per_doubling_above(int points, int items) =>
        Assert.Equal(items, RUV_ResultsAnimation.PileSizeFor(points));

    /// <summary>Levels 20, 40, 60: the tallest burger decides, wherever it sits in the seat order.</summary>
    [Theory]
    [InlineData(new[] { 45, 10, 25 }, 2)]
    [InlineData(new[] { 25, 10, 45 }, 2)]
    [InlineData(new[] { 61, 0, 25 }, 3)]
    [InlineData(new[] { 10 }, 0)]
    [InlineData(new[] { 20, 19 }, 1)]
    [InlineData(new int[0], 0)]
    public void The_level_reached_in_a_frame_is_the_highest_any_burger_passes(int[] heights, int level) =>
        Assert.Equal(level, RUV_ResultsAnimation.ReachedLevel(heights, 20, 40, 60));

    /// <summary>
    /// Held, the factor 2 multiplies one plus the seconds: 2 × (1 + 10) = 22. Not held, the factor
    /// plays no part: 1 + 10/3 is about 4.33.
    /// </summary>
    [Theory]
    [InlineData(true, 22f)]
    [InlineData(false, 1f + 10f / 3f)]
    public void Ten_seconds_in_the_speed_is_the_factor_times_eleven_while_held_and_a_third_faster_otherwise(bool held, float factor) =>
        Assert.Equal(factor, RUV_ResultsAnimation.SpeedFactor(held, 2f, 10f), 4);

    /// <summary>
    /// The argument is 40 units for each item above the first. 13 items give 480, under 500, so the
    /// limit stays 1; 26 give 1000, so it is 500/1000 = 0.5; a single item gives 0 and must still
    /// yield 1.
    /// </summary>
    [Theory]
    [InlineData(13, 1f)]
    [InlineData(26, 0.5f)]
    [InlineData(1, 1f)]
    public void A_served_burger_is_squashed_to_no_less_than_five_hundred_units_over_its_top(int items, float limit) =>
        Assert.Equal(limit, RUV_PileCommit.SquashLimit(40f * (items - 1)), 4);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_commit_builds_its_burger_lets_the_flow_go_on_bites_shows_its_feedback_at_half_a_second_and_ends_at_one_and_a_half(bool refused)
    {
        var commit = _device.Run(() =>
        {
            // The contents and the refusal are set before SetupAnimation, which builds the burger
            // from them; three contents give the pile size of 3 asserted next.
            var made = (RUV_PileCommit)BurgerTemplates.Commit().Instantiate(_under);
            made.contents = ["patty", "cheese", "tomato"];
            made.ignoreCommit = refused;
            made.SetupAnimation(false);
            return made;
        });
        Assert.Equal(3, _device.Run(() => commit.burger!.pileSize));
        Assert.Null(_device.Run(() => commit.burger!.SceneObject.GetComponent<ScaledownWidthFit>()));
        var frames = 0;
        // Minus one means not seen yet, so each moment below is recorded only on the first frame
        // that shows it.
        var finishedAt = -1;
        (int Bite, int Feedback, int End) at = (-1, -1, -1);
        // The cap of 600 steps, ten seconds of game time, keeps a commit that does not complete
        // from looping forever; the range checks then fail.
        while (!_device.Run(() => commit.completed) && frames < 600)
        {
            _frames.Step();
            frames++;
            _device.Run(() =>
            {
                if (finishedAt < 0 && commit.burger!.finished)
                {
                    finishedAt = frames;
                    // On the frame where the burger is first seen finished the flow must still be
                    // waiting; it is released later in the timeline.
                    Assert.False(commit.isProceedFlow);
                }
                if (at.Bite < 0 && commit.bite!.ActiveSelf)
                    at.Bite = frames;
                if (at.Feedback < 0 && (commit.positiveFeedback!.ActiveSelf || commit.negativeFeedback!.ActiveSelf))
                    at.Feedback = frames;
            });
        }
        at.End = frames;
        Assert.True(_device.Run(() => commit.isProceedFlow), "the flow went on once the burger was complete");
        Assert.Equal(refused, _device.Run(() => commit.negativeFeedback!.ActiveSelf));
        Assert.Equal(!refused, _device.Run(() => commit.positiveFeedback!.ActiveSelf));
        Assert.False(_device.Run(() => commit.burger!.SceneObject.ActiveSelf));
        // The timeline counts from the burger's completion: the bite past 0.35 s, the feedback past 0.5 s, the end past 1.5 s.
        Assert.InRange(at.Bite - finishedAt, 21, 24);
        // In frames, 0.35 s is 21, 0.5 s is 30 and 1.5 s is 90. Each range allows three frames
        // more, as a moment is noticed only on a step after its time has passed.
        Assert.InRange(at.Feedback - finishedAt, 30, 33);
        Assert.InRange(at.End - finishedAt, 90, 93);
    }

    [Fact]
    public void Three_burgers_at_different_heights_light_each_level_the_tallest_passes_then_the_glory_light_and_the_end()
    {
        var raised = new List<int>();
        // The handlers are attached through the hook, before setup, so a star raised early would
        // be caught too.
        var results = Results([45, 10, 25], ["A", "B", "C"], ["", "", ""], r =>
        {
            r.OnStar1 += () => raised.Add(1);
            r.OnStar2 += () => raised.Add(2);
            r.OnStar3 += () => raised.Add(3);
        });
        // Points below 100 are pile sizes as they stand, in seat order and not sorted by height.
        Assert.Equal([45, 10, 25], _device.Run(() => results._piles.Select(p => p.pileSize).ToArray()));
        Assert.All(_device.Run(() => results._piles.Select(p => p.bandeirinhaPivot!.SceneObject.ActiveSelf).ToList()), Assert.True);
        Assert.Equal(["20", "40", "60"], _device.Run(() => results.levePoints.Select(l => l!.GetText() ?? "").ToArray()));
        // The tallest burger is 45, which passes 20 and 40 but not 60, so the third star must stay
        // unraised.
        Run(results, () => results.finished);
        // The first burger (45) passes 20 and 40 after the last one (25) has stopped: both stars light, in order.
        Assert.Equal([1, 2], raised);
        Assert.Equal(2, _device.Run(() => results.currentLevel));
        Assert.True(_device.Run(() => results.gloryLight!.SceneObject.ActiveSelf));
        Assert.False(_device.Run(() => results.completed));
        // The wait after the finish (2 s) is in game time.
        _frames.Step(110);
        Assert.False(_device.Run(() => results.completed));
        // The two steps bracket the two seconds: 110 frames are about 1.83 s and not complete, 130
        // are about 2.17 s and complete.
        _frames.Step(20);
        Assert.True(_device.Run(() => results.completed));
        // The tallest burger led the scene up: the foreground moved down, the background at 0.4 of it.
        var (front, back) = _device.Run(() => (results.movingForegroundPivot!.AnchoredPosition.Y, results.movingBackgroundPivot!.AnchoredPosition.Y));
        Assert.True(front < 0f, "the foreground scrolled: " + front);
        Assert.Equal(0.4f * front, back, 0.01f);
    }

    [Fact]
    public void Lists_of_unequal_lengths_show_the_shortest_and_holding_the_button_speeds_the_burgers_by_the_device_clock()
    {
        // The names are the shortest list with two entries, so the third burger of 7 points is
        // dropped. The other two also cross the size rule: 99 stays 99 and 100 becomes 160.
        var results = Results([99, 100, 7], ["A", "B"], ["", "", ""], null);
        Assert.Equal([99, 160], _device.Run(() => results._piles.Select(p => p.pileSize).ToArray()));
        _device.Run(() => results.speedUpComponent!.OnHoldStart.Trigger(0));
        _frames.Step(60);
        var start = _device.Run(() => results.startTime!.Value);
        // The factor and the clock are read in one Run, so both belong to the same frame and can
        // be compared.
        var (held, factor, seconds) = _device.Run(() => (results.isSpeeding, results._piles[0].fastForwardFactor, (float)(results.SceneObject.Loop.Clock.Now - start).TotalSeconds));
        Assert.True(held);
        // The lower slack of 0.1 equals 0.05 s of growth at two per second, about three frames,
        // for a factor set slightly before the clock was read.
        Assert.InRange(factor, 2f * (1f + seconds) - 0.1f, 2f * (1f + seconds) + 0.01f);
        _device.Run(() => results.speedUpComponent!.OnRelease.Trigger());
        _frames.Step();
        // The seconds were measured before the release, so the upper bound adds 0.1 s, which
        // covers the single step taken since. The other pile is read here, showing that the speed
        // reaches more than the first.
        Assert.InRange(_device.Run(() => results._piles[1].fastForwardFactor), 1f + seconds / 3f, 1f + (seconds + 0.1f) / 3f);
    }

    private RUV_ResultsAnimation Results(List<int> points, List<string> names, List<string> avatars, Action<RUV_ResultsAnimation>? hooks)
    {
        var results = _device.Run(() =>
        {
            var made = (RUV_ResultsAnimation)BurgerTemplates.Results().Instantiate(_under);
            made.points = points;
            made.names = names;
            made.avatars = avatars;
            (made.level1, made.level2, made.level3) = (20, 40, 60);
            // Hooks run after the values are set but before setup, the last point at which a
            // listener misses nothing.
            hooks?.Invoke(made);
            made.SetupAnimation(false);
            return made;
        });
        Run(results, () => results.setupDone);
        return results;
    }

    private void Run(RUV_ResultsAnimation results, Func<bool> done)
    {
        // The condition is tested before stepping, so one that already holds costs no frame. The
        // limit is 3600 steps, a minute of game time, and the assertion after it turns running out
        // into a failure.
        for (var frame = 0; frame < 60 * 60 && !_device.Run(done); frame++)
            _frames.Step();
        Assert.True(_device.Run(done));
    }
}
