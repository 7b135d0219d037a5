/*
 * Steps SimpleReaction bubbles through a 100 ms frame pump and checks where they travel, how they
 * fade and how often they report their end. Bubble builds one with its images set before
 * SetupAnimation, and SetupPosition then starts it towards a side. Time passes only through the
 * pump, so each step count is a point on the bubble's timeline.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Table.Presenters;

public sealed class SimpleReactionTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public SimpleReactionTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    private static SimpleReaction Bubble(bool background)
    {
        // The size is deliberately not square: 100 by 80 must come out of the setup as 80 by 80,
        // the shorter side.
        var bubble = new SimpleReaction { size = new Vector2(100f, 80f), IconImage = new Sprite(Texture.FromPixels("icon", 1, 1, [Color.White])) };
        if (background)
            bubble.BackgroundImage = bubble.IconImage;
        bubble.SetupAnimation(false);
        return bubble;
    }

    [Theory]
    [InlineData(TransformPosition.OnTop, 0f, 92f)]
    [InlineData(TransformPosition.OnLeft, -92f, 0f)]
    [InlineData(TransformPosition.OnRight, 92f, 0f)]
    [InlineData(TransformPosition.OnBottom, 0f, -92f)]
    [InlineData(TransformPosition.InFront, 0f, -92f)]
    [InlineData(TransformPosition.Behind, 0f, -92f)]
    public void A_bubble_becomes_square_and_travels_to_its_side(TransformPosition side, float x, float y)
    {
        var bubble = Bubble(false);
        Assert.Equal(new Vector2(80f, 80f), bubble.size);

        // The distance is 92 for each side and only axis and sign change; InFront and Behind
        // travel as OnBottom does.
        bubble.SetupPosition(Vector3.Zero, side);
        _pump.Step(20);

        Assert.Equal(92f, bubble.endPosition, 3);
        Assert.Equal(x, bubble.contentPosition.X, 3);
        Assert.Equal(y, bubble.contentPosition.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_icon_and_a_given_background_fade_together_and_the_end_is_reported_once_three_seconds_later(bool background)
    {
        var bubble = Bubble(background);
        bubble.SetupPosition(Vector3.Zero, TransformPosition.OnTop);

        // At 1.2 s the icon is fully shown, at 2.1 s it has faded, at 4.9 s the end is still
        // unreported and at 5.2 s it is reported. The last 40 steps show that it does not repeat.
        _pump.Step(12);
        Assert.Equal(1f, bubble.iconAlpha, 3);
        Assert.Equal(background ? 1f : 0f, bubble.backgroundAlpha, 3);
        _pump.Step(9);
        Assert.Equal(0f, bubble.iconAlpha, 3);
        _pump.Step(28);
        Assert.Equal(0, bubble.completions);
        _pump.Step(3);
        Assert.Equal(1, bubble.completions);
        _pump.Step(40);
        Assert.Equal(1, bubble.completions);
    }

    [Fact]
    public void A_bubble_cleaned_up_during_its_fade_never_reports_its_end()
    {
        var bubble = Bubble(true);
        bubble.SetupPosition(Vector3.Zero, TransformPosition.OnTop);
        _pump.Step(5);

        bubble.CleanupAnimation();
        // Runs to 8.5 s, well past the 5.2 s by which an untouched bubble has reported.
        _pump.Step(80);

        Assert.Equal(0, bubble.completions);
        Assert.Null(bubble.tween);
    }
}
