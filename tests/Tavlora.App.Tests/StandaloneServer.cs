using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The built Tavlora.Server in a process of its own, serving other machines ("--bind 0.0.0.0") on free ports with
/// its data in a folder of its own; it can be killed and started again on the same ports and data.
/// </summary>
internal sealed class StandaloneServer : IAsyncDisposable
{
    private readonly StringBuilder _output = new();
    private Process? _process;

    private StandaloneServer(string data)
    {
        Data = data;
        HttpPort = ServiceProcess.FreePort();
        RelayPort = ServiceProcess.FreePort();
        BrokerPort = ServiceProcess.FreePort();
    }

    public string Data { get; }

    public int HttpPort { get; }

    public int RelayPort { get; }

    public int BrokerPort { get; }

    /// <summary>The address devices are given with "--server".</summary>
    public string Address => "127.0.0.1:" + HttpPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Everything the server printed so far, over all its starts.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Starts a server with a new data folder; returns once it says it serves.</summary>
    public static async Task<StandaloneServer> Start()
    {
        var server = new StandaloneServer(Path.Combine(Path.GetTempPath(), "tavlora-server-" + Guid.NewGuid().ToString("N")));
        await server.StartAgain();
        return server;
    }

    /// <summary>Starts the server (again) on its ports and data folder; returns once it says it serves.</summary>
    public async Task StartAgain()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlora.Server.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var guard = ServiceProcess.Find("setpriv");
        var info = new ProcessStartInfo(guard ?? dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (guard != null)
        {
            // The server ends with the test process, also when that dies without cleaning up.
            info.ArgumentList.Add("--pdeathsig");
            info.ArgumentList.Add("KILL");
            info.ArgumentList.Add(dotnet);
        }
        // Bound to every address as for other machines; the test's devices still reach it on loopback only.
        foreach (var arg in new[] { dll, "--bind", "0.0.0.0", "--Http:Urls", "http://0.0.0.0:" + Port(HttpPort), "--Relay:Port", Port(RelayPort), "--Broker:Port", Port(BrokerPort), "--data", Data })
            info.ArgumentList.Add(arg);
        var started = Output.Length;
        _process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var process = _process;
        var deadline = TimeSpan.FromSeconds(60);
        var waited = Task.Run(() => SpinWait.SpinUntil(() => Output[started..].Contains("Tavlora.Server: serving", StringComparison.Ordinal) || process.HasExited, deadline));
        await waited;
        if (process.HasExited || !Output[started..].Contains("Tavlora.Server: serving", StringComparison.Ordinal))
            throw new InvalidOperationException("the server did not come up: " + Output[started..]);
    }

    /// <summary>Kills the server process at once, as a crash or a pulled plug would end it.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        _process?.Dispose();
        try
        {
            Directory.Delete(Data, true);
        }
        catch (IOException)
        {
        }
        return ValueTask.CompletedTask;
    }

    private static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);

    private void Append(string? line)
    {
        if (line == null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }
}
