using System.Globalization;
using System.Text;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>
/// The relay exerciser: a console loop that joins, leaves and sends raw messages over one connection without
/// acknowledgements and prints every frame the relay sends back. Nothing in the application starts it.
/// </summary>
public static class ConnectionTest
{
    /// <summary>How long the exerciser waits for the relay to accept its connection.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Redirects followed in a row, as the application's own link follows them.</summary>
    public const int MaxRedirects = 3;

    /// <summary>
    /// Runs the menu on <paramref name="input"/> until "4" or the end of the input. Returns 0, or 1 after
    /// "cannot connect to HOST:PORT" when the relay does not accept the connection within <see cref="ConnectTimeout"/>.
    /// A redirect to the room's relay instance is followed: the exerciser connects there and joins again.
    /// </summary>
    public static int Run(TextReader input, TextWriter output, string relayHost, int relayPort = Protocol.DefaultRelayPort)
    {
        ArgumentNullException.ThrowIfNull(input);
        var console = TextWriter.Synchronized(output);
        using var session = new Session(console);
        if (!session.Connect(relayHost, relayPort))
        {
            console.WriteLine($"cannot connect to {relayHost}:{relayPort.ToString(CultureInfo.InvariantCulture)}");
            return 1;
        }
        while (true)
        {
            console.WriteLine("\nCommands:");
            console.WriteLine("1. Join Room");
            console.WriteLine("2. Leave Room");
            console.WriteLine("3. Send Message");
            console.WriteLine("4. Exit");
            console.Write("Enter command: ");
            var command = input.ReadLine();
            if (command == null)
                return 0;
            switch (command.Trim())
            {
                case "1":
                    console.Write("Enter Room Code: ");
                    var code = input.ReadLine() ?? "";
                    session.Join(code);
                    console.WriteLine("Sent JoinRoom with RoomCode: " + code);
                    break;
                case "2":
                    session.Send(new ToServer_LeaveRoom());
                    console.WriteLine("Sent LeaveRoom");
                    break;
                case "3":
                    console.Write("Enter Message: ");
                    var text = input.ReadLine() ?? "";
                    session.Send(new ToServer_SendMessage(Encoding.UTF8.GetBytes(text)));
                    console.WriteLine("Sent Message: " + text);
                    break;
                case "4":
                    console.WriteLine("Exiting...");
                    return 0;
                default:
                    console.WriteLine("Invalid command");
                    break;
            }
        }
    }

    /// <summary>The exerciser's link: one connection at a time, replaced when the relay redirects the join.</summary>
    private sealed class Session(TextWriter console) : IDisposable
    {
        private readonly object _gate = new();
        private Connection? _connection;
        private string? _lastJoin;
        private int _redirects;

        /// <summary>Connects and waits until the relay accepted the socket or <see cref="ConnectTimeout"/> passed.</summary>
        public bool Connect(string host, int port)
        {
            var connection = Open(host, port);
            SpinWait.SpinUntil(() => connection.IsConnected || connection.IsDisconnected, ConnectTimeout);
            if (connection.IsConnected && !connection.IsDisconnected)
                return true;
            connection.Disconnect();
            return false;
        }

        public void Join(string code)
        {
            lock (_gate)
            {
                _lastJoin = code;
                _redirects = 0;
            }
            Send(new ToServer_JoinRoom(code));
        }

        public void Send(Packet packet)
        {
            Connection? connection;
            lock (_gate)
                connection = _connection;
            connection?.Send(packet.ToBytes());
        }

        public void Dispose()
        {
            Connection? connection;
            lock (_gate)
                connection = _connection;
            connection?.Disconnect();
        }

        private Connection Open(string host, int port)
        {
            var connection = new Connection(host, port, WaitAcks.No, Received, Lost);
            lock (_gate)
                _connection = connection;
            return connection;
        }

        private void Received(Connection from, byte[] bytes)
        {
            Print(console, bytes);
            if (Protocol.Decode(bytes) is not ToClient_RedirectServer redirect)
                return;
            string? code;
            lock (_gate)
            {
                if (from != _connection)
                    return;
                code = _lastJoin;
                if (++_redirects > MaxRedirects || code == null)
                {
                    console.WriteLine("Too many redirects; not followed");
                    return;
                }
            }
            var target = $"{redirect.address}:{redirect.port.ToString(CultureInfo.InvariantCulture)}";
            console.WriteLine("Following the redirect to " + target);
            // The join continues on the room's instance; the old link is closed from a thread of its own, as
            // this callback runs on that link's listening thread.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                lock (_gate)
                {
                    if (_connection == from)
                        _connection = null;
                }
                from.Disconnect();
                if (Connect(redirect.address, redirect.port))
                    Send(new ToServer_JoinRoom(code));
                else
                    console.WriteLine("cannot connect to " + target);
            });
        }

        private void Lost(Connection connection)
        {
            lock (_gate)
            {
                // A link that never connected, or one given up for a redirect, was not this session's to lose.
                if (connection != _connection || !connection.IsConnected)
                    return;
            }
            console.WriteLine("Disconnected");
        }
    }

    private static void Print(TextWriter console, byte[] bytes)
    {
        var packet = Protocol.Decode(bytes);
        var lines = new StringBuilder("Received ").Append(packet == null ? "Unknown" : packet.Type.ToString()).Append('\n');
        switch (packet)
        {
            case PacketWithRoomCode room:
                lines.Append("- Room Code: ").Append(room.roomCode).Append('\n');
                break;
            case PacketWithClientIdAndHostId ids:
                lines.Append("- Client ID: ").Append(ids.clientId).Append('\n');
                lines.Append("- Host ID: ").Append(ids.hostId).Append('\n');
                break;
            case PacketWithClientId id:
                lines.Append("- Client ID: ").Append(id.clientId).Append('\n');
                break;
            case PacketWithData data:
                lines.Append("- Data: ").Append(Encoding.UTF8.GetString(data.data)).Append('\n');
                break;
        }
        console.Write(lines.ToString());
    }
}
