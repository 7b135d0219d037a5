using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.Services;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The catalogue record: the games that may be listed, the games for new players and the affinity tables of the
/// suggestions; one item, pk "app", sk "gamesCatalog", for every build type.
/// </summary>
public sealed class GamesCatalog : BaseDb<GamesCatalog>
{
    [JsonProperty] public List<string>? visible;
    [JsonProperty] public List<string>? gamesForNewUsers;
    [JsonProperty] public List<ReferenceGameAffinity>? gamesRefForCasual;
    [JsonProperty] public List<ReferenceGameAffinity>? gamesRefForHardcore;

    /// <summary>The build type; not part of the keys.</summary>
    public override string? Id
    {
        get => AppVersion.GetBuildType();
        set { }
    }

    protected override string PkPrefix => "app";

    protected override string? SkPrefix => "gamesCatalog";

    protected override string? PkValue => null;

    protected override string? SkValue => null;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, null);

    public override List<string?> GetAllPath() => ["games"];
}

/// <summary>A reference game that a player may name as liked, and the points that liking it gives other games.</summary>
public sealed class ReferenceGameAffinity
{
    [JsonProperty] public string? gameId;
    [JsonProperty] public Dictionary<string, int>? affinities;
}

/// <summary>A category record of the partition "gameCategories": its name key, icon and order, keyed by id under its kind's prefix.</summary>
public abstract class CategoryRecord<T> : BaseDb<T>
    where T : CategoryRecord<T>, new()
{
    [JsonProperty] public string? id;
    [JsonProperty] public string? nameL10nKey;
    [JsonProperty] public string? icon;
    [JsonProperty] public int order;

    public override string? Id
    {
        get => id;
        set => id = value;
    }

    protected override string PkPrefix => "gameCategories";

    protected override string? PkValue => null;

    protected override string? SkValue => id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);
}

/// <summary>A fixed category of the games feed; item pk "gameCategories", sk "fixed#" + id.</summary>
public sealed class GameCategory : CategoryRecord<GameCategory>
{
    public const string kFreeGame = "free";
    public const string kInDevelopment = "inDevelopment";
    public const string kFavoriteGames = "favorites";
    public const string kMostPopular = "mostPopular";

    protected override string? SkPrefix => "fixed#";

    public override List<string?> GetAllPath() => ["gameCategories"];
}

/// <summary>A category with its own list of games; item pk "gameCategories", sk "dynamic#" + id.</summary>
public sealed class DynamicGameCategory : CategoryRecord<DynamicGameCategory>
{
    [JsonProperty] public List<string> games = [];

    protected override string? SkPrefix => "dynamic#";

    public override List<string?> GetAllPath() => ["dynamicGameCategories"];
}
