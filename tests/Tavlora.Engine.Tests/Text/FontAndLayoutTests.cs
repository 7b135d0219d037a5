/*
 * Lays out short texts with the packaged fonts and checks the glyphs, lines and extents that come
 * out. TextLayout.Create takes text, settings and an area, reads the tags, breaks lines, then
 * places each glyph; the tests read its results and draw nothing. Spaces get no glyph, so
 * PlainText and the glyph indices leave them out.
 */
using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.Tests.Text;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these take turns with the others in
/// it.
/// </summary>
[Collection(Tavlora.Engine.Tests.Drawing.WindowCollection.Name)]
public sealed class FontAndLayoutTests
{
    private static readonly TextSettings Settings = new() { Size = 20f, LineSpacing = 1f };

    [Fact]
    public void InterAndTheIconFontComeFromTheirPackages()
    {
        Assert.False(Fonts.Text.IsDefault);
        Assert.False(Fonts.Bold.IsDefault);
        Assert.False(Fonts.Icons.IsDefault);
        Assert.True(Fonts.Text.HasGlyph('ğ'));
        Assert.True(Fonts.Icons.HasGlyph(0xF015));
        Assert.False(Fonts.Icons.HasGlyph(0xE3A7));
        // The same letter must differ in width between weights, which shows that they are separate
        // faces and not one face under several names.
        Assert.True(Fonts.Bold.GetGlyph('m').Advance > Fonts.Text.GetGlyph('m').Advance);
        Assert.False(Fonts.Light.IsDefault);
        Assert.False(Fonts.Medium.IsDefault);
        Assert.True(Fonts.Light.GetGlyph('m').Advance < Fonts.Medium.GetGlyph('m').Advance);
        Assert.True(Fonts.RegularIcons.HasGlyph(0xF004));
        Assert.True(Fonts.BrandIcons.HasGlyph(0xF09B));
        // The same code is present in Icons, so the icon fonts cannot stand in for one another.
        Assert.False(Fonts.BrandIcons.HasGlyph(0xF015));
    }

    [Fact]
    public void EllipsisCutsWhatDoesNotFitAndStylesApplyToTheWholeText()
    {
        var full = TextLayout.Create("a rather long heading", Settings with { Wrap = false }, new Vector2(80, 30));
        // Room for the ellipsis is part of the limit: the line including it stays within 80, with
        // a little slack for rounding.
        var cut = TextLayout.Create("a rather long heading", Settings with { Wrap = false, Overflow = TextOverflow.Ellipsis }, new Vector2(80, 30));
        Assert.False(full.Fits);
        Assert.True(cut.Extent.X <= 80.01f, $"the cut line is {cut.Extent.X} wide");
        Assert.EndsWith("\u2026", cut.PlainText, StringComparison.Ordinal);
        // The text begins "a rather", which reads "arat" here because the space has no glyph.
        Assert.StartsWith("arat", cut.PlainText, StringComparison.Ordinal);

        // Wrapped text keeps the lines that fit; the last kept one ends in the ellipsis.
        var wrapped = TextLayout.Create("one two three four five six", Settings with { Overflow = TextOverflow.Ellipsis }, new Vector2(90, 40));
        Assert.Equal(2, wrapped.LineCount);
        Assert.EndsWith("\u2026", wrapped.PlainText, StringComparison.Ordinal);

        // Text that fits is left alone and gets no ellipsis.
        var fits = TextLayout.Create("ok", Settings with { Overflow = TextOverflow.Ellipsis }, new Vector2(80, 30));
        Assert.Equal("ok", fits.PlainText);

        // Upper case changes the characters themselves, while bold chooses another face for each
        // glyph.
        var upper = TextLayout.Create("Go!", Settings with { Style = FontStyles.UpperCase | FontStyles.Bold }, new Vector2(200, 30));
        Assert.Equal("GO!", upper.PlainText);
        Assert.All(upper.Glyphs, g => Assert.Same(Fonts.Bold, g.Face));

        // An offset of -50 takes 10 from each line, half the size of 20, so two lines come to 20
        // instead of 40.
        var tight = TextLayout.Create("a\nb", Settings with { LineSpacingOffset = -50f }, new Vector2(200, 200));
        Assert.Equal(20f, tight.Extent.Y, 2);
    }

    [Fact]
    public void NoFontDataFallsBackWithAWarning()
    {
        using var capture = Diagnostics.Log.Capture();
        // Eight bytes that are no font give null and a log entry with the font's name, not an
        // exception, so the caller has to handle null.
        Assert.Null(FontFace.FromTrueType("broken", [1, 2, 3, 4, 5, 6, 7, 8]));
        Assert.Contains(capture.Entries, e => e.Message.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void WrapsAtSpacesAndBreaksLongWords()
    {
        // At a width of 70 no two of the words fit side by side, so each gets its own line.
        var wrapped = TextLayout.Create("alpha beta gamma", Settings, new Vector2(70, 200));
        Assert.Equal(3, wrapped.LineCount);
        Assert.Equal("alphabetagamma", wrapped.PlainText);
        Assert.All(wrapped.Glyphs.Where(g => g.Line == 1), g => Assert.Equal(20f, g.Position.Y, 2));
        Assert.Equal(0, wrapped.BrokenWords);
        var longWord = TextLayout.Create("abcdefghijklmnop", Settings, new Vector2(50, 200));
        Assert.True(longWord.LineCount > 1);
        Assert.All(longWord.Glyphs, g => Assert.True(g.Position.X < 50));
        // A word cut in two is told; a break after a hyphen is not a cut.
        Assert.Equal(longWord.LineCount - 1, longWord.BrokenWords);
        Assert.Equal(0, TextLayout.Create("tic-tac-toe", Settings, new Vector2(40, 200)).BrokenWords);
        // Without wrapping the text stays on one line and only reports that it is too wide.
        var unwrapped = TextLayout.Create("alpha beta gamma", Settings with { Wrap = false }, new Vector2(70, 200));
        Assert.Equal(1, unwrapped.LineCount);
        Assert.False(unwrapped.Fits);
    }

    [Theory]
    [InlineData(TextAlignment.Left, VerticalAlignment.Top)]
    [InlineData(TextAlignment.Center, VerticalAlignment.Middle)]
    [InlineData(TextAlignment.Right, VerticalAlignment.Bottom)]
    public void AlignsTheBlockInItsRectangle(TextAlignment alignment, VerticalAlignment vertical)
    {
        var area = new Vector2(300, 100);
        var layout = TextLayout.Create("Hi", Settings with { Alignment = alignment, VerticalAlignment = vertical }, area);
        var left = layout.Glyphs[0].Position.X;
        var top = layout.Glyphs[0].Position.Y;
        var width = layout.Extent.X;
        // The free width is 300 less the text's own: none of it goes to the left, half when
        // centred and all when aligned right.
        var expectedLeft = alignment switch { TextAlignment.Left => 0f, TextAlignment.Center => (300 - width) / 2, _ => 300 - width };
        // One line of 20 in a height of 100 leaves 80 free, so the middle starts at 40 and the
        // bottom at 80.
        var expectedTop = vertical switch { VerticalAlignment.Top => 0f, VerticalAlignment.Middle => 40f, _ => 80f };
        Assert.Equal(expectedLeft, left, 1);
        Assert.Equal(expectedTop, top, 1);
    }

    [Fact]
    public void AutoSizePicksTheLargestSizeThatFits()
    {
        var settings = Settings with { AutoSize = true, MinSize = 8, MaxSize = 80 };
        var small = TextLayout.Create("Tavlora", settings, new Vector2(60, 40));
        var large = TextLayout.Create("Tavlora", settings, new Vector2(400, 100));
        Assert.True(small.Fits && large.Fits);
        Assert.True(large.Size > small.Size);
        // Two units above the chosen size no longer fit, so the search stopped close to the
        // largest size that does.
        Assert.False(TextLayout.Create("Tavlora", settings with { AutoSize = false, Size = small.Size + 2 }, new Vector2(60, 40)).Fits);

        // A tall narrow box would take a large size that cuts the word over two lines: the word stays whole, smaller.
        var tall = TextLayout.Create("Number", settings with { Wrap = true }, new Vector2(50, 200));
        Assert.Equal((1, 0), (tall.LineCount, tall.BrokenWords));
        Assert.True(tall.Extent.X <= 50.01f, $"the word is {tall.Extent.X} wide");
    }

    [Fact]
    public void RichTagsColourAndBoldRunsAndUnknownTagsStay()
    {
        // The glyphs are a, b, c, d in order, then the unknown tag as plain characters. The bold
        // run sits inside the coloured one, so "c" has both, and "d" returns to the base colour
        // and face.
        var layout = TextLayout.Create("a<color=#FF0000>b<b>c</b></color>d <i>", Settings with { Color = Color.White },
            new Vector2(500, 50));
        Assert.Equal("abcd<i>", layout.PlainText);
        Assert.Equal(Color.White, layout.Glyphs[0].Color);
        Assert.Equal(Color.Red, layout.Glyphs[1].Color);
        Assert.Same(Fonts.Bold, layout.Glyphs[2].Face);
        Assert.Equal(Color.Red, layout.Glyphs[2].Color);
        Assert.Same(Fonts.Text, layout.Glyphs[3].Face);
        Assert.Equal(Color.White, layout.Glyphs[3].Color);
        Assert.Equal("plain", RichText.Strip("<b>plain</b>"));
    }

    [Fact]
    public void AnUnderlineRunsUnderItsGlyphsAndTheUnderlinedSpacesBetweenThemAndStopsAtItsEnd()
    {
        var layout = TextLayout.Create("<u>ab cd</u> e", Settings, new Vector2(500, 50));
        Assert.Equal("abcde", layout.PlainText);
        var glyphs = layout.Glyphs;
        // Underline is a length measured from the glyph's own X, with 0 for none. The first four
        // glyphs are a, b, c and d, and index 4 is the plain "e".
        Assert.All(glyphs.Take(4), g => Assert.True(g.Underline > 0f, (char)g.Codepoint + " is not underlined"));
        Assert.Equal(0f, glyphs[4].Underline);
        // The "b" carries the line over the space to the "c"; the "d" stops at its own advance, the space after it is plain.
        Assert.Equal(glyphs[2].Position.X, glyphs[1].Position.X + glyphs[1].Underline, 2);
        Assert.True(glyphs[3].Position.X + glyphs[3].Underline < glyphs[4].Position.X - 1f);
        Assert.Equal("ab cd e", RichText.Strip("<u>ab cd</u> e"));
    }

    [Fact]
    public void MeasureGivesTheUnwrappedExtent()
    {
        // Measuring takes no area, so only the written line break counts: two lines of 20 make 40.
        // The width follows the longer line.
        var size = TextLayout.Measure("one\ntwo three", Settings);
        Assert.Equal(40f, size.Y, 1);
        Assert.True(size.X > TextLayout.Measure("one", Settings).X);
    }
}
