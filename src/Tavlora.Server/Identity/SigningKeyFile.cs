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
            // Checked and read through one open file, so what is checked is what is read.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            CheckOwnerOnly(path, stream);
            var existing = new byte[KeyBytes + 1];
            var read = stream.ReadAtLeast(existing, existing.Length, throwOnEndOfStream: false);
            return read == KeyBytes
                ? existing[..KeyBytes]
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

    private static void CheckOwnerOnly(string path, FileStream stream)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((File.GetUnixFileMode(stream.SafeFileHandle) & Others) != 0)
            throw new InvalidDataException($"The signing key file {path} may be read or written by others; it is not used.");
        if (OperatingSystem.IsLinux())
        {
            // The owner as the system tells it. A changed mode proves nothing: the superuser may change any file's.
            if (OwnerOf(stream) is not { } owner || owner != GetEffectiveUserId())
                throw new InvalidDataException($"The signing key file {path} is not owned by the service's user; it is not used.");
            return;
        }
        try
        {
            // Elsewhere only a file's owner may change its mode: setting the same mode tells whether the service's user owns it.
            File.SetUnixFileMode(stream.SafeFileHandle, File.GetUnixFileMode(stream.SafeFileHandle));
        }
        catch (UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The signing key file {path} is not owned by the service's user; it is not used.");
        }
    }

    private const int AtEmptyPath = 0x1000;
    private const uint StatxUid = 0x8;

    /// <summary>The user id owning the open file (statx of its descriptor: the same layout on every Linux machine), or null.</summary>
    private static uint? OwnerOf(FileStream stream)
    {
        // struct statx: stx_mask (4 bytes), stx_blksize (4), stx_attributes (8), stx_nlink (4), then stx_uid.
        var buffer = new byte[256];
        var descriptor = (int)stream.SafeFileHandle.DangerousGetHandle();
        if (Statx(descriptor, "", AtEmptyPath, StatxUid, buffer) != 0 || (BitConverter.ToUInt32(buffer, 0) & StatxUid) == 0)
            return null;
        return BitConverter.ToUInt32(buffer, 20);
    }

#pragma warning disable SYSLIB1054 // a plain import: no generated marshalling, no unsafe code in the services
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "statx", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, [System.Runtime.InteropServices.Out] byte[] buffer);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();
#pragma warning restore SYSLIB1054
}
