/*
 * Binds libpulse and libpulse-simple for two separate jobs. OpenStream returns the handle of a
 * blocking record or playback stream, which the caller then passes to SimpleRead, SimpleWrite and
 * SimpleGetLatency and finally to SimpleFree. DefaultSource is a self-contained probe: it turns a
 * private main loop on the calling thread, connects a context, asks for the server's details and
 * then for the source by name. The native callbacks leave their results in a ProbeAnswer reached
 * through a GCHandle, and everything made for the probe is released before it returns.
 */
using System.Runtime.InteropServices;

namespace Tavlora.Engine.Audio;

/// <summary>
/// The sound server's client library (libpulse, the simple API for streams and the introspection API for the
/// probe). Calls on one stream are made from one thread at a time.
/// </summary>
internal static unsafe partial class PulseAudio
{
    public const int SampleS16Le = 3;
    public const int DirectionPlayback = 1;
    public const int DirectionRecord = 2;

    private const string Simple = "libpulse-simple.so.0";
    private const string Client = "libpulse.so.0";
    private const int ContextNoAutospawn = 1;
    /// <summary>
    /// The lower context states are stages of connecting, so a wait for the connection ends only on
    /// one of these three.
    /// </summary>
    private const int ContextReady = 4;
    private const int ContextFailed = 5;
    private const int ContextTerminated = 6;
    private const int OperationRunning = 0;

    /// <summary>The audio was switched off for this process (<c>TAVLORA_AUDIO=off</c>).</summary>
    public static bool SwitchedOff => string.Equals(Environment.GetEnvironmentVariable("TAVLORA_AUDIO"), "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Passed to native code by address, so the order and width of the fields must match
    /// pa_sample_spec.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Five 32-bit counts in the order of pa_buffer_attr, all in bytes: a frame of 480 mono samples
    /// is 960. uint.MaxValue leaves a value to the server.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    /// <summary>A stream of 16-bit mono samples at <paramref name="rate"/>; null (and why) when the server refuses it.</summary>
    public static IntPtr OpenStream(string? server, int direction, string? device, string streamName, int rate, BufferAttr attributes, out string? problem)
    {
        var spec = new SampleSpec { Format = SampleS16Le, Rate = (uint)rate, Channels = 1 };
        int error;
        // The zero pointer selects the default channel map, and a null device the default one. The
        // error is only meaningful when no stream comes back, so it is read only then.
        var stream = SimpleNew(server, "Tavlora", direction, device, streamName, &spec, IntPtr.Zero, &attributes, &error);
        problem = stream == IntPtr.Zero ? ErrorText(error) : null;
        return stream;
    }

    /// <summary>
    /// The text belongs to the library: it is copied here and must not be freed.
    /// </summary>
    public static string ErrorText(int error) => Marshal.PtrToStringUTF8(StrError(error)) ?? "error " + error;

    /// <summary>
    /// Asks the server (the environment's when <paramref name="server"/> is null; none is started) which source
    /// recordings take by default: null when no server answers within <paramref name="timeout"/>, otherwise the
    /// source's name (empty when there is none).
    /// </summary>
    public static string? DefaultSource(string? server, TimeSpan timeout)
    {
        // This loop has no thread of its own. Callbacks run only inside MainloopDispatch below, on
        // this thread, so the answer needs no lock.
        var loop = MainloopNew();
        if (loop == IntPtr.Zero)
            return null;
        var context = ContextNew(MainloopGetApi(loop), "Tavlora probe");
        var answer = new ProbeAnswer();
        // Native code can't hold a managed reference; the handle gives it a pointer-sized token
        // and keeps the answer alive until it is freed.
        var handle = GCHandle.Alloc(answer);
        try
        {
            // A result of zero or more only means that connecting has begun; the outcome shows in
            // the context's state later.
            if (context == IntPtr.Zero || ContextConnect(context, server, ContextNoAutospawn, IntPtr.Zero) < 0)
                return null;
            // One deadline covers all the waits together: with 3 seconds, a connection that takes
            // 2 leaves 1 for both queries.
            var deadline = Loop.SystemClock.Shared.Now + timeout;
            bool Run(Func<bool> done)
            {
                while (!done())
                {
                    // One turn of the loop, which must go prepare, poll, dispatch. Poll sleeps at
                    // most 20,000 microseconds (20 ms), so the deadline is checked again even when
                    // the server stays quiet.
                    if (Loop.SystemClock.Shared.Now > deadline || MainloopPrepare(loop, 20_000) < 0 || MainloopPoll(loop) < 0 || MainloopDispatch(loop) < 0)
                        return false;
                }
                return true;
            }
            var state = 0;
            // The wait also succeeds on a failed or terminated context, so that it ends early; the
            // state it stopped on is therefore tested again.
            if (!Run(() => (state = ContextGetState(context)) is ContextReady or ContextFailed or ContextTerminated) || state != ContextReady)
                return null;
            var operation = ContextGetServerInfo(context, &OnServerInfo, GCHandle.ToIntPtr(handle));
            if (operation == IntPtr.Zero || !Finish(operation, Run))
                return null;
            // Streams of the environment's server record from the source the environment names, if it names one.
            var wanted = server == null && Environment.GetEnvironmentVariable("PULSE_SOURCE") is { Length: > 0 } named ? named : answer.DefaultSource;
            // Empty, not null: the server did answer. HasSoundServer relies on the difference to
            // allow playback on a machine without a microphone.
            if (string.IsNullOrEmpty(wanted))
                return "";
            // A name alone doesn't prove that the source exists, so the server is asked to look it
            // up.
            operation = ContextGetSourceInfoByName(context, wanted, &OnSourceInfo, GCHandle.ToIntPtr(handle));
            if (operation == IntPtr.Zero || !Finish(operation, Run))
                return null;
            return answer.SourceFound ? wanted : "";
        }
        finally
        {
            // The context works through the loop's API, so it goes before the loop. The handle
            // goes last, when no callback can be given it any more.
            if (context != IntPtr.Zero)
            {
                ContextDisconnect(context);
                ContextUnref(context);
            }
            MainloopFree(loop);
            handle.Free();
        }
    }

    /// <summary>
    /// Waits with the caller's loop and deadline, and drops the reference to the operation even
    /// when the wait fails.
    /// </summary>
    private static bool Finish(IntPtr operation, Func<Func<bool>, bool> run)
    {
        try
        {
            // Any state but running ends the wait, a cancelled operation included.
            return run(() => OperationGetState(operation) != OperationRunning);
        }
        finally
        {
            OperationUnref(operation);
        }
    }

    /// <summary>
    /// A class, so that the callbacks write to the same object the probe reads once each operation
    /// has ended.
    /// </summary>
    private sealed class ProbeAnswer
    {
        public string? DefaultSource;
        public bool SourceFound;
    }

    // pa_server_info: four names, the sample spec (12 bytes), then the default sink's and source's names.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnServerInfo(IntPtr context, IntPtr info, IntPtr state)
    {
        // With 8-byte pointers the names take 32 bytes, the sample spec 12 padded to 16, and the
        // sink's name 8, so the source's name is at offset 56. The string is copied because the
        // structure lasts only for the callback.
        if (info != IntPtr.Zero && GCHandle.FromIntPtr(state).Target is ProbeAnswer answer)
            answer.DefaultSource = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(info, (4 * IntPtr.Size) + 16 + IntPtr.Size));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnSourceInfo(IntPtr context, IntPtr info, int endOfList, IntPtr state)
    {
        // A found source arrives with endOfList at zero, followed by a closing call with a
        // positive value; a failed lookup gives a negative one and leaves SourceFound false.
        if (endOfList == 0 && info != IntPtr.Zero && GCHandle.FromIntPtr(state).Target is ProbeAnswer answer)
            answer.SourceFound = true;
    }

    [LibraryImport(Simple, EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr SimpleNew(string? server, string name, int direction, string? device, string streamName, SampleSpec* spec, IntPtr map, BufferAttr* attributes, int* error);

    /// <summary>
    /// The length is in bytes, twice the number of samples. The call blocks until all of it is
    /// filled; a negative result is a failure.
    /// </summary>
    [LibraryImport(Simple, EntryPoint = "pa_simple_read")]
    public static partial int SimpleRead(IntPtr stream, void* data, nuint bytes, int* error);

    /// <summary>
    /// Returns once the data is accepted into the buffer, which is before it is heard.
    /// </summary>
    [LibraryImport(Simple, EntryPoint = "pa_simple_write")]
    public static partial int SimpleWrite(IntPtr stream, void* data, nuint bytes, int* error);

    /// <summary>
    /// In microseconds; a failure is reported through the error.
    /// </summary>
    [LibraryImport(Simple, EntryPoint = "pa_simple_get_latency")]
    public static partial ulong SimpleGetLatency(IntPtr stream, int* error);

    [LibraryImport(Simple, EntryPoint = "pa_simple_free")]
    public static partial void SimpleFree(IntPtr stream);

    [LibraryImport(Client, EntryPoint = "pa_strerror")]
    private static partial IntPtr StrError(int error);

    [LibraryImport(Client, EntryPoint = "pa_mainloop_new")]
    private static partial IntPtr MainloopNew();

    /// <summary>
    /// The API table is owned by the loop and has no release of its own.
    /// </summary>
    [LibraryImport(Client, EntryPoint = "pa_mainloop_get_api")]
    private static partial IntPtr MainloopGetApi(IntPtr loop);

    [LibraryImport(Client, EntryPoint = "pa_mainloop_prepare")]
    private static partial int MainloopPrepare(IntPtr loop, int timeoutMicroseconds);

    [LibraryImport(Client, EntryPoint = "pa_mainloop_poll")]
    private static partial int MainloopPoll(IntPtr loop);

    [LibraryImport(Client, EntryPoint = "pa_mainloop_dispatch")]
    private static partial int MainloopDispatch(IntPtr loop);

    [LibraryImport(Client, EntryPoint = "pa_mainloop_free")]
    private static partial void MainloopFree(IntPtr loop);

    [LibraryImport(Client, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr ContextNew(IntPtr api, string name);

    [LibraryImport(Client, EntryPoint = "pa_context_connect", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ContextConnect(IntPtr context, string? server, int flags, IntPtr spawn);

    [LibraryImport(Client, EntryPoint = "pa_context_get_state")]
    private static partial int ContextGetState(IntPtr context);

    [LibraryImport(Client, EntryPoint = "pa_context_disconnect")]
    private static partial void ContextDisconnect(IntPtr context);

    [LibraryImport(Client, EntryPoint = "pa_context_unref")]
    private static partial void ContextUnref(IntPtr context);

    [LibraryImport(Client, EntryPoint = "pa_context_get_server_info")]
    private static partial IntPtr ContextGetServerInfo(IntPtr context, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> callback, IntPtr state);

    [LibraryImport(Client, EntryPoint = "pa_context_get_source_info_by_name", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr ContextGetSourceInfoByName(IntPtr context, string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, void> callback, IntPtr state);

    [LibraryImport(Client, EntryPoint = "pa_operation_get_state")]
    private static partial int OperationGetState(IntPtr operation);

    [LibraryImport(Client, EntryPoint = "pa_operation_unref")]
    private static partial void OperationUnref(IntPtr operation);
}
