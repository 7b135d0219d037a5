using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavlora.Server.Relay;

namespace Tavlora.Server.Tests.Relay;

/// <summary>A relay instance in a process of its own, on a free loopback port; killed when disposed.</summary>
internal sealed class RelayProcess : IDisposable
{
    private readonly Process _process;

    private RelayProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", as the instance advertises itself.</summary>
    public string EndPoint => "127.0.0.1:" + Port;

    public static async Task<RelayProcess> StartAsync(params string[] settings)
    {
        var server = typeof(RelayServer).Assembly.Location;
        for (var attempt = 0; ; attempt++)
        {
            var port = RedisProcess.FreePort();
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(server);
            foreach (var arg in new[] { "--RunFunctions=false", "--Http:Urls=http://127.0.0.1:0", "--Relay:Port=" + port })
                info.ArgumentList.Add(arg);
            foreach (var arg in settings)
                info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var relay = new RelayProcess(process, port);
            if (await relay.ListensAsync())
                return relay;
            relay.Dispose();
            if (attempt == 4)
                throw new InvalidOperationException("a relay process did not start on a free port");
        }
    }

    /// <summary>Kills the process at once (SIGKILL), as a crash does.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private async Task<bool> ListensAsync()
    {
        for (var i = 0; i < 300 && !_process.HasExited; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        return false;
    }
}
