using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Economy;

/// <summary>The expansions a wallet owns: the ids of each game's unlocked expansions under its game id.</summary>
public sealed partial class Wallet
{
    /// <summary>
    /// True for an expansion every player owns (its only flag is <see cref="UnlockMethod.Included"/>), else when
    /// <see cref="ownedExpansions"/> lists its id under its game.
    /// </summary>
    public bool IsExpansionUnlocked(GameExpansion expansion)
    {
        if (expansion.unlockMethod == UnlockMethod.Included)
            return true;
        return expansion.GameId is { } gameId && expansion.Id is { } id
            && ownedExpansions is { } owned && owned.TryGetValue(gameId, out var list) && list.Contains(id, StringComparer.Ordinal);
    }

    /// <summary>
    /// The expansions that the user owns, by game id, as the wallet a room's player shows the others: the local
    /// user's from the local wallet, any other user's from the cloud, which gives that part of the wallet alone (a
    /// user without a wallet owns none). None without a user id.
    /// </summary>
    /// <exception cref="Exception">The cloud could not be read.</exception>
    public static new async Task<Wallet?> GetById(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
            return null;
        if (Local is { } local && string.Equals(local.userId, userId, StringComparison.Ordinal))
            return local;
        await AppAws.Instance.WaitLoading();
        var owned = await AppAws.Dynamo.GetOwnedExpansions(userId);
        var map = owned == null ? null : Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, List<string>>>(owned);
        var wallet = new Wallet { userId = userId, ownedExpansions = new(StringComparer.Ordinal) };
        foreach (var (gameId, ids) in map ?? [])
            wallet.ownedExpansions[gameId] = ids ?? [];
        return wallet;
    }

    /// <summary>
    /// Records the expansion among its game's owned ones (once), schedules the wallet's save and, for the local wallet
    /// newly owning it, raises the change event; false without a game or id.
    /// </summary>
    public bool AddOwnedExpansion(GameExpansion expansion)
    {
        if (expansion.GameId is not { } gameId || expansion.Id is not { } id)
            return false;
        ownedExpansions ??= new(StringComparer.Ordinal);
        if (!ownedExpansions.TryGetValue(gameId, out var list))
            ownedExpansions[gameId] = list = [];
        var added = !list.Contains(id, StringComparer.Ordinal);
        if (added)
            list.Add(id);
        ScheduleToSave();
        if (added && ReferenceEquals(this, Local))
            OnChange.Trigger();
        return true;
    }
}
