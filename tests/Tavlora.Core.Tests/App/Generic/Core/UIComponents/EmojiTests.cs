/*
 * Plays small generated emojis in a stepped ToolkitWorld and compares the sequence of frames shown
 * with the expected loop, then swaps in another emoji.
 */
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class EmojiTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static EmojiData Emoji(int frames, int fps, int loopBack)
    {
        var emoji = new EmojiData { framesPerSecond = fps, loopBackToFrame = loopBack };
        for (var i = 0; i < frames; i++)
            emoji.frames.Add(new Sprite(Texture.White, name: "frame" + i));
        return emoji;
    }

    /// <summary>
    /// Records an index only when it differs from the last one, so a frame held over several steps
    /// counts once.
    /// </summary>
    private List<int> Play(AnimatedEmojiElement element, int milliseconds)
    {
        var seen = new List<int>();
        for (var t = 0; t < milliseconds; t += 17)
        {
            _world.Step();
            if (seen.Count == 0 || seen[^1] != element.CurrentFrame)
                seen.Add(element.CurrentFrame);
        }
        return seen;
    }

    /// <summary>
    /// With four frames, loop frame 2 repeats 2, 3 after the first pass. Loop frame 9 lies beyond
    /// the last frame and playback restarts at 0; a rate of 0 falls back to the default.
    /// </summary>
    [Theory]
    [InlineData(10, 2, new[] { 0, 1, 2, 3, 2, 3, 2, 3 })]
    [InlineData(0, 9, new[] { 0, 1, 2, 3, 0, 1, 2, 3 })]
    public void AnEmojiPlaysItsFramesAndLoopsBackToItsLoopFrame(int fps, int loopBack, int[] expected)
    {
        var element = new AnimatedEmojiElement();
        _world.Document.Root.Add(element);
        _world.Step(3);
        element.SetSpriteSheet(Emoji(4, fps, loopBack));
        // At 10 frames per second a frame lasts 100 ms, so Play covers 1200 ms.
        var frameMs = 1000 / (fps > 0 ? fps : EmojiData.DefaultFramesPerSecond);
        // Frames last whole update frames, so they run a little long: play well past eight of them.
        var seen = Play(element, frameMs * 12);
        Assert.Equal(expected, seen.Take(8));

        var other = Emoji(2, 10, 0);
        element.SetSpriteSheet(other);
        _world.Step();
        // One step after the swap the new emoji must show its first frame, wherever the old one
        // had got to.
        Assert.Same(other.frames[0], element.ShownSprite);
    }
}
