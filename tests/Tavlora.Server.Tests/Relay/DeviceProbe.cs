/*
 * Turns the callbacks of a relay Manager into two queues, events as text and RPC messages as
 * bytes, so that a test can await them one at a time. Each read gives up after
 * RawRelayClient.Patience with a cancellation exception, so a missing event fails the test instead
 * of hanging it.
 */
using System.Threading.Channels;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Server.Tests.Relay;

/// <summary>One device's relay link with its events written down in order.</summary>
internal sealed class DeviceProbe : IDisposable
{
    /// <summary>
    /// Order is kept within each queue but not between the two. Being unbounded, they let the
    /// callbacks write without waiting or dropping anything.
    /// </summary>
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>();
    private readonly Channel<byte[]> _messages = Channel.CreateUnbounded<byte[]>();

    public DeviceProbe(int port)
    {
        Manager = new Manager("127.0.0.1", port);
        Manager.newHost += id => _events.Writer.TryWrite($"newHost {id}");
        Manager.peerDisconnected += id => _events.Writer.TryWrite($"peerDisconnected {id}");
        Manager.onDisconnected += () => _events.Writer.TryWrite("onDisconnected");
        Manager.onReconnected += (client, host) => _events.Writer.TryWrite($"onReconnected {client} {host}");
        Manager.onRpcReceived += message => _messages.Writer.TryWrite(message);
    }

    public Manager Manager { get; }

    public async Task<string> NextEventAsync()
    {
        using var timeout = new CancellationTokenSource(RawRelayClient.Patience);
        return await _events.Reader.ReadAsync(timeout.Token);
    }

    public async Task<byte[]> NextMessageAsync()
    {
        using var timeout = new CancellationTokenSource(RawRelayClient.Patience);
        return await _messages.Reader.ReadAsync(timeout.Token);
    }

    public async Task<List<byte[]>> MessagesAsync(int count)
    {
        var messages = new List<byte[]>();
        // The patience starts afresh for each message, so the whole wait may last count times as
        // long.
        while (messages.Count < count)
            messages.Add(await NextMessageAsync());
        return messages;
    }

    /// <summary>Waits until every packet sent on the active connection has been acknowledged.</summary>
    public async Task AllAcknowledgedAsync()
    {
        using var timeout = new CancellationTokenSource(RawRelayClient.Patience);
        // The active connection is looked up on each pass, so a switch to another one is followed,
        // while one deadline covers the whole wait.
        while (Manager.GetActiveConnection().UnackedCount > 0)
            await Task.Delay(20, timeout.Token);
    }

    public void Dispose() => Manager.Dispose();
}
