using System.Runtime.InteropServices;

namespace Tavlora.Testing;

/// <summary>
/// One X display as a person at it meets it: keys pressed, text typed, the pointer moved and its button pressed
/// through the XTEST extension, where the windows shown on it are and what they show, for tests of an application
/// running in a process of its own.
/// </summary>
public sealed partial class XScreen : IDisposable
{
    /// <summary>The X key symbol of F2.</summary>
    public const ulong F2 = 0xFFBF;

    /// <summary>The X key symbol of the Return key.</summary>
    public const ulong Return = 0xFF0D;

    /// <summary>The X key symbol of the Backspace key.</summary>
    public const ulong BackSpace = 0xFF08;

    private const ulong ShiftLeft = 0xFFE1;
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    // Offsets in XWindowAttributes on 64-bit Linux: x, y, width and height come first; map_state after the visual,
    // the root, five ints, two longs, a Bool and the colour map.
    private const int MapStateOffset = 92;
    private const int IsViewable = 2;
    private const int IconicState = 3;
    private const int NormalState = 1;
    private const int ClientMessage = 33;
    private const int XEventSize = 192;

    private readonly IntPtr _display;

    private XScreen(IntPtr display) => _display = display;

    /// <summary>Opens the current display (DISPLAY, started when unset); null when it or the X libraries are missing.</summary>
    public static XScreen? OpenCurrent() =>
        DisplayServer.EnsureAvailable() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } name ? Open(name) : null;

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

    /// <summary>
    /// Types <paramref name="text"/> key by key, with Shift held for the characters that need it on the display's
    /// keyboard map (printable ASCII only); a pause after each key lets the application read it in a frame of its own.
    /// </summary>
    public void Type(string text, int pauseMilliseconds = 40)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (c < 0x20 || c > 0x7E)
                throw new ArgumentException($"'{c}' cannot be typed on this keyboard", nameof(text));
            var code = XKeysymToKeycode(_display, c);
            if (code == 0)
                throw new ArgumentException($"no key types '{c}'", nameof(text));
            var shifted = XKeycodeToKeysym(_display, code, 0) != c;
            var shift = XKeysymToKeycode(_display, ShiftLeft);
            if (shifted)
                XTestFakeKeyEvent(_display, shift, 1, 0);
            XTestFakeKeyEvent(_display, code, 1, 0);
            XTestFakeKeyEvent(_display, code, 0, 0);
            if (shifted)
                XTestFakeKeyEvent(_display, shift, 0, 0);
            XFlush(_display);
            Thread.Sleep(pauseMilliseconds);
        }
    }

    /// <summary>Moves the pointer to a screen position.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the left button where the pointer is.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>Waits until the X server has handled everything sent so far (the events it made are on their way to the windows).</summary>
    public void Sync() => XSync(_display, 0);

    /// <summary>
    /// A click as a finger's quick tap: the pointer moved to the position, then, after a pause that lets the
    /// application see it arrive, the button pressed and released a moment later (a tap that lingers counts as a
    /// press held, not a tap, for some elements).
    /// </summary>
    public void Click(int x, int y, int pauseMilliseconds = 80, int holdMilliseconds = 30)
    {
        MoveTo(x, y);
        Thread.Sleep(pauseMilliseconds);
        Button(true);
        Thread.Sleep(holdMilliseconds);
        Button(false);
        Thread.Sleep(pauseMilliseconds);
    }

    /// <summary>
    /// What the screen shows in a rectangle, as 0xRRGGBB values row by row from the top left; null when the rectangle
    /// cannot be read (off the screen).
    /// </summary>
    public int[]? Capture(int x, int y, int width, int height)
    {
        var image = XGetImage(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero)
            return null;
        try
        {
            // XImage: width, height, xoffset, format (ints), the data pointer, then byte order, bitmap unit, bit order,
            // pad, depth, bytes per line and bits per pixel (ints).
            var data = Marshal.ReadIntPtr(image, 16);
            var bytesPerLine = Marshal.ReadInt32(image, 44);
            var bitsPerPixel = Marshal.ReadInt32(image, 48);
            if (bitsPerPixel != 32)
                throw new NotSupportedException($"a screen of {bitsPerPixel} bits a pixel");
            var pixels = new int[width * height];
            for (var row = 0; row < height; row++)
                Marshal.Copy(data + row * bytesPerLine, pixels, row * width, width);
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] &= 0xFFFFFF;
            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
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

    /// <summary>
    /// Minimises (true) or restores the top-level window titled <paramref name="title"/> by setting its ICCCM state
    /// (iconic or normal), as a window manager does, which a bare X server lacks; false when there is no such window.
    /// </summary>
    public bool SetMinimised(string title, bool minimised)
    {
        var window = FindWindow(XDefaultRootWindow(_display), title);
        if (window == IntPtr.Zero)
            return false;
        var state = XInternAtom(_display, "WM_STATE", 0);
        long[] data = [minimised ? IconicState : NormalState, 0];
        XChangeProperty(_display, window, state, state, 32, 0, data, data.Length);
        XFlush(_display);
        return true;
    }

    /// <summary>
    /// Asks the top-level window of the process <paramref name="pid"/> to close as a window manager does for its close
    /// button: a WM_DELETE_WINDOW message of the WM_PROTOCOLS kind; false when the process shows no window.
    /// </summary>
    public bool RequestClose(int pid)
    {
        var window = FindWindowOf(pid);
        if (window == IntPtr.Zero)
            return false;
        // XClientMessageEvent on 64-bit Linux: type, serial, send_event, display, window, message_type, format, then
        // the data as five longs (the protocol's atom and the time).
        var message = Marshal.AllocHGlobal(XEventSize);
        try
        {
            for (var i = 0; i < XEventSize; i += 8)
                Marshal.WriteInt64(message, i, 0);
            Marshal.WriteInt32(message, 0, ClientMessage);
            Marshal.WriteInt32(message, 16, 1);
            Marshal.WriteIntPtr(message, 24, _display);
            Marshal.WriteIntPtr(message, 32, window);
            Marshal.WriteIntPtr(message, 40, XInternAtom(_display, "WM_PROTOCOLS", 0));
            Marshal.WriteInt32(message, 48, 32);
            Marshal.WriteIntPtr(message, 56, XInternAtom(_display, "WM_DELETE_WINDOW", 0));
            var sent = XSendEvent(_display, window, 0, 0, message) != 0;
            XFlush(_display);
            return sent;
        }
        finally
        {
            Marshal.FreeHGlobal(message);
        }
    }

    /// <summary>The top-level window whose _NET_WM_PID is <paramref name="pid"/>, or none.</summary>
    private IntPtr FindWindowOf(int pid)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0)
            return IntPtr.Zero;
        var property = XInternAtom(_display, "_NET_WM_PID", 0);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(_display, child, property, 0, 1, 0, IntPtr.Zero, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
                    continue;
                var owner = format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
                XFree(data);
                if (owner == pid)
                    return child;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero)
                XFree(children);
        }
    }

    private IntPtr FindWindow(IntPtr parent, string title)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out var count) == 0)
            return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, child, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title)
                        return child;
                }
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero)
                XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long eventMask, IntPtr message);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int elements);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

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

    [LibraryImport("libX11.so.6")]
    private static partial ulong XKeycodeToKeysym(IntPtr display, byte keycode, int index);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(IntPtr image);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
