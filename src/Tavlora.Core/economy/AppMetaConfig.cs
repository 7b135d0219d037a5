using Newtonsoft.Json;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Economy;

/// <summary>
/// The metagame settings: the day's mission goal, the rerolls of a day, the prizes of collected missions and the
/// prize tables of loot cubes; item pk "app", sk "meta", one for every build type. The application only reads it.
/// </summary>
public sealed class AppMetaConfig : AppSettingsRecord<AppMetaConfig>
{
    [JsonProperty] public int missionsPerDay;
    [JsonProperty] public int missionRerollsPerDay;
    [JsonProperty] public List<PrizeConfig>? missionPrizes;
    [JsonProperty] public List<RandomPrizeOds>? randomPrizeOds;

    /// <summary>The build type the record is kept for: every build is a production build.</summary>
    public const string kBuildType = "prod";

    /// <summary>The build type, for every instance.</summary>
    public override string? Id
    {
        get => kBuildType;
        set { }
    }

    protected override string? SkPrefix => "meta";

    public override List<string?> GetAllPath() => ["meta"];
}

/// <summary>One prize: an item id and how many.</summary>
public sealed class PrizeConfig
{
    [JsonProperty] public string? prizeId;
    [JsonProperty] public int amount;
}

/// <summary>The weighted prize table of the loot cube whose item id is <see cref="lootId"/>.</summary>
public sealed class RandomPrizeOds
{
    [JsonProperty] public string? lootId;
    [JsonProperty] public List<PrizeProbability>? prizeProbabilities;
}

/// <summary>One possible prize of a loot cube, with its weight.</summary>
public sealed record PrizeProbability(string? prizeId, int amount, int weight);
