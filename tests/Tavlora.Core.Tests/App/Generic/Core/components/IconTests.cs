/*
 * Checks how an icon value resolves to a glyph, a face, a size and a colour, reading the values
 * back without drawing. Each case builds an AppIcon and inspects it; the sizing case also styles a
 * CanvasText, and the last sweep asks the packaged fonts themselves. xUnit creates the class anew
 * for each case, so the frame pump lives exactly as long as one case.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Icons: glyphs, faces by name, sizes, raw glyphs, and every glyph present in its packaged face.</summary>
public sealed class IconTests : IDisposable
{
    private readonly Engine.Loop.FramePump _pump = new();

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Both hearts use code point F004, so only the face tells the outline from the filled one;
    /// checking the glyph alone would miss swapped faces.
    /// </summary>
    [Theory]
    [InlineData(AppIconEnum.heart_outline_reg, 0xF004, AppIconFontType.Regular)]
    [InlineData(AppIconEnum.heart_fill_solid, 0xF004, AppIconFontType.Solid)]
    [InlineData(AppIconEnum.apple_brand, 0xF179, AppIconFontType.Brand)]
    [InlineData(AppIconEnum.door_open, 0xF52B, AppIconFontType.Solid)]
    [InlineData(AppIconEnum.user_doctor, 0xF0F0, AppIconFontType.Solid)]
    [InlineData(AppIconEnum.tiktok_brand, 0xE07B, AppIconFontType.Brand)]
    public void Icons_have_their_glyph_and_face(AppIconEnum icon, int codepoint, AppIconFontType face)
    {
        var appIcon = new AppIcon(icon);
        Assert.Equal(char.ConvertFromUtf32(codepoint), appIcon.unicode);
        Assert.Equal(face, appIcon.GetIconFontType());
    }

    [Fact]
    public void Raw_glyphs_sizes_and_the_zero_icon()
    {
        AppIcon raw = "\uF0E0";
        Assert.Equal(("\uF0E0", AppIconFontType.Solid, 64, AppColorsEnum.white100), (raw.unicode, raw.GetIconFontType(), raw.size, raw.iconColor.colorEnum));
        // An empty raw glyph counts as none, and the glyph of the enum value is used.
        Assert.Equal("\uF004", new AppIcon(AppIconEnum.heart_fill_solid) { _unicode = "" }.unicode);

        // No constructor runs for default, so a zeroed icon must still read as a usable one.
        var zero = default(AppIcon);
        Assert.Equal((AppIconEnum.exchange_arrows_solid, AppIconSize.small, AppColorsEnum.darkBlue), (zero.iconEnum, zero.iconSize, zero.iconColor.colorEnum));
        Assert.Equal("\uF362", zero.unicode);

        var field = new SceneObject("icon", new RectTransform()).AddComponent<CanvasText>();
        new AppIcon(AppIconEnum.star_solid, AppIconSize.large).StyleTextField(field);
        Assert.Equal((99f, TextAlignment.Center, VerticalAlignment.Middle, false), (field.FontSize, field.Alignment, field.VerticalAlignment, field.Wrap));
        // An explicit size of 40 wins over the icon's own size.
        new AppIcon(AppIconEnum.star_solid, AppIconSize.small).StyleTextField(field, 40f);
        Assert.Equal(40f, field.FontSize);
        Assert.Equal(64, new AppIcon(AppIconEnum.star_solid, (AppIconSize)7).size);
    }

    [Fact]
    public void Every_icon_has_a_glyph_in_its_packaged_face()
    {
        var missing = new List<string>();
        foreach (var icon in Enum.GetValues<AppIconEnum>())
        {
            var appIcon = new AppIcon(icon);
            var face = appIcon.GetIconFont();
            Assert.False(face.IsDefault, $"the {appIcon.GetIconFontType()} icon face is not packaged");
            // Names are collected rather than asserted one by one, so a failure lists all the
            // missing glyphs together.
            if (!face.HasGlyph(char.ConvertToUtf32(appIcon.unicode, 0)))
                missing.Add(icon.ToString());
        }
        // Pins the table's size: adding or removing an entry means changing this number.
        Assert.Equal(128, AppIcons.data.Count);
        Assert.Empty(missing);
    }

    [Fact]
    public void Glyph_look_ups_before_the_table_or_without_an_entry_are_empty() =>
        Assert.Equal(string.Empty, ((AppIconEnum)500).GetUnicode());
}
