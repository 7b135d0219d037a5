using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Server;
using Tavlora.Server.Relay;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Net;

/// <summary>A real relay on loopback and in-process devices, each on its own main loop, stepped frame by frame together.</summary>
internal sealed class RoomHarness : IAsyncDisposable
{
    private readonly List<RoomDevice> _devices = [];

    private LocalServices? _functions;

    private RoomHarness(RelayServer relay) => Relay = relay;

    public RelayServer Relay { get; private set; }

    /// <summary>The devices' loops and clocks.</summary>
    public DeviceHarness Frames { get; } = new();

    public IReadOnlyList<RoomDevice> Devices => _devices;

    public static RoomHarness Start(int port = 0)
    {
        var relay = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = port });
        relay.Start();
        return new RoomHarness(relay);
    }

    /// <summary>A harness whose devices also reach their own cloud functions (the public room listings) on a free port.</summary>
    public static async Task<RoomHarness> StartWithFunctions()
    {
        var harness = Start();
        harness._functions = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0" });
        return harness;
    }

    public RoomDevice AddDevice(string nickname)
    {
        var device = new RoomDevice(nickname, Frames.Add(nickname), Relay.Port);
        if (_functions?.FunctionsAddress is { } functions)
            device.Device.Run(() => AppApi.BaseAddress = functions);
        else
        {
            // Without functions of its own there is no server time to ask for: the device's server time is its
            // loop's clock, as it would read after a failed fetch, and its boot fetches nothing.
            var clock = device.Device.Clock;
            device.Device.Run(() => AppTime.SetClock(() => clock.UtcNow));
        }
        _devices.Add(device);
        Run(device, () => device.Connection.Load().ContinueWith(_ => true, TaskScheduler.Default));
        return device;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous time-out.</summary>
    public void StepUntil(Func<bool> done, string what, TimeSpan? timeout = null) => Frames.StepUntil(done, what, timeout);

    /// <summary>One frame on every device.</summary>
    public void Step() => Frames.Step();

    /// <summary>Runs <paramref name="work"/> on <paramref name="device"/>'s loop and steps frames until it ends.</summary>
    public T Run<T>(RoomDevice device, Func<Task<T>> work, TimeSpan? timeout = null) =>
        Frames.Await(device.Device.Start(work), "a task on " + device.Device.Name + "'s loop", timeout);

    /// <summary>Records the action notices every device shows from now on, with the device that showed each.</summary>
    public NoticeRecorder RecordNotices() => new(_devices);

    /// <summary>Starts a new relay on the port of the stopped one.</summary>
    public void StartRelayAgain()
    {
        var port = Relay.Port;
        Relay = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = port });
        Relay.Start();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in _devices)
            device.Dispose();
        Frames.Dispose();
        await Relay.DisposeAsync();
        if (_functions != null)
            await _functions.StopAsync();
    }
}

/// <summary>The action notices the devices of a room harness showed, in the order shown.</summary>
internal sealed class NoticeRecorder : IDisposable
{
    private readonly List<(RoomDevice Device, Action<ActionNotification> Handler)> _subscriptions = [];
    private readonly List<(RoomDevice Device, ActionNotification Notice)> _shown = [];

    public NoticeRecorder(IEnumerable<RoomDevice> devices)
    {
        foreach (var device in devices)
        {
            void Shown(ActionNotification n)
            {
                lock (_shown)
                    _shown.Add((device, n));
            }
            device.Device.Run(() => AppNotifications.ActionShown += Shown);
            _subscriptions.Add((device, Shown));
        }
    }

    public IReadOnlyList<(RoomDevice Device, ActionNotification Notice)> Shown
    {
        get
        {
            lock (_shown)
                return [.. _shown];
        }
    }

    public List<ActionNotification> Notices => [.. Shown.Select(s => s.Notice)];

    /// <summary>Accepts every notice shown so far, each on its own device's loop.</summary>
    public void AcceptAll()
    {
        foreach (var (device, notice) in Shown)
            device.Device.Loop.Post(notice.Accept);
    }

    public void Dispose()
    {
        foreach (var (device, handler) in _subscriptions)
            device.Device.Run(() => AppNotifications.ActionShown -= handler);
    }
}
