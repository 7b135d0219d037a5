using System.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.App.Tests;

/// <summary>The words a picture shows, as Debian's tesseract reads them.</summary>
internal static class ScreenText
{
    /// <summary>The one line of text read inside <paramref name="area"/> of <paramref name="pixels"/>.</summary>
    public static string ReadLine(PixelBuffer pixels, Rect area, int scale = 3) => Read(Cropped(pixels, area), scale, "7");

    /// <summary>The text read from <paramref name="pixels"/>, enlarged <paramref name="scale"/> times first (small print reads better larger).</summary>
    /// <param name="grey">Whether the picture is read in grey, dark on light (best for one line on one ground).</param>
    public static string Read(PixelBuffer pixels, int scale = 2, string layout = "11", bool grey = false)
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-ocr-").FullName;
        try
        {
            var image = Path.Combine(folder, "screen.png");
            Enlarged(pixels, scale, grey).SavePng(image);
            using var tesseract = Process.Start(new ProcessStartInfo("tesseract", [image, "stdout", "--psm", layout])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            }) ?? throw new InvalidOperationException("tesseract did not start");
            var text = tesseract.StandardOutput.ReadToEndAsync();
            _ = tesseract.StandardError.ReadToEndAsync();
            if (!tesseract.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                tesseract.Kill();
                throw new TimeoutException("tesseract took over two minutes");
            }
            return text.Result;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Whether the words of <paramref name="expected"/> appear in the read text, spaces and case aside.</summary>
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

    /// <summary>Grey, dark print on a light ground (light print on a dark screen is turned over), enlarged: as tesseract reads best.</summary>
    private static PixelBuffer Enlarged(PixelBuffer pixels, int scale, bool grey)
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
}
