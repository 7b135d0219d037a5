using System.Net;

namespace Tavlora.Server.Tests;

/// <summary>
/// The process's connection budget as its listeners use it: opens and closes from several addresses (mapped IPv4,
/// IPv6 networks, loopback and signed-in players among them), up to the total and back, and the total the open-file
/// limit leaves.
/// </summary>
public sealed class ConnectionBudgetTests
{
    /// <summary>The addresses of the scripts by their letter; a capital is another address of the same share.</summary>
    private static readonly Dictionary<char, IPAddress> Addresses = new()
    {
        ['a'] = IPAddress.Parse("192.0.2.10"),
        ['A'] = IPAddress.Parse("::ffff:192.0.2.10"),
        ['b'] = IPAddress.Parse("192.0.2.11"),
        ['c'] = IPAddress.Parse("198.51.100.3"),
        ['d'] = IPAddress.Parse("2001:db8:1:2::5"),
        ['D'] = IPAddress.Parse("2001:db8:1:2:ffff:1:2:3"),
        ['e'] = IPAddress.Parse("2001:db8:1:3::5"),
        ['s'] = IPAddress.Parse("203.0.113.7"),
        ['S'] = IPAddress.Parse("::ffff:203.0.113.7"),
        ['l'] = IPAddress.Loopback,
        ['L'] = IPAddress.IPv6Loopback,
    };

    /// <summary>
    /// Scripts on a budget of 8 connections, 2 an address, 2 of them kept for signed-in players ('s' signed in):
    /// "+x" takes a connection from x, "+x!" is refused, "-x" closes x's oldest.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "an address reconnects again and again within its share", "+a +a +a! -a +a +a! -a +a -a +a -a -a +a +a +a!" },
        { "one of an address's two closes leaves the other counted", "+a +a -a +a +a! -a -a +a +a +a!" },
        { "a mapped address is the same address", "+a +A +A! +a! -a +A +a! -A -A +a +a" },
        { "an IPv6 network is one address, another network another", "+d +D +d! +D! +e +e +e! -d +D +d!" },
        { "strangers stop short of the kept share, players and loopback use it", "+a +a +b +b +c +c +d! +s +S -a +d! -a -b +d +d! +l +a! -s -c +l +l +l +l! -S -c -d +a +l" },
        { "to the total and back, twice", "+a +a +b +b +s +s +l +l +L! +e! -a -a -b -b -s -s -l -l +a +a +b +b +s +s +l +L +L! -l -L +L" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Connections_are_taken_and_given_back_as_the_script_says(string what, string script)
    {
        var clock = new StillClock(DateTimeOffset.UnixEpoch);
        var budget = new ConnectionBudget(8, 2, clock);
        budget.NoteSignedIn(Addresses['s']);
        var open = new Dictionary<char, Queue<IDisposable>>();
        var step = 0;
        foreach (var move in script.Split(' '))
        {
            step++;
            var who = move[1];
            var remote = new IPEndPoint(Addresses[who], 40000 + step);
            if (move[0] == '-')
            {
                open[who].Dequeue().Dispose();
                continue;
            }
            var lease = budget.TryTake(remote);
            var refused = move.EndsWith('!');
            Assert.True(refused == (lease == null), $"{what}: step {step} ({move}) was {(lease == null ? "refused" : "taken")}");
            if (lease != null)
            {
                if (!open.TryGetValue(who, out var leases))
                    open[who] = leases = new Queue<IDisposable>();
                leases.Enqueue(lease);
            }
        }
        var held = open.Values.Sum(q => q.Count);
        Assert.Equal(held, budget.Held);

        // Each lease gives its place back once, however often it is disposed.
        foreach (var lease in open.Values.SelectMany(q => q))
        {
            lease.Dispose();
            lease.Dispose();
        }
        Assert.Equal(0, budget.Held);
    }

    [Fact]
    public void A_signed_in_address_uses_the_kept_share_for_an_identity_token_s_lifetime()
    {
        var clock = new StillClock(DateTimeOffset.UnixEpoch);
        var budget = new ConnectionBudget(4, 4, clock);
        var stranger = new IPEndPoint(Addresses['a'], 1);
        var player = new IPEndPoint(Addresses['s'], 1);
        Assert.NotNull(budget.TryTake(stranger));
        Assert.NotNull(budget.TryTake(stranger));
        Assert.NotNull(budget.TryTake(stranger));
        Assert.Null(budget.TryTake(player));
        budget.NoteSignedIn(player);
        // Other players signing in from their own addresses leave this one's claim as it is.
        foreach (var other in new[] { 'b', 'c', 'd', 'e' })
            budget.NoteSignedIn(Addresses[other]);
        var kept = budget.TryTake(player);
        Assert.NotNull(kept);
        kept.Dispose();
        clock.Now += Tavlora.Server.Identity.IdentityService.TokenLifetime - TimeSpan.FromSeconds(1);
        Assert.True(budget.SignedInLeft(player.Address) > TimeSpan.Zero);
        clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal(TimeSpan.Zero, budget.SignedInLeft(player.Address));
        Assert.Null(budget.TryTake(player));
    }

    /// <summary>Open-file limits (none: no limit) and files open, with the total, the share of an address and whether the start is refused.</summary>
    public static TheoryData<long?, int, int, int, bool> FileLimits => new()
    {
        { null, 150, 8192, 64, false },
        { 20_000, 200, 8192, 64, false },
        { 4096, 200, 3687, 64, false },
        { 1024, 190, 706, 64, false },
        { 500, 200, 172, 43, false },
        { 456, 200, 128, 32, false },
        { 455, 200, 127, 31, true },
        { 392, 200, 64, 16, true },
        { 256, 190, 1, 1, true },
        { 1_000_000, 300, 8192, 64, false },
    };

    [Theory]
    [MemberData(nameof(FileLimits))]
    public void The_total_is_held_under_the_open_file_limit_and_too_small_a_one_is_refused(long? fileLimit, int open, int total, int perAddress, bool refused)
    {
        var budget = ConnectionBudget.For(new ServiceLimits(), fileLimit, open);
        Assert.Equal((total, perAddress), (budget.Total, budget.PerAddress));
        Assert.Equal(refused, budget.Shortfall != null);
        if (refused)
            Assert.Contains("raise its open-file limit (ulimit -n) to " + (open + ConnectionBudget.FilesHeldBack + ConnectionBudget.FewDevices), budget.Shortfall, StringComparison.Ordinal);

        // The total holds: loopback takes it all, and no more.
        var leases = Enumerable.Range(0, total).Select(_ => budget.TryTake(new IPEndPoint(IPAddress.Loopback, 1))).ToList();
        Assert.All(leases, Assert.NotNull);
        Assert.Null(budget.TryTake(new IPEndPoint(IPAddress.Loopback, 1)));
    }
}
