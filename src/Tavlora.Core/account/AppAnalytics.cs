using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>Analytics events and exception reports (current minimal form: written to the log).</summary>
public static class AppAnalytics
{
    /// <summary>Logs the exception as an exception report.</summary>
    public static Task LogException(Exception exception)
    {
        Log.Exception(exception, "Exception report: " + exception.Message);
        return Task.CompletedTask;
    }

    /// <summary>The event "PingMultiplayer" of scope "Ping".</summary>
    public static void PingMultiplayer(int pingAvg, int pingMin, int pingMax, int playerCount) =>
        Log.Info($"Analytics PingMultiplayer Ping pingAvg={pingAvg} pingMin={pingMin} pingMax={pingMax} playerCount={playerCount}");

    /// <summary>The event "AutoSetQuality" with the chosen level.</summary>
    public static void SetAutoQuality(int level) => Log.Info($"Analytics AutoSetQuality level={level}");
}
