using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>An emoji reaction (current minimal form: its animation frames, frame rate and loop point).</summary>
public sealed class EmojiData
{
    /// <summary>The frame rate when the record gives none.</summary>
    public const int DefaultFramesPerSecond = 12;

    public string Id { get; set; } = "";

    public bool isUnlockedByDefault { get; set; }

    /// <summary>The animation's images in order; elements keep this same list object.</summary>
    public List<Sprite> frames { get; } = [];

    public int framesPerSecond { get; set; } = DefaultFramesPerSecond;

    /// <summary>The frame the animation continues at after the last one.</summary>
    public int loopBackToFrame { get; set; }
}
