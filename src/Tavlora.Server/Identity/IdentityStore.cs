using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tavlora.Server.Identity;

/// <summary>One account of the identity service.</summary>
/// <param name="UserId">The account's user id, the key of the player's records.</param>
/// <param name="Email">The e-mail address in lower case, or null for an anonymous account.</param>
/// <param name="PasswordHash">The salted slow hash of the password, or null.</param>
/// <param name="CreatedAtMs">When the account was made, in milliseconds since 1970 (UTC).</param>
/// <param name="SocialProviders">The social providers the account is reached through ("facebook.com" …), or none.</param>
public sealed record IdentityAccount(string UserId, string? Email, string? PasswordHash, long CreatedAtMs, IReadOnlyList<string>? SocialProviders = null)
{
    /// <summary>The account's sign-in providers: "password" for an e-mail account, then its social providers; none for an anonymous one.</summary>
    public IReadOnlyList<string> Providers => [.. Email == null ? [] : new[] { IdentityStore.EmailProvider }, .. SocialProviders ?? []];
}

/// <summary>Where a social sign-in waiting for its page stands.</summary>
public enum SocialSignInState
{
    Pending = 0,
    Confirmed = 1,
    Refused = 2,
}

/// <summary>A social sign-in waiting for its page: the provider, until when it waits, its state and, once confirmed, the social user.</summary>
public sealed record SocialPending(string Provider, long ExpiresMs, SocialSignInState State, string? SocialUser);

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
        "CREATE TABLE IF NOT EXISTS revocations (uid TEXT PRIMARY KEY, before INTEGER NOT NULL);" +
        // The local social provider: its users by name, the sign-ins waiting for their page, its access tokens and
        // which account each social user reaches.
        "CREATE TABLE IF NOT EXISTS social_users (provider TEXT NOT NULL, name TEXT NOT NULL, social TEXT NOT NULL UNIQUE, PRIMARY KEY (provider, name));" +
        "CREATE TABLE IF NOT EXISTS social_pending (digest TEXT PRIMARY KEY, secret TEXT NOT NULL, provider TEXT NOT NULL, expires INTEGER NOT NULL, state INTEGER NOT NULL, social TEXT);" +
        "CREATE TABLE IF NOT EXISTS social_tokens (digest TEXT PRIMARY KEY, provider TEXT NOT NULL, social TEXT NOT NULL, expires INTEGER NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS social_links (provider TEXT NOT NULL, social TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (provider, social));";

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
        command.CommandText = "DELETE FROM refresh WHERE uid = $uid; DELETE FROM resets WHERE uid = $uid; DELETE FROM revocations WHERE uid = $uid;" +
            "DELETE FROM social_links WHERE uid = $uid; DELETE FROM accounts WHERE uid = $uid;";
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
    /// issued up to <paramref name="beforeMs"/> (milliseconds since 1970, see <see cref="RevokedBefore"/>).
    /// </summary>
    public void RevokeSessions(string userId, long beforeMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "DELETE FROM refresh WHERE uid = $uid; DELETE FROM resets WHERE uid = $uid;" +
            "INSERT INTO revocations (uid, before) VALUES ($uid, $before) ON CONFLICT (uid) DO UPDATE SET before = excluded.before;";
        command.Parameters.AddWithValue("$uid", userId);
        command.Parameters.AddWithValue("$before", beforeMs);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>The time (milliseconds since 1970) up to which the account's signed tokens no longer count, or null.</summary>
    /// <remarks>Earlier stores kept whole seconds: a value too small for milliseconds of this century is one, read as its second's end.</remarks>
    public long? RevokedBefore(string userId)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT before FROM revocations WHERE uid = $uid;";
        command.Parameters.AddWithValue("$uid", userId);
        return command.ExecuteScalar() is long before ? (before < 100_000_000_000 ? (before * 1000) + 999 : before) : null;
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

    /// <summary>The local social provider's user of that name, made when there is none; its social user id.</summary>
    public string SocialUser(string provider, string name, string newSocialId)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO social_users (provider, name, social) VALUES ($provider, $name, $social) ON CONFLICT DO NOTHING;" +
            "SELECT social FROM social_users WHERE provider = $provider AND name = $name;";
        command.Parameters.AddWithValue("$provider", provider);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$social", newSocialId);
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>Keeps a social sign-in waiting for its page until <paramref name="expiresMs"/>; the app polls it with <paramref name="secret"/>.</summary>
    public void AddSocialPending(string id, string secret, string provider, long expiresMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM social_pending WHERE expires <= $now;" +
            "INSERT INTO social_pending (digest, secret, provider, expires, state) VALUES ($digest, $secret, $provider, $expires, 0);";
        command.Parameters.AddWithValue("$now", expiresMs - (long)IdentityService.SocialPendingLifetime.TotalMilliseconds);
        command.Parameters.AddWithValue("$digest", Digest(id));
        command.Parameters.AddWithValue("$secret", Digest(secret));
        command.Parameters.AddWithValue("$provider", provider);
        command.Parameters.AddWithValue("$expires", expiresMs);
        command.ExecuteNonQuery();
    }

    /// <summary>The social sign-in of that page id, still waiting at <paramref name="nowMs"/>, or null.</summary>
    public SocialPending? FindSocialPending(string id, long nowMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT provider, expires, state, social FROM social_pending WHERE digest = $digest AND expires > $now;";
        command.Parameters.AddWithValue("$digest", Digest(id));
        command.Parameters.AddWithValue("$now", nowMs);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new SocialPending(reader.GetString(0), reader.GetInt64(1), (SocialSignInState)reader.GetInt32(2), reader.IsDBNull(3) ? null : reader.GetString(3))
            : null;
    }

    /// <summary>Answers a waiting social sign-in from its page, once: false when it is unknown, expired or already answered.</summary>
    public bool AnswerSocialPending(string id, SocialSignInState answer, string? socialUser, long nowMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE social_pending SET state = $state, social = $social WHERE digest = $digest AND expires > $now AND state = 0;";
        command.Parameters.AddWithValue("$state", (int)answer);
        command.Parameters.AddWithValue("$social", (object?)socialUser ?? DBNull.Value);
        command.Parameters.AddWithValue("$digest", Digest(id));
        command.Parameters.AddWithValue("$now", nowMs);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// The social sign-in as the app that began it sees it (its secret must match): still waiting, or answered, in which
    /// case it is used up. Null when unknown, expired or the secret differs.
    /// </summary>
    public SocialPending? CheckSocialPending(string id, string secret, long nowMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM social_pending WHERE digest = $digest AND secret = $secret AND expires > $now AND state <> 0 RETURNING provider, expires, state, social;";
        command.Parameters.AddWithValue("$digest", Digest(id));
        command.Parameters.AddWithValue("$secret", Digest(secret));
        command.Parameters.AddWithValue("$now", nowMs);
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read())
                return new SocialPending(reader.GetString(0), reader.GetInt64(1), (SocialSignInState)reader.GetInt32(2), reader.IsDBNull(3) ? null : reader.GetString(3));
        }
        using var waiting = connection.CreateCommand();
        waiting.CommandText = "SELECT provider, expires FROM social_pending WHERE digest = $digest AND secret = $secret AND expires > $now AND state = 0;";
        waiting.Parameters.AddWithValue("$digest", Digest(id));
        waiting.Parameters.AddWithValue("$secret", Digest(secret));
        waiting.Parameters.AddWithValue("$now", nowMs);
        using var pending = waiting.ExecuteReader();
        return pending.Read() ? new SocialPending(pending.GetString(0), pending.GetInt64(1), SocialSignInState.Pending, null) : null;
    }

    /// <summary>Keeps an access token of the local social provider for a social user until <paramref name="expiresMs"/>.</summary>
    public void AddSocialToken(string token, string provider, string socialUser, long expiresMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO social_tokens (digest, provider, social, expires) VALUES ($digest, $provider, $social, $expires);";
        command.Parameters.AddWithValue("$digest", Digest(token));
        command.Parameters.AddWithValue("$provider", provider);
        command.Parameters.AddWithValue("$social", socialUser);
        command.Parameters.AddWithValue("$expires", expiresMs);
        command.ExecuteNonQuery();
    }

    /// <summary>Uses up an access token of the provider: the social user it stands for when it was valid at <paramref name="nowMs"/>, else null.</summary>
    public string? TakeSocialToken(string token, string provider, long nowMs)
    {
        using var connection = SqliteFiles.Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM social_tokens WHERE digest = $digest RETURNING provider, social, expires;";
        command.Parameters.AddWithValue("$digest", Digest(token));
        using var reader = command.ExecuteReader();
        return reader.Read() && reader.GetString(0) == provider && reader.GetInt64(2) > nowMs ? reader.GetString(1) : null;
    }

    /// <summary>The account a social user reaches, linking <paramref name="newAccount"/> to it when it reaches none yet.</summary>
    public IdentityAccount SocialAccount(string provider, string socialUser, IdentityAccount newAccount)
    {
        ArgumentNullException.ThrowIfNull(newAccount);
        using (var connection = SqliteFiles.Open(_connectionString))
        using (var transaction = connection.BeginTransaction())
        {
            using var find = connection.CreateCommand();
            find.Transaction = transaction;
            find.CommandText = "SELECT uid FROM social_links WHERE provider = $provider AND social = $social;";
            find.Parameters.AddWithValue("$provider", provider);
            find.Parameters.AddWithValue("$social", socialUser);
            if (find.ExecuteScalar() is not string)
            {
                using var add = connection.CreateCommand();
                add.Transaction = transaction;
                add.CommandText = "INSERT INTO accounts (uid, email, password, created) VALUES ($uid, NULL, NULL, $created);" +
                    "INSERT INTO social_links (provider, social, uid) VALUES ($provider, $social, $uid);";
                add.Parameters.AddWithValue("$uid", newAccount.UserId);
                add.Parameters.AddWithValue("$created", newAccount.CreatedAtMs);
                add.Parameters.AddWithValue("$provider", provider);
                add.Parameters.AddWithValue("$social", socialUser);
                add.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        using var again = SqliteFiles.Open(_connectionString);
        using var read = again.CreateCommand();
        read.CommandText = "SELECT uid FROM social_links WHERE provider = $provider AND social = $social;";
        read.Parameters.AddWithValue("$provider", provider);
        read.Parameters.AddWithValue("$social", socialUser);
        return FindById((string)read.ExecuteScalar()!)!;
    }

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
        IdentityAccount account;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
                return null;
            account = new IdentityAccount(
                reader.GetString(0),
                reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.GetInt64(3));
        }
        using var links = connection.CreateCommand();
        links.CommandText = "SELECT DISTINCT provider FROM social_links WHERE uid = $uid ORDER BY provider;";
        links.Parameters.AddWithValue("$uid", account.UserId);
        using var providers = links.ExecuteReader();
        var social = new List<string>();
        while (providers.Read())
            social.Add(providers.GetString(0));
        return social.Count == 0 ? account : account with { SocialProviders = social };
    }

    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
