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
    private readonly string[] _settings;
    private Process? _process;

    private StandaloneServer(string data, string[] settings)
    {
        Data = data;
        _settings = settings;
        PickPorts();
    }

    public string Data { get; }

    public int HttpPort { get; private set; }

    public int RelayPort { get; private set; }

    public int BrokerPort { get; private set; }

    /// <summary>Three ports that were free a moment ago, held at once so that no two are the same.</summary>
    private void PickPorts()
    {
        var listeners = Enumerable.Range(0, 3).Select(_ => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)).ToList();
        foreach (var listener in listeners)
            listener.Start();
        var ports = listeners.Select(l => ((System.Net.IPEndPoint)l.LocalEndpoint).Port).ToList();
        foreach (var listener in listeners)
            listener.Stop();
        (HttpPort, RelayPort, BrokerPort) = (ports[0], ports[1], ports[2]);
    }

    /// <summary>The address devices are given with "--server".</summary>
    public string Address => "127.0.0.1:" + HttpPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address devices on the network are given with "--server": this machine's own beyond loopback.</summary>
    public string NetworkAddress => AddedAddresses.OwnAddress + ":" + HttpPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Everything the server printed so far, over all its starts.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Starts a server with a new data folder and the extra <paramref name="settings"/>; returns once it says it serves.</summary>
    public static async Task<StandaloneServer> Start(params string[] settings)
    {
        var server = new StandaloneServer(Path.Combine(Path.GetTempPath(), "tavlora-server-" + Guid.NewGuid().ToString("N")), settings);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await server.StartAgain();
                return server;
            }
            catch (InvalidOperationException) when (attempt < 3 && server.Output.Contains("the port is in use", StringComparison.Ordinal))
            {
                // Another test's service took a port first.
                server.PickPorts();
            }
        }
    }

    /// <summary>Starts the server (again) on its ports and data folder; returns once it says it serves.</summary>
    public async Task StartAgain()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlora.Server.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // No parent-death signal: the kernel sends it when the starting thread ends, and this one is a pool thread.
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Bound to every address as for other machines; the test's devices still reach it on loopback only.
        foreach (var arg in new[] { dll, "--bind", "0.0.0.0", "--Http:Urls", "http://0.0.0.0:" + Port(HttpPort), "--Relay:Port", Port(RelayPort), "--Broker:Port", Port(BrokerPort), "--data", Data }.Concat(_settings))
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
