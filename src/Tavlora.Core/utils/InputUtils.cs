using System.Numerics;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Utils;

/// <summary>Touch and on-screen keyboard questions of the retained-mode interface.</summary>
/// <remarks>A desktop has no touchscreen and no on-screen keyboard: the mouse is one pointer and the keyboard covers nothing.</remarks>
public static class InputUtils
{
    /// <summary>True when a touchscreen with at least one touch control is present.</summary>
    public static bool HasTouch => false;

    /// <summary>The first touch's position in <paramref name="panel"/>'s units; zero without a touchscreen.</summary>
    public static Vector2 GetTouchPositionOnPanel(Panel? panel) => Vector2.Zero;

    /// <summary>The on-screen keyboard's height in screen pixels.</summary>
    public static float GetKeyboardHeight(Panel? panel) => GetKeyboardHeightWithoutSystemUI(panel);

    /// <summary>The bottom inset of the on-screen keyboard in screen pixels; 0 when there is none.</summary>
    public static float GetKeyboardHeightWithoutSystemUI(Panel? panel) => KeyboardInset(panel);

    /// <summary>Opens the system keyboard for free text; typed text arrives through the window's input.</summary>
    public static void OpenDeviceKb() => Log.Info("InputUtils: the hardware keyboard is used for text input");

    /// <summary>The part of the panel's display that the device's on-screen keyboard covers (none on a desktop).</summary>
    private static float KeyboardInset(Panel? panel)
    {
        try
        {
            if (panel?.Loop is not { } loop || panel.Display is not { } display)
                return 0f;
            var keyboard = Engine.Device.OnScreenKeyboard.For(loop);
            if (!keyboard.Visible)
                return 0f;
            var screen = display.Size.Y;
            return Math.Max(0f, screen - keyboard.MeasureVisibleHeight(screen));
        }
        catch (Exception e)
        {
            Log.Error("Error getting keyboard height: " + e.Message);
            return 0f;
        }
    }
}
