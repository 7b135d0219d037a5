using System.Runtime.InteropServices;

namespace Tavlora.Engine.Hosting;

/// <summary>
/// Waits for the window's X connection to bring something (input, a close request, an expose), so that an idle window
/// sleeps until its next frame is due instead of waking every few milliseconds to look for events that did not come.
/// Only where the window's presses are counted on an X display (see <see cref="X11ButtonPresses"/>).
/// </summary>
internal static unsafe partial class X11EventWait
{
    private const short PollIn = 0x001;

    // XEventsQueued's mode that reads nothing: the events already taken off the connection.
    private const int QueuedAlready = 0;

    /// <summary>True where the wait can be made (the window is on an X display).</summary>
    public static bool IsAvailable => X11ButtonPresses.Display != IntPtr.Zero;

    /// <summary>
    /// Returns once the connection has something to read, or Xlib already holds events not yet taken, or
    /// <paramref name="wake"/> (a descriptor, or -1 for none) is signalled, or after <paramref name="milliseconds"/>;
    /// false where there is no X display to wait on.
    /// </summary>
    public static bool Wait(int milliseconds, int wake = -1)
    {
        var display = X11ButtonPresses.Display;
        if (display == IntPtr.Zero)
            return false;
        // What the window asked of the server goes out first: a reply or an event it brings must not wait on this.
        XFlush(display);
        if (XEventsQueued(display, QueuedAlready) > 0)
            return true;
        var entries = stackalloc PollEntry[2];
        entries[0] = new PollEntry { Descriptor = XConnectionNumber(display), Events = PollIn };
        entries[1] = new PollEntry { Descriptor = wake, Events = PollIn };
        // A signal ends the wait early (EINTR); the caller looks at the clock and waits again as needed.
        _ = poll(entries, wake >= 0 ? 2u : 1u, Math.Max(0, milliseconds));
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollEntry
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int poll(PollEntry* entries, nuint count, int timeout);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(IntPtr display, int mode);
}
