using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavlora.Testing;

/// <summary>
/// A service program that a test starts on a free loopback port and stops again (moto_server, mosquitto); it is
/// ended with the test process, also when that dies without cleaning up.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServiceProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    /// <summary>The loopback port the service listens on.</summary>
    public int Port { get; }

    /// <summary>The service's http address on loopback.</summary>
    public Uri HttpAddress => new("http://127.0.0.1:" + Port + "/");

    /// <summary>The program's full path on PATH (or in /usr/sbin), or null when it is not installed.</summary>
    public static string? Find(string name) =>
        DisplayServer.FindOnPath(name) ?? (File.Exists("/usr/sbin/" + name) ? "/usr/sbin/" + name : null);

    /// <summary>Why a test needing <paramref name="programs"/> cannot run here, or null when they are all installed.</summary>
    public static string? MissingReason(params string[] programs)
    {
        var missing = programs.Where(p => Find(p) == null).ToList();
        return missing.Count == 0 ? null : string.Join(", ", missing) + " is not installed on this machine (bash .ci/run installs it)";
    }

    /// <summary>
    /// Starts processes from one thread that lives as long as the test process: Linux sends the parent-death
    /// signal when the thread that started a child ends, not the process, and a pool thread that started a service
    /// may retire while the service is still in use.
    /// </summary>
    internal static class Spawner
    {
        private static readonly System.Collections.Concurrent.BlockingCollection<(ProcessStartInfo Info, TaskCompletionSource<Process?> Done)> Requests = Begin();

        public static Task<Process?> Start(ProcessStartInfo info)
        {
            var done = new TaskCompletionSource<Process?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Requests.Add((info, done));
            return done.Task;
        }

        private static System.Collections.Concurrent.BlockingCollection<(ProcessStartInfo, TaskCompletionSource<Process?>)> Begin()
        {
            var requests = new System.Collections.Concurrent.BlockingCollection<(ProcessStartInfo, TaskCompletionSource<Process?>)>();
            new Thread(() =>
            {
                foreach (var (info, done) in requests.GetConsumingEnumerable())
                {
                    try
                    {
                        done.SetResult(Process.Start(info));
                    }
                    catch (Exception e)
                    {
                        done.SetException(e);
                    }
                }
            }) { IsBackground = true, Name = "service starter" }.Start();
            return requests;
        }
    }

    /// <summary>A port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Starts <paramref name="program"/> with the arguments that <paramref name="arguments"/> makes for a free port,
    /// and returns once the port accepts connections (a few tries when another process took the port first).
    /// </summary>
    public static async Task<ServiceProcess> StartAsync(string program, Func<int, IEnumerable<string>> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var path = Find(program) ?? throw new InvalidOperationException(program + " is not installed.");
        Exception? last = null;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var port = FreePort();
            var info = Guarded(path, arguments(port));
            foreach (var (k, v) in environment ?? new Dictionary<string, string>())
                info.Environment[k] = v;
            var process = await Spawner.Start(info) ?? throw new InvalidOperationException(program + " did not start.");
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var started = new ServiceProcess(process, port);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (!timeout.IsCancellationRequested && !process.HasExited)
            {
                try
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
                    // Another test's service may have taken the free port first: the port is ours only when our
                    // process holds its listening socket.
                    if (ListensOn(process.Id, port) != false)
                        return started;
                    await Task.Delay(100, CancellationToken.None);
                }
                catch (SocketException e)
                {
                    last = e;
                    await Task.Delay(100, CancellationToken.None);
                }
                catch (OperationCanceledException e)
                {
                    last = e;
                }
            }
            await started.DisposeAsync();
            last ??= new InvalidOperationException(program + " ended at once.");
        }
        throw new InvalidOperationException(program + " did not come up: " + last?.Message, last);
    }

    /// <summary>Whether process <paramref name="pid"/> holds a socket listening on <paramref name="port"/>; null when that cannot be told (no /proc).</summary>
    private static bool? ListensOn(int pid, int port)
    {
        try
        {
            var hexPort = ":" + port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
            var inodes = new HashSet<string>(StringComparer.Ordinal);
            foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
            {
                if (!File.Exists(table))
                    continue;
                foreach (var line in File.ReadLines(table).Skip(1))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // local_address is field 1, the state field 3 (0A = listening), the inode field 9.
                    if (fields.Length > 9 && fields[1].EndsWith(hexPort, StringComparison.Ordinal) && fields[3] == "0A")
                        inodes.Add("socket:[" + fields[9] + "]");
                }
            }
            if (inodes.Count == 0)
                return false;
            foreach (var fd in Directory.EnumerateFiles($"/proc/{pid}/fd"))
            {
                if (new FileInfo(fd).LinkTarget is { } target && inodes.Contains(target))
                    return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stops the service and waits for it to end.</summary>
    public async ValueTask DisposeAsync() => await StopAsync(_process);

    /// <summary>A start of <paramref name="program"/> that dies with the test process.</summary>
    internal static ProcessStartInfo Guarded(string program, IEnumerable<string> arguments)
    {
        var guard = DisplayServer.FindOnPath("setpriv");
        var info = new ProcessStartInfo(guard ?? program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (guard != null)
        {
            info.ArgumentList.Add("--pdeathsig");
            info.ArgumentList.Add("KILL");
            info.ArgumentList.Add(program);
        }
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Ends <paramref name="process"/> and its children, waits a while for it to go, and lets it go.</summary>
    internal static async Task StopAsync(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(true);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}

/// <summary>A theory that is skipped, saying why, when a service program it needs is not installed.</summary>
public sealed class NeedsServiceTheoryAttribute : TheoryAttribute
{
    public NeedsServiceTheoryAttribute(params string[] programs) => Skip = ServiceProcess.MissingReason(programs);
}

/// <summary>A fact that is skipped, saying why, when a service program it needs is not installed.</summary>
public sealed class NeedsServiceFactAttribute : FactAttribute
{
    public NeedsServiceFactAttribute(params string[] programs) => Skip = ServiceProcess.MissingReason(programs);
}

/// <summary>Debian's mosquitto broker on a free loopback port, with a generated configuration (anonymous clients, no persistence).</summary>
public static class Mosquitto
{
    public static Task<ServiceProcess> StartAsync()
    {
        var config = Path.Combine(Path.GetTempPath(), "tavlora-mosquitto-" + Guid.NewGuid().ToString("N") + ".conf");
        return ServiceProcess.StartAsync("mosquitto", port =>
        {
            File.WriteAllText(config, "listener " + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 127.0.0.1\nallow_anonymous true\npersistence false\nset_tcp_nodelay true\n");
            return ["-c", config];
        });
    }

    /// <summary>The plugin file of mosquitto's dynamic security as Debian's package ships it.</summary>
    public static string? DynamicSecurityPlugin =>
        new[] { "/usr/lib/x86_64-linux-gnu/mosquitto_dynamic_security.so", "/usr/lib/aarch64-linux-gnu/mosquitto_dynamic_security.so", "/usr/lib/mosquitto_dynamic_security.so" }
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Mosquitto with its dynamic-security plugin and no anonymous clients: only the plugin's administrator
    /// (<paramref name="admin"/>, <paramref name="password"/>) exists at first.
    /// </summary>
    public static Task<ServiceProcess> StartWithDynamicSecurityAsync(string admin, string password)
    {
        var plugin = DynamicSecurityPlugin ?? throw new InvalidOperationException("mosquitto's dynamic-security plugin is not installed.");
        var folder = Directory.CreateTempSubdirectory("tavlora-mosquitto-").FullName;
        var security = Path.Combine(folder, "dynamic-security.json");
        var init = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(ServiceProcess.Find("mosquitto_ctrl") ?? "mosquitto_ctrl", ["dynsec", "init", security, admin, password])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        init.WaitForExit(30_000);
        if (!File.Exists(security))
            throw new InvalidOperationException("mosquitto_ctrl did not write the dynamic-security file: " + init.StandardError.ReadToEnd());
        return ServiceProcess.StartAsync("mosquitto", port =>
        {
            var config = Path.Combine(folder, "mosquitto-" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".conf");
            File.WriteAllText(config, "listener " + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 127.0.0.1\nallow_anonymous false\npersistence false\nset_tcp_nodelay true\n"
                // Started by root, mosquitto would drop to its own user, which cannot read this private folder.
                + "user " + Environment.UserName + "\n"
                + "plugin " + plugin + "\nplugin_opt_config_file " + security + "\n");
            return ["-c", config];
        });
    }
}
