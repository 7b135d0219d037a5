using System.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Testing;

/// <summary>The words a screenshot shows, read by Debian's tesseract-ocr (which .ci/run installs).</summary>
public static class ScreenText
{
    /// <summary>
    /// The text tesseract reads in <paramref name="region"/> of <paramref name="pixels"/> (pixels of the picture),
    /// enlarged three times first: a phone's 16-pixel lines are small for it. A single <paramref name="line"/> is read as one.
    /// </summary>
    public static string Read(PixelBuffer pixels, Rect region, bool line = false)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        const int scale = 3;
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
    public static string Read(string png, bool line = false)
    {
        var program = DisplayServer.FindOnPath("tesseract")
            ?? throw new InvalidOperationException("tesseract is not installed on this machine (bash .ci/run installs it)");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { png, "stdout", "--psm", line ? "7" : "3" })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("tesseract did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException("tesseract did not read " + png + " within a minute");
        }
        return string.Join(' ', output.GetAwaiter().GetResult().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }
}
