/*
 * Runs a redis-server child process for as long as its owner keeps the object. StartAsync takes a
 * port from FreePort, launches the server on it and lets AnswersAsync poll it with PING, so a
 * caller receives an instance once the server has replied. A launch that does not answer is
 * disposed and tried again on a newly picked port. Dispose kills the process, so whoever calls
 * StartAsync has to dispose the result.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavlora.Server.Tests.Relay;

/// <summary>A real redis-server on a free loopback port, with nothing saved to disk; stopped when disposed.</summary>
internal sealed class RedisProcess : IDisposable
{
    private readonly Process _process;

    private RedisProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", as the relay's Redis setting names it.</summary>
    public string EndPoint => "127.0.0.1:" + Port;

    public static async Task<RedisProcess> StartAsync()
    {
        // At most five attempts, 0 to 4: another process can take the port between its release in
        // FreePort and the server's own bind, and a new attempt picks a new port.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var info = new ProcessStartInfo("redis-server")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
                info.ArgumentList.Add(arg);
            Process process;
            try
            {
                process = Process.Start(info)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("redis-server is not installed (apt-get install -y redis-server)");
            }
            // Both redirected pipes have to be read, or the server would block on a write once one
            // of them is full; the text itself is dropped.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var redis = new RedisProcess(process, port);
            if (await redis.AnswersAsync())
                return redis;
            redis.Dispose();
            if (attempt == 4)
                throw new InvalidOperationException("redis-server did not start on a free port");
        }
    }

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    private async Task<bool> AnswersAsync()
    {
        // Gives up early when the process has exited, as after a failed bind; otherwise it makes
        // up to 100 tries, with a 50 ms pause after one that throws.
        for (var i = 0; i < 100 && !_process.HasExited; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                var stream = client.GetStream();
                await stream.WriteAsync("PING\r\n"u8.ToArray());
                var answer = new byte[7];
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await stream.ReadExactlyAsync(answer, timeout.Token);
                if (answer.AsSpan().SequenceEqual("+PONG\r\n"u8))
                    return true;
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
            {
                await Task.Delay(50);
            }
        }
        return false;
    }

    /// <summary>A loopback port that nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number has to be read before Stop, and from then on
        // the port is open to others again.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
