using System.Globalization;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Device;

/// <summary>
/// Sharing on a desktop: the image and the text are written to a new folder under the cache's "share" folder,
/// and the folder is reported, in place of a system share sheet.
/// </summary>
public static class ShareSheet
{
    private static int _count;

    /// <summary>The folder shares go into; defaults to "share" in the cache folder.</summary>
    public static string? Root { get; set; }

    /// <summary>Raised with the folder of each share.</summary>
    public static event Action<string>? Shared;

    /// <summary>Writes <paramref name="image"/> as <paramref name="imageName"/> and the text as "message.txt"; the folder.</summary>
    public static string Share(PixelBuffer? image, string imageName, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(imageName);
        if (imageName.Contains('/', StringComparison.Ordinal) || imageName.Contains('\\', StringComparison.Ordinal) || imageName.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("the image name must be a plain file name", nameof(imageName));
        var root = Root ?? DeviceFolders.Current.Cache("share");
        var folder = Path.Combine(root, "share-" + Interlocked.Increment(ref _count).ToString("D4", CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        image?.SavePng(Path.Combine(folder, imageName));
        File.WriteAllText(Path.Combine(folder, "message.txt"), text ?? "");
        Log.Info($"Shared to {folder}");
        Shared?.Invoke(folder);
        return folder;
    }
}
