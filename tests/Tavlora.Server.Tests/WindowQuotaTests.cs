namespace Tavlora.Server.Tests;

/// <summary>The counts of callers' windows: kept in a real SQLite file across a restart, and a full table's oldest let go first.</summary>
public sealed class WindowQuotaTests : IDisposable
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-quota-").FullName;
    private readonly StillClock _clock = new(new DateTimeOffset(2027, 3, 4, 10, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>The keys of the scripts by their letter: a minute's, an hour's and two days' keys, each at most 2.</summary>
    private static readonly Dictionary<char, (string Key, TimeSpan Window, int Most)> Keys = new()
    {
        ['m'] = ("pace", Minute, 2),
        ['h'] = ("resets", TimeSpan.FromHours(1), 2),
        ['d'] = ("accounts", Day, 2),
        ['e'] = ("referrals", Day, 2),
    };

    /// <summary>
    /// Scripts on one quota file: "+de" counts one call against d and e together, "+m!" is refused, "-de" takes a
    /// call back, "R" starts the quota again on its file, "&gt;m" moves the clock a minute on.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "a key at its most is let through again in the next window", "+m +m +m! >m +m +m +m!" },
        { "each window counts from none", "+m >m +m +m +m!" },
        { "a refused call counts against none of its keys", "+dm +m +dm! +d +d!" },
        { "a call taken back frees its place, once", "+m +m -m +m +m! -m -m -m +m +m +m!" },
        { "an hour's counts, and what was taken back, hold across a restart", "+h +h -h R +h +h! R +h!" },
        { "two days' keys counted at once both hold across a restart", "+de +de R +d! +e! -de R +d +e +d! +e!" },
        { "a minute's counts are not kept across a restart", "+m +m R +m +m +m!" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Calls_are_counted_in_their_windows_as_the_script_says(string what, string script)
    {
        var path = Path.Combine(_folder, "quotas.db");
        var quota = new WindowQuota(_clock, path);
        var step = 0;
        foreach (var move in script.Split(' '))
        {
            step++;
            var keys = move.Skip(1).TakeWhile(c => c != '!').Select(c => Keys[c]).ToArray();
            switch (move[0])
            {
                case 'R':
                    quota = new WindowQuota(_clock, path);
                    break;
                case '>':
                    _clock.Now += Keys[move[1]].Window;
                    break;
                case '-':
                    quota.Uncount(keys);
                    break;
                default:
                    Assert.True(quota.TryCount(keys) != move.EndsWith('!'), $"{what}: step {step} ({move})");
                    break;
            }
        }
    }

    [Fact]
    public void A_day_s_counts_survive_a_restart_and_a_minute_s_and_a_day_gone_by_do_not()
    {
        var path = Path.Combine(_folder, "quotas.db");
        var before = new WindowQuota(_clock, path);
        Assert.True(before.TryCount(("accounts", Day, 2), ("pace", Minute, 1)));
        Assert.True(before.TryCount(("accounts", Day, 2)));
        Assert.True(before.TryCount(("taken back", Day, 1)));
        before.Uncount(("taken back", Day, 1));

        var after = new WindowQuota(_clock, path);
        Assert.False(after.TryCount(("accounts", Day, 2)));
        Assert.True(after.TryCount(("pace", Minute, 1)));
        Assert.True(after.TryCount(("taken back", Day, 1)));

        _clock.Now += Day;
        Assert.True(new WindowQuota(_clock, path).TryCount(("accounts", Day, 2)));
    }

    [Fact]
    public void A_full_table_lets_go_the_windows_that_end_first_never_a_count_still_at_its_most()
    {
        var quota = new WindowQuota(_clock, Path.Combine(_folder, "quotas.db"), keptKeys: 20);
        Assert.True(quota.TryCount(("held", Day, 1)));
        Assert.True(quota.TryCount(("soon", TimeSpan.FromMinutes(5), 1)));
        for (var i = 0; i < 10; i++)
            Assert.True(quota.TryCount(("paced " + i, Minute, 1)));
        _clock.Now += TimeSpan.FromMinutes(2);

        // A flood of new keys fills the table over and over: the minutes over go, then the earliest ends.
        for (var i = 0; i < 200; i++)
            Assert.True(quota.TryCount(("flood " + i, TimeSpan.FromMinutes(10), 1)));
        Assert.False(quota.TryCount(("held", Day, 1)));
        Assert.False(quota.TryCount(("flood 199", TimeSpan.FromMinutes(10), 1)));
        // The window that ends before the flood's was let go with the table full: the table holds its bound.
        Assert.True(quota.TryCount(("soon", TimeSpan.FromMinutes(5), 1)));
    }
}
