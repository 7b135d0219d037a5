/*
 * Checks the burger game's floating score modifiers, goal bar, stack values and opponent ring on a
 * harness device with a stepped clock. Make names a widget and hangs it under the host the
 * constructor built; a test then sets properties inside _device.Run, steps _frames, and reads
 * texts, fills and active flags back. Several tests look twice, once before an animation can have
 * ended and once after, so the numbers of frames are part of what they check. The fill and
 * difficulty rules are also tested as plain static functions, without a device.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>The burger score and counter widgets on a manual clock: the floating modifiers, the goal bar's fill and marks, the stack values and the ring.</summary>
public sealed class BurgerWidgetsTests : IDisposable
{
    /// <summary>
    /// At sixty frames a second, a step count divided by 60 is the time in seconds that the widgets
    /// see.
    /// </summary>
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly VisualPresenter _under;

    public BurgerWidgetsTests()
    {
        _device = _frames.Add("device");
        _under = _device.Run(() =>
        {
            var canvas = Canvas.Create("Screen", null);
            canvas.UpdateCanvas(new Vector2(375f, 812f));
            var under = VisualPresenter.CreateObject("Host", null);
            under.PutUnder(canvas.SceneObject);
            return under;
        });
    }

    public void Dispose() => _frames.Dispose();

    /// <summary>
    /// Enters the device itself, so it is called from the test body. The presenter is constructed
    /// by the caller before that, outside Run.
    /// </summary>
    private T Make<T>(T presenter) where T : VisualPresenter => _device.Run(() =>
    {
        presenter.name = typeof(T).Name;
        presenter.SetParent(_under);
        return presenter;
    });

    [Fact]
    public void Modifiers_float_in_order_after_the_delay_skipping_those_below_one_each_offset_by_those_left_and_gone_after_their_time()
    {
        var delta = Make(new RUV_ScoreDelta());
        var icon = _device.Run(() => new Sprite(Texture.White));
        _device.Run(() =>
        {
            // The 0 is below one and gets dropped. The flag picks the form of the text: false
            // gives "+2", true gives "x3".
            delta.Op(0, false, null);
            delta.Op(2, false, null);
            delta.Op(3, true, icon);
            delta.ShowScore(0);
        });
        _frames.Step(2);
        // The offset is 0.1 for each modifier still to float, counting this one: two left give 0.2
        // here, and the last one gives 0.1 below.
        Assert.Equal([("+2", 0.2f)], _device.Run(() => delta.shown.ToArray()));
        // The auxiliary picture stays off for a modifier given without an icon.
        Assert.False(_device.Run(() => delta.auxSprite!.SceneObject.ActiveSelf));
        // Added while the show runs, a modifier waits for the next show.
        _device.Run(() => delta.Op(5, false, null));
        // With the two frames before, 50 have passed: enough for the second modifier, while the
        // first still floats.
        _frames.Step(48);
        Assert.Equal([("+2", 0.2f), ("x3", 0.1f)], _device.Run(() => delta.shown.ToArray()));
        Assert.True(_device.Run(() => delta.auxSprite!.SceneObject.ActiveSelf && delta.auxSprite.Sprite == icon));
        // What remains is the 5 added during the show; the modifiers already shown have left the
        // list.
        Assert.Equal(1, _device.Run(() => delta.modifiers.Count));
        // Both labels are alive at once, so a modifier does not wait for the one before it to
        // vanish.
        var first = _device.Run(() => delta.SceneObject.Children.Count(c => c.Name == "Delta" && c.ActiveSelf));
        Assert.Equal(2, first);
        // Four seconds outlast both labels. A label may be inactive or destroyed by then, and
        // either counts as gone.
        _frames.Step(60 * 4);
        Assert.Equal(0, _device.Run(() => delta.SceneObject.Children.Count(c => c.Name == "Delta" && c.ActiveSelf && !c.IsDestroyed)));
    }

    /// <summary>Points and thresholds, and the bar's fill: 60 % at the first star, 80 % at the second, full at the third.</summary>
    public static TheoryData<int, int, int, int, float> Fills => new()
    {
        { 0, 10, 20, 40, 0f },
        { 5, 10, 20, 40, 0.3f },
        { 15, 10, 20, 40, 0.7f },
        { 30, 10, 20, 40, 0.9f },
        { 50, 10, 20, 40, 1f },
        // Two equal thresholds: the step between them counts as reached, no division by zero.
        { 5, 10, 10, 20, 0.3f },
        { 10, 10, 10, 20, 0.8f },
        { 15, 10, 10, 20, 0.9f },
        { 20, 10, 20, 20, 1f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_goal_bar_fills_by_the_thresholds(int points, int t0, int t1, int t2, float fill)
    {
        // Between two thresholds the fill moves in proportion. With 10, 20 and 40, 5 points give
        // half of 0.6 = 0.3, 15 give 0.6 + 0.5 × 0.2 = 0.7, and 30 give 0.8 + 10/20 × 0.2 = 0.9.
        var got = StarsDisplay.Fill(points, t0, t1, t2);
        // Equal thresholds risk 0/0, which in float arithmetic yields NaN instead of throwing.
        Assert.False(float.IsNaN(got));
        Assert.Equal(fill, got, 4);
    }

    /// <summary>
    /// The marks do not simply add up: level 3 shows the third one alone, and level 4 looks like
    /// level 1 again.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(4, true, false, false)]
    public void A_level_shows_its_difficulty_marks(int level, bool first, bool second, bool third) =>
        Assert.Equal([first, second, third], StarsDisplay.Marks(level));

    [Fact]
    public void Points_past_every_threshold_fill_the_bar_after_a_pause_light_all_stars_and_show_four_digits_and_without_thresholds_do_nothing()
    {
        var bar = Make(new StarsDisplay());
        // No thresholds are set yet, so even after two seconds the bar must stay empty.
        _device.Run(() => bar.CurrentPoints = 50);
        _frames.Step(120);
        Assert.Equal(0f, _device.Run(() => bar.fillImage!.FillAmount));
        _device.Run(() =>
        {
            bar.StarsThresholds = [10, 20, 40];
            bar.Level = 2;
        });
        Assert.Equal(["10", "20", "40"], _device.Run(() => bar.starsTexts.Select(t => t.GetText() ?? "").ToArray()));
        Assert.Equal([true, true, false], _device.Run(() => bar.difficulty.Select(d => d.ActiveSelf).ToArray()));
        // The same 50 is given again now that there are thresholds, and this time it has to start
        // the fill.
        _device.Run(() => bar.CurrentPoints = 50);
        // 55 frames, just over 0.9 seconds, still fall in the pause. The 60 after them cover the
        // rest of it and the fill.
        _frames.Step(55);
        Assert.Equal(0f, _device.Run(() => bar.fillImage!.FillAmount));
        _frames.Step(60);
        Assert.Equal((1f, "0050"), _device.Run(() => (bar.fillImage!.FillAmount, bar.currentPoints!.GetText())));
        Assert.All(_device.Run(() => bar.stars.Select(s => s.ActiveSelf).ToArray()), Assert.True);
        // Back to 15: one star, the bar at 0.7.
        _device.Run(() => bar.CurrentPoints = 15);
        _frames.Step(120);
        // 15 is halfway from 10 to 20, so the bar falls back to 0.6 + 0.1 = 0.7, and the two stars
        // beyond it go out.
        Assert.Equal(0.7f, _device.Run(() => bar.fillImage!.FillAmount), 3);
        Assert.Equal([true, false, false], _device.Run(() => bar.stars.Select(s => s.ActiveSelf).ToArray()));
    }

    [Fact]
    public void Stack_values_show_two_digits_and_a_swap_slides_the_stacks_and_shows_the_swapped_labels()
    {
        var values = Make(new StacksValueDisplay());
        _device.Run(() =>
        {
            values.StackOneValue = 7;
            values.StackTwoValue = 123;
        });
        // Two digits is a minimum: 7 is padded to "07" and 123 is kept whole. Both labels of a
        // stack get the value, so the pair revealed by a swap is already right.
        Assert.Equal(("07", "07", "123", "123"), _device.Run(() => (values.leftTxt!.GetText(), values.leftTxt2!.GetText(), values.rightTxt!.GetText(), values.rightTxt2!.GetText())));
        _device.Run(values.SwapStacks);
        _frames.Step(20);
        // After a third of a second the slide is still running; the flag turns only once it has
        // ended, by 40 frames.
        Assert.False(_device.Run(() => values.swaped));
        _frames.Step(20);
        Assert.True(_device.Run(() => values.swaped));
        // The stacks trade places through their pivots: left goes to 1 and right to 0.
        Assert.Equal((1f, 0f), _device.Run(() => (values.leftStack!.Pivot.X, values.rightStack!.Pivot.X)));
        Assert.Equal((false, false, true, true), _device.Run(() => (values.leftTxt!.SceneObject.ActiveSelf, values.rightTxt!.SceneObject.ActiveSelf,
            values.leftTxt2!.SceneObject.ActiveSelf, values.rightTxt2!.SceneObject.ActiveSelf)));
        // A second swap undoes the first, so the flag and pivots return to their starting values.
        _device.Run(values.SwapStacks);
        _frames.Step(40);
        Assert.Equal((false, 0f, 1f), _device.Run(() => (values.swaped, values.leftStack!.Pivot.X, values.rightStack!.Pivot.X)));
    }

    /// <summary>The skill tick, the counts given in turn, and the ring's number after each (none: unchanged).</summary>
    public static TheoryData<int, int[], string[], bool[]> Rings => new()
    {
        { 3, [0, 1, 2, 3], ["3", "2", "1", "3"], [false, false, true, false] },
        // Every count leaves one play at a tick of one: the first update only, and no pulse.
        { 1, [0, 1, 2], ["1", "1", "1"], [false, false, false] },
    };

    /// <summary>
    /// The number is the tick minus the count's remainder: at a tick of 3, counts 0, 1, 2, 3 give
    /// 3, 2, 1 and then 3 again as a new round begins. The pulse comes at 1 left, except at a tick
    /// of one, where 1 is also the full ring.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rings))]
    public void The_ring_counts_down_the_plays_to_the_skill_and_pulses_on_the_last(int tick, int[] counts, string[] shown, bool[] pulses)
    {
        var ring = Make(new OpponentCounter());
        _device.Run(() =>
        {
            // With this set the ring follows CardCounter; the test below leaves it unset and
            // drives the ring through SubmitCounter.
            ring.CountOnPlay = true;
            ring.SkillTick = tick;
        });
        for (var i = 0; i < counts.Length; i++)
        {
            var count = counts[i];
            _device.Run(() => ring.CardCounter = count);
            // A second per count lets the fill land, so the next count does not cut it short.
            _frames.Step(60);
            Assert.Equal(shown[i], _device.Run(() => ring.countDisplay!.GetText()));
            // The pattern is false both for no sequence and for a killed one, so a pulse that was
            // stopped passes as not pulsing.
            Assert.Equal(pulses[i], _device.Run(() => ring.pulseSequence is { IsKilled: false }));
            // The fill is the shown number over the tick, so 2 left of 3 is about 0.667.
            Assert.Equal(float.Parse(shown[i], System.Globalization.CultureInfo.InvariantCulture) / tick, _device.Run(() => ring.fillImage!.FillAmount), 3);
        }
    }

    [Fact]
    public void Without_a_skill_tick_the_ring_stays_as_it_is_and_a_new_count_lands_the_running_one_at_once()
    {
        var ring = Make(new OpponentCounter());
        // The count is kept but cannot be turned into plays left without a tick, so the difference
        // and fill stay at zero.
        _device.Run(() => ring.SubmitCounter = 2);
        _frames.Step(60);
        Assert.Equal((0, 0f), _device.Run(() => (ring.currentDiff, ring.fillImage!.FillAmount)));
        // Setting the tick applies the count given earlier: 4 - 2 = 2 left, and the fill towards
        // it starts.
        _device.Run(() => ring.SkillTick = 4);
        _frames.Step(10);
        // Mid-fill, the next count stops the running fill at its end: its number shows at once.
        _device.Run(() => ring.SubmitCounter = 3);
        Assert.Equal("2", _device.Run(() => ring.countDisplay!.GetText()));
        _frames.Step(60);
        // The second count then runs its own fill and shows 4 - 3 = 1.
        Assert.Equal("1", _device.Run(() => ring.countDisplay!.GetText()));
    }
}
