using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavlora.Server.Tests.Shared;

/// <summary>A stranger's raw connections to a server: opened and left unfinished, then watched for the server closing them.</summary>
internal static class StrangerSockets
{
    /// <summary>
    /// Opens <paramref name="count"/> connections to <paramref name="to"/>, from <paramref name="from"/> (null: the
    /// address the system picks), that never finish what they begin (<paramref name="opening"/>, or nothing). A
    /// connection refused or not taken within a few seconds stays in the list, unconnected.
    /// </summary>
    public static async Task<List<Socket>> OpenSilentAsync(IPAddress? from, IPAddress to, int port, int count, byte[]? opening)
    {
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket((from ?? to).AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            sockets.Add(socket);
            if (from != null)
                socket.Bind(new IPEndPoint(from, 0));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await socket.ConnectAsync(new IPEndPoint(to, port), timeout.Token);
                if (opening != null)
                    await socket.SendAsync(opening);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // Refused or not taken: the stranger goes on.
            }
        }
        return sockets;
    }

    /// <summary>
    /// Whether the server closed the connection, waiting until <paramref name="clock"/> shows <paramref name="within"/>
    /// in all, and at least <paramref name="leastMilliseconds"/> past it.
    /// </summary>
    public static async Task<bool> ClosedAsync(Socket socket, Stopwatch clock, TimeSpan within, int leastMilliseconds = 20)
    {
        if (!socket.Connected)
            return true;
        var wait = within - clock.Elapsed;
        var least = TimeSpan.FromMilliseconds(leastMilliseconds);
        using var timeout = new CancellationTokenSource(wait < least ? least : wait);
        var buffer = new byte[256];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
