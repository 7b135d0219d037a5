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

    private readonly Process _process;
    private readonly StringBuilder _output;
    private readonly string _folder;

    private SharedServerProcess(Process process, StringBuilder output, string folder, IPAddress address, int http, int relay, int broker)
    {
        _process = process;
        _output = output;
        _folder = folder;
        Address = address;
        HttpPort = http;
        RelayPort = relay;
        BrokerPort = broker;
    }

    /// <summary>This machine's own network address beyond loopback (the first one), else loopback.</summary>
    public static IPAddress OwnAddress { get; } = FindOwnAddress();

    public IPAddress Address { get; }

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

    /// <summary>Starts the server with the given extra settings and returns once it says it is serving.</summary>
    public static async Task<SharedServerProcess> StartAsync(params string[] settings)
    {
        for (var attempt = 0; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("tavlora-shared-").FullName;
            var (http, relay, broker) = (FreePort(), FreePort(), FreePort());
            const string address = "0.0.0.0";
            var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("ulimit -n " + OpenFileLimit.ToString(CultureInfo.InvariantCulture) + "; exec dotnet \"$@\"");
            info.ArgumentList.Add("server");
            foreach (var argument in new[] { typeof(ServerHost).Assembly.Location, "--bind=" + address, "--data=" + folder,
                "--Http:Urls=http://" + address + ":" + http, "--Relay:Port=" + relay, "--Broker:Port=" + broker })
                info.ArgumentList.Add(argument);
            foreach (var setting in settings)
                info.ArgumentList.Add(setting);
            var output = new StringBuilder();
            var process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new SharedServerProcess(process, output, folder, OwnAddress, http, relay, broker);
            var clock = Stopwatch.StartNew();
            while (!process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90) && !server.Output.Contains("Tavlora.Server: serving", StringComparison.Ordinal))
                await Task.Delay(50);
            if (!process.HasExited && server.Output.Contains("Tavlora.Server: serving", StringComparison.Ordinal))
                return server;
            var said = server.Output;
            await server.DisposeAsync();
            // Another program may have taken a port between the pick and the start.
            if (attempt == 3 || !said.Contains("in use", StringComparison.Ordinal))
                throw new InvalidOperationException("The shared server did not start: " + said);
        }
    }

    /// <summary>A fresh anonymous account: its user id and signed token.</summary>
    public async Task<(string UserId, string Token)> SignInAnonymouslyAsync(HttpClient http)
    {
        var session = await PostAsync(http, "auth/anonymous", new JObject());
        Assert.Equal(HttpStatusCode.OK, session.Status);
        return ((string)session.Body["userId"]!, (string)session.Body["idToken"]!);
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
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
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

    private static IPAddress FindOwnAddress()
    {
        foreach (var network in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
        {
            if (network.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up)
                continue;
            foreach (var unicast in network.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                    return unicast.Address;
            }
        }
        return IPAddress.Loopback;
    }
}
