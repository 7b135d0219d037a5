using System.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Testing;

/// <summary>The words a screenshot shows, read by Debian's tesseract-ocr (which .ci/run installs).</summary>
public static class ScreenText
{
    /// <summary>
    /// The text tesseract reads in <paramref name="region"/> of <paramref name="pixels"/> (pixels of the picture),
    /// enlarged <paramref name="scale"/> times first: a phone's 16-pixel lines are small for it. A single <paramref name="line"/> is read as one.
    /// A line read blank is read once more, enlarged otherwise: tesseract now and then reads nothing at all of a short
    /// line at one enlargement ("Lisa" on a badge's dark plate) and the whole of it at another.
    /// </summary>
    public static string Read(PixelBuffer pixels, Rect region, bool line = false, int scale = 3)
    {
        var read = ReadOnce(pixels, region, line, scale);
        return line && Blank(read) ? ReadOnce(pixels, region, line, OtherScale(scale)) : read;
    }

    private static bool Blank(string read) => !read.Any(char.IsLetterOrDigit);

    private static int OtherScale(int scale) => scale == 2 ? 3 : 2;

    private static string ReadOnce(PixelBuffer pixels, Rect region, bool line, int scale)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        scale = Math.Max(scale, 1);
        var left = Math.Clamp((int)region.X, 0, pixels.Width - 1);
        var top = Math.Clamp((int)region.Y, 0, pixels.Height - 1);
        var width = Math.Clamp((int)MathF.Ceiling(region.Right) - left, 1, pixels.Width - left);
        var height = Math.Clamp((int)MathF.Ceiling(region.Bottom) - top, 1, pixels.Height - top);
        var source = pixels.ToArray();
        var rgba = new byte[width * scale * height * scale * 4];
        for (var y = 0; y < height * scale; y++)
        {
            for (var x = 0; x < width * scale; x++)
            {
                var from = ((top + y / scale) * pixels.Width + left + x / scale) * 4;
                Array.Copy(source, from, rgba, (y * width * scale + x) * 4, 4);
            }
        }
        var png = Path.Combine(Path.GetTempPath(), "tavlora-text-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        new PixelBuffer(width * scale, height * scale, rgba).SavePng(png);
        try
        {
            return Read(png, line);
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// Whether <paramref name="read"/> holds <paramref name="expected"/> with at most one character in six misread
    /// (tesseract takes an "o" for an "a" now and then), compared without case.
    /// </summary>
    public static bool Holds(string read, string expected)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(expected);
        var text = read.ToLowerInvariant();
        var wanted = expected.ToLowerInvariant();
        var allowed = Math.Max(1, wanted.Length / 6);
        for (var length = Math.Max(1, wanted.Length - allowed); length <= wanted.Length + allowed; length++)
        {
            for (var start = 0; start + length <= text.Length; start++)
            {
                if (Distance(text.AsSpan(start, length), wanted) <= allowed)
                    return true;
            }
        }
        return false;
    }

    private static int Distance(ReadOnlySpan<char> a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    /// <summary>The text tesseract reads in the PNG at <paramref name="png"/> (as one line of text when <paramref name="line"/>), its runs of white space made single spaces.</summary>
    public static string Read(string png, bool line = false) =>
        string.Join(' ', Tesseract(png, line ? "7" : "3").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// The text read from the whole of <paramref name="pixels"/>, enlarged <paramref name="scale"/> times first, in
    /// tesseract's page <paramref name="layout"/> ("11": sparse words anywhere on a screen); in grey, dark on light,
    /// when <paramref name="grey"/> (best for one line on one ground). Light print on a dark screen is turned over.
    /// </summary>
    public static string Read(PixelBuffer pixels, int scale = 2, string layout = "11", bool grey = false) => Read(pixels, scale, layout, grey, smooth: false);

    private static string Read(PixelBuffer pixels, int scale, string layout, bool grey, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var png = Path.Combine(Path.GetTempPath(), "tavlora-text-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        Enlarged(pixels, scale, grey, smooth).SavePng(png);
        try
        {
            return Tesseract(png, layout);
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// The one line of text read inside <paramref name="area"/> of <paramref name="pixels"/>, enlarged <paramref name="scale"/>
    /// times (in grey when <paramref name="grey"/>); read blank, once more enlarged otherwise, as a line read in a region is.
    /// </summary>
    public static string ReadLine(PixelBuffer pixels, Rect area, int scale = 3, bool grey = false)
    {
        var cropped = Cropped(pixels, area);
        var read = Read(cropped, scale, "7", grey);
        return Blank(read) ? Read(cropped, OtherScale(scale), "7", grey) : read;
    }

    /// <summary>
    /// Whether the one line inside <paramref name="area"/> of <paramref name="pixels"/> <see cref="Holds"/> <paramref name="expected"/>:
    /// read as <see cref="ReadLine"/> reads it and, when that misses, once more enlarged smoothly. Copied pixels make
    /// stairs of a small print's slanted edges, on which tesseract now and then takes "8884#7f72" for "66648 /f?2";
    /// blended ones read it whole. <paramref name="read"/> is the last text read.
    /// </summary>
    public static bool ReadsLine(PixelBuffer pixels, Rect area, string expected, out string read)
    {
        read = ReadLine(pixels, area);
        if (Holds(read, expected))
            return true;
        read = Read(Cropped(pixels, area), 3, "7", grey: true, smooth: true);
        return Holds(read, expected);
    }

    /// <summary>The text read inside <paramref name="area"/> of <paramref name="pixels"/> as one block of lines, enlarged <paramref name="scale"/> times and in grey.</summary>
    public static string ReadBlock(PixelBuffer pixels, Rect area, int scale = 3) => Read(Cropped(pixels, area), scale, "6", grey: true);

    /// <summary>Whether the words of <paramref name="expected"/> appear in the read text exactly, spaces and case aside.</summary>
    public static bool Shows(string read, string expected) =>
        Squeeze(read).Contains(Squeeze(expected), StringComparison.Ordinal);

    /// <summary>
    /// As <see cref="Shows"/>, one character aside: the reader now and then takes a digit of small print for another
    /// ("8234" for "6234"), which says nothing of what the screen shows.
    /// </summary>
    public static bool ShowsNearly(string read, string expected)
    {
        var text = Squeeze(read);
        var word = Squeeze(expected);
        for (var start = 0; start + word.Length <= text.Length; start++)
        {
            var differ = 0;
            for (var i = 0; i < word.Length && differ <= 1; i++)
                if (text[start + i] != word[i])
                    differ++;
            if (differ <= 1)
                return true;
        }
        return false;
    }

    private static string Squeeze(string text) => new([.. text.Where(c => !char.IsWhiteSpace(c)).Select(char.ToLowerInvariant)]);

    private static string Tesseract(string png, string layout)
    {
        var program = DisplayServer.FindOnPath("tesseract")
            ?? throw new InvalidOperationException("tesseract is not installed on this machine (bash .ci/run installs it)");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // One thread: on a loaded machine tesseract's worker threads wait on each other far longer than one takes alone.
        start.Environment["OMP_THREAD_LIMIT"] = "1";
        foreach (var argument in new[] { png, "stdout", "--psm", layout })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("tesseract did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill();
            throw new TimeoutException("tesseract did not read " + png + " within two minutes");
        }
        return output.GetAwaiter().GetResult();
    }

    private static PixelBuffer Cropped(PixelBuffer pixels, Rect area)
    {
        var left = Math.Clamp((int)area.X, 0, pixels.Width - 1);
        var top = Math.Clamp((int)area.Y, 0, pixels.Height - 1);
        var width = Math.Clamp((int)Math.Ceiling(area.Width), 1, pixels.Width - left);
        var height = Math.Clamp((int)Math.Ceiling(area.Height), 1, pixels.Height - top);
        var source = pixels.ToArray();
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            Array.Copy(source, ((top + y) * pixels.Width + left) * 4, rgba, y * width * 4, width * 4);
        return new PixelBuffer(width, height, rgba);
    }

    private static PixelBuffer Enlarged(PixelBuffer pixels, int scale, bool grey, bool smooth)
    {
        scale = Math.Max(scale, 1);
        var source = pixels.ToArray();
        if (!grey && scale == 1)
            return pixels;
        var total = grey ? 0L : long.MaxValue;
        for (var i = 0; grey && i < source.Length; i += 4)
        {
            var lightness = (byte)((source[i] * 299 + source[i + 1] * 587 + source[i + 2] * 114) / 1000);
            source[i] = source[i + 1] = source[i + 2] = lightness;
            total += lightness;
        }
        if (total < 128L * (source.Length / 4))
        {
            for (var i = 0; i < source.Length; i += 4)
                source[i] = source[i + 1] = source[i + 2] = (byte)(255 - source[i]);
        }
        if (smooth)
            return Smoothly(source, pixels.Width, pixels.Height, scale);
        var width = pixels.Width * scale;
        var height = pixels.Height * scale;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var from = ((y / scale) * pixels.Width + x / scale) * 4;
                Array.Copy(source, from, rgba, (y * width + x) * 4, 4);
            }
        }
        return new PixelBuffer(width, height, rgba);
    }

    /// <summary>The picture enlarged <paramref name="scale"/> times, each new pixel blended from its four nearest (bilinear).</summary>
    private static PixelBuffer Smoothly(byte[] source, int sourceWidth, int sourceHeight, int scale)
    {
        var width = sourceWidth * scale;
        var height = sourceHeight * scale;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var fromY = Math.Clamp((y + 0.5f) / scale - 0.5f, 0, sourceHeight - 1);
            var y0 = (int)fromY;
            var y1 = Math.Min(y0 + 1, sourceHeight - 1);
            var dy = fromY - y0;
            for (var x = 0; x < width; x++)
            {
                var fromX = Math.Clamp((x + 0.5f) / scale - 0.5f, 0, sourceWidth - 1);
                var x0 = (int)fromX;
                var x1 = Math.Min(x0 + 1, sourceWidth - 1);
                var dx = fromX - x0;
                for (var c = 0; c < 4; c++)
                {
                    var above = source[(y0 * sourceWidth + x0) * 4 + c] * (1 - dx) + source[(y0 * sourceWidth + x1) * 4 + c] * dx;
                    var below = source[(y1 * sourceWidth + x0) * 4 + c] * (1 - dx) + source[(y1 * sourceWidth + x1) * 4 + c] * dx;
                    rgba[(y * width + x) * 4 + c] = (byte)MathF.Round(above * (1 - dy) + below * dy);
                }
            }
        }
        return new PixelBuffer(width, height, rgba);
    }
}
