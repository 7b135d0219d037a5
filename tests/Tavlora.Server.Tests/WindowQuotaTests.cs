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
        for (var i = 0; i < 10; i++)
            Assert.True(quota.TryCount(("paced " + i, Minute, 1)));
        _clock.Now += TimeSpan.FromMinutes(2);

        // A flood of new keys fills the table over and over: the minutes over go, then the earliest ends.
        for (var i = 0; i < 200; i++)
            Assert.True(quota.TryCount(("flood " + i, TimeSpan.FromMinutes(10), 1)));
        Assert.False(quota.TryCount(("held", Day, 1)));
        Assert.False(quota.TryCount(("flood 199", TimeSpan.FromMinutes(10), 1)));
    }
}
