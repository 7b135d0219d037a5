using Microsoft.Data.Sqlite;

namespace Tavlora.Server;

/// <summary>The SQLite files of the local stores: opened in write-ahead mode, created with their folder when missing.</summary>
internal static class SqliteFiles
{
    /// <summary>Creates the file's folder and its schema (<paramref name="schema"/>); the connection string of the file.</summary>
    public static string Prepare(string path, string schema)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        using var connection = Open(connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; " + schema;
        command.ExecuteNonQuery();
        return connectionString;
    }

    /// <summary>An open connection of the pool.</summary>
    public static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }
}
