using System.Runtime.InteropServices;

namespace Tavlora.Testing;

/// <summary>
/// Moves and clicks the X server's own pointer (the XTEST extension, as a person's mouse would), for window tests
/// that must see input arrive through the window system rather than injected into the engine.
/// </summary>
public sealed partial class FakeMouse : IDisposable
{
    private readonly IntPtr _display;

    private FakeMouse(IntPtr display) => _display = display;

    /// <summary>Opens the current display (DISPLAY); null when it or the XTEST library is missing.</summary>
    public static FakeMouse? Open()
    {
        if (!DisplayServer.EnsureAvailable())
            return null;
        try
        {
            var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            return display == IntPtr.Zero ? null : new FakeMouse(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the pointer to a screen position.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the left button.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
