using Tavlora.Server.Relay;

namespace Tavlora.Core.Tests.Net;

/// <summary>A real relay on loopback and in-process devices stepped frame by frame on one test loop.</summary>
internal sealed class RoomHarness : IAsyncDisposable
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);
    private readonly List<RoomDevice> _devices = [];

    private RoomHarness(RelayServer relay) => Relay = relay;

    public RelayServer Relay { get; private set; }

    public TestMainLoop Loop { get; } = new();

    public IReadOnlyList<RoomDevice> Devices => _devices;

    public static RoomHarness Start(int port = 0)
    {
        var relay = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = port });
        relay.Start();
        return new RoomHarness(relay);
    }

    public RoomDevice AddDevice(string nickname)
    {
        var device = new RoomDevice(nickname, Loop, Relay.Port);
        _devices.Add(device);
        Run(() => device.Connection.Load().ContinueWith(_ => true, TaskScheduler.Default));
        return device;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous time-out.</summary>
    public void StepUntil(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        var limit = DateTime.UtcNow + (timeout ?? Generous);
        while (true)
        {
            Step();
            if (done())
                return;
            if (DateTime.UtcNow > limit)
                throw new TimeoutException("Timed out waiting for " + what);
            Loop.WaitForWork(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>One frame on every device: the loop's posted work, then each connection's frame step.</summary>
    public void Step()
    {
        Loop.RunPending();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop);
        try
        {
            foreach (var device in _devices)
            {
                device.Connection.Update(1f / 60);
                device.Room.UpdateMatch();
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        Loop.RunPending();
    }

    /// <summary>Runs <paramref name="work"/> on the loop and steps frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> work, TimeSpan? timeout = null)
    {
        var task = Loop.Start(work);
        StepUntil(() => task.IsCompleted, "a task on the main loop", timeout);
        return task.GetAwaiter().GetResult();
    }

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
        await Relay.DisposeAsync();
    }
}
