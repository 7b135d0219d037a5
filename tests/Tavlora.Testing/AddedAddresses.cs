using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Tavlora.Testing;

/// <summary>
/// Network addresses of this machine added for a test on the loopback interface ("ip addr add", which needs
/// CAP_NET_ADMIN) and taken away again when disposed: other sources a stranger's connections can come from. The
/// kernel does not count them as loopback, nor does the server.
/// </summary>
public sealed class AddedAddresses : IDisposable
{
    private static readonly Lazy<string?> Missing = new(Probe);

    private readonly List<IPAddress> _added = [];

    private AddedAddresses()
    {
    }

    /// <summary>Why no address can be added here, or null when one can.</summary>
    public static string? Unavailable => Missing.Value;

    /// <summary>This machine's own IPv4 address beyond loopback (the first one), else loopback.</summary>
    public static IPAddress OwnAddress { get; } = FindOwnAddress(AddressFamily.InterNetwork) ?? IPAddress.Loopback;

    /// <summary>This machine's own IPv6 address beyond loopback and the link (the first one), or null.</summary>
    public static IPAddress? OwnIPv6Address { get; } = FindOwnAddress(AddressFamily.InterNetworkV6);

    public IReadOnlyList<IPAddress> Addresses => _added;

    public IPAddress this[int index] => _added[index];

    /// <summary>
    /// Adds <paramref name="count"/> IPv4 addresses of 10.200.0.0/16, or, with <paramref name="ipv6Network"/> (a /64
    /// as its first 64 bits), IPv6 addresses of that network; each one nobody holds yet.
    /// </summary>
    public static AddedAddresses Add(int count, IPAddress? ipv6Network = null)
    {
        var added = new AddedAddresses();
        try
        {
            while (added._added.Count < count)
            {
                var address = ipv6Network == null ? RandomIPv4() : RandomIn(ipv6Network);
                if (Ip("addr", "add", address + (ipv6Network == null ? "/32" : "/128"), "dev", "lo", ipv6Network == null ? "" : "nodad") is { } failure)
                {
                    if (failure.Contains("exists", StringComparison.OrdinalIgnoreCase))
                        continue;
                    throw new InvalidOperationException("an address cannot be added: " + failure);
                }
                added._added.Add(address);
            }
            return added;
        }
        catch
        {
            added.Dispose();
            throw;
        }
    }

    /// <summary>The /64 network of an IPv6 address (its last 64 bits cleared), or one beside it (<paramref name="next"/> more).</summary>
    public static IPAddress NetworkOf(IPAddress address, int next = 0)
    {
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        var subnet = (ushort)((bytes[6] << 8 | bytes[7]) + next);
        (bytes[6], bytes[7]) = ((byte)(subnet >> 8), (byte)subnet);
        return new IPAddress(bytes);
    }

    /// <summary>
    /// A client of the HTTP service at <paramref name="to"/>:<paramref name="port"/> whose connections come from
    /// <paramref name="from"/>, as a device on that address would send them.
    /// </summary>
    public static HttpClient HttpFrom(IPAddress from, IPAddress to, int port)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(new IPEndPoint(to, context.DnsEndPoint.Port), cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var host = to.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + to + "]" : to.ToString();
        return new HttpClient(handler) { BaseAddress = new Uri("http://" + host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public void Dispose()
    {
        foreach (var address in _added)
            Ip("addr", "del", address + (address.AddressFamily == AddressFamily.InterNetworkV6 ? "/128" : "/32"), "dev", "lo");
        _added.Clear();
    }

    private static IPAddress RandomIPv4() => new([10, 200, (byte)RandomNumberGenerator.GetInt32(1, 255), (byte)RandomNumberGenerator.GetInt32(1, 255)]);

    private static IPAddress RandomIn(IPAddress network)
    {
        var bytes = network.GetAddressBytes();
        RandomNumberGenerator.Fill(bytes.AsSpan(8));
        return new IPAddress(bytes);
    }

    private static IPAddress? FindOwnAddress(AddressFamily family)
    {
        foreach (var network in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
        {
            if (network.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up
                || network.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
                continue;
            foreach (var unicast in network.GetIPProperties().UnicastAddresses)
            {
                var address = unicast.Address;
                if (address.AddressFamily == family && !IPAddress.IsLoopback(address) && !address.IsIPv6LinkLocal)
                    return address;
            }
        }
        return null;
    }

    private static string? Probe()
    {
        try
        {
            using var probe = Add(1);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(probe[0], 0));
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or SocketException or System.ComponentModel.Win32Exception)
        {
            return "no address can be added to the loopback interface here (it needs iproute2 and CAP_NET_ADMIN): " + e.Message;
        }
    }

    /// <summary>Runs "ip" with the arguments; the error it printed when it failed, else null.</summary>
    private static string? Ip(params string[] arguments)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments.Where(a => a.Length > 0))
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : error.Trim() + " (exit " + process.ExitCode + ")";
    }
}

/// <summary>A fact that is skipped, saying why, where no address can be added to this machine (or it has no IPv6 address, when it needs one).</summary>
public sealed class NeedsAddedAddressesFactAttribute : FactAttribute
{
    public NeedsAddedAddressesFactAttribute(bool ipv6 = false) =>
        Skip = AddedAddresses.Unavailable ?? (ipv6 && AddedAddresses.OwnIPv6Address == null ? "this machine has no IPv6 address beyond loopback and the link" : null);
}
