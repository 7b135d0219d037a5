using System.Runtime.InteropServices;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Hosting;

/// <summary>
/// Counts the presses of the left button that the X server sends the window, as Xlib reads them off the connection.
/// Raylib (through GLFW) keeps only the button's state: a press and its release read in one event poll (a busy or
/// starved process, a frame longer than a quick click) leave the button up before and after, and no trace of the
/// click. The count shows that one came. Hooked into Xlib's conversion of core ButtonPress events on the display of
/// the window's GL context; without X11 (or without GLX) nothing is counted and <see cref="Count"/> is null.
/// </summary>
/// <remarks>
/// Raylib opens one window a process, so there is one count a process. The hook runs on the window's thread,
/// inside Xlib, and only adds to the count.
/// </remarks>
internal static unsafe partial class X11ButtonPresses
{
    // The core protocol's ButtonPress event and its left button; the wire event's first byte is the type (its top bit
    // marks a sent event), the second the button.
    private const int ButtonPress = 4;
    private const byte LeftButton = 1;

    // XEventsQueued's mode that reads nothing: the events already taken off the connection.
    private const int QueuedAlready = 0;

    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> s_next;
    private static IntPtr s_display;
    private static long s_count;

    /// <summary>The X display of the window whose presses are counted; zero without the hook.</summary>
    internal static IntPtr Display => s_display;

    /// <summary>Left-button presses read from the display since the process hooked its first window; null without the hook.</summary>
    public static long? Count => s_display == IntPtr.Zero ? null : Volatile.Read(ref s_count);

    /// <summary>
    /// True while Xlib holds events it read but the window has not taken yet (its next poll does): the count may already
    /// hold presses the button's state does not show.
    /// </summary>
    public static bool EventsWaiting => s_display != IntPtr.Zero && XEventsQueued(s_display, QueuedAlready) > 0;

    /// <summary>Hooks the display of the current GL context (the window just opened, on its thread); nothing where it is not X11.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        s_display = IntPtr.Zero;
        try
        {
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
                return;
            if (!NativeLibrary.TryGetExport(glx, "glXGetCurrentDisplay", out var export))
                return;
            var display = ((delegate* unmanaged<IntPtr>)export)();
            if (display == IntPtr.Zero)
                return;
            delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> hook = &Converted;
            var previous = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)XESetWireToEvent(display, ButtonPress, (IntPtr)hook);
            // Hooked twice on one display, the previous converter is the hook itself: the one before it stays.
            if ((IntPtr)previous != (IntPtr)hook)
                s_next = previous;
            if (s_next == null)
                return;
            s_display = display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Quick clicks cannot be counted: " + e.Message);
        }
    }

    /// <summary>Forgets the display of the window about to close (its connection goes with it); the count stays.</summary>
    public static void Uninstall() => s_display = IntPtr.Zero;

    [UnmanagedCallersOnly]
    private static int Converted(IntPtr display, IntPtr converted, IntPtr wire)
    {
        var result = s_next(display, converted, wire);
        var bytes = (byte*)wire;
        if ((bytes[0] & 0x7F) == ButtonPress && bytes[1] == LeftButton)
            Interlocked.Increment(ref s_count);
        return result;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(IntPtr display, int mode);
}
