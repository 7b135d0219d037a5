using System.Security.Cryptography;

namespace Tavlora.Server.Identity;

/// <summary>The install's token-signing key: 32 random bytes in a file only its owner may read, made on first use.</summary>
public static class SigningKeyFile
{
    public const int KeyBytes = 32;

    /// <summary>
    /// The key kept in <paramref name="path"/>; a missing file is created, owner-only; a short one is refused, and so
    /// is one that others may read or write or that the service's user does not own (planted by someone else).
    /// </summary>
    public static byte[] LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (File.Exists(path))
        {
            CheckOwnerOnly(path);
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

    private static void CheckOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((mode & Others) != 0)
            throw new InvalidDataException($"The signing key file {path} may be read or written by others; it is not used.");
        try
        {
            // Only a file's owner may change its mode: setting the same mode tells whether the service's user owns it.
            File.SetUnixFileMode(path, mode);
        }
        catch (UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The signing key file {path} is not owned by the service's user; it is not used.");
        }
    }
}
