using System.Security.Cryptography;
using System.Text;
using Tavlora.Engine.Loop;

namespace Tavlora.Testing;

/// <summary>One simulated device (of a <see cref="DeviceHarness"/>, or alone): its own main loop on its own manual clock.</summary>
public sealed class HarnessDevice
{
    public HarnessDevice(string name, DateTime startUtc)
    {
        Name = name;
        Clock = new ManualClock(startUtc);
        Loop = new MainLoop(Clock);
    }

    /// <summary>The device's name in failure messages.</summary>
    public string Name { get; }

    /// <summary>The device's main loop (never made current for the test's flow: enter it with <see cref="Run(Action)"/>).</summary>
    public MainLoop Loop { get; }

    /// <summary>The manual clock under the loop.</summary>
    public ManualClock Clock { get; }

    /// <summary>
    /// The device's state digest after a frame, keyed by how far the device got (for a match: its applied action
    /// count); devices at the same key must have equal digests. Null (or a null answer) leaves the device out.
    /// </summary>
    public Func<(string Key, string Digest)?>? Digest { get; set; }

    /// <summary>Runs <paramref name="action"/> now as this device's loop code.</summary>
    public void Run(Action action) => Loop.Run(action);

    /// <summary>Runs <paramref name="func"/> now as this device's loop code and gives its answer.</summary>
    public T Run<T>(Func<T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        T result = default!;
        Loop.Run(() => result = func());
        return result;
    }

    /// <summary>Starts an async scenario on this device's loop; its awaits resume in the device's frames.</summary>
    public Task Start(Func<Task> scenario) => Loop.Run(scenario);

    /// <summary>Starts an async scenario on this device's loop and gives its task.</summary>
    public Task<T> Start<T>(Func<Task<T>> scenario)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        Task<T>? task = null;
        Loop.Run(() => task = scenario());
        return task!;
    }

    internal void Step(TimeSpan frameTime)
    {
        Clock.Advance(frameTime);
        Loop.RunFrame();
    }
}

/// <summary>
/// Several devices in one process, each with its own main loop and manual clock, stepped frame by frame
/// together. After every frame the state digests of every device are compared: devices that got equally
/// far must agree, and the first frame where they do not fails the step.
/// </summary>
/// <remarks>
/// Work that comes from outside the loops (sockets, the relay) wakes a waiting step through the loops'
/// <see cref="MainLoopSynchronizationContext.Posted"/> signal; waits are bounded by a generous time-out.
/// </remarks>
public sealed class DeviceHarness : IDisposable
{
    /// <summary>How long <see cref="StepUntil"/> waits for a condition unless told otherwise.</summary>
    /// <remarks>
    /// Wall time, not frames: what a wait expects comes over real sockets, and a loaded machine steps idle frames
    /// far faster than it delivers them.
    /// </remarks>
    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private readonly List<HarnessDevice> _devices = [];
    private readonly SemaphoreSlim _posted = new(0);
    private readonly DateTime _startUtc;

    /// <summary>A harness whose devices' wall clocks start at <paramref name="startUtc"/> (a fixed day when not given).</summary>
    public DeviceHarness(DateTime? startUtc = null, TimeSpan? frameTime = null)
    {
        _startUtc = startUtc ?? new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        FrameTime = frameTime ?? TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
    }

    /// <summary>
    /// How long a step waits for work from outside the loops when nothing is posted (a shorter wait lets devices that
    /// only play out their own animations run their clocks faster).
    /// </summary>
    public TimeSpan WaitSlice { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>How far each frame moves every device's clock (from the next frame on, when changed).</summary>
    public TimeSpan FrameTime { get; set; }

    /// <summary>The devices, in the order they were added (and are stepped).</summary>
    public IReadOnlyList<HarnessDevice> Devices => _devices;

    /// <summary>Frames stepped so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Digest comparisons made so far (devices that got equally far, compared after a frame).</summary>
    public int Comparisons { get; private set; }

    /// <summary>
    /// Every digest taken: frame, device, key and the digest's hash (a long match takes many thousands, each as
    /// long as the game's whole state), in the order taken.
    /// </summary>
    public List<(int Frame, string Device, string Key, string Digest)> Digests { get; } = [];

    /// <summary>Adds a device with its own loop and clock.</summary>
    public HarnessDevice Add(string name)
    {
        var device = new HarnessDevice(name, _startUtc);
        device.Loop.SynchronizationContext.Posted += Wake;
        _devices.Add(device);
        return device;
    }

    /// <summary>Steps <paramref name="frames"/> frames on every device, comparing the digests after each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var device in _devices)
                device.Step(FrameTime);
            Frame++;
            CompareDigests();
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; between frames with nothing posted it waits for work
    /// from outside the loops. Fails after <paramref name="timeout"/> of real time.
    /// </summary>
    public void StepUntil(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        var bound = timeout ?? Generous;
        using var limit = new CancellationTokenSource(bound);
        var first = Frame;
        while (true)
        {
            Step();
            if (done())
                return;
            if (limit.IsCancellationRequested)
                throw new TimeoutException($"Timed out after {bound.TotalSeconds:0.#} s ({Frame - first} frames) waiting for {what}");
            if (_devices.All(d => d.Loop.SynchronizationContext.PendingCount == 0))
                _posted.Wait(WaitSlice);
        }
    }

    /// <summary>Steps until <paramref name="task"/> has ended and gives its result.</summary>
    public T Await<T>(Task<T> task, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        StepUntil(() => task.IsCompleted, what, timeout);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until <paramref name="task"/> has ended.</summary>
    public void Await(Task task, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        StepUntil(() => task.IsCompleted, what, timeout);
        task.GetAwaiter().GetResult();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var device in _devices)
        {
            device.Loop.SynchronizationContext.Posted -= Wake;
            device.Loop.Release();
        }
        // The semaphore is left to the collector: a thread that read a loop's handler before it was removed may
        // still wake it after this.
    }

    private void Wake()
    {
        if (_posted.CurrentCount == 0)
            _posted.Release();
    }

    private void CompareDigests()
    {
        var seen = new Dictionary<string, (string Digest, HarnessDevice Device)>(StringComparer.Ordinal);
        foreach (var device in _devices)
        {
            if (device.Digest == null)
                continue;
            var answer = device.Run(device.Digest);
            if (answer is not { } digest)
                continue;
            Digests.Add((Frame, device.Name, digest.Key, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(digest.Digest)))));
            if (!seen.TryGetValue(digest.Key, out var first))
            {
                seen[digest.Key] = (digest.Digest, device);
                continue;
            }
            Comparisons++;
            if (!string.Equals(first.Digest, digest.Digest, StringComparison.Ordinal))
                throw new InvalidOperationException(
                    $"Frame {Frame}: {device.Name} and {first.Device.Name} differ at {digest.Key}: {digest.Digest} against {first.Digest}");
        }
    }
}
