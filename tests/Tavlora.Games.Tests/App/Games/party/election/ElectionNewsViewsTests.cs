/*
 * Tests the news show's presenters without a match, by putting each under a bare scene root and
 * stepping a frame pump by hand. The test class is created anew for each case, so the pump and the
 * root are not shared between cases, and Dispose ends the pump. Random choices are replaced by
 * queues of fixed draws, which makes the picked clip or text predictable. The assertions read
 * skeleton tracks, anchors, texts and material values after a set time.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Election;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>The news show's views, transitions, banner and effects on a manual clock, outside a match.</summary>
public sealed class ElectionNewsViewsTests : IDisposable
{
    /// <summary>
    /// One step is 50 milliseconds of animation time, the same 0.05 that Seconds divides by; change
    /// both together.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(50));
    private readonly SceneObject _root;

    public ElectionNewsViewsTests()
    {
        _root = new SceneObject("root", new RectTransform());
        ((RectTransform)_root.Transform).SizeDelta = new Vector2(400f, 300f);
    }

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Rounds up to whole frames, so 1.12 seconds becomes 23 frames, or 1.15 seconds. Checks should
    /// therefore keep some distance from the exact moment of a change.
    /// </summary>
    private void Seconds(float seconds) => _pump.Step(frames: (int)MathF.Ceiling(seconds / 0.05f));

    [Fact]
    public void Breaking_news_three_times_then_a_finished_clip_sets_one_random_clip_on_the_anchor_in_use_only()
    {
        var anchor = new TvAnchorPresenter();
        anchor.PutUnder(_root);
        // Two draws are expected. The third value is a spare, so an unwanted draw shows up as a
        // wrong count and not as an exception from an empty queue.
        var draws = new Queue<int>([2, 0, 3]);
        var drawn = 0;
        anchor.draw = () => { drawn++; return draws.Dequeue(); };
        var (lucky, dicey) = (anchor.luckySkeleton!, anchor.diceySkeleton!);
        Assert.False(lucky.SceneObject.ActiveSelf || dicey.SceneObject.ActiveSelf);

        // The repeats must add nothing: after the clip ends there is still a single draw, whose
        // value 2 selects kAnimation02.
        anchor.IsBreakingNews = true;
        anchor.IsBreakingNews = true;
        anchor.IsBreakingNews = true;
        Assert.True(lucky.SceneObject.ActiveSelf);
        Assert.False(dicey.SceneObject.ActiveSelf);
        Seconds(2.6f);
        Assert.Equal(1, drawn);
        Assert.Equal(new TrackEntry(TvAnchorPresenter.kAnimation02, false, 0f), lucky.AnimationState!.GetCurrent(0));

        // Off the news the other anchor takes over; the first one's clips end unheeded.
        anchor.IsBreakingNews = false;
        Assert.Same(dicey, anchor.currentSkeleton);
        // The second draw, 0, puts kIdle on the anchor now in use. The other skeleton keeps
        // kAnimation02, which shows that the end of its clip caused no draw.
        Seconds(2.6f);
        Assert.Equal(2, drawn);
        Assert.Equal(TvAnchorPresenter.kIdle, dicey.AnimationState!.GetCurrent(0)!.Animation);
        Assert.Equal(TvAnchorPresenter.kAnimation02, lucky.AnimationState.GetCurrent(0)!.Animation);

        // Once destroyed, the anchor must stop answering finished clips, so the count stays at 2.
        anchor.DestroyObject();
        Seconds(2.6f);
        Assert.Equal(2, drawn);
    }

    [Fact]
    public void A_looping_clip_never_reports_its_end_and_a_clip_played_once_reports_it_once()
    {
        // Both clips last one second, so three seconds on the looping track pass its end several
        // times without a report.
        var state = new SkeletonAnimationState(new SkeletonData("s", ("a", 1f), ("b", 1f)));
        var ended = new List<string>();
        state.Complete += (track, entry) => ended.Add(track + entry.Animation);
        state.SetAnimation(0, "a", true);
        state.Update(3f);
        Assert.Empty(ended);
        state.SetAnimation(1, "b", false);
        // Queued behind "b" on track 1 and not looping. "b" ends within the first 1.2 seconds, "a"
        // within the later updates, and the last five seconds must not report it again.
        state.AddAnimation(1, "a", false, 0f);
        state.Update(1.2f);
        state.Update(0.5f);
        state.Update(5f);
        state.Update(5f);
        Assert.Equal(["1b", "1a"], ended);
    }

    [Fact]
    public void The_ticker_draws_a_new_flavour_each_45_seconds_on_both_copies_and_keeps_the_last_when_the_pool_is_empty_or_the_icon_unknown()
    {
        var ticker = new GcTextWidget();
        ticker.PutUnder(_root);
        // A marker text, so that a ticker that changes nothing can be told from one that writes an
        // empty text.
        ticker.flavorTextComponent!.SetTextNotLocalized("before");
        ticker.OnSetAndStarted();
        // No pool, no piece: the last text stays, and the look is the header's while not live.
        Assert.Equal("before", ticker.flavorTextComponent.GetText());
        Assert.Equal((true, false), (ticker.Header!.ActiveSelf, ticker.LiveContainer!.SceneObject.ActiveSelf));

        // The icon index 7 of "fog" has no sprite, so drawing it has to leave the whole previous
        // flavour in place, temperature included.
        ticker.pieces = [Flavour("rain", "9°", 2), Flavour("fog", "4°", 7), Flavour("sun", "30°", 0)];
        var draws = new Queue<int>([0, 1, 2]);
        // The draw receives the size of the pool, and the queue then picks the pieces in order.
        ticker.draw = n => { Assert.Equal(3, n); return draws.Dequeue(); };
        var first = (RectTransform)ticker.flavorTextComponent.SceneObject.Transform;
        var second = (RectTransform)ticker.flavorTextComponentDouble!.SceneObject.Transform;
        var (firstStart, secondStart) = (first.AnchorMin, second.AnchorMin);
        Seconds(20f);
        Assert.InRange(first.AnchorMin.X, -0.72f, -0.61f);
        Assert.InRange(second.AnchorMin.X, 0.61f, 0.72f);
        Assert.Equal("before", ticker.flavorTextComponent.GetText());
        // This makes 45.1 seconds in all, just past the first change: "rain" is shown and the
        // first copy is back within 0.1 of its starting anchor.
        Seconds(25.1f);
        Assert.Equal(("rain", "rain", "9°"), Shown(ticker));
        Assert.Same(ticker.weatherIcons[2], ticker.iconHolder!.Sprite);
        Assert.InRange(first.AnchorMin.X - firstStart.X, -0.1f, 0f);
        // At about 90 seconds the draw is "fog", which is refused; at about 135 it is "sun", so a
        // refused draw does not stop the cycle.
        Seconds(45f);
        Assert.Equal(("rain", "rain", "9°"), Shown(ticker));
        Seconds(45f);
        Assert.Equal(("sun", "sun", "30°"), Shown(ticker));
        Assert.Same(ticker.weatherIcons[0], ticker.iconHolder.Sprite);
        Assert.Equal(secondStart.Y, second.AnchorMin.Y);

        ticker.DestroyObject();
        Assert.True(ticker.currentSequence == null);
    }

    private static (string?, string?, string?) Shown(GcTextWidget ticker) =>
        (ticker.flavorTextComponent!.GetText(), ticker.flavorTextComponentDouble!.GetText(), ticker.weatherTextComponent!.GetText());

    /// <summary>
    /// Builds a bare piece that carries just the three custom values, under the ticker's own keys,
    /// so no table is needed.
    /// </summary>
    private static Tavlora.Core.Table.Pieces.PieceController Flavour(string text, string temperature, int icon)
    {
        var piece = new Tavlora.Core.Table.Pieces.PieceController();
        piece.SetCustomValue(GcTextWidget.kFlavorText, text);
        piece.SetCustomValue(GcTextWidget.kTemperature, temperature);
        piece.SetCustomValue(GcTextWidget.kIconIndex, icon);
        return piece;
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(3, new[] { false, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    public void The_news_index_shows_its_layout_alone(int index, bool[] shown)
    {
        var news = new BreakingNewsWidget();
        news.PutUnder(_root);
        // Turns one layout on first, so the rows for 3 and -1 prove that it is hidden again.
        news.NewsIndex = 1;
        news.NewsIndex = index;
        Assert.Equal(shown, news.newsObjs.Select(o => o.ActiveSelf));
        Assert.Equal(4, news.avatarsToSet.Count);
    }

    [Fact]
    public void The_grid_and_jaws_transitions_write_their_values_on_their_own_material_instances()
    {
        var under = VisualPresenter.CreateObject("Screen", null);
        under.PutUnder(_root);
        var template = ElectionNewsTemplates.GridTransition();
        var grid = (DvBnnTransitionPresenter)template.Instantiate(under);
        grid.SetupAnimation(false);
        var gridMaterial = grid.gridHolder!.Material!;
        var jawsMaterial = grid.jawsHolder!.Material!;
        // Each instance needs its own material, or writing the values would change the template
        // and everything made from it. The zero _Scale read from the template further down checks
        // the same.
        Assert.NotSame(template.bnnGridMaterial, gridMaterial);
        Assert.NotSame(template.jawsMaterial, jawsMaterial);
        var written = new (string Name, Vector4 Value)[]
        {
            ("_Position01", new(-0.01f, -0.34f, 0f, 0f)), ("_Position02", new(0.01f, -0.12f, 0f, 0f)),
            ("_Position03", new(-0.01f, 0.19f, 0f, 0f)), ("_Position04", new(0.01f, 0.4f, 0f, 0f)), ("_Scale", new(1f, 1f, 0f, 0f)),
        };
        Assert.All(written, w => Assert.Equal(w.Value, gridMaterial.GetVector(w.Name)));
        Assert.Equal((0f, 0.5f), (jawsMaterial.GetFloat("_Completion"), jawsMaterial.GetFloat("_Rotate")));
        Assert.Equal(Vector4.Zero, template.bnnGridMaterial!.GetVector("_Scale"));

        var jaws = (Dv_GenericTransition)ElectionNewsTemplates.JawsTransition().Instantiate(under);
        jaws.SetupAnimation(false);
        var enter = jaws.jawsImage!.Material!;
        Assert.Equal(("EnterMat", 0f), (enter.Name, enter.GetFloat("_Completion")));
        jaws.PlayAnimation(1f, null);
        // The value has to be sampled midway: it is 0.32 at 0.6 seconds and back at 0 by 1.5, so a
        // check at the end alone would pass with no animation at all.
        Seconds(0.6f);
        Assert.Equal(0.32f, enter.GetFloat("_Completion"), 3);
        Seconds(0.9f);
        Assert.Equal(0f, enter.GetFloat("_Completion"), 3);
    }

    /// <summary>
    /// A blank id counts as not given, and one missing candidate is enough to show the icon.
    /// </summary>
    [Theory]
    [InlineData("p1", "p2", true)]
    [InlineData("p1", "", false)]
    [InlineData(" ", "p2", false)]
    [InlineData(null, null, false)]
    public void The_banner_shows_the_candidates_when_both_are_given_and_the_power_icon_otherwise(string? president, string? chancellor, bool candidates)
    {
        var under = VisualPresenter.CreateObject("Screen", null);
        under.PutUnder(_root);
        var banner = (Dv_InfoBanner)ElectionNewsTemplates.Banner().Instantiate(under);
        var icon = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White);
        (banner.presidentId, banner.chancellorId, banner.icon, banner.message) = (president, chancellor, icon, "no_such_key_here");
        // The fields are filled before this call, which turns them into what is shown. The sprite
        // is set even when the candidates hide it, and a key without a translation appears as it
        // is.
        banner.SetupAnimation(false);
        Assert.Equal((candidates, !candidates), (banner.candidates!.ActiveSelf, banner.powerIcon!.SceneObject.ActiveSelf));
        Assert.Same(icon, banner.powerIcon.Sprite);
        Assert.Equal("no_such_key_here", banner.messageDisplay!.GetText());
    }

    [Fact]
    public void The_switch_off_writes_both_completions_each_frame_and_the_wiggle_keeps_within_half_a_unit()
    {
        var under = VisualPresenter.CreateObject("Screen", null);
        under.PutUnder(_root);
        var off = (Dv_tvShutdown)ElectionNewsTemplates.Shutdown().Instantiate(under);
        off.SetupAnimation(false);
        off.PlayAnimation(1f, null);
        // Shortly before the end of the one-second run the first completion is nearly done and the
        // second has started. The last argument of the check prints both values if it fails.
        Seconds(0.9f);
        var material = off.target!.Material!;
        Assert.Equal((off.completion01, off.completion02), (material.GetFloat("_Completion01"), material.GetFloat("_Completion02")));
        Assert.True(off.completion01 > 0.9f && off.completion02 > 0f, off.completion01 + " " + off.completion02);

        var wiggle = new Dv_wiggle { refPos = new Vector3(3f, 0f, 2f) };
        // The component needs a scene object, because the checks read its Transform for the right
        // and forward directions.
        new SceneObject("desk").AddComponent(wiggle);
        for (var t = 0f; t < 60f; t += 0.37f)
        {
            // The limit holds for each direction by itself, so the whole offset may reach about
            // 0.71 on the diagonal.
            var offset = wiggle.At(t) - wiggle.refPos;
            Assert.InRange(Vector3.Dot(offset, wiggle.Transform.Right), -0.5f, 0.5f);
            Assert.InRange(Vector3.Dot(offset, wiggle.Transform.Forward), -0.5f, 0.5f);
        }
        // Standing still would also keep within the limits, so two distant moments must differ.
        Assert.NotEqual(wiggle.At(0.2f), wiggle.At(7.9f));
    }
}
