using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>
/// The emoji reactions: at its load every emoji record is read and its frames cut, and each emoji's unlock flag is
/// set from the local wallet. A record that cannot be cut (no sheet, no frames) is skipped and logged; without a
/// loaded wallet only the emojis unlocked by default are unlocked. Emojis are served by their chat code.
/// </summary>
public sealed class EmojiService : AppBaseSystem<EmojiService>
{
    /// <summary>The frames cut at load, by emoji name; put back into a newer record object of the same emoji.</summary>
    public Dictionary<string, List<Sprite>> EmojiFramesCache { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The item ids the local wallet holds, or none when the device has no loaded wallet (the economy sets it; a
    /// device without it owns nothing).
    /// </summary>
    public static Func<IReadOnlyCollection<string>?> OwnedItems
    {
        get => AppDevice.Current.Scoped<Ownership>().Items;
        set => AppDevice.Current.Scoped<Ownership>().Items = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Loads a picture of the content store's assets by its path without extension (the application sets it).</summary>
    public static Func<string, Task<Sprite?>>? Sheets
    {
        get => AppDevice.Current.Scoped<Ownership>().Sheets;
        set => AppDevice.Current.Scoped<Ownership>().Sheets = value;
    }

    protected override async Task _Load(bool force)
    {
        var records = (await EmojiData.GetAll()).OfType<EmojiData>().ToList();
        var cut = await Task.WhenAll(records.Select(async record =>
        {
            try
            {
                await record.LoadFrames();
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException or HttpRequestException or IOException)
            {
                Log.Warning("Emoji " + record.name + " was skipped: " + e.Message);
                return false;
            }
        }));
        var owned = OwnedItems();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            record.SetUnlockedCache(record.isUnlockedByDefault || (owned != null && record.Id is { } id && owned.Contains(id)));
            if (cut[i] && record.name != null)
                EmojiFramesCache[record.name] = [.. record.frames];
        }
    }

    /// <summary>The emoji of a chat code (colons anywhere are dropped), or none.</summary>
    public EmojiData? GetEmoji(string? code)
    {
        if (code == null)
            return null;
        var name = code.Replace(EmojiData.kCodeCharacter, "", StringComparison.Ordinal);
        var record = EmojiData.GetAllInCache().FirstOrDefault(e => string.Equals(e.name, name, StringComparison.Ordinal));
        return record == null ? null : WithFrames(record);
    }

    /// <summary>Every cached emoji.</summary>
    public List<EmojiData> GetAllEmojis() => [.. EmojiData.GetAllInCache().Select(WithFrames)];

    public List<Sprite>? GetEmojiFrames(string? code) => GetEmoji(code)?.frames;

    /// <summary>The first frame of the code's emoji; none when there is no such emoji or it has no frames.</summary>
    public Sprite? GetEmojiImage(string? code) => GetEmoji(code)?.frames.FirstOrDefault();

    private EmojiData WithFrames(EmojiData record)
    {
        if (record.frames.Count == 0 && record.name != null && EmojiFramesCache.TryGetValue(record.name, out var remembered))
            record.frames.AddRange(remembered);
        return record;
    }

    private sealed class Ownership
    {
        public Func<IReadOnlyCollection<string>?> Items = static () => null;
        public Func<string, Task<Sprite?>>? Sheets;
    }
}
