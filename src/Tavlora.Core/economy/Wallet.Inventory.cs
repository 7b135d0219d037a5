using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Economy;

public sealed partial class Wallet
{
    /// <summary>Adds <paramref name="amount"/> entries of the template with that id; none when no template has the id.</summary>
    public async Task<List<WalletItem>?> AddItem(string itemId, int amount, string? customGameId = null, bool silently = false)
    {
        var template = await BaseTemplateItem.GetById(itemId);
        return template == null ? null : AddItem(template, amount, customGameId, silently);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> entries of the template (none for no template) and returns them; unless
    /// <paramref name="silently"/>, saves, arranges a refresh and raises the change.
    /// </summary>
    public List<WalletItem>? AddItem(BaseTemplateItem? template, int amount, string? customGameId = null, bool silently = false)
    {
        if (template == null)
            return null;
        inventory ??= [];
        var limit = template is TicketTemplate ticket ? ticket.maxUses : 0;
        var added = new List<WalletItem>();
        for (var i = 0; i < amount; i++)
        {
            var now = ServerClock.Now;
            var entry = new WalletItem
            {
                itemId = template.Id,
                aquiredAt = now,
                uses = 0,
                maxUses = limit,
                expiresAt = template.expiresAt is { } minutes ? now.AddMinutes(minutes) : null,
                gameId = customGameId,
            };
            added.Add(entry);
            inventory = [.. inventory, entry];
        }
        if (silently)
            return added;
        ScheduleToSave();
        ScheduleUpdate(ServerClock.Now.AddSeconds(1));
        OnChange.Trigger();
        return added;
    }

    /// <summary>
    /// Delivers a prize, reward or purchase: coins are credited, a loot cube is refused, anything else is added through
    /// its template, bound to the game in <paramref name="args"/>[0] when given. True when something was delivered.
    /// </summary>
    public async Task<bool> DeliverItems(string itemId, int amount, params string?[]? args)
    {
        if (AppMetagame.IsCoinItem(itemId))
            return GainCredits(amount);
        if (AppMetagame.IsMisteryCube(itemId))
        {
            Log.Error("You should call DeliverLootBox instead");
            return false;
        }
        var template = await BaseTemplateItem.GetById(itemId);
        if (template == null)
        {
            Log.Error("Item " + itemId + " not found");
            return false;
        }
        var gameId = args is { Length: > 0 } ? args[0] : null;
        return AddItem(template, amount, gameId, false) is { Count: > 0 };
    }

    /// <summary>The first entry whose corrected id is <paramref name="itemId"/>, or none.</summary>
    public WalletItem? GetItem(string? itemId) =>
        inventory?.FirstOrDefault(e => e != null && string.Equals(e.CorrectItemId(), itemId, StringComparison.Ordinal));

    /// <summary>Whether some entry's corrected id is <paramref name="itemId"/>.</summary>
    public bool HasItemOnInventory(string? itemId) => GetItem(itemId) != null;

    /// <inheritdoc cref="HasItemOnInventory"/>
    public bool HasItemInInventory(string? itemId) => HasItemOnInventory(itemId);

    /// <summary>The entries whose id as stored contains <paramref name="itemType"/>, in inventory order.</summary>
    public List<WalletItem> GetItemIdsOnInventoryWithType(string itemType) =>
        (inventory ?? []).Where(e => e?.itemId != null && e.itemId.Contains(itemType, StringComparison.Ordinal)).ToList();

    /// <summary>Whether the entry is grouped with like entries: no expiry, or one within <see cref="kMinHours"/> of the start of today.</summary>
    public static bool IsItemGroupable(WalletItem entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.expiresAt is not { } expiry || expiry < ServerClock.Now.Date.AddHours(kMinHours);
    }

    /// <summary>
    /// The inventory grouped by corrected id and game (entries that are not groupable stay alone), each group shown
    /// by its earliest-expiring entry, active groups first.
    /// </summary>
    public List<GroupedWalletItem> GetGroupedInventory()
    {
        var groups = new List<List<WalletItem>>();
        var byKey = new Dictionary<string, List<WalletItem>>(StringComparer.Ordinal);
        foreach (var entry in inventory ?? [])
        {
            if (entry == null)
                continue;
            if (!IsItemGroupable(entry))
            {
                groups.Add([entry]);
                continue;
            }
            var key = entry.CorrectItemId() + "\u0001" + entry.gameId;
            if (!byKey.TryGetValue(key, out var group))
            {
                byKey[key] = group = [];
                groups.Add(group);
            }
            group.Add(entry);
        }
        return groups
            .Select(g => (active: g[0].IsActive, first: g.OrderBy(e => e.expiresAt.HasValue).ThenBy(e => e.expiresAt ?? default).First(), count: g.Count))
            .OrderBy(g => g.active ? 0 : 1)
            .Select(g => new GroupedWalletItem(g.first, g.count))
            .ToList();
    }

    /// <summary>The groups whose representative's id as stored contains <paramref name="itemType"/>.</summary>
    public List<GroupedWalletItem> GetGroupedInventoryOfType(string itemType) =>
        GetGroupedInventory().Where(g => g.walletItem.itemId?.Contains(itemType, StringComparison.Ordinal) == true).ToList();
}
