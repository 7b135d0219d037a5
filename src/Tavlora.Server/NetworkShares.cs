using System.Net;
using System.Net.Sockets;

namespace Tavlora.Server;

/// <summary>
/// The network address a caller's shares of the services are counted by: an IPv4 address as it is (also when it
/// arrives mapped into IPv6 on a dual-stack socket), an IPv6 address by its /64 network, since one host is given a
/// whole /64 and picks any address in it; none for loopback, this machine's own programs.
/// </summary>
public static class NetworkShares
{
    /// <summary>The address <paramref name="address"/>'s shares are counted by, or null for loopback and none.</summary>
    public static IPAddress? Of(IPAddress? address)
    {
        if (address == null)
            return null;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address))
            return null;
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>The share of the remote end <paramref name="remote"/>, or null for loopback and none.</summary>
    public static IPAddress? Of(EndPoint? remote) => Of((remote as IPEndPoint)?.Address);

    /// <summary>The share of the request's client as text ("a.b.c.d", "x:y:z:w::/64"), or null for loopback.</summary>
    public static string? Of(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Text(Of(request.HttpContext.Connection.RemoteIpAddress));
    }

    /// <summary>
    /// The key a request's client is throttled by: its share, or for this machine's own programs the loopback
    /// address they came from.
    /// </summary>
    public static string ClientOf(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var remote = request.HttpContext.Connection.RemoteIpAddress;
        return Text(Of(remote)) ?? remote?.ToString() ?? "";
    }

    private static string? Text(IPAddress? share) =>
        share == null ? null : share.AddressFamily == AddressFamily.InterNetworkV6 ? share + "/64" : share.ToString();
}
