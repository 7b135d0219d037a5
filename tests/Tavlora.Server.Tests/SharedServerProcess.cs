using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Tests;

/// <summary>
/// The standalone server as the README starts it for several computers (bound to every address, with a data
/// folder), reached on this machine's own network address, in a process of its own under a low open-file limit;
/// killed when disposed.
/// </summary>
public sealed class SharedServerProcess : IAsyncDisposable
{
    /// <summary>The open-file limit the process runs under.</summary>
    public const int OpenFileLimit = 500;

    private readonly StringBuilder _output;
    private readonly string _folder;
    private readonly Start _start;
    private Process _process;

    private SharedServerProcess(Process process, StringBuilder output, string folder, IPAddress address, int http, int relay, int broker, Start start)
    {
        _process = process;
        _output = output;
        _folder = folder;
        _start = start;
        Address = address;
        HttpPort = http;
        RelayPort = relay;
        BrokerPort = broker;
    }

    /// <summary>How a server process is started: the address it binds, the shell's limits before it runs, its settings.</summary>
    private sealed record Start(string Bind, string Limits, string[] Settings);

    /// <summary>This machine's own network address beyond loopback (the first one), else loopback.</summary>
    public static IPAddress OwnAddress => Tavlora.Testing.AddedAddresses.OwnAddress;

    /// <summary>This machine's own IPv6 address beyond loopback and the link (the first one), or null.</summary>
    public static IPAddress? OwnIPv6Address => Tavlora.Testing.AddedAddresses.OwnIPv6Address;

    public IPAddress Address { get; }

    /// <summary>The server's data folder (its stores, and the outbox of its mails).</summary>
    public string DataFolder => _folder;

    public int HttpPort { get; }

    public int RelayPort { get; }

    public int BrokerPort { get; }

    public string BaseAddress => $"http://{Address}:{HttpPort.ToString(CultureInfo.InvariantCulture)}/";

    public bool HasExited => _process.HasExited;

    /// <summary>What the process wrote so far, its output and its error output.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public HttpClient Http(TimeSpan? timeout = null) => new() { BaseAddress = new Uri(BaseAddress), Timeout = timeout ?? TimeSpan.FromSeconds(30) };

    /// <summary>A client of the server's HTTP services whose connections come from <paramref name="from"/> (to <paramref name="to"/>, by default <see cref="Address"/>).</summary>
    public HttpClient Http(IPAddress from, IPAddress? to = null) => Tavlora.Testing.AddedAddresses.HttpFrom(from, to ?? Address, HttpPort);

    /// <summary>Starts the server with the given extra settings and returns once it says it is serving.</summary>
    public static Task<SharedServerProcess> StartAsync(params string[] settings) =>
        StartOnAsync("0.0.0.0", "ulimit -n " + OpenFileLimit.ToString(CultureInfo.InvariantCulture), settings);

    /// <summary>
    /// Starts the server bound to <paramref name="bind"/> ("--bind"), after the shell commands <paramref name="limits"/>
    /// (its open-file limits), with the given extra settings; returns once it says it is serving.
    /// </summary>
    public static async Task<SharedServerProcess> StartOnAsync(string bind, string limits, params string[] settings)
    {
        for (var attempt = 0; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("tavlora-shared-").FullName;
            var start = new Start(bind, limits, settings);
            var output = new StringBuilder();
            var (http, relay, broker) = (FreePort(), FreePort(), FreePort());
            var server = new SharedServerProcess(Launch(start, folder, http, relay, broker, output), output, folder, OwnAddress, http, relay, broker, start);
            if (await server.ServingAsync())
                return server;
            var said = server.Output;
            await server.DisposeAsync();
            // Another program may have taken a port between the pick and the start.
            if (attempt == 3 || !said.Contains("in use", StringComparison.Ordinal))
                throw new InvalidOperationException("The shared server did not start: " + said);
        }
    }

    /// <summary>
    /// Runs the server as <see cref="StartOnAsync(string, string, string[])"/> does and waits for it to end by itself,
    /// within a minute: its exit code and what it printed.
    /// </summary>
    public static async Task<(int Code, string Output)> RunUntilExitAsync(string limits, params string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-shared-").FullName;
        var output = new StringBuilder();
        await using var server = new SharedServerProcess(Launch(new Start("0.0.0.0", limits, settings), folder, FreePort(), FreePort(), FreePort(), output),
            output, folder, OwnAddress, 0, 0, 0, new Start("0.0.0.0", limits, settings));
        var code = await server.ExitCodeAsync(TimeSpan.FromMinutes(1));
        return (code ?? throw new TimeoutException("The server did not end: " + server.Output), server.Output);
    }

    /// <summary>Kills the server, as a crash or a pulled plug would, and starts it again on its ports and data folder.</summary>
    public async Task RestartAsync()
    {
        Kill();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        _process.Dispose();
        lock (_output)
            _output.Clear();
        for (var attempt = 0; ; attempt++)
        {
            _process = Launch(_start, _folder, HttpPort, RelayPort, BrokerPort, _output);
            if (await ServingAsync())
                return;
            // The ports of the killed process may take a moment to be free again.
            if (attempt == 10 || !Output.Contains("in use", StringComparison.Ordinal))
                throw new InvalidOperationException("The shared server did not start again: " + Output);
            await Task.Delay(500);
        }
    }

    /// <summary>Runs the server's process with <paramref name="start"/>'s bind, limits and settings, writing to <paramref name="output"/>.</summary>
    private static Process Launch(Start start, string folder, int http, int relay, int broker, StringBuilder output)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(start.Limits + "; exec dotnet \"$@\"");
        info.ArgumentList.Add("server");
        var url = start.Bind.Contains(':', StringComparison.Ordinal) ? "[" + start.Bind + "]" : start.Bind;
        foreach (var argument in new[] { typeof(ServerHost).Assembly.Location, "--bind=" + start.Bind, "--data=" + folder,
            "--Http:Urls=http://" + url + ":" + http, "--Relay:Port=" + relay, "--Broker:Port=" + broker })
            info.ArgumentList.Add(argument);
        foreach (var setting in start.Settings)
            info.ArgumentList.Add(setting);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until the process says it serves (true) or ends (false), for at most 90 s.</summary>
    private async Task<bool> ServingAsync()
    {
        var clock = Stopwatch.StartNew();
        while (!_process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90) && !Output.Contains("Tavlora.Server: serving", StringComparison.Ordinal))
            await Task.Delay(50);
        return !_process.HasExited && Output.Contains("Tavlora.Server: serving", StringComparison.Ordinal);
    }

    /// <summary>The exit code of a process that ended by itself within <paramref name="patience"/>, else null.</summary>
    public async Task<int?> ExitCodeAsync(TimeSpan patience)
    {
        try
        {
            await _process.WaitForExitAsync().WaitAsync(patience);
            return _process.ExitCode;
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    private void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>A fresh anonymous account: its user id and signed token.</summary>
    public async Task<(string UserId, string Token)> SignInAnonymouslyAsync(HttpClient http)
    {
        var session = await PostAsync(http, "auth/anonymous", new JObject());
        Assert.Equal(HttpStatusCode.OK, session.Status);
        return ((string)session.Body["userId"]!, (string)session.Body["idToken"]!);
    }

    /// <summary>
    /// Waits, when the minute is half gone, into the next one: the server counts calls in minutes of the clock, so
    /// calls meant to fill one minute's quota must not straddle two.
    /// </summary>
    public static Task EarlyInAMinuteAsync() => EarlyInAsync(TimeSpan.FromMinutes(1), TimeSpan.FromSeconds(30));

    /// <summary>
    /// Waits into the next <paramref name="window"/> of the server's quotas (an hour, a day: windows of the clock,
    /// counted from the Unix epoch as the server counts them) when less than <paramref name="room"/> is left of this
    /// one, so that the calls a test makes to fill a quota all fall in one window.
    /// </summary>
    public static async Task EarlyInAsync(TimeSpan window, TimeSpan room)
    {
        var length = (long)window.TotalSeconds;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var left = length - (now % length);
        if (left < room.TotalSeconds)
            await Task.Delay(TimeSpan.FromSeconds(left + 1));
    }

    /// <summary>A JSON post, with a bearer token when given; its status and its body (empty when none or no JSON).</summary>
    public static async Task<(HttpStatusCode Status, JObject Body)> PostAsync(HttpClient http, string path, JToken body, string? token = null, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Post, path) { Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json") };
        if (token != null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JObject answer = [];
        try
        {
            if (text.Length > 0 && Newtonsoft.Json.JsonConvert.DeserializeObject<JToken>(text) is JObject parsed)
                answer = parsed;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // A page or a plain text: the status says enough.
        }
        return (response.StatusCode, answer);
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A file the killed process still had open; the folder is a temporary one.
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Any, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

}
