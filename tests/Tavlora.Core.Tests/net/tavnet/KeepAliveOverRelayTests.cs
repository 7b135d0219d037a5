using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Net.Tavnet;

/// <summary>
/// Devices in a room of the real relay on loopback, whose idle limit is cut short: one that only listens keeps its
/// connection with its keep-alives, while one whose keep-alives come too late for the limit is closed by the relay.
/// </summary>
public sealed class KeepAliveOverRelayTests
{
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(1500);

    [Fact]
    public async Task A_listening_device_outlasts_the_relays_idle_limit_and_still_hears_the_room_while_a_silent_one_is_closed()
    {
        await using var relay = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = 0, IdleTimeout = Idle });
        relay.Start();
        using var talker = new ManagerProbe(relay.Port);
        using var listener = new ManagerProbe(relay.Port);
        using var silent = new ManagerProbe(relay.Port);
        listener.Manager.KeepAliveInterval = TimeSpan.FromMilliseconds(300);
        silent.Manager.KeepAliveInterval = TimeSpan.FromMinutes(10);
        await talker.Manager.ConnectRoom("KEEP");
        await listener.Manager.ConnectRoom("KEEP");
        await silent.Manager.ConnectRoom("KEEP");
        var listening = listener.Manager.GetActiveConnection();

        // Four idle limits of nothing but the talker's own messages now and then, which the other two only hear.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var sent = 0;
        while (clock.Elapsed < Idle * 4)
        {
            talker.Manager.SendRpc([(byte)sent++]);
            await Task.Delay(Idle / 3);
        }

        // The relay closed the silent device (which found its way back on a new connection) and never the listener.
        var silentEvents = await Drain(silent);
        Assert.Contains(silentEvents, e => e.StartsWith("onReconnected", StringComparison.Ordinal));
        var heard = await Drain(listener);
        Assert.DoesNotContain(heard, e => e.StartsWith("onReconnected", StringComparison.Ordinal) || e == "onDisconnected");
        Assert.Same(listening, listener.Manager.GetActiveConnection());
        Assert.False(listening.IsDisconnected);
        Assert.Equal(sent, heard.Count(e => e.StartsWith("rpc ", StringComparison.Ordinal)));
        // A keep-alive is never held for an acknowledgement, nor does one come for it.
        Assert.Equal(0, listening.UnackedCount);

        talker.Manager.SendRpc([0xEE]);
        Assert.Equal("rpc EE", await listener.NextAsync());
    }

    // The events the probe has written down so far.
    private static async Task<List<string>> Drain(ManagerProbe probe)
    {
        var events = new List<string>();
        while (true)
        {
            try
            {
                events.Add(await probe.NextAsync(TimeSpan.FromMilliseconds(200)));
            }
            catch (OperationCanceledException)
            {
                return events;
            }
        }
    }
}
