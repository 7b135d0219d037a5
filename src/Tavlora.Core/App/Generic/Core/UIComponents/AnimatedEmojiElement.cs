using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>Plays an emoji's frames as its background, looping back to the emoji's loop frame after the last.</summary>
public class AnimatedEmojiElement : RuntimeVisualElement
{
    private EmojiData? data;
    private List<Sprite> frames = [];
    private int currentFrame;
    private double lastFrameTime;
    private float frameTime;

    public override bool hasVisualTree => false;

    public override bool canUpdate => base.canUpdate && frames.Count > 0;

    /// <summary>The frame shown.</summary>
    public int CurrentFrame => currentFrame;

    public Sprite? ShownSprite { get; private set; }

    /// <summary>Plays <paramref name="emoji"/> from its first frame.</summary>
    public void SetSpriteSheet(EmojiData emoji)
    {
        data = emoji;
        frames = emoji.frames;
        // A rate of 0 or below has no frame time: such an emoji plays at the default rate.
        var fps = emoji.framesPerSecond > 0 ? emoji.framesPerSecond : EmojiData.DefaultFramesPerSecond;
        frameTime = 1000f / fps;
        hasUpdatedOnce = false;
        SetAsDirty();
    }

    protected override void UpdateOnce()
    {
        currentFrame = 0;
        lastFrameTime = NowMs();
    }

    protected override void UpdateElement()
    {
        if (currentFrame >= frames.Count)
            currentFrame = 0;
        ShownSprite = frames[currentFrame];
        MarkDirtyRepaint();
        var now = NowMs();
        if (lastFrameTime + frameTime < now)
        {
            currentFrame++;
            if (currentFrame >= frames.Count)
            {
                var loopBack = data?.loopBackToFrame ?? 0;
                currentFrame = loopBack >= 0 && loopBack < frames.Count ? loopBack : 0;
            }
            lastFrameTime = now;
        }
        SetAsDirty();
    }

    protected override void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
        if (ShownSprite != null)
            painter.DrawSprite(ShownSprite, box, Color.White.WithAlpha(opacity));
    }

    private double NowMs() => (Panel?.Loop ?? MainLoop.Current)?.Time.UnscaledElapsed.TotalMilliseconds ?? 0;
}
