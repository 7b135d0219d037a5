/*
 * Runs a dbus-daemon in a temporary folder and answers Notify calls on it, so that a test can
 * check what a program would have shown on the desktop. StartAsync launches the daemon, waits for
 * its socket, connects to it and registers the handler that claims the notification name. Programs
 * under test connect through Address; each Notify call they make is appended to a list that Shown
 * copies out. Handler and readers share that list under its own lock. DisposeAsync ends the
 * connection, then the daemon, then removes the folder.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Tavlora.Testing;

/// <summary>
/// A private session bus (Debian's dbus-daemon) on a socket of its own, with a stand-in for the desktop's notification
/// service on it: it owns the freedesktop notification name and records every notification it is asked to show.
/// </summary>
public sealed class SessionBus : IAsyncDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;
    private readonly DBusConnection _listener;
    private readonly List<ShownNotification> _shown = [];

    private SessionBus(Process daemon, string folder, string address, DBusConnection listener)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
        _listener = listener;
    }

    /// <summary>The bus's address, as DBUS_SESSION_BUS_ADDRESS gives it.</summary>
    public string Address { get; }

    /// <summary>The notifications asked for so far, in order.</summary>
    public IReadOnlyList<ShownNotification> Shown
    {
        get
        {
            // A copy, so that a notification arriving later cannot change the list while a test
            // enumerates it.
            lock (_shown)
                return [.. _shown];
        }
    }

    /// <summary>Why the bus cannot run here, or null when dbus-daemon is installed.</summary>
    public static string? MissingReason => ServiceProcess.MissingReason("dbus-daemon");

    /// <summary>Starts the bus and its notification service.</summary>
    public static async Task<SessionBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-bus-").FullName;
        var socket = Path.Combine(folder, "bus");
        var program = ServiceProcess.Find("dbus-daemon") ?? throw new InvalidOperationException("dbus-daemon is not installed.");
        // Ended with the test process, also when that dies without cleaning up.
        var guard = DisplayServer.FindOnPath("setpriv");
        // Without setpriv the daemon is started directly and is not tied to the test process's
        // death.
        var info = new ProcessStartInfo(guard ?? program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (guard != null)
        {
            foreach (var argument in new[] { "--pdeathsig", "KILL", program })
                info.ArgumentList.Add(argument);
        }
        // With --nofork the daemon stays the process started here, so HasExited and Kill act on
        // the daemon itself.
        foreach (var argument in new[] { "--session", "--nofork", "--nopidfile", "--address=unix:path=" + socket })
            info.ArgumentList.Add(argument);
        // The parent-death signal follows the starting thread, so a start from a pool thread could
        // end the bus in mid-test.
        var daemon = await ServiceProcess.Spawner.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        daemon.OutputDataReceived += static (_, _) => { };
        daemon.ErrorDataReceived += static (_, _) => { };
        // Both redirected pipes must be drained, or a daemon that fills one would block on its
        // next write.
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        var address = "unix:path=" + socket;
        var clock = Stopwatch.StartNew();
        // The socket file appearing is the sign of readiness. The wait stops early when the daemon
        // exits, and otherwise after 30 seconds.
        while (!File.Exists(socket) && !daemon.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(50);
        if (!File.Exists(socket))
        {
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon did not open its socket " + socket);
        }
        var listener = new DBusConnection(address);
        await listener.ConnectAsync();
        var bus = new SessionBus(daemon, folder, address, listener);
        // Registered before the name is requested, so that a client which sees the name owned
        // already finds a handler behind it.
        listener.AddMethodHandler(new NotificationService(bus));
        await listener.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return bus;
    }

    public async ValueTask DisposeAsync()
    {
        _listener.Dispose();
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            await _daemon.WaitForExitAsync();
        }
        _daemon.Dispose();
        try
        {
            // Comes after the daemon's exit because its socket lies in this folder. An IOException
            // leaves the folder behind without failing the test.
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What Notify was given.</summary>
    public sealed record ShownNotification(string Application, string Icon, string Summary, string Body);

    private sealed class NotificationService(SessionBus bus) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // Any other call on this path gets an unknown-method error and records nothing.
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            var application = reader.ReadString();
            // Arguments must be read in order, so the replaced notification's id is read and
            // dropped; a replacement is therefore recorded as a further entry. What follows the
            // body stays unread.
            reader.ReadUInt32();
            var icon = reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            uint id;
            lock (bus._shown)
            {
                bus._shown.Add(new ShownNotification(application, icon, summary, body));
                // The count after adding serves as the id: the first notification gets 1, the
                // second 2. Taking it inside the lock keeps concurrent calls from sharing one.
                id = (uint)bus._shown.Count;
            }
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
