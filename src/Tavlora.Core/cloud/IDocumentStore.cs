namespace Tavlora.Core.Cloud;

/// <summary>
/// A document database: documents in named collections, each a JSON object of named fields under a text id.
/// </summary>
/// <remarks>Failures come back as failed tasks; nothing here retries or logs.</remarks>
public interface IDocumentStore
{
    /// <summary>The document's fields as a JSON object, or none when the document does not exist.</summary>
    Task<string?> Get(string collection, string id);

    /// <summary>Replaces the whole document with the fields of the JSON object <paramref name="fieldsJson"/>.</summary>
    Task Set(string collection, string id, string fieldsJson);

    /// <summary>Deletes the document; a missing document is no failure.</summary>
    Task Delete(string collection, string id);

    /// <summary>
    /// One atomic merge into the document (created when missing): each field of <paramref name="values"/> (a JSON
    /// object) takes its value, each field of <paramref name="increments"/> grows by its amount (from 0 when missing);
    /// the document's other fields stay.
    /// </summary>
    Task Merge(string collection, string id, string values, IReadOnlyDictionary<string, long> increments);
}
