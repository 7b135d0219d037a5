using System.Net.Sockets;
using System.Text;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Device;

/// <summary>
/// The local socket through which a second start of the application hands its link to the running one: a Unix
/// socket in a folder only the owner may enter, one line of at most <see cref="MaxLineBytes"/> bytes per connection.
/// </summary>
public sealed class LinkChannel : IDisposable
{
    /// <summary>The longest link accepted, in bytes of UTF-8 (without its line end).</summary>
    public const int MaxLineBytes = 4096;

    /// <summary>How long a connection may take to send its line.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _received;

    private LinkChannel(Socket listener, string path, Action<string> received)
    {
        _listener = listener;
        Path = path;
        _received = received;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The socket's path.</summary>
    public string Path { get; }

    /// <summary>The default socket path of this device's folders: "links/socket" in the persistent folder.</summary>
    public static string DefaultPath() => DeviceFolders.Current.Persistent(System.IO.Path.Combine("links", "socket"));

    /// <summary>
    /// Listens at <paramref name="path"/>; every well-formed line is handed to <paramref name="received"/> on the
    /// channel's own thread. Null (logged) when the socket cannot be made or another listener holds it.
    /// </summary>
    public static LinkChannel? Listen(string path, Action<string> received)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(received);
        if (!Socket.OSSupportsUnixDomainSockets)
            return null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (File.Exists(path))
            {
                if (IsAnswering(path))
                {
                    Log.Warning("Another running Tavlora already receives links at " + path + ".");
                    return null;
                }
                // A socket file left by a run that ended without removing it.
                File.Delete(path);
            }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(path));
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen(8);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            return new LinkChannel(socket, path, received);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Links from other starts cannot be received: " + e.Message);
            return null;
        }
    }

    /// <summary>Sends <paramref name="link"/> to the application listening at <paramref name="path"/>; false when none listens or the link is too long.</summary>
    public static bool TrySend(string path, string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var bytes = Encoding.UTF8.GetBytes(link);
        if (bytes.Length > MaxLineBytes || link.Contains('\n', StringComparison.Ordinal) || !Socket.OSSupportsUnixDomainSockets || !File.Exists(path))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = (int)ReadTimeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send([.. bytes, (byte)'\n']);
            socket.Shutdown(SocketShutdown.Send);
            // The listener closes once it has the line: reading to the end confirms it arrived.
            socket.ReceiveTimeout = (int)ReadTimeout.TotalMilliseconds;
            var buffer = new byte[16];
            while (socket.Receive(buffer) > 0)
            {
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // No listener, or a path too long for a socket address.
            return false;
        }
    }

    private static bool IsAnswering(string path)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.Warning("The link socket stopped accepting: " + e.Message);
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        using (client)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(ReadTimeout);
            var line = new List<byte>();
            var buffer = new byte[512];
            try
            {
                while (true)
                {
                    var read = await client.ReceiveAsync(buffer, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (read == 0)
                        return;
                    var end = Array.IndexOf(buffer, (byte)'\n', 0, read);
                    line.AddRange(buffer.AsSpan(0, end < 0 ? read : end).ToArray());
                    if (line.Count > MaxLineBytes)
                    {
                        Log.Warning("A link longer than " + MaxLineBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes was refused.");
                        return;
                    }
                    if (end >= 0)
                        break;
                }
                string text;
                try
                {
                    text = new UTF8Encoding(false, true).GetString([.. line]);
                }
                catch (DecoderFallbackException)
                {
                    Log.Warning("A link that is not UTF-8 text was refused.");
                    return;
                }
                text = text.TrimEnd('\r');
                if (text.Length > 0 && !text.Any(char.IsControl))
                    _received(text);
                client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                // A sender that went quiet or away: its line is dropped.
            }
        }
    }

    /// <summary>Stops listening and removes the socket file.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
            // Removed by someone else already.
        }
    }
}
