using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tavlora.Server.Identity;

/// <summary>One account of the identity service.</summary>
/// <param name="UserId">The account's user id, the key of the player's records.</param>
/// <param name="Email">The e-mail address in lower case, or null for an anonymous account.</param>
/// <param name="PasswordHash">The salted slow hash of the password, or null.</param>
/// <param name="CreatedAtMs">When the account was made, in milliseconds since 1970 (UTC).</param>
public sealed record IdentityAccount(string UserId, string? Email, string? PasswordHash, long CreatedAtMs)
{
    /// <summary>The account's sign-in providers: "password" for an e-mail account, none for an anonymous one.</summary>
    public IReadOnlyList<string> Providers => Email == null ? [] : [IdentityStore.EmailProvider];
}

/// <summary>
/// The accounts, refresh tokens and password-reset tokens of the identity service, in one SQLite file. Tokens are
/// kept only as their SHA-256 digests, so the file never holds a token that could be used.
/// </summary>
public sealed class IdentityStore
{
    /// <summary>The provider id of e-mail and password accounts.</summary>
    public const string EmailProvider = "password";

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, email TEXT UNIQUE, password TEXT, created INTEGER NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS refresh (digest TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS resets (digest TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS rotated (digest TEXT PRIMARY KEY, successor TEXT NOT NULL, expires INTEGER NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS revocations (uid TEXT PRIMARY KEY, before INTEGER NOT NULL);";

    private readonly string _connectionString;

    public IdentityStore(string path) => _connectionString = SqliteFiles.Prepare(path, Schema);

    /// <summary>Adds the account; false when its e-mail address is taken.</summary>
    public bool TryAdd(IdentityAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO accounts (uid, email, password, created) VALUES ($uid, $email, $password, $created) ON CONFLICT DO NOTHING;";
        command.Parameters.AddWithValue("$uid", account.UserId);
        command.Parameters.AddWithValue("$email", (object?)account.Email ?? DBNull.Value);
        command.Parameters.AddWithValue("$password", (object?)account.PasswordHash ?? DBNull.Value);
        command.Parameters.AddWithValue("$created", account.CreatedAtMs);
        return command.ExecuteNonQuery() == 1;
    }

    public IdentityAccount? FindById(string userId) => Find("uid", userId);

    public IdentityAccount? FindByEmail(string email) => Find("email", email);

    public void SetPassword(string userId, string passwordHash)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET password = $password WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        command.Parameters.AddWithValue("$password", passwordHash);
        command.ExecuteNonQuery();
    }

    /// <summary>Deletes the account with its refresh and reset tokens; false when there was none.</summary>
    public bool Delete(string userId)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "DELETE FROM refresh WHERE uid = $uid; DELETE FROM resets WHERE uid = $uid; DELETE FROM revocations WHERE uid = $uid; DELETE FROM accounts WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        command.ExecuteNonQuery();
        using var changes = connection.CreateCommand();
        changes.Transaction = transaction;
        changes.CommandText = "SELECT changes();";
        var deleted = Convert.ToInt64(changes.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
        transaction.Commit();
        return deleted;
    }

    /// <summary>
    /// Ends every session of the account: its refresh tokens and reset links stop working, and so do the signed tokens
    /// issued before <paramref name="beforeSeconds"/> (seconds since 1970, see <see cref="RevokedBefore"/>).
    /// </summary>
    public void RevokeSessions(string userId, long beforeSeconds)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "DELETE FROM refresh WHERE uid = $uid; DELETE FROM resets WHERE uid = $uid;" +
            "INSERT INTO revocations (uid, before) VALUES ($uid, $before) ON CONFLICT (uid) DO UPDATE SET before = excluded.before;";
        command.Parameters.AddWithValue("$uid", userId);
        command.Parameters.AddWithValue("$before", beforeSeconds);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>The time (seconds since 1970) before which the account's signed tokens no longer count, or null.</summary>
    public long? RevokedBefore(string userId)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT before FROM revocations WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        return command.ExecuteScalar() is long before ? before : null;
    }

    /// <summary>Remembers that the used refresh token <paramref name="used"/> was renewed as <paramref name="successor"/>, until <paramref name="expiresMs"/>.</summary>
    public void NoteRotation(string used, string successor, long expiresMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO rotated (digest, successor, expires) VALUES ($digest, $successor, $expires) ON CONFLICT DO NOTHING;" +
            "DELETE FROM rotated WHERE expires <= $now;";
        command.Parameters.AddWithValue("$digest", Digest(used));
        command.Parameters.AddWithValue("$successor", Digest(successor));
        command.Parameters.AddWithValue("$expires", expiresMs);
        command.Parameters.AddWithValue("$now", expiresMs - (long)IdentityService.RefreshLifetime.TotalMilliseconds);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A used refresh token came back (copied, or stolen): every token renewed from it, and renewed from those, stops
    /// working. True when it was a used token.
    /// </summary>
    public bool RevokeSuccessors(string used)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        var digest = Digest(used);
        var found = false;
        for (var step = 0; step < 10_000; step++)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT successor FROM rotated WHERE digest = $digest;";
            command.Parameters.AddWithValue("$digest", digest);
            if (command.ExecuteScalar() is not string successor)
                break;
            found = true;
            using var revoke = connection.CreateCommand();
            revoke.CommandText = "DELETE FROM refresh WHERE digest = $successor;";
            revoke.Parameters.AddWithValue("$successor", successor);
            revoke.ExecuteNonQuery();
            digest = successor;
        }
        return found;
    }

    /// <summary>Keeps a refresh token of the account until <paramref name="expiresMs"/>.</summary>
    public void AddRefreshToken(string token, string userId, long expiresMs) => AddToken("refresh", token, userId, expiresMs);

    /// <summary>Uses up a refresh token: the account's user id when it was valid at <paramref name="nowMs"/>, else null.</summary>
    public string? TakeRefreshToken(string token, long nowMs) => TakeToken("refresh", token, nowMs);

    public void AddResetToken(string token, string userId, long expiresMs) => AddToken("resets", token, userId, expiresMs);

    /// <summary>The user id of a reset token still valid at <paramref name="nowMs"/>, without using it up.</summary>
    public string? PeekResetToken(string token, long nowMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM resets WHERE digest = $digest AND expires > $now;";
        command.Parameters.AddWithValue("$digest", Digest(token));
        command.Parameters.AddWithValue("$now", nowMs);
        return command.ExecuteScalar() as string;
    }

    public string? TakeResetToken(string token, long nowMs) => TakeToken("resets", token, nowMs);

    private void AddToken(string table, string token, string userId, long expiresMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = $"INSERT INTO {table} (digest, uid, expires) VALUES ($digest, $uid, $expires);";
        command.Parameters.AddWithValue("$digest", Digest(token));
        command.Parameters.AddWithValue("$uid", userId);
        command.Parameters.AddWithValue("$expires", expiresMs);
        command.ExecuteNonQuery();
    }

    private string? TakeToken(string table, string token, long nowMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = $"DELETE FROM {table} WHERE digest = $digest RETURNING uid, expires;";
        command.Parameters.AddWithValue("$digest", Digest(token));
        using var reader = command.ExecuteReader();
        return reader.Read() && reader.GetInt64(1) > nowMs ? reader.GetString(0) : null;
    }

    private IdentityAccount? Find(string column, string value)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = column == "uid"
            ? "SELECT uid, email, password, created FROM accounts WHERE uid = $value;"
            : "SELECT uid, email, password, created FROM accounts WHERE email = $value;";
        command.Parameters.AddWithValue("$value", value);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        return new IdentityAccount(
            reader.GetString(0),
            reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.GetInt64(3));
    }

    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
