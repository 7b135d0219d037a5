using System.Runtime.InteropServices;

namespace Tavlora.Testing;

/// <summary>
/// One X display as a person at it meets it: keys pressed and the pointer moved through the XTEST extension, and
/// where the windows shown on it are, for tests of an application running in a process of its own.
/// </summary>
public sealed partial class XScreen : IDisposable
{
    /// <summary>The X key symbol of F2.</summary>
    public const ulong F2 = 0xFFBF;

    // Offsets in XWindowAttributes on 64-bit Linux: x, y, width and height come first; map_state after the visual,
    // the root, five ints, two longs, a Bool and the colour map.
    private const int MapStateOffset = 92;
    private const int IsViewable = 2;

    private readonly IntPtr _display;

    private XScreen(IntPtr display) => _display = display;

    /// <summary>Opens the named display (":N"); null when it or the XTEST library is missing.</summary>
    public static XScreen? Open(string name)
    {
        try
        {
            var display = XOpenDisplay(name);
            return display == IntPtr.Zero ? null : new XScreen(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses and releases the key of an X key symbol; it goes to the window under the pointer.</summary>
    public void PressKey(ulong keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    /// <summary>Moves the pointer to a screen position.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>The shown top-level windows, as screen rectangles (X, Y, Width, Height).</summary>
    public IReadOnlyList<(int X, int Y, int Width, int Height)> Windows()
    {
        var found = new List<(int, int, int, int)>();
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
            return found;
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowAttributes(_display, window, attributes) == 0 || Marshal.ReadInt32(attributes, MapStateOffset) != IsViewable)
                    continue;
                found.Add((Marshal.ReadInt32(attributes, 0), Marshal.ReadInt32(attributes, 4),
                    Marshal.ReadInt32(attributes, 8), Marshal.ReadInt32(attributes, 12)));
            }
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
            if (children != IntPtr.Zero)
                XFree(children);
        }
        return found;
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
