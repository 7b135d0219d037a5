using System.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests
{
    private static readonly Color Teal = Color.FromBytes(0x20, 0xA0, 0x90);

    [Fact]
    public async Task The_engine_host_draws_a_frame_in_the_clear_colour_and_reads_it_back()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, ClearColor = Teal, Title = "smoke" });
        var drawn = 0;
        using var hook = host.OnDraw(() => drawn++);
        var capture = host.CaptureFrameAsync();

        host.RunFrame();

        var pixels = await capture.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, drawn);
        Assert.Equal(1, host.Loop.Time.FrameCount);
        Assert.Equal((host.RenderWidth, host.RenderHeight), (pixels.Width, pixels.Height));
        Assert.True(pixels.IsNear(pixels.Width / 2, pixels.Height / 2, Teal, tolerance: 2), $"centre is {pixels[pixels.Width / 2, pixels.Height / 2]}");
        Assert.True(pixels.IsNear(0, 0, Teal, tolerance: 2));
        Assert.Throws<InvalidOperationException>(() => host.ReadFramebuffer());
        Assert.Throws<InvalidOperationException>(() => new WindowHost());
        Assert.True(WindowHost.IsOpenOnThisThread);
        var elsewhere = true;
        var other = new Thread(() => elsewhere = WindowHost.IsOpenOnThisThread);
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        Assert.False(elsewhere);
    }

    [Fact]
    public void The_host_runs_the_loop_on_the_real_clock_and_quits_on_request()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, TargetFrameRate = 0 });
        var resumed = false;
        _ = host.Loop.Run(async () =>
        {
            await Awaitables.NextFrame();
            await Awaitables.NextFrame();
            resumed = true;
            host.Loop.RequestQuit();
        });

        var frames = host.Run(maxFrames: 100);

        Assert.True(resumed);
        Assert.Equal(2, frames);
        Assert.True(host.ShouldClose);
        Assert.True(host.Loop.Time.UnscaledElapsed > TimeSpan.Zero);
    }

    [Fact]
    public void The_application_runs_a_few_frames_writes_its_screenshot_and_exits_0()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var shot = Path.Combine(Path.GetTempPath(), $"tavlora-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var (exitCode, output) = RunApp("--frames", "3", "--screenshot", shot);

            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            Assert.True(File.Exists(shot), output);
            Assert.True(new FileInfo(shot).Length > 0);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Fact]
    public void The_application_refuses_an_unknown_option()
    {
        var (exitCode, output) = RunApp("--bogus");
        Assert.Equal(2, exitCode);
        Assert.Contains("--bogus", output, StringComparison.Ordinal);
    }

    private static (int ExitCode, string Output) RunApp(params string[] args) =>
        AppProcess.Run(null, TimeSpan.FromSeconds(60), args);
}
