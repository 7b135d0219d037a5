/*
 * Checks that LogException writes to the crash file only when an application is running. One test
 * brings a ShellWorld to the App state and reports from a worker thread; the other isolates the
 * detached items, starts no shell and expects an empty file.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

/// <summary>Exception reports reaching crash reporting (its JSON-lines file) only while the application runs.</summary>
[Collection(ShellCollection.Name)]
public sealed class ExceptionReportTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-crash-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_report_from_a_worker_thread_reaches_crash_reporting_once_the_application_runs()
    {
        using var world = new ShellWorld();
        // The folder is set after the world exists and before the report, so the line lands where
        // the test reads it.
        AppCloudServices.Instance.Folder = _folder;
        var crashes = AppCloudServices.Instance.CrashFile;
        world.StepUntilIn(StateType.App);
        var reported = Task.Run(() => AppAnalytics.LogException(new InvalidOperationException("from a worker")));
        // The pump keeps the application running during the wait, and both conditions are needed:
        // the finished call and the line in the file.
        world.Pump.WaitFor(() => reported.IsCompleted && crashes.ReadAll().Count > 0);
        var report = Assert.Single(crashes.ReadAll());
        Assert.Equal("from a worker", (string?)report["message"]);
        Assert.Equal(typeof(InvalidOperationException).FullName, (string?)report["type"]);
    }

    [Fact]
    public async Task Without_a_running_application_a_report_only_reaches_the_log()
    {
        using var isolation = DetachedItems.Isolate();
        AppCloudServices.Instance.Folder = _folder;
        // Awaiting the call to its end makes the empty file meaningful, since no report is still
        // under way.
        await AppAnalytics.LogException(new InvalidOperationException("nobody runs"));
        Assert.Empty(AppCloudServices.Instance.CrashFile.ReadAll());
    }
}
