using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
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
        Assert.False(widget.isWaitingForWidgetScope(["Play#PoolAction"]));
    }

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
}
