/*
 * Turns a label's stored style into settings of a CanvasText. The named style picks a row of a
 * fixed table, the override flags swap single values of that row for the label's own, and
 * StyleTextField writes the outcome to the field. Fonts are looked up in AppFonts.Current at the
 * time of the call. The outline and underlay values are only carried here; StyleTextField does not
 * apply them.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The text style a label stores: one of the named styles (size, weight, placement, wrapping, overflow) with
/// optional per-label overrides, and outline and underlay settings. Point sizes are design sizes times 3.2.
/// </summary>
public struct AppText
{
    /// <summary>
    /// When true the field's main font is customFont and the row's weight plays no part in choosing
    /// it; the bold font still comes from Din.
    /// </summary>
    public bool useCustomFont;
    public FontName customFont;
    public AppTextEnum textEnum;
    public bool overrideAlignment;
    public AppTextAlignment o_alignment;
    public bool overrideOverflow;
    public TextOverflow o_overflow;
    public bool overrideWrapping;
    public TextWrapRule o_wrapping;
    public bool overrideSize;
    /// <summary>
    /// Design units, read only with overrideSize. Zero or less counts as 0.5, so the text gets 0.5
    /// × 3.2 = 1.6, rounded to 2 points.
    /// </summary>
    public int o_size;
    public bool overrideStyle;
    public FontStyles o_styles;
    public bool reduceSizeIfNeeded;
    public bool overrideLineSpacing;
    public bool ignoreRaycastTarget;
    public bool compactLineHeight;
    public bool textOutline;
    public Color outlineColor;
    public float outlineWidth;
    public bool textUnderlay;
    public Color underlayColor;
    public float underlayDilate;
    public float underlaySoftness;
    public Vector2 underlayOffset;

    /// <summary>
    /// The override flags are not assigned and so start false: the o_ values set here wait unused
    /// until their flag is switched on. A default(AppText) skips this constructor and has zeros in
    /// their place.
    /// </summary>
    public AppText(AppTextEnum textEnum)
    {
        customFont = FontName.DIN;
        this.textEnum = textEnum;
        o_alignment = AppTextAlignment.MidlineLeft;
        o_overflow = TextOverflow.Overflow;
        o_wrapping = TextWrapRule.SingleLine;
        o_size = 45;
        o_styles = FontStyles.Normal;
        outlineColor = new Color(0f, 0f, 0f, 0.5f);
        outlineWidth = 0.25f;
        underlayColor = new Color(0f, 0f, 0f, 0.5f);
        underlayDilate = 0.7f;
        underlaySoftness = 0.25f;
        underlayOffset = Vector2.Zero;
    }

    private readonly record struct Style(int DesignSize, int Weight, AppTextAlignment Alignment, bool Wraps, TextOverflow Overflow);

    /// <summary>
    /// Taken for an enum value outside the table; its size of 16 becomes 51.2, rounded to 51
    /// points.
    /// </summary>
    private static readonly Style Fallback = new(16, 500, AppTextAlignment.MidlineLeft, true, TextOverflow.Overflow);

    /// <summary>
    /// Indexed by the number of the AppTextEnum value, so the rows must stay in the order of the
    /// enum: headingLarge is 3 and gets the fourth row, size 24 at weight 500. A new enum value
    /// without a row at its index falls back to Fallback.
    /// </summary>
    private static readonly Style[] Styles =
    [
        new(40, 900, AppTextAlignment.MidlineLeft, false, TextOverflow.Ellipsis),
        new(32, 900, AppTextAlignment.MidlineLeft, false, TextOverflow.Ellipsis),
        new(24, 900, AppTextAlignment.MidlineLeft, false, TextOverflow.Ellipsis),
        new(24, 500, AppTextAlignment.MidlineLeft, false, TextOverflow.Ellipsis),
        new(20, 500, AppTextAlignment.MidlineLeft, false, TextOverflow.Ellipsis),
        new(18, 500, AppTextAlignment.TopLeft, true, TextOverflow.Overflow),
        new(18, 300, AppTextAlignment.TopLeft, true, TextOverflow.Overflow),
        new(16, 500, AppTextAlignment.TopLeft, true, TextOverflow.Overflow),
        new(16, 300, AppTextAlignment.TopLeft, true, TextOverflow.Overflow),
        new(14, 500, AppTextAlignment.TopLeft, true, TextOverflow.Overflow),
        new(14, 300, AppTextAlignment.TopLeft, true, TextOverflow.Overflow),
        new(12, 900, AppTextAlignment.MidlineLeft, false, TextOverflow.Ellipsis),
        new(10, 900, AppTextAlignment.MidlineLeft, false, TextOverflow.Ellipsis),
        new(22, 500, AppTextAlignment.Center, false, TextOverflow.Ellipsis),
        new(16, 500, AppTextAlignment.Center, false, TextOverflow.Ellipsis),
    ];

    /// <summary>
    /// The cast to uint turns a negative value into a very large one, so a single comparison
    /// rejects both ends of the range.
    /// </summary>
    private readonly Style Row => (uint)textEnum < (uint)Styles.Length ? Styles[(int)textEnum] : Fallback;

    public static implicit operator AppText(AppTextEnum textEnum) => new(textEnum);

    /// <summary>
    /// Keeps the named style only; overrides, outline and underlay are lost in the conversion.
    /// </summary>
    public static implicit operator AppTextEnum(AppText text) => text.textEnum;

    public readonly int textSize => GetTextSize();

    public readonly FontFace font => GetTextFont();

    public readonly AppTextAlignment alignment => GetTextAlignment();

    public readonly bool wrapping => ShouldWrapText();

    public readonly TextOverflow overflow => GetOverflowMode();

    public readonly FontStyles style => GetTextStyle();

    public readonly int weight => GetFontWeight();

    /// <summary>Texts show once the asset system has loaded (their fonts come from its registry); a device without
    /// an asset system (a tool or a test) shows them with the packaged fonts.</summary>
    public static bool CanShowTexts => !AppAssets.HasInstance || AppAssets.Instance.isLoaded;

    /// <summary>The point size: the design size times 3.2, rounded to the nearest integer (halves to even).</summary>
    public readonly int GetTextSize()
    {
        // A row size of 18 gives 57.6 and so 58 points; an o_size of 45 gives 144.
        var design = overrideSize ? (o_size > 0 ? o_size : 0.5f) : Row.DesignSize;
        return (int)MathF.Round(design * AppAssets.kFigmaToCanvasRatio, MidpointRounding.ToEven);
    }

    /// <summary>The base font of the registry (its regular face).</summary>
    public readonly FontFace GetTextFont() => Registry.Din[4];

    /// <summary>The chosen alternative font.</summary>
    public readonly FontFace GetCustomFont() => Registry.GetAltFont(customFont);

    public readonly AppTextAlignment GetTextAlignment() => overrideAlignment ? o_alignment : Row.Alignment;

    public readonly bool ShouldWrapText() => overrideWrapping ? o_wrapping == TextWrapRule.MultiLine : Row.Wraps;

    public readonly TextOverflow GetOverflowMode() => overrideOverflow ? o_overflow : Row.Overflow;

    public readonly FontStyles GetTextStyle() => overrideStyle ? o_styles : FontStyles.Normal;

    /// <summary>
    /// The weight has no override flag: it comes from the row even when size, style or placement
    /// are overridden.
    /// </summary>
    public readonly int GetFontWeight() => Row.Weight;

    /// <summary>Applies the style to a text field: font and weight, placement, wrapping, overflow, flags, size and line spacing.</summary>
    public readonly void StyleTextField(CanvasText field)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.Font = useCustomFont ? GetCustomFont() : Registry.Din.ForWeight(GetFontWeight());
        field.BoldFont = Registry.Din.ForWeight(900);
        (field.Alignment, field.VerticalAlignment) = GetTextAlignment() switch
        {
            AppTextAlignment.TopLeft => (TextAlignment.Left, VerticalAlignment.Top),
            AppTextAlignment.Center => (TextAlignment.Center, VerticalAlignment.Middle),
            _ => (TextAlignment.Left, VerticalAlignment.Middle),
        };
        // Wrapping and overflow are resolved separately, so overriding one leaves the other as the
        // row has it.
        field.Wrap = ShouldWrapText();
        field.Overflow = GetOverflowMode();
        field.Style = GetTextStyle();
        field.RichText = true;
        field.RaycastTarget = !ignoreRaycastTarget;
        // With reduceSizeIfNeeded the style's size becomes the upper limit of the automatic
        // sizing. FontSize is not written in this branch, so the line spacing below works from the
        // value the field already holds.
        if (reduceSizeIfNeeded)
        {
            field.AutoSize = true;
            field.MaxFontSize = GetTextSize();
            field.MinFontSize = AppAssets.kMinimumFontSize;
        }
        else
        {
            field.AutoSize = false;
            // Has to come before the line spacing, which is computed from FontSize.
            field.FontSize = GetTextSize();
        }
        // The offset is negative and grows with the font: at 50 points it is -5, or -90 with
        // compactLineHeight. With overrideLineSpacing the field's own offset is left untouched.
        if (!overrideLineSpacing)
            field.LineSpacingOffset = -(field.FontSize * (compactLineHeight ? 1.8f : 0.1f));
    }

    /// <summary>
    /// Read anew on each use rather than cached, so a label styled after AppFonts.Current has
    /// changed gets the new fonts.
    /// </summary>
    private static AppFonts Registry => AppFonts.Current;
}
