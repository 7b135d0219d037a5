using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Net;

/// <summary>The analytics events of the room, as the analytics system of the device sends them.</summary>
public interface IRoomAnalytics
{
    void GameChoose(string? gameId);

    void JoinRoom(string? roomCode, bool isSuccess, bool isPublic);

    void StartedMatch(AppRoom room);

    void MatchStartedWithConfig(AppRoom room);

    void GameReconnect(string? matchId, string? gameId, int timeSpent);

    void CreateSharedPlayer();

    /// <summary>The room's selected game is now unlocked by another rule: free or freemium.</summary>
    void UnlockGameReason(string? gameId, LockMethod reason);
}

/// <summary>
/// Where the room reports its analytics events: the device's analytics system attaches itself when it is made;
/// reports made before that are held (the first <see cref="MaxHeld"/>) and handed over when it attaches.
/// </summary>
public static class RoomAnalytics
{
    public const int MaxHeld = 256;

    /// <summary>Makes <paramref name="sink"/> the receiver of this device's room events and hands it what was held.</summary>
    public static void Attach(IRoomAnalytics sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var state = AppDevice.Current.Scoped<State>();
        state.Sink = sink;
        var held = state.Held;
        state.Held = [];
        foreach (var report in held)
            report(sink);
    }

    public static void Report(Action<IRoomAnalytics> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var state = AppDevice.Current.Scoped<State>();
        if (state.Sink is { } sink)
            report(sink);
        else if (state.Held.Count < MaxHeld)
            state.Held.Add(report);
    }

    private sealed class State
    {
        public IRoomAnalytics? Sink;
        public List<Action<IRoomAnalytics>> Held = [];
    }
}
