using System.Text;

namespace Tavlora.Shared.Net.Tavnet;

/// <summary>
/// The relay exerciser: a console loop that joins, leaves and sends raw messages over one connection without
/// acknowledgements and prints every frame the relay sends back. Nothing in the application starts it.
/// </summary>
public static class ConnectionTest
{
    /// <summary>Runs the menu on <paramref name="input"/> until "4" or the end of the input.</summary>
    public static void Run(TextReader input, TextWriter output, string relayHost, int relayPort = Protocol.DefaultRelayPort)
    {
        ArgumentNullException.ThrowIfNull(input);
        var console = TextWriter.Synchronized(output);
        var connection = new Connection(relayHost, relayPort, WaitAcks.No, (_, bytes) => Print(console, bytes),
            _ => console.WriteLine("Disconnected"));
        try
        {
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
                    return;
                switch (command.Trim())
                {
                    case "1":
                        console.Write("Enter Room Code: ");
                        var code = input.ReadLine() ?? "";
                        connection.Send(new ToServer_JoinRoom(code).ToBytes());
                        console.WriteLine("Sent JoinRoom with RoomCode: " + code);
                        break;
                    case "2":
                        connection.Send(new ToServer_LeaveRoom().ToBytes());
                        console.WriteLine("Sent LeaveRoom");
                        break;
                    case "3":
                        console.Write("Enter Message: ");
                        var text = input.ReadLine() ?? "";
                        connection.Send(new ToServer_SendMessage(Encoding.UTF8.GetBytes(text)).ToBytes());
                        console.WriteLine("Sent Message: " + text);
                        break;
                    case "4":
                        console.WriteLine("Exiting...");
                        return;
                    default:
                        console.WriteLine("Invalid command");
                        break;
                }
            }
        }
        finally
        {
            connection.Disconnect();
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
