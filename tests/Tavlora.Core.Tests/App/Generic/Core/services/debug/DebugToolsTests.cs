/*
 * Covers two debugging aids. The step tracer is read through a captured log, where each message
 * carries a count for its call site and a running step number. The random generator's box is shown
 * on the phone, must follow a synced draw after a frame, and must take its layer away when hidden.
 */
using Tavlora.Core.App.Generic.Core.Services.Debug;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services.Debug;

/// <summary>The step tracer's counts.</summary>
public sealed class DebugStepTests : IsolatedTest
{
    /// <summary>
    /// Calls the tracer from one source line twice, so both calls share a repeat count.
    /// </summary>
    private static void Twice()
    {
        for (var i = 0; i < 2; i++)
            DebugUtils.Step("loop");
    }

    [Fact]
    public void A_line_counts_its_own_repeats_while_the_step_number_counts_every_call()
    {
        using var log = Log.Capture();
        Twice();
        // The cast makes the argument a plain null object, which the tracer prints as "Null".
        // Being another line, it starts at repeat 1, while the step number goes on to 3.
        DebugUtils.Step((object?)null);

        var lines = log.Entries.Select(e => e.Message).ToList();
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("loop\n<b>DebugToolsTests</b>:<b>", lines[0], StringComparison.Ordinal);
        Assert.Contains("- Member: <b>Twice</b> Repeat call count: <b>1</b> - Step: <b>1</b>", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("Repeat call count: <b>2</b> - Step: <b>2</b>", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("Null\n", lines[2], StringComparison.Ordinal);
        Assert.EndsWith("Repeat call count: <b>1</b> - Step: <b>3</b>", lines[2], StringComparison.Ordinal);
    }
}

/// <summary>The generator box on the phone.</summary>
[Collection(ScreenCollection.Name)]
public sealed class RandomInfoTests
{
    [Fact]
    public void The_box_follows_the_synced_draws_until_it_is_hidden()
    {
        using var world = new ScreenWorld(createDevices: false);
        world.Pump.Loop.Run(() =>
        {
            RandomUtil.SetSeed(42);
            RandomInfo.Show();
            // A second Show must not add another box, which the single "random-info" layer below
            // confirms.
            RandomInfo.Show();
        });
        var box = RandomInfoOf(world)!;
        Assert.Equal(("Seed: 42", "Count: 0"), box.Lines);

        world.Pump.Loop.Run(() => RandomUtil.GetSyncedInt(6));
        // The box takes up the new count when a frame runs, so the draw alone is not enough.
        world.Pump.Step();
        Assert.Equal(("Seed: 42", "Count: 1"), box.Lines);
        var layer = Assert.Single(world.Displays.Phone.Layers.OfType<Panel>(), p => p.Name == "random-info");
        var background = layer.Root.Q("random-info-box")!;
        Assert.Equal(((Length)300f, (Length)80f, RandomInfo.Background), (background.Style.Width, background.Style.Height, background.Style.BackgroundColor));

        world.Pump.Loop.Run(RandomInfo.Hide);
        Assert.True(box.SceneObject.IsDestroyed);
        Assert.DoesNotContain(world.Displays.Phone.Layers.OfType<Panel>(), p => p.Name == "random-info");
        Assert.Null(RandomInfoOf(world));
    }

    /// <summary>
    /// Reads the static instance inside the pump's loop and hands it out through a local; null
    /// means that no box is shown.
    /// </summary>
    private static RandomInfo? RandomInfoOf(ScreenWorld world)
    {
        RandomInfo? shown = null;
        world.Pump.Loop.Run(() => shown = RandomInfo.instance);
        return shown;
    }
}
