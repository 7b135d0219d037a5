using Newtonsoft.Json;
using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A font family: its faces by weight, entry <c>weight / 100</c> of the weight table.</summary>
public sealed class FontFamily
{
    private readonly Func<FontFace>?[] _packaged = new Func<FontFace>?[10];
    private readonly FontFace?[] _faces = new FontFace?[10];

    /// <summary>The Inter family the build ships: 300 light, 400 regular, 500 medium, 700 bold, and for 900 the
    /// heaviest face shipped, bold.</summary>
    public static FontFamily Packaged()
    {
        var family = new FontFamily();
        family._packaged[3] = () => Fonts.Light;
        family._packaged[4] = () => Fonts.Text;
        family._packaged[5] = () => Fonts.Medium;
        family._packaged[7] = () => Fonts.Bold;
        family._packaged[9] = () => Fonts.Bold;
        return family;
    }

    /// <summary>The face of weight-table entry <paramref name="index"/> (0-9); the regular face when it has none.</summary>
    public FontFace this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_faces.Length)
                return Regular;
            return _faces[index] ??= _packaged[index]?.Invoke() ?? Regular;
        }
        set => _faces[(uint)index < (uint)_faces.Length ? index : throw new ArgumentOutOfRangeException(nameof(index))] = value;
    }

    /// <summary>The face of a numeric weight (300, 500, 900 …).</summary>
    public FontFace ForWeight(int weight) => this[weight / 100];

    private FontFace Regular => _faces[4] ??= _packaged[4]?.Invoke() ?? Fonts.Text;
}

/// <summary>One alternative font of the registry.</summary>
public sealed class CustomFont
{
    public FontName fontName;

    [JsonIgnore]
    public FontFace? fontReference;

    public bool hasMultipleHeights;
    public int fontWeight = 400;
}

/// <summary>
/// The font registry: the base font family, the fallback font, the three icon faces and the alternative
/// display fonts by name. Unset faces are the packaged ones.
/// </summary>
public sealed class AppFonts
{
    private FontFamily? _din;
    private FontFace? _fallbackFont;
    private FontFace? _iconRegular;
    private FontFace? _iconSolid;
    private FontFace? _iconBrands;

    [JsonIgnore]
    public FontFamily Din { get => _din ??= FontFamily.Packaged(); set => _din = value; }

    [JsonIgnore]
    public FontFace fallbackFont { get => _fallbackFont ??= Fonts.Text; set => _fallbackFont = value; }

    [JsonIgnore]
    public FontFace icon_regular { get => _iconRegular ??= Fonts.RegularIcons; set => _iconRegular = value; }

    [JsonIgnore]
    public FontFace icon_solid { get => _iconSolid ??= Fonts.Icons; set => _iconSolid = value; }

    [JsonIgnore]
    public FontFace icon_brands { get => _iconBrands ??= Fonts.BrandIcons; set => _iconBrands = value; }

    public List<CustomFont> alternativeFonts { get; set; } = [];

    /// <summary>The first alternative font named <paramref name="type"/>; the base font when there is none.</summary>
    public FontFace GetAltFont(FontName type) =>
        alternativeFonts.FirstOrDefault(f => f.fontName == type)?.fontReference ?? Din[4];

    /// <summary>
    /// The font a game definition names: the first alternative whose name, or whose face's name, is
    /// <paramref name="fontName"/> (exact); the fallback font when none is; nothing for no name.
    /// </summary>
    public FontFace? GetFontFromName(string? fontName)
    {
        if (string.IsNullOrEmpty(fontName))
            return null;
        foreach (var font in alternativeFonts)
        {
            if (string.Equals(font.fontName.ToString(), fontName, StringComparison.Ordinal)
                || (font.fontReference != null && string.Equals(font.fontReference.Name, fontName, StringComparison.Ordinal)))
                return font.fontReference ?? fallbackFont;
        }
        return fallbackFont;
    }

    public void ClearAltFontsList() => alternativeFonts.Clear();

    /// <summary>The registry the asset system loaded, or the device's packaged fonts until it has.</summary>
    public static AppFonts Current =>
        App.AppAssets.HasInstance && App.AppAssets.Instance.Fonts is { } loaded ? loaded : App.AppDevice.Current.Scoped<AppFonts>();

    /// <summary>The first value of <typeparamref name="T"/> whose name occurs in <paramref name="value"/> (any case); the zero value when none does.</summary>
    internal static T ParsePartialEnum<T>(string? value)
        where T : struct, Enum
    {
        if (!string.IsNullOrEmpty(value))
        {
            foreach (var candidate in Enum.GetValues<T>())
            {
                if (value.Contains(candidate.ToString(), StringComparison.OrdinalIgnoreCase))
                    return candidate;
            }
        }
        return default;
    }
}
