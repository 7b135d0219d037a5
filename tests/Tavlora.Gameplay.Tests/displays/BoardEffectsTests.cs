/*
 * Runs board effects and transitions on a harness device and checks what they leave behind after a
 * stretch of stepped time. Place builds an effect on an inactive object and then switches the
 * object on, which starts it with its settings in place; Seconds turns a duration into frames.
 * Tests then read counters such as runs, recorded texts or the object's transform. Timing comes
 * from harness steps rather than the wall clock, so the expected run counts depend on the delays,
 * durations and loop waits given in each test.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Displays;

public class BoardEffectsTests
{
    /// <summary>
    /// The holder stays inactive while the component is added and configured. Activating it first
    /// would let the effect start with default values, before settings has been applied.
    /// </summary>
    private static T Place<T>(DeviceHarness harness, HarnessDevice device, Action<T>? settings = null, bool active = true) where T : BaseBoardTransition, new() =>
        device.Run(() =>
        {
            var holder = new SceneObject(typeof(T).Name);
            holder.SetActive(false);
            var effect = holder.AddComponent<T>();
            settings?.Invoke(effect);
            holder.SetActive(active);
            return effect;
        });

    /// <summary>
    /// Rounds up to whole frames so that at least the asked time passes: with a frame of 0.04 s,
    /// 0.1 s is 2.5 frames and becomes 3.
    /// </summary>
    private static void Seconds(DeviceHarness harness, double seconds) =>
        harness.Step((int)Math.Ceiling(seconds / harness.FrameTime.TotalSeconds));

    [Fact]
    public void Effects_run_after_their_delay_and_only_those_that_allow_it_repeat()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("board");
        var rotate = Place<BoardEffect_Rotate>(harness, device, r => { r.angle = 90f; r.duration = 0.1f; r.loop = true; r.loop_wait = 1f; r.delay = 0.5f; });
        var target = device.Run(() => new SceneObject("target"));
        var toggle = Place<BoardEffect_Toggle>(harness, device, t => { t.toggleObject = target; t.loop = true; });

        Seconds(harness, 0.3);
        Assert.True(target.ActiveSelf == false, "the toggle runs at once without a delay");
        // Only 0.3 s have passed and the rotation waits 0.5 s, so it must not have moved, while
        // the toggle without a delay has already run.
        Assert.Equal(Quaternion.Identity, rotate.SceneObject.Transform.LocalRotation);
        Seconds(harness, 3.0);
        Assert.False(target.ActiveSelf);
        // The toggle has loop set as well, yet runs once: asking for a loop is not enough for an
        // effect that does not allow repeating.
        Assert.Equal(1, toggle.runs);
        // About 3.3 s in, four runs are counted but only three turns are complete, 3 × 90 = 270
        // degrees, so the count is one ahead of the finished turns.
        Assert.Equal(4, rotate.runs);
        var turned = device.Run(() => rotate.SceneObject.Transform.LocalRotation);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3 * MathF.PI / 2f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; a value near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, expected)) > 0.999f, "each run adds a quarter turn");

        // Disabling and enabling starts a new run, and the second toggle switches the inactive
        // target back on.
        device.Run(() => { toggle.Enabled = false; toggle.Enabled = true; });
        Seconds(harness, 0.2);
        Assert.True(target.ActiveSelf, "re-enabling runs the effect again");
    }

    /// <summary>
    /// Columns are start, end, duration, ticks per second and expected texts. For 0 to 100 in 1 s
    /// at 30 ticks, 100 / 30 is 3.33 and the step is 4, giving 0, 4, 8 up to 96 and 100; counting
    /// down mirrors this. A zero duration or zero tick rate jumps straight from start to end.
    /// </summary>
    public static TheoryData<int, int, float, int, string[]> Counts => new()
    {
        { 0, 100, 1f, 30, ["0", "4", "8", "96", "100"] },
        { 100, 0, 1f, 30, ["100", "96", "92", "4", "0"] },
        { 0, 1500, 0f, 30, ["0", "1,500"] },
        { 0, 7, 1f, 0, ["0", "7"] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_counter_steps_by_whole_ticks_and_ends_on_its_value(int from, int to, float duration, int fps, string[] expected)
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("board");
        var counter = Place<BoardTransition_Counter>(harness, device, c => { c.startingInt = from; c.desiredInt = to; c.duration = duration; c.countFPS = fps; });
        Seconds(harness, 2.0);
        var shown = counter.shownTexts;
        Assert.Equal(expected[0], shown[0]);
        Assert.Equal(expected[^1], shown[^1]);
        // Longer rows list only the first three and last two texts, so the middle is not compared.
        // Two-entry rows must match in full, hence the count check.
        if (expected.Length > 2)
        {
            Assert.Equal(expected[1], shown[1]);
            Assert.Equal(expected[2], shown[2]);
            Assert.Equal(expected[^2], shown[^2]);
        }
        else
        {
            Assert.Equal(2, shown.Count);
        }
    }

    [Fact]
    public void A_counter_on_an_inactive_object_shows_nothing_new()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("board");
        var counter = device.Run(() =>
        {
            var parent = new SceneObject("parent");
            parent.SetActive(false);
            var child = new SceneObject("child");
            // The child is active itself but sits under an inactive parent. Calling Execute
            // directly must still record no text, so the check concerns the whole hierarchy, not
            // just the object's own flag.
            child.SetParent(parent, worldPositionStays: false);
            var made = child.AddComponent<BoardTransition_Counter>();
            made.desiredInt = 50;
            return made;
        });
        device.Run(counter.Execute);
        Seconds(harness, 1.5);
        Assert.Empty(counter.shownTexts);
    }

    [Fact]
    public void Scaling_keeps_the_z_scale_and_slides_start_again_from_their_first_place()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("board");
        // The z scale starts at 3, away from the usual 1, so an effect that overwrote it would be
        // noticed. The amplitude covers x and y only.
        var scaling = Place<BoardEffect_Scaling>(harness, device, s => { s.amplitude = new Vector2(0.5f, 0.5f); s.speed = Vector2.One; s.SceneObject.Transform.LocalScale = new Vector3(1f, 1f, 3f); });
        var slide = Place<BoardTransition_Slide>(harness, device, s => { s.slideAmmount = new Vector3(10f, 0f, 0f); s.duration = 0.2f; s.loop = true; s.loop_wait = 0.5f; });
        Seconds(harness, 1.7);
        Assert.Equal(3f, device.Run(() => scaling.SceneObject.Transform.LocalScale.Z));
        var x = device.Run(() => slide.SceneObject.Transform.LocalPosition.X);
        // The slide is 10 units long and is sampled at any point of its loop. Offsets that added
        // up over the three or more runs would leave this range; the extra 0.001 absorbs float
        // error.
        Assert.InRange(x, -10.001f, 0f);
        Assert.True(slide.runs >= 3);
    }

    [Fact]
    public void Typed_text_is_removed_and_typed_again_while_looping()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("board");
        var (effect, label, typewriter) = device.Run(() =>
        {
            var holder = new SceneObject("typing");
            // Text, typewriter and effect are all added while the holder is off, so that the
            // effect finds its companions and settings when it starts.
            holder.SetActive(false);
            var text = holder.AddComponent<CanvasText>();
            var writer = holder.AddComponent<TypewriterText>();
            writer.CharactersPerSecond = 20f;
            var typing = holder.AddComponent<BoardEffect_TypingText>();
            typing.localizedText = new Tavlora.Core.App.Generic.Core.App.LocalizedString("not-a-key");
            typing.loop = true;
            typing.loop_wait = 0.25f;
            holder.SetActive(true);
            return (typing, text, writer);
        });
        var seen = new HashSet<int>();
        // Sampling after each frame catches short-lived states: at 20 characters per second the
        // nine characters take about 0.45 s, and both the empty and the full text must turn up.
        for (var i = 0; i < 150; i++)
        {
            harness.Step();
            seen.Add(device.Run(() => label.Text.Length));
        }
        Assert.Contains(0, seen);
        Assert.Contains("not-a-key".Length, seen);
        Assert.True(effect.loopIsSet);
        // The loop may be in any phase when sampling stops: typing, removing, or resting on an
        // empty or full nine-character label.
        Assert.True(typewriter.IsTyping || typewriter.IsDisappearing || label.Text.Length is 0 or 9);
    }
}
