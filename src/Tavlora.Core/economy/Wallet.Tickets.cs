using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Economy;

public sealed partial class Wallet
{
    /// <summary>The games the player may start now; none before the first refresh that found the catalogue.</summary>
    public List<string>? GamesAllowed { get; private set; }

    /// <summary>Ticket entries active now (snapshot of the last refresh).</summary>
    public List<WalletItem>? ActiveItems { get; private set; }

    /// <summary>Ticket entries with uses left (snapshot of the last refresh).</summary>
    public List<WalletItem>? ConsumableItems { get; private set; }

    /// <summary>The day pass: an active ticket bound to no game.</summary>
    public bool HasMasterTicketActive { get; private set; }

    /// <summary>How many entries are tickets.</summary>
    public int ticketCount;

    private static bool IsTicketEntry(WalletItem? entry) => entry?.itemId?.Contains(AppMetagame.kTicket, StringComparison.Ordinal) == true;

    private static bool BoundToOrFree(WalletItem entry, string? gameId) =>
        entry.HasNoGame || string.Equals(entry.gameId, gameId, StringComparison.Ordinal);

    /// <summary>Recomputes the ticket state, removes expired tickets; true when something changed.</summary>
    public bool UpdateInventory()
    {
        var now = ServerClock.Now;
        var active = new List<WalletItem>();
        var consumable = new List<WalletItem>();
        var expired = new List<WalletItem>();
        HasMasterTicketActive = false;
        foreach (var entry in inventory ?? [])
        {
            if (!IsTicketEntry(entry))
                continue;
            if (entry.IsExpired)
            {
                expired.Add(entry);
                continue;
            }
            if (entry.IsActive)
            {
                active.Add(entry);
                if (entry.ValidUntil is { } until && until > now)
                    ScheduleUpdate(until);
                if (entry.HasNoGame)
                    HasMasterTicketActive = true;
            }
            if (entry.IsConsumable)
                consumable.Add(entry);
        }
        var oldTicketCount = ticketCount;
        if (expired.Count > 0)
            inventory = (inventory ?? []).Where(e => !expired.Contains(e)).ToArray();
        ticketCount = (inventory ?? []).Count(IsTicketEntry);
        if (!AppGames.Instance.isLoaded)
        {
            ScheduleUpdate(now.AddSeconds(1));
            return false;
        }
        var allowed = new List<string>();
        var cooldownDays = CooldownDays;
        foreach (var game in AppGames.VisibleGames)
        {
            if (game.id is not { } id || allowed.Contains(id, StringComparer.Ordinal))
                continue;
            if (HasMasterTicketActive || game.alwaysFree || CanWatchAdToUnlockGame(id, cooldownDays) || active.Any(e => BoundToOrFree(e, id)))
                allowed.Add(id);
        }
        var changed = expired.Count > 0 || ticketCount != oldTicketCount
            || !SameEntries(GamesAllowed, allowed) || !SameEntries(ActiveItems, active) || !SameEntries(ConsumableItems, consumable);
        GamesAllowed = allowed;
        ActiveItems = active;
        ConsumableItems = consumable;
        return changed;
    }

    // Entries are compared, not only counted, so that one ticket swapped for another is a change too.
    private static bool SameEntries<T>(List<T>? old, List<T> now) => old != null && old.SequenceEqual(now);

    /// <summary>The day pass, or an active ticket for the current room's selected game.</summary>
    public bool HasTicketActive()
    {
        if (HasMasterTicketActive)
            return true;
        var gameId = AppRoom.Instance.gameSetup.gameId;
        return AppRoom.IsInRoom && !string.IsNullOrEmpty(gameId) && HasActiveTicketForGame(gameId);
    }

    /// <summary>
    /// The end of the active ticket period: the latest end among the active day passes, else among the active
    /// tickets of the current room's selected game; none when no ticket is active.
    /// </summary>
    public DateTime? TicketActiveUntil
    {
        get
        {
            var active = ActiveItems ?? [];
            var serving = HasMasterTicketActive
                ? active.Where(e => e.HasNoGame)
                : active.Where(e => !e.HasNoGame && string.Equals(e.gameId, AppRoom.Instance.gameSetup.gameId, StringComparison.Ordinal));
            return serving.Select(e => e.ValidUntil).Where(u => u != null).Max();
        }
    }

    /// <summary>The day pass, or an active ticket bound to the game or to no game.</summary>
    public bool HasActiveTicketForGame(string? gameId) =>
        HasMasterTicketActive || (ActiveItems ?? []).Any(e => BoundToOrFree(e, gameId));

    /// <summary>The day pass, or any ticket held.</summary>
    public bool HasTicketAvailable() => HasMasterTicketActive || ticketCount > 0;

    /// <summary>Without the day pass: a counted ticket bound to exactly the current room's selected game.</summary>
    public bool ActiveTicketIsConsumable()
    {
        if (HasMasterTicketActive)
            return false;
        var gameId = AppRoom.Instance.gameSetup.gameId;
        return AppRoom.IsInRoom && !string.IsNullOrEmpty(gameId)
            && (ConsumableItems ?? []).Any(e => string.Equals(e.gameId, gameId, StringComparison.Ordinal));
    }

    /// <summary>An active ticket for the game, or a counted one that may be spent on it.</summary>
    public bool HasTicketForGame(string? gameId) =>
        HasActiveTicketForGame(gameId) || (ConsumableItems ?? []).Any(e => e.IsConsumableForGame(gameId));

    /// <summary>The entry standing for the first ticket group bound to the game or to no game, or none.</summary>
    public WalletItem? GetItemForGame(string? gameId) =>
        GetGroupedInventoryOfType(AppMetagame.kTicket).Select(g => g.walletItem).FirstOrDefault(e => BoundToOrFree(e, gameId));

    /// <summary>
    /// Spends one ticket for a starting match: nothing with the day pass, else the active ticket, else a counted one
    /// (one bound to the game before one for any game). False when no ticket gave access (logged).
    /// </summary>
    public async Task<bool> ConsumeTicketForGame(string? gameId)
    {
        if (HasMasterTicketActive)
            return true;
        if (HasActiveTicketForGame(gameId))
        {
            var entry = (ActiveItems ?? []).First(e => BoundToOrFree(e, gameId));
            await entry.Consume(false);
            return true;
        }
        var candidates = (ConsumableItems ?? []).Where(e => e.IsConsumableForGame(gameId)).ToList();
        if (candidates.Count > 0)
        {
            var chosen = (gameId != null ? candidates.FirstOrDefault(e => string.Equals(e.gameId, gameId, StringComparison.Ordinal)) : null) ?? candidates[0];
            return await chosen.Consume(false);
        }
        Log.Error("No ticket found to consume for game " + gameId);
        return false;
    }

    private int CooldownDays => AppConfig.LoadOrCreateServerConfig().adsConfig.unlockMatchCooldownInDays;

    /// <summary>Whether the game may be unlocked by a rewarded ad now (no unlock, or its cooldown is over).</summary>
    public bool CanWatchAdToUnlockGame(string? gameId) => CanWatchAdToUnlockGame(gameId, CooldownDays);

    private bool CanWatchAdToUnlockGame(string? gameId, int cooldownDays)
    {
        var unlock = adsData.gamesUnlockedWithAd?.FirstOrDefault(u => string.Equals(u.gameId, gameId, StringComparison.Ordinal));
        return unlock == null || unlock.adWatchedTime.AddDays(cooldownDays) <= ServerClock.Now;
    }

    /// <summary>When the game may be unlocked by an ad again; the minimum date when it has no unlock.</summary>
    public DateTime GetTimeUntilCanWatchAdForGame(string? gameId)
    {
        var unlock = adsData.gamesUnlockedWithAd?.FirstOrDefault(u => string.Equals(u.gameId, gameId, StringComparison.Ordinal));
        return unlock == null ? DateTime.MinValue : unlock.adWatchedTime.AddDays(CooldownDays);
    }
}
