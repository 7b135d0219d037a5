using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>The base of every document record: its id in its collection, its JSON form, and saving and deleting its document.</summary>
/// <remarks>The JSON form holds only the members the record class marks with <see cref="JsonPropertyAttribute"/>.</remarks>
[JsonObject(MemberSerialization.OptIn)]
public abstract class FirestoreDb
{
    /// <summary>Separator of the parts of composite document ids.</summary>
    public const string kSep = "#";

    /// <summary>The document's id within its collection.</summary>
    public virtual string? Id { get; set; }

    /// <summary>The collection that holds the record's documents; <paramref name="parents"/> is for locating it and is unused here.</summary>
    public abstract DocumentCollection GetCollectionReference(List<FirestoreDb>? parents);

    /// <summary>The record's JSON form.</summary>
    public string GetJson() => JsonConvert.SerializeObject(this, new JsonSerializerSettings());

    /// <summary>Replaces the record's whole document with its serialised members.</summary>
    public virtual Task Save() => GetCollectionReference(null).Set(RequireId(), GetJson());

    /// <summary>Deletes the record's document.</summary>
    public Task Delete() => GetCollectionReference(null).Delete(RequireId());

    private string RequireId() => !string.IsNullOrEmpty(Id) ? Id : throw new InvalidOperationException(GetType().Name + " has no document id.");
}

/// <summary>A named collection of the device's document store; every call waits for <see cref="AppDatabase"/> to load.</summary>
public sealed record DocumentCollection(string Name)
{
    private static async Task<IDocumentStore> Store()
    {
        await AppDatabase.Instance.WaitLoading();
        return AppDatabase.firestoreDb ?? throw new InvalidOperationException("The document store is not loaded.");
    }

    public async Task<string?> Get(string id) => await (await Store()).Get(Name, id);

    public async Task Set(string id, string fieldsJson) => await (await Store()).Set(Name, id, fieldsJson);

    public async Task Delete(string id) => await (await Store()).Delete(Name, id);

    public async Task Merge(string id, string values, IReadOnlyDictionary<string, long> increments) =>
        await (await Store()).Merge(Name, id, values, increments);
}
