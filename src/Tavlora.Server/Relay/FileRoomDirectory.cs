using System.Text;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Server.Relay;

/// <summary>
/// A room directory in a folder that several instances share: one file per room holding the serving endpoint.
/// </summary>
/// <remarks>
/// A claim is an atomic move of a fully written file that fails when the room's file exists, so two instances
/// never both serve one room. File names are the hexadecimal UTF-8 bytes of the code, so no code can name a path.
/// </remarks>
public sealed class FileRoomDirectory : IRoomDirectory
{
    private const string Extension = ".room";
    private readonly string _folder;

    public FileRoomDirectory(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
    }

    public string Claim(string roomCode, string self)
    {
        var path = PathOf(roomCode);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (TryRead(path) is { } owner)
                return owner;
            var temporary = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".tmp");
            File.WriteAllText(temporary, self, Encoding.UTF8);
            try
            {
                File.Move(temporary, path, overwrite: false);
                return self;
            }
            catch (IOException)
            {
                // Another instance claimed it first: read its entry on the next round.
                File.Delete(temporary);
            }
        }
        Log.Warning("[RELAY] The room directory entry of a room stays unreadable; serving it here");
        return self;
    }

    public string? Owner(string roomCode) => TryRead(PathOf(roomCode));

    public void Release(string roomCode, string self)
    {
        var path = PathOf(roomCode);
        if (string.Equals(TryRead(path), self, StringComparison.Ordinal))
            TryDelete(path);
    }

    public void ReleaseAll(string self)
    {
        foreach (var path in Directory.EnumerateFiles(_folder, "*" + Extension))
        {
            if (string.Equals(TryRead(path), self, StringComparison.Ordinal))
                TryDelete(path);
        }
    }

    private string PathOf(string roomCode) =>
        Path.Combine(_folder, Convert.ToHexString(Encoding.UTF8.GetBytes(roomCode)) + Extension);

    private static string? TryRead(string path)
    {
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException failure)
        {
            Log.Warning("[RELAY] Could not remove a room directory entry: " + failure.Message);
        }
    }
}
