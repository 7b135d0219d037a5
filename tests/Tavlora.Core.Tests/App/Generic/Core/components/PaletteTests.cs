/*
 * Pins down how palette entries turn into engine colours and back. Bytes builds expected colours
 * from 0 to 255 channels, and Same compares them through AppColor.SameColor. The tests cover
 * resolving with transparency, matching raw colours to entries, stepping darker or lighter,
 * reading hex texts and passing colours through the serializer. Much of it rests on one
 * distinction: a raw colour without a matching entry is kept as customColor together with its own
 * channels.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Palette colours: resolution with transparency, matching raw colours back, steps, alpha and hex texts.</summary>
public sealed class PaletteTests
{
    private static Color Bytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Compares with the palette's own notion of equality and prints both colours when they differ.
    /// </summary>
    private static void Same(Color expected, Color actual) =>
        Assert.True(AppColor.SameColor(expected, actual), $"expected {expected}, got {actual}");

    [Fact]
    public void Resolving_applies_the_transparency_with_a_floor_and_leaves_custom_colours_alone()
    {
        // A default struct is a usable colour: 60, 93, 147 is 3C5D93, the hex text of darkBlue.
        Same(Bytes(60, 93, 147), default(AppColor).color);
        Same(AppColor.GetColor(AppColorsEnum.blue) with { A = 0.5f }, new AppColor(AppColorsEnum.blue, 0.5f).color);
        // The constructor lifts an alpha of 0.05 to 0.1, while the static GetColor below keeps
        // 0.05 as given.
        Assert.Equal(0.1f, new AppColor(AppColorsEnum.white100, 0.05f).a, 5);
        Assert.Equal(0.05f, AppColor.GetColor(AppColorsEnum.white100, 0.05f).A, 5);
        Assert.Equal(1f / 255f, AppColor.GetColor(AppColorsEnum.white0).A, 6);

        // The inverse alpha of 0.7 has no effect on a custom colour, which keeps its own alpha of
        // 1.
        var custom = new AppColor(new Color(0.2f, 0.3f, 0.4f, 1f)) { alphaInverseBecauseOfStructStartingAt0 = 0.7f };
        Assert.Equal(AppColorsEnum.customColor, custom.colorEnum);
        Same(new Color(0.2f, 0.3f, 0.4f, 1f), custom.color);

        // Peers may send an entry the palette lacks: it draws as blue instead of failing.
        Same(AppColor.GetColor(AppColorsEnum.blue), new AppColor((AppColorsEnum)77).color);
    }

    [Fact]
    public void Raw_colours_match_palette_entries_alpha_included()
    {
        var blue = new AppColor(Bytes(86, 129, 236));
        // The field stores one minus the alpha, so full opacity is 0 and a default struct starts
        // out opaque.
        Assert.Equal((AppColorsEnum.blue, 0f), (blue.colorEnum, blue.alphaInverseBecauseOfStructStartingAt0));

        var halfBlue = new AppColor(Bytes(86, 129, 236) with { A = 0.5f });
        // Matching in the constructor includes alpha, so a half-transparent blue is not the blue
        // entry and is kept as a custom colour. SetColorEnumFromColor still finds blue for the
        // same input further down.
        Assert.Equal(AppColorsEnum.customColor, halfBlue.colorEnum);
        Same(Bytes(86, 129, 236) with { A = 0.5f }, halfBlue.color);
        Assert.Equal(AppColorsEnum.blue, AppColor.SetColorEnumFromColor(Bytes(86, 129, 236) with { A = 0.5f }));

        var white = new AppColor(Color.White);
        // Pure white is not a palette entry, as the palette's own whites differ from it slightly,
        // so it stays custom.
        Assert.Equal(AppColorsEnum.customColor, white.colorEnum);
        Same(Color.White, white.color);

        // The alpha of 127 is part of this entry, so the translucent raw colour matches white50
        // and not an opaque white.
        Assert.Equal(AppColorsEnum.white50, new AppColor(Bytes(239, 253, 255, 127)).colorEnum);
        Assert.False(AppColor.IsAValidAppColor(new Color(0.01f, 0.02f, 0.03f)));
    }

    /// <summary>
    /// An entry at the end of its row returns itself, as text500 does for darker and white0 for
    /// lighter. The custom colour and the undefined value 40 both fall back to blue500 and blue100.
    /// </summary>
    [Theory]
    [InlineData(AppColorsEnum.text500, AppColorsEnum.text500, AppColorsEnum.text400)]
    [InlineData(AppColorsEnum.white0, AppColorsEnum.white50, AppColorsEnum.white0)]
    [InlineData(AppColorsEnum.white100, AppColorsEnum.white100, AppColorsEnum.white50)]
    [InlineData(AppColorsEnum.cyan500, AppColorsEnum.darkBlue500, AppColorsEnum.cyan)]
    [InlineData(AppColorsEnum.darkBlue100, AppColorsEnum.darkBlue, AppColorsEnum.darkBlue100)]
    [InlineData(AppColorsEnum.background, AppColorsEnum.background900, AppColorsEnum.background)]
    [InlineData(AppColorsEnum.customColor, AppColorsEnum.blue500, AppColorsEnum.blue100)]
    [InlineData((AppColorsEnum)40, AppColorsEnum.blue500, AppColorsEnum.blue100)]
    public void Steps_follow_the_table(AppColorsEnum entry, AppColorsEnum darker, AppColorsEnum lighter)
    {
        Assert.Equal(darker, AppColor.GetDarkerColor(entry));
        Assert.Equal(lighter, AppColor.GetLighterColor(entry));
    }

    [Fact]
    public void Darker_raw_colours_step_through_the_palette_or_scale_the_channels()
    {
        Same(AppColor.GetColor(AppColorsEnum.red500), AppColor.GetDarkerColor(AppColor.GetColor(AppColorsEnum.red)));
        // A colour outside the palette is scaled instead: red and green by 0.8 (0.5 to 0.4), blue
        // by 0.9 (0.5 to 0.45), with alpha left at 0.25.
        Same(new Color(0.4f, 0.4f, 0.45f, 0.25f), AppColor.GetDarkerColor(new Color(0.5f, 0.5f, 0.5f, 0.25f)));

        var faded = AppColor.SetAlpha(AppColorsEnum.text500, 0.5f);
        Same(AppColor.GetColor(AppColorsEnum.text500) with { A = 0.5f }, faded.color);
        Assert.Equal("3C5D93FF", AppColor.GetHex(AppColorsEnum.darkBlue));
        Assert.Equal("EFFDFF7F", AppColor.GetHex(AppColorsEnum.white50));
    }

    /// <summary>
    /// The leading # is optional, letter case does not matter, and six digits mean full opacity.
    /// With eight digits the last pair is the alpha: hex 80 is 128.
    /// </summary>
    [Theory]
    [InlineData("00FF00", 255)]
    [InlineData("#00ff0080", 128)]
    [InlineData("00FF0080", 128)]
    public void Hex_texts_give_their_colour(string text, int alpha) =>
        Same(new Color(0f, 1f, 0f, alpha / 255f), ColorUtils.ColorFromHex(text));

    [Fact]
    public void Hex_texts_of_a_wrong_length_or_digits_are_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => ColorUtils.ColorFromHex("#fff"));
        // The # is removed before the length is checked, so the message quotes three digits. A
        // text of the right length with bad digits fails later, with a FormatException.
        Assert.StartsWith("Invalid hex color string: fff", error.Message, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => ColorUtils.ColorFromHex("GG0000"));
    }

    [Fact]
    public void Palette_colour_slots_travel_as_the_colour_they_stand_for()
    {
        var half = new AppColor(AppColorsEnum.blue, 0.5f);
        var back = (AppColor)SerializerExtension.Deserialize(SerializerExtension.Serialize(half, typeof(AppColor)), typeof(AppColor))!;
        Same(half.color, back.color);

        var green = (AppColor)SerializerExtension.Deserialize(SerializerExtension.Serialize(Bytes(41, 179, 131), typeof(AppColor)), typeof(AppColor))!;
        // A raw colour written to a palette slot comes back as a custom colour with its channels
        // intact.
        Assert.Equal(AppColorsEnum.customColor, green.colorEnum);
        Same(Bytes(41, 179, 131), green.color);

        // Property conversions between palette values and engine colours, and how a custom constant reads.
        Same(half.color, (Color)TypeCastExtensions.ConvertTypeForProperty(typeof(Color), half)!);
        var custom = (AppColor)TypeCastExtensions.ConvertTypeForProperty(typeof(AppColor), Bytes(41, 179, 131))!;
        Assert.Equal(AppColorsEnum.customColor, custom.colorEnum);

        var text = SerializerExtension.Deserialize(SerializerExtension.Serialize("red", typeof(string)), typeof(AppColor));
        // A string read as a palette colour is not looked up by name: "red" gives white100, not
        // the red entry.
        Assert.Equal(new AppColor(AppColorsEnum.white100), text);

        // A palette colour in an engine-colour slot (a team's colour in a "Color" variable) is its colour.
        var engine = (Color)SerializerExtension.Deserialize(SerializerExtension.Serialize(half, typeof(Color)), typeof(Color))!;
        Same(half.color, engine);
        // The reverse is refused when writing: a hex text is not accepted as an engine colour and
        // throws.
        Assert.Throws<InvalidCastException>(() => SerializerExtension.Serialize("#FF0000", typeof(Color)));
    }
}
