using Microsoft.Data.Sqlite;

namespace Tavlora.Server;

/// <summary>
/// The SQLite files of the local stores: opened in write-ahead mode, created with their folder when missing, and
/// readable by their owner only (SQLite gives its journal files the mode of the database file).
/// </summary>
internal static class SqliteFiles
{
    /// <summary>Creates the file's folder and its schema (<paramref name="schema"/>); the connection string of the file.</summary>
    public static string Prepare(string path, string schema)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        OwnerOnly(path);
        var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        using var connection = Open(connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; " + schema;
        command.ExecuteNonQuery();
        return connectionString;
    }

    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Mode });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another opener made it first.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                if (File.Exists(file) && File.GetUnixFileMode(file) != Mode)
                    File.SetUnixFileMode(file, Mode);
            }
            catch (UnauthorizedAccessException)
            {
                // Another user's file: SQLite decides whether it opens.
            }
        }
    }

    /// <summary>An open connection of the pool.</summary>
    public static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }
}
