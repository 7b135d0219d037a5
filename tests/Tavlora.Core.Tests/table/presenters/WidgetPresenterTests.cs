/*
 * Tests widgets as the canvas counterpart of placed presenters: a placement becomes anchors in the
 * parent rectangle, and content with an aspect is fitted inside and kept to one side. PlacedWidget
 * supplies a widget on a 300 by 100 screen. A widget has to be put under its parent before it is
 * placed, because entering the scene gives it the rectangle and fitter that the tests read.
 * Log.Capture collects the messages logged for rejected input.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>What the game graph asks of widgets: state-driven showing, scopes and the fitted content's pivot.</summary>
public class WidgetPresenterTests : IsolatedTest
{
    [Fact]
    public void A_presenter_state_shows_or_hides_and_a_value_that_is_not_a_flag_is_logged_and_ignored()
    {
        using var log = Log.Capture();
        var widget = new WidgetPresenter { name = "Badge" };
        widget.SetPresenterState(false);
        Assert.True(widget.hidden);
        // A string is not parsed as a flag. The widget keeps its previous state, here hidden, and
        // the only trace is a log entry.
        widget.SetPresenterState("yes");
        Assert.True(widget.hidden);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("SetPresenterState needs true or false", StringComparison.Ordinal));
        widget.SetPresenterState(true);
        Assert.False(widget.hidden);
    }

    [Fact]
    public void A_neutral_widget_never_waits_for_its_scope()
    {
        var widget = new WidgetPresenter { creationHistory = new CreationHistory(CreationRule.Neutral, "neutral") };
        Assert.True(widget.isNeutralScoped);
        // A neutral creation rule answers false even though a scope is passed in.
        Assert.False(widget.isWaitingForWidgetScope(["Play#PoolAction"]));
    }

    /// <summary>
    /// Only an axis with spare room takes the anchor's side; a filled axis keeps 0.5. In a 300 by
    /// 100 parent, 200 by 100 at TopLeft has room across only and gives (0, 0.5), while 300 by 50
    /// at TopCenter has room in height only and gives (0.5, 1).
    /// </summary>
    [Theory]
    [InlineData(AnchorPosition.TopLeft, 200f, 100f, 0f, 0.5f)]
    [InlineData(AnchorPosition.TopCenter, 200f, 100f, 0.5f, 0.5f)]
    [InlineData(AnchorPosition.TopCenter, 300f, 50f, 0.5f, 1f)]
    [InlineData(AnchorPosition.BottomRight, 300f, 50f, 0.5f, 0f)]
    [InlineData(AnchorPosition.MiddleRight, 100f, 100f, 1f, 0.5f)]
    public void Fitted_content_keeps_to_its_anchored_side(AnchorPosition anchor, float width, float height, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), WidgetPresenter.CalculatePivotByAnchor(new Vector2(width, height), new Vector2(300f, 100f), anchor));
    }

    /// <summary>
    /// Positions count from the parent's centre, so the anchors are 0.5 + position -/+ half the
    /// size. Across, 0.5 + 0.25 - 0.25 = 0.5 up to 1; in height, 0.5 - 0.25 - 0.25 = 0 up to 0.5.
    /// The placement's depth is negated into local Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(0.25f, -0.25f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0.5f)]
    public void A_placement_gives_the_centre_and_size_as_shares_of_the_parent(float x, float y, float w, float h,
        float minX, float minY, float maxX, float maxY)
    {
        using var pump = new FramePump();
        var widget = PlacedWidget(new ContainerTransformData(x, y, 0.3f, w, h, 0f, 0f, 0f, 1f, AnchorPosition.TopLeft));
        var rect = widget.Rect!;
        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal(-0.3f, rect.LocalPosition.Z);
    }

    [Fact]
    public void A_hidden_widget_turns_its_pictures_off_and_a_destroyed_one_is_left_alone_with_a_warning()
    {
        using var pump = new FramePump();
        var widget = PlacedWidget(new ContainerTransformData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        var picture = Canvas.CreateElement("picture", widget.Rect!).SceneObject.AddComponent<Image>();
        // Hiding works in two ways at once: images below the widget are disabled and its rectangle
        // is moved to the hide offset in Z.
        widget.Hide();
        Assert.False(picture.Enabled);
        Assert.Equal(WidgetPresenter.kPresenterHideOffset, widget.Rect!.LocalPosition.Z);
        widget.Show();
        Assert.True(picture.Enabled);

        using var log = Log.Capture();
        // Taken before the flag is set, so the later comparison proves that neither call moved the
        // rectangle.
        var anchors = widget.Rect!.AnchorMax;
        widget.isBeingDestroyed = true;
        widget.SetTransformData(new ContainerTransformData(0.2f, 0f, 0f, 0.1f, 0.1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        widget.UpdateTransformState();
        Assert.Equal(anchors, widget.Rect!.AnchorMax);
        Assert.Contains(log.Entries, e => e.Message == "Attempted to update a destroyed widget! Either don't destroy it, or clean it up properly.");
    }

    /// <summary>A widget whose content is twice as wide as high, in a fitted holder of its own.</summary>
    private sealed class WideWidget : WidgetPresenter
    {
        public float aspect = 2f;

        /// <summary>
        /// The tests pass -1 for content without an aspect. The fitter mode is then None and the
        /// content fills the widget.
        /// </summary>
        public override float contentAspect => aspect;

        protected override void OnEnteredScene()
        {
            // The base call comes first because the holder is created under Rect, which must exist
            // by then.
            base.OnEnteredScene();
            var holder = Canvas.CreateElement("content", Rect!);
            aspectRatioFitter = holder.SceneObject.AddComponent<AspectRatioFitter>();
        }
    }

    /// <summary>
    /// In 300 by 100 an aspect of 2 gives content 200 wide, leaving 100 spare: all on the right for
    /// TopLeft (0 to 200), split for TopCenter (50 to 250), all on the left for MiddleRight (100 to
    /// 300).
    /// </summary>
    [Theory]
    [InlineData(AnchorPosition.TopLeft, 2f, 0f, 200f)]
    [InlineData(AnchorPosition.TopCenter, 2f, 50f, 250f)]
    [InlineData(AnchorPosition.MiddleRight, 2f, 100f, 300f)]
    [InlineData(AnchorPosition.TopLeft, -1f, 0f, 300f)]
    public void Fitted_content_keeps_its_aspect_against_the_anchored_side_and_content_without_one_fills_the_widget(AnchorPosition anchor, float aspect,
        float left, float right)
    {
        using var pump = new FramePump();
        var root = new SceneObject("screen", new RectTransform());
        ((RectTransform)root.Transform).SizeDelta = new Vector2(300f, 100f);
        var widget = new WideWidget { name = "Badge", aspect = aspect };
        widget.PutUnder(root);
        widget.SetTransformData(new ContainerTransformData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, anchor));
        var fitter = widget.aspectRatioFitter!;
        // Fitting is called directly so that the bounds are current without stepping a frame.
        fitter.Fit();
        Assert.Equal(aspect > 0f ? AspectMode.FitInParent : AspectMode.None, fitter.Mode);
        var bounds = ((RectTransform)fitter.Transform).CanvasBounds();
        var screen = ((RectTransform)root.Transform).CanvasBounds();
        // Edges are measured from the screen's left side, so they do not depend on where the root
        // lies on the canvas.
        Assert.Equal((left, right, 100f), (bounds.X - screen.X, bounds.X + bounds.Width - screen.X, bounds.Height));
    }

    /// <summary>
    /// Callers create a FramePump first and keep it alive while they use the widget.
    /// </summary>
    private static WidgetPresenter PlacedWidget(ContainerTransformData placement)
    {
        var root = new SceneObject("screen", new RectTransform());
        ((RectTransform)root.Transform).SizeDelta = new Vector2(300f, 100f);
        var widget = new WidgetPresenter { name = "Badge" };
        widget.PutUnder(root);
        widget.SetTransformData(placement);
        return widget;
    }
}
