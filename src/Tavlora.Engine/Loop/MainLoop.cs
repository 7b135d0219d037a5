using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Loop;

/// <summary>
/// The main loop: one thread runs frames, each made of the phases of <see cref="FramePhase"/>. It owns the
/// frame time, the synchronization context that resumes awaits on it, the scene manager and the frame
/// waits of <see cref="Awaitables"/>.
/// </summary>
/// <remarks>
/// The window host drives a loop on the real clock; tests drive one with a <see cref="FramePump"/>. Every
/// handler, hook and continuation run by the loop is guarded: a failure is logged and the frame goes on.
/// </remarks>
public sealed partial class MainLoop
{
    private static readonly AsyncLocal<MainLoop?> FlowCurrent = new();

    private static MainLoop? _primary;

    private readonly object _handlersGate = new();
    private readonly ItemStore _items = new();
    private readonly List<PhaseHandler>[] _handlers;
    private readonly PhaseHandler[][] _snapshots;
    private long _handlerSequence;
    private int _mainThreadId;
    private bool _inFrame;

    /// <summary>Creates a loop on <paramref name="clock"/>; the calling thread is its main thread until it runs a frame.</summary>
    public MainLoop(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Clock = clock;
        Time = new Time(clock);
        SynchronizationContext = new MainLoopSynchronizationContext(this);
        _mainThreadId = Environment.CurrentManagedThreadId;
        var phases = Enum.GetValues<FramePhase>().Length;
        _handlers = new List<PhaseHandler>[phases];
        _snapshots = new PhaseHandler[phases][];
        for (var i = 0; i < phases; i++)
        {
            _handlers[i] = [];
            _snapshots[i] = [];
        }
        Scenes = new SceneManager(this);
        On(FramePhase.Update, Scenes.RunUpdate);
        On(FramePhase.Continuations, RunContinuations);
        On(FramePhase.LateUpdate, Scenes.RunLateUpdate);
        On(FramePhase.EndOfFrame, RunEndOfFrameWaits);
        On(FramePhase.EndOfFrame, Scenes.RunDeferredDestroys, int.MaxValue);
    }

    /// <summary>
    /// The loop of the calling code: the loop whose synchronization context is current, else the loop the
    /// calling flow is running or set up (it follows awaits and the work they start), else the process's
    /// primary loop (the one the window host runs).
    /// </summary>
    public static MainLoop? Current =>
        (System.Threading.SynchronizationContext.Current as MainLoopSynchronizationContext)?.Loop
        ?? FlowCurrent.Value
        ?? Volatile.Read(ref _primary);

    /// <summary>The clock of the calling code's loop; the machine's clock outside every loop.</summary>
    public static IClock CurrentClock => Current?.Clock ?? SystemClock.Shared;

    /// <summary>The clock sampled at the start of every frame.</summary>
    public IClock Clock { get; }

    /// <summary>Frame time: deltas, totals, time scale, frame count and frame-rate settings.</summary>
    public Time Time { get; }

    /// <summary>Resumes awaits on this loop; installed as the current context while the loop runs.</summary>
    public MainLoopSynchronizationContext SynchronizationContext { get; }

    /// <summary>The scenes and scene objects that live on this loop.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The phase being run, or null between frames.</summary>
    public FramePhase? CurrentPhase { get; private set; }

    /// <summary>True on the thread that runs this loop's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>True once someone asked the application to quit; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, on the main loop, when a quit is first requested.</summary>
    public event Action? Quitting;

    /// <summary>True while the application is in the background (its window minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised on the main loop when the application goes to the background (true) or comes back (false).</summary>
    public event Action<bool>? Pausing;

    /// <summary>Raised on the main loop when the machine runs short of memory.</summary>
    public event Action? LowMemory;

    /// <summary>The application went to the background (true) or came back (false); a state it is already in changes nothing.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        Pausing?.Invoke(paused);
    }

    /// <summary>The machine runs short of memory: tells whoever listens.</summary>
    public void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>The loop code reaches without context; fails when there is none.</summary>
    public static MainLoop Require() =>
        Current ?? throw new InvalidOperationException("There is no main loop: create one (or a FramePump) first.");

    /// <summary>Makes this loop the process's primary one, seen from every thread (the window host does this).</summary>
    public void MakePrimary() => Volatile.Write(ref _primary, this);

    /// <summary>
    /// Makes this loop current for the calling flow (for set-up code that runs between frames): the calling
    /// thread and the awaits and tasks it goes on to start.
    /// </summary>
    public void MakeCurrentForThread() => FlowCurrent.Value = this;

    /// <summary>Stops this loop being current for the calling flow and primary for the process.</summary>
    public void Release()
    {
        if (FlowCurrent.Value == this)
            FlowCurrent.Value = null;
        Interlocked.CompareExchange(ref _primary, null, this);
    }

    /// <summary>
    /// The loop's own item of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use:
    /// the per-loop store through which the systems of one device find their state.
    /// </summary>
    public T Item<T>(Func<MainLoop, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return _items.Item(() => create(this));
    }

    /// <summary>
    /// Runs <paramref name="action"/> now on the calling thread as if it were loop code (see <see cref="Run(Func{Task})"/>).
    /// </summary>
    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var scope = Enter();
        action();
    }

    /// <summary>
    /// Adds <paramref name="handler"/> to <paramref name="phase"/>; handlers of a phase run by ascending
    /// <paramref name="order"/>, then in the order they were added. Dispose the result to remove it.
    /// </summary>
    /// <remarks>The loop's own steps are at order 0 (and the deferred destroys at the very end of the frame).</remarks>
    public IDisposable On(FramePhase phase, Action handler, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new PhaseHandler(this, phase, order, Interlocked.Increment(ref _handlerSequence), handler);
        lock (_handlersGate)
        {
            var list = _handlers[(int)phase];
            var at = list.FindIndex(h => h.Order > order);
            list.Insert(at < 0 ? list.Count : at, entry);
            _snapshots[(int)phase] = list.ToArray();
        }
        return entry;
    }

    /// <summary>Asks the application to quit after the current frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Post(() => Quitting?.Invoke());
    }

    /// <summary>Queues <paramref name="action"/> to run on the main loop at the next drain of its context.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SynchronizationContext.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> now on the calling thread as if it were loop code: this loop's context
    /// is current, so its awaits resume on the loop. Tests start their async scenarios with it.
    /// </summary>
    public Task Run(Func<Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var scope = Enter();
        return action();
    }

    /// <summary>Runs one frame: samples time, then every phase in order.</summary>
    public void RunFrame()
    {
        if (_inFrame)
            throw new InvalidOperationException($"{nameof(RunFrame)} was called from inside a frame.");
        _inFrame = true;
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        using var scope = Enter();
        try
        {
            Time.BeginFrame();
            for (var phase = 0; phase < _snapshots.Length; phase++)
            {
                CurrentPhase = (FramePhase)phase;
                foreach (var handler in Volatile.Read(ref _snapshots[phase]))
                {
                    if (handler.Removed)
                        continue;
                    try
                    {
                        handler.Action();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"A {(FramePhase)phase} handler failed: {e.Message}");
                    }
                }
            }
        }
        finally
        {
            CurrentPhase = null;
            _inFrame = false;
        }
    }

    private ContextScope Enter()
    {
        var scope = new ContextScope(System.Threading.SynchronizationContext.Current, FlowCurrent.Value);
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        FlowCurrent.Value = this;
        return scope;
    }

    private void Remove(PhaseHandler entry)
    {
        lock (_handlersGate)
        {
            var list = _handlers[(int)entry.Phase];
            if (list.Remove(entry))
                _snapshots[(int)entry.Phase] = list.ToArray();
        }
    }

    private readonly struct ContextScope(SynchronizationContext? context, MainLoop? loop) : IDisposable
    {
        public void Dispose()
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(context);
            FlowCurrent.Value = loop;
        }
    }

    private sealed class PhaseHandler(MainLoop loop, FramePhase phase, int order, long sequence, Action action) : IDisposable
    {
        public FramePhase Phase { get; } = phase;
        public int Order { get; } = order;
        public long Sequence { get; } = sequence;
        public Action Action { get; } = action;
        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed)
                return;
            Removed = true;
            loop.Remove(this);
        }
    }
}
