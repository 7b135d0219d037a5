using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;

namespace Tavlora.Server.Tests.Relay;

/// <summary>A relay coming back on its port at once, and a relay at the process's open-file limit, over loopback.</summary>
public sealed class RelayRestartTests
{
    [Fact]
    public async Task A_relay_stopped_with_devices_connected_starts_again_on_its_port_at_once_and_they_reconnect()
    {
        var first = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = 0, MaxRoomSize = 128 });
        first.Start();
        var port = first.Port;
        var devices = new List<RawRelayClient>();
        for (var i = 0; i < 100; i++)
        {
            var device = await RawRelayClient.ConnectAsync(port);
            await device.JoinAsync("BACK");
            devices.Add(device);
        }
        await first.StopAsync();
        foreach (var device in devices)
            Assert.True(await device.IsClosedByRelayAsync());

        // At once, while the closed connections wait out TIME-WAIT; and a second relay on the port is still refused.
        var again = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = port, MaxRoomSize = 128 });
        again.Start();
        try
        {
            var twin = new RelayServer(new RelaySettings { Address = "127.0.0.1", Port = port, MaxRoomSize = 128 });
            Assert.Throws<SocketException>(twin.Start);
            var back = new List<RawRelayClient>();
            foreach (var device in devices)
            {
                await device.DisposeAsync();
                var reconnected = await RawRelayClient.ConnectAsync(port);
                await reconnected.JoinAsync("BACK");
                back.Add(reconnected);
            }
            await back[0].SendMessageAsync([42]);
            foreach (var device in back)
                Assert.Equal([42], await device.ReceiveMessageAsync());
            foreach (var device in back)
                await device.DisposeAsync();
        }
        finally
        {
            await again.StopAsync();
        }
    }

    /// <summary>
    /// A relay asked for more connections than the process may open: it says so in one line at start, refuses the
    /// connections past what it takes and keeps serving the devices it has.
    /// </summary>
    [Fact]
    public async Task A_relay_at_the_open_file_limit_holds_its_cap_below_it_and_refuses_the_rest()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var port = LoopbackProcess.FreePort();
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-c", "ulimit -n 400 && exec dotnet \"$0\" \"$@\"", typeof(RelayServer).Assembly.Location, "--RunFunctions=false",
                     "--Http:Urls=http://127.0.0.1:0", "--Relay:Port=" + port, "--Relay:MaxConnections=1000", "--Relay:MaxRoomSize=1000" })
            info.ArgumentList.Add(argument);
        var output = new StringBuilder();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var devices = new List<RawRelayClient>();
        try
        {
            var clock = Stopwatch.StartNew();
            RawRelayClient? first = null;
            while (first == null)
            {
                try
                {
                    first = await RawRelayClient.ConnectAsync(port);
                }
                catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
                {
                    await Task.Delay(100);
                }
            }
            devices.Add(first);
            await first.JoinAsync("FULL");
            // Far more devices than the process may open files; the ones past the cap are closed by the relay.
            var refused = 0;
            for (var i = 0; i < 500; i++)
            {
                var device = await RawRelayClient.ConnectAsync(port);
                devices.Add(device);
                try
                {
                    await device.SendAsync(new ToServer_JoinRoom("FULL"));
                }
                catch (IOException)
                {
                    // Refused already.
                }
            }
            var closed = await Task.WhenAll(devices.Skip(1).Select(d => d.IsClosedByRelayAsync(TimeSpan.FromSeconds(3))));
            refused = closed.Count(c => c);
            Assert.False(process.HasExited);
            lock (output)
                Assert.True(refused >= 100, refused + " refused; the relay said: " + output);
            // The devices the relay took before its cap joined the room, and the room hears of each that closed.
            await first.SendMessageAsync([7]);
            Assert.Equal([7], await first.ReceiveMessageAsync(skipPeers: true));
            string text;
            lock (output)
                text = output.ToString();
            Assert.Contains("MaxConnections 1000 is above what the process may open (400 files); taking at most ", text, StringComparison.Ordinal);
            Assert.Contains("A connection was refused", text, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var device in devices)
                await device.DisposeAsync();
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
