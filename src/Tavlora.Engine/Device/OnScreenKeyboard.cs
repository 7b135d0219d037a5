using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Device;

/// <summary>
/// The device's on-screen keyboard: whether it shows and the height of the screen left visible above it. A desktop
/// has none (never visible, the whole screen visible); tests put one in place to measure against.
/// </summary>
public sealed class OnScreenKeyboard
{
    /// <summary>The keyboard of <paramref name="loop"/>'s device.</summary>
    public static OnScreenKeyboard For(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Item(static _ => new OnScreenKeyboard());
    }

    /// <summary>The current loop's keyboard.</summary>
    public static OnScreenKeyboard Current => For(MainLoop.Require());

    /// <summary>Whether the keyboard shows.</summary>
    public bool Visible { get; set; }

    /// <summary>The height in pixels of the frame left visible, given the screen's height (none: the whole screen).</summary>
    public Func<float, float>? VisibleFrameHeight { get; set; }

    /// <summary>Whether a field asked for the keyboard since it was last hidden.</summary>
    public bool Requested { get; private set; }

    /// <summary>A field asks for the keyboard; a device that has one shows it.</summary>
    public void Request() => Requested = true;

    /// <summary>A field no longer needs the keyboard.</summary>
    public void Release() => Requested = false;

    /// <summary>The visible frame's height on a screen of <paramref name="screenHeight"/> pixels.</summary>
    public float MeasureVisibleHeight(float screenHeight) => VisibleFrameHeight?.Invoke(screenHeight) ?? screenHeight;
}
