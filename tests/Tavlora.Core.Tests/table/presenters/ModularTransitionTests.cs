/*
 * Plays cover transitions on a hand-stepped loop of 100 ms frames and reads the presenter's
 * anchors, alpha and scale at chosen frames. Play builds a presenter, subscribes to its end event,
 * hands over the modules and starts the animation, in that order; each test then steps the pump
 * and checks both the picture and the list of finished keys. A last theory pins the ease numbers
 * and their mapping to engine curves.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Table.Presenters;

public sealed class ModularTransitionTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    /// <summary>
    /// The animation advances with the thread's current loop, so this pump's loop has to be the
    /// current one before a test starts playing.
    /// </summary>
    public ModularTransitionTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    private static ModularTransitionPresenter Play(TransitionStyle style, SlideDirection direction, float duration, float interval, List<string> done)
    {
        var presenter = new ModularTransitionPresenter { presenterKey = "cover" };
        presenter.OnTransitionDone.subscribe += done.Add;
        presenter.SetupAnimation(false);
        presenter.SetTransitionModules(new TransitionData(duration, interval, null, null, TransitionEase.Linear, TransitionEase.Linear, style, Color.Black, direction, 1.5f));
        // The returned task is already completed while the animation still runs on the loop, so it
        // says nothing about the end; only OnTransitionDone, which passes the presenter's key,
        // does.
        Assert.True(presenter.PlayAnimation(1f, null).IsCompleted);
        return presenter;
    }

    [Theory]
    [InlineData(SlideDirection.LeftToRight, -1f, 0f, 1f, 0f)]
    [InlineData(SlideDirection.RightToLeft, 1f, 0f, -1f, 0f)]
    [InlineData(SlideDirection.TopToBottom, 0f, 1f, 0f, -1f)]
    [InlineData(SlideDirection.BottomToTop, 0f, -1f, 0f, 1f)]
    public void A_slide_enters_from_one_side_covers_the_screen_while_it_holds_and_leaves_on_the_far_side(
        SlideDirection direction, float entryX, float entryY, float exitX, float exitY)
    {
        var done = new List<string>();
        var cover = Play(TransitionStyle.Slide, direction, 1f, 0.5f, done);
        // The anchors span one whole screen. For LeftToRight they start at (-1, 0) to (0, 1),
        // exactly one screen to the left, and finish at (1, 0) to (2, 1).
        Assert.Equal(new Vector2(entryX, entryY), cover.anchorMin);
        Assert.Equal(new Vector2(entryX, entryY) + Vector2.One, cover.anchorMax);

        // The cover is in place by 0.6 s, still there at 1.0 s and gone by 1.6 s. The duration of
        // 1 therefore cannot be the length of each leg, as two legs and the hold would then take
        // 2.5 s.
        _pump.Step(6);
        Near(Vector2.Zero, cover.anchorMin);
        Near(Vector2.One, cover.anchorMax);
        _pump.Step(4);
        Near(Vector2.Zero, cover.anchorMin);
        Near(Vector2.One, cover.anchorMax);
        Assert.Empty(done);

        _pump.Step(6);
        Near(new Vector2(exitX, exitY), cover.anchorMin);
        Near(new Vector2(exitX, exitY) + Vector2.One, cover.anchorMax);
        Assert.Equal(["cover"], done);
    }

    [Fact]
    public void A_fade_shows_the_cover_for_its_hold_and_a_scale_grows_to_its_target()
    {
        var faded = new List<string>();
        // With a duration of 0 the fade has no visible ramp: alpha is 1 after one frame and back
        // to 0 once the 0.5 s hold has passed.
        var fade = Play(TransitionStyle.Fade, SlideDirection.LeftToRight, 0f, 0.5f, faded);
        Assert.Equal(0f, fade.alpha);
        _pump.Step(1);
        Assert.Equal(1f, fade.alpha);
        Assert.Empty(faded);
        _pump.Step(5);
        Assert.Equal(0f, fade.alpha);
        Assert.Equal(["cover"], faded);

        var scaled = new List<string>();
        var scale = Play(TransitionStyle.Scale, SlideDirection.LeftToRight, 1f, 0.5f, scaled);
        Assert.Equal(0f, scale.scale);
        // At 0.7 s the scale holds at 1.5, the last TransitionData argument; by 1.6 s it has
        // shrunk to 0 again.
        _pump.Step(7);
        Assert.Equal(1.5f, scale.scale, 4);
        _pump.Step(9);
        Assert.Equal(0f, scale.scale, 4);
        Assert.Equal(["cover"], scaled);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_custom_style_plays_nothing_and_never_ends_by_itself()
    {
        var done = new List<string>();
        Play(TransitionStyle.Custom, SlideDirection.LeftToRight, 1f, 0.5f, done);
        // 3 s is about twice what the built-in styles need with the same timings, so a late end
        // event would show up here.
        _pump.Step(30);
        Assert.Empty(done);
    }

    [Theory]
    [InlineData(TransitionEase.Unset, 0)]
    [InlineData(TransitionEase.Linear, 1)]
    [InlineData(TransitionEase.InElastic, 23)]
    [InlineData(TransitionEase.InBack, 26)]
    [InlineData(TransitionEase.InOutFlash, 35)]
    public void Eases_keep_their_stored_numbers_and_map_to_the_curve_of_their_name(TransitionEase ease, int number)
    {
        // Stored data refers to eases by number, so reordering the enum would change which curve
        // is played. Unset has no curve of its own and falls back to OutQuad.
        Assert.Equal(number, (int)ease);
        Assert.Equal(ease == TransitionEase.Unset ? "OutQuad" : ease.ToString(), ease.ToEase().ToString());
    }
}
