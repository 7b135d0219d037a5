/*
 * Checks how text styles are turned into settings on a text field, how fonts are looked up, and
 * how a palette image handles sprites and tints. The constructor fills the current device's font
 * registry before each test, because applying a style picks its font from there. Style tests then
 * apply an AppText to a bare field and read the field back. The registry test builds its own
 * AppFonts instead, so its entries do not mix with the shared ones.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Text styles applied to text fields, the font registry's look-ups and the palette image.</summary>
public sealed class TextStyleTests : IDisposable
{
    private readonly FramePump _pump = new();
    /// <summary>
    /// Four separate instances of the same default face: they look alike, but Assert.Same can tell
    /// which registry entry a style picked.
    /// </summary>
    private readonly FontFace _light = FontFace.CreateDefault();
    private readonly FontFace _medium = FontFace.CreateDefault();
    private readonly FontFace _black = FontFace.CreateDefault();
    private readonly FontFace _regular = FontFace.CreateDefault();

    public TextStyleTests()
    {
        var fonts = Tavlora.Core.App.Generic.Core.App.AppDevice.Current.Scoped<AppFonts>();
        // The index is the weight entry that the style test expects: 3, 5 and 9 are used by its
        // cases, and 4 is the entry that the alternative font lookup falls back to.
        fonts.Din[3] = _light;
        fonts.Din[4] = _regular;
        fonts.Din[5] = _medium;
        fonts.Din[9] = _black;
    }

    public void Dispose() => _pump.Dispose();

    private static CanvasText Field() => new SceneObject("text", new RectTransform()).AddComponent<CanvasText>();

    /// <summary>
    /// Rows that wrap also overflow, and rows that stay on one line end in an ellipsis. Only the
    /// button style is centred, and only the light body style sits at the top.
    /// </summary>
    [Theory]
    [InlineData(AppTextEnum.displayLarge, 128, 9, VerticalAlignment.Middle, TextAlignment.Left, false, TextOverflow.Ellipsis)]
    [InlineData(AppTextEnum.headingMedium, 64, 5, VerticalAlignment.Middle, TextAlignment.Left, false, TextOverflow.Ellipsis)]
    [InlineData(AppTextEnum.bodySmall_light, 45, 3, VerticalAlignment.Top, TextAlignment.Left, true, TextOverflow.Overflow)]
    [InlineData(AppTextEnum.labelSmall, 32, 9, VerticalAlignment.Middle, TextAlignment.Left, false, TextOverflow.Ellipsis)]
    [InlineData(AppTextEnum.buttonMedium, 70, 5, VerticalAlignment.Middle, TextAlignment.Center, false, TextOverflow.Ellipsis)]
    [InlineData((AppTextEnum)15, 51, 5, VerticalAlignment.Middle, TextAlignment.Left, true, TextOverflow.Overflow)]
    public void Styles_set_size_weight_placement_wrapping_and_overflow(AppTextEnum style, int size, int weightEntry,
        VerticalAlignment vertical, TextAlignment horizontal, bool wraps, TextOverflow overflow)
    {
        var field = Field();
        new AppText(style).StyleTextField(field);
        var faces = new Dictionary<int, FontFace> { [3] = _light, [5] = _medium, [9] = _black };
        Assert.Equal((size, vertical, horizontal, wraps, overflow), (field.FontSize, field.VerticalAlignment, field.Alignment, field.Wrap, field.Overflow));
        Assert.Same(faces[weightEntry], field.Font);
        Assert.True(field.RichText);
        // Line spacing is tightened by a tenth of the font size, for example -12.8 at size 128.
        Assert.Equal(-(size * 0.1f), field.LineSpacingOffset, 3);
    }

    [Fact]
    public void Overrides_replace_the_style_values()
    {
        // The override value is not itself the size returned: 20 gives 64 and 0 gives 2. Without
        // an override this style is 45.
        Assert.Equal(64, new AppText(AppTextEnum.bodySmall_light) { overrideSize = true, o_size = 20 }.GetTextSize());
        Assert.Equal(2, new AppText(AppTextEnum.bodySmall_light) { overrideSize = true, o_size = 0 }.GetTextSize());

        var field = Field();
        // A size is set beforehand to show that automatic sizing leaves it alone: the style's 51
        // becomes the upper limit, with 0.5 as the lower one, and FontSize stays 13.
        field.FontSize = 13f;
        new AppText(AppTextEnum.bodyMedium_medium)
        {
            reduceSizeIfNeeded = true,
            overrideWrapping = true,
            o_wrapping = TextWrapRule.SingleLine,
            overrideAlignment = true,
            o_alignment = AppTextAlignment.Center,
            overrideStyle = true,
            o_styles = FontStyles.Bold,
            ignoreRaycastTarget = true,
        }.StyleTextField(field);
        Assert.Equal((true, 51f, 0.5f, 13f), (field.AutoSize, field.MaxFontSize, field.MinFontSize, field.FontSize));
        Assert.Equal((false, TextAlignment.Center, FontStyles.Bold, false), (field.Wrap, field.Alignment, field.Style, field.RaycastTarget));

        var compact = Field();
        new AppText(AppTextEnum.bodyMedium_light) { compactLineHeight = true }.StyleTextField(compact);
        // Compact lines are pulled much closer than the usual tenth of the size: -91.8 is 1.8
        // times 51.
        Assert.Equal(-91.8f, compact.LineSpacingOffset, 3);
        var kept = Field();
        // Overriding the line spacing means the style does not write it, so the value already on
        // the field survives.
        kept.LineSpacingOffset = 7f;
        new AppText(AppTextEnum.bodyMedium_light) { overrideLineSpacing = true }.StyleTextField(kept);
        Assert.Equal(7f, kept.LineSpacingOffset);
    }

    [Fact]
    public void The_registry_finds_alternative_fonts_by_name_or_falls_back()
    {
        var lato = FontFace.CreateDefault();
        var fallback = FontFace.CreateDefault();
        var fonts = new AppFonts { fallbackFont = fallback };
        fonts.Din[4] = _regular;
        fonts.alternativeFonts.Add(new CustomFont { fontName = FontName.Lato, fontReference = lato });

        Assert.Same(lato, fonts.GetAltFont(FontName.Lato));
        // Skranji was not registered, so the regular face in entry 4 answers, not fallbackFont;
        // the lookup by string below falls back to fallbackFont instead.
        Assert.Same(_regular, fonts.GetAltFont(FontName.Skranji));
        Assert.Same(lato, fonts.GetFontFromName("Lato"));
        // The entry's fontName is Lato, yet this other name finds it too, so the lookup does not
        // stop at fontName. Matching is case-sensitive, as lower-case lato shows, and null gives
        // null, not the fallback.
        Assert.Same(lato, fonts.GetFontFromName("raylib default"));
        Assert.Same(fallback, fonts.GetFontFromName("lato"));
        Assert.Null(fonts.GetFontFromName(null));
        // Parsing looks for an enum name anywhere inside the text and ignores case. Text without a
        // match gives Awesome, so callers cannot tell a miss from a real match on that name.
        Assert.Equal(FontName.Lato, AppFonts.ParsePartialEnum<FontName>("my-LATO-bold"));
        Assert.Equal(FontName.Awesome, AppFonts.ParsePartialEnum<FontName>("nothing"));
        fonts.ClearAltFontsList();
        Assert.Same(fallback, fonts.GetFontFromName("Lato"));
    }

    [Fact]
    public void Palette_images_keep_their_sprite_when_cleared_and_take_tints_as_palette_colours()
    {
        var node = new SceneObject("image", new RectTransform());
        var image = node.AddComponent<Image>(i => i.PreserveAspect = true);
        var appImage = node.AddComponent<AppImage>();
        // The palette image takes over the aspect setting already on the Image, and the frame
        // gives it the chance to do so.
        _pump.Step();
        Assert.True(appImage.preserveAspect);

        var sprite = new Sprite(Texture.White);
        appImage.SetSprite(sprite);
        // Passing null does not clear the picture; the last sprite stays in place.
        appImage.SetSprite(null);
        Assert.Same(sprite, image.Sprite);

        // A plain colour equal to a palette entry is turned back into that entry, so the palette
        // name and the drawn colour stay in step.
        appImage.TintComponent(AppColor.GetColor(AppColorsEnum.green));
        Assert.Equal(AppColorsEnum.green, appImage.color.colorEnum);
        Assert.Equal(AppColor.GetColor(AppColorsEnum.green), image.Color);
        appImage.SetImageColor(new AppColor(AppColorsEnum.red, 0.5f));
        Assert.Equal(0.5f, image.Color.A, 3);
    }
}
