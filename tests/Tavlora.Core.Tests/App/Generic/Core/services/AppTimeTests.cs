/*
 * Tests a clock that takes its time from a server and carries it forward with the device's clock.
 * The device starts in 2001, so server time is easily told from device time, and hours pass by
 * advancing the device clock rather than by waiting. One test uses a real functions server for the
 * refresh age; the other uses a scripted server whose request count shows how many fetches ran.
 * Reading Now is what starts an overdue fetch, so several reads discard their result.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Server;
using Tavlora.Server.Functions;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The server-following clock against a real functions server and a scripted loopback one.</summary>
public sealed class AppTimeTests
{
    private static readonly DateTime DeviceStart = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public async Task The_clock_follows_the_functions_server_and_fetches_again_only_past_six_hours()
    {
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0" });
        using var harness = new DeviceHarness(DeviceStart);
        var device = harness.Add("phone");
        device.Run(() => AppApi.BaseAddress = services.FunctionsAddress!);
        // Before the first fetch the clock can only show the device's time.
        Assert.Equal(DeviceStart, device.Run(() => AppTime.Now));

        var load = device.Start(() => AppTime.Instance.Load());
        harness.StepUntil(() => load.IsCompleted, "the first fetch");
        var synced = device.Run(() => AppTime.Now);
        Assert.Equal(synced, device.Run(() => ServerClock.Now));
        Assert.True(synced.Year >= 2025, $"the server's time, not the device's: {synced:O}");

        // Both clocks are read in one run so that they belong to the same instant.
        var (received, time) = device.Run(() => (AppTime.DeviceNow, AppTime.Now));
        // Takes off whatever device time has passed since that reading, so the advance ends
        // exactly RefreshAge after it.
        var toSixHours = AppTime.RefreshAge - (device.Run(() => AppTime.DeviceNow) - received);
        device.Clock.Advance(toSixHours);
        device.Run(() =>
        {
            Assert.Equal(time + AppTime.RefreshAge, AppTime.Now);
            Assert.False(AppTime.Instance.IsFetching);
        });
        // The limit itself still counts as fresh; a single tick beyond it makes the next read
        // start a fetch.
        device.Clock.Advance(TimeSpan.FromTicks(1));
        device.Run(() =>
        {
            _ = AppTime.Now;
            Assert.True(AppTime.Instance.IsFetching);
        });
        var synced2 = device.Start(AppTime.GetNowSynced);
        harness.StepUntil(() => synced2.IsCompleted, "the second fetch");
        // Five minutes of slack cover the real time between the two fetches. Six hours wrongly
        // added to the server's answer would fall outside.
        Assert.InRange(await synced2 - synced, TimeSpan.Zero, TimeSpan.FromMinutes(5));

        device.Run(() =>
        {
            var before = AppTime.Now;
            AppTime.DebugAddHour();
            AppTime.DebugAddHour();
            Assert.Equal(before + TimeSpan.FromHours(2), AppTime.Now);
        });
    }

    [Fact]
    public async Task An_outage_makes_one_fetch_at_a_time_waits_its_retry_interval_and_alerts_once()
    {
        using var server = new LoopbackHttp();
        using var harness = new DeviceHarness(DeviceStart);
        var device = harness.Add("phone");
        device.Run(() =>
        {
            // Cuts the file name off the scripted server's address, leaving the base that the API
            // paths are appended to.
            AppApi.BaseAddress = server.Url[..^"sheet.csv".Length];
            // A short alert delay keeps the failing fetch from having to last long in real time.
            AppTime.Instance.AlertAfter = TimeSpan.FromMilliseconds(200);
        });
        var time = device.Run(() => AppTime.Instance);

        var load = device.Start(() => time.Load());
        harness.StepUntil(() => load.IsCompleted, "the failed first fetch");
        Assert.Equal(AppTime.Attempts, server.Requests);
        Assert.Equal(1, time.AlertsShown);
        // With no successful fetch yet, the clock falls back to the device's time.
        Assert.Equal(device.Clock.UtcNow, device.Run(() => AppTime.Now));

        device.Clock.Advance(AppTime.RefreshAge + TimeSpan.FromMinutes(1));
        device.Run(() =>
        {
            // Two reads in a row must start one fetch between them, which the total of 2 *
            // Attempts requests confirms.
            _ = AppTime.Now;
            _ = AppTime.Now;
        });
        harness.StepUntil(() => !time.IsFetching, "the overdue fetch");
        Assert.Equal(2 * AppTime.Attempts, server.Requests);
        // The time is still overdue, but the retry interval has not passed, so this read starts
        // nothing.
        device.Run(() => _ = AppTime.Now);
        Assert.False(time.IsFetching);

        device.Clock.Advance(time.RetryInterval);
        device.Run(() => _ = AppTime.Now);
        harness.StepUntil(() => !time.IsFetching, "the retry");
        Assert.Equal(3 * AppTime.Attempts, server.Requests);
        // Three fetches have failed by now, yet they belong to one outage and share its single
        // alert.
        Assert.Equal(1, time.AlertsShown);

        var serverTime = new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        server.Body = DateTimeEndpoint.Format(serverTime);
        device.Clock.Advance(time.RetryInterval);
        var synced = device.Start(AppTime.GetNowSynced);
        harness.StepUntil(() => synced.IsCompleted, "the fetch after the outage");
        Assert.InRange(await synced - serverTime, TimeSpan.Zero, TimeSpan.FromSeconds(1));

        server.Body = null;
        device.Clock.Advance(AppTime.RefreshAge + TimeSpan.FromMinutes(1));
        device.Run(() => _ = AppTime.Now);
        harness.StepUntil(() => !time.IsFetching, "the fetch of a second outage");
        // The successful fetch in between ended the first outage, so this failure alerts anew.
        Assert.Equal(2, time.AlertsShown);
    }

    /// <summary>
    /// The second row crosses midnight: 01:20 at +02:00 is 23:20 UTC on the day before. The third
    /// has no zone and is taken as UTC, with the surrounding white space ignored.
    /// </summary>
    [Theory]
    [InlineData("2026-12-27T23:20:12.000Z", "2026-12-27T23:20:12.0000000Z")]
    [InlineData("2026-12-28T01:20:12+02:00", "2026-12-27T23:20:12.0000000Z")]
    [InlineData(" 2026-12-27T23:20:12 \n", "2026-12-27T23:20:12.0000000Z")]
    public void Server_replies_are_read_as_utc(string reply, string expected) =>
        Assert.Equal(expected, AppTime.Parse(reply).ToString("O", System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void A_reply_that_is_no_time_is_refused() => Assert.Throws<FormatException>(() => AppTime.Parse("soon"));
}
