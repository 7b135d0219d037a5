using Tavlora.Core.Cloud;
using Tavlora.Server.Records;

namespace Tavlora.App;

/// <summary>The local record store of the local services as the application's table client.</summary>
internal sealed class LocalRecordClient(SqliteRecordStore store) : ICloudTableClient
{
    public ICloudTable OpenTable(string tableName) => new LocalRecordTable(store, tableName);

    private sealed class LocalRecordTable(SqliteRecordStore store, string name) : ICloudTable
    {
        public string TableName => name;

        public Task PutItem(string json) => Task.Run(() => store.Put(name, json));

        public Task<string?> GetItem(string pk, string sk) => Task.Run(() => store.Get(name, pk, sk));

        public Task DeleteItem(string pk, string sk) => Task.Run(() => store.Delete(name, pk, sk));

        public Task<CloudPage> Query(string pk, string? skPrefix, bool backwards, string? startToken) => Task.Run(() =>
        {
            var (items, next) = store.Query(name, pk, skPrefix, backwards, startToken);
            return new CloudPage(items, next);
        });

        public Task IncrementCounter(string pk, string sk, IReadOnlyList<string> path, long value) =>
            Task.Run(() => store.Increment(name, pk, sk, path, value));
    }
}
