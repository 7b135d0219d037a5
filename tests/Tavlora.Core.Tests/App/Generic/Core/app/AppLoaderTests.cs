/*
 * Drives AppLoader through loading periods, network failures and connectivity checks. The loading
 * tests start work on the main loop of a ScreenWorld through Begin, then step the pump by hand and
 * look at progress, events and dialogs between frames. The connectivity tests use real loopback
 * sockets instead. NetworkReachable, TestUrl and TestTimeout are static, so the tests set what
 * they rely on first and put values back in their finally blocks.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;
using Tavlora.Server;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>
/// The tests replace static members of AppLoader and listen to static events. xUnit does not run
/// tests of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class AppLoaderTests
{
    [Fact]
    public void A_loading_period_counts_progress_raises_its_events_and_reports_to_analytics()
    {
        using var world = new ScreenWorld(createDevices: false);
        AppLoader.NetworkReachable = () => true;
        AppLoader.TestUrl = "http://127.0.0.1:1/unused";
        var events = new List<string>();
        var started = 0;
        var finished = 0;
        void Sent(string name, string tag, IReadOnlyDictionary<string, object?> p)
        {
            // Other analytics events are ignored. The time is added where the event carries one,
            // so the start entry ends with the state name and the finish entry ends with " 0".
            if (name.StartsWith("Loading", StringComparison.Ordinal))
                events.Add($"{name} {tag} {p["StateName"]}" + (p.TryGetValue("LoadingTime", out var t) ? " " + t : ""));
        }
        void Start() => started++;
        void Finish() => finished++;
        AppAnalytics.EventSent += Sent;
        AppLoader.OnStartLoading.subscribe += Start;
        AppLoader.OnFinishLoading.subscribe += Finish;
        try
        {
            // A task finished before any period starts stays listed and counts as finished in the next period.
            var done = Begin(world, () => AppLoader.Load(Task.CompletedTask));
            world.Pump.Step();
            Assert.True(done.IsCompleted);
            Assert.Equal(0, started);

            // Two pending sources let the test decide the frame on which each load ends. The first
            // load names the state "Boot", which both analytics events then carry; the second
            // passes null.
            var sources = Enumerable.Range(0, 2).Select(_ => Awaitables.CompletionSource()).ToArray();
            var loads = sources.Select((s, i) => Begin(world, () => AppLoader.Load(s.Task, i == 0 ? "Boot" : null))).ToArray();
            world.Pump.Step();
            Assert.Equal(1, started);
            Assert.Equal(0f, AppLoader.loadingPercent);
            // Start and progress fall on different frames: the first step raised the start event
            // with progress at 0, and this one works out the share. Three tasks are listed, the
            // earlier finished one and two pending, hence 1/3.
            world.Pump.Step();
            Assert.Equal(1f / 3f, AppLoader.loadingPercent, 3);
            // A value set by hand holds against the count: after the next source finishes, two of
            // three tasks are done, yet the progress stays at 0.5 instead of 2/3.
            AppLoader.SetLoadingProgress(0.5f);
            sources[0].SetResult();
            world.Pump.Step(2);
            Assert.Equal(0.5f, AppLoader.loadingPercent);
            Assert.True(AppLoader.IsLoading);

            // A failing task still ends its load: the tasks returned by Load complete
            // successfully, the period closes once and the progress goes back to 0.
            sources[1].SetException(new InvalidOperationException("boom"));
            world.Pump.Step(60);
            Assert.All(loads, l => Assert.True(l.IsCompletedSuccessfully));
            Assert.False(AppLoader.IsLoading);
            Assert.Equal(1, finished);
            Assert.Equal(0f, AppLoader.loadingPercent);
            Assert.Equal(["LoadingStarted Core Boot", "LoadingFinished Core Boot 0"], events);
        }
        finally
        {
            AppAnalytics.EventSent -= Sent;
            AppLoader.OnStartLoading.subscribe -= Start;
            AppLoader.OnFinishLoading.subscribe -= Finish;
            AppLoader.TestUrl = null!;
        }
    }

    [Fact]
    public async Task The_connectivity_check_asks_the_local_services_with_a_head_request()
    {
        // A real server on port 0, so the system picks a free port. The address can be read from
        // app.Urls only after the start.
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapConnectivityCheck();
        // This route answers HEAD with a plain 200 OK, and the check below still returns false:
        // being answered is not enough, the reply has to be the one the connectivity endpoint
        // gives.
        app.MapMethods("/other", ["HEAD"], () => Microsoft.AspNetCore.Http.Results.Ok());
        await app.StartAsync();
        var address = app.Urls.First();
        AppLoader.NetworkReachable = () => true;
        try
        {
            AppLoader.TestUrl = address + ConnectivityEndpoint.Path;
            Assert.True(await AppLoader.CheckInternetConnectionAsync());
            AppLoader.TestUrl = address + "/other";
            Assert.False(await AppLoader.CheckInternetConnectionAsync());
            // The URL goes back to the one that gave true a moment ago, so the false result can
            // come only from NetworkReachable.
            AppLoader.NetworkReachable = () => false;
            AppLoader.TestUrl = address + ConnectivityEndpoint.Path;
            Assert.False(await AppLoader.CheckInternetConnectionAsync());
        }
        finally
        {
            AppLoader.NetworkReachable = () => true;
            AppLoader.TestUrl = null!;
            await app.StopAsync();
        }
    }

    [Fact]
    public async Task The_connectivity_check_gives_up_after_its_own_time_out()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var previous = AppLoader.TestTimeout;
        // Shortened so the test need not sit through the normal time-out. The previous value is
        // kept because the field is static.
        AppLoader.TestTimeout = TimeSpan.FromMilliseconds(300);
        AppLoader.TestUrl = $"http://127.0.0.1:{port}/generate_204";
        AppLoader.NetworkReachable = () => true;
        try
        {
            // The listener accepts the connection but never answers.
            var check = AppLoader.CheckInternetConnectionAsync();
            // The accepted client stays open until the method ends, so the check is left waiting
            // rather than seeing a closed connection. The 30 seconds merely stop a hung test; the
            // check should give up after 300 ms.
            using var client = await listener.AcceptTcpClientAsync();
            Assert.False(await check.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            AppLoader.TestTimeout = previous;
            AppLoader.TestUrl = null!;
        }
    }

    /// <summary>
    /// Starts a load on the main loop and hands back its task without waiting for it. The callback
    /// returns a completed task, so Pump.Run does not wait for the load either, and the caller
    /// steps the frames. The result is non-null because the action has run by the time Run returns.
    /// </summary>
    private static Task Begin(ScreenWorld world, Func<Task> action)
    {
        Task? started = null;
        world.Pump.Run(() =>
        {
            started = action();
            return Task.CompletedTask;
        });
        return started!;
    }

    /// <summary>
    /// The error kind inside the exception decides, not its type: an HttpRequestException gives the
    /// no-internet alert for a failed connection and the server alert for a response that ended
    /// early. TrustFailure gets the general texts.
    /// </summary>
    public static TheoryData<Exception, string, string> Failures => new()
    {
        { new HttpRequestException(HttpRequestError.NameResolutionError), "error_no_internet_title", "error_no_internet" },
        { new HttpRequestException(HttpRequestError.ConnectionError), "error_no_internet_title", "error_no_internet" },
        { new HttpRequestException(HttpRequestError.ResponseEnded), "error_server_issues_title", "error_server_issues" },
        { new WebException("x", WebExceptionStatus.ProtocolError), "error_server_issues_title", "error_server_issues" },
        { new WebException("x", WebExceptionStatus.Timeout), "error_no_internet_title", "error_no_internet" },
        { new WebException("x", WebExceptionStatus.TrustFailure), "error_dialog_title", "error_unknow" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Network_failures_pick_the_alert_by_their_kind(Exception failure, string title, string message)
    {
        // Holds for every row, including TrustFailure, whose alert does not speak of the network.
        Assert.True(AppLoader.IsInternetProblem(failure));
        Assert.Equal((title, message), AppLoader.ErrorKeys(failure));
        Assert.False(AppLoader.IsInternetProblem(new InvalidOperationException()));
    }

    [Fact]
    public void A_network_failure_shows_its_alert_only_while_other_loading_goes_on()
    {
        using var world = new ScreenWorld(createDevices: false);
        AppLoader.TestUrl = "http://127.0.0.1:1/unused";
        AppLoader.NetworkReachable = () => true;
        var titles = new List<string>();
        void Shown(ModalDialog dialog)
        {
            titles.Add(dialog.Title);
            // Answers the dialog as soon as it is shown, since no user is there to do it.
            dialog.Press(1);
        }
        NativeUtils.DialogShown += Shown;
        try
        {
            var other = Awaitables.CompletionSource();
            var failing = Awaitables.CompletionSource();
            var first = Begin(world, () => AppLoader.Load(other.Task));
            var second = Begin(world, () => AppLoader.Load(failing.Task));
            // Gets both loads running before one fails, so the first failure happens while another
            // load is still pending.
            world.Pump.Step();
            failing.SetException(new HttpRequestException(HttpRequestError.ResponseEnded));
            Assert.True(world.Pump.StepUntil(() => second.IsCompleted, 120));
            // The predicate form counts matching titles: exactly one must match, and other dialogs
            // would not break it.
            Assert.Single(titles, t => t == "error_server_issues_title");
            other.SetException(new HttpRequestException(HttpRequestError.ResponseEnded));
            Assert.True(world.Pump.StepUntil(() => first.IsCompleted, 120));
            world.Pump.Step(5);
            // The last failure ran alone: no alert for it.
            Assert.Single(titles, t => t == "error_server_issues_title");
        }
        finally
        {
            NativeUtils.DialogShown -= Shown;
            AppLoader.TestUrl = null!;
        }
    }

    [Fact]
    public void Offline_the_check_sends_nothing_and_alerts_at_most_three_times_per_period()
    {
        using var world = new ScreenWorld(createDevices: false);
        AppLoader.NetworkReachable = () => false;
        var alerts = 0;
        void Shown(ModalDialog dialog)
        {
            alerts++;
            Assert.Equal("error_no_internet_title", dialog.Title);
            dialog.Press(1);
        }
        NativeUtils.DialogShown += Shown;
        try
        {
            var running = Awaitables.CompletionSource();
            var load = Begin(world, () => AppLoader.Load(running.Task));
            // The load is still pending through all 60 frames, so the count stops at 3 because of
            // the limit and not because the period ended.
            world.Pump.Step(60);
            Assert.Equal(3, alerts);
            running.SetResult();
            world.Pump.Step(3);
            Assert.True(load.IsCompletedSuccessfully);
        }
        finally
        {
            NativeUtils.DialogShown -= Shown;
            AppLoader.NetworkReachable = () => true;
        }
    }
}
