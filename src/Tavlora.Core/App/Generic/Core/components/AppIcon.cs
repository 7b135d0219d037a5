namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The three icon fonts.</summary>
public enum AppIconFontType
{
    Solid = 0,
    Regular = 1,
    Brand = 2,
}

/// <summary>An icon of the icon fonts: its glyph (current minimal form: the glyph and its font only).</summary>
public readonly struct AppIcon(AppIconEnum iconEnum)
{
    public AppIconEnum iconEnum { get; } = iconEnum;

    /// <summary>The glyph text of the icon.</summary>
    public string unicode => iconEnum.GetUnicode();

    /// <summary>The font by the value's name: "…reg" regular, "…brand" brand, anything else solid.</summary>
    public AppIconFontType GetIconFontType()
    {
        var name = iconEnum.ToString();
        if (name.EndsWith("reg", StringComparison.Ordinal))
            return AppIconFontType.Regular;
        return name.EndsWith("brand", StringComparison.Ordinal) ? AppIconFontType.Brand : AppIconFontType.Solid;
    }

    public static implicit operator AppIcon(AppIconEnum icon) => new(icon);
}

/// <summary>The glyphs of the icon values.</summary>
public static class AppIconEnumExtensions
{
    /// <summary>The glyph of <paramref name="icon"/> (empty for a value without one).</summary>
    public static string GetUnicode(this AppIconEnum icon) => icon switch
    {
        AppIconEnum.edit_solid => "\uf044",
        AppIconEnum.play_solid => "\uf04b",
        AppIconEnum.apple_brand => "\uf179",
        _ => "",
    };
}
