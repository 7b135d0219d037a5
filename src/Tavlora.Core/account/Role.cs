using Newtonsoft.Json;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>
/// A role: the games it unlocks for its holders, in any production status, with the games of the roles it inherits.
/// Every role is an item of the single partition "roles#", its id as sort key; roles are read once per id and run.
/// </summary>
/// <remarks>Roles are written by the operators of the store only: the store refuses "roles#" items from a device.</remarks>
public sealed class Role : BaseCachedDb<Role>
{
    /// <summary>The statuses every user may play.</summary>
    public static readonly IReadOnlyList<GameProductionStatus> AlwaysPlayableGames =
        [GameProductionStatus.Live, GameProductionStatus.Beta];

    /// <summary>The statuses whose games the catalogue always shows.</summary>
    public static readonly IReadOnlyList<GameProductionStatus> AlwaysVisibleGames =
        [GameProductionStatus.Live, GameProductionStatus.Beta, GameProductionStatus.ComingSoon, GameProductionStatus.Maintenance];

    [JsonProperty] public string? id;
    [JsonProperty] public string? nameL10nKey;
    [JsonProperty] public List<string>? gameIds;
    [JsonProperty] public List<string>? inheritedRoles;
    [JsonProperty] public List<string>? userIds;

    /// <summary>The role's unlocked game ids with the inherited ones; none until <see cref="LoadAllCustomUnlockedGames"/> ran.</summary>
    public List<string>? AllCustomUnlockedGames { get; private set; }

    public override string? Id
    {
        get => id;
        set => id = value;
    }

    protected override string PkPrefix => "roles#";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["roles"];

    /// <summary>
    /// Rebuilds <see cref="AllCustomUnlockedGames"/>: the role's own games, then each inherited role's in order (missing
    /// roles skipped). A role met again through the inheritance (a cycle, or a role inherited twice) is taken once.
    /// </summary>
    public Task LoadAllCustomUnlockedGames() => LoadAllCustomUnlockedGames(new HashSet<string>(StringComparer.Ordinal));

    private async Task LoadAllCustomUnlockedGames(HashSet<string> visited)
    {
        if (id != null)
            visited.Add(id);
        var games = new List<string>(gameIds ?? []);
        foreach (var inheritedId in inheritedRoles ?? [])
        {
            if (!visited.Add(inheritedId))
            {
                Log.Warning("Role " + id + " inherits role " + inheritedId + " again; it is taken once");
                continue;
            }
            if (await GetById(inheritedId) is not { } inherited)
                continue;
            await inherited.LoadAllCustomUnlockedGames(visited);
            games.AddRange(inherited.AllCustomUnlockedGames ?? []);
        }
        AllCustomUnlockedGames = games;
    }

    /// <summary>Lists the user as a holder of the role and saves it, unless empty or already listed.</summary>
    public async Task AddPlayer(string userId)
    {
        if (string.IsNullOrEmpty(userId) || (userIds?.Contains(userId, StringComparer.Ordinal) ?? false))
            return;
        (userIds ??= []).Add(userId);
        await Save();
    }

    /// <summary>Removes the user from the holders (every entry) and saves the role, unless empty or not listed.</summary>
    public async Task RemovePlayer(string userId)
    {
        if (string.IsNullOrEmpty(userId) || userIds == null || !userIds.Contains(userId, StringComparer.Ordinal))
            return;
        userIds.RemoveAll(u => string.Equals(u, userId, StringComparison.Ordinal));
        await Save();
    }
}
