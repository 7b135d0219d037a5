/*
 * Starts a program on a free loopback port, polls it until it answers and returns an object that
 * kills it when disposed. The Redis and relay starters differ only in their arguments and in the
 * probe they pass to StartAsync: Redis must answer a PING, a relay need only accept a connection.
 * A port can be taken between FreePort and the program's own bind, so StartAsync tries again with
 * another. The caller owns the result, and without Dispose the process may outlive the test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavlora.Server.Relay;

namespace Tavlora.Server.Tests.Relay;

/// <summary>
/// A service in a process of its own on a free loopback port (a real redis-server, a relay instance); killed
/// when disposed.
/// </summary>
internal sealed class LoopbackProcess : IDisposable
{
    private readonly Process _process;

    private LoopbackProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", as settings and the room directory name it.</summary>
    public string EndPoint => "127.0.0.1:" + Port;

    /// <summary>A redis-server that saves nothing to disk.</summary>
    public static Task<LoopbackProcess> StartRedisAsync() =>
        StartAsync("redis-server", port => ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"],
            AnswersPingAsync);

    /// <summary>A relay instance (the server without its HTTP functions) with the given extra settings.</summary>
    public static Task<LoopbackProcess> StartRelayAsync(params string[] settings) =>
        StartAsync("dotnet", port => [typeof(RelayServer).Assembly.Location, "--RunFunctions=false",
            "--Http:Urls=http://127.0.0.1:0", "--Relay:Port=" + port, .. settings], ListensAsync);

    /// <summary>A loopback port that nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose. The listener is closed again so that the program can
        // bind the port, which leaves a short gap in which another process may take it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Kills the process at once (SIGKILL), as a crash does.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            // Waiting up to ten seconds lets the process be gone, and its port released, before
            // the caller goes on.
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

    private static async Task<LoopbackProcess> StartAsync(string program, Func<int, string[]> arguments, Func<int, Task<bool>> answers)
    {
        // The loop has no condition of its own: it ends with a service that answers or with the
        // exception after the fifth try (attempt 4).
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in arguments(port))
                info.ArgumentList.Add(arg);
            Process process;
            try
            {
                process = Process.Start(info)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // A program that cannot be launched will not launch on another port either, so
                // this ends the tries at once.
                throw new InvalidOperationException(program + " is not installed (redis-server: apt-get install -y redis-server)");
            }
            // Both outputs are redirected and must be read, or a full pipe would block the
            // program; the empty handlers throw the text away.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var service = new LoopbackProcess(process, port);
            // Up to 300 probes 50 ms apart give at least 15 seconds to start. A program that exits
            // early, as when its port is taken, ends the wait at once.
            for (var i = 0; i < 300 && !process.HasExited; i++)
            {
                if (await answers(port))
                    return service;
                await Task.Delay(50);
            }
            // Kills a program that runs but never answered, so that none is left behind by the
            // next try.
            service.Dispose();
            if (attempt == 4)
                throw new InvalidOperationException(program + " did not start on a free port");
        }
    }

    private static async Task<bool> ListensAsync(int port)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task<bool> AnswersPingAsync(int port)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            // "+PONG" with its line end is seven bytes. The exact read waits for all of them, and
            // a connection closed sooner raises an IOException, which counts as not ready.
            // Comparing the text also rules out some other service on that port.
            var answer = new byte[7];
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await stream.ReadExactlyAsync(answer, timeout.Token);
            return answer.AsSpan().SequenceEqual("+PONG\r\n"u8);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }
}
