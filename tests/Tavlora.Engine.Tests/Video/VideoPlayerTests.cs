/*
 * Exercises the video player twice over: first against a loop that the test steps by hand, then in
 * a real window whose pixels are read back. Both paths have ffmpeg make a two-coloured clip,
 * prepare the player, wait until it is prepared, and only then hand it a streaming texture and
 * play. Decoding goes on beside the loop, so every wait is a bounded run of steps or frames
 * followed by an assertion. The tests marked as needing ffmpeg depend on it; the others cover the
 * still picture and the address rules without it.
 */
using System.Diagnostics;
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tests.Drawing;
using Tavlora.Engine.Video;
using Tavlora.Testing;

namespace Tavlora.Engine.Tests.Video;

/// <summary>A clip ffmpeg makes for the test: 320 x 240, its left half red and its right half blue, two seconds long.</summary>
internal sealed class TwoColourClip : IDisposable
{
    /// <summary>
    /// Each clip owns a fresh folder, so clips made side by side never share a file name and
    /// disposal can delete the whole folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-video-").FullName;

    public string Path => System.IO.Path.Combine(_folder, "clip.mkv");

    public static TwoColourClip Make()
    {
        var clip = new TwoColourClip();
        var start = new ProcessStartInfo(ServiceProcess.Find("ffmpeg")!)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The source is a red 160 x 240 picture; pad widens it to 320 and keeps it at 0,0, so blue
        // fills x 160 to 319. The lossless codec and full-resolution chroma keep the two colours
        // and the edge between them clean enough for pixel checks.
        foreach (var argument in new[] { "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "color=c=red:s=160x240:d=2,pad=320:240:0:0:blue",
                     "-c:v", "ffv1", "-pix_fmt", "yuv444p", clip.Path })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Drained before the wait: a child process whose error pipe fills up would block and never
        // exit.
        var errors = process.StandardError.ReadToEnd();
        // The order matters, because ExitCode may only be read once the process has exited; after
        // a time-out the && stops before it.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)) && process.ExitCode == 0, "ffmpeg could not make the clip: " + errors);
        return clip;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

public sealed class VideoPlayerTests : IDisposable
{
    private readonly FramePump _pump = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own pump, made current
    /// before the test body creates scene objects.
    /// </summary>
    public VideoPlayerTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    /// <summary>Steps the loop until the condition holds, bounded by a generous time-out.</summary>
    internal static async Task Until(Func<bool> condition, Action step)
    {
        // 2000 rounds with a 10 ms delay give at least 20 seconds. The condition is asked again
        // after the loop, so success on the very last step still counts.
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            step();
            await Task.Delay(10);
        }
        Assert.True(condition(), "timed out");
    }

    [NeedsServiceFact("ffmpeg")]
    public async Task A_clip_is_decoded_into_the_target_covering_the_frame()
    {
        using var clip = TwoColourClip.Make();
        var player = new SceneObject("player").AddComponent<VideoPlayer>(p => p.Url = clip.Path);
        var prepared = 0;
        player.Prepared += _ => prepared++;
        using var texture = Texture.CreateStreaming("video", VideoPlayer.FrameWidth, VideoPlayer.FrameHeight);

        player.Prepare();
        await Until(() => player.IsPrepared, () => _pump.Step());
        player.TargetTexture = texture;
        player.Play();
        await Until(() => player.FramesShown > 0, () => _pump.Step());

        // The loop was stepped many times by now, yet the event must have been raised exactly
        // once.
        Assert.Equal(1, prepared);
        Assert.False(player.ShowsStill);
        Assert.True(Near(texture.GetPixel(100, 180), Color.Red), $"left is {texture.GetPixel(100, 180)}");
        Assert.True(Near(texture.GetPixel(540, 180), Color.Blue), $"right is {texture.GetPixel(540, 180)}");
        // These points lie 40 pixels either side of column 320 and 10 pixels from the top and
        // bottom rows of a 360-high frame, so they pin down the colour edge and the picture's
        // vertical reach.
        Assert.True(Near(texture.GetPixel(320 - 40, 10), Color.Red) && Near(texture.GetPixel(320 + 40, 350), Color.Blue), "the picture covers the whole frame");

        // Playback is not stopped first: destroying the object must end it by itself.
        player.SceneObject.DestroyImmediate();
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Each channel may be off by just under 0.06, as the colours went through a YUV conversion and
    /// need not come back exact. Alpha is not compared.
    /// </summary>
    internal static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.06f && Math.Abs(a.G - b.G) < 0.06f && Math.Abs(a.B - b.B) < 0.06f;

    [Fact]
    public void Without_a_decoder_the_player_shows_a_still_and_says_so()
    {
        using var capture = Log.Capture();
        // The address has a permitted form, so Prepare does not throw; the missing ffmpeg path is
        // what leads to the still.
        var player = new SceneObject("player").AddComponent<VideoPlayer>(p => { p.Url = "https://example.invalid/intro.mp4"; p.FfmpegPath = "/nonexistent/ffmpeg"; });
        using var texture = Texture.CreateStreaming("video", VideoPlayer.FrameWidth, VideoPlayer.FrameHeight);

        player.Prepare();
        player.TargetTexture = texture;
        player.Play();
        // One direct call is enough here, since no decoder has to be waited for.
        player.Pump();

        Assert.True(player.IsPrepared && player.ShowsStill);
        Assert.Equal(VideoPlayer.StillColor, texture.GetPixel(320, 180));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ffmpeg is not installed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://cdn.example.com/v.mp4", true)]
    [InlineData("http://cdn.example.com/v.mp4", true)]
    [InlineData("/opt/tavlora/v.mp4", true)]
    [InlineData("ftp://cdn.example.com/v.mp4", false)]
    [InlineData("concat:/a.mp4|/b.mp4", false)]
    [InlineData("v.mp4", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_web_addresses_and_rooted_files_are_opened_and_ffmpeg_may_use_no_other_protocol(string url, bool playable)
    {
        Assert.Equal(playable, VideoPlayer.IsPlayableAddress(url));
        var arguments = VideoPlayer.DecoderArguments("/opt/tavlora/v.mp4", loop: true);
        // The flag's value is the list element right after it, hence at + 1 below.
        var at = arguments.ToList().IndexOf("-protocol_whitelist");
        Assert.Equal("file,http,https,tcp,tls", arguments[at + 1]);
        // The explicit file: prefix makes ffmpeg treat the path as a file, whatever characters it
        // contains.
        Assert.Contains("file:/opt/tavlora/v.mp4", arguments);
        // Only refused addresses reach Prepare, so no case starts a decoder or touches the
        // network.
        if (!playable)
            Assert.Throws<ArgumentException>(() => new SceneObject("player").AddComponent<VideoPlayer>(p => p.Url = url).Prepare());
    }
}
/// <summary>A decoded frame drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoDrawingTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly DisplaySystem _displays;

    public VideoDrawingTests(WindowFixture window)
    {
        _window = window;
        // The window comes from the shared collection fixture, while the displays belong to one
        // test; they are disposed before the window is cleaned for the next.
        _displays = new DisplaySystem(window.Host.Loop, window: window.Host);
    }

    public void Dispose()
    {
        _displays.Dispose();
        _window.Clean();
    }

    [NeedsServiceFact("ffmpeg")]
    public void A_video_frame_shows_on_screen()
    {
        var host = _window.Host;
        using var clip = TwoColourClip.Make();
        var canvas = Engine.Canvas.Canvas.Create("video", _displays.Phone);
        // Keeps one canvas unit equal to one pixel, which the coordinates checked below rely on.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var box = Engine.Canvas.Canvas.CreateElement("screen", canvas.RectTransform);
        // With anchors and pivot at zero, the position counts from the bottom left corner: the box
        // covers x 20 to 340 and y 300 to 480.
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.Zero;
        box.SizeDelta = new Vector2(320f, 180f);
        box.AnchoredPosition = new Vector2(20f, 300f);
        using var texture = Texture.CreateStreaming("video", VideoPlayer.FrameWidth, VideoPlayer.FrameHeight);
        box.SceneObject.AddComponent<Image>(i => i.Sprite = new Sprite(texture));
        var player = new SceneObject("player").AddComponent<VideoPlayer>(p => p.Url = clip.Path);

        player.Prepare();
        // Frames of the window pass in real time while ffmpeg decodes: bounded by a generous number of them.
        for (var i = 0; i < 1_000_000 && !player.IsPrepared; i++)
            host.RunFrame();
        player.TargetTexture = texture;
        player.Play();
        for (var i = 0; i < 1_000_000 && player.FramesShown < 2; i++)
            host.RunFrame();
        Assert.True(player.FramesShown >= 2, "no frames came");
        // One further frame lets the latest picture be drawn before the pixels are read.
        host.RunFrame();
        var pixels = _displays.Phone.ReadPixels();

        // Pixels are read with y downwards; the box lies 300 to 480 up from the bottom.
        var y = pixels.Height - 1 - 390;
        // The colour edge falls at x = 20 + 160 = 180, so 60 is well inside red and 300 well
        // inside blue; 390 is the box's middle height. 360 lies 20 pixels past the right edge,
        // where the background must show.
        Assert.True(pixels.IsNear(60, y, Color.Red, 16), $"left of the picture is {pixels[60, y]}");
        Assert.True(pixels.IsNear(300, y, Color.Blue, 16), $"right of the picture is {pixels[300, y]}");
        Assert.True(pixels.IsNear(360, y, Color.Black, 16), $"beside the picture is {pixels[360, y]}");
        player.SceneObject.DestroyImmediate();
    }
}
