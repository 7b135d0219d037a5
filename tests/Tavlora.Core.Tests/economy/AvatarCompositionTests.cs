/*
 * Checks how avatar layers merge into one picture, mainly with images one pixel high, so that a
 * test can name the exact colour expected at an x. Layer wraps such an image in a part, Palette
 * builds the colour replacements, Compose runs a new AvatarService over the layers, and At reads a
 * pixel back as bytes. Layers are given bottom first. The last test compares the shipped
 * mannequins with the picture sizes of the local service, as blending needs equal sizes.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.Economy;

/// <summary>Composed avatar pictures: layers, key colours, the special layer, sizes and the shared cache.</summary>
public sealed class AvatarCompositionTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Cyan = new(0, 1, 1);
    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A part whose picture is a 2x1 image of the two colours.</summary>
    private static AvatarComposition Layer(AvatarPartEnum bodyPart, string file, Color left, Color right, AvatarColorPalette? palette = null, int width = 2) =>
        new(bodyPart, new AvatarPart(new Sprite(Texture.FromPixels(file, width, 1, width == 2 ? [left, right] : [.. Enumerable.Repeat(left, width)]))) { s3FileName = file }, palette);

    private static AvatarColorPalette Palette(params (string Key, string Value)[] colors) =>
        new() { bodyPart = "face", name = "p", colors = colors.ToDictionary(c => c.Key, c => c.Value, StringComparer.Ordinal) };

    /// <summary>
    /// Blocks on the task directly with no frame loop running, so composing has to finish without
    /// one. The result is null when no layer has a picture.
    /// </summary>
    private static Sprite? Compose(params AvatarComposition[] layers) =>
        new AvatarService().CreateSpriteFromComposition("pic", layers).GetAwaiter().GetResult();

    private static (byte R, byte G, byte B, byte A) At(Sprite sprite, int x)
    {
        // Rounds instead of truncating: 0.5 times 255 is 127.5 and becomes 128, the value the
        // shade test expects.
        var p = sprite.Texture.GetPixel(x, 0);
        return ((byte)MathF.Round(p.R * 255), (byte)MathF.Round(p.G * 255), (byte)MathF.Round(p.B * 255), (byte)MathF.Round(p.A * 255));
    }

    [Fact]
    public void Layers_stack_by_alpha_with_key_colours_replaced_by_the_palette()
    {
        var palette = Palette(("#FF0000", "#336699"));
        var sprite = Compose(
            new AvatarComposition(AvatarPartEnum.special),
            Layer(AvatarPartEnum.face, "face", Red, Cyan, palette),
            Layer(AvatarPartEnum.mouth, "mouth", Clear, new Color(0, 0, 0, 0.5f)),
            new AvatarComposition(AvatarPartEnum.hair))!;
        Assert.Equal(("pic", 2, 1), (sprite.Name, sprite.Texture.Width, sprite.Texture.Height));
        // The palette maps the key colour red to #336699. The mouth is clear at x 0, so the face's
        // new colour shows through unchanged.
        Assert.Equal(((byte)0x33, (byte)0x66, (byte)0x99, (byte)255), At(sprite, 0));
        // The palette lacks cyan: cyan areas turn white, then half-covered by black.
        var half = At(sprite, 1);
        // White under black at alpha 0.5 gives 0.5, about 127.5 of 255; the range leaves room for
        // rounding in the blend.
        Assert.All(new[] { half.R, half.G, half.B }, c => Assert.InRange(c, 126, 129));
        Assert.Equal(255, half.A);
    }

    [Fact]
    public void Without_a_palette_a_part_keeps_its_colours_and_shades_keep_their_darkness()
    {
        var dark = new Color(0.5f, 0, 0);
        var sprite = Compose(Layer(AvatarPartEnum.face, "face", dark, Cyan))!;
        Assert.Equal(((byte)128, (byte)0, (byte)0, (byte)255), At(sprite, 0));
        var tinted = Compose(Layer(AvatarPartEnum.face, "face", dark, Cyan, Palette(("#FF0000", "#00FF00"))))!;
        // Dark red counts as the red key at half brightness, so its green replacement also comes
        // out at half: 128 and not 255.
        Assert.Equal(((byte)0, (byte)128, (byte)0, (byte)255), At(tinted, 0));
    }

    [Theory]
    [InlineData("crown", true)]
    [InlineData("none", false)]
    [InlineData("0", false)]
    public void A_special_part_with_a_picture_stands_alone(string file, bool alone)
    {
        // A file named none or 0 means an empty special layer, so the red face shows; with crown
        // the special layer's cyan is the whole result.
        var special = Layer(AvatarPartEnum.special, file, Cyan, Cyan);
        var sprite = Compose(special, Layer(AvatarPartEnum.face, "face", Red, Red))!;
        Assert.Equal(alone ? ((byte)0, (byte)255, (byte)255, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255), At(sprite, 0));
    }

    [Fact]
    public void Layers_of_other_sizes_fail_and_no_layer_gives_no_picture()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Compose(Layer(AvatarPartEnum.face, "face", Red, Red), Layer(AvatarPartEnum.hair, "wide", Red, Red, width: 3)));
        Assert.Equal("AlphaBlend only works with two equally sized images canvas 2-1 and wide 3-1", error.Message);
        // A layer without a part and a part without a picture are both skipped, which leaves
        // nothing to compose.
        Assert.Null(Compose(new AvatarComposition(AvatarPartEnum.face), new AvatarComposition(AvatarPartEnum.hair, new AvatarPart { name = "none" }, null)));
    }

    [Fact]
    public void The_shipped_mannequin_has_the_size_of_the_local_services_part_pictures_at_each_quality()
    {
        var data = AvatarData.CreateDefault();
        var byQuality = new Dictionary<string, Sprite?>(StringComparer.Ordinal)
        {
            ["small"] = data.avatarMannequinSmall, ["medium"] = data.avatarMannequinMedium, ["big"] = data.avatarMannequinBig,
        };
        foreach (var (suffix, size) in Tavlora.Server.Content.AvatarPartPictures.Qualities)
            Assert.Equal((size, size), (byQuality[suffix]!.Texture.Width, byQuality[suffix]!.Texture.Height));
        // A part drawn over it composes.
        var medium = data.avatarMannequinMedium!;
        // 128 by 128 has to match the medium mannequin, or AlphaBlend would refuse the pair.
        var part = new AvatarPart(new Sprite(Texture.FromPixels("p", 128, 128, [.. Enumerable.Repeat(Red, 128 * 128)]))) { s3FileName = "p" };
        Assert.NotNull(Compose(new AvatarComposition(AvatarPartEnum.face, new AvatarPart(medium), null), new AvatarComposition(AvatarPartEnum.face, part, null)));
    }
}
