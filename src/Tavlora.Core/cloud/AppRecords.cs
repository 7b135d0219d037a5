using System.Globalization;
using Newtonsoft.Json;

namespace Tavlora.Core.Cloud;

/// <summary>A settings record of the partition "app": one item, whatever id it is asked for.</summary>
public abstract class AppSettingsRecord<T> : BaseCachedDb<T>
    where T : AppSettingsRecord<T>, new()
{
    protected override string PkPrefix => "app";

    protected override string? PkValue => null;

    protected override string? SkValue => null;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, null);
}

/// <summary>The store's current offers; item pk "app", sk "offers".</summary>
public sealed class AppOffers : AppSettingsRecord<AppOffers>
{
    [JsonProperty] public List<string>? offers;

    public override string? Id
    {
        get => "offers";
        set { }
    }

    protected override string? SkPrefix => "offers";

    public override List<string?> GetAllPath() => ["offers"];
}

/// <summary>A list of free games; item pk "app", sk "freeGames".</summary>
public sealed class FreeGames : AppSettingsRecord<FreeGames>
{
    [JsonProperty] public List<string>? games;

    public override string? Id
    {
        get => "freeGames";
        set { }
    }

    protected override string? SkPrefix => "freeGames";

    public override List<string?> GetAllPath() => ["freeGames"];
}

/// <summary>The least application version required; item pk "app", sk "gameVersion".</summary>
public sealed class GameVersion : AppSettingsRecord<GameVersion>
{
    [JsonProperty] public string? type;
    [JsonProperty] public string? version;
    [JsonProperty] public int buildNumber;

    public override string? Id
    {
        get => type;
        set => type = value;
    }

    protected override string? SkPrefix => "gameVersion";

    public override List<string?> GetAllPath() => ["gameVersion"];

    /// <summary>
    /// The version folded part by part (value × 1024 + part, 32-bit, wrapping); fails on a part that is not a decimal integer.
    /// </summary>
    public int GetVersionNumber()
    {
        var number = 0;
        foreach (var part in (version ?? "").Split('.'))
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                throw new FormatException("The version part \"" + part + "\" is not a decimal integer.");
            number = unchecked((number * 1024) + value);
        }
        return number;
    }
}

/// <summary>A partner's code, as the player types it lower-cased; item pk "partner", sk "code" + code.</summary>
public sealed class PartnerCode : BaseDb<PartnerCode>
{
    [JsonProperty] public string? code;
    [JsonProperty] public string? partnerCode;
    [JsonProperty] public string? itemId;

    public override string? Id
    {
        get => code;
        set => code = value;
    }

    protected override string PkPrefix => "partner";

    protected override string? SkPrefix => "code";

    protected override string? PkValue => null;

    protected override string? SkValue => code;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["partnerCode"];
}

/// <summary>A partner venue and its visits; item pk "partner", sk "location#" + name.</summary>
public sealed class PartnerLocation : BaseDb<PartnerLocation>
{
    [JsonProperty] public string? name;
    [JsonProperty] public string? itemId;
    [JsonProperty] public float latitude;
    [JsonProperty] public float longitude;
    [JsonProperty] public float distanceMultiplier;
    [JsonProperty] public int timesUsed;

    public override string? Id
    {
        get => name;
        set => name = value;
    }

    protected override string PkPrefix => "partner";

    protected override string? SkPrefix => "location#";

    protected override string? PkValue => null;

    protected override string? SkValue => name;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["partnerLocation"];
}
