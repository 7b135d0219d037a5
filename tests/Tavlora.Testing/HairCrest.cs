using Tavlora.Engine.Graphics;

namespace Tavlora.Testing;

/// <summary>
/// How a hair prize's picture is drawn, read off the display: the mannequin's grey head and the dark hair over it.
/// A crest is a narrow band of hair over a head that fills much of the box; a picture of the hair alone, drawn
/// black, is a blot.
/// </summary>
public sealed record HairCrest(int Area, int Head, int Hair, int HairWidth, int BoxWidth)
{
    /// <summary>Counts the head's grey and the hair's dark pixels inside <paramref name="box"/> (display pixels), the ground around the picture left out.</summary>
    public static HairCrest Read(PixelBuffer pixels, Rect box)
    {
        int x0 = Math.Max(0, (int)box.X), y0 = Math.Max(0, (int)box.Y);
        int x1 = Math.Min(pixels.Width, (int)box.Right), y1 = Math.Min(pixels.Height, (int)box.Bottom);
        var (head, hair, widest) = (0, 0, 0);
        // The box's corner shows what the picture lies on (a dark popup, say): that ground is neither head nor hair.
        var ground = pixels[x0, y0];
        for (var y = y0; y < y1; y++)
        {
            // The hair's width is its widest unbroken run in a row: the head's dark rim, at both ends of a row, is no hair across.
            var run = 0;
            for (var x = x0; x < x1; x++)
            {
                var dark = false;
                if (!pixels.IsNear(x, y, ground, 12))
                {
                    var (r, g, b, _) = pixels[x, y].ToBytes();
                    var (max, min) = (Math.Max(r, Math.Max(g, b)), Math.Min(r, Math.Min(g, b)));
                    if (max - min <= 12 && min is > 110 and < 215)
                        head++;
                    else if (max < 80)
                        (hair, dark) = (hair + 1, true);
                }
                run = dark ? run + 1 : 0;
                widest = Math.Max(widest, run);
            }
        }
        return new HairCrest(Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0), head, hair, widest, Math.Max(0, x1 - x0));
    }

    /// <summary>What is wrong with the picture as a crest of hair on a grey head; none when it is one.</summary>
    public string? Fault()
    {
        var seen = $"of {Area} pixels {Head} head grey, {Hair} hair dark across {HairWidth}";
        if (Head <= Area / 4)
            return "no grey head under the hair: " + seen;
        if (Hair <= Area / 50 || Hair >= Area / 6)
            return "the hair is no crest: " + seen;
        return HairWidth < BoxWidth / 3 ? null : "the hair is wider than a crest: " + seen;
    }
}
