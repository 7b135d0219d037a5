using System.Security.Cryptography;

namespace Tavlora.Server.Identity;

/// <summary>The install's token-signing key: 32 random bytes in a file only its owner may read, made on first use.</summary>
public static class SigningKeyFile
{
    public const int KeyBytes = 32;

    /// <summary>The key kept in <paramref name="path"/>; a missing file is created, owner-only; a short one is refused.</summary>
    public static byte[] LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            return existing.Length == KeyBytes
                ? existing
                : throw new InvalidDataException($"The signing key file {path} does not hold a key.");
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(path, options);
            stream.Write(key);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process of the same install made it first: use that one.
            return LoadOrCreate(path);
        }
        return key;
    }
}
