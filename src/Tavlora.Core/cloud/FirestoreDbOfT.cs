using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Net;

namespace Tavlora.Core.Cloud;

/// <summary>Operations on documents of record class T by id, without holding a record: read, delete, write fields, add to counters.</summary>
/// <remarks>Failures of the store pass to the caller; a missing document is none, not a failure.</remarks>
public abstract class FirestoreDb<T> : FirestoreDb
    where T : FirestoreDb<T>, new()
{
    private static DocumentCollection Collection => new T().GetCollectionReference(null);

    /// <summary>
    /// A document's JSON text as a record whose <see cref="FirestoreDb.Id"/> is <paramref name="id"/>; a text whose
    /// object holds a top-level member "m_keys" is read with the room data reader and keeps the id it holds.
    /// </summary>
    public static T? Parse(string json, string? id)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (JToken.Parse(json) is JObject root && root.Property("m_keys", StringComparison.Ordinal) != null)
            return PersistDataReader.FromJson<T>(json);
        var record = JsonConvert.DeserializeObject<T>(json, new JsonSerializerSettings());
        if (record != null)
            record.Id = id;
        return record;
    }

    /// <summary>The document of that id as a record, or none when it does not exist.</summary>
    public static async Task<T?> GetById(string id) =>
        await Collection.Get(id) is { } json ? Parse(json, id) : null;

    /// <summary>Carries no query: always none.</summary>
    public static Task<List<T>?> Query() => Task.FromResult<List<T>?>(null);

    /// <summary>Deletes the document of that id.</summary>
    public static Task DeleteById(string id) => Collection.Delete(id);

    /// <summary>Adds each amount to its field on the server in one write; a missing document or field starts from 0.</summary>
    public static Task Increment(string id, IReadOnlyDictionary<string, long> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Collection.Merge(id, "{}", fields);
    }

    /// <summary>Writes the given field values into the document (created when missing), keeping its other fields.</summary>
    public static Task Create(string id, IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Collection.Merge(id, JsonConvert.SerializeObject(fields), new Dictionary<string, long>());
    }
}
