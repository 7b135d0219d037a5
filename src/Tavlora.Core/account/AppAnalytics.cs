using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>Analytics and crash reporting of the application.</summary>
/// <remarks>
/// Current minimal form: only the crash-report hand-over exists. <see cref="LogException"/> writes the exception to
/// the error log and hands it to every registered report sink at once; events, the wait for the cloud services and
/// the move to the main loop come with the account layer.
/// </remarks>
public sealed class AppAnalytics : App.Generic.Core.App.AppBaseSystem<AppAnalytics>
{
    private static readonly object Gate = new();

    /// <summary>Writes <paramref name="exception"/> to the error log and hands it to crash reporting.</summary>
    /// <remarks>A failing report sink is written to the error log; the task fails only when the first steps throw.</remarks>
    public static Task LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Log.Exception(exception);
        foreach (var sink in Volatile.Read(ref AnalyticsStateOf.ReportSinks))
        {
            try
            {
                sink(exception);
            }
            catch (Exception reportFailure)
            {
                Log.Exception(reportFailure, "Failed to send the exception to crash reporting");
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>The event "PingMultiplayer" of scope "Ping" (written to the log until analytics exist).</summary>
    public static void PingMultiplayer(int pingAvg, int pingMin, int pingMax, int playerCount) =>
        Log.Info($"Analytics PingMultiplayer Ping pingAvg={pingAvg} pingMin={pingMin} pingMax={pingMax} playerCount={playerCount}");

    /// <summary>The event "AutoSetQuality" with the chosen level (written to the log until analytics exist).</summary>
    public static void SetAutoQuality(int level) => Log.Info($"Analytics AutoSetQuality level={level}");

    /// <summary>Sets an analytics user property (kept per device and written to the log until analytics exist).</summary>
    public static void SetUserProperty(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Log.Info($"Analytics user property {name}={value}");
        AnalyticsStateOf.UserProperties[name] = value;
    }

    /// <summary>The user properties set so far.</summary>
    public static IReadOnlyDictionary<string, string> UserProperties => AnalyticsStateOf.UserProperties;

    /// <summary>Once loaded, reports the device's A/B test groups as user properties.</summary>
    protected override Task _Load()
    {
        Cloud.ABTestService.SetABTestsOnAnalytics();
        return Task.CompletedTask;
    }

    /// <summary>The event "GameStats" with the statistics step as its tag.</summary>
    public static void GameStats(string step) => SendEvent("GameStats", step, null);

    /// <summary>Raised with every analytics event sent (name, tag, parameters).</summary>
    public static event Action<string, string, IReadOnlyDictionary<string, object?>>? EventSent
    {
        add => AnalyticsStateOf.EventSent += value;
        remove => AnalyticsStateOf.EventSent -= value;
    }

    /// <summary>Sends a named event with its tag and parameters (written to the log until analytics exist).</summary>
    public static void SendEvent(string eventName, string tag, IReadOnlyDictionary<string, object?>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        parameters ??= new Dictionary<string, object?>();
        Log.Info($"Analytics {eventName} {tag} " + string.Join(" ", parameters.Select(p => FormattableString.Invariant($"{p.Key}={p.Value}"))));
        try
        {
            AnalyticsStateOf.EventSent?.Invoke(eventName, tag, parameters);
        }
        catch (Exception e)
        {
            Log.Exception(e, "An analytics listener failed");
        }
    }

    /// <summary>The event "StateOpen" of tag "AppScope".</summary>
    public static void StateOpen(string StateName) =>
        SendEvent("StateOpen", "AppScope", new Dictionary<string, object?> { ["StateName"] = StateName });

    /// <summary>The event "LoadingStarted" of tag "Core".</summary>
    public static void LoadingStarted(string? StateName) =>
        SendEvent("LoadingStarted", "Core", new Dictionary<string, object?> { ["StateName"] = StateName });

    /// <summary>The event "LoadingFinished" of tag "Core" with the loading time in seconds; the game id is not sent.</summary>
    public static void LoadingFinished(string? StateName, int loadingTime, string? gameId) =>
        SendEvent("LoadingFinished", "Core", new Dictionary<string, object?> { ["StateName"] = StateName, ["LoadingTime"] = loadingTime });

    /// <summary>The event "OnBoardingGame" of tag "Onboarding".</summary>
    public static void OnBoardingGame(string GameId, int step) =>
        SendEvent("OnBoardingGame", "Onboarding", new Dictionary<string, object?> { ["GameId"] = GameId, ["step"] = step });

    /// <summary>The event "SurveyResponse" of tag "Lobby".</summary>
    public static void SentSurveyResponse(string id, string option) =>
        SendEvent("SurveyResponse", "Lobby", new Dictionary<string, object?> { ["id"] = id, ["response"] = option });

    /// <summary>The event "ConnectedToTv" of tag "Lobby".</summary>
    public static void ConnectedToTv(string? CurrentGame, int ConnectedUsers, string Platform) =>
        SendEvent("ConnectedToTv", "Lobby", new Dictionary<string, object?>
        {
            ["CurrentGame"] = CurrentGame,
            ["ConnectedUsers"] = ConnectedUsers,
            ["Platform"] = Platform,
        });

    /// <summary>Adds a receiver of crash reports; dispose the result to remove it.</summary>
    public static IDisposable AddReportSink(Action<Exception> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var state = AnalyticsStateOf;
        lock (Gate)
            state.ReportSinks = [.. state.ReportSinks, sink];
        return new Removal(sink, state);
    }

    private sealed class Removal(Action<Exception> sink, AnalyticsState state) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                state.ReportSinks = state.ReportSinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AnalyticsState AnalyticsStateOf => App.Generic.Core.App.AppDevice.Current.Scoped<AnalyticsState>();

    private sealed class AnalyticsState
    {
        public readonly Dictionary<string, string> UserProperties = new(StringComparer.Ordinal);
        public Action<string, string, IReadOnlyDictionary<string, object?>>? EventSent;
        public Action<Exception>[] ReportSinks = [];
    }
}
