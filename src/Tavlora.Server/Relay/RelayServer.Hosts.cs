using System.Net;

namespace Tavlora.Server.Relay;

/// <summary>Who made the rooms served here, as the other services ask.</summary>
public sealed partial class RelayServer
{
    /// <summary>
    /// Whether the room of <paramref name="code"/>, served here, was made from <paramref name="address"/>'s network
    /// (its share: the same IPv4 address or IPv6 /64, or loopback for both): true or false; null when no such room is
    /// here.
    /// </summary>
    /// <remarks>
    /// The relay knows no users, only connections: a request from the address of the device that made the room is the
    /// nearest it comes to the room's host asking. The maker stays the same when another device becomes the relay's
    /// host (the maker's connection dropped), so that a device that joined after it never takes its room.
    /// </remarks>
    public bool? IsMadeAt(string code, IPAddress? address)
    {
        ArgumentNullException.ThrowIfNull(code);
        IPAddress? maker;
        lock (_roomsGate)
        {
            if (!_rooms.TryGetValue(code, out var room))
                return null;
            maker = room.MadeFrom;
        }
        if (address == null || maker == null)
            return false;
        // Both shares are none only when both ends are loopback.
        var (share, makerShare) = (NetworkShares.Of(address), NetworkShares.Of(maker));
        return share == null ? makerShare == null : share.Equals(makerShare);
    }
}
