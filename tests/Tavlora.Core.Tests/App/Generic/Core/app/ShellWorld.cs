using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>
/// A headless start scene on a frame pump: the root object with a room connection, probe states registered
/// under the menu and game names, fresh systems and an in-memory settings store. Restores the shared state.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    private readonly IPrefsStore _previousStore = PlayerPrefsService.Store;
    private readonly Func<Task> _previousBaseContext = BootState.LoadBaseContext;
    private readonly Func<AppCore?, ILoad?[]> _previousEssentials = BootState.EssentialSystems;
    private readonly IDisposable _events;
    private readonly int _previousRelayPort = AppNewConnection.RelayPort;
    private readonly List<Tavlora.Core.Net.Tavnet.Manager> _holders = [];
    private readonly Tests.Cloud.CatalogRecords _catalog;

    public ShellWorld(DateTime? now = null)
    {
        Pump = new FramePump();
        Now = now ?? new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        AppTime.SetClock(() => Now);
        PlayerPrefsService.Store = new MemoryPrefsStore();
        BootState.LoadBaseContext = static () => Task.CompletedTask;
        ResetSystems();
        _catalog = new Tests.Cloud.CatalogRecords();
        ProbeState.Log.Clear();
        ProbeState.Gates.Clear();
        BaseState.RegisterOnDevice(BaseState.AppStateName, static () => new ProbeState(StateType.App));
        BaseState.RegisterOnDevice(BaseState.GameStateName, static () => new ProbeState(StateType.Game));
        _events = Record();
        Relay = new Tavlora.Server.Relay.RelayServer(new Tavlora.Server.Relay.RelaySettings { Address = "127.0.0.1", Port = 0 });
        Relay.Start();
        AppNewConnection.RelayPort = Relay.Port;
        Pump.Loop.Scenes.Register("Start", _ => Build());
        Pump.Loop.Scenes.Load("Start");
    }

    public FramePump Pump { get; }

    /// <summary>The relay the application's connection asks, on a free loopback port.</summary>
    public Tavlora.Server.Relay.RelayServer Relay { get; }

    /// <summary>Another device sits in the room of the code on the relay.</summary>
    public void HoldRoom(string roomCode)
    {
        var holder = new Tavlora.Core.Net.Tavnet.Manager("127.0.0.1", Relay.Port);
        _holders.Add(holder);
        Assert.True(holder.ConnectRoom(roomCode).Wait(TimeSpan.FromSeconds(30)), "the room's other device did not get in");
    }

    public DateTime Now { get; set; }

    public List<string> Events { get; } = [];

    public AppCore Core => AppCore.Core ?? throw new InvalidOperationException("no root object");

    /// <summary>Runs <paramref name="scenario"/> on the loop and steps frames until it ends.</summary>
    /// <remarks>A scenario that reads files off the loop ends in wall time: past its frames it is given up to 20 s more.</remarks>
    public void Run(Func<Task> scenario, int maxFrames = 600)
    {
        Task? task = null;
        Pump.Run(() => task = scenario());
        Assert.True(StepUntil(() => task!.IsCompleted, maxFrames), "the scenario did not finish in time");
        task!.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the application is in a loaded state of <paramref name="type"/>.</summary>
    /// <remarks>Work done off the loop (stored records, definitions) ends in wall time, not in frames, so a loaded machine is given more frames.</remarks>
    public void StepUntilIn(StateType type, int maxFrames = 600)
    {
        bool Reached() => AppCore.State is { IsLoaded: true } s && s.StateType == type;
        Assert.True(StepUntil(Reached, maxFrames), $"the application did not reach {type}: {string.Join("; ", ProbeState.Log)}");
    }

    /// <summary>Steps up to <paramref name="maxFrames"/> frames until <paramref name="done"/>, then on for up to 20 s of wall time.</summary>
    private bool StepUntil(Func<bool> done, int maxFrames)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var reached = Pump.StepUntil(done, maxFrames);
        while (!reached && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
            reached = Pump.StepUntil(done, 1);
        }
        return reached;
    }

    public void Dispose()
    {
        foreach (var root in Pump.Loop.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyImmediate();
        _events.Dispose();
        Pump.Dispose();
        foreach (var holder in _holders)
            holder.Dispose();
        Relay.StopAsync().Wait(TimeSpan.FromSeconds(30));
        AppNewConnection.RelayPort = _previousRelayPort;
        ResetSystems();
        _catalog.Dispose();
        BootState.EssentialSystems = _previousEssentials;
        BootState.LoadBaseContext = _previousBaseContext;
        PlayerPrefsService.Store = _previousStore;
        AppTime.SetClock(null);
        AppCore.Connection = null;
        AppLocalization.ResetForTests();
    }

    private static void ResetSystems()
    {
        AppRoom.Instance.ResetInstance();
        AppLocal.Instance.ResetInstance();
        AppGames.Instance.ResetInstance();
        ABTestService.Instance.ResetInstance();
        AppAnalytics.Instance.ResetInstance();
        AppDeepLink.ResetInstance();
        foreach (var notice in AppNotifications.OpenNotices)
            notice.Cancel();
    }

    private static void Build()
    {
        var connection = new SceneObject("Connection").AddComponent<AppNewConnection>();
        new SceneObject("AppCore").AddComponent<AppCore>(core => core.connection = connection);
    }

    private IDisposable Record()
    {
        void OnEvent(string name, string tag, IReadOnlyDictionary<string, object?> data) =>
            Events.Add(name + " " + string.Join(",", data.Select(p => p.Key + "=" + p.Value)));
        AppAnalytics.EventSent += OnEvent;
        return new Unsubscribe(() => AppAnalytics.EventSent -= OnEvent);
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}

/// <summary>A state that logs its start and close; a gate of its type holds or fails its start.</summary>
internal sealed class ProbeState(StateType type) : BaseState
{
    private bool _loaded;

    public static List<string> Log { get; } = [];

    public static Dictionary<StateType, TaskCompletionSource> Gates { get; } = [];

    public override StateType StateType => type;

    public override bool IsLoaded => _loaded;

    public override async Task StartState()
    {
        Log.Add("start " + type);
        if (Gates.Remove(type, out var gate))
            await gate.Task;
        _loaded = true;
        Log.Add("started " + type);
    }

    public override Task CloseState()
    {
        Log.Add("close " + type);
        return Task.CompletedTask;
    }
}

/// <summary>A plain system whose loads the test finishes or fails one by one.</summary>
internal sealed class ProbeSystem : AppBaseSystem<ProbeSystem>
{
    public int Loads { get; private set; }

    public List<TaskCompletionSource> Pending { get; } = [];

    /// <summary>Loads succeed at once when set.</summary>
    public bool Immediate { get; set; }

    protected override Task _Load(bool force)
    {
        Loads++;
        if (Immediate)
            return Task.CompletedTask;
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Pending.Add(source);
        return source.Task;
    }
}
