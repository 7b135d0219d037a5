using System.Globalization;
using System.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Server;

/// <summary>
/// The connections the services of one process hold at once, whatever takes them (HTTP, broker, relay): a total
/// under the process's open-file limit, with a reserve of files for everything else it opens, and a share of one
/// network address (see <see cref="NetworkShares"/>). A connection beyond either is closed as soon as it is accepted,
/// so that one client cannot use up the files every other connection, store and log needs.
/// </summary>
/// <remarks>
/// A quarter of the total is kept for the addresses that hold a signed-in session (they showed a valid identity token
/// within its lifetime): strangers that fill the rest do not lock out the players already playing. Connections from
/// loopback count towards the total only, and may use the kept quarter: they come from this machine's own programs
/// (the app that runs the services), never from a stranger on the network.
/// </remarks>
public sealed class ConnectionBudget
{
    /// <summary>
    /// The files kept for other things than connections, past those open when the budget is made (the runtime
    /// holds every assembly it loads open, and the services open stores, logs and their listening sockets).
    /// </summary>
    public const int FilesHeldBack = 128;

    /// <summary>
    /// The share of one address a household needs: four devices behind one router at eight connections each (a few
    /// pooled HTTP connections, the broker, the relay and voice).
    /// </summary>
    public const int Household = 32;

    /// <summary>
    /// The fewest connections a server for other machines starts with: those whose share of one address (a quarter of
    /// the total) holds a <see cref="Household"/>.
    /// </summary>
    public const int FewDevices = Household * 4;

    /// <summary>
    /// The files the runtime opens as it builds the web host (its assemblies; some sixty), which a check made before
    /// it counts on top of those open then: it refuses a limit only when even the fewest leave too little room, and
    /// names one that leaves room for the most.
    /// </summary>
    private const int FewestFilesOfStart = 32;

    /// <inheritdoc cref="FewestFilesOfStart"/>
    private const int MostFilesOfStart = 128;

    /// <summary>Addresses with a signed-in session kept before those whose session is over are let go.</summary>
    private const int KeptSignedIn = 65_536;

    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private readonly Dictionary<IPAddress, DateTimeOffset> _signedInUntil = [];
    private readonly TimeProvider _time;
    private int _held;
    private long _lastRefusalLog;

    /// <summary>
    /// A budget of <paramref name="total"/> connections, <paramref name="perAddress"/> of them from one address beyond
    /// loopback, a quarter of them kept for addresses with a signed-in session.
    /// </summary>
    public ConnectionBudget(int total, int perAddress, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(total, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perAddress, 1);
        Total = total;
        PerAddress = perAddress;
        Reserved = total / 4;
        _time = time ?? Relay.RelayClock.Real;
    }

    /// <summary>
    /// The budget of this process, its soft open-file limit first raised to the hard one: see
    /// <see cref="For(ServiceLimits, long?, int, TimeProvider?)"/>.
    /// </summary>
    public static ConnectionBudget ForProcess(ServiceLimits limits)
    {
        Relay.OpenFiles.RaiseToHard();
        return For(limits, Relay.OpenFiles.Limit(), Relay.OpenFiles.Open());
    }

    /// <summary>
    /// The budget of a process that may open <paramref name="fileLimit"/> files (none: no limit) and has
    /// <paramref name="open"/> open: <paramref name="limits"/>' connections, held under <see cref="RoomUnder"/>; one
    /// address may hold <see cref="ServiceLimits.ConnectionsPerAddress"/>, and never more than a quarter of the total.
    /// Its <see cref="Shortfall"/> says so when the limit leaves room for fewer than <see cref="FewDevices"/>.
    /// </summary>
    public static ConnectionBudget For(ServiceLimits limits, long? fileLimit, int open, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var total = Math.Max(1, limits.Connections);
        string? shortfall = null;
        if (fileLimit is { } limit)
        {
            var room = RoomUnder(limit, open);
            if (room < total)
            {
                Log.Warning($"[SERVER] The process may open {Number(limit)} files: taking at most {Number(room)} connections");
                total = Math.Max(1, room);
            }
            shortfall = ShortfallOf(limit, open, open, open);
        }
        return new ConnectionBudget(total, Math.Max(1, Math.Min(limits.ConnectionsPerAddress, total / 4)), time) { Shortfall = shortfall };
    }

    /// <summary>
    /// Why a process that may open <paramref name="fileLimit"/> files (none: no limit) and has <paramref name="open"/>
    /// open cannot serve other machines, asked before the web host is built (the runtime opens its assemblies then,
    /// and under a low enough limit fails before <see cref="For"/> could say so); null when it may yet.
    /// </summary>
    public static string? ShortfallBeforeStart(long? fileLimit, int open) =>
        fileLimit is { } limit ? ShortfallOf(limit, open, open + FewestFilesOfStart, open + MostFilesOfStart) : null;

    /// <summary>
    /// The refusal of a limit that leaves room for fewer than <see cref="FewDevices"/> connections once
    /// <paramref name="least"/> files are open (<paramref name="open"/> now), naming the limit that leaves room for
    /// them with <paramref name="most"/> open; null when it leaves room enough.
    /// </summary>
    private static string? ShortfallOf(long limit, int open, int least, int most)
    {
        var room = RoomUnder(limit, least);
        if (room >= FewDevices)
            return null;
        var needed = (long)most + FilesHeldBack + FewDevices;
        // A tenth of a larger limit is held back when that is more than the files held back.
        while (RoomUnder(needed, most) < FewDevices)
            needed++;
        return $"the process may open {Number(limit)} files and has {Number(open)} open, which leaves room for {Number(room)} connections, "
            + $"fewer than the {Number(FewDevices)} a few devices need: raise its open-file limit (ulimit -n) to {Number(needed)} or more";
    }

    /// <summary>
    /// The connections a process may hold under an open-file limit with <paramref name="open"/> files open: the limit
    /// less those and <see cref="FilesHeldBack"/> more (or a tenth of the limit when that is more); at least none.
    /// </summary>
    public static int RoomUnder(long limit, int open) =>
        (int)Math.Clamp(limit - Math.Max(open + (long)FilesHeldBack, limit / 10), 0, int.MaxValue);

    public int Total { get; }

    public int PerAddress { get; }

    /// <summary>The connections kept for addresses with a signed-in session (and loopback).</summary>
    public int Reserved { get; }

    /// <summary>Why the budget is too small for a server that other machines reach, or null.</summary>
    public string? Shortfall { get; private init; }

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
    /// the total, the share left to addresses without a signed-in session or the address's share is used up (the
    /// caller closes the connection).
    /// </summary>
    public IDisposable? TryTake(EndPoint? remote)
    {
        var address = NetworkShares.Of(remote);
        lock (_gate)
        {
            if (_held >= Total)
                return Refused("all " + Number(Total) + " connections are held");
            if (address != null)
            {
                if (_held >= Total - Reserved && LeftOf(address) <= TimeSpan.Zero)
                    return Refused("all but the " + Number(Reserved) + " connections kept for signed-in players are held");
                var count = _byAddress.GetValueOrDefault(address);
                if (count >= PerAddress)
                    return Refused("an address holds " + Number(PerAddress) + " connections, the most it may");
                _byAddress[address] = count + 1;
            }
            _held++;
        }
        return new Lease(this, address);
    }

    /// <summary>
    /// Notes that <paramref name="remote"/>'s address holds a signed-in session: for an identity token's lifetime
    /// from now, its connections may use the share kept for signed-in players.
    /// </summary>
    public void NoteSignedIn(EndPoint? remote) => NoteSignedIn((remote as IPEndPoint)?.Address);

    /// <inheritdoc cref="NoteSignedIn(EndPoint?)"/>
    public void NoteSignedIn(IPAddress? remote)
    {
        if (NetworkShares.Of(remote) is not { } address)
            return;
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (!_signedInUntil.ContainsKey(address) && _signedInUntil.Count >= KeptSignedIn)
                ForgetSignedIn(now);
            _signedInUntil[address] = now + Identity.IdentityService.TokenLifetime;
        }
    }

    /// <summary>How much longer <paramref name="remote"/>'s address counts as signed in; zero when it does not.</summary>
    public TimeSpan SignedInLeft(IPAddress? remote)
    {
        if (NetworkShares.Of(remote) is not { } address)
            return TimeSpan.Zero;
        lock (_gate)
            return LeftOf(address);
    }

    /// <summary>Under the lock, of an address already counted by its share.</summary>
    private TimeSpan LeftOf(IPAddress address) =>
        _signedInUntil.TryGetValue(address, out var until) && until > _time.GetUtcNow() ? until - _time.GetUtcNow() : TimeSpan.Zero;

    /// <summary>Lets go the sessions that are over, and when none is, the tenth that ends first. Under the lock.</summary>
    private void ForgetSignedIn(DateTimeOffset now)
    {
        var over = _signedInUntil.Where(s => s.Value <= now).Select(s => s.Key).ToList();
        if (over.Count == 0)
            over = [.. _signedInUntil.OrderBy(s => s.Value).Take(KeptSignedIn / 10).Select(s => s.Key)];
        foreach (var address in over)
            _signedInUntil.Remove(address);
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

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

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
