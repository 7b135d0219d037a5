using Tavlora.App;
using Tavlora.Core.Cloud;
using Tavlora.Server.Records;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>
/// Points the cloud records at a fresh local record store in a temporary SQLite file, with fresh record state;
/// disposing deletes the file.
/// </summary>
internal sealed class LocalRecords : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-records-" + Guid.NewGuid().ToString("N"));

    public LocalRecords(Func<ICloudTableClient, ICloudTableClient>? wrap = null, CloudSettings? settings = null)
    {
        Store = new SqliteRecordStore(Path.Combine(_folder, "records.db"));
        Client = new LocalRecordClient(Store);
        Client = wrap?.Invoke(Client) ?? Client;
        AppAws.Instance.ResetInstance();
        AppAws.Instance.Configure(settings ?? new CloudSettings(), _ => Client);
        AppDatabase.Instance.ResetInstance();
    }

    public SqliteRecordStore Store { get; }

    public ICloudTableClient Client { get; }

    /// <summary>The default table.</summary>
    public ICloudTable Table => new LocalRecordClient(Store).OpenTable("Tavlora-prod");

    public void Dispose()
    {
        AppAws.Instance.ResetInstance();
        AppDatabase.Instance.ResetInstance();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
