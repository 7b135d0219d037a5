using System.Runtime.InteropServices;

namespace Tavlora.Engine.Hosting;

/// <summary>
/// Ends an idle window's wait for its X connection from another thread (work posted to the loop, a room message):
/// an event descriptor the wait looks at beside the connection. Where none can be made, the wait ends only when the
/// connection brings something or the frame is due.
/// </summary>
internal sealed unsafe partial class WakeSignal : IDisposable
{
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private int _descriptor = -1;
    private int _waiting;

    /// <summary>The descriptor the wait polls, or -1.</summary>
    public int Descriptor => Volatile.Read(ref _descriptor);

    /// <summary>Makes the descriptor the first time; false where the system gives none.</summary>
    public bool Open()
    {
        if (_descriptor >= 0)
            return true;
        _descriptor = eventfd(0, NonBlocking | CloseOnExec);
        return _descriptor >= 0;
    }

    /// <summary>Marks the start of a wait: a <see cref="Set"/> from now on ends it.</summary>
    public void BeginWait() => Interlocked.Exchange(ref _waiting, 1);

    /// <summary>Marks the end of a wait and takes what was signalled, so the next wait is not ended by it.</summary>
    public void EndWait()
    {
        Interlocked.Exchange(ref _waiting, 0);
        var descriptor = Descriptor;
        if (descriptor < 0)
            return;
        ulong value;
        _ = read(descriptor, &value, sizeof(ulong));
    }

    /// <summary>Ends the wait under way, if any; from any thread.</summary>
    public void Set()
    {
        var descriptor = Descriptor;
        if (descriptor < 0 || Volatile.Read(ref _waiting) == 0)
            return;
        ulong one = 1;
        _ = write(descriptor, &one, sizeof(ulong));
    }

    public void Dispose()
    {
        var descriptor = Interlocked.Exchange(ref _descriptor, -1);
        if (descriptor >= 0)
            _ = close(descriptor);
    }

    [LibraryImport("libc", EntryPoint = "eventfd")]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint read(int descriptor, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint write(int descriptor, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int descriptor);
}
