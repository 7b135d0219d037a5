using System.Net;

namespace Tavlora.Server.Relay;

/// <summary>Who hosts the rooms served here, as the other services ask.</summary>
public sealed partial class RelayServer
{
    /// <summary>
    /// Whether the host of the room of <paramref name="code"/>, served here, connects from <paramref name="address"/>'s
    /// network (its share: the same IPv4 address or IPv6 /64, or loopback for both); false when no such room is here.
    /// </summary>
    /// <remarks>
    /// The relay knows no users, only connections: a request from the host device's own address is the nearest it
    /// comes to the room's host asking.
    /// </remarks>
    public bool IsHostAt(string code, IPAddress? address)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (address == null)
            return false;
        EndPoint? host;
        lock (_roomsGate)
        {
            if (!_rooms.TryGetValue(code, out var room))
                return false;
            lock (room.Gate)
                host = room.Find(room.HostId)?.RemoteEndPoint;
        }
        if ((host as IPEndPoint)?.Address is not { } hostAddress)
            return false;
        // Both shares are none only when both ends are loopback.
        var (share, hostShare) = (NetworkShares.Of(address), NetworkShares.Of(hostAddress));
        return share == null ? hostShare == null : share.Equals(hostShare);
    }
}
