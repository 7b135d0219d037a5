using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Economy;

/// <summary>The local user's missions and rewards (current minimal form: mission progress is kept per mission title).</summary>
public sealed class AppMetagame : AppBaseSystem<AppMetagame>
{
    public const string kAvatar = "avatar";
    public const string kEmoji = "emoji";
    public const string kTitle = "title";
    public const string kCoin = "coin";
    public const string kTicket = "ticket";
    public const string kMisteryCube = "cube";

    /// <summary>The id stands for coins.</summary>
    public static bool IsCoinItem(string? itemId) => string.Equals(itemId, kCoin, StringComparison.Ordinal);

    /// <summary>The id names a loot cube.</summary>
    public static bool IsMisteryCube(string? itemId) => itemId?.StartsWith(kMisteryCube, StringComparison.Ordinal) == true;

    /// <summary>The id names a ticket.</summary>
    public static bool IsTicketItem(string? itemId) => itemId?.StartsWith(kTicket, StringComparison.Ordinal) == true;

    private readonly Dictionary<string, int> _progress = new(StringComparer.Ordinal);

    /// <summary>Raised with every progress update: mission, game id, amount and whether it was absolute.</summary>
    public event Action<DailyMission, string?, int, bool>? MissionProgressUpdated;

    /// <summary>Applies the amount to the mission (set when absolute, else added).</summary>
    public void UpdateMissionProgress(DailyMission mission, string? gameId, int delta, bool absoluteOperation)
    {
        ArgumentNullException.ThrowIfNull(mission);
        var key = mission.titleId ?? string.Empty;
        lock (_progress)
            _progress[key] = absoluteOperation ? delta : (_progress.TryGetValue(key, out var old) ? old : 0) + delta;
        MissionProgressUpdated?.Invoke(mission, gameId, delta, absoluteOperation);
    }

    public int GetProgress(string? titleId)
    {
        lock (_progress)
            return _progress.TryGetValue(titleId ?? string.Empty, out var value) ? value : 0;
    }
}
