using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Loop;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The departure notices of a game screen: a notice shows 5 seconds after a player's latest departure, unless the
/// same player left again since or is back in the room by then; once it has had its time to be answered, the seat
/// is handed on (<paramref name="unanswered"/>), unless again the player left once more or came back meanwhile.
/// </summary>
public sealed class DepartureNotices(MainLoop loop, Func<DateTime> now, Func<string, bool> isBack, Action<PlayerData> show,
    Action<PlayerData>? unanswered = null, TimeSpan? answerTime = null)
{
    /// <summary>How long after a departure its notice shows.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(5000);

    /// <summary>The time of each player's latest departure.</summary>
    public Dictionary<string, DateTime> lastDisconnect { get; } = new(StringComparer.Ordinal);

    /// <summary>A player left: the notice check starts, superseding an earlier pending one of the same player.</summary>
    public void Schedule(PlayerData player)
    {
        if (player?.id == null)
            return;
        var signature = now();
        lastDisconnect[player.id] = signature;
        CheckDisconnect(player, signature).LogAndForget();
    }

    private async Task CheckDisconnect(PlayerData player, DateTime signature)
    {
        await Awaitables.Delay(Delay, true, default, loop);
        if (!Latest(player, signature))
            return;
        show(player);
        if (unanswered == null)
            return;
        await Awaitables.Delay(answerTime ?? TimeSpan.Zero, true, default, loop);
        if (Latest(player, signature))
            unanswered(player);
    }

    private bool Latest(PlayerData player, DateTime signature) =>
        lastDisconnect.TryGetValue(player.id!, out var latest) && latest == signature && !isBack(player.id!);
}
