using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Tavlora.Server.Records;

/// <summary>
/// The local record store: items of named tables keyed by the text attributes "pk" and "sk", kept in one SQLite file,
/// with the key-value table service's limits (400 KB an item, 1 MB of items a query page).
/// </summary>
/// <remarks>
/// An item is the JSON object of a record; its text is stored as given, so numbers keep their decimal text. Sort keys
/// are ordered by their UTF-8 bytes. Every call opens its own pooled connection, so the store is safe to share.
/// </remarks>
public sealed class SqliteRecordStore
{
    /// <summary>The most parts of a number's path in an update (maps nested deeper are refused by the readers).</summary>
    public const int MaxPathParts = 8;

    /// <summary>The longest part of a number's path in an update.</summary>
    public const int MaxPathPartLength = 255;

    /// <summary>The largest item accepted, in bytes of its JSON text.</summary>
    public const int MaxItemBytes = 400 * 1024;

    /// <summary>How many bytes of items a query page holds at most (the page ends after the item that reaches it).</summary>
    public const int MaxPageBytes = 1024 * 1024;

    private const string UpsertSql = "INSERT INTO items (tbl, pk, sk, body, size) VALUES ($t, $pk, $sk, $body, $size) ON CONFLICT (tbl, pk, sk) DO UPDATE SET body = excluded.body, size = excluded.size;";

    private readonly string _connectionString;

    // Writers of this process take turns (SQLite has one writer at a time; waiting here is cheaper than its busy retries).
    private readonly object _writeGate = new();

    /// <summary>Opens (and creates when missing) the store in the file at <paramref name="path"/>.</summary>
    public SqliteRecordStore(string path) =>
        _connectionString = SqliteFiles.Prepare(path, "CREATE TABLE IF NOT EXISTS items (tbl TEXT NOT NULL, pk TEXT NOT NULL, sk TEXT NOT NULL, body TEXT NOT NULL, size INTEGER NOT NULL, PRIMARY KEY (tbl, pk, sk)) WITHOUT ROWID;" +
            // Who wrote an item last through a user's write, and its size then: what bounds a user's bytes.
            "CREATE TABLE IF NOT EXISTS writers (tbl TEXT NOT NULL, pk TEXT NOT NULL, sk TEXT NOT NULL, writer TEXT NOT NULL, size INTEGER NOT NULL, PRIMARY KEY (tbl, pk, sk)) WITHOUT ROWID;" +
            "CREATE INDEX IF NOT EXISTS writers_of ON writers (tbl, writer);" +
            // The network address a user's write came from, and the item's size then: what bounds an address's bytes.
            "CREATE TABLE IF NOT EXISTS writer_addresses (tbl TEXT NOT NULL, pk TEXT NOT NULL, sk TEXT NOT NULL, address TEXT NOT NULL, size INTEGER NOT NULL, PRIMARY KEY (tbl, pk, sk)) WITHOUT ROWID;" +
            "CREATE INDEX IF NOT EXISTS writer_addresses_of ON writer_addresses (tbl, address);");

    /// <summary>The table the seed items go into: the application's production table.</summary>
    public const string SeedTable = "Tavlora-prod";

    /// <summary>
    /// Opens the store at <paramref name="path"/>; a store created by this call is first filled with the items shipped
    /// with the services (the catalogue, the configuration and the A/B test definition), so a fresh machine boots.
    /// </summary>
    public static SqliteRecordStore OpenSeeded(string path)
    {
        var fresh = !File.Exists(path);
        var store = new SqliteRecordStore(path);
        if (fresh)
        {
            using var stream = typeof(SqliteRecordStore).Assembly.GetManifestResourceStream("seed-items.json")
                ?? throw new InvalidOperationException("The seed items are missing from the services.");
            foreach (var item in JsonNode.Parse(stream)!.AsArray())
                store.Put(SeedTable, item!.ToJsonString());
        }
        return store;
    }

    /// <summary>Stores the item (a JSON object with text "pk" and "sk"), replacing the item with the same keys.</summary>
    public void Put(string table, string json)
    {
        var item = ParseItem(json);
        var (pk, sk) = Keys(item);
        var text = item.ToJsonString();
        var size = CheckSize(text);
        lock (_writeGate)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = UpsertSql + ForgetWriterSql;
            Bind(command, table, pk, sk);
            command.Parameters.AddWithValue("$body", text);
            command.Parameters.AddWithValue("$size", size);
            command.ExecuteNonQuery();
        }
    }

    private const string ForgetWriterSql = "DELETE FROM writers WHERE tbl = $t AND pk = $pk AND sk = $sk;"
        + "DELETE FROM writer_addresses WHERE tbl = $t AND pk = $pk AND sk = $sk;";

    /// <summary>
    /// Stores the item only when <paramref name="condition"/> holds for the item now stored with its keys (its JSON
    /// text, or null when there is none), read and written in one transaction; true when it was written.
    /// </summary>
    /// <remarks>
    /// With a <paramref name="writer"/>, the item counts as that user's; with <paramref name="maxWriterBytes"/> too,
    /// the items the user wrote in the table may hold at most that many bytes once it is written
    /// ("ItemCollectionSizeLimitExceededException" otherwise); the same holds of the items written from the writer's
    /// network address <paramref name="address"/> and <paramref name="maxAddressBytes"/>.
    /// </remarks>
    public bool PutIf(string table, string json, Func<string?, bool> condition, string? writer = null, long? maxWriterBytes = null, string? address = null, long? maxAddressBytes = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return PutChecked(table, json, new WriterBounds(writer, maxWriterBytes, address, maxAddressBytes), (stored, _) => condition(stored));
    }

    /// <summary>Who writes an item (none: the services) from which network address, and the bounds of their bytes.</summary>
    private readonly record struct WriterBounds(string? Writer, long? MaxWriterBytes, string? Address, long? MaxAddressBytes);

    /// <summary>
    /// Stores the item when <paramref name="condition"/> (none: always) holds for the stored one, with its member
    /// <paramref name="member"/> taken from the item now stored with its keys (left out when that has none), read and
    /// written in one transaction, so a writer never changes that member; true when it was written.
    /// </summary>
    /// <remarks>A writer, its address and their bounds count and bound as in <see cref="PutIf"/>.</remarks>
    public bool PutKeeping(string table, string json, string member, Func<string?, bool>? condition = null, string? writer = null, long? maxWriterBytes = null, string? address = null, long? maxAddressBytes = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(member);
        return PutChecked(table, json, new WriterBounds(writer, maxWriterBytes, address, maxAddressBytes), (stored, item) =>
        {
            if (condition != null && !condition(stored))
                return false;
            item.Remove(member);
            if (stored != null && JsonNode.Parse(stored) is JsonObject old && old[member] is { } kept)
                item[member] = kept.DeepClone();
            return true;
        });
    }

    /// <summary>Stores the item when <paramref name="decide"/> (given the stored text and the item, which it may change) says so.</summary>
    private bool PutChecked(string table, string json, WriterBounds writer, Func<string?, JsonObject, bool> decide)
    {
        var item = ParseItem(json);
        var (pk, sk) = Keys(item);
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            if (!decide(Read(connection, table, pk, sk, transaction), item))
                return false;
            var size = Encoding.UTF8.GetByteCount(item.ToJsonString());
            CheckBounds(connection, transaction, table, pk, sk, writer, size);
            Write(connection, transaction, table, pk, sk, item);
            NoteWriter(connection, transaction, table, pk, sk, writer, size);
            transaction.Commit();
            return true;
        }
    }

    /// <summary>The text member <paramref name="name"/> of an item's JSON, or null when it is missing, null or no text.</summary>
    public static string? TextMember(string json, string name) =>
        JsonNode.Parse(json) is JsonObject item && item[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : null;

    /// <summary>The item's JSON text, or null when there is no such item.</summary>
    public string? Get(string table, string pk, string sk)
    {
        CheckKey("pk", pk);
        CheckKey("sk", sk);
        using var connection = Open();
        return Read(connection, table, pk, sk);
    }

    /// <summary>Deletes the item when it exists.</summary>
    public void Delete(string table, string pk, string sk)
    {
        CheckKey("pk", pk);
        CheckKey("sk", sk);
        lock (_writeGate)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM items WHERE tbl = $t AND pk = $pk AND sk = $sk;" + ForgetWriterSql;
            Bind(command, table, pk, sk);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Deletes the item when <paramref name="check"/> (given the stored text, or null) lets it, in one transaction; it refuses by throwing.</summary>
    public void DeleteIf(string table, string pk, string sk, Action<string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        CheckKey("pk", pk);
        CheckKey("sk", sk);
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            check(Read(connection, table, pk, sk, transaction));
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "DELETE FROM items WHERE tbl = $t AND pk = $pk AND sk = $sk;" + ForgetWriterSql;
            Bind(command, table, pk, sk);
            command.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    /// <summary>
    /// One page of the items whose "pk" is <paramref name="pk"/> and whose "sk" begins with <paramref name="skPrefix"/>
    /// (any when null), in sort-key order (descending when <paramref name="backwards"/>), after the page that
    /// <paramref name="startToken"/> ended; the next page's token, or null on the last page.
    /// </summary>
    public (IReadOnlyList<string> Items, string? NextToken) Query(string table, string pk, string? skPrefix, bool backwards, string? startToken)
    {
        CheckKey("pk", pk);
        var after = startToken == null ? null : DecodeToken(startToken);
        using var connection = Open();
        using var command = connection.CreateCommand();
        var sql = new StringBuilder("SELECT sk, body, size FROM items WHERE tbl = $t AND pk = $pk");
        if (!string.IsNullOrEmpty(skPrefix))
            sql.Append(" AND sk >= $prefix AND substr(sk, 1, length($prefix)) = $prefix");
        if (after != null)
            sql.Append(backwards ? " AND sk < $after" : " AND sk > $after");
        sql.Append(backwards ? " ORDER BY sk DESC;" : " ORDER BY sk ASC;");
        command.CommandText = sql.ToString();
        command.Parameters.AddWithValue("$t", table);
        command.Parameters.AddWithValue("$pk", pk);
        if (!string.IsNullOrEmpty(skPrefix))
            command.Parameters.AddWithValue("$prefix", skPrefix);
        if (after != null)
            command.Parameters.AddWithValue("$after", after);
        var items = new List<string>();
        long bytes = 0;
        string? lastSk = null;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (bytes >= MaxPageBytes)
                return (items, EncodeToken(lastSk!));
            lastSk = reader.GetString(0);
            items.Add(reader.GetString(1));
            bytes += reader.GetInt64(2);
        }
        return (items, null);
    }

    /// <summary>
    /// Adds <paramref name="value"/> to the number at the nested <paramref name="path"/> of the item (created when
    /// missing, like the maps on the way and the number, which starts from 0); the new number.
    /// </summary>
    /// <exception cref="RecordStoreException">A part on the way is no map, or the target is no number.</exception>
    /// <remarks>With a <paramref name="writer"/> the item counts as that user's, bounded as in <see cref="PutIf"/>.</remarks>
    public decimal Increment(string table, string pk, string sk, IReadOnlyList<string> path, long value, string? writer = null, long? maxWriterBytes = null, string? address = null, long? maxAddressBytes = null)
    {
        decimal sum = 0;
        UpdateNumber(table, pk, sk, path, true, new WriterBounds(writer, maxWriterBytes, address, maxAddressBytes), current =>
        {
            sum = (current ?? 0) + value;
            return JsonNode.Parse(sum.ToString(CultureInfo.InvariantCulture));
        });
        return sum;
    }

    /// <summary>
    /// Sets the number at the nested <paramref name="path"/> of an existing item to <paramref name="value"/> when it is
    /// missing or lower (missing maps on the way are made); false, with nothing written, when there is no such item or
    /// the number is not lower.
    /// </summary>
    /// <exception cref="RecordStoreException">A part on the way is no map, or the target is no number.</exception>
    /// <remarks>With a <paramref name="writer"/> the item counts as that user's, bounded as in <see cref="PutIf"/>.</remarks>
    public bool Raise(string table, string pk, string sk, IReadOnlyList<string> path, ulong value, string? writer = null, long? maxWriterBytes = null, string? address = null, long? maxAddressBytes = null) =>
        UpdateNumber(table, pk, sk, path, false, new WriterBounds(writer, maxWriterBytes, address, maxAddressBytes), current => current >= value ? null : JsonValue.Create(value));

    /// <summary>
    /// Replaces the number at the nested <paramref name="path"/> of the item (null when missing) with what
    /// <paramref name="update"/> makes of it, in one transaction; nothing is written when it makes none, or when the
    /// item is missing and <paramref name="create"/> is false. True when written.
    /// </summary>
    private bool UpdateNumber(string table, string pk, string sk, IReadOnlyList<string> path, bool create, WriterBounds writer, Func<decimal?, JsonNode?> update)
    {
        CheckKey("pk", pk);
        CheckKey("sk", sk);
        CheckPath(path);
        lock (_writeGate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            var text = Read(connection, table, pk, sk, transaction);
            if (text == null && !create)
                return false;
            var item = text == null ? new JsonObject { ["pk"] = pk, ["sk"] = sk } : (JsonObject)JsonNode.Parse(text)!;
            var map = MapOf(item, path);
            if (update(map[path[^1]] is { } existing ? Number(existing) : null) is not { } replaced)
                return false;
            map[path[^1]] = replaced;
            if (writer.Writer != null)
            {
                var size = CheckSize(item.ToJsonString());
                CheckBounds(connection, transaction, table, pk, sk, writer, size);
                NoteWriter(connection, transaction, table, pk, sk, writer, size);
            }
            Write(connection, transaction, table, pk, sk, item);
            transaction.Commit();
            return true;
        }
    }

    private static void CheckPath(IReadOnlyList<string> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0 || path.Count > MaxPathParts || path.Any(p => string.IsNullOrEmpty(p) || p.Length > MaxPathPartLength))
            throw new RecordStoreException("ValidationException", "The document path provided in the update expression is invalid for update");
    }

    /// <summary>The map that holds the last part of <paramref name="path"/>, made (with the maps on the way) when missing.</summary>
    private static JsonObject MapOf(JsonObject item, IReadOnlyList<string> path)
    {
        var map = item;
        for (var i = 0; i < path.Count - 1; i++)
        {
            var next = map[path[i]];
            if (next == null && !map.ContainsKey(path[i]))
            {
                next = new JsonObject();
                map[path[i]] = next;
            }
            map = next as JsonObject
                ?? throw new RecordStoreException("ValidationException", "The document path provided in the update expression is invalid for update");
        }
        return map;
    }

    private static decimal Number(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.Number
            ? decimal.Parse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : throw new RecordStoreException("ValidationException", "An operand in the update expression has an incorrect data type");

    private static void Write(SqliteConnection connection, SqliteTransaction transaction, string table, string pk, string sk, JsonObject item)
    {
        var body = item.ToJsonString();
        var size = CheckSize(body);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = UpsertSql;
        Bind(command, table, pk, sk);
        command.Parameters.AddWithValue("$body", body);
        command.Parameters.AddWithValue("$size", size);
        command.ExecuteNonQuery();
    }

    private SqliteConnection Open() => SqliteFiles.Open(_connectionString);

    /// <summary>The bytes of the items <paramref name="writer"/> wrote in the table, but the one of these keys.</summary>
    private static long WrittenBy(SqliteConnection connection, SqliteTransaction transaction, string table, string writer, string pk, string sk)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COALESCE(SUM(size), 0) FROM writers WHERE tbl = $t AND writer = $w AND NOT (pk = $pk AND sk = $sk);";
        Bind(command, table, pk, sk);
        command.Parameters.AddWithValue("$w", writer);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Refuses a write of <paramref name="size"/> bytes past the bytes its writer or its writer's address may hold.</summary>
    private static void CheckBounds(SqliteConnection connection, SqliteTransaction transaction, string table, string pk, string sk, WriterBounds writer, long size)
    {
        if (writer.Writer == null)
            return;
        if (writer.MaxWriterBytes is { } bound && WrittenBy(connection, transaction, table, writer.Writer, pk, sk) + size > bound)
            throw new RecordStoreException("ItemCollectionSizeLimitExceededException", "The writer's items are at their bound.");
        if (writer.Address != null && writer.MaxAddressBytes is { } addressBound && WrittenFrom(connection, transaction, table, writer.Address, pk, sk) + size > addressBound)
            throw new RecordStoreException("ItemCollectionSizeLimitExceededException", "The items written from the writer's address are at their bound.");
    }

    /// <summary>The bytes of the items written from <paramref name="address"/> in the table, but the one of these keys.</summary>
    private static long WrittenFrom(SqliteConnection connection, SqliteTransaction transaction, string table, string address, string pk, string sk)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COALESCE(SUM(size), 0) FROM writer_addresses WHERE tbl = $t AND address = $a AND NOT (pk = $pk AND sk = $sk);";
        Bind(command, table, pk, sk);
        command.Parameters.AddWithValue("$a", address);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Notes who wrote the item (nobody's: the services' own write) and from where, and its size.</summary>
    private static void NoteWriter(SqliteConnection connection, SqliteTransaction transaction, string table, string pk, string sk, WriterBounds bounds, long size)
    {
        NoteWriter(connection, transaction, table, pk, sk, bounds.Writer, size);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = bounds.Writer == null || bounds.Address == null
            ? "DELETE FROM writer_addresses WHERE tbl = $t AND pk = $pk AND sk = $sk;"
            : "INSERT INTO writer_addresses (tbl, pk, sk, address, size) VALUES ($t, $pk, $sk, $a, $size) ON CONFLICT (tbl, pk, sk) DO UPDATE SET address = excluded.address, size = excluded.size;";
        Bind(command, table, pk, sk);
        if (bounds.Writer != null && bounds.Address != null)
        {
            command.Parameters.AddWithValue("$a", bounds.Address);
            command.Parameters.AddWithValue("$size", size);
        }
        command.ExecuteNonQuery();
    }

    /// <summary>Notes who wrote the item (nobody's: the services' own write) and its size.</summary>
    private static void NoteWriter(SqliteConnection connection, SqliteTransaction transaction, string table, string pk, string sk, string? writer, long size)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = writer == null
            ? ForgetWriterSql
            : "INSERT INTO writers (tbl, pk, sk, writer, size) VALUES ($t, $pk, $sk, $w, $size) ON CONFLICT (tbl, pk, sk) DO UPDATE SET writer = excluded.writer, size = excluded.size;";
        Bind(command, table, pk, sk);
        if (writer != null)
        {
            command.Parameters.AddWithValue("$w", writer);
            command.Parameters.AddWithValue("$size", size);
        }
        command.ExecuteNonQuery();
    }

    private static string? Read(SqliteConnection connection, string table, string pk, string sk, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT body FROM items WHERE tbl = $t AND pk = $pk AND sk = $sk;";
        Bind(command, table, pk, sk);
        return command.ExecuteScalar() as string;
    }

    private static void Bind(SqliteCommand command, string table, string pk, string sk)
    {
        ArgumentException.ThrowIfNullOrEmpty(table);
        command.Parameters.AddWithValue("$t", table);
        command.Parameters.AddWithValue("$pk", pk);
        command.Parameters.AddWithValue("$sk", sk);
    }

    private static JsonObject ParseItem(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonNode.Parse(json) as JsonObject ?? throw new RecordStoreException("ValidationException", "An item must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new RecordStoreException("ValidationException", "An item must be a JSON object: " + e.Message);
        }
    }

    private static (string Pk, string Sk) Keys(JsonObject item)
    {
        string Key(string name)
        {
            if (item[name] is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                throw new RecordStoreException("ValidationException", $"One or more parameter values were invalid: Missing the key {name} in the item");
            var text = value.GetValue<string>();
            CheckKey(name, text);
            return text;
        }
        return (Key("pk"), Key("sk"));
    }

    private static void CheckKey(string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
            throw new RecordStoreException("ValidationException", $"One or more parameter values are not valid. The AttributeValue for a key attribute cannot contain an empty string value. Key: {name}");
    }

    private static int CheckSize(string text)
    {
        var size = Encoding.UTF8.GetByteCount(text);
        if (size > MaxItemBytes)
            throw new RecordStoreException("ValidationException", "Item size has exceeded the maximum allowed size");
        return size;
    }

    private static string EncodeToken(string sk) => Convert.ToBase64String(Encoding.UTF8.GetBytes(sk));

    private static string DecodeToken(string token)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(token));
        }
        catch (FormatException)
        {
            throw new RecordStoreException("ValidationException", "The provided starting key is invalid");
        }
    }
}

/// <summary>A request that the record store refuses, with the service's error code and message.</summary>
public sealed class RecordStoreException(string errorCode, string message) : Exception(message)
{
    public RecordStoreException()
        : this("ValidationException", "The request was refused.")
    {
    }

    public RecordStoreException(string message)
        : this("ValidationException", message)
    {
    }

    public RecordStoreException(string message, Exception innerException)
        : this("ValidationException", message + ": " + innerException?.Message)
    {
    }

    /// <summary>The service's error code ("ValidationException").</summary>
    public string ErrorCode { get; } = errorCode;
}
