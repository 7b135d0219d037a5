/*
 * Runs several devices side by side in one DeviceHarness and checks that state which reads as
 * static (system instances, the relay port, the generator, the clock) belongs to the device whose
 * loop is running. Work enters a device through Run or Start, and harness.Step moves the frames on
 * between checks. The second class gives the harness hand-made digests to pin down the frame at
 * which a difference is reported.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>Devices found through their loops: systems, static fronts, the generator and the clock are each device's own.</summary>
public sealed class AppDeviceTests : IsolatedTest
{
    private sealed class Counter : AppBaseSystem<Counter>
    {
        public int Value;
    }

    [Fact]
    public void Every_loop_has_its_own_systems_fronts_generator_and_clock()
    {
        using var harness = new DeviceHarness();
        var a = harness.Add("a");
        var b = harness.Add("b");
        a.Run(() =>
        {
            Counter.Instance.Value = 7;
            AppNewConnection.RelayPort = 4001;
            RandomUtil.SetSeed(42);
            AppTime.SetClock(() => new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        });
        // The same seed as on a. The draws compared below match because each device has its own
        // generator; with a shared one, b would get the second number of the sequence.
        b.Run(() => RandomUtil.SetSeed(42));
        harness.Step(3);

        Assert.Equal((7, 4001, 2030), a.Run(() => (Counter.Instance.Value, AppNewConnection.RelayPort, AppTime.Now.Year)));
        Assert.Equal((0, false), b.Run(() => (Counter.Instance.Value, AppNewConnection.RelayPort == 4001)));
        Assert.Equal(a.Run(() => RandomUtil.GetSyncedInt(1000)), b.Run(() => RandomUtil.GetSyncedInt(1000)));
        Assert.Equal(b.Clock.UtcNow, b.Run(() => AppTime.Now));
        Assert.NotSame(a.Run(() => AppDevice.Current), b.Run(() => AppDevice.Current));
        Assert.Same(AppDevice.For(a.Loop), a.Run(() => Counter.Instance.Device));
        // Asked outside both loops: the instances living on a and b are not visible from the
        // test's own thread.
        Assert.False(Counter.HasInstance);
    }

    [Fact]
    public async Task The_device_follows_the_loops_awaits_and_a_reset_makes_a_new_instance_on_its_own_device()
    {
        using var harness = new DeviceHarness();
        var a = harness.Add("a");
        var first = a.Run(() => Counter.Instance);
        // Both the yield and the hop to the thread pool could lose the current device, so the
        // instance is read after them.
        var seen = a.Start(async () =>
        {
            await Task.Yield();
            await Task.Run(() => { });
            return Counter.Instance;
        });
        Assert.Same(first, harness.Await(seen, "the awaits"));

        // Called from outside the loop, so the reset has to find the instance's own device by
        // itself.
        first.ResetInstance();
        var second = a.Run(() => Counter.Instance);
        Assert.NotSame(first, second);
        Assert.Same(second, await a.Start(() => Task.FromResult(Counter.Instance)));
    }
}

/// <summary>The device harness compares the devices' digests after every frame, not once at the end.</summary>
public sealed class DeviceHarnessTests
{
    [Fact]
    public void A_digest_that_parts_ways_fails_the_step_at_the_first_frame_it_differs_and_later_keys_wait_for_their_peers()
    {
        using var harness = new DeviceHarness();
        var frames = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in new[] { "a", "b", "c" })
        {
            var device = harness.Add(name);
            device.Loop.On(FramePhase.Update, () => frames[name] = frames.GetValueOrDefault(name) + 1);
            // c runs a frame behind (its key differs), b parts ways from a at its fourth frame.
            device.Digest = () => (name == "c" ? "late" : frames[name].ToString(System.Globalization.CultureInfo.InvariantCulture),
                name == "b" && frames[name] >= 4 ? "other" : "same");
        }

        harness.Step(3);
        // Three frames give one comparison of b with a each; c adds none.
        Assert.Equal(3, harness.Comparisons);
        var failure = Assert.Throws<InvalidOperationException>(() => harness.Step(5));
        Assert.StartsWith("Frame 4: b and a differ", failure.Message, StringComparison.Ordinal);
        // Five more frames were asked for, but the step threw on the first of them, so the count
        // stands at 4 and not 8.
        Assert.Equal(4, harness.Frame);
    }
}
