using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The cloud access system: the client of the key-value table service with the handles of the application's tables,
/// and the signed listing of the storage bucket.
/// </summary>
/// <remarks>
/// The back end is chosen before first use with <see cref="Configure"/>: the table service of the settings by default,
/// or another client (the local record store of the local services). The credential comes from the settings and is
/// never logged. Record operations wait for this system's load before they use it.
/// </remarks>
public sealed partial class AppAws : AppBaseSystem<AppAws>
{
    private readonly object _gate = new();
    private CloudSettings _settings = new();
    private Func<CloudSettings, ICloudTableClient> _clientFactory = static s => new DynamoCloudClient(s);
    private ICloudTableClient? _client;
    private ICloudTable? _dynamoTable;
    private ICloudTable? _dynamoTableProd;
    private ICloudTable? _dynamoTableDev;
    private HttpClient? _http;
    private bool _configured;

    /// <summary>True when a back end was configured or the settings name credentials: record writes can reach a table.</summary>
    public bool HasBackEnd
    {
        get
        {
            lock (_gate)
                return _configured || !string.IsNullOrEmpty(_settings.AccessKeyId);
        }
    }

    /// <summary>The settings in use (a copy; change them through <see cref="Configure"/>).</summary>
    public CloudSettings Settings => _settings.Clone();

    /// <summary>The region's system name, used for signing the bucket listing.</summary>
    public string awsRegion => _settings.Region;

    /// <summary>The table-service client.</summary>
    public static ICloudTableClient Client => Instance.GetClient();

    /// <summary>The default table: the production table.</summary>
    public static ICloudTable Dynamo => Instance.GetDefaultTable();

    /// <summary>The production table, opened on first use.</summary>
    public static ICloudTable DynamoProd => Instance.OpenOnce(ref Instance._dynamoTableProd, Instance._settings.ProductionTable);

    /// <summary>The development table, opened on first use.</summary>
    public static ICloudTable DynamoDev => Instance.OpenOnce(ref Instance._dynamoTableDev, Instance._settings.DevelopmentTable);

    /// <summary>
    /// Sets the settings and, when given, the maker of the table client (otherwise the table service of the settings);
    /// drops the client and handles made so far.
    /// </summary>
    protected override void KeepSetUp(AppAws previous)
    {
        lock (previous._gate)
        {
            _settings = previous._settings.Clone();
            _configured = previous._configured;
            _clientFactory = previous._clientFactory;
            _http = previous._http;
        }
    }

    public void Configure(CloudSettings settings, Func<CloudSettings, ICloudTableClient>? clientFactory = null, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (_gate)
        {
            _settings = settings.Clone();
            _configured = true;
            if (clientFactory != null)
                _clientFactory = clientFactory;
            _http = http;
            _client = null;
            _dynamoTable = _dynamoTableProd = _dynamoTableDev = null;
        }
    }

    /// <summary>Makes a fresh client from the stored settings; completes at once.</summary>
    protected override Task _Load(bool force)
    {
        lock (_gate)
        {
            // Without a configured back end there is nothing to connect: record operations then fail naming the missing settings.
            if (!_configured && string.IsNullOrEmpty(_settings.AccessKeyId))
                return Task.CompletedTask;
            var fresh = _clientFactory(_settings);
            _client = fresh;
            _dynamoTable ??= fresh.OpenTable(_settings.ProductionTable);
        }
        return Task.CompletedTask;
    }

    private ICloudTableClient GetClient()
    {
        lock (_gate)
            return _client ??= _clientFactory(_settings);
    }

    private ICloudTable GetDefaultTable()
    {
        lock (_gate)
            return _dynamoTable ??= (_client ??= _clientFactory(_settings)).OpenTable(_settings.ProductionTable);
    }

    private ICloudTable OpenOnce(ref ICloudTable? handle, string name)
    {
        lock (_gate)
            return handle ??= (_client ??= _clientFactory(_settings)).OpenTable(name);
    }
}
