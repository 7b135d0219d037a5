/*
 * Drives the on-demand video service with a manual 100 ms clock and records its load and unload
 * callbacks by name. Callers do not own a player: they repeat a request each frame, and the
 * service decides at each step which demand plays and drops those no longer renewed. Ask wraps one
 * such request, so the tests vary who asks, how often, in what order and with which address. The
 * last two theories cover small helpers, a width fit and a card cull.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Video;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public sealed class OnDemandVideoTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));
    private readonly List<string> _events = new();

    /// <summary>
    /// Requests and players use the thread's current loop and its time, so it is set before a test
    /// touches the service.
    /// </summary>
    public OnDemandVideoTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    /// <summary>The device's service, its players without a decoder (each video a still, ready at once).</summary>
    private OnDemandVideo Service()
    {
        var service = OnDemandVideo.Instance;
        service.ffmpegPath = "/nonexistent/ffmpeg";
        return service;
    }

    /// <summary>
    /// The callbacks write to one shared list, so _events shows the order of loads and unloads
    /// across subjects.
    /// </summary>
    private void Ask(object subject, string name, int priority, string url = "https://cdn.example.com/intro.mp4") =>
        OnDemandVideo.Request(subject, url, priority, _ => _events.Add("load " + name), () => _events.Add("unload " + name));

    private float Now => _pump.Loop.Time.ElapsedSeconds;

    [Fact]
    public void A_demand_that_is_not_renewed_lapses_and_its_player_is_phased_out_step_by_step()
    {
        var service = Service();
        var subject = new object();
        Ask(subject, "a", 1);
        _pump.Step();
        Assert.Equal(["load a"], _events);
        // Kept in locals because service.Playback turns null at the unload, while the old player
        // and texture live on for a while.
        var playback = service.Playback!;
        var texture = playback.texture!;

        float unloadedAt = 0f;
        // One request at time 0 lapses after about a second. The loop stops at the unload or after
        // 100 frames, so a demand that never lapsed fails the range check instead of hanging.
        for (var i = 0; i < 100 && !_events.Contains("unload a"); i++)
        {
            _pump.Step();
            unloadedAt = Now;
        }
        Assert.InRange(unloadedAt, 1.0f, 1.25f);
        Assert.Null(service.Playback);
        var player = playback.player!;

        // Phasing out takes three stages, seen here at half-second checks: the player stops, then
        // it is destroyed, and last the texture and its object go. The texture outlives the player
        // that drew into it.
        _pump.Step(5);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsDestroyed);
        _pump.Step(5);
        Assert.True(player.IsDestroyed);
        Assert.False(texture.IsDisposed);
        _pump.Step(5);
        Assert.True(texture.IsDisposed && playback.obj.IsDestroyed);
    }

    [Fact]
    public void Lower_priorities_give_way_at_once_and_only_the_highest_plays()
    {
        Service();
        var low = new object();
        var high = new object();
        for (var i = 0; i < 20; i++)
        {
            // The low demand is asked first in every frame and still never loads: the choice falls
            // at the step, when both are known. The loser is also removed from Demands, not kept
            // waiting.
            Ask(low, "low", 1);
            Ask(high, "high", 2);
            _pump.Step();
        }

        Assert.Equal(["load high"], _events);
        Assert.DoesNotContain(OnDemandVideo.Instance.Demands, d => ReferenceEquals(d.subject, low));
    }

    [Fact]
    public void Among_equal_priorities_the_last_renewed_at_the_start_keeps_playing_and_a_new_address_waits()
    {
        var service = Service();
        var first = new object();
        var second = new object();
        Ask(first, "first", 1);
        _pump.Step(3);
        // The demand playing already is renewed first, then its rival asks with the same priority.
        // In the next frame the order is reversed, and the running video still is not interrupted.
        Ask(first, "first", 1);
        Ask(second, "second", 1);
        _pump.Step();
        Ask(second, "second", 1);
        Ask(first, "first", 1, "https://cdn.example.com/other.mp4");
        _pump.Step();

        Assert.Equal(["load first"], _events);
        Assert.Equal("https://cdn.example.com/intro.mp4", service.Playback!.player!.Url);
        // The new address is stored in the demand while the running player keeps the old one, so a
        // change of address does not restart the video.
        Assert.Equal("https://cdn.example.com/other.mp4", service.Demands.Single(d => ReferenceEquals(d.subject, first)).url);
    }

    /// <summary>
    /// These stand for a foreign scheme, an absolute path outside the application, an ffmpeg
    /// protocol that joins several files, and a relative path. The last assertion shows the allowed
    /// counterpart, a path under the application's base directory.
    /// </summary>
    [Theory]
    [InlineData("ftp://cdn.example.com/intro.mp4")]
    [InlineData("/etc/passwd")]
    [InlineData("concat:/a.mp4|/b.mp4")]
    [InlineData("intro.mp4")]
    public void Addresses_other_than_the_web_or_the_applications_files_are_refused(string url)
    {
        using var capture = Log.Capture();
        var service = Service();
        Ask(new object(), "bad", 1, url);
        _pump.Step();

        Assert.Empty(service.Demands);
        Assert.Empty(_events);
        Assert.Contains(capture.Entries, e => e.Message.Contains("is not played", StringComparison.Ordinal));
        Assert.True(OnDemandVideo.IsAllowedAddress(Path.Combine(AppContext.BaseDirectory, "videos", "intro.mp4")));
    }

    [NeedsServiceFact("ffmpeg")]
    public void A_video_that_never_gets_ready_is_given_up_and_the_next_demand_plays()
    {
        using var capture = Log.Capture();
        // Takes the instance directly instead of through Service, because this case needs a real
        // ffmpeg that tries to connect.
        var service = OnDemandVideo.Instance;
        var stuck = new object();
        var next = new object();
        // Nothing listens on the discard port: ffmpeg never gives a frame.
        for (var i = 0; i < 95; i++)
        {
            Ask(stuck, "stuck", 1, "http://127.0.0.1:9/never.mp4");
            _pump.Step();
        }
        Assert.True(service.Playback is { loading: true });
        // Seven frames without a renewal reach 10.2 s. That is too soon for a lapse, which takes a
        // full second, so the empty service is the result of the readiness limit.
        _pump.Step(7);
        Assert.Null(service.Playback);
        Assert.Empty(service.Demands);
        Assert.Contains(capture.Entries, e => e.Message.Contains("was not ready", StringComparison.Ordinal));

        // Without a decoder the next video is ready at once, which shows that the abandoned one no
        // longer blocks the service.
        service.ffmpegPath = "/nonexistent/ffmpeg";
        Ask(next, "next", 1);
        _pump.Step(2);
        Assert.Contains("load next", _events);
    }

    [Theory]
    [InlineData(300f, 0.75f)]
    [InlineData(500f, 1f)]
    public void A_rectangle_narrower_than_its_design_width_is_scaled_down(float actual, float scale)
    {
        // 300 / 400 gives 0.75, while 500 / 400 would give 1.25 and is held at 1: the fit shrinks
        // but does not enlarge.
        var fit = new SceneObject("fit", new RectTransform { SizeDelta = new Vector2(actual, 50f) }).AddComponent<ScaledownWidthFit>(f => f.width = 400f);
        fit.Fit();
        Assert.Equal(new Vector3(scale), fit.Transform.LocalScale);
    }

    [Theory]
    [InlineData(-90f, true)]
    [InlineData(90f, false)]
    public void A_card_shows_only_while_it_faces_upward(float pitch, bool shown)
    {
        var card = new SceneObject("card");
        var renderer = card.AddComponent<SpriteRenderer>();
        var cull = card.AddComponent<SimulatedCull>(c => c.renderer = renderer);
        // Turning by -90 degrees about X brings the card's local +Z to world up, and +90 brings it
        // down.
        card.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);

        cull.Cull();

        Assert.Equal(shown, renderer.Enabled);
    }
}
