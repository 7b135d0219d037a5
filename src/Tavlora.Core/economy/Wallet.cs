using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Economy;

/// <summary>
/// The local user's wallet (current minimal form: coins, tickets per game, the day pass and the allowed games,
/// kept in memory).
/// </summary>
public sealed class Wallet
{
    /// <summary>The local user's wallet.</summary>
    public static Wallet Local
    {
        get => WalletStateOf.Local;
        set => WalletStateOf.Local = value;
    }

    public long coins;

    /// <summary>Consumable tickets by game id.</summary>
    public Dictionary<string, int> tickets = new(StringComparer.Ordinal);

    /// <summary>Games with an active (time-bound) ticket.</summary>
    public HashSet<string> activeTickets = new(StringComparer.Ordinal);

    public bool HasMasterTicketActive { get; set; }

    public List<string> GamesAllowed { get; } = [];

    public bool HasTicketForGame(string? gameId) =>
        gameId != null && (activeTickets.Contains(gameId) || tickets.GetValueOrDefault(gameId) > 0);

    /// <summary>Uses the game's active ticket, else spends one consumable; nothing while the day pass is active.</summary>
    public Task ConsumeTicketForGame(string? gameId)
    {
        if (HasMasterTicketActive || gameId == null || activeTickets.Contains(gameId))
            return Task.CompletedTask;
        if (tickets.GetValueOrDefault(gameId) > 0)
            tickets[gameId]--;
        else
            Log.Warning("No ticket found to consume for game " + gameId);
        return Task.CompletedTask;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static WalletState WalletStateOf => AppDevice.Current.Scoped<WalletState>();

    private sealed class WalletState
    {
        public Wallet Local = new();
    }
}
