using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Tavlora.Server.Documents;

/// <summary>
/// The local document store: documents of named collections, each a JSON object of fields under a text id, kept in
/// one SQLite file. Merges (field values and counter increments) are atomic; numbers keep their decimal text.
/// </summary>
public sealed class SqliteDocumentStore
{
    /// <summary>The largest document accepted, in bytes of its JSON text (as the hosted document database).</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    private readonly string _connectionString;

    // Writers of this process take turns (SQLite has one writer at a time; waiting here is cheaper than its busy retries).
    private readonly object _writeGate = new();

    /// <summary>Opens (and creates when missing) the store in the file at <paramref name="path"/>.</summary>
    public SqliteDocumentStore(string path) =>
        _connectionString = SqliteFiles.Prepare(path, "CREATE TABLE IF NOT EXISTS documents (coll TEXT NOT NULL, id TEXT NOT NULL, body TEXT NOT NULL, PRIMARY KEY (coll, id)) WITHOUT ROWID;");

    /// <summary>The document's fields as a JSON object, or null when it does not exist.</summary>
    public string? Get(string collection, string id)
    {
        using var connection = Open();
        return Read(connection, null, collection, id);
    }

    /// <summary>Replaces the whole document with the fields of <paramref name="fieldsJson"/>.</summary>
    public void Set(string collection, string id, string fieldsJson)
    {
        var fields = ParseObject(fieldsJson);
        lock (_writeGate)
        {
            using var connection = Open();
            Write(connection, null, collection, id, fields);
        }
    }

    /// <summary>Deletes the document when it exists.</summary>
    public void Delete(string collection, string id)
    {
        Check(collection, id);
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM documents WHERE coll = $c AND id = $id;";
        command.Parameters.AddWithValue("$c", collection);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Merges into the document (created when missing), in one transaction: the fields of <paramref name="valuesJson"/>
    /// take their values, the fields of <paramref name="increments"/> grow by their amounts (a missing or non-numeric
    /// field takes the amount); every other field stays.
    /// </summary>
    public void Merge(string collection, string id, string valuesJson, IReadOnlyDictionary<string, long> increments)
    {
        ArgumentNullException.ThrowIfNull(increments);
        var values = ParseObject(valuesJson);
        lock (_writeGate)
            MergeLocked(collection, id, values, increments);
    }

    private void MergeLocked(string collection, string id, JsonObject values, IReadOnlyDictionary<string, long> increments)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        var body = Read(connection, transaction, collection, id) is { } text ? ParseObject(text) : new JsonObject();
        foreach (var (name, value) in values.ToList())
        {
            values.Remove(name);
            body[name] = value;
        }
        foreach (var (name, amount) in increments)
        {
            var current = body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number
                ? decimal.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture)
                : 0m;
            body[name] = JsonNode.Parse((current + amount).ToString(CultureInfo.InvariantCulture));
        }
        Write(connection, transaction, collection, id, body);
        transaction.Commit();
    }

    private SqliteConnection Open() => SqliteFiles.Open(_connectionString);

    private static string? Read(SqliteConnection connection, SqliteTransaction? transaction, string collection, string id)
    {
        Check(collection, id);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT body FROM documents WHERE coll = $c AND id = $id;";
        command.Parameters.AddWithValue("$c", collection);
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() as string;
    }

    private static void Write(SqliteConnection connection, SqliteTransaction? transaction, string collection, string id, JsonObject fields)
    {
        Check(collection, id);
        var text = fields.ToJsonString();
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxDocumentBytes)
            throw new InvalidOperationException("The document is larger than " + MaxDocumentBytes + " bytes.");
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO documents (coll, id, body) VALUES ($c, $id, $body) ON CONFLICT (coll, id) DO UPDATE SET body = excluded.body;";
        command.Parameters.AddWithValue("$c", collection);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$body", text);
        command.ExecuteNonQuery();
    }

    private static void Check(string collection, string id)
    {
        if (string.IsNullOrEmpty(collection) || string.IsNullOrEmpty(id) || id.Contains('/', StringComparison.Ordinal) || collection.Contains('/', StringComparison.Ordinal))
            throw new ArgumentException("A document needs a collection and an id, neither empty nor holding \"/\".");
    }

    private static JsonObject ParseObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonNode.Parse(json) as JsonObject ?? throw new FormatException("Document fields must be a JSON object.");
    }
}
