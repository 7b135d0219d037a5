using Amazon.DynamoDBv2;
using Amazon.DynamoDBv2.Model;
using Tavlora.App;
using Tavlora.Core.Cloud;
using Tavlora.Server.Records;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>
/// The two table back ends for tests: the local record store in a fresh SQLite file, and the table service emulated
/// by moto_server on a free loopback port (started on first use, stopped with the fixture).
/// </summary>
public sealed class CloudBackends : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlora-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly SemaphoreSlim _motoGate = new(1, 1);
    private ServiceProcess? _moto;
    private DynamoCloudClient? _dynamo;

    private readonly List<RecordsService> _services = [];

    /// <summary>The names of the back ends, for theories.</summary>
    public static TheoryData<string> Names => new() { "sqlite", "moto" };

    /// <summary>The back ends and the records endpoint over loopback (signed in, writing outside any user's partition).</summary>
    public static TheoryData<string> TableNames => new() { "sqlite", "moto", "endpoint" };

    /// <summary>Test credentials for the emulator (it accepts any pair).</summary>
    public static CloudSettings MotoSettings(Uri url) => new()
    {
        AccessKeyId = "AKIAIOSFODNN7EXAMPLE",
        SecretAccessKey = "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY",
        TableServiceUrl = url,
    };

    /// <summary>A fresh table client of the back end: its tables "Tavlora-prod" and "Tavlora-dev" exist.</summary>
    public async Task<ICloudTableClient> Client(string backend) => backend switch
    {
        "sqlite" => new LocalRecordClient(new SqliteRecordStore(Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db"))),
        "moto" => await Moto(),
        "endpoint" => await Endpoint(),
        _ => throw new ArgumentOutOfRangeException(nameof(backend)),
    };

    /// <summary>Settings and a client maker of the back end for <see cref="AppAws.Configure"/>.</summary>
    public async Task<(CloudSettings Settings, Func<CloudSettings, ICloudTableClient> Factory)> ForAppAws(string backend)
    {
        var client = await Client(backend);
        var settings = backend == "moto" ? MotoSettings(_moto!.HttpAddress) : new CloudSettings();
        return (settings, _ => client);
    }

    private async Task<ICloudTableClient> Endpoint()
    {
        var service = await RecordsService.StartAsync();
        lock (_services)
            _services.Add(service);
        return service.Client((await service.SignInAsync()).Token);
    }

    private async Task<ICloudTableClient> Moto()
    {
        await _motoGate.WaitAsync();
        try
        {
            if (_dynamo != null)
                return _dynamo;
            _moto = await ServiceProcess.StartAsync("moto_server", port => ["-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            _dynamo = new DynamoCloudClient(MotoSettings(_moto.HttpAddress));
            foreach (var table in new[] { "Tavlora-prod", "Tavlora-dev" })
                await CreateTable(_dynamo.Service, table);
            return _dynamo;
        }
        finally
        {
            _motoGate.Release();
        }
    }

    /// <summary>Makes a table keyed by the text attributes "pk" and "sk".</summary>
    public static Task CreateTable(IAmazonDynamoDB service, string name) =>
        service.CreateTableAsync(new CreateTableRequest
        {
            TableName = name,
            BillingMode = BillingMode.PAY_PER_REQUEST,
            AttributeDefinitions = [new("pk", ScalarAttributeType.S), new("sk", ScalarAttributeType.S)],
            KeySchema = [new("pk", KeyType.HASH), new("sk", KeyType.RANGE)],
        });

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _dynamo?.Dispose();
        foreach (var service in _services)
            await service.DisposeAsync();
        if (_moto != null)
            await _moto.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
