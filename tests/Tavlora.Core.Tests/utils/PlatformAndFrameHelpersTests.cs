/*
 * Groups tests of small helpers: device classification, waiting a number of frames, destroy
 * notifications and replacing a running tween sequence. Classification is a pure calculation from
 * platform, pixels and dots per inch. The others run on a frame pump that is stepped by hand, so
 * time advances only when a test says so and the exact frame or order can be asserted.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Tests.Utils;

public sealed class PlatformAndFrameHelpersTests
{
    /// <summary>
    /// On Android both shape and size count. 2400 x 1080 at 300 dpi is about 8.8 inches but too
    /// elongated for a tablet, and turning it to portrait changes nothing. 2000 x 1200 is a tablet
    /// at 7.77 inches and a phone at 5.83. The iOS row is about 12.9 inches and still a phone, so
    /// the size rule does not reach it.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, 2400, 1080, 300f, PlatformType.phone)]
    [InlineData(DevicePlatform.Android, 1080, 2400, 100f, PlatformType.phone)]
    [InlineData(DevicePlatform.Android, 2000, 1200, 300f, PlatformType.tablet)]
    [InlineData(DevicePlatform.Android, 2000, 1200, 400f, PlatformType.phone)]
    [InlineData(DevicePlatform.IOS, 2732, 2048, 264f, PlatformType.phone)]
    [InlineData(DevicePlatform.TvOS, 1920, 1080, 40f, PlatformType.tv)]
    [InlineData(DevicePlatform.Linux, 1920, 1080, 96f, PlatformType.desktop)]
    [InlineData(DevicePlatform.Windows, 800, 600, 96f, PlatformType.desktop)]
    public void Devices_are_classified_by_platform_ratio_and_size(DevicePlatform platform, int width, int height, float dpi, PlatformType expected) =>
        Assert.Equal(expected, PlatformDetector.Classify(platform, width, height, dpi));

    [Fact]
    public void The_diagonal_follows_pixels_and_dots_per_inch()
    {
        // The diagonal of 2000 x 1200 is about 2332.4 pixels; divided by 300 that is 7.77 inches,
        // and by 400 it is 5.83.
        Assert.Equal(7.77f, PlatformDetector.DiagonalInches(2000, 1200, 300f), 2);
        Assert.Equal(5.83f, PlatformDetector.DiagonalInches(2000, 1200, 400f), 2);
        Assert.Equal(PlatformType.desktop, PlatformDetector.GetCurrentPlatform());
    }

    [Fact]
    public void Wait_frames_runs_the_action_on_the_nth_frame_or_at_once_for_zero()
    {
        using var pump = new FramePump();
        var ranAt = -1;
        var immediate = false;

        // Zero frames runs the action inside the call, before any step and outside the pump.
        _ = AsyncTaskUtils.WaitFrames(() => immediate = true, 0);
        _ = pump.Run(() => AsyncTaskUtils.WaitFrames(() => ranAt = pump.Time.FrameCount, 3));
        _ = pump.Run(() => AsyncTaskUtils.WaitFrames(null, 2));

        Assert.True(immediate);
        // Two steps are one short of the three asked for, so the action must not have run yet. The
        // third step runs it on frame 3.
        pump.Step(frames: 2);
        Assert.Equal(-1, ranAt);
        pump.Step();
        Assert.Equal(3, ranAt);
    }

    [Fact]
    public void A_failing_wait_frames_action_stays_in_its_task()
    {
        using var pump = new FramePump();
        var task = pump.Run(() => AsyncTaskUtils.WaitFrames(() => throw new InvalidOperationException("late"), 1));
        pump.Step();
        // The exception is kept in the task and does not escape from Step, where it would stop the
        // loop. The zero-frame form behaves alike even though its action runs during the call.
        Assert.True(task.IsFaulted);
        Assert.True(AsyncTaskUtils.WaitFrames(() => throw new InvalidOperationException("now"), 0).IsFaulted);
    }

    [Fact]
    public void The_destroy_notifier_reports_its_object_and_group_and_is_silent_without_listeners()
    {
        using var pump = new FramePump();
        var reported = new List<(SceneObject, string?)>();
        var grouped = new SceneObject("grouped");
        var notifier = grouped.AddComponent<NotifyOnDestroy>();
        notifier.SetupGroup("APP_MENU");
        notifier.Destroyed += (o, g) => reported.Add((o, g));
        var plain = new SceneObject("plain");
        plain.AddComponent<NotifyOnDestroy>().Destroyed += (o, g) => reported.Add((o, g));
        // This object has no listener, and its destruction must pass without an error.
        new SceneObject("silent").AddComponent<NotifyOnDestroy>().SceneObject.Destroy();

        grouped.Destroy();
        plain.DestroyImmediate();
        pump.Step();

        // Plain comes first although it was destroyed second: DestroyImmediate reports at once,
        // while Destroy waits for the step. The group is null when SetupGroup was not called.
        Assert.Equal([(plain, null), (grouped, "APP_MENU")], reported);
    }

    /// <summary>
    /// Supplies only the slot for the current sequence; the replacing and killing come with
    /// ISequenceObject.
    /// </summary>
    private sealed class Owner : ISequenceObject
    {
        public Sequence? ActiveSequence { get; set; }
    }

    [Fact]
    public void A_new_sequence_replaces_the_old_one_completing_it_when_asked()
    {
        using var pump = new FramePump();
        ISequenceObject owner = new Owner();
        var first = owner.SetNewSequence(false);
        Assert.Same(first, owner.ActiveSequence);

        var value = 0f;
        // The pump is never stepped, so the value can reach 10 only by the replacement completing
        // the old sequence, not by time passing.
        first.Append(TweenRunner.Current.To(() => value, v => value = v, 10f, 1f));
        var second = owner.SetNewSequence(awaitPrevious: true);

        Assert.True(first.IsKilled);
        Assert.Equal(10f, value);
        Assert.Same(second, owner.ActiveSequence);
        owner.KillSequence(false);
        Assert.True(second.IsKilled);
    }
}
