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

    /// <summary>The required version folded like the application's (<see cref="Fold"/>).</summary>
    public int GetVersionNumber() => Fold(version ?? "");

    /// <summary>
    /// A dotted version folded part by part (number × 1024 + the part's leading digits, 32-bit, wrapping), so
    /// "1.4.0-beta" folds as 1.4.0; every device must fold alike.
    /// </summary>
    /// <exception cref="FormatException">A part does not start with a digit.</exception>
    public static int Fold(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var number = 0;
        foreach (var part in version.Split('.'))
        {
            var digits = 0;
            while (digits < part.Length && char.IsAsciiDigit(part[digits]))
                digits++;
            if (digits == 0)
                throw new FormatException("The version part \"" + part + "\" is not a decimal integer.");
            var value = int.Parse(part.AsSpan(0, Math.Min(digits, 9)), NumberStyles.None, CultureInfo.InvariantCulture);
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
