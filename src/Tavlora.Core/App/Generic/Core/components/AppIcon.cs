using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The three icon sizes (32, 64 and 99 points).</summary>
public enum AppIconSize
{
    small = 0,
    medium = 1,
    large = 2,
}

/// <summary>The three faces of the icon font.</summary>
public enum AppIconFontType
{
    Solid = 0,
    Regular = 1,
    Brand = 2,
}

/// <summary>
/// An icon as components store it: which icon (or a raw glyph), how large and in which colour. It is drawn as
/// one glyph of the icon font face its name picks.
/// </summary>
public struct AppIcon
{
    public AppIconEnum iconEnum;
    public AppIconSize iconSize;
    public AppColor iconColor;
    public string _unicode;

    public AppIcon(AppIconEnum iconEnum, AppIconSize iconSize, AppColor iconColor)
    {
        this.iconEnum = iconEnum;
        this.iconSize = iconSize;
        this.iconColor = iconColor;
        _unicode = string.Empty;
    }

    public AppIcon(AppIconEnum iconEnum, AppIconSize iconSize)
        : this(iconEnum, iconSize, new AppColor(AppColorsEnum.white100))
    {
    }

    public AppIcon(AppIconEnum iconEnum)
        : this(iconEnum, AppIconSize.medium)
    {
    }

    /// <summary>A raw glyph, drawn with the solid face.</summary>
    public AppIcon(string unicode)
        : this(AppIconEnum.user_solid)
    {
        _unicode = unicode ?? string.Empty;
    }

    public static implicit operator AppIcon(AppIconEnum iconEnum) => new(iconEnum);

    public static implicit operator AppIcon(string unicode) => new(unicode);

    public static implicit operator AppIconEnum(AppIcon icon) => icon.iconEnum;

    public AppIconSize IconSize
    {
        readonly get => iconSize;
        set => iconSize = value;
    }

    public readonly int size => GetIconSize();

    public readonly string unicode => GetIconUnicode();

    public readonly FontFace font => GetIconFont();

    public static TextAlignment alignment => TextAlignment.Center;

    public static bool wrapping => false;

    public static TextOverflow overflow => TextOverflow.Overflow;

    /// <summary>The point size of the icon's size.</summary>
    public readonly int GetIconSize() => iconSize switch
    {
        AppIconSize.small => 32,
        AppIconSize.large => (int)MathF.Round(31f * AppAssets.kFigmaToCanvasRatio),
        _ => 64,
    };

    /// <summary>The raw glyph when set, else the icon's glyph from the table.</summary>
    public readonly string GetIconUnicode()
    {
        if (!string.IsNullOrEmpty(_unicode))
            return _unicode;
        _ = AppIcons.data;
        return iconEnum.GetUnicode();
    }

    /// <summary>The face the icon's name picks: "reg" regular, "brand" brands, anything else solid.</summary>
    public readonly AppIconFontType GetIconFontType()
    {
        var name = iconEnum.ToString();
        if (name.EndsWith("reg", StringComparison.Ordinal))
            return AppIconFontType.Regular;
        return name.EndsWith("brand", StringComparison.Ordinal) ? AppIconFontType.Brand : AppIconFontType.Solid;
    }

    /// <summary>The icon font face of the icon's style, from the font registry.</summary>
    public readonly FontFace GetIconFont()
    {
        var fonts = AppFonts.Current;
        return GetIconFontType() switch
        {
            AppIconFontType.Regular => fonts.icon_regular,
            AppIconFontType.Brand => fonts.icon_brands,
            _ => fonts.icon_solid,
        };
    }

    /// <summary>Applies the icon's face and size (or <paramref name="overrideSize"/>) and the icon placement to a text field; neither the glyph nor the colour.</summary>
    public readonly void StyleTextField(CanvasText field, float? overrideSize = null)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.Font = GetIconFont();
        field.FontSize = overrideSize ?? GetIconSize();
        field.AutoSize = false;
        field.Alignment = TextAlignment.Center;
        field.VerticalAlignment = VerticalAlignment.Middle;
        field.Wrap = false;
        field.Overflow = TextOverflow.Overflow;
    }
}
