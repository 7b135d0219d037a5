using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Device;
using Tavlora.Engine.Input;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// One finger as the game input manager tracks it: its touch (id, live screen position and start position, in
/// pixels from the bottom left of the display), its state this frame, the presenter that owns it and those under it.
/// </summary>
public struct TouchData
{
    /// <summary>The default longest tap, in seconds.</summary>
    public const float kMaxClickDuration = 0.15f;

    /// <summary>The longest time between the starts of the two touches of a double tap, in seconds.</summary>
    public const float kMaxDoubleClickDuration = 0.3f;

    /// <summary>How long a touch must have lasted before its owner can be moved behind the second presenter.</summary>
    public const float kMinDurationChangeCard = 0.2f;

    public GameTouch touch;
    public TouchState touchState;
    public InputPresenter? mainTarget;
    public InputPresenter? secondTarget;
    public InputPresenter[] targets;
    public float touchTime;
    public float touchDuration;
    public Camera? cam;

    public TouchData(GameTouch touch, TouchState state, Camera? camera)
    {
        this.touch = touch;
        touchState = state;
        mainTarget = null;
        secondTarget = null;
        targets = [];
        touchDuration = 0f;
        touchTime = Tavlora.Engine.Loop.MainLoop.Current?.Time.ElapsedSeconds ?? 0f;
        cam = camera;
    }

    /// <summary>
    /// The square of the tap radius in screen pixels (the screen's dots per inch × 0.19), worked out once per device
    /// on first use.
    /// </summary>
    public static float tapSqrRadius
    {
        get
        {
            var holder = AppDevice.Current.Scoped<TapRadius>();
            if (holder.SquaredRadius is not { } value)
            {
                var radius = DeviceInfo.ScreenDpi * 0.19f;
                holder.SquaredRadius = value = radius * radius;
            }
            return value;
        }
    }

    /// <summary>True when the touch lasted at most <paramref name="maxDuration"/> (0.15 s when absent) and stayed within the tap radius.</summary>
    public readonly bool CanBeJustATap(float? maxDuration = null)
    {
        if (touchDuration > (maxDuration ?? kMaxClickDuration))
            return false;
        return Vector2.DistanceSquared(touch.position, touch.startPosition) <= tapSqrRadius;
    }

    /// <summary>True when this touch and the last ended one were taps on the same presenter, started at most 0.3 s apart.</summary>
    public readonly bool CanBeADoubleTap(InputPresenter? presenter, float? maxDuration = null)
    {
        if (!InputPresenter.IsPresent(presenter))
            return false;
        var last = GameInputManager.lastTouchData;
        return InputPresenter.IsPresent(last.mainTarget) && ReferenceEquals(last.mainTarget, presenter)
            && CanBeJustATap(maxDuration) && last.CanBeJustATap(maxDuration)
            && touchTime - last.touchTime <= kMaxDoubleClickDuration;
    }

    /// <summary>The world point under the finger at depth 0, its height that of the owner (0 without one).</summary>
    public readonly Vector3 CurrentWorldPosition()
    {
        if (cam == null)
            return Vector3.Zero;
        var world = cam.ScreenToWorldPoint(new Vector3(touch.position, 0f));
        return world with { Y = InputPresenter.IsPresent(mainTarget) ? mainTarget!.WorldPosition.Y : 0f };
    }

    private sealed class TapRadius
    {
        public float? SquaredRadius;
    }
}

/// <summary>A finger on a display: its id, phase, live position and start position (pixels from the bottom left).</summary>
public struct GameTouch
{
    public int touchId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 startPosition;

    public GameTouch(int touchId, TouchPhase phase, Vector2 position, Vector2 startPosition)
    {
        this.touchId = touchId;
        this.phase = phase;
        this.position = position;
        this.startPosition = startPosition;
    }
}
