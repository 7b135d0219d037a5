using Newtonsoft.Json;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Economy;

/// <summary>The body parts of an avatar; records hold the member's name. <see cref="none"/> is what an unreadable text becomes.</summary>
public enum AvatarPartEnum
{
    face = 0,
    eyes = 1,
    eyebrows = 2,
    mouth = 3,
    nose = 4,
    accessory1 = 5,
    accessory2 = 6,
    accessory3 = 7,
    hair = 8,
    facialMarks = 9,
    special = 10,
    none = 11,
    beard = 12,
}

/// <summary>
/// One avatar part of the catalogue (a face, a hair style, an accessory ...) under partition "avatarParts" with its id
/// "avatar#" + body part + "-" + file name, which is also its item id in a wallet. Read-only for the application.
/// </summary>
public sealed class AvatarPart : BaseCachedDb<AvatarPart>
{
    /// <summary>Which avatars may wear a part; <see cref="undefined"/> suits both.</summary>
    public enum Genre
    {
        undefined = 0,
        male = 1,
        female = 2,
    }

    /// <summary>How a part is unlocked (derived from <see cref="unlockedFrom"/>).</summary>
    public enum UnlockMethod
    {
        unkown = 0,
        unlocked = 1,
        ad = 2,
        store = 3,
        mastery = 4,
    }

    /// <summary>The part's entry in avatar strings; a part named "none" has no image.</summary>
    [JsonProperty]
    public string name = "";

    /// <summary>The name of an <see cref="AvatarPartEnum"/> member.</summary>
    [JsonProperty]
    public string? bodyPart;

    private AvatarPartEnum? _bodyPart;

    /// <summary>Marks a free part for the loot draw (the unlock test reads <see cref="unlockedFrom"/>).</summary>
    [JsonProperty]
    public bool isUnlockedByDefault;

    /// <summary>The image's file name on the content store, without quality suffix and extension.</summary>
    [JsonProperty]
    public string s3FileName = "";

    [JsonProperty]
    public int order;

    [JsonProperty]
    public Genre genre;

    /// <summary>"unlocked", "ad", "store", "unkown", or the id of the game whose mastery unlocks the part.</summary>
    [JsonProperty]
    public string? unlockedFrom;

    /// <summary>Offered only once unlocked, and never drawn at random.</summary>
    [JsonProperty]
    public bool hidden;

    /// <summary>A ready image in place of the downloaded one (the mannequin layer of a preview).</summary>
    public Sprite? customTexture;

    public AvatarPart()
    {
    }

    /// <summary>The mannequin layer of a preview: only the image is set.</summary>
    public AvatarPart(Sprite customTexture) => this.customTexture = customTexture;

    public AvatarPart(AvatarPartEnum bodyPart, string name, string s3FileName, string unlockedFrom, int order)
    {
        this.bodyPart = bodyPart.ToString();
        this.name = name;
        this.s3FileName = s3FileName;
        this.unlockedFrom = unlockedFrom;
        this.order = order;
    }

    public override string? Id
    {
        get => "avatar#" + bodyPart + "-" + s3FileName;
        set
        {
        }
    }

    protected override string PkPrefix => "avatarParts";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => Id;

    public override List<string?> GetAllPath() => ["avatarParts"];

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    /// <summary>The image's path on the content store.</summary>
    public string S3FilePath => "avatarParts/" + bodyPart + "/" + s3FileName;

    /// <summary>
    /// The stored pictures by path (on the content store's assets, as PNG) as the app services give them; none: the
    /// parts of this device have no stored pictures. A loader answers none for a picture it does not hold.
    /// </summary>
    public static Func<string, Task<Sprite?>>? StoredPictures
    {
        get => App.Generic.Core.App.AppDevice.Current.Scoped<PictureHolder>().Load;
        set => App.Generic.Core.App.AppDevice.Current.Scoped<PictureHolder>().Load = value;
    }

    /// <summary>
    /// The part's image: none for the "none" part, the ready image when set, else the stored picture of
    /// <see cref="S3FilePath"/> in the device's quality ("_small", "_medium", "_big"), or without the suffix when only
    /// that is stored; none when neither is (or the device has no stored pictures). A download error reaches the caller.
    /// </summary>
    public async Task<Sprite?> GetTexture()
    {
        if (string.Equals(name, "none", StringComparison.Ordinal))
            return null;
        if (customTexture != null)
            return customTexture;
        if (StoredPictures is not { } load)
            return null;
        return await load(S3FilePath + "_" + App.Generic.Core.App.AppQuality.GetQualitySuffix()) ?? await load(S3FilePath);
    }

    private sealed class PictureHolder
    {
        public Func<string, Task<Sprite?>>? Load;
    }

    /// <summary>The body part, parsed once (exact case); an unreadable text is logged and gives <see cref="AvatarPartEnum.none"/>.</summary>
    public AvatarPartEnum BodyPart => _bodyPart ??= ParseBodyPart(bodyPart, name);

    internal static AvatarPartEnum ParseBodyPart(string? text, string? owner)
    {
        try
        {
            var value = Enum.Parse<AvatarPartEnum>(text ?? "", false);
            if (!Enum.IsDefined(value) || int.TryParse(text, out _))
                throw new ArgumentException("not a body part name");
            return value;
        }
        catch (ArgumentException e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error parsing body part {0} for avatar part {1} with error {2}", text, owner, e.Message));
            return AvatarPartEnum.none;
        }
    }

    public bool IsUnlockedByDefault => string.Equals(unlockedFrom, "unlocked", StringComparison.Ordinal);

    public UnlockMethod unlockMethod => unlockedFrom switch
    {
        "unlocked" => UnlockMethod.unlocked,
        "ad" => UnlockMethod.ad,
        "store" => UnlockMethod.store,
        "unkown" => UnlockMethod.unkown,
        _ => UnlockMethod.mastery,
    };

    public bool UnlockWithAd => unlockMethod == UnlockMethod.ad;

    public bool UnlockWithStore => unlockMethod == UnlockMethod.store;

    public bool UnlockWithMastery => unlockMethod == UnlockMethod.mastery;

    /// <summary>Free, or held in the loaded local wallet.</summary>
    public bool IsUnlocked() => IsUnlockedByDefault || (Wallet.Local is { isLoaded: true } wallet && wallet.HasItemOnInventory(Id));
}

/// <summary>A colour palette of one body part under partition "avatarColorPalette" with its id body part + "#" + name.</summary>
public sealed class AvatarColorPalette : BaseCachedDb<AvatarColorPalette>
{
    /// <summary>The palette's name; its last "#"-separated piece is its entry in avatar strings.</summary>
    [JsonProperty]
    public string name = "";

    [JsonProperty]
    public string? bodyPart;

    [JsonProperty]
    public string? mainColorHex;

    [JsonProperty]
    public bool isUnlockedByDefault;

    [JsonProperty]
    public string? secondaryColorHex;

    /// <summary>Key colour (#FF0000, #00FF00, #0000FF, #00FFFF, #FF00FF, #FFFF00) to the colour drawn in its place.</summary>
    [JsonProperty]
    public Dictionary<string, string> colors = new(StringComparer.Ordinal);

    private AvatarPartEnum? _bodyPart;

    public override string? Id
    {
        get => bodyPart + "#" + name;
        set
        {
        }
    }

    protected override string PkPrefix => "avatarColorPalette";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => Id;

    public override List<string?> GetAllPath() => ["avatarColorPalette"];

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    /// <summary>The body part, parsed again at every read.</summary>
    public AvatarPartEnum BodyPart => (_bodyPart = AvatarPart.ParseBodyPart(bodyPart, name)).Value;

    public Color MainColor() => ColorExtensions.FromHex(mainColorHex ?? "");

    public Color SecondaryColor() => ColorExtensions.FromHex(secondaryColorHex ?? "");

    /// <summary>Free, or held in the loaded local wallet.</summary>
    public bool IsUnlocked() => isUnlockedByDefault || (Wallet.Local is { isLoaded: true } wallet && wallet.HasItemInInventory(Id));
}

/// <summary>One body part of an avatar: the chosen part and palette (none: empty, or the part's own colours).</summary>
public sealed class AvatarComposition : IEquatable<AvatarComposition>
{
    public AvatarPartEnum bodyPart;
    public AvatarPart? part;
    public AvatarColorPalette? colorPalette;

    public AvatarComposition(AvatarPartEnum bodyPart) => this.bodyPart = bodyPart;

    public AvatarComposition(AvatarPartEnum bodyPart, AvatarPart? part, AvatarColorPalette? colorPalette)
    {
        this.bodyPart = bodyPart;
        this.part = part;
        this.colorPalette = colorPalette;
    }

    /// <summary>Both chosen records (where present) are unlocked.</summary>
    public bool IsUnlocked()
    {
        var partOk = part == null || part.IsUnlocked();
        var paletteOk = colorPalette == null || colorPalette.IsUnlocked();
        return partOk && paletteOk;
    }

    public bool Equals(AvatarComposition? other) =>
        other != null && bodyPart == other.bodyPart
        && (part == null) == (other.part == null)
        && (part == null || (ReferenceEquals(part.customTexture, other.part!.customTexture) && string.Equals(part.Id, other.part.Id, StringComparison.Ordinal)))
        && (colorPalette == null) == (other.colorPalette == null)
        && (colorPalette == null || string.Equals(colorPalette.Id, other.colorPalette!.Id, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is AvatarComposition other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            var h = ((int)bodyPart).GetHashCode();
            if (part != null)
                h = StringComparer.Ordinal.GetHashCode(part.Id ?? "") ^ (h * 397);
            if (colorPalette != null)
                h = StringComparer.Ordinal.GetHashCode(colorPalette.Id ?? "") ^ (h * 397);
            return h;
        }
    }

    public static bool operator ==(AvatarComposition? a, AvatarComposition? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(AvatarComposition? a, AvatarComposition? b) => !(a == b);
}

/// <summary>The template of owning an avatar part.</summary>
public sealed class AvatarPartTemplate : BaseTemplateItem
{
    /// <summary>The id of the avatar part.</summary>
    [JsonProperty]
    public string? itemId;

    /// <summary>The part from the part cache, or none.</summary>
    public Task<AvatarPart?> LoadPart() => AvatarPart.GetById(itemId);

    /// <summary>
    /// The part alone on the mannequin, in the palette the local player wears for its body part (as the mastery rows
    /// and the store show it: a part's own picture holds only key colours); none when no part has the id.
    /// </summary>
    public override async Task<Sprite?> GetItemSprite() =>
        await LoadPart() is { } part ? await AvatarService.Instance.GetPartWithMannequin(part) : null;
}

/// <summary>The template of owning a colour palette.</summary>
public sealed class ColorPaletteTemplate : BaseTemplateItem
{
    [JsonProperty]
    public string? bodyPart;

    [JsonProperty]
    public string? colorName;

    /// <summary>The palette body part + "#" + colour name from the palette cache, or none.</summary>
    public Task<AvatarColorPalette?> LoadPart() => AvatarColorPalette.GetById(bodyPart + "#" + colorName);
}
