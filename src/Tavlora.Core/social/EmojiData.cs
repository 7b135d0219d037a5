using Newtonsoft.Json;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>
/// An emoji reaction: a cached cloud record (partition "emojis", sort key "emoji#" + name, read and never written)
/// naming a sprite sheet of the content store (the assets' "emojis/NAME.png") that is cut into its animation frames on
/// the most square grid that holds them. In chat it is sent as its code, its name between colons.
/// </summary>
public sealed class EmojiData : BaseCachedDb<EmojiData>
{
    /// <summary>The frame rate when the record gives none.</summary>
    public const int DefaultFramesPerSecond = 12;

    public const string kCodeCharacter = ":";

    private Texture? _spriteSheet;
    private bool? _IsUnlockedCache;

    public EmojiData()
    {
    }

    public EmojiData(string name, int loopBackToFrame, int frameCount, bool isUnlockedByDefault)
    {
        this.name = name;
        this.loopBackToFrame = loopBackToFrame;
        this.frameCount = frameCount;
        this.isUnlockedByDefault = isUnlockedByDefault;
    }

    [JsonProperty] public string? name;

    /// <summary>The frame the animation continues at after the last one.</summary>
    [JsonProperty] public int loopBackToFrame;

    [JsonProperty] public int frameCount = 1;

    [JsonProperty] public int framesPerSecond = DefaultFramesPerSecond;

    /// <summary>The name of its access type; not interpreted here.</summary>
    [JsonProperty] public string accessType = "Default";

    [JsonProperty] public bool isUnlockedByDefault;

    /// <summary>Its place in lists.</summary>
    [JsonProperty] public int order;

    /// <summary>The animation's frames in order; cutting again refills this same list, so players keep it.</summary>
    [JsonIgnore] public List<Sprite> frames { get; } = [];

    public override string? Id
    {
        get => name == null ? null : "emoji#" + name;
        set => name = value is { } id && id.StartsWith("emoji#", StringComparison.Ordinal) ? id["emoji#".Length..] : value;
    }

    protected override string PkPrefix => "emojis";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => Id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["emojis"];

    /// <summary>The sheet's path in the content store, without its extension.</summary>
    public string S3FilePath => "emojis/" + name;

    /// <summary>The chat code: the name between colons.</summary>
    public string GetCode() => kCodeCharacter + name + kCodeCharacter;

    /// <summary>The cached unlock flag; <see cref="isUnlockedByDefault"/> while it was never set.</summary>
    public bool IsUnlockedCache => _IsUnlockedCache ?? isUnlockedByDefault;

    public void SetUnlockedCache(bool value) => _IsUnlockedCache = value;

    /// <summary>Works the unlock flag out again, keeps it and returns it.</summary>
    public bool CheckIfIsUnlocked()
    {
        SetUnlockedCache(_CheckIfIsUnlocked());
        return IsUnlockedCache;
    }

    private bool _CheckIfIsUnlocked()
    {
        if (isUnlockedByDefault)
            return true;
        return EmojiService.OwnedItems() is { } owned && Id is { } id && owned.Contains(id);
    }

    /// <summary>The sheet, downloaded once per record object.</summary>
    public async Task<Texture> GetSpriteSheet()
    {
        if (_spriteSheet != null)
            return _spriteSheet;
        var source = EmojiService.Sheets ?? throw new InvalidOperationException("No content store to load emoji sheets from.");
        var sheet = await source(S3FilePath) ?? throw new InvalidOperationException("The sheet of emoji " + name + " is not stored.");
        return _spriteSheet = sheet.Texture;
    }

    /// <summary>Cuts the frames from the sheet again: row by row from the top, left to right, leftover pixels dropped.</summary>
    public async Task LoadFrames()
    {
        var sheet = await GetSpriteSheet();
        var (columns, rows) = GetOptimalGrid(frameCount);
        var width = sheet.Width / columns;
        var height = sheet.Height / rows;
        frames.Clear();
        var number = 0;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                if (++number > frameCount)
                    return;
                frames.Add(new Sprite(sheet, new Rect(column * width, row * height, width, height), name: name + "_" + (number - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
    }

    /// <summary>The most square grid (columns, rows) that holds <paramref name="amount"/> frames; the smaller of equals, then fewer rows.</summary>
    public static (int Columns, int Rows) GetOptimalGrid(int amount)
    {
        if (amount < 1)
            throw new ArgumentOutOfRangeException(nameof(amount), "Amount must be greater than 0.");
        var best = (Columns: amount, Rows: 1);
        long bestDifference = int.MaxValue, bestArea = int.MaxValue;
        for (var r = 1; r <= amount; r++)
        {
            var c = (amount + r - 1) / r;
            long area = (long)r * c;
            if (area < amount)
                continue;
            long difference = Math.Abs(r - c);
            if (difference < bestDifference || (difference == bestDifference && area < bestArea))
            {
                best = (c, r);
                bestDifference = difference;
                bestArea = area;
            }
        }
        return best;
    }
}
