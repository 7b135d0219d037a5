using System.Runtime.InteropServices;

namespace Tavlora.Testing;

/// <summary>
/// Stands in for the window manager a bare X server lacks: it sets a top-level window's ICCCM state (iconic or
/// normal), as a window manager does when a person minimises or restores the window, so the window sees the change
/// through the window system.
/// </summary>
public sealed partial class WindowManagerStand : IDisposable
{
    private const int IconicState = 3;
    private const int NormalState = 1;
    private readonly IntPtr _display;

    private WindowManagerStand(IntPtr display) => _display = display;

    /// <summary>Opens the current display (DISPLAY); null when it or the X library is missing.</summary>
    public static WindowManagerStand? Open()
    {
        if (!DisplayServer.EnsureAvailable())
            return null;
        try
        {
            var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            return display == IntPtr.Zero ? null : new WindowManagerStand(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Minimises (true) or restores the top-level window titled <paramref name="title"/>; false when there is none.</summary>
    public bool SetMinimised(string title, bool minimised)
    {
        var window = FindWindow(XDefaultRootWindow(_display), title);
        if (window == 0)
            return false;
        var state = XInternAtom(_display, "WM_STATE", 0);
        long[] data = [minimised ? IconicState : NormalState, 0];
        XChangeProperty(_display, window, state, state, 32, 0, data, data.Length);
        XFlush(_display);
        return true;
    }

    private ulong FindWindow(ulong parent, string title)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out var count) == 0)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (ulong)Marshal.ReadInt64(children, i * sizeof(long));
                if (XFetchName(_display, child, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title)
                        return child;
                }
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero)
                XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int elements);
}
