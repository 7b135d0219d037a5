using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Text;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A label showing one glyph of the icon fonts, carrying the class of the glyph's font.</summary>
public class IconLabel : Label
{
    public const string SolidClass = "solid-icon";
    public const string RegularClass = "regular-icon";
    public const string BrandClass = "brand-icon";

    private AppIconEnum _icon = AppIconEnum.play_solid;

    public IconLabel()
    {
        UpdateIconClass();
        AttachedToPanel += OnFirstAttach;
    }

    public AppIconEnum icon
    {
        get => _icon;
        set
        {
            _icon = value;
            UpdateIconClass();
        }
    }

    /// <summary>Shows <paramref name="appIcon"/>; its own size and colour are not applied.</summary>
    public void SetIcon(AppIcon appIcon)
    {
        Text = appIcon.unicode;
        _icon = appIcon.iconEnum;
        UpdateIconClass();
    }

    public void SetIcon(AppIconEnum iconEnum) => SetIcon(new AppIcon(iconEnum));

    /// <summary>Shows <paramref name="appIcon"/> in the colour <paramref name="color"/>.</summary>
    public void SetIcon(AppIcon appIcon, AppColor color)
    {
        SetIcon(appIcon);
        Style.Color = color.color;
        UpdateIconClass();
    }

    /// <summary>The glyph of the icon and exactly one of the three font classes.</summary>
    public void UpdateIconClass()
    {
        var appIcon = new AppIcon(_icon);
        Text = appIcon.unicode;
        var font = appIcon.GetIconFontType();
        EnableInClassList(SolidClass, font == AppIconFontType.Solid);
        EnableInClassList(RegularClass, font == AppIconFontType.Regular);
        EnableInClassList(BrandClass, font == AppIconFontType.Brand);
        Font = Fonts.Icons;
    }

    private void OnFirstAttach(VisualElement _)
    {
        AttachedToPanel -= OnFirstAttach;
        UpdateIconClass();
    }

    /// <summary>The label's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("IconLabel", static () => new IconLabel(), (nameof(icon), "icon"));
    }
}
