using System.Globalization;
using System.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Server;

/// <summary>
/// The connections the services of one process hold at once, whatever takes them (HTTP, broker, relay): a total
/// under the process's open-file limit, with a reserve of files for everything else it opens, and a share of one
/// network address. A connection beyond either is closed as soon as it is accepted, so that one client cannot use
/// up the files every other connection, store and log needs.
/// </summary>
/// <remarks>
/// Connections from loopback count towards the total only: they come from this machine's own programs (the app
/// that runs the services, a proxy in front of them), never from a stranger on the network.
/// </remarks>
public sealed class ConnectionBudget
{
    /// <summary>
    /// The files kept for other things than connections, past those open when the budget is made (the runtime
    /// holds every assembly it loads open, and the services open stores, logs and their listening sockets).
    /// </summary>
    public const int FilesHeldBack = 128;

    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private int _held;
    private long _lastRefusalLog;

    /// <summary>A budget of <paramref name="total"/> connections, <paramref name="perAddress"/> of them from one address beyond loopback.</summary>
    public ConnectionBudget(int total, int perAddress)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(total, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perAddress, 1);
        Total = total;
        PerAddress = perAddress;
    }

    /// <summary>
    /// The budget of this process: <paramref name="limits"/>' connections, held under the open-file limit less what
    /// is open now and <see cref="FilesHeldBack"/> more (or a tenth of the limit when that is more); one address may
    /// hold <see cref="ServiceLimits.ConnectionsPerAddress"/>, and never more than a quarter of the total.
    /// </summary>
    public static ConnectionBudget ForProcess(ServiceLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var total = Math.Max(1, limits.Connections);
        if (Relay.OpenFiles.Limit() is { } limit)
        {
            var room = (int)Math.Max(1, Math.Min(int.MaxValue, limit - Math.Max(Relay.OpenFiles.Open() + FilesHeldBack, limit / 10)));
            if (room < total)
            {
                Log.Warning($"[SERVER] The process may open {limit.ToString(CultureInfo.InvariantCulture)} files: taking at most {room.ToString(CultureInfo.InvariantCulture)} connections");
                total = room;
            }
        }
        return new ConnectionBudget(total, Math.Max(1, Math.Min(limits.ConnectionsPerAddress, total / 4)));
    }

    public int Total { get; }

    public int PerAddress { get; }

    /// <summary>The connections held now.</summary>
    public int Held
    {
        get
        {
            lock (_gate)
                return _held;
        }
    }

    /// <summary>
    /// Takes one connection from <paramref name="remote"/>: the lease that gives it back when disposed, or null when
    /// the total or the address's share is used up (the caller closes the connection).
    /// </summary>
    public IDisposable? TryTake(EndPoint? remote)
    {
        var address = Normalize((remote as IPEndPoint)?.Address);
        lock (_gate)
        {
            if (_held >= Total)
                return Refused("all " + Total.ToString(CultureInfo.InvariantCulture) + " connections are held");
            if (address != null)
            {
                var count = _byAddress.GetValueOrDefault(address);
                if (count >= PerAddress)
                    return Refused("an address holds " + PerAddress.ToString(CultureInfo.InvariantCulture) + " connections, the most it may");
                _byAddress[address] = count + 1;
            }
            _held++;
        }
        return new Lease(this, address);
    }

    /// <summary>The address a share is counted by; null for loopback, which has none.</summary>
    private static IPAddress? Normalize(IPAddress? address)
    {
        if (address == null)
            return null;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return IPAddress.IsLoopback(address) ? null : address;
    }

    private IDisposable? Refused(string why)
    {
        // Logged at most once a second: a flood must not fill the log as well.
        var now = Relay.RelayClock.Real.GetTimestamp();
        var last = Interlocked.Read(ref _lastRefusalLog);
        if (last == 0 || Relay.RelayClock.Real.GetElapsedTime(last, now) >= TimeSpan.FromSeconds(1))
        {
            Interlocked.Exchange(ref _lastRefusalLog, now);
            Log.Warning("[SERVER] A connection was refused: " + why);
        }
        return null;
    }

    private void Give(IPAddress? address)
    {
        lock (_gate)
        {
            _held--;
            if (address != null && _byAddress.TryGetValue(address, out var count))
            {
                if (count <= 1)
                    _byAddress.Remove(address);
                else
                    _byAddress[address] = count - 1;
            }
        }
    }

    private sealed class Lease(ConnectionBudget budget, IPAddress? address) : IDisposable
    {
        private int _given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0)
                budget.Give(address);
        }
    }
}
