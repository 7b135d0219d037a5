using System.Globalization;
using System.Text;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Economy;

/// <summary>
/// The avatar system: loads every part and palette, writes, tests, parses and repairs avatar strings, draws random
/// avatars and lists the parts and palettes offered per body part.
/// </summary>
/// <remarks>
/// An avatar string is "#avatar" followed by one entry per body part of <see cref="partsOrder"/>, joined by "--";
/// an entry is the part's name, "#" and the last "#"-piece of the palette's name ("0" without a palette), or "0#0"
/// for an empty body part. Strings travel to profiles, rooms, chat and leaderboards: the format must not change.
/// </remarks>
public sealed partial class AvatarService : AppBaseSystem<AvatarService>
{
    public const string kAvatarString = "#avatar";
    public const string kConcat = "--";
    public const string kColorConcant = "#";
    public const string kServerPartPrefix = "avatar";
    private const string EmptyEntry = "0#0";

    /// <summary>The body parts of an avatar, in string order and layer order.</summary>
    public static readonly IReadOnlyList<AvatarPartEnum> partsOrder =
    [
        AvatarPartEnum.special, AvatarPartEnum.face, AvatarPartEnum.facialMarks, AvatarPartEnum.mouth,
        AvatarPartEnum.hair, AvatarPartEnum.eyes, AvatarPartEnum.eyebrows, AvatarPartEnum.beard,
        AvatarPartEnum.nose, AvatarPartEnum.accessory1, AvatarPartEnum.accessory2, AvatarPartEnum.accessory3,
    ];

    /// <summary>The chance that a random avatar takes the first part of the body part.</summary>
    public readonly Dictionary<AvatarPartEnum, float> changeToRandomFirstItem = new()
    {
        [AvatarPartEnum.facialMarks] = 0.5f,
        [AvatarPartEnum.accessory1] = 0.4f,
        [AvatarPartEnum.accessory2] = 0.4f,
        [AvatarPartEnum.accessory3] = 0.4f,
        [AvatarPartEnum.beard] = 0.6f,
        [AvatarPartEnum.special] = 0.1f,
    };

    /// <summary>Body parts coloured with the palette of another body part.</summary>
    public readonly Dictionary<AvatarPartEnum, AvatarPartEnum> colorsToReplace = new()
    {
        [AvatarPartEnum.nose] = AvatarPartEnum.face,
        [AvatarPartEnum.facialMarks] = AvatarPartEnum.face,
        [AvatarPartEnum.eyebrows] = AvatarPartEnum.hair,
        [AvatarPartEnum.beard] = AvatarPartEnum.hair,
    };

    /// <summary>The avatar defaults asset of the asset system; none until it has loaded.</summary>
    public AvatarData? Data => AppAssets.Instance.Avatar;

    protected override async Task _Load(bool force)
    {
        await Task.WhenAll(
            AppLocal.Instance.WaitLoading(),
            AppAssets.Instance.WaitLoadingAvatar(),
            AvatarColorPalette.GetAll(),
            AvatarPart.GetAll());
        await FixLocalAvatarIfNeeded();
    }

    /// <summary>Whether <paramref name="avatarString"/> has the header and exactly one "part#palette" entry per body part.</summary>
    public static bool IsCorrectAvatarString(string? avatarString)
    {
        if (string.IsNullOrWhiteSpace(avatarString))
            return false;
        var pieces = avatarString.Split(kConcat);
        if (pieces.Length != partsOrder.Count + 1 || pieces[0] != kAvatarString)
            return false;
        for (var i = 1; i < pieces.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(pieces[i]) || pieces[i].Split(kColorConcant).Length != 2)
                return false;
        }
        return true;
    }

    /// <summary>The avatar string of <paramref name="compositions"/>, in list order.</summary>
    public string GetAvatarString(IList<AvatarComposition?> compositions)
    {
        var builder = new StringBuilder(kAvatarString);
        foreach (var composition in compositions)
        {
            var part = composition?.part;
            if (composition == null || string.IsNullOrWhiteSpace(part?.Id))
            {
                builder.Append(kConcat).Append(EmptyEntry);
                // A body part without a part is no fault: a random avatar leaves optional ones out, and the catalogue
                // may offer none for a body part. Only a missing composition is.
                if (composition == null)
                    Log.Error(Format("Composition part is null {0}", ""));
                else if (composition.bodyPart != AvatarPartEnum.special)
                    Log.Info(Format("Composition part is null {0}", composition.bodyPart.ToString()));
                continue;
            }
            try
            {
                builder.Append(kConcat).Append(part!.name);
                var palette = colorsToReplace.TryGetValue(composition.bodyPart, out var source)
                    ? compositions.FirstOrDefault(c => c?.bodyPart == source)?.colorPalette
                    : composition.colorPalette;
                builder.Append(kColorConcant).Append(PalettePiece(palette));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("Error getting composition id: " + part?.Id + " " + e.Message);
            }
        }
        return builder.ToString();
    }

    private static string PalettePiece(AvatarColorPalette? palette)
    {
        if (palette == null)
            return "0";
        var name = palette.name ?? "";
        var cut = name.LastIndexOf(kColorConcant, StringComparison.Ordinal);
        return cut < 0 ? name : name[(cut + 1)..];
    }

    /// <summary>The twelve compositions of <paramref name="avatarString"/> in body-part order, once the system has loaded.</summary>
    /// <exception cref="ArgumentException">The string holds fewer than twelve entries.</exception>
    public async Task<List<AvatarComposition>> GetAvatarCompositions(string avatarString)
    {
        ArgumentNullException.ThrowIfNull(avatarString);
        await this.WaitLoading();
        var pieces = avatarString.Split(kConcat).ToList();
        if (pieces.Count > 0 && pieces[0] == kAvatarString)
            pieces.RemoveAt(0);
        if (pieces.Count < partsOrder.Count)
            throw new ArgumentException("The avatar string has " + pieces.Count.ToString(CultureInfo.InvariantCulture) + " entries: " + avatarString, nameof(avatarString));
        var entries = partsOrder.Select((bodyPart, i) => GetCompositionFromCompostId(bodyPart, pieces[i])).ToArray();
        return [.. await Task.WhenAll(entries)];
    }

    /// <summary>One entry of an avatar string: its part (a random one of genre undefined when the table lacks it) and palette.</summary>
    public async Task<AvatarComposition> GetCompositionFromCompostId(AvatarPartEnum bodyPart, string id)
    {
        var pieces = id.Split(kColorConcant);
        if (pieces.Length != 2)
        {
            Log.Error("Error getting composition from id " + id);
            return new AvatarComposition(bodyPart);
        }
        // The string names a part by its name within the body part; its record id is made from its file name,
        // which is the same for most parts but not for all.
        var part = FindPartByName(bodyPart, pieces[0]) ?? await AvatarPart.GetById(kServerPartPrefix + "#" + bodyPart + "-" + pieces[0]);
        if (part != null && !string.Equals(part.bodyPart, bodyPart.ToString(), StringComparison.Ordinal))
            part = null;
        var colourPart = colorsToReplace.TryGetValue(bodyPart, out var mapped) ? mapped : bodyPart;
        var colourId = colourPart + kColorConcant + pieces[1];
        AvatarColorPalette? palette = null;
        try
        {
            palette = await AvatarColorPalette.GetById(colourId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(Format("Error getting color palette {0} {1}", colourId, e.Message));
        }
        part ??= GetRandomComposition(bodyPart, AvatarPart.Genre.undefined, false).part;
        return new AvatarComposition(bodyPart, part, palette);
    }

    /// <summary>
    /// A well-formed form of <paramref name="avatarString"/>: the older strings of 12 and 14 pieces get their missing
    /// body parts as empty entries; anything else becomes a random avatar string.
    /// </summary>
    public string? FixAvatarString(string? avatarString)
    {
        if (avatarString == null)
            return GetRandomAvatarString(false);
        var pieces = avatarString.Split(kConcat).ToList();
        switch (pieces.Count)
        {
            case 12:
                pieces.Insert(0, EmptyEntry);
                pieces.Insert(2, EmptyEntry);
                pieces.Insert(7, EmptyEntry);
                break;
            case 14:
                pieces.Insert(7, EmptyEntry);
                break;
            default:
                return GetRandomAvatarString(false);
        }
        // The older forms carried one header and more entries than body parts now: keep the header in front and
        // the first entry per body part, so that the repaired string is itself well formed.
        var entries = pieces.Where(p => p != kAvatarString).Take(partsOrder.Count);
        var repaired = string.Join(kConcat, entries.Prepend(kAvatarString));
        return IsCorrectAvatarString(repaired) ? repaired : GetRandomAvatarString(false);
    }

    /// <summary>The cached part of that body part with that name (exact comparison), or none.</summary>
    private static AvatarPart? FindPartByName(AvatarPartEnum bodyPart, string name)
    {
        var member = bodyPart.ToString();
        return AvatarPart.GetAllInCache().FirstOrDefault(p =>
            string.Equals(p.bodyPart, member, StringComparison.Ordinal) && string.Equals(p.name, name, StringComparison.Ordinal));
    }

    /// <summary><paramref name="avatarString"/> when well formed, else its repaired form.</summary>
    public string? FixImageIfNeeded(string? avatarString) =>
        IsCorrectAvatarString(avatarString) ? avatarString : FixAvatarString(avatarString);

    /// <summary>Repairs the local profile's avatar string when it is not well formed (stored on the profile, room player and user).</summary>
    public async Task FixLocalAvatarIfNeeded()
    {
        if (Profile.Local is { } profile && !IsCorrectAvatarString(profile.avatarString) && FixAvatarString(profile.avatarString) is { } repaired)
            await profile.UpdateAvatarString(repaired);
    }

    /// <summary>
    /// A random avatar string: drawn from the parts once loaded, one of the configured defaults before (the shipped
    /// defaults while the asset has not arrived, so that a new player never goes without an avatar); none when the
    /// configured list is empty.
    /// </summary>
    public string? GetRandomAvatarString(bool useOnlyDefaults)
    {
        if (isLoaded && GetAvatarString(GetRandomAvatarCompositions(useOnlyDefaults).ToList<AvatarComposition?>()) is { } composed
            && IsCorrectAvatarString(composed))
            return composed;
        // Loaded data without parts composes nothing well formed: the defaults stand in.
        var defaults = Data?.defaultAvatarStringsForNewUsers ?? [.. AvatarData.ShippedAvatarStrings];
        return RandomUtil.RandomFromList(defaults);
    }

    /// <summary>Twelve random compositions of one genre; mapped body parts share their source's palette.</summary>
    public List<AvatarComposition> GetRandomAvatarCompositions(bool useOnlyDefaults)
    {
        var genre = RandomUtil.GetFloat() < 0.5f ? AvatarPart.Genre.male : AvatarPart.Genre.female;
        var result = new List<AvatarComposition>(partsOrder.Count);
        foreach (var bodyPart in partsOrder)
        {
            var composition = GetRandomComposition(bodyPart, genre, useOnlyDefaults);
            if (colorsToReplace.TryGetValue(bodyPart, out var source))
                composition.colorPalette = result.FirstOrDefault(c => c.bodyPart == source)?.colorPalette;
            result.Add(composition);
        }
        return result;
    }

    /// <summary>A random part of the body part suiting <paramref name="genre"/>, with a random free palette.</summary>
    public AvatarComposition GetRandomComposition(AvatarPartEnum bodyPart, AvatarPart.Genre genre, bool useOnlyDefaultParts)
    {
        var parts = GetAvailablePartsForType(bodyPart, [AvatarPart.Genre.undefined, genre]);
        if (parts.Count == 0)
            return new AvatarComposition(bodyPart);
        var candidates = parts.Where(p => p.IsUnlocked() && !p.hidden).ToList();
        var part = changeToRandomFirstItem.TryGetValue(bodyPart, out var chance) && RandomUtil.GetFloat() < chance
            ? parts[0]
            : RandomUtil.RandomFromList(candidates);
        return new AvatarComposition(bodyPart, part, GetRandomColorPalette(bodyPart, useOnlyDefaultParts));
    }

    /// <summary>A random free palette of the body part; none when it has none.</summary>
    public AvatarColorPalette? GetRandomColorPalette(AvatarPartEnum bodyPart, bool useOnlyDefaultParts) =>
        RandomUtil.RandomFromList(GetAvailableColorPalettesForType(bodyPart).Where(p => p.isUnlockedByDefault).ToList());

    /// <summary>The cached parts of the body part that are shown (not hidden, or unlocked), by order; only of <paramref name="genres"/> when given.</summary>
    public static List<AvatarPart> GetAvailablePartsForType(AvatarPartEnum bodyPart, IReadOnlyCollection<AvatarPart.Genre> genres) =>
        AvatarPart.GetAllInCache()
            .Where(p => p.BodyPart == bodyPart && (!p.hidden || p.IsUnlocked()) && (genres.Count == 0 || genres.Contains(p.genre)))
            .OrderBy(p => p.order)
            .ToList();

    /// <summary>The cached palettes of the body part, in cache order.</summary>
    public List<AvatarColorPalette> GetAvailableColorPalettesForType(AvatarPartEnum bodyPart) =>
        AvatarColorPalette.GetAllInCache().Where(p => p.BodyPart == bodyPart).ToList();

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
