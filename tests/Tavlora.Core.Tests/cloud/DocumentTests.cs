using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Server.Documents;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>Document records and counters over the local document store in a SQLite file.</summary>
[Collection(ShellCollection.Name)]
public sealed class DocumentTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-docs-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteDocumentStore _store;

    public DocumentTests()
    {
        _store = new SqliteDocumentStore(Path.Combine(_folder, "documents.db"));
        AppDatabase.Instance.ResetInstance();
        AppDatabase.Instance.Configure(() => new LocalDocumentStore(_store));
    }

    public void Dispose()
    {
        AppDatabase.Instance.ResetInstance();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private JObject? Fields(string id) => _store.Get("gameStats", id) is { } json ? JObject.Parse(json) : null;

    public sealed class Stats : FirestoreDb<Stats>
    {
        [JsonProperty]
        public long gameStarted;

        [JsonProperty]
        public string? label;

        public override DocumentCollection GetCollectionReference(List<FirestoreDb>? parents) => new("gameStats");
    }

    [Fact]
    public async Task Increments_create_documents_add_up_atomically_and_keep_other_fields()
    {
        const string id = "abc#prod#2025-05-03";
        await Stats.Increment(id, new Dictionary<string, long> { ["gameStarted"] = 1 });
        Assert.Equal(1, (long)Fields(id)!["gameStarted"]!);

        await Stats.Create(id, new Dictionary<string, object?> { ["label"] = "kept", ["gameStarted"] = 4 });
        await Stats.Increment(id, new Dictionary<string, long> { ["gameStarted"] = 1, ["gameFinished"] = 2 });
        var fields = Fields(id)!;
        Assert.Equal((5L, 2L, "kept"), ((long)fields["gameStarted"]!, (long)fields["gameFinished"]!, (string)fields["label"]!));

        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Stats.Increment(id, new Dictionary<string, long> { ["timeSpentTotal"] = 3 })));
        Assert.Equal(60, (long)Fields(id)!["timeSpentTotal"]!);
    }

    [Fact]
    public async Task Records_read_by_id_save_whole_documents_and_delete()
    {
        Assert.Null(await Stats.GetById("none"));
        Assert.Null(await Stats.Query());
        await Stats.Create("g#1", new Dictionary<string, object?> { ["label"] = "x", ["extra"] = true, ["gameStarted"] = 7 });
        var read = (await Stats.GetById("g#1"))!;
        Assert.Equal(("g#1", 7L, "x"), (read.Id, read.gameStarted, read.label));

        read.label = "y";
        await read.Save();
        Assert.Null(Fields("g#1")!["extra"]);
        Assert.Equal("y", (string)Fields("g#1")!["label"]!);

        await read.Delete();
        Assert.Null(Fields("g#1"));
        await Stats.Create("g#2", new Dictionary<string, object?> { ["label"] = "z" });
        await Stats.DeleteById("g#2");
        Assert.Null(Fields("g#2"));
    }

    [Fact]
    public void Room_data_texts_are_recognised_only_by_a_top_level_m_keys_member()
    {
        Assert.Null(Stats.Parse("{\"m_keys\":[],\"label\":\"room\"}", "given")!.Id);
        var plain = Stats.Parse("{\"label\":\"mentions m_keys\"}", "given")!;
        Assert.Equal(("given", "mentions m_keys"), (plain.Id, plain.label));
    }
}
