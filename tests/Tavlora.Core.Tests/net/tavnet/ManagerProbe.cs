/*
 * Turns the events of a Manager into lines of text in a channel, so that a test can await them one
 * at a time in the order they were raised. The constructor subscribes before the caller can start
 * any operation, so no early event is missed. The probe owns its Manager and disposes it.
 */
using System.Threading.Channels;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Net.Tavnet;

/// <summary>A relay link with every event it raises written down in order.</summary>
internal sealed class ManagerProbe : IDisposable
{
    /// <summary>
    /// Without a capacity limit a write succeeds at once, so the Manager's event handlers never
    /// wait for the test to read.
    /// </summary>
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>();

    public ManagerProbe(int port, string host = "127.0.0.1")
    {
        Manager = new Manager(host, port);
        Manager.newHost += id => Write($"newHost {id}");
        Manager.peerDisconnected += id => Write($"peerDisconnected {id}");
        Manager.onDisconnected += () => Write("onDisconnected");
        Manager.onConnectionError += () => Write("onConnectionError");
        Manager.onRpcReceived += message => Write("rpc " + Convert.ToHexString(message));
        Manager.onReconnected += (client, host) => Write($"onReconnected {client} {host}");
    }

    public Manager Manager { get; }

    /// <summary>The next event, within a generous time.</summary>
    public async Task<string> NextAsync(TimeSpan? patience = null)
    {
        using var timeout = new CancellationTokenSource(patience ?? ScriptedRelay.Patience);
        return await _events.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>True when no event comes within <paramref name="patience"/>.</summary>
    public async Task<bool> StaysQuietAsync(TimeSpan patience)
    {
        try
        {
            var unexpected = await NextAsync(patience);
            // The failure is not an OperationCanceledException, so the catch below, which stands
            // for silence, lets it through to the test.
            Assert.Fail("unexpected event: " + unexpected);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    public void Dispose() => Manager.Dispose();

    private void Write(string text) => _events.Writer.TryWrite(text);
}
